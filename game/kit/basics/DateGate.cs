using System.Globalization;

namespace Kestrova;

/// <summary>The game's clock: local time, replaceable so tests can move days forward.</summary>
public static class GameClock
{
    private static Func<DateTime>? s_now;

    public static DateTime Now => s_now?.Invoke() ?? DateTime.Now;
    public static DateTime Today => Now.Date;

    /// <summary>Sets a fixed or moving clock (null restores the system clock).</summary>
    public static void Set(Func<DateTime>? now) => s_now = now;
}

/// <summary>
/// Dated daily gates: a stored local date-time text, sometimes followed by "_" and a count, compared by
/// calendar days with today. The text is written in one invariant round-trip form, so a change of system
/// locale can neither fail to read it nor swap day and month; unreadable text counts as empty.
/// </summary>
public static class DateGate
{
    public const string Format = "yyyy-MM-ddTHH:mm:ss";

    public static string ToText(DateTime time) => time.ToString(Format, CultureInfo.InvariantCulture);

    public static string NowText() => ToText(GameClock.Now);

    /// <summary>Reads a stored date; false for empty or unreadable text (the caller treats it as never).</summary>
    public static bool TryParse(string? text, out DateTime time)
    {
        time = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (DateTime.TryParseExact(s, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out time)) return true;
        // Older texts in the round-trip form with fractions or an offset.
        return DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time)
               && s.Length >= 10 && s[4] == '-' && s[7] == '-';
    }

    /// <summary>Calendar days from the stored date to today (negative when the stored date is in the future); null when unreadable.</summary>
    public static int? DaysSince(string? text)
    {
        if (!TryParse(text, out var t)) return null;
        return (GameClock.Today - t.Date).Days;
    }

    /// <summary>True when the stored date is today.</summary>
    public static bool IsToday(string? text) => DaysSince(text) == 0;

    /// <summary>Splits "date_count" into its date text and count; the count is 0 when absent or unreadable.</summary>
    public static (string date, int count) SplitCount(string? text)
    {
        if (string.IsNullOrEmpty(text)) return ("", 0);
        int i = text.LastIndexOf('_');
        if (i < 0) return (text, 0);
        int.TryParse(text.AsSpan(i + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n);
        return (text[..i], n);
    }

    /// <summary>
    /// Reads "date_count" strictly, split at the last "_": false when the date or the count does not read back
    /// (the caller treats such a text as never written).
    /// </summary>
    public static bool TryReadCount(string? text, out DateTime time, out int count)
    {
        time = default;
        count = 0;
        if (string.IsNullOrEmpty(text)) return false;
        int i = text.LastIndexOf('_');
        if (i <= 0 || i == text.Length - 1) return false;
        return int.TryParse(text.AsSpan(i + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out count)
               && TryParse(text[..i], out time);
    }

    public static string JoinCount(DateTime time, int count) => ToText(time) + "_" + count.ToString(CultureInfo.InvariantCulture);
}
