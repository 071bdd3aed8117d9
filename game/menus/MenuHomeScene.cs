using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// Builds the home scene ("MenuHome", build index 1): the night backdrop, the top bar, the tab views in a
/// phone-wide column with the tab bar at the bottom, and the home controller. The song-list tab (1) is built
/// here; the other tabs (the home board 0, search 2, the online board 3) are filled by their own parts of the
/// game through <see cref="RegisterTab"/>, and a tab without content has no button.
/// </summary>
public static class MenuHomeScene
{
    public const int SCENE_INDEX = 1;
    public const string SCENE_NAME = "MenuHome";

    /// <summary>Width of the column the menus are laid out in, canvas units.</summary>
    public const float COLUMN_WIDTH = 1080f;
    /// <summary>Height of the tab bar at the bottom.</summary>
    public const float TAB_BAR_HEIGHT = 176f;
    /// <summary>Height of the song-list tab row.</summary>
    public const float LIST_TABS_HEIGHT = 112f;

    /// <summary>The tabs of the bottom bar by index: label, icon, and who fills the view.</summary>
    public sealed class TabSlot
    {
        public string Label = "";
        public Func<Sprite> Icon = static () => Icons.MusicNote();
        /// <summary>Fills the tab's view (a rect filling the tab area) for the scene's controller; null while no part of the game does.</summary>
        public Action<RectTransform, UIMenuHomeController>? Build;
    }

    private static readonly TabSlot[] s_tabs =
    {
        new() { Label = "HOME", Icon = static () => MenuKit.HomeIcon(), Build = HomeBoardView.Build },
        new() { Label = "SONGS", Icon = static () => Icons.MusicNote(), Build = BuildSongListTab },
        new() { Label = "SEARCH", Icon = static () => Icons.Search(), Build = SearchTabView.Build },
        new() { Label = "ONLINE", Icon = static () => Icons.Trophy() },
    };

    /// <summary>Number of tab slots.</summary>
    public static int TabCount => s_tabs.Length;

    /// <summary>
    /// Lets a part of the game fill a tab view (the home board 0, search 2, the online board 3); null empties it,
    /// or for tabs 0, 1 and 2 puts back what the game fills them with (the home board, the song lists, the search).
    /// </summary>
    public static void RegisterTab(int index, Action<RectTransform, UIMenuHomeController>? build)
    {
        if (index < 0 || index >= s_tabs.Length) throw new ArgumentOutOfRangeException(nameof(index));
        if (index == UIMenuHomeController.TAB_SONGS && build == null) build = BuildSongListTab;
        if (index == UIMenuHomeController.TAB_HOME && build == null) build = HomeBoardView.Build;
        if (index == 2 && build == null) build = SearchTabView.Build;
        s_tabs[index].Build = build;
    }

    /// <summary>What the last build made (for tests and for the parts that fill tabs).</summary>
    public sealed class Refs
    {
        public Canvas Canvas = null!;
        public UIMenuHomeController Controller = null!;
        public UIUserDisplay TopBar = null!;
        public UIPopUpManager Popups = null!;
        public HomeBackdrop Backdrop = null!;
        public RectTransform Column = null!;
        public RectTransform TabArea = null!;
        public Button?[] TabButtons = Array.Empty<Button?>();
        public SongListSceneController? SongLists;
        public UISongListCustom? HomeList;
        public UISongList? Favorites;
        public UIBoardYourSongController? YourSongs;
        public Button?[] ListTabButtons = Array.Empty<Button?>();
    }

    /// <summary>The objects of the home scene built last.</summary>
    public static Refs? Last { get; private set; }

    static MenuHomeScene()
    {
        Runtime.Resetting += () => Last = null;
    }

    /// <summary>
    /// Asks for the largest pictures the home screen shows (the saved theme's background, the song discs, the
    /// home wheel, the Christmas button and its cat, its icons), so that while the start-up sequence holds the
    /// home scene back they are painted on worker threads and the home screen's first frames only upload
    /// them. The pictures are the same ones the screen asks for.
    /// </summary>
    public static void PrepareArt()
    {
        _ = ThemesManager.SavedTheme()?.BG;
        ChristmasScreens.HomeButtonArt();
        // The player's avatar in the top bar (while none is stored, the top bar draws one at random then).
        if (ProfileManager.HasInstance && ProfileManager.Instance.StoredAvatarID is { } avatar) DefaultAvatars.Get(avatar);
        DiscPictures.Normal();
        DiscPictures.Special();
        DiscPictures.Default();
        RewardArt.Wedge(8);
        RewardArt.Rim(WheelOfFortuneView.BULBS, WheelOfFortuneView.RIM_INNER);
        RewardArt.Hub();
        RewardArt.Video();
        RewardArt.Pointer();
        Icons.Disc();
        Icons.Close();
        Icons.Play();
        Icons.Search();
        Icons.Coin();
        Icons.Star();
        Icons.Star(64);
        Icons.Wheel();
        Icons.Crown();
        Icons.Back();
        Icons.Gift();
        MenuIcons.Snowflake();
        MenuIcons.CloudUpload();
        MenuIcons.Chevron();
        MenuKit.HomeIcon();
    }

    /// <summary>Registers the home scene with the engine under its build index.</summary>
    public static void Register() => SceneManager.RegisterScene(SCENE_INDEX, SCENE_NAME, scene => Build(scene));

    /// <summary>Builds the home scene's objects.</summary>
    public static Refs Build(Scene scene)
    {
        RegisterTemplates();
        var refs = new Refs();
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = Style.BackgroundBottom;

        var canvas = UIFactory.CreateCanvas("MenuHomeCanvas", 0);
        canvas.gameObject.AddComponent<ColumnCanvasFit>();
        refs.Canvas = canvas;
        refs.Backdrop = HomeBackdrop.Create(canvas.transform);

        var column = UIKit.Place(canvas.transform, "Column", new Vector2(0.5f, 0.5f), new Vector2(COLUMN_WIDTH, 0), Vector2.Zero);
        column.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(COLUMN_WIDTH, 0), Vector2.Zero);
        refs.Column = column;
        float topInset = canvas.topSafeAreaInset;

        var controllerGo = new GameObject("UIMenuHomeController", new RectTransform());
        controllerGo.transform.SetParent(canvas.transform, false);
        var storeGo = new GameObject("TextureDisk");
        storeGo.transform.SetParent(controllerGo.transform, false);
        var storeNewGo = new GameObject("TextureDiskNew");
        storeNewGo.transform.SetParent(controllerGo.transform, false);
        var controller = controllerGo.AddComponent<UIMenuHomeController>();
        controller.m_textureDisk = storeGo.AddComponent<TextureStoreController>();
        controller.m_textureDiskNew = storeNewGo.AddComponent<TextureStoreController>();
        refs.Controller = controller;

        // ----- the tab views -----
        var tabArea = MenuKit.Stretched(column, "TabViews", 0, TAB_BAR_HEIGHT, 0, TopBarView.HEIGHT + topInset);
        tabArea.gameObject.AddComponent<RectMask>();
        refs.TabArea = tabArea;
        var views = new RectTransform?[s_tabs.Length];
        for (int i = 0; i < s_tabs.Length; i++)
        {
            var build = s_tabs[i].Build;
            if (build == null) continue;
            var view = MenuKit.Stretched(tabArea, "TabView" + i);
            views[i] = view;
            try { build(view, controller); }
            catch (Exception e) { Log.Exception(e, "building home tab " + i); }
        }
        controller.m_tabView = views;

        // ----- the tab bar -----
        var markers = new GameObject?[s_tabs.Length];
        refs.TabButtons = BuildTabBar(column, controller, views, markers);
        controller.m_objButtonChangeTabViewActive = markers;

        // ----- the top bar, drawn over the views -----
        refs.TopBar = TopBarView.Create(column, topInset);
        controller.m_btnChristmas ??= ChristmasScreens.BuildHomeButton(column, controller, topInset);

        // ----- the scene's popups, over everything -----
        refs.Popups = UIPopUpManager.Create();

        var lists = column.GetComponentInChildren<SongListSceneController>(true);
        refs.SongLists = lists;
        if (lists != null)
        {
            refs.HomeList = lists.m_songListCustom;
            refs.Favorites = lists.m_songListFavorite;
            refs.YourSongs = lists.m_boardYourSong;
            refs.ListTabButtons = lists.m_imgButtonChangeTab.Select(i => i?.GetComponent<Button>()).ToArray();
        }
        Last = refs;
        return refs;
    }

    /// <summary>Registers the templates the home scene opens by path (the profile popup, the achievements popup, the song browser and its invitation) where none is registered yet.</summary>
    public static void RegisterTemplates()
    {
        if (Resources.LoadPrefab(UIUserDisplay.PROFILE_POPUP_PATH) == null)
            Resources.RegisterPrefab(UIUserDisplay.PROFILE_POPUP_PATH, UIPopupProfile.Template);
        if (Resources.LoadPrefab(UIPopupProfile.ACHIEVEMENT_POPUP_PATH) == null)
            Resources.RegisterPrefab(UIPopupProfile.ACHIEVEMENT_POPUP_PATH, UIPopupAchievement.Template);
        if (Resources.LoadPrefab(Browser.TEMPLATE_PATH) == null)
            Resources.RegisterPrefab(Browser.TEMPLATE_PATH, Browser.Template);
        if (Resources.LoadPrefab(UIPopupSongUploadNotifi.TEMPLATE_PATH) == null)
            Resources.RegisterPrefab(UIPopupSongUploadNotifi.TEMPLATE_PATH, UIPopupSongUploadNotifi.Template);
    }

    private static Button?[] BuildTabBar(RectTransform column, UIMenuHomeController controller, RectTransform?[] views, GameObject?[] markers)
    {
        var bar = MenuKit.BottomBand(column, "TabBar", TAB_BAR_HEIGHT);
        MenuKit.Image(bar, SpriteFactory.VerticalGradient(Color.Hex("#17123F").WithAlpha(0.97f), Color.Hex("#0C1A45").WithAlpha(0.99f)), Color.white, true);
        MenuKit.Image(MenuKit.TopBand(bar, "Hairline", 2), null, new Color(1, 1, 1, 0.10f));
        var buttons = new Button?[s_tabs.Length];
        var shown = new List<int>();
        for (int i = 0; i < s_tabs.Length; i++) if (views[i] != null) shown.Add(i);
        float slot = COLUMN_WIDTH / Math.Max(1, shown.Count);
        for (int k = 0; k < shown.Count; k++)
        {
            int index = shown[k];
            var tab = s_tabs[index];
            var rt = UIKit.Place(bar, "Tab" + index, new Vector2(0, 0.5f), new Vector2(slot, TAB_BAR_HEIGHT), new Vector2(slot * (k + 0.5f), 0), new Vector2(0.5f, 0.5f));
            var hit = MenuKit.Image(rt, null, Color.clear, true);
            var icon = tab.Icon();
            string labelTerm = "HOME_TAB_" + tab.Label, labelEnglish = TitleCase(tab.Label);
            var label = HomeTexts.Get(labelTerm, labelEnglish);
            var dim = new Color(1, 1, 1, 0.5f);
            MenuKit.Image(rt.transform, "Icon", icon, dim, new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2(0, 20)).preserveAspect = true;
            LocalizedTexts.Bind(MenuKit.Label(rt.transform, "Label", label, Style.FontTiny, Style.TitleFont, dim, new Vector2(0.5f, 0.5f), new Vector2(slot, 36), new Vector2(0, -38), TextAnchor.MiddleCenter), labelTerm, labelEnglish);

            var marker = UIKit.Place(rt, "Active", new Vector2(0.5f, 0.5f), new Vector2(slot, TAB_BAR_HEIGHT), Vector2.Zero);
            MenuKit.Image(marker.transform, "Glow", SpriteFactory.Glow(128, 1.5f), Style.Cyan.WithAlpha(0.22f), new Vector2(0.5f, 0.5f), new Vector2(200, 150), new Vector2(0, 14));
            MenuKit.Image(marker.transform, "Pill", SpriteFactory.RoundedRect(40), Style.Cyan.WithAlpha(0.16f), new Vector2(0.5f, 0.5f), new Vector2(128, 80), new Vector2(0, 20));
            MenuKit.Image(marker.transform, "Icon", icon, Style.Cyan, new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2(0, 20)).preserveAspect = true;
            LocalizedTexts.Bind(MenuKit.Label(marker.transform, "Label", label, Style.FontTiny, Style.TitleFont, Style.TextPrimary, new Vector2(0.5f, 0.5f), new Vector2(slot, 36), new Vector2(0, -38), TextAnchor.MiddleCenter), labelTerm, labelEnglish);
            MenuKit.Image(UIKit.Place(marker, "Bar", new Vector2(0.5f, 1), new Vector2(72, 6), new Vector2(0, -1)), SpriteFactory.RoundedRect(3), Style.Cyan);
            marker.gameObject.SetActive(false);
            markers[index] = marker.gameObject;
            HoverGlow.Attach(rt, SpriteFactory.RoundedRect(40), new Vector2(150, 140), 0.07f, new Vector2(0, -8));
            buttons[index] = MenuKit.MakeButton(rt, hit, () => controller.OnButtonChangeTabView(index));
        }
        return buttons;
    }

    private static string TitleCase(string s) => s.Length == 0 ? s : s[0] + s[1..].ToLowerInvariant();

    // ----- the song-list tab -----

    /// <summary>Fills the song-list tab view: the row of three list tabs over the home list, the favourites and your songs.</summary>
    public static void BuildSongListTab(RectTransform view, UIMenuHomeController home)
    {
        var controller = view.gameObject.AddComponent<SongListSceneController>();

        // the three list tabs in a rounded track
        var row = MenuKit.TopBand(view, "ListTabs", LIST_TABS_HEIGHT - 16, 20, 40, 40);
        MenuKit.Image(row, SpriteFactory.RoundedRect(48), new Color(0.03f, 0.02f, 0.12f, 0.45f));
        MenuKit.Image(MenuKit.Stretched(row, "Outline"), MenuKit.RoundedOutline(48, 2f), new Color(1, 1, 1, 0.08f));
        string[] labels = { HomeTexts.ListAll, HomeTexts.ListFavorites, HomeTexts.ListYourSongs };
        (string term, string english)[] labelTerms = { ("SONG_LIST_ALL", "All songs"), ("SONG_LIST_FAVORITES", "Favorites"), ("SONG_LIST_YOURS", "My songs") };
        Func<Sprite>[] icons = { static () => Icons.MusicNote(), static () => Icons.Heart(), static () => Icons.Disc() };
        const float width = COLUMN_WIDTH - 80f;
        float seg = (width - 16f) / 3f;
        var images = new Image?[3];
        var texts = new Text?[3];
        var lines = new GameObject?[2];
        for (int i = 0; i < 3; i++)
        {
            int index = i;
            var rt = UIKit.Place(row, "Tab" + i, new Vector2(0, 0.5f), new Vector2(seg, LIST_TABS_HEIGHT - 32), new Vector2(8 + seg * (i + 0.5f), 0), new Vector2(0.5f, 0.5f));
            var img = MenuKit.Image(rt, UIKit.GradientPill(Style.Cyan, MenuKit.PrimaryDeep, (int)(LIST_TABS_HEIGHT - 32), UIKit.MenuPillSheen), new Color(1, 1, 1, 0), true);
            var label = MenuKit.Label(rt.transform, "Label", labels[i], Style.FontSmall - 2, Style.TitleFont, Style.TextSecondary, new Vector2(0.5f, 0.5f),
                new Vector2(seg, 50), Vector2.Zero, TextAnchor.MiddleCenter);
            var icon = MenuKit.Image(rt.transform, "Icon", icons[i](), Color.white, new Vector2(0.5f, 0.5f), new Vector2(34, 34), Vector2.Zero);
            icon.preserveAspect = true;
            LocalizedTexts.Bind(label, labelTerms[i].term, labelTerms[i].english);
            IconLabelRow.Attach(rt, icon.rectTransform, label, 12f);
            var button = MenuKit.MakeButton(rt, img, () => controller.OnButtonChangeListSong(index));
            button.targetGraphic = label;   // the fill is the selection
            HoverGlow.Attach(rt, SpriteFactory.RoundedRect(38), new Vector2(seg - 8, LIST_TABS_HEIGHT - 40), 0.08f);
            images[i] = img;
            texts[i] = label;
            if (i < 2)
            {
                var line = MenuKit.Image(row.transform, "Line" + i, null, new Color(1, 1, 1, 0.12f), new Vector2(0, 0.5f), new Vector2(2, 40), new Vector2(8 + seg * (i + 1), 0));
                lines[i] = line.gameObject;
            }
        }
        controller.m_imgButtonChangeTab = images;
        controller.m_txtButtonChangeTab = texts;
        controller.m_lineTab = lines;

        var area = MenuKit.Stretched(view, "Lists", 0, 0, 0, LIST_TABS_HEIGHT + 24);

        // the home list
        var homeGo = MenuKit.Stretched(area, "HomeList");
        var homeList = homeGo.gameObject.AddComponent<UISongListCustom>();
        homeList.m_homeController = home;
        homeList.m_scroller = NewList(homeGo, "Scroller");
        controller.m_songListCustom = homeList;

        // the favourites, with a hint while there are none
        var favGo = MenuKit.Stretched(area, "Favorites");
        var favList = favGo.gameObject.AddComponent<UISongList>();
        favList.m_homeController = home;
        favList.m_scroller = NewList(favGo, "Scroller");
        favList.m_objEmpty = BuildFavoritesEmpty(favGo).gameObject;
        controller.m_songListFavorite = favList;

        // the player's own songs
        var yoursGo = MenuKit.Stretched(area, "YourSongs");
        var yours = yoursGo.gameObject.AddComponent<UIBoardYourSongController>();
        yours.m_homeController = home;
        yours.m_scroller = NewList(yoursGo, "Scroller");
        controller.m_boardYourSong = yours;

        favGo.gameObject.SetActive(false);
        yoursGo.gameObject.SetActive(false);
    }

    private static RecyclingScrollList NewList(RectTransform parent, string name)
    {
        var list = UIFactory.CreateRecyclingList(parent, name, new Vector2(COLUMN_WIDTH, 1000), null);
        ((RectTransform)list.transform).Stretch();
        list.paddingStart = 4f;
        list.paddingEnd = 40f;
        list.lookAhead = 300f;
        list.scrollRect.scrollSensitivity = 146f;   // half a song row a wheel notch
        return list;
    }

    private static RectTransform BuildFavoritesEmpty(RectTransform parent)
    {
        var empty = UIKit.Place(parent, "Empty", new Vector2(0.5f, 0.62f), new Vector2(900, 420), Vector2.Zero);
        var heart = UIKit.Place(empty, "Heart", new Vector2(0.5f, 1), new Vector2(180, 180), new Vector2(0, -90), new Vector2(0.5f, 0.5f));
        MenuKit.Image(heart.transform, "Glow", SpriteFactory.Glow(128, 1.4f), Style.Magenta.WithAlpha(0.35f), new Vector2(0.5f, 0.5f), new Vector2(300, 300), Vector2.Zero);
        MenuKit.Image(heart.transform, "Icon", Icons.Heart(), Style.Magenta, new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero).preserveAspect = true;
        MenuKit.Label(empty, "Title", HomeTexts.FavoritesEmptyTitle, Style.FontHeading, Style.TitleFont, Style.TextPrimary, new Vector2(0.5f, 1),
            new Vector2(900, 64), new Vector2(0, -250), TextAnchor.MiddleCenter);
        MenuKit.Label(empty, "Hint", HomeTexts.FavoritesEmptyHint, Style.FontSmall, Style.BodyFont, Style.TextSecondary, new Vector2(0.5f, 1),
            new Vector2(900, 48), new Vector2(0, -318), TextAnchor.MiddleCenter);
        return empty;
    }
}
