/*
 * Walks the home scene through one long visit in a 540 by 960 window and saves a picture at each
 * stop: home board, album board, search results, one album, settings and the popups. The stops
 * depend on each other, because every step starts from the state the last one left, so a page or
 * popup is closed before the next is opened. The frames run after each action let slides and popup
 * animations move on before the picture is taken. Apart from one check that the search found
 * songs, the test asserts only that the files were written, and the pictures are there to be
 * looked at.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Menus;

/// <summary>The search, an album, the settings, the home board and the rate-us popup in a real window, saved as test-output/menus-*.png.</summary>
[Trait("Category", "Windowed")]
public sealed class MenusWindowedTests
{
    private static string Shot(RaylibHost host, string file)
    {
        var path = Path.Combine(WindowedEnvironment.OutputDir(), file);
        Assert.True(host.SaveScreenshot(path), "screenshot not written: " + path);
        return path;
    }

    /// <summary>
    /// Adds songs 101 to 104 to the packaged list, so the "love" search with Vocals finds at least
    /// "Lovely Day" and "Glass Heart" (by "Love Machine") whatever the packaged list holds.
    /// </summary>
    private static StoreDataModel ShowcaseStore()
    {
        var store = TestSongs.Packaged();
        foreach (var s in SearchSongs.Store().ListSongServers) store.ListSongServers.Add(s);
        return store;
    }

    [WindowedFact]
    public void Screenshots_of_search_an_album_the_settings_the_board_and_the_rate_us_popup()
    {
        using var f = new MenusFixture(ShowcaseStore(), headless: false);
        using var host = new RaylibHost("Lumaret menus", 540, 960);
        // These two calls must follow the window host, whose creation resets the engine and drops
        // the remote record and the scene registrations made by the fixture's constructor.
        f.Env.AdoptRemote();
        f.Wire();
        f.Recent = f.Store.ListSongServers.Take(2).ToList();
        ProfileManager.Instance.Level = 3;
        ProfileManager.Instance.AddExpForUser(120);

        UIMenuHomeController.CurrentTabViewIndex = UIMenuHomeController.TAB_HOME;
        SceneManager.LoadScene(MenuHomeScene.SCENE_INDEX);
        host.RunFrames(40);
        Shot(host, "menus-home-board.png");

        // the album board, then a search with results
        f.Controller.ChangeTabView(2, true);
        host.RunFrames(40);
        Shot(host, "menus-search-albums.png");

        var search = f.Search;
        search.Board.OnValueChangedSongName("love");
        // The board was told the name directly, so the field is filled without notifying;
        // otherwise the picture could show results beside an empty field, or the search would be
        // run a second time.
        search.Field.SetTextWithoutNotify("love");
        search.Results.AddTagToSearch(SongTag.Vocals);
        host.RunFrames(20);
        Assert.NotEmpty(search.Results.Results);
        Shot(host, "menus-search-results.png");

        search.Board.OnButtonCancelSearchSong();
        host.RunFrames(10);
        search.Albums.ChangeAlbumDisplay(SongTag.Pop);
        host.RunFrames(40);
        Shot(host, "menus-album.png");
        search.Albums.OnButtonBack();
        host.RunFrames(30);

        // the settings page
        f.Controller.ChangeTabView(0, true);
        host.RunFrames(40);
        f.Board.Board.OnButtonSettings();
        host.RunFrames(40);
        Shot(host, "menus-settings.png");
        f.Board.Board.Settings!.Close(true);
        host.RunFrames(30);

        // the rate-us popup
        MenuPopups.RegisterTemplates();
        f.Popups.CreatePopUp(UIPopUpRateUs.TEMPLATE_PATH, PopUpAppearType.ScaleSmallToBig);
        host.RunFrames(40);
        Shot(host, "menus-rate-us.png");
        var rate = f.Shown<UIPopUpRateUs>()!;
        rate.OnButtonStar(3);
        host.RunFrames(10);
        Shot(host, "menus-rate-us-feedback.png");
        rate.ClosePopUp(false);

        // the level and quit popups, then the settings and the language popup in French
        f.Board.Board.OnButtonLevel();
        host.RunFrames(40);
        Shot(host, "menus-level.png");
        f.Shown<UIPopUpLevel>()!.ClosePopUp(false);
        UIPopupQuitGame.Open();
        host.RunFrames(40);
        Shot(host, "menus-quit.png");
        f.Shown<UIPopupQuitGame>()!.ClosePopUp(false);
        f.Board.Board.OnButtonSettings();
        host.RunFrames(30);
        SettingsView.Last!.Controller.OnButtonLanguage();
        host.RunFrames(30);
        var language = f.Shown<UIPopUpLanguage>()!;
        // The button and its index must name the same entry. The language chosen is undone when
        // the fixture is disposed, as the sandbox resets LocalizationManager.
        language.OnButtonSelectLanguage(language.btnLanguages[1], 1);
        host.RunFrames(10);
        Shot(host, "menus-language.png");
    }
}
