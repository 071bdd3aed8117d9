/*
 * Tests the daily reward popup: which day of the streak a take pays, how the seven cells look, how
 * remote amounts replace the built-in ones, and how the doubled take waits for a video. Each test
 * sets the fixture's clock and stored preference, opens the popup, presses a button handler and
 * reads coins, events and the preference back. That preference holds the time of the last take and
 * its step, joined by an underscore, and it alone decides whether today pays and how much. Set the
 * clock and preference before opening.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Gameplay;

public sealed class DailyRewardTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the remote configuration test swaps in a fixture of its own; Dispose
    /// then releases whichever is current.
    /// </summary>
    private RewardsFixture m_env = new();

    public void Dispose() => m_env.Dispose();

    private UIPopUpDailyReward Open()
    {
        var popup = UIPopUpDailyReward.Open()!;
        // Gives the popup two frames to set itself up before a test reads its cells or presses a
        // button.
        m_env.Step(2);
        return popup;
    }

    // ----- the streak -----

    public static TheoryData<string, string?, string, int, int, bool> Streak => new()
    {
        // name, last take (null: never), today, step stored then, coins paid today, paid at all
        { "first take", null, "2026-03-10T09:00:00", 0, 100, true },
        { "the next day", "2026-03-09T20:00:00_0", "2026-03-10T09:00:00", 1, 150, true },
        { "a skipped day", "2026-03-08T20:00:00_0", "2026-03-10T09:00:00", 0, 100, true },
        { "a long break mid-streak", "2026-01-02T10:00:00_4", "2026-03-10T09:00:00", 0, 100, true },
        { "day 7", "2026-03-09T20:00:00_5", "2026-03-10T09:00:00", 6, 500, true },
        { "day 8", "2026-03-09T20:00:00_6", "2026-03-10T09:00:00", 7, 500, true },
        { "day 30", "2026-03-09T20:00:00_28", "2026-03-10T09:00:00", 29, 500, true },
        { "23:59 then 00:01", "2026-03-09T23:59:00_2", "2026-03-10T00:01:00", 3, 250, true },
        { "across New Year", "2025-12-31T23:59:00_0", "2026-01-01T00:01:00", 1, 150, true },
        { "00:01 then 23:59 the same day", "2026-03-10T00:01:00_2", "2026-03-10T23:59:00", 0, 0, false },
        { "a take dated after today", "2026-03-12T08:00:00_2", "2026-03-10T09:00:00", 0, 0, false },
        { "an unreadable date", "10/03/2026 09:00:00_3", "2026-03-10T09:00:00", 0, 100, true },
        { "an unreadable step", "2026-03-09T20:00:00_x", "2026-03-10T09:00:00", 0, 100, true },
        { "a negative step", "2026-03-09T20:00:00_-3", "2026-03-10T09:00:00", 0, 100, true },
    };

    [Theory]
    [MemberData(nameof(Streak))]
    public void A_take_pays_the_coins_of_the_streak_day(string name, string? stored, string today, int step, int coins, bool paid)
    {
        // The streak goes by calendar date, not by elapsed hours: 23:59 to 00:01 moves on a step,
        // while 00:01 to 23:59 on one day pays nothing. One day later the stored step rises by
        // one, so "_2" becomes step 3 and pays 250. A longer gap or an unreadable part starts
        // again at step 0. From step 6 on the pay stays at 500, as with "_28", which becomes step
        // 29.
        m_env.Now = DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture);
        // Null means the player has never taken a reward, so the preference is left as the fixture
        // made it.
        if (stored != null) m_env.DailyPreference = stored;
        var popup = Open();
        int before = m_env.Profile.Coin;

        popup.OnButtonTake();

        // Compares with the balance from before the take and passes the case name, so a failing
        // row can be told from the others.
        Assert.True(before + coins == m_env.Profile.Coin, name);
        if (paid)
        {
            Assert.Equal(RewardsFixture.Gate(m_env.Now, step), m_env.DailyPreference);
            Assert.Contains(SoundManager.COIN, m_env.Sounds);
        }
        else
        {
            // A refused take must leave the old date and step alone, or the streak would shift,
            // and it closes the popup at once.
            Assert.Equal(stored, m_env.DailyPreference);
            Assert.False(popup.IsShown);
        }
    }

    [Fact]
    public void Taking_on_day_0_and_coming_back_the_next_day_pays_150_and_skipping_a_day_pays_100_again()
    {
        Open().OnButtonTake();
        Assert.Equal(100, m_env.Profile.Coin);

        m_env.Now = m_env.Now.AddDays(1);
        // The popup closes a second after a take, so this wait lets it go before the next one is
        // opened.
        m_env.StepSeconds(1.1f);
        Open().OnButtonTake();
        Assert.Equal(250, m_env.Profile.Coin);

        // Two days on, one day was missed: the third take pays the first day's 100 again, 250 +
        // 100 = 350.
        m_env.Now = m_env.Now.AddDays(2);
        m_env.StepSeconds(1.1f);
        Open().OnButtonTake();
        Assert.Equal(350, m_env.Profile.Coin);
    }

    [Theory]
    [InlineData(0, "T......")]
    [InlineData(3, "xxxT...")]
    [InlineData(6, "xxxxxxT")]
    [InlineData(7, "xxxxxxT")]
    [InlineData(12, "xxxxxxT")]
    public void The_cells_show_taken_today_and_locked_days(int step, string looks)
    {
        // Stores a take from yesterday one step back, so that today's step becomes the one under
        // test: 3 is reached from a stored 2.
        m_env.DailyPreference = RewardsFixture.Gate(m_env.Now.AddDays(-1), step - 1);
        // Step 0 has no earlier take, so the text just built with step -1 must not be used.
        if (step == 0) m_env.DailyPreference = "";
        var popup = Open();

        Assert.Equal(step, popup.m_countDay);
        // Today is tested first, so a cell that is both today's and taken would show as T. Steps
        // past 6 stay on the last cell: 12 gives the same picture as 6.
        var shown = string.Concat(popup.m_listItemReward.Select(c => c.IsToday ? 'T' : c.IsTaked ? 'x' : '.'));
        Assert.Equal(looks, shown);
        foreach (var cell in popup.m_listItemReward)
        {
            // A day still to come is locked but already shows its coin; a taken day swaps the coin
            // for the taken mark, and only today's cell is highlighted.
            Assert.Equal(!cell.IsTaked && !cell.IsToday, cell.m_objLock!.activeSelf);
            Assert.Equal(cell.IsToday, cell.m_objChoosen!.activeSelf);
            Assert.Equal(!cell.IsTaked, cell.m_objCoin!.activeSelf);
            Assert.Equal(cell.IsTaked, cell.m_objTaked!.activeSelf);
            Assert.Equal("+" + cell.Value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), cell.m_txtReward!.text);
        }
        Assert.Equal(new[] { 100, 150, 200, 250, 300, 350, 500 }, popup.m_listItemReward.Select(c => c.Value));
        Assert.Contains((TrackingEventName.DAILY_REWARD_SHOW, (int?)step), m_env.Events);
    }

    [Fact]
    public void After_a_take_the_cell_shows_the_coins_taken_and_the_popup_closes_a_second_later()
    {
        var popup = Open();
        popup.OnButtonTake();

        var cell = popup.m_listItemReward[0];
        Assert.True(cell.IsTaked);
        // A take marks the cell without moving the highlight, so until the popup closes the cell
        // is both taken and today's.
        Assert.True(cell.IsToday);
        m_env.StepSeconds(0.9f);
        Assert.True(popup.IsShown);
        // 0.9 seconds after the take the popup is still up; at 1.1 it has closed itself.
        m_env.StepSeconds(0.2f);
        Assert.False(popup.IsShown);
        Assert.Contains((TrackingEventName.DAILY_REWARD_CLOSE, (int?)0), m_env.Events);

        // shown again the same day: today's cell moves on, and a take pays nothing
        popup = Open();
        Assert.True(popup.m_isTakeToday);
        // The stored step is 0, so the reopened popup already points at step 1, the second cell,
        // which cannot be taken before tomorrow.
        Assert.Equal(1, popup.m_countDay);
        popup.OnButtonTake();
        Assert.Equal(100, m_env.Profile.Coin);
        Assert.False(popup.IsShown);
    }

    // ----- amounts -----

    [Theory]
    [InlineData(null, new[] { 100, 150, 200, 250, 300, 350, 500 })]
    [InlineData("", new[] { 100, 150, 200, 250, 300, 350, 500 })]
    [InlineData("50_x", new[] { 50, 150, 200, 250, 300, 350, 500 })]
    [InlineData("50__70", new[] { 50, 150, 200, 250, 300, 350, 500 })]
    [InlineData("1_2_3_4_5_6_7_8_9", new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData("10_20", new[] { 10, 20, 200, 250, 300, 350, 500 })]
    [InlineData("-100_20", new[] { 100, 150, 200, 250, 300, 350, 500 })]
    [InlineData("0_1000000", new[] { 0, 1000000, 200, 250, 300, 350, 500 })]
    public void Remote_amounts_replace_the_built_in_ones_in_order_up_to_the_first_that_does_not_parse(string? remote, int[] amounts)
    {
        // Reading stops at the first part that does not parse, and later parts are not used even
        // if they are good: "50__70" changes only the first day, and "-100_20" changes none. Zero
        // is accepted, a negative amount is not, days without a remote value keep the built-in
        // one, and values after the seventh are dropped.
        Assert.Equal(amounts, DailyRewardRules.Amounts(remote));
    }

    [Fact]
    public void The_popup_reads_its_amounts_from_remote_configuration()
    {
        // The remote value is passed in when a fixture is built, so the one from the field
        // initializer is disposed and replaced before the popup opens.
        m_env.Dispose();
        m_env = new RewardsFixture(dailyRewardCoin: "50_x");
        var popup = Open();

        Assert.Equal(new[] { 50, 150, 200, 250, 300, 350, 500 }, popup.m_listRewardCoin);
        popup.OnButtonTake();
        Assert.Equal(50, m_env.Profile.Coin);
    }

    // ----- the doubled take -----

    [Fact]
    public void A_doubled_first_step_pays_200_once_the_video_was_watched()
    {
        var popup = Open();

        popup.OnButtonTakeAds();
        Assert.Single(m_env.Ads.Requests);
        Assert.False(m_env.Ads.Last.Notice);
        // Asking for the video pays nothing yet; the 200, twice the first day's 100, arrives only
        // when the video reports success.
        Assert.Equal(0, m_env.Profile.Coin);
        m_env.Step();
        m_env.Ads.Succeed();

        Assert.Equal(200, m_env.Profile.Coin);
        // The cell takes on the doubled amount too, so it shows what was really paid.
        Assert.Equal(200, popup.m_listItemReward[0].Value);
        Assert.Contains((TrackingEventName.VIEW_ADS_TO_DOUBLE_DAILYREWARD, (int?)0), m_env.Events);
    }

    [Fact]
    public void The_doubling_button_after_todays_take_asks_for_no_video_and_closes()
    {
        var popup = Open();
        popup.OnButtonTake();
        Assert.Equal(100, m_env.Profile.Coin);

        popup.OnButtonTakeAds();

        // The day is checked before a video is requested, so the player does not watch one for a
        // reward that is already taken.
        Assert.Empty(m_env.Ads.Requests);
        Assert.False(popup.IsShown);
        Assert.Equal(100, m_env.Profile.Coin);
    }

    [Fact]
    public void A_video_pending_while_the_plain_take_is_pressed_pays_once()
    {
        var popup = Open();
        popup.OnButtonTakeAds();
        popup.OnButtonTakeAds();
        // The second press is ignored while the first request is open; two requests could each
        // report success and pay.
        Assert.Single(m_env.Ads.Requests);

        popup.OnButtonTake();
        m_env.Step();
        // The video succeeds after the plain take has used up the day, so its callback must find
        // that and pay nothing: the balance stays at 100 and no doubling event is sent.
        m_env.Ads.Succeed();

        Assert.Equal(100, m_env.Profile.Coin);
        Assert.DoesNotContain(TrackingEventName.VIEW_ADS_TO_DOUBLE_DAILYREWARD, m_env.EventNames);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_not_watched_pays_nothing_shows_nothing_and_the_plain_take_still_works(bool missing)
    {
        var popup = Open();
        popup.OnButtonTakeAds();
        m_env.Step();
        // No video available and a video broken off must end alike: no coins, no notice, and the
        // popup stays open.
        if (missing) m_env.Ads.NoAds(); else m_env.Ads.Fail();

        Assert.Equal(0, m_env.Profile.Coin);
        Assert.Empty(m_env.Notices);
        Assert.True(popup.IsShown);
        // The preference is untouched, so the day still counts as not taken and the plain take
        // below can pay.
        Assert.Equal("", m_env.DailyPreference);

        popup.OnButtonTake();
        Assert.Equal(100, m_env.Profile.Coin);
    }

    [Fact]
    public void The_home_scene_finds_the_popup_at_its_resource_path()
    {
        // The paths resolve to prefabs once the templates are registered, so this comes before the
        // manager creates the popup by path.
        RewardPopups.RegisterTemplates();

        var popup = m_env.Manager.CreatePopUp<UIPopUpDailyReward>(GameDataFilePath.UI_POPUP_DAILYREWARD, Kestrova.Lumaret.PopUpAppearType.ScaleSmallToBig, 0.4f, default, keepScale: true);

        Assert.NotNull(popup);
        Assert.Equal(7, popup!.m_listItemReward.Count);
        // The same registration must also serve the wheel, coin and free gift popups, which are
        // only looked up here and not opened.
        Assert.NotNull(Resources.LoadPrefab(WheelOfFortuneManager.POPUP_PATH));
        Assert.NotNull(Resources.LoadPrefab(UIPopUpCoin.POPUP_PATH));
        Assert.NotNull(Resources.LoadPrefab(UIPopUpFreeGiftGameResult.POPUP_PATH));
    }
}
