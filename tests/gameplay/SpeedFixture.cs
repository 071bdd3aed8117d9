using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Gameplay;

/// <summary>The song audio as the speed controller sees it, played by the test: a position, an end-of-song answer, the pitches set.</summary>
internal sealed class ScriptedSpeedAudio : ISpeedAudio
{
    public readonly List<float> Pitches = new();
    public double Position;
    public bool EndOfSong;
    public int EndChecks;

    public void ChangeSpeed(float pitch) => Pitches.Add(pitch);

    public bool IsEndOfSong()
    {
        EndChecks++;
        return EndOfSong;
    }

    public double PositionSeconds => Position;
    public float LastPitch => Pitches.Count > 0 ? Pitches[^1] : 1f;
}

/// <summary>
/// The speed controller over a bare gameplay controller on the headless host: a level of a chosen number of
/// tiles, a chosen base speed, play mode and kind of song, scripted audio, built-in remote defaults, and
/// preferences in a temporary folder. Scores are posted as the tiles would post them.
/// </summary>
internal sealed class SpeedFixture : IDisposable
{
    private readonly TempFolder m_temp = new();

    public SpeedFixture(int tiles = 30, bool audioSong = false, PlayMode mode = PlayMode.Normal, float baseSpeed = 9.6f)
    {
        Host = new HeadlessHost();
        PlayerPrefs.Current = new PreferenceStore(m_temp.Path);
        RemoteConfigStore.Current = new RemoteConfigDataModel();
        CatalogueStub.Reset();
        GameManager.PlayMode = mode;
        GameManager.IsPlayMusic = audioSong;
        CounterGame.Clear();
        LumaretGamePlay.NumTileConsumed = 0;
        LumaretGamePlay.SECOND_PER_TILE = 0.5f;

        var song = new SongDataModel { ID = 1, Name = "Song" };
        song.TilePerSecond[0] = baseSpeed / LumaretGamePlay.DEFAULT_SIZE_TILE_Y;
        NowPlaying.CurrentSong = song;

        var speedGo = new GameObject("SpeedController");
        Speed = speedGo.AddComponent<SpeedGameController>();
        Speed.Audio = Audio;
        var gameGo = new GameObject("GamePlay");
        Game = gameGo.AddComponent<LumaretGamePlay>();
        Speed.m_gameController = Game;
        Game.m_speedController = Speed;
        for (int i = 0; i < tiles; i++)
            Game.ListTilesData.Add(new TileData { type = TileType.Normal, startTime = i * 0.5f, duration = 0.5f });
        Speed.PrepareNewGame();
        Game.CountListTileData = tiles;
        Game.CurrentGameStage = LumaretGamePlay.GameStage.Playing;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public SpeedGameController Speed { get; }
    public LumaretGamePlay Game { get; }
    public ScriptedSpeedAudio Audio { get; } = new();

    public float Run => SpeedGameController.CurrentRunSpeed;
    public int Stars => Game.currentNumStar;

    /// <summary>One tile consumed and scored, as a tap does.</summary>
    public void Consume(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            LumaretGamePlay.NumTileConsumed++;
            Score();
        }
    }

    /// <summary>A score notification without a consumed tile (a big tile's tap, a long tile's completion).</summary>
    public void Score() => Speed.PostEvent(EventID.OnIncreaseScore);

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    public void Dispose()
    {
        GameManager.PlayMode = PlayMode.Normal;
        GameManager.IsPlayMusic = false;
        CatalogueStub.Reset();
        CounterGame.Clear();
        LumaretGamePlay.NumTileConsumed = 0;
        PlayerPrefs.Current = null;
        m_temp.Dispose();
    }
}
