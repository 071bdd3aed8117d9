/*
 * Creates, shows, hides and reloads the banner and the medium rectangle of the mediation SDK.
 * UpdateBannerOption records the wanted position and LoadBanner builds the view for it; the load
 * events then set the flags that later calls read. The wish to show is held apart in
 * m_allowBannerShow, so a ShowBanner call made before the load ends takes effect in
 * OnBannerLoaded. A failed load of either view schedules its own retry, with a delay taken from
 * its own failure count.
 */
using System.Collections;
using Kestrova.Platform.Ads;
using Kestrova.Platform.Net;

namespace Kestrova;

/// <summary>The ad-network controller's banner and medium rectangle.</summary>
public sealed partial class MAXAdsController
{
    // ----- banner -----

    private void SubscribeBanner(bool on)
    {
        // Repeats are not checked here: two calls with true in a row would run each handler twice
        // per event, so attaching and detaching must alternate.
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
        // Stored before the start-up check, so that a later LoadBanner can use it. 0 means no
        // banner, 1 the bottom and another value the top.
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
        // A view already made for this position is kept unless its load failed. With current and
        // target both 1, the call returns after a good or pending load and rebuilds after a failed
        // one; a target of 2 rebuilds at the top.
        if (m_currentBannerPos == m_targetBannerPos && !m_isBannerFailedLoad) return;
        if (AdMediation.GetView(AdKind.Banner, m_bannerID) != null) AdMediation.DestroyBanner(m_bannerID);
        m_currentBannerPos = m_targetBannerPos;
        m_isBannerLoaded = false;
        m_isBannerFailedLoad = false;
        AdMediation.CreateBanner(m_bannerID, m_targetBannerPos == 1 ? AdViewPosition.BottomCenter : AdViewPosition.TopCenter);
        AdMediation.SetBannerExtraParameter(m_bannerID, ADAPTIVE_BANNER_KEY, "true");
        AdMediation.SetBannerBackgroundColor(m_bannerID, Color.white);
        // Worked out when the view is created, so GetBannerHeight has a value before the first
        // advertisement arrives.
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
        // The last ShowBanner or HideBanner call decides, even if it came while the banner was
        // still loading.
        if (m_allowBannerShow) AdMediation.ShowBanner(m_bannerID);
        else AdMediation.HideBanner(m_bannerID);
    }

    private void OnBannerLoadFailed(string unitId, AdError error) => OnMain(() =>
    {
        // Needed for the retry: the position has not changed, so without this flag LoadBanner
        // would return at its same-position check.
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
        // Unlike LoadBanner, a repeated call is not skipped: the existing view is destroyed and a
        // new one made, which is how the scheduled retry starts afresh.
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
}
