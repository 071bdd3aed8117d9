using System.Collections;
using System.Globalization;
using Kestrova.Platform.Ads;

namespace Kestrova;

/// <summary>
/// The game's front for the mobile attribution service. It starts the service (optionally only after the
/// ad mediation SDK started), holds calls made before it is ready in a queue, and passes everything to
/// the bridge (<see cref="MMPAdjust"/>).
/// </summary>
/// <remarks>
/// The fields named m_… and the two event tokens are scene data: set them on the component before its
/// object is activated (create the object inactive, add the component, set the fields, activate), since
/// the set-up runs when the component registers itself. Once the bridge is made, calls go straight to it;
/// the calls queued before are sent 0.5 s of game time later, oldest first (so a call made in that half
/// second goes out before them). The queue keeps the newest <see cref="MAX_QUEUED_EVENTS"/> calls, so a
/// run in which the service never becomes ready cannot grow it without bound.
/// </remarks>
public sealed class KV_MMPManager : SingletonMono<KV_MMPManager>
{
    public const string LEVEL_NAME = "level_name";
    public const string SOURCE = "source";
    /// <summary>Game seconds from set-up to the sending of the queued calls.</summary>
    public const float QUEUE_DRAIN_DELAY = 0.5f;
    /// <summary>How many calls may wait for the service; beyond that the oldest is dropped.</summary>
    public const int MAX_QUEUED_EVENTS = 500;

    private static IMMPBridge? m_mmpBridge;
    private static bool m_initCompleted;
    private static readonly Queue<Action<IMMPBridge>> m_queueEvents = new();
    private static int s_droppedCount;

    static KV_MMPManager() => Runtime.Resetting += () =>
    {
        m_mmpBridge = null;
        m_initCompleted = false;
        m_queueEvents.Clear();
        s_droppedCount = 0;
    };

    /// <summary>The game starts the attribution service itself.</summary>
    public bool m_isManualSetup;
    /// <summary>With a manual start, wait for AdsSDKInitSuccess before starting.</summary>
    public bool m_isWaitCallbackSetup;
    /// <summary>The attribution service's app token.</summary>
    public string m_appID = "";
    /// <summary>Event token of a shown rewarded video; empty sends nothing.</summary>
    public string EventRewardedShow = "";
    /// <summary>Event token of a shown interstitial; empty sends nothing.</summary>
    public string EventInterstitialShow = "";

    private AttributionConfig? m_adjustConfig;
    private bool m_drainPending;

    /// <summary>The bridge is ready; calls go straight to it.</summary>
    public static bool IsInitCompleted => m_initCompleted;
    /// <summary>Calls waiting for the bridge.</summary>
    public static int QueuedCount => m_queueEvents.Count;
    /// <summary>Calls dropped from the front of a full queue in this run.</summary>
    public static int DroppedCount => s_droppedCount;
    /// <summary>The configuration of a manual start, once made.</summary>
    public AttributionConfig? AdjustConfig => m_adjustConfig;

    protected override void InitSingleton()
    {
        if (!m_isManualSetup)
        {
            MakeBridge();
            return;
        }
        if (m_isWaitCallbackSetup) this.RegisterListener(EventID.AdsSDKInitSuccess, OnAdsSDKInitSuccess);
        else StartAttribution();
    }

    protected override void OnEnable()
    {
        if (!m_drainPending) return;
        m_drainPending = false;
        StartCoroutine(IEDrainQueue());
    }

    protected override void OnDestroy()
    {
        this.RemoveListener(EventID.AdsSDKInitSuccess, OnAdsSDKInitSuccess);
        base.OnDestroy();
    }

    private void OnAdsSDKInitSuccess(object? param)
    {
        this.RemoveListener(EventID.AdsSDKInitSuccess, OnAdsSDKInitSuccess);
        if (!m_initCompleted) StartAttribution();
    }

    private void StartAttribution()
    {
        var config = new AttributionConfig(m_appID, AttributionEnvironment.Production, allowSuppressLogLevel: true)
        {
            LogLevel = AttributionLogLevel.Suppress,
            LaunchDeferredDeeplink = true,
        };
        Attribution.Start(config);
        m_adjustConfig = config;
        MakeBridge();
    }

    private void MakeBridge()
    {
        var bridge = new MMPAdjust();
        bridge.Initialize();
        m_mmpBridge = bridge;
        m_initCompleted = true;
        // During the component's own set-up it cannot run routines yet; OnEnable starts the drain then.
        if (isActiveAndEnabled) StartCoroutine(IEDrainQueue());
        else m_drainPending = true;
    }

    private static IEnumerator IEDrainQueue()
    {
        yield return new WaitForSeconds(QUEUE_DRAIN_DELAY);
        while (m_queueEvents.Count > 0 && m_mmpBridge != null)
        {
            var call = m_queueEvents.Dequeue();
            try { call(m_mmpBridge); }
            catch (Exception e) { Log.Exception(e, "queued attribution call"); }
        }
    }

    private static void Send(Action<IMMPBridge> call)
    {
        if (m_initCompleted && m_mmpBridge != null)
        {
            call(m_mmpBridge);
            return;
        }
        while (m_queueEvents.Count >= MAX_QUEUED_EVENTS)
        {
            m_queueEvents.Dequeue();
            if (s_droppedCount++ == 0)
                Log.Warning($"attribution queue full ({MAX_QUEUED_EVENTS}); dropping the oldest calls until the service is ready");
        }
        m_queueEvents.Enqueue(call);
    }

    // ----- calls -----

    /// <summary>Advertisement revenue in currency units: to the bridge when ready, else queued.</summary>
    public static void LogAdRevenue(string? monetizationNetwork, double eventRevenue, string revenueCurrency) =>
        Send(b => b.LogAdRevenue(monetizationNetwork, eventRevenue, revenueCurrency));

    /// <summary>An event by token; an empty token drops the call.</summary>
    public static void LogEvent(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Send(b => b.LogEvent(eventName));
    }

    /// <summary>An event by token with partner-parameter pairs; an empty token drops the call.</summary>
    public static void LogEvent(string? eventName, string?[] parametersString)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        var copy = (string?[])(parametersString ?? Array.Empty<string?>()).Clone();
        Send(b => b.LogEvent(eventName, copy));
    }

    /// <summary>A shown rewarded video: <see cref="EventRewardedShow"/> with "level_name" and "source" (the placement).</summary>
    public void LogEventAdsRewarded(int level, string? source) =>
        LogEvent(EventRewardedShow, new[] { LEVEL_NAME, level.ToString(CultureInfo.InvariantCulture), SOURCE, source ?? "" });

    /// <summary>An event with "level_name".</summary>
    public void LogEventWithLevel(string? eventName, int level) =>
        LogEvent(eventName, new[] { LEVEL_NAME, level.ToString(CultureInfo.InvariantCulture) });
}
