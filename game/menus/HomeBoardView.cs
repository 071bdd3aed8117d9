/*
 * Builds the home board in one pass, makes the leaderboard cell, and keeps the level card current.
 * Build first wires the controller, theme service, effects layer and settings factory, since the
 * cards take their click handlers from the controller. It then stacks the bands from top to bottom
 * with a running offset that ends up as the height of the scroll content. The parts are gathered
 * in a Refs that is published through Last once everything stands. From then on UIHomeLevelCard
 * redraws itself from the profile on level and experience events. BuildLeaderboardCell shares no
 * state with Build and can be called on its own.
 */
using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The home board's look, drawn in code: a greeting with the settings gear, the player's level card (it opens
/// the level popup), the song-import card, the wheel and theme cards, the two event cards, the puzzles card, and the sign-in card;
/// every card is a gradient with its icon. Also the leaderboard cell of the home list.
/// </summary>
public static class HomeBoardView
{
    /// <summary>
    /// Free space at the left and right of the cards. On the 1080 wide layout it leaves 1080 - 2 *
    /// 40 = 1000 for a full-width card.
    /// </summary>
    public const float MARGIN = 40f;
    /// <summary>
    /// Space below each band and between two cards in a row; each step of the running offset in
    /// Build adds it once.
    /// </summary>
    public const float GAP = 24f;
    public const float TILE_HEIGHT = 250f;

    /// <summary>The parts the last build made (for tests and screenshots).</summary>
    public sealed class Refs
    {
        public UIBoardHomeController Board = null!;
        /// <summary>
        /// Keyed by "Settings", "Level", "Wheel" and "SignIn", plus the name given to each Card
        /// call. "Wheel" is present only when the wheel widget carries an Image, so look that key
        /// up with care.
        /// </summary>
        public readonly Dictionary<string, Button> Buttons = new();
        public UIHomeLevelCard LevelCard = null!;
        public UIWheelOfFortuneHome Wheel = null!;
        public ThemesManager Themes = null!;
        /// <summary>
        /// Stays null when the view has no Canvas above it, because the effects layer is then not
        /// made.
        /// </summary>
        public ParticleController? Particles;
        public RectTransform Content = null!;
        public ScrollRect Scroll = null!;
    }

    /// <summary>
    /// Null before the first build and again after a runtime reset. A later build replaces it, so
    /// it describes one board at a time.
    /// </summary>
    public static Refs? Last { get; private set; }

    /// <summary>
    /// A static constructor runs once per process, before the first use of the class's static
    /// members, so the reset handler is subscribed a single time however often Build runs.
    /// </summary>
    static HomeBoardView()
    {
        // Without this the static property would keep the previous run's board and its objects
        // reachable after a reset.
        Runtime.Resetting += () => Last = null;
    }

    /// <summary>Fills the home board's tab view for the scene's home controller.</summary>
    public static void Build(RectTransform view, UIMenuHomeController home)
    {
        // Several builds for the same home controller still leave it with one quit entry.
        if (home.GetComponent<UIHomeQuitEntry>() == null) home.gameObject.AddComponent<UIHomeQuitEntry>();
        var refs = new Refs();
        var board = view.gameObject.AddComponent<UIBoardHomeController>();
        // The controller gets its collaborators by assignment here, not by a lookup, so each field
        // it needs from the scene has to be set in this method.
        board.m_homeController = home;
        refs.Board = board;
        // the home theme service and its effects behind the menus
        var themes = ThemesManager.Create();
        board.m_themesManager = themes;
        var canvas = view.GetComponentInParent<Canvas>();
        if (canvas != null)
        {
            // The layer hangs on the canvas and not on the view, so the effects span the whole
            // screen instead of scrolling or being cut with the board.
            var layer = MenuKit.Stretched(canvas.transform, "ThemeEffects");
            var column = view.parent?.parent;
            // Siblings draw in index order. Taking over the column's index pushes the column one
            // place later, so the effects are drawn behind it. The index means something only
            // among children of the same parent, hence the check that the column sits directly
            // under the canvas; otherwise the layer stays where it was created.
            if (column != null && column.parent == canvas.transform) layer.SetSiblingIndex(column.GetSiblingIndex());
            var particles = layer.gameObject.AddComponent<ParticleController>();
            particles.m_homeController = home;
            refs.Particles = particles;
        }
        refs.Themes = themes;
        // Only a factory is stored: the settings page is created when the controller calls it, and
        // the view's ancestors are looked up at that moment. The canvas is the one found during
        // the build.
        board.m_createSettings = () =>
        {
            // the page covers the whole column (top bar and tab bar too)
            var page = view.parent?.parent as RectTransform ?? view;
            // With no RectTransform two levels up, the page falls back to covering the view alone;
            // with no canvas the top inset is 0.
            return SettingsView.Create(page, canvas != null ? canvas.topSafeAreaInset : 0f);
        };

        var scroll = UIFactory.CreateScrollView(view, "Scroll", new Vector2(1080, 1000));
        ((RectTransform)scroll.transform).Stretch();
        scroll.scrollSensitivity = 146f;
        var content = scroll.content!;
        refs.Scroll = scroll;
        refs.Content = content;
        // 1000 units: the 1080 wide layout less a margin on both sides. The wheel and puzzles
        // cards use it whole, the paired cards share it.
        float width = 1080 - 2 * MARGIN;

        // ----- greeting and the gear -----
        var kicker = MenuKit.Label(content, "Kicker", "", Style.FontTiny, Style.TitleFont, Style.Magenta, new Vector2(0, 1),
            new Vector2(700, 40), new Vector2(MARGIN + 10, -40));
        // With the pivot at the middle of the left edge, the anchored position names where the box
        // begins, so its x stays put whatever the width. The other left-aligned labels here follow
        // the same rule.
        kicker.rectTransform.pivot = new Vector2(0, 0.5f);
        // The label is created empty; its text comes from this binding of a term and an English
        // text. A label left unbound would stay blank.
        MenuTexts.Bind(kicker, "HOME_BOARD_KICKER", "WELCOME BACK");
        var title = MenuKit.Label(content, "Title", "", Style.FontTitle, Style.TitleFont, Style.TextPrimary, new Vector2(0, 1),
            new Vector2(760, 80), new Vector2(MARGIN + 8, -92));
        title.rectTransform.pivot = new Vector2(0, 0.5f);
        MenuTexts.Bind(title, "HOME_BOARD_TITLE", "Let's play!");
        var gear = MenuKit.IconButton(content, "Settings", Icons.Gear(), Style.TextPrimary, new Vector2(1, 1), 104f,
            new Vector2(-(MARGIN + 52), -80), board.OnButtonSettings, 0.5f, Style.SecondaryButton);
        ((RectTransform)gear.transform).pivot = new Vector2(0.5f, 0.5f);
        refs.Buttons["Settings"] = gear;
        // Distance from the top of the content to the next band, counted downwards and negated
        // when used as a position. Each band must add its own height plus GAP, or everything below
        // it overlaps. The level card starts at 150, the wheel at 150 + 210 + 24 = 384.
        float y = 150;

        // ----- the level card -----
        var level = MenuKit.TopBand(content, "LevelCard", 210, y, MARGIN, MARGIN);
        y += 210 + GAP;
        var levelFill = MenuKit.Image(level, UIKit.GradientCard(Color.Hex("#4A1E9E").WithAlpha(0.96f), Color.Hex("#0E5AA8").WithAlpha(0.96f), (int)Style.RadiusPanel), Color.white, true);
        MenuKit.Image(MenuKit.Stretched(level, "Border"), MenuKit.RoundedOutline((int)Style.RadiusPanel, 3f), new Color(1, 1, 1, 0.12f));
        var card = level.gameObject.AddComponent<UIHomeLevelCard>();
        refs.LevelCard = card;
        // The pivot is central, so x is the 40 inset plus half of the 150 diameter. The badge
        // covers 40 to 190, clear of the texts and the track that start at 224.
        var badge = UIKit.Place(level, "Badge", new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(40 + 75, 0), new Vector2(0.5f, 0.5f));
        MenuKit.Image(badge, MenuKit.GradientRing(Style.Cyan, Style.Magenta, 256, 12f), Color.white);
        MenuKit.Image(badge.transform, "Disc", SpriteFactory.Circle(128), new Color(0.05f, 0.04f, 0.16f, 0.55f), new Vector2(0.5f, 0.5f), new Vector2(124, 124), Vector2.Zero);
        card.m_txtLevel = MenuKit.Label(badge.transform, "Level", "1", Style.FontTitle, Style.TitleFont, Style.TextPrimary, new Vector2(0.5f, 0.5f),
            new Vector2(140, 80), new Vector2(0, 2), TextAnchor.MiddleCenter);
        var levelTitle = MenuKit.Label(level.transform, "Title", "", Style.FontHeading, Style.TitleFont, Style.TextPrimary, new Vector2(0, 0.5f),
            new Vector2(560, 60), new Vector2(224, 40));
        levelTitle.rectTransform.pivot = new Vector2(0, 0.5f);
        MenuTexts.Bind(levelTitle, "LEVEL_TITLE", "Your level");
        var track = UIKit.Place(level, "Track", new Vector2(0, 0.5f), new Vector2(560, 22), new Vector2(224, -20), new Vector2(0, 0.5f));
        MenuKit.Image(track, SpriteFactory.RoundedRect(10), new Color(1, 1, 1, 0.16f));
        var fill = MenuKit.Image(MenuKit.Stretched(track, "Fill"), UIKit.GradientPill(Style.Cyan, MenuKit.PrimaryDeep, 22, UIKit.MenuPillSheen), Color.white);
        // fillAmount crops the sprite only on a Filled image; without this the bar would stay full
        // length whatever share Refresh writes.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        card.m_imgFill = fill;
        card.m_txtExp = MenuKit.Label(level.transform, "Exp", "", Style.FontSmall - 2, Style.TitleFont, Style.TextSecondary, new Vector2(0, 0.5f),
            new Vector2(560, 44), new Vector2(224, -64));
        card.m_txtExp.rectTransform.pivot = new Vector2(0, 0.5f);
        MenuKit.Image(level.transform, "Chevron", MenuIcons.Chevron(), Style.TextSecondary, new Vector2(1, 0.5f), new Vector2(48, 48), new Vector2(-48, 0)).preserveAspect = true;
        refs.Buttons["Level"] = MenuKit.MakeButton(level, levelFill, board.OnButtonLevel);

        // ----- the wheel of fortune: its home widget, the card itself opening the wheel -----
        var wheel = UIWheelOfFortuneHome.Create(content, new Vector2(width, 230));
        var wheelRt = (RectTransform)wheel.transform;
        // Anchored at the top centre, unlike the cards placed from the left. The width of 1000
        // centred in 1080 still leaves 40 at each side, in line with them.
        wheelRt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(width, 230), new Vector2(0, -y));
        if (wheel.GetComponent<Image>() is { } wheelBack)
        {
            wheelBack.sprite = UIKit.GradientCard(Color.Hex("#3A1F78").WithAlpha(0.96f), Color.Hex("#7A2A86").WithAlpha(0.96f), (int)Style.RadiusPanel);
            wheelBack.color = Color.white;
            // Moved to the first place among the siblings because the widget has already made its
            // own children; as the last one the outline would be drawn over them.
            MenuKit.Image(MenuKit.Stretched(wheelRt, "Border"), MenuKit.RoundedOutline((int)Style.RadiusPanel, 3f), Style.Gold.WithAlpha(0.35f)).rectTransform.SetAsFirstSibling();
            refs.Buttons["Wheel"] = MenuKit.MakeButton(wheelRt, wheelBack, board.OnButtonWheelForturn);
        }
        // Either button may be missing from the widget, so each is resized only when present.
        foreach (var spin in new[] { wheel.btnFree, wheel.btnViewAds })
            if (spin != null) ((RectTransform)spin.transform).sizeDelta = new Vector2(400, Style.ButtonHeightSmall);
        // the widget's spin opens the wheel through this board
        wheel.OpenWheel = board.OpenWheelFortune;
        refs.Wheel = wheel;
        y += 230 + GAP;

        // ----- the song import and the themes -----
        float half = (width - GAP) / 2f;
        // Two cards share the row: half is (1000 - 24) / 2 = 488, so this one spans 40 to 528 and
        // its neighbour 552 to 1040. The offset y moves on only after both are placed.
        Card(content, "Upload", MARGIN, y, half, TILE_HEIGHT, Color.Hex("#1FB6D9"), Color.Hex("#2D4BD6"), MenuIcons.CloudUpload(),
            "UPLOAD_SONG", "Import a song", "UPLOAD_SONG_HINT", "Play your own music as tiles", board.OnButtonUploadSong, refs);
        Card(content, "Themes", MARGIN + half + GAP, y, half, TILE_HEIGHT, Color.Hex("#7B3FE4"), Color.Hex("#34B4FF"), MenuIcons.Palette(),
            "THEMES", "Themes", "THEMES_HINT", "Dress up your menus", board.OnButtonChangeThemes, refs);
        y += TILE_HEIGHT + GAP;

        // ----- events -----
        var events = MenuKit.Label(content, "EventsTitle", "", Style.FontHeading, Style.TitleFont, Style.TextPrimary, new Vector2(0, 1),
            new Vector2(900, 64), new Vector2(MARGIN + 10, -(y + 40)));
        events.rectTransform.pivot = new Vector2(0, 0.5f);
        MenuTexts.Bind(events, "EVENTS", "Events");
        // Room for the heading: its 64 high box is centred 40 below y and so ends at 72, which
        // leaves 18 before the cards.
        y += 90;
        Card(content, "Christmas", MARGIN, y, half, TILE_HEIGHT, Color.Hex("#E0306B"), Color.Hex("#2BA36B"), MenuIcons.Snowflake(),
            "EVENT_CHRISTMAS", "Christmas", "EVENT_CHRISTMAS_HINT", "Run through the snow", board.OnButtonEventChristmas, refs);
        Card(content, "Summer", MARGIN + half + GAP, y, half, TILE_HEIGHT, Color.Hex("#FF8A4C"), Color.Hex("#F25F9C"), MenuIcons.Sun(),
            "EVENT_SUMMER", "Summer", "EVENT_SUMMER_HINT", "Hot tracks in the sun", board.OnButtonEventSummer, refs);
        y += TILE_HEIGHT + GAP;
        Card(content, "Puzzles", MARGIN, y, width, TILE_HEIGHT, Color.Hex("#2BB3A0"), Color.Hex("#7B3FE4"), PuzzleArt.PuzzlePieceIcon(),
            "PUZZLES", "Puzzles", "PUZZLES_HINT", "A new brain teaser every day", board.OnButtonPuzzles, refs);
        y += TILE_HEIGHT + GAP;

        // ----- sign-in -----
        var signIn = MenuKit.TopBand(content, "SignIn", 180, y, MARGIN, MARGIN);
        y += 180 + GAP;
        signIn.gameObject.AddComponent<CanvasGroup>();
        MenuKit.Image(signIn, UIKit.GradientCard(new Color(1, 1, 1, 0.10f), new Color(1, 1, 1, 0.05f), (int)Style.RadiusSongCell), Color.white, true);
        MenuKit.Image(MenuKit.Stretched(signIn, "Outline"), MenuKit.RoundedOutline((int)Style.RadiusSongCell, 2f), new Color(1, 1, 1, 0.08f));
        var trophy = UIKit.Place(signIn, "Badge", new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(36 + 50, 0), new Vector2(0.5f, 0.5f));
        MenuKit.Image(trophy, SpriteFactory.Circle(128), Style.Gold.WithAlpha(0.18f));
        MenuKit.Image(trophy.transform, "Icon", Icons.Trophy(), Style.Gold, new Vector2(0.5f, 0.5f), new Vector2(58, 58), Vector2.Zero).preserveAspect = true;
        var signTitle = MenuKit.Label(signIn.transform, "Title", "", Style.FontBody, Style.TitleFont, Style.TextPrimary, new Vector2(0, 0.5f),
            new Vector2(500, 52), new Vector2(160, 26));
        signTitle.rectTransform.pivot = new Vector2(0, 0.5f);
        MenuTexts.Bind(signTitle, "SIGN_IN_TITLE", "Play with friends");
        var signHint = MenuKit.Label(signIn.transform, "Hint", "", Style.FontSmall - 4, Style.BodyFont, Style.TextSecondary, new Vector2(0, 0.5f),
            new Vector2(500, 44), new Vector2(160, -26));
        signHint.rectTransform.pivot = new Vector2(0, 0.5f);
        MenuTexts.Bind(signHint, "SIGN_IN_HINT", "Keep your progress, climb the ranks");
        // Added before the pill, which takes this component's method as its click handler.
        var facebook = signIn.gameObject.AddComponent<UIHomeFacebook>();
        var pill = MenuKit.Pill(signIn, "Login", "", new Vector2(1, 0.5f), new Vector2(230, Style.ButtonHeightSmall), new Vector2(-32, 0), true, facebook.OnButtonLogin);
        ((RectTransform)pill.transform).pivot = new Vector2(1, 0.5f);
        // The pill is made with an empty caption and its text is found by the child name "Label".
        // If that child is renamed the lookup is skipped without an error and the pill stays
        // blank.
        if (pill.transform.Find("Label")?.gameObject.GetComponent<Text>() is { } pillLabel) MenuTexts.Bind(pillLabel, "SIGN_IN", "Sign in");
        refs.Buttons["SignIn"] = pill;

        // Sets the scroll range; the width is kept. With the present bands y ends at 1754, giving
        // a height of 1778. As y already includes the last GAP, 48 units stay free under the
        // sign-in card.
        content.sizeDelta = new Vector2(content.sizeDelta.X, y + 24);
        // Published last, so a build that throws midway leaves the earlier value and readers do
        // not meet a half-filled set.
        Last = refs;
    }

    /// <summary>A gradient card with a big icon, a title and a line under it; the whole card is the button.</summary>
    private static RectTransform Card(RectTransform content, string name, float x, float y, float width, float height, Color left, Color right, Sprite icon,
        string titleTerm, string title, string hintTerm, string hint, Action onClick, Refs refs)
    {
        // Anchor and pivot are both the top left corner, so x and y name the card's own corner,
        // with y counted down from the top of the content.
        var rt = UIKit.Place(content, name, new Vector2(0, 1), new Vector2(width, height), new Vector2(x, -y), new Vector2(0, 1));
        var fill = MenuKit.Image(rt, UIKit.GradientCard(left, right, (int)Style.RadiusSongCell), Color.white, true);
        MenuKit.Image(MenuKit.Stretched(rt, "Sheen"), UIKit.GradientCard(new Color(1, 1, 1, 0.12f), new Color(1, 1, 1, 0f), (int)Style.RadiusSongCell), Color.white);
        // Anchored to the top right corner. For a height of 250 the glow is 325 wide with its
        // centre 87.5 in from the corner, so it reaches 75 past the card's top and right edges.
        var glow = MenuKit.Image(rt.transform, "Glow", SpriteFactory.Glow(128, 1.5f), new Color(1, 1, 1, 0.18f), new Vector2(1, 1), new Vector2(height * 1.3f, height * 1.3f),
            new Vector2(-height * 0.35f, -height * 0.35f));
        glow.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        // Scales with the card: a height of 250 gives 155. Adding half of that to the insets keeps
        // the icon's edges 28 from the right and 24 from the top at whatever size.
        float iconSize = height * 0.62f;
        var iconImg = MenuKit.Image(rt.transform, "Icon", icon, new Color(1, 1, 1, 0.92f), new Vector2(1, 1), new Vector2(iconSize, iconSize),
            new Vector2(-(28 + iconSize / 2f), -(24 + iconSize / 2f)));
        iconImg.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        iconImg.preserveAspect = true;
        // Leaves 32 free on both sides, which matches the x of the two labels: 424 on a card 488
        // wide.
        float textWidth = width - 64;
        var t = MenuKit.Label(rt.transform, "Title", "", Style.FontHeading, Style.TitleFont, Style.TextPrimary, new Vector2(0, 0),
            new Vector2(textWidth, 60), new Vector2(32, 84));
        t.rectTransform.pivot = new Vector2(0, 0.5f);
        MenuTexts.Bind(t, titleTerm, title);
        var h = MenuKit.Label(rt.transform, "Hint", "", Style.FontSmall - 4, Style.BodyFont, new Color(1, 1, 1, 0.85f), new Vector2(0, 0),
            new Vector2(textWidth, 44), new Vector2(32, 38));
        h.rectTransform.pivot = new Vector2(0, 0.5f);
        MenuTexts.Bind(h, hintTerm, hint);
        // The object's name doubles as the key, so names must differ between cards: a repeated one
        // would replace the earlier button in the dictionary.
        refs.Buttons[name] = MenuKit.MakeButton(rt, fill, onClick);
        return rt;
    }

    // ----- the leaderboard cell -----

    /// <summary>The leaderboard cell of the home list: a trophy card with the sign-in and leaderboard buttons in one place.</summary>
    public static UIHomeLeaderboard BuildLeaderboardCell()
    {
        var go = new GameObject("UIHomeLeaderboard", new RectTransform());
        var root = (RectTransform)go.transform;
        // The anchors span the parent's top edge, so a width of 0 means the full width of the
        // parent. The height is the shared song cell size.
        root.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, SongCellViews.UI_SONG_SIZE), Vector2.Zero);
        var cell = go.AddComponent<UIHomeLeaderboard>();
        var card = MenuKit.Stretched(root, "Card", 30, 14, 30, 14);
        MenuKit.Image(card, UIKit.GradientCard(Color.Hex("#5A2A8C").WithAlpha(0.95f), Color.Hex("#1E3C8C").WithAlpha(0.95f), (int)Style.RadiusSongCell), Color.white);
        MenuKit.Image(MenuKit.Stretched(card, "Border"), MenuKit.RoundedOutline((int)Style.RadiusSongCell, 2.5f), Style.Gold.WithAlpha(0.25f));
        var badge = UIKit.Place(card, "Badge", new Vector2(0, 0.5f), new Vector2(180, 180), new Vector2(40 + 90, 0), new Vector2(0.5f, 0.5f));
        MenuKit.Image(badge.transform, "Glow", SpriteFactory.Glow(128, 1.4f), Style.Gold.WithAlpha(0.35f), new Vector2(0.5f, 0.5f), new Vector2(260, 260), Vector2.Zero);
        MenuKit.Image(badge, SpriteFactory.Circle(128), new Color(0.05f, 0.04f, 0.16f, 0.45f));
        MenuKit.Image(badge.transform, "Icon", Icons.Trophy(), Style.Gold, new Vector2(0.5f, 0.5f), new Vector2(110, 110), Vector2.Zero).preserveAspect = true;
        var title = MenuKit.Label(card.transform, "Title", "", Style.FontHeading - 4, Style.TitleFont, Style.TextPrimary, new Vector2(0, 0.5f),
            new Vector2(520, 60), new Vector2(250, 48));
        title.rectTransform.pivot = new Vector2(0, 0.5f);
        MenuTexts.Bind(title, "LEADERBOARD", "Leaderboard");
        cell.m_txtHint = MenuKit.Label(card.transform, "Hint", "", Style.FontSmall - 2, Style.BodyFont, Style.TextSecondary, new Vector2(0, 0.5f),
            new Vector2(480, 44), new Vector2(250, 0));
        cell.m_txtHint.rectTransform.pivot = new Vector2(0, 0.5f);
        var size = new Vector2(230, 88);
        // This pill and the ranking pill have the same place, size and handler, so only one of
        // them may be active at a time.
        cell.m_btnLogin = MenuKit.Pill(card, "Login", "", new Vector2(1, 0.5f), size, new Vector2(-30, -50), true, cell.OnButtonClick);
        cell.m_btnRanking = MenuKit.Pill(card, "Ranking", "", new Vector2(1, 0.5f), size, new Vector2(-30, -50), true, cell.OnButtonClick);
        foreach (var (button, term, english) in new[] { (cell.m_btnLogin, "SIGN_IN", "Sign in"), (cell.m_btnRanking, "RANKING", "Ranking") })
        {
            ((RectTransform)button.transform).pivot = new Vector2(1, 0.5f);
            if (button.transform.Find("Label")?.gameObject.GetComponent<Text>() is { } label) MenuTexts.Bind(label, term, english);
        }
        // The cell starts out with the sign-in pill showing and the ranking pill hidden beneath
        // the same spot.
        cell.m_btnRanking.gameObject.SetActive(false);
        return cell;
    }
}

/// <summary>The level card of the home board: the level, its share of experience and "exp/needed", following every change.</summary>
public sealed class UIHomeLevelCard : Behaviour
{
    /// <summary>
    /// These three are assigned by Build after the component is added. Refresh checks each for
    /// null, so a refresh that comes earlier skips what is not there yet.
    /// </summary>
    public Text? m_txtLevel;
    public Image? m_imgFill;
    public Text? m_txtExp;

    /// <summary>
    /// True while both handlers are registered. It keeps repeated enables from registering twice,
    /// and a disable from removing what was not added.
    /// </summary>
    private bool m_listening;

    protected override void OnEnable()
    {
        if (!m_listening)
        {
            m_listening = true;
            this.RegisterListener(EventID.LevelChanged, Refresh);
            this.RegisterListener(EventID.ExpChanged, Refresh);
        }
        // Runs on each enable, even when already listening, because changes made while the card
        // was disabled raised no refresh here.
        Refresh(null);
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.LevelChanged, Refresh);
        this.RemoveListener(EventID.ExpChanged, Refresh);
    }

    /// <summary>
    /// Serves both events. The sender is ignored and everything is read afresh from the profile, so
    /// the order in which the two events arrive does not matter and null is a valid argument.
    /// </summary>
    public void Refresh(object? sender)
    {
        int level = GameServices.Profile.Level();
        int exp = GameServices.Profile.Exp();
        // Asked for the level read just above, so the bar and the text compare experience with the
        // requirement of the level on display.
        int need = GameServices.Profile.ExpToNextLevel(level);
        if (m_txtLevel != null) m_txtLevel.text = level.ToString(CultureInfo.InvariantCulture);
        if (m_imgFill != null) m_imgFill.fillAmount = UIPopUpLevel.Progress(exp, need);
        // The invariant culture fixes the grouping sign on every device: 1250 of 3000 reads "1,250
        // / 3,000 XP".
        if (m_txtExp != null)
            m_txtExp.text = exp.ToString("N0", CultureInfo.InvariantCulture) + " / " + need.ToString("N0", CultureInfo.InvariantCulture) + " XP";
    }
}
