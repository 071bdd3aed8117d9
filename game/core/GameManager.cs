using Kestrova.Platform.Device;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// The app-wide hub: the configurations, the song catalogue, the song being played and how it is played,
/// the listen and vibration settings, the recently played songs, the levels reached by the last experience
/// gain and the back-button stack. It starts songs through the loading scene and runs the Back key every
/// frame. The start-up calls <see cref="Initialize"/> once; the configuration loading is in GameManager.Config.cs.
/// </summary>
public sealed partial class GameManager : SingletonMono<GameManager>
{
    /// <summary>Most recently played song ids kept.</summary>
    public const int MAX_RECENTLY_PLAYED = 30;

    // ----- shared by every scene -----

    /// <summary>How the current song is played.</summary>
    public static PlayMode PlayMode;

    /// <summary>The current song is an audio song (its audio plays beside the tiles).</summary>
    public static bool IsPlayMusic
    {
        get => NowPlaying.IsPlayMusic;
        set => NowPlaying.IsPlayMusic = value;
    }

    /// <summary>Always false in a release; the start-up sets it.</summary>
    public static bool IsDebug;

    /// <summary>The save-store settings of every stored configuration and of the profile: encryption on, the default password.</summary>
    public static readonly SaveStoreSettings SaveStoreSettings = new() { Encrypt = true, Password = SaveStoreSettings.DefaultPassword };

    /// <summary>
    /// Country codes of the system languages, as the song lists are named. Kept exactly as the lists were
    /// made for, including the codes that are not the language's usual country.
    /// </summary>
    public static readonly IReadOnlyDictionary<SystemLanguage, string> COUTRY_CODES = new Dictionary<SystemLanguage, string>
    {
        [SystemLanguage.Afrikaans] = "ZA",
        [SystemLanguage.Arabic] = "SA",
        [SystemLanguage.Basque] = "US",
        [SystemLanguage.Belarusian] = "BY",
        [SystemLanguage.Bulgarian] = "BJ",
        [SystemLanguage.Catalan] = "ES",
        [SystemLanguage.Chinese] = "CN",
        [SystemLanguage.Czech] = "HK",
        [SystemLanguage.Danish] = "DK",
        [SystemLanguage.Dutch] = "BE",
        [SystemLanguage.English] = "US",
        [SystemLanguage.Estonian] = "EE",
        [SystemLanguage.Faroese] = "FU",
        [SystemLanguage.Finnish] = "FI",
        [SystemLanguage.French] = "FR",
        [SystemLanguage.German] = "DE",
        [SystemLanguage.Greek] = "JR",
        [SystemLanguage.Hebrew] = "IL",
        [SystemLanguage.Hungarian] = "HU",
        [SystemLanguage.Icelandic] = "IS",
        [SystemLanguage.Indonesian] = "ID",
        [SystemLanguage.Italian] = "IT",
        [SystemLanguage.Japanese] = "JP",
        [SystemLanguage.Korean] = "KR",
        [SystemLanguage.Latvian] = "LV",
        [SystemLanguage.Lithuanian] = "LT",
        [SystemLanguage.Norwegian] = "NO",
        [SystemLanguage.Polish] = "PL",
        [SystemLanguage.Portuguese] = "BR",
        [SystemLanguage.Romanian] = "RO",
        [SystemLanguage.Russian] = "RU",
        [SystemLanguage.SerboCroatian] = "SP",
        [SystemLanguage.Slovak] = "SK",
        [SystemLanguage.Slovenian] = "SI",
        [SystemLanguage.Spanish] = "MX",
        [SystemLanguage.Swedish] = "SE",
        [SystemLanguage.Thai] = "TH",
        [SystemLanguage.Turkish] = "TR",
        [SystemLanguage.Ukrainian] = "UA",
        [SystemLanguage.Vietnamese] = "VN",
        [SystemLanguage.ChineseSimplified] = "CN",
        [SystemLanguage.ChineseTraditional] = "CN",
        [SystemLanguage.Unknown] = "US",
    };

    /// <summary>The code <see cref="GetCurrentSystemLanguage"/> gives for a language the table does not hold.</summary>
    public const string UNKNOWN_COUNTRY = "unknow";

    /// <summary>Haptic pulse settings taken from remote configuration.</summary>
    public static long HapticCustomDuration { get; private set; }
    public static int HapticCustomAmplitude { get; private set; }

    static GameManager()
    {
        // A runtime reset starts a new process for the hub's shared state.
        Runtime.Resetting += () =>
        {
            PlayMode = PlayMode.Normal;
            IsPlayMusic = false;
            m_gameConfig = null;
        };
    }

    // ----- the hub's own state -----

    private StoreDataModel m_storeData = new();
    private readonly List<Action?> _executionQueue = new();
    private List<int>? m_listLastSongPlayedIDs;
    private bool m_isInitialized;
    private Action<Scene, LoadSceneMode>? m_onSceneLoaded;

    /// <summary>The song catalogue.</summary>
    public StoreDataModel StoreData
    {
        get => m_storeData;
        set => m_storeData = value ?? new StoreDataModel();
    }

    /// <summary>The song being played or last played; the setter stores only a different record.</summary>
    public SongDataModel? CurrentSong
    {
        get => NowPlaying.CurrentSong;
        set
        {
            if (ReferenceEquals(NowPlaying.CurrentSong, value)) return;
            NowPlaying.CurrentSong = value;
        }
    }

    /// <summary>The event-list chart of the current song, written by the song-audio service.</summary>
    public SongMusicDataModel? CurrentSongMusicData
    {
        get => NowPlaying.CurrentSongMusicData;
        set => NowPlaying.CurrentSongMusicData = value;
    }

    /// <summary>Read from the preference "ListenMode" at start-up.</summary>
    public ListenMode ListenMode;
    /// <summary>Vibration on.</summary>
    public bool Vibrate;
    /// <summary>Levels reached by the last experience gain (for the level-up popup).</summary>
    public List<int> listLevelUp = new();
    public List<int> ListLevelUp { get => listLevelUp; set => listLevelUp = value ?? new List<int>(); }
    /// <summary>Social-network features switched off (older Android versions).</summary>
    public bool DisableFacebookFunction;
    /// <summary>Copy of the remote switch that chooses the newer song-list look.</summary>
    public bool IsSongNewUI;

    /// <summary>The Christmas songs in order.</summary>
    public readonly List<int> ListSongChristmas = new() { 200010, 500280, 500282, 500281, 500286 };

    /// <summary>The featured genre albums, in order.</summary>
    public readonly List<SongAlbum> ListAlbumAvailable = new()
    {
        SongAlbum.EDM, SongAlbum.Pop, SongAlbum.Rock, SongAlbum.HipHop, SongAlbum.Classical,
        SongAlbum.Dance, SongAlbum.Latin, SongAlbum.Country, SongAlbum.RnB, SongAlbum.Jazz,
    };

    /// <summary>The puzzle level names by index.</summary>
    public static readonly IReadOnlyList<string> MiniGameName = Kestrova.Ravelin.RV_SceneController.LEVEL_NAMES;

    /// <summary>The back-button stack, top first (for diagnostics and tests).</summary>
    public IReadOnlyList<Action?> ButtonBackActions => _executionQueue;

    public bool IsInitialized => m_isInitialized;

    // ----- start-up -----

    /// <summary>
    /// Brings the hub up, once per process: the cloud front, the advertisement consent flow, the last saved remote configuration, the empty
    /// catalogue, the version file, game configuration and song list (the content addresses go to the
    /// download front), the online version check, the level table, the listen and vibration settings,
    /// the avatar loader, the level-challenge event, and the emptying of the back-button stack on every scene load.
    /// </summary>
    public void Initialize()
    {
        if (m_isInitialized) return;
        m_isInitialized = true;

        // In order, in this frame; the window shows its picture again between steps that take long.
        WireServices();
        FirebaseController.Instance.Initialize();
        LongWork.Checkpoint();
        // The advertisement service made (in a window, with its screens), then its consent flow started.
        var ads = AdsManager.Instance;
        LongWork.Checkpoint();
        ads.InitConsent(false);
        LongWork.Checkpoint();
        LoadLocalRemoteConfig();
        LoadSongDataModel();
        InitGame();
        LongWork.Checkpoint();
        LoadConfigUserLevelItem();
        GetListenMode();
        GetVibrateStatus();
        TextureLoaderController.Instance.Initialize();
        GameEventManager.Instance.Initialize();

        m_onSceneLoaded ??= ResetActionChangeScene;
        SceneManager.sceneLoaded -= m_onSceneLoaded;
        SceneManager.sceneLoaded += m_onSceneLoaded;

        int api = GameServices.Device.AndroidApiLevel;
        if (api >= 21 && api <= 23) DisableFacebookFunction = true;
    }

    /// <summary>
    /// The composition point. The views' services (<see cref="GameServices"/>: profile, hub, navigation,
    /// advertisements, popups, analytics, achievements, social, online battle) and the kit's (sounds, back
    /// buttons) hold the game's own services from the moment the game's assembly loads; here the hub
    /// registers its own answers where it owns the state: the catalogue's host, the profile's context, and
    /// the advertisement service's loading overlay and cross-promotion opener. The remote tunings the
    /// catalogue reads come from the record in force, which the hub keeps adopted.
    /// </summary>
    private void WireServices()
    {
        KitServices.Catalogue = new HubCatalogueHost();
        ProfileManager.Context = new HubProfileContext();
        AdsScreens.Overlay = new HubAdsOverlay();
        ProfileManager.Online = new CloudProfileOnline();
        Kestrova.Platform.Social.SocialSdk.LoginPrompt = new SocialLoginPrompt();

        RemoteConfigStore.RemoteConfigApplied -= OnRemoteConfigFetched;
        RemoteConfigStore.RemoteConfigApplied += OnRemoteConfigFetched;
    }

    /// <summary>The loading overlay and the promoted games as the advertisement service reaches them.</summary>
    private sealed class HubAdsOverlay : IAdsOverlay
    {
        public void ShowLoading(bool keepLoading) => LoadingScreen.Instance.OnLoadingScreen(keepLoading);
        public void HideLoading() => LoadingScreen.Instance.OffLoadingScreen(false, false);
        public void OpenCrossAd(string gameId, string url, string place)
        {
            if (HasInstance) Instance.OpenCrossAd(gameId, url, place);
        }
    }

    // The cloud front saved the fetched record already; adopt it without writing it again.
    private void OnRemoteConfigFetched(RemoteConfigDataModel record)
    {
        if (IsDestroyed) return;
        UpdateNewRemoteconfig(record, false);
    }

    private void LoadSongDataModel() => StoreData = new StoreDataModel();

    protected override void OnDestroy()
    {
        if (m_onSceneLoaded != null) SceneManager.sceneLoaded -= m_onSceneLoaded;
        RemoteConfigStore.RemoteConfigApplied -= OnRemoteConfigFetched;
        base.OnDestroy();
    }

    // ----- every frame -----

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) ExcuteButtonBackAction();
    }

    // ----- song starters -----

    /// <summary>Plays the catalogue song of an id; an id the catalogue does not have does nothing.</summary>
    public void PlaySong(int songID)
    {
        var song = StoreData.GetSongData(songID);
        if (song == null) return;
        PlaySong(song);
    }

    /// <summary>
    /// Logs the play, sets play mode Normal and the current song, and starts "MainGame" through the loading
    /// scene (an audio song with the song-audio loading action, any other song without one); then puts the
    /// song at the front of the recently played list.
    /// </summary>
    public void PlaySong(SongDataModel songDataModel)
    {
        if (songDataModel == null) return;
        var tracking = TrackingManager.Instance;
        tracking.PlaySong(songDataModel.SongNameDownload, songDataModel.Name, HighScoreManager.GetTotalStarOfSong(songDataModel));
        if (songDataModel.IsMP3)
            tracking.LogEvent(TrackingEventName.PLAY_SONG_MP3, TrackingEventParameterName.ID, songDataModel.Name);
        if (IsVipAlbum(songDataModel.Album) && songDataModel.Price.Type == PriceType.VIP)
            tracking.LogEvent(TrackingEventName.PLAY_SONG_VIP_GENRES, songDataModel.Album.ToString(), songDataModel.Name);

        PlayMode = PlayMode.Normal;
        CurrentSong = songDataModel;
        Action? loadingAction = null;
        if (songDataModel.IsMP3)
        {
            IsPlayMusic = true;
            var song = songDataModel;
            loadingAction = () => SongUploader.Instance.LoadSongStreaming(song);
        }
        else
        {
            IsPlayMusic = false;
        }
        SceneHelper.Instance.LoadScene(SceneIDs.MAIN_GAME, loadingAction, false);
        SaveRecentlyPlayedSong(songDataModel.ID);
    }

    /// <summary>Starts an online battle: play mode Online, the song current, "MainGame" through the loading scene with the song's audio.</summary>
    public void PlayOnlineSong(SongDataModel songDataModel)
    {
        if (songDataModel == null) return;
        PlayMode = PlayMode.Online;
        CurrentSong = songDataModel;
        IsPlayMusic = true;
        var song = songDataModel;
        SceneHelper.Instance.LoadScene(SceneIDs.MAIN_GAME, () => SongUploader.Instance.LoadSongStreaming(song), false);
    }

    /// <summary>
    /// Starts a challenge level's song: play mode ChallengeScore, the song becomes current, and "MainGame"
    /// loads through the loading scene, an audio song with the song-audio loading action.
    /// </summary>
    public void PlayChallengeSong(SongDataModel songDataModel)
    {
        if (songDataModel == null) return;
        PlayMode = PlayMode.ChallengeScore;
        CurrentSong = songDataModel;
        IsPlayMusic = songDataModel.IsMP3;
        var song = songDataModel;
        SceneHelper.Instance.LoadScene(SceneIDs.MAIN_GAME, song.IsMP3 ? () => SongUploader.Instance.LoadSongStreaming(song) : null, false);
    }

    /// <summary>Plays a Christmas song as the runner mini-game, through the loading scene with the song-audio loading action.</summary>
    public void PlaySongChristmas(SongDataModel songDataModel)
    {
        if (songDataModel == null) return;
        var tracking = TrackingManager.Instance;
        tracking.PlaySong(songDataModel.SongNameDownload, songDataModel.Name, HighScoreManager.GetTotalStarOfSong(songDataModel));
        tracking.LogEvent(TrackingEventName.CHRISTMAS_PLAY_SONG, TrackingEventParameterName.SONG_NAME, songDataModel.Name);
        PlayMode = PlayMode.ChallengeScore;
        CurrentSong = songDataModel;
        IsPlayMusic = true;
        var song = songDataModel;
        SceneHelper.Instance.LoadScene(SceneIDs.MINIGAME_TRUNDLE, () => SongUploader.Instance.LoadSongStreaming(song), false);
    }

    // ----- lists for the song screens -----

    /// <summary>The catalogue songs of the player's favourites.</summary>
    public List<SongDataModel> GetListFavorite()
    {
        var ids = ProfileManager.HasInstance ? ProfileManager.Instance.UserData?.ListSongFavoriteID : null;
        return StoreData.GetListSongByID(ids);
    }

    /// <summary>The catalogue songs of the recently played list, newest first.</summary>
    public List<SongDataModel> GetListRecentlySongPlayed()
    {
        LoadRecentlyPlayedSong();
        return StoreData.GetListSongByID(m_listLastSongPlayedIDs);
    }

    public List<SongDataModel> GetListSongID(IEnumerable<int>? ids) => StoreData.GetListSongByID(ids);

    /// <summary>The recently played ids, newest first.</summary>
    public IReadOnlyList<int> RecentlyPlayedSongIDs
    {
        get
        {
            LoadRecentlyPlayedSong();
            return m_listLastSongPlayedIDs!;
        }
    }

    /// <summary>
    /// Reads the recently played ids once from the preference "play_song_ids_played". A missing, empty or
    /// unreadable text gives an empty list; repeated ids and ids past the 30th are dropped.
    /// </summary>
    public void LoadRecentlyPlayedSong()
    {
        if (m_listLastSongPlayedIDs != null) return;
        var list = new List<int>();
        var text = PlayerPrefs.GetString(PlayerPrefDefine.LAST_SONG_IDS_PLAYED, "");
        if (!string.IsNullOrEmpty(text))
        {
            if (JsonUtil.TryFromJson<ListSongIDs>(text, out var stored) && stored.ListIDs != null)
            {
                foreach (var id in stored.ListIDs)
                    if (!list.Contains(id) && list.Count < MAX_RECENTLY_PLAYED) list.Add(id);
            }
            else
            {
                Log.Warning("recently played songs unreadable; starting an empty list");
            }
        }
        m_listLastSongPlayedIDs = list;
    }

    /// <summary>Moves (or adds) a song to the front of the recently played list, keeps 30 at most and stores the list.</summary>
    public void SaveRecentlyPlayedSong(int id)
    {
        LoadRecentlyPlayedSong();
        var list = m_listLastSongPlayedIDs!;
        list.Remove(id);
        list.Insert(0, id);
        if (list.Count > MAX_RECENTLY_PLAYED) list.RemoveAt(list.Count - 1);
        PlayerPrefs.SetString(PlayerPrefDefine.LAST_SONG_IDS_PLAYED, JsonUtil.ToJson(new ListSongIDs { ListIDs = new List<int>(list) }));
    }

    // ----- albums and settings -----

    /// <summary>The album is one of the featured genre albums.</summary>
    public bool IsVipAlbum(SongAlbum album) => ListAlbumAvailable.Contains(album);

    public ListenMode GetListenMode()
    {
        ListenMode = (ListenMode)PlayerPrefs.GetInt(PlayerPrefDefine.LISTEN_MODE, 0);
        return ListenMode;
    }

    /// <summary>Vibration is on when the preference "vibrate" (by default the remote default as 0 or 1) is 1.</summary>
    public bool GetVibrateStatus()
    {
        Vibrate = Math.Clamp(PlayerPrefs.GetInt(PlayerPrefDefine.VIBRATE, RemoteConfigData.VibrateDefaultEnable ? 1 : 0), 0, 1) == 1;
        return Vibrate;
    }

    // ----- back-button stack -----

    /// <summary>Pushes an action on top of the back-button stack.</summary>
    public void AddButtonBackAction(Action? action) => _executionQueue.Push(action);

    /// <summary>Removes the top action and runs it; nothing when the stack is empty.</summary>
    public void ExcuteButtonBackAction()
    {
        if (_executionQueue.Count == 0) return;
        var action = _executionQueue.Pop();
        try
        {
            Helpers.Callback(action);
        }
        catch (Exception e)
        {
            Log.Exception(e, "back-button action");
        }
    }

    /// <summary>Removes the top entry, when there is one.</summary>
    public void RemoveButtonBackAction()
    {
        if (_executionQueue.Count > 0) _executionQueue.Pop();
    }

    /// <summary>Removes the first entry equal to <paramref name="action"/>, counted from the top; none for null.</summary>
    public void RemoveButtonBackAction(Action? action)
    {
        if (action == null)
        {
            RemoveButtonBackAction();
            return;
        }
        for (int i = 0; i < _executionQueue.Count; i++)
        {
            if (_executionQueue[i] == action)
            {
                _executionQueue.RemoveAt(i);
                return;
            }
        }
    }

    public void ClearButtonBackAction() => _executionQueue.Clear();

    private void ResetActionChangeScene(Scene scene, LoadSceneMode mode) => ClearButtonBackAction();

    // ----- other operations -----

    /// <summary>
    /// After the profile was replaced: the achievement service reloads the player's progress (and counts
    /// the social sign-in while one is active), then the home scene loads through the loading scene.
    /// </summary>
    public void ReloadGame()
    {
        AchievementHelper.Instance.Initialize();
        if (IsSocialSignedIn()) AchievementHelper.Instance.LogAchievement(AchievementHelper.LOGIN_FACEBOOK, 1, false);
        SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, false);
    }

    /// <summary>The player is signed in to the social network (its user id is known).</summary>
    private static bool IsSocialSignedIn() => !string.IsNullOrEmpty(ProfileManager.Online.SocialUserId);

    /// <summary>
    /// Opens a promoted game's page and notes that it was opened. Only http and https addresses are opened;
    /// anything else is refused, nothing is noted and false is returned.
    /// </summary>
    public bool OpenCrossAd(string gameID, string url, string? place)
    {
        if (!Kestrova.Platform.Net.HttpFetcher.TryParseHttpUrl(url, out _))
        {
            Log.Warning($"cross-promotion link of '{gameID}' refused: not an http or https address");
            return false;
        }
        PlayerPrefs.SetInt(PlayerPrefDefine.OPENED_ADS + gameID, 1);
        GameServices.Navigation.OpenURL(url);
        TrackingManager.Instance.LogEvent(TrackingEventName.OPEN_CROSS_AD, gameID ?? "", string.IsNullOrEmpty(place) ? "default" : place);
        return true;
    }

    /// <summary>The player's location code, in upper case: the network country, else the system language's country.</summary>
    public string GetCurrentSystemLanguage() => GetCurrentSystemLanguage(GameServices.Device.NetworkCountryCode, DeviceInfo.SystemLanguage);

    /// <summary>
    /// The location code for a network country code and a system language: the network code when it is
    /// not empty, else the language's code from <see cref="COUTRY_CODES"/> ("unknow" without one), in upper case.
    /// </summary>
    public static string GetCurrentSystemLanguage(string? networkCountryCode, SystemLanguage language)
    {
        var code = networkCountryCode;
        if (string.IsNullOrEmpty(code))
            code = COUTRY_CODES.TryGetValue(language, out var fromLanguage) ? fromLanguage : UNKNOWN_COUNTRY;
        return code.ToUpperInvariant();
    }
}

/// <summary>What the profile service reads from the hub: the save settings, the level table, the scenes, the reload and the overlay.</summary>
public sealed class HubProfileContext : StandaloneProfileContext
{
    public override SaveStoreSettings SaveStoreSettings => GameManager.SaveStoreSettings;

    public override ConfigUserLevelItem GetConfigUserByLevel(int level) =>
        GameManager.HasInstance
            ? GameManager.Instance.GetConfigUserByLevel(level)
            : ConfigUserLevelItemList.FindRow(GameManager.LoadLevelTable(), level);

    public override bool IsGameSceneRunning => SceneManager.activeScene?.buildIndex == SceneIDs.MAIN_GAME;

    public override void ReloadGame()
    {
        if (GameManager.HasInstance) GameManager.Instance.ReloadGame();
    }

    public override void HideLoadingOverlay()
    {
        if (LoadingScreen.HasInstance) LoadingScreen.Instance.OffLoadingScreen(true, true);
    }

    public override void ShowAccountSync(UserDataModel cloudCopy, UserDataModel current) => UIPopUpAccountSync.Open(cloudCopy, current);
}
