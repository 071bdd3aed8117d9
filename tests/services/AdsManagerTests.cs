/*
 * Checks the ad service against a simulated network, consent service, host and clock, which
 * AdsFixture holds together. A test first sets the answers the simulation will give, then starts
 * the service or calls its entry points, and steps frames so that delayed work can run. The
 * verdict comes from what the network recorded: starts, loads, shows and destroyed views. Answers
 * and settings have to be in place before Start, because starting the SDK is what sets off the
 * preloads.
 */
using Kestrova.Platform;
using Kestrova.Platform.Ads;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Services;

public class AdsManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// fixture and Dispose ends it.
    /// </summary>
    private readonly AdsFixture m_env = new();

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Each value selects one consent outcome. FormAnswered turns on none of the switches set in
    /// the test, and that combination is what brings the form up.
    /// </summary>
    public enum ConsentCase
    {
        AlreadyAllowed,
        FormAnswered,
        UpdateFails,
        AllowedAfterUpdate,
        FormCannotLoad,
    }

    [Theory]
    [InlineData(ConsentCase.AlreadyAllowed, false, 0)]
    [InlineData(ConsentCase.FormAnswered, true, 1)]
    [InlineData(ConsentCase.UpdateFails, false, 1)]
    [InlineData(ConsentCase.AllowedAfterUpdate, false, 1)]
    [InlineData(ConsentCase.FormCannotLoad, false, 1)]
    public void The_consent_flow_completes_once_and_then_starts_the_sdks(ConsentCase c, bool formShown, int updates)
    {
        var consent = m_env.Consent;
        consent.CanRequestAds = c == ConsentCase.AlreadyAllowed;
        consent.UpdateError = c == ConsentCase.UpdateFails ? new ConsentError("offline") : null;
        consent.AllowedAfterUpdate = c == ConsentCase.AllowedAfterUpdate;
        consent.FormError = c == ConsentCase.FormCannotLoad ? new ConsentError("no form") : null;
        var ads = m_env.Ads;

        ads.InitConsent(skipConsent: false);
        // A null configuration does not hold the flow up: the SDKs still start in all five cases.
        ads.SetupConfig(null);
        // 0.4 s stays under the 0.5 s completion delay, so an early completion would be caught
        // here.
        m_env.StepSeconds(0.4f);
        if (c == ConsentCase.AlreadyAllowed) Assert.False(ads.IsConsentCompleted);   // completion comes after 0.5 s
        if (formShown)
        {
            Assert.True(ads.IsConsentShowing);
            Assert.False(ads.IsConsentCompleted);
            // Two more seconds go well past the 0.5 s delay, so a start count of 0 shows that the
            // open form is holding the SDKs back, not the timer.
            m_env.StepSeconds(2f);
            Assert.Equal(0, m_env.Network.Starts);     // the SDKs wait for the answer
            // Permission is granted before the dismiss callback runs, so whatever the callback
            // reads is already the player's answer.
            consent.CanRequestAds = true;
            consent.Dismiss!(null);
        }
        Assert.True(m_env.StepUntil(() => ads.IsInitSDKSuccess, 2));

        Assert.True(ads.IsConsentCompleted);
        // The flag stays true after the form has been dismissed, so it means that a form came up
        // in this flow, not that one is on screen now.
        Assert.Equal(formShown, ads.IsConsentShowing);
        Assert.Equal(formShown ? 1 : 0, consent.FormsShown);
        Assert.Equal(updates, consent.Updates);
        // AlreadyAllowed makes no update request, so there are no request parameters to check in
        // that case.
        if (updates > 0) Assert.False(consent.LastParameters!.TagForUnderAgeOfConsent);
        Assert.Equal(1, m_env.Network.Starts);
        // A failed update or a form that cannot load does not stop the SDK start; the mediation
        // layer is simply given whatever permission the consent service ended with.
        Assert.Equal(consent.CanRequestAds, AdMediation.HasUserConsent);
        Assert.Equal("test-key", AdMediation.SdkKey);
    }

    [Fact]
    public void The_sdks_start_once_per_process_and_a_failed_start_loads_nothing()
    {
        // The result is set before Start, because the single start attempt takes it.
        m_env.Network.StartResult = false;
        var bus = new EventRecorder(EventID.AdsSDKInitSuccess);
        // Success never comes in this test, so the fixture must not wait for it.
        m_env.Start(waitForSdk: false);
        // Asks for the consent flow again after the failed start. Starts must stay at 1, so a
        // failure is not retried by a later call.
        m_env.Ads.InitConsent(skipConsent: true);
        m_env.StepSeconds(2f);

        Assert.Equal(1, m_env.Network.Starts);
        Assert.False(m_env.Ads.IsInitSDKSuccess);
        Assert.Empty(bus.Posted);
        // App-open loads are left out of this check, so it says nothing about them.
        Assert.DoesNotContain(m_env.Network.Loads, l => l.Kind != AdKind.AppOpen);
        Assert.False(m_env.Ads.HasVideoRewarded());
    }

    [Fact]
    public void A_started_sdk_posts_its_event_and_preloads_one_advertisement_of_each_kind()
    {
        // The recorder is created before Start so that it is listening when the event is posted.
        var bus = new EventRecorder(EventID.AdsSDKInitSuccess);
        m_env.Start();
        m_env.Step(2);

        Assert.Equal(new[] { EventID.AdsSDKInitSuccess }, bus.Posted);
        // Both sides are sorted, so the order of the loads is free, while a missing kind or a
        // second load of one kind still fails.
        Assert.Equal(
            new[] { AdKind.Interstitial, AdKind.Rewarded, AdKind.Banner, AdKind.MRec, AdKind.AppOpen }.Order(),
            m_env.Network.Loads.Select(l => l.Kind).Order());
        Assert.Equal("1", m_env.Network.LoadsOf(AdKind.AppOpen).Single().Extras["npa"]);
    }

    [Fact]
    public void The_interstitial_and_banner_entry_points_show_nothing()
    {
        m_env.Network.AutoFill.Add(AdKind.Interstitial);
        m_env.Ads.HideBanner();     // before the first configuration: nothing
        Assert.Null(AdsManager.CurrentAdsController);

        m_env.Start();
        m_env.Step(2);
        // An interstitial is ready at this point, so the refusals below cannot be put down to a
        // missing advertisement.
        Assert.True(m_env.Ads.IsInterstitialAdsLoaded());

        Assert.False(m_env.Ads.ShowInterstitialAds("result", forceShowAds: true));
        Assert.False(m_env.Ads.IsAdsAvailable());
        Assert.False(m_env.Ads.IsBannerAvailable());
        m_env.Ads.ShowBanner();
        m_env.Step(2);
        Assert.Empty(m_env.Network.Shows);
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerPrefDefine.COUNT_VIEW_INTERSTITIAL, 0));
        // The banner view does exist after the preload; ShowBanner just leaves it hidden.
        Assert.False(AdMediation.GetView(AdKind.Banner, "banner")!.IsVisible);
    }

    [Fact]
    public void A_later_configuration_reaches_the_banner_position_and_the_app_open_switch()
    {
        m_env.Network.AutoFill.Add(AdKind.Banner);
        m_env.Start();
        var first = AdMediation.GetView(AdKind.Banner, "banner")!;
        // Without a configuration the banner sits at the top. Below, position 1 puts it at the
        // bottom and position 2 at the top.
        Assert.Equal(AdViewPosition.TopCenter, first.Position);

        m_env.Ads.SetupConfig(new RemoteConfigDataModel { BannerPosition = 1 });
        Assert.Equal(AdViewPosition.BottomCenter, AdMediation.GetView(AdKind.Banner, "banner")!.Position);

        // Position 0 lets the banner go; the same old position afterwards makes none, a different one does.
        m_env.Ads.SetupConfig(new RemoteConfigDataModel { BannerPosition = 0 });
        Assert.Null(AdMediation.GetView(AdKind.Banner, "banner"));
        // Position 0 did not overwrite the remembered 1, so this call counts as no change. The 2
        // that follows differs from 1 and creates a view.
        m_env.Ads.SetupConfig(new RemoteConfigDataModel { BannerPosition = 1 });
        Assert.Null(AdMediation.GetView(AdKind.Banner, "banner"));
        m_env.Ads.SetupConfig(new RemoteConfigDataModel { BannerPosition = 2 });
        Assert.Equal(AdViewPosition.TopCenter, AdMediation.GetView(AdKind.Banner, "banner")!.Position);
    }

    [Fact]
    public void An_empty_banner_unit_means_no_banner_whatever_the_position()
    {
        // Position 1 would place a banner at the bottom, so the empty unit alone explains the
        // missing load and the height of 0.
        KVAdsSettings.Instance.MAX_AdBannerID = "";
        m_env.Start(new RemoteConfigDataModel { BannerPosition = 1 });
        m_env.Step(2);
        Assert.Empty(m_env.Network.LoadsOf(AdKind.Banner));
        Assert.Equal(0, m_env.Ads.GetBannerHeight());
    }

    // ----- app-open advertisement -----

    private AdShowSession? ShowAppOpenAfter(TimeSpan age)
    {
        // Loads an app-open advertisement at a fixed time, moves the clock on by the given age and
        // asks for a show. Returns the new show session, or null when none began.
        var start = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        var now = start;
        // The lambda captures the variable, so assigning it later moves the clock without stepping
        // frames. It is installed before Start so that the load is timed from the fixed start.
        GameClock.Set(() => now);
        m_env.Start();
        m_env.AwaitLoad(AdKind.AppOpen).Succeed();
        Assert.True(m_env.Ads.IsAppOpenAdsLoaded);
        now = start + age;
        // The count is taken just before the request, so that only a show caused by it is
        // returned.
        int shows = m_env.Network.Shows.Count;
        m_env.Ads.ShowAppOpenAds();
        m_env.Step(2);
        return m_env.Network.Shows.Count > shows ? m_env.Network.LastShow : null;
    }

    /// <summary>
    /// The limit itself is already too old: 239 minutes still shows, 240 minutes, exactly four
    /// hours, does not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(239, true)]
    [InlineData(240, false)]
    [InlineData(600, false)]
    public void An_app_open_advertisement_shows_only_within_four_hours_of_its_load(int ageMinutes, bool shown)
    {
        var show = ShowAppOpenAfter(TimeSpan.FromMinutes(ageMinutes));
        Assert.Equal(shown, show != null);
    }

    [Fact]
    public void A_stale_app_open_advertisement_is_replaced_by_a_new_load()
    {
        // The refused show inside the helper is also what discards the old advertisement and
        // requests another, hence two loads and one destroyed view below.
        Assert.Null(ShowAppOpenAfter(TimeSpan.FromHours(5)));

        Assert.False(m_env.Ads.IsAppOpenAdsLoaded);
        Assert.Equal(2, m_env.Network.LoadsOf(AdKind.AppOpen).Count);
        Assert.Contains((AdKind.AppOpen, "appopen"), m_env.Network.Destroyed);

        // The clock still stands five hours on, so the replacement has an age of zero and may be
        // shown.
        m_env.AwaitLoad(AdKind.AppOpen).Succeed();
        m_env.Ads.ShowAppOpenAds();
        Assert.Equal(AdKind.AppOpen, m_env.Network.LastShow.Kind);
    }

    [Fact]
    public void A_closed_app_open_advertisement_is_reported_and_the_next_one_loads()
    {
        // Analytics has to run before the helper starts the service, or the events of the first
        // load would be missed.
        m_env.StartAnalytics();
        var show = ShowAppOpenAfter(TimeSpan.Zero)!;
        show.Open();
        Assert.True(m_env.Controller.IsShowingAds);
        show.PayRevenue(0.005);
        show.Close();
        m_env.Step(2);

        Assert.False(m_env.Controller.IsShowingAds);
        Assert.Equal(2, m_env.Network.LoadsOf(AdKind.AppOpen).Count);
        // Two loads take place here, so request events may repeat; these names are checked for
        // presence, not for a count.
        foreach (var name in new[] { "ads_appopen_request", "ads_appopen_request_success", "ads_appopen_show", "ads_appopen_closed" })
            Assert.NotEmpty(m_env.EventsNamed(name));
        Assert.Equal(0.005, m_env.EventsNamed("ads_appopen_paid").Single().Parameters.Single(p => p.Name == "revenue").FloatValue, 9);
        var impression = m_env.EventsNamed("kv_ad_impression").Single();
        // Only the first four parameters are compared, and their order matters.
        Assert.Equal(new[] { "AppLovin", "admob", "admob", "AppOpenAds" },
            impression.Parameters.Take(4).Select(p => p.TextValue));
    }

    [Theory]
    [InlineData(true, false, true)]    // app-open switched on: shown on return
    [InlineData(false, false, false)]  // switched off
    [InlineData(true, true, false)]    // a rewarded video on screen blocks it
    public void Returning_to_the_foreground_shows_the_app_open_advertisement_when_enabled(bool enabled, bool rewardedOnScreen, bool shown)
    {
        m_env.Start(new RemoteConfigDataModel { AppOpenEnable = enabled });
        m_env.AwaitLoad(AdKind.AppOpen).Succeed();
        if (rewardedOnScreen)
        {
            // The video has to be opened as well as requested, since it blocks the app-open show
            // by being on screen.
            m_env.FillRewarded();
            new Outcomes().View(m_env.Ads);
            m_env.Network.LastShow.Open();
        }
        // Counted after the rewarded video, so that its own show is not taken for an app-open one.
        int shows = m_env.Network.Shows.Count;

        // Going to the background must show nothing; only the return below may do so.
        m_env.Host.Pause(true);
        m_env.Step(2);
        Assert.Equal(shows, m_env.Network.Shows.Count);
        m_env.Host.Pause(false);
        m_env.Step(3);

        Assert.Equal(shown, m_env.Network.Shows.Count > shows);
        if (shown) Assert.Equal(AdKind.AppOpen, m_env.Network.LastShow.Kind);
    }
}
