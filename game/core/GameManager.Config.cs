using System.Collections;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

// The configuration files and their refresh: the version file, the game configuration, the song list
// and the level table, each packaged with the app and (but the level table) kept newer in the save store.
//
// Loading falls back in layers: a stored copy only when the stored version file is newer than the
// packaged one; a stored copy that is missing, empty or unreadable gives way to the packaged one; no
// packaged file gives way to built-in defaults. The version file is checked online once per process;
// a newer game configuration applies at once, a newer song list waits for the result screen.
public sealed partial class GameManager
{
    /// <summary>Resource path of the level table.</summary>
    public const string CONFIG_USER_LEVEL_PATH = "Database/config_user_level";
    /// <summary>Appended to a file name for its save-store entry and its name on the content server.</summary>
    public const string JSON_EXTENSION = ".json";

    private static GameConfigDataModel? m_gameConfig;
    private RemoteConfigDataModel? m_remoteConfig;
    private GameConfigVersion? m_gameDataVersion;
    private ListSongServersConfig? m_listSongServers;
    private bool m_isNewerConfigInAPK = true;
    private List<ConfigUserLevelItem>? configUserLevelItems;
    private bool m_versionCheckStarted;
    private bool m_configDownloadStarted;
    private bool m_songListDownloadStarted;

    /// <summary>The version file in force (null until loaded).</summary>
    public GameConfigVersion? GameDataVersion => m_gameDataVersion;
    /// <summary>The song list in force (null until loaded).</summary>
    public ListSongServersConfig? ListSongServers => m_listSongServers;
    /// <summary>True when the packaged files are the ones in use (the stored version file is not newer).</summary>
    public bool IsNewerConfigInAPK => m_isNewerConfigInAPK;
    /// <summary>A downloaded song list is waiting for the result screen.</summary>
    public bool HasPendingListSong { get; private set; }

    /// <summary>The save store the configurations are kept in.</summary>
    private static SaveStore Store => SaveStore.Current;

    // ----- getters -----

    /// <summary>The remote configuration in force; without one, the packaged copy (or the built-in defaults), which is kept.</summary>
    public RemoteConfigDataModel RemoteConfigData
    {
        get
        {
            if (m_remoteConfig == null)
            {
                m_remoteConfig = RemoteConfigStore.HasCurrent
                    ? RemoteConfigStore.Current
                    : RemoteConfigStore.LoadPackaged() ?? new RemoteConfigDataModel();
                RemoteConfigStore.Current = m_remoteConfig;
            }
            return m_remoteConfig;
        }
    }

    /// <summary>The game configuration in force; without one, the packaged copy (or the built-in defaults), which is kept.</summary>
    public static GameConfigDataModel GameConfig
    {
        get => m_gameConfig ??= LoadPackagedGameConfig() ?? new GameConfigDataModel();
        private set => m_gameConfig = value;
    }

    /// <summary>The level table (read from the packaged file on first use).</summary>
    public IReadOnlyList<ConfigUserLevelItem> ConfigUserLevelItems => configUserLevelItems ??= LoadLevelTable();

    // ----- remote configuration -----

    /// <summary>
    /// Adopts a remote configuration: keeps it as the record in force, hands it to the advertisement
    /// service, applies the haptics tuning,
    /// re-reads the vibration setting, copies the song-list look switch and, with
    /// <paramref name="isSaveFile"/>, stores it under "RemoteConfigData".
    /// </summary>
    public void UpdateNewRemoteconfig(RemoteConfigDataModel newRemoteData, bool isSaveFile)
    {
        ArgumentNullException.ThrowIfNull(newRemoteData);
        m_remoteConfig = newRemoteData;
        RemoteConfigStore.Adopt(newRemoteData, isSaveFile);
        AdsManager.Instance.SetupConfig(newRemoteData);
        HapticCustomDuration = newRemoteData.VibrationDuration;
        HapticCustomAmplitude = newRemoteData.VibrationAmplitude;
        GetVibrateStatus();
        IsSongNewUI = newRemoteData.IsSongNewUI;
    }

    /// <summary>The stored remote configuration, else the packaged one, else the built-in defaults; adopted without saving.</summary>
    private void LoadLocalRemoteConfig() => UpdateNewRemoteconfig(RemoteConfigStore.LoadLocal(), false);

    // ----- start-up loading -----

    private void InitGame()
    {
        LoadGameDataVersion();
        LoadGameConfigGeneralData();
        LongWork.Checkpoint();
        StorageManager.Instance.SetUp(GameConfig.URLStorages.ToArray());
        LoadListSongServers();
        LongWork.Checkpoint();
        DownloadGameDataVersion();
    }

    /// <summary>
    /// The packaged version file is current unless the stored one parses and is newer; then the stored
    /// files are used. A stored version file that does not parse counts as absent.
    /// </summary>
    internal void LoadGameDataVersion()
    {
        var packaged = ParseVersion(Resources.LoadText(GameDataFilePath.GAME_CONFIG_VERSION_PATH)) ?? new GameConfigVersion();
        m_gameDataVersion = packaged;
        m_isNewerConfigInAPK = true;
        var key = GameDataFilePath.GAME_CONFIG_VERSION_PATH + JSON_EXTENSION;
        if (!Store.Exists(key)) return;
        var stored = Store.LoadText(key, out var text, SaveStoreSettings) ? ParseVersion(text) : null;
        if (stored == null)
        {
            Log.Warning("stored version file unreadable; the packaged files stay in use");
            return;
        }
        if (stored.Version > packaged.Version)
        {
            m_gameDataVersion = stored;
            m_isNewerConfigInAPK = false;
        }
    }

    /// <summary>The stored game configuration when the stored files are current and it parses, else the packaged one.</summary>
    internal void LoadGameConfigGeneralData()
    {
        GameConfigDataModel? config = null;
        if (!m_isNewerConfigInAPK)
        {
            var key = GameDataFilePath.GAME_CONFIG_PATH + JSON_EXTENSION;
            if (!Store.LoadText(key, out var text, SaveStoreSettings)) text = "";
            if (string.IsNullOrEmpty(text)) text = Resources.LoadText(GameDataFilePath.GAME_CONFIG_PATH) ?? "";
            config = GameConfigDataModel.Parse(text);
        }
        GameConfig = config ?? LoadPackagedGameConfig() ?? new GameConfigDataModel();
    }

    /// <summary>
    /// The song list for the player's location: the stored copy when the stored files are current, else
    /// (or when it is missing, empty or unreadable) the packaged list of that name, else the packaged
    /// general list; applied to the catalogue.
    /// </summary>
    internal void LoadListSongServers()
    {
        var name = GetFileNameSpecificLocation(GameDataFilePath.LIST_SONG_SERVERS_PATH);
        ListSongServersConfig? list = null;
        if (!m_isNewerConfigInAPK && Store.LoadText(name + JSON_EXTENSION, out var stored, SaveStoreSettings) && stored.Length > 0)
        {
            list = ListSongServersConfig.Parse(stored);
            if (list == null) Log.Warning($"stored song list '{name}' unreadable; using the packaged one");
        }
        list ??= ListSongServersConfig.Parse(Resources.LoadText(name));
        if (list == null && name != GameDataFilePath.LIST_SONG_SERVERS_PATH)
            list = ListSongServersConfig.Parse(Resources.LoadText(GameDataFilePath.LIST_SONG_SERVERS_PATH));
        if (list == null)
        {
            Log.Error("no song list could be read; the catalogue stays empty");
            list = new ListSongServersConfig();
        }
        m_listSongServers = list;
        UpdateNewListSong(list);
    }

    /// <summary>Reads the level table from the packaged file.</summary>
    internal void LoadConfigUserLevelItem() => configUserLevelItems = LoadLevelTable();

    /// <summary>The packaged level table's rows; empty when the file is missing or unreadable.</summary>
    public static List<ConfigUserLevelItem> LoadLevelTable()
    {
        if (JsonUtil.TryFromJson<ConfigUserLevelItemList>(Resources.LoadText(CONFIG_USER_LEVEL_PATH), out var table)
            && table.configUserLevelItems != null)
            return table.configUserLevelItems.Where(r => r != null).ToList();
        Log.Error($"level table '{CONFIG_USER_LEVEL_PATH}' missing or unreadable; every level reads as the default row");
        return new List<ConfigUserLevelItem>();
    }

    /// <summary>
    /// The level table's row of a level: levels below 2 read as 1; a level without a row needs 5000
    /// experience and pays 200 coins; every row returned pays 2 diamonds.
    /// </summary>
    public ConfigUserLevelItem GetConfigUserByLevel(int level) => ConfigUserLevelItemList.FindRow(ConfigUserLevelItems, level);

    // ----- applying a song list -----

    /// <summary>
    /// Applies a song list to the catalogue: home rows merge in file order, the level rows (taken last to
    /// first, then ordered by level, equal levels keeping that order) replace the ladder, album rows merge.
    /// </summary>
    public void UpdateNewListSong(ListSongServersConfig listServer)
    {
        ArgumentNullException.ThrowIfNull(listServer);
        StoreData.ApplyListSongServers(listServer);
    }

    /// <summary>
    /// The name of the song list for the player's location: with remote SongIndex set, the name with
    /// "_" and that index; else with country lists on and the location listed, the name with "_" and the
    /// location; else with region lists on, the name with "_" and the first region holding the location;
    /// else the name unchanged. Every case but the first logs the location found.
    /// </summary>
    public string GetFileNameSpecificLocation(string fileName)
    {
        var remote = RemoteConfigData;
        if (remote.SongIndex != 0)
            return fileName + "_" + remote.SongIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var code = GetCurrentSystemLanguage();
        var config = GameConfig;
        if (remote.SongUseCountry && config.ListCountryCode.Contains(code))
        {
            LogLocation(code);
            return fileName + "_" + code;
        }
        if (remote.SongUseRegion)
        {
            foreach (var region in config.ListRegion)
            {
                if (region.ListCountry.Contains(code) && !string.IsNullOrEmpty(region.ID))
                {
                    LogLocation(region.ID);
                    return fileName + "_" + region.ID;
                }
            }
        }
        LogLocation("global");
        return fileName;
    }

    private static void LogLocation(string id) =>
        TrackingManager.Instance.LogEvent(TrackingEventName.USER_LOCATION_DETECTED, TrackingEventParameterName.ID, id);

    // ----- the online version check and the downloads -----

    /// <summary>A file's address under a base address, with exactly one "/" between them.</summary>
    public static string ContentUrl(string baseUrl, string fileName) => baseUrl.TrimEnd('/') + "/" + fileName;

    /// <summary>Asks the content server for the version file (once per process) and starts the downloads it calls for.</summary>
    internal void DownloadGameDataVersion()
    {
        if (m_versionCheckStarted) return;
        var baseUrl = GameConfig.URLStorage;
        if (string.IsNullOrWhiteSpace(baseUrl)) return;
        m_versionCheckStarted = true;
        HttpFetcher.Shared.GetText(ContentUrl(baseUrl, GameDataFilePath.GAME_CONFIG_VERSION_PATH + JSON_EXTENSION), OnGameDataVersionAnswer);
    }

    private void OnGameDataVersionAnswer(HttpFetchResult result)
    {
        if (IsDestroyed || !result.IsSuccess) return;
        var received = ParseVersion(result.Text);
        if (received == null) return;
        if (m_gameDataVersion != null && received.Version < m_gameDataVersion.Version) return;

        bool started = false;
        if (received.VersionGameConfig > GameConfig.Version) started |= DownloadGameConfig();
        if (received.VersionSongServes > (m_listSongServers?.Version ?? 0)) started |= DownloadListSong();
        if (started && !Store.SaveText(GameDataFilePath.GAME_CONFIG_VERSION_PATH + JSON_EXTENSION, result.Text, SaveStoreSettings))
            Log.Warning("the received version file could not be stored");
    }

    private bool DownloadGameConfig()
    {
        if (m_configDownloadStarted) return false;
        m_configDownloadStarted = true;
        HttpFetcher.Shared.GetText(ContentUrl(GameConfig.URLStorage, GameDataFilePath.GAME_CONFIG_PATH + JSON_EXTENSION), OnGameConfigAnswer);
        return true;
    }

    /// <summary>
    /// A downloaded game configuration that parses and does not ask for a newer app becomes the one in
    /// force at once and is stored; the level-challenge event is read again. Text that does not parse is
    /// neither used nor stored, so a good stored copy is never replaced by a broken one.
    /// </summary>
    private void OnGameConfigAnswer(HttpFetchResult result)
    {
        if (IsDestroyed || !result.IsSuccess) return;
        var config = GameConfigDataModel.Parse(result.Text);
        if (config == null)
        {
            Log.Warning("downloaded game configuration unreadable; ignored");
            return;
        }
        if (config.MinVersionSupport > Lumaret.GameConfig.APK_VERION_CONFIG) return;
        GameConfig = config;
        StoreTwice(GameDataFilePath.GAME_CONFIG_PATH + JSON_EXTENSION, result.Text);
        GameEventManager.Instance.Initialize();
    }

    private bool DownloadListSong()
    {
        if (m_songListDownloadStarted) return false;
        m_songListDownloadStarted = true;
        var file = GetFileNameSpecificLocation(GameDataFilePath.LIST_SONG_SERVERS_PATH) + JSON_EXTENSION;
        HttpFetcher.Shared.GetText(ContentUrl(GameConfig.URLStorage, file), r => OnListSongAnswer(r, file));
        return true;
    }

    /// <summary>
    /// A downloaded song list that parses, holds no more rows than the limit and does not ask for a newer app is stored, then applied once
    /// the result scene is current. When it cannot be stored on the first try, it is stored once more and
    /// left for the next start.
    /// </summary>
    private void OnListSongAnswer(HttpFetchResult result, string file)
    {
        if (IsDestroyed || !result.IsSuccess) return;
        var list = ListSongServersConfig.Parse(result.Text);
        if (list == null)
        {
            Log.Warning("downloaded song list unreadable; ignored");
            return;
        }
        if (list.MinVersionSupport > Lumaret.GameConfig.APK_VERSION_MUSIC) return;
        if (list.CountRows() > ListSongServersConfig.MAX_DOWNLOADED_ROWS)
        {
            Log.Warning($"downloaded song list holds {list.CountRows()} rows, over the limit of {ListSongServersConfig.MAX_DOWNLOADED_ROWS}; ignored");
            return;
        }
        if (!Store.SaveText(file, result.Text, SaveStoreSettings))
        {
            Store.Delete(file);
            if (!Store.SaveText(file, result.Text, SaveStoreSettings)) Log.Warning($"downloaded song list '{file}' could not be stored");
            return;
        }
        HasPendingListSong = true;
        StartCoroutine(IEApplyListSongOnResult(list));
    }

    private IEnumerator IEApplyListSongOnResult(ListSongServersConfig list)
    {
        yield return new WaitUntil(() => SceneHelper.Instance.CurrentSceneSave == SceneIDs.RESULT_GAME);
        HasPendingListSong = false;
        m_listSongServers = list;
        UpdateNewListSong(list);
    }

    /// <summary>Stores a text; when that fails the entry is removed and the text stored once more.</summary>
    private static void StoreTwice(string key, string text)
    {
        if (Store.SaveText(key, text, SaveStoreSettings)) return;
        Store.Delete(key);
        if (!Store.SaveText(key, text, SaveStoreSettings)) Log.Warning($"'{key}' could not be stored");
    }

    // ----- parsing -----

    private static GameConfigVersion? ParseVersion(string? text) =>
        JsonUtil.TryFromJson<GameConfigVersion>(text, out var version) ? version : null;

    private static GameConfigDataModel? LoadPackagedGameConfig() =>
        GameConfigDataModel.Parse(Resources.LoadText(GameDataFilePath.GAME_CONFIG_PATH));
}
