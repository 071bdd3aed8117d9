/*
 * Renders the home scene in real windows, saves screenshots for people to look at, and checks a
 * few facts that a picture alone would not fail on. Each test opens a sandbox and a host, points
 * the fake hub at a store, registers a builder that hands back the scene's refs, and then loads
 * the scene. The first test walks through board, song list, favourites and profile popup, while
 * the second measures the column in a wide window. Store and player data must be ready before the
 * load.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Menus;

/// <summary>The home scene in a real window, saved as test-output/home-*.png.</summary>
[Trait("Category", "Windowed")]
public sealed class HomeWindowedTests
{
    /// <summary>
    /// Falls back to a hand-made song when the packaged ladder has none priced at level 5, so the
    /// list shows a level song either way.
    /// </summary>
    private static StoreDataModel ShowcaseStore()
    {
        var store = TestSongs.Packaged();
        // a song of the level ladder among the home songs, above a new player's level
        var ladder = store.ListSongLevel.FirstOrDefault(s => s.Price.Value == 5) ?? TestSongs.Song(300005, PriceType.Level, 5, "Velvet Engine");
        store.ListSongServers.Insert(2, ladder);
        return store;
    }

    private static string Shot(RaylibHost host, string file)
    {
        var path = Path.Combine(WindowedEnvironment.OutputDir(), file);
        // A missing picture fails the test here, with its path.
        Assert.True(host.SaveScreenshot(path), "screenshot not written: " + path);
        return path;
    }

    [WindowedFact]
    public void Screenshots_of_the_home_board_the_home_list_and_the_favourites()
    {
        using var env = new MenusSandbox(headless: false);
        using var host = new RaylibHost("Lumaret home", 540, 960);
        // Comes after the host is created and before the scene is built.
        env.AdoptRemote();
        var store = ShowcaseStore();
        Fakes.Hub.Store = () => store;
        // The favourites are looked up at each call, so songs marked after this line are found
        // too.
        Fakes.Hub.GetListFavorite = () => store.GetListSongByID(ProfileManager.Instance.UserData.ListSongFavoriteID);
        ProfileManager.Instance.AddCoin(1250);
        ProfileManager.Instance.Level = 3;
        ProfileManager.Instance.AddExpForUser(1800);
        var first = store.ListSongServers[0];
        // Two songs get different stars and one also a crown, so that the list shows several kinds
        // of score beside songs never played.
        ProfileManager.Instance.UserData.ListHightScore.Add(new SongItemModel { SongID = first.ID, HighestStar = 3, HighestCrown = 1 });
        ProfileManager.Instance.UserData.ListHightScore.Add(new SongItemModel { SongID = store.ListSongServers[1].ID, HighestStar = 2 });
        ProfileManager.Instance.AddSongFavorite(first);
        ProfileManager.Instance.AddSongFavorite(store.ListSongServers[3]);

        MenuHomeScene.Refs? refs = null;
        SceneManager.RegisterScene(1, "MenuHome", s => refs = MenuHomeScene.Build(s));
        SceneManager.LoadScene(1);
        host.RunFrames(40);
        Assert.NotNull(refs);
        Shot(host, "home-board.png");

        refs!.Controller.ChangeTabView(1, true);
        // Calls the controller directly instead of clicking; the 60 frames let the change of tab
        // finish before the picture.
        host.RunFrames(60);
        Assert.Equal(1, UIMenuHomeController.CurrentTabViewIndex);
        Shot(host, "home-list.png");

        refs.SongLists!.OnChangeListSong(1, true);
        host.RunFrames(10);
        Shot(host, "home-favorites.png");

        refs.SongLists.OnChangeListSong(0, true);
        refs.TopBar.OnButtonProfile();
        host.RunFrames(50);
        var popup = refs.Popups.FindPopUp("UI_PopUp_Profile");
        Assert.True(popup != null && popup.activeSelf, "the profile popup did not open");
        Shot(host, "home-profile.png");
    }
}

/// <summary>The home scene in a wide window: the phone-shaped column stands in the middle of the backdrop.</summary>
[Trait("Category", "Windowed")]
public sealed class HomeWideWindowedTests
{
    [WindowedFact]
    public void In_a_wide_window_the_column_is_centred_and_the_backdrop_fills_the_sides()
    {
        using var env = new MenusSandbox(headless: false);
        using var host = new RaylibHost("Lumaret home wide", 1280, 720);
        env.AdoptRemote();
        var store = TestSongs.Packaged();
        Fakes.Hub.Store = () => store;
        // The current tab is static, so setting it before the load makes the scene open on the
        // song list.
        UIMenuHomeController.CurrentTabViewIndex = 1;
        MenuHomeScene.Refs? refs = null;
        SceneManager.RegisterScene(1, "MenuHome", s => refs = MenuHomeScene.Build(s));
        SceneManager.LoadScene(1);
        host.RunFrames(20);
        var path = Path.Combine(WindowedEnvironment.OutputDir(), "home-list-wide.png");
        Assert.True(host.SaveScreenshot(path));
        var column = refs!.Column.GetScreenRect();
        // Half of 1280 is 640, the middle of the window.
        Assert.Equal(640f, column.center.X, 1);
        Assert.Equal(720f, column.height, 1);
        // The column keeps the 1080 by 1920 shape at full height: 720 × 1080 / 1920 = 405 wide,
        // which leaves 437.5 on each side for the backdrop.
        Assert.Equal(720f * 1080f / 1920f, column.width, 1);
    }
}
