using Kestrova.Lumaret;

namespace Kestrova.Trundle;

/// <summary>One note group of a run: when its first note sounds in the song, and how many notes follow one spacing apart.</summary>
public sealed record TileData(float StartTime, int NoteCount);

/// <summary>A note object of the run: the song time it stands for.</summary>
public sealed class TileController : Behaviour
{
    public float StartTime;
}

/// <summary>A chart the runner cannot play.</summary>
public sealed class RunnerChartException : Exception
{
    public RunnerChartException(string message) : base(message) { }
}

/// <summary>The runner's reading of an event-list chart into note groups.</summary>
public static class RunnerChart
{
    /// <summary>
    /// One group per event: n = floor((EndTime - StartTime) / DurationNote) - 1 notes, or 1 when n is below 2.
    /// A chart without a positive, finite DurationNote is refused (it would make the notes fall infinitely fast).
    /// </summary>
    public static List<TileData> Groups(SongMusicDataModel? chart)
    {
        if (chart == null) throw new RunnerChartException("the song has no chart");
        float d = chart.DurationNote;
        if (!(d > 0f) || float.IsInfinity(d)) throw new RunnerChartException($"the chart's note duration {d} is not a positive time");
        var groups = new List<TileData>();
        foreach (var e in chart.eventList)
        {
            if (e == null) continue;
            int n = (int)MathF.Floor((e.EndTime - e.StartTime) / d + 1e-4f) - 1;
            groups.Add(new TileData(e.StartTime, n >= 2 ? n : 1));
        }
        return groups;
    }
}
