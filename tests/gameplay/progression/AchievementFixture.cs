/*
 * Gives a test its own achievement service by pointing the static preferences, profile, clock and,
 * when tables are passed, the resource root at test data. Start initialises the shared helper;
 * Restart replaces the host and reopens the preferences but keeps Profile, so what survives is
 * what had been saved. Because the service reads the date while starting, a test sets Now before
 * either call. Dispose undoes the static settings, so fixtures must not overlap.
 */
using Achievement;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Gameplay;

/// <summary>
/// The achievement service over a temporary preference store, a profile in memory, a clock the test
/// moves, and either small tables written here or the packaged ones.
/// </summary>
internal sealed class AchievementFixture : IDisposable
{
    private readonly TempFolder m_temp = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the tables replace it.
    /// </summary>
    private readonly string m_oldRoot = Resources.Root;

    public AchievementFixture(PropertyModelList? properties = null, AchievementModelList? achievements = null)
    {
        Host = new HeadlessHost();
        PlayerPrefs.Current = new PreferenceStore(m_temp.File("prefs"));
        // If only one table is given, the other is written as an empty list. With neither, the
        // root is not touched and the packaged tables are used.
        if (properties != null || achievements != null)
        {
            var root = m_temp.File("resources");
            Directory.CreateDirectory(Path.Combine(root, "Database"));
            File.WriteAllText(Path.Combine(root, "Database", "property.json"), JsonUtil.ToJson(properties ?? new PropertyModelList()));
            File.WriteAllText(Path.Combine(root, "Database", "achievement.json"), JsonUtil.ToJson(achievements ?? new AchievementModelList()));
            Resources.Root = root;
        }
        AchievementHelper.Profile = Profile;
        // The clock is a function that reads Now on each call, so changing the property later
        // moves the time without setting the clock again.
        GameClock.Set(() => Now);
    }

    public HeadlessHost Host { get; private set; }
    public MemoryAchievementProfile Profile { get; } = new();
    public DateTime Now { get; set; } = new(2026, 3, 10, 9, 0, 0);

    public string DailyPreference => PlayerPrefs.GetString(PlayerPrefDefine.DAILY_ACHIEVEMENTS, "");

    /// <summary>The service as the start-up makes it.</summary>
    public AchievementHelper Start()
    {
        var helper = AchievementHelper.Instance;
        helper.Initialize();
        return helper;
    }

    /// <summary>A new process: a fresh engine and service, the preferences read back from their file, the same profile.</summary>
    public AchievementHelper Restart()
    {
        Host = new HeadlessHost();
        // The new store opens the same path as the old one, so it sees only what had reached the
        // file.
        PlayerPrefs.Current = new PreferenceStore(m_temp.File("prefs"));
        return Start();
    }

    /// <summary>
    /// Expects the property to exist; an unknown name ends in a NullReferenceException and not in a
    /// default value.
    /// </summary>
    public int Value(AchievementHelper helper, string property) => helper.achievementManager.FindProperty(property)!.Value;

    /// <summary>
    /// Single throws if the ID is missing or occurs twice. Fetch the record again after Restart,
    /// because the service then has new ones.
    /// </summary>
    public AchievementModel Record(AchievementHelper helper, string id) => helper.GetListAchievements().Single(a => a.ID == id);

    public void Dispose()
    {
        GameClock.Set(null);
        AchievementHelper.Profile = null;
        PlayerPrefs.Current = null;
        // The root is restored before the temporary folder is deleted, so it does not keep
        // pointing at a folder that is gone.
        Resources.Root = m_oldRoot;
        m_temp.Dispose();
    }

    // ----- small tables -----

    public static PropertyModel P(string id, string tag = "", int current = 0) => new() { ID = id, tag = tag, currentValue = current };

    /// <summary>
    /// Builds one condition with "=", which the engine treats as at least the target. The rewards
    /// are type and amount pairs, paid out on a claim.
    /// </summary>
    public static AchievementModel A(string id, string tag, string property, int target, params (string Type, int Value)[] rewards) => new()
    {
        ID = id,
        tag = tag,
        description = "TERM_" + id,
        icon = "star",
        listConditions = [new OperatorModel { propertyID = property, expressionString = "=", targetValue = target }],
        listReward = rewards.Select(r => new AchievementRewardModel { type = r.Type, value = r.Value }).ToList(),
    };

    /// <summary>Two daily quests, the champion quest, a lifetime achievement and one on the days counted.</summary>
    public static AchievementFixture Small() => new(
        new PropertyModelList { listProperties = [P("playSong", "daily"), P("song3StarDaily", "daily"), P("hitTile", current: 4), P("finishQuest"), P("champ", "daily")] },
        new AchievementModelList
        {
            listAchievements =
            [
                A("q1", "daily", "playSong", 2, ("coin", 10)),
                A("q2", "daily", "song3StarDaily", 1, ("coin", 50), ("diamond", 2)),
                A("questChampion", "daily", "champ", 1, ("diamond", 5)),
                A("tiles", "", "hitTile", 10, ("life", 1), ("gem", 7)),
                A("questDay", "", "finishQuest", 1, ("coin", 100)),
            ],
        });
}
