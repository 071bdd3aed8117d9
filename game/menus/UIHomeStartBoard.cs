/*
 * Turns a tab view into a scrolling start page and keeps its contents current. Build creates the
 * widgets in code and stores the ones that change in the board's fields; Refresh later writes
 * songs, counts and positions into them. Refresh runs when the board is enabled and on
 * ListSongRefresh events until it is disabled. It picks one featured song, which the Play button
 * then starts, and fills the small cells with other songs. Build and Refresh share the layout
 * constants, so a change to one side of the layout usually needs the other.
 */
using System.Globalization;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The first tab of the home scene until the home board takes its place (it registers itself for tab 0): a
/// featured song in a large card with its Play button, shortcuts to the favourites and to the player's own
/// songs, and the songs played last (or, for a new player, the next songs of the list) as song cells.
/// </summary>
public sealed class UIHomeStartBoard : Behaviour
{
    /// <summary>How many song cells stand under the shortcuts.</summary>
    public const int RECENT_COUNT = 2;

    /// <summary>
    /// While this is null the board still fills, but without a picture store, and the shortcuts
    /// cannot switch the tab.
    /// </summary>
    public UIMenuHomeController? m_homeController;
    public Text? m_txtFeaturedName;
    public Text? m_txtFeaturedAuthor;
    public Image? m_imgFeaturedDisk;
    public Transform? m_tranFeaturedDisk;
    public UIStarDisplay? m_featuredStars;
    public Button? m_btnFeaturedPlay;
    public Text? m_txtFavoritesCount;
    public Text? m_txtRecentTitle;
    /// <summary>
    /// Empty until Build assigns RECENT_COUNT cells; Refresh loops over this length, so it can run
    /// before that.
    /// </summary>
    public UISongMusicItem?[] m_recentCells = Array.Empty<UISongMusicItem?>();

    /// <summary>
    /// Chosen anew by each Refresh. Null when no played song passes IsOwnSong and the catalogue is
    /// empty.
    /// </summary>
    private SongDataModel? m_featured;
    /// <summary>
    /// True between registering and removing the ListSongRefresh handler, so neither is done twice
    /// in a row.
    /// </summary>
    private bool m_listening;

    public SongDataModel? Featured => m_featured;

    /// <summary>
    /// Canvas units. Refresh computes the place of the author and the stars from NAME_TOP and
    /// NAME_SIZE, and Build places the name label with the same two. HERO_HEIGHT also pushes down
    /// what stands below the card.
    /// </summary>
    private const float NAME_TOP = 100f, NAME_SIZE = 54f, TEXT_WIDTH = 540f, HERO_HEIGHT = 560f;
    private ScrollRect? m_scroll;

    /// <summary>The board's scroll view.</summary>
    public ScrollRect? Scroll => m_scroll;
    private const int NAME_LINES = 2;

    /// <summary>The text as it fits <paramref name="maxLines"/> wrapped lines of the label: whole, or cut with an ellipsis.</summary>
    private static string FitLines(string text, Text label, int maxLines)
    {
        // The label itself does the measuring, with its own font, width and wrap mode, so the text
        // has to be set before Lines is read.
        label.text = text;
        if (label.Lines.Count <= maxLines) return text;
        // Binary search for the longest prefix that still fits with the ellipsis added. lo is the
        // longest length known to fit (0 is not tested), hi the longest still possible. If 6 of 10
        // characters fit, mid runs 5 (fits), 8 (too long), 6 (fits), 7 (too long), and lo ends at
        // 6.
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            // Rounds up so that lo = mid makes progress: with lo 6 and hi 7, rounding down would
            // give 6 again and the loop would not end.
            int mid = (lo + hi + 1) / 2;
            label.text = text[..mid].TrimEnd() + "…";
            if (label.Lines.Count <= maxLines) lo = mid; else hi = mid - 1;
        }
        // The label may still hold the last trial text here, so the caller has to assign the
        // returned string. When not even one character fits, the result is the ellipsis alone.
        return text[..lo].TrimEnd() + "…";
    }

    protected override void OnEnable()
    {
        if (!m_listening)
        {
            m_listening = true;
            this.RegisterListener(EventID.ListSongRefresh, Refresh);
        }
        // Catches up with list changes that came while the board was disabled and not listening.
        Refresh(null);
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.ListSongRefresh, Refresh);
    }

    /// <summary>
    /// The step is scaled by the frame time, so the speed does not depend on the frame rate;
    /// unscaled time keeps the disc turning when the game's time scale is zero.
    /// </summary>
    protected override void Update()
    {
        // the featured record turns slowly, like a record on a player
        if (m_tranFeaturedDisk != null) m_tranFeaturedDisk.localRotationZ -= 8f * Time.unscaledDeltaTime;
    }

    /// <summary>Fills the board from the catalogue, the recently played songs and the favourites.</summary>
    public void Refresh(object? sender)
    {
        var all = GameServices.Hub.Store().GetListSongPremium();
        var recent = GameServices.Hub.RecentlyPlayed() ?? new List<SongDataModel>();
        // Order of choice: the first played song that passes IsOwnSong, then the first such
        // catalogue song, then the first catalogue song of any kind. Only the last step can
        // feature a song that fails IsOwnSong.
        m_featured = recent.FirstOrDefault(GameServices.Profile.IsOwnSong) ?? all.FirstOrDefault(GameServices.Profile.IsOwnSong) ?? all.FirstOrDefault();
        var store = m_homeController != null ? m_homeController.GetTextureDisk() : null;
        if (m_featured != null)
        {
            int lines = 1;
            if (m_txtFeaturedName != null)
            {
                m_txtFeaturedName.text = FitLines(m_featured.Name, m_txtFeaturedName, NAME_LINES);
                // Read after the fitted text is set, so it counts the lines really shown. The
                // lower bound keeps room for one line when the label reports none.
                lines = Math.Clamp(m_txtFeaturedName.Lines.Count, 1, NAME_LINES);
            }
            // the author and the stars stand under the name, however many lines it took
            float below = NAME_TOP + lines * NAME_SIZE * 1.12f + 14f;
            // Y runs downward from the card's top, hence the minus signs. One line gives below =
            // 100 + 60.48 + 14 = 174.48, so the author sits at -198.48 and the stars at -258.48; a
            // second line moves both down by another 60.48.
            if (m_txtFeaturedAuthor != null)
            {
                m_txtFeaturedAuthor.text = UIKit.Ellipsize(m_featured.Author, m_txtFeaturedAuthor, TEXT_WIDTH);
                m_txtFeaturedAuthor.rectTransform.anchoredPosition = new Vector2(48, -below - 24);
            }
            if (m_featuredStars != null) ((RectTransform)m_featuredStars.transform).anchoredPosition = new Vector2(48, -below - 84);
            // Without a store the disc keeps the picture it has, at first the default one from
            // Build.
            if (m_imgFeaturedDisk != null && store != null) m_imgFeaturedDisk.sprite = store.GetSongSprite(m_featured, GameServices.Hub.IsSongNewUI());
            var (stars, crowns) = GameServices.Profile.BestResult(m_featured.ID);
            m_featuredStars?.DisplayStar(SongCellRules.StarValue(stars, crowns));
        }
        if (m_btnFeaturedPlay != null) m_btnFeaturedPlay.gameObject.SetActive(m_featured != null);

        int favourites = GameServices.Hub.GetListFavorite()?.Count ?? 0;
        if (m_txtFavoritesCount != null)
            m_txtFavoritesCount.text = favourites == 1 ? HomeTexts.Get("ONE_SONG", "1 song")
                : string.Format(CultureInfo.InvariantCulture, HomeTexts.Get("N_SONGS", "{0} songs"), favourites);

        // the songs played last, else the songs after the featured one
        var shown = recent.Where(s => s != m_featured).Take(RECENT_COUNT).ToList();
        // Only the featured song was played: the list is empty and the catalogue takes over under
        // "Up next". One other song was played: it shows alone, and the second cell is hidden
        // rather than filled from the catalogue.
        bool played = shown.Count > 0;
        // Takes from the start of the catalogue and skips only the featured song, so songs that
        // stand before it can show too.
        if (!played) shown = all.Where(s => s != m_featured).Take(RECENT_COUNT).ToList();
        if (m_txtRecentTitle != null)
            m_txtRecentTitle.text = played ? HomeTexts.Get("RECENTLY_PLAYED", "Recently played") : HomeTexts.Get("UP_NEXT", "Up next");
        // Cells without a song are switched off, since they may still hold one from an earlier
        // Refresh.
        for (int i = 0; i < m_recentCells.Length; i++)
        {
            var cell = m_recentCells[i];
            if (cell == null) continue;
            bool has = i < shown.Count;
            cell.gameObject.SetActive(has);
            if (has) cell.SetUp(shown[i], store, i);
        }
    }

    public void OnButtonPlayFeatured()
    {
        // Refresh hides the button when there is no featured song; this check covers calls that
        // come another way.
        if (m_featured == null) return;
        KitServices.Sounds.PlayButtonSound();
        GameServices.Hub.PlaySong(m_featured);
    }

    /// <summary>A shortcut: the song-list tab, showing one of its lists.</summary>
    public void OnButtonShortcut(int listTab)
    {
        KitServices.Sounds.PlayButtonSound();
        // The static is set first, so the choice is recorded even when no list controller is found
        // below. The search goes up to the canvas because the song lists are not part of this
        // board, and the tab changes last, once the list has been chosen.
        SongListSceneController.m_currentTab = listTab;
        var lists = m_homeController != null ? m_homeController.GetComponentInParent<Canvas>()?.GetComponentInChildren<SongListSceneController>(true) : null;
        lists?.OnChangeListSong(listTab, true);
        m_homeController?.ChangeTabView(UIMenuHomeController.TAB_SONGS, true);
    }

    // ----- the look -----

    /// <summary>Fills a tab view with the board.</summary>
    public static void Build(RectTransform tabView, UIMenuHomeController home)
    {
        // The component comes first because the button callbacks made below are bound to it.
        var board = tabView.gameObject.AddComponent<UIHomeStartBoard>();
        board.m_homeController = home;
        // the board scrolls (wheel and drag) when it is taller than the tab
        var scroll = UIFactory.CreateScrollView(tabView, "Scroll", new Vector2(1080, 1000));
        ((RectTransform)scroll.transform).Stretch();
        scroll.scrollSensitivity = 146f;
        var view = scroll.content!;
        board.m_scroll = scroll;

        // heading
        MenuKit.Label(view, "Kicker", HomeTexts.Get("HOME_KICKER", "TONIGHT'S PICK"), Style.FontTiny, Style.TitleFont, Style.Magenta,
            new Vector2(0, 1), new Vector2(900, 40), new Vector2(52, -40), TextAnchor.MiddleLeft).rectTransform.pivot = new Vector2(0, 0.5f);
        MenuKit.Label(view, "Title", HomeTexts.Get("HOME_TITLE", "Ready to play?"), Style.FontTitle, Style.TitleFont, Style.TextPrimary,
            new Vector2(0, 1), new Vector2(900, 80), new Vector2(50, -92), TextAnchor.MiddleLeft).rectTransform.pivot = new Vector2(0, 0.5f);

        // ----- featured card -----
        var hero = MenuKit.TopBand(view, "Featured", HERO_HEIGHT, 150, 30, 30);
        MenuKit.Image(hero, UIKit.GradientCard(Color.Hex("#4A1E9E").WithAlpha(0.96f), Color.Hex("#0E5AA8").WithAlpha(0.96f), (int)Style.RadiusPanel), Color.white);
        var heroGlow = MenuKit.Image(hero.transform, "Glow", SpriteFactory.Glow(256, 1.6f), Style.Cyan.WithAlpha(0.28f), new Vector2(1, 0.5f), new Vector2(640, 640), new Vector2(-200, 0));
        heroGlow.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        MenuKit.Image(MenuKit.Stretched(hero, "Border"), MenuKit.RoundedOutline((int)Style.RadiusPanel, 3f), new Color(1, 1, 1, 0.12f));
        // The centre pivot lets Update turn the disc in place.
        var discRt = UIKit.Place(hero, "Disc", new Vector2(1, 0.5f), new Vector2(380, 380), new Vector2(-226, 8), new Vector2(0.5f, 0.5f));
        MenuKit.Image(hero.transform, "DiscShadow", SpriteFactory.Glow(128, 1.2f), new Color(0, 0, 0, 0.5f), new Vector2(1, 0.5f), new Vector2(450, 450), new Vector2(-226, -6))
            .rectTransform.pivot = new Vector2(0.5f, 0.5f);
        // The shadow was added after the disc and would be drawn over it; moving the disc to the
        // end puts it on top.
        discRt.SetAsLastSibling();
        board.m_imgFeaturedDisk = MenuKit.Image(discRt, DiscPictures.Default(), Color.white);
        board.m_imgFeaturedDisk.preserveAspect = true;
        board.m_tranFeaturedDisk = discRt;

        var tag = UIKit.Place(hero, "Tag", new Vector2(0, 1), new Vector2(210, 56), new Vector2(48, -52), new Vector2(0, 0.5f));
        MenuKit.Image(tag, UIKit.GradientPill(Style.Magenta, Color.Hex("#B03BE0"), 56, UIKit.MenuPillSheen), Color.white);
        MenuKit.Label(tag, HomeTexts.Get("FEATURED", "FEATURED"), Style.FontTiny, Style.TitleFont, Style.TextPrimary, TextAnchor.MiddleCenter);
        board.m_txtFeaturedName = MenuKit.Label(hero, "Name", "", NAME_SIZE, Style.TitleFont, Style.TextPrimary,
            new Vector2(0, 1), new Vector2(TEXT_WIDTH, NAME_LINES * NAME_SIZE * 1.12f + 4), new Vector2(48, -NAME_TOP), TextAnchor.UpperLeft);
        board.m_txtFeaturedName.rectTransform.pivot = new Vector2(0, 1);
        // FitLines counts wrapped lines, so it depends on this mode and on the TEXT_WIDTH of the
        // label. The lineSpacing of 1.12 set below is the same factor that Refresh uses for the
        // height of a line.
        board.m_txtFeaturedName.horizontalOverflow = HorizontalWrapMode.Wrap;
        board.m_txtFeaturedName.verticalOverflow = VerticalWrapMode.Truncate;
        board.m_txtFeaturedName.lineSpacing = 1.12f;
        // The y given here, like that of the stars below, holds only until Refresh places them
        // under a featured song's name.
        board.m_txtFeaturedAuthor = MenuKit.Label(hero, "Author", "", Style.FontBody - 2, Style.BodyFont, Style.TextSecondary,
            new Vector2(0, 1), new Vector2(TEXT_WIDTH, 52), new Vector2(48, -214), TextAnchor.MiddleLeft);
        board.m_txtFeaturedAuthor.rectTransform.pivot = new Vector2(0, 0.5f);

        var starsRt = UIKit.Place(hero, "Stars", new Vector2(0, 1), new Vector2(180, 52), new Vector2(48, -280), new Vector2(0, 0.5f));
        var stars = starsRt.gameObject.AddComponent<UIStarDisplay>();
        // Both states share one sprite, so a slot's state cannot be told by its shape, only by its
        // tint.
        stars.spriteStar = stars.spriteStarGray = Icons.Star();
        stars.spriteCrown = stars.spriteCrownGray = Icons.Crown();
        for (int i = 0; i < 3; i++)
        {
            var slot = MenuKit.Image(starsRt.transform, "Star" + i, stars.spriteStar, stars.colorGray, new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(i * 56f, 0));
            slot.preserveAspect = true;
            stars.imgStar[i] = slot;
        }
        board.m_featuredStars = stars;
        board.m_btnFeaturedPlay = MenuKit.Pill(hero, "Play", HomeTexts.Get("PLAY_NOW", "PLAY NOW"), new Vector2(0, 0), new Vector2(340, Style.ButtonHeight),
            new Vector2(48, 56), true, board.OnButtonPlayFeatured, Icons.Play(), Style.FontBody);
        ((RectTransform)board.m_btnFeaturedPlay.transform).pivot = new Vector2(0, 0);

        // ----- shortcuts -----
        float top = 150 + HERO_HEIGHT + 36;
        // Two tiles with 30 at each side and 28 between: (1080 - 60 - 28) / 2 = 496. The second
        // starts at 30 + 496 + 28 = 554 and ends at 1050.
        float tileWidth = (1080 - 60 - 28) / 2f;
        board.m_txtFavoritesCount = Shortcut(view, board, "Favorites", top, 30, tileWidth, Icons.Heart(), Style.Magenta, HomeTexts.ListFavorites, SongListSceneController.TAB_FAVORITES);
        var mine = Shortcut(view, board, "YourSongs", top, 30 + tileWidth + 28, tileWidth, Icons.Disc(), Style.Cyan, HomeTexts.ListYourSongs, SongListSceneController.TAB_YOUR_SONGS);
        // Set once; unlike the favourites count, Refresh does not touch this line.
        mine.text = HomeTexts.Get("IMPORT_SHORT", "Import a song");

        // ----- recently played -----
        float listTop = top + 190 + 40;
        board.m_txtRecentTitle = MenuKit.Label(view, "RecentTitle", "", Style.FontHeading, Style.TitleFont, Style.TextPrimary,
            new Vector2(0, 1), new Vector2(900, 64), new Vector2(50, -listTop - 30), TextAnchor.MiddleLeft);
        board.m_txtRecentTitle.rectTransform.pivot = new Vector2(0, 0.5f);
        var cells = new UISongMusicItem?[RECENT_COUNT];
        for (int i = 0; i < RECENT_COUNT; i++)
        {
            var cell = SongCellViews.Create(SongCellStyle.Normal, view);
            cell.rectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, SongCellViews.UI_SONG_SIZE),
                new Vector2(0, -(listTop + 70 + i * SongCellViews.UI_SONG_SIZE)));
            cells[i] = cell;
        }
        board.m_recentCells = cells;
        // The scroll range follows this height: listTop is 746 + 190 + 40 = 976, the cells start
        // at 1046, and 24 stay free below the last. A section added or resized above must be
        // counted here, or the bottom cannot be reached.
        view.sizeDelta = new Vector2(view.sizeDelta.X, listTop + 70 + RECENT_COUNT * SongCellViews.UI_SONG_SIZE + 24);
    }

    /// <summary>
    /// Builds one shortcut tile and returns its empty second line for the caller to fill. top and
    /// left are measured from the content's top left corner; listTab is handed to OnButtonShortcut
    /// on a press.
    /// </summary>
    private static Text Shortcut(RectTransform view, UIHomeStartBoard board, string name, float top, float left, float width, Sprite icon, Color accent,
        string title, int listTab)
    {
        var rt = UIKit.Place(view, name, new Vector2(0, 1), new Vector2(width, 190), new Vector2(left, -top), new Vector2(0, 1));
        var fill = MenuKit.Image(rt, UIKit.GradientCard(Color.Hex("#2A2470").WithAlpha(0.9f), Color.Hex("#1C3570").WithAlpha(0.9f), (int)Style.RadiusSongCell), Color.white, true);
        MenuKit.Image(MenuKit.Stretched(rt, "Border"), MenuKit.RoundedOutline((int)Style.RadiusSongCell, 2.5f), new Color(1, 1, 1, 0.09f));
        // The pivot is the centre, so x is the 36 margin plus half of 104: the badge spans 36 to
        // 140 and the texts start at 160.
        var badge = UIKit.Place(rt, "Badge", new Vector2(0, 0.5f), new Vector2(104, 104), new Vector2(36 + 52, 0), new Vector2(0.5f, 0.5f));
        MenuKit.Image(badge, SpriteFactory.Circle(128), accent.WithAlpha(0.2f));
        MenuKit.Image(badge.transform, "Icon", icon, accent, new Vector2(0.5f, 0.5f), new Vector2(56, 56), Vector2.Zero).preserveAspect = true;
        MenuKit.Label(rt, "Title", title, Style.FontBody, Style.TitleFont, Style.TextPrimary, new Vector2(0, 0.5f), new Vector2(width - 170, 52),
            new Vector2(160, 22), TextAnchor.MiddleLeft).rectTransform.pivot = new Vector2(0, 0.5f);
        var sub = MenuKit.Label(rt, "Sub", "", Style.FontSmall - 2, Style.BodyFont, Style.TextSecondary, new Vector2(0, 0.5f), new Vector2(width - 170, 44),
            new Vector2(160, -26), TextAnchor.MiddleLeft);
        sub.rectTransform.pivot = new Vector2(0, 0.5f);
        MenuKit.MakeButton(rt, fill, () => board.OnButtonShortcut(listTab));
        return sub;
    }
}
