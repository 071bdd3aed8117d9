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
public sealed class MAXAdsController : AdsController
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

    // ----- interstitials -----

    private void SubscribeInterstitial(bool on)
    {
        m_isSubscribedInterstitial = on;
        var e = AdMediation.Interstitial;
        if (on)
        {
            e.Loaded += OnInterstitialLoaded;
            e.LoadFailed += OnInterstitialLoadFailed;
            e.Displayed += OnInterstitialDisplayed;
            e.DisplayFailed += OnInterstitialDisplayFailed;
            e.Hidden += OnInterstitialHidden;
            e.RevenuePaid += OnInterstitialRevenuePaid;
        }
        else
        {
            e.Loaded -= OnInterstitialLoaded;
            e.LoadFailed -= OnInterstitialLoadFailed;
            e.Displayed -= OnInterstitialDisplayed;
            e.DisplayFailed -= OnInterstitialDisplayFailed;
            e.Hidden -= OnInterstitialHidden;
            e.RevenuePaid -= OnInterstitialRevenuePaid;
        }
    }

    private bool IsBackupUnit(string unitId) => m_interstitialBackupID.Length > 0 && unitId == m_interstitialBackupID && unitId != m_interstitialAdsID;

    public override bool IsInterstitialAdsLoaded() =>
        m_interstitialInfor != null || (m_allowLoadInterstitialBackup && m_interstitialBackupInfor != null);

    public override void ShowInterstitialAds()
    {
        if (!IsInterstitialAdsLoaded()) return;
        if (m_allowLoadInterstitialBackup && m_interstitialBackupInfor != null) AdMediation.ShowInterstitial(m_interstitialBackupID);
        else AdMediation.ShowInterstitial(m_interstitialAdsID);
    }

    public override void RequestInterstitialAds()
    {
        if (!m_isInitCompleted || m_isLoadingInterstitial || m_interstitialAdsID.Length == 0) return;
        m_isLoadingInterstitial = true;
        m_interstitialInfor = null;
        AdMediation.LoadInterstitial(m_interstitialAdsID);
        Helpers.Callback(OnInterstitialRequest);
    }

    private void LoadInterstitialBackup()
    {
        if (!m_isInitCompleted || m_isLoadingInterstitialBackup || m_interstitialBackupID.Length == 0) return;
        m_isLoadingInterstitialBackup = true;
        m_interstitialBackupInfor = null;
        AdMediation.LoadInterstitial(m_interstitialBackupID);
        Helpers.Callback(OnInterstitialRequest);
    }

    public override void UpdateInterstitialConfig(bool isLoadBackupID)
    {
        if (m_allowLoadInterstitialBackup == isLoadBackupID) return;
        m_allowLoadInterstitialBackup = isLoadBackupID;
        if (isLoadBackupID && m_isInitCompleted) Invoke(LoadInterstitialBackup, 1f);
    }

    private void OnInterstitialLoaded(string unitId, AdInfo info)
    {
        if (IsBackupUnit(unitId))
        {
            m_countRetryInterstitialBackup = 0;
            m_isLoadingInterstitialBackup = false;
            m_interstitialBackupInfor = info;
        }
        else
        {
            m_countRetryInterstitial = 0;
            m_isLoadingInterstitial = false;
            m_interstitialInfor = info;
        }
        Helpers.Callback(OnInterstitialRequestSuccess);
    }

    private void OnInterstitialLoadFailed(string unitId, AdError error) => OnMain(() =>
    {
        OnInterstitialRequestFailed?.Invoke(error.CodeName);
        if (IsBackupUnit(unitId))
        {
            m_isLoadingInterstitialBackup = false;
            m_countRetryInterstitialBackup++;
            Invoke(LoadInterstitialBackup, RetryDelay(m_countRetryInterstitialBackup));
        }
        else
        {
            m_isLoadingInterstitial = false;
            m_countRetryInterstitial++;
            Invoke(RequestInterstitialAds, RetryDelay(m_countRetryInterstitial));
        }
    });

    private void OnInterstitialDisplayed(string unitId, AdInfo info)
    {
        Helpers.Callback(OnInterstitialShow);
        m_isShowingAds = true;
    }

    private void OnInterstitialDisplayFailed(string unitId, AdError error, AdInfo info)
    {
        OnInterstitialShowFailed?.Invoke(error.Message);
        RequestInterstitialAds();
    }

    private void OnInterstitialHidden(string unitId, AdInfo info)
    {
        Helpers.Callback(OnInterstitialClosed);
        if (IsBackupUnit(unitId)) m_interstitialBackupInfor = null;
        RequestInterstitialAds();
        Invoke(() => m_isShowingAds = false, SHOWING_CLEAR_DELAY);
    }

    private void OnInterstitialRevenuePaid(string unitId, AdInfo info)
    {
        OnInterstitialPaid?.Invoke(info.Revenue);
        HandOverRevenue(info);
    }

    // ----- rewarded videos -----

    private void SubscribeRewarded(bool on)
    {
        m_isSubscribedRewarded = on;
        var e = AdMediation.Rewarded;
        if (on)
        {
            e.Loaded += OnRewardedLoaded;
            e.LoadFailed += OnRewardedLoadFailed;
            e.Displayed += OnRewardedDisplayed;
            e.DisplayFailed += OnRewardedDisplayFailed;
            e.RewardReceived += OnRewardedReceivedReward;
            e.Hidden += OnRewardedHidden;
            e.RevenuePaid += OnRewardedRevenuePaid;
        }
        else
        {
            e.Loaded -= OnRewardedLoaded;
            e.LoadFailed -= OnRewardedLoadFailed;
            e.Displayed -= OnRewardedDisplayed;
            e.DisplayFailed -= OnRewardedDisplayFailed;
            e.RewardReceived -= OnRewardedReceivedReward;
            e.Hidden -= OnRewardedHidden;
            e.RevenuePaid -= OnRewardedRevenuePaid;
        }
    }

    private void LoadRewardedAd()
    {
        if (!m_isInitCompleted || m_isLoadingRewarded || m_rewardVideoID.Length == 0) return;
        m_isLoadingRewarded = true;
        AdMediation.LoadRewardedAd(m_rewardVideoID);
        Helpers.Callback(OnRewardedRequest);
    }

    public override bool IsRewardedVideoLoaded() => m_isRewardedLoaded;

    /// <summary>
    /// Shows the loaded rewarded video; exactly one of the two actions fires later. A video whose outcome is
    /// still pending is settled first when it has been hidden; while one is on screen, the new request fails.
    /// </summary>
    public override void ShowRewardedVideo(Action? showSuccess, Action? showFailed)
    {
        if (m_isRewardedShowPending)
        {
            if (m_isCompletedCloseRewardVideo)
            {
                SettleRewardedOutcome(skipReason: "skip");
            }
            else
            {
                // One video at a time: the one on screen keeps its outcome.
                OnMain(() =>
                {
                    Helpers.Callback(showFailed);
                    OnRewardedShowFailed?.Invoke("another advertisement is on screen");
                });
                return;
            }
        }
        if (!m_isSubscribedRewarded)
        {
            OnMain(() =>
            {
                Helpers.Callback(showFailed);
                OnRewardedShowFailed?.Invoke("the advertisement service has not started");
            });
            return;
        }
        m_showRewardVideoSuccess = showSuccess;
        m_showRewardVideoFailed = showFailed;
        // Flags left by an earlier video (a reward that came too late) must not decide this one.
        m_isCompletedReward = false;
        m_isCompletedCloseRewardVideo = false;
        m_isRewardedShowPending = true;
        m_rewardedShowSerial++;
        AdMediation.ShowRewardedAd(m_rewardVideoID);
    }

    private void OnRewardedLoaded(string unitId, AdInfo info)
    {
        m_countRetryRewarded = 0;
        m_isLoadingRewarded = false;
        m_isRewardedLoaded = true;
        Helpers.Callback(OnRewardedRequestSuccess);
    }

    private void OnRewardedLoadFailed(string unitId, AdError error) => OnMain(() =>
    {
        OnRewardedRequestFailed?.Invoke(error.Message);
        m_isLoadingRewarded = false;
        m_countRetryRewarded++;
        Invoke(LoadRewardedAd, RetryDelay(m_countRetryRewarded));
    });

    private void OnRewardedDisplayed(string unitId, AdInfo info)
    {
        Helpers.Callback(OnRewardedShow);
        m_isShowingAds = true;
    }

    private void OnRewardedDisplayFailed(string unitId, AdError error, AdInfo info)
    {
        if (m_isRewardedShowPending)
        {
            var failed = m_showRewardVideoFailed;
            EndRewardedShow();
            Helpers.Callback(failed);
        }
        OnRewardedShowFailed?.Invoke(error.Message);
        LoadRewardedAd();
    }

    private void OnRewardedReceivedReward(string unitId, AdInfo info)
    {
        if (!m_isRewardedShowPending) return;   // a reward after the outcome was decided belongs to no video
        m_isCompletedReward = true;
        if (m_isCompletedCloseRewardVideo)
        {
            SettleRewardedOutcome(skipReason: "skip");
            LoadRewardedAd();
        }
    }

    private void OnRewardedHidden(string unitId, AdInfo info)
    {
        if (m_isRewardedShowPending)
        {
            m_isCompletedCloseRewardVideo = true;
            StartCoroutine(IECheckRewardedOutcome(m_rewardedShowSerial));
        }
        m_isRewardedLoaded = false;
        Helpers.Callback(OnRewardedClosed);
        Invoke(() => m_isShowingAds = false, SHOWING_CLEAR_DELAY);
    }

    private IEnumerator IECheckRewardedOutcome(int serial)
    {
        yield return new WaitForSecondsRealtime(REWARD_GRACE_SECONDS);
        if (serial != m_rewardedShowSerial || !m_isRewardedShowPending || !m_isCompletedCloseRewardVideo) yield break;
        SettleRewardedOutcome(skipReason: "skip");
        LoadRewardedAd();
    }

    /// <summary>Decides the pending video from its reward flag: success, or failure with the reason.</summary>
    private void SettleRewardedOutcome(string skipReason)
    {
        bool rewarded = m_isCompletedReward;
        var success = m_showRewardVideoSuccess;
        var failed = m_showRewardVideoFailed;
        EndRewardedShow();
        if (rewarded)
        {
            Helpers.Callback(success);
            Helpers.Callback(OnRewardedShowFinish);
        }
        else
        {
            Helpers.Callback(failed);
            OnRewardedShowFailed?.Invoke(skipReason);
        }
    }

    private void EndRewardedShow()
    {
        m_isCompletedReward = false;
        m_isCompletedCloseRewardVideo = false;
        m_isRewardedShowPending = false;
        m_showRewardVideoSuccess = null;
        m_showRewardVideoFailed = null;
    }

    private void OnRewardedRevenuePaid(string unitId, AdInfo info)
    {
        OnRewardedPaid?.Invoke(info.Revenue);
        HandOverRevenue(info);
    }

    // ----- banner -----

    private void SubscribeBanner(bool on)
    {
        m_isSubscribedBanner = on;
        var e = AdMediation.Banner;
        if (on)
        {
            e.Loaded += OnBannerLoaded;
            e.LoadFailed += OnBannerLoadFailed;
            e.Clicked += OnBannerClicked;
            e.RevenuePaid += OnBannerRevenuePaid;
        }
        else
        {
            e.Loaded -= OnBannerLoaded;
            e.LoadFailed -= OnBannerLoadFailed;
            e.Clicked -= OnBannerClicked;
            e.RevenuePaid -= OnBannerRevenuePaid;
        }
    }

    public override void UpdateBannerOption(int bannerPos)
    {
        m_targetBannerPos = bannerPos;
        if (!m_isInitCompleted) return;
        if (bannerPos != 0)
        {
            if (bannerPos != m_currentBannerPos) LoadBanner();
        }
        else if (m_isBannerLoaded)
        {
            AdMediation.DestroyBanner(m_bannerID);
            m_isBannerLoaded = false;
        }
    }

    public override void LoadBanner()
    {
        if (!m_isInitCompleted || m_targetBannerPos == 0 || m_bannerID.Length == 0) return;
        if (m_currentBannerPos == m_targetBannerPos && !m_isBannerFailedLoad) return;
        if (AdMediation.GetView(AdKind.Banner, m_bannerID) != null) AdMediation.DestroyBanner(m_bannerID);
        m_currentBannerPos = m_targetBannerPos;
        m_isBannerLoaded = false;
        m_isBannerFailedLoad = false;
        AdMediation.CreateBanner(m_bannerID, m_targetBannerPos == 1 ? AdViewPosition.BottomCenter : AdViewPosition.TopCenter);
        AdMediation.SetBannerExtraParameter(m_bannerID, ADAPTIVE_BANNER_KEY, "true");
        AdMediation.SetBannerBackgroundColor(m_bannerID, Color.white);
        m_bannerHeight = BannerHeightPixels(AdMediation.GetAdaptiveBannerHeight(), AdMediation.IsTablet, Screen.dpi);
    }

    public override bool IsBannerLoaded() => m_isBannerLoaded;

    public override void ShowBanner()
    {
        m_allowBannerShow = true;
        if (!m_isInitCompleted) return;
        if (m_isBannerLoaded) AdMediation.ShowBanner(m_bannerID);
        else LoadBanner();
    }

    public override void HideBanner()
    {
        m_allowBannerShow = false;
        if (m_isInitCompleted && m_bannerID.Length > 0) AdMediation.HideBanner(m_bannerID);
    }

    public override int GetBannerHeight() => m_bannerHeight;

    private void OnBannerLoaded(string unitId, AdInfo info)
    {
        m_isBannerLoaded = true;
        m_countRetryBanner = 0;
        if (m_allowBannerShow) AdMediation.ShowBanner(m_bannerID);
        else AdMediation.HideBanner(m_bannerID);
    }

    private void OnBannerLoadFailed(string unitId, AdError error) => OnMain(() =>
    {
        m_isBannerFailedLoad = true;
        m_countRetryBanner++;
        Invoke(LoadBanner, RetryDelay(m_countRetryBanner));
    });

    private void OnBannerClicked(string unitId, AdInfo info) => Helpers.Callback(BannerClicked);

    private void OnBannerRevenuePaid(string unitId, AdInfo info)
    {
        OnBannerPaid?.Invoke(info.Revenue);
        HandOverRevenue(info);
    }

    // ----- medium rectangle -----

    private void SubscribeMREC(bool on)
    {
        m_isSubscribedMREC = on;
        var e = AdMediation.MRec;
        if (on)
        {
            e.Loaded += OnMRecLoaded;
            e.LoadFailed += OnMRecLoadFailed;
            e.RevenuePaid += OnMRecRevenuePaid;
        }
        else
        {
            e.Loaded -= OnMRecLoaded;
            e.LoadFailed -= OnMRecLoadFailed;
            e.RevenuePaid -= OnMRecRevenuePaid;
        }
    }

    private void LoadMREC()
    {
        if (!m_isInitCompleted || m_MRECsID.Length == 0) return;
        if (AdMediation.GetView(AdKind.MRec, m_MRECsID) != null) AdMediation.DestroyMRec(m_MRECsID);
        m_isMRECLoaded = false;
        AdMediation.CreateMRec(m_MRECsID, AdViewPosition.BottomCenter);
        AdMediation.StartMRecAutoRefresh(m_MRECsID);
        m_MRECHeight = MRecHeightPixels(Screen.dpi);
    }

    public override void ShowMRec()
    {
        if (m_isInitCompleted && m_MRECsID.Length > 0) AdMediation.ShowMRec(m_MRECsID);
    }

    public override void HideMRec()
    {
        if (m_isInitCompleted && m_MRECsID.Length > 0) AdMediation.HideMRec(m_MRECsID);
    }

    public override int GetMRECHeight() => m_MRECHeight;

    private void OnMRecLoaded(string unitId, AdInfo info)
    {
        m_isMRECLoaded = true;
        m_countRetryMREC = 0;
    }

    private void OnMRecLoadFailed(string unitId, AdError error) => OnMain(() =>
    {
        m_countRetryMREC++;
        Invoke(LoadMREC, RetryDelay(m_countRetryMREC));
    });

    private void OnMRecRevenuePaid(string unitId, AdInfo info) => HandOverRevenue(info);

    // ----- app-open advertisement -----

    public override void UpdateAppOpenSetting(bool enable) => m_isAppOpenEnable = enable;

    private void LoadAppOpenAds()
    {
        if (m_appOpenID.Length == 0 || m_isAppOpenLoading) return;
        Helpers.Callback(OnAppOpenRequest);
        var request = new AdRequest().AddExtra("npa", "1");
        m_isAppOpenLoading = true;
        AppOpenAd.Load(m_appOpenID, request, OnAppOpenLoaded);
    }

    private void OnAppOpenLoaded(AppOpenAd? ad, AdError? error)
    {
        if (IsDestroyed) return;
        m_isAppOpenLoading = false;
        if (error != null || ad == null)
        {
            OnAppOpenRequestFailed?.Invoke(error?.Message ?? "no advertisement");
            m_countAppOpenRetry++;
            Invoke(LoadAppOpenAds, RetryDelay(m_countAppOpenRetry));
            return;
        }
        m_countAppOpenRetry = 0;
        m_appOpenAds = ad;
        m_loadTimeAppOpen = UtcNow;
        Helpers.Callback(OnAppOpenRequestSuccess);
    }

    private bool IsAppOpenFresh() => (UtcNow - m_loadTimeAppOpen).TotalHours < APP_OPEN_MAX_AGE_HOURS;

    /// <summary>An app-open advertisement is held, unused, and was loaded less than four hours ago.</summary>
    public bool IsAppOpenAvailable() => m_appOpenAds is { IsUsed: false, IsDestroyed: false } && IsAppOpenFresh();

    public override void ShowAppOpen()
    {
        if (m_appOpenAds is { IsUsed: false } && !IsAppOpenFresh())
        {
            // Too old to show: let it go and load a fresh one for the next chance.
            m_appOpenAds.Destroy();
            m_appOpenAds = null;
            LoadAppOpenAds();
            return;
        }
        if (!IsAppOpenAvailable() || m_isShowingAds) return;
        var ad = m_appOpenAds!;
        ad.Closed += () => OnAppOpenAdClosed(ad);
        ad.FailedToShow += error => OnAppOpenAdFailedToShow(ad, error);
        ad.Opened += OnAppOpenAdOpened;
        ad.Paid += value => OnMain(() => OnAppOpenAdPaid(value));
        ad.Show();
    }

    private void OnAppOpenAdOpened()
    {
        m_isShowingAds = true;
        Helpers.Callback(OnAppOpenShow);
    }

    private void OnAppOpenAdClosed(AppOpenAd ad)
    {
        Helpers.Callback(OnAppOpenClosed);
        m_isShowingAds = false;
        ad.Destroy();
        if (m_appOpenAds == ad) m_appOpenAds = null;
        LoadAppOpenAds();
    }

    private void OnAppOpenAdFailedToShow(AppOpenAd ad, AdError error)
    {
        OnAppOpenShowFailed?.Invoke(error.Message);
        ad.Destroy();
        if (m_appOpenAds == ad) m_appOpenAds = null;
        LoadAppOpenAds();
    }

    private void OnAppOpenAdPaid(AdValue value)
    {
        double revenue = value.ValueMicros / AdValue.MicrosPerUnit;
        OnAdImpression?.Invoke(ADS_PLATFORM, "admob", "admob", "AppOpenAds", revenue, REVENUE_CURRENCY);
        OnPaidMMP?.Invoke(null, revenue, value.CurrencyCode);
        OnAdPaid?.Invoke(revenue, value.CurrencyCode);
        OnAppOpenPaid?.Invoke(revenue);
    }

    // ----- foreground -----

    private static bool IsAppInForeground() => !Application.isPaused && Application.isFocused;

    protected override void OnApplicationPause(bool paused) => OnAppStateChanged();

    protected override void OnApplicationFocus(bool focused) => OnAppStateChanged();

    private void OnAppStateChanged()
    {
        if (!m_isAppOpenSdkStarted) return;
        bool foreground = IsAppInForeground();
        OnMain(() =>
        {
            if (foreground == m_isForeground) return;
            m_isForeground = foreground;
            if (foreground && m_isAppOpenEnable) StartCoroutine(IEShowAppOpenAtEndOfFrame());
        });
    }

    private IEnumerator IEShowAppOpenAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        ShowAppOpen();
    }
}
