/*
 * Plays the simulated ad network's screens without a window, by stepping frames and tapping screen
 * positions. The constructor writes the network's settings and then installs the panel and the
 * popup; StartAds takes the ads manager through consent and configuration until a rewarded video
 * is loaded. The tests tap through Click and step the host to let game time pass. They judge the
 * result by the panel's state and by the outcomes that the video request reported.
 */
using System.Numerics;
using System.Text.Json;
using Kestrova.Platform;
using Kestrova.Platform.Ads;
using Kestrova.Lumaret;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Services;

/// <summary>The simulated network's advertisement panel and consent popup, clicked through in a headless run.</summary>
public class AdPanelTests : IDisposable
{
    private readonly CloudFixture m_env = new();
    private readonly SimulatedAdPanel m_panel;
    private readonly SimulatedConsentPopup m_consent;

    public AdPanelTests()
    {
        m_env.Host.DefaultDelta = 1f / 40f;
        KVAdsSettings.ResetForTests();
        // The short delays keep the waits to a few frames: at 1/40 s a frame, 0.1 s is 4 frames
        // and 0.2 s is 8. The countdown of 5 is the number the tests read on the panel and step
        // past.
        File.WriteAllText(AdNetworkSettings.FilePath, JsonSerializer.Serialize(new
        {
            StartDelaySeconds = 0.1,
            CountdownSeconds = 5,
            Rewarded = new { Fill = 1, LoadDelaySeconds = 0.2 },
            AppOpen = new { Fill = 1, LoadDelaySeconds = 0.2 },
        }));
        (m_panel, m_consent) = SimulatedAdScreens.Install();
    }

    public void Dispose() => m_env.Dispose();

    private static Vector2 Centre(Component c) => ((RectTransform)c.transform).GetScreenRect().center;

    /// <summary>
    /// The tap goes to a screen position and not to the component, so whatever lies on top there
    /// receives it. That is how the tests can show that the panel covers the button.
    /// </summary>
    private void Click(Component c)
    {
        m_env.Host.Click(Centre(c));
        m_env.Host.Step();
    }

    /// <summary>A screen with one button that asks for a rewarded video, as the reward screens do.</summary>
    private (Button Button, Outcomes Outcomes) RewardScreen()
    {
        var outcomes = new Outcomes();
        var canvas = UIFactory.CreateCanvas("RewardScreen");
        var button = UIFactory.CreateButton(canvas.transform, "WatchButton", "Watch", new Vector2(600, 140), Style.Cyan, Color.white);
        button.onClick.AddListener(() => outcomes.View(AdsManager.Instance, showAdsNotAvailable: true, placement: "double_coins"));
        return (button, outcomes);
    }

    /// <summary>
    /// Returns once a rewarded video is ready, so a request made afterwards has one to show.
    /// Consent is skipped by default to keep its popup out of tests about the panel.
    /// </summary>
    private void StartAds(bool skipConsent = true)
    {
        var ads = AdsManager.Instance;
        ads.InitConsent(skipConsent);
        ads.SetupConfig(null);
        Assert.True(m_env.Host.StepUntil(() => ads.HasVideoRewarded(), 5), "no rewarded video loaded");
    }

    [Fact]
    public void Closing_the_video_after_its_countdown_grants_the_reward()
    {
        StartAds();
        var (button, outcomes) = RewardScreen();
        m_env.Host.Step();

        Click(button);
        m_env.Host.Step();
        Assert.True(m_panel.IsShowing);
        Assert.True(m_panel.Canvas.gameObject.activeInHierarchy);
        Assert.Equal("5", m_panel.CountdownText.text);
        Assert.False(m_panel.CloseButton.interactable);

        // The panel is modal: the button beneath does not get the tap, and Close does nothing yet.
        Click(button);
        // About 2 of the 5 seconds have passed when Close is tapped, so it must still be locked.
        m_env.Host.StepSeconds(2f);
        Click(m_panel.CloseButton);
        Assert.True(m_panel.IsShowing);
        Assert.Empty(outcomes.Fired);     // a second request would have failed at once

        // Brings the total to 5.1 seconds and a few frames, just past the countdown.
        m_env.Host.StepSeconds(3.1f);
        Assert.True(m_panel.IsCountdownFinished);
        Assert.True(m_panel.CloseButton.interactable);
        Assert.False(m_panel.SkipButton.gameObject.activeSelf);
        Click(m_panel.CloseButton);
        // Closing and reporting may take some frames, so time passes before the outcome and the
        // hidden canvas are checked.
        m_env.Host.StepSeconds(0.5f);

        Assert.Equal(new[] { "success" }, outcomes.Fired);
        Assert.False(m_panel.IsShowing);
        Assert.False(m_panel.Canvas.gameObject.activeInHierarchy);
        Assert.NotNull(EventSystem.Raycast(Centre(button)));   // taps reach the game again
    }

    [Fact]
    public void Skipping_the_video_ends_it_without_the_reward()
    {
        StartAds();
        var (button, outcomes) = RewardScreen();
        m_env.Host.Step();
        Click(button);
        m_env.Host.StepSeconds(1f);

        // Skip is tapped about one second in, long before the countdown ends, and the request must
        // report a single failure.
        Click(m_panel.SkipButton);
        m_env.Host.StepSeconds(0.5f);

        Assert.Equal(new[] { "failure" }, outcomes.Fired);
        Assert.False(m_panel.IsShowing);
    }

    [Fact]
    public void The_app_open_advertisement_is_the_same_panel_without_a_reward()
    {
        StartAds();
        // StartAds waited for the rewarded video alone, so the app-open load needs its own wait.
        Assert.True(m_env.Host.StepUntil(() => AdsManager.Instance.IsAppOpenAdsLoaded, 2));
        AdsManager.Instance.ShowAppOpenAds();
        m_env.Host.Step(); m_env.Host.Step();
        Assert.True(m_panel.IsShowing);
        Assert.Equal("Back to the music in a moment", m_panel.StatusText.text);
        m_env.Host.StepSeconds(5.1f);
        Click(m_panel.CloseButton);
        m_env.Host.StepSeconds(0.5f);
        Assert.False(m_panel.IsShowing);
        // A hidden panel isn't enough: the controller must also have learnt that the display
        // ended.
        Assert.False(((MAXAdsController)AdsManager.CurrentAdsController!).IsShowingAds);
    }

    [Fact]
    public void On_first_start_the_consent_popup_asks_and_agreeing_completes_the_consent()
    {
        var ads = AdsManager.Instance;
        ads.InitConsent(skipConsent: false);
        ads.SetupConfig(null);
        Assert.True(m_env.Host.StepUntil(() => m_consent.IsShowing, 2));
        // Leaves the popup unanswered for half a second, to show that consent doesn't complete by
        // itself.
        m_env.Host.StepSeconds(0.5f);
        Assert.False(ads.IsConsentCompleted);

        Click(m_consent.AgreeButton);
        // The answer takes effect over the following frames, so the test steps until the SDK
        // reports its start and only then reads the consent flags.
        Assert.True(m_env.Host.StepUntil(() => ads.IsInitSDKSuccess, 2));
        Assert.True(ads.IsConsentCompleted);
        Assert.True(AdMediation.HasUserConsent);
        Assert.False(m_consent.IsShowing);
    }
}
