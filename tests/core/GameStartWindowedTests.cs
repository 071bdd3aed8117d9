/*
 * Launches the game twice in a real window over one throwaway data folder and checks which scenes
 * each launch reaches. FreshDataFolder redirects process-wide paths and stores, and its Restart
 * swaps the in-memory stores while the files stay, so the second launch knows only what the first
 * one saved. Frames advance only when the test asks for them, through RunUntil or RunFrames.
 * Warnings from the log collect in s_errors, and StartupState adds them to failure messages. The
 * folder must exist before Program.Boot, and Restart belongs between the two hosts.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Ads;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Core;

/// <summary>Points every place the game keeps data at a temporary folder, as a fresh XDG_DATA_HOME would.</summary>
internal sealed class FreshDataFolder : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these fields hold the values from
    /// before the redirection.
    /// </summary>
    private readonly string m_previousPath = Application.persistentDataPath;
    private readonly string? m_previousOverride = AppPaths.DataFolderOverride;
    private readonly string? m_previousXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly PreferenceStore m_previousPrefs = PlayerPrefs.Current;
    private readonly SaveStore m_previousStore = SaveStore.Current;
    private readonly bool m_previousLog = Log.enabled;

    public FreshDataFolder()
    {
        // The GUID gives each instance its own root, so two runs never share saves. Folder lies
        // below it under the app's folder name, because XDG_DATA_HOME is set to the root and not
        // to the game's own folder.
        Root = Path.Combine(Path.GetTempPath(), "kestrova-newplayer-" + Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(Root, AppPaths.AppFolderName);
        Directory.CreateDirectory(Folder);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Root);
        Application.persistentDataPath = Folder;
        AppPaths.DataFolderOverride = Folder;
        CloudSettings.RestoreDefaults();
        Restart();
    }

    public string Root { get; }
    public string Folder { get; }

    /// <summary>What a new process would open: the stores over the same folder, nothing kept in memory.</summary>
    public void Restart()
    {
        // Anything the previous stores had not written to disk is lost here, as it would be when a
        // process ends. Services is cleared too, so the next boot does not start with the previous
        // launch's services.
        PlayerPrefs.Current = new PreferenceStore(Folder);
        SaveStore.Current = new SaveStore(Folder);
        MainThreadQueue.Current = new MainThreadQueue();
        GameInitializer.Services = null;
        KVAdsSettings.ResetForTests();
    }

    public void Dispose()
    {
        // A null value removes the variable, so a variable that was unset before becomes unset
        // again.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", m_previousXdg);
        Application.persistentDataPath = m_previousPath;
        AppPaths.DataFolderOverride = m_previousOverride;
        PlayerPrefs.Current = m_previousPrefs;
        SaveStore.Current = m_previousStore;
        // The queue is replaced, not put back, so work still waiting in the test's queue stays
        // behind with it.
        MainThreadQueue.Current = new MainThreadQueue();
        CloudSettings.RestoreDefaults();
        Log.enabled = m_previousLog;
        // An IOException, such as a file still being open, leaves the folder in the temp directory
        // and does not fail a test that has passed. Other exceptions still surface.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The game started as a new player would, twice, over a fresh data folder: in a real window, with the
/// game's own services. The scenes each start reaches are saved as screenshots in test-output/.
/// </summary>
public class GameStartWindowedTests
{
    private static readonly List<string> s_errors = new();

    /// <summary>
    /// With no active scene a wait for a named scene goes on, but a wait to leave one ends. That is
    /// why each such wait is followed by a check of the scene actually reached.
    /// </summary>
    private static string ActiveScene => SceneManager.activeScene?.name ?? "";

    /// <summary>Where the start-up stands, for a failure message.</summary>
    private static string StartupState()
    {
        // Callers build this text even when their assertion holds, so it must work in any state.
        // The null-conditional reads cover a start-up where no GameInitializer exists.
        var init = GameObject.FindObjectOfType<GameInitializer>();
        return $"errors [{string.Join(" | ", s_errors)}] scene {ActiveScene}, stage {init?.Stage}, consent {AdsManager.Instance.IsConsentCompleted}, "
               + $"remote {FirebaseController.Instance.IsLoadRemoteCompleted}, waited {init?.TimeWaiting}, first song {init?.FirstSongPlayed}";
    }

    /// <summary>Runs frames until the condition holds; false after <paramref name="maxFrames"/>.</summary>
    private static bool RunUntil(RaylibHost host, Func<bool> condition, int maxFrames)
    {
        // The condition is tested before each frame, so one that already holds costs no frame. A
        // limit of 10 means at most 10 frames and 11 tests.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            // If no frame ran, nothing can change the condition, so waiting longer is pointless.
            if (host.RunFrames(1) == 0) return false;
        }
        return condition();
    }

    [WindowedFact]
    public void A_new_player_sees_the_splash_then_the_first_song_and_on_the_next_start_the_home_scene()
    {
        using var data = new FreshDataFolder();
        var sinkWas = Log.Sink;
        Log.Sink = (level, line) => { if (level >= LogLevel.Warning) lock (s_errors) s_errors.Add(line); };
        var shots = WindowedEnvironment.OutputDir();
        var reached = new List<string>();

        using (var host = new RaylibHost("Lumaret", 540, 960))
        {
            Program.Boot();
            Assert.True(RunUntil(host, () => ActiveScene == "SplashScreen", 10));
            host.RunFrames(10);
            Assert.True(host.SaveScreenshot(Path.Combine(shots, "start1-splash.png")));
            reached.Add(ActiveScene);

            // A new player is asked for consent on the splash screen, and agrees.
            var consent = GameObject.FindObjectOfType<SimulatedConsentPopup>(includeInactive: true);
            // The popup is looked up once, inactive objects included, and then polled until it
            // shows. Limits are counted in frames: 60 * 5 is 300 frames, or 5 seconds at 60 frames
            // a second.
            Assert.True(RunUntil(host, () => consent != null && consent.IsShowing, 60 * 5), "no consent form: " + StartupState());
            host.RunFrames(20);
            Assert.True(host.SaveScreenshot(Path.Combine(shots, "start1-consent.png")));
            consent!.AgreeButton.Press();

            Assert.True(RunUntil(host, () => ActiveScene != "SplashScreen", 60 * 20), "the first start stays on the splash screen: " + StartupState());
            // A start that skips the loading scene still gets through the MainGame checks below,
            // but then fails on the list compared at the end, which requires LoadingScene.
            if (ActiveScene == "LoadingScene")
            {
                host.RunFrames(5);
                Assert.True(host.SaveScreenshot(Path.Combine(shots, "start1-loading.png")));
                reached.Add(ActiveScene);
                Assert.True(RunUntil(host, () => ActiveScene != "LoadingScene", 60 * 20), "the first song never leaves the loading scene");
            }
            Assert.Equal("MainGame", ActiveScene);
            host.RunFrames(20);
            Assert.True(host.SaveScreenshot(Path.Combine(shots, "start1-maingame.png")));
            reached.Add(ActiveScene);

            Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME));
            Assert.Equal(GameConfig.FIRST_SONG_ID_PLAY, GameManager.Instance.CurrentSong?.ID);
        }

        // The first host is disposed by now and the second is not yet made, so no running engine
        // sees its stores change.
        data.Restart();
        using (var host = new RaylibHost("Lumaret", 540, 960))
        {
            Program.Boot();
            Assert.True(RunUntil(host, () => ActiveScene == "SplashScreen", 10));
            host.RunFrames(10);
            Assert.True(host.SaveScreenshot(Path.Combine(shots, "start2-splash.png")));
            // A popup that is not found counts as not showing, so this holds whether it is absent
            // or merely closed.
            Assert.False(GameObject.FindObjectOfType<SimulatedConsentPopup>()?.IsShowing ?? false);
            Assert.True(RunUntil(host, () => ActiveScene != "SplashScreen", 60 * 20), "the second start stays on the splash screen: " + StartupState());
            Assert.Equal("MenuHome", ActiveScene);
            host.RunFrames(30);
            Assert.True(host.SaveScreenshot(Path.Combine(shots, "start2-menuhome.png")));
            reached.Add("then " + ActiveScene);

            // A rewarded video watched to its end reaches the attribution service: its show and its revenue.
            Assert.True(RunUntil(host, () => AdsManager.Instance.HasVideoRewarded(), 60 * 20), "no rewarded video loads: controller " + (AdsManager.CurrentAdsController != null) + ", sdk " + AdsManager.Instance.IsInitSDKSuccess + ", mmp " + KV_MMPManager.IsInitCompleted + ", reach " + Reachability.IsReachable + " " + StartupState());
            // Three states: null until a callback arrives, then true for a completed video or
            // false otherwise. The wait below ends on either callback, and only the later
            // assertion tells them apart.
            bool? watched = null;
            AdsManager.Instance.ViewRewardedVideo(() => watched = true, () => watched = false, true, null, "home_test");
            var panel = GameObject.FindObjectOfType<SimulatedAdPanel>(includeInactive: true);
            Assert.True(RunUntil(host, () => panel != null && panel.IsCountdownFinished, 60 * 10), "the rewarded video never finishes");
            panel!.CloseButton.Press();
            Assert.True(RunUntil(host, () => watched != null, 60 * 3));
            // Runs some frames after the callback before the attribution log is read.
            host.RunFrames(40);
            Assert.True(watched);
            var attribution = Attribution.ReadLog();
            Assert.Contains(attribution, r => r.Kind == "start" && r.Token == GameStartupServices.ATTRIBUTION_APP_TOKEN);
            // Exactly one show event may match, so a show reported twice fails here. Its source
            // parameter must be the "home_test" passed to ViewRewardedVideo.
            var shown = Assert.Single(attribution, r => r.Kind == "event" && r.Token == GameStartupServices.ATTRIBUTION_REWARDED_SHOW);
            Assert.Contains(shown.PartnerParameters, p => p.Key == KV_MMPManager.SOURCE && p.Value == "home_test");
            Assert.Contains(attribution, r => r.Kind == "ad_revenue" && r.Source == MMPAdjust.AD_SOURCE && r.Revenue > 0);
        }

        Log.Sink = sinkWas;
        Assert.Equal(new[] { "SplashScreen", "LoadingScene", "MainGame", "then MenuHome" }, reached);
    }
}
