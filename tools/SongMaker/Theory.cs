namespace Kestrova.Tools.SongMaker;

/// <summary>Scales and chord helpers. Pitches of melodies are scale degrees: 0 is the tonic, 7 the tonic an octave up.</summary>
public sealed class Tonality
{
    private static readonly int[] s_major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] s_minor = [0, 2, 3, 5, 7, 8, 10];

    private readonly int[] m_scale;

    public Tonality(int key, bool minor)
    {
        // Tonic between F#3 and F4, so melodies (degrees 4..13) sit around the fifth octave.
        Tonic = key <= 5 ? 60 + key : 48 + key;
        Minor = minor;
        m_scale = minor ? s_minor : s_major;
    }

    public int Tonic { get; }
    public bool Minor { get; }

    /// <summary>MIDI pitch of a scale degree relative to a base tonic.</summary>
    public int Pitch(int degree, int octaveShift = 0)
    {
        int oct = FloorDiv(degree, 7);
        int idx = degree - oct * 7;
        return Tonic + 12 * (oct + octaveShift) + m_scale[idx];
    }

    /// <summary>True when the degree is a tone of the triad (or seventh chord) built on the chord root.</summary>
    public static bool IsChordTone(int degree, int chordRoot, bool seventh = false)
    {
        int rel = Mod(degree - chordRoot, 7);
        return rel == 0 || rel == 2 || rel == 4 || (seventh && rel == 6);
    }

    /// <summary>The chord tone nearest to a degree; ties go towards the preferred direction.</summary>
    public static int NearestChordTone(int degree, int chordRoot, int preferDir = 1)
    {
        for (int d = 0; d < 4; d++)
        {
            int a = degree + d * (preferDir >= 0 ? 1 : -1);
            if (IsChordTone(a, chordRoot)) return a;
            int b = degree - d * (preferDir >= 0 ? 1 : -1);
            if (IsChordTone(b, chordRoot)) return b;
        }
        return degree;
    }

    public static int Mod(int a, int m) => ((a % m) + m) % m;
    public static int FloorDiv(int a, int b) => (int)Math.Floor(a / (double)b);

    /// <summary>Four-chord progressions as chord roots in scale degrees; one chord per bar.</summary>
    public static IReadOnlyList<int[]> Progressions(bool minor) => minor ? s_minorProgressions : s_majorProgressions;

    private static readonly int[][] s_majorProgressions =
    [
        [0, 4, 5, 3], [0, 5, 3, 4], [5, 3, 0, 4], [0, 3, 4, 3],
        [0, 3, 5, 4], [1, 4, 0, 5], [0, 2, 3, 4], [3, 4, 2, 5],
    ];

    private static readonly int[][] s_minorProgressions =
    [
        [0, 5, 2, 6], [0, 3, 6, 2], [0, 5, 6, 4], [0, 6, 5, 6],
        [0, 3, 5, 4], [5, 6, 0, 0], [0, 2, 3, 6],
    ];
}
