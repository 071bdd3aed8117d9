/*
 * Draws the result screen and the level-up popup in a real window, saves each as a picture and
 * reads a few pixels back to see that the main parts have their colours. Each test sets up the
 * fixture, then the window, then opens the screen, runs frames until things have settled, and only
 * then takes the screenshot. The colour checks are wide ranges, so smoothing and gradients do not
 * fail them.
 */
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
    [WindowedTheory]
    [InlineData(0, "result-screen.png")]
    [InlineData(2, "result-screen-crowns.png")]
    public void The_result_screen_after_a_three_star_game(int crowns, string file)
    {
        // The fixture is declared before the window, so the window is disposed first and the
        // services outlive its last frame.
        using var env = new ResultFixture { Game = new GameResultData(1386, 3, crowns, 180) };
        using var host = new RaylibHost("Result", 540, 960);
        var parts = env.Open();
        var c = parts.Controller;
        // Long enough for the stars, the rewards, the rows and the buttons.
        for (int i = 0; i < 600 && !c.IsAnimationDone; i++) host.RunFrames(1);
        host.RunFrames(90);
        Assert.True(c.IsAnimationDone);

        var path = Path.Combine(WindowedEnvironment.OutputDir(), file);
        Assert.True(host.SaveScreenshot(path), "screenshot not written");

        var image = RL.Raylib.LoadImage(path);
        try
        {
            // Each lit star (or crown) is gold in its middle.
            var effect = crowns > 0 ? c.m_crownFX! : c.m_starFX!;
            // With 2 crowns only the first 2 pictures are lit and sampled; without crowns all 3
            // stars are.
            foreach (var lit in effect.starFX.Take(crowns > 0 ? crowns : 3))
            {
                var r = ((RectTransform)lit!.transform).GetScreenRect();
                var p = ScreenPixels.At(image, (int)r.center.X, (int)r.center.Y);
                Assert.True(p.r > 200 && p.g > 160 && p.b < 150, $"star {p.r},{p.g},{p.b}");
            }
            // The main button (Next) is the cyan pill: cyan at its left end.
            var b = ((RectTransform)c.m_btnMainFunction!.transform).GetScreenRect();
            // The rounded end of a pill is half its height wide, so 0.6 of the height from the
            // left is just past the curve, and a quarter of the height keeps clear of the middle
            // line.
            var fill = ScreenPixels.At(image, (int)(b.x + b.height * 0.6f), (int)(b.y + b.height * 0.25f));
            Assert.True(fill.g > 150 && fill.b > 180 && fill.r < 140, $"main button {fill.r},{fill.g},{fill.b}");
        }
        finally
        {
            // The loaded image is native memory that the garbage collector does not free, so it is
            // released even when a colour check fails.
            RL.Raylib.UnloadImage(image);
        }
    }

    [WindowedFact]
    public void The_level_up_popup_over_the_result_screen()
    {
        using var env = new ResultFixture { Game = new GameResultData(240, 2, 0, 40) };
        // The level rows, the profile's level and the owed levels are all in place before the
        // popup is created, so it finds them when it builds its content.
        env.Context.Rows.Add(new ConfigUserLevelItem { level = 5, ExpNeedtoNextLevel = 100, RewardCoin = 150 });
        env.Context.Rows.Add(new ConfigUserLevelItem { level = 6, ExpNeedtoNextLevel = 100, RewardCoin = 175 });
        using var host = new RaylibHost("Level up", 540, 960);
        var parts = env.Open();
        ProfileManager.Instance.Level = 6;
        env.LevelsReached.AddRange(new[] { 5, 6 });
        var popup = parts.PopUps.CreatePopUp<UIPopUpLevelUp>(UIPopUpLevelUp.Template, PopUpAppearType.ScaleSmallToBig)!;
        host.RunFrames(60);
        var path = Path.Combine(WindowedEnvironment.OutputDir(), "level-up.png");
        Assert.True(host.SaveScreenshot(path), "screenshot not written");
        Assert.Equal(2, popup.SongRows.Count);

        var image = RL.Raylib.LoadImage(path);
        try
        {
            // The collect button is a primary pill: cyan at its left end.
            var b = ((RectTransform)popup.m_btnReceive!.transform).GetScreenRect();
            // The sample lies near the left end at half height, just past the rounded edge.
            var fill = ScreenPixels.At(image, (int)(b.x + b.height * 0.6f), (int)b.center.Y);
            Assert.True(fill.g > 150 && fill.b > 180 && fill.r < 150, $"collect button {fill.r},{fill.g},{fill.b}");
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }
}
