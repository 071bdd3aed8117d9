/*
 * Holds the accompaniment of each musical style as data: drum grooves as 16-character strings, a
 * bass line and switches for the arrangement. For looks a style up in one static table whose
 * entries are built once and shared by all callers. Positions in the drum strings and the steps of
 * the bass notes both count sixteenths of a 4/4 bar, so the two line up by index.
 */
namespace Kestrova.Tools.SongMaker;

/// <summary>One bass note of a one-bar pattern: step in the bar, length in steps, and offset from the chord root in scale degrees.</summary>
public readonly record struct BassStep(int Step, int Length, int Degree);

/// <summary>Drum grooves (16 steps, 'X' accent, 'x' normal, 'o' soft, '.' none), bass line and arrangement of a style.</summary>
public sealed record StyleDef
{
    public string Kick { get; init; } = "";
    public string Snare { get; init; } = "";
    public string HatClosed { get; init; } = "";
    public string HatOpen { get; init; } = "";
    public string Shaker { get; init; } = "";
    public BassStep[] Bass { get; init; } = [];
    /// <summary>Walking bass: root, third, fifth, then a step leading into the next chord.</summary>
    public bool WalkingBass { get; init; }
    /// <summary>
    /// Read by Synth.Render, whose bass voice then sums up to eight harmonics in place of two.
    /// </summary>
    public bool SawBass { get; init; }
    public bool Arpeggio { get; init; }
    public bool Sevenths { get; init; }

    /// <summary>
    /// Throws KeyNotFoundException for a style with no entry, so a new Style value needs a row in
    /// s_styles. Treat the Bass array of the result as read-only, since several styles can hold the
    /// same array.
    /// </summary>
    public static StyleDef For(Style style) => s_styles[style];

    /// <summary>
    /// The third number is a scale degree above the chord root: 4 is the fifth, 7 the octave. Here
    /// the root starts on steps 0, 6 and 8, and the fifth fills steps 14 and 15, just before the
    /// next bar.
    /// </summary>
    private static readonly BassStep[] s_pop = [new(0, 6, 0), new(6, 2, 0), new(8, 6, 0), new(14, 2, 4)];
    private static readonly BassStep[] s_boom = [new(0, 4, 0), new(8, 4, 4)];
    /// <summary>
    /// Falls between the kicks that Edm has on steps 0, 4, 8 and 12, together with its open hat.
    /// </summary>
    private static readonly BassStep[] s_offbeat = [new(2, 2, 0), new(6, 2, 0), new(10, 2, 0), new(14, 2, 0)];
    private static readonly BassStep[] s_octave =
        [new(0, 2, 0), new(2, 2, 7), new(4, 2, 0), new(6, 2, 7), new(8, 2, 0), new(10, 2, 7), new(12, 2, 0), new(14, 2, 7)];
    private static readonly BassStep[] s_eighths =
        [new(0, 2, 0), new(2, 2, 0), new(4, 2, 0), new(6, 2, 0), new(8, 2, 0), new(10, 2, 0), new(12, 2, 0), new(14, 2, 0)];
    private static readonly BassStep[] s_half = [new(0, 8, 0), new(8, 8, 4)];
    /// <summary>
    /// Gaps between notes are rests: the first note ends at step 5 and the next starts at 7.
    /// </summary>
    private static readonly BassStep[] s_rnb = [new(0, 5, 0), new(7, 3, 0), new(10, 2, 4), new(12, 4, 0)];
    private static readonly BassStep[] s_hiphop = [new(0, 7, 0), new(10, 2, 0), new(12, 4, 4)];
    /// <summary>
    /// The onsets 0, 3, 6, 8, 11 and 14 are also those of the Latin kick below; change both
    /// together to keep them in unison.
    /// </summary>
    private static readonly BassStep[] s_tresillo =
        [new(0, 3, 0), new(3, 3, 0), new(6, 2, 4), new(8, 3, 0), new(11, 3, 0), new(14, 2, 4)];
    private static readonly BassStep[] s_march = [new(0, 4, 0), new(4, 4, 4), new(8, 4, 0), new(12, 4, 4)];

    private const string Jazz_Kick = "o.........o.....";
    private const string Jazz_Snare = "......o.......o.";
    private const string Jazz_Ride = "x...x..xx...x..x";

    /// <summary>
    /// Must stay below the bass arrays: static fields initialise in textual order, so an array
    /// declared later would still be null when an entry takes its reference.
    /// </summary>
    private static readonly Dictionary<Style, StyleDef> s_styles = new()
    {
        [Style.Pop] = new() { Kick = "x.....x.x.......", Snare = "....x.......x...", HatClosed = "x.x.x.x.x.x.x.x.", Bass = s_pop },
        [Style.Folk] = new() { Kick = "x.......x.......", Snare = "....o.......o...", Shaker = "o.x.o.x.o.x.o.x.", Bass = s_boom, Arpeggio = true },
        [Style.Edm] = new() { Kick = "x...x...x...x...", Snare = "....x.......x...", HatClosed = "x.o.x.o.x.o.x.o.", HatOpen = "..x...x...x...x.", Bass = s_offbeat, SawBass = true },
        [Style.Dance] = new() { Kick = "x...x...x...x...", Snare = "....x.......x...", HatClosed = "oooooooooooooooo", HatOpen = "..x...x...x...x.", Bass = s_octave, SawBass = true },
        [Style.Rock] = new() { Kick = "x.....x.x.x.....", Snare = "....X.......X...", HatClosed = "x.x.x.x.x.x.x.x.", Bass = s_eighths, SawBass = true },
        [Style.Classical] = new() { Bass = s_half, Arpeggio = true },
        [Style.Children] = new() { Kick = "o.......o.......", Snare = "....o.......o...", Shaker = "o.o.o.o.o.o.o.o.", Bass = s_half, Arpeggio = true },
        [Style.Jazz] = new() { Kick = Jazz_Kick, Snare = Jazz_Snare, HatClosed = Jazz_Ride, WalkingBass = true, Sevenths = true },
        [Style.RnB] = new() { Kick = "x......x..x.....", Snare = "....x.......x...", HatClosed = "x.x.x.x.x.x.x.x.", Bass = s_rnb, Sevenths = true },
        [Style.HipHop] = new() { Kick = "x.....x...x.....", Snare = "........x.......", HatClosed = "x.x.x.x.x.x.x.x.", Bass = s_hiphop, Sevenths = true },
        [Style.Latin] = new() { Kick = "x..x..x.x..x..x.", Snare = "...o..o....o..o.", Shaker = "xoxoxoxoxoxoxoxo", Bass = s_tresillo },
        [Style.Country] = new() { Kick = "x.......x.......", Snare = "....x.......x...", HatClosed = "x.x.x.x.x.x.x.x.", Bass = s_boom },
        [Style.Winter] = new() { Kick = "o.......o.......", Shaker = "x.o.x.o.x.o.x.o.", Bass = s_half, Arpeggio = true },
        [Style.WinterJazz] = new() { Kick = Jazz_Kick, Snare = Jazz_Snare, Shaker = "x.o.x.o.x.o.x.o.", WalkingBass = true, Sevenths = true },
        [Style.WinterMarch] = new() { Kick = "o...o...o...o...", Snare = "....x.......x.x.", Shaker = "x.x.x.x.x.x.x.x.", Bass = s_march, Arpeggio = true },
    };
}
