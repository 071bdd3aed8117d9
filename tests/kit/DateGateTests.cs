/*
 * Pins how DateGate reads stored text as dates, day differences and trailing counts, with
 * unreadable text giving null or zero instead of an exception. The clock and the culture outlive a
 * test, so the tests that change them restore them in a finally block.
 */
using System.Globalization;

namespace Kestrova.Tests.Core;

public class DateGateTests
{
    [Theory]
    [InlineData("", null)]
    [InlineData("garbage", null)]
    [InlineData("2026-12-25T10:00:00", 1)]
    [InlineData("2026-12-26T23:59:59", 0)]
    [InlineData("2026-12-27T00:00:01", -1)]
    [InlineData("2025-12-31T23:59:00", 360)]
    public void Days_are_counted_by_calendar_date(string stored, int? expected)
    {
        // Just after midnight, elapsed hours and calendar days disagree: 10:00 the day before is
        // only 14 hours back yet counts as 1, and 23:59:59 later the same day counts as 0.
        GameClock.Set(() => new DateTime(2026, 12, 26, 0, 1, 0));
        try { Assert.Equal(expected, DateGate.DaysSince(stored)); }
        finally { GameClock.Set(null); }
    }

    [Fact]
    public void The_text_reads_back_the_same_under_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            var text = DateGate.ToText(new DateTime(2026, 3, 4, 5, 6, 7));
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.True(DateGate.TryParse(text, out var back));
            Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7), back);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("2026-01-01T00:00:00_3", "2026-01-01T00:00:00", 3)]
    [InlineData("2026-01-01T00:00:00", "2026-01-01T00:00:00", 0)]
    [InlineData("", "", 0)]
    [InlineData("x_y", "x", 0)]
    public void Counts_split_off_the_date(string text, string date, int count)
        => Assert.Equal((date, count), DateGate.SplitCount(text));
}
