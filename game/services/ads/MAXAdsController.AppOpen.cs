/*
 * Keeps one app-open advertisement loaded and shows it when the player returns to the application,
 * if the setting allows. A load ends in OnAppOpenLoaded, which either stores the advertisement
 * with its load time or schedules a retry. ShowAppOpen uses the stored one, and its closing or
 * display failure destroys it and starts the next load. Pause and focus messages both go through
 * OnAppStateChanged, which reduces them to one show attempt per return.
 */
using System.Collections;
using Kestrova.Platform.Ads;
using Kestrova.Platform.Net;

namespace Kestrova;

/// <summary>The ad-network controller's app-open advertisement and the return to the foreground.</summary>
public sealed partial class MAXAdsController
{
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
        // Cleared for both results; left set, it would make LoadAppOpenAds refuse the retry below
        // and later loads.
        m_isAppOpenLoading = false;
        if (error != null || ad == null)
        {
            OnAppOpenRequestFailed?.Invoke(error?.Message ?? "no advertisement");
            // Raised before the delay is worked out, so the first failure waits RetryDelay(1) and
            // the second RetryDelay(2); a success starts the count again from 0.
            m_countAppOpenRetry++;
            Invoke(LoadAppOpenAds, RetryDelay(m_countAppOpenRetry));
            return;
        }
        m_countAppOpenRetry = 0;
        m_appOpenAds = ad;
        m_loadTimeAppOpen = UtcNow;
        Helpers.Callback(OnAppOpenRequestSuccess);
    }

    /// <summary>
    /// The comparison is strict: with a limit of four hours, 3 h 59 min passes and exactly 4 h does
    /// not.
    /// </summary>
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
        // The handlers capture this local, because the field may hold another advertisement by the
        // time they run.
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
            // One return can raise several messages. Unpaused but not yet focused gives false,
            // equal to the stored state, and is dropped; the focus message then gives true and
            // starts one attempt.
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
