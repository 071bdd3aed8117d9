using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Menus;

/// <summary>The home scene in a real window, saved as test-output/home-*.png.</summary>
[Trait("Category", "Windowed")]
public sealed class HomeWindowedTests
{
    private static StoreDataModel ShowcaseStore()
    {
        var store = TestSongs.Packaged();
        // a song of the level ladder among the home songs, above a new player's level
        store.ListSongServers.Insert(2, TestSongs.Song(300005, PriceType.Level, 5, "Velvet Engine"));
        return store;
    }

    [WindowedFact]
    public void Home_list_screenshot()
    {
        using var env = new MenusSandbox(headless: false);
        using var host = new RaylibHost("Lumaret home", 540, 960);
        env.AdoptRemote();
        var store = ShowcaseStore();
        HomeLinks.Store = () => store;
        UIMenuHomeController.CurrentTabViewIndex = 1;
        MenuHomeScene.Refs? refs = null;
        SceneManager.RegisterScene(1, "MenuHome", s => refs = MenuHomeScene.Build(s));
        SceneManager.LoadScene(1);
        host.RunFrames(30);
        Assert.NotNull(refs);
        var path = Path.Combine(WindowedEnvironment.OutputDir(), "home-list.png");
        Assert.True(host.SaveScreenshot(path));
    }
}
