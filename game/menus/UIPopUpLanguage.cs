using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The language popup: one button per language of the localisation table, each with its own name and a tick
/// on the current one. Choosing a language makes it the current one, and every localised label follows.
/// </summary>
public sealed class UIPopUpLanguage : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_Language";
    public const string TEMPLATE_PATH = "Prefabs/" + TEMPLATE_NAME;

    /// <summary>One child per language: a button carrying the language, whose first child is its tick.</summary>
    public RectTransform? content;
    public List<string> languageName = new();
    public List<Button?> btnLanguages = new();
    public List<GameObject?> objTicks = new();
    /// <summary>The child of the current language; -1 when the table's current language has none.</summary>
    public int currentIndex = -1;

    private static Prefab? s_template;

    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    /// <summary>The first-creation step: reads the language buttons and ticks the current language.</summary>
    protected override void Awake()
    {
        base.Awake();
        languageName.Clear();
        btnLanguages.Clear();
        objTicks.Clear();
        if (content != null)
        {
            for (int i = 0; i < content.childCount; i++)
            {
                var child = content.GetChild(i);
                int index = i;
                var button = child.gameObject.GetComponent<Button>();
                btnLanguages.Add(button);
                languageName.Add(child.gameObject.GetComponent<UILanguageItem>()?.language ?? "");
                objTicks.Add(child.childCount > 0 ? child.GetChild(0).gameObject : null);
                button?.onClick.AddListener(() => OnButtonSelectLanguage(button, index));
            }
        }
        currentIndex = languageName.IndexOf(LocalizationManager.CurrentLanguage);
        RefreshView();
    }

    /// <summary>A language button: its language becomes the current one.</summary>
    public void OnButtonSelectLanguage(Button? button, int index)
    {
        if (index < 0 || index >= languageName.Count) return;
        KitServices.Sounds.PlayButtonSound();
        LocalizationManager.CurrentLanguage = languageName[index];
        currentIndex = index;
        RefreshView();
    }

    /// <summary>The tick shows on the current language only; its button is lit.</summary>
    public void RefreshView()
    {
        for (int i = 0; i < objTicks.Count; i++)
        {
            bool on = i == currentIndex;
            objTicks[i]?.SetActive(on);
            if (i < btnLanguages.Count && btnLanguages[i]?.targetGraphic is Image back)
                back.sprite = on ? s_on : s_off;
        }
    }

    private static Sprite? s_on, s_off;

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpLanguage>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        MenuTexts.Bind(layout.Title(""), "LANGUAGE", "Language");
        var languages = LocalizationManager.Languages;
        const float rowHeight = 112f, gap = 20f;
        var list = layout.Slot(Math.Max(1, languages.Count) * (rowHeight + gap) - gap, "Languages");
        popup.content = list;
        s_off = UIKit.GradientCard(Style.SecondaryButton, Style.SecondaryButton, (int)(rowHeight / 2));
        s_on = UIKit.GradientCard(Style.Cyan.WithAlpha(0.30f), MenuKit.PrimaryDeep.WithAlpha(0.30f), (int)(rowHeight / 2));
        for (int i = 0; i < languages.Count; i++)
        {
            var row = UIKit.Place(list, "Language_" + languages[i], new Vector2(0.5f, 1), new Vector2(layout.InnerWidth, rowHeight),
                new Vector2(0, -i * (rowHeight + gap)), new Vector2(0.5f, 1));
            row.gameObject.AddComponent<UILanguageItem>().language = languages[i];
            var back = MenuKit.Image(row, s_off, Color.white, true);
            // the tick is the row's first child
            var tick = UIKit.Place(row, "Tick", new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-48, 0), new Vector2(0.5f, 0.5f));
            MenuKit.Image(tick, SpriteFactory.Circle(128), Style.Cyan);
            MenuKit.Image(tick.transform, "Mark", MenuIcons.Tick(), Color.white, new Vector2(0.5f, 0.5f), new Vector2(44, 44), Vector2.Zero).preserveAspect = true;
            tick.gameObject.SetActive(false);
            var name = MenuKit.Label(row.transform, "Name", LocalizationManager.GetNativeName(languages[i]), Style.FontBody, Style.TitleFont, Style.TextPrimary,
                new Vector2(0, 0.5f), new Vector2(layout.InnerWidth - 180, 60), new Vector2(48, 0));
            name.rectTransform.pivot = new Vector2(0, 0.5f);
            MenuKit.MakeButton(row, back, () => { });
        }
        layout.Space(8);
        var done = layout.Primary("", () => popup.ClosePopUp(true, false));
        if (PopupKit.LabelOf(done) is { } label) MenuTexts.Bind(label, "OK", "OK");
        layout.Finish();
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    }
}

/// <summary>The language a button of the language popup carries (its name in the localisation table).</summary>
public sealed class UILanguageItem : Behaviour
{
    public string language = "";
}

/// <summary>
/// The templates of the popups made here, and of the home list's leaderboard cell, registered under the resource
/// paths the scenes open them by (the home controller's start-up chain opens the update, rate-us and permission
/// popups by path). The game registers them all at boot; a popup opened from a button registers its own template
/// when it is missing. A path that already has a template keeps it.
/// </summary>
public static class MenuPopups
{
    /// <summary>Where the home board opens the menu theme picker.</summary>
    public const string THEMES_PICKER_PATH = "Prefabs/" + UIThemesSelected.TEMPLATE_NAME;

    public static void RegisterTemplates()
    {
        Register(THEMES_PICKER_PATH, UIThemesSelected.Template);
        Register(UIPopUpRateUs.TEMPLATE_PATH, UIPopUpRateUs.Template);
        Register(UIPopUpUpdateGame.TEMPLATE_PATH, UIPopUpUpdateGame.Template);
        Register(UIPopUpPermissionNeeded.TEMPLATE_PATH, UIPopUpPermissionNeeded.Template);
        Register(UIPopupQuitGame.TEMPLATE_PATH, UIPopupQuitGame.Template);
        Register(UIPopUpLevel.TEMPLATE_PATH, UIPopUpLevel.Template);
        Register(UIPopUpLanguage.TEMPLATE_PATH, UIPopUpLanguage.Template);
        Register(UIHomeLeaderboard.TEMPLATE_PATH, UIHomeLeaderboard.Template);
    }

    public static void Register(string path, Prefab template)
    {
        if (Resources.LoadPrefab(path) == null) Resources.RegisterPrefab(path, template);
    }
}
