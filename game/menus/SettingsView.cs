/*
 * Builds the settings page in one pass and animates it in and out. Create makes the page under the
 * given parent, stacks the section titles and rows down a scroll view with a running y, and wires
 * their taps to the controller and social components it adds to the page. It leaves the page
 * inactive and returns its panel, so Create has to come before Open. The panel then keeps an open
 * flag that guards both slides and the Back key entry it registers with the game manager.
 */
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The settings page's look, drawn in code: a full page over the home scene with a back button and the title,
/// then rounded rows in three groups — the sound and vibration rows with their switches and ON/OFF texts; the
/// language, daily reward, invite and cloud back-up rows; the rate-us, more-games, privacy and terms rows.
/// </summary>
public static class SettingsView
{
    /// <summary>
    /// Height without the top inset; Create adds the inset separately, to the header's offset and
    /// to the scroll view's top edge.
    /// </summary>
    public const float HEADER_HEIGHT = 170f;
    public const float ROW_HEIGHT = 128f;
    /// <summary>
    /// Added after every row, so successive rows start 128 + 14 = 142 apart.
    /// </summary>
    public const float ROW_GAP = 14f;
    public const float MARGIN = 40f;

    /// <summary>The parts the last build made (for tests and screenshots).</summary>
    public sealed class Refs
    {
        public UISettingsPanel Panel = null!;
        public UISettingViewController Controller = null!;
        /// <summary>
        /// Keyed by the plain name given to Row, such as "Sound", not by the object's name
        /// "Row_Sound". A repeated name would replace the earlier button.
        /// </summary>
        public readonly Dictionary<string, Button> Rows = new();
        public Button Back = null!;
    }

    /// <summary>
    /// Set only once a build has finished, replaced by the next build, and null again after a
    /// runtime reset.
    /// </summary>
    public static Refs? Last { get; private set; }

    /// <summary>
    /// A static constructor runs once, so the reset handler is subscribed a single time however
    /// many pages are built.
    /// </summary>
    static SettingsView()
    {
        Runtime.Resetting += () => Last = null;
    }

    /// <summary>Makes the settings page (hidden) filling <paramref name="parent"/>.</summary>
    public static UISettingsPanel Create(RectTransform parent, float topInset = 0f)
    {
        var refs = new Refs();
        var page = MenuKit.Stretched(parent, "Settings");
        var panel = page.gameObject.AddComponent<UISettingsPanel>();
        refs.Panel = panel;
        // the page takes every tap on it
        MenuKit.Image(page, SpriteFactory.VerticalGradient(Style.BackgroundTop, Style.BackgroundBottom), Color.white, true);
        MenuKit.Image(page.transform, "LightA", MenuKit.SoftCircle(), Style.Cyan.WithAlpha(0.12f), new Vector2(1, 1), new Vector2(900, 900), new Vector2(-100, -300));
        MenuKit.Image(page.transform, "LightB", MenuKit.SoftCircle(), Style.Magenta.WithAlpha(0.11f), new Vector2(0, 0), new Vector2(1000, 1000), new Vector2(80, 260));
        var controller = page.gameObject.AddComponent<UISettingViewController>();
        refs.Controller = controller;
        panel.m_controller = controller;

        // ----- header -----
        var header = MenuKit.TopBand(page, "Header", HEADER_HEIGHT, topInset);
        refs.Back = MenuKit.IconButton(header, "Back", Icons.Back(), Style.TextPrimary, new Vector2(0, 0.5f), 96f, new Vector2(MARGIN + 48, 0),
            panel.OnButtonClose, 0.5f, Style.SecondaryButton);
        var title = MenuKit.Label(header.transform, "Title", "", Style.FontTitle, Style.TitleFont, Style.TextPrimary, new Vector2(0.5f, 0.5f),
            new Vector2(700, 90), Vector2.Zero, TextAnchor.MiddleCenter);
        MenuTexts.Bind(title, "SETTINGS", "Settings");

        // ----- rows -----
        var scroll = UIFactory.CreateScrollView(page, "Scroll", new Vector2(1080, 1000));
        ((RectTransform)scroll.transform).Stretch(0, 0, 0, HEADER_HEIGHT + topInset);
        scroll.scrollSensitivity = 146f;
        var content = scroll.content!;
        // Distance from the top of the content down to the next free place. Section and Row take
        // it by reference and move it on, so the order of the calls below is the order on screen.
        float y = 8;

        Section(content, "SETTINGS_PLAY", "Sound & feel", ref y);
        var soundRow = Row(content, "Sound", MenuIcons.Speaker(), Style.Cyan, "SOUND", "Sound", controller.OnButtonSound, ref y, refs);
        (controller.m_imgSound, controller.m_txtSoundStatus) = Switch(soundRow);
        // Index 0 holds the off picture and index 1 the on picture; the vibration row uses the
        // same order.
        controller.m_sprSound = new Sprite?[] { SwitchPicture(false), SwitchPicture(true) };
        var vibrateRow = Row(content, "Vibrate", MenuIcons.Vibrate(), Style.Magenta, "VIBRATION", "Vibration", controller.OnButtonVibrate, ref y, refs);
        (controller.m_imgVibrate, controller.m_txtVibrateStatus) = Switch(vibrateRow);
        controller.m_sprVibrate = new Sprite?[] { SwitchPicture(false), SwitchPicture(true) };

        Section(content, "SETTINGS_GENERAL", "General", ref y);
        var language = Row(content, "Language", MenuIcons.Globe(), Style.Cyan, "LANGUAGE", "Language", controller.OnButtonLanguage, ref y, refs);
        controller.m_txtLanguage = Value(language);
        var daily = Row(content, "DailyReward", Icons.Gift(), Style.Gold, "SETTINGS_DAILY_REWARD", "Daily reward", controller.OnButtonDailyReward, ref y, refs);
        var dot = UIKit.Place(daily, "Badge", new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(-110, 0), new Vector2(0.5f, 0.5f));
        MenuKit.Image(dot, SpriteFactory.Circle(64), Style.Red);
        MenuKit.Image(dot.transform, "Glow", SpriteFactory.Glow(64, 1.4f), Style.Red.WithAlpha(0.4f), new Vector2(0.5f, 0.5f), new Vector2(72, 72), Vector2.Zero);
        // The controller gets the parent object of the dot, so switching it on or off takes the
        // glow with it.
        controller.m_objNotification = dot.gameObject;
        // The sign-in and sign-out rows share one place: only one of them shows at a time.
        var social = page.gameObject.AddComponent<UIFacebook>();
        // Both account rows start from this saved y, and the pair moves the layout on by one row
        // only. Here y is 732; sign-in moves it to 874, it goes back to 732, and sign-out brings
        // it to 874 again. Without the reset there would be an empty slot between the daily reward
        // and invite rows.
        float accountY = y;
        var signIn = Row(content, "SignIn", Icons.Trophy(), Style.Cyan, "SIGN_IN", "Sign in", social.OnButtonSignInFB, ref y, refs);
        y = accountY;
        var signOut = Row(content, "SignOut", Icons.Back(), Style.TextSecondary, "SIGN_OUT", "Sign out", social.OnButtonSignOutFB, ref y, refs);
        // Both rows are still active when Create ends; these references are what lets the social
        // component tell them apart.
        social.btnLogin.Add(signIn.gameObject);
        social.btnLogOut = signOut.gameObject;
        Row(content, "Invite", MenuIcons.Invite(), Style.Green, "INVITE_FRIENDS", "Invite friends", controller.OnButtonInviteFriends, ref y, refs);
        Row(content, "UploadData", MenuIcons.CloudUpload(), Style.Cyan, "UPLOAD_DATA", "Back up to the cloud", controller.OnButtonUploadData, ref y, refs);

        Section(content, "SETTINGS_ABOUT", "About", ref y);
        Row(content, "RateUs", Icons.Star(), Style.Gold, "RATE_US", "Rate us", controller.OnButtonRateUs, ref y, refs);
        Row(content, "MoreGames", Icons.Disc(), Style.Magenta, "MORE_GAMES", "More games", controller.OnButtonMoreGame, ref y, refs);
        Row(content, "Policy", Icons.Lock(), Style.TextSecondary, "PRIVACY_POLICY", "Privacy policy", controller.OnButtonPolicy, ref y, refs);
        Row(content, "Terms", MenuIcons.Page(), Style.TextSecondary, "TERMS_OF_SERVICE", "Terms of service", controller.OnButtonTerm, ref y, refs);
        // y already includes the gap after the last row. It ends at 1804, making the content 1844
        // high with 54 clear below the last row.
        content.sizeDelta = new Vector2(content.sizeDelta.X, y + 40);

        // Matches the panel's open flag, which starts false; Open makes the page active again.
        page.gameObject.SetActive(false);
        Last = refs;
        return panel;
    }

    /// <summary>
    /// Moves y on by 78 in all: 18 of space above, then 60 for the title. The label is 48 high and
    /// centred 24 below y, which leaves 12 before the first row.
    /// </summary>
    private static void Section(RectTransform content, string term, string english, ref float y)
    {
        y += 18;
        var label = MenuKit.Label(content, "Section_" + term, "", Style.FontSmall, Style.TitleFont, Style.TextSecondary, new Vector2(0, 1),
            new Vector2(900, 48), new Vector2(MARGIN + 16, -(y + 24)));
        // With the pivot on the left edge, the x position is where the text begins, whatever the
        // label's width.
        label.rectTransform.pivot = new Vector2(0, 0.5f);
        MenuTexts.Bind(label, term, english);
        y += 60;
    }

    /// <summary>
    /// Places a full-width tappable band at y, then moves y past it. The returned band lets the
    /// caller add a switch, a value or a badge on top.
    /// </summary>
    private static RectTransform Row(RectTransform content, string name, Sprite icon, Color accent, string term, string english, Action onClick,
        ref float y, Refs refs)
    {
        var row = MenuKit.TopBand(content, "Row_" + name, ROW_HEIGHT, y, MARGIN, MARGIN);
        y += ROW_HEIGHT + ROW_GAP;
        var fill = MenuKit.Image(row, UIKit.GradientCard(new Color(1, 1, 1, 0.09f), new Color(1, 1, 1, 0.05f), (int)Style.RadiusSongCell), Color.white, true);
        MenuKit.Image(MenuKit.Stretched(row, "Outline"), MenuKit.RoundedOutline((int)Style.RadiusSongCell, 2f), new Color(1, 1, 1, 0.07f));
        // 32 is the left margin and 42 half the badge's width, as the pivot is central. The badge
        // covers 32 to 116, clear of the label that starts at 142.
        var badge = UIKit.Place(row, "IconBadge", new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(32 + 42, 0), new Vector2(0.5f, 0.5f));
        MenuKit.Image(badge, SpriteFactory.Circle(128), accent.WithAlpha(0.18f));
        MenuKit.Image(badge.transform, "Icon", icon, accent, new Vector2(0.5f, 0.5f), new Vector2(50, 50), Vector2.Zero).preserveAspect = true;
        var label = MenuKit.Label(row.transform, "Label", "", Style.FontBody, Style.TitleFont, Style.TextPrimary, new Vector2(0, 0.5f),
            new Vector2(560, 60), new Vector2(142, 0));
        label.rectTransform.pivot = new Vector2(0, 0.5f);
        MenuTexts.Bind(label, term, english);
        // Switch looks this child up by its name, so the two strings must stay the same.
        var chevron = MenuKit.Image(row.transform, "Chevron", MenuIcons.Chevron(), Style.TextHint, new Vector2(1, 0.5f), new Vector2(44, 44), new Vector2(-48, 0));
        chevron.preserveAspect = true;
        refs.Rows[name] = MenuKit.MakeButton(row, fill, onClick);
        return row;
    }

    /// <summary>The ON/OFF text and the switch picture at the right of a row (in place of its chevron).</summary>
    private static (Image picture, Text status) Switch(RectTransform row)
    {
        row.Find("Chevron")?.gameObject.SetActive(false);
        // Shows the on picture with an empty status text until the controller's fields are used to
        // set the real state. The picture covers 38 to 162 from the right edge, and the text ends
        // at 184.
        var picture = MenuKit.Image(row.transform, "Switch", SwitchPicture(true), Color.white, new Vector2(1, 0.5f), new Vector2(124, 72), new Vector2(-100, 0));
        picture.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var status = MenuKit.Label(row.transform, "Status", "", Style.FontSmall, Style.TitleFont, Style.TextSecondary, new Vector2(1, 0.5f),
            new Vector2(160, 48), new Vector2(-184, 0), TextAnchor.MiddleRight);
        status.rectTransform.pivot = new Vector2(1, 0.5f);
        return (picture, status);
    }

    /// <summary>
    /// Adds an empty right-aligned text that ends 92 from the row's right edge, leaving the chevron
    /// visible beside it, unlike Switch.
    /// </summary>
    private static Text Value(RectTransform row)
    {
        var value = MenuKit.Label(row.transform, "Value", "", Style.FontSmall + 2, Style.BodyFont, Style.TextSecondary, new Vector2(1, 0.5f),
            new Vector2(320, 48), new Vector2(-92, 0), TextAnchor.MiddleRight);
        value.rectTransform.pivot = new Vector2(1, 0.5f);
        return value;
    }

    /// <summary>A switch: a pill track (cyan when on, white at 18 % when off) with a white knob at its end.</summary>
    public static Sprite SwitchPicture(bool on)
    {
        const int w = 124, h = 72;
        var track = on ? Style.Cyan : new Color(1, 1, 1, 0.18f);
        // The state is part of the key, so the on and off pictures never share one.
        return SpriteFactory.FromColors($"menu-switch:{on}", w, h, (x, y) =>
        {
            float r = h / 2f;
            // Nearest point on the pill's centre line, which runs from x = 36 to x = 88. Measuring
            // the distance from there gives straight sides and round ends with one formula.
            float cx = Math.Clamp(x, r, w - r);
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - r) * (y - r));
            // The 0.5 makes a soft edge one pixel wide. On the middle row, x = 10 is 26 from the
            // centre line and fully covered, x = 0 is 36 away and half covered; the corner (0, 0)
            // is about 51 away and empty.
            float trackCover = Mathf.Clamp01(r - d + 0.5f);
            // Knob centre: x = 88 when on, 36 when off. Its radius is 29, so 7 pixels of track
            // show around it.
            float kx = on ? w - r : r;
            float kd = MathF.Sqrt((x - kx) * (x - kx) + (y - r) * (y - r));
            float knobCover = Mathf.Clamp01(r - 7f - kd + 0.5f);
            // A disc of radius 32, moved 2 along y and at most a quarter opaque. Multiplying it by
            // the track's cover below keeps it from spilling outside the pill.
            float shadow = Mathf.Clamp01(r - 4f - MathF.Sqrt((x - kx) * (x - kx) + (y - r - 2f) * (y - r - 2f)) + 0.5f) * 0.25f;
            var c = track;
            c.a *= trackCover;
            // shadow, then the knob over it
            c = Over(c, new Color(0, 0, 0, shadow * trackCover));
            c = Over(c, new Color(1, 1, 1, knobCover));
            return c;
        });
    }

    /// <summary>
    /// Blends one colour over another with colours not premultiplied by alpha, hence the division
    /// by the combined alpha. Black at 0.25 over white at 0.18 gives alpha 0.25 + 0.18 × 0.75 =
    /// 0.385 and a grey of about 0.35.
    /// </summary>
    private static Color Over(Color under, Color over)
    {
        float a = over.a + under.a * (1 - over.a);
        // Two fully transparent colours would otherwise divide by zero.
        if (a <= 0f) return new Color(0, 0, 0, 0);
        return new Color(
            (over.r * over.a + under.r * under.a * (1 - over.a)) / a,
            (over.g * over.a + under.g * under.a * (1 - over.a)) / a,
            (over.b * over.a + under.b * under.a * (1 - over.a)) / a,
            a);
    }
}

/// <summary>
/// The settings page's coming and going: it slides in from the right over the home scene and out again
/// (0.35 s); while it shows, the Back key closes it.
/// </summary>
public sealed class UISettingsPanel : Behaviour
{
    public UISettingViewController? m_controller;

    /// <summary>
    /// Created on the first Open and kept, so that Close removes the very delegate that Open added.
    /// </summary>
    private Action? m_backAction;
    /// <summary>
    /// Turns false as soon as Close begins, while the page is still active and sliding out.
    /// </summary>
    private bool m_open;

    public bool IsOpen => m_open;

    /// <summary>Shows the page, sliding in from the right.</summary>
    public void Open()
    {
        var rt = (RectTransform)transform;
        rt.KillTweens();
        // Calling Open on an open page adds no second Back entry. Reopening during the slide out
        // does enter here, and the page starts again from the right.
        if (!m_open)
        {
            m_open = true;
            gameObject.SetActive(true);
            transform.SetAsLastSibling();
            rt.anchoredPosition = new Vector2(UIMenuHomeController.SLIDE_OFFSET, 0);
            // Passes false because the Back key has already taken the entry by the time this runs.
            m_backAction ??= () => Close(false);
            if (GameManager.HasInstance) GameManager.Instance.AddButtonBackAction(m_backAction);
        }
        // Outside the condition because KillTweens above may have stopped a slide in that was
        // still under way.
        rt.TweenAnchorPosX(0f, Style.SlideSeconds).SetEase(Ease.OutQuad);
    }

    /// <summary>The back button.</summary>
    public void OnButtonClose()
    {
        KitServices.Sounds.PlayButtonSound();
        Close(true);
    }

    /// <summary>Slides the page out to the right and hides it; <paramref name="dropBackEntry"/> when the Back key did not take its entry already.</summary>
    public void Close(bool dropBackEntry)
    {
        // A second Close during the slide out neither removes the Back entry again nor restarts
        // the slide.
        if (!m_open) return;
        m_open = false;
        if (dropBackEntry && m_backAction != null && GameManager.HasInstance) GameManager.Instance.RemoveButtonBackAction(m_backAction);
        var rt = (RectTransform)transform;
        rt.KillTweens();
        // The flag is checked again when the slide ends, so a page reopened meanwhile stays
        // active, and a destroyed one is left alone.
        rt.TweenAnchorPosX(UIMenuHomeController.SLIDE_OFFSET, Style.SlideSeconds).SetEase(Ease.OutQuad)
            .OnComplete(() => { if (!m_open && !IsDestroyed) gameObject.SetActive(false); });
    }
}
