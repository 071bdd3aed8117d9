namespace Kestrova.Tools.SongMaker;

/// <summary>The voices of the arrangement.</summary>
public enum Voice
{
    Lead, Harmony, Arp, Bass, Pad, Kick, Snare, HatClosed, HatOpen, Shaker,
}

/// <summary>
/// One sound of the score. Time is counted in sixteenth-note steps so every onset sits
/// exactly on the grid the chart uses.
/// </summary>
public readonly record struct NoteEvent(Voice Voice, int Step, int LengthSteps, int Midi, double Velocity);

/// <summary>One tile of the chart, in steps: a lead note, a duet (two tiles side by side) or a big multi-tap tile.</summary>
public readonly record struct ChartEvent(int StartStep, int EndStep, bool IsDuet, bool IsBig, int NoteCount);

/// <summary>How busy a four-bar phrase is; charts start sparse and get busier.</summary>
public enum Density
{
    Sparse = 0, Medium = 1, Dense = 2,
}

/// <summary>A composed song: every voice's notes plus the chart made from the lead.</summary>
public sealed class Score
{
    public const int StepsPerBeat = 4;
    public const int StepsPerBar = 16;

    public required SongSettings Settings { get; init; }
    /// <summary>Steps per tile: 2 (an eighth note) for slow songs, 4 (a quarter note) for faster ones.</summary>
    public required int TileSteps { get; init; }
    public required List<NoteEvent> Notes { get; init; }
    public required List<ChartEvent> Chart { get; init; }
    public required Density[] PhraseDensity { get; init; }
    /// <summary>Bar at which the preview excerpt starts (the first busy phrase).</summary>
    public required int PreviewStartBar { get; init; }

    public int TotalSteps => Settings.Bars * StepsPerBar;
    public double SecondsPerStep => Settings.SecondsPerBeat / StepsPerBeat;
    /// <summary>Seconds one tile stands for: the chart's DurationNote.</summary>
    public double SecondsPerTile => TileSteps * SecondsPerStep;

    /// <summary>Tile length for a tempo: an eighth note up to 100 BPM, a quarter note above, so a tile lasts 0.3 to 0.6 s.</summary>
    public static int TileStepsForTempo(int bpm) => bpm <= 100 ? 2 : 4;
}
