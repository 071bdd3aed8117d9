using Achievement;
using Kestrova.Platform.Storage;
using AchievementEntry = Achievement.Achievement;

/// <summary>
/// What the achievement service reads from and pays into the player profile: the two saved texts
/// (each setter saves the profile when the text changed) and the rewards.
/// </summary>
public interface IAchievementProfile
{
    /// <summary>JSON of a <see cref="PropertyModelList"/>: every property's record.</summary>
    string AchievementPropertiesValue { get; set; }

    /// <summary>JSON of an <see cref="AchievementUserModelList"/>: the claimed and unlocked flags.</summary>
    string AchievementUserValue { get; set; }

    void AddCoin(int value);
    void AddDiamond(int value);
    void AddLife(int value);
}

/// <summary>
/// The achievement and daily-quest service. It fills the engine from the packaged tables, restores the
/// player's progress from the profile, resets the daily quests once a calendar day, counts the days on
/// which every daily quest was done, pays a claimed achievement's rewards and saves the progress back
/// into the profile. Every part of the game reports progress through <see cref="LogAchievement"/>.
/// </summary>
public sealed class AchievementHelper : SingletonMono<AchievementHelper>
{
    // Property ids, and who adds to them.
    /// <summary>Result screen, a game with 3 stars.</summary>
    public static readonly string SONG_3_STAR_DAILY = "song3StarDaily";
    /// <summary>Result screen, a game with 3 crowns.</summary>
    public static readonly string SONG_3_CROWN_DAILY = "song3CrownDaily";
    public static readonly string SONG_3_STAR = "song3Star";
    public static readonly string SONG_3_CROWN = "song3Crown";
    /// <summary>Play scene, each game prepared.</summary>
    public static readonly string PLAY_SONG = "playSong";
    /// <summary>Result screen: the tiles consumed in the game.</summary>
    public static readonly string HIT_TILE = "hitTile";
    /// <summary>Play scene, a game ended by a wrong tap or a missed tile.</summary>
    public static readonly string MISS_TILE = "missTile";
    /// <summary>Advertisement service, each rewarded advertisement that pays.</summary>
    public static readonly string VIEW_ADS = AdsManager.ACHIEVEMENT_VIEW_ADS;
    public static readonly string CONTINUE_GAME = "continueGame";
    public static readonly string PICK_BONUS = "pickBonus";
    /// <summary>Profile service, a song added to the bought list.</summary>
    public static readonly string UNLOCK_SONG = "unlockSong";
    /// <summary>Each online game started.</summary>
    public static readonly string PLAY_ONLINE = "playOnlineSong";
    /// <summary>This service: a day on which every daily quest was done.</summary>
    public static readonly string DAILY_QUEST = "finishQuest";
    /// <summary>Profile reload while signed in to the social network; cloud sign-in with its token.</summary>
    public static readonly string LOGIN_FACEBOOK = "loginFacebook";

    /// <summary>The tag of the daily quests.</summary>
    public const string DAILY_TAG = "daily";
    /// <summary>Left out of the all-done check of the daily quests.</summary>
    public const string QUEST_CHAMPION_ID = "questChampion";
    /// <summary>The claim button of this achievement offers a rewarded advertisement while it is locked.</summary>
    public const string WATCH_ADS_ID = "watchAds";
    /// <summary>The claim button of this achievement starts the social-network login while it is locked.</summary>
    public const string FACEBOOK_ID = "facebook";

    public const string REWARD_DIAMOND = "diamond";
    public const string REWARD_COIN = "coin";
    public const string REWARD_LIFE = "life";

    private static IAchievementProfile? s_profile;

    public string achievementDataPath = "Database/achievement";
    public string propertyDataPath = "Database/property";

    public readonly AchievementManager achievementManager = new();
    public List<AchievementModel> listAchievements = new();
    public List<PropertyModel> listProperties = new();
    /// <summary>The daily quests, taken from the engine at the first all-done check after each initialisation.</summary>
    public List<AchievementModel>? listDailyAchievements;

    /// <summary>Set by every <see cref="LogAchievement"/>.</summary>
    public bool IsDataChanged;
    public bool isCollect;

    private bool m_isInitialized;

    /// <summary>The profile the service works on (<see cref="ProfileAchievementStore"/> over <c>ProfileManager</c> unless set).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IAchievementProfile Profile
    {
        get => s_profile ??= ProfileAchievementStore.Create();
        set => s_profile = value;
    }

    public bool IsInitialized => m_isInitialized;

    // ----- start-up -----

    /// <summary>
    /// Loads the tables and the player's progress, builds the engine, resets the daily quests when a new
    /// calendar day has begun and counts a day whose daily quests are all done. Runs once per process at
    /// start-up and again after the profile was replaced.
    /// </summary>
    public void Initialize()
    {
        var profile = Profile;

        // 1. Achievements with the player's claimed flags; unlocks are found again from the values.
        listAchievements = LoadTable<AchievementModelList>(achievementDataPath)?.listAchievements ?? new List<AchievementModel>();
        listAchievements.RemoveAll(a => a == null);
        if (string.IsNullOrEmpty(profile.AchievementUserValue))
            profile.AchievementUserValue = JsonUtil.ToJson(BuildUserList());
        var saved = new Dictionary<string, AchievementUserModel>(StringComparer.Ordinal);
        if (JsonUtil.TryFromJson<AchievementUserModelList>(profile.AchievementUserValue, out var users))
        {
            foreach (var u in users.ListAchievements)
                if (u != null) saved.TryAdd(u.ID ?? "", u);
        }
        else
        {
            Log.Warning("Achievements: the saved achievement flags do not parse; the table's flags stand");
        }
        foreach (var a in listAchievements)
        {
            if (saved.TryGetValue(a.ID ?? "", out var u))
            {
                a.isClaimed = u.IsClaimed;
                a.isUnlocked = u.IsUnlocked;
            }
            a.isUnlocked = false;
        }

        // 2. and 3. Properties and the engine.
        listProperties = LoadTable<PropertyModelList>(propertyDataPath)?.listProperties ?? new List<PropertyModel>();
        listProperties.RemoveAll(p => p == null);
        listDailyAchievements = null;
        achievementManager.OnAchievementUnlocked -= OnAchievementUnlocked;
        achievementManager.Initialize(listProperties, listAchievements);

        // 4. Restore the values; the operators that hold unlock their achievements again.
        if (!string.IsNullOrEmpty(profile.AchievementUserValue) && !string.IsNullOrEmpty(profile.AchievementPropertiesValue))
        {
            var savedValues = ReadSavedProperties(profile.AchievementPropertiesValue);
            foreach (var p in listProperties)
            {
                int value = 0;
                var s = savedValues.Find(r => r != null && r.ID == p.ID);
                if (s != null) value = s.currentValue;
                achievementManager.SetPropertyValue(p.ID, value);
            }
            profile.AchievementPropertiesValue = PropertiesJson();
        }

        // 5. Unlocks from here on reach the service.
        achievementManager.OnAchievementUnlocked += OnAchievementUnlocked;
        m_isInitialized = true;

        // 6. and 7.
        CheckDailyReset();
        CheckDailyQuestsDone();
    }

    private static T? LoadTable<T>(string path) where T : class
    {
        var text = Resources.LoadText(path);
        if (text == null)
        {
            Log.Error($"Achievements: the table '{path}' is missing");
            return null;
        }
        if (!JsonUtil.TryFromJson<T>(text, out var table))
        {
            Log.Error($"Achievements: the table '{path}' does not parse");
            return null;
        }
        return table;
    }

    /// <summary>The saved property records: a <see cref="PropertyModelList"/>, or a bare list of records.</summary>
    private static List<PropertyModel> ReadSavedProperties(string text)
    {
        if (JsonUtil.TryFromJson<PropertyModelList>(text, out var list)) return list.listProperties;
        if (JsonUtil.TryFromJson<PropertyModelList>("{\"listProperties\":" + text + "}", out list)) return list.listProperties;
        Log.Warning("Achievements: the saved property values do not parse; every value restarts at 0");
        return new List<PropertyModel>();
    }

    // ----- daily quests -----

    /// <summary>
    /// Resets the daily quests when the stored day is not today's (or none is stored, or it cannot be
    /// read), saves the reset progress and then stores today. The stored text is the day of the last reset
    /// followed by "_1" once that day's quests were all done and counted, else "_0".
    /// </summary>
    private void CheckDailyReset()
    {
        var (dateText, _) = DateGate.SplitCount(PlayerPrefs.GetString(PlayerPrefDefine.DAILY_ACHIEVEMENTS, ""));
        int? days = DateGate.DaysSince(dateText);
        if (days is int d && d <= 0) return;
        achievementManager.ResetAchievementsByTag(DAILY_TAG);
        // The reset progress is written before the day is, so a stop in between resets again rather
        // than carrying yesterday's progress into today.
        SaveAchievementData();
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_ACHIEVEMENTS, DateGate.JoinCount(GameClock.Now, 0));
    }

    /// <summary>
    /// When every daily quest (tag exactly "daily", other than "questChampion") is unlocked, adds 1 to
    /// "finishQuest", once per daily-quest day, and saves.
    /// </summary>
    private void CheckDailyQuestsDone()
    {
        listDailyAchievements ??= achievementManager.GetAllAchievementsDataWithTag(DAILY_TAG);
        int quests = 0;
        foreach (var q in listDailyAchievements)
        {
            if (q.tag != DAILY_TAG || q.ID == QUEST_CHAMPION_ID) continue;
            if (!q.isUnlocked) return;
            quests++;
        }
        if (quests == 0) return;

        var (dateText, counted) = DateGate.SplitCount(PlayerPrefs.GetString(PlayerPrefDefine.DAILY_ACHIEVEMENTS, ""));
        if (counted > 0) return;
        var day = DateGate.TryParse(dateText, out var t) ? t : GameClock.Now;
        // Marked first: the increase below may unlock achievements, which run this check again.
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_ACHIEVEMENTS, DateGate.JoinCount(day, 1));
        achievementManager.IncreaseAchievementProperty(DAILY_QUEST, 1);
        SaveAchievementData();
    }

    private void OnAchievementUnlocked(AchievementEntry achievement)
    {
        CheckDailyQuestsDone();
        // A new unlock may light the red dots.
        this.PostEvent(EventID.AchievementDisplayStatus);
    }

    // ----- progress, saving and claims -----

    /// <summary>Adds <paramref name="value"/> to a property (an unknown id changes nothing); saves when asked.</summary>
    public void LogAchievement(string propertyId, int value, bool saveData = false)
    {
        IsDataChanged = true;
        isCollect = true;
        achievementManager.IncreaseAchievementProperty(propertyId, value);
        if (saveData) SaveAchievementData();
    }

    /// <summary>Writes the property values and the achievement flags into the profile's two texts.</summary>
    public void SaveAchievementData()
    {
        var profile = Profile;
        profile.AchievementPropertiesValue = PropertiesJson();
        profile.AchievementUserValue = JsonUtil.ToJson(BuildUserList());
    }

    private string PropertiesJson() =>
        JsonUtil.ToJson(new PropertyModelList { listProperties = achievementManager.GetAllPropertiesData() });

    private AchievementUserModelList BuildUserList()
    {
        var list = new AchievementUserModelList();
        foreach (var a in listAchievements)
            list.ListAchievements.Add(new AchievementUserModel { ID = a.ID, IsClaimed = a.isClaimed, IsUnlocked = a.isUnlocked });
        return list;
    }

    /// <summary>
    /// Pays an unlocked, unclaimed achievement's rewards once, marks it claimed, posts
    /// <c>AchievementDisplayStatus</c> and saves. A locked or already claimed achievement pays nothing.
    /// </summary>
    public void ClaimAchievement(AchievementModel? achievement)
    {
        if (achievement == null) return;
        // The engine's own record, also when the caller holds a copy.
        var record = achievementManager.FindAchievement(achievement.ID)?.Data ?? achievement;
        if (record.isClaimed || !record.isUnlocked) return;
        achievementManager.MarkAchievementAsClaimed(record.ID);
        record.isClaimed = true;
        var profile = Profile;
        foreach (var reward in record.listReward ?? new List<AchievementRewardModel>())
        {
            if (reward == null) continue;
            var type = reward.type ?? "";
            if (type.Contains(REWARD_DIAMOND, StringComparison.Ordinal)) profile.AddDiamond(reward.value);
            else if (type.Contains(REWARD_COIN, StringComparison.Ordinal)) profile.AddCoin(reward.value);
            else if (type.Contains(REWARD_LIFE, StringComparison.Ordinal)) profile.AddLife(reward.value);
        }
        this.PostEvent(EventID.AchievementDisplayStatus);
        SaveAchievementData();
    }

    /// <summary>False while some achievement is unlocked and not claimed (the red dots), else true.</summary>
    public bool IsAchievementCompletedHasClaimed()
    {
        foreach (var a in listAchievements)
            if (a.isUnlocked && !a.isClaimed) return false;
        return true;
    }

    /// <summary>Every achievement, in table order.</summary>
    public List<AchievementModel> GetListAchievements() => listAchievements;

    /// <summary>The "cur/tgt" progress text of an achievement; "" for an unknown id.</summary>
    public string GetAchievementProgressString(string id) => achievementManager.GetAchievementProgressString(id) ?? "";

    /// <summary>The progress of an achievement from 0 to 1.</summary>
    public float GetAchievementProgress(string id) => achievementManager.GetAchievementProgress(id);
}
