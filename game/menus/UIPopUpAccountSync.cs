using System.Globalization;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The account-sync choice: the device's profile and the cloud's side by side (level, stars, crowns and
/// unlocked songs). Index 1 keeps the device's profile and writes it over the cloud copy; any other index
/// takes the cloud copy. Either choice settles the sign-in's sync and reloads the game. Neither a close
/// button nor the Back key dismisses it.
/// </summary>
public sealed partial class UIPopUpAccountSync : UIPopUp
{
    public const string TEMPLATE_NAME = "UI_PopUp_SyncAccount";
    public const string TEMPLATE_PATH = "Prefabs/" + TEMPLATE_NAME;

    public UserDataModel? currentUserData;
    public UserDataModel? newUserData;
    public Text? m_txtCurrentLevel, m_txtCurrentSongUnlocked, m_txtCurrentStar, m_txtCurrentCrown;
    public Text? m_txtNewLevel, m_txtNewSongUnlocked, m_txtNewStar, m_txtNewCrown;

    /// <summary>The choice made, once made (a second press does nothing).</summary>
    public int? Chosen { get; private set; }

    public void SetUp() => UpdateView();

    public override void UpdateView()
    {
        Fill(currentUserData, m_txtCurrentLevel, m_txtCurrentSongUnlocked, m_txtCurrentStar, m_txtCurrentCrown);
        Fill(newUserData, m_txtNewLevel, m_txtNewSongUnlocked, m_txtNewStar, m_txtNewCrown);
    }

    private static void Fill(UserDataModel? d, Text? level, Text? songs, Text? stars, Text? crowns)
    {
        if (d is null) return;
        if (level != null) level.text = d.Level.ToString(CultureInfo.InvariantCulture);
        if (stars != null) stars.text = d.GetTotalStar().ToString(CultureInfo.InvariantCulture);
        if (crowns != null) crowns.text = d.GetTotalCrown().ToString(CultureInfo.InvariantCulture);
        if (songs != null) songs.text = ScriptLocalization.SONG_UNLOCKED + ": " + d.ListSongBoughtID.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The two choice buttons.</summary>
    public void OnButtonChoose(int index)
    {
        if (Chosen is not null || currentUserData is null || newUserData is null) return;
        Chosen = index;
        if (LoadingScreen.HasInstance) LoadingScreen.Instance.OnLoadingScreen(null, null, false);
        Choose(index, currentUserData, newUserData);
    }

    /// <summary>
    /// Applies a choice: the sync is settled, then index 1 makes the local profile the profile and writes it
    /// to the cloud; any other index makes the cloud copy the profile (nothing more is written to the cloud).
    /// </summary>
    public static void Choose(int index, UserDataModel local, UserDataModel cloud)
    {
        FirebaseController.OnSyncSettled();
        if (index == 1)
        {
            ProfileManager.Instance.SyncData(local);
            if (FirebaseController.HasInstance) FirebaseController.Instance.SaveUserData(JsonUtil.ToJson(ProfileManager.Instance.UserData));
        }
        else
        {
            ProfileManager.Instance.SyncData(cloud);
        }
    }

    /// <summary>The popup stays until the player chooses.</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false) { }

    private static Prefab? s_template;
    public static Prefab Template => s_template ??= new Prefab(TEMPLATE_NAME, Build);

    /// <summary>Opens the popup over the scene with both profiles (no appear animation).</summary>
    public static UIPopUpAccountSync? Open(UserDataModel cloudCopy, UserDataModel current)
    {
        if (!UIPopUpManager.HasInstance) return null;
        var popup = UIPopUpManager.Instance.CreatePopUp<UIPopUpAccountSync>(Template, PopUpAppearType.None, Style.PopupSeconds);
        if (popup is null) return null;
        popup.Chosen = null;
        popup.currentUserData = current;
        popup.newUserData = cloudCopy;
        popup.SetUp();
        return popup;
    }

    private static GameObject Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopUpAccountSync>(TEMPLATE_NAME);
        var layout = new PopupLayout(popup.transform, closeButton: false);
        MenuTexts.Bind(layout.Title(""), "SYNC_TITLE", "Which progress do you keep?");
        MenuTexts.Bind(layout.Body("", 2), "SYNC_BODY", "This account already has progress online. Choose one; the other is replaced.");
        var table = layout.Slot(420, "Sides");
        float half = layout.InnerWidth / 2f;
        (Text level, Text songs, Text stars, Text crowns) Side(string name, string term, string english, float x, Color accent)
        {
            var card = UIFactory.CreatePanel(table, name, Style.SecondaryButton, new Vector2(half - 16, 420), 28);
            card.rectTransform.anchoredPosition = new Vector2(x, 0);
            var head = UIFactory.CreateText(card.transform, "Heading", "", Style.FontBody, accent, TextAnchor.MiddleCenter, new Vector2(half - 48, 60));
            head.rectTransform.anchoredPosition = new Vector2(0, 160);
            MenuTexts.Bind(head, term, english);
            Text Row(string rowName, float y, string rowTerm, string rowEnglish, float size)
            {
                var label = UIFactory.CreateText(card.transform, rowName + "Label", "", Style.FontBody - 8, Style.TextHint, TextAnchor.MiddleLeft, new Vector2(half - 80, 48));
                label.rectTransform.anchoredPosition = new Vector2(0, y);
                if (rowTerm.Length > 0) MenuTexts.Bind(label, rowTerm, rowEnglish);
                var value = UIFactory.CreateText(card.transform, rowName, "", size, Style.TextPrimary, TextAnchor.MiddleRight, new Vector2(half - 80, 48));
                value.rectTransform.anchoredPosition = new Vector2(0, y);
                return value;
            }
            var level = Row("Level", 80, "LEVEL", "Level", Style.FontBody);
            var stars = Row("Stars", 10, "STARS", "Stars", Style.FontBody);
            var crowns = Row("Crowns", -60, "CROWNS", "Crowns", Style.FontBody);
            var songs = UIFactory.CreateText(card.transform, "Songs", "", Style.FontBody - 8, Style.TextPrimary, TextAnchor.MiddleCenter, new Vector2(half - 48, 48));
            songs.rectTransform.anchoredPosition = new Vector2(0, -140);
            return (level, songs, stars, crowns);
        }
        var device = Side("Device", "SYNC_THIS_DEVICE", "This device", -half / 2f, Style.Cyan);
        var cloud = Side("Cloud", "SYNC_ONLINE", "Online", half / 2f, Style.Gold);
        popup.m_txtCurrentLevel = device.level;
        popup.m_txtCurrentSongUnlocked = device.songs;
        popup.m_txtCurrentStar = device.stars;
        popup.m_txtCurrentCrown = device.crowns;
        popup.m_txtNewLevel = cloud.level;
        popup.m_txtNewSongUnlocked = cloud.songs;
        popup.m_txtNewStar = cloud.stars;
        popup.m_txtNewCrown = cloud.crowns;
        var (takeCloud, keepLocal) = layout.ButtonRow("", () => popup.OnButtonChoose(0), "", () => popup.OnButtonChoose(1));
        if (PopupKit.LabelOf(takeCloud) is { } a) MenuTexts.Bind(a, "SYNC_KEEP_ONLINE", "Keep online");
        if (PopupKit.LabelOf(keepLocal) is { } b) MenuTexts.Bind(b, "SYNC_KEEP_DEVICE", "Keep this device");
        layout.Finish();
        return popup.gameObject;
    }
}
