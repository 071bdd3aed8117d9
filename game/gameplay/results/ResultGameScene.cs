/*
 * Builds the result scene entirely from code and hands its widgets to a GameResultController.
 * Create makes the camera, texture store and canvas, then adds the screen's layers back to front:
 * backdrop, scrolling board, bottom fade, buttons and top bar. BuildHeader and BuildButtons fill
 * the controller's fields as they go, and BuildEffect and RewardChip assemble the header's
 * repeated pieces. The controller's object stays inactive throughout and is switched on as the
 * last step, so it wakes with its references in place. SpinSlowly turns the disc, and ResultTerms
 * holds the keys for the localised labels.
 */
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>What a built result scene is made of (for tests and tools).</summary>
public sealed class ResultGameSceneParts
{
    /// <summary>
    /// Create assigns these fields before it returns. The null! initialisers only quiet the
    /// nullable check, so an instance made any other way holds nulls.
    /// </summary>
    public Camera Camera = null!;
    public Canvas Canvas = null!;
    public GameResultController Controller = null!;
    public TextureStoreController Discs = null!;
    public UIPopUpManager PopUps = null!;
}

/// <summary>
/// Builds the result scene "ResultGame" (build index 3), drawn in code: the night backdrop, the top bar, a
/// board whose content holds the header (the song's disc and name, the three stars or crowns, the score, the
/// best-score line and the rewards) above the offered songs, and the Home, main and second buttons over a
/// fade at the bottom. Register <see cref="Build"/> as the builder of scene 3.
/// </summary>
public static class ResultGameScene
{
    /// <summary>
    /// Also the starting height of the scroll content. Only the "UpNext" label is placed from it,
    /// at y = -1050 + 34 = -1016; the other header offsets are fixed numbers and do not move when
    /// this changes.
    /// </summary>
    public const float HEADER_HEIGHT = 1050f;
    /// <summary>
    /// Height of the button centres above the bottom edge of the screen.
    /// </summary>
    public const float BUTTON_ROW_Y = 150f;
    /// <summary>
    /// Used both for the fade's height and for the controller's bottom padding, so the space under
    /// the last song keeps matching the band that covers it.
    /// </summary>
    public const float BOTTOM_FADE_HEIGHT = 340f;
    public const float STAR_SIZE = 176f, STAR_SIZE_MIDDLE = 204f;
    /// <summary>
    /// Distance between slot centres. The gap between the middle shape and a side one is 230 -
    /// 204/2 - 176/2 = 40, so larger sizes need a larger spacing.
    /// </summary>
    public const float STAR_SPACING = 230f;
    /// <summary>An unlit star or crown: a cool pale shape at a quarter.</summary>
    public static readonly Color UnlitColor = new(0.62f, 0.66f, 0.95f, 0.26f);

    /// <summary>The scene builder.</summary>
    public static void Build(Scene scene) => Create();

    /// <summary>
    /// Does the work of Build but returns the parts for callers that need to reach them. It does
    /// not look for an earlier result scene: a second call builds a second set of objects.
    /// </summary>
    public static ResultGameSceneParts Create()
    {
        var parts = new ResultGameSceneParts();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        parts.Camera = camGo.AddComponent<Camera>();
        parts.Camera.backgroundColor = Style.BackgroundBottom;

        parts.Discs = new GameObject("TextureStore").AddComponent<TextureStoreController>();

        var canvas = UIFactory.CreateCanvas("ResultCanvas");
        parts.Canvas = canvas;
        var root = canvas.rectTransform;
        // Drawn first so that everything added to the root later lies over it.
        ResultLook.Backdrop(root);

        var controllerGo = new GameObject("GameResultController");
        // Switched off before the component is added, so the controller's start-up callbacks wait
        // until its fields are filled.
        controllerGo.SetActive(false);
        var c = controllerGo.AddComponent<GameResultController>();
        parts.Controller = c;
        c.m_textureDisk = parts.Discs;

        // ----- the board: header and offered songs -----
        var board = UIFactory.CreateScrollView(root, "Board", new Vector2(1080, 1920));
        var boardRect = (RectTransform)board.transform;
        // Replaces the 1080 by 1920 size given above, so the board follows the real canvas size.
        boardRect.Stretch();
        c.m_boardScrollView = boardRect;
        var content = board.content!;
        // Tall enough for the header alone, since no song rows exist yet.
        content.sizeDelta = new Vector2(0, HEADER_HEIGHT);
        c.m_content = content;
        c.m_headerHeight = HEADER_HEIGHT;
        c.m_bottomPadding = BOTTOM_FADE_HEIGHT;
        BuildHeader(content, c);

        // ----- the buttons over a fade at the bottom -----
        var fade = UIFactory.CreateImage(root, "BottomFade", Color.white, null,
            SpriteFactory.VerticalGradient(Style.BackgroundBottom.WithAlpha(0f), Style.BackgroundBottom.WithAlpha(0.96f)));
        // Anchored along the whole bottom edge with the pivot on it: a width delta of 0 keeps the
        // full width, and the band rises 340 units from the edge.
        fade.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, BOTTOM_FADE_HEIGHT), Vector2.Zero);
        // The band of the buttons takes the taps that fall between them, so a tap beside a button never
        // reaches the song cell scrolled under it; the board's bottom padding lets every cell scroll clear of it.
        fade.raycastTarget = true;
        // Must come after the fade, which takes taps: built earlier, the buttons would lie under
        // it and lose theirs.
        BuildButtons(root, c);

        // ----- the top bar over everything of the screen -----
        float topInset = canvas.topSafeAreaInset;
        // The controller and the bar's slot get the same inset, so both measure from the same safe
        // top edge.
        c.m_topInset = topInset;
        var barSlot = UIFactory.CreateStretched(root, "TopBarSlot", 0, 0, 0, topInset);
        // The returned object is the TopBarRewardDisplay added to the bar, which keeps the old
        // level and coins on show while the reward icons fly.
        c.m_userDisplay = ResultHomeViews.CreateTopBar(barSlot);

        // Created before the controller wakes, so a popup requested from its first callbacks has a
        // manager to go to.
        parts.PopUps = UIPopUpManager.Create();

        // Any new controller field has to be assigned above this line, or the controller starts
        // without it.
        controllerGo.SetActive(true);
        return parts;
    }

    /// <summary>
    /// Offsets are measured from the top centre of the content, so y grows more negative downwards.
    /// As children of the content, these pieces scroll away together with the songs.
    /// </summary>
    private static void BuildHeader(RectTransform content, GameResultController c)
    {
        var top = new Vector2(0.5f, 1f);

        // The song's disc in a soft cyan halo, turning slowly.
        const float disc = 270f;
        // The centre sits at -70 - 135 = -205, which leaves 70 units above the disc and puts its
        // lower edge at -340.
        var discRoot = UIKit.Place(content, "Disc", top, new Vector2(disc, disc), new Vector2(0, -70 - disc / 2), ResultLook.Center);
        ResultLook.Image(discRoot, "Halo", SpriteFactory.Glow(256, 1.5f), Style.Cyan.WithAlpha(0.32f), new Vector2(disc * 1.7f, disc * 1.7f), Vector2.Zero);
        // At 270 + 26 = 296 units wide, the ring shows 13 units beyond the disc on each side.
        ResultLook.Image(discRoot, "Ring", SpriteFactory.Ring(256, 6f), Color.white.WithAlpha(0.16f), new Vector2(disc + 26, disc + 26), Vector2.Zero);
        c.m_imgDisc = ResultLook.Image(discRoot, "Picture", DiscPictures.Default(), Color.white, new Vector2(disc, disc), Vector2.Zero);
        c.m_imgDisc.preserveAspect = true;
        // Only the picture turns; the halo and ring are its siblings and stay still.
        c.m_imgDisc.gameObject.AddComponent<SpinSlowly>();

        c.m_txtSongName = ResultLook.Label(content, "SongName", "", Style.FontTitle, Style.TextPrimary, new Vector2(940, 84), new Vector2(0, -418), bold: true, anchor: top);
        c.m_txtAuthor = ResultLook.Label(content, "Author", "", Style.FontSmall + 2, Style.TextSecondary, new Vector2(900, 48), new Vector2(0, -476), anchor: top);

        // Stars and crowns, the middle one larger and higher.
        c.m_starFX = BuildEffect(content, "StarFX", Icons.Star(256), shine: true);
        c.m_crownFX = BuildEffect(content, "CrownFX", Icons.Crown(256), shine: false);
        // Stars and crowns occupy the same place, so only one row should be active at a time. The
        // stars are the starting choice.
        c.m_crownFX.gameObject.SetActive(false);

        // Score, the best-score line and the song's ranking.
        c.m_txtScore = UIKit.Place(content, "Score", top, new Vector2(760, 150), new Vector2(0, -842), ResultLook.Center).gameObject.AddComponent<TabularText>();
        c.m_txtScore.fontSize = Style.FontScore;
        c.m_txtScore.color = Style.TextPrimary;
        c.m_txtScore.text = "0";
        var badge = ResultLook.Image(content, "NewBest", SpriteFactory.RoundedRect(38), Style.Magenta.WithAlpha(0.18f), new Vector2(470, 76), new Vector2(0, -950), top);
        // The outline is stretched to the badge, so it follows the badge if that is resized.
        ResultLook.Image(badge.transform, "Outline", UIKit.RoundedOutline(38, 3f), Style.Magenta.WithAlpha(0.7f), new Vector2(470, 76), Vector2.Zero).rectTransform.Stretch();
        badge.gameObject.SetActive(false);
        c.m_objNewBest = badge.gameObject;
        // Shares its position with the badge and is created after it, so the text reads on top of
        // the badge when that is shown and stands alone when it is hidden.
        c.m_txtBestScore = ResultLook.Label(content, "BestScore", "", Style.FontSmall + 4, Style.TextSecondary, new Vector2(800, 60), new Vector2(0, -950), anchor: top);
        var ranking = ResultLook.RoundIconButton(content, "Ranking", Icons.Trophy(), Style.SecondaryButton, Style.Gold, 104f, 0.52f);
        ((RectTransform)ranking.transform).Set(top, top, new Vector2(0.5f, 0.5f), new Vector2(104, 104), new Vector2(410, -842));
        c.m_btnLeaderboardSong = ranking;
        var online = ResultLook.RoundIconButton(content, "PlayOnline", Icons.Battle(), Style.SecondaryButton, Style.Cyan, 104f, 0.52f);
        ((RectTransform)online.transform).Set(top, top, new Vector2(0.5f, 0.5f), new Vector2(104, 104), new Vector2(-410, -842));
        c.m_btnPlayOnline = online;

        // The rewards of the game: experience at the left, coins at the right of the disc.
        c.m_transformExp = RewardChip(content, "ExpMarker", new Vector2(-395, -260), Icons.Star(), Style.Cyan, out c.m_txtExpAdded);
        // Mirrors the experience chip at x = -395. Each chip is 180 wide, so its inner edge lies
        // 305 from the centre, clear of the disc's ring at 148.
        c.m_transformCoin = RewardChip(content, "CoinMarker", new Vector2(395, -260), Icons.Coin(), Style.Gold, out c.m_txtCoinAdded);

        // The text is looked up once, here, and no reference to the label is kept.
        ResultLook.Label(content, "UpNext", ScriptLocalization.Get(ResultTerms.UP_NEXT), Style.FontHeading - 4, Style.TextPrimary, new Vector2(960, 60),
            new Vector2(-10, -HEADER_HEIGHT + 34), TextAnchor.MiddleLeft, bold: true, anchor: top);
    }

    /// <summary>A marker for a reward: a round glass chip with its icon and the amount under it.</summary>
    private static RectTransform RewardChip(RectTransform content, string name, Vector2 at, Sprite icon, Color accent, out Text amount)
    {
        var chip = UIKit.Place(content, name, new Vector2(0.5f, 1f), new Vector2(180, 180), at, ResultLook.Center);
        // The layers are added back to front. The circle, ring and icon share the offset of 22 and
        // must move together to stay concentric.
        ResultLook.Image(chip, "Glow", SpriteFactory.Glow(128, 1.4f), accent.WithAlpha(0.30f), new Vector2(220, 220), new Vector2(0, 10));
        ResultLook.Image(chip, "Disc", SpriteFactory.Circle(128), new Color(0.04f, 0.03f, 0.16f, 0.55f), new Vector2(118, 118), new Vector2(0, 22));
        ResultLook.Image(chip, "Ring", SpriteFactory.Ring(128, 5f), accent.WithAlpha(0.85f), new Vector2(118, 118), new Vector2(0, 22));
        ResultLook.Icon(chip, "Icon", icon, accent, 66f, new Vector2(0, 22));
        // The label's top edge is at -66 + 26 = -40, just under the circle's lower edge at 22 - 59
        // = -37.
        amount = ResultLook.Label(chip, "Amount", "+0", Style.FontBody, accent, new Vector2(180, 52), new Vector2(0, -66), bold: true);
        return chip;
    }

    /// <summary>
    /// Makes one row of three shapes, each slot having an unlit layer and a lit group above it. The
    /// same index in starGray and starFX refers to the same slot.
    /// </summary>
    private static FXEndGame BuildEffect(RectTransform content, string name, Sprite picture, bool shine)
    {
        var rt = UIKit.Place(content, name, new Vector2(0.5f, 1f), new Vector2(900, 300), new Vector2(0, -662), ResultLook.Center);
        var fx = rt.gameObject.AddComponent<FXEndGame>();
        fx.grayColor = UnlitColor;
        for (int i = 0; i < FXEndGame.COUNT; i++)
        {
            // The layout relies on three slots: (i - 1) * 230 gives x = -230, 0 and 230, and index
            // 1 is the larger, raised one. Another count would need a new centring formula.
            bool middle = i == 1;
            float size = middle ? STAR_SIZE_MIDDLE : STAR_SIZE;
            var at = new Vector2((i - 1) * STAR_SPACING, middle ? 14f : -10f);
            var slot = UIKit.Place(rt, "Slot" + i, new Vector2(0.5f, 0.5f), new Vector2(size, size), at, ResultLook.Center);
            // Starts fully transparent; the visible unlit tint is only handed over through
            // grayColor above.
            var gray = ResultLook.Icon(slot, "Gray", picture, new Color(1, 1, 1, 0), size, Vector2.Zero);
            fx.starGray[i] = gray;

            var lit = UIKit.Place(slot, "Lit", new Vector2(0.5f, 0.5f), new Vector2(size, size), Vector2.Zero, ResultLook.Center);
            var burst = lit.gameObject.AddComponent<StarLightBurst>();
            burst.glow = ResultLook.Image(lit, "Glow", SpriteFactory.Glow(256, 1.3f), Style.Gold.WithAlpha(0.5f), new Vector2(size * 2.1f, size * 2.1f), Vector2.Zero);
            // All eight start at the slot's centre; the distance set below gives the burst their
            // reach.
            var sparkles = new Image?[8];
            for (int s = 0; s < sparkles.Length; s++)
                sparkles[s] = ResultLook.Image(lit, "Sparkle" + s, SpriteFactory.Glow(32, 1.2f), Style.Lighten(Style.Gold, 0.4f), new Vector2(26, 26), Vector2.Zero);
            burst.sparkles = sparkles;
            // Scales with the shape: 204 * 0.95 = 193.8 for the middle one and 176 * 0.95 = 167.2
            // for the sides.
            burst.sparkleDistance = size * 0.95f;
            // Added before the face and 6 units lower, so it shows only as a darker lower edge.
            var shadow = ResultLook.Icon(lit, "Shade", picture, Color.Hex("#C98A1E"), size, new Vector2(0, -6));
            var face = ResultLook.Icon(lit, "Picture", picture, Style.Gold, size, Vector2.Zero);
            // A star keeps a lighter core; a crown's points would show through one.
            if (shine) ResultLook.Icon(face.transform, "Shine", picture, Color.white.WithAlpha(0.28f), size * 0.62f, new Vector2(-size * 0.06f, size * 0.08f));
            // The shade's parent is the lit group itself, so moving or scaling the picture carries
            // the glow, sparkles, shade and face together.
            burst.picture = (RectTransform)shadow.transform.parent!;
            // Hidden at first, which leaves only the unlit layer until the starFX entry is
            // activated.
            lit.gameObject.SetActive(false);
            fx.starFX[i] = lit.gameObject;
        }
        return fx;
    }

    /// <summary>
    /// Lays out three places along the bottom centre: Home spans x = -435 to -165, the main button
    /// -140 to 300, and the second button is centred on 395. Next and Replay share the main place,
    /// ReplaySmall and Favorite the second. This method hides none of them, so which one shows is
    /// decided through the controller's references.
    /// </summary>
    private static void BuildButtons(RectTransform root, GameResultController c)
    {
        var bottom = new Vector2(0.5f, 0f);
        float h = Style.ButtonHeight;

        var home = ResultLook.SecondaryPill(root, "Home", ScriptLocalization.Get(ResultTerms.HOME), new Vector2(270, h), Style.FontBody);
        ((RectTransform)home.transform).Set(bottom, bottom, new Vector2(0.5f, 0.5f), new Vector2(270, h), new Vector2(-300, BUTTON_ROW_Y));
        // Depends on the pill naming its text child "Label"; a renamed child would make this
        // lookup fail while the scene is built.
        var homeLabel = home.transform.Find("Label")!.GetComponent<Text>()!;
        // The larger left margin leaves room for the icon, whose centre lies 135 - 80 = 55 units
        // from the button's left edge.
        homeLabel.rectTransform.Stretch(70, 0, 18, 0);
        ResultLook.Icon(home.transform, "Icon", ResultLook.HomeIcon(), Color.white, 52f, new Vector2(-80, 0));
        c.m_btnHome = home;

        var mainSize = new Vector2(440, h);
        var mainAt = new Vector2(80, BUTTON_ROW_Y);
        var next = ResultLook.PrimaryPill(root, "Next", ScriptLocalization.Get(ResultTerms.NEXT), mainSize, Style.FontBody + 4);
        ((RectTransform)next.transform).Set(bottom, bottom, new Vector2(0.5f, 0.5f), mainSize, mainAt);
        // The marks stand first among the button's children: played for an advertisement, or owned.
        var adMark = ResultLook.Icon(next.transform, "AdsMark", ResultLook.VideoIcon(), Color.white, 58f, new Vector2(-mainSize.X / 2 + 70, 0));
        // Lies exactly where the advertisement mark does, 70 units from the left edge, so only one
        // of the two should be active.
        var ownedMark = ResultLook.Icon(next.transform, "OwnedMark", Icons.Play(), Color.white, 46f, new Vector2(-mainSize.X / 2 + 70, 0));
        // Index 0 has to be set before index 1. With children Label, ad, owned, the reverse order
        // would give ad, Label, owned and leave the label between the marks.
        adMark.transform.SetSiblingIndex(0);
        ownedMark.transform.SetSiblingIndex(1);
        next.transform.Find("Label")!.GetComponent<Text>()!.rectTransform.Stretch(60, 0, 10, 0);
        c.m_btnNextAds = next;
        c.m_objNextAdsMark = adMark.gameObject;
        c.m_objNextOwnedMark = ownedMark.gameObject;

        var replay = ResultLook.PrimaryPill(root, "Replay", ScriptLocalization.Get(ResultTerms.REPLAY), mainSize, Style.FontBody + 4);
        ((RectTransform)replay.transform).Set(bottom, bottom, new Vector2(0.5f, 0.5f), mainSize, mainAt);
        replay.transform.Find("Label")!.GetComponent<Text>()!.rectTransform.Stretch(60, 0, 10, 0);
        ResultLook.Icon(replay.transform, "Icon", ResultLook.ReplayIcon(), Color.white, 54f, new Vector2(-mainSize.X / 2 + 70, 0));
        c.m_btnReplay = replay;

        var secondAt = new Vector2(395, BUTTON_ROW_Y);
        var replaySmall = ResultLook.RoundIconButton(root, "ReplaySmall", ResultLook.ReplayIcon(), Style.SecondaryButton, Color.white, h, 0.48f);
        ((RectTransform)replaySmall.transform).Set(bottom, bottom, new Vector2(0.5f, 0.5f), new Vector2(h, h), secondAt);
        c.m_btnReplaySmall = replaySmall;

        var favorite = ResultLook.RoundIconButton(root, "Favorite", ResultLook.HeartOutlineIcon(), Style.SecondaryButton, Color.white, h, 0.5f);
        ((RectTransform)favorite.transform).Set(bottom, bottom, new Vector2(0.5f, 0.5f), new Vector2(h, h), secondAt);
        c.m_btnFavorite = favorite;
        // The controller gets the icon inside the button, so the heart can change without touching
        // the button's background.
        c.m_imgFavorite = favorite.transform.Find("Icon")!.GetComponent<Image>();
        // Runs parallel to the colour array below: index 0 is the white outline the button is
        // built with, index 1 the filled magenta heart. Keep both arrays in the same order.
        c.m_sprButtonFavorite = new Sprite?[] { ResultLook.HeartOutlineIcon(), Icons.Heart() };
        c.m_colorButtonFavorite = new[] { Color.white, Style.Magenta };
    }
}

/// <summary>Turns its object slowly about its centre (the result screen's disc).</summary>
public sealed class SpinSlowly : Behaviour
{
    /// <summary>
    /// One full turn takes 360 / 12 = 30 seconds; the sign sets the direction.
    /// </summary>
    public float degreesPerSecond = -12f;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: at 60 frames a
    /// second each step is 0.2 degrees.
    /// </summary>
    protected override void Update() => transform.localRotationZ += degreesPerSecond * Time.deltaTime;
}

/// <summary>The localisation terms of the result screen and the level-up popup.</summary>
public static class ResultTerms
{
    /// <summary>
    /// These are lookup keys, not display text: each must match its entry in the localisation data,
    /// so changing a value here means changing it there too.
    /// </summary>
    public const string NEXT = "RESULT_NEXT";
    public const string REPLAY = "RESULT_REPLAY";
    public const string HOME = "RESULT_HOME";
    public const string UP_NEXT = "RESULT_UP_NEXT";
    public const string LEVEL_UP = "LEVEL_UP";
    public const string LEVEL_UP_SONGS = "LEVEL_UP_SONGS";
    public const string LEVEL_UP_RECEIVE = "LEVEL_UP_RECEIVE";
}
