using System.Collections;
using Kestrova.Platform.Ads;
using Kestrova.Platform.Net;

namespace Kestrova;

/// <summary>
/// The ad-network controller over the platform's advertisement layer: runs the consent flow, starts the
/// SDKs once per process, keeps one advertisement of each kind loaded (failed loads retry after
/// 2^min(6, n) s), decides the outcome of every rewarded video, shows the app-open advertisement, and
/// reports loads, displays, closes and revenue through the callback fields.
/// </summary>
/// <remarks>
/// A rewarded video ends in exactly one outcome: success when its reward arrives before the hide or up
/// to 0.1 s of real time after it, failure otherwise. The reward and hide flags are cleared when a video
/// is shown and a reward counts only while a video's outcome is pending, so a reward that arrives too
/// late cannot decide the next video. An app-open advertisement older than four hours is replaced by a new
/// load when it would have been shown. The SDK notifications that may come from elsewhere (start results,
/// load failures, the app-open start, app-state changes, app-open revenue) pass through the main-thread
/// queue before they are handled.
/// </remarks>
public sealed partial class MAXAdsController : AdsController
{
    public const string ADS_PLATFORM = "AppLovin";
    public const string REVENUE_CURRENCY = "USD";
    /// <summary>An app-open advertisement may be shown for this many hours after its load.</summary>
    public const double APP_OPEN_MAX_AGE_HOURS = 4.0;
    /// <summary>Real seconds after a rewarded video's hide within which its reward still counts.</summary>
    public const float REWARD_GRACE_SECONDS = 0.1f;
    /// <summary>Game seconds after an interstitial or rewarded video's hide until another full-window advertisement may show.</summary>
    public const float SHOWING_CLEAR_DELAY = 0.2f;
    public const float CONSENT_READY_DELAY = 0.5f;
    public const int MAX_RETRY_EXPONENT = 6;

    private const string ADAPTIVE_BANNER_KEY = "adaptive_banner";
    private const int PHONE_BANNER_HEIGHT = 50;
    private const int TABLET_BANNER_HEIGHT = 90;
    private const int MREC_HEIGHT = 250;

    private bool m_isShowingAds;

    private string m_interstitialBackupID = "";
    private bool m_isLoadingInterstitial;
    private int m_countRetryInterstitial;
    private AdInfo? m_interstitialInfor;
    private bool m_isLoadingInterstitialBackup;
    private int m_countRetryInterstitialBackup;
    private AdInfo? m_interstitialBackupInfor;

    private Action? m_showRewardVideoSuccess;
    private Action? m_showRewardVideoFailed;
    private bool m_isLoadingRewarded;
    private int m_countRetryRewarded;
    private bool m_isCompletedCloseRewardVideo;
    private bool m_isCompletedReward;
    private bool m_isRewardedShowPending;
    private int m_rewardedShowSerial;

    private int m_currentBannerPos = -1;
    private bool m_allowBannerShow;
    private bool m_isBannerFailedLoad;
    private int m_countRetryBanner;
    private int m_countRetryMREC;

    private AppOpenAd? m_appOpenAds;
    private DateTime m_loadTimeAppOpen;
    private bool m_isAppOpenLoading;
    private int m_countAppOpenRetry;
    private bool m_isAppOpenSdkStarted;
    private bool m_isForeground = true;

    private Action? m_requestConsentCompleted;
    private Action? m_consentFormShowing;

    private bool m_isPreloaded;
    private bool m_isSubscribedInterstitial;
    private bool m_isSubscribedRewarded;
    private bool m_isSubscribedBanner;
    private bool m_isSubscribedMREC;

    /// <summary>Seconds before the n-th failed load in a row is tried again: 2^min(6, n).</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2f, Math.Clamp(failures, 0, MAX_RETRY_EXPONENT));

    /// <summary>
    /// A banner's height in screen pixels: the adaptive height (density-independent, truncated; 90 on a
    /// tablet and 50 otherwise when it is 0) times dots per inch over 160, in single precision, rounded half to even.
    /// </summary>
    public static int BannerHeightPixels(float adaptiveHeightDp, bool isTablet, float dpi)
    {
        int height = (int)adaptiveHeightDp;
        if (height == 0) height = isTablet ? TABLET_BANNER_HEIGHT : PHONE_BANNER_HEIGHT;
        return RoundPixels(dpi * height / 160f);
    }

    /// <summary>A medium rectangle's height in screen pixels: dots per inch × 250 ÷ 160, rounded half to even.</summary>
    public static int MRecHeightPixels(float dpi) => RoundPixels(dpi * MREC_HEIGHT / 160f);

    private static int RoundPixels(float pixels) => (int)MathF.Round(pixels, MidpointRounding.ToEven);

    private static DateTime UtcNow => GameClock.Now.ToUniversalTime();

    /// <summary>True while an interstitial, a rewarded video or the app-open advertisement is on screen (and 0.2 s after the first two).</summary>
    public bool IsShowingAds => m_isShowingAds;

    protected override void OnDestroy()
    {
        AdMediation.Initialized -= OnSdkInitialized;
        if (m_isSubscribedInterstitial) SubscribeInterstitial(false);
        if (m_isSubscribedRewarded) SubscribeRewarded(false);
        if (m_isSubscribedBanner) SubscribeBanner(false);
        if (m_isSubscribedMREC) SubscribeMREC(false);
    }

    // ----- consent and start -----

    public override void InitializeConsent(Action? onConsentCompleted, Action? onConsentShowing, bool skipConsent)
    {
        m_requestConsentCompleted = onConsentCompleted;
        m_consentFormShowing = onConsentShowing;
        if (ConsentInformation.CanRequestAds || skipConsent)
        {
            StartCoroutine(IEConsentReady());
            return;
        }
        m_requestConsentCompleted = () =>
        {
            try { onConsentCompleted?.Invoke(); }
            finally { StartSDKs(); }
        };
        ConsentInformation.Update(new ConsentRequestParameters { TagForUnderAgeOfConsent = false }, error =>
        {
            if (error == null && !ConsentInformation.CanRequestAds) LoadConsentForm();
            else FireConsentCompleted();
        });
    }

    private IEnumerator IEConsentReady()
    {
        yield return new WaitForSeconds(CONSENT_READY_DELAY);
        FireConsentCompleted();
        StartSDKs();
    }

    private void LoadConsentForm()
    {
        ConsentForm.Load((form, error) =>
        {
            if (error != null || form == null)
            {
                FireConsentCompleted();
                return;
            }
            Helpers.Callback(m_consentFormShowing);
            form.Show(_ => FireConsentCompleted());
        });
    }

    /// <summary>Fires the completion once.</summary>
    private void FireConsentCompleted()
    {
        var completed = m_requestConsentCompleted;
        m_requestConsentCompleted = null;
        Helpers.Callback(completed);
    }

    private void StartSDKs()
    {
        if (m_isInit.HasValue) return;
        m_isInit = false;
        AdMediation.Initialized += OnSdkInitialized;
        AdMediation.HasUserConsent = ConsentInformation.CanRequestAds;
        AdMediation.Initialize(KVAdsSettings.Instance.ApplovinSDKKey);
        AppOpenAds.Initialize(() => OnMain(OnAppOpenSdkStarted));
    }

    private void OnSdkInitialized(bool success) => OnMain(() =>
    {
        if (!success)
        {
            m_isInit = null;
            return;
        }
        m_isInit = true;
        m_isInitCompleted = true;
        Helpers.Callback(InitSuccess);
        PreloadCheck();
    });

    private void OnAppOpenSdkStarted()
    {
        m_isAppOpenSdkStarted = true;
        m_isForeground = IsAppInForeground();
        LoadAppOpenAds();
    }

    /// <summary>Runs an action through the main-thread queue, unless this controller is gone by then.</summary>
    private void OnMain(Action action) => MainThreadQueue.Current.Post(() =>
    {
        if (!IsDestroyed) action();
    });

    // ----- settings -----

    public override void SetupSetting(KVAdsSettings adsSettings, int bannerPos, bool appOpenEnable)
    {
        ArgumentNullException.ThrowIfNull(adsSettings);
        m_interstitialAdsID = adsSettings.MAX_AdInterstitialID ?? "";
        m_interstitialBackupID = adsSettings.MAX_AdInterstitialBackupID ?? "";
        m_rewardVideoID = adsSettings.MAX_AdRewardedID ?? "";
        m_bannerID = adsSettings.MAX_AdBannerID ?? "";
        m_appOpenID = adsSettings.AndroidAppOpenID ?? "";
        m_MRECsID = adsSettings.MAX_MRECsID ?? "";
        m_targetBannerPos = bannerPos;
        m_isAppOpenEnable = appOpenEnable;
        m_isSetupConfig = true;
        PreloadCheck();
        // The app-open service may have started before the unit id was known.
        if (m_isAppOpenSdkStarted && m_appOpenAds == null) LoadAppOpenAds();
    }

    public override void UpdateSetting(int bannerPos, bool appOpenEnable)
    {
        UpdateBannerOption(bannerPos);
        UpdateAppOpenSetting(appOpenEnable);
    }

    private void PreloadCheck()
    {
        if (m_isInit != true || !m_isSetupConfig || m_isPreloaded) return;
        m_isPreloaded = true;
        m_isInitCompleted = true;

        SubscribeInterstitial(true);
        RequestInterstitialAds();
        if (m_allowLoadInterstitialBackup && m_interstitialBackupID.Length > 0) Invoke(LoadInterstitialBackup, 1f);

        SubscribeRewarded(true);
        LoadRewardedAd();

        SubscribeBanner(true);
        LoadBanner();

        SubscribeMREC(true);
        LoadMREC();
    }

    // ----- revenue -----

    private void HandOverRevenue(AdInfo info)
    {
        OnAdImpression?.Invoke(ADS_PLATFORM, info.NetworkName, info.AdUnitIdentifier, info.AdFormat, info.Revenue, REVENUE_CURRENCY);
        OnPaidMMP?.Invoke(info.NetworkName, info.Revenue, REVENUE_CURRENCY);
        OnAdPaid?.Invoke(info.Revenue, REVENUE_CURRENCY);
    }
}
