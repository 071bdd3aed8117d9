namespace Kestrova.Platform.Audio;

/// <summary>
/// The names of the 88 piano keys as the sound bank knows them: an optional "#", a letter from
/// "a" to "g" and an octave number, with no number for the octave from middle c (MIDI 48 in this
/// naming) to b, "1", "2", ... above it and "-1", "-2", ... below it. The keys run from "a-3"
/// (MIDI 21) to "c5" (MIDI 108). Each key has the event "event:/PianoNote/" + name.
/// </summary>
public static class PianoNoteNames
{
    public const int LowestMidi = 21;
    public const int HighestMidi = 108;
    public const string EventPrefix = "event:/PianoNote/";

    private static readonly string[] s_groups = { "#a", "#c", "#d", "#f", "#g", "a", "b", "c", "d", "e", "f", "g" };
    private static readonly int[] s_octaves = { -1, -2, -3, 0, 1, 2, 3, 4, 5 };

    /// <summary>
    /// The 88 names grouped by name (#a, #c, #d, #f, #g, a, b, c, d, e, f, g) and within a group
    /// by octave -1, -2, -3, none, 1, 2, 3, 4, 5, keeping the keys that exist on a piano.
    /// </summary>
    public static IReadOnlyList<string> All { get; } = Build();

    /// <summary>MIDI number of a note name, or -1 when it is not a well-formed name.</summary>
    public static int ToMidi(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        int i = 0;
        bool sharp = name[0] == '#';
        if (sharp) i++;
        if (i >= name.Length) return -1;
        int semitone = name[i] switch
        {
            'c' => 0, 'd' => 2, 'e' => 4, 'f' => 5, 'g' => 7, 'a' => 9, 'b' => 11, _ => -1,
        };
        if (semitone < 0) return -1;
        if (sharp && semitone is 4 or 11) return -1;
        i++;
        int octave = 0;
        if (i < name.Length)
        {
            if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign,
                    System.Globalization.CultureInfo.InvariantCulture, out octave)) return -1;
            if (octave == 0) return -1; // the middle octave has no number
        }
        return 48 + 12 * octave + semitone + (sharp ? 1 : 0);
    }

    /// <summary>The name of a piano key by MIDI number (21 to 108), or null outside the keyboard.</summary>
    public static string? FromMidi(int midi)
    {
        if (midi < LowestMidi || midi > HighestMidi) return null;
        int rel = midi - 48;
        int octave = (int)Math.Floor(rel / 12.0);
        int semitone = rel - octave * 12;
        string letter = semitone switch
        {
            0 => "c", 1 => "#c", 2 => "d", 3 => "#d", 4 => "e", 5 => "f",
            6 => "#f", 7 => "g", 8 => "#g", 9 => "a", 10 => "#a", _ => "b",
        };
        return octave == 0 ? letter : letter + octave.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string[] Build()
    {
        var list = new List<string>(88);
        foreach (var g in s_groups)
        {
            foreach (var o in s_octaves)
            {
                var name = o == 0 ? g : g + o.ToString(System.Globalization.CultureInfo.InvariantCulture);
                int midi = ToMidi(name);
                if (midi >= LowestMidi && midi <= HighestMidi) list.Add(name);
            }
        }
        return list.ToArray();
    }
}
