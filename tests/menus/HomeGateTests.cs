/*
 * Checks the date rule and the rate box rule of HomeGates, mostly as plain functions without
 * opening a scene. The date tests fix GameClock first, because the rule compares a stored text
 * with the current day. The rate box tests start from Passing, a set of inputs that satisfies the
 * whole rule, and alter it with record copies so that a failure points to one condition.
 * MenusSandbox surrounds each test and is disposed after it.
 */
using Kestrova.Platform;
using Kestrova.Lumaret;

namespace Kestrova.Tests.Menus;

/// <summary>The start-up chain's tests: shown today, and the rate-us rule with each of its conditions.</summary>
public sealed class HomeGateTests : IDisposable
{
    private readonly MenusSandbox _env = new();

    public void Dispose() => _env.Dispose();

    public static TheoryData<string, string?, bool> ShownToday => new()
    {
        // now, stored text, shown today
        { "2026-06-15T10:00:00", null, false },
        { "2026-06-15T10:00:00", "", false },
        { "2026-06-15T10:00:00", "2026-06-15T00:00:01", true },
        { "2026-06-15T10:00:00", "2026-06-15T23:59:00", true },         // later today
        { "2026-06-15T10:00:00", "2026-06-14T23:59:59", false },        // yesterday
        { "2026-12-31T23:59:00", "2026-12-31T08:00:00", true },
        { "2027-01-01T00:01:00", "2026-12-31T23:59:00", false },        // 31 December, then 1 January
        { "2026-06-15T10:00:00", "2026-06-16T09:00:00", true },         // a future day (a clock set back) counts as today
        { "2026-06-15T10:00:00", "2031-01-01T00:00:00", true },
        { "2026-06-15T10:00:00", "not a date", false },                 // unreadable counts as never shown
        { "2026-06-15T10:00:00", "15/06/2026 08:00", false },
    };

    [Theory]
    [MemberData(nameof(ShownToday))]
    public void The_shown_today_rule(string now, string? stored, bool expected)
    {
        var clock = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        // The clock returns the same instant at every call, so rows close to midnight cannot slip
        // into another day.
        GameClock.Set(() => clock);
        Assert.Equal(expected, HomeGates.IsShownToday(stored));
    }

    [Theory]
    [InlineData("not a date", false)]
    [InlineData("2031-01-01T00:00:00", true)]
    [InlineData("2026-06-15T08:00:00", true)]
    public void A_future_daily_reward_date_counts_as_today_and_an_unreadable_one_does_not_block(string stored, bool shown)
    {
        GameClock.Set(() => new DateTime(2026, 6, 15, 10, 0, 0));
        // Goes through the stored preference instead of an argument, so the key that the
        // controller reads is tested along with the rule.
        Kestrova.Platform.Storage.PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD_SHOW, stored);
        Assert.Equal(shown, UIMenuHomeController.IsTodayShowDailyRewardAuto());
    }

    /// <summary>
    /// Built anew at each use. With one box already shown, the next needs two songs at 3 or more; 3
    /// and 4 reach it and 1 does not. The time of 301 s passes, while 299.9 s fails below.
    /// </summary>
    private static HomeGates.RateInputs Passing => new(
        PopupRateUs: true, IsRated: false, SecondsSinceStart: 301f, CountShowRate: 1, RateMaxCountShow: 3, RateMinStar: 3,
        StarsPlusCrownsBySong: new[] { 3, 1, 4 }, ShownToday: false);

    /// <summary>
    /// Each row breaks one condition. In "not enough good songs" only the 3 reaches the mark where
    /// two are needed; in "maximum of 0" both numbers change, because a count of 0 is already not
    /// below 0.
    /// </summary>
    public static TheoryData<string, HomeGates.RateInputs> EachConditionFailing => new()
    {
        { "remote switch off", Passing with { PopupRateUs = false } },
        { "already rated", Passing with { IsRated = true } },
        { "too soon after the start", Passing with { SecondsSinceStart = 299.9f } },
        { "shown the maximum", Passing with { CountShowRate = 3 } },
        { "maximum of 0", Passing with { CountShowRate = 0, RateMaxCountShow = 0 } },
        { "not enough good songs", Passing with { StarsPlusCrownsBySong = new[] { 3, 2, 2 } } },
        { "no best results", Passing with { StarsPlusCrownsBySong = Array.Empty<int>() } },
        { "shown today", Passing with { ShownToday = true } },
    };

    [Fact]
    public void The_rate_box_opens_when_every_condition_holds()
    {
        Assert.True(HomeGates.CheckShowRateBox(Passing));
        // the n-th popup needs n songs at the mark
        Assert.True(HomeGates.CheckShowRateBox(Passing with { CountShowRate = 0, StarsPlusCrownsBySong = new[] { 3 } }));
        Assert.False(HomeGates.CheckShowRateBox(Passing with { CountShowRate = 1, StarsPlusCrownsBySong = new[] { 3 } }));
        // Two boxes shown means that three songs are needed, and all three reach the mark; the
        // count of 2 is still below the maximum of 3.
        Assert.True(HomeGates.CheckShowRateBox(Passing with { CountShowRate = 2, StarsPlusCrownsBySong = new[] { 3, 6, 3 } }));
    }

    /// <summary>
    /// The text in each row is passed on as the assert message, so a failure names the condition
    /// that was ignored.
    /// </summary>
    [Theory]
    [MemberData(nameof(EachConditionFailing))]
    public void The_rate_box_stays_shut_when_one_condition_fails(string why, HomeGates.RateInputs inputs)
        => Assert.False(HomeGates.CheckShowRateBox(inputs), why);
}
