/*
 * Builds and runs four menu popups: the player's level, the update notice, the quit confirmation
 * and the permission request. Each class keeps one static Prefab, made on first use around its
 * private Build method, which creates the popup root, stacks the parts through a PopupLayout,
 * wires the buttons to that popup and returns its object. The level popup also has content that
 * changes: UpdateView reads the profile, the level row and the song store, then resizes the panel
 * from measurements Build stored. The other three have fixed content, and their main button does
 * its work in a handler of the class.
 */
using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The level popup: the player's level, the experience gathered towards the next one ("120/300" and a bar),
/// and the rewards of the level's row in the level table: its coins and up to three songs.
/// </summary>
public sealed class UIPopUpLevel : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_Level";
    /// <summary>
    /// The home board registers Template under this path and by default opens the popup with it, so
    /// both sides must keep using this constant.
    /// </summary>
    public const string TEMPLATE_PATH = "Prefabs/" + TEMPLATE_NAME;
    /// <summary>
    /// Sets the size of the label array, the number of song rows built, the cap on names shown and
    /// the height taken off the panel, so these stay in step when it changes.
    /// </summary>
    public const int SONG_ROWS = 3;

    /// <summary>
    /// The view fields are filled by Build; UpdateView skips any that is null.
    /// </summary>
    public Text? m_txtLevel;
    public Text? m_txtLevelPercent;
    public Slider? sliderLevelProcess;
    public Text? m_txtCoinReward;
    /// <summary>Three labels, each inside a row that shows while it names a song.</summary>
    public Text?[] m_txtSongReward = new Text?[SONG_ROWS];

    // the panel shrinks by the song rows it does not use
    private RectTransform? m_panel;
    private RectTransform? m_okButton;
    /// <summary>
    /// Measurements taken once in Build with room for every song row. UpdateView starts from them
    /// each time, not from the current size, so repeated updates do not shrink the panel further.
    /// </summary>
    private float m_fullHeight, m_okY, m_rowStep;

    private static Prefab? s_template;

    /// <summary>
    /// The first read creates the Prefab and later reads return the same one; Build is handed over
    /// as a delegate.
    /// </summary>
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    /// <summary>The share of the level done: experience over the experience needed, from 0 to 1 (1 when nothing is needed).</summary>
    public static float Progress(int exp, int need)
    {
        // Guards the division below, and also covers a level without a table row, whose need is
        // taken as 0: the bar then shows full.
        if (need <= 0) return 1f;
        // The cast keeps the fraction, since 120 / 300 in integers would be 0 instead of 0.4.
        // Experience beyond the need is held at the end of the bar: 450 of 300 gives 1.5, clamped
        // to 1.
        return Math.Clamp(exp / (float)need, 0f, 1f);
    }

    public override void UpdateView()
    {
        int level = GameServices.Profile.Level();
        int exp = GameServices.Profile.Exp();
        // The row can be null. The need and the coins then fall back to 0 and the song list to an
        // empty one, so the popup still shows the level and the experience.
        var row = GameServices.Profile.LevelRow(level);
        int need = row?.ExpNeedtoNextLevel ?? 0;
        if (m_txtLevel != null) m_txtLevel.text = level.ToString(CultureInfo.InvariantCulture);
        if (m_txtLevelPercent != null)
            m_txtLevelPercent.text = exp.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture);
        // Sets the bar without raising the slider's change event, as this is a refresh and not
        // player input.
        sliderLevelProcess?.SetValueWithoutNotify(Progress(exp, need));
        if (m_txtCoinReward != null) m_txtCoinReward.text = (row?.RewardCoin ?? 0).ToString("N0", CultureInfo.InvariantCulture);

        // the reward songs the catalogue knows, three at most; an unknown id is left out
        var store = GameServices.Hub.Store();
        var names = new List<string>();
        foreach (var id in row?.SongReward ?? new List<int>())
        {
            // The cap counts names found, not ids read, so an unknown id does not use up a row:
            // with ids 4, 9, 5, 6 and 9 unknown, the songs 4, 5 and 6 are shown.
            if (names.Count >= SONG_ROWS) break;
            var song = store?.GetSongData(id);
            if (song != null) names.Add(song.Name);
        }
        // Goes through every label, not only those with a name, so that a row shown by an earlier
        // update is hidden again when the new level has fewer songs.
        for (int i = 0; i < m_txtSongReward.Length; i++)
        {
            var label = m_txtSongReward[i];
            if (label == null) continue;
            bool used = i < names.Count;
            if (used) label.text = names[i];
            // The label's parent is the whole row with its card and icon, so hiding it leaves no
            // empty card behind. A label without a parent is switched by itself.
            var rowObject = label.transform.parent != null ? label.transform.parent.gameObject : label.gameObject;
            rowObject.SetActive(used);
        }
        // The height of the rows left empty. With a step of 100 and one song, two rows are unused:
        // the panel becomes 200 lower than its full height and the OK button shifts by the same
        // 200.
        float unused = (SONG_ROWS - names.Count) * m_rowStep;
        if (m_panel != null) m_panel.sizeDelta = new Vector2(m_panel.sizeDelta.X, m_fullHeight - unused);
        if (m_okButton != null) m_okButton.anchoredPosition = new Vector2(m_okButton.anchoredPosition.X, m_okY + unused);
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpLevel>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        MenuTexts.Bind(layout.Title(""), "LEVEL_TITLE", "Your level");

        var badge = layout.Slot(220, "Badge");
        MenuKit.Image(badge.transform, "Glow", SpriteFactory.Glow(128, 1.4f), Style.Cyan.WithAlpha(0.30f), new Vector2(0.5f, 0.5f), new Vector2(330, 330), Vector2.Zero);
        MenuKit.Image(badge.transform, "Ring", MenuKit.GradientRing(Style.Cyan, Style.Magenta, 256, 14f), Color.white, new Vector2(0.5f, 0.5f), new Vector2(210, 210), Vector2.Zero);
        MenuKit.Image(badge.transform, "Disc", SpriteFactory.Circle(128), Color.Hex("#2A2466"), new Vector2(0.5f, 0.5f), new Vector2(180, 180), Vector2.Zero);
        // The "1" here and the "0/0" below only hold the place until UpdateView writes the real
        // values.
        popup.m_txtLevel = MenuKit.Label(badge.transform, "Level", "1", Style.FontScore * 0.7f, Style.TitleFont, Style.TextPrimary,
            new Vector2(0.5f, 0.5f), new Vector2(200, 110), new Vector2(0, 4), TextAnchor.MiddleCenter);

        var progress = layout.Slot(110, "Progress");
        var slider = UIFactory.CreateSlider(progress, "Slider", new Vector2(layout.InnerWidth, 28), new Color(1, 1, 1, 0.14f), Style.Cyan);
        ((RectTransform)slider.transform).anchoredPosition = new Vector2(0, 28);
        // The slider serves only as a progress bar, so the player must not be able to drag it.
        slider.interactable = false;
        slider.transitionEnabled = false;
        if (slider.fillRect?.GetComponent<Image>() is { } fill) fill.sprite = UIKit.GradientPill(Style.Cyan, MenuKit.PrimaryDeep, 28, UIKit.MenuPillSheen);
        popup.sliderLevelProcess = slider;
        popup.m_txtLevelPercent = MenuKit.Label(progress.transform, "Exp", "0/0", Style.FontSmall, Style.TitleFont, Style.TextSecondary,
            new Vector2(0.5f, 0.5f), new Vector2(layout.InnerWidth, 44), new Vector2(0, -24), TextAnchor.MiddleCenter);

        var rewardsTitle = layout.Slot(56, "RewardsTitle");
        var rt = MenuKit.Label(rewardsTitle, "", Style.FontSmall, Style.TitleFont, Style.Gold, TextAnchor.MiddleLeft);
        MenuTexts.Bind(rt, "LEVEL_REWARDS", "Rewards of this level");

        // The row step is measured, not written as a number: it is how much the layout grows by
        // adding the coin row. Nothing else may be added between the two readings, and the song
        // rows must come from the same RewardRow, or the step no longer fits them.
        float beforeRows = layout.Height;
        var coinRow = RewardRow(layout, "Coins", null);
        popup.m_rowStep = layout.Height - beforeRows;
        TopBarView.CoinPicture(UIKit.Place(coinRow, "Coin", new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(44, 0), new Vector2(0.5f, 0.5f)));
        popup.m_txtCoinReward = RowLabel(coinRow, Style.Gold);
        for (int i = 0; i < SONG_ROWS; i++)
        {
            var row = RewardRow(layout, "Song" + i, Icons.MusicNote());
            popup.m_txtSongReward[i] = RowLabel(row, Style.TextPrimary);
            // Song rows start hidden but have already taken their place in the layout, so the
            // height measured below includes all of them.
            row.gameObject.SetActive(false);
        }
        layout.Space(8);
        var ok = layout.Primary("", () => popup.ClosePopUp(true, false));
        if (PopupKit.LabelOf(ok) is { } okLabel) MenuTexts.Bind(okLabel, "OK", "OK");
        // The panel height and the button position are read only after Finish has completed the
        // layout. They describe the popup with every song row in use, which is what UpdateView
        // subtracts from.
        popup.m_panel = layout.Finish().rectTransform;
        popup.m_fullHeight = popup.m_panel.sizeDelta.Y;
        popup.m_okButton = (RectTransform)ok.transform;
        popup.m_okY = popup.m_okButton.anchoredPosition.Y;
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    }

    /// <summary>
    /// Adds one reward row 88 high. The negative space after the slot takes back the layout's usual
    /// gap and leaves 14 instead. A null icon leaves the left side free, which the coin row uses
    /// for its coin picture.
    /// </summary>
    private static RectTransform RewardRow(PopupLayout layout, string name, Sprite? icon)
    {
        var row = layout.Slot(88, name);
        // the row's spacing is tighter than the layout's gap
        layout.Space(-PopupKit.Gap + 14);
        MenuKit.Image(row, UIKit.GradientCard(new Color(1, 1, 1, 0.07f), new Color(1, 1, 1, 0.03f), 28), Color.white);
        if (icon != null)
            MenuKit.Image(row.transform, "Icon", icon, Style.Cyan, new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(44, 0)).rectTransform.pivot = new Vector2(0.5f, 0.5f);
        return row;
    }

    /// <summary>
    /// The pivot on the left edge makes 96 the place where the text starts, clear of the icon. The
    /// width leaves 24 free on the right: in a row 700 wide the label is 580 wide and runs from 96
    /// to 676.
    /// </summary>
    private static Text RowLabel(RectTransform row, Color color)
    {
        var label = MenuKit.Label(row.transform, "Text", "", Style.FontBody - 4, Style.TitleFont, color, new Vector2(0, 0.5f),
            new Vector2(row.sizeDelta.X - 120, 60), new Vector2(96, 0));
        label.rectTransform.pivot = new Vector2(0, 0.5f);
        return label;
    }
}

/// <summary>The update notice: its button opens the new version's page (remote <c>URLNewGame</c>) and closes the notice.</summary>
public sealed class UIPopUpUpdateGame : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_Update";
    public const string TEMPLATE_PATH = "Prefabs/" + TEMPLATE_NAME;

    private static Prefab? s_template;

    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    public void OnButtonUpdate()
    {
        // The address is read at the moment of the tap, so the notice uses the configuration
        // current then, not the one from when it was built.
        MenuRules.OpenWebPage(RemoteConfigStore.Current.URLNewGame);
        ClosePopUp(true, false);
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpUpdateGame>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        var art = layout.Slot(170, "Art");
        MenuKit.Image(art.transform, "Glow", SpriteFactory.Glow(128, 1.4f), Style.Cyan.WithAlpha(0.30f), new Vector2(0.5f, 0.5f), new Vector2(280, 280), Vector2.Zero);
        MenuKit.Image(art.transform, "Icon", MenuIcons.CloudUpload(), Style.Cyan, new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero).preserveAspect = true;
        MenuTexts.Bind(layout.Title(""), "UPDATE_TITLE", "A new version is here");
        MenuTexts.Bind(layout.Body("", 3), "UPDATE_BODY", "Update the game for new songs, new looks and fixes.");
        // The handler is bound to the popup created in this call, so the button closes its own
        // notice.
        var update = layout.Primary("", popup.OnButtonUpdate);
        if (PopupKit.LabelOf(update) is { } label) MenuTexts.Bind(label, "UPDATE_NOW", "Update");
        layout.Finish();
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    }
}

/// <summary>
/// The quit confirmation: its quit button saves the profile and quits; however it is closed, the action that
/// opens it again goes on the back-button stack, so Back brings it back until the next scene change.
/// </summary>
public sealed class UIPopupQuitGame : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_QuitGame";
    /// <summary>
    /// Taken from the popup manager instead of being built from the name, because Open registers
    /// the template here and then leaves it to the manager to create the popup.
    /// </summary>
    public const string TEMPLATE_PATH = UIPopUpManager.POPUP_QUIT_GAME;

    private static Prefab? s_template;

    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    /// <summary>Opens the quit popup of the scene's popup manager.</summary>
    public static void Open()
    {
        // Registration comes before the creation, so the path is known when the manager is asked
        // for the popup. Open does both itself and can therefore be used alone as a back-button
        // action.
        MenuPopups.Register(TEMPLATE_PATH, Template);
        UIPopUpManager.Instance.CreatePopupQuitGame();
    }

    public void OnButtonQuitGame()
    {
        KitServices.Sounds.PlayButtonSound();
        // The save must come before the quit request, as nothing after that request can be relied
        // on to run.
        GameServices.Profile.SaveProfile();
        GameServices.Navigation.Quit();
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        // A call while the popup is not shown does nothing. Without this check, a repeated close
        // would put a further Open on the back-button stack.
        if (!IsShown) return;
        base.ClosePopUp(hasSound, closeByButtonBack);
        // Open is static, so the stack entry holds no reference to this popup instance and can
        // make a new one later.
        GameManager.Instance.AddButtonBackAction(Open);
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopupQuitGame>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        var art = layout.Slot(150, "Art");
        MenuKit.Image(art.transform, "Glow", SpriteFactory.Glow(128, 1.4f), Style.Magenta.WithAlpha(0.28f), new Vector2(0.5f, 0.5f), new Vector2(260, 260), Vector2.Zero);
        MenuKit.Image(art.transform, "Icon", Icons.MusicNote(), Style.Magenta, new Vector2(0.5f, 0.5f), new Vector2(130, 130), Vector2.Zero).preserveAspect = true;
        MenuTexts.Bind(layout.Title(""), "QUIT_TITLE", "Leaving already?");
        MenuTexts.Bind(layout.Body("", 2), "QUIT_BODY", "Your progress is saved. Come back soon!");
        // The buttons come back in the order of the arguments: the first closes the popup, the
        // second quits.
        var (stay, quit) = layout.ButtonRow("", () => popup.ClosePopUp(true, false), "", popup.OnButtonQuitGame);
        if (PopupKit.LabelOf(stay) is { } stayLabel) MenuTexts.Bind(stayLabel, "QUIT_STAY", "Keep playing");
        if (PopupKit.LabelOf(quit) is { } quitLabel) MenuTexts.Bind(quitLabel, "QUIT_BUTTON", "Quit");
        layout.Finish();
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    }
}

/// <summary>
/// Shown when the storage permission was refused for good: its button opens the app's page of the system
/// settings, closes the popup and runs the callback (the home controller's opens the song browser).
/// </summary>
public sealed class UIPopUpPermissionNeeded : UIPopUp, IPermissionNeededPopup
{
    public const string TEMPLATE_NAME = "UI_PopUp_PermissionNeeded";
    public const string TEMPLATE_PATH = "Prefabs/" + TEMPLATE_NAME;

    /// <summary>
    /// Run by the settings button only; within this class, closing the popup in another way does
    /// not call it.
    /// </summary>
    public Action? callBack;

    private static Prefab? s_template;

    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    /// <summary>The callback becomes exactly this action (an earlier one is dropped).</summary>
    public void AddCallBack(Action? action) => callBack = action;

    /// <summary>
    /// Lets a caller that knows only the interface set the callback; it replaces the earlier one
    /// just as AddCallBack does.
    /// </summary>
    void IPermissionNeededPopup.SetCallback(Action callback) => AddCallBack(callback);

    public void OnButtonAppSetting()
    {
        // Opening the settings may report false or throw. Both are only logged, so the popup still
        // closes and the callback still runs.
        try
        {
            if (!GameServices.Navigation.OpenAppSettings()) Log.Info("The app settings page is not available on this device");
        }
        catch (Exception e)
        {
            Log.Exception(e, "opening the app settings");
        }
        // The popup closes before the callback runs, so whatever the callback opens comes after
        // this close. The callback does not wait for the player to return from the settings and is
        // not told whether the permission was granted.
        ClosePopUp(true, false);
        var action = callBack;
        Helpers.Callback(action);
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpPermissionNeeded>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: true);
        var art = layout.Slot(150, "Art");
        MenuKit.Image(art.transform, "Glow", SpriteFactory.Glow(128, 1.4f), Style.Gold.WithAlpha(0.28f), new Vector2(0.5f, 0.5f), new Vector2(260, 260), Vector2.Zero);
        MenuKit.Image(art.transform, "Icon", Icons.Lock(), Style.Gold, new Vector2(0.5f, 0.5f), new Vector2(120, 120), Vector2.Zero).preserveAspect = true;
        MenuTexts.Bind(layout.Title(""), "PERMISSION_TITLE", "Permission needed");
        MenuTexts.Bind(layout.Body("", 3), "PERMISSION_BODY", "To import your songs, allow access to music files in the app settings.");
        var open = layout.Primary("", popup.OnButtonAppSetting);
        if (PopupKit.LabelOf(open) is { } label) MenuTexts.Bind(label, "OPEN_SETTINGS", "Open settings");
        layout.Finish();
        popup.btnClosePopUp = layout.Close;
        return popup.gameObject;
    }
}
