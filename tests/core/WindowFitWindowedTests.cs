/*
 * Runs the booted game in a real window and checks that its screens fit after a resize and that no
 * English is left after a switch to French. BootToHome starts the game and gets past consent;
 * ShootScreens then takes one window size through home, popups and a song, using ShootPopup and
 * OutsideTheWindow, while ShootFrench uses EnglishLeft to compare labels with the translation
 * table. The helpers hand over through the active scene: ShootScreens expects home without popups
 * and leaves it that way, so it can run again for the next size.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Tests.Platform;
using RL = Raylib_cs;

namespace Kestrova.Tests.Core;

/// <summary>
/// The game in a window the player resizes: it starts upright, is turned into a landscape 1280 × 720 window
/// and then into a tall 720 × 1280 one. At each size the quit, wheel, daily reward and continue popups and the
/// game screen are shown and saved to test-output/fit-*.png, and every button they show must lie inside the window.
/// </summary>
public class WindowFitWindowedTests
{
    private static string ActiveScene => SceneManager.activeScene?.name ?? "";

    /// <summary>
    /// Tests the condition before each frame and once more after the last, so a condition that
    /// already holds costs no frame. Gives up early when the host runs no frame. Limits are counted
    /// in frames, not seconds.
    /// </summary>
    private static bool RunUntil(RaylibHost host, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (host.RunFrames(1) == 0) return false;
        }
        return condition();
    }

    private static void Resize(RaylibHost host, int w, int h)
    {
        RL.Raylib.SetWindowSize(w, h);
        // The new size may take some frames to reach Screen, so it is awaited for up to 120; the
        // ten frames after that let the layout follow.
        Assert.True(RunUntil(host, () => Screen.width == w && Screen.height == h, 120), $"the window did not become {w}x{h} (it is {Screen.width}x{Screen.height})");
        host.RunFrames(10);
    }

    /// <summary>The buttons of a piece of screen that lie (partly) outside the window.</summary>
    private static List<string> OutsideTheWindow(GameObject root)
    {
        var outside = new List<string>();
        foreach (var b in root.GetComponentsInChildren<Button>())
        {
            // Buttons that are hidden through a parent are not on screen, and without a
            // RectTransform there is no screen rectangle to test.
            if (!b.gameObject.activeInHierarchy || b.transform is not RectTransform rt) continue;
            var r = rt.GetScreenRect();
            // Skips rectangles collapsed to a pixel or less in either direction.
            if (r.width <= 1 || r.height <= 1) continue;
            // One pixel of slack on each side absorbs rounding: in a window 720 wide, a right edge
            // at 721 passes and one at 722 is reported.
            if (r.xMin < -1 || r.yMin < -1 || r.xMax > Screen.width + 1 || r.yMax > Screen.height + 1)
                outside.Add($"{b.gameObject.name} at {r.xMin:0},{r.yMin:0}..{r.xMax:0},{r.yMax:0}");
        }
        return outside;
    }

    /// <summary>
    /// Takes the opener as a function, so popups made in different ways share the same checks. The
    /// picture is saved before the checks, which leaves it on disk when one of them fails.
    /// </summary>
    private static void ShootPopup(RaylibHost host, string size, string name, Func<GameObject?> open)
    {
        var popup = open();
        Assert.NotNull(popup);
        host.RunFrames(40);
        Assert.True(host.SaveScreenshot(Path.Combine(WindowedEnvironment.OutputDir(), $"fit-{size}-{name}.png")));
        var outside = OutsideTheWindow(popup!);
        Assert.True(outside.Count == 0, $"{name} at {size}: buttons outside the window: {string.Join("; ", outside)}");
        // The popup's own scale must not exceed the factor at which it fits, give or take 0.1
        // percent: at scale 0.8 the factor has to be at least 0.7992.
        Assert.True(UIPopUpManager.FitFactor(popup!) >= 0.999f * popup!.transform.localScale.X, $"{name} at {size} is larger than the window");
        var manager = UIPopUpManager.Instance;
        // Closing one popup can leave or bring up another, so this goes on until none is shown.
        // The limit of five keeps a popup that will not close from hanging the test.
        for (int i = 0; i < 5 && manager.IsAnyPopUpShown; i++)
        {
            manager.CloseNewestPopUp();
            host.RunFrames(30);
        }
    }

    private static void ShootScreens(RaylibHost host, int w, int h)
    {
        string size = $"{w}x{h}";
        Resize(host, w, h);
        Assert.Equal("MenuHome", ActiveScene);
        host.RunFrames(20);
        Assert.True(host.SaveScreenshot(Path.Combine(WindowedEnvironment.OutputDir(), $"fit-{size}-home.png")));

        ShootPopup(host, size, "quit", () => UIPopUpManager.Instance.CreatePopupQuitGame());
        ShootPopup(host, size, "wheel", () => GameServices.Popups.OpenPopup(WheelOfFortuneManager.POPUP_PATH, PopUpAppearType.ScaleSmallToBig, false));
        ShootPopup(host, size, "daily", () => GameServices.Popups.OpenPopup(GameDataFilePath.UI_POPUP_DAILYREWARD, PopUpAppearType.ScaleSmallToBig, true));

        GameManager.Instance.PlaySong(GameManager.Instance.StoreData.GetSongData(GameConfig.FIRST_SONG_ID_PLAY)!);
        // The scene being active is not enough: tiles must have been loaded and no advertisement
        // may be pending before the game screen can be judged. The limit is 1200 frames.
        Assert.True(RunUntil(host, () => ActiveScene == "MainGame" && MainGameSceneManager.Current is { } m && m.m_gameController!.CountListTileData > 0 && !m.IsWaitingAds, 60 * 20), "the game scene did not come");
        var manager = MainGameSceneManager.Current!;
        var game = manager.m_gameController!;
        host.RunFrames(30);
        Assert.True(host.SaveScreenshot(Path.Combine(WindowedEnvironment.OutputDir(), $"fit-{size}-game-ready.png")));
        var hud = GameObject.FindObjectOfType<UIMainGameController>()!;
        var outside = OutsideTheWindow(hud.gameObject);
        Assert.True(outside.Count == 0, $"game screen at {size}: buttons outside the window: {string.Join("; ", outside)}");

        // Pressing the start note sets the song going, so the next picture shows the game in play.
        game.m_noteStart!.OnPress(null);
        host.RunFrames(90);
        Assert.True(host.SaveScreenshot(Path.Combine(WindowedEnvironment.OutputDir(), $"fit-{size}-game-playing.png")));
        // The score has to stay under a fifth of the window height: 144 px at a height of 720, 256
        // px at 1280.
        var score = hud.m_scoreAnchor!.GetScreenRect();
        Assert.True(score.height < Screen.height * 0.2f, $"the score is {score.height:0} px high in a {h} px window");

        // Set by hand, so the continue popup can be shown without first losing the game.
        game.CurrentGameStage = LumaretGamePlay.GameStage.GameOver;
        ShootPopup(host, size, "continue", () =>
        {
            var popup = UIPopUpManager.Instance.CreatePopUp<UIPopUpContinue>(manager.uiPopUpContinue, PopUpAppearType.None, 0.4f, default, keepScale: true, hasBlackBG: true);
            popup?.Setup(game);
            return popup?.gameObject;
        });

        // Back to home, because the next call for another size begins by asserting that scene.
        SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
        Assert.True(RunUntil(host, () => ActiveScene == "MenuHome", 60 * 20), "home did not come back");
        host.RunFrames(60);
        CloseEveryPopup(host);
    }

    /// <summary>Closes what the home scene's start-up chain opened, so the next shots show one popup at a time.</summary>
    private static void CloseEveryPopup(RaylibHost host)
    {
        for (int i = 0; i < 5 && UIPopUpManager.Instance.IsAnyPopUpShown; i++) { UIPopUpManager.Instance.CloseNewestPopUp(); host.RunFrames(30); }
    }

    /// <summary>Starts the game as a returning player and waits for home, with no popup in the way.</summary>
    private static void BootToHome(RaylibHost host)
    {
        // Has to be written before Boot, so that start-up already sees a returning player.
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
        Program.Boot();
        SimulatedConsentPopup? consent = null;
        // Waits for whichever comes first. The search for the form is part of the condition and
        // includes inactive objects; once home is active it is skipped and consent may be null.
        Assert.True(RunUntil(host, () => ActiveScene == "MenuHome"
            || (consent = GameObject.FindObjectOfType<SimulatedConsentPopup>(includeInactive: true)) is { IsShowing: true }, 60 * 20), "neither home nor the consent form came");
        // If home is not active here, the wait ended on the form, so consent is set.
        if (ActiveScene != "MenuHome") consent!.AgreeButton.Press();
        Assert.True(RunUntil(host, () => ActiveScene == "MenuHome", 60 * 30), "home did not come");
        host.RunFrames(30);
        CloseEveryPopup(host);
    }

    /// <summary>
    /// The texts on screen that are still English: labels equal to a term's English text (in any case) where
    /// the table has another French text for it.
    /// </summary>
    private static List<string> EnglishLeft()
    {
        var english = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Keeps only terms whose two texts differ beyond letter case and whose English has a
        // letter; a word spelled alike in both languages, or a bare number, would otherwise be
        // reported. If two terms share an English text, the later one is named in the report.
        foreach (var term in LocalizationManager.Terms)
            if (LocalizationManager.TryGetTranslation(term, "English", out var en) && LocalizationManager.TryGetTranslation(term, "French", out var fr)
                && !string.Equals(en, fr, StringComparison.OrdinalIgnoreCase) && en.Any(char.IsLetter))
                english[en.Trim()] = term;
        var left = new List<string>();
        foreach (var text in GameObject.FindObjectsOfType<Text>())
        {
            if (!text.isActiveAndEnabled || string.IsNullOrWhiteSpace(text.text)) continue;
            // The whole trimmed label must match a term, so English inside a longer or composed
            // text is not found.
            if (english.TryGetValue(text.text.Trim(), out var term)) left.Add($"{text.gameObject.name}: \"{text.text}\" ({term})");
        }
        return left;
    }

    private static void ShootFrench(RaylibHost host, string name)
    {
        host.RunFrames(30);
        Assert.True(host.SaveScreenshot(Path.Combine(WindowedEnvironment.OutputDir(), $"fr-{name}.png")));
        var left = EnglishLeft();
        Assert.True(left.Count == 0, $"{name} in French still shows English: {string.Join("; ", left)}");
    }

    [WindowedFact]
    public void After_a_switch_to_French_home_and_the_game_show_no_English_word()
    {
        // Declared before the host, so it is disposed after it and the data folder outlives the
        // window.
        using var data = new FreshDataFolder();
        using var host = new RaylibHost("Lumaret", 540, 960);
        BootToHome(host);
        // Switched after home is built, so labels already on screen have to change too, not just
        // those created later.
        LocalizationManager.CurrentLanguage = "French";
        ShootFrench(host, "home");
        var home = GameObject.FindObjectOfType<UIMenuHomeController>()!;
        home.ChangeTabView(1, true);
        ShootFrench(host, "songs");
        home.ChangeTabView(2, true);
        ShootFrench(host, "search");
        home.ChangeTabView(0, true);
        host.RunFrames(30);

        GameManager.Instance.PlaySong(GameManager.Instance.StoreData.GetSongData(GameConfig.FIRST_SONG_ID_PLAY)!);
        Assert.True(RunUntil(host, () => ActiveScene == "MainGame" && MainGameSceneManager.Current is { } m && m.m_gameController!.CountListTileData > 0 && !m.IsWaitingAds, 60 * 20), "the game scene did not come");
        ShootFrench(host, "game");

        AdsManager.Instance.ViewRewardedVideo(null, null, false, null, "fr_test");
        // Looked up once, inactive objects included, because the panel may not be showing yet. The
        // French check of the advertisement runs only if the panel shows within 600 frames.
        var panel = GameObject.FindObjectOfType<SimulatedAdPanel>(includeInactive: true);
        if (RunUntil(host, () => panel != null && panel.IsShowing, 60 * 10))
            ShootFrench(host, "advertisement");
    }

    [WindowedFact]
    public void Popups_and_the_game_screen_fit_a_landscape_and_a_tall_window_after_a_resize()
    {
        using var data = new FreshDataFolder();
        using var host = new RaylibHost("Lumaret", 540, 960);
        BootToHome(host);

        // Each menu theme paints home with its own background and lights.
        var themes = GameObject.FindObjectOfType<ThemesManager>()!;
        var backdrop = GameObject.FindObjectOfType<HomeBackdrop>()!;
        // Theme 0 comes last, so the pictures after this loop are taken with it; it gets no theme
        // picture of its own.
        foreach (var index in new[] { 3, 5, 9, 0 })
        {
            themes.ChangeThemes(ThemeAssets.LoadMenuTheme(ThemesManager.THEMES_NAME[index]));
            host.RunFrames(30);
            Assert.Equal(index, backdrop.ThemeIndex);
            // Compares references, so loading the same theme twice has to yield the same
            // background sprite.
            Assert.Same(ThemeAssets.LoadMenuTheme(ThemesManager.THEMES_NAME[index])!.BG, backdrop.Gradient!.sprite);
            if (index != 0) Assert.True(host.SaveScreenshot(Path.Combine(WindowedEnvironment.OutputDir(), $"home-theme{index}-{ThemePalettes.Menu[index].DisplayName.ToLowerInvariant()}.png")));
        }

        // The song list keeps its place when the window changes size.
        var home = GameObject.FindObjectOfType<UIMenuHomeController>()!;
        home.ChangeTabView(1, true);
        host.RunFrames(60);
        // Takes the active list with the most cells. First throws if no active list has more than
        // 12, which ends the test here.
        var list = GameObject.FindObjectsOfType<RecyclingScrollList>().Where(l => l.isActiveAndEnabled && l.NumberOfCells > 12).OrderByDescending(l => l.NumberOfCells).First();
        list.ScrollPosition = 1500f;
        host.RunFrames(10);
        // Read back after ten frames instead of trusting the 1500 just set, since the list may
        // settle elsewhere. Above 1000 it has really scrolled, so a jump to the top on resize
        // would be noticed.
        float before = list.ScrollPosition;
        Assert.True(before > 1000f, $"the list scrolled only to {before}");
        Resize(host, 1280, 720);
        host.RunFrames(20);
        Assert.True(MathF.Abs(list.ScrollPosition - before) < 2f, $"the song list moved from {before} to {list.ScrollPosition} on a resize");
        Assert.True(host.SaveScreenshot(Path.Combine(WindowedEnvironment.OutputDir(), "fit-1280x720-songs.png")));
        // Back to the first tab, the view from which ShootScreens takes its home picture.
        home.ChangeTabView(0, true);
        host.RunFrames(60);

        // The window already has this size, so the wait in Resize ends at once; the second call is
        // the one that turns it upright.
        ShootScreens(host, 1280, 720);
        ShootScreens(host, 720, 1280);
    }
}
