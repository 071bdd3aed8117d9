using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Gameplay;

/// <summary>The song audio as a recorder of what the HUD and the gameplay asked of it.</summary>
internal sealed class HudSongAudio : ISongAudio
{
    public readonly List<string> Calls = new();
    public void UpdateMusicLatency() { }
    public void Play(float time, bool isPlayMusic) => Calls.Add("play");
    public void Resume(float time) => Calls.Add("resume");
    public void ResumeWherePaused() => Calls.Add("resume-where-paused");
    public void Pause() => Calls.Add("pause");
}

/// <summary>A speed controller with a settable progress, standing in for the stars-and-crowns controller.</summary>
internal sealed class ProgressSpeed : IGameSpeedController
{
    public float Speed = 9.6f;
    public float Percent;
    public float CurrentRunSpeed => Speed;
    public float SpeedFactor => 1f;
    public void PrepareNewGame() { }
    public void ChangeSpeedBigNote(bool halt) { }
    public float GetSpeedRatio() => Speed / LumaretGamePlay.DEFAULT_SIZE_TILE_Y * 0.5f;
    public void LastNoteCompleted() { }
    public float GetCurrentPercentSong() => Percent;
}

/// <summary>
/// A play scene with its HUD and in-game themes over a temporary data folder: the preferences and the save
/// store point into it, the remote configuration is given (the built-in defaults otherwise), and what the HUD
/// asks of the services around it (events, sounds, scene loads, rewarded videos) is recorded.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    private readonly TempFolder m_folder = new();
    private readonly string? m_previousOverride = AppPaths.DataFolderOverride;

    public MainGameSceneParts Scene { get; private set; } = null!;
    public MainGameHudParts Parts { get; private set; } = null!;
    public HudSongAudio Audio { get; } = new();
    public List<string> Events { get; } = new();
    public List<string> Sounds { get; } = new();
    public List<string> SceneLoads { get; } = new();
    public List<Action> PendingRewardedVideos { get; } = new();
    public int ButtonSounds { get; private set; }
    public int AudioStops { get; private set; }
    public int BestScore { get; set; } = 1205;

    public LumaretGamePlay Game => Scene.GamePlay;
    public UIMainGameController Hud => Parts.Hud;
    public ThemesInGameController Themes => Parts.Themes;

    /// <summary>Sets the stage; preferences and remote values may be changed before <see cref="Load"/>.</summary>
    public HudFixture(RemoteConfigDataModel? remote = null)
    {
        AppPaths.DataFolderOverride = m_folder.Path;
        SaveStore.Current = new SaveStore(m_folder.Path);
        PlayerPrefs.Current = new PreferenceStore(m_folder.Path);
        Remote = remote ?? new RemoteConfigDataModel();
        CatalogueStub.Reset();
        Fakes.Reset();
        Fakes.Hub.IsPlayMusic = () => false;
        Fakes.Hub.IsSongUploadMode = () => UploadMode;
        Fakes.Hub.IsOnlineMode = () => OnlineMode;
        Fakes.Popups.IsStartBlocked = () => false;
        Fakes.Hub.IsListenModeAuto = () => true;
        Fakes.Achievements.LogAchievement = (_, _, _) => { };
        Fakes.Sounds.PlaySound = _ => { };
        Fakes.Sounds.PlayPianoNote = (_, _) => { };
        Fakes.Sounds.SoundVolume = () => 0.8f;
        Fakes.Navigation.ClearButtonBackAction = () => { };
        Fakes.Hub.IsChallengeScoreMode = () => ChallengeMode;
        Fakes.Hub.IsOnlineMode = () => OnlineMode;
        Fakes.Hub.IsSongUploadMode = () => UploadMode;
        LumaretGamePlay.IsTutorialFirstGame = false;
        LumaretGamePlay.IsNotShowAdsFirstTime = false;
        LumaretGamePlay.SECOND_PER_TILE = 0.5f;
        CounterGame.Clear();
        LumaretGamePlay.SIZE_TAIL_X = LumaretGamePlay.DEFAULT_SIZE_TILE_X;
        NowPlaying.CurrentSong = new SongDataModel { ID = 200080, Name = "Moonlight Drive" };
        Fakes.Profile.GetHighScore = _ => BestScore;
        Fakes.Analytics.LogEventWithId = (name, id) => Events.Add(id.HasValue ? $"{name} {id.Value}" : name);
        Fakes.Sounds.PlaySound = path => Sounds.Add(path);
        Fakes.Sounds.PlayButtonSound = () => ButtonSounds++;
        Fakes.Navigation.LoadSceneNow = i => SceneLoads.Add($"now {i}");
        Fakes.Navigation.LoadScene = i => SceneLoads.Add($"loading {i}");
        Fakes.Ads.ViewRewardedVideo = (success, _, _, _, _) => PendingRewardedVideos.Add(success!);
        Fakes.Hub.StopSongAudio = () => AudioStops++;
        Fakes.Ads.HideBanner = () => { };
        Fakes.Hub.IsFirstGameEver = () => false;
    }

    public RemoteConfigDataModel Remote { get; }

    // the play mode, as the hub would tell it
    public bool OnlineMode { get; set; }
    public bool ChallengeMode { get; set; }
    public bool UploadMode { get; set; }

    /// <summary>The preferences (set stored choices before <see cref="Load"/>).</summary>
    public PreferenceStore Prefs => PlayerPrefs.Current;

    /// <summary>Registers and loads the play scene under the host made now: the frame that switches and the scene's first frame.</summary>
    public void Load(Action? step = null)
    {
        RemoteConfigStore.Current = Remote;
        SceneManager.RegisterScene(2, "MainGame", _ =>
        {
            Scene = MainGameScene.Create(loadLevelOnStart: false);
            Parts = MainGameHud.Attach(Scene);
        });
        SceneManager.LoadScene(2);
        (step ?? (() => { Host!.Step(); Host.Step(); }))();
        Game.SongAudio = Audio;
    }

    public HeadlessHost? Host { get; private set; }

    /// <summary>A fresh headless engine (1080 × 1920 unless given), then the scene.</summary>
    public HudFixture Headless(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width, height);
        RemoteConfigStore.Current = Remote;
        Load();
        return this;
    }

    /// <summary>Hands a level to the gameplay and prepares a game.</summary>
    public void Level(List<TileData> tiles, IGameSpeedController? speed = null)
    {
        if (speed != null) Game.m_speedController = speed;
        Game.SetLevel(tiles, 0.5f);
        Game.PrepareNewGame();
    }

    public static List<TileData> Normals(int n)
    {
        var list = new List<TileData>();
        for (int i = 0; i < n; i++) list.Add(new TileData { type = TileType.Normal, startTime = i * 0.5f, duration = 0.5f });
        return list;
    }

    /// <summary>A chart with normal, long and big tiles.</summary>
    public static List<TileData> Mixed(int n)
    {
        var list = new List<TileData>();
        float t = 0f;
        for (int i = 0; i < n; i++)
        {
            TileData d;
            if (i % 7 == 3) d = new TileData { type = TileType.LongNote, startTime = t, duration = 1.0f };
            else if (i % 11 == 9)
            {
                d = new TileData { type = TileType.Big, startTime = t, duration = 0.5f };
                for (int k = 0; k < 3; k++) d.notes.Add(new NoteData());
            }
            else d = new TileData { type = TileType.Normal, startTime = t, duration = 0.5f };
            list.Add(d);
            t += d.duration;
        }
        return list;
    }

    public int Score => CounterGame.GetValue(KeyCounter.Score);

    public void Dispose()
    {
        Fakes.Reset();
        Fakes.Reset();
        CatalogueStub.Reset();
        LumaretGamePlay.SIZE_TAIL_X = LumaretGamePlay.DEFAULT_SIZE_TILE_X;
        new HeadlessHost();   // drop the run's objects and statics before the folder goes
        SaveStore.Current = null;
        PlayerPrefs.Current = null;
        AppPaths.DataFolderOverride = m_previousOverride;
        m_folder.Dispose();
    }
}
