/*
 * Drives the daily prize wheel on a headless host, with recorded advertisements, sounds, notices
 * and events in place of real ones. The day's spins live in one stored text, a date and the number
 * used, and the tests set that text, act, then compare it with the spins left. A tap either starts
 * the wheel at once or asks for a rewarded video whose outcome the test delivers by hand. Time
 * moves just when the fixture steps frames, so the order of tap, step, outcome and check matters.
 * The remaining tests cover the wheel's geometry, the prize display, closing, and the home widget
 * that opens the wheel.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Gameplay;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so no case starts
/// from the fixture of another.
/// </summary>
public sealed class WheelOfFortuneTests : IDisposable
{
    /// <summary>
    /// The limit of 3 is the base of the counts below: spins left are 3 minus the spins used, so
    /// one used leaves 2. A test that needs more spins raises it itself.
    /// </summary>
    private readonly RewardsFixture m_env = new(maxDailyWheel: 3);

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Opens the popup and runs two frames before handing it over. A test that wants a stored count
    /// must set the preference before calling this.
    /// </summary>
    private WheelOfFortuneManager Open()
    {
        var wheel = WheelOfFortuneManager.Open()!;
        m_env.Step(2);
        return wheel;
    }

    /// <summary>Runs frames until the wheel stops (at most a few seconds more than the spin).</summary>
    private void SpinToRest(WheelOfFortuneManager wheel)
    {
        // A spin lasts 4 s, so 6 s leaves room, and a wheel that never stops fails here instead of
        // hanging. Stepping ends as soon as isStarted drops, so callers see the very start of the
        // prize display.
        Assert.True(m_env.Host.StepUntil(() => !wheel.isStarted, 6f), "the wheel did not stop");
    }

    // ----- spins left -----

    public static TheoryData<string, string, int, bool> StoredSpins => new()
    {
        // name, stored text (relative to 2026-03-10 09:00), spins left with 3 a day, stored text is rewritten
        { "empty", "", 3, true },
        { "today, one used", "today_1", 2, false },
        { "today, all used", "today_3", 0, false },
        { "today, more than the day's spins", "today_9", 0, false },
        { "yesterday, all used", "yesterday_3", 3, false },
        { "last New Year's Eve, late", "newyear_3", 3, false },
        { "tomorrow, one used", "tomorrow_1", 2, false },
        { "tomorrow, none counted", "tomorrow_0", 2, false },
        { "tomorrow, two used", "tomorrow_2", 1, false },
        { "not a date", "garbage_1", 3, true },
        { "count not a number", "today_x", 3, true },
        { "no count", "today", 3, true },
        { "locale-formatted date", "03/10/2026 08:00:00_2", 3, true },
    };

    /// <summary>
    /// Swaps the day words for real dates in the stored format and leaves other text alone, so
    /// "garbage_1" reaches the code unchanged. With a clock at 09:00, "today_1" becomes 07:00 of
    /// the same day followed by "_1".
    /// </summary>
    private string Expand(string stored) => stored
        .Replace("yesterday", DateGate.ToText(m_env.Now.AddDays(-1)))
        .Replace("newyear", DateGate.ToText(new DateTime(2025, 12, 31, 23, 59, 0)))
        .Replace("tomorrow", DateGate.ToText(m_env.Now.AddDays(1)))
        .Replace("today", DateGate.ToText(m_env.Now.AddHours(-2)));

    /// <summary>
    /// Past dates give the full 3 spins, and a count above the limit leaves 0 rather than a
    /// negative number. A future date keeps its count but costs at least one spin: "tomorrow_0" and
    /// "tomorrow_1" both leave 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredSpins))]
    public void Spins_left_come_from_the_stored_spins_of_the_day(string name, string stored, int left, bool rewritten)
    {
        var text = Expand(stored);
        // Must come before the first read of AvailableAdsSpin, because the value is kept for the
        // rest of the process.
        m_env.WheelPreference = text;

        Assert.True(left == WheelOfFortuneManager.AvailableAdsSpin, name);
        // Unreadable or empty text is replaced by today with 0 used. A readable text stays as it
        // is, even yesterday's, whose spins are already given back.
        if (rewritten) Assert.Equal(RewardsFixture.Gate(m_env.Now, 0), m_env.WheelPreference);
        else Assert.Equal(text, m_env.WheelPreference);
    }

    [Fact]
    public void Spins_left_are_read_once_a_process_and_a_new_day_starts_at_the_next_start()
    {
        m_env.WheelPreference = RewardsFixture.Gate(m_env.Now, 3);
        Assert.Equal(0, WheelOfFortuneManager.AvailableAdsSpin);

        m_env.Now = m_env.Now.AddDays(1);
        // The date has moved on, yet the value read earlier still holds: a new day alone does not
        // refill the spins.
        Assert.Equal(0, WheelOfFortuneManager.AvailableAdsSpin);

        new HeadlessHost();   // the next start of the app
        Assert.Equal(3, WheelOfFortuneManager.AvailableAdsSpin);
    }

    // ----- the day's spins -----

    [Fact]
    public void With_three_a_day_the_first_spin_is_free_the_next_two_need_a_video_and_a_fourth_is_refused()
    {
        var wheel = Open();
        Assert.True(wheel.btnFree!.gameObject.activeSelf);
        Assert.False(wheel.btnViewAds!.gameObject.activeSelf);

        wheel.OnButtonTurnWheel();
        Assert.Empty(m_env.Ads.Requests);
        Assert.True(wheel.isStarted);
        // The spin is written down when the wheel starts, not when it stops, so leaving in
        // mid-turn does not give it back.
        Assert.Equal(RewardsFixture.Gate(m_env.Now, 1), m_env.WheelPreference);
        Assert.Equal(2, WheelOfFortuneManager.AvailableAdsSpin);
        SpinToRest(wheel);

        for (int spin = 2; spin <= 3; spin++)
        {
            wheel.OnButtonTurnWheel();
            Assert.False(wheel.isStarted);
            // The free spin asked for no video, so spin 2 makes the first request and spin 3 the
            // second.
            Assert.Equal(spin - 1, m_env.Ads.Requests.Count);
            Assert.True(m_env.Ads.Last.Notice);
            Assert.Null(m_env.Ads.Last.Placement);
            // Lets a frame pass between request and outcome, so the reward arrives later than the
            // tap.
            m_env.Step();
            m_env.Ads.Succeed();
            Assert.True(wheel.isStarted);
            // The count rises only once the video has succeeded; until then the wheel stands
            // still.
            Assert.Equal(RewardsFixture.Gate(m_env.Now, spin), m_env.WheelPreference);
            Assert.Equal(3 - spin, WheelOfFortuneManager.AvailableAdsSpin);
            SpinToRest(wheel);
        }

        wheel.OnButtonTurnWheel();
        Assert.False(wheel.isStarted);
        // The refused tap asks for no video. It shows the same notice as a missing advertisement
        // and leaves the stored count at 3.
        Assert.Equal(2, m_env.Ads.Requests.Count);
        Assert.Equal(new[] { (ScriptLocalization.FAILED, ScriptLocalization.NO_ADS_AVAILABLE) }, m_env.Notices);
        Assert.Equal(RewardsFixture.Gate(m_env.Now, 3), m_env.WheelPreference);
        Assert.Equal(1, m_env.EventNames.Count(e => e == TrackingEventName.WHEEL_FORTUNE_FREE_SPIN));
        Assert.Equal(2, m_env.EventNames.Count(e => e == TrackingEventName.VIEW_ADS_TO_SPIN));
        // Three spins and one refusal: a refused tap sounds too.
        Assert.Equal(4, m_env.ButtonSounds);
    }

    [Fact]
    public void A_spin_after_a_clock_turned_back_counts_on_from_the_stored_spins()
    {
        // A stored date two days ahead stands for a clock turned back. The next spin brings the
        // date back to now but carries the count on, from 1 to 2, which leaves 3 - 2 = 1.
        m_env.WheelPreference = RewardsFixture.Gate(m_env.Now.AddDays(2), 1);
        var wheel = Open();
        Assert.False(wheel.btnFree!.gameObject.activeSelf);

        wheel.OnButtonTurnWheel();
        m_env.Step();
        m_env.Ads.Succeed();

        Assert.Equal(RewardsFixture.Gate(m_env.Now, 2), m_env.WheelPreference);
        Assert.Equal(1, WheelOfFortuneManager.AvailableAdsSpin);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_not_watched_or_missing_gives_the_notice_and_no_spin(bool missing)
    {
        // One spin is already used, so the free one is gone and the tap has to go through a video.
        m_env.WheelPreference = RewardsFixture.Gate(m_env.Now, 1);
        var wheel = Open();

        wheel.OnButtonTurnWheel();
        m_env.Step();
        if (missing) m_env.Ads.NoAds(); else m_env.Ads.Fail();

        Assert.False(wheel.isStarted);
        // Waiting must end on a failed or missing video as well as on a watched one.
        Assert.False(wheel.IsWaitingAds);
        Assert.Equal(RewardsFixture.Gate(m_env.Now, 1), m_env.WheelPreference);
        Assert.Equal(2, WheelOfFortuneManager.AvailableAdsSpin);
        Assert.Equal(new[] { (ScriptLocalization.FAILED, ScriptLocalization.NO_ADS_AVAILABLE) }, m_env.Notices);
        Assert.DoesNotContain(TrackingEventName.VIEW_ADS_TO_SPIN, m_env.EventNames);
    }

    [Fact]
    public void A_second_tap_while_the_video_is_pending_gives_no_second_spin()
    {
        m_env.WheelPreference = RewardsFixture.Gate(m_env.Now, 1);
        var wheel = Open();

        wheel.OnButtonTurnWheel();
        m_env.Step();
        // This tap falls between request and outcome, the later one falls during the turn. Neither
        // may add a request, so one video pays for exactly one spin.
        wheel.OnButtonTurnWheel();
        Assert.Single(m_env.Ads.Requests);
        Assert.True(wheel.IsWaitingAds);

        m_env.Ads.Succeed();
        Assert.True(wheel.isStarted);
        wheel.OnButtonTurnWheel();   // while it turns
        Assert.Single(m_env.Ads.Requests);
        SpinToRest(wheel);

        Assert.Equal(RewardsFixture.Gate(m_env.Now, 2), m_env.WheelPreference);
        Assert.Equal(1, WheelOfFortuneManager.AvailableAdsSpin);
        Assert.Single(m_env.EventNames, e => e == TrackingEventName.VIEW_ADS_TO_SPIN);
    }

    // ----- the wheel -----

    [Fact]
    public void Eight_sectors_stand_at_0_to_minus_315_degrees_turned_to_their_places()
    {
        var wheel = Open();

        Assert.Equal(new[] { 0f, -45f, -90f, -135f, -180f, -225f, -270f, -315f }, wheel.sectorsAngles);
        Assert.Equal(8, wheel.listItemReward.Count);
        var holder = wheel.circle!.GetChild(0);
        for (int i = 0; i < 8; i++)
        {
            // Sectors stand at positive angles while sectorsAngles holds the negative turn that
            // brings each to the same place: sector 3 stands at 135, and turning the wheel by -135
            // puts it at 0. Child order and list order must match, since one index serves both.
            Assert.Equal(45f * i, holder.GetChild(i).localRotationZ);
            Assert.Same(holder.GetChild(i).gameObject.GetComponent<UIWheelFortuneItem>(), wheel.listItemReward[i]);
        }
    }

    [Fact]
    public void Each_spin_eases_by_smootherstep_for_4_s_and_rests_exactly_on_the_drawn_sector()
    {
        m_env.MaxDailyWheel = 50;   // the first spin is free, the others are paid by videos that are watched
        var wheel = Open();
        var seen = new HashSet<int>();
        for (int spin = 0; spin < 12; spin++)
        {
            // Read before the tap, because startAngle is replaced when the wheel comes to rest.
            float start = wheel.startAngle;
            wheel.OnButtonTurnWheel();
            if (!wheel.isStarted)
            {
                m_env.Step();
                m_env.Ads.Succeed();
            }
            Assert.True(wheel.isStarted);
            int target = wheel.targetItem;
            seen.Add(target);
            // Takes the sector's own angle out of finalAngle; what remains must be whole turns.
            // With an offAngle of 0, n turns to sector 2 end at 360n - 90, and (360n - 90 + 90) /
            // 360 = n. The start angle plays no part in it.
            float turns = (wheel.finalAngle - (wheel.sectorsAngles[target] - wheel.offAngle)) / 360f;
            Assert.Equal(MathF.Round(turns), turns);
            Assert.InRange(turns, WheelOfFortuneManager.MIN_TURNS, WheelOfFortuneManager.MAX_TURNS);

            // half-way in time the wheel has gone half the way, as the smootherstep says
            m_env.StepSeconds(2f - RewardsFixture.Frame / 2f);
            // Uses the wheel's own elapsed time, since whole frames need not land exactly on 2 s.
            // At t = 0.5 smootherstep gives 0.5, so the wheel is then midway between start and
            // finalAngle.
            float t = wheel.currentLerpRotationTime / WheelOfFortuneManager.SPIN_SECONDS;
            float expected = start + (wheel.finalAngle - start) * WheelOfFortuneManager.SmootherStep(t);
            Assert.Equal(expected, wheel.circle!.localRotationZ, 2);

            SpinToRest(wheel);
            // Compared without tolerance: the last frame has to set finalAngle itself, not a value
            // close to it.
            Assert.Equal(wheel.finalAngle, wheel.circle.localRotationZ);
            Assert.Equal(target, wheel.SectorUnderPointer());
            // The rest angle is cut to less than a full turn before it becomes the next start, so
            // angles do not grow from spin to spin.
            Assert.Equal(wheel.finalAngle % 360f, wheel.startAngle);
        }
        // A draw stuck on one or two sectors would pass the checks above, so 12 spins must reach
        // at least 5 of the 8.
        Assert.True(seen.Count >= 5, $"only sectors {string.Join(",", seen)} were drawn");
    }

    /// <summary>
    /// The coins column is the expected change of the coin balance, so diamonds and lives must
    /// leave it alone. A null sound stands for SoundManager.COIN.
    /// </summary>
    [Theory]
    [InlineData(WheelFortuneItemType.Coin, 100, 100, null)]
    [InlineData(WheelFortuneItemType.Diamond, 2, 0, "event:/SoundFX/diamond")]
    [InlineData(WheelFortuneItemType.Life, 1, 0, "event:/SoundFX/life")]
    public void The_prize_of_the_sector_is_paid_and_shown(WheelFortuneItemType type, int value, int coins, string? sound)
    {
        var wheel = Open();
        // The sector is drawn at random, so all of them get the same prize and the result no
        // longer depends on the draw.
        foreach (var item in wheel.listItemReward)
        {
            item.itemType = type;
            item.value = value;
        }
        int before = m_env.Profile.Coin;

        wheel.OnButtonTurnWheel();
        SpinToRest(wheel);

        Assert.Equal(before + coins, m_env.Profile.Coin);
        if (sound != null) Assert.Contains(sound, m_env.Sounds);
        else Assert.Contains(SoundManager.COIN, m_env.Sounds);
        var picture = type switch { WheelFortuneItemType.Diamond => wheel.imgDiamond, WheelFortuneItemType.Life => wheel.imgLife, _ => wheel.imgCoin };
        Assert.True(picture!.gameObject.activeSelf);
        // No frame has run since the wheel stopped, so the picture is still at its starting place.
        Assert.Equal(WheelOfFortuneManager.PRIZE_START, picture.transform.localPosition);

        // it rises and grows, the lights come on, and after 2 s everything hides again
        m_env.StepSeconds(0.5f);
        Assert.Equal(WheelOfFortuneManager.PRIZE_END_Y, picture.transform.localPosition.Y, 1);
        Assert.Equal(WheelOfFortuneManager.PRIZE_SCALE, picture.transform.localScale.X, 2);
        Assert.True(wheel.isShowItemRewarded);
        Assert.True(wheel.lightEffect1!.gameObject.activeSelf);
        // Brings the time since the stop to 2.6 s, past the end of the display.
        m_env.StepSeconds(2.1f);
        Assert.False(wheel.isShowItemRewarded);
        Assert.False(picture.gameObject.activeSelf);
        Assert.False(wheel.lightEffect1.gameObject.activeSelf);
    }

    [Fact]
    public void A_tap_ends_the_prize_display_at_once()
    {
        var wheel = Open();
        wheel.OnButtonTurnWheel();
        SpinToRest(wheel);
        // At 0.6 s the display would still run for more than a second, so the hiding checked below
        // can come only from the tap.
        m_env.StepSeconds(0.6f);
        Assert.True(wheel.isShowItemRewarded);

        m_env.Host.TouchDown(0, new System.Numerics.Vector2(50, 50));
        m_env.Step();

        Assert.False(wheel.isShowItemRewarded);
        Assert.False(wheel.lightEffect2!.gameObject.activeSelf);
    }

    [Fact]
    public void Coin_sectors_hide_a_picture_set_on_them_and_every_sector_shows_its_amount()
    {
        var wheel = Open();
        foreach (var item in wheel.listItemReward)
        {
            Assert.Equal(item.value.ToString(System.Globalization.CultureInfo.InvariantCulture), item.m_txtValue!.text);
            // Sectors without a picture are skipped; on the others the picture is active unless
            // the prize is coins.
            if (item.imgDisplay != null) Assert.Equal(item.itemType != WheelFortuneItemType.Coin, item.imgDisplay.gameObject.activeSelf);
        }
    }

    // ----- the popup -----

    [Fact]
    public void A_close_while_the_wheel_turns_is_ignored_and_the_back_key_still_works_afterwards()
    {
        var wheel = Open();
        Assert.Single(m_env.EventNames, e => e == TrackingEventName.WHEEL_FORTUNE_SHOW);
        wheel.OnButtonTurnWheel();

        // Tries three ways to close during the turn: the button, the back key and the popup
        // manager.
        wheel.OnButtonClosePopUp();
        m_env.Host.PressKey(KeyCode.Escape);
        m_env.Step();
        m_env.Manager.CloseNewestPopUp();
        Assert.True(wheel.IsShown);
        // The ignored back key must leave its action registered exactly once, or the press after
        // the stop would find nothing to run.
        Assert.Single(m_env.Game.ButtonBackActions);
        Assert.DoesNotContain(TrackingEventName.WHEEL_FORTUNE_CLOSE, m_env.EventNames);

        SpinToRest(wheel);
        m_env.Host.PressKey(KeyCode.Escape);
        m_env.Step();
        Assert.False(wheel.IsShown);
        Assert.Single(m_env.EventNames, e => e == TrackingEventName.WHEEL_FORTUNE_CLOSE);
        // Closing takes the back action away, so a later back key does not reach a hidden popup.
        Assert.Empty(m_env.Game.ButtonBackActions);
    }

    [Fact]
    public void The_spins_label_and_buttons_follow_the_spins_left()
    {
        var wheel = Open();
        Assert.Contains("3", wheel.m_txtQuality!.text);

        wheel.OnButtonTurnWheel();
        Assert.False(wheel.btnFree!.gameObject.activeSelf);
        Assert.True(wheel.btnViewAds!.gameObject.activeSelf);
        // The buttons switch in the same frame as the tap, but the label follows after
        // REFRESH_DELAY; the extra 0.05 s steps past that moment.
        m_env.StepSeconds(WheelOfFortuneManager.REFRESH_DELAY + 0.05f);
        Assert.Contains("2", wheel.m_txtQuality.text);

        SpinToRest(wheel);
        wheel.OnButtonClosePopUp();
        var again = Open();
        // Reopening shows the same instance again, so its buttons must still match the one spin
        // used, and the show event is logged a second time.
        Assert.Same(wheel, again);
        Assert.False(wheel.btnFree.gameObject.activeSelf);
        Assert.True(wheel.btnViewAds.gameObject.activeSelf);
        Assert.Equal(2, m_env.EventNames.Count(e => e == TrackingEventName.WHEEL_FORTUNE_SHOW));
    }

    // ----- the home widget -----

    [Theory]
    [InlineData(0, true, false, "x3")]
    [InlineData(1, false, true, "x2")]
    [InlineData(3, false, false, "x0")]
    public void The_home_widget_shows_the_free_spin_or_the_spins_a_video_can_buy(int used, bool free, bool ads, string count)
    {
        // With 0 used the preference is left untouched, which also covers a player who has never
        // spun. With all 3 used neither button shows.
        if (used > 0) m_env.WheelPreference = RewardsFixture.Gate(m_env.Now, used);
        var canvas = Kestrova.Platform.UI.UIFactory.CreateCanvas("Home");
        var widget = UIWheelOfFortuneHome.Create(canvas.transform);
        m_env.Step();

        Assert.Equal(free, widget.btnFree!.gameObject.activeSelf);
        Assert.Equal(ads, widget.btnViewAds!.gameObject.activeSelf);
        Assert.Equal(count, widget.m_txtAdsAvailable!.text);
    }

    [Fact]
    public void The_home_widget_opens_the_wheel_spins_it_and_refreshes_itself()
    {
        var canvas = Kestrova.Platform.UI.UIFactory.CreateCanvas("Home");
        var widget = UIWheelOfFortuneHome.Create(canvas.transform);
        m_env.Step();

        // The wheel is not opened beforehand: this one call has to open it and start the free
        // spin. No frame runs before the checks, so the widget must also refresh within the call.
        widget.OnButtonSpin();

        var wheel = m_env.Manager.FindPopUp(WheelOfFortuneManager.TEMPLATE_NAME)!.GetComponent<WheelOfFortuneManager>()!;
        Assert.True(wheel.IsShown);
        Assert.True(wheel.isStarted);
        Assert.False(widget.btnFree!.gameObject.activeSelf);
        Assert.True(widget.btnViewAds!.gameObject.activeSelf);
        Assert.Equal("x2", widget.m_txtAdsAvailable!.text);
    }
}
