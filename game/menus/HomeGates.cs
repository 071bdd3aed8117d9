namespace Kestrova.Lumaret;

/// <summary>
/// The tests of the home scene's start-up popup chain, free of the scene so each rule can be checked alone.
/// Dates go through the shared <see cref="DateGate"/>: one stored text form, calendar days against today.
/// </summary>
public static class HomeGates
{
    /// <summary>Seconds of real time after the app's start before the rate-us popup may open by itself.</summary>
    public const float RATE_MIN_SECONDS_SINCE_START = 300f;

    /// <summary>
    /// Whether a dated popup was shown today, from its stored text: a stored date of today or after today
    /// (a clock that was set back) counts as shown today. Empty or unreadable text counts as not shown, so a
    /// damaged value cannot hold the popup back for ever; the popup then writes today's date again.
    /// </summary>
    public static bool IsShownToday(string? storedText)
    {
        var days = DateGate.DaysSince(storedText);
        return days is <= 0;
    }

    /// <summary>The inputs of the rate-us rule, in the order they are tested.</summary>
    public readonly record struct RateInputs(
        bool PopupRateUs,
        bool IsRated,
        float SecondsSinceStart,
        int CountShowRate,
        int RateMaxCountShow,
        int RateMinStar,
        IReadOnlyList<int> StarsPlusCrownsBySong,
        bool ShownToday);

    /// <summary>
    /// True only when all hold, tested in order: the remote switch is on; the player has not rated; 300 s of
    /// real time have passed since the start; fewer popups were shown than the remote maximum; more songs
    /// reached the remote stars-and-crowns mark than popups were shown; it was not shown today.
    /// </summary>
    public static bool CheckShowRateBox(in RateInputs r)
    {
        if (!r.PopupRateUs) return false;
        if (r.IsRated) return false;
        if (r.SecondsSinceStart < RATE_MIN_SECONDS_SINCE_START) return false;
        if (r.CountShowRate >= r.RateMaxCountShow) return false;
        if (!EnoughGoodSongs(r.StarsPlusCrownsBySong, r.RateMinStar, r.CountShowRate)) return false;
        return !r.ShownToday;
    }

    /// <summary>Counting the songs in order, whether the count of those at or above the mark passes the shown count.</summary>
    private static bool EnoughGoodSongs(IReadOnlyList<int>? values, int mark, int countShown)
    {
        if (values == null) return false;
        int count = 0;
        for (int i = 0; i < values.Count; i++)
        {
            if (values[i] >= mark) count++;
            if (count > countShown) return true;
        }
        return false;
    }
}
