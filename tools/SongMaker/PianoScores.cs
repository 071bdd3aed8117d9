using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrova.Platform.Storage;

namespace Kestrova.Tools.SongMaker;

/// <summary>
/// Writes a song's piano score: the text notation the game reads for songs that are not audio songs.
/// One length unit is one tile of the song (0.5 s in the game); each bar is one segment. The melody
/// voice is the lead (a lead note with a harmony note under it becomes a duet), the second voice the bass.
/// </summary>
public static class PianoScores
{
    public const string SongsFolder = "Songs";
    public const string Extension = ".bytes";

    // Note and rest letters by length in units, longest first; each reads back as its own length.
    private static readonly (double Units, string Note, string RestLetters)[] s_letters =
    [
        (8, "I", "R"), (7, "JKL", "UTS"), (6, "JK", "ST"), (5, "JL", "SU"), (4.5, "JM", "SV"), (4, "J", "S"),
        (3.5, "KLM", "TUV"), (3, "KL", "UT"), (2.5, "KM", "TV"), (2, "K", "T"), (1.5, "LM", "UV"), (1, "L", "U"),
        (0.5, "M", "V"), (0.25, "N", "W"),
    ];

    private static readonly JsonSerializerOptions s_json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly string[] s_pitchNames = ["c", "#c", "d", "#d", "e", "f", "#f", "g", "#g", "a", "#a", "b"];

    /// <summary>The lowest and highest piano keys the game sounds.</summary>
    public const int LowestKey = 21, HighestKey = 108;

    /// <summary>The note and rest letter pairs, longest first (for checks).</summary>
    public static IReadOnlyList<(double Units, string Note, string RestLetters)> Letters => s_letters;

    /// <summary>A MIDI key's note name: c (48) to b (59) without a number, octaves above "1", "2", ..., below "-1", "-2", ....</summary>
    public static string NoteName(int midi)
    {
        int octave = (int)Math.Floor((midi - 48) / 12.0);
        int semitone = midi - 48 - 12 * octave;
        return s_pitchNames[semitone] + (octave == 0 ? "" : octave.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The score's JSON: one chapter with the melody and the bass, both on the piano.</summary>
    public static string Json(Score score)
    {
        var lead = score.Notes.Where(n => n.Voice == Voice.Lead).ToList();
        var harmony = score.Notes.Where(n => n.Voice == Voice.Harmony).ToList();
        var bass = score.Notes.Where(n => n.Voice == Voice.Bass).ToList();
        var root = new Dictionary<string, object>
        {
            ["baseBpm"] = score.Settings.Bpm,
            ["musics"] = new object[]
            {
                new Dictionary<string, object>
                {
                    ["id"] = 0,
                    ["baseBeats"] = 1,
                    ["scores"] = new[] { VoiceText(score, lead, harmony, runs: true), VoiceText(score, bass, [], runs: false) },
                    ["instruments"] = new[] { "piano", "piano" },
                    ["alternatives"] = Array.Empty<object>(),
                    ["bpm"] = score.Settings.Bpm,
                },
            },
            ["audition"] = new Dictionary<string, object> { ["start"] = Array.Empty<object>(), ["end"] = Array.Empty<object>() },
        };
        return JsonSerializer.Serialize(root, s_json);
    }

    /// <summary>The enciphered score file, as the game's save store reads it with its default settings.</summary>
    public static byte[] Bytes(Score score) => SaveCipher.Default.Encrypt(Encoding.UTF8.GetBytes(Json(score)));

    /// <summary>
    /// Writes a song's score file unless the file there already holds the same score (enciphering draws a
    /// new salt each time, so an unchanged score keeps its bytes). True when the file was written.
    /// </summary>
    public static bool Write(string path, Score score)
    {
        var plain = Encoding.UTF8.GetBytes(Json(score));
        if (File.Exists(path) && SaveCipher.Default.TryDecrypt(File.ReadAllBytes(path), out var old) && old.AsSpan().SequenceEqual(plain))
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, SaveCipher.Default.Encrypt(plain));
        return true;
    }

    /// <summary>
    /// One voice: per bar a segment of notes and rests filling the bar. Notes starting together sound as a
    /// chord; a note is cut where the next one starts or the bar ends; a note with a partner of the same
    /// start and length in <paramref name="partners"/> becomes a duet. With <paramref name="runs"/> the notes
    /// under a big tile of the chart become one run ("~"), spread over the big tile's length.
    /// </summary>
    private static string VoiceText(Score score, List<NoteEvent> notes, List<NoteEvent> partners, bool runs)
    {
        var bigAt = runs ? score.Chart.Where(e => e.IsBig).ToDictionary(e => e.StartStep, e => e.EndStep) : [];
        int barSteps = Score.StepsPerBar;
        double stepUnits = 1.0 / score.TileSteps;
        var byStep = notes.GroupBy(n => n.Step).OrderBy(g => g.Key).Select(g => (Step: g.Key, Notes: g.OrderBy(n => n.Midi).ToList())).ToList();
        var partnerAt = partners.GroupBy(n => n.Step).ToDictionary(g => g.Key, g => g.First());
        var segments = new List<string>();
        int next = 0;
        for (int bar = 0; bar < score.Settings.Bars; bar++)
        {
            int start = bar * barSteps, end = start + barSteps;
            var items = new List<string>();
            int cursor = start;
            while (next < byStep.Count && byStep[next].Step < end)
            {
                var (step, group) = byStep[next++];
                if (step < cursor) continue;   // starts under the previous note: already cut off
                if (step > cursor) items.AddRange(Rest((step - cursor) * stepUnits));
                if (bigAt.TryGetValue(step, out int runEnd) && Math.Min(runEnd, end) - step is int runSteps
                    && s_letters.FirstOrDefault(l => Math.Abs(l.Units - runSteps * stepUnits) < 1e-9) is { Note: not null } runLetters)
                {
                    var names = new List<string> { NoteName(Playable(group[0].Midi)) };
                    while (next < byStep.Count && byStep[next].Step < step + runSteps) names.Add(NoteName(Playable(byStep[next++].Notes[0].Midi)));
                    items.Add($"{string.Join("~", names)}:{runLetters.Note}");
                    cursor = step + runSteps;
                    continue;
                }
                int following = next < byStep.Count ? byStep[next].Step : int.MaxValue;
                int length = Math.Min(Math.Min(group.Max(n => n.LengthSteps), following - step), end - step);
                double units = length * stepUnits;
                var (noteUnits, letters, _) = s_letters.First(l => l.Units <= units + 1e-9);
                string pitches = string.Join(".", group.Select(n => NoteName(Playable(n.Midi))));
                if (partnerAt.TryGetValue(step, out var partner) && partner.LengthSteps == group[0].LengthSteps && group.Count == 1 && noteUnits >= 1)
                    items.Add($"5<{pitches}:{letters},{NoteName(Playable(partner.Midi))}:{letters}>");
                else
                    items.Add($"{pitches}:{letters}");
                items.AddRange(Rest(units - noteUnits));
                cursor = step + length;
            }
            if (cursor < end) items.AddRange(Rest((end - cursor) * stepUnits));
            segments.Add(string.Join(",", items));
        }
        return string.Join(";", segments);
    }

    /// <summary>Rest letters for a length in units, longest pieces first; nothing for no length.</summary>
    private static IEnumerable<string> Rest(double units)
    {
        while (units > 1e-9)
        {
            var (value, _, rest) = s_letters.First(l => l.Units <= units + 1e-9);
            yield return rest;
            units -= value;
        }
    }

    /// <summary>A key moved by octaves into the piano's range.</summary>
    private static int Playable(int midi)
    {
        while (midi < LowestKey) midi += 12;
        while (midi > HighestKey) midi -= 12;
        return midi;
    }
}
