using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;
using Kestrova.Trundle;

namespace Kestrova.Tests.Minigames;

/// <summary>The song as a recorder of what the run asked of it.</summary>
internal sealed class RecordingRunnerAudio : IRunnerAudio
{
    public readonly List<string> Calls = new();
    public void Play(float time) => Calls.Add("play " + time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
    public void Pause() => Calls.Add("pause");
    public void Stop() => Calls.Add("stop");
}

/// <summary>
/// The runner scene over temporary stores on a headless engine, with a chart the test gives, the song
/// recorded, the scene loads and sounds recorded.
/// </summary>
internal sealed class RunnerFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly TempFolder m_temp = new();

    public RunnerFixture()
    {
        SaveStore.Current = new SaveStore(m_temp.Path);
        PlayerPrefs.Current = new PreferenceStore(m_temp.Path);
        Host = new HeadlessHost(1080, 1920) { DefaultDelta = Frame };
        RandomExtension.Seed(42);
        SoundManager.Instance.Initialize();
        Fakes.Navigation.LoadSceneNow = i => SceneLoads.Add(i);
        Fakes.Navigation.LoadScene = i => SceneLoads.Add(i);
        Fakes.Sounds.PlaySound = path => Sounds.Add(path);
        Fakes.Analytics.LogEvent = (name, _, _) => Events.Add(name);
    }

    public HeadlessHost Host { get; }
    public RunnerSceneParts Parts { get; private set; } = null!;
    public GameController Game => Parts.Game;
    public PlayerController Cat => Parts.Cat;
    public RecordingRunnerAudio Audio { get; } = new();
    public List<int> SceneLoads { get; } = new();
    public List<string> Sounds { get; } = new();
    public List<string> Events { get; } = new();

    /// <summary>A chart of <paramref name="events"/> one-note events a second apart (0.5 s per note spacing).</summary>
    public static SongMusicDataModel Chart(int events, float duration = 0.5f, float spacing = 1f) => new()
    {
        SongName = "Snowfall",
        DurationNote = duration,
        eventList = Enumerable.Range(0, events).Select(i => new EventNoteData { StartTime = 1f + i * spacing, EndTime = 1f + i * spacing + duration }).ToList(),
    };

    /// <summary>Builds the scene for a chart and runs its first frames.</summary>
    public RunnerFixture Load(SongMusicDataModel? chart)
    {
        NowPlaying.CurrentSongMusicData = chart;
        SceneManager.RegisterScene(7, "MiniGame_Trundle", _ =>
        {
            Parts = RunnerScene.Create();
            Parts.Game.Audio = Audio;
        });
        SceneManager.LoadScene(7);
        Host.Step();
        Host.Step();
        return this;
    }

    /// <summary>The note the run would meet first (lowest on screen).</summary>
    public GameObject FirstNote => Game.ActiveNotes.OrderBy(n => n.transform.position.Y).First();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void Dispose()
    {
        Fakes.Reset();
        NowPlaying.CurrentSongMusicData = null;
        new HeadlessHost();
        SaveStore.Current = null;
        PlayerPrefs.Current = null;
        m_temp.Dispose();
    }
}
