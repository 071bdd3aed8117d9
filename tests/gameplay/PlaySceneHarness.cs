using System.Diagnostics;
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Tests.Content;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Gameplay;

/// <summary>
/// What a game-scene test runs over: the packaged resources, a temporary data folder (save store, preferences,
/// local cloud), no network unless asked, fresh catalogue and localisation state. Everything is put back on
/// dispose. Make it before the host.
/// </summary>
internal sealed class PlaySceneEnvironment : IDisposable
{
    private readonly TempFolder m_data = new();
    private readonly string m_previousResources = Resources.Root;
    private readonly string m_previousDataPath = Application.persistentDataPath;
    private readonly string? m_previousOverride = AppPaths.DataFolderOverride;

    public PlaySceneEnvironment(bool network = false)
    {
        Resources.Root = ContentRepo.Resources;
        Application.persistentDataPath = m_data.Path;
        AppPaths.DataFolderOverride = m_data.Path;
        SaveStore.Current = new SaveStore(m_data.Path);
        PlayerPrefs.Current = new PreferenceStore(m_data.Path);
        MainThreadQueue.Current = new MainThreadQueue();
        CloudSettings.RestoreDefaults();
        CloudSettings.FolderOverride = Path.Combine(m_data.Path, "cloud");
        Reachability.Override = network ? NetworkReachability.Reachable : NetworkReachability.NotReachable;
        CatalogueStub.Reset();
        LocalizationManager.Reset();
        LumaretGamePlay.IsTutorialFirstGame = false;
        LumaretGamePlay.IsNotShowAdsFirstTime = false;
        CounterGame.Clear();
    }

    /// <summary>A song of the packaged song list, by its file stem.</summary>
    public static SongDataModel PackagedSong(string stem)
    {
        var list = Kestrova.Lumaret.ListSongServersConfig.Parse(File.ReadAllText(Path.Combine(ContentRepo.Resources, "ListSongServes.json")))!;
        return new SongDataModel(list.ListSong.Concat(list.ListSongLevel).Concat(list.ListSongAlbum).First(r => r.SongNameDownload == stem));
    }

    public void Dispose()
    {
        GameManager.PlayMode = PlayMode.Normal;
        GameManager.IsPlayMusic = false;
        LumaretGamePlay.IsTutorialFirstGame = false;
        LumaretGamePlay.IsNotShowAdsFirstTime = false;
        CatalogueStub.Reset();
        LocalizationManager.Reset();
        Reachability.Override = null;
        CloudSettings.RestoreDefaults();
        SaveStore.Current = null;
        PlayerPrefs.Current = null;
        MainThreadQueue.Current = null;
        AppPaths.DataFolderOverride = m_previousOverride;
        Application.persistentDataPath = m_previousDataPath;
        Resources.Root = m_previousResources;
        m_data.Dispose();
    }
}

/// <summary>
/// The whole game scene "MainGame" on the headless host (1080 × 1920, the silent sound device keeping the
/// audio's time) with the game's other scenes registered, playing a packaged audio song, over a
/// <see cref="PlaySceneEnvironment"/> with built-in remote defaults and the local cloud when a test asks for it.
/// </summary>
internal sealed class PlaySceneHarness : IDisposable
{
    public const string DefaultSong = "paper_lantern_parade";

    private readonly PlaySceneEnvironment m_environment;

    public PlaySceneHarness(string stem = DefaultSong, bool firstGame = false, bool cloud = false, RemoteConfigDataModel? remote = null)
    {
        m_environment = new PlaySceneEnvironment(network: cloud);
        Host = new HeadlessHost();
        RemoteConfigStore.Current = remote ?? new RemoteConfigDataModel();
        GameScenes.RegisterAll();
        if (!firstGame) PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);

        if (cloud)
        {
            FirebaseController.Instance.Initialize();
            Assert.True(PumpUntil(() => FirebaseController.IsInitSuccess), "the local cloud did not start");
        }

        Song = PlaySceneEnvironment.PackagedSong(stem);
        GameManager.PlayMode = PlayMode.Normal;
        GameManager.IsPlayMusic = Song.IsMP3;
        GameManager.Instance.CurrentSong = Song;
        SongUploader.Instance.Initialize();
        bool loaded = false;
        Action<object?> onLoaded = _ => loaded = true;
        EventDispatcher.Instance.RegisterListener(EventID.LoadSongSucess, onLoaded);
        SongUploader.Instance.LoadSongStreaming(Song);
        Assert.True(PumpUntil(() => loaded), "the packaged song did not load");
        EventDispatcher.Instance.RemoveListener(EventID.LoadSongSucess, onLoaded);
    }

    public HeadlessHost Host { get; }
    public SongDataModel Song { get; }

    public MainGameSceneManager Manager { get; private set; } = null!;
    public LumaretGamePlay Game { get; private set; } = null!;
    public SpeedGameController Speed { get; private set; } = null!;

    /// <summary>The song's sound in the silent device.</summary>
    public SoundStream Sound => SongUploader.Instance.m_fmodSound!.Sound!;
    public float Latency => SongUploader.Instance.MusicLatency;
    public int ActiveScene => SceneManager.activeScene?.buildIndex ?? -1;

    /// <summary>
    /// Loads the game scene and runs the frame that builds it; the scene's components have set up and not
    /// yet started, so a test may change them before the next frame.
    /// </summary>
    public void LoadGameScene()
    {
        SceneManager.LoadScene(SceneIDs.MAIN_GAME);
        Host.Step();
        Manager = GameObject.FindObjectOfType<MainGameSceneManager>() ?? throw new InvalidOperationException("no play-scene manager");
        Game = GameObject.FindObjectOfType<LumaretGamePlay>()!;
        Speed = GameObject.FindObjectOfType<SpeedGameController>()!;
    }

    /// <summary>Loads the game scene and steps until the start-up wait is over and the start tile can be tapped.</summary>
    public void StartGameScene()
    {
        LoadGameScene();
        Host.Step();
        Assert.True(StepUntil(() => !Manager.IsWaitingAds, 5f), "the start-up wait did not end");
        Host.Step();
    }

    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f) => Host.StepUntil(condition, maxSeconds);

    /// <summary>Clicks a world point of the play field.</summary>
    public void ClickWorld(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        Host.Click(new Vector2(s.X, s.Y));
    }

    /// <summary>Taps the start tile and runs the frame that takes the tap.</summary>
    public void TapStart()
    {
        var p = Game.m_noteStart!.transform.position;
        ClickWorld(new Vector3(p.X, p.Y + LumaretGamePlay.DEFAULT_SIZE_TILE_Y * 0.5f, 0f));
        Host.Step();
    }

    /// <summary>Clicks the middle of a button on screen, as a player would.</summary>
    public void Click(Button button)
    {
        Host.Step();   // lay the canvas out for the latest changes
        var r = ((RectTransform)button.transform).GetScreenRect();
        Host.Click(r.center);
        Host.Step();
        Host.Step();   // the click reaches the button in the frame after the press
    }

    /// <summary>Taps nothing until the tiles run out of hearts and the game-over notice has been posted.</summary>
    public void LoseAllHearts()
    {
        bool over = false;
        Action<object?> onOver = _ => over = true;
        EventDispatcher.Instance.RegisterListener(EventID.OnGameOver, onOver);
        Assert.True(StepUntil(() => over, 30f), "no game over");
        EventDispatcher.Instance.RemoveListener(EventID.OnGameOver, onOver);
    }

    /// <summary>The popup of a type that shows, or null.</summary>
    public static T? Shown<T>() where T : UIPopUp
    {
        var popup = GameObject.FindObjectOfType<T>();
        return popup != null && popup.IsShown ? popup : null;
    }

    /// <summary>Steps frames while real time passes (answers of the local cloud come from worker threads).</summary>
    public bool PumpUntil(Func<bool> condition, double realSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The analytics events logged so far.</summary>
    public List<AnalyticsEventRecord> LoggedEvents()
    {
        TrackingManager.Instance.OnLogFirebaseQueueEvent(null);
        return CloudAnalytics.ReadLog();
    }

    /// <summary>The scene the loading scene was asked to bring in last.</summary>
    public static int LoadingTarget => LoadingSceneController.SceneTarget;

    public void Dispose() => m_environment.Dispose();

}
