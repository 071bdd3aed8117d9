/*
 * Loads and shows interstitials from a main unit and an optional backup unit. Both units raise the
 * same SDK events, and the load handlers ask IsBackupUnit whose loading flag, retry count and
 * stored info to change. Stored info that is not null means that the unit has an advertisement
 * ready. A failed load schedules another request for the same unit, while a closed or undisplayed
 * advertisement leads to a new request for the main unit.
 */
using System.Collections;
using Kestrova.Platform.Ads;
using Kestrova.Platform.Net;

namespace Kestrova;

/// <summary>The ad-network controller's interstitials.</summary>
public sealed partial class MAXAdsController
{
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

    /// <summary>
    /// An empty backup id never matches. If both units share one id, it counts as the main unit, so
    /// a single set of state is used.
    /// </summary>
    private bool IsBackupUnit(string unitId) => m_interstitialBackupID.Length > 0 && unitId == m_interstitialBackupID && unitId != m_interstitialAdsID;

    /// <summary>
    /// Backup info counts only while the backup is allowed, even if it was loaded before the
    /// setting was switched off.
    /// </summary>
    public override bool IsInterstitialAdsLoaded() =>
        m_interstitialInfor != null || (m_allowLoadInterstitialBackup && m_interstitialBackupInfor != null);

    public override void ShowInterstitialAds()
    {
        if (!IsInterstitialAdsLoaded()) return;
        // The backup goes first when it is ready. Otherwise the check above has already proved
        // that the main unit holds an advertisement.
        if (m_allowLoadInterstitialBackup && m_interstitialBackupInfor != null) AdMediation.ShowInterstitial(m_interstitialBackupID);
        else AdMediation.ShowInterstitial(m_interstitialAdsID);
    }

    public override void RequestInterstitialAds()
    {
        if (!m_isInitCompleted || m_isLoadingInterstitial || m_interstitialAdsID.Length == 0) return;
        m_isLoadingInterstitial = true;
        // The old info is dropped as the load starts, so the main unit counts as not loaded until
        // OnInterstitialLoaded stores new info.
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
        // Handing over an unchanged setting must not schedule another backup load.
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
            // Cleared before the retry is scheduled, because LoadInterstitialBackup returns at
            // once while this flag is set. The units count failures separately, so a failing
            // backup does not change the main unit's delay.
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
        // RequestInterstitialAds resets only the main unit's info. Without this line a backup
        // already shown would still be reported as loaded.
        if (IsBackupUnit(unitId)) m_interstitialBackupInfor = null;
        RequestInterstitialAds();
        // The flag stays set for a short time after closing. ShowAppOpen declines while it is set,
        // so a return to the foreground just after the interstitial does not bring up an app-open
        // advertisement.
        Invoke(() => m_isShowingAds = false, SHOWING_CLEAR_DELAY);
    }

    private void OnInterstitialRevenuePaid(string unitId, AdInfo info)
    {
        OnInterstitialPaid?.Invoke(info.Revenue);
        HandOverRevenue(info);
    }
}
