/*
 * Checks how failed ad loads are retried and how banner heights are worked out, against a scripted
 * network that answers when told. AdsFixture supplies the engine, the network and frames of 1/40
 * s; the tests call its Start and then fail or fill loads by hand. FailAndTimeRetry carries the
 * retry tests: each call ends with a new load pending, so calls can be chained to follow the
 * delays.
 */
using Kestrova.Platform;
using Kestrova.Platform.Ads;

namespace Kestrova.Tests.Services;

public class AdsControllerTests : IDisposable
{
    private readonly AdsFixture m_env = new();

    public void Dispose() => m_env.Dispose();

    /// <summary>Fails the pending load of a kind and returns the game seconds until the next load of it is asked.</summary>
    private double FailAndTimeRetry(AdKind kind)
    {
        var pending = m_env.Network.PendingLoad(kind);
        Assert.NotNull(pending);
        // Counted before the failure, so a retry asked inside the Fail call itself would be
        // noticed too.
        int before = m_env.Network.LoadsOf(kind).Count;
        double failedAt = Time.timeAsDouble;
        pending!.Fail(AdErrorCode.NoFill, "No fill");
        // The limit of 100 game seconds leaves room for the longest delay, 64.
        Assert.True(m_env.StepUntil(() => m_env.Network.LoadsOf(kind).Count > before, 100), $"no retry of {kind}");
        return m_env.Network.LoadsOf(kind)[^1].RequestedAt - failedAt;
    }

    [Theory]
    [InlineData(AdKind.Rewarded)]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.Banner)]
    [InlineData(AdKind.MRec)]
    [InlineData(AdKind.AppOpen)]
    public void Failed_loads_are_retried_after_growing_delays_that_stop_at_64_seconds(AdKind kind)
    {
        m_env.Start();
        Assert.True(m_env.StepUntil(() => m_env.Network.PendingLoad(kind) != null, 2), $"no first load of {kind}");

        // ToList runs the seven failures at once and in order, each failing the load that the one
        // before it waited for.
        var delays = Enumerable.Range(0, 7).Select(_ => FailAndTimeRetry(kind)).ToList();

        double[] expected = { 2, 4, 8, 16, 32, 64, 64 };
        // A retry may not come early, but may be up to 0.1 s late, which is four frames.
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(delays[i], expected[i], expected[i] + 0.1);
    }

    [Fact]
    public void A_successful_load_starts_the_retry_delays_again_at_2_seconds()
    {
        m_env.Start();
        for (int i = 0; i < 4; i++) FailAndTimeRetry(AdKind.Rewarded);   // 2, 4, 8, 16
        // After four failures the next delay would be 32 s, so the 2 s measured at the end shows
        // that this success reset the count.
        m_env.Network.PendingLoad(AdKind.Rewarded)!.Succeed();

        // Use the video up: the next load starts after its outcome.
        var outcomes = new Outcomes();
        outcomes.View(m_env.Ads);
        var show = m_env.Network.LastShow;
        show.Open();
        show.GrantReward();
        show.Close();
        Assert.True(m_env.StepUntil(() => m_env.Network.PendingLoad(AdKind.Rewarded) != null, 1));

        Assert.InRange(FailAndTimeRetry(AdKind.Rewarded), 2, 2.1);
        // The second delay must be 4 again, so the doubling restarts too.
        Assert.InRange(FailAndTimeRetry(AdKind.Rewarded), 4, 4.1);
    }

    /// <summary>
    /// Pixels are units times dpi / 160, rounded. At 168 dpi the factor is 1.05: a phone's 50-unit
    /// banner gives 52.5, so 52, and the 250-unit rectangle gives 262.5, so 262. With an adaptive
    /// height of 0 the fixed banner height applies.
    /// </summary>
    [Theory]
    [InlineData(0f, 168f, false, 52, 262)]     // 52.5 and 262.5 round half to even
    [InlineData(0f, 420f, false, 131, 656)]    // 131.25, 656.25
    [InlineData(0f, 320f, true, 180, 500)]     // a tablet's banner is 90 units high
    [InlineData(0f, 168f, true, 94, 262)]      // 94.5
    [InlineData(61.9f, 160f, false, 61, 250)]  // the adaptive height is truncated to whole units first
    public void Banner_and_medium_rectangle_heights_in_pixels_follow_the_screen_density(
        float adaptiveDp, float dpi, bool tablet, int bannerPixels, int mrecPixels)
    {
        // Screen.dpi is shared by the whole process; the fixture's Dispose puts the earlier value
        // back.
        Screen.dpi = dpi;
        AdMediation.IsTablet = tablet;
        m_env.Network.AdaptiveHeight = adaptiveDp;
        // Before the start there is no banner to measure, so the height is 0.
        Assert.Equal(0, m_env.Ads.GetBannerHeight());

        m_env.Start();

        Assert.Equal(bannerPixels, m_env.Ads.GetBannerHeight());
        Assert.Equal(mrecPixels, m_env.Controller.GetMRECHeight());
        var banner = AdMediation.GetView(AdKind.Banner, "banner");
        Assert.NotNull(banner);
        Assert.Equal(AdViewPosition.TopCenter, banner!.Position);          // remote BannerPosition 2 by default
        Assert.Equal("true", banner.ExtraParameters["adaptive_banner"]);
        // The start creates the banner view but doesn't show it.
        Assert.False(banner.IsVisible);
    }
}
