using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// The start-up sequence over the game's own services. The hub's start makes the attribution front first. Starting the content download front also wires the
/// screens other services reach through their seams (the notification popup for the advertisement service's
/// notices, the picture decoder), which a new engine run resets.
/// </summary>
public sealed class GameStartupServices : IStartupServices
{
    public void InitializeStorage()
    {
        // The data folder is the player's own (0700), without what interrupted writes left behind.
        AppPaths.PrepareDataFolder();
        WireScreens();
        StorageManager.Instance.Initialize();
    }

    public void InitializeGameManager()
    {
        StartAttribution();
        GameManager.Instance.Initialize();
    }
    public void InitializeSongAudio() => SongUploader.Instance.Initialize();
    public void InitializeSound() => SoundManager.Instance.Initialize();
    public void InitializeProfile() => ProfileManager.Instance.Initialize();
    public void InitializeAchievements() => AchievementHelper.Instance.Initialize();

    public bool IsConsentCompleted => AdsManager.Instance.IsConsentCompleted;
    public bool IsLoadRemoteCompleted => FirebaseController.Instance.IsLoadRemoteCompleted;
    public bool IsWaitRemoteConfigLoaded => KVGameConfig.Instance.IsWaitRemoteConfigLoaded;
    public float TimeWaitLoadRemoteConfig => KVGameConfig.Instance.TimeWaitLoadRemoteConfig;
    public bool IsAppOpenAdsLoaded => AdsManager.Instance.IsAppOpenAdsLoaded;
    public void ShowAppOpenAds() => AdsManager.Instance.ShowAppOpenAds();
    public RemoteConfigDataModel RemoteConfig => GameManager.Instance.RemoteConfigData;

    public bool HasSong(int songId) => GameManager.Instance.StoreData.GetSongData(songId) != null;
    public void PlaySong(int songId) => GameManager.Instance.PlaySong(songId);
    public void LoadHomeScene() => SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);

    public void LogEventAccumulated(string eventName) => TrackingManager.Instance.LogEventAccumulated(eventName, Array.Empty<string?>());
    public void LogEvent(string eventName) => TrackingManager.Instance.LogEvent(eventName);
    public void LogEvent(string eventName, string parameterName, string parameterValue) => TrackingManager.Instance.LogEvent(eventName, parameterName, parameterValue);
    public void SetCurrentScreen(string screenName) => TrackingManager.Instance.SetCurrentScreen(screenName);

    /// <summary>The attribution service's app token (the local stand-in records it on its start line).</summary>
    public const string ATTRIBUTION_APP_TOKEN = "lumaret-local-app";
    /// <summary>The attribution event token of a shown rewarded video.</summary>
    public const string ATTRIBUTION_REWARDED_SHOW = "ads_rewarded_show";

    /// <summary>
    /// Makes the attribution front once per process, before the advertisement service starts: it starts the
    /// attribution service when the ad mediation reports ready, and until then keeps revenue calls in its queue.
    /// </summary>
    public static void StartAttribution()
    {
        if (KV_MMPManager.HasInstance) return;
        var go = new GameObject(nameof(KV_MMPManager));
        go.SetActive(false);
        var manager = go.AddComponent<KV_MMPManager>();
        manager.m_isManualSetup = true;
        manager.m_isWaitCallbackSetup = true;
        manager.m_appID = ATTRIBUTION_APP_TOKEN;
        manager.EventRewardedShow = ATTRIBUTION_REWARDED_SHOW;
        go.SetActive(true);
    }

    /// <summary>Points the advertisement service's notices at this game's notification popup and picture decoder.</summary>
    public static void WireScreens() => AdsScreens.Notices = new GameAdsNotices();

    private sealed class GameAdsNotices : IAdsNotices
    {
        public void ShowNotification(string title, string message) => UIPopUpManager.Instance.CreateNotificationPopUp(title, message);
        public Texture2D? DecodeImage(byte[] bytes) => IMG2Sprite.Decode(bytes);
    }
}
