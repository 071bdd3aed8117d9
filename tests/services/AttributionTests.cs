/*
 * Checks how the attribution manager queues, sends and drops calls. The logging calls and the
 * queue are static, so calls can arrive before any manager exists; they wait there until a manager
 * is ready and are sent after a short delay. Tests create the manager with MakeManager, step the
 * host and read the result back from the attribution log through Sent.
 */
using Kestrova.Platform;
using Kestrova.Platform.Ads;

namespace Kestrova.Tests.Services;

public class AttributionTests : IDisposable
{
    private readonly CloudFixture m_env = new();

    /// <summary>
    /// A fixed frame of 0.025 s makes the half-second delay 20 frames long and keeps the timing
    /// bounds below exact.
    /// </summary>
    public AttributionTests() => m_env.Host.DefaultDelta = 1f / 40f;

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// The defaults give a manager that becomes ready by itself. With the empty rewardedToken, its
    /// rewarded events are dropped.
    /// </summary>
    private static KV_MMPManager MakeManager(bool manual = false, bool waitForAds = false, string rewardedToken = "")
    {
        var go = new GameObject("attribution");
        // The object stays inactive while the fields are filled, because a component added to an
        // active object would wake at once and miss them.
        go.SetActive(false);
        var manager = go.AddComponent<KV_MMPManager>();
        manager.m_isManualSetup = manual;
        manager.m_isWaitCallbackSetup = waitForAds;
        manager.m_appID = "app-token";
        manager.EventRewardedShow = rewardedToken;
        go.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Reads the log afresh on each call and keeps its order, so it can be polled inside StepUntil.
    /// </summary>
    private static List<AttributionRecord> Sent(string kind) => Attribution.ReadLog().Where(r => r.Kind == kind).ToList();

    [Fact]
    public void A_call_queued_before_set_up_goes_out_half_a_second_after_it_and_later_calls_go_at_once()
    {
        KV_MMPManager.LogAdRevenue("net", 0.5, "USD");
        Assert.Equal(1, KV_MMPManager.QueuedCount);
        MakeManager();
        double setUpAt = Time.timeAsDouble;

        m_env.Host.StepSeconds(0.2f);
        // At 0.2 s the manager is ready but the queued call is still waiting, so this later call
        // overtakes it: the log ends up as 0.25, then 0.5.
        KV_MMPManager.LogAdRevenue("net", 0.25, "USD");
        Assert.Equal(new double?[] { 0.25 }, Sent("ad_revenue").Select(r => r.Revenue));

        Assert.True(m_env.Host.StepUntil(() => Sent("ad_revenue").Count == 2, 1));
        // Allows two frames of lateness, 2 x 0.025 s, so the queued call must go out between 0.5
        // and 0.55 s after set-up.
        Assert.InRange(Time.timeAsDouble - setUpAt, 0.5, 0.5 + 2 / 40.0);
        Assert.Equal(new double?[] { 0.25, 0.5 }, Sent("ad_revenue").Select(r => r.Revenue));
        Assert.All(Sent("ad_revenue"), r => Assert.Equal(("applovin_max_sdk", "USD"), (r.Source, r.Currency)));
        Assert.Equal(0, KV_MMPManager.QueuedCount);
    }

    [Theory]
    [MemberData(nameof(PartnerCases))]
    public void Parameter_pairs_become_partner_parameters_and_a_last_unpaired_element_is_ignored(string?[] pairs, Dictionary<string, string> expected)
    {
        MakeManager();
        KV_MMPManager.LogEvent("evt", pairs);
        var e = Assert.Single(Sent("event"));
        Assert.Equal("evt", e.Token);
        Assert.Equal(expected, e.PartnerParameters);
    }

    /// <summary>
    /// Elements are taken two at a time as key and value: a, 1, b gives a=1 and leaves b out. A
    /// lone element or an empty array still sends the event, with an empty dictionary.
    /// </summary>
    public static TheoryData<string?[], Dictionary<string, string>> PartnerCases => new()
    {
        { new string?[] { "a", "1", "b" }, new() { ["a"] = "1" } },
        { new string?[] { "a", "1", "b", "2" }, new() { ["a"] = "1", ["b"] = "2" } },
        { new string?[] { "a" }, new() },
        { Array.Empty<string?>(), new() },
    };

    [Fact]
    public void An_event_with_an_empty_token_is_dropped_without_being_queued()
    {
        var manager = MakeManager(manual: true, waitForAds: true);   // not ready: calls would queue
        // MakeManager left the rewarded token empty, so this call is dropped like the two below
        // it.
        manager.LogEventAdsRewarded(3, "home");
        KV_MMPManager.LogEvent("");
        KV_MMPManager.LogEvent(null, new string?[] { "a", "1" });
        Assert.Equal(0, KV_MMPManager.QueuedCount);
        // Shows that the queue does accept calls in this state, so the zero above comes from the
        // empty tokens.
        KV_MMPManager.LogEvent("kept");
        Assert.Equal(1, KV_MMPManager.QueuedCount);
    }

    [Fact]
    public void A_manual_start_that_waits_for_the_ad_sdk_keeps_calls_queued_until_it_starts()
    {
        var manager = MakeManager(manual: true, waitForAds: true, rewardedToken: "rw");
        manager.LogEventAdsRewarded(4, "wheel");
        // Two seconds is four times the queue delay, so only the missing SDK event can be holding
        // the call back.
        m_env.Host.StepSeconds(2f);
        Assert.Empty(Attribution.ReadLog());
        Assert.False(KV_MMPManager.IsInitCompleted);

        // Readiness changes within this call, before any frame is stepped; the queued event
        // follows on a later frame.
        manager.PostEvent(EventID.AdsSDKInitSuccess);
        Assert.True(KV_MMPManager.IsInitCompleted);
        Assert.True(m_env.Host.StepUntil(() => Sent("event").Count == 1, 1));

        var start = Assert.Single(Sent("start"));
        Assert.Equal(("app-token", "production"), (start.Token, start.Source));
        Assert.Equal(AttributionLogLevel.Suppress, manager.AdjustConfig!.EffectiveLogLevel);
        Assert.True(manager.AdjustConfig.LaunchDeferredDeeplink);
        var e = Sent("event").Single();
        Assert.Equal("rw", e.Token);
        // The level number is sent as text, so 4 arrives as "4".
        Assert.Equal(new Dictionary<string, string> { ["level_name"] = "4", ["source"] = "wheel" }, e.PartnerParameters);
    }

    [Fact]
    public void The_queue_keeps_the_newest_calls_when_the_service_never_became_ready()
    {
        int extra = 25;
        // The revenue doubles as a sequence number. With 25 calls too many, 0 to 24 are pushed out
        // and the survivors start at 25, still in order.
        for (int i = 0; i < KV_MMPManager.MAX_QUEUED_EVENTS + extra; i++) KV_MMPManager.LogAdRevenue("net", i, "USD");
        Assert.Equal(KV_MMPManager.MAX_QUEUED_EVENTS, KV_MMPManager.QueuedCount);
        Assert.Equal(extra, KV_MMPManager.DroppedCount);

        MakeManager();
        m_env.Host.StepSeconds(0.6f);

        var sent = Sent("ad_revenue").Select(r => r.Revenue!.Value).ToList();
        Assert.Equal(Enumerable.Range(extra, KV_MMPManager.MAX_QUEUED_EVENTS).Select(i => (double)i), sent);
        // The 25 drops produce one warning between them, not one each.
        Assert.Single(m_env.LogLines, l => l.Contains("attribution queue full"));
    }

    [Fact]
    public void The_attribution_log_skips_a_line_cut_short()
    {
        MakeManager();
        KV_MMPManager.LogEvent("one");
        // Imitates a write that stopped midway: the last line has no closing quote or brace and
        // cannot be parsed.
        File.AppendAllText(Attribution.FilePath, "{\"time\":\"2024-01-01T00:00:00.000Z\",\"kind\":\"ev");
        // The full log is compared without a filter, so this also shows that a manager without
        // manual set-up writes no start record.
        Assert.Equal(new[] { "one" }, Attribution.ReadLog().Select(r => r.Token));
    }
}
