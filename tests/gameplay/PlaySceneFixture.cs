using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Gameplay;

/// <summary>The song audio as a recorder: what the gameplay asked it to do, in order.</summary>
internal sealed class RecordingSongAudio : ISongAudio
{
    public readonly List<string> Calls = new();
    public void UpdateMusicLatency() => Calls.Add("latency");
    public void Play(float time, bool isPlayMusic) => Calls.Add($"play {time:0.###}");
    public void Resume(float time) => Calls.Add($"resume {time:0.###}");
    public void ResumeWherePaused() => Calls.Add("resume-where-paused");
    public void Pause() => Calls.Add("pause");
}

/// <summary>
/// The play scene under the headless host on a 1080 × 1920 window (camera half-height 9.6, so the screen
/// bottom is at y −9.6), with built-in remote defaults, a recording song audio and a given level.
/// </summary>
internal sealed class PlaySceneFixture : IDisposable
{
    public const float Bottom = -9.6f;
    private readonly string m_dataFolder;
    private readonly Action<object?> m_onGameOver;
    private readonly Action<object?> m_onScore;

    public HeadlessHost Host { get; }
    public MainGameSceneParts Parts { get; private set; } = null!;
    public LumaretGamePlay Game => Parts.GamePlay;
    public RecordingSongAudio Audio { get; } = new();
    public int GameOverPosts { get; private set; }
    public List<object?> ScorePosts { get; } = new();
    /// <summary>Achievement properties logged, as "id value".</summary>
    public List<string> Achievements { get; } = new();
    /// <summary>Sound events played.</summary>
    public List<string> Sounds { get; } = new();

    public PlaySceneFixture(RemoteConfigDataModel? remote = null, bool audioSong = true, int width = 1080, int height = 1920)
    {
        m_dataFolder = Path.Combine(Path.GetTempPath(), "kestrova-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_dataFolder);
        Host = new HeadlessHost(width, height);
        AppPaths.DataFolderOverride = m_dataFolder;
        RemoteConfigStore.Current = remote ?? new RemoteConfigDataModel();
        CatalogueStub.Reset();
        Fakes.Reset();
        Fakes.Hub.IsPlayMusic = () => audioSong;
        Fakes.Hub.IsSongUploadMode = () => false;
        Fakes.Hub.IsOnlineMode = () => false;
        Fakes.Popups.IsStartBlocked = () => false;
        Fakes.Hub.IsListenModeAuto = () => true;
        Fakes.Achievements.LogAchievement = (id, value, _) => Achievements.Add($"{id} {value}");
        Fakes.Sounds.PlaySound = path => Sounds.Add(path);
        Fakes.Sounds.PlayPianoNote = (_, _) => { };
        Fakes.Sounds.SoundVolume = () => 0.8f;
        LumaretGamePlay.IsTutorialFirstGame = false;
        LumaretGamePlay.IsNotShowAdsFirstTime = false;
        LumaretGamePlay.SECOND_PER_TILE = 0.5f;
        CounterGame.Clear();
        SceneManager.RegisterScene(2, "MainGame", _ => Parts = MainGameScene.Create(loadLevelOnStart: false));
        SceneManager.LoadScene(2);
        Host.Step();
        Game.SongAudio = Audio;
        m_onGameOver = _ => GameOverPosts++;
        m_onScore = p => ScorePosts.Add(p);
        EventDispatcher.Instance.RegisterListener(EventID.OnGameOver, m_onGameOver);
        EventDispatcher.Instance.RegisterListener(EventID.OnIncreaseScore, m_onScore);
    }

    public Camera Camera => Parts.Camera;
    public int Score => CounterGame.GetValue(KeyCounter.Score);

    /// <summary>Hands the level to the gameplay and prepares a game (as the level loader's completion does).</summary>
    public void Load(List<TileData> tiles, float secondPerTile = 0.5f, float? speed = null)
    {
        Parts.Speed.fixedSpeed = speed;
        Game.SetLevel(tiles, secondPerTile);
        Game.PrepareNewGame();
    }

    /// <summary>Taps the start tile and runs the frame that takes the tap.</summary>
    public void Start()
    {
        var p = Parts.NoteStart.transform.position;
        Tap(new Vector3(p.X, p.Y + 2.4f, 0f));
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A finger goes down and up at a world point within one frame, and that frame runs.</summary>
    public void Tap(Vector3 world, int finger = 1)
    {
        var s = ScreenOf(world);
        Host.TouchDown(finger, s);
        Host.TouchUp(finger, s);
        Host.Step();
    }

    /// <summary>A finger goes down at a world point and that frame runs.</summary>
    public void Press(Vector3 world, int finger = 1)
    {
        Host.TouchDown(finger, ScreenOf(world));
        Host.Step();
    }

    public void Release(int finger = 1)
    {
        Host.TouchUp(finger, Vector2.Zero);
        Host.Step();
    }

    /// <summary>Runs frames until the condition holds (fails the test after <paramref name="maxSeconds"/>).</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds = 20f)
    {
        if (!Host.StepUntil(condition, maxSeconds)) throw new Xunit.Sdk.XunitException("condition not reached in time");
    }

    public NoteSimple Tile(int index) => Game.m_listNoteActive[index];

    public void Dispose()
    {
        EventDispatcher.Instance.RemoveListener(EventID.OnGameOver, m_onGameOver);
        EventDispatcher.Instance.RemoveListener(EventID.OnIncreaseScore, m_onScore);
        Fakes.Reset();
        CatalogueStub.Reset();
        AppPaths.DataFolderOverride = null;
        try { Directory.Delete(m_dataFolder, recursive: true); }
        catch (IOException) { }
    }

    // ----- charts -----

    public static TileData Normal(float start = 0f, float duration = 0.5f) => new() { type = TileType.Normal, startTime = start, duration = duration };
    public static TileData Long(float start, float duration) => new() { type = TileType.LongNote, startTime = start, duration = duration };
    public static TileData Dual(float start, float duration = 0.5f) => new() { type = TileType.Normal, subType = TileType.Dual, startTime = start, duration = duration };

    public static TileData Big(float start, float duration, int taps)
    {
        var t = new TileData { type = TileType.Big, startTime = start, duration = duration };
        for (int i = 0; i < taps; i++) t.notes.Add(new NoteData());
        return t;
    }

    /// <summary>n normal tiles half a second apart.</summary>
    public static List<TileData> Normals(int n)
    {
        var list = new List<TileData>();
        for (int i = 0; i < n; i++) list.Add(Normal(i * 0.5f));
        return list;
    }
}
