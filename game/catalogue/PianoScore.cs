using System.Globalization;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>The conversion state of a piano score: the keys, the sounds of each key and the duets.</summary>
public sealed class LUConvertData
{
    /// <summary>Seconds per length unit.</summary>
    public const float TIME_PER_TILES = 0.5f;

    /// <summary>The chart keys in order, one per future tile.</summary>
    public List<NoteData> trackView = new();
    /// <summary>The sounds each key plays.</summary>
    public Dictionary<NoteData, List<NoteData>> dicNotePlay = new(ReferenceEqualityComparer.Instance);
    /// <summary>The duets by the whole part of their position.</summary>
    public Dictionary<int, LUDuetNote> dicDuetNote = new();
    public float timePerTiles = TIME_PER_TILES;

    /// <summary>Converts the chapters in order, each starting where the previous melody ended, rounded up to a whole unit.</summary>
    public void ConvertChapters(IEnumerable<LUTrackData> chapters)
    {
        float start = 0f;
        foreach (var track in chapters)
            start = MathF.Ceiling(ConvertTrack(track, start));
    }

    /// <summary>
    /// Converts one chapter starting at a position (units); returns the position where its melody ended.
    /// The melody (voice 0) is read first and records where each of its segments starts; each other voice
    /// starts its segment k there, and a voice with more segments than the melody goes on from its own
    /// position.
    /// </summary>
    public float ConvertTrack(LUTrackData track, float startPosition)
    {
        ArgumentNullException.ThrowIfNull(track);
        var segmentStarts = new List<float>();
        float melodyEnd = startPosition;
        for (int voice = 0; voice < track.scores.Count; voice++)
        {
            var instrument = voice < track.instruments.Count ? track.instruments[voice] : InstrumentType.Piano;
            float pos = startPosition;
            int segmentIndex = 0;
            foreach (var segment in (track.scores[voice] ?? "").Split(';'))
            {
                var items = segment.Split(',').Where(p => p.Trim().Length > 0).Select(p => p.Trim()).ToList();
                if (items.Count == 0) continue;
                if (voice == 0)
                {
                    pos = MathF.Ceiling(pos);
                    segmentStarts.Add(pos);
                }
                else if (segmentIndex < segmentStarts.Count)
                {
                    pos = segmentStarts[segmentIndex];
                }
                segmentIndex++;
                for (int i = 0; i < items.Count; i++)
                    pos = ConvertItem(track, voice == 0, instrument, items[i], pos, i == 0 || i == items.Count - 1);
            }
            if (voice == 0) melodyEnd = pos;
        }
        return melodyEnd;
    }

    /// <summary>Removes every key without sounds, unless it is marked as the first or last of its segment.</summary>
    public void DropSilentKeys()
    {
        var kept = new List<NoteData>(trackView.Count);
        foreach (var key in trackView)
        {
            if (key.isEndLine || (dicNotePlay.TryGetValue(key, out var sounds) && sounds.Count > 0)) kept.Add(key);
            else dicNotePlay.Remove(key);
        }
        trackView = kept;
    }

    private float Time(float position) => timePerTiles * position;

    /// <summary>Converts one item of a voice at a position; returns the position after it.</summary>
    private float ConvertItem(LUTrackData track, bool melody, InstrumentType instrument, string item, float pos, bool endLine)
    {
        var group = item.Split('=');
        if (group.Length == 2)
        {
            if (group[0].Contains('5')) return melody ? Duet(track, instrument, group[1], pos, endLine) : pos + 1f;
            if (group[0].Contains('6')) return StruckTogether(track, melody, instrument, group[1], pos, endLine);
            return pos + 1f;
        }
        if (item.Split(':').Length == 2)
        {
            var note = track.ParseNote(item, instrument);
            if (note == null || !(note.height > 0f)) return pos + 1f;
            ConvertNote(note, melody, pos, endLine);
            return pos + note.height;
        }
        if (track.RestLength(item) is not float rest) return pos + 1f;
        if (melody) AddKey(new NoteData(Time(pos), NoteIds.REST, rest * timePerTiles) { indexId = (int)pos, isEndLine = endLine });
        return pos + rest;
    }

    private void ConvertNote(InfoANote note, bool melody, float pos, bool endLine)
    {
        float time = Time(pos);
        float duration = note.height * timePerTiles;
        if (melody)
        {
            var key = AddKey(new NoteData(time, note.ids[0][0], duration) { indexId = (int)pos, isEndLine = endLine });
            if (!note.isContinuous)
            {
                SoundsOf(key).Add(key);
                var chord = note.ids[0];
                for (int i = 1; i < chord.Count; i++) Attach(new NoteData(time, chord[i], duration) { indexId = (int)pos });
                return;
            }
        }
        if (note.isContinuous)
        {
            SpreadOrnament(note, pos);
            return;
        }
        foreach (var id in note.ids[0]) Attach(new NoteData(time, id, duration) { indexId = (int)pos });
    }

    /// <summary>An ornament's groups spread over its length: group g of n at time + length x 0.5 x g / n, lasting length x 0.5 / n.</summary>
    private void SpreadOrnament(InfoANote note, float pos)
    {
        int n = note.ids.Count;
        float time = Time(pos);
        for (int g = 0; g < n; g++)
        {
            float at = time + note.height * timePerTiles * g / n;
            float length = note.height * timePerTiles / n;
            int index = (int)(note.height * ((float)g / n) * 480f + pos);
            foreach (var id in note.ids[g]) Attach(new NoteData(at, id, length) { indexId = index });
        }
    }

    /// <summary>
    /// A duet in the melody: two keys with id 202 at the position, each lasting max(length, 1) units. Voice 0's
    /// key plays voice 0's first pitch (one unit long when its length is below 0.51) and voice 1's first pitch
    /// half its length later; voice 1's key holds itself. The two lists become the duet at the position.
    /// </summary>
    private float Duet(LUTrackData track, InstrumentType instrument, string body, float pos, bool endLine)
    {
        var voices = body.Split('$');
        if (voices.Length < 2) return pos + 1f;
        var first = track.ParseNote(voices[0].Trim(), instrument);
        var second = track.ParseNote(voices[1].Trim(), instrument);
        if (first == null || second == null || !(first.height > 0f) || !(second.height > 0f)) return pos + 1f;

        float time = Time(pos);
        int at = (int)pos;
        var key0 = AddKey(new NoteData(time, NoteIds.DUET, MathF.Max(first.height, 1f) * timePerTiles) { indexId = at, duetNode = 1, isEndLine = endLine });
        var key1 = AddKey(new NoteData(time, NoteIds.DUET, MathF.Max(second.height, 1f) * timePerTiles) { indexId = at, duetNode = 1, isEndLine = endLine });
        var sounds0 = SoundsOf(key0);
        var sounds1 = SoundsOf(key1);
        float length0 = first.height < 0.51f ? 1f : first.height;
        sounds0.Add(new NoteData(time, first.ids[0][0], length0 * timePerTiles) { indexId = at });
        float secondSeconds = second.height * timePerTiles;
        sounds0.Add(new NoteData(time + secondSeconds, second.ids[0][0], secondSeconds) { indexId = at });
        sounds1.Add(key1);
        dicDuetNote[at] = new LUDuetNote { location = at, note1 = sounds0, note2 = sounds1 };
        return pos + MathF.Max(second.height, 1f);
    }

    /// <summary>
    /// Notes struck together: in the melody the first pitch of the first note is the key (advancing by that
    /// note's length) and every other pitch is a sound of it; in another voice every pitch is attached and
    /// the position advances by one unit.
    /// </summary>
    private float StruckTogether(LUTrackData track, bool melody, InstrumentType instrument, string body, float pos, bool endLine)
    {
        var notes = body.Split('$').Select(t => track.ParseNote(t.Trim(), instrument)).Where(n => n != null && n.height > 0f).Select(n => n!).ToList();
        if (notes.Count == 0) return pos + 1f;
        float time = Time(pos);
        int at = (int)pos;
        bool keyMade = false;
        foreach (var note in notes)
        {
            float duration = note.height * timePerTiles;
            foreach (var id in note.ids.SelectMany(g => g))
            {
                if (melody && !keyMade)
                {
                    var key = AddKey(new NoteData(time, id, duration) { indexId = at, isEndLine = endLine });
                    SoundsOf(key).Add(key);
                    keyMade = true;
                    continue;
                }
                Attach(new NoteData(time, id, duration) { indexId = at });
            }
        }
        return melody ? pos + notes[0].height : pos + 1f;
    }

    private NoteData AddKey(NoteData key)
    {
        trackView.Add(key);
        if (key.nodeID != NoteIds.REST) SoundsOf(key);
        return key;
    }

    private List<NoteData> SoundsOf(NoteData key)
    {
        if (!dicNotePlay.TryGetValue(key, out var list))
        {
            list = new List<NoteData>();
            dicNotePlay[key] = list;
        }
        return list;
    }

    /// <summary>
    /// Gives a sound to the key with the same time, else to the latest key before it; a sound before the first
    /// key is dropped and rests are never stored. Drum sounds last 2.5 times as long.
    /// </summary>
    private void Attach(NoteData sound)
    {
        if (sound.nodeID == NoteIds.REST) return;
        var key = KeyAt(sound.timeAppear);
        if (key == null) return;
        if (sound.nodeID > NoteIds.DRUM_OFFSET) sound.duration *= 2.5f;
        SoundsOf(key).Add(sound);
    }

    /// <summary>The first key at that time, else the latest key before it (the keys stand in time order), else null.</summary>
    private NoteData? KeyAt(float time)
    {
        int lo = 0, hi = trackView.Count;
        // first index whose time is above the sound's time
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (trackView[mid].timeAppear <= time) lo = mid + 1;
            else hi = mid;
        }
        if (lo == 0) return null;
        var latest = trackView[lo - 1];
        if (latest.timeAppear != time) return latest;
        int i = lo - 1;
        while (i > 0 && trackView[i - 1].timeAppear == time) i--;
        return trackView[i];
    }
}

/// <summary>
/// Reads piano-score charts: the packaged resource "Songs/" + song id + ".bytes", enciphered with the save
/// store's default settings, whose plain text is the JSON of a <see cref="LUJsonData"/>.
/// </summary>
public sealed class SongLoader : SingletonMono<SongLoader>
{
    public const string SONGS_FOLDER = "Songs/";
    public const string SONG_EXTENSION = ".bytes";

    /// <summary>The save-store key of a song id's chart, or null when the id is not a decimal number.</summary>
    public static string? ChartKey(string? songID)
    {
        if (string.IsNullOrEmpty(songID) || songID.Length > 10 || !songID.All(char.IsAsciiDigit)) return null;
        return SONGS_FOLDER + songID + SONG_EXTENSION;
    }

    /// <summary>The converted chart of a song id from the packaged resources; null when it is missing or cannot be read.</summary>
    public SongData? Load(string songID) => LoadFrom(new SaveStore(Resources.Root), songID);

    /// <summary>The converted chart of a song id from a store; null when it is missing or cannot be read.</summary>
    public static SongData? LoadFrom(SaveStore store, string? songID)
    {
        ArgumentNullException.ThrowIfNull(store);
        var key = ChartKey(songID);
        if (key == null)
        {
            Log.Warning($"piano score for '{songID}' refused: not a song id");
            return null;
        }
        if (!store.Exists(key))
        {
            Log.Warning($"piano score {key} is missing");
            return null;
        }
        if (!store.LoadText(key, out var json, SaveStoreSettings.Default))
        {
            Log.Warning($"piano score {key} could not be read");
            return null;
        }
        var data = Parse(json);
        if (data == null) Log.Warning($"piano score {key} is not a score");
        return data;
    }

    /// <summary>The converted chart of a score's JSON; null for text that is not a score.</summary>
    public static SongData? Parse(string? json)
    {
        if (!JsonUtil.TryFromJson<LUJsonData>(json, out var root)) return null;
        return Convert(root);
    }

    /// <summary>Converts a parsed score: chapters in order, then the keys without sounds dropped.</summary>
    public static SongData Convert(LUJsonData root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var chapters = (root.musics ?? new List<LUJsonChapter>()).Where(c => c != null).Select(c => new LUTrackData(c));
        var state = new LUConvertData();
        state.ConvertChapters(chapters);
        state.DropSilentKeys();
        return new SongData { listView = state.trackView, dictNote = state.dicNotePlay, dictDuetNote = state.dicDuetNote };
    }

    /// <summary>The song id in decimal, as the chart files are named.</summary>
    public static string IdText(int songID) => songID.ToString(CultureInfo.InvariantCulture);
}
