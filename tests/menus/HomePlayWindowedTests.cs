/*
 * Plays one long session of the home scene in a real window, where each step starts from the state
 * the step before left behind. Drive runs a bash script with xdotool while it keeps the host
 * running frames, so real mouse events reach the game; At and Click turn a control into window
 * coordinates and a script. RunUntil then waits for effects that take an unknown number of frames,
 * such as an advertisement loading or a scene change. The input recorder and the last xdotool log
 * exist to explain failures. Reordering the steps breaks later assertions, since tab, scroll
 * position, favourites and popups carry over.
 */
using System.Diagnostics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Ads;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Tests.Core;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Menus;

/// <summary>
/// The home scene played in a real window as a new player would, with the mouse driven by xdotool: the list
/// scrolls by wheel and by dragging, a heart puts a song in the favourites tab, a locked level song plays once
/// for the simulated advertisement and stays locked, and Play starts a song through the loading scene.
/// </summary>
[Trait("Category", "Windowed")]
public sealed class HomePlayWindowedTests
{
    /// <summary>
    /// H also serves to flip the y axis in At, so it must equal the height the host is created
    /// with.
    /// </summary>
    private const int W = 540, H = 960;
    private const string Title = "Lumaret home play test";
    /// <summary>
    /// Holds the stderr of the latest Drive call, so that assertions made after it can still quote
    /// where xdotool saw the window and the mouse.
    /// </summary>
    private static string LastLog = "";

    /// <summary>
    /// Shared by the recorder and the test method, and filled for the whole session; the wheel
    /// assertion prints it.
    /// </summary>
    private static readonly List<string> s_input = new();

    /// <summary>Records the wheel and button input each frame (for the failure messages).</summary>
    private sealed class InputRecorder : Behaviour
    {
        protected override void Update()
        {
            if (Input.mouseScrollDelta != System.Numerics.Vector2.Zero) s_input.Add($"wheel {Input.mouseScrollDelta.Y} at {Input.mousePosition}");
            if (Input.GetMouseButtonDown(0)) s_input.Add($"down at {Input.mousePosition}");
            if (Input.GetMouseButtonUp(0)) s_input.Add($"up at {Input.mousePosition}");
        }
    }

    /// <summary>Runs frames while an xdotool script drives the window, then a few more.</summary>
    private static void Drive(RaylibHost host, string script, int framesAfter = 20)
    {
        // Stderr is redirected because the script sends the window geometry and mouse position
        // there on purpose, for LastLog.
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // The --sync search waits until the window is visible, and its id lands in $W, which the
        // scripts from Click and the test rely on. The anchors ^ and $ keep other windows with a
        // similar title out. The script's parts are joined by &&, so a failing mouse command makes
        // the exit code non-zero.
        psi.ArgumentList.Add($"w=$(xdotool search --sync --onlyvisible --name '^{Title}$' | head -n1) && xdotool windowfocus --sync \"$w\"; " +
                             $"W=$w; xdotool getwindowgeometry $W >&2; {script} && xdotool getmouselocation >&2 && sleep 0.2");
        using var p = Process.Start(psi)!;
        // The host has to run frames while bash is busy, because the game sees the mouse only when
        // a frame reads it; simply waiting for the process would lose the press and release. After
        // 30 seconds the script is given up.
        var sw = Stopwatch.StartNew();
        while (!p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(30)) host.RunFrames(1);
        if (!p.HasExited) p.Kill();
        LastLog = p.StandardError.ReadToEnd();
        Assert.True(p.ExitCode == 0, "xdotool failed: " + LastLog);
        // The last event may arrive just as the script ends, so these extra frames let its effect
        // and any animation play out.
        host.RunFrames(framesAfter);
    }

    /// <summary>The xdotool position (from the window's top left) of a control's middle.</summary>
    private static (int x, int y) At(Component c)
    {
        // Screen rects count y from the bottom and xdotool from the top, hence the flip: a middle
        // at y 860 in the 960 high window becomes 100.
        var r = ((RectTransform)c.transform).GetScreenRect();
        return ((int)r.center.X, (int)(H - r.center.Y));
    }

    private static string Click(Component c)
    {
        // The pauses spread the move, the press and the release over separate frames. With no
        // pause, press and release could fall into one frame and the button might miss the click.
        var (x, y) = At(c);
        return $"xdotool mousemove --window $W {x} {y} && sleep 0.15 && xdotool mousedown 1 && sleep 0.08 && xdotool mouseup 1 && sleep 0.15";
    }

    /// <summary>
    /// The message is a function so that it is built at the moment of the timeout and reports the
    /// state then, not the state when the wait began.
    /// </summary>
    private static void RunUntil(RaylibHost host, Func<bool> condition, double seconds, Func<string> what)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds passes without
        // running a frame.
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds >= seconds) Assert.Fail("timed out waiting for " + what());
            host.RunFrames(1);
        }
    }

    /// <summary>
    /// The same wait for messages that need no live state.
    /// </summary>
    private static void RunUntil(RaylibHost host, Func<bool> condition, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds >= seconds) Assert.Fail("timed out waiting for " + what);
            host.RunFrames(1);
        }
    }

    [WindowedFact(NeedsXdotool = true)]
    public void A_new_player_scrolls_marks_a_favourite_plays_a_locked_song_for_an_advertisement_and_plays_a_song()
    {
        using var hub = new HubFixture();
        hub.Packaged("KVAdsSettings.json", File.ReadAllText(Path.Combine(Kestrova.Tests.Content.ContentRepo.Resources, "KVAdsSettings.json")));
        // The settings are loaded once a process: an earlier test may have left its own (or none) behind.
        KVAdsSettings.ResetForTests();
        // The delays are short so that loading (0.1 and 0.2 seconds) and the countdown (1 second)
        // fit well inside the waits of 10 and 5 seconds below. The file must be in place before
        // the game is initialised.
        File.WriteAllText(Path.Combine(hub.DataFolder, AdNetworkSettings.FileName), """
            { "StartDelaySeconds": 0.1, "CountdownSeconds": 1, "Rewarded": { "Fill": 1, "LoadDelaySeconds": 0.2 },
              "AppOpen": { "Fill": 0 }, "Consent": { "Required": false, "AutoConsent": true } }
            """);
        using var host = new RaylibHost(Title, W, H);
        GameScenes.RegisterAll();
        Fakes.Reset();
        if (SongUploader.HasInstance) SongUploader.Instance.ResetImport();
        try
        {
            int adsAsked = 0;
            // The present handler is taken into a local before it is replaced; the wrapper calls
            // that local, as calling the property would call the wrapper itself without end. The
            // count is used only in a failure message.
            Action<Action?, Action?, bool, Action?, string?> view = Fakes.Ads.ViewRewardedVideo ?? Fakes.Ads.Inner.ViewRewardedVideo;
            Fakes.Ads.ViewRewardedVideo = (a, b, c, d, e) => { adsAsked++; view(a, b, c, d, e); };
            GameManager.Instance.Initialize();
            var store = GameManager.Instance.StoreData;
            var ladder = store.ListSongLevel.First(s => s.Price.Value == 5);
            store.ListSongServers.Insert(1, ladder);           // a level song among the home songs (as a server list may have it)
            // The ladder song asks for level 5, so its cell is Locked only as long as the player
            // starts at level 1; the advertisement step depends on this.
            Assert.Equal(1, ProfileManager.Instance.Level);

            SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
            host.RunFrames(10);
            var refs = MenuHomeScene.Last!;
            Assert.Equal(0, UIMenuHomeController.CurrentTabViewIndex);     // a new player starts on the first tab
            // The unlock button further down needs a loaded video, so loading is awaited here,
            // apart from the clicks, and a failure names the advertisement state.
            RunUntil(host, () => AdsManager.Instance.HasVideoRewarded(), 10,
                () => $"a rewarded video to load (consent {AdsManager.Instance.IsConsentCompleted}, sdk {AdsManager.Instance.IsInitSDKSuccess}, settings {AdNetworkSettings.FilePath} {File.Exists(AdNetworkSettings.FilePath)})");

            var recorder = new GameObject("InputRecorder").AddComponent<InputRecorder>();
            // The test loads the home scene again and passes through the loading scene; without
            // this the recorder would be destroyed with the first scene it was made in.
            GameObject.DontDestroyOnLoad(recorder.gameObject);
            // ----- the Songs tab, by its button -----
            int frames0 = host.FramesRun;
            var sw0 = Stopwatch.StartNew();
            Drive(host, Click(refs.TabButtons[1]!), 40);
            Assert.True(UIMenuHomeController.CurrentTabViewIndex == 1,
                $"tab {UIMenuHomeController.CurrentTabViewIndex}; mouse {Input.mousePosition}, button at {At(refs.TabButtons[1]!)}, {host.FramesRun - frames0} frames in {sw0.Elapsed.TotalSeconds:0.00} s, raw {host.HasInputEvents}; {LastLog}");
            var list = refs.HomeList!.m_scroller!;

            // ----- the mouse wheel scrolls the list, and back -----
            var (lx, ly) = At(list);
            // Button 5 is one wheel notch down. Three are sent, yet the assertion asks only for 2
            // × 146 − 1 = 291, which leaves room for a notch that is lost or still moving.
            Drive(host, $"xdotool mousemove --window $W {lx} {ly} && sleep 0.2 && " + string.Join(" && ", Enumerable.Repeat("xdotool click 5 && sleep 0.25", 3)));
            Assert.True(list.ScrollPosition >= 2 * 146f - 1f, $"the wheel scrolled to {list.ScrollPosition}; {string.Join("; ", s_input)}; {LastLog}");
            // Button 4 is one notch up. Six are sent against three down, so the list must run into
            // its top and stop at 0 instead of going negative.
            Drive(host, $"xdotool mousemove --window $W {lx} {ly} && sleep 0.1 && " + string.Join(" && ", Enumerable.Repeat("xdotool click 4 && sleep 0.2", 6)));
            Assert.Equal(0f, list.ScrollPosition, 1);

            // ----- dragging scrolls it too, and a drag over a Play button plays nothing -----
            var owned = HomeSceneFixture.Cells(list).First(c => c.State == SongCellState.Owned);
            var (px, py) = At(owned.m_btnPlay!);
            // The pointer starts 200 pixels below the Play button and rises in 12 steps of 30,
            // ending 160 above it, so its path crosses the place where the button stood. Small
            // timed steps make it a drag over many frames; one jump could be read differently.
            Drive(host, $"xdotool mousemove --window $W {px} {py + 200} && sleep 0.1 && xdotool mousedown 1 && " +
                        string.Join(" && ", Enumerable.Range(1, 12).Select(i => $"sleep 0.03 && xdotool mousemove --window $W {px} {py + 200 - i * 30}")) +
                        " && sleep 0.1 && xdotool mouseup 1", 60);
            Assert.True(list.ScrollPosition > 150f, $"the drag scrolled to {list.ScrollPosition}");
            // Had the drag counted as a tap on Play, the loading scene would be active by now.
            Assert.Equal(SceneIDs.MENU_HOME, SceneManager.activeScene!.buildIndex);
            // Back to the top, so that the first cell in sight is the first home song; the frames
            // after it let the list lay out its cells again.
            list.ScrollPosition = 0f;
            host.RunFrames(5);

            // ----- a heart puts the song in the favourites tab -----
            var first = HomeSceneFixture.Cells(list)[0];
            var song = first.Song!;
            Drive(host, Click(first.m_btnFavorite!));
            Assert.True(ProfileManager.Instance.IsFavoriteSong(song));
            Drive(host, Click(refs.ListTabButtons[1]!));
            var favourites = HomeSceneFixture.Cells(refs.Favorites!.m_scroller!);
            // Comparing the whole sequence also proves that no other song is in the favourites.
            Assert.Equal(new[] { song }, favourites.Select(c => c.Song));
            var favPath = Path.Combine(WindowedEnvironment.OutputDir(), "home-play-favorites.png");
            Assert.True(host.SaveScreenshot(favPath));
            // Cells returns only active cells, so the home list must be in front again before the
            // ladder song can be found in it.
            Drive(host, Click(refs.ListTabButtons[0]!));

            // ----- the locked level song plays once for the advertisement -----
            var locked = HomeSceneFixture.Cells(list).Single(c => c.Song == ladder);
            Assert.Equal(SongCellState.Locked, locked.State);
            // Only 10 frames follow, because the advertisement is awaited separately by the next
            // wait.
            Drive(host, Click(locked.m_btnUnlockAds!), 10);
            var panel = GameObject.FindObjectOfType<SimulatedAdPanel>(includeInactive: true)!;
            RunUntil(host, () => panel.IsShowing, 5, () => $"the advertisement (asked {adsAsked}, loaded {AdsManager.Instance.HasVideoRewarded()}, unlock at {At(locked.m_btnUnlockAds!)}, cell {locked.Song}, active {locked.gameObject.activeInHierarchy})");
            // The panel's close button is clicked only after the countdown, so that the viewing
            // counts as finished and the song is played.
            RunUntil(host, () => panel.IsCountdownFinished, 5, "the countdown");
            host.RunFrames(5);
            var adPath = Path.Combine(WindowedEnvironment.OutputDir(), "home-play-advertisement.png");
            Assert.True(host.SaveScreenshot(adPath));
            Drive(host, Click(panel.CloseButton), 10);
            RunUntil(host, () => SceneManager.activeScene!.buildIndex == SceneIDs.LOADING_SCENE, 5,
                () => $"the loading scene after the advertisement (showing {panel.IsShowing}, close at {At(panel.CloseButton)}, scene {SceneManager.activeScene!.buildIndex})");
            Assert.Same(ladder, GameManager.Instance.CurrentSong);
            // The song is current but not owned: the advertisement paid for a single play.
            Assert.False(ProfileManager.Instance.IsOwnSong(ladder));

            // ----- back home, it is still locked -----
            SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
            host.RunFrames(10);
            // Loading the scene built new objects, so the earlier refs, list and cells belong to
            // the scene that is gone and must be fetched again.
            refs = MenuHomeScene.Last!;
            Assert.Equal(1, UIMenuHomeController.CurrentTabViewIndex);      // the tab is kept

            // ----- the second home entry opens the Christmas promotion once; its close button leaves it -----
            RunUntil(host, () => refs.Controller.ChainFinished, 5, "the start-up popups");
            var promote = GameObject.FindObjectOfType<EC_UIPopUpPromote>(includeInactive: true);
            Assert.True(promote is { IsShown: true }, "the Christmas promotion shows");
            // The stored value defaults to 0 here, so reading 1 proves that the showing was
            // recorded.
            Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.CHRISTMAS_SHOW_PROMOTE, 0));
            host.RunFrames(30);
            Assert.True(host.SaveScreenshot(Path.Combine(WindowedEnvironment.OutputDir(), "home-play-christmas-promotion.png")));
            // The popup has to be closed before the Play click below, which goes to a screen
            // position and would otherwise meet the popup.
            Drive(host, Click(promote!.transform.Find("Panel")!.Find("ButtonClose")!.gameObject.GetComponent<Button>()!), 20);
            Assert.False(promote.IsShown);
            list = refs.HomeList!.m_scroller!;
            list.ScrollPosition = 0f;
            host.RunFrames(5);
            Assert.Equal(SongCellState.Locked, HomeSceneFixture.Cells(list).Single(c => c.Song == ladder).State);

            // ----- a tap on Play starts a song through the loading scene -----
            owned = HomeSceneFixture.Cells(list).First(c => c.State == SongCellState.Owned);
            // A short run after the click, since the loading scene is awaited next and may not
            // stay active for long.
            Drive(host, Click(owned.m_btnPlay!), 5);
            RunUntil(host, () => SceneManager.activeScene!.buildIndex == SceneIDs.LOADING_SCENE, 5, "the loading scene");
            Assert.Same(owned.Song, GameManager.Instance.CurrentSong);
            Assert.Equal(owned.Song!.ID, GameManager.Instance.RecentlyPlayedSongIDs[0]);
        }
        finally
        {
            // Removes the counting advertisement handler even when an assertion fails, so that
            // later tests don't inherit it.
            Fakes.Reset();
        }
    }
}
