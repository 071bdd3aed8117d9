using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>The three looks of the song cell: the normal one, the big one and the newer one.</summary>
public enum SongCellStyle
{
    Normal = 0,
    Big = 1,
    New = 2,
}

/// <summary>
/// The song cell templates, drawn in code: a rounded card (radius 32) in one of three tinted fills, the song's
/// disc with the preview button in its middle, the name in bold and the author at 70 % white, the star row,
/// the favourite heart and ranking trophy, and the cyan Play pill (a violet one to play a locked song
/// for an advertisement). Every row is <see cref="UI_SONG_SIZE"/> high.
/// </summary>
public static class SongCellViews
{
    /// <summary>Keeps a cell's Play pill on the "PLAY" term, in capitals as the look shows it, in every language.</summary>
    public static void BindPlayLabel(Button pill)
    {
        var loc = LocalizedTexts.BindButton(pill, "PLAY", "Play");
        if (loc == null) return;
        loc.format = static t => t.ToUpperInvariant();
        loc.Refresh();
    }

    /// <summary>The height of a song row.</summary>
    public const float UI_SONG_SIZE = 292f;

    /// <summary>Card fills: deep violet, night blue and plum, each a soft left-to-right gradient.</summary>
    public static readonly (Color left, Color right)[] CardFills =
    {
        (Color.Hex("#2C2470").WithAlpha(0.92f), Color.Hex("#1F2E74").WithAlpha(0.92f)),
        (Color.Hex("#1A3478").WithAlpha(0.92f), Color.Hex("#17466F").WithAlpha(0.92f)),
        (Color.Hex("#3A2168").WithAlpha(0.92f), Color.Hex("#2A2A72").WithAlpha(0.92f)),
    };

    /// <summary>The newer cell's fills carry a touch of the accents at their left edge.</summary>
    public static readonly (Color left, Color right)[] NewCardFills =
    {
        (Color.Hex("#233E8C").WithAlpha(0.95f), Color.Hex("#1B1F5E").WithAlpha(0.95f)),
        (Color.Hex("#4A2470").WithAlpha(0.95f), Color.Hex("#1F1F60").WithAlpha(0.95f)),
        (Color.Hex("#134E6E").WithAlpha(0.95f), Color.Hex("#1B2462").WithAlpha(0.95f)),
    };

    /// <summary>The locked song's play-for-an-advertisement pill: magenta into violet, white label.</summary>
    public static readonly Color UnlockLeft = Style.Magenta, UnlockRight = Color.Hex("#7B3FE4");

    private static readonly Dictionary<SongCellStyle, Prefab> s_templates = new();

    /// <summary>The template of a style (one per style and process).</summary>
    public static Prefab Template(SongCellStyle style)
    {
        if (!s_templates.TryGetValue(style, out var p))
        {
            p = new Prefab("UISongMusicItem_" + style, () => Build(style).gameObject);
            s_templates[style] = p;
        }
        return p;
    }

    /// <summary>The template the lists use: the newer one when the newer look is on, else the big one when asked, else the normal one.</summary>
    public static Prefab Choose(bool isSongNewUI, bool isBigVersion)
        => Template(isSongNewUI ? SongCellStyle.New : isBigVersion ? SongCellStyle.Big : SongCellStyle.Normal);

    /// <summary>A cell view made from the template of a style, under a parent (for screens that show a single song).</summary>
    public static UISongMusicItem Create(SongCellStyle style, Transform? parent = null)
        => GameObject.Instantiate(Template(style), parent).GetComponent<UISongMusicItem>()!;

    private static UISongMusicItem Build(SongCellStyle style, Transform? parent = null)
    {
        bool big = style == SongCellStyle.Big;
        bool isNew = style == SongCellStyle.New;
        var go = new GameObject("SongCell", new RectTransform());
        var root = (RectTransform)go.transform;
        if (parent != null) root.SetParent(parent, false);
        root.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, UI_SONG_SIZE), Vector2.Zero);
        var cell = go.AddComponent<UISongMusicItem>();
        cell.m_isNewUI = isNew;

        float inset = big ? 18f : 30f;
        float vInset = big ? 8f : 14f;
        var card = MenuKit.Stretched(root, "Card", inset, vInset, inset, vInset);
        var fills = isNew ? NewCardFills : CardFills;
        cell.m_sprBackground.Clear();
        foreach (var (l, r) in fills) cell.m_sprBackground.Add(UIKit.GradientCard(l, r, (int)Style.RadiusSongCell));
        cell.m_imgBackground = MenuKit.Image(card, cell.m_sprBackground[0], Color.white);
        var border = MenuKit.Image(MenuKit.Stretched(card, "Border"), MenuKit.RoundedOutline((int)Style.RadiusSongCell, 2.5f), new Color(1, 1, 1, 0.09f));
        border.raycastTarget = false;
        if (isNew)
        {
            // a thin accent bar down the left edge
            var bar = UIKit.Place(card, "Accent", new Vector2(0, 0.5f), new Vector2(8, UI_SONG_SIZE - 2 * vInset - 72), new Vector2(16, 0), new Vector2(0, 0.5f));
            MenuKit.Image(bar, SpriteFactory.RoundedRect(3), Style.Cyan.WithAlpha(0.9f));
        }

        // ----- the disc, with the preview button in its middle -----
        float disc = big ? 236f : 206f;
        float discX = (isNew ? 40f : 30f) + disc / 2f;
        var shadow = MenuKit.Image(card, "DiscShadow", SpriteFactory.Glow(128, 1.2f), new Color(0, 0, 0, 0.45f),
            new Vector2(0, 0.5f), new Vector2(disc * 1.18f, disc * 1.18f), new Vector2(discX, -6), false);
        shadow.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var discRt = UIKit.Place(card, "Disc", new Vector2(0, 0.5f), new Vector2(disc, disc), new Vector2(discX, 0), new Vector2(0.5f, 0.5f));
        cell.m_tranDisk = discRt;
        cell.m_imgDisk = MenuKit.Image(discRt, DiscPictures.Default(), Color.white);
        cell.m_imgDisk.preserveAspect = true;
        // a faint rim that lifts the dark records off the card
        MenuKit.Image(card, "DiscRim", SpriteFactory.Ring(256, 5f), new Color(1, 1, 1, 0.12f), new Vector2(0, 0.5f), new Vector2(disc + 6, disc + 6), new Vector2(discX, 0))
            .rectTransform.pivot = new Vector2(0.5f, 0.5f);

        float pb = big ? 96f : 86f;
        var preview = UIKit.Place(card, "Preview", new Vector2(0, 0.5f), new Vector2(pb, pb), new Vector2(discX, 0), new Vector2(0.5f, 0.5f));
        var previewBack = MenuKit.Image(preview, SpriteFactory.Circle(128), new Color(0.06f, 0.05f, 0.16f, 0.78f), true);
        MenuKit.MakeButton(preview, previewBack, () => { });
        var idle = MenuKit.Image(preview.transform, "Idle", Icons.Play(), Color.white, new Vector2(0.5f, 0.5f), new Vector2(pb * 0.46f, pb * 0.46f), new Vector2(pb * 0.04f, 0));
        var loading = MenuKit.Image(preview.transform, "Downloading", SpriteFactory.Ring(128, 14f), Style.Cyan, new Vector2(0.5f, 0.5f), new Vector2(pb * 0.62f, pb * 0.62f), Vector2.Zero);
        // the ring shows its turning through a gap
        loading.type = ImageType.Filled;
        loading.fillMethod = FillMethod.Radial360;
        loading.fillOrigin = FillOrigin.Top;
        loading.fillAmount = 0.72f;
        var playing = MenuKit.Image(preview.transform, "Playing", Icons.Pause(), Style.Cyan, new Vector2(0.5f, 0.5f), new Vector2(pb * 0.46f, pb * 0.46f), Vector2.Zero);
        foreach (var img in new[] { idle, loading, playing }) img.preserveAspect = true;
        cell.m_imgListen = new GameObject?[] { idle.gameObject, loading.gameObject, playing.gameObject };
        loading.gameObject.SetActive(false);
        playing.gameObject.SetActive(false);

        // the lock badge, at the disc's lower right
        var badge = UIKit.Place(card, "LockBadge", new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(discX + disc * 0.33f, -disc * 0.33f), new Vector2(0.5f, 0.5f));
        MenuKit.Image(badge, SpriteFactory.Circle(128), Color.Hex("#1B1440"));
        MenuKit.Image(badge.transform, "Ring", SpriteFactory.Ring(128, 8f), Style.Gold.WithAlpha(0.9f), new Vector2(0.5f, 0.5f), new Vector2(72, 72), Vector2.Zero);
        MenuKit.Image(badge.transform, "Icon", Icons.Lock(), Style.Gold, new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero).preserveAspect = true;
        cell.m_objLockBadge = badge.gameObject;
        badge.gameObject.SetActive(false);

        // ----- texts -----
        float textX = discX + disc / 2f + (big ? 34f : 30f);
        float rightColumn = 236f;
        float nameSize = big ? 46f : 42f, authorSize = big ? 34f : 32f;
        var name = MenuKit.Label(card, "Name", "", nameSize, Style.TitleFont, Style.TextPrimary, new Vector2(0, 0.5f),
            new Vector2(600, nameSize * 1.3f), new Vector2(textX, big ? 56 : 52), TextAnchor.MiddleLeft);
        name.rectTransform.pivot = new Vector2(0, 0.5f);
        cell.m_txtSongName = name;
        var author = MenuKit.Label(card, "Author", "", authorSize, Style.BodyFont, Style.TextSecondary, new Vector2(0, 0.5f),
            new Vector2(600, authorSize * 1.3f), new Vector2(textX, big ? 4 : 4), TextAnchor.MiddleLeft);
        author.rectTransform.pivot = new Vector2(0, 0.5f);
        cell.m_txtAuthor = author;
        cell.m_colorTextAuthor.Clear();
        for (int i = 0; i < fills.Length; i++) cell.m_colorTextAuthor.Add(Style.TextSecondary);
        float cardWidth = 1080f - 2 * inset;
        cell.m_nameWidth = cardWidth - textX - rightColumn - 24f;
        cell.m_authorWidth = cell.m_nameWidth;

        // ----- stars -----
        var starsRt = UIKit.Place(card, "Stars", new Vector2(0, 0.5f), new Vector2(3 * 50f, 48f), new Vector2(textX, big ? -60 : -56), new Vector2(0, 0.5f));
        var stars = starsRt.gameObject.AddComponent<UIStarDisplay>();
        var star = Icons.Star();
        var crown = Icons.Crown();
        stars.spriteStar = star;
        stars.spriteStarGray = star;
        stars.spriteCrown = crown;
        stars.spriteCrownGray = crown;
        for (int i = 0; i < 3; i++)
        {
            var slot = MenuKit.Image(starsRt.transform, "Star" + i, star, stars.colorGray, new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(i * 50f, 0));
            slot.preserveAspect = true;
            stars.imgStar[i] = slot;
        }
        cell.m_uiStar = stars;
        stars.DisplayStar(0);

        // the level a locked song opens at, where the stars stand otherwise
        var levelRt = UIKit.Place(card, "LevelRequired", new Vector2(0, 0.5f), new Vector2(420, 48), new Vector2(textX, big ? -60 : -56), new Vector2(0, 0.5f));
        MenuKit.Image(levelRt.transform, "Lock", Icons.Lock(), Style.Gold, new Vector2(0, 0.5f), new Vector2(36, 36), new Vector2(0, 0)).preserveAspect = true;
        var levelText = MenuKit.Label(levelRt.transform, "Text", "", Style.FontTiny + 2, Style.TitleFont, Style.Gold, new Vector2(0, 0.5f), new Vector2(380, 44), new Vector2(48, 0));
        levelText.rectTransform.pivot = new Vector2(0, 0.5f);
        cell.m_txtLevelRequired = levelText;
        cell.m_objLevelRequired = levelRt.gameObject;
        levelRt.gameObject.SetActive(false);

        // ----- buttons on the right -----
        var pillSize = new Vector2(big ? 216f : 204f, big ? 96f : 88f);
        float pillY = big ? -50f : -46f;
        var play = MenuKit.Pill(card, "Play", "PLAY", new Vector2(1, 0.5f), pillSize, new Vector2(-30, pillY), true, () => { }, Icons.Play(), Style.FontSmall);
        ((RectTransform)play.transform).pivot = new Vector2(1, 0.5f);
        SongCellViews.BindPlayLabel(play);
        cell.m_btnPlay = play;

        var unlock = MenuKit.Pill(card, "UnlockAds", "AD", new Vector2(1, 0.5f), pillSize, new Vector2(-30, pillY), true, () => { }, Icons.Play(), Style.FontSmall);
        ((RectTransform)unlock.transform).pivot = new Vector2(1, 0.5f);
        if (unlock.targetGraphic is Image unlockImg) unlockImg.sprite = UIKit.GradientPill(UnlockLeft, UnlockRight, (int)pillSize.Y, UIKit.MenuPillSheen);
        cell.m_btnUnlockAds = unlock;
        unlock.gameObject.SetActive(false);

        float iconButton = 84f;
        var heartSprite = Icons.Heart();
        var fav = MenuKit.IconButton(card, "Favorite", heartSprite, cell.m_colorBtnFavorite[0], new Vector2(1, 0.5f), iconButton,
            new Vector2(-30 - iconButton / 2f, big ? 58 : 54), () => { }, 0.62f);
        cell.m_btnFavorite = fav;
        cell.m_sprBtnFavorite = new Sprite?[] { heartSprite, heartSprite };
        var rank = MenuKit.IconButton(card, "Ranking", Icons.Trophy(), Style.TextSecondary, new Vector2(1, 0.5f), iconButton,
            new Vector2(-30 - iconButton * 1.5f - 16f, big ? 58 : 54), () => { }, 0.6f);
        cell.m_btnRanking = rank;
        return cell;
    }
}
