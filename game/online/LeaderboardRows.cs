using System.Globalization;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>A song's board as cached: its rows, best score first.</summary>
public sealed class ListLeaderboardSongData
{
    public List<LeaderboardSongData> ListSongs = new();
}

/// <summary>
/// The boards' rows: reading them from cloud answers, their caches in the save store (enciphered with the
/// hub's save settings), and the rank texts.
/// </summary>
public static class LeaderboardRows
{
    public const string SONG_CACHE_PREFIX = "leaderboard_song/";

    /// <summary>
    /// The total board's rows from its answer, most crowns first (the answer comes in ascending order). A row
    /// that cannot be read (a missing field, a count that is not an integer) is left out and the rest listed.
    /// </summary>
    public static List<UserScore> ReadTotalBoard(DataSnapshot snapshot, out int skipped)
    {
        var rows = new List<UserScore>();
        skipped = 0;
        foreach (var child in snapshot.Children.Reverse())
        {
            var row = ReadTotalRow(child);
            if (row == null) skipped++;
            else rows.Add(row);
        }
        return rows;
    }

    /// <summary>One total-board row from its children Id, Name, Crown, Star and Level (the counts parsed from their text); null when unreadable.</summary>
    public static UserScore? ReadTotalRow(DataSnapshot child)
    {
        try
        {
            var id = TextOf(child, "Id");
            var name = TextOf(child, "Name");
            if (id == null || name == null) return null;
            if (!IntOf(child, "Crown", out var crown) || !IntOf(child, "Star", out var star) || !IntOf(child, "Level", out var level)) return null;
            return new UserScore { Id = id, Name = name, Crown = crown, Star = star, Level = level };
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A friend's row from its JSON text; null when it does not read as a row.</summary>
    public static UserScore? ReadFriendRow(DataSnapshot snapshot) =>
        JsonUtil.TryFromJson<UserScore>(snapshot.GetRawJsonValue(), out var row) ? Normalised(row) : null;

    /// <summary>A song's rows from its answer, best score first; rows that do not read are left out.</summary>
    public static List<LeaderboardSongData> ReadSongBoard(DataSnapshot snapshot)
    {
        var rows = new List<LeaderboardSongData>();
        foreach (var child in snapshot.Children.Reverse())
            if (CreateScoreFromRecord(child) is { } row) rows.Add(row);
        return rows;
    }

    /// <summary>A per-song row from a record's JSON text; null for no record or one that does not read.</summary>
    public static LeaderboardSongData? CreateScoreFromRecord(DataSnapshot? record)
    {
        if (record is not { Exists: true }) return null;
        if (!JsonUtil.TryFromJson<LeaderboardSongData>(record.GetRawJsonValue(), out var row)) return null;
        row.UserId ??= "";
        row.UserName ??= "";
        return row;
    }

    private static UserScore Normalised(UserScore row)
    {
        row.Id ??= "";
        row.Name ??= "";
        return row;
    }

    private static string? TextOf(DataSnapshot row, string field)
    {
        var child = row.Child(field);
        if (!child.Exists) return null;
        return child.Value switch
        {
            string s => s,
            long or double or bool => child.GetRawJsonValue(),
            _ => null,
        };
    }

    private static bool IntOf(DataSnapshot row, string field, out int value)
    {
        value = 0;
        var text = TextOf(row, field);
        return text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    // ----- ranks -----

    /// <summary>The total and friends boards' rank text: "..." below 1, else the rank.</summary>
    public static string BoardRankText(int rank) => rank < 1 ? "..." : rank.ToString(CultureInfo.InvariantCulture);

    /// <summary>The song board's rank text for a row index from 0: "?" for -1, else index + 1.</summary>
    public static string SongRankText(int index) => index == -1 ? "?" : (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The song board's score text: "0" for a negative score.</summary>
    public static string SongScoreText(int score) => score < 0 ? "0" : score.ToString(CultureInfo.InvariantCulture);

    /// <summary>Friends' rows, most crowns first (a stable sort: equal crowns keep their order).</summary>
    public static List<UserScore> SortByCrown(IEnumerable<UserScore> rows) => rows.OrderByDescending(r => r.Crown).ToList();

    /// <summary>The place (from 0) of the row of a social id, or -1; an empty id has none.</summary>
    public static int IndexOf(IReadOnlyList<UserScore> rows, string? socialId)
    {
        if (string.IsNullOrEmpty(socialId)) return -1;
        for (int i = 0; i < rows.Count; i++) if (rows[i].Id == socialId) return i;
        return -1;
    }

    public static int IndexOf(IReadOnlyList<LeaderboardSongData> rows, string? socialId)
    {
        if (string.IsNullOrEmpty(socialId)) return -1;
        for (int i = 0; i < rows.Count; i++) if (rows[i].UserId == socialId) return i;
        return -1;
    }

    // ----- caches -----

    /// <summary>The song a song board's answer is for: its location's key ("leaderboard_song"/id); -1 when it names none.</summary>
    public static int SongOfAnswer(DataSnapshot snapshot) =>
        int.TryParse(snapshot.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : -1;

    public static string SongCacheKey(int songId) => SONG_CACHE_PREFIX + songId.ToString(CultureInfo.InvariantCulture);

    private static SaveStoreSettings Settings => GameServices.Leaderboards.CacheSettings();

    // Cache texts written but maybe not yet on disk, by store and key, and the writes in order, one after the other.
    private static readonly Dictionary<(SaveStore Store, string Key), string> s_unwritten = new();
    private static readonly Lock s_writeGate = new();
    private static Task s_writes = Task.CompletedTask;

    /// <summary>Reads a cache (one still being written reads as written); false when it is missing or does not read.</summary>
    public static bool TryLoad<T>(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value) where T : class
    {
        value = null;
        var store = SaveStore.Current;
        string? text;
        lock (s_writeGate) s_unwritten.TryGetValue((store, key), out text);
        if (text == null)
        {
            if (!store.Exists(key) || !store.LoadText(key, out text, Settings)) return false;
        }
        if (!JsonUtil.TryFromJson(text, out value)) return false;
        return true;
    }

    /// <summary>
    /// Keeps a cache. The text is made at once and read back by <see cref="TryLoad"/> from then on; it is
    /// enciphered and written (with the file's flushes to disk) on a worker, each write after the one
    /// before, so a board's frames never wait on the disk and the last rows kept are the last asked for.
    /// </summary>
    public static void Save(string key, object value)
    {
        var text = JsonUtil.ToJson(value);
        var store = SaveStore.Current;
        var settings = Settings;
        lock (s_writeGate)
        {
            s_unwritten[(store, key)] = text;
            s_writes = s_writes.ContinueWith(_ =>
            {
                try
                {
                    if (!store.SaveText(key, text, settings)) Log.Warning($"leaderboard cache '{key}' could not be written");
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"leaderboard cache '{key}'");
                }
                lock (s_writeGate)
                    if (s_unwritten.TryGetValue((store, key), out var latest) && ReferenceEquals(latest, text)) s_unwritten.Remove((store, key));
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Waits until every cache asked to be kept so far is on disk (at closing, and for tests).</summary>
    public static void Flush()
    {
        Task writes;
        lock (s_writeGate) writes = s_writes;
        writes.Wait();
    }
}
