namespace Kestrova;

/// <summary>
/// The layer between <see cref="AdsManager"/> and the advertisement SDKs: one virtual operation per
/// advertisement action and one callback field per advertisement event. Firing an empty callback does
/// nothing. <see cref="MAXAdsController"/> is the implementation.
/// </summary>
public abstract class AdsController : Behaviour
{
    /// <summary>No value: the mediation SDK was not started; false: its start is running; true: it started.</summary>
    protected static bool? m_isInit;

    static AdsController() => Runtime.Resetting += () => m_isInit = null;

    protected string m_interstitialAdsID = "";
    protected string m_rewardVideoID = "";
    protected string m_bannerID = "";
    protected string m_MRECsID = "";
    protected string m_appOpenID = "";

    /// <summary>Show the app-open advertisement on return to the foreground.</summary>
    protected bool m_isAppOpenEnable;
    /// <summary>The wanted banner position: 0 none, 1 bottom centre, anything else top centre.</summary>
    protected int m_targetBannerPos;
    /// <summary>Heights of the created banner and medium rectangle in screen pixels, 0 before.</summary>
    protected int m_bannerHeight;
    protected int m_MRECHeight;
    /// <summary>Unit ids and settings have been received.</summary>
    protected bool m_isSetupConfig;
    /// <summary>The mediation SDK has started; loads and shows are allowed only after it.</summary>
    protected bool m_isInitCompleted;
    protected bool m_allowLoadInterstitialBackup;
    protected bool m_isRewardedLoaded;
    protected bool m_isBannerLoaded;
    protected bool m_isMRECLoaded;

    // ----- callback fields -----

    public Action? InitSuccess;
    /// <summary>Ad platform, ad source, ad unit name, ad format, revenue (currency units), currency.</summary>
    public Action<string, string, string, string, double, string>? OnAdImpression;
    /// <summary>Network, revenue (currency units), currency.</summary>
    public Action<string?, double, string>? OnPaidMMP;
    public Action<double, string>? OnAdPaid;

    public Action? OnInterstitialRequest;
    public Action? OnInterstitialRequestSuccess;
    public Action<string>? OnInterstitialRequestFailed;
    public Action? OnInterstitialShow;
    public Action<string>? OnInterstitialShowFailed;
    public Action? OnInterstitialShowFinish;
    public Action? OnInterstitialClick;
    public Action? OnInterstitialClosed;
    public Action<double>? OnInterstitialPaid;

    public Action? OnRewardedRequest;
    public Action? OnRewardedRequestSuccess;
    public Action<string>? OnRewardedRequestFailed;
    public Action? OnRewardedShow;
    public Action<string>? OnRewardedShowFailed;
    public Action? OnRewardedShowFinish;
    public Action? OnRewardedClick;
    public Action? OnRewardedClosed;
    public Action<double>? OnRewardedPaid;

    public Action? OnBannerShow;
    public Action? BannerClicked;
    public Action<double>? OnBannerPaid;

    public Action? OnAppOpenRequest;
    public Action? OnAppOpenRequestSuccess;
    public Action<string>? OnAppOpenRequestFailed;
    public Action? OnAppOpenShow;
    public Action<string>? OnAppOpenShowFailed;
    public Action? OnAppOpenClicked;
    public Action? OnAppOpenClosed;
    public Action<double>? OnAppOpenPaid;

    // ----- operations -----

    public virtual void InitializeConsent(Action? onConsentCompleted, Action? onConsentShowing, bool skipConsent) { }
    public virtual void RequestConsentInformation(Action? showingForm, Action? requestCompleted) { }
    public virtual void SetupSetting(KVAdsSettings adsSettings, int bannerPos, bool appOpenEnable) { }
    public virtual void UpdateSetting(int bannerPos, bool appOpenEnable) { }
    public virtual void HandleAdPaidEvent() { }
    public virtual bool IsInterstitialAdsLoaded() => false;
    public virtual void ShowInterstitialAds() { }
    public virtual void RequestInterstitialAds() { }
    public virtual void UpdateInterstitialConfig(bool isLoadBackupID) { }
    public virtual bool IsRewardedVideoLoaded() => m_isRewardedLoaded;
    public virtual void ShowRewardedVideo(Action? showSuccess, Action? showFailed) { }
    public virtual void ChangeAdsSegment(string newABSegment) { }
    public virtual void UpdateAppOpenSetting(bool enable) { }
    public virtual void ShowAppOpen() { }
    public virtual void UpdateBannerOption(int bannerPos) { }
    public virtual void LoadBanner() { }
    public virtual bool IsBannerLoaded() => m_isBannerLoaded;
    public virtual void ShowBanner() { }
    public virtual void HideBanner() { }
    public virtual int GetBannerHeight() => 0;
    public virtual bool IsMRECLoaded() => m_isMRECLoaded;
    public virtual void ShowMRec() { }
    public virtual void HideMRec() { }
    public virtual int GetMRECHeight() => 0;
}
