using System.Globalization;

namespace Kestrova.Lumaret;

/// <summary>
/// The wheel's spins of the day, kept in the preference "DailyFreeWheelFortune" as the date and time of the
/// last recorded spin (the shared date-gate text), "_", and the number of spins used on that day.
/// </summary>
public static class WheelSpinGate
{
    /// <summary>
    /// Spins used today according to a stored text: none for an empty or unreadable text or an earlier day,
    /// the stored count for today. A date after today (the clock was turned back after a spin) counts like
    /// today, with at least one spin used, so turning the clock back and forth gives no extra spins.
    /// </summary>
    public static int UsedToday(string? text)
    {
        if (!TryRead(text, out var date, out var count)) return 0;
        int days = (GameClock.Today - date.Date).Days;
        if (days >= 1) return 0;
        return days == 0 ? count : Math.Max(1, count);
    }

    /// <summary>The text that records <paramref name="count"/> spins used on the day of <paramref name="now"/>.</summary>
    public static string Record(DateTime now, int count) => DateGate.JoinCount(now, count);

    /// <summary>Reads "date_count"; false for an empty or unreadable text (a count that is not a whole number of 0 or more included).</summary>
    public static bool TryRead(string? text, out DateTime date, out int count)
        => RewardGateText.TryRead(text, out date, out count);
}

/// <summary>The daily reward's streak and amounts.</summary>
public static class DailyRewardRules
{
    /// <summary>The coins of the seven steps unless remote configuration replaces them.</summary>
    public static readonly IReadOnlyList<int> DEFAULT_COINS = new[] { 100, 150, 200, 250, 300, 350, 500 };

    /// <summary>Today's step of the streak, whether it was taken, and the text to store when it is taken.</summary>
    public readonly record struct Day(int CountDay, bool IsTakeToday, string IndexAndDay);

    /// <summary>
    /// The amounts of the seven steps: the built-in ones, with remote <c>DailyRewardCoin</c> ("100_150_...")
    /// replacing them in order from the first until a part is not a whole number of 0 or more (that part and
    /// the rest are ignored, as are parts beyond the seventh).
    /// </summary>
    public static List<int> Amounts(string? remote)
    {
        var amounts = DEFAULT_COINS.ToList();
        if (string.IsNullOrEmpty(remote)) return amounts;
        var parts = remote.Split('_');
        for (int i = 0; i < parts.Length && i < amounts.Count; i++)
        {
            // A negative amount would take coins away: it counts as a part that does not parse.
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < 0) break;
            amounts[i] = v;
        }
        return amounts;
    }

    /// <summary>
    /// Works out today's step from the stored "daily_reward_day" text (the date of the last take, "_", and
    /// the step taken then). Empty or unreadable: step 0. Taken today (or at a date after today): taken, and
    /// the stored text is kept. Taken yesterday: the next step. Two or more days ago: step 0 again.
    /// </summary>
    public static Day CheckDay(string? stored, DateTime now)
    {
        if (!RewardGateText.TryRead(stored, out var date, out var step))
            return new Day(0, false, DateGate.JoinCount(now, 0));
        int countDay = step + 1;
        int days = (now.Date - date.Date).Days;
        if (days <= 0) return new Day(countDay, true, stored!);
        if (days >= 2) countDay = 0;
        return new Day(countDay, false, DateGate.JoinCount(now, countDay));
    }

    /// <summary>The coins a take of step <paramref name="countDay"/> pays: the step's amount (the last one from the last step on), doubled when asked.</summary>
    public static int Coins(IReadOnlyList<int> amounts, int countDay, bool isDouble)
    {
        if (amounts.Count == 0) return 0;
        int coins = amounts[Math.Clamp(countDay, 0, amounts.Count - 1)];
        return isDouble ? (int)Math.Min(int.MaxValue, coins * 2L) : coins;
    }

    /// <summary>
    /// How cell <paramref name="i"/> of <paramref name="cellCount"/> looks on step <paramref name="countDay"/>:
    /// steps before today are taken; today's cell is today's; from the last step on, the last cell stays today's.
    /// </summary>
    public static (bool isTaked, bool isToday) CellState(int i, int cellCount, int countDay)
    {
        bool last = i == cellCount - 1 && countDay >= cellCount;
        return (i < countDay && !last, i == countDay || last);
    }
}

/// <summary>The "date_count" texts of the dated reward gates, read strictly: anything unreadable counts as empty.</summary>
internal static class RewardGateText
{
    public static bool TryRead(string? text, out DateTime date, out int count)
    {
        date = default;
        count = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int i = text.LastIndexOf('_');
        if (i < 0) return false;
        if (!DateGate.TryParse(text[..i], out date)) return false;
        // A count that does not parse, is negative or has no successor is a damaged text.
        if (!int.TryParse(text.AsSpan(i + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out count)
            || count < 0 || count == int.MaxValue)
        {
            count = 0;
            return false;
        }
        return true;
    }
}
