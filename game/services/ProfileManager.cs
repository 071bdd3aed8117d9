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
public sealed partial class ProfileManager : SingletonMono<ProfileManager>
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

    /// <summary>The stored built-in avatar index, or null while none valid is stored (reading it draws none).</summary>
    public int? StoredAvatarID => m_userDataModel.AvatarLocalID >= 0 && m_userDataModel.AvatarLocalID < MAX_AVATAR_COUNT ? m_userDataModel.AvatarLocalID : null;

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
}
