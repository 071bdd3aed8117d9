using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;

namespace Kestrova;

/// <summary>
/// The one way into the cloud's analytics. Events logged before the cloud is up wait in a queue, each
/// with the values it had when logged, and go out in order when FirebaseInitSuccess is posted; the
/// queue keeps the newest <see cref="MaxQueuedEvents"/> events, so a run in which the cloud never comes
/// up cannot grow it without bound. The song events go out only while the cloud is up.
/// Every call is made on the main thread.
/// </summary>
public sealed class TrackingManager : SingletonMono<TrackingManager>
{
    /// <summary>How many events may wait for the cloud; beyond that the oldest is dropped.</summary>
    public const int MaxQueuedEvents = 500;

    private const string PARAM_STAR = "star";
    private const string PARAM_PERCENT = "percent";
    private const string PARAM_PERCENT_GROUP = "percent_group";
    private const string SONG_EVENT_PREFIX = "z_";
    private const string PLAY_SONG_WITH_ORDER_PREFIX = "play_song_with_order_";

    private readonly Queue<Action?> m_queueActionFirebase = new();
    private int m_droppedCount;

    /// <summary>Sends waiting for the cloud.</summary>
    public int QueuedCount => m_queueActionFirebase.Count;

    /// <summary>Sends dropped from the front of a full queue in this run.</summary>
    public int DroppedCount => m_droppedCount;

    protected override void OnEnable() => this.RegisterListener(EventID.FirebaseInitSuccess, OnLogFirebaseQueueEvent);

    protected override void OnDisable() => this.RemoveListener(EventID.FirebaseInitSuccess, OnLogFirebaseQueueEvent);

    // ----- queued sends -----

    public void LogEvent(string eventName) => Send(eventName, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string eventName, string parameterName, string? parameterValue) =>
        Send(eventName, new[] { new AnalyticsParameter(parameterName, parameterValue) });

    public void LogEvent(string eventName, string parameterName, int parameterValue) =>
        Send(eventName, new[] { new AnalyticsParameter(parameterName, parameterValue) });

    public void LogEvent(string eventName, string parameterName, double parameterValue) =>
        Send(eventName, new[] { new AnalyticsParameter(parameterName, parameterValue) });

    /// <summary>The event with one text parameter named "id".</summary>
    public void LogEvent(string eventName, string? parameterValue) =>
        LogEvent(eventName, TrackingEventParameterName.ID, parameterValue);

    /// <summary>The event with one integer parameter named "id".</summary>
    public void LogEvent(string eventName, int parameterValue) =>
        LogEvent(eventName, TrackingEventParameterName.ID, parameterValue);

    /// <summary>The event with a prepared parameter list (copied: later changes to the list do not reach the event).</summary>
    public void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Send(eventName, parameters.ToArray());
    }

    /// <summary>
    /// The event with text parameters from a flat list of names and values, alternating. A list of odd
    /// length logs nothing.
    /// </summary>
    public void LogEvent(string eventName, IReadOnlyList<string?> eventParams)
    {
        var parameters = PairsToParameters(eventParams, extra: 0);
        if (parameters == null) return;
        Send(eventName, parameters);
    }

    /// <summary>
    /// The event with the name and value pairs, then "connection" (online or offline now) and
    /// "accumulated_count": the event's counter, kept in the preferences under the event's name, which
    /// is read and advanced at once. A list of odd length logs nothing and leaves the counter alone.
    /// </summary>
    public void LogEventAccumulated(string eventName, IReadOnlyList<string?> eventParams)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var parameters = PairsToParameters(eventParams, extra: 2);
        if (parameters == null) return;
        int n = parameters.Length;
        parameters[n - 2] = new AnalyticsParameter(TrackingEventParameterName.CONNECTION, GetConnectStatus());
        parameters[n - 1] = new AnalyticsParameter(TrackingEventParameterName.ACCUMULATED_COUNT, GetEventAccumulatedCount(eventName));
        Send(eventName, parameters);
    }

    /// <summary>An advertisement impression: "kv_ad_impression", then "ad_impression", with the same six parameters.</summary>
    public void LogAdImpression(string? adPlatform, string? adSource, string? adUnitName, string? adFormat, double revenue, string? revenueCurrency)
    {
        var parameters = new[]
        {
            new AnalyticsParameter(TrackingEventParameterName.AD_PLATFORM, adPlatform),
            new AnalyticsParameter(TrackingEventParameterName.AD_SOURCE, adSource),
            new AnalyticsParameter(TrackingEventParameterName.AD_UNIT_NAME, adUnitName),
            new AnalyticsParameter(TrackingEventParameterName.AD_FORMAT, adFormat),
            new AnalyticsParameter(TrackingEventParameterName.VALUE, revenue),
            new AnalyticsParameter(TrackingEventParameterName.CURRENCY, revenueCurrency),
        };
        Send(TrackingEventName.KV_AD_IMPRESSION, parameters);
        Send(TrackingEventName.AD_IMPRESSION, parameters);
    }

    /// <summary>"download_file_failed" with one text parameter named <paramref name="fileName"/> holding <paramref name="value"/>.</summary>
    public void DownloadFileFailed(string fileName, string? value) =>
        LogEvent(TrackingEventName.DOWNLOAD_FILE_FAILED, fileName, value);

    // ----- direct sends: only while the cloud is up, never queued -----

    /// <summary>
    /// "play_song" with "song_name" (the download name; when empty, the display name with blanks turned
    /// into "_") and "star" (the stars plus crowns of the song's best result). Dropped while the cloud is not up.
    /// </summary>
    public void PlaySong(string? songNameDownload, string? displayName, int stars)
    {
        if (!FirebaseController.IsInitSuccess) return;
        var name = !string.IsNullOrEmpty(songNameDownload) ? songNameDownload : BlanksToUnderscores(displayName);
        CloudAnalytics.LogEvent(TrackingEventName.PLAY_SONG,
            new AnalyticsParameter(TrackingEventParameterName.SONG_NAME, name),
            new AnalyticsParameter(PARAM_STAR, stars));
    }

    /// <summary>
    /// "end_game" with the song name as given and the percentage of the chart played and its group, then
    /// "z_" plus the name with blanks turned into "_", with the two percentages. Dropped while the cloud is not up.
    /// </summary>
    public void EndSong(string? songName, int percent, int percentGroup)
    {
        if (!FirebaseController.IsInitSuccess) return;
        CloudAnalytics.LogEvent(TrackingEventName.END_SONG,
            new AnalyticsParameter(TrackingEventParameterName.SONG_NAME, songName),
            new AnalyticsParameter(PARAM_PERCENT, percent),
            new AnalyticsParameter(PARAM_PERCENT_GROUP, percentGroup));
        CloudAnalytics.LogEvent(SONG_EVENT_PREFIX + BlanksToUnderscores(songName),
            new AnalyticsParameter(PARAM_PERCENT, percent),
            new AnalyticsParameter(PARAM_PERCENT_GROUP, percentGroup));
    }

    /// <summary>"play_song_with_order_" plus the index, with "song_name", "percent" and "percent_group". Dropped while the cloud is not up.</summary>
    public void PlaySongWithOrder(int index, string? songName, int percent, int percentGroup)
    {
        if (!FirebaseController.IsInitSuccess) return;
        CloudAnalytics.LogEvent(PLAY_SONG_WITH_ORDER_PREFIX + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
            new AnalyticsParameter(TrackingEventParameterName.SONG_NAME, songName),
            new AnalyticsParameter(PARAM_PERCENT, percent),
            new AnalyticsParameter(PARAM_PERCENT_GROUP, percentGroup));
    }

    // ----- other operations -----

    /// <summary>"online" when the platform reports any internet reachability, else "offline".</summary>
    public static string GetConnectStatus() =>
        Reachability.IsReachable ? TrackingEventParameterValue.ONLINE : TrackingEventParameterValue.OFFLINE;

    /// <summary>Reads an event's counter (0 when absent), stores it plus one, and returns the value read.</summary>
    public int GetEventAccumulatedCount(string eventName)
    {
        int count = PlayerPrefs.GetInt(eventName, 0);
        PlayerPrefs.SetInt(eventName, count + 1);
        return count;
    }

    /// <summary>Called on every scene change with the scene's name; screen tracking is not used.</summary>
    public void SetCurrentScreen(string screenName) { }

    /// <summary>Appends a send to the queue, dropping the oldest when the queue is full.</summary>
    public void WaitLogEventFirebase(Action? action)
    {
        while (m_queueActionFirebase.Count >= MaxQueuedEvents)
        {
            m_queueActionFirebase.Dequeue();
            if (m_droppedCount++ == 0)
                Log.Warning($"analytics queue full ({MaxQueuedEvents}); dropping the oldest events until the cloud is up");
        }
        m_queueActionFirebase.Enqueue(action);
    }

    /// <summary>The FirebaseInitSuccess listener: runs the waiting sends in order, skipping empty entries.</summary>
    public void OnLogFirebaseQueueEvent(object? sender)
    {
        while (m_queueActionFirebase.Count > 0)
        {
            var action = m_queueActionFirebase.Dequeue();
            if (action == null) continue;
            try { action(); }
            catch (Exception e) { Log.Exception(e, "queued analytics event"); }
        }
    }

    // ----- helpers -----

    private void Send(string eventName, AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (FirebaseController.IsInitSuccess)
        {
            CloudAnalytics.LogEvent(eventName, parameters);
            return;
        }
        WaitLogEventFirebase(() => CloudAnalytics.LogEvent(eventName, parameters));
    }

    /// <summary>Pairs as text parameters with <paramref name="extra"/> free slots at the end; null for an odd-length list.</summary>
    private static AnalyticsParameter[]? PairsToParameters(IReadOnlyList<string?> eventParams, int extra)
    {
        ArgumentNullException.ThrowIfNull(eventParams);
        if (eventParams.Count % 2 != 0) return null;
        var parameters = new AnalyticsParameter[eventParams.Count / 2 + extra];
        for (int i = 0; i < eventParams.Count; i += 2)
            parameters[i / 2] = new AnalyticsParameter(eventParams[i] ?? "", eventParams[i + 1]);
        return parameters;
    }

    private static string BlanksToUnderscores(string? name) => (name ?? "").Replace(' ', '_');
}
