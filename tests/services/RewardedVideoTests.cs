/*
 * Drives the rewarded-video path of the ads manager against a scripted ad network and checks which
 * outcome callback the caller receives. A test starts the fixture, calls View on an Outcomes
 * recorder, takes the network's LastShow and plays the show by hand: open, reward, close or
 * failure. Nothing moves on until the fixture steps its frames, so the gaps between steps decide
 * the result. Outcomes keeps what fired with its time and frame, while the event bus, analytics,
 * overlay calls and attribution log are checked as side effects.
 */
using Kestrova.Platform;
using Kestrova.Platform.Ads;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Lumaret;

namespace Kestrova.Tests.Services;

public class RewardedVideoTests : IDisposable
{
    private readonly AdsFixture m_env = new();

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Reads the text value of the parameter; numeric ones such as the revenue are read through
    /// FloatValue instead.
    /// </summary>
    private static string? Param(AnalyticsEventRecord e, string name) =>
        e.Parameters.FirstOrDefault(p => p.Name == name).TextValue;

    /// <summary>
    /// Each value fixes where the reward falls relative to the close: before it, 0.05 s after it,
    /// not at all, or 0.3 s after it. DisplayFails never opens the video, so it has neither a
    /// reward nor a close.
    /// </summary>
    public enum Script
    {
        RewardBeforeHide,
        RewardJustAfterHide,
        HideWithoutReward,
        RewardTooLate,
        DisplayFails,
    }

    [Theory]
    [InlineData(Script.RewardBeforeHide, "success", null)]
    [InlineData(Script.RewardJustAfterHide, "success", null)]
    [InlineData(Script.HideWithoutReward, "failure", "skip")]
    [InlineData(Script.RewardTooLate, "failure", "skip")]
    [InlineData(Script.DisplayFails, "failure", "The advertisement failed to display")]
    public void A_shown_video_ends_in_exactly_one_outcome(Script script, string outcome, string? failReason)
    {
        m_env.StartAnalytics();
        m_env.StartWithRewardedLoaded();
        var outcomes = new Outcomes();
        var bus = new EventRecorder(EventID.RewardedAdCallShow, EventID.RewardedAdShow, EventID.RewardedAdClosed);
        var viewAds = AchievementHelper.Instance.achievementManager.RegisterProperty(new Achievement.PropertyModel { ID = AchievementHelper.VIEW_ADS })!;
        // Counted once the first video is already loaded, so the single extra load expected at the
        // end is the one that follows the outcome.
        int loadsBefore = m_env.Network.LoadsOf(AdKind.Rewarded).Count;

        outcomes.View(m_env.Ads, placement: "wheel");
        var show = m_env.Network.LastShow;
        Assert.Equal(AdKind.Rewarded, show.Kind);
        if (script == Script.DisplayFails)
        {
            show.Fail(AdErrorCode.InternalError, "The advertisement failed to display");
        }
        else
        {
            show.Open();
            show.PayRevenue(0.02);
            if (script == Script.RewardBeforeHide) show.GrantReward();
            show.Close();
            if (script == Script.RewardJustAfterHide)
            {
                // 0.05 s is still ahead of the check that runs 0.1 s after the close, so this
                // reward counts as success.
                m_env.StepSeconds(0.05f);
                show.GrantReward();
            }
            if (script == Script.RewardTooLate)
            {
                // By 0.3 s the check at 0.1 s has already decided on failure, and the reward must
                // not change that.
                m_env.StepSeconds(0.3f);
                show.GrantReward();
            }
        }
        // The extra second gives a second or contradicting callback time to appear. Comparing the
        // whole list afterwards is what proves that one outcome fired and no more.
        m_env.StepSeconds(1f);

        Assert.Equal(new[] { outcome }, outcomes.Fired);
        // The achievement counts rewarded views, so a skipped or failed video must leave it at
        // zero.
        Assert.Equal(outcome == "success" ? 1 : 0, viewAds.Value);
        var finishes = m_env.EventsNamed("ads_rewarded_show_finish");
        var failures = m_env.EventsNamed("ads_rewarded_show_failed");
        if (outcome == "success")
        {
            Assert.Single(finishes);
            Assert.Empty(failures);
            Assert.Equal("wheel", Param(finishes[0], "placement"));
        }
        else
        {
            Assert.Empty(finishes);
            Assert.Equal(failReason, Param(Assert.Single(failures), "reason"));
            Assert.Equal("wheel", Param(failures[0], "placement"));
        }
        // A failed display stops after the call to show: the shown and closed events must not be
        // posted, or listeners would react to a video that was never on screen.
        Assert.Equal(script == Script.DisplayFails
            ? new[] { EventID.RewardedAdCallShow }
            : new[] { EventID.RewardedAdCallShow, EventID.RewardedAdShow, EventID.RewardedAdClosed }, bus.Posted);
        // Each outcome is followed by the next load.
        Assert.Equal(loadsBefore + 1, m_env.Network.LoadsOf(AdKind.Rewarded).Count);
    }

    [Fact]
    public void A_reward_granted_before_the_hide_is_paid_by_the_check_a_tenth_of_a_second_after_it()
    {
        m_env.StartWithRewardedLoaded();
        var outcomes = new Outcomes();
        outcomes.View(m_env.Ads);
        var show = m_env.Network.LastShow;
        show.Open();
        show.GrantReward();
        show.Close();
        // Taken from the unscaled clock straight after the close, before any frame is stepped, so
        // the difference below is the delay of the check itself.
        double hiddenAt = Time.unscaledTimeAsDouble;

        Assert.True(m_env.StepUntil(() => outcomes.Fired.Count > 0, 1));
        Assert.Equal("success", outcomes.Fired.Single());
        // The lower bound proves the reward is not paid at the close, although it was already
        // granted. The upper bound leaves three frames for the check to be noticed and its
        // callback delivered.
        Assert.InRange(outcomes.Times[0] - hiddenAt, 0.1, 0.1 + 3 * AdsFixture.Delta);
    }

    [Fact]
    public void A_reward_arriving_too_late_does_not_turn_the_next_skipped_video_into_a_success()
    {
        m_env.StartWithRewardedLoaded();
        var first = new Outcomes();
        first.View(m_env.Ads);
        var show1 = m_env.Network.LastShow;
        show1.Open();
        show1.Close();
        m_env.StepSeconds(0.3f);
        show1.GrantReward();     // after the outcome was decided
        m_env.StepSeconds(0.5f);
        Assert.Equal(new[] { "failure" }, first.Fired);

        // The second request needs a loaded video of its own; without one it would go into the
        // waiting path instead of showing at once.
        m_env.FillRewarded();
        var second = new Outcomes();
        second.View(m_env.Ads);
        var show2 = m_env.Network.LastShow;
        // Guards the premise of the test: the late reward belongs to the first show, and the
        // second one is a separate object that never received any.
        Assert.NotSame(show1, show2);
        show2.Open();
        show2.Close();          // skipped
        m_env.StepSeconds(0.5f);

        Assert.Equal(new[] { "failure" }, second.Fired);
        // Checked again because the second view must not fire the first caller's callbacks once
        // more.
        Assert.Equal(new[] { "failure" }, first.Fired);
    }

    [Fact]
    public void A_second_request_while_a_video_is_on_screen_fails_and_leaves_the_first_its_outcome()
    {
        m_env.StartWithRewardedLoaded();
        var first = new Outcomes();
        first.View(m_env.Ads);
        var show = m_env.Network.LastShow;
        show.Open();

        var second = new Outcomes();
        second.View(m_env.Ads);
        // Callbacks are not run inside the call, so the refusal needs frames to arrive.
        m_env.Step(2);
        Assert.Equal(new[] { "failure" }, second.Fired);
        // The refused request never reached the network: the one show is still the first caller's.
        Assert.Single(m_env.Network.Shows);

        show.GrantReward();
        show.Close();
        m_env.StepSeconds(0.5f);
        Assert.Equal(new[] { "success" }, first.Fired);
        Assert.Equal(new[] { "failure" }, second.Fired);
    }

    /// <summary>
    /// Three ways for the outcome to be known at once: the network reports failure from within its
    /// show call, the device is offline, or no video is loaded and waiting is disabled. Inside this
    /// class the name hides System.IO.Path.
    /// </summary>
    public enum Path
    {
        DisplayFailsInsideTheCall,
        Offline,
        WaitSwitchedOff,
    }

    [Theory]
    [InlineData(Path.DisplayFailsInsideTheCall, "failure")]
    [InlineData(Path.Offline, "no-ads")]
    [InlineData(Path.WaitSwitchedOff, "no-ads")]
    public void No_callback_runs_inside_the_call_even_when_the_outcome_is_known_at_once(Path path, string outcome)
    {
        // The wait stays enabled for the offline case, so there the unreachable network alone must
        // end the request.
        var remote = new RemoteConfigDataModel { RewardedWaitLoad = path != Path.WaitSwitchedOff };
        if (path == Path.DisplayFailsInsideTheCall)
        {
            m_env.StartWithRewardedLoaded(remote);
            // The handler fails the show while the manager is still inside its own call, the
            // hardest case for keeping the callback out of it.
            m_env.Network.OnShow = s => s.Fail(AdErrorCode.InternalError, "broken");
        }
        else
        {
            m_env.Start(remote);
            if (path == Path.Offline) Reachability.Override = NetworkReachability.NotReachable;
        }
        var outcomes = new Outcomes();
        int frame = Time.frameCount;

        outcomes.View(m_env.Ads);

        Assert.Empty(outcomes.Fired);
        m_env.Step(3);
        Assert.Equal(new[] { outcome }, outcomes.Fired);
        // A strictly later frame number confirms that the callback was put off to another frame,
        // not merely run late in the same one.
        Assert.True(outcomes.Frames[0] > frame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_fill_the_wait_gives_up_at_its_26th_step_and_only_the_no_advertisement_callback_runs(bool showNotice)
    {
        // The notice is compared as English text below, so the language must be fixed first.
        LocalizationManager.CurrentLanguage = "English";
        m_env.StartAnalytics();
        // Set before the start so that the very first load fails too and no video is ready when
        // the request is made.
        m_env.Network.AutoFail.Add(AdKind.Rewarded);
        m_env.Start();
        var outcomes = new Outcomes();
        double askedAt = Time.timeAsDouble;

        outcomes.View(m_env.Ads, showAdsNotAvailable: showNotice);
        Assert.Equal(new[] { "show-loading:True" }, m_env.Ui.Calls);
        Assert.True(m_env.StepUntil(() => outcomes.Fired.Count > 0, 10));
        m_env.StepSeconds(1f);

        Assert.Equal(new[] { "no-ads" }, outcomes.Fired);
        // The wait advances in steps of 0.2 s, and 26 * 0.2 = 5.2 s is the lower bound checked on
        // the next line.
        Assert.Equal(26, m_env.Ads.LastWaitSteps);
        Assert.InRange(outcomes.Times[0] - askedAt, 5.2, 5.2 + 3 * AdsFixture.Delta);
        var expectedUi = new List<string> { "show-loading:True", "hide-loading" };
        // The flag affects the notice alone; the overlay is shown and hidden in both cases, and
        // the callback is the same.
        if (showNotice) expectedUi.Add("notice:Failed/No video is available right now. Please try again later.");
        Assert.Equal(expectedUi, m_env.Ui.Calls);
        Assert.Single(m_env.EventsNamed("ads_rewarded_show_notready"));
        Assert.Empty(m_env.EventsNamed("ads_rewarded_show_ready"));
    }

    [Fact]
    public void A_video_that_loads_during_the_13th_step_is_shown_right_after_it_and_the_overlay_is_hidden()
    {
        m_env.Start();
        var load = m_env.Network.PendingLoad(AdKind.Rewarded)!;
        var outcomes = new Outcomes();
        var bus = new EventRecorder(EventID.RewardedAdCallShow);
        double askedAt = Time.timeAsDouble;

        outcomes.View(m_env.Ads);
        // 12 * 0.2 + 0.1 = 2.5 s, the middle of the 13th step, which runs from 2.4 s to 2.6 s.
        m_env.StepSeconds(12 * 0.2f + 0.1f);
        Assert.Empty(m_env.Network.Shows);
        load.Succeed();
        Assert.True(m_env.StepUntil(() => m_env.Network.Shows.Count > 0, 1));

        Assert.Equal(13, m_env.Ads.LastWaitSteps);
        // The load succeeded at about 2.5 s but the show comes at 13 * 0.2 = 2.6 s, so the wait
        // looks for a video at the end of a step rather than at the moment of loading.
        Assert.InRange(Time.timeAsDouble - askedAt, 2.6, 2.6 + 2 * AdsFixture.Delta);
        Assert.Equal(new[] { "show-loading:True", "hide-loading" }, m_env.Ui.Calls);
        Assert.Equal(new[] { EventID.RewardedAdCallShow }, bus.Posted);
        // The video has been asked to show but not closed, so no outcome may exist yet.
        Assert.Empty(outcomes.Fired);
    }

    [Fact]
    public void A_watched_video_logs_the_achievement_and_reports_its_show_and_revenue()
    {
        var viewAds = AchievementHelper.Instance.achievementManager.RegisterProperty(new Achievement.PropertyModel { ID = AchievementHelper.VIEW_ADS })!;
        ProfileManager.Instance.Level = 7;
        var mmp = new GameObject("mmp");
        // The object stays inactive while the component is added, so the token is in place before
        // activation.
        mmp.SetActive(false);
        mmp.AddComponent<KV_MMPManager>().EventRewardedShow = "rw_token";
        mmp.SetActive(true);
        m_env.StartAnalytics();
        m_env.StartWithRewardedLoaded();
        var outcomes = new Outcomes();

        outcomes.View(m_env.Ads, placement: "daily");
        var show = m_env.Network.LastShow;
        show.Open();
        show.PayRevenue(0.02);
        show.GrantReward();
        show.Close();
        m_env.StepSeconds(1f);

        Assert.Equal(new[] { "success" }, outcomes.Fired);
        Assert.Equal(1, viewAds.Value);
        var shown = Assert.Single(m_env.EventsNamed("ads_rewarded_show"));
        Assert.Equal("daily", Param(shown, "placement"));
        Assert.Equal("7", Param(shown, "level"));
        Assert.Equal(0.02, Assert.Single(m_env.EventsNamed("ads_rewarded_paid")).Parameters.Single(p => p.Name == "revenue").FloatValue);
        var impression = Assert.Single(m_env.EventsNamed("kv_ad_impression"));
        Assert.Equal("AppLovin", Param(impression, "ad_platform"));
        Assert.Equal("TestNetwork", Param(impression, "ad_source"));
        Assert.Equal("REWARDED", Param(impression, "ad_format"));
        Assert.Single(m_env.EventsNamed("ads_rewarded_closed"));

        var attribution = Attribution.ReadLog();
        // The attribution log mixes kinds of record, so the show event and the revenue are each
        // picked out by kind and must occur once.
        var rewardedEvent = Assert.Single(attribution, r => r.Kind == "event");
        Assert.Equal("rw_token", rewardedEvent.Token);
        Assert.Equal(new Dictionary<string, string> { ["level_name"] = "7", ["source"] = "daily" }, rewardedEvent.PartnerParameters);
        var revenue = Assert.Single(attribution, r => r.Kind == "ad_revenue");
        Assert.Equal(("applovin_max_sdk", 0.02, "USD"), (revenue.Source, revenue.Revenue, revenue.Currency));
    }
}
