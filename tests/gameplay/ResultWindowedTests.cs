using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.UI;
using Kestrova.Tests.Platform;
using RL = Raylib_cs;

namespace Kestrova.Tests.Gameplay;

/// <summary>The result screen in a real window after a three-star game, saved as test-output/result-screen.png.</summary>
[Trait("Category", "Windowed")]
public sealed class ResultWindowedTests
{
    private static Color32 Pixel(RL.Image image, int x, int yUp)
    {
        var c = RL.Raylib.GetImageColor(image, x, image.Height - 1 - yUp);
        return new Color32(c.R, c.G, c.B, c.A);
    }

    [WindowedFact]
    public void The_result_screen_after_a_three_star_game()
    {
        using var env = new ResultFixture { Game = new GameResultData(1386, 3, 0, 180) };
        using var host = new RaylibHost("Result", 540, 960);
        var parts = env.Open();
        var c = parts.Controller;
        // Long enough for the stars, the rewards, the rows and the buttons.
        for (int i = 0; i < 600 && !c.IsAnimationDone; i++) host.RunFrames(1);
        host.RunFrames(90);
        Assert.True(c.IsAnimationDone);

        var path = Path.Combine(WindowedEnvironment.OutputDir(), "result-screen.png");
        Assert.True(host.SaveScreenshot(path), "screenshot not written");

        var image = RL.Raylib.LoadImage(path);
        try
        {
            // Each lit star is gold in its middle.
            foreach (var lit in c.m_starFX!.starFX)
            {
                var r = ((RectTransform)lit!.transform).GetScreenRect();
                var p = Pixel(image, (int)r.center.X, (int)r.center.Y);
                Assert.True(p.r > 200 && p.g > 160 && p.b < 150, $"star {p.r},{p.g},{p.b}");
            }
            // The main button (Next) is the cyan pill: cyan at its left end.
            var b = ((RectTransform)c.m_btnMainFunction!.transform).GetScreenRect();
            var fill = Pixel(image, (int)(b.x + b.height * 0.6f), (int)(b.y + b.height * 0.25f));
            Assert.True(fill.g > 150 && fill.b > 180 && fill.r < 140, $"main button {fill.r},{fill.g},{fill.b}");
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }
}
