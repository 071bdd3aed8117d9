/*
 * Renders the achievements screen in a real window, once for each tab, saves a screenshot and
 * checks a few of its pixels. The scene callback starts the fixture, logs progress, claims two
 * achievements and creates the screen over the backdrop; the test then runs frames, switches tab
 * if needed and reads the saved image back. Pixel positions come from the screen rects of the live
 * rows, so the window must still be open while the image is checked.
 */
using System.Numerics;
using Achievement;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.UI;
using Kestrova.Tests.Platform;
using RL = Raylib_cs;

namespace Kestrova.Tests.Gameplay;

/// <summary>The achievements screen in a real window, saved as test-output/achievements*.png.</summary>
[Trait("Category", "Windowed")]
public sealed class AchievementWindowedTests
{
    /// <summary>The menu's backdrop, dimmed a little behind the panel.</summary>
    private static Canvas Backdrop()
    {
        var canvas = MenuShots.Backdrop();
        var dim = UIFactory.CreateImage(canvas.transform, "Dim", Style.Dim.WithAlpha(0.35f));
        dim.rectTransform.Stretch();
        return canvas;
    }

    [WindowedTheory]
    [InlineData(0, "achievements.png")]
    [InlineData(1, "achievements-lifetime.png")]
    public void The_screen_shows_progress_and_a_claimable_row(int tab, string file)
    {
        using var env = new AchievementFixture();
        LocalizationManager.Reset();
        UIAchievementController.Services = new FakeScreenServices();
        try
        {
            // Filled by the scene callback, so it stays null until the scene has been loaded; the
            // NotNull check below catches a callback that did not run.
            UIAchievementController? screen = null;
            // Declared inside the try, so the window closes before the finally block clears the
            // services and the localization state.
            using var host = new RaylibHost("Achievements", 540, 960);
            SceneManager.RegisterScene(0, "Achievements", _ =>
            {
                var helper = env.Start();
                // These amounts are chosen to leave rows in different states on both tabs. The
                // checks need at least one claimable and one locked row on the tab under test, so
                // take care when changing a number here or a target in the packaged table.
                for (int i = 0; i < 10; i++) helper.LogAchievement(AchievementHelper.PLAY_SONG, 1, false);
                helper.LogAchievement(AchievementHelper.SONG_3_STAR_DAILY, 1, false);
                helper.LogAchievement(AchievementHelper.SONG_3_STAR, 12, false);
                helper.LogAchievement(AchievementHelper.SONG_3_CROWN, 3, false);
                helper.LogAchievement(AchievementHelper.HIT_TILE, 7400, false);
                helper.LogAchievement(AchievementHelper.MISS_TILE, 4, false);
                foreach (var id in new[] { "dailyPlay3", "firstStar" })
                    helper.ClaimAchievement(helper.GetListAchievements().Single(a => a.ID == id));
                var canvas = Backdrop();
                screen = UIAchievementController.Create(canvas.transform);
            });
            SceneManager.LoadScene(0);
            host.RunFrames(3);
            Assert.NotNull(screen);
            // Tab 0 is already open after creation; only the lifetime tab needs a switch.
            if (tab != 0)
            {
                screen!.ChangeTabView(tab, true);
                host.RunFrames(40);      // the list fades in
            }
            host.RunFrames(3);
            var path = Path.Combine(WindowedEnvironment.OutputDir(), file);
            Assert.True(host.SaveScreenshot(path), "screenshot not written");

            var rows = screen!.tabView[tab].Rows;
            // First throws if no row is in this state, so a change to the seeded progress shows up
            // here and not as a wrong colour.
            var claimable = rows.First(r => r.State == UIAchievementItem.RowState.Claimable);
            var locked = rows.First(r => r.State == UIAchievementItem.RowState.Locked);
            var image = RL.Raylib.LoadImage(path);
            try
            {
                // The claim button is the accent gradient: cyan at its left end.
                var b = ((RectTransform)claimable.m_btnClaimed!.transform).GetScreenRect();
                // Samples half a button height in from the left edge, at mid height, to stay clear
                // of the rounded end: a button 60 pixels high is read 30 pixels in.
                var fill = ScreenPixels.At(image, (int)(b.x + b.height * 0.5f), (int)b.center.Y);
                Assert.True(fill.g > 150 && fill.b > 180 && fill.r < 140, $"claim button {fill.r},{fill.g},{fill.b}");
                // A locked row's progress bar has its cyan fill at its start.
                var bar = locked.m_progressFill!.GetScreenRect();
                // A fill of 4 pixels or less is skipped, since the sample 3 pixels in would fall
                // on or past its edge.
                if (bar.width > 4)
                {
                    var p = ScreenPixels.At(image, (int)(bar.x + 3), (int)bar.center.Y);
                    Assert.True(p.b > 150 && p.r < 150, $"progress fill {p.r},{p.g},{p.b}");
                }
                // The progress text is drawn (bright pixels across it).
                var t = locked.m_txtPercent!.rectTransform.GetScreenRect();
                int bright = 0;
                // Counts near-white pixels over the text's full height but only its first 120
                // columns. More than 20 are required, so a few stray bright pixels do not pass for
                // text.
                for (int y = (int)t.y; y < (int)t.yMax; y++)
                for (int x = (int)t.x; x < (int)(t.x + 120); x++)
                    if (ScreenPixels.At(image, x, y) is { r: > 150, g: > 150, b: > 150 }) bright++;
                Assert.True(bright > 20, $"only {bright} bright pixels in the progress text");
            }
            finally
            {
                // The image is native memory that the garbage collector does not free, so it is
                // unloaded even when an assertion throws.
                RL.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            UIAchievementController.Services = null;
            LocalizationManager.Reset();
        }
    }
}
