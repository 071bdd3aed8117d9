/*
 * Draws the ad panel and the consent popup in a real 540 by 960 window, saves screenshots and
 * checks chosen pixels in them. Each test makes a CloudFixture and a RaylibHost, starts the ads
 * manager and runs frames until the screen it wants is up. The UI rectangles say where to look,
 * and Pixel turns those positions into image positions. Waits are limited by a stopwatch, so a
 * screen that never appears can't hang the run.
 */
using System.Numerics;
using System.Text.Json;
using Kestrova.Platform;
using Kestrova.Platform.Ads;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.UI;
using Kestrova.Tests.Platform;
using RL = Raylib_cs;

namespace Kestrova.Tests.Services;

/// <summary>The advertisement panel drawn in a real window and saved as test-output/ads-panel.png.</summary>
[Trait("Category", "Windowed")]
public sealed class AdPanelWindowedTests
{
    /// <summary>
    /// UI positions count up from the bottom and image rows count down from the top, so y is turned
    /// over: in an image 960 high, y = 0 reads row 959 and y = 959 reads row 0. The position must
    /// lie inside the image.
    /// </summary>
    private static Color32 Pixel(RL.Image image, Vector2 at)
    {
        var c = RL.Raylib.GetImageColor(image, (int)at.X, image.Height - 1 - (int)at.Y);
        return new Color32(c.R, c.G, c.B, c.A);
    }

    [WindowedFact]
    public void The_rewarded_video_panel_draws_in_a_window()
    {
        using var env = new CloudFixture();
        KVAdsSettings.ResetForTests();
        using var host = new RaylibHost("Advertisement", 540, 960);
        // Written before the ads start below, so that the short delays are in place by then.
        File.WriteAllText(AdNetworkSettings.FilePath, JsonSerializer.Serialize(new
        {
            StartDelaySeconds = 0.1,
            CountdownSeconds = 5,
            Rewarded = new { Fill = 1, LoadDelaySeconds = 0.1 },
        }));
        var ads = AdsManager.Instance;                 // a windowed run puts the panel in place by itself
        ads.InitConsent(skipConsent: true);
        ads.SetupConfig(null);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!ads.HasVideoRewarded() && watch.Elapsed.TotalSeconds < 10) host.RunFrames(1);
        Assert.True(ads.HasVideoRewarded());

        var outcomes = new Outcomes();
        outcomes.View(ads);
        // Inactive objects are included because the panel may not be switched on yet right after
        // the request.
        var panel = GameObject.FindObjectOfType<SimulatedAdPanel>(includeInactive: true);
        Assert.NotNull(panel);
        // Stops with at most 3.6 of the 5 seconds left, so the picture shows a countdown that is
        // still running. The three extra frames let the latest state be drawn.
        watch.Restart();
        while (panel!.Remaining > 3.6f && watch.Elapsed.TotalSeconds < 10) host.RunFrames(1);
        host.RunFrames(3);

        var path = Path.Combine(WindowedEnvironment.OutputDir(), "ads-panel.png");
        Assert.True(host.SaveScreenshot(path), "screenshot not written");
        var image = RL.Raylib.LoadImage(path);
        try
        {
            // Pixel uses screen positions as image pixels without scaling, so the picture must
            // have exactly the window's size.
            Assert.Equal((540, 960), (image.Width, image.Height));
            // the Skip pill is white at 14 % over the dark gradient: lighter than the background beside it
            var skip = ((RectTransform)panel.SkipButton.transform).GetScreenRect();
            // Both points are at the same height and close to the pill's left edge, one inside and
            // one 12 units outside, so the gradient hardly differs between them.
            var onSkip = Pixel(image, new Vector2(skip.x + skip.width * 0.1f, skip.center.Y));
            var beside = Pixel(image, new Vector2(skip.x - 12, skip.center.Y));
            Assert.True(onSkip.r > beside.r + 10, $"skip pill {onSkip.r} vs background {beside.r}");
            // the countdown digits are bright white in the middle of the ring
            var digits = panel.CountdownText.rectTransform.GetScreenRect();
            // Counts white pixels along one row through the middle of the text. All three channels
            // must pass 220, so a bright cyan, low in red, isn't counted.
            int bright = 0;
            for (int x = (int)digits.x; x < (int)digits.xMax; x++)
            {
                var p = Pixel(image, new Vector2(x, digits.center.Y));
                if (p.r > 220 && p.g > 220 && p.b > 220) bright++;
            }
            Assert.True(bright > 5, $"only {bright} bright pixels across the countdown");
        }
        finally
        {
            // Raylib holds the pixels in native memory that the garbage collector doesn't free, so
            // they are released even when an assertion fails.
            RL.Raylib.UnloadImage(image);
        }
        // The video is still open, so its request can't have reported success or failure yet.
        Assert.Empty(outcomes.Fired);

        // Once the countdown is over the panel shows the reward and an open Close button.
        watch.Restart();
        while (!panel.IsCountdownFinished && watch.Elapsed.TotalSeconds < 10) host.RunFrames(1);
        host.RunFrames(3);
        Assert.True(host.SaveScreenshot(Path.Combine(WindowedEnvironment.OutputDir(), "ads-panel-done.png")));
        Assert.True(panel.CloseButton.interactable);
    }

    [WindowedFact]
    public void The_consent_popup_draws_in_a_window()
    {
        using var env = new CloudFixture();
        KVAdsSettings.ResetForTests();
        using var host = new RaylibHost("Consent", 540, 960);
        var ads = AdsManager.Instance;
        // SetupConfig isn't called in this test: asking for consent is enough to bring the popup
        // up.
        ads.InitConsent(skipConsent: false);
        var popup = GameObject.FindObjectOfType<SimulatedConsentPopup>(includeInactive: true);
        Assert.NotNull(popup);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!popup!.IsShowing && watch.Elapsed.TotalSeconds < 5) host.RunFrames(1);
        host.RunFrames(40);   // past the appear animation

        var path = Path.Combine(WindowedEnvironment.OutputDir(), "ads-consent.png");
        Assert.True(host.SaveScreenshot(path), "screenshot not written");
        var image = RL.Raylib.LoadImage(path);
        try
        {
            // the Agree pill starts cyan on its left
            var agree = ((RectTransform)popup.AgreeButton.transform).GetScreenRect();
            // At 0.6 of its height from the left edge the point is past the rounded end, whose
            // radius is half the height. Cyan is strong in green and blue and weak in red, so a
            // white pixel would fail on the red limit.
            var left = Pixel(image, new Vector2(agree.x + agree.height * 0.6f, agree.center.Y));
            Assert.True(left.g > 150 && left.b > 150 && left.r < 140, $"agree pill {left.r},{left.g},{left.b}");
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
        // Showing the popup is not an answer, so consent must still be open.
        Assert.False(ads.IsConsentCompleted);
    }
}
