/*
 * Checks the top bar of the faked home scene: its labels, experience fill, red dot and profile
 * button, and the icons that fly to it before a reward is credited. Tests set the profile or the
 * fakes, open the scene and step time by hand, then compare the bar with ProfileManager. For the
 * fly effects the order matters: the amount is credited only after the flight, or at once when the
 * scene is left, and never twice.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Menus;

/// <summary>The top bar: level and coins, the red dot, the profile button and the two fly effects.</summary>
public sealed class TopBarTests : IDisposable
{
    private readonly HomeSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    private UIUserDisplay Bar => _f.Refs.TopBar;

    [Fact]
    public void The_level_reads_Lv_and_follows_level_changes()
    {
        ProfileManager.Instance.Level = 7;
        _f.Open();
        Assert.Equal("Lv.7", Bar.m_txtLevel!.text);
        Assert.Same(Bar, UIUserDisplay.Instance);
        // Nothing is refreshed by hand here, so the label has to react to the level change itself.
        ProfileManager.Instance.Level = 8;
        Assert.Equal("Lv.8", Bar.m_txtLevel.text);
    }

    [Fact]
    public void A_coin_gain_counts_the_label_up_to_the_new_total()
    {
        _f.Open();
        Assert.Equal("0", Bar.m_txtCoin!.text);
        var seen = new HashSet<string>();
        ProfileManager.Instance.AddCoin(1000);
        // Ends after 120 steps, or 1.2 seconds, even if the count never finishes. Collecting the
        // distinct texts shows that the label really counts and does not jump to 1,000.
        for (int i = 0; i < 120 && ProfileManager.Instance.IsCountingCoin; i++)
        {
            _f.Host.Step(0.01f);
            seen.Add(Bar.m_txtCoin.text);
        }
        _f.Host.Step();
        Assert.Equal("1,000", Bar.m_txtCoin.text);
        Assert.True(seen.Count > 10, $"only {seen.Count} steps shown");
        // ShowCoin writes the number at once, without counting and without touching the profile's
        // total.
        Bar.ShowCoin(42);
        Assert.Equal("42", Bar.m_txtCoin.text);
    }

    [Fact]
    public void The_experience_bar_shows_the_share_of_the_level()
    {
        Fakes.Profile.ExpToNextLevel = _ => 200;
        Fakes.Profile.Exp = () => 50;
        _f.Open();
        Assert.Equal(0.25f, Bar.m_imgExpFill!.fillAmount, 3);
    }

    [Fact]
    public void The_red_dot_shows_exactly_while_an_achievement_waits_to_be_claimed()
    {
        bool waiting = false;
        // The fake answers true when nothing is left to claim, hence the negation.
        Fakes.Achievements.IsAchievementCompletedHasClaimed = () => !waiting;
        _f.Open();
        Assert.False(Bar.IsDotShown);
        Assert.True(Bar.IsTakeDailyReward);
        waiting = true;
        _f.Open();                 // reopening the scene
        Assert.True(Bar.IsDotShown);
        waiting = false;
        // Changing the flag alone tells the bar nothing; this event makes it ask again without
        // reopening the scene.
        Bar.PostEvent(EventID.AchievementDisplayStatus);    // claimed
        Assert.False(Bar.IsDotShown);
    }

    [Fact]
    public void The_avatar_opens_the_profile_popup_grown_from_small()
    {
        _f.Existing.Add(UIUserDisplay.PROFILE_POPUP_PATH);
        _f.Open();
        _f.Tap(Bar.m_btnProfile!);
        Assert.Equal(new[] { (UIUserDisplay.PROFILE_POPUP_PATH, PopUpAppearType.ScaleSmallToBig, false) }, _f.Popups);
        Assert.Equal(1, _f.Sounds);
    }

    // ----- fly effects -----

    [Fact]
    public void The_path_middle_divides_the_sum_of_the_ends()
    {
        // The last two arguments are divisors, y first and then x: (200 + 1000) / 2 = 600 and (100
        // + 300) / 1.5 = 266.7. Depth is dropped to 0.
        var m = UIUserDisplay.PathMiddle(new Vector3(100, 200, 5), new Vector3(300, 1000, 7), 2f, 1.5f);
        Assert.Equal(new Vector3(400f / 1.5f, 600f, 0f), m);
    }

    [Fact]
    public void The_experience_icon_flies_to_the_level_and_then_the_experience_is_added()
    {
        var levels = new List<List<int>>();
        Fakes.Hub.SetLevelsReached = l => levels.Add(l);
        _f.Open();
        var icon = Bar.effectExpAdded!;
        var start = new Vector3(300, 400, 0);
        Bar.AnimationExpAdd(6000, start);
        Assert.True(icon.activeSelf);
        Assert.Equal(start.X, icon.transform.position.X, 1);
        // Half a second in, the icon is still flying and nothing is credited; by 0.9 seconds it
        // has landed.
        _f.Host.StepSeconds(0.5f, 0.05f);
        Assert.Equal(0, ProfileManager.Instance.Exp);
        Assert.Equal(1, ProfileManager.Instance.Level);
        Assert.True(icon.activeSelf);
        _f.Host.StepSeconds(0.4f, 0.05f);
        Assert.False(icon.activeSelf);
        // the default level table asks 5000 for a level
        Assert.Equal(2, ProfileManager.Instance.Level);
        // 6000 passes the 5000 needed for one level, so the hub is told once, with level 2 alone.
        Assert.Equal(new[] { 2 }, Assert.Single(levels));
        var target = Bar.m_objLevel!.transform.position;
        Assert.Equal(target.X, icon.transform.position.X, 1);
        Assert.Equal(target.Y, icon.transform.position.Y, 1);
    }

    [Fact]
    public void The_coins_come_a_quarter_second_of_real_time_after_the_coin_icon_lands()
    {
        _f.Open();
        Bar.AnimationCoinAdd(120, new Vector3(500, 300, 0));
        _f.Host.StepSeconds(0.9f, 0.05f);
        Assert.True(Bar.effectCoinAdded!.activeSelf);
        Assert.Equal(0, ProfileManager.Instance.Coin);
        Time.timeScale = 0f;       // a paused game does not hold the coins back
        // Time.timeScale is static, so the finally block restores it even when a step throws;
        // otherwise later tests would run with time stopped.
        try { _f.Host.StepSeconds(0.3f, 0.05f); }
        finally { Time.timeScale = 1f; }
        Assert.False(Bar.effectCoinAdded.activeSelf);
        Assert.Equal(120, ProfileManager.Instance.Coin);
    }

    [Fact]
    public void Leaving_the_scene_before_the_effects_land_still_credits_what_was_earned()
    {
        var levels = new List<List<int>>();
        Fakes.Hub.SetLevelsReached = l => levels.Add(l);
        _f.Open();
        Bar.AnimationExpAdd(40, new Vector3(100, 100, 0));
        Bar.AnimationCoinAdd(8, new Vector3(100, 100, 0));
        _f.Host.StepSeconds(0.3f, 0.05f);
        // Both rewards are still in flight at 0.3 seconds, so leaving has to credit them itself.
        Assert.Equal(2, Bar.PendingCount);
        _f.Leave();
        Assert.Equal(40, ProfileManager.Instance.Exp);
        Assert.Equal(8, ProfileManager.Instance.Coin);
        // 40 experience reaches no new level, yet the hub is still called exactly once.
        Assert.Single(levels);
        // Runs well past the normal landing time, where an effect that survived the scene would
        // credit its amount again.
        _f.Host.StepSeconds(1.5f, 0.05f);
        Assert.Equal(40, ProfileManager.Instance.Exp);       // and only once
        Assert.Equal(8, ProfileManager.Instance.Coin);
    }
}
