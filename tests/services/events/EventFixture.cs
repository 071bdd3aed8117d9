using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Services;

/// <summary>Records the challenge and runner starts instead of loading scenes, and answers the configured event.</summary>
internal sealed class RecordingEventPlay : IEventPlay
{
    public GameEventDataModel? Event;
    public readonly List<SongDataModel> Challenges = new();
    public readonly List<SongDataModel> Runs = new();

    public GameEventDataModel? ConfiguredEvent() => Event;
    public void PlayChallengeSong(SongDataModel song) => Challenges.Add(song);
    public void PlayRunnerSong(SongDataModel song) => Runs.Add(song);
}

/// <summary>
/// A fresh engine over temporary save and preference stores, a clock the test sets, a small catalogue
/// (songs 200010, 200029, 100005 and 900001; not 100002), the real profile, and the challenge starts recorded.
/// </summary>
internal sealed class EventFixture : IDisposable
{
    private readonly TempFolder m_temp = new();

    public EventFixture()
    {
        SaveStore.Current = new SaveStore(m_temp.Path);
        PlayerPrefs.Current = new PreferenceStore(m_temp.Path);
        Host = new HeadlessHost();
        GameClock.Set(() => Now);
        foreach (var id in new[] { 200010, 200029, 100005, 900001 })
            Store.ListSongServers.Add(new SongDataModel { ID = id, Name = "Song " + id });
        Fakes.Hub.Store = () => Store;
        Fakes.Analytics.LogEventWithId = (name, value) => Events.Add((name, value));
        GameServices.Events = Play;
        ChallengeGoal.Clear();
    }

    public HeadlessHost Host { get; }
    public DateTime Now { get; set; } = new(2026, 12, 20, 12, 0, 0);
    public StoreDataModel Store { get; } = new();
    public RecordingEventPlay Play { get; } = new();
    public List<(string Name, int? Value)> Events { get; } = new();
    public ProfileManager Profile => ProfileManager.Instance;

    /// <summary>An event of three levels (200010, 200029, 100005) with the given days and rewards.</summary>
    public static GameEventDataModel Event(string start, string end, params GameEventRewardDataModel[] rewards) => new()
    {
        Name = "Frost",
        StartDay = start,
        EndDay = end,
        ListSong = new()
        {
            new GameEventSongTarget { ID = 200010, Score = 50 },
            new GameEventSongTarget { ID = 200029, Score = 80 },
            new GameEventSongTarget { ID = 100005, Score = 120 },
            new GameEventSongTarget { ID = 200010, Score = 150 },
        },
        ListReward = rewards.ToList(),
    };

    public static GameEventRewardDataModel Reward(int level, GameEventRewardType type = GameEventRewardType.Diamond, int value = 10) =>
        new() { LevelReward = level, Type = type, Value = value };

    /// <summary>The manager reading the event (dated around the fixture's clock unless given).</summary>
    public GameEventManager Start(GameEventDataModel? data = null)
    {
        Play.Event = data ?? Event("2026-12-01", "2026-12-31");
        var manager = GameEventManager.Instance;
        manager.Initialize();
        return manager;
    }

    /// <summary>Plays the current level and passes it through the HUD's goal and the result, as a won game does.</summary>
    public void WinCurrentLevel(GameEventManager manager)
    {
        manager.PlayLevel(manager.GetCurrentLevel());
        ChallengeGoal.ReachTarget();
        ChallengeGoal.TakeResult();
    }

    public void Dispose()
    {
        Fakes.Reset();
        GameServices.UseGameServices();
        ChallengeGoal.Clear();
        GameClock.Set(null);
        new HeadlessHost();
        SaveStore.Current = null;
        PlayerPrefs.Current = null;
        m_temp.Dispose();
    }
}
