/*
 * Builds the search tab in one call and keeps its offer of tags in step with the catalogue. Build
 * creates the header, the album board and the results under one body, and wires their parts into
 * the controllers UIBoardSearch, UIBoardVIPController, UISongListTag and UISongListSearch, which
 * get their references from here. OfferedTagsLayout then hides empty tags and repacks the rest,
 * using the spacing that the builders pass on, so the two must agree on it. UIAlbumCount fills in
 * a card's song count when the card is enabled. The parts of the latest finished build stay
 * reachable through Last until the runtime resets.
 */
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The search tab's look, drawn in code: the search field as a rounded white-14 % pill with the search icon
/// (its clear cross is the cancel button), under it either the album board (recently played songs, then the
/// albums as gradient cards with their icons; an album slides in its songs under a header card) or the results
/// (a row of tag pills, cyan while chosen, the number of songs found and the song cells).
/// </summary>
public static class SearchTabView
{
    public const float FIELD_HEIGHT = 112f;
    /// <summary>
    /// Also the top inset of the body in Build, so the album board and the results start right
    /// below the header when this changes.
    /// </summary>
    public const float HEADER_HEIGHT = 160f;
    public const float CHIP_HEIGHT = 76f;
    public const float TILE_HEIGHT = 196f;
    public const float MARGIN = 40f;

    /// <summary>The tag filters, in the order they stand: Vocals and Instrumentals first, then the styles.</summary>
    public static readonly IReadOnlyList<SongTag> FilterTags = new[]
    {
        SongTag.Vocals, SongTag.Instrumentals, SongTag.EDM, SongTag.Pop, SongTag.Rock, SongTag.HipHop, SongTag.Dance,
        SongTag.Classical, SongTag.Beat, SongTag.Latin, SongTag.Trap, SongTag.RnB, SongTag.KPop, SongTag.Jazz,
        SongTag.Country, SongTag.Folk, SongTag.Blue, SongTag.Children, SongTag.Christmas,
    };

    /// <summary>The album buttons, in the order they stand.</summary>
    public static readonly IReadOnlyList<SongTag> AlbumTags = new[]
    {
        SongTag.EDM, SongTag.Pop, SongTag.Rock, SongTag.HipHop, SongTag.Dance, SongTag.Classical, SongTag.Beat, SongTag.Latin,
        SongTag.Trap, SongTag.RnB, SongTag.KPop, SongTag.Jazz, SongTag.Country, SongTag.Folk, SongTag.Blue, SongTag.Children,
        SongTag.Christmas, SongTag.NewRelease,
    };

    /// <summary>The album cards' fills, left to right, by position in a cycle.</summary>
    private static readonly (string left, string right)[] s_albumFills =
    {
        ("#7B3FE4", "#2F6BFF"), ("#FF4FA3", "#8E3BE0"), ("#1FB6D9", "#2D4BD6"), ("#FF8A4C", "#E0306B"),
        ("#3DDC97", "#1C7FB8"), ("#5B5BF0", "#A23BD6"), ("#F25F9C", "#FF9F5A"), ("#2BC4B0", "#3A54D8"),
    };

    /// <summary>The parts the last build made (for tests and for the windowed screenshots).</summary>
    public sealed class Refs
    {
        /// <summary>
        /// The fields marked null! are filled while Build runs, so read them from a finished build,
        /// as Last gives it.
        /// </summary>
        public UIBoardSearch Board = null!;
        public UISongListSearch Results = null!;
        public UIBoardVIPController Albums = null!;
        public InputField Field = null!;
        public Button Cancel = null!;
        /// <summary>
        /// In the order of FilterTags, with one chip for each tag, including those that
        /// OfferedTagsLayout hides later.
        /// </summary>
        public readonly List<UISearchTagItem> Tags = new();
        /// <summary>
        /// In the order of AlbumTags, so the button at index i belongs to AlbumTags[i], whether or
        /// not its card is showing.
        /// </summary>
        public readonly List<Button> AlbumButtons = new();
        public Button AlbumBack = null!;
    }

    /// <summary>
    /// Null before the first build and after a reset. Build sets it as its last step, so a build
    /// that throws leaves the earlier value in place.
    /// </summary>
    public static Refs? Last { get; private set; }

    /// <summary>
    /// A static constructor runs once, so the reset handler is added a single time however often
    /// the tab is built.
    /// </summary>
    static SearchTabView()
    {
        Runtime.Resetting += () => Last = null;
    }

    /// <summary>Fills the search tab's view for the scene's home controller.</summary>
    public static void Build(RectTransform view, UIMenuHomeController home)
    {
        var refs = new Refs();
        var board = view.gameObject.AddComponent<UIBoardSearch>();
        refs.Board = board;

        // ----- the search field -----
        var header = MenuKit.TopBand(view, "SearchHeader", HEADER_HEIGHT);
        var fieldRt = MenuKit.TopBand(header, "SearchField", FIELD_HEIGHT, 28, MARGIN, MARGIN);
        // The radius is half the field's height, 56, which makes the ends full half circles; the
        // same colour on both sides gives a flat fill.
        var fieldBack = MenuKit.Image(fieldRt, UIKit.GradientCard(Style.SecondaryButton, Style.SecondaryButton, (int)(FIELD_HEIGHT / 2)), Color.white, true);
        MenuKit.Image(MenuKit.Stretched(fieldRt, "Outline"), MenuKit.RoundedOutline((int)(FIELD_HEIGHT / 2), 2f), new Color(1, 1, 1, 0.10f));
        var searchIcon = MenuKit.Image(fieldRt.transform, "Icon", Icons.Search(), Style.TextSecondary, new Vector2(0, 0.5f), new Vector2(50, 50), new Vector2(58, 0));
        // With the pivot in the centre, the offset of 58 is the icon's middle: it spans 33 to 83
        // from the left edge, clear of the text that starts at 100.
        searchIcon.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        searchIcon.preserveAspect = true;
        var field = fieldRt.gameObject.AddComponent<InputField>();
        field.targetGraphic = fieldBack;
        field.characterLimit = 60;
        field.caretColor = Style.Cyan;
        // The insets of 100 and 120 keep typed text off the search icon on the left and the cancel
        // button on the right. The placeholder uses the same insets, so it stands where the typed
        // text will.
        var text = MenuKit.Label(MenuKit.Stretched(fieldRt, "Text", 100, 0, 120, 0), "", Style.FontBody, Style.BodyFont, Style.TextPrimary);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var placeholder = MenuKit.Label(MenuKit.Stretched(fieldRt, "Placeholder", 100, 0, 120, 0), "", Style.FontBody, Style.BodyFont, Style.TextHint);
        MenuTexts.Bind(placeholder, "SEARCH_PLACEHOLDER", "Search songs or artists");
        field.textComponent = text;
        field.placeholder = placeholder;
        fieldRt.gameObject.AddComponent<UIPointerClickRelay>().onClick = board.OnSelectSearchTab;
        board.m_inputTextSearch = field;
        refs.Field = field;

        var cancel = MenuKit.IconButton(fieldRt, "Cancel", Icons.Close(), Style.TextPrimary, new Vector2(1, 0.5f), 76f, new Vector2(-56, 0),
            board.OnButtonCancelSearchSong, 0.44f, new Color(1, 1, 1, 0.16f));
        board.m_btnCancelSearching = cancel.gameObject;
        refs.Cancel = cancel;

        var body = MenuKit.Stretched(view, "SearchBody", 0, 0, 0, HEADER_HEIGHT);

        // ----- the album board -----
        var albumsRoot = MenuKit.Stretched(body, "AlbumBoard");
        var vip = albumsRoot.gameObject.AddComponent<UIBoardVIPController>();
        vip.m_homeController = home;
        refs.Albums = vip;
        // This root holds both the album grid and the songs of an opened album, so switching it
        // off hides the two together.
        board.m_boardGeneral = albumsRoot.gameObject;
        BuildAlbums(albumsRoot, vip, refs);
        BuildAlbumSongs(albumsRoot, vip, home, refs);

        // ----- the results -----
        var resultsRoot = MenuKit.Stretched(body, "Results");
        var results = resultsRoot.gameObject.AddComponent<UISongListSearch>();
        results.m_homeController = home;
        board.m_boardListSongSearched = results;
        refs.Results = results;
        BuildResults(resultsRoot, results, refs);
        // The results share the body with the album board, so they start hidden and the albums are
        // what a new tab shows.
        resultsRoot.gameObject.SetActive(false);

        Last = refs;
    }

    // ----- albums -----

    private static void BuildAlbums(RectTransform root, UIBoardVIPController vip, Refs refs)
    {
        var panel = MenuKit.Stretched(root, "Albums");
        vip.m_boardAlbums = panel;
        var scroll = UIFactory.CreateScrollView(panel, "Scroll", new Vector2(1080, 1000));
        ((RectTransform)scroll.transform).Stretch();
        scroll.scrollSensitivity = 146f;
        var content = scroll.content!;

        var recentTitle = Heading(content, "RecentTitle", "RECENTLY_PLAYED", "Recently played", 8);
        vip.m_objRecentTitle = recentTitle.gameObject;
        var recent = UIKit.Place(content, "RecentlyPlayed", new Vector2(0.5f, 1), new Vector2(1080, 0), new Vector2(0, -80), new Vector2(0.5f, 1));
        // Replaces the fixed width with anchors across the parent, so the block follows the
        // content's width. It starts 80 down, under the heading, with no height yet.
        recent.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(0, -80));
        vip.m_rectSongPlayed = recent;

        // Rounds up, so an odd last card still gets a row. The 18 albums make 9 rows, and the grid
        // is 80 + 9 * 220 = 2060 high, with 80 for the heading.
        int rows = (AlbumTags.Count + 1) / 2;
        float gridHeight = 80 + rows * (TILE_HEIGHT + 24);
        var grid = UIKit.Place(content, "AlbumGrid", new Vector2(0.5f, 1), new Vector2(1080, gridHeight), Vector2.Zero, new Vector2(0.5f, 1));
        grid.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, gridHeight), Vector2.Zero);
        vip.m_rectAlbumGrid = grid;
        // Where the grid begins below the heading and a full set of recently played songs; the
        // value after it, 0, leaves no room for them. The grid itself is placed at 0 here.
        vip.m_albumGridTop = 80 + UIBoardVIPController.RECENTLY_PLAYED_COUNT * SongCellViews.UI_SONG_SIZE + 20;
        vip.m_albumGridTopEmpty = 0;
        Heading(grid, "AlbumsTitle", "ALBUMS", "Albums", 8);

        // Two columns, both margins and the gap of 24 fill 1080: the width is (1080 - 80 - 24) / 2
        // = 488, so the columns start at 40 and 552 and the right one ends at 1040.
        float tileWidth = (1080 - 2 * MARGIN - 24) / 2f;
        var headers = new Sprite?[19];
        for (int i = 0; i < AlbumTags.Count; i++)
        {
            var tag = AlbumTags[i];
            var (l, r) = s_albumFills[i % s_albumFills.Length];
            var left = Color.Hex(l);
            var right = Color.Hex(r);
            int t = (int)tag;
            // The header pictures are indexed by the tag's enum value, not by its place in
            // AlbumTags. A value outside the array gets no picture, and slots without an album
            // stay null.
            if (t >= 0 && t < headers.Length) headers[t] = HeaderPicture(left, right);
            // Fills the grid row by row: card 5 is column 1, row 2, so it stands at x = 552 and y
            // = -(80 + 2 * 220) = -520.
            int col = i % 2, row = i / 2;
            var tile = UIKit.Place(grid, "Album_" + tag, new Vector2(0, 1), new Vector2(tileWidth, TILE_HEIGHT),
                new Vector2(MARGIN + col * (tileWidth + 24), -(80 + row * (TILE_HEIGHT + 24))), new Vector2(0, 1));
            var fill = MenuKit.Image(tile, UIKit.GradientCard(left, right, (int)Style.RadiusSongCell), Color.white, true);
            MenuKit.Image(MenuKit.Stretched(tile, "Sheen"), UIKit.GradientCard(new Color(1, 1, 1, 0.10f), new Color(1, 1, 1, 0f), (int)Style.RadiusSongCell), Color.white);
            var icon = MenuKit.Image(tile.transform, "Icon", AlbumIcon(i), new Color(1, 1, 1, 0.30f), new Vector2(1, 0.5f), new Vector2(150, 150), new Vector2(-24, -14));
            icon.rectTransform.pivot = new Vector2(1, 0.5f);
            icon.preserveAspect = true;
            var name = MenuKit.Label(tile.transform, "Name", "", Style.FontHeading - 4, Style.TitleFont, Style.TextPrimary, new Vector2(0, 1),
                new Vector2(tileWidth - 60, 60), new Vector2(32, -54));
            name.rectTransform.pivot = new Vector2(0, 0.5f);
            var (term, english) = MenuTexts.TagName(tag);
            MenuTexts.Bind(name, term, english);
            var count = MenuKit.Label(tile.transform, "Count", "", Style.FontSmall - 2, Style.BodyFont, new Color(1, 1, 1, 0.82f), new Vector2(0, 0),
                new Vector2(tileWidth - 60, 44), new Vector2(32, 44));
            count.rectTransform.pivot = new Vector2(0, 0.5f);
            // Set comes after the component is added, so an OnEnable that runs before it finds no
            // label and does nothing.
            count.gameObject.AddComponent<UIAlbumCount>().Set(count, tag);
            var item = tile.gameObject.AddComponent<UISongSearchTypeItem>();
            item.m_boardController = vip;
            item.m_tag = tag;
            vip.m_btnAlbum.Add(item);
            refs.AlbumButtons.Add(MenuKit.MakeButton(tile, fill, item.OnButtonChangeSearchTag));
        }
        // The heading space of 80 and the row step must equal those used to place the cards above,
        // or the grid would shift the first time OfferedTagsLayout repacks it.
        grid.gameObject.AddComponent<OfferedTagsLayout>().SetAlbums(grid, tileWidth, 80f, TILE_HEIGHT + 24);
        vip.m_sprHeaderAlbum = headers;
        vip.m_sprHeaderSpecial = new Sprite?[] { HeaderPicture(Style.Magenta, Color.Hex("#FFB347")) };
        // Sized for the longest case, with recent songs and all albums showing; OfferedTagsLayout
        // sets the height again from the cards it keeps.
        content.sizeDelta = new Vector2(content.sizeDelta.X, vip.m_albumGridTop + gridHeight + 48);
    }

    private static void BuildAlbumSongs(RectTransform root, UIBoardVIPController vip, UIMenuHomeController home, Refs refs)
    {
        var panel = MenuKit.Stretched(root, "AlbumSongs");
        vip.m_boardSongs = panel;
        var list = panel.gameObject.AddComponent<UISongListTag>();
        list.m_homeController = home;
        vip.m_listSongController = list;

        const float headerHeight = 280f;
        var header = MenuKit.TopBand(panel, "Header", headerHeight, 8, MARGIN, MARGIN);
        list.m_imgHeader = MenuKit.Image(header, HeaderPicture(Style.Cyan, Style.Magenta), Color.white);
        MenuKit.Image(MenuKit.Stretched(header, "Border"), MenuKit.RoundedOutline((int)Style.RadiusPanel, 3f), new Color(1, 1, 1, 0.14f));
        MenuKit.Image(header.transform, "Glow", SpriteFactory.Glow(256, 1.6f), new Color(1, 1, 1, 0.16f), new Vector2(1, 0.5f), new Vector2(520, 520), new Vector2(-120, 0))
            .rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var disc = MenuKit.Image(header.transform, "Disc", Icons.Disc(), new Color(1, 1, 1, 0.28f), new Vector2(1, 0.5f), new Vector2(230, 230), new Vector2(-150, 0));
        disc.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        disc.preserveAspect = true;
        // 44 is half of the button's 88, so once the pivot is centred below, its edges stand 30
        // from the card's left and top.
        var back = MenuKit.IconButton(header, "Back", Icons.Back(), Style.TextPrimary, new Vector2(0, 1), 88f, new Vector2(30 + 44, -30 - 44),
            vip.OnButtonBack, 0.5f, new Color(0, 0, 0, 0.22f));
        ((RectTransform)back.transform).pivot = new Vector2(0.5f, 0.5f);
        refs.AlbumBack = back;
        var name = MenuKit.Label(header.transform, "Name", "", Style.FontTitle, Style.TitleFont, Style.TextPrimary, new Vector2(0, 0),
            new Vector2(640, 80), new Vector2(40, 108));
        name.rectTransform.pivot = new Vector2(0, 0.5f);
        vip.m_txtAlbumName = name;
        var count = MenuKit.Label(header.transform, "Count", "", Style.FontSmall, Style.BodyFont, new Color(1, 1, 1, 0.85f), new Vector2(0, 0),
            new Vector2(640, 48), new Vector2(42, 52));
        count.rectTransform.pivot = new Vector2(0, 0.5f);
        vip.m_txtAlbumCount = count;

        var listArea = MenuKit.Stretched(panel, "List", 0, 0, 0, headerHeight + 24);
        list.m_scroller = NewList(listArea);
        // Hidden until an album is opened; until then the grid in the sibling panel is what shows.
        panel.gameObject.SetActive(false);
    }

    // ----- results -----

    private static void BuildResults(RectTransform root, UISongListSearch results, Refs refs)
    {
        const float rowHeight = CHIP_HEIGHT + 24;
        var chipsScroll = UIFactory.CreateScrollView(root, "Tags", new Vector2(1080, rowHeight), vertical: false);
        var chipsRt = (RectTransform)chipsScroll.transform;
        chipsRt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, rowHeight), Vector2.Zero);
        var chips = chipsScroll.content!;
        float x = MARGIN;
        // BuildChip moves x on by the chip's width and a gap, so the chips line up in the order of
        // FilterTags.
        foreach (var tag in FilterTags)
        {
            var item = BuildChip(chips, tag, results, ref x);
            results.m_listTagItems.Add(item);
            refs.Tags.Add(item);
        }
        // After the last chip x already includes a gap of 16, which is taken off again. Chips of
        // 150 and 200 leave x at 422, and the width is 422 + 40 - 16 = 446, with a margin of 40 at
        // both ends.
        chips.sizeDelta = new Vector2(x + MARGIN - 16, chips.sizeDelta.Y);
        // The margin and the gap must match the ones BuildChip used, so that repacking keeps the
        // same spacing.
        chips.gameObject.AddComponent<OfferedTagsLayout>().SetChips(chips, MARGIN, 16f);

        var count = MenuKit.Label(root, "Count", "", Style.FontSmall, Style.TitleFont, Style.TextSecondary, new Vector2(0, 1),
            new Vector2(600, 48), new Vector2(MARGIN + 4, -(rowHeight + 28)));
        count.rectTransform.pivot = new Vector2(0, 0.5f);
        results.m_txtResultCount = count;

        // The count label is centred 128 down and 48 high, so it ends at 152, just above the
        // list's start at 156.
        var listArea = MenuKit.Stretched(root, "List", 0, 0, 0, rowHeight + 56);
        results.m_scroller = NewList(listArea);

        results.m_objEmpty = Notice(root, "Empty", Icons.Search(), "SEARCH_NO_RESULT", "No songs found", "SEARCH_NO_RESULT_HINT", "Try another name, or fewer styles.").gameObject;
        results.m_objEmpty.SetActive(false);
        // Stands at the same spot as the empty notice, so the two must not show together; this one
        // starts visible and the other hidden.
        results.m_objHint = Notice(root, "Hint", Icons.MusicNote(), "SEARCH_HINT_TITLE", "Find your next song", "SEARCH_HINT", "Type a song or an artist, or pick a style above.").gameObject;
    }

    private static UISearchTagItem BuildChip(RectTransform chips, SongTag tag, UISongListSearch results, ref float x)
    {
        var (term, english) = MenuTexts.TagName(tag);
        // Leaves 34 on either side of the widest translation and rounds up to a whole unit: a text
        // of 101.3 gives 169.3, so 170. The width is fixed here and does not change with the
        // language.
        float width = MathF.Ceiling(WidestText(term, english, Style.FontSmall) + 2 * 34);
        var chip = UIKit.Place(chips, "Tag_" + tag, new Vector2(0, 0.5f), new Vector2(width, CHIP_HEIGHT), new Vector2(x, 0), new Vector2(0, 0.5f));
        x += width + 16;
        var item = chip.gameObject.AddComponent<UISearchTagItem>();
        item.m_songTag = tag;
        item.m_listController = results;
        // The ring is 10 larger than the pill both ways, so 5 shows on each side. It is made
        // before the pill so that the pill is drawn over it.
        var glow = MenuKit.Image(chip.transform, "Selected", MenuKit.RoundedOutline((int)(CHIP_HEIGHT / 2), 3f), Style.Cyan.WithAlpha(0.55f),
            new Vector2(0.5f, 0.5f), new Vector2(width + 10, CHIP_HEIGHT + 10), Vector2.Zero);
        item.m_objSelected = glow.gameObject;
        var pill = UIKit.Place(chip, "Pill", new Vector2(0.5f, 0.5f), new Vector2(width, CHIP_HEIGHT), Vector2.Zero);
        var off = UIKit.GradientCard(Style.SecondaryButton, Style.SecondaryButton, (int)(CHIP_HEIGHT / 2));
        var on = UIKit.GradientPill(Style.Cyan, MenuKit.PrimaryDeep, (int)CHIP_HEIGHT, UIKit.MenuPillSheen);
        item.m_imgStatus = MenuKit.Image(pill, off, Color.white, true);
        item.m_sprStatus = new Sprite?[] { off, on };
        var label = MenuKit.Label(MenuKit.Stretched(pill, "Label"), "", Style.FontSmall, Style.TitleFont, Style.TextPrimary, TextAnchor.MiddleCenter);
        MenuTexts.Bind(label, term, english);
        item.m_txtName = label;
        item.m_colorText = new[] { Style.TextPrimary, Style.TextPrimary };
        MenuKit.MakeButton(pill, item.m_imgStatus, item.OnButtonSelect);
        // Comes after the sprites, the ring and the label are assigned, and puts the finished chip
        // into its unchosen look.
        item.ChangeStatus(false);
        return item;
    }

    /// <summary>The widest text of a term over the table's languages (so a change of language still fits).</summary>
    internal static float WidestText(string term, string english, float size)
    {
        // Starts from the English text, which is what shows when the tables lack the term;
        // languages without a translation are skipped. The font and size must be those of the
        // label, or the measure would not fit it.
        float widest = TextMetrics.Width(Style.TitleFont, english, size, 0);
        foreach (var language in LocalizationManager.Languages)
            if (LocalizationManager.TryGetTranslation(term, language, out var text))
                widest = MathF.Max(widest, TextMetrics.Width(Style.TitleFont, text, size, 0));
        return widest;
    }

    // ----- pieces -----

    private static Text Heading(RectTransform parent, string name, string term, string english, float top)
    {
        // The pivot is set to mid-height below, so the offset is the label's middle: with top = 8
        // it is 44 down and spans 12 to 76, clear of the content that starts at 80.
        var label = MenuKit.Label(parent, name, "", Style.FontHeading, Style.TitleFont, Style.TextPrimary, new Vector2(0, 1),
            new Vector2(900, 64), new Vector2(MARGIN + 10, -(top + 36)));
        label.rectTransform.pivot = new Vector2(0, 0.5f);
        MenuTexts.Bind(label, term, english);
        return label;
    }

    private static RectTransform Notice(RectTransform parent, string name, Sprite icon, string titleTerm, string title, string hintTerm, string hint)
    {
        var rt = UIKit.Place(parent, name, new Vector2(0.5f, 0.6f), new Vector2(900, 420), Vector2.Zero);
        MenuKit.Image(rt.transform, "Glow", SpriteFactory.Glow(128, 1.4f), Style.Cyan.WithAlpha(0.22f), new Vector2(0.5f, 1), new Vector2(300, 300), new Vector2(0, -90));
        MenuKit.Image(rt.transform, "Icon", icon, Style.Cyan, new Vector2(0.5f, 1), new Vector2(130, 130), new Vector2(0, -90)).preserveAspect = true;
        var t = MenuKit.Label(rt.transform, "Title", "", Style.FontHeading, Style.TitleFont, Style.TextPrimary, new Vector2(0.5f, 1),
            new Vector2(900, 64), new Vector2(0, -230), TextAnchor.MiddleCenter);
        MenuTexts.Bind(t, titleTerm, title);
        var h = MenuKit.Label(rt.transform, "Hint", "", Style.FontBody - 4, Style.BodyFont, Style.TextSecondary, new Vector2(0.5f, 1),
            new Vector2(860, 110), new Vector2(0, -320), TextAnchor.UpperCenter);
        // Lets a long translation of the hint run over several lines within its 860 width.
        h.horizontalOverflow = HorizontalWrapMode.Wrap;
        MenuTexts.Bind(h, hintTerm, hint);
        return rt;
    }

    /// <summary>
    /// Used for both the album's songs and the results, so a change here alters the two lists
    /// alike.
    /// </summary>
    private static RecyclingScrollList NewList(RectTransform parent)
    {
        var list = UIFactory.CreateRecyclingList(parent, "Scroller", new Vector2(1080, 1000), null);
        ((RectTransform)list.transform).Stretch();
        list.paddingStart = 4f;
        list.paddingEnd = 40f;
        list.lookAhead = 300f;
        list.scrollRect.scrollSensitivity = 146f;
        return list;
    }

    /// <summary>An album's header card: its gradient with a soft light from the top.</summary>
    internal static Sprite HeaderPicture(Color left, Color right) => UIKit.GradientCard(left, right, (int)Style.RadiusPanel);

    /// <summary>
    /// Nine icons against eight fills: card 8 has the first fill with the last icon, card 9 the
    /// second fill with the first icon, so a pairing returns only after 72 cards.
    /// </summary>
    private static Sprite AlbumIcon(int i) => (i % 9) switch
    {
        0 => Icons.Disc(),
        1 => Icons.Star(),
        2 => Icons.MusicNote(),
        3 => Icons.Heart(),
        4 => Icons.Crown(),
        5 => Icons.Play(),
        6 => Icons.Trophy(),
        7 => Icons.Wheel(),
        _ => Icons.Gift(),
    };
}

/// <summary>The number of songs of an album card, counted again each time the card shows.</summary>
public sealed class UIAlbumCount : Behaviour
{
    private Text? m_label;
    private SongTag m_tag;

    public void Set(Text label, SongTag tag)
    {
        m_label = label;
        m_tag = tag;
    }

    protected override void OnEnable()
    {
        if (m_label == null) return;
        // Binds the label anew with the current count, which also picks the singular or plural
        // term; the label then follows the language by itself.
        MenuTexts.BindSongCount(m_label, SongSearch.ByTag(GameServices.Hub.Store(), m_tag).Count);
    }
}

/// <summary>
/// Offers only the tags and albums that hold songs: whenever the search tab shows or the song list changes,
/// the album cards (two columns) or the tag chips (one row) of tags without a song are hidden and the others
/// close up, so no card says "0 songs" and no chip finds nothing.
/// </summary>
public sealed class OfferedTagsLayout : Behaviour
{
    /// <summary>
    /// Null until SetAlbums or SetChips is called; Layout does nothing before that.
    /// </summary>
    private RectTransform? m_root;
    /// <summary>
    /// Chooses how Layout reads and places the children: as cards in two columns when true, as
    /// chips in one row when false. The tile width, top and row step matter only for cards.
    /// </summary>
    private bool m_albums;
    private float m_tileWidth, m_top, m_rowStep, m_margin, m_gap;
    private bool m_listening;

    public void SetAlbums(RectTransform grid, float tileWidth, float top, float rowStep)
    {
        m_root = grid;
        m_albums = true;
        m_tileWidth = tileWidth;
        m_top = top;
        m_rowStep = rowStep;
        m_margin = SearchTabView.MARGIN;
        // The gap between the columns; it has to equal the 24 that BuildAlbums uses for its tile
        // width and positions.
        m_gap = 24f;
    }

    public void SetChips(RectTransform chips, float margin, float gap)
    {
        m_root = chips;
        m_albums = false;
        m_margin = margin;
        m_gap = gap;
    }

    protected override void OnEnable()
    {
        // Guards against registering the handler twice; OnDisable clears the flag when it removes
        // the handler.
        if (!m_listening)
        {
            m_listening = true;
            this.RegisterListener(EventID.ListSongRefresh, OnListSongRefresh);
        }
        // Song list changes are not heard while this is disabled, so each enabling lays the
        // children out afresh.
        Layout();
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        this.RemoveListener(EventID.ListSongRefresh, OnListSongRefresh);
    }

    private void OnListSongRefresh(object? sender) => Layout();

    /// <summary>The tags offered now: those with at least one song in the catalogue.</summary>
    public static bool Offered(SongTag tag) => SongSearch.ByTag(GameServices.Hub.Store(), tag).Count > 0;

    public void Layout()
    {
        if (m_root == null) return;
        int shown = 0;
        float x = m_margin;
        for (int i = 0; i < m_root.childCount; i++)
        {
            if (m_root.GetChild(i) is not RectTransform rt) continue;
            SongTag tag;
            if (m_albums)
            {
                var item = rt.gameObject.GetComponent<UISongSearchTypeItem>();
                // Children without a tag item, such as the grid's heading, keep their place and
                // are not counted.
                if (item == null) continue;
                tag = item.m_tag;
            }
            else
            {
                var item = rt.gameObject.GetComponent<UISearchTagItem>();
                if (item == null) continue;
                tag = item.m_songTag;
            }
            bool offered = Offered(tag);
            // Works both ways: a tag that has gained its first song is shown again.
            rt.gameObject.SetActive(offered);
            if (!offered) continue;
            if (m_albums)
            {
                // Positions come from the number of cards shown so far, not from the child index,
                // so the next card takes a hidden one's place.
                int col = shown % 2, row = shown / 2;
                rt.anchoredPosition = new Vector2(m_margin + col * (m_tileWidth + m_gap), -(m_top + row * m_rowStep));
            }
            else
            {
                rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
                x += rt.sizeDelta.X + m_gap;
            }
            shown++;
        }
        if (m_albums)
        {
            // The integer division rounds up: 5 cards make 3 rows, and the height is 80 + 3 * 220
            // = 740. With no cards, only the heading's 80 remains.
            float height = m_top + (shown + 1) / 2 * m_rowStep;
            m_root.sizeDelta = new Vector2(m_root.sizeDelta.X, height);
            // The grid's offset is negative downwards, so it is negated to add the space above: a
            // grid at -500 and 740 high gives 500 + 740 + 48 = 1288. This uses the grid's position
            // at the time of the call.
            if (m_root.parent is RectTransform content)
                content.sizeDelta = new Vector2(content.sizeDelta.X, -m_root.anchoredPosition.Y + height + 48f);
        }
        else
        {
            // Takes off the gap after the last shown chip, as BuildResults does, so the row ends
            // with one margin.
            m_root.sizeDelta = new Vector2(x + m_margin - m_gap, m_root.sizeDelta.Y);
        }
    }
}
