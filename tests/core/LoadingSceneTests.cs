/*
 * Checks scene changes by stepping a headless engine, both straight to the target and by way of
 * the loading scene. The last argument of SceneHelper.LoadScene picks the route: true switches
 * directly, false goes through the loading scene, whose controller runs the given action and waits
 * for LoadSongSucess or LoadSongFailed. A requested scene becomes active only in a later step, so
 * the tests alternate requests and steps. Each test gets its own HubFixture, because xUnit creates
 * a new class instance per test. The last two classes use real song loading in place of
 * hand-posted events.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Net;

namespace Kestrova.Tests.Core;

public sealed class SceneSwitchTests : IDisposable
{
    private readonly HubFixture m_hub = new();

    public void Dispose() => m_hub.Dispose();

    private static SceneHelper Helper => SceneHelper.Instance;

    [Fact]
    public void The_nine_scenes_and_the_puzzle_scene_after_them_are_registered_by_build_index_and_name()
    {
        Assert.Equal(10, SceneManager.sceneCountInBuildSettings);
        var names = new[]
        {
            "SplashScreen", "MenuHome", "MainGame", "ResultGame", "OnlineScene", "ResultGameOnline", "LoadingScene",
            "MiniGame_Trundle", "EventChristmasGameResult", "MiniGame_Puzzle",
        };
        // The engine's registrations and SCENE_NAME are separate lists that must agree at each
        // index. Index 6, for example, has to be "LoadingScene" in both, or a request by index
        // would open a different scene than its name says.
        for (int i = 0; i < names.Length; i++)
        {
            Assert.Equal(names[i], SceneManager.GetSceneName(i));
            Assert.Equal(names[i], SceneIDs.SCENE_NAME[i]);
        }
        Assert.False(GameScenes.IsPlaceholder(SceneIDs.LOADING_SCENE));
        Assert.False(GameScenes.IsPlaceholder(SceneIDs.SPLASH_SCREEN));
        Assert.False(GameScenes.IsPlaceholder(SceneIDs.MINIGAME_TRUNDLE));
        Assert.False(GameScenes.IsPlaceholder(SceneIDs.EVENT_CHRISTMAS_GAME_RESULT));
        Assert.False(GameScenes.IsPlaceholder(SceneIDs.MINIGAME_PUZZLE));
        Assert.False(GameScenes.IsPlaceholder(SceneIDs.ONLINE_SCENE));
        Assert.False(GameScenes.IsPlaceholder(SceneIDs.RESULT_GAME_ONLINE));
    }

    [Fact]
    public void A_scene_without_a_screen_shows_a_camera_and_its_name()
    {
        // every scene of the game has its screen; a scene added before its screen is built shows this
        int spare = SceneIDs.SCENE_NAME.Count;
        // The count is the first index past the name table, so no scene of the game is replaced.
        // SceneManager is called directly because SceneHelper refuses indexes the game does not
        // have.
        SceneManager.RegisterScene(spare, "Spare", scene => GameScenes.BuildPlaceholder(scene, "Spare"));
        SceneManager.LoadScene(spare);
        m_hub.Host.Step();
        Assert.Equal(spare, SceneManager.activeScene!.buildIndex);
        Assert.NotNull(GameObject.FindObjectOfType<Camera>());
        var texts = GameObject.FindObjectsOfType<Kestrova.Platform.UI.Text>().Select(t => t.text);
        Assert.Contains("Spare", texts);
    }

    [Fact]
    public void A_direct_switch_records_its_target_at_once_and_the_last_scene()
    {
        Helper.LoadScene(SceneIDs.MENU_HOME, null, true);
        // Read before any step: the request itself records the target, while CurrentScene is
        // checked only after the frame that switches.
        Assert.Equal(SceneIDs.MENU_HOME, Helper.CurrentSceneSave);
        m_hub.Host.Step();
        Helper.LoadScene(SceneIDs.RESULT_GAME, null, true);
        // LastScene is the scene being left, also known before the step. LoadLastScene relies on
        // it below to return to the home scene.
        Assert.Equal(SceneIDs.MENU_HOME, Helper.LastScene);
        m_hub.Host.Step();
        Assert.Equal(SceneIDs.RESULT_GAME, Helper.CurrentScene);
        Helper.LoadLastScene();
        m_hub.Host.Step();
        Assert.Equal(SceneIDs.MENU_HOME, Helper.CurrentScene);
        Assert.Equal(SceneIDs.MENU_HOME, Helper.CurrentSceneSave);
    }

    [Fact]
    public void An_index_the_game_does_not_have_is_refused()
    {
        Helper.LoadScene(SceneIDs.MENU_HOME, null, true);
        m_hub.Host.Step();
        // One index lies above the range and one below, and each takes a different route. A
        // refused request must leave CurrentSceneSave alone too, or it would name a scene that
        // cannot be shown.
        Helper.LoadScene(42, null, true);
        Helper.LoadScene(-1, null, false);
        m_hub.Host.Step();
        Assert.Equal(SceneIDs.MENU_HOME, Helper.CurrentScene);
        Assert.Equal(SceneIDs.MENU_HOME, Helper.CurrentSceneSave);
    }
}

public sealed class LoadingSceneTests : IDisposable
{
    /// <summary>
    /// Simulated frame length in seconds. Waits measured with it count engine time, so they do not
    /// depend on the speed of the machine.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly HubFixture m_hub = new();
    private int m_actionRuns;

    public LoadingSceneTests()
    {
        // Start from the home scene, as a song is started from there.
        SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
        // The direct route does not pass through the loading scene, so the first pass, with its 2
        // second hold, is still unspent when a test begins.
        m_hub.Host.Step();
    }

    public void Dispose() => m_hub.Dispose();

    /// <summary>
    /// Looks up the current controller on each use, so after a reload it gives the new one. A test
    /// that needs the old one must keep its own reference.
    /// </summary>
    private static LoadingSceneController Controller => Assert.IsType<LoadingSceneController>(LoadingSceneController.Current);
    private static int Active => SceneManager.activeScene!.buildIndex;

    private void Report(EventID id) => EventDispatcher.Instance.PostEvent(id);

    /// <summary>
    /// Starts "MainGame" through the loading scene with an action that only counts its runs, and steps
    /// the frame that switches to the loading scene and the one in which it starts.
    /// </summary>
    private void StartThroughLoading(Action? extra = null)
    {
        // The extra action runs inside the counted one, so a report it posts arrives while the
        // loading scene's action is still running.
        SceneHelper.Instance.LoadScene(SceneIDs.MAIN_GAME, () => { m_actionRuns++; extra?.Invoke(); }, false);
        m_hub.Host.Step(Frame);
        Assert.Equal(SceneIDs.LOADING_SCENE, Active);
        m_hub.Host.Step(Frame);
    }

    /// <summary>Frame time from now until the target scene is shown.</summary>
    private float TimeUntilShown(int scene, float limit = 10f)
    {
        // The limit is in engine seconds as well, so a scene that never appears fails after 10
        // simulated seconds by default.
        double start = Time.timeAsDouble;
        Assert.True(m_hub.Host.StepUntil(() => Active == scene, limit, Frame), $"scene {scene} never shown");
        return (float)(Time.timeAsDouble - start);
    }

    [Fact]
    public void The_first_pass_activates_no_sooner_than_2_seconds_after_the_action_reported_success()
    {
        StartThroughLoading();
        Assert.Equal(1, m_actionRuns);
        Assert.Equal(1, EventDispatcher.Instance.ListenerCount(EventID.LoadSongSucess));

        // The action takes its time: nothing loads meanwhile.
        m_hub.Host.StepSeconds(3f, Frame);
        Assert.Equal(SceneIDs.LOADING_SCENE, Active);
        Assert.Null(Controller.TargetLoad);
        // On this route the target is not recorded at once: the saved scene stays the loading
        // scene until the song has loaded and the target is shown.
        Assert.Equal(SceneIDs.LOADING_SCENE, SceneHelper.Instance.CurrentSceneSave);

        Report(EventID.LoadSongSucess);
        float waited = TimeUntilShown(SceneIDs.MAIN_GAME);
        // The hold runs from the report, not from the start of the scene: the 3 seconds already
        // spent would otherwise have used it up. Four frames of slack allow up to about 2.07
        // seconds.
        Assert.InRange(waited, 2f, 2f + 4 * Frame);
        Assert.Equal(SceneIDs.MAIN_GAME, SceneHelper.Instance.CurrentSceneSave);
        // Both listeners must be gone once the target shows, or a later report would still reach
        // the controller of a scene that has been left.
        Assert.Equal(0, EventDispatcher.Instance.ListenerCount(EventID.LoadSongSucess));
        Assert.Equal(0, EventDispatcher.Instance.ListenerCount(EventID.LoadSongFailed));
    }

    [Fact]
    public void A_later_pass_activates_as_soon_as_the_target_is_at_90_percent()
    {
        // Spends the first pass and its hold, reporting success from within the action.
        StartThroughLoading(() => Report(EventID.LoadSongSucess));
        TimeUntilShown(SceneIDs.MAIN_GAME);

        StartThroughLoading();
        // Only 1 second passes before the report, so a 2 second hold counted from the start of the
        // scene would still leave about 1 second to wait and fail the 0.1 second limit.
        m_hub.Host.StepSeconds(1f, Frame);
        Report(EventID.LoadSongSucess);
        float waited = TimeUntilShown(SceneIDs.MAIN_GAME);
        Assert.True(waited < 0.1f, $"waited {waited} s");
        Assert.Equal(2, m_actionRuns);
    }

    [Fact]
    public void Without_an_action_no_listener_is_registered_and_the_target_loads_at_once()
    {
        // The first pass of the process is spent on another switch.
        SceneHelper.Instance.LoadScene(SceneIDs.RESULT_GAME, null, false);
        m_hub.Host.Step(Frame);
        m_hub.Host.Step(Frame);
        // Without an action nobody will report, so the controller registers no listener and starts
        // the target load by itself.
        Assert.Equal(0, EventDispatcher.Instance.ListenerCount(EventID.LoadSongSucess));
        TimeUntilShown(SceneIDs.RESULT_GAME);

        SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, false);
        m_hub.Host.Step(Frame);
        Assert.Equal(SceneIDs.LOADING_SCENE, Active);
        m_hub.Host.Step(Frame);
        // The load already exists in the frame in which the loading scene starts.
        Assert.NotNull(Controller.TargetLoad);
        Assert.True(TimeUntilShown(SceneIDs.MENU_HOME) < 0.1f);
    }

    [Theory]
    [InlineData(NetworkReachability.Reachable, 0)]
    [InlineData(NetworkReachability.NotReachable, 1)]
    public void A_failure_shows_the_reason_by_reachability_and_hides_the_spinner(NetworkReachability network, int reason)
    {
        // Replaces the fixture's NotReachable before the failure is reported. Reason 0 belongs to
        // a reachable network and reason 1 to an unreachable one.
        Reachability.Override = network;
        StartThroughLoading();
        // Announces the percentage first, so the checks below show that a failure hides it, and
        // not merely that it was never asked for.
        Controller.ShowDownloadPercent();
        Report(EventID.LoadSongFailed);
        // Three seconds outlast the first-pass hold, so a target load wrongly started after the
        // failure would show up in the checks below.
        m_hub.Host.StepSeconds(3f, Frame);

        var c = Controller;
        Assert.True(c.IsFailed);
        Assert.Equal(reason == 0, c.m_txtReasonFailed[0]!.activeSelf);
        Assert.Equal(reason == 1, c.m_txtReasonFailed[1]!.activeSelf);
        Assert.False(c.loadingIcon!.activeSelf);
        Assert.False(c.loadingPiece!.parent!.gameObject.activeSelf);
        Assert.False(c.m_txtDownloading!.gameObject.activeSelf);
        Assert.False(c.btnCancelDownload!.activeSelf);
        Assert.Null(c.TargetLoad);
        Assert.Equal(SceneIDs.LOADING_SCENE, Active);
    }

    [Fact]
    public void Reload_after_a_failure_runs_the_same_action_for_the_same_target()
    {
        StartThroughLoading();
        Report(EventID.LoadSongFailed);
        m_hub.Host.Step(Frame);
        var failed = Controller;

        failed.OnButtonReload();
        m_hub.Host.Step(Frame);
        m_hub.Host.Step(Frame);
        // Reloading opens the loading scene anew with a new controller, while the static
        // SceneTarget and the action carry over.
        Assert.NotSame(failed, Controller);
        Assert.Equal(2, m_actionRuns);
        Assert.False(Controller.IsFailed);
        Assert.Equal(SceneIDs.MAIN_GAME, LoadingSceneController.SceneTarget);
        // One listener and not two: the failed controller must have removed its own, or the next
        // report would be handled twice.
        Assert.Equal(1, EventDispatcher.Instance.ListenerCount(EventID.LoadSongFailed));

        // The reload is a later pass of the process: no 2 s hold any more.
        Report(EventID.LoadSongSucess);
        Assert.True(TimeUntilShown(SceneIDs.MAIN_GAME) < 0.1f);
    }

    [Fact]
    public void Back_after_a_failure_goes_straight_home()
    {
        StartThroughLoading();
        Report(EventID.LoadSongFailed);
        m_hub.Host.Step(Frame);
        Controller.OnButtonBack();
        // Home is recorded before any step, which marks a direct switch. By way of the loading
        // scene, the saved scene would not be home yet.
        Assert.Equal(SceneIDs.MENU_HOME, SceneHelper.Instance.CurrentSceneSave);
        m_hub.Host.Step(Frame);
        Assert.Equal(SceneIDs.MENU_HOME, Active);
        Assert.Equal(1, m_actionRuns);
    }

    [Fact]
    public void Back_and_Reload_work_as_clicks_on_the_failure_panel()
    {
        m_hub.Host.Draw = true;
        StartThroughLoading();
        Report(EventID.LoadSongFailed);
        m_hub.Host.Step(Frame);
        var back = GameObject.Find("Back")!.GetComponent<Kestrova.Platform.UI.Button>()!;
        // The click lands at the centre of the button's screen rectangle, so layout and hit
        // testing are covered as well as the handler. Only Back is clicked here; the reload test
        // calls its handler directly.
        var rect = ((Kestrova.Platform.UI.RectTransform)back.transform).GetScreenRect();
        m_hub.Host.Click(rect.center);
        m_hub.Host.Step(Frame);
        m_hub.Host.Step(Frame);
        Assert.Equal(SceneIDs.MENU_HOME, Active);
    }

    [Fact]
    public void An_action_that_throws_shows_the_failure_panel()
    {
        // The action throws without posting an event, so the exception itself must lead to the
        // failure panel; otherwise nothing would end the wait.
        SceneHelper.Instance.LoadScene(SceneIDs.MAIN_GAME, () => throw new InvalidOperationException("no song"), false);
        m_hub.Host.Step(Frame);
        m_hub.Host.Step(Frame);
        Assert.True(Controller.IsFailed);
    }

    [Fact]
    public void The_percentage_follows_the_download_and_the_cancel_button_hides_once_it_shows()
    {
        StartThroughLoading();
        var c = Controller;
        Assert.True(c.btnCancelDownload!.activeSelf);
        Assert.False(c.m_txtDownloading!.gameObject.activeSelf);
        // SongUploader is a shared instance, so the progress is set explicitly and not assumed.
        // The call below writes "0%" at once, while later values are picked up by the next frame.
        SongUploader.Instance.DownloadProcess = 0;
        c.ShowDownloadPercent();
        Assert.Equal("0%", c.m_txtDownloading.text);
        Assert.False(c.btnCancelDownload.activeSelf);
        SongUploader.Instance.DownloadProcess = 42;
        m_hub.Host.Step(Frame);
        Assert.Equal("42%", c.m_txtDownloading.text);
        Assert.True(c.m_txtDownloading.gameObject.activeSelf);
    }

    [Fact]
    public void Download_progress_shows_the_percentage_even_when_the_download_was_not_announced()
    {
        SongUploader.Instance.DownloadProcess = 100;     // left over from an earlier song
        StartThroughLoading();
        var c = Controller;
        m_hub.Host.Step(Frame);
        // The leftover 100 does not count as progress, even after a frame. The 15 set next does,
        // although ShowDownloadPercent is never called.
        Assert.False(c.IsShowDownloadPercent);
        SongUploader.Instance.DownloadProcess = 15;
        m_hub.Host.Step(Frame);
        Assert.True(c.IsShowDownloadPercent);
        Assert.Equal("15%", c.m_txtDownloading!.text);
        Assert.False(c.btnCancelDownload!.activeSelf);
    }

    [Fact]
    public void The_spinner_turns_100_degrees_a_second_clockwise()
    {
        StartThroughLoading();
        float before = Controller.loadingPiece!.localRotationZ;
        // Twenty steps of 0.05 seconds turn 5 degrees each, 100 in total, and clockwise is
        // negative. The step differs from Frame, so a speed tied to frames instead of seconds
        // would miss the 1 degree tolerance.
        m_hub.Host.StepSeconds(1f, 0.05f);
        Assert.Equal(-100f, Controller.loadingPiece!.localRotationZ - before, 1f);
    }

    [Fact]
    public void Success_hides_the_cancel_button()
    {
        StartThroughLoading();
        Report(EventID.LoadSongSucess);
        // No step lies between the report and these checks, so the controller must handle the
        // event while it is being posted.
        Assert.True(Controller.LoadingDone);
        Assert.False(Controller.btnCancelDownload!.activeSelf);
    }
}

/// <summary>A packaged song played from the catalogue, end to end through the song-audio service.</summary>
public sealed class PackagedSongStartTests : IDisposable
{
    private readonly HubFixture m_hub = new();

    public PackagedSongStartTests()
    {
        // The fixture copies only configuration files, so the song's audio and chart are added
        // here. They go into its temporary resources folder and are removed with it.
        var music = Path.Combine(m_hub.ResourcesFolder, "Music");
        Directory.CreateDirectory(music);
        foreach (var ext in new[] { ".ogg", ".json" })
            File.Copy(Path.Combine(Content.ContentRepo.ResourcesMusic, "paper_lantern_parade" + ext), Path.Combine(music, "paper_lantern_parade" + ext));
    }

    public void Dispose() => m_hub.Dispose();

    [Fact]
    public void Playing_a_packaged_song_reaches_the_game_scene_with_its_chart()
    {
        GameManager.Instance.Initialize();
        SongUploader.Instance.Initialize();
        // The network counts as unreachable in this fixture, so the song has to come from the two
        // files copied by the constructor.
        GameManager.Instance.PlaySong(200080);
        Assert.True(m_hub.Host.StepUntil(() => SceneManager.activeScene?.buildIndex == SceneIDs.MAIN_GAME, 5f));
        Assert.Equal(SceneIDs.MAIN_GAME, SceneHelper.Instance.CurrentSceneSave);
        Assert.NotNull(GameManager.Instance.CurrentSongMusicData);
        // The most recently played song comes first in the list.
        Assert.Equal(200080, GameManager.Instance.RecentlyPlayedSongIDs[0]);
    }
}

/// <summary>A song started through the loading scene whose served audio file hangs the Vorbis reader.</summary>
public sealed class HangingSongLoadingTests : IDisposable
{
    private readonly HubFixture m_hub = new();
    private readonly Tests.Platform.TempFolder m_content = new();

    public HangingSongLoadingTests()
    {
        // Hands the folder to the fixture, which disposes it along with the server.
        m_hub.Keep(m_content);
        SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
        m_hub.Host.Step();
    }

    public void Dispose() => m_hub.Dispose();

    [Fact]
    public void The_load_fails_within_seconds_with_the_failure_panel_and_no_cached_file()
    {
        Directory.CreateDirectory(m_content.File("Music"));
        File.Copy(Tests.Platform.AudioFixtures.Path("hanging-song.ogg"), m_content.File("Music/hang.ogg"));
        // The chart is well formed, so the audio file is the part that makes the load fail.
        File.WriteAllText(m_content.File("Music/hang.json"), """{"SongName":"hang","DurationNote":0.5,"eventList":[{"StartTime":0,"EndTime":0.25}]}""");
        var server = m_hub.Keep(Kestrova.Tools.ContentServer.ContentServer.Start(0, m_content.Path));
        // Overrides the fixture's default so the download is attempted. It also decides that
        // reason 0 is the one shown below.
        Reachability.Override = NetworkReachability.Reachable;
        StorageManager.Instance.Initialize();
        StorageManager.Instance.SetUp(new[] { server.BaseUri.ToString().TrimEnd('/') });
        SongUploader.Instance.Initialize();
        var song = new SongDataModel { ID = 990001, Name = "Hang", SongNameDownload = "hang", IsMP3 = true };

        var clock = System.Diagnostics.Stopwatch.StartNew();
        SceneHelper.Instance.LoadScene(SceneIDs.MAIN_GAME, () => SongUploader.Instance.LoadSongStreaming(song), false);
        // Uses real time, because the server answers on other threads. The 10 second limit is
        // longer than the 5 seconds allowed below, so a slow failure is reported with the time it
        // took.
        Assert.True(m_hub.PumpUntil(() => LoadingSceneController.Current is { IsFailed: true }, 10));

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        var c = LoadingSceneController.Current!;
        Assert.True(c.loadingFailObj!.activeSelf);
        Assert.True(c.m_txtReasonFailed[0]!.activeSelf);
        Assert.Equal(SceneIDs.LOADING_SCENE, SceneManager.activeScene!.buildIndex);
        // A bad file left in the cache could be picked up by the next attempt to play the song,
        // which would then fail without a new download.
        Assert.False(File.Exists(Path.Combine(m_hub.DataFolder, "Music", SongFiles.CacheName("hang.ogg"))));
    }
}
