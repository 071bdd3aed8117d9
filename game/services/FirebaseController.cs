using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;

namespace Kestrova;

/// <summary>
/// The front of the cloud backend: starts it once per process, fetches remote configuration, and is what
/// the rest of the game asks about the cloud. Sign-in and the database are the further part of this
/// partial class (FirebaseController.Online.cs), hooked in through <see cref="OnCloudServicesStarted"/>.
/// </summary>
public sealed partial class FirebaseController : SingletonMono<FirebaseController>
{
    private static CloudRemoteConfig? m_remoteConfig;

    static FirebaseController()
    {
        Runtime.Resetting += () =>
        {
            IsInitSuccess = false;
            m_remoteConfig = null;
            ResetOnlineState();
        };
    }

    /// <summary>True once the cloud services are up; never falls back during a run.</summary>
    public static bool IsInitSuccess { get; private set; }

    /// <summary>
    /// True once the remote values have been applied, or at once when there was no network at start.
    /// A failed fetch or a cloud that cannot start leaves it false.
    /// </summary>
    public bool IsLoadRemoteCompleted { get; private set; }

    private bool m_isInit;
    private bool m_remoteFetchStarted;

    /// <summary>Whether the platform reports any internet reachability.</summary>
    public static bool IsNetworkConnected() => Reachability.IsReachable;

    protected override void Start() => Initialize();

    /// <summary>
    /// Starts the cloud once per process. Without a network it stays off for the run and remote
    /// configuration counts as loaded. Otherwise the dependency check runs and, when it answers
    /// available, on the main thread: analytics collection goes on, the services are made,
    /// <see cref="IsInitSuccess"/> is set, the remote fetch starts and FirebaseInitSuccess is posted.
    /// </summary>
    public void Initialize()
    {
        if (m_isInit) return;
        m_isInit = true;

        if (!IsNetworkConnected())
        {
            this.PostEvent(EventID.FirebaseLoadRemoteCompleted);
            IsLoadRemoteCompleted = true;
            return;
        }

        CloudApp.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(task =>
        {
            if (IsDestroyed) return;
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.Unavailable;
            if (status != DependencyStatus.Available)
            {
                Log.Warning($"cloud services unavailable ({(task.IsCompletedSuccessfully ? status.ToString() : task.Exception?.GetBaseException().Message)})");
                this.PostEvent(EventID.FirebaseLoadRemoteCompleted);
                return;
            }
            CloudAnalytics.SetAnalyticsCollectionEnabled(true);
            OnCloudServicesStarted();
            IsInitSuccess = true;
            InitializeRemoteConfig();
            this.PostEvent(EventID.FirebaseInitSuccess);
        });
    }

    /// <summary>Where the sign-in and database parts register their listeners and make their helpers.</summary>
    partial void OnCloudServicesStarted();

    /// <summary>Fetches and activates the remote values once; the copy runs on the main thread when the fetch ends.</summary>
    private void InitializeRemoteConfig()
    {
        if (m_remoteFetchStarted) return;
        m_remoteFetchStarted = true;
        m_remoteConfig = CloudRemoteConfig.DefaultInstance;
        m_remoteConfig.FetchAndActivateAsync().ContinueWithOnMainThread(task =>
        {
            if (IsDestroyed) return;
            if (task.IsCanceled || task.IsFaulted)
            {
                Log.Warning("remote configuration fetch " + (task.IsCanceled ? "cancelled" : "failed: " + task.Exception?.GetBaseException().Message));
                return;
            }
            HandleRemoteConfigData();
        });
    }

    /// <summary>
    /// Copies every served key that converts into the record in force (keys the server does not hold keep
    /// their values), marks remote configuration loaded, adopts and saves the record, and posts
    /// FirebaseLoadRemoteCompleted. Main thread only.
    /// </summary>
    internal void HandleRemoteConfigData()
    {
        var service = m_remoteConfig ?? CloudRemoteConfig.DefaultInstance;
        var record = RemoteConfigStore.Current;
        record.ApplyServedValues(key => service.TryGetValue(key, out var text) ? text : null);
        IsLoadRemoteCompleted = true;
        RemoteConfigStore.ApplyFetched(record);
        this.PostEvent(EventID.FirebaseLoadRemoteCompleted);
    }
}
