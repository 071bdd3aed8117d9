using System.Globalization;
using System.Text;
using Kestrova.Lumaret;
using Kestrova.Platform.Storage;

namespace Kestrova.Tools.SongSorting;

/// <summary>One row of the statistics export, named as its columns.</summary>
public sealed class RawSongReportData
{
    public string song_name = "";
    /// <summary>Players who were shown the song.</summary>
    public int display_user;
    /// <summary>Times the song was shown.</summary>
    public int display_event;
    /// <summary>Players who played the song.</summary>
    public int play_user;
    /// <summary>Times the song was played.</summary>
    public int play_event;

    public static readonly IReadOnlyList<string> Columns = new[] { "song_name", "display_user", "display_event", "play_user", "play_event" };
}

/// <summary>One scored song of the catalogue, with the id of the song it was matched to.</summary>
public sealed class SongReportData
{
    public int SongID;
    public string SongName = "";
    public int DisplayUser;
    public int DisplayEvent;
    public int PlayUser;
    public int PlayEvent;
    public float RatioUser;
    public float RatioEvent;
    public float RatioEventUser;
    public float SongScore;
    /// <summary>The name of the song's price type.</summary>
    public string Notice = "";

    /// <summary>
    /// A statistics row scored: play/display ratios of players and of times, times per player rounded to two
    /// places (ties to even) and the score ((ratio of times x times per player) x ratio of players) x 1000, all
    /// in 32-bit floats as written.
    /// </summary>
    public static SongReportData From(RawSongReportData raw, SongDataModel song)
    {
        var row = new SongReportData
        {
            SongID = song.ID,
            SongName = raw.song_name,
            DisplayUser = raw.display_user,
            DisplayEvent = raw.display_event,
            PlayUser = raw.play_user,
            PlayEvent = raw.play_event,
            Notice = song.Price.Type.ToString(),
        };
        row.RatioUser = (float)row.PlayUser / row.DisplayUser;
        row.RatioEvent = (float)row.PlayEvent / row.DisplayEvent;
        float perUser = (float)row.PlayEvent / row.PlayUser;
        row.RatioEventUser = (float)Math.Round((double)perUser, 2, MidpointRounding.ToEven);
        float score = row.RatioEvent * row.RatioEventUser;
        score *= row.RatioUser;
        score *= 1000f;
        row.SongScore = score;
        return row;
    }
}

/// <summary>Where the tool reads and writes, and its ordering sizes.</summary>
public sealed class SongSorterOptions
{
    /// <summary>Suffix of the song list to order ("" for "ListSongServes", "_SEA" for "ListSongServes_SEA").</summary>
    public string Country = "";
    /// <summary>The tool's data folder: Report/song_report.csv in, the reports and the feedback out.</summary>
    public string DataFolder = "";
    /// <summary>The game's packaged resources, whose song list is read and rewritten.</summary>
    public string ResourcesFolder = "";
    /// <summary>Block size of the score ordering.</summary>
    public int SampleSongSort = 10;
    /// <summary>Width of the seam window between two blocks.</summary>
    public int SampleSongSortMidle = 6;

    /// <summary>A country suffix may hold only letters, digits and "_", so it can never change the list's path.</summary>
    public static bool IsValidCountry(string? country) => country != null && country.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}

/// <summary>
/// The song-order tool: scores the songs of one location's packaged song list from their play statistics,
/// writes the level, home and new-home reports, and rewrites the list with its home songs ranked by score
/// within blocks of ten, the seams between blocks smoothed. It also turns a feedback export into CSV.
/// </summary>
public static class SongSorter
{
    public const string ListName = "ListSongServes";
    public const string ReportFolder = "Report";
    public const string StatisticsFile = "song_report.csv";
    public const string LevelReportFile = "song_report_level.csv";
    public const string HomeReportFile = "song_report_home.csv";
    public const string NewHomeReportFile = "song_report_new_home.csv";
    public const string FeedbackExportFile = "exporte2.json";
    public const string FeedbackFile = "feedback.csv";

    public const string LevelHeader = "song_name,display_user,display_event,play_user,play_event,ratio_user,ratio_event,ratio_play_user,rank_user,rank_event,rank_play_user";
    public const string HomeHeader = "song_name,display_user,display_event,play_user,play_event,ratio_user,ratio_event,ratio_play_user,overview_score,rank_user,rank_event,rank_play_user,rankscore";
    public const string NewHomeHeader = "song_name,display_user,display_event,play_user,play_event,ratio_user,ratio_event,ratio_play_user,overview_score,rank_user,rank_event,rank_play_user,rankscore,note,change";
    public const string FeedbackHeader = "date,rate,review";

    /// <summary>The song list file of the options' location.</summary>
    public static string ListPath(SongSorterOptions options) => Path.Combine(options.ResourcesFolder, ListName + CheckedCountry(options) + ".json");

    /// <summary>
    /// The ordering run. Every input is read and checked before anything is written, so a missing or
    /// unreadable input changes nothing; the reports are written, then the list. Returns the rewritten list.
    /// </summary>
    /// <exception cref="SongSorterException">An input is missing or unreadable (the message says which and why).</exception>
    public static ListSongServersConfig ParseSongReport(SongSorterOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string listPath = ListPath(options);
        string listText = ReadInput(listPath);
        var source = ListSongServersConfig.Parse(listText) ?? throw new SongSorterException($"{listPath} is not a song list");
        // The catalogue is built by the game's own merge from its own copy of the list.
        var store = new StoreDataModel();
        store.ApplyListSongServers(ListSongServersConfig.Parse(listText)!);
        var statistics = ReadStatistics(Path.Combine(options.DataFolder, ReportFolder, StatisticsFile));

        var level = Match(store.ListSongLevel, statistics);
        var home = Match(store.ListSongServers, statistics);
        var newOrder = BlockOrder(home, options.SampleSongSort);
        SmoothSeams(newOrder, options.SampleSongSort, options.SampleSongSortMidle);
        var rewritten = Rewrite(source, newOrder);

        string reports = Path.Combine(options.DataFolder, ReportFolder);
        Write(Path.Combine(reports, LevelReportFile), LevelReport(level));
        Write(Path.Combine(reports, HomeReportFile), HomeReport(home));
        Write(Path.Combine(reports, NewHomeReportFile), NewHomeReport(home, newOrder));
        Write(listPath, JsonUtil.ToJson(rewritten, prettyPrint: true) + "\n");
        return rewritten;
    }

    /// <summary>The feedback run: the exported records, newest first, as "date,rate,review" CSV.</summary>
    /// <exception cref="SongSorterException">The export is missing or unreadable.</exception>
    public static void ParseFeedback(SongSorterOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string path = Path.Combine(options.DataFolder, FeedbackExportFile);
        if (!JsonUtil.TryFromJson<List<RateDataModel?>>(ReadInput(path), out var records))
            throw new SongSorterException($"{path} is not a list of feedback records");
        var rows = records.Where(r => r != null).Select(r => r!)
            .OrderByDescending(r => r.DateString ?? "", StringComparer.Ordinal)
            .Select(r => new[] { r.DateString ?? "", Number(r.Star), r.ContentReview ?? "" });
        Write(Path.Combine(options.DataFolder, FeedbackFile), Csv(FeedbackHeader, rows));
    }

    // ----- scoring and ordering -----

    /// <summary>
    /// For each song in list order, the first statistics row with exactly its name (as the catalogue compares
    /// names), scored for that song; songs without a row are left out.
    /// </summary>
    public static List<SongReportData> Match(IEnumerable<SongDataModel> songs, IReadOnlyList<RawSongReportData> statistics)
    {
        var rows = new List<SongReportData>();
        foreach (var song in songs)
        {
            var raw = statistics.FirstOrDefault(r => string.Equals(r.song_name, song.Name, StringComparison.Ordinal));
            if (raw != null) rows.Add(SongReportData.From(raw, song));
        }
        return rows;
    }

    /// <summary>The rows cut into blocks of <paramref name="blockSize"/>, each block sorted by score, highest first (stable).</summary>
    public static List<SongReportData> BlockOrder(IReadOnlyList<SongReportData> rows, int blockSize)
    {
        if (blockSize < 1) throw new ArgumentOutOfRangeException(nameof(blockSize));
        var order = new List<SongReportData>(rows.Count);
        for (int start = 0; start < rows.Count; start += blockSize)
            order.AddRange(rows.Skip(start).Take(blockSize).OrderByDescending(r => r.SongScore));
        return order;
    }

    /// <summary>
    /// Sorts the windows around the block seams by score (stable): from blockSize - window / 2 up to (not
    /// including) min(n - 1, start + window), the start growing by blockSize until it reaches n - 1.
    /// </summary>
    public static void SmoothSeams(List<SongReportData> order, int blockSize, int window)
    {
        int n = order.Count;
        int s = blockSize - window / 2;
        int e = Math.Min(n - 1, s + window);
        while (true)
        {
            if (s < e)
            {
                var sorted = order.GetRange(s, e - s).OrderByDescending(r => r.SongScore).ToList();
                for (int i = 0; i < sorted.Count; i++) order[s + i] = sorted[i];
            }
            s += blockSize;
            if (s >= n - 1) break;
            e = Math.Min(n - 1, s + window);
        }
    }

    /// <summary>
    /// The song list with its home songs in the new order. The songs that were ranked fill the places the
    /// ranked songs held, in the new order; every other song (no statistics, not in the catalogue) keeps its
    /// place. Each old entry appears exactly once, matched by song id; the other lists stay as they are.
    /// </summary>
    public static ListSongServersConfig Rewrite(ListSongServersConfig source, IReadOnlyList<SongReportData> newOrder)
    {
        var old = source.ListSong;
        var firstIndex = new Dictionary<int, int>();
        for (int i = 0; i < old.Count; i++) firstIndex.TryAdd(old[i].ID, i);
        var ranked = newOrder.Select(r => r.SongID).Where(firstIndex.ContainsKey).Distinct().ToList();
        var rankedSet = ranked.ToHashSet();
        var slots = Enumerable.Range(0, old.Count).Where(i => rankedSet.Contains(old[i].ID) && firstIndex[old[i].ID] == i).ToList();
        var list = new List<SongServersConfig>(old);
        for (int k = 0; k < slots.Count; k++) list[slots[k]] = old[firstIndex[ranked[k]]];
        return new ListSongServersConfig
        {
            Version = source.Version,
            MinVersionSupport = source.MinVersionSupport,
            ListSong = list,
            ListSongLevel = source.ListSongLevel,
            ListSongAlbum = source.ListSongAlbum,
        };
    }

    /// <summary>The 0-based rank of each row by a value, highest first; equal values keep the rows' order.</summary>
    public static int[] Ranks(IReadOnlyList<SongReportData> rows, Func<SongReportData, float> value)
    {
        var ranks = new int[rows.Count];
        int k = 0;
        foreach (int i in Enumerable.Range(0, rows.Count).OrderByDescending(i => value(rows[i]))) ranks[i] = k++;
        return ranks;
    }

    // ----- reports -----

    public static string LevelReport(IReadOnlyList<SongReportData> rows)
    {
        var byUser = Ranks(rows, r => r.RatioUser);
        var byEvent = Ranks(rows, r => r.RatioEvent);
        var byPerUser = Ranks(rows, r => r.RatioEventUser);
        return Csv(LevelHeader, rows.Select((r, i) => Base(r).Concat(new[] { Number(byUser[i]), Number(byEvent[i]), Number(byPerUser[i]) })));
    }

    public static string HomeReport(IReadOnlyList<SongReportData> rows) => Csv(HomeHeader, HomeCells(rows).Select(c => c.Cells));

    public static string NewHomeReport(IReadOnlyList<SongReportData> home, IReadOnlyList<SongReportData> newOrder)
    {
        var oldPosition = new Dictionary<SongReportData, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < home.Count; i++) oldPosition[home[i]] = i;
        return Csv(NewHomeHeader, HomeCells(newOrder).Select(c =>
            c.Cells.Concat(new[] { c.Row.Notice, Number(oldPosition[c.Row] - c.Index) })));
    }

    private static IEnumerable<(SongReportData Row, int Index, IEnumerable<string> Cells)> HomeCells(IReadOnlyList<SongReportData> rows)
    {
        var byUser = Ranks(rows, r => r.RatioUser);
        var byEvent = Ranks(rows, r => r.RatioEvent);
        var byPerUser = Ranks(rows, r => r.RatioEventUser);
        var byScore = Ranks(rows, r => r.SongScore);
        return rows.Select((r, i) => (r, i, Base(r).Concat(new[]
        {
            Number(r.SongScore), Number(byUser[i]), Number(byEvent[i]), Number(byPerUser[i]), Number(byScore[i]),
        })));
    }

    private static IEnumerable<string> Base(SongReportData r) => new[]
    {
        r.SongName, Number(r.DisplayUser), Number(r.DisplayEvent), Number(r.PlayUser), Number(r.PlayEvent),
        Number(r.RatioUser), Number(r.RatioEvent), Number(r.RatioEventUser),
    };

    /// <summary>A number as invariant text; floats in their shortest round-trip form.</summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The header line, one line per row (fields holding commas, quotes or line breaks quoted), then one more line break.</summary>
    private static string Csv(string header, IEnumerable<IEnumerable<string>> rows)
        => header + "\n" + CsvUtil.WriteTable(rows) + "\n";

    // ----- input and output -----

    private static string CheckedCountry(SongSorterOptions options) =>
        SongSorterOptions.IsValidCountry(options.Country)
            ? options.Country
            : throw new SongSorterException($"country suffix '{options.Country}' may hold only letters, digits and '_'");

    private static string ReadInput(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SongSorterException($"cannot read {path}: {e.Message}");
        }
    }

    /// <summary>The statistics export: UTF-8 CSV whose header names exactly the five statistics columns.</summary>
    public static List<RawSongReportData> ReadStatistics(string path)
    {
        string text = ReadInput(path);
        List<string[]> table;
        try
        {
            table = CsvUtil.ReadTable(text);
        }
        catch (FormatException e)
        {
            throw new SongSorterException($"{path}: {e.Message}");
        }
        if (table.Count == 0) throw new SongSorterException($"{path} has no header row");
        var header = table[0].Select(c => c.Trim()).ToList();
        var unknown = header.Where(c => !RawSongReportData.Columns.Contains(c, StringComparer.Ordinal)).ToList();
        var missing = RawSongReportData.Columns.Where(c => !header.Contains(c, StringComparer.Ordinal)).ToList();
        if (unknown.Count > 0 || missing.Count > 0)
            throw new SongSorterException($"{path}: the header must name {string.Join(", ", RawSongReportData.Columns)}"
                + (unknown.Count > 0 ? $"; unknown: {string.Join(", ", unknown)}" : "")
                + (missing.Count > 0 ? $"; missing: {string.Join(", ", missing)}" : ""));
        if (!CsvUtil.TryRead<RawSongReportData>(text, out var rows, out var error)) throw new SongSorterException($"{path}: {error}");
        foreach (var row in rows) row.song_name ??= "";
        return rows;
    }

    private static void Write(string path, string text)
    {
        try
        {
            AtomicFile.Write(path, new UTF8Encoding(false).GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SongSorterException($"cannot write {path}: {e.Message}");
        }
    }
}

/// <summary>A run of the tool stopped: an input is missing or unreadable, or an output could not be written.</summary>
public sealed class SongSorterException(string message) : Exception(message);
