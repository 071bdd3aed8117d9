/*
 * Draws and assembles the leaderboard screens without asset files. The two popup builders put a
 * frame, recycling lists, a loading sign, a sign-in card and the player's own row together, then
 * hand each part to the controller's fields, which the controllers work through from then on. Rows
 * for the lists and for the own-row slot come from the same row builders, so both look alike.
 * Sprites are painted pixel by pixel from distance formulas, kept in static fields after first use
 * and shared by the rows; round pictures are kept per texture.
 */
using System.Runtime.CompilerServices;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// How the boards look, drawn in code: the popups, the 192-high rows, the rank backgrounds (gold, silver
/// and bronze cards for the first three, a faint card for the rest), the medals, the default picture and
/// round cut-outs of players' pictures.
/// </summary>
public static class LeaderboardLook
{
    public const float PANEL_WIDTH = 1000f, PANEL_HEIGHT = 1680f;
    public const float ROW_WIDTH = 920f;
    /// <summary>
    /// Gap between the panel's bottom edge and the own row. The sign-in card uses it too, and the
    /// lists' bottom margin is worked out from it, so the three move together.
    /// </summary>
    private const float OWN_ROW_BOTTOM = 40f;
    private const float PICTURE_SIZE = 124f;
    private const float NAME_WIDTH = 236f;

    /// <summary>
    /// Indexed by place from 0, so it needs an entry for each place Medals() asks for (0 to 2). The
    /// face colours the lit top of the disc, the deep one its foot and rim.
    /// </summary>
    private static readonly (Color face, Color deep)[] s_metals =
    {
        (Style.Gold, Color.Hex("#E08A1E")),
        (Color.Hex("#E8EEF8"), Color.Hex("#8C9BB8")),
        (Color.Hex("#F3A872"), Color.Hex("#A3552C")),
    };

    /// <summary>
    /// Filled on first use and then handed out as the same list instances to every row built here;
    /// a change to a list's contents would show in all of them.
    /// </summary>
    private static List<Sprite>? s_backgrounds, s_medals;
    private static Sprite? s_defaultPicture;
    /// <summary>
    /// Keyed by the texture object itself and held weakly: an entry does not keep its texture
    /// alive, even though the sprite's paint function refers to that texture.
    /// </summary>
    private static readonly ConditionalWeakTable<Texture2D, Sprite> s_round = new();

    /// <summary>The row backgrounds of ranks 1, 2, 3 and the others.</summary>
    public static List<Sprite> RankBackgrounds() => s_backgrounds ??= new List<Sprite>
    {
        UIKit.GradientCard(Style.Gold.WithAlpha(0.34f), Color.Hex("#F7794A").WithAlpha(0.16f), (int)Style.RadiusSongCell),
        UIKit.GradientCard(Color.Hex("#E8EEF8").WithAlpha(0.26f), Color.Hex("#8C9BB8").WithAlpha(0.12f), (int)Style.RadiusSongCell),
        UIKit.GradientCard(Color.Hex("#F3A872").WithAlpha(0.28f), Color.Hex("#A3552C").WithAlpha(0.13f), (int)Style.RadiusSongCell),
        UIKit.GradientCard(new Color(1, 1, 1, 0.07f), new Color(1, 1, 1, 0.035f), (int)Style.RadiusSongCell),
    };

    /// <summary>The gold, silver and bronze medals: a metal disc on a ribbon, its rank on its face.</summary>
    public static List<Sprite> Medals() => s_medals ??= Enumerable.Range(0, 3).Select(Medal).ToList();

    /// <summary>
    /// Paints back to front: left ribbon strip, right strip, then the disc. The place counts from 0
    /// here, while ShowMedal counts from 1.
    /// </summary>
    private static Sprite Medal(int place)
    {
        var (face, deep) = s_metals[place];
        var ribbonA = place == 0 ? Style.Magenta : place == 1 ? Style.Cyan : Style.Green;
        // The darker shade goes to the left strip, which is painted first, so the right strip
        // reads as lying in front where the two cross.
        var ribbonB = Color.Lerp(ribbonA, Color.black, 0.3f);
        const int size = 160;
        return SpriteFactory.FromColors("leaderboard-medal:" + place, size, size, (px, py) =>
        {
            // Centred units, y up; the disc sits low, the ribbon rises behind it.
            float x = (px - size / 2f) / (size / 2f), y = (py - size / 2f) / (size / 2f);
            // One pixel in centred units: 160 pixels span 2 units, so 0.0125. Dividing a distance
            // by it gives pixels.
            float aa = 2f / size;
            var c = new Color(0, 0, 0, 0);
            // Both strips end at y = 0.05, well inside the disc, whose top is at -0.2 + 0.74 =
            // 0.54, so their cut ends are covered.
            float left = Sdf.Polygon(x, y, new Vector2(-0.52f, 1f), new Vector2(-0.16f, 1f), new Vector2(0.12f, 0.05f), new Vector2(-0.22f, 0.05f));
            float right = Sdf.Polygon(x, y, new Vector2(0.16f, 1f), new Vector2(0.52f, 1f), new Vector2(0.22f, 0.05f), new Vector2(-0.12f, 0.05f));
            // Distances are negative inside a shape. Cover is 1 from half a pixel inside, 0.5 on
            // the edge and 0 from half a pixel outside, which smooths the edge; the test before it
            // only skips pixels whose cover would be 0.
            if (left < aa) c = Blend(c, ribbonB, Mathf.Clamp01(0.5f - left / aa));
            if (right < aa) c = Blend(c, ribbonA, Mathf.Clamp01(0.5f - right / aa));
            float disc = Sdf.Circle(x, y, 0f, -0.2f, 0.74f);
            if (disc < aa)
            {
                // Shading runs down the disc: 0 at its top (y = 0.54) and about 0.99 at its foot
                // (y = -0.94, 1.48 / 1.5). Moving or resizing the disc means changing these
                // numbers too.
                float t = Mathf.Clamp01((0.54f - y) / 1.5f);
                var metal = Color.Lerp(Style.Lighten(face, 0.25f), deep, t);
                // 0 in the outer 0.08 units (6.4 pixels) of the disc and 1 further in, with a
                // one-pixel step between, so the edge keeps the plain deep colour as a rim.
                float rim = Mathf.Clamp01((-disc - 0.08f) / aa + 0.5f);
                var ring = Color.Lerp(deep, metal, rim);
                c = Blend(c, ring, Mathf.Clamp01(0.5f - disc / aa));
            }
            return c;
        });
    }

    /// <summary>
    /// Lays one colour over another with straight (not premultiplied) alpha. An opaque colour at
    /// cover 0.5 over a clear pixel gives alpha 0.5 and colour weight 0.5 / 0.5 = 1, so the clear
    /// pixel's black does not darken the edge. Over an opaque pixel at cover 0.25, alpha stays 1
    /// and the weight is 0.25.
    /// </summary>
    private static Color Blend(Color under, Color over, float cover)
    {
        float a = over.a * cover + under.a * (1 - over.a * cover);
        // Nothing is visible here, and the next step would divide by this zero.
        if (a <= 0f) return new Color(0, 0, 0, 0);
        // Both alphas are set to 1 so that only the colours mix; the real alpha is put back
        // afterwards.
        var rgb = Color.Lerp(under.WithAlpha(1), over.WithAlpha(1), over.a * cover / a);
        return rgb.WithAlpha(a);
    }

    /// <summary>The picture of a row whose player's own picture has not come: a faint disc with a figure.</summary>
    public static Sprite DefaultPicture() => s_defaultPicture ??= SpriteFactory.FromColors("leaderboard-default-picture", 128, 128, (px, py) =>
    {
        // Centred units again, 64 pixels to the unit, which is why the distances below are
        // multiplied by 64 to get one-pixel edges.
        float x = (px - 64f) / 64f, y = (py - 64f) / 64f;
        float disc = Mathf.Clamp01((1f - MathF.Sqrt(x * x + y * y)) * 64f + 0.5f);
        float head = Mathf.Clamp01((0.3f - MathF.Sqrt(x * x + (y - 0.18f) * (y - 0.18f))) * 64f + 0.5f);
        // The shoulders are an ellipse centred at y = -0.78 with half-axes 0.62 and 0.5, scaled
        // here to a unit circle. Its top is at -0.28, leaving a gap below the head, which ends at
        // 0.18 - 0.3 = -0.12.
        float sx = x / 0.62f, sy = (y + 0.78f) / 0.5f;
        // The factor is 32 and not 64 because one scaled unit is only 0.5 units high, that is 32
        // pixels.
        float body = Mathf.Clamp01((1f - MathF.Sqrt(sx * sx + sy * sy)) * 32f + 0.5f);
        // Taking the larger of the two covers joins head and shoulders into one figure, at most
        // 55% of the way to white.
        var c = Color.Lerp(Color.Hex("#3A3470"), new Color(1, 1, 1, 1), 0.55f * MathF.Max(head, body));
        // The disc becomes the alpha, which also trims the shoulders where the ellipse runs past
        // the bottom (down to y = -1.28).
        return c.WithAlpha(disc);
    });

    /// <summary>A player's picture cut out as a disc (made once per picture, on a painter thread: its first draw waits for it).</summary>
    public static Sprite RoundPicture(Texture2D tex) => s_round.GetValue(tex, t =>
        Sprite.Create(SpriteFactory.MakeLater(t.name + "-round", t.width, t.height, () => CutRound(t)), 100f));

    /// <summary>
    /// Keeps the texture's full size and clears what lies outside the largest centred circle. A 200
    /// by 100 picture gets radius 50, so only the columns from 50 to 149 can stay visible. The
    /// result goes into a new array.
    /// </summary>
    private static Color32[] CutRound(Texture2D t)
    {
        int w = t.width, h = t.height;
        float r = Math.Min(w, h) / 2f;
        var source = t.pixels;
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = source[y * w + x];
                // Measured from the pixel's centre, hence the half; without it the circle would
                // sit half a pixel off.
                float dx = x + 0.5f - w / 2f, dy = y + 0.5f - h / 2f;
                float cover = Mathf.Clamp01(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f);
                // Only alpha is scaled, so parts of the picture that were already see-through stay
                // so and colours keep their values.
                p.a = (byte)(p.a * cover);
                pixels[y * w + x] = p;
            }
        return pixels;
    }

    /// <summary>A tab button's look: the accent pill when chosen, clear otherwise.</summary>
    public static void StyleTab(Button? button, bool selected)
    {
        // A missing button is ignored, and so is a target graphic that is not an Image or a button
        // without a label: each part is styled only if it is there.
        if (button == null) return;
        if (button.targetGraphic is Image img)
        {
            img.sprite = selected ? UIKit.GradientPill(Style.Cyan, Style.Magenta, 96) : SpriteFactory.RoundedRect(47);
            img.type = ImageType.Sliced;
            // White leaves the gradient's own colours untinted. The unchosen tab keeps its image
            // and only turns it clear, so the button still has its target graphic.
            img.color = selected ? Color.white : new Color(1, 1, 1, 0f);
        }
        if (button.GetComponentInChildren<Text>() is { } label) label.color = selected ? Style.TextPrimary : Style.TextSecondary;
    }

    // ----- the popups -----

    private static (RectTransform panel, Text title) Frame(UIPopUp popup, string titleText)
    {
        // The part common to both popups. It also sets the popup's close button, and returns the
        // panel for the builder to fill.
        var root = (RectTransform)popup.transform;
        var panel = PopupKit.Panel(root, new Vector2(PANEL_WIDTH, PANEL_HEIGHT)).rectTransform;
        var title = MenuKit.Label(panel, "Title", titleText, Style.PopupTitle, Style.TitleFont, Style.TextPrimary, new Vector2(0.5f, 1), new Vector2(640, 96), new Vector2(40, -70), TextAnchor.MiddleCenter);
        MenuKit.Image(panel, "Trophy", Icons.Trophy(), Style.Gold, new Vector2(0.5f, 1), new Vector2(76, 76), new Vector2(-300, -70)).preserveAspect = true;
        popup.btnClosePopUp = PopupKit.CloseButton(panel);
        return (panel, title);
    }

    /// <summary>
    /// Top and bottom are margins from the parent's edges, not positions. The list stretches with
    /// its parent: margins 270 and 256 in a parent 1680 high leave 1154. The height of 100 given at
    /// creation is replaced by the stretch.
    /// </summary>
    private static RecyclingScrollList List(RectTransform panel, float top, float bottom)
    {
        var list = UIFactory.CreateRecyclingList(panel, "List", new Vector2(ROW_WIDTH, 100), null);
        ((RectTransform)list.transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(ROW_WIDTH, -(top + bottom)), new Vector2(0, -top));
        list.scrollRect.movementType = ScrollMovementType.Elastic;
        return list;
    }

    /// <summary>
    /// Returns the root of spinner and text together, so the controller that receives it can show
    /// or hide both as one; y is the offset from the parent's centre.
    /// </summary>
    private static GameObject LoadingSign(RectTransform panel, float y)
    {
        var rt = UIKit.Place(panel, "Loading", new Vector2(0.5f, 0.5f), new Vector2(600, 220), new Vector2(0, y));
        var ring = MenuKit.Image(rt, "Spinner", UIKit.SpinnerRing(112, 12), Style.Cyan, new Vector2(0.5f, 0.5f), new Vector2(112, 112), new Vector2(0, 40));
        ring.gameObject.AddComponent<Spin>().degreesPerSecond = -240f;
        MenuKit.Label(rt, "Label", ScriptLocalization.Get("LOADING"), Style.FontBody, Style.BodyFont, Style.TextSecondary, new Vector2(0.5f, 0.5f), new Vector2(600, 60), new Vector2(0, -60), TextAnchor.MiddleCenter);
        return rt.gameObject;
    }

    /// <summary>
    /// Takes the same place and size as the own-row slot, so the two cover each other when both are
    /// shown. This only builds the card; it does not hide either one.
    /// </summary>
    private static GameObject SignInButton(RectTransform panel, string hintTerm, Action onClick)
    {
        var rt = UIKit.Place(panel, "SignIn", new Vector2(0.5f, 0), new Vector2(ROW_WIDTH, 192), new Vector2(0, OWN_ROW_BOTTOM), new Vector2(0.5f, 0));
        MenuKit.Image(rt, UIKit.GradientCard(new Color(1, 1, 1, 0.07f), new Color(1, 1, 1, 0.035f), (int)Style.RadiusSongCell), Color.white).type = ImageType.Sliced;
        MenuKit.Label(rt, "Hint", ScriptLocalization.Get(hintTerm), Style.FontSmall, Style.BodyFont, Style.TextSecondary, new Vector2(0, 0.5f), new Vector2(460, 120), new Vector2(270, 0), TextAnchor.MiddleCenter);
        MenuKit.Pill(rt, "Button", ScriptLocalization.Get("SIGN_IN"), new Vector2(1, 0.5f), new Vector2(340, Style.ButtonHeightSmall), new Vector2(-200, 0), true, onClick);
        return rt.gameObject;
    }

    /// <summary>Where the own row stands: at the bottom of the panel, with a cyan edge.</summary>
    private static RectTransform OwnRowSlot(RectTransform panel)
    {
        // The slot is bare. A row builder turns it into the row itself, and OwnRowEdge adds the
        // edge after that.
        var rt = UIKit.Place(panel, "OwnRow", new Vector2(0.5f, 0), new Vector2(ROW_WIDTH, 192), new Vector2(0, OWN_ROW_BOTTOM), new Vector2(0.5f, 0));
        return rt;
    }

    /// <summary>
    /// Call it once the row's parts exist: later children draw on top, so the edge then lies over
    /// the background. Its insets match the background's, so both share one outline.
    /// </summary>
    private static void OwnRowEdge(RectTransform row)
    {
        var edge = MenuKit.Image(MenuKit.Stretched(row, "Edge", 0, 8, 0, 8), UIKit.RoundedOutline((int)Style.RadiusSongCell, 4), Style.Cyan.WithAlpha(0.85f));
        edge.type = ImageType.Sliced;
        // The edge spans the whole row, so it must not catch touches meant for what is under it.
        edge.raycastTarget = false;
    }

    /// <summary>The leaderboard popup: title, the World and Friends tabs, each a list with the own row below it.</summary>
    public static GameObject BuildLeaderboardPopup()
    {
        var popup = PopupKit.NewPopupRoot<UILeaderboardController>(UILeaderboardController.TEMPLATE_NAME);
        var (panel, _) = Frame(popup, ScriptLocalization.Get("LEADERBOARD"));

        var track = MenuKit.Image(panel, "Tabs", SpriteFactory.RoundedRect(52), new Color(1, 1, 1, 0.08f), new Vector2(0.5f, 1), new Vector2(880, 104), new Vector2(0, -190));
        track.type = ImageType.Sliced;
        string[] terms = { "LEADERBOARD_WORLD", "LEADERBOARD_FRIENDS" };
        for (int i = 0; i < terms.Length; i++)
        {
            // The two tabs are centred at -218 and 218. At 432 wide they leave 4 between them and
            // 6 at each end of the 880 track.
            var tabRt = UIKit.Place(track.transform, "Tab" + i, new Vector2(0.5f, 0.5f), new Vector2(432, 96), new Vector2((i - 0.5f) * 436, 0));
            var img = MenuKit.Image(tabRt, SpriteFactory.RoundedRect(47), new Color(1, 1, 1, 0), true);
            img.type = ImageType.Sliced;
            MenuKit.Label(tabRt, "Label", ScriptLocalization.Get(terms[i]), Style.FontBody, Style.TitleFont, Style.TextSecondary, new Vector2(0.5f, 0.5f), new Vector2(400, 96), Vector2.Zero, TextAnchor.MiddleCenter);
            // A copy for each pass: the lambda would otherwise share the loop's variable and both
            // tabs would pass its final value, 2.
            int index = i;
            popup.tabButtons.Add(MenuKit.MakeButton(tabRt, img, () => popup.OnButtonChangeView(index)));
        }

        // One template serves both lists. Built without a slot, its row makes its own root object.
        var rowTemplate = new Prefab("UILeaderboardUser", () => BuildBoardRow().gameObject);
        // 0 is the world board and 1 the friends board, the same order as the tab buttons above;
        // tabView is filled in that order too, so one index means the same board in both.
        for (int i = 0; i < 2; i++)
        {
            var tab = MenuKit.Stretched(panel, i == 0 ? "Total" : "Friends");
            var view = tab.gameObject.AddComponent<UILeaderboardViewController>();
            view.isFriends = i == 1;
            view.m_userCellView = rowTemplate;
            // The bottom margin is the own row's gap, its height of 192 and 24 of air: 256 in all.
            // A change to the row height must be made here as well.
            view.m_scroller = List(tab, 270, OWN_ROW_BOTTOM + 192 + 24);
            view.m_objLoading = LoadingSign(tab, 0);
            var own = OwnRowSlot(tab);
            // The own row is a full board row built on the slot, so the view can fill it the same
            // way as a list row.
            var ownRow = BuildBoardRow(own);
            OwnRowEdge((RectTransform)ownRow.transform);
            view.userScore = ownRow;
            view.btnFacebook = SignInButton(tab, i == 0 ? "LEADERBOARD_SIGN_IN_HINT" : "LEADERBOARD_FRIENDS_SIGN_IN", () =>
            {
                KitServices.Sounds.PlayButtonSound();
                GameServices.Social.SignInSocial();
            });
            popup.tabView.Add(tab.gameObject);
            if (i == 0) popup.leaderboardTotal = view; else popup.leaderboardFriends = view;
        }
        return popup.gameObject;
    }

    /// <summary>The per-song popup: the song's name, its board and the player's own row.</summary>
    public static GameObject BuildSongPopup()
    {
        // Follows the same steps as one tab of the leaderboard popup, but the parts sit directly
        // on the panel and belong to the popup's own controller.
        var popup = PopupKit.NewPopupRoot<UIPopupLeaderboardSong>(UIPopupLeaderboardSong.TEMPLATE_NAME);
        var (panel, _) = Frame(popup, ScriptLocalization.Get("RANKING"));
        var name = MenuKit.Label(panel, "SongName", "", Style.FontHeading, Style.TitleFont, Style.Gold, new Vector2(0.5f, 1), new Vector2(860, 70), new Vector2(0, -180), TextAnchor.MiddleCenter);
        popup.m_txtSongName = name;
        popup.m_userCellView = new Prefab("UIPopupLeaderboardSongItem", () => BuildSongRow().gameObject);
        popup.m_scroller = List(panel, 250, OWN_ROW_BOTTOM + 192 + 24);
        popup.m_objLoading = LoadingSign(panel, 0);
        var own = BuildSongRow(OwnRowSlot(panel));
        OwnRowEdge((RectTransform)own.transform);
        popup.m_myData = own;
        // The click goes to the popup's own handler, unlike the boards' button, which signs in
        // directly.
        popup.m_btnLoginFacebook = SignInButton(panel, "LEADERBOARD_SONG_SIGN_IN", popup.OnButtonLoginFacebook);
        return popup.gameObject;
    }

    // ----- the rows -----

    private static RectTransform RowRoot(RectTransform? slot, string name)
    {
        // A slot already has its place and size, so it becomes the row's root unchanged and the
        // name is not used.
        if (slot != null) return slot;
        var go = new GameObject(name, new RectTransform());
        var rt = (RectTransform)go.transform;
        // Stretched across its parent's width and 192 high, hung from the top edge.
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 192), Vector2.Zero);
        return rt;
    }

    /// <summary>
    /// The parts both kinds of row share, in drawing order. Sprites and texts are only starting
    /// values (the plain card, the gold medal, empty texts). Medal and rank text overlap at the
    /// left, and nothing here chooses between them.
    /// </summary>
    private static (Image background, Image medal, Text rank, Image picture, Text name) RowParts(RectTransform rt)
    {
        var bg = MenuKit.Image(MenuKit.Stretched(rt, "Background", 0, 8, 0, 8), RankBackgrounds()[3], Color.white);
        bg.type = ImageType.Sliced;
        var medal = MenuKit.Image(rt, "Medal", Medals()[0], Color.white, new Vector2(0, 0.5f), new Vector2(118, 118), new Vector2(95, -2));
        medal.preserveAspect = true;
        var rank = MenuKit.Label(rt, "Rank", "", Style.FontHeading, Style.TitleFont, Style.TextSecondary, new Vector2(0, 0.5f), new Vector2(140, 80), new Vector2(84, 0), TextAnchor.MiddleCenter);
        // Made before the picture so that it lies behind it; being 10 wider, it shows as a rim of
        // 5 all round.
        var ring = MenuKit.Image(rt, "PictureRing", SpriteFactory.Circle(128), new Color(1, 1, 1, 0.16f), new Vector2(0, 0.5f), new Vector2(PICTURE_SIZE + 10, PICTURE_SIZE + 10), new Vector2(226, 0));
        ring.raycastTarget = false;
        var picture = MenuKit.Image(rt, "Picture", DefaultPicture(), Color.white, new Vector2(0, 0.5f), new Vector2(PICTURE_SIZE, PICTURE_SIZE), new Vector2(226, 0));
        var name = MenuKit.Label(rt, "Name", "", Style.FontBody, Style.TitleFont, Style.TextPrimary, new Vector2(0, 0.5f), new Vector2(NAME_WIDTH, 64), new Vector2(374, 0), TextAnchor.MiddleLeft);
        return (bg, medal, rank, picture, name);
    }

    /// <summary>A total or friends row (on a slot for the own row, else as a list template).</summary>
    public static UILeaderboardUser BuildBoardRow(RectTransform? slot = null)
    {
        var rt = RowRoot(slot, "UILeaderboardUser");
        var row = rt.gameObject.AddComponent<UILeaderboardUser>();
        var (bg, medal, rank, picture, name) = RowParts(rt);
        // From the right edge: the stars, then the crowns (the board's measure) in front of them.
        var star = MenuKit.Label(rt, "Star", "0", Style.FontSmall, Style.BodyFont, Style.TextSecondary, new Vector2(1, 0.5f), new Vector2(84, 60), new Vector2(-24, 0), TextAnchor.MiddleLeft);
        var starIcon = MenuKit.Image(rt, "StarIcon", Icons.Star(), Style.Gold, new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(-114, 0));
        starIcon.preserveAspect = true;
        var crown = MenuKit.Label(rt, "Crown", "0", Style.FontBody, Style.TitleFont, Style.TextPrimary, new Vector2(1, 0.5f), new Vector2(110, 60), new Vector2(-166, 0), TextAnchor.MiddleLeft);
        var crownIcon = MenuKit.Image(rt, "CrownIcon", Icons.Crown(), Style.Gold, new Vector2(1, 0.5f), new Vector2(48, 48), new Vector2(-284, 0));
        crownIcon.preserveAspect = true;
        // From here the parts are handed to the row component. The sprite lists are the shared
        // ones, ordered by rank, with index 3 of the backgrounds for ranks after the third.
        row.imgInfo = bg;
        row.sprInfo = RankBackgrounds();
        row.m_imgMedal = medal;
        row.m_sprMedals = Medals();
        row.m_txtIndex = rank;
        row.avatar = picture;
        row.m_avatarDefault = DefaultPicture();
        row.m_txtName = name;
        row.m_txtCrown = crown;
        row.m_txtStar = star;
        // Puts a text under the medal, which ShowMedal looks up among the medal's children;
        // without it the medal would show no number.
        MedalNumber(medal);
        return row;
    }

    /// <summary>A song row (on a slot for the own row, else as a list template).</summary>
    public static UIPopupLeaderboardSongItem BuildSongRow(RectTransform? slot = null)
    {
        var rt = RowRoot(slot, "UIPopupLeaderboardSongItem");
        var row = rt.gameObject.AddComponent<UIPopupLeaderboardSongItem>();
        var (bg, medal, rank, picture, name) = RowParts(rt);
        var score = MenuKit.Label(rt, "Score", "0", Style.FontHeading, Style.TitleFont, Style.Gold, new Vector2(1, 0.5f), new Vector2(260, 70), new Vector2(-40, 0), TextAnchor.MiddleRight);
        // Same hand-over as for a board row under this component's field names, with one score in
        // place of crowns and stars.
        row.m_imgInfo = bg;
        row.m_sprInfo = RankBackgrounds();
        row.m_imgMedal = medal;
        row.m_sprMedals = Medals();
        row.m_txtRanking = rank;
        row.m_avatar = picture;
        row.m_defaultAvatar = DefaultPicture();
        row.m_txtName = name;
        row.m_txtSongScore = score;
        MedalNumber(medal);
        return row;
    }

    /// <summary>The medal's number, on its face (the row writes it with the medal).</summary>
    private static void MedalNumber(Image medal) =>
        MenuKit.Label(medal.rectTransform, "Number", "1", Style.FontSmall, Style.TitleFont, Color.Hex("#2A1E3A"), new Vector2(0.5f, 0.5f), new Vector2(80, 60), new Vector2(0, -12), TextAnchor.MiddleCenter);

    /// <summary>Shows the medal of a place from 1 to 3 with its number.</summary>
    public static void ShowMedal(Image medal, IReadOnlyList<Sprite> medals, int place)
    {
        // Places count from 1, so place 2 takes medals[1], the silver one. With three sprites,
        // place 0 or 4 would be out of range, so callers must check the rank first. A list shorter
        // than three leaves the sprite as it was, and the number is still written.
        if (medals.Count >= 3) medal.sprite = medals[place - 1];
        if (medal.GetComponentInChildren<Text>() is { } number) number.text = place.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
