using Kestrova.Platform.Storage;

/// <summary>One sound or chart key: when it appears (s), its note id, its length (s) and its markers.</summary>
public sealed class NoteData
{
    public float timeAppear;
    public int nodeID;
    public float duration;
    public int duetNode;
    public int indexId;
    public bool isEndLine;

    public NoteData() { }

    public NoteData(float timeAppear, int nodeID, float duration)
    {
        this.timeAppear = timeAppear;
        this.nodeID = nodeID;
        this.duration = duration;
    }
}

namespace Kestrova.Lumaret
{
    /// <summary>Tile kinds and states. The numbers are fixed.</summary>
    public enum TileType
    {
        Empty = 0,
        Normal = 1,
        Tapped = 2,
        Bonus = 3,
        Heart = 4,
        Error = 5,
        LongNoteHead = 6,
        LongNote = 7,
        LongNoteTapped = 8,
        Dual = 9,
        Big = 10,
    }

    /// <summary>
    /// One tile of a level, in play order. The two tiles of a pair follow each other with equal start and
    /// duration, the partner first; a big tile holds one empty note per required tap.
    /// </summary>
    public sealed class TileData
    {
        /// <summary>The tile's sounds (piano-score songs) or, for a big tile, one empty entry per tap.</summary>
        public List<NoteData> notes = new();
        /// <summary><see cref="TileType.Normal"/> (tap), <see cref="TileType.LongNote"/> (hold) or <see cref="TileType.Big"/>.</summary>
        public TileType type;
        /// <summary><see cref="TileType.Normal"/>, or <see cref="TileType.Dual"/> for each tile of a pair.</summary>
        public TileType subType = TileType.Normal;
        /// <summary>Seconds by which the tile's sounds are delayed.</summary>
        public float soundDelay;
        /// <summary>Seconds into the song's audio at which the tile starts.</summary>
        public float startTime;
        /// <summary>Seconds of audio that the tile covers; its height on screen follows it.</summary>
        public float duration;
        /// <summary>Points of a completed long tile (set by the gameplay).</summary>
        public int score;
        public int duetNode;

        public override string ToString() => $"{type}/{subType} @{startTime:0.###} +{duration:0.###}";
    }

    /// <summary>One event of an event-list chart.</summary>
    public sealed class EventNoteData
    {
        public float StartTime;
        public float EndTime;
        public bool IsDuet;
        public bool IsBig;
        /// <summary>For a big tile, the number of taps.</summary>
        public int NoteCount;
    }

    /// <summary>The event-list chart of an audio song (the song's content file stem + ".json").</summary>
    public sealed class SongMusicDataModel
    {
        /// <summary>The shortest and longest seconds per tile a playable chart may give (0 stands for "not given": the default).</summary>
        public const float MIN_DURATION_NOTE = 0.05f;
        public const float MAX_DURATION_NOTE = 4f;
        /// <summary>The latest second an event may end at.</summary>
        public const float MAX_EVENT_TIME = 3600f;
        /// <summary>The most events a chart may hold.</summary>
        public const int MAX_EVENTS = 20_000;

        public string SongName = "";
        /// <summary>Seconds per tile: the audio time one normal tile stands for.</summary>
        public float DurationNote;
        public List<EventNoteData> eventList = new();

        /// <summary>Reads a chart; null for empty or unreadable text. A missing event list reads as empty, null events are dropped.</summary>
        public static SongMusicDataModel? Parse(string? json)
        {
            if (!JsonUtil.TryFromJson<SongMusicDataModel>(json, out var chart)) return null;
            chart.SongName ??= "";
            chart.eventList = chart.eventList == null ? new List<EventNoteData>() : chart.eventList.Where(e => e != null).ToList();
            return chart;
        }

        /// <summary>
        /// Whether the chart can make a playable level: seconds per tile not given (0) or from
        /// <see cref="MIN_DURATION_NOTE"/> to <see cref="MAX_DURATION_NOTE"/>; one to <see cref="MAX_EVENTS"/>
        /// events, each with finite times, starting at 0 or later, ending no sooner than it starts and by
        /// <see cref="MAX_EVENT_TIME"/>, in order of their start. <paramref name="problem"/> says what is wrong.
        /// </summary>
        public bool IsPlayable(out string problem)
        {
            problem = "";
            float d = DurationNote;
            if (d != 0f && !(d >= MIN_DURATION_NOTE && d <= MAX_DURATION_NOTE))
                problem = $"seconds per tile {d} is outside {MIN_DURATION_NOTE} to {MAX_DURATION_NOTE}";
            else if (eventList == null || eventList.Count == 0)
                problem = "no events";
            else if (eventList.Count > MAX_EVENTS)
                problem = $"{eventList.Count} events, over the limit of {MAX_EVENTS}";
            else
            {
                float previous = 0f;
                for (int i = 0; i < eventList.Count && problem.Length == 0; i++)
                {
                    var e = eventList[i];
                    if (!float.IsFinite(e.StartTime) || !float.IsFinite(e.EndTime)) problem = $"event {i} has a time that is not a number";
                    else if (e.StartTime < 0f || e.EndTime < e.StartTime || e.EndTime > MAX_EVENT_TIME) problem = $"event {i} runs from {e.StartTime} to {e.EndTime}";
                    else if (e.StartTime < previous) problem = $"event {i} starts before the one before it";
                    else previous = e.StartTime;
                }
            }
            return problem.Length == 0;
        }

        /// <summary>Reads a chart that can make a playable level (see <see cref="IsPlayable"/>); null for any other text.</summary>
        public static SongMusicDataModel? ParsePlayable(string? json)
        {
            var chart = Parse(json);
            if (chart == null) return null;
            if (chart.IsPlayable(out var problem)) return chart;
            Log.Warning($"chart '{chart.SongName}' refused: {problem}");
            return null;
        }
    }

    /// <summary>A duet key's two alternating sound lists.</summary>
    public sealed class LUDuetNote
    {
        public int location;
        public List<NoteData> note1 = new();
        public List<NoteData> note2 = new();
        public int index;
        public float lastTimeCheck;

        /// <summary>The first voice's sounds on even calls, the second's on odd calls.</summary>
        public List<NoteData> GetSuiableSoundPlay()
        {
            var result = index % 2 == 0 ? note1 : note2;
            index++;
            return result;
        }
    }

    /// <summary>A converted piano-score chart: the keys (one per future tile) and the sounds each plays.</summary>
    public sealed class SongData
    {
        public List<NoteData> listView = new();
        public Dictionary<NoteData, List<NoteData>> dictNote = new();
        public Dictionary<int, LUDuetNote> dictDuetNote = new();
        public List<NoteData>? listPlayBack;
        public int BaseBPM;
        public int MaxBPM;
    }

    /// <summary>The level loader's input for a catalogue song.</summary>
    public sealed class LevelDataModel
    {
        public SongDataModel songInfor = new();
        public SongData SongData = new();
        public float BPM;
        public float baseBeat;

        public LevelDataModel() { }

        public LevelDataModel(SongDataModel song) => songInfor = song ?? new SongDataModel();
    }
}
