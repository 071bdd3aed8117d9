namespace Kestrova.Lumaret;

/// <summary>The root of a piano score: its chapters, played one after another.</summary>
public sealed class LUJsonData
{
    /// <summary>Not used.</summary>
    public int baseBpm;
    public List<LUJsonChapter> musics = new();
    /// <summary>Not used.</summary>
    public LUJsonAudition audition = new();
}

/// <summary>One chapter of a piano score: a voice text per voice, the first being the melody that makes the tiles.</summary>
public sealed class LUJsonChapter
{
    public int id;
    public float baseBeats;
    public List<string> scores = new();
    /// <summary>The instrument of each voice; absent (or short) means "piano".</summary>
    public string[]? instruments;
    /// <summary>Not used.</summary>
    public List<object>? alternatives;
    /// <summary>Kept, not used further.</summary>
    public int bpm;
}

/// <summary>Not used.</summary>
public sealed class LUJsonAudition
{
    public List<object>? start;
    public List<object>? end;
}

/// <summary>One parsed note of a voice: its groups of note ids, its length in units and whether it is an ornament.</summary>
public sealed class InfoANote
{
    /// <summary>The groups of note ids: one group holding every pitch of a chord, or one group per step of an ornament.</summary>
    public List<List<int>> ids = new();
    /// <summary>Length in units, with the chapter's factor applied.</summary>
    public float height;
    public bool isMute;
    /// <summary>An ornament (trill or run) whose groups are spread over its length.</summary>
    public bool isContinuous;
}

/// <summary>
/// The normalisation and grammar of a score voice. Lengths are written with letters: rests with
/// R S T U V W, notes with I J K L M N, combinations summing their letters; the first key of the table (in
/// its order) that a text contains gives the length.
/// </summary>
public sealed partial class LUTrackData
{
    /// <summary>The most "&lt;...&gt;" groups turned into "=" groups in one voice text.</summary>
    public const int MAX_GROUP_PASSES = 101;

    /// <summary>Rest letters and their lengths in units, in matching order.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, float>> HeightTextDict1 = new KeyValuePair<string, float>[]
    {
        new("R", 8f), new("UTS", 7f), new("ST", 6f), new("TS", 6f), new("SU", 5f), new("US", 5f), new("SV", 4.5f),
        new("S", 4f), new("TUV", 3.5f), new("UT", 3f), new("TU", 3f), new("TV", 2.5f), new("T", 2f), new("UV", 1.5f),
        new("U", 1f), new("V", 0.5f), new("W", 0.25f),
    };

    /// <summary>Note letters and their lengths in units, in matching order.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, float>> HeightTextDict2 = new KeyValuePair<string, float>[]
    {
        new("I", 8f), new("JJ", 8f), new("JKL", 7f), new("JK", 6f), new("JL", 5f), new("JM", 4.5f), new("J", 4f),
        new("KLM", 3.5f), new("KL", 3f), new("KM", 2.5f), new("K", 2f), new("LM", 1.5f), new("L", 1f), new("M", 0.5f),
        new("N", 0.25f),
    };

    /// <summary>The rest letters' keys in matching order.</summary>
    public static readonly IReadOnlyList<string> keyList1 = HeightTextDict1.Select(p => p.Key).ToArray();
    /// <summary>The note letters' keys in matching order.</summary>
    public static readonly IReadOnlyList<string> keyList2 = HeightTextDict2.Select(p => p.Key).ToArray();

    public LUTrackData() { }

    /// <summary>A chapter ready for conversion: its voices normalised, its instruments by name, its length factor.</summary>
    public LUTrackData(LUJsonChapter chapter)
    {
        ArgumentNullException.ThrowIfNull(chapter);
        baseBeats = chapter.baseBeats;
        bpm = chapter.bpm;
        coff = baseBeats < 0.5f ? 2 : 1;
        var voices = chapter.scores ?? new List<string>();
        for (int v = 0; v < voices.Count; v++)
        {
            scores.Add(Normalize(voices[v]));
            string? name = chapter.instruments != null && v < chapter.instruments.Length ? chapter.instruments[v] : null;
            instruments.Add(InstrumentOf(name));
        }
    }

    /// <summary>"piano", "guitar", "bass", "bass2" after lower-casing; anything else (or nothing) is the piano.</summary>
    public static InstrumentType InstrumentOf(string? name) => (name ?? "").ToLowerInvariant() switch
    {
        "guitar" => InstrumentType.Guitar,
        "bass" => InstrumentType.Bass,
        "bass2" => InstrumentType.Bass2,
        _ => InstrumentType.Piano,
    };

    /// <summary>
    /// Normalises a voice text: "[" becomes ":", "]", "(" and ")" go; then, at most
    /// <see cref="MAX_GROUP_PASSES"/> times, the first "&lt;" standing before the first "&gt;" is turned with
    /// the character before it and up to the "&gt;" into a "=" group: "&lt;" becomes "=", "&gt;" goes and ","
    /// becomes "$" (5&lt;c1:K,e1:K&gt; becomes 5=c1:K$e1:K). A "&lt;" at the very start has no character
    /// before it and the group starts there.
    /// </summary>
    public static string Normalize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var s = text.Replace("[", ":", StringComparison.Ordinal)
            .Replace("]", "", StringComparison.Ordinal)
            .Replace("(", "", StringComparison.Ordinal)
            .Replace(")", "", StringComparison.Ordinal);
        for (int pass = 0; pass < MAX_GROUP_PASSES; pass++)
        {
            int open = s.IndexOf('<');
            int close = s.IndexOf('>');
            if (open < 0 || open >= close) break;
            int from = Math.Max(open - 1, 0);
            var group = s.Substring(from, close - from + 1)
                .Replace('<', '=')
                .Replace(">", "", StringComparison.Ordinal)
                .Replace(',', '$');
            s = string.Concat(s.AsSpan(0, from), group, s.AsSpan(close + 1));
        }
        return s;
    }

    /// <summary>The length of the first table key that a text contains, or null when it holds none.</summary>
    public static float? LengthOf(string text, IReadOnlyList<KeyValuePair<string, float>> table)
    {
        foreach (var (key, value) in table)
            if (text.Contains(key, StringComparison.Ordinal)) return value;
        return null;
    }

    /// <summary>A rest's length in units (letters times <see cref="coff"/>), or null for a text without rest letters.</summary>
    public float? RestLength(string item) => LengthOf(item, HeightTextDict1) is float v ? v * coff : null;

    /// <summary>
    /// Reads a note "pitches:letters" for an instrument: a chord (names joined by "."), a trill (by "^" or
    /// "&amp;": the names repeated letter-value + 1 times in turn, then a rest step), a run (by "~" or "%",
    /// then a rest step) or a run filled with rests up to letter-value x <see cref="coff"/> steps (by "@").
    /// Null when the text does not split at ":" into exactly two parts or names no pitch.
    /// </summary>
    public InfoANote? ParseNote(string item, InstrumentType instrument)
    {
        var parts = item.Split(':');
        if (parts.Length != 2) return null;
        string pitches = parts[0].Trim();
        float letters = LengthOf(parts[1], HeightTextDict2) ?? 0f;
        var note = new InfoANote { height = letters * coff };

        if (pitches.IndexOfAny(s_trillMarks) >= 0)
        {
            var names = Names(pitches, s_trillMarks, instrument);
            if (names.Count == 0) return null;
            for (int i = 0; i < letters + 1; i++)
                foreach (var id in names) note.ids.Add(new List<int> { id });
            note.ids.Add(new List<int> { NoteIds.REST });
            note.isContinuous = true;
        }
        else if (pitches.IndexOfAny(s_runMarks) >= 0)
        {
            var names = Names(pitches, s_runMarks, instrument);
            if (names.Count == 0) return null;
            foreach (var id in names) note.ids.Add(new List<int> { id });
            note.ids.Add(new List<int> { NoteIds.REST });
            note.isContinuous = true;
        }
        else if (pitches.Contains('@'))
        {
            var names = Names(pitches, s_fillMarks, instrument);
            if (names.Count == 0) return null;
            foreach (var id in names) note.ids.Add(new List<int> { id });
            while (note.ids.Count < letters * coff) note.ids.Add(new List<int> { NoteIds.REST });
            note.isContinuous = true;
        }
        else
        {
            var names = Names(pitches, s_chordMarks, instrument);
            if (names.Count == 0) return null;
            note.ids.Add(names);
        }
        return note;
    }

    private static readonly char[] s_trillMarks = { '^', '&' };
    private static readonly char[] s_runMarks = { '~', '%' };
    private static readonly char[] s_fillMarks = { '@' };
    private static readonly char[] s_chordMarks = { '.' };

    private static List<int> Names(string pitches, char[] separators, InstrumentType instrument)
    {
        var ids = new List<int>();
        foreach (var name in pitches.Split(separators, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            ids.Add(ConvertStringToNoteId(instrument, name));
        return ids;
    }
}

