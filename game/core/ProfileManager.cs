using System.Collections;
using System.Globalization;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// Owner and only writer of the player profile. Every change made through it is saved at once, whole,
/// under "user_data" of the encrypted save store, and pushed to the cloud while a cloud user is signed
/// in; the save and the load hold one lock. It also answers ownership questions, turns experience into
/// levels, counts coin changes up in the top bar, and hands a cloud copy to the account-sync popup.
/// </summary>
public sealed class ProfileManager : SingletonMono<ProfileManager>
{
    /// <summary>Below this difference the coin count-up moves one coin a step; above it, in 30 steps.</summary>
    public const int COIN_COUNT_STEPS = 30;
    public const float COIN_STEP_SECONDS = 0.01f;
    /// <summary>The player's name on the leaderboard while no cloud user is signed in.</summary>
    public const string DEFAULT_SCORE_NAME = "Me";
    public const int MAX_AVATAR_COUNT = 10;
    /// <summary>A profile that could not be written is written again this often until it is.</summary>
    public const float SAVE_RETRY_SECONDS = 5f;

    private static UserDataModel m_userDataModel = new();
    private static readonly object m_lockSaveData = new();
    // Key of the backup that must exist before an unreadable "user_data" may be overwritten.
    private static string? m_pendingBackupKey;
    // The last save failed; the player has been told (once a run) and the save is retried.
    private static bool s_saveFailing;
    private static bool s_saveFailureTold;

    private static IProfileContext s_context = new StandaloneProfileContext();
    private static IProfileOnline s_online = new LocalProfileOnline();

    static ProfileManager()
    {
        Runtime.Resetting += () =>
        {
            lock (m_lockSaveData)
            {
                m_userDataModel = new UserDataModel();
                m_pendingBackupKey = null;
                s_saveFailing = false;
                s_saveFailureTold = false;
            }
        };
    }

    /// <summary>The last save of the profile could not be written (it is being retried).</summary>
    public static bool IsSaveFailing => s_saveFailing;

    private UserScore? userScore;
    private bool m_isInitialized;
    private bool m_listening;
    private Coroutine? m_coinRoutine;
    private Coroutine? m_retrySave;
    private bool m_isCountingCoin;
    private int m_shownCoin;

    /// <summary>What the profile reads from the game hub; set by <c>GameManager</c> at start-up.</summary>
    public static IProfileContext Context
    {
        get => s_context;
        set => s_context = value ?? new StandaloneProfileContext();
    }

    /// <summary>What the profile reads from and sends to the cloud and social-network fronts.</summary>
    public static IProfileOnline Online
    {
        get => s_online;
        set => s_online = value ?? new LocalProfileOnline();
    }

    /// <summary>The current profile, for reading. Change it only through this service.</summary>
    public UserDataModel UserData => m_userDataModel;

    // ----- profile fields -----

    public int Level
    {
        get => m_userDataModel.Level;
        set => Set(ref m_userDataModel.Level, value, EventID.LevelChanged);
    }

    public int Exp => m_userDataModel.CurrentEXP;

    /// <summary>The true coin balance (during a count-up already the final value).</summary>
    public int Coin
    {
        get => m_userDataModel.Coin;
        set
        {
            if (m_userDataModel.Coin == value) return;
            StopCoinCount();
            m_userDataModel.Coin = value;
            this.PostEvent(EventID.CoinChanged);
            SaveLocalUserData();
        }
    }

    /// <summary>
    /// The coin value to show: the running value while a count-up runs, else <see cref="Coin"/>.
    /// <c>CoinChanged</c> is posted at every step, so a label that shows this counts visibly.
    /// </summary>
    public int DisplayedCoin => m_isCountingCoin ? m_shownCoin : m_userDataModel.Coin;

    public bool IsCountingCoin => m_isCountingCoin;

    public string Name
    {
        get => m_userDataModel.Name;
        set => Set(ref m_userDataModel.Name, value ?? "");
    }

    public string FacebookID
    {
        get => m_userDataModel.FacebookID;
        set => Set(ref m_userDataModel.FacebookID, value ?? "");
    }

    public int WinCount
    {
        get => m_userDataModel.OnlineWin;
        set => Set(ref m_userDataModel.OnlineWin, value);
    }

    public int LoseCount
    {
        get => m_userDataModel.OnlineLose;
        set => Set(ref m_userDataModel.OnlineLose, value);
    }

    public string AchievementPropertiesValue
    {
        get => m_userDataModel.AchievementPropertiesValue;
        set => Set(ref m_userDataModel.AchievementPropertiesValue, value ?? "");
    }

    public string AchievementUserValue
    {
        get => m_userDataModel.AchievementUserValue;
        set => Set(ref m_userDataModel.AchievementUserValue, value ?? "");
    }

    public bool IsRated
    {
        get => m_userDataModel.IsRated;
        set => Set(ref m_userDataModel.IsRated, value);
    }

    public int CountShowRate
    {
        get => m_userDataModel.CountShowRate;
        set => Set(ref m_userDataModel.CountShowRate, value);
    }

    public bool IsUploadedSong
    {
        get => m_userDataModel.IsUploadedSong;
        set => Set(ref m_userDataModel.IsUploadedSong, value);
    }

    public int MiniGameLevel
    {
        get => m_userDataModel.MiniGameLevel;
        set => Set(ref m_userDataModel.MiniGameLevel, value);
    }

    /// <summary>The level-challenge rows; their owner changes them in place and then calls <see cref="SaveLocalUserData"/>.</summary>
    public List<GameEventScoreDataModel> ListGameEventScore => m_userDataModel.ListEventScore;

    /// <summary>The built-in avatar index; one is drawn from 0 to 9, stored and saved when none is valid.</summary>
    public int LocalAvatarID
    {
        get
        {
            if (m_userDataModel.AvatarLocalID < 0 || m_userDataModel.AvatarLocalID >= MAX_AVATAR_COUNT)
            {
                m_userDataModel.AvatarLocalID = RandomExtension.GetRandomNumber(0, MAX_AVATAR_COUNT);
                SaveLocalUserData();
            }
            return m_userDataModel.AvatarLocalID;
        }
    }

    private void Set<T>(ref T field, T value, EventID changed = EventID.None)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (changed != EventID.None) this.PostEvent(changed);
        SaveLocalUserData();
    }

    // ----- start-up and lifecycle -----

    /// <summary>Loads the profile, sets up the social login and starts listening for the cloud's answers.</summary>
    public void Initialize()
    {
        LoadLocalUserData();
        PayOwedLevelUps();
        Online.InitializeSocial();
        m_isInitialized = true;
        Listen(true);
    }

    protected override void OnEnable()
    {
        if (m_isInitialized) Listen(true);
    }

    protected override void OnDisable()
    {
        Listen(false);
        m_retrySave = null;
        // Routines stop with the component: show the true balance rather than a frozen count.
        if (m_isCountingCoin)
        {
            m_isCountingCoin = false;
            m_coinRoutine = null;
            this.PostEvent(EventID.CoinChanged);
        }
    }

    private void Listen(bool on)
    {
        if (on == m_listening) return;
        m_listening = on;
        if (on)
        {
            this.RegisterListener(EventID.FirebaseSignOut, OnSignOutFirebase);
            this.RegisterListener(EventID.GetUserDatabaseInFirebase, GetUserDatabaseFromFirebase);
        }
        else
        {
            this.RemoveListener(EventID.FirebaseSignOut, OnSignOutFirebase);
            this.RemoveListener(EventID.GetUserDatabaseInFirebase, GetUserDatabaseFromFirebase);
        }
    }

    /// <summary>Back from the background: save, so nothing is lost if the system ends the app there.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) SaveLocalUserData();
    }

    // ----- load and save -----

    /// <summary>
    /// Reads "user_data" once at start-up. No entry gives a new profile that is saved at once; an empty
    /// entry or "null" gives a new profile that waits for the first change. An entry that cannot be read
    /// or parsed is kept as a backup ("user_data_backup_" + time stamp) before anything may replace it,
    /// and the new profile that stands in for it is not pushed to the cloud until the cloud copy was read.
    /// </summary>
    public void LoadLocalUserData()
    {
        bool saveNow = false;
        lock (m_lockSaveData)
        {
            var store = SaveStore.Current;
            var settings = Context.SaveStoreSettings;
            m_pendingBackupKey = null;
            if (!store.Exists(GameDataFilePath.USER_DATA))
            {
                m_userDataModel = new UserDataModel();
                saveNow = true;
            }
            else
            {
                bool read = store.LoadText(GameDataFilePath.USER_DATA, out var text, settings);
                if (read && (string.IsNullOrWhiteSpace(text) || text.Trim() == "null"))
                {
                    m_userDataModel = new UserDataModel();
                }
                else if (read && JsonUtil.TryFromJson<UserDataModel>(text, out var profile))
                {
                    profile.RemoveEmptyRows();
                    m_userDataModel = profile;
                }
                else
                {
                    Log.Error(read
                        ? "The stored profile does not parse; it is kept as a backup and a new profile starts"
                        : "The stored profile cannot be read; it is kept as a backup and a new profile starts");
                    m_userDataModel = new UserDataModel();
                    m_pendingBackupKey = NewBackupKey(store);
                    TryKeepBackup(store);
                    PlayerPrefs.SetInt(PlayerPrefDefine.PROFILE_CLOUD_PUSH_HELD, 1);
                    DataNotices.Post(nameof(ScriptLocalization.NOTICE), nameof(ScriptLocalization.PROFILE_DAMAGED));
                }
            }
        }
        userScore = null;
        if (saveNow) SaveLocalUserData();
    }

    /// <summary>
    /// Writes the whole profile under "user_data" (a failed write is tried once more; the store replaces
    /// the entry atomically, so the last good profile survives a failure or a crash), then pushes it.
    /// </summary>
    public void SaveLocalUserData()
    {
        lock (m_lockSaveData)
        {
            var json = JsonUtil.ToJson(m_userDataModel);
            if (json.Length == 0) return;
            var store = SaveStore.Current;
            if (!TryKeepBackup(store))
            {
                Log.Error("The unreadable stored profile could not be backed up; it is not overwritten yet");
                return;
            }
            var settings = Context.SaveStoreSettings;
            if (store.SaveText(GameDataFilePath.USER_DATA, json, settings)
                || store.SaveText(GameDataFilePath.USER_DATA, json, settings))
            {
                if (s_saveFailing) Log.Info("The profile could be saved again");
                s_saveFailing = false;
            }
            else
            {
                Log.Error("The profile could not be saved; the last saved one stays and the save is retried");
                OnSaveFailed();
            }
            PushUserDataToSever(json);
        }
    }

    // The player is told once a run; the save is tried again every few seconds until it goes through.
    private void OnSaveFailed()
    {
        s_saveFailing = true;
        if (!s_saveFailureTold)
        {
            s_saveFailureTold = true;
            DataNotices.Post(nameof(ScriptLocalization.NOTICE), nameof(ScriptLocalization.SAVE_FAILED));
        }
        if (m_retrySave == null && isActiveAndEnabled) m_retrySave = StartCoroutine(IERetrySave());
    }

    private IEnumerator IERetrySave()
    {
        while (s_saveFailing)
        {
            yield return new WaitForSecondsRealtime(SAVE_RETRY_SECONDS);
            if (s_saveFailing) SaveLocalUserData();
        }
        m_retrySave = null;
    }

    /// <summary>Sends the whole profile to the cloud while a cloud user is signed in.</summary>
    public void PushUserDataToSever()
    {
        lock (m_lockSaveData) PushUserDataToSever(JsonUtil.ToJson(m_userDataModel));
    }

    private static void PushUserDataToSever(string json)
    {
        if (json.Length == 0 || string.IsNullOrEmpty(Online.CloudUserId)) return;
        if (IsCloudPushHeld)
        {
            Log.Info("The profile is a new one that replaced an unreadable save; the cloud copy is left alone until it was read");
            return;
        }
        Online.SaveUserData(json);
    }

    /// <summary>True while a new profile that replaced an unreadable save must not reach the cloud.</summary>
    public static bool IsCloudPushHeld => PlayerPrefs.GetInt(PlayerPrefDefine.PROFILE_CLOUD_PUSH_HELD, 0) == 1;

    /// <summary>The key the unreadable profile is (or will be) kept under, while the backup is still owed.</summary>
    public static string? PendingBackupKey => m_pendingBackupKey;

    private static string NewBackupKey(SaveStore store)
    {
        var stamp = GameClock.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);
        var key = GameDataFilePath.USER_DATA_BACKUP_PREFIX + stamp;
        for (int n = 2; store.Exists(key); n++)
            key = GameDataFilePath.USER_DATA_BACKUP_PREFIX + stamp + "_" + n.ToString(CultureInfo.InvariantCulture);
        return key;
    }

    // Copies the entry's bytes exactly as stored, so an entry that could not be deciphered today can
    // still be read later with the right settings. True when no backup is owed any more.
    private static bool TryKeepBackup(SaveStore store)
    {
        var key = m_pendingBackupKey;
        if (key == null) return true;
        if (!store.TryLoad(GameDataFilePath.USER_DATA, out var raw, SaveStoreSettings.Unencrypted)
            || !store.Save(key, raw, SaveStoreSettings.Unencrypted))
            return false;
        Log.Warning($"The unreadable profile is kept as '{key}'");
        m_pendingBackupKey = null;
        return true;
    }

    // ----- songs, themes, favourites -----

    /// <summary>
    /// Stores the best-result row of a song (the caller has raised it to the new bests): replaces the row
    /// with its song id or appends it, sends the song's leaderboard row while a social-network account is
    /// signed in, and saves.
    /// </summary>
    public void UpdateSongScore(SongItemModel song)
    {
        if (song == null) return;
        var rows = m_userDataModel.ListHightScore;
        int i = rows.FindIndex(r => r.SongID == song.SongID);
        if (i >= 0) rows[i] = song;
        else rows.Add(song);

        var socialId = Online.SocialUserId;
        if (!string.IsNullOrEmpty(socialId))
        {
            Online.UpdateSongScore(new LeaderboardSongData
            {
                UserId = socialId,
                UserName = m_userDataModel.Name,
                SongID = song.SongID,
                Score = song.HighestScore,
            });
        }
        SaveLocalUserData();
    }

    /// <summary>
    /// Adds experience and returns the levels reached, in ascending order. Each level reached posts
    /// <c>LevelChanged</c>; <c>ExpChanged</c> is posted in every case. A level-table row that asks for no
    /// experience (0 or less) is read as a level needing the table's default, so the count always ends.
    /// </summary>
    public List<int> AddExpForUser(int expAdd)
    {
        var levels = new List<int>();
        if (expAdd <= 0)
        {
            this.PostEvent(EventID.ExpChanged);
            return levels;
        }
        long exp = (long)m_userDataModel.CurrentEXP + expAdd;
        var row = Context.GetConfigUserByLevel(m_userDataModel.Level);
        for (long need = ExpNeed(row); exp >= need && m_userDataModel.Level < int.MaxValue; need = ExpNeed(row))
        {
            exp -= need;
            m_userDataModel.CurrentEXP = (int)Math.Min(exp, int.MaxValue);
            m_userDataModel.Level++;
            levels.Add(m_userDataModel.Level);
            this.PostEvent(EventID.LevelChanged);
            row = Context.GetConfigUserByLevel(m_userDataModel.Level);
        }
        m_userDataModel.CurrentEXP = (int)Math.Min(exp, int.MaxValue);
        // What the levels pay is owed until the level-up popup pays it; it is saved with the new level.
        m_userDataModel.ListLevelUpOwed.AddRange(levels);
        SaveLocalUserData();
        this.PostEvent(EventID.ExpChanged);
        return levels;
    }

    /// <summary>Levels reached whose rewards are still owed, oldest first.</summary>
    public IReadOnlyList<int> LevelUpsOwed => m_userDataModel.ListLevelUpOwed;

    /// <summary>
    /// Pays level-up rewards: the levels leave the owed list (each once) and the coins are added, in
    /// one save, so a level is never paid twice nor lost.
    /// </summary>
    public void PayLevelUps(IEnumerable<int> levels, int coin)
    {
        var owed = m_userDataModel.ListLevelUpOwed;
        foreach (var level in levels) owed.Remove(level);
        if (coin != 0) AddCoin(coin);
        else SaveLocalUserData();
    }

    /// <summary>Pays the level-ups a past session reached but never paid (the game ended before their popup). Returns the coins paid.</summary>
    public int PayOwedLevelUps()
    {
        var owed = m_userDataModel.ListLevelUpOwed;
        if (owed.Count == 0) return 0;
        var (coin, _) = LevelUpRewards.Sum(owed, Context.GetConfigUserByLevel);
        Log.Info($"Paying {coin} coins of {owed.Count} level-ups a past session did not pay");
        m_userDataModel.ListLevelUpOwed = new List<int>();
        m_userDataModel.Coin = (int)Math.Clamp((long)m_userDataModel.Coin + coin, int.MinValue, int.MaxValue);
        SaveLocalUserData();
        return coin;
    }

    private static long ExpNeed(ConfigUserLevelItem? row) =>
        row != null && row.ExpNeedtoNextLevel > 0 ? row.ExpNeedtoNextLevel : ConfigUserLevelItem.DEFAULT_EXP_NEED;

    /// <summary>Every song outside the level ladder is owned; a ladder song once the level reaches its price value.</summary>
    public bool IsOwnSong(SongDataModel song)
    {
        if (song == null) return false;
        return !Context.IsLevelSong(song) || m_userDataModel.Level >= song.Price.Value;
    }

    /// <summary>Records nothing: ladder songs open by level and every other song is owned already.</summary>
    public void UnlockSong(SongDataModel song) { }

    /// <summary>Every in-game theme is available.</summary>
    public bool IsOwnTheme(int themeId) => true;

    /// <summary>Records a theme as unlocked (once) and saves.</summary>
    public void UnlockTheme(int themeId)
    {
        if (m_userDataModel.ListThemesBought.Contains(themeId)) return;
        m_userDataModel.ListThemesBought.Add(themeId);
        SaveLocalUserData();
    }

    public bool IsFavoriteSong(SongDataModel song) => song != null && IsFavoriteSong(song.ID);

    public bool IsFavoriteSong(int songId) => m_userDataModel.ListSongFavoriteID.Contains(songId);

    /// <summary>Toggles the song in the favourites, saves, and returns true when it is now a favourite.</summary>
    public bool AddSongFavorite(SongDataModel song) => song != null && AddSongFavorite(song.ID);

    public bool AddSongFavorite(int songId)
    {
        var list = m_userDataModel.ListSongFavoriteID;
        bool now = !list.Remove(songId);
        if (now) list.Add(songId);
        SaveLocalUserData();
        return now;
    }

    // ----- currencies -----

    /// <summary>
    /// Adds (or with a negative value spends) coins: the balance changes and is saved at once, a gain
    /// plays the coin sound, and the shown value counts from the old value to the new one, posting
    /// <c>CoinChanged</c> at every step and once more at the end.
    /// </summary>
    public void AddCoin(int value)
    {
        if (value == 0) return;
        if (value > 0) SoundManager.Instance.PlaySound(SoundManager.COIN);
        int start = DisplayedCoin;
        int target = (int)Math.Clamp((long)m_userDataModel.Coin + value, int.MinValue, int.MaxValue);
        StopCoinCount();
        m_userDataModel.Coin = target;
        SaveLocalUserData();
        if (!isActiveAndEnabled)
        {
            this.PostEvent(EventID.CoinChanged);
            return;
        }
        m_isCountingCoin = true;
        m_shownCoin = start;
        m_coinRoutine = StartCoroutine(IECountCoin(start, target));
    }

    private IEnumerator IECountCoin(int start, int target)
    {
        long d = Math.Abs((long)target - start);
        int step = (int)(d < COIN_COUNT_STEPS ? 1 : d / COIN_COUNT_STEPS);
        bool up = target >= start;
        while (true)
        {
            if (up ? m_shownCoin >= target : m_shownCoin <= target)
            {
                m_isCountingCoin = false;
                m_coinRoutine = null;
                this.PostEvent(EventID.CoinChanged);
                yield break;
            }
            // The last step stops at the target rather than passing it.
            long next = (long)m_shownCoin + (up ? step : -step);
            m_shownCoin = (int)(up ? Math.Min(next, target) : Math.Max(next, target));
            this.PostEvent(EventID.CoinChanged);
            yield return new WaitForSeconds(COIN_STEP_SECONDS);
        }
    }

    private void StopCoinCount()
    {
        if (m_coinRoutine != null) StopCoroutine(m_coinRoutine);
        m_coinRoutine = null;
        m_isCountingCoin = false;
    }

    /// <summary>Diamonds are not stored: a gain only plays its sound.</summary>
    public void AddDiamond(int value)
    {
        if (value > 0) SoundManager.Instance.PlaySound(SoundManager.DIAMOND);
    }

    /// <summary>Lives are not stored: a gain only plays its sound.</summary>
    public void AddLife(int value)
    {
        if (value > 0) SoundManager.Instance.PlaySound(SoundManager.LIFE);
    }

    // ----- leaderboard row and avatars -----

    /// <summary>The player's own total leaderboard row, refreshed on every call.</summary>
    public UserScore GetUserScore()
    {
        userScore ??= new UserScore();
        userScore.Id = Online.SocialUserId ?? "";
        userScore.Name = string.IsNullOrEmpty(Online.CloudUserId) ? DEFAULT_SCORE_NAME : Online.CloudUserName ?? "";
        userScore.Level = m_userDataModel.Level;
        userScore.Crown = m_userDataModel.GetTotalCrown();
        userScore.Star = m_userDataModel.GetTotalStar();
        return userScore;
    }

    /// <summary>A built-in avatar picture (an id outside 0 to 9 reads as 0).</summary>
    public Sprite GetLocalAvatar(int id) => DefaultAvatars.Get(id);

    /// <summary>The social-network picture while a cloud user is signed in and it exists, else the built-in avatar.</summary>
    public Sprite GetUserAvatar()
    {
        if (!string.IsNullOrEmpty(Online.CloudUserId) && Online.SocialAvatar is { } picture) return picture;
        return GetLocalAvatar(LocalAvatarID);
    }

    // ----- Christmas mode -----

    /// <summary>The best stars of a Christmas song, 0 when it has no row.</summary>
    public int ChristmasSongStarTaked(int songID)
    {
        var row = m_userDataModel.ChristmasData.ListSongData.Find(r => r.SongID == songID);
        return row?.StarCollected ?? 0;
    }

    /// <summary>Keeps a Christmas song's best stars: raises or adds its row and saves; fewer stars change nothing.</summary>
    public void ChristmasSaveSongResult(int songID, int star)
    {
        var list = m_userDataModel.ChristmasData.ListSongData;
        var row = list.Find(r => r.SongID == songID);
        if (row != null)
        {
            if (row.StarCollected >= star) return;
            row.StarCollected = star;
        }
        else
        {
            list.Add(new ChristmasSongData { SongID = songID, StarCollected = star });
        }
        SaveLocalUserData();
    }

    // ----- cloud hand-offs -----

    /// <summary>The cloud user signed out: the profile starts anew.</summary>
    public void OnSignOutFirebase(object? sender) => ResetUserDatabase();

    public void ResetUserDatabase() => SyncData(new UserDataModel());

    /// <summary>
    /// Makes a record the current profile (the one the player kept, a cloud copy, or a new one), saves it,
    /// which pushes it while a cloud user is signed in, and reloads the game.
    /// </summary>
    public void SyncData(UserDataModel userData)
    {
        StopCoinCount();
        lock (m_lockSaveData)
        {
            m_userDataModel = userData ?? new UserDataModel();
            m_userDataModel.RemoveEmptyRows();
            // The player has chosen between the local and the cloud profile: the cloud may be written again.
            PlayerPrefs.DeleteKey(PlayerPrefDefine.PROFILE_CLOUD_PUSH_HELD);
        }
        userScore = null;
        SaveLocalUserData();
        Context.ReloadGame();
    }

    /// <summary>
    /// The signed-in user's cloud profile arrived (its JSON text): offers the account-sync popup, or posts
    /// <c>GetUserDatabaseFailure</c> during a game or when the text is no profile.
    /// </summary>
    public void GetUserDatabaseFromFirebase(object? sender)
    {
        if (Context.IsGameSceneRunning)
        {
            this.PostEvent(EventID.GetUserDatabaseFailure);
            return;
        }
        Context.HideLoadingOverlay();
        var text = sender as string;
        if (string.IsNullOrWhiteSpace(text) || !JsonUtil.TryFromJson<UserDataModel>(text, out var cloudCopy))
        {
            this.PostEvent(EventID.GetUserDatabaseFailure);
            return;
        }
        cloudCopy.RemoveEmptyRows();
        Context.ShowAccountSync(cloudCopy, m_userDataModel);
    }
}
