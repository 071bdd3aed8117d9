using System.Numerics;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.UI;
using RL = Raylib_cs;

namespace Kestrova.Tests.Platform;

/// <summary>The demo canvas drawn in a real window and saved as a screenshot (test-output/ui-demo*.png).</summary>
[Trait("Category", "Windowed")]
public sealed class UiWindowedTests
{
    [WindowedTheory]
    [InlineData(540, 960, 0f, "ui-demo.png")]
    [InlineData(960, 540, 1f, "ui-demo-wide.png")]
    public void The_demo_canvas_draws_legibly_in_a_window(int w, int h, float match, string file)
    {
        UiDemo.Refs? demo = null;
        using var host = new RaylibHost("UI demo", w, h);
        SceneManager.RegisterScene(0, "Demo", _ => demo = UiDemo.Build(match));
        SceneManager.LoadScene(0);
        host.RunFrames(5);
        Assert.NotNull(demo);
        var path = Path.Combine(WindowedEnvironment.OutputDir(), file);
        Assert.True(host.SaveScreenshot(path), "screenshot not written");

        var image = RL.Raylib.LoadImage(path);
        try
        {
            Assert.Equal(w, image.Width);
            Assert.Equal(h, image.Height);
            // the button's middle, left of its label, is its cyan fill
            var b = ((RectTransform)demo!.Button.transform).GetScreenRect();
            var fill = ScreenPixels.At(image, (int)(b.x + b.width * 0.12f), (int)b.center.Y);
            Assert.True(fill.g > 180 && fill.b > 180 && fill.r < 120, $"button fill {fill.r},{fill.g},{fill.b}");
            // the title's row has bright text pixels over the dark background
            var t = demo.Title.rectTransform.GetScreenRect();
            int bright = 0;
            for (int x = (int)t.x; x < (int)t.xMax; x++)
            {
                var p = ScreenPixels.At(image, x, (int)t.center.Y);
                if (p.r > 200 && p.g > 200 && p.b > 200) bright++;
            }
            Assert.True(bright > 10, $"only {bright} bright pixels across the title");
            // the list shows rows inside its clip, and nothing of it spills above its top edge
            var l = ((RectTransform)demo.List.transform).GetScreenRect();
            var above = ScreenPixels.At(image, (int)l.center.X, (int)l.yMax + 3);
            var bg = ScreenPixels.At(image, 2, (int)l.yMax + 3);
            Assert.True(Math.Abs(above.r - bg.r) < 24 && Math.Abs(above.b - bg.b) < 24, "list drawn outside its viewport");
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }
}
