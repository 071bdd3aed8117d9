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
