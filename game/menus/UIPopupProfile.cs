/*
 * Draws two popups in code and connects them to the game's services. Each Template property builds
 * its prefab on first use and reuses it afterwards; Build stores the widgets in the popup's public
 * fields, which the other methods fill or toggle. UpdateView writes the profile's current values
 * into those fields, and the achievements dot also follows an event while the profile popup is
 * enabled. The achievements popup only hosts a screen, whose close request it turns into its own
 * closing.
 */
using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The profile popup opened from the top bar: the avatar, the name (the signed-in cloud user's, or "Guest"),
/// the level, and the achievements button with its red dot.
/// </summary>
public sealed class UIPopupProfile : UIPopUp
{
    /// <summary>Resource path of the achievements popup.</summary>
    public const string ACHIEVEMENT_POPUP_PATH = "Prefabs/UI_PopUp_Achievement";

    public Image? m_imgAvatar;
    public Text? m_txtName;
    public Text? m_txtLevel;
    public Text? m_txtCoin;
    public Text? m_txtStars;
    public Text? m_txtCrowns;
    public Button? m_btnAchievement;
    public GameObject? m_objNotifiAchievement;
    /// <summary>
    /// Read at click time, so a path set on the popup later decides which popup the next click
    /// opens.
    /// </summary>
    public string m_achievementPopup = ACHIEVEMENT_POPUP_PATH;

    /// <summary>
    /// True while the event listener is registered, so a repeated OnEnable cannot add it twice and
    /// OnDisable removes it only if it was added.
    /// </summary>
    private bool m_listening;

    private static Prefab? s_template;

    /// <summary>The popup's template, drawn in code.</summary>
    public static Prefab Template => s_template ??= new Prefab("UI_PopUp_Profile", () => Build().gameObject);

    protected override void Awake()
    {
        base.Awake();
        // Build gives the button no click action, so this line is what makes it open the
        // achievements.
        m_btnAchievement?.onClick.AddListener(OnButtonAchievement);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!m_listening)
        {
            m_listening = true;
            this.RegisterListener(EventID.AchievementDisplayStatus, OnAchievementStatus);
        }
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.AchievementDisplayStatus, OnAchievementStatus);
    }

    public override void UpdateView()
    {
        if (m_imgAvatar != null) m_imgAvatar.sprite = GameServices.Profile.UserAvatar();
        // Only null falls back to the guest text; an empty name would be shown as it is.
        if (m_txtName != null) m_txtName.text = GameServices.Social.CloudUserName() ?? HomeTexts.Guest;
        if (m_txtLevel != null) m_txtLevel.text = HomeTexts.Level + " " + GameServices.Profile.Level().ToString(CultureInfo.InvariantCulture);
        // The invariant culture fixes the grouping whatever the device's language: 12500 shows as
        // "12,500".
        if (m_txtCoin != null) m_txtCoin.text = GameServices.Profile.DisplayedCoin().ToString("N0", CultureInfo.InvariantCulture);
        var (stars, crowns) = GameServices.Profile.Totals();
        if (m_txtStars != null) m_txtStars.text = stars.ToString(CultureInfo.InvariantCulture);
        if (m_txtCrowns != null) m_txtCrowns.text = crowns.ToString(CultureInfo.InvariantCulture);
        // Sets the dot from the current state, since the event alone would leave it unchanged
        // until the next change.
        OnAchievementStatus(null);
    }

    private void OnAchievementStatus(object? sender)
    {
        // The result is negated: true hides the dot, false shows it. The sender is not used, which
        // is why UpdateView can pass null.
        if (m_objNotifiAchievement != null) m_objNotifiAchievement.SetActive(!GameServices.Achievements.IsAchievementCompletedHasClaimed());
    }

    /// <summary>Whether the achievements button's dot shows.</summary>
    public bool IsDotShown => m_objNotifiAchievement != null && m_objNotifiAchievement.activeSelf;

    public void OnButtonAchievement()
    {
        KitServices.Sounds.PlayButtonSound();
        GameServices.Popups.OpenPopup(m_achievementPopup, PopUpAppearType.None, false);
    }

    private static UIPopupProfile Build()
    {
        var popup = PopupKit.NewPopupRoot<UIPopupProfile>("UI_PopUp_Profile");
        var layout = new PopupLayout(popup.transform, PopupKit.PanelWidth, closeButton: true);
        popup.btnClosePopUp = layout.Close;
        layout.Title(HomeTexts.Get("PROFILE", "Profile"));

        // the avatar in its ring
        var avatarSlot = layout.Slot(240, "Avatar");
        var ring = UIKit.Place(avatarSlot, "Ring", new Vector2(0.5f, 0.5f), new Vector2(236, 236), Vector2.Zero);
        MenuKit.Image(ring, MenuKit.GradientRing(Style.Cyan, Style.Magenta, 256, 12f), Color.white);
        // The 208 picture is centred in the 236 ring, leaving 14 on each side for the ring to
        // show. The plain circle is only there until UpdateView sets the avatar.
        var pic = MenuKit.Image(ring.transform, "Picture", SpriteFactory.Circle(128), Color.white, new Vector2(0.5f, 0.5f), new Vector2(208, 208), Vector2.Zero);
        pic.preserveAspect = true;
        popup.m_imgAvatar = pic;

        var nameSlot = layout.Slot(72, "Name");
        popup.m_txtName = MenuKit.Label(nameSlot, "", Style.FontHeading, Style.TitleFont, Style.TextPrimary, TextAnchor.MiddleCenter);
        // The negative space pulls the level row 24 closer to the name.
        layout.Space(-24);
        var levelSlot = layout.Slot(56, "Level");
        popup.m_txtLevel = MenuKit.Label(levelSlot, "", Style.FontBody, Style.BodyFont, Style.Cyan, TextAnchor.MiddleCenter);

        // three small stat tiles: coins, stars, crowns
        var stats = layout.Slot(184, "Stats");
        // Three tiles share the width left after two gaps of 24: an inner width of 900 gives (900
        // - 48) / 3 = 284. StatTile repeats the same 24, so both must change together.
        float w = (layout.InnerWidth - 2 * 24f) / 3f;
        popup.m_txtCoin = StatTile(stats, 0, w, "Coin", Icons.Coin(), Style.Gold, HomeTexts.Get("COINS", "Coins"));
        popup.m_txtStars = StatTile(stats, 1, w, "Stars", Icons.Star(), Style.Gold, HomeTexts.Get("STARS", "Stars"));
        popup.m_txtCrowns = StatTile(stats, 2, w, "Crowns", Icons.Crown(), Style.Gold, HomeTexts.Get("CROWNS", "Crowns"));

        var achievement = layout.Primary(HomeTexts.Achievements, null);
        popup.m_btnAchievement = achievement;
        // Anchored to the button's top right corner, then moved 18 left and 10 down.
        var dot = UIKit.Place((RectTransform)achievement.transform, "RedDot", new Vector2(1, 1), new Vector2(44, 44), new Vector2(-18, -10), new Vector2(0.5f, 0.5f));
        MenuKit.Image(dot, SpriteFactory.Circle(64), Color.Hex("#1E1A3A"));
        // The 34 red disc on the 44 dark one leaves a rim of 5. It is a child of the dot, so
        // toggling the dot hides both.
        MenuKit.Image(dot.transform, "Fill", SpriteFactory.Circle(64), Style.Red, new Vector2(0.5f, 0.5f), new Vector2(34, 34), Vector2.Zero);
        popup.m_objNotifiAchievement = dot.gameObject;
        layout.Finish();
        return popup;
    }

    /// <summary>
    /// Returns the value label alone, because the icon and caption stay fixed while UpdateView
    /// rewrites the number.
    /// </summary>
    private static Text StatTile(RectTransform parent, int i, float w, string name, Sprite icon, Color tint, string caption)
    {
        // The offset is the tile's centre measured from the parent's left edge. With w = 284 the
        // centres fall at 142, 450 and 758, and the last tile ends at 900.
        var tile = UIKit.Place(parent, name, new Vector2(0, 0.5f), new Vector2(w, 180), new Vector2(w / 2f + i * (w + 24f), 0), new Vector2(0.5f, 0.5f));
        MenuKit.Image(tile, SpriteFactory.RoundedRect(32), new Color(1, 1, 1, 0.07f));
        MenuKit.Image(tile.transform, "Icon", icon, tint, new Vector2(0.5f, 1), new Vector2(48, 48), new Vector2(0, -18), false).preserveAspect = true;
        var value = MenuKit.Label(tile.transform, "Value", "0", Style.FontHeading - 6, Style.TitleFont, Style.TextPrimary, new Vector2(0.5f, 0.5f),
            new Vector2(w, 52), new Vector2(0, -6), TextAnchor.MiddleCenter);
        MenuKit.Label(tile.transform, "Caption", caption, Style.FontTiny, Style.BodyFont, Style.TextSecondary, new Vector2(0.5f, 0),
            new Vector2(w, 36), new Vector2(0, 18), TextAnchor.MiddleCenter);
        return value;
    }
}

/// <summary>
/// The achievements screen shown as a popup from the profile popup: the screen's panel over the popup layer,
/// closed by its own close button.
/// </summary>
public sealed class UIPopupAchievement : UIPopUp
{
    public UIAchievementController? m_screen;

    private static Prefab? s_template;

    /// <summary>The popup's template.</summary>
    public static Prefab Template => s_template ??= new Prefab("UI_PopUp_Achievement", () =>
    {
        var popup = PopupKit.NewPopupRoot<UIPopupAchievement>("UI_PopUp_Achievement");
        popup.m_screen = UIAchievementController.Create(popup.transform);
        return popup.gameObject;
    });

    protected override void Awake()
    {
        base.Awake();
        // Closes with the sound and not as a back press.
        if (m_screen != null) m_screen.CloseRequested += () => ClosePopUp(true, false);
    }
}
