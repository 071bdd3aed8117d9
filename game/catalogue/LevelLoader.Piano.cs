using System.Globalization;

namespace Kestrova.Lumaret;

/// <summary>What the game does when a song's chart gives no playable tiles.</summary>
public interface IChartFailureHandler
{
    /// <summary>The song's chart is missing, unreadable or makes no tile.</summary>
    void OnChartFailed(SongDataModel song);
}

/// <summary>Shows the failure notification; closing it takes the player back to the home scene.</summary>
public sealed class ChartFailureGoesHome : IChartFailureHandler
{
    public const string TERM_MESSAGE = "LOAD_SONG_FAILED";

    public void OnChartFailed(SongDataModel song) =>
        GameServices.Popups.Notify(ScriptLocalization.CANT_PLAY_SONG, ScriptLocalization.Get(TERM_MESSAGE),
            static () => GameServices.Navigation.LoadSceneNow(SceneIDs.MENU_HOME));
}

public sealed partial class LevelLoader
{
    /// <summary>Song names whose charts are too dense to sound every note of a busy tile.</summary>
    public static readonly IReadOnlyList<string> DenseSongNames = new[] { "Turkish March", "Korobeiniki", "Fur Elise", "Christmas Zoo" };

    /// <summary>What happens when a piano-score song has no playable tiles (the notification, then home).</summary>
    public IChartFailureHandler ChartFailure { get; set; } = new ChartFailureGoesHome();

    /// <summary>
    /// The piano-score path: reads the song's chart through <see cref="SongLoader"/>, keeps it in the level
    /// data and converts it. False (and nothing published) when the chart is missing, unreadable or makes
    /// no tile; the failure handler has then been told.
    /// </summary>
    private bool TryLoadPianoScore(LevelDataModel level, out List<TileData> tiles, out float secondPerTile)
    {
        var data = SongLoader.Instance.Load(level.songInfor.ID.ToString(CultureInfo.InvariantCulture));
        tiles = new List<TileData>();
        secondPerTile = DEFAULT_SECOND_PER_TILE;
        if (data != null)
        {
            level.SongData = data;
            tiles = ConvertPianoScore(data.listView, data.dictNote, level.songInfor.Name, out secondPerTile);
        }
        if (tiles.Count > 0) return true;
        Log.Warning($"song {level.songInfor.ID} has no playable piano score");
        // The gameplay is left without tiles (nothing from an earlier song) and no game is started.
        ListTilesData = tiles;
        SecondPerTile = secondPerTile;
        m_gameController?.SetLevel(tiles, secondPerTile);
        ChartFailure.OnChartFailed(level.songInfor);
        return false;
    }

    /// <summary>
    /// Piano-score conversion. The keys are ordered by time (a stable sort, so equal times keep the chart's
    /// order); seconds per tile is the shortest key, never above 0.5 (0.5 for no keys). Keys are taken in runs
    /// of equal time: one key makes a normal tile, two make a pair of <see cref="TileType.Dual"/> tiles whose
    /// odd-position one sounds half its duration later, three or more make no tile. Each tile of a run takes
    /// the run's first key (time, duration, duet marker, sounds) and is a long tile when it lasts longer than
    /// seconds per tile. In a dense song a normal tile with 5 or more sounds, a long tile of exactly 1 s with
    /// more than 6 and one of exactly 2 s with more than 14 lose their sounds. Only tiles with sounds are kept.
    /// </summary>
    public static List<TileData> ConvertPianoScore(IEnumerable<NoteData>? keys, IReadOnlyDictionary<NoteData, List<NoteData>>? sounds,
        string? songName, out float secondPerTile)
    {
        var tiles = new List<TileData>();
        secondPerTile = DEFAULT_SECOND_PER_TILE;
        var sorted = (keys ?? Enumerable.Empty<NoteData>()).Where(k => k != null && float.IsFinite(k.timeAppear)).OrderBy(k => k.timeAppear).ToList();
        if (sorted.Count == 0) return tiles;
        float shortest = sorted.Where(k => k.duration > 0f && float.IsFinite(k.duration)).Select(k => k.duration).DefaultIfEmpty(DEFAULT_SECOND_PER_TILE).Min();
        secondPerTile = MathF.Min(shortest, DEFAULT_SECOND_PER_TILE);
        bool dense = songName != null && DenseSongNames.Contains(songName, StringComparer.Ordinal);

        for (int start = 0; start < sorted.Count;)
        {
            int end = start + 1;
            while (end < sorted.Count && sorted[end].timeAppear == sorted[start].timeAppear) end++;
            int run = end - start;
            if (run <= 2)
            {
                var key = sorted[start];
                for (int position = start; position < end; position++)
                {
                    var tile = new TileData
                    {
                        subType = run == 2 ? TileType.Dual : TileType.Normal,
                        startTime = key.timeAppear,
                        duration = key.duration,
                        duetNode = key.duetNode,
                        type = key.duration <= secondPerTile ? TileType.Normal : TileType.LongNote,
                    };
                    if (run == 2 && position % 2 == 1) tile.soundDelay = key.duration / 2f;
                    if (sounds != null && sounds.TryGetValue(key, out var list) && list != null) tile.notes = new List<NoteData>(list.Where(n => n != null));
                    if (dense && LosesSounds(tile)) tile.notes.Clear();
                    if (tile.notes.Count > 0) tiles.Add(tile);
                }
            }
            start = end;
        }
        return tiles;
    }

    private static bool LosesSounds(TileData tile) => tile.type switch
    {
        TileType.Normal => tile.notes.Count >= 5,
        TileType.LongNote when tile.duration == 1.0f => tile.notes.Count > 6,
        TileType.LongNote when tile.duration == 2.0f => tile.notes.Count > 14,
        _ => false,
    };
}
