using System.Collections;
using System.Globalization;
using Kestrova.Platform.Ads;
using Kestrova.Platform.Net;

namespace Kestrova;

/// <summary>
/// The one advertisement service of the game. It starts the consent flow, hands remote configuration to
/// the ad-network controller, shows rewarded videos as the price of optional rewards and the app-open
/// advertisement when asked, answers the interstitial and banner entry points (no interstitial or banner
/// is ever shown), and turns every advertisement callback into analytics, attribution and bus events.
/// </summary>
/// <remarks>
/// A rewarded request fires exactly one of its outcomes (success, failure after a shown video, or no
/// advertisement), and the caller's callback of that outcome runs on the main thread in a later frame,
/// through the main-thread queue; never inside <see cref="ViewRewardedVideo"/>.
/// </remarks>
public sealed class AdsManager : SingletonMono<AdsManager>
{
    /// <summary>The achievement property a watched rewarded video counts towards.</summary>
    public const string ACHIEVEMENT_VIEW_ADS = "viewAds";

    /// <summary>Step of the wait for a rewarded video, seconds.</summary>
    public const float STEP_TIME_WAIT = 0.2f;

    private static AdsController? s_currentAdsController;

    static AdsManager() => Runtime.Resetting += () => s_currentAdsController = null;

    private bool m_isInit;
    private RemoteConfigDataModel m_remoteData = new();
    private string? m_rewardedPlacement;

    /// <summary>Games finished since start; result screens add 1 before they call <see cref="ShowInterstitialAds"/>.</summary>
    public int CountGamePlayAds;

    /// <summary>The ad-network controller, made on first need on the service's own object.</summary>
    public static AdsController? CurrentAdsController => s_currentAdsController is { IsDestroyed: false } c ? c : null;

    /// <summary>The consent step has finished (form answered or dismissed, no form needed, or a consent-service failure).</summary>
    public bool IsConsentCompleted { get; private set; }
    /// <summary>The consent form was put on screen (never cleared).</summary>
    public bool IsConsentShowing { get; private set; }
    /// <summary>The ad mediation SDK reported a successful start.</summary>
    public bool IsInitSDKSuccess { get; private set; }
    /// <summary>True from a successful app-open load until the next app-open load starts or fails.</summary>
    public bool IsAppOpenAdsLoaded { get; private set; }

    /// <summary>The remote configuration last handed over.</summary>
    public RemoteConfigDataModel RemoteData => m_remoteData;

    /// <summary>Steps the last rewarded wait took (for diagnostics).</summary>
    internal int LastWaitSteps { get; private set; }

    protected override void InitSingleton()
    {
        // In a windowed run the simulated network shows its advertisements and consent form on screen.
        if (Application.hasWindow && AdMediation.Network is SimulatedAdNetwork)
            SimulatedAdScreens.Install();
    }

    protected override void OnEnable() => this.RegisterListener(EventID.AdsStatusChange, OnAdsStatusChange);

    protected override void OnDisable() => this.RemoveListener(EventID.AdsStatusChange, OnAdsStatusChange);

    private void OnAdsStatusChange(object? param) { }

    private AdsController EnsureController()
    {
        var controller = CurrentAdsController;
        if (controller != null) return controller;
        controller = gameObject.AddComponent<MAXAdsController>();
        s_currentAdsController = controller;
        return controller;
    }

    // ----- start-up and configuration -----

    /// <summary>Starts the consent flow once; the controller then starts the SDKs.</summary>
    public void InitConsent(bool skipConsent)
    {
        EnsureController().InitializeConsent(
            onConsentCompleted: () => IsConsentCompleted = true,
            onConsentShowing: () => IsConsentShowing = true,
            skipConsent);
    }

    /// <summary>Adopts a remote configuration (a missing one counts as the built-in defaults).</summary>
    public void SetupConfig(RemoteConfigDataModel? remoteConfigData)
    {
        remoteConfigData ??= new RemoteConfigDataModel();
        m_remoteData = remoteConfigData;
        if (Initialize(remoteConfigData)) return;
        EnsureController().UpdateSetting(remoteConfigData.BannerPosition, remoteConfigData.AppOpenEnable);
    }

    /// <summary>The first configuration: settings hand-over and callback wiring; false when already done.</summary>
    public bool Initialize(RemoteConfigDataModel remoteConfigData)
    {
        if (m_isInit) return false;
        m_isInit = true;
        var controller = EnsureController();
        // Wired before the hand-over, so loads that start from it are reported too.
        WireCallbacks(controller);
        controller.InitSuccess += () =>
        {
            IsInitSDKSuccess = true;
            this.PostEvent(EventID.AdsSDKInitSuccess);
        };
        controller.SetupSetting(KVAdsSettings.Instance, remoteConfigData.BannerPosition, remoteConfigData.AppOpenEnable);
        return true;
    }

    // ----- rewarded videos -----

    /// <summary>True when the controller holds a loaded rewarded video.</summary>
    public bool HasVideoRewarded() => CurrentAdsController?.IsRewardedVideoLoaded() ?? false;

    /// <summary>
    /// Shows a rewarded video. Exactly one outcome follows, in a later frame: <paramref name="onViewAdsSuccess"/>
    /// when it was watched and rewarded, <paramref name="onViewAdsFailure"/> when it was closed without the
    /// reward or could not be displayed, <paramref name="OnShowAdsFailure"/> when there was no advertisement
    /// (with the notice when <paramref name="showAdsNotAvailable"/>).
    /// </summary>
    public void ViewRewardedVideo(Action? onViewAdsSuccess, Action? onViewAdsFailure, bool showAdsNotAvailable, Action? OnShowAdsFailure, string? placement)
    {
        m_rewardedPlacement = placement;
        bool decided = false;
        Action Outcome(Action run) => () =>
        {
            if (decided) return;
            decided = true;
            MainThreadQueue.Current.Post(run);
        };
        var success = Outcome(() =>
        {
            Helpers.Callback(onViewAdsSuccess);
            GameServices.Achievements.LogAchievement(ACHIEVEMENT_VIEW_ADS, 1, false);
        });
        var failure = Outcome(() => Helpers.Callback(onViewAdsFailure));
        var noAds = Outcome(() => Helpers.Callback(OnShowAdsFailure));

        if (HasVideoRewarded())
        {
            this.PostEvent(EventID.RewardedAdCallShow);
            CurrentAdsController!.ShowRewardedVideo(success, failure);
            TrackingManager.Instance.LogEventAccumulated(TrackingEventName.ADS_REWARDED_SHOW_READY, Array.Empty<string?>());
            return;
        }
        if (Reachability.IsReachable && m_remoteData.RewardedWaitLoad)
        {
            StartCoroutine(IEWaitRewardedVideo(success, failure, noAds, showAdsNotAvailable));
            return;
        }
        ShowNoAdvertisement(noAds, showAdsNotAvailable);
    }

    private IEnumerator IEWaitRewardedVideo(Action success, Action failure, Action noAds, bool showAdsNotAvailable)
    {
        AdsScreens.Overlay.ShowLoading(true);
        float elapsed = 0f;   // single precision on purpose: 25 steps of 0.2 add up to just under 5
        int steps = 0;
        while (true)
        {
            elapsed += STEP_TIME_WAIT;
            steps++;
            yield return new WaitForSeconds(STEP_TIME_WAIT);
            if (HasVideoRewarded())
            {
                LastWaitSteps = steps;
                this.PostEvent(EventID.RewardedAdCallShow);
                AdsScreens.Overlay.HideLoading();
                CurrentAdsController!.ShowRewardedVideo(success, failure);
                TrackingManager.Instance.LogEventAccumulated(TrackingEventName.ADS_REWARDED_SHOW_READY, Array.Empty<string?>());
                yield break;
            }
            if (elapsed > m_remoteData.RewardedTimeWaitLoad)
            {
                LastWaitSteps = steps;
                AdsScreens.Overlay.HideLoading();
                ShowNoAdvertisement(noAds, showAdsNotAvailable);
                yield break;
            }
        }
    }

    private void ShowNoAdvertisement(Action noAds, bool showAdsNotAvailable)
    {
        noAds();
        TrackingManager.Instance.LogEventAccumulated(TrackingEventName.ADS_REWARDED_SHOW_NOT_READY, Array.Empty<string?>());
        if (showAdsNotAvailable) AdsScreens.Notices.ShowNotification(ScriptLocalization.FAILED, ScriptLocalization.NO_ADS_AVAILABLE);
    }

    // ----- app-open advertisement -----

    /// <summary>Asks the controller to show its app-open advertisement (only a fresh one, and only when nothing else is on screen).</summary>
    public void ShowAppOpenAds() => CurrentAdsController?.ShowAppOpen();

    // ----- interstitial and banner entry points -----

    /// <summary>No interstitial or banner advertisement is shown.</summary>
    public bool IsAdsAvailable() => false;

    /// <summary>Shows nothing, requests nothing, logs nothing: no interstitial is shown.</summary>
    public bool ShowInterstitialAds(string? placement, bool forceShowAds = false) => false;

    public bool IsInterstitialAdsLoaded() => CurrentAdsController?.IsInterstitialAdsLoaded() ?? false;

    public bool IsBannerAvailable() => false;

    public void ShowBanner() { }

    public void HideBanner()
    {
        if (m_isInit) CurrentAdsController?.HideBanner();
    }

    /// <summary>The controller's banner height in screen pixels (0 until it has created a banner).</summary>
    public int GetBannerHeight() => CurrentAdsController?.GetBannerHeight() ?? 0;

    // ----- analytics, attribution and bus events -----

    private static TrackingManager Tracking => TrackingManager.Instance;

    private static int PlayerLevel() => ProfileManager.Instance.Level;

    private void WireCallbacks(AdsController c)
    {
        c.OnRewardedRequest += () => Tracking.LogEvent(TrackingEventName.ADS_REWARDED_REQUEST);
        c.OnRewardedRequestSuccess += () => Tracking.LogEvent(TrackingEventName.ADS_REWARDED_REQUEST_SUCCESS);
        c.OnRewardedRequestFailed += reason => Tracking.LogEvent(TrackingEventName.ADS_REWARDED_REQUEST_FAILED, TrackingEventParameterName.REASON, reason);
        c.OnRewardedShow += () =>
        {
            int level = PlayerLevel();
            Tracking.LogEvent(TrackingEventName.ADS_REWARDED_SHOW, new string?[]
            {
                TrackingEventParameterName.PLACEMENT, m_rewardedPlacement,
                TrackingEventParameterName.LEVEL, level.ToString(CultureInfo.InvariantCulture),
            });
            if (KV_MMPManager.HasInstance) KV_MMPManager.Instance.LogEventAdsRewarded(level, m_rewardedPlacement);
            this.PostEvent(EventID.RewardedAdShow);
        };
        c.OnRewardedShowFailed += reason => Tracking.LogEvent(TrackingEventName.ADS_REWARDED_SHOW_FAILED, new string?[]
        {
            TrackingEventParameterName.PLACEMENT, m_rewardedPlacement,
            TrackingEventParameterName.REASON, reason,
        });
        c.OnRewardedShowFinish += () => Tracking.LogEvent(TrackingEventName.ADS_REWARDED_SHOW_FINISH, TrackingEventParameterName.PLACEMENT, m_rewardedPlacement);
        c.OnRewardedClosed += () => MainThreadQueue.Current.Post(() =>
        {
            AdsScreens.Overlay.HideLoading();
            this.PostEvent(EventID.RewardedAdClosed);
            Tracking.LogEvent(TrackingEventName.ADS_REWARDED_CLOSED, TrackingEventParameterName.PLACEMENT, m_rewardedPlacement);
        });
        c.OnRewardedPaid += value => Tracking.LogEvent(TrackingEventName.ADS_REWARDED_PAID, TrackingEventParameterName.REVENUE, value);

        c.OnAppOpenRequest += () =>
        {
            IsAppOpenAdsLoaded = false;
            Tracking.LogEventAccumulated(TrackingEventName.ADS_APPOPEN_REQUEST, Array.Empty<string?>());
        };
        c.OnAppOpenRequestSuccess += () =>
        {
            IsAppOpenAdsLoaded = true;
            Tracking.LogEventAccumulated(TrackingEventName.ADS_APPOPEN_REQUEST_SUCCESS, Array.Empty<string?>());
        };
        c.OnAppOpenRequestFailed += reason =>
        {
            IsAppOpenAdsLoaded = false;
            Tracking.LogEventAccumulated(TrackingEventName.ADS_APPOPEN_REQUEST_FAILED, new string?[] { TrackingEventParameterName.REASON, reason });
        };
        c.OnAppOpenShow += () => Tracking.LogEventAccumulated(TrackingEventName.ADS_APPOPEN_SHOW, Array.Empty<string?>());
        c.OnAppOpenShowFailed += reason => Tracking.LogEventAccumulated(TrackingEventName.ADS_APPOPEN_SHOW_FAILED, new string?[] { TrackingEventParameterName.REASON, reason });
        c.OnAppOpenClosed += () => MainThreadQueue.Current.Post(() =>
            Tracking.LogEventAccumulated(TrackingEventName.ADS_APPOPEN_CLOSED, Array.Empty<string?>()));
        c.OnAppOpenPaid += value => Tracking.LogEvent(TrackingEventName.ADS_APPOPEN_PAID, TrackingEventParameterName.REVENUE, value);

        c.OnInterstitialRequest += () => Tracking.LogEventAccumulated(TrackingEventName.ADS_INTERSTITIAL_REQUEST, Array.Empty<string?>());
        c.OnInterstitialRequestSuccess += () => Tracking.LogEventAccumulated(TrackingEventName.ADS_INTERSTITIAL_REQUEST_SUCCESS, Array.Empty<string?>());
        c.OnInterstitialRequestFailed += reason => Tracking.LogEventAccumulated(TrackingEventName.ADS_INTERSTITIAL_REQUEST_FAILED, new string?[] { TrackingEventParameterName.REASON, reason });
        c.OnInterstitialShow += () =>
        {
            int level = PlayerLevel();
            Tracking.LogEvent(TrackingEventName.ADS_INTERSTITIAL_SHOW, TrackingEventParameterName.LEVEL, level.ToString(CultureInfo.InvariantCulture));
            if (KV_MMPManager.HasInstance) KV_MMPManager.Instance.LogEventWithLevel(KV_MMPManager.Instance.EventInterstitialShow, level);
        };
        c.OnInterstitialShowFailed += reason => Tracking.LogEvent(TrackingEventName.ADS_INTERSTITIAL_SHOW_FAILED, TrackingEventParameterName.REASON, reason);
        c.OnInterstitialClosed += () => MainThreadQueue.Current.Post(() =>
        {
            Tracking.LogEvent(TrackingEventName.ADS_INTERSTITIAL_CLOSED, TrackingEventParameterName.PLACEMENT, (string?)null);
            this.PostEvent(EventID.AdsInterstitialClosed);
        });
        c.OnInterstitialPaid += value => Tracking.LogEvent(TrackingEventName.ADS_INTERSTITIAL_PAID, TrackingEventParameterName.REVENUE, value);
        c.BannerClicked += () => MainThreadQueue.Current.Post(() => Tracking.LogEvent(TrackingEventName.ADS_BANNER_CLICK));
        c.OnBannerPaid += value => Tracking.LogEvent(TrackingEventName.ADS_BANNER_PAID, TrackingEventParameterName.REVENUE, value);

        c.OnAdImpression += (platform, source, unit, format, revenue, currency) =>
            Tracking.LogAdImpression(platform, source, unit, format, revenue, currency);
        c.OnPaidMMP += (network, revenue, currency) => KV_MMPManager.LogAdRevenue(network, revenue, currency);
    }
}
