/*
 * Draws the wheel, the daily reward, the gift, the coin popup and the home wheel in a real window,
 * saves screenshots and checks some of their pixels. InWindow sets up the process-wide stores,
 * clock and links, loads a scene with the popup layer, runs the test's steps and puts everything
 * back. The steps share a RewardsState, which holds the clock's time and the success callback of
 * the last video asked for. Animations advance as the host runs frames, so a test runs a set
 * number of them or waits on a state with RunUntil before taking its picture.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Tests.Platform;
using RL = Raylib_cs;

namespace Kestrova.Tests.Gameplay;

/// <summary>The reward popups in a real window, saved as test-output/reward-*.png.</summary>
[Trait("Category", "Windowed")]
public sealed class RewardWindowedTests
{
    /// <summary>Runs a scene with the popup layer over the backdrop in a 540 × 960 window, and the test's steps in it.</summary>
    private static void InWindow(string title, Action<RaylibHost, RewardsState> run)
    {
        // Declared outside the try, so the folder is deleted only after the finally block has
        // detached the stores from it.
        using var temp = new TempFolder();
        SaveStore.Current = new SaveStore(temp.Path);
        PlayerPrefs.Current = new PreferenceStore(temp.Path);
        LocalizationManager.Reset();
        var state = new RewardsState();
        // The clock reads state.Now at every call, so a step that changes it moves the game's time
        // at once.
        GameClock.Set(() => state.Now);
        Fakes.Hub.MaxDailyWheelFortune = () => 3;
        // Keeps just the success callback, so these tests can play a watched video but not a
        // failed one; a newer request replaces the older.
        Fakes.Ads.ViewRewardedVideo = (success, _, _, _, _) => state.PendingVideo = success;
        Fakes.Analytics.LogEventWithId = (_, _) => { };
        Fakes.Popups.Notify = (_, _, _) => { };
        try
        {
            // Disposed on leaving the try block, before the finally block runs, so the window
            // closes while the links and the clock are still in place.
            using var host = new RaylibHost(title, 540, 960);
            SceneManager.RegisterScene(0, title, _ =>
            {
                MenuShots.Backdrop();
                UIPopUpManager.Create();
            });
            SceneManager.LoadScene(0);
            // Lets the scene load and create the popup manager before the steps open anything.
            host.RunFrames(2);
            run(host, state);
        }
        finally
        {
            Fakes.Reset();
            GameClock.Set(null);
            LocalizationManager.Reset();
            SaveStore.Current = null;
            PlayerPrefs.Current = null;
        }
    }

    internal sealed class RewardsState
    {
        public DateTime Now = new(2026, 3, 10, 9, 0, 0);
        public Action? PendingVideo;
    }

    /// <summary>
    /// Gives up silently after maxFrames, so callers assert the condition again afterwards. The
    /// condition is tested before each frame; if it already holds, no frame is run.
    /// </summary>
    private static void RunUntil(RaylibHost host, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++) host.RunFrames(1);
    }

    private static string Save(RaylibHost host, string file)
    {
        var path = Path.Combine(WindowedEnvironment.OutputDir(), file);
        Assert.True(host.SaveScreenshot(path), "screenshot not written");
        return path;
    }

    [WindowedFact]
    public void The_wheel_mid_spin()
    {
        InWindow("Wheel", (host, state) =>
        {
            // A fixed seed makes the random draws repeat from run to run.
            RandomExtension.Seed(5);
            var wheel = WheelOfFortuneManager.Open()!;
            host.RunFrames(40);
            Save(host, "reward-wheel.png");

            wheel.OnButtonTurnWheel();
            Assert.True(wheel.isStarted);
            host.RunFrames(48);   // 0.8 s in: speeding up, the coins in the air
            var path = Save(host, "reward-wheel-spin.png");
            // Asserted again after saving, to be sure that the picture shows a wheel still
            // turning.
            Assert.True(wheel.isStarted);

            var image = RL.Raylib.LoadImage(path);
            // The image lives in native memory that the garbage collector does not free, so it is
            // unloaded even when an assertion throws.
            try
            {
                // the rim is gold at the wheel's right edge, and the pointer stands at its top
                var slot = ((RectTransform)wheel.circle!.parent!).GetScreenRect();
                var c = slot.center;
                float scale = slot.height / WheelOfFortuneView.WHEEL_SLOT;
                // Aims at the middle of the rim band: the mean of the outer radius and the inner
                // one, which is RIM_INNER times the outer, scaled to pixels. An outer radius of
                // 300 with an inner share of 0.9 would give 285.
                float rimR = (WheelOfFortuneView.RIM_DIAMETER / 2f) * (1f + WheelOfFortuneView.RIM_INNER) / 2f * scale;
                var rim = ScreenPixels.At(image, (int)(c.X + rimR * MathF.Cos(0.3f)), (int)(c.Y + rimR * MathF.Sin(0.3f)));
                Assert.True(rim.r > 150 && rim.g > 90 && rim.b < 120, $"rim {rim.r},{rim.g},{rim.b}");
                // the sectors are coloured, not the dark panel
                int coloured = 0;
                // Samples 16 points, 22.5 degrees apart. A point counts as coloured when its
                // strongest and weakest channels differ by more than 60: (220, 60, 40) differs by
                // 180 and counts, (90, 90, 95) by 5 and does not. Up to four points may miss, for
                // instance by landing on something pale.
                for (int i = 0; i < 16; i++)
                {
                    float a = i * MathF.Tau / 16f;
                    var p = ScreenPixels.At(image, (int)(c.X + 250 * scale * MathF.Cos(a)), (int)(c.Y + 250 * scale * MathF.Sin(a)));
                    if (Math.Max(p.r, Math.Max(p.g, p.b)) - Math.Min(p.r, Math.Min(p.g, p.b)) > 60) coloured++;
                }
                Assert.True(coloured >= 12, $"only {coloured} of 16 points on the sectors are coloured");
            }
            finally
            {
                RL.Raylib.UnloadImage(image);
            }

            // the spin ends about 4 s in; a busy machine draws fewer frames a second, so wait on the state
            RunUntil(host, () => !wheel.isStarted, 600);
            Assert.False(wheel.isStarted);
            // The prize is held apart from the wheel's angle, so this checks that the wheel
            // stopped on the sector it pays.
            Assert.Equal(wheel.targetItem, wheel.SectorUnderPointer());
            RunUntil(host, () => wheel.isShowItemRewarded, 300);   // the prize has grown and its lights turn
            Assert.True(wheel.isShowItemRewarded);
            Save(host, "reward-wheel-prize.png");
        });
    }

    [WindowedFact]
    public void The_daily_reward_on_the_fourth_day()
    {
        InWindow("DailyReward", (host, state) =>
        {
            // Stored before the popup opens: a count of 2 dated yesterday becomes 3 today. The
            // cells are indexed from 0, so today's is cell 3, the fourth day.
            PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD_DAY, DateGate.JoinCount(state.Now.AddDays(-1), 2));
            var popup = UIPopUpDailyReward.Open()!;
            host.RunFrames(40);
            var path = Save(host, "reward-daily.png");
            Assert.Equal(3, popup.m_countDay);

            var image = RL.Raylib.LoadImage(path);
            try
            {
                // today's cell has its gold outline, a locked one none
                var today = ((RectTransform)popup.m_listItemReward[3].transform).GetScreenRect();
                // Two pixels inside the cell's edge, at mid-width, is where the outline runs. The
                // locked cell is sampled at the same spot with the same thresholds, so the two
                // checks tell the states apart.
                var edge = ScreenPixels.At(image, (int)today.center.X, (int)(today.yMax - 2));
                Assert.True(edge.r > 180 && edge.g > 140 && edge.b < 140, $"today's outline {edge.r},{edge.g},{edge.b}");
                var locked = ((RectTransform)popup.m_listItemReward[5].transform).GetScreenRect();
                var lockedEdge = ScreenPixels.At(image, (int)locked.center.X, (int)(locked.yMax - 2));
                Assert.False(lockedEdge.r > 180 && lockedEdge.g > 140 && lockedEdge.b < 140, "a locked day looks like today's");
            }
            finally
            {
                RL.Raylib.UnloadImage(image);
            }

            popup.OnButtonTake();
            host.RunFrames(10);
            Save(host, "reward-daily-taken.png");
        });
    }

    [WindowedFact]
    public void The_gift_and_the_coin_popup()
    {
        InWindow("Gift", (host, state) =>
        {
            var gift = UIPopUpFreeGiftGameResult.Open()!;
            host.RunFrames(40);
            Save(host, "reward-gift.png");
            gift.OnButtonTakeRewards();
            host.RunFrames(2);
            // Stays null until the gift has asked for a video, so the test stops here if the press
            // made no request.
            state.PendingVideo!();
            host.RunFrames(45);
            Save(host, "reward-gift-open.png");
            // The picture is taken well before the gift would close by itself, so it is closed
            // here to leave the screen free for the coin popup.
            gift.ClosePopUp(false);
            host.RunFrames(2);

            // Set before opening, so the popup has an amount with a thousands separator to draw.
            ProfileManager.Instance.Coin = 1250;
            UIPopUpCoin.Open();
            host.RunFrames(40);
            Save(host, "reward-coin.png");
        });
    }

    [WindowedFact]
    public void The_wheel_on_the_home_board()
    {
        InWindow("WheelHome", (host, state) =>
        {
            // The home wheel sits on a plain canvas, not in a popup. Apart from the screenshot
            // being written, nothing is asserted, so its look has to be judged from the picture.
            var canvas = UIFactory.CreateCanvas("Board");
            var free = UIWheelOfFortuneHome.Create(canvas.transform);
            ((RectTransform)free.transform).anchoredPosition = new Vector2(0, 300);
            host.RunFrames(5);
            Save(host, "reward-wheel-home.png");
        });
    }
}
