using System.Collections;
using Kestrova.Platform.Storage;
using System.Globalization;

namespace Kestrova.Lumaret;

/// <summary>
/// The one component of the first scene, "SplashScreen". It brings the app-wide services up once per
/// process in a fixed order, waits for the consent flow, for remote configuration and for an app-open
/// advertisement, and then shows the home scene (a returning player) or plays the first song at once
/// (a first launch). Every wait polls in steps of <see cref="TIME_STEP_WAITING"/> seconds of scaled time.
/// </summary>
public sealed class GameInitializer : Behaviour
{
    /// <summary>Limit of the app-open wait, seconds of the shared counter.</summary>
    public const float TIME_WAITING = 6.8f;

    /// <summary>Polling step of every wait, seconds.</summary>
    public const float TIME_STEP_WAITING = 0.2f;

    /// <summary>Turn of the spinner, degrees per second (clockwise).</summary>
    public const float LOADING_PIECE_SPEED = -100f;

    /// <summary>Wait before the branch is chosen, seconds.</summary>
    public const float TIME_BEFORE_START = 0.3f;

    private static bool isInit;
    private static IStartupServices? s_services;

    static GameInitializer()
    {
        // A new engine run is a new process as far as the services are concerned.
        Runtime.Resetting += () => isInit = false;
    }

    /// <summary>The services the sequence uses; the game's own unless a test put scripted ones in.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IStartupServices Services
    {
        get => s_services ??= new GameStartupServices();
        set => s_services = value;
    }

    /// <summary>True once the services have been started in this process.</summary>
    public static bool IsInit => isInit;

    /// <summary>The spinner picture of the splash screen (scene data).</summary>
    public Transform? m_loadingPiece;

    // The shared counter of the remote and app-open waits. It only grows and is never reset; it is a
    // 32-bit float on purpose: the number of steps the waits take follows from its rounding.
    private float m_timeWaiting;

    /// <summary>The shared elapsed-time counter of the remote-configuration and app-open waits.</summary>
    public float TimeWaiting => m_timeWaiting;

    /// <summary>Steps taken by the remote-configuration wait in this scene.</summary>
    public int RemoteWaitSteps { get; private set; }

    /// <summary>Steps taken by the app-open wait in this scene.</summary>
    public int AppOpenWaitSteps { get; private set; }

    /// <summary>Steps taken by the consent wait in this scene.</summary>
    public int ConsentWaitSteps { get; private set; }

    /// <summary>Where the sequence stands (for the splash view and for tests).</summary>
    public StartupStage Stage { get; private set; } = StartupStage.None;

    /// <summary>The background load of the home scene (returning player), or null.</summary>
    public AsyncOperation? HomeLoad { get; private set; }

    /// <summary>The song the first launch chose, or -1.</summary>
    public int FirstSongPlayed { get; private set; } = -1;

    // Turns the spinner already made by the pictures shown during the services' start (see LongWork), taken
    // off the next frame's turn so the spinner turns by frame time all the same.
    private float m_turnedAhead;
    private Action<float>? m_onInterim;

    protected override void Start()
    {
        InitSettings();
        m_onInterim ??= OnInterimPicture;
        LongWork.Interim += m_onInterim;
        try { Initialize(); }
        finally { LongWork.Interim -= m_onInterim; }
    }

    protected override void Update()
    {
        if (m_loadingPiece != null && !m_loadingPiece.IsDestroyed)
        {
            // Clockwise: the turn of this frame less what the in-between pictures turned already, never backwards.
            float turn = LOADING_PIECE_SPEED * Time.deltaTime;
            float ahead = m_turnedAhead;
            m_turnedAhead = 0f;
            m_loadingPiece.localRotationZ += Math.Min(0f, turn - ahead);
        }
    }

    // While the services start, the spinner keeps turning in the pictures shown between them.
    private void OnInterimPicture(float seconds)
    {
        if (m_loadingPiece == null || m_loadingPiece.IsDestroyed) return;
        float turn = LOADING_PIECE_SPEED * seconds;
        m_loadingPiece.localRotationZ += turn;
        m_turnedAhead += turn;
    }

    /// <summary>No debug mode and no engine info output (warnings and errors stay in the log).</summary>
    public void InitSettings()
    {
        GameManager.IsDebug = false;
        Log.enabled = false;
    }

    /// <summary>One of the sequence's own waits (the start-up trace counts them apart from the work).</summary>
    private static WaitForSeconds Wait(float seconds)
    {
        FrameTrace.Mark("designed-wait", seconds);
        return new WaitForSeconds(seconds);
    }

    /// <summary>Starts the services once per process, then the waits of this entry into the scene.</summary>
    public void Initialize()
    {
        if (!isInit)
        {
            var s = Services;
            Stage = StartupStage.StartingServices;
            FrameTrace.Mark("services");
            // One after another in this frame; between them the window shows the splash again when one took long
            // (and before the first: the splash is built at the end of the frame before, after its drawing).
            LongWork.Checkpoint();
            s.InitializeStorage();
            FrameTrace.Mark("storage");
            LongWork.Checkpoint();
            s.InitializeGameManager();
            FrameTrace.Mark("game-manager");
            LongWork.Checkpoint();
            s.InitializeSongAudio();
            FrameTrace.Mark("song-audio");
            LongWork.Checkpoint();
            s.InitializeSound();
            FrameTrace.Mark("sound");
            LongWork.Checkpoint();
            s.InitializeProfile();
            FrameTrace.Mark("profile");
            LongWork.Checkpoint();
            s.InitializeAchievements();
            FrameTrace.Mark("achievements");
            isInit = true;
        }
        StartCoroutine(IEWaitToStartGame());
    }

    /// <summary>Runs on every entry into the scene: "game_open" after 0.3 s, then one of the two branches.</summary>
    public IEnumerator IEWaitToStartGame()
    {
        Stage = StartupStage.Opening;
        yield return Wait(TIME_BEFORE_START);
        Services.LogEventAccumulated(TrackingEventName.GAME_OPEN);
        if (PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 0) != 0)
            yield return LoadMenuHome();
        else
            yield return StartFirstGame();
    }

    /// <summary>Polls the consent flow every 0.2 s, without limit; the first check comes after the first step.</summary>
    public IEnumerator IEWaitConsentCheck()
    {
        Stage = StartupStage.WaitingConsent;
        while (true)
        {
            yield return Wait(TIME_STEP_WAITING);
            ConsentWaitSteps++;
            if (Services.IsConsentCompleted) yield break;
        }
    }

    /// <summary>
    /// Waits for remote configuration when the app settings ask for it: at least one step, then until it
    /// is loaded or the shared counter reaches the limit.
    /// </summary>
    public IEnumerator IEWaitRemoteConfig()
    {
        Stage = StartupStage.WaitingRemoteConfig;
        var s = Services;
        if (!s.IsWaitRemoteConfigLoaded)
        {
            yield return null;
            yield break;
        }
        while (true)
        {
            yield return Wait(TIME_STEP_WAITING);
            m_timeWaiting += TIME_STEP_WAITING;
            RemoteWaitSteps++;
            if (s.IsLoadRemoteCompleted) yield break;
            if (m_timeWaiting >= s.TimeWaitLoadRemoteConfig) yield break;
        }
    }

    /// <summary>
    /// When remote configuration switches the start-up advertisement on: shows it as soon as it is ready,
    /// or gives up once the shared counter passes <see cref="TIME_WAITING"/>.
    /// </summary>
    public IEnumerator IEShowAppOpenAds()
    {
        Stage = StartupStage.WaitingAppOpen;
        var s = Services;
        if (!s.RemoteConfig.AppOpenEnableGameOpen)
        {
            yield return null;
            yield break;
        }
        while (true)
        {
            yield return Wait(TIME_STEP_WAITING);
            m_timeWaiting += TIME_STEP_WAITING;
            AppOpenWaitSteps++;
            if (s.IsAppOpenAdsLoaded)
            {
                s.ShowAppOpenAds();
                yield break;
            }
            if (m_timeWaiting > TIME_WAITING) yield break;
        }
    }

    /// <summary>
    /// A returning player: the home scene loads in the background and is held at 90 % while the waits
    /// run, then is shown. This switch does not go through the scene helper.
    /// </summary>
    public IEnumerator LoadMenuHome()
    {
        Stage = StartupStage.LoadingHome;
        var op = SceneManager.LoadSceneAsync(SceneIDs.MENU_HOME);
        op.allowSceneActivation = false;
        op.priority = (int)LoadingPriority.Normal;
        HomeLoad = op;
        while (op.progress < 0.9f) yield return Wait(TIME_STEP_WAITING);

        yield return IEWaitConsentCheck();
        yield return IEWaitRemoteConfig();
        yield return IEShowAppOpenAds();

        Stage = StartupStage.Finishing;
        yield return Wait(TIME_STEP_WAITING);
        Services.SetCurrentScreen(SceneIDs.NameOf(SceneIDs.MENU_HOME));
        op.priority = (int)LoadingPriority.Low;
        Stage = StartupStage.Done;
        op.allowSceneActivation = true;
    }

    /// <summary>
    /// A first launch: the preference is set at once, the waits run, and the first song plays through
    /// the loading scene. When neither the configured first song nor the fallback is in the catalogue,
    /// the home scene is shown instead, so the player is never left on the splash screen.
    /// </summary>
    public IEnumerator StartFirstGame()
    {
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
        var s = Services;
        s.LogEvent(TrackingEventName.FIRST_GAME_OPEN);

        yield return IEWaitConsentCheck();
        yield return IEWaitRemoteConfig();
        if (s.RemoteConfig.AppOpenEnableFirstTime) yield return IEShowAppOpenAds();

        Stage = StartupStage.Done;
        int songId = ChooseFirstSong(s.RemoteConfig.FirstSongID, s.HasSong);
        if (songId < 0)
        {
            s.LoadHomeScene();
            yield break;
        }
        FirstSongPlayed = songId;
        s.LogEvent(TrackingEventName.FIRST_TIME_PLAY_ID, TrackingEventParameterName.ID, songId.ToString(CultureInfo.InvariantCulture));
        s.PlaySong(songId);
    }

    /// <summary>
    /// The first song: the configured one when the catalogue has it, else <see cref="GameConfig.FIRST_SONG_ID_PLAY"/>
    /// when the catalogue has that, else -1 (nothing to play).
    /// </summary>
    public static int ChooseFirstSong(int configuredId, Func<int, bool> hasSong)
    {
        if (hasSong(configuredId)) return configuredId;
        if (hasSong(GameConfig.FIRST_SONG_ID_PLAY)) return GameConfig.FIRST_SONG_ID_PLAY;
        return -1;
    }

    /// <summary>Builds scene 0: the start-up component, its spinner and the splash screen's picture.</summary>
    public static void BuildScene(Scene scene)
    {
        var root = new GameObject("GameInitializer");
        var init = root.AddComponent<GameInitializer>();
        var piece = new GameObject("LoadingPiece");
        piece.transform.SetParent(root.transform);
        init.m_loadingPiece = piece.transform;
        var view = new GameObject("SplashScreen").AddComponent<SplashScreenView>();
        view.Initializer = init;
    }
}

/// <summary>Where the start-up sequence stands.</summary>
public enum StartupStage
{
    None = 0,
    StartingServices,
    Opening,
    LoadingHome,
    WaitingConsent,
    WaitingRemoteConfig,
    WaitingAppOpen,
    Finishing,
    Done,
}

/// <summary>Background-loading priorities as the engine numbers them.</summary>
public enum LoadingPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
