using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>A Christmas level reward: diamonds, coins and lives, paid together.</summary>
public sealed record EventChristmasReward(int Diamond, int Coin, int Life);

/// <summary>
/// The five Christmas challenge levels: fixed songs and target scores, the level to play and the last
/// level passed kept in preferences, and three rewards, the reward i to be taken once level 2i is passed.
/// Each level keeps its own slot: a level whose song the catalogue lacks stays in place and cannot be
/// played. The lists load on first use.
/// </summary>
public sealed class EventChristmasManager : SingletonMono<EventChristmasManager>, IChallengeLevels
{
    public const int LEVEL_COUNT = 5;
    /// <summary>The Christmas reward popup's template.</summary>
    public const string POPUP_REWARD = "Prefabs/UI_PopUp_EventChristmas_Reward";

    public static readonly IReadOnlyList<int> SONG_IDS = new[] { 200010, 200029, 100005, 100002, 200010 };
    public static readonly IReadOnlyList<int> TARGET_SCORES = new[] { 500, 800, 1100, 1400, 2000 };

    private readonly List<SongDataModel?> m_songDataList = new();
    private readonly List<EventChristmasReward> m_listReward = new();
    private int m_currentLevel;
    private bool m_isInit;

    /// <summary>The target of the level being played.</summary>
    public int TargetScore { get; private set; }
    public bool PassCurrentLevel { get; set; }
    public bool IsInitialized => m_isInit;

    /// <summary>The level to play ("EventChristmasCurrentLevel"); a change is stored.</summary>
    public int CurrentLevel
    {
        get { EnsureInit(); return m_currentLevel; }
        set
        {
            EnsureInit();
            if (value == m_currentLevel) return;
            m_currentLevel = value;
            PlayerPrefs.SetInt(PlayerPrefDefine.EVENT_CHRISTMAS_CURRENT_LEVEL, value);
        }
    }

    /// <summary>The last level passed, -1 when none ("EventChristmasMaxLevel").</summary>
    public static int MaxLevel => PlayerPrefs.GetInt(PlayerPrefDefine.EVENT_CHRISTMAS_MAX_LEVEL, -1);

    /// <summary>Loads the songs (one slot per level, null where the catalogue lacks it), the rewards and the current level.</summary>
    public void Initialize()
    {
        m_isInit = true;
        m_songDataList.Clear();
        var store = GameServices.Hub.Store();
        foreach (var id in SONG_IDS) m_songDataList.Add(store.GetSongData(id));
        TargetScore = 0;
        m_listReward.Clear();
        m_listReward.Add(new EventChristmasReward(5, 500, 5));
        m_listReward.Add(new EventChristmasReward(10, 1000, 10));
        m_listReward.Add(new EventChristmasReward(15, 1500, 15));
        m_currentLevel = PlayerPrefs.GetInt(PlayerPrefDefine.EVENT_CHRISTMAS_CURRENT_LEVEL, 0);
    }

    private void EnsureInit()
    {
        if (!m_isInit) Initialize();
    }

    /// <summary>The song of a level; null outside 0 to 4 or when the catalogue lacks it.</summary>
    public SongDataModel? LevelSong(int level)
    {
        EnsureInit();
        return level >= 0 && level < m_songDataList.Count ? m_songDataList[level] : null;
    }

    /// <summary>
    /// Plays a level (-1 keeps the current one): levels 0 to 4 start a challenge game on their song, a level
    /// beyond them goes home. A level whose song the catalogue lacks does not start; false then.
    /// </summary>
    public bool SetUpLevel(int level)
    {
        EnsureInit();
        if (level != -1) CurrentLevel = level;
        int current = m_currentLevel;
        if (current > LEVEL_COUNT - 1)
        {
            GameServices.Navigation.LoadScene(SceneIDs.MENU_HOME);
            return true;
        }
        if (current < 0) return false;
        var song = m_songDataList[current];
        if (song == null) return false;
        TargetScore = TARGET_SCORES[current];
        PassCurrentLevel = false;
        ChallengeGoal.Begin(this, current, TargetScore);
        GameServices.Events.PlayChallengeSong(song);
        return true;
    }

    /// <summary>The level being played was passed: it may raise the last level passed, and the next level becomes current.</summary>
    public void PassLevel()
    {
        EnsureInit();
        PassCurrentLevel = true;
        if (MaxLevel < m_currentLevel) PlayerPrefs.SetInt(PlayerPrefDefine.EVENT_CHRISTMAS_MAX_LEVEL, m_currentLevel);
        CurrentLevel = m_currentLevel + 1;
    }

    /// <summary>Reward <paramref name="index"/> was not taken and level 2 x index has been passed.</summary>
    public bool CanTakeReward(int index)
    {
        EnsureInit();
        if (index < 0 || index >= m_listReward.Count) return false;
        return !IsRewardTaken(index) && MaxLevel >= 2 * index;
    }

    public static bool IsRewardTaken(int index) => PlayerPrefs.GetInt(PlayerPrefDefine.EVENT_CHRISTMAS_REWARD + index, 0) == 1;

    /// <summary>Reward <paramref name="index"/>.</summary>
    public EventChristmasReward RewardLevel(int index)
    {
        EnsureInit();
        return m_listReward[Math.Clamp(index, 0, m_listReward.Count - 1)];
    }

    public int RewardCount { get { EnsureInit(); return m_listReward.Count; } }

    /// <summary>Takes reward <paramref name="index"/> once: pays its diamonds, coins and lives and marks it; false when it cannot be taken.</summary>
    public bool TakeReward(int index)
    {
        if (!CanTakeReward(index)) return false;
        var reward = RewardLevel(index);
        PlayerPrefs.SetInt(PlayerPrefDefine.EVENT_CHRISTMAS_REWARD + index, 1);
        var profile = ProfileManager.Instance;
        profile.AddDiamond(reward.Diamond);
        profile.AddCoin(reward.Coin);
        profile.AddLife(reward.Life);
        return true;
    }

    /// <summary>The first reward that can be taken now, or -1.</summary>
    public int PendingRewardIndex()
    {
        for (int i = 0; i < RewardCount; i++) if (CanTakeReward(i)) return i;
        return -1;
    }

    // ----- as a challenge series -----

    int IChallengeLevels.CurrentLevel => Math.Min(CurrentLevel, LEVEL_COUNT - 1);
    int IChallengeLevels.MaxLevelPassed => MaxLevel;
    int IChallengeLevels.LevelCount => LEVEL_COUNT;
    public bool IsMaxLevel() => CurrentLevel >= LEVEL_COUNT - 1;
    void IChallengeLevels.PlayLevel(int level) => SetUpLevel(level);
    IReadOnlyList<int> IChallengeLevels.GiftLevels() => Enumerable.Range(0, RewardCount).Select(i => 2 * i).ToList();
    bool IChallengeLevels.IsGiftOpened(int level) => level % 2 == 0 && IsRewardTaken(level / 2);
    string? IChallengeLevels.PendingRewardPopup() => PendingRewardIndex() >= 0 ? POPUP_REWARD : null;
}
