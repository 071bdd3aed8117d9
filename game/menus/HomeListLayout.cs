using System.Text;
using System.Text.Json;

namespace Kestrova.Lumaret;

/// <summary>What one entry of the home-list layout stands for. Other values have no cell of their own.</summary>
public enum HomeListEntryKind
{
    /// <summary>The next song of the list.</summary>
    Song = 0,
    /// <summary>The leaderboard cell.</summary>
    Leaderboard = 1,
}

/// <summary>
/// The home list's layout: one <see cref="HomeListEntryKind"/> per row, read from the remote
/// <c>SongListCustomAds</c> text or the default, and the map from each Song row to the song it shows.
/// A layout always shows every song: its own rows first, in its order, then the rest of the songs one per row.
/// </summary>
public static class HomeListLayout
{
    /// <summary>Five songs, then the leaderboard cell.</summary>
    public static IReadOnlyList<int> Default { get; } = new[] { 0, 0, 0, 0, 0, 1 };

    /// <summary>A remote layout longer than this is cut here: the rest of the songs follow one per row anyway.</summary>
    public const int MAX_REMOTE_ENTRIES = 500;

    /// <summary>A remote text longer than this is not read at all (the default stands).</summary>
    public const int MAX_REMOTE_TEXT = 4 * 1024 * 1024;

    /// <summary>An entry that "RateHome" removes.</summary>
    public const int RATE_ENTRY = 4;

    /// <summary>An entry that is always removed once.</summary>
    public const int REMOVED_ENTRY = 9;

    /// <summary>
    /// The remote text as a JSON array of integers, or null when it is empty, too long, not JSON, or not
    /// such an array. Only the first <see cref="MAX_REMOTE_ENTRIES"/> entries are kept.
    /// </summary>
    public static List<int>? ParseRemote(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > MAX_REMOTE_TEXT) return null;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions
            {
                AllowTrailingCommas = false,
                CommentHandling = JsonCommentHandling.Disallow,
                MaxDepth = 4,
            });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return null;
            var list = new List<int>();
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.EndArray:
                        // Nothing may follow the array.
                        return reader.Read() ? null : list;
                    case JsonTokenType.Number when reader.TryGetInt32(out var v):
                        if (list.Count < MAX_REMOTE_ENTRIES) list.Add(v);
                        break;
                    default:
                        return null;
                }
            }
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The layout of the home list for <paramref name="songCount"/> songs: the remote layout (or the
    /// default); the first entry of value 4 removed when "RateHome" is 1; the first entry of value 9 removed;
    /// Song entries beyond the songs dropped from the end, missing ones appended.
    /// </summary>
    public static List<int> Build(string? remoteText, int songCount, bool rateHome)
    {
        songCount = Math.Max(0, songCount);
        var layout = ParseRemote(remoteText) ?? new List<int>(Default);
        if (rateHome) RemoveFirst(layout, RATE_ENTRY);
        RemoveFirst(layout, REMOVED_ENTRY);

        int songs = 0;
        foreach (var e in layout) if (e == (int)HomeListEntryKind.Song) songs++;
        // A layout with more Song rows than songs would end in empty rows: the surplus ones go.
        for (int i = layout.Count - 1; i >= 0 && songs > songCount; i--)
        {
            if (layout[i] != (int)HomeListEntryKind.Song) continue;
            layout.RemoveAt(i);
            songs--;
        }
        for (; songs < songCount; songs++) layout.Add((int)HomeListEntryKind.Song);
        return layout;
    }

    /// <summary>Walking the layout in order, the k-th Song entry (from 0) maps its row to song k.</summary>
    public static Dictionary<int, int> RowMap(IReadOnlyList<int> layout)
    {
        var map = new Dictionary<int, int>();
        int k = 0;
        for (int row = 0; row < layout.Count; row++)
            if (layout[row] == (int)HomeListEntryKind.Song) map[row] = k++;
        return map;
    }

    /// <summary>True when a layout value has a cell of its own (a song or the leaderboard).</summary>
    public static bool HasCell(int value) => value is (int)HomeListEntryKind.Song or (int)HomeListEntryKind.Leaderboard;

    private static bool RemoveFirst(List<int> layout, int value)
    {
        int i = layout.IndexOf(value);
        if (i < 0) return false;
        layout.RemoveAt(i);
        return true;
    }
}
