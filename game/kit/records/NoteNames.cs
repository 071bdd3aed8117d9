namespace Kestrova.Lumaret;

/// <summary>The instrument of a score voice. Scores never select <see cref="Drum"/> by name.</summary>
public enum InstrumentType
{
    Piano = 0,
    Guitar = 1,
    Bass = 2,
    Bass2 = 3,
    Drum = 4,
}

/// <summary>Special note ids beside the instrument ranges.</summary>
public static class NoteIds
{
    public const int REST = 200;
    public const int UNKNOWN = 201;
    public const int DUET = 202;
    public const int BASS_OFFSET = 1000;
    public const int BASS2_OFFSET = 2000;
    public const int DRUM_OFFSET = 3000;
}

/// <summary>
/// The 88 piano key names, "a-3" (MIDI 21) to "c5" (MIDI 108), grouped by name (#a, #c, #d, #f, #g, a,
/// b, c, d, e, f, g) and within a group by octave -1, -2, -3, none, 1 to 5 as far as the keys exist. The
/// sound service plays key "event:/PianoNote/" + name.
/// </summary>
public static class PianoNotesName
{
    public const int LOWEST = 21;
    public const int HIGHEST = 108;

    private static readonly string[] s_groups = { "#a", "#c", "#d", "#f", "#g", "a", "b", "c", "d", "e", "f", "g" };
    private static readonly int?[] s_octaves = { -1, -2, -3, null, 1, 2, 3, 4, 5 };

    public static readonly IReadOnlyList<string> ListName = Build();

    private static readonly Dictionary<int, string> s_byId = ListName.ToDictionary(n => LUTrackData.NoteNumber(n)!.Value);

    /// <summary>The piano key name of a MIDI number, or null outside the keyboard.</summary>
    public static string? NameOf(int midi) => s_byId.TryGetValue(midi, out var n) ? n : null;

    private static string[] Build()
    {
        var names = new List<string>(88);
        foreach (var group in s_groups)
            foreach (var octave in s_octaves)
            {
                var name = group + (octave?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "");
                var n = LUTrackData.NoteNumber(name);
                if (n is >= LOWEST and <= HIGHEST) names.Add(name);
            }
        return names.ToArray();
    }
}

/// <summary>One chapter of a piano score being converted, and the note-name rules of scores.</summary>
public sealed partial class LUTrackData
{
    public float baseBeats;
    public int bpm;
    /// <summary>2 when <see cref="baseBeats"/> is below 0.5, else 1; every length is multiplied by it.</summary>
    public int coff = 1;
    public List<string> scores = new();
    public List<InstrumentType> instruments = new();

    // The drum kit's names: these by the common rule, plus "f" and "g" an octave up.
    private static readonly HashSet<string> s_drumNames = new(StringComparer.Ordinal)
    {
        "e-2", "f-2", "b-2", "c-1", "#c-1", "d-1", "f-1", "g-1", "#g-1", "a-1", "a", "b", "c1", "#c1", "d1", "#d1", "e1", "#a1",
    };

    /// <summary>
    /// The note id of a lower-case note name for an instrument: piano and guitar c-3 to c5 give their MIDI
    /// number, bass e-1 to #d2 give 1000 + number, second bass b-2 to #d2 2000 + number, the drum kit's
    /// names 3000 + number; any other name gives <see cref="NoteIds.UNKNOWN"/>.
    /// </summary>
    public static int ConvertStringToNoteId(InstrumentType instrument, string? name)
    {
        if (string.IsNullOrEmpty(name)) return NoteIds.UNKNOWN;
        if (instrument == InstrumentType.Drum)
        {
            if (name == "f") return NoteIds.DRUM_OFFSET + 65;
            if (name == "g") return NoteIds.DRUM_OFFSET + 67;
            if (!s_drumNames.Contains(name)) return NoteIds.UNKNOWN;
            return NoteIds.DRUM_OFFSET + NoteNumber(name)!.Value;
        }
        var n = NoteNumber(name);
        if (n == null) return NoteIds.UNKNOWN;
        int number = n.Value;
        return instrument switch
        {
            InstrumentType.Piano or InstrumentType.Guitar when number is >= 12 and <= 108 => number,
            InstrumentType.Bass when number is >= 40 and <= 75 => NoteIds.BASS_OFFSET + number,
            InstrumentType.Bass2 when number is >= 35 and <= 75 => NoteIds.BASS2_OFFSET + number,
            _ => NoteIds.UNKNOWN,
        };
    }

    /// <summary>
    /// The MIDI number of a note name: an optional "#", a letter a to g, and an octave (none for c = 48 up
    /// to b, "1", "2", ... above, "-1", "-2", ... below). Sharps exist on c, d, f, g and a. Null for any
    /// other text.
    /// </summary>
    public static int? NoteNumber(string name)
    {
        int i = 0;
        bool sharp = false;
        if (name.Length > 0 && name[0] == '#') { sharp = true; i = 1; }
        if (i >= name.Length) return null;
        int semitone = name[i] switch
        {
            'c' => 0, 'd' => 2, 'e' => 4, 'f' => 5, 'g' => 7, 'a' => 9, 'b' => 11, _ => -1,
        };
        if (semitone < 0) return null;
        if (sharp && name[i] is 'e' or 'b') return null;
        i++;

        int octave = 0;
        if (i < name.Length)
        {
            bool negative = name[i] == '-';
            if (negative) i++;
            // Digits only, no leading zero and no "0" octave: one spelling per key.
            if (i >= name.Length || name[i] is < '1' or > '9' || name.Length - i > 2) return null;
            for (int k = i; k < name.Length; k++)
            {
                if (name[k] is < '0' or > '9') return null;
                octave = octave * 10 + (name[k] - '0');
            }
            if (negative) octave = -octave;
        }
        return 48 + 12 * octave + semitone + (sharp ? 1 : 0);
    }
}
