/*
 * Follows analytics events from the TrackingManager call to the records read back through the
 * fixture's Events. Whether an event is queued, dropped or sent at once depends on whether
 * StartCloud has run, so the tests log before it, after it or on both sides of it. Describe turns
 * each record into one line of text, which lets a test compare order, names and values in a single
 * assertion. The second class calls CloudAnalytics directly and checks the file of JSON lines it
 * writes and how that file is read back.
 */
using Kestrova.Platform;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Services;

public class TrackingManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so the queue, the
    /// counters and the recorded events start empty.
    /// </summary>
    private readonly CloudFixture m_env = new();

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Picks the constructor by the runtime type, so 1 gives an integer parameter and 0.5 a double.
    /// Null matches no typed arm and ends as a null string; a boxed value of another type, such as
    /// a bool, throws at the cast.
    /// </summary>
    private static AnalyticsParameter P(string name, object? value) => value switch
    {
        int i => new AnalyticsParameter(name, i),
        long l => new AnalyticsParameter(name, l),
        double d => new AnalyticsParameter(name, d),
        _ => new AnalyticsParameter(name, (string?)value),
    };

    /// <summary>
    /// Relies on the parameter's own text form, which quotes strings and leaves numbers bare, so
    /// id=42 and id="abc" stay distinguishable.
    /// </summary>
    private static string Describe(AnalyticsEventRecord e) => e.Name + "(" + string.Join(", ", e.Parameters) + ")";

    [Fact]
    public void Events_logged_before_the_cloud_is_up_go_out_in_order_with_the_values_they_had()
    {
        var tracking = TrackingManager.Instance;
        var prepared = new List<AnalyticsParameter> { P("level", 1) };
        var pairs = new List<string> { "source", "home" };

        tracking.LogEvent("first");
        tracking.LogEvent("prepared", prepared);
        prepared[0] = P("level", 2);                     // changed after logging: the queued event keeps 1
        prepared.Add(P("extra", "x"));
        tracking.LogEvent("pairs", pairs);
        // The raw pair list is changed after the call as well; the expected text still says home.
        pairs[1] = "result";
        tracking.LogEvent("with_id", 42);
        tracking.LogEvent("text_id", "abc");
        tracking.LogEvent("float", "value", 0.5);
        tracking.DownloadFileFailed("/data/Music/song.ogg", "disk full");
        // Stepping the host with the cloud down must not flush or lose anything: the seven calls
        // above are still queued.
        m_env.Host.StepSeconds(0.1f);
        Assert.Empty(m_env.Events);
        Assert.Equal(7, tracking.QueuedCount);

        // The queue goes out during the start, so "after", logged next, has to come behind the
        // seven older events.
        m_env.StartCloud();
        tracking.LogEvent("after");

        Assert.Equal(new[]
        {
            "first()",
            "prepared(level=1)",
            "pairs(source=\"home\")",
            "with_id(id=42)",
            "text_id(id=\"abc\")",
            "float(value=0.5)",
            "download_file_failed(/data/Music/song.ogg=\"disk full\")",
            "after()",
        }, m_env.Events.Select(Describe));
        Assert.Equal(0, tracking.QueuedCount);
        Assert.DoesNotContain(m_env.LogLines, l => l.Contains("first") || l.Contains("prepared"));   // no echo of events
    }

    [Fact]
    public void Accumulated_events_carry_0_then_1_under_their_counter_and_the_connection_at_the_call()
    {
        var tracking = TrackingManager.Instance;
        Reachability.Override = NetworkReachability.NotReachable;
        // Connection and count are fixed at the call, not at sending: this event keeps "offline"
        // although the network is back by the time it goes out.
        tracking.LogEventAccumulated(TrackingEventName.ADS_REWARDED_REQUEST, new[] { "placement", "wheel" });
        Reachability.Override = NetworkReachability.Reachable;
        tracking.LogEventAccumulated(TrackingEventName.ADS_REWARDED_REQUEST, new[] { "placement", "gift" });
        Assert.Equal(2, PlayerPrefs.GetInt(TrackingEventName.ADS_REWARDED_REQUEST));   // advanced at once, before sending

        m_env.StartCloud();
        // Each event name has its own counter, so this one starts at 0 while the other stands at
        // 2. The empty pair list is valid and leaves just the two added parameters.
        tracking.LogEventAccumulated(TrackingEventName.GAME_OPEN, Array.Empty<string>());

        Assert.Equal(new[]
        {
            "ads_rewarded_request(placement=\"wheel\", connection=\"offline\", accumulated_count=0)",
            "ads_rewarded_request(placement=\"gift\", connection=\"online\", accumulated_count=1)",
            "game_open(connection=\"online\", accumulated_count=0)",
        }, m_env.Events.Select(Describe));
    }

    [Fact]
    public void The_counter_survives_a_restart()
    {
        TrackingManager.Instance.LogEventAccumulated(TrackingEventName.GAME_OPEN, Array.Empty<string>());
        // The first event took count 0 but was still queued, and the restart loses it. The single
        // event found later carries 1, so the counter was stored and the queue was not.
        m_env.Restart();
        m_env.StartCloud();
        TrackingManager.Instance.LogEventAccumulated(TrackingEventName.GAME_OPEN, Array.Empty<string>());
        Assert.Equal("game_open(connection=\"online\", accumulated_count=1)", Describe(Assert.Single(m_env.Events)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_odd_length_pair_list_sends_nothing_and_leaves_the_counter_alone(bool cloudUp)
    {
        if (cloudUp) m_env.StartCloud();
        var tracking = TrackingManager.Instance;
        // The third entry is a name without a value; the whole event is rejected instead of
        // sending the complete first pair.
        var odd = new[] { "placement", "wheel", "source" };

        tracking.LogEventAccumulated(TrackingEventName.ADS_REWARDED_SHOW, odd);
        tracking.LogEvent(TrackingEventName.ADS_REWARDED_SHOW, odd);

        Assert.False(PlayerPrefs.HasKey(TrackingEventName.ADS_REWARDED_SHOW));
        Assert.Equal(0, tracking.QueuedCount);
        // In the cloud-down row, starting now would release a wrongly queued event, so the last
        // check means something in both rows.
        if (!cloudUp) m_env.StartCloud();
        Assert.Empty(m_env.Events);
    }

    [Fact]
    public void Song_events_are_dropped_while_the_cloud_is_down_and_sent_at_once_when_it_is_up()
    {
        var tracking = TrackingManager.Instance;
        // Unlike LogEvent, these calls leave nothing in the queue while the cloud is down, and no
        // "Early" shows up after the start.
        tracking.PlaySong("early", "Early", 1);
        tracking.EndSong("Early", 10, 1);
        tracking.PlaySongWithOrder(1, "Early", 10, 1);
        Assert.Equal(0, tracking.QueuedCount);

        m_env.StartCloud();
        // With an empty first argument the title is used, its spaces turned into underscores; a
        // given one, as in the next call, is sent as it is.
        tracking.PlaySong("", "My Old Song", 5);
        tracking.PlaySong("my_song_dl", "My Song", 2);
        // One call sends two events: end_game with the title as written, and a second whose own
        // name is built from the title, z_My_Old_Song.
        tracking.EndSong("My Old Song", 50, 2);
        // The order number becomes part of the event name: 3 gives play_song_with_order_3.
        tracking.PlaySongWithOrder(3, "My Old Song", 75, 3);

        Assert.Equal(new[]
        {
            "play_song(song_name=\"My_Old_Song\", star=5)",
            "play_song(song_name=\"my_song_dl\", star=2)",
            "end_game(song_name=\"My Old Song\", percent=50, percent_group=2)",
            "z_My_Old_Song(percent=50, percent_group=2)",
            "play_song_with_order_3(song_name=\"My Old Song\", percent=75, percent_group=3)",
        }, m_env.Events.Select(Describe));
    }

    [Fact]
    public void An_ad_impression_sends_the_same_six_parameters_twice_in_order()
    {
        m_env.StartCloud();
        // The null source is still sent as a parameter with a null value, which keeps the count at
        // six.
        TrackingManager.Instance.LogAdImpression("local", null, "rewarded-unit", "REWARDED", 0.0125, "USD");
        var events = m_env.Events;
        Assert.Equal(new[] { "kv_ad_impression", "ad_impression" }, events.Select(e => e.Name));
        Assert.Equal(events[0].Parameters, events[1].Parameters);
        Assert.Equal(new[] { P("ad_platform", "local"), P("ad_source", null), P("ad_unit_name", "rewarded-unit"),
            P("ad_format", "REWARDED"), P("value", 0.0125), P("currency", "USD") }, events[0].Parameters);
    }

    [Fact]
    public void A_cloud_that_never_starts_keeps_only_the_newest_queued_events()
    {
        var tracking = TrackingManager.Instance;
        // Five over the limit pushes out e0 to e4, so DroppedCount is 5 and e5 is the oldest event
        // left to send.
        int total = TrackingManager.MaxQueuedEvents + 5;
        for (int i = 0; i < total; i++) tracking.LogEvent("e" + i);

        Assert.Equal(TrackingManager.MaxQueuedEvents, tracking.QueuedCount);
        Assert.Equal(5, tracking.DroppedCount);

        m_env.StartCloud();
        var names = m_env.Events.Select(e => e.Name).ToList();
        Assert.Equal(TrackingManager.MaxQueuedEvents, names.Count);
        Assert.Equal("e5", names[0]);
        Assert.Equal("e" + (total - 1), names[^1]);
    }

    [Fact]
    public void An_offline_run_never_sends_what_it_queued()
    {
        // Set before Initialize, so the start runs without a network; half a second later the
        // event is still queued.
        Reachability.Override = NetworkReachability.NotReachable;
        TrackingManager.Instance.LogEvent(TrackingEventName.GAME_OPEN);
        FirebaseController.Instance.Initialize();
        m_env.Host.StepSeconds(0.5f);
        Assert.Equal(1, TrackingManager.Instance.QueuedCount);
        Assert.Empty(m_env.Events);
    }
}

public class CloudAnalyticsTests : IDisposable
{
    private readonly CloudFixture m_env = new();

    public void Dispose() => m_env.Dispose();

    [Fact]
    public void Typed_parameters_are_written_as_json_lines_and_read_back_unchanged()
    {
        // Values that a text format easily spoils: quotes, a line break, non-ASCII letters, null,
        // the ends of the integer ranges, and NaN, which JSON has no number for.
        var parameters = new[]
        {
            new AnalyticsParameter("text", "a \"quoted\" line\nwith ünïcode"),
            new AnalyticsParameter("none", (string?)null),
            new AnalyticsParameter("int", int.MinValue),
            new AnalyticsParameter("long", long.MaxValue),
            new AnalyticsParameter("double", 0.1),
            new AnalyticsParameter("nan", double.NaN),
        };
        CloudAnalytics.LogEvent("typed", parameters);
        CloudAnalytics.LogEvent("plain");

        var lines = File.ReadAllLines(CloudSettings.AnalyticsFile);
        // Two events must give exactly two lines, so the line break inside the first text has to
        // be escaped.
        Assert.Equal(2, lines.Length);
        var events = m_env.Events;
        Assert.Equal(parameters, events[0].Parameters);
        Assert.Equal(AnalyticsValueKind.Integer, events[0].Parameters[2].Kind);
        Assert.Empty(events[1].Parameters);
    }

    [Fact]
    public void A_line_cut_short_is_skipped_when_reading()
    {
        CloudAnalytics.LogEvent("kept");
        // Imitates a write that broke off: no closing quote, brace or line end. The reader passes
        // over the fragment and still returns the complete line before it.
        File.AppendAllText(CloudSettings.AnalyticsFile, "{\"time\":\"2025-01-01T00:00:00.000Z\",\"name\":\"cut");
        Assert.Equal("kept", Assert.Single(m_env.Events).Name);
    }

    [Fact]
    public void Nothing_is_recorded_while_collection_is_off()
    {
        CloudAnalytics.SetAnalyticsCollectionEnabled(false);
        CloudAnalytics.LogEvent("dropped");
        // Switching collection on again does not bring back what was logged while it was off.
        CloudAnalytics.SetAnalyticsCollectionEnabled(true);
        CloudAnalytics.LogEvent("kept");
        Assert.Equal("kept", Assert.Single(m_env.Events).Name);
    }
}
