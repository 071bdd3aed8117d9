/*
 * Checks the simulated ad network and consent service, which take their behaviour from a settings
 * file in the data folder. A test writes that file first, then starts the ads manager and steps
 * the host until an outcome or a consent state appears. The settings reader is tested for missing,
 * broken and out-of-range input, and the rest covers reward timing, empty fill, the consent form
 * across restarts and consent failures.
 */
using System.Text.Json;
using Kestrova.Platform;
using Kestrova.Platform.Ads;

namespace Kestrova.Tests.Services;

/// <summary>The running game's network and consent service, driven by the settings file in the data folder.</summary>
public class SimulatedAdNetworkTests : IDisposable
{
    private readonly CloudFixture m_env = new();

    public SimulatedAdNetworkTests()
    {
        // Frames of 0.025 s are fine enough to separate a reward at 0.05 s from the check at 0.1
        // s.
        m_env.Host.DefaultDelta = 1f / 40f;
        KVAdsSettings.ResetForTests();
    }

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// A string is written as it stands, which allows broken JSON; anything else is serialized.
    /// </summary>
    private void WriteSettings(object settings) =>
        File.WriteAllText(AdNetworkSettings.FilePath, settings as string ?? JsonSerializer.Serialize(settings));

    /// <summary>
    /// Despite its name it does not agree by itself: it counts the presentation and keeps the
    /// callback, so a test decides when, or whether, consent is given.
    /// </summary>
    private sealed class AgreeingForm : IConsentFormPresenter
    {
        public int Shown;
        public Action? Agree;
        public void Present(Action agreed)
        {
            Shown++;
            Agree = agreed;
        }
    }

    [Fact]
    public void Missing_or_broken_settings_give_the_defaults_and_odd_values_are_kept_in_range()
    {
        var defaults = AdNetworkSettings.Current;
        Assert.Equal((1.0, 1f, 5f, true), (defaults.Rewarded.Fill, defaults.Rewarded.LoadDelaySeconds, defaults.CountdownSeconds, defaults.StartSucceeds));
        Assert.False(File.Exists(AdNetworkSettings.FilePath));   // no window: nothing written

        WriteSettings("{ not json");
        Assert.Equal(1.0, AdNetworkSettings.Current.Rewarded.Fill);
        Assert.Contains(m_env.LogLines, l => l.Contains("does not parse"));
        // The unreadable file must survive as the user left it and not be overwritten with
        // defaults.
        Assert.Equal("{ not json", File.ReadAllText(AdNetworkSettings.FilePath));

        // A Fill of 7.5 comes back as 1.0 and a delay of -3 as 0, while 2.5 is in range and kept.
        // The null Consent and the absent Interstitial test that missing sections get their
        // defaults.
        WriteSettings(new { Rewarded = new { Fill = 7.5, LoadDelaySeconds = -3 }, CountdownSeconds = 2.5, Consent = (object?)null });
        // Moves the write time ahead so that this version is distinguishable from the previous one
        // even when both are written within the same instant.
        File.SetLastWriteTimeUtc(AdNetworkSettings.FilePath, DateTime.UtcNow.AddSeconds(5));
        var s = AdNetworkSettings.Current;
        Assert.Equal((1.0, 0f, 2.5f), (s.Rewarded.Fill, s.Rewarded.LoadDelaySeconds, s.CountdownSeconds));
        Assert.NotNull(s.Consent);
        Assert.Equal(1.0, s.Interstitial.Fill);
    }

    /// <summary>
    /// Writes the settings before the manager is first used, then views as soon as the SDK is up.
    /// The load may still be running at that point, so the request's own wait has to cover the load
    /// delay.
    /// </summary>
    private (AdsManager Ads, Outcomes Outcomes) StartAndView(object settings)
    {
        WriteSettings(settings);
        var ads = AdsManager.Instance;
        ads.InitConsent(skipConsent: true);
        ads.SetupConfig(null);
        Assert.True(m_env.Host.StepUntil(() => ads.IsInitSDKSuccess, 5));
        var outcomes = new Outcomes();
        outcomes.View(ads);
        return (ads, outcomes);
    }

    [Theory]
    [InlineData(0.0, false, "success")]   // reward just before the close
    [InlineData(0.05, false, "success")]  // within the 0.1 s grace
    [InlineData(0.5, false, "failure")]   // too late
    [InlineData(0.0, true, "failure")]    // the display fails
    public void An_unseen_video_plays_its_countdown_and_the_reward_timing_decides_the_outcome(double rewardAfterClose, bool displayFails, string outcome)
    {
        // A reward 0.05 s after the close arrives two frames later and beats the check at 0.1 s;
        // at 0.5 s the failure has already been decided.
        var (_, outcomes) = StartAndView(new
        {
            StartDelaySeconds = 0.1,
            CountdownSeconds = 1,
            RewardAfterCloseSeconds = rewardAfterClose,
            Rewarded = new { Fill = 1, LoadDelaySeconds = 0.3, DisplayFails = displayFails },
        });

        Assert.True(m_env.Host.StepUntil(() => outcomes.Fired.Count > 0, 5));
        m_env.Host.StepSeconds(1f);
        Assert.Equal(new[] { outcome }, outcomes.Fired);
    }

    [Fact]
    public void With_no_fill_every_rewarded_load_fails_and_the_request_ends_without_an_advertisement()
    {
        var (ads, outcomes) = StartAndView(new { StartDelaySeconds = 0.1, Rewarded = new { Fill = 0, LoadDelaySeconds = 0.2 } });

        // Allows 10 s because the request sits out its full wait before it gives up.
        Assert.True(m_env.Host.StepUntil(() => outcomes.Fired.Count > 0, 10));
        Assert.Equal(new[] { "no-ads" }, outcomes.Fired);
        Assert.False(ads.HasVideoRewarded());
    }

    [Fact]
    public void The_consent_form_is_asked_on_the_first_start_only_and_auto_consent_skips_it()
    {
        WriteSettings(new { StartDelaySeconds = 0.1 });
        var form = new AgreeingForm();
        SimulatedConsent.FormPresenter = form;
        var ads = AdsManager.Instance;
        ads.InitConsent(skipConsent: false);
        Assert.True(m_env.Host.StepUntil(() => form.Shown == 1, 2));
        Assert.True(ads.IsConsentShowing);
        Assert.False(ads.IsConsentCompleted);
        // Showing the form is not enough; ads may be requested once the user agrees.
        Assert.False(ConsentInformation.CanRequestAds);

        form.Agree!();
        Assert.True(m_env.Host.StepUntil(() => ads.IsConsentCompleted, 1));
        Assert.True(ConsentInformation.CanRequestAds);

        // The next start of the app remembers the answer.
        m_env.Restart();
        var again = new AgreeingForm();
        SimulatedConsent.FormPresenter = again;
        Assert.True(ConsentInformation.CanRequestAds);
        AdsManager.Instance.InitConsent(skipConsent: false);
        Assert.True(m_env.Host.StepUntil(() => AdsManager.Instance.IsConsentCompleted, 2));
        Assert.Equal(0, again.Shown);

        // Auto-consent: no form even with the answer forgotten.
        m_env.Restart();
        ConsentInformation.Reset();
        WriteSettings(new { Consent = new { AutoConsent = true } });
        File.SetLastWriteTimeUtc(AdNetworkSettings.FilePath, DateTime.UtcNow.AddSeconds(5));
        var third = new AgreeingForm();
        SimulatedConsent.FormPresenter = third;
        AdsManager.Instance.InitConsent(skipConsent: false);
        Assert.True(m_env.Host.StepUntil(() => AdsManager.Instance.IsConsentCompleted, 2));
        Assert.Equal(0, third.Shown);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_consent_service_failure_still_completes_the_flow_and_starts_the_sdks(bool updateFails, bool formFails)
    {
        WriteSettings(new { StartDelaySeconds = 0.1, Consent = new { UpdateFails = updateFails, FormFails = formFails } });
        SimulatedConsent.FormPresenter = new AgreeingForm();
        var ads = AdsManager.Instance;
        ads.InitConsent(skipConsent: false);
        // Needed here because the test goes on to wait for the SDKs, not just for the consent
        // flow.
        ads.SetupConfig(null);
        Assert.True(m_env.Host.StepUntil(() => ads.IsInitSDKSuccess, 3));
        Assert.True(ads.IsConsentCompleted);
        Assert.False(ads.IsConsentShowing);
        // Completing the flow after a failure must not be taken as consent.
        Assert.False(AdMediation.HasUserConsent);
    }
}
