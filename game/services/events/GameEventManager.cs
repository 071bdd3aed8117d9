using System.Globalization;

namespace Kestrova.Lumaret;

/// <summary>
/// The level-challenge event service. <see cref="Initialize(GameEventDataModel?)"/> reads the event the
/// game configuration describes (name, first and last day, levels, rewards); the event runs from its first
/// day until one whole day after its last. The player's progress is one row per event in the profile
/// (<see cref="UserDataModel.ListEventScore"/>), found by the event's name; a new row starts at level 0 with
/// nothing passed and nothing rewarded (-1). A game of a level reaches its target through the HUD's
/// challenge display (<see cref="ChallengeGoal"/>), and the result screen moves the progress on once.
/// </summary>
public sealed class GameEventManager : SingletonMono<GameEventManager>, IChallengeLevels
{
    /// <summary>The template of the event popup (the summer card of the home board).</summary>
    public const string POPUP_EVENT_BASIC = "Prefabs/UI_Popup_Event_Summer";
    /// <summary>The template of the result screen's gift popup.</summary>
    public const string POPUP_RESULT_GIFT = "Prefabs/UI_PopUp_EventResultGift";

    private bool m_hasEvent;
    private int m_eventDateExist = -1;
    private GameEventDataModel m_data = new();
    private List<GameEventSongTarget> m_listTarget = new();
    private GameEventScoreDataModel? m_row;

    /// <summary>How many times the event has been read from the game configuration in this run.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>An event runs now.</summary>
    public bool HasEvent => m_hasEvent;
    /// <summary>The configured event's name (also when it does not run).</summary>
    public string EventName { get; private set; } = "";
    /// <summary>Whole days left until the last day, -1 when no event runs.</summary>
    public int DaysLeft => m_eventDateExist;
    /// <summary>The level being played was passed.</summary>
    public bool PassCurrentLevel { get; set; }
    /// <summary>The levels of the running event; empty when none runs.</summary>
    public IReadOnlyList<GameEventSongTarget> ListTarget => m_listTarget;
    /// <summary>The configured event ran and is over (its last day is more than a day behind).</summary>
    public bool HasEnded { get; private set; }

    /// <summary>Reads the event from the game configuration in force.</summary>
    public void Initialize() => Initialize(GameServices.Events.ConfiguredEvent());

    /// <summary>Reads an event description; a missing or undated event, or one outside its days, does not run.</summary>
    public void Initialize(GameEventDataModel? data)
    {
        InitializeCount++;
        m_data = data ?? new GameEventDataModel();
        m_hasEvent = false;
        m_eventDateExist = -1;
        HasEnded = false;
        m_row = null;
        EventName = m_data.Name ?? "";
        var now = GameClock.Now;
        if (!string.IsNullOrEmpty(EventName) && TryParseDay(m_data.StartDay, out var start) && TryParseDay(m_data.EndDay, out var end)
            && now - start >= TimeSpan.Zero)
        {
            m_eventDateExist = (int)(end - now).TotalDays;
            m_hasEvent = m_eventDateExist >= 0;
            HasEnded = !m_hasEvent;
            if (!m_hasEvent) m_eventDateExist = -1;
        }
        m_listTarget = m_hasEvent ? (m_data.ListSong ?? new()).Where(s => s != null).ToList() : new List<GameEventSongTarget>();
    }

    /// <summary>A configured day: the invariant date forms ("2026-12-24", "2026-12-24T18:00:00"); false for anything else.</summary>
    public static bool TryParseDay(string? text, out DateTime day)
    {
        day = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return DateTime.TryParse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out day);
    }

    // ----- the progress row -----

    /// <summary>The progress row of an event: the kept one while it is still the current profile's, else the first by that name or a new one (appended and saved). Null for an empty name.</summary>
    public GameEventScoreDataModel? GetEventScoreData(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return null;
        var rows = ProfileManager.Instance.ListGameEventScore;
        if (m_row != null && m_row.EventName == eventName && rows.Contains(m_row)) return m_row;
        var row = rows.Find(r => r != null && r.EventName == eventName);
        if (row == null)
        {
            row = new GameEventScoreDataModel { EventName = eventName, CurrentLevel = 0, MaxLevelPassed = -1, LevelRewarded = -1 };
            rows.Add(row);
            ProfileManager.Instance.SaveLocalUserData();
        }
        if (eventName == EventName) m_row = row;
        return row;
    }

    private GameEventScoreDataModel? Row => GetEventScoreData(EventName);

    public int GetCurrentLevel() => Row?.CurrentLevel ?? 0;
    public int GetMaxLevelPassed() => Row?.MaxLevelPassed ?? -1;
    public int GetMaxLevelRewarded() => Row?.LevelRewarded ?? -1;

    // ----- levels -----

    /// <summary>The song of a level, or of level 0 beyond the last; null when no event runs or the catalogue lacks it.</summary>
    public SongDataModel? GetCurrentSong(int level)
    {
        if (m_listTarget.Count == 0) return null;
        if (level < 0 || level >= m_listTarget.Count) level = 0;
        return GameServices.Hub.Store().GetSongData(m_listTarget[level].ID);
    }

    /// <summary>The target of the current level, clamped to the last level; 0 without levels.</summary>
    public int GetTargetScoreForCurrentLevel()
    {
        if (m_listTarget.Count == 0) return 0;
        int level = Math.Clamp(GetCurrentLevel(), 0, m_listTarget.Count - 1);
        return m_listTarget[level].Score;
    }

    public bool IsMaxLevel() => m_listTarget.Count > 0 && GetCurrentLevel() >= m_listTarget.Count - 1;

    // ----- rewards -----

    public List<int> GetListLevelHasReward() => (m_data.ListReward ?? new()).Where(r => r != null).Select(r => r.LevelReward).ToList();

    /// <summary>The first reward passed and not yet taken, or null.</summary>
    public GameEventRewardDataModel? GetRewardedData()
    {
        var row = Row;
        if (row == null || !m_hasEvent) return null;
        foreach (var r in m_data.ListReward ?? new())
            if (r != null && row.MaxLevelPassed >= r.LevelReward && r.LevelReward > row.LevelRewarded) return r;
        return null;
    }

    /// <summary>Marks a reward taken and saves.</summary>
    public void UpdateMaxLevelRewarde(GameEventRewardDataModel reward)
    {
        var row = Row;
        if (row == null || reward == null) return;
        row.LevelRewarded = reward.LevelReward;
        ProfileManager.Instance.SaveLocalUserData();
    }

    /// <summary>Takes a reward: marks it taken, logs it and pays it by its type.</summary>
    public void TakeReward(GameEventRewardDataModel reward)
    {
        if (reward == null) return;
        UpdateMaxLevelRewarde(reward);
        GameServices.Analytics.LogEventWithId(TrackingEventName.GAME_EVENT_TAKE_REWARD, reward.LevelReward);
        PayReward(reward);
    }

    /// <summary>Pays a reward as what it is: coins, diamonds, lives, or the song whose id is its value.</summary>
    public static void PayReward(GameEventRewardDataModel reward)
    {
        var profile = ProfileManager.Instance;
        switch (reward.Type)
        {
            case GameEventRewardType.Coin: profile.AddCoin(reward.Value); break;
            case GameEventRewardType.Diamond: profile.AddDiamond(reward.Value); break;
            case GameEventRewardType.Life: profile.AddLife(reward.Value); break;
            case GameEventRewardType.Song:
                var song = GameServices.Hub.Store().GetSongData(reward.Value);
                if (song != null) GameServices.Profile.UnlockSong(song);
                break;
        }
    }

    // ----- playing -----

    /// <summary>Starts a level as a challenge game; nothing when no event runs or the level's song is not in the catalogue.</summary>
    public void PlayLevel(int level)
    {
        if (!m_hasEvent) return;
        var song = GetCurrentSong(level);
        if (song == null) return;
        GameServices.Analytics.LogEventWithId(TrackingEventName.GAME_EVENT_PLAY_LEVEL, level);
        PassCurrentLevel = false;
        ChallengeGoal.Begin(this, GetCurrentLevel(), GetTargetScoreForCurrentLevel());
        GameServices.Events.PlayChallengeSong(song);
    }

    /// <summary>The current level was passed: it becomes the last passed and, below the last level, the next one is current; saved.</summary>
    public void PassLevel()
    {
        var row = Row;
        if (row == null) return;
        row.MaxLevelPassed = row.CurrentLevel;
        if (row.CurrentLevel < m_listTarget.Count - 1) row.CurrentLevel++;
        ProfileManager.Instance.SaveLocalUserData();
    }

    // ----- as a challenge series -----

    int IChallengeLevels.CurrentLevel => GetCurrentLevel();
    int IChallengeLevels.MaxLevelPassed => GetMaxLevelPassed();
    int IChallengeLevels.LevelCount => m_listTarget.Count;
    SongDataModel? IChallengeLevels.LevelSong(int level) => GetCurrentSong(level);
    IReadOnlyList<int> IChallengeLevels.GiftLevels() => GetListLevelHasReward();
    bool IChallengeLevels.IsGiftOpened(int level) => GetMaxLevelPassed() >= level && GetMaxLevelRewarded() >= level;
    string? IChallengeLevels.PendingRewardPopup() => GetRewardedData() != null ? POPUP_RESULT_GIFT : null;
}
