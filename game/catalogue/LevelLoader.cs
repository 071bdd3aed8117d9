namespace Kestrova.Lumaret;

/// <summary>Receives a loaded level: the tile list in play order and the seconds per tile.</summary>
public interface ILevelConsumer
{
    void SetLevel(List<TileData> tiles, float secondPerTile);
}

/// <summary>
/// Turns the current song's chart into the ordered list of tiles the gameplay scrolls, and sets the
/// seconds per tile that scale every tile's height and the scroll speed. A component of the game scene;
/// each load replaces the previous tile list. Catalogue songs take the event-list path; songs that are not
/// audio songs take the piano-score path.
/// </summary>
public sealed partial class LevelLoader : Behaviour
{
    /// <summary>Seconds per tile when a chart names none.</summary>
    public const float DEFAULT_SECOND_PER_TILE = 0.5f;
    /// <summary>An event at most this many tiles long is drawn as one normal tile.</summary>
    public const float LONG_NOTE_FACTOR = 1.3f;
    /// <summary>Tolerance of the normal/long boundary, so a chart's rounding does not flip a tile.</summary>
    public const float BOUNDARY_TOLERANCE = 1e-4f;
    /// <summary>The most taps a big tile asks for; larger counts in a chart are cut to it.</summary>
    public const int MAX_BIG_TAPS = 100;

    /// <summary>The gameplay controller fed by this loader.</summary>
    public ILevelConsumer? m_gameController;
    /// <summary>The level being loaded.</summary>
    public LevelDataModel? LevelData;
    public float minDuration = DEFAULT_SECOND_PER_TILE;

    /// <summary>The tiles of the last load.</summary>
    public List<TileData> ListTilesData { get; private set; } = new();
    /// <summary>Seconds per tile of the last load.</summary>
    public float SecondPerTile { get; private set; } = DEFAULT_SECOND_PER_TILE;

    /// <summary>
    /// Loads a catalogue song: an audio song from the current event-list chart, any other song from its
    /// piano-score chart. Hands the tiles to the gameplay controller, then posts <see cref="EventID.OnLoadSongCompleted"/>;
    /// a piano-score song without playable tiles goes to <see cref="ChartFailure"/> instead.
    /// </summary>
    public void LoadLevel(LevelDataModel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        LevelData = level;
        List<TileData> tiles;
        float secondPerTile;
        if (NowPlaying.IsPlayMusic)
        {
            tiles = ApplyEventList(NowPlaying.CurrentSongMusicData, level.songInfor, out secondPerTile);
        }
        else if (!TryLoadPianoScore(level, out tiles, out secondPerTile))
        {
            return;
        }
        Publish(tiles, secondPerTile);
    }

    /// <summary>
    /// Loads an imported song from the beat analysis the song-audio service holds for it: the tiles of the
    /// imported-song conversion, seconds per tile the conversion's shortest beat (at most 0.25 s), and a new
    /// empty current song whose first tiles-per-second is 1 / that. No analysis gives no tiles.
    /// </summary>
    public void LoadLevel(SongUploadDataModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        var analysis = SongUploader.HasInstance ? SongUploader.Instance.CurrentAnalysis : null;
        minDuration = ImportedSongChart.MIN_DURATION;
        var tiles = analysis == null ? new List<TileData>() : ImportedSongChart.Convert(analysis, out minDuration);
        if (!(minDuration > 0f) || !float.IsFinite(minDuration)) minDuration = ImportedSongChart.MIN_DURATION;
        var current = new SongDataModel();
        if (current.TilePerSecond == null || current.TilePerSecond.Length == 0) current.TilePerSecond = new float[SongDataModel.TILE_PER_SECOND_COUNT];
        current.TilePerSecond[0] = 1f / minDuration;
        NowPlaying.CurrentSong = current;
        Publish(tiles, minDuration);
    }

    private void Publish(List<TileData> tiles, float secondPerTile)
    {
        ListTilesData = tiles;
        SecondPerTile = secondPerTile;
        m_gameController?.SetLevel(tiles, secondPerTile);
        this.PostEvent(EventID.OnLoadSongCompleted);
    }

    /// <summary>
    /// The event-list conversion plus its side effect on the song: element 0 of its
    /// <see cref="SongDataModel.TilePerSecond"/> becomes 1 / seconds per tile, even for an empty chart.
    /// </summary>
    public static List<TileData> ApplyEventList(SongMusicDataModel? chart, SongDataModel? song, out float secondPerTile)
    {
        var tiles = ConvertEventList(chart, out secondPerTile);
        if (song != null)
        {
            if (song.TilePerSecond == null || song.TilePerSecond.Length == 0) song.TilePerSecond = new float[SongDataModel.TILE_PER_SECOND_COUNT];
            song.TilePerSecond[0] = 1f / secondPerTile;
        }
        return tiles;
    }

    /// <summary>
    /// Event-list conversion. Seconds per tile is the chart's <see cref="SongMusicDataModel.DurationNote"/>
    /// (the default when it is missing, zero, negative or not a number). For each event in order: a big
    /// event is one <see cref="TileType.Big"/> tile with one empty note per tap and its own length; an
    /// event at most 1.3 tiles long is a <see cref="TileType.Normal"/> tile one tile high; a longer one is a
    /// <see cref="TileType.LongNote"/> of its own length. A duet event becomes two <see cref="TileType.Dual"/>
    /// tiles, the partner first. Events with times that are not numbers are skipped.
    /// </summary>
    public static List<TileData> ConvertEventList(SongMusicDataModel? chart, out float secondPerTile)
    {
        secondPerTile = DEFAULT_SECOND_PER_TILE;
        var tiles = new List<TileData>();
        if (chart == null) return tiles;
        float d = chart.DurationNote;
        if (float.IsFinite(d) && d > 0f) secondPerTile = d;
        if (chart.eventList == null) return tiles;

        foreach (var ev in chart.eventList)
        {
            if (ev == null || !float.IsFinite(ev.StartTime) || !float.IsFinite(ev.EndTime)) continue;
            float length = ev.EndTime - ev.StartTime;
            var tile = new TileData { startTime = ev.StartTime };
            if (ev.IsBig)
            {
                tile.type = TileType.Big;
                int taps = Math.Clamp(ev.NoteCount, 0, MAX_BIG_TAPS);
                for (int i = 0; i < taps; i++) tile.notes.Add(new NoteData());
                tile.duration = length > 0f ? length : secondPerTile;
            }
            else if (length <= LONG_NOTE_FACTOR * secondPerTile + BOUNDARY_TOLERANCE)
            {
                tile.type = TileType.Normal;
                tile.duration = secondPerTile;
            }
            else
            {
                tile.type = TileType.LongNote;
                tile.duration = length;
            }

            if (ev.IsDuet)
            {
                tile.subType = TileType.Dual;
                tiles.Add(new TileData
                {
                    type = tile.type,
                    subType = TileType.Dual,
                    startTime = tile.startTime,
                    duration = tile.duration,
                });
            }
            tiles.Add(tile);
        }
        return tiles;
    }
}
