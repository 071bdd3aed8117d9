/*
 * Runs the song sorter on copies of fixture files and checks both what it writes and what it must
 * leave alone. The constructor lays out data and resources folders under a temporary root and
 * points m_options at them. ParseSongReport takes the song list and the statistics, writes the
 * reports and rewrites the list, which the tests read back through Report, Rows or the game's own
 * parser. The last tests call BlockOrder, SmoothSeams, Ranks and SongReportData.From directly on
 * rows built in memory.
 */
using System.Globalization;
using Kestrova.Lumaret;
using Kestrova.Tests.Platform;
using Kestrova.Tools.SongSorting;

namespace Kestrova.Tests.Content;

/// <summary>The song-order tool over a 25-song fixture: its reports, the rewritten list and the feedback export.</summary>
public sealed class SongSorterTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so each one gets its own folder and
    /// may damage the files in it.
    /// </summary>
    private readonly TempFolder m_root = new();
    /// <summary>
    /// Tests change Country and ResourcesFolder on this object; that stays within one test because
    /// the instance is not shared.
    /// </summary>
    private readonly SongSorterOptions m_options;

    private static string Fixture(string name) => Path.Combine(ContentRepo.Root, "tests", "fixtures", "songsorter", name);

    public SongSorterTests()
    {
        m_options = new SongSorterOptions
        {
            DataFolder = Path.Combine(m_root.Path, "data"),
            ResourcesFolder = Path.Combine(m_root.Path, "resources"),
        };
        // Creates the data folder as well as Report inside it. Both folders must exist before the
        // copies below, since File.Copy does not create directories.
        Directory.CreateDirectory(Path.Combine(m_options.DataFolder, "Report"));
        Directory.CreateDirectory(m_options.ResourcesFolder);
        File.Copy(Fixture("ListSongServes.json"), ListFile);
        File.Copy(Fixture("Report/song_report.csv"), StatisticsFile);
        File.Copy(Fixture("exporte2.json"), Path.Combine(m_options.DataFolder, "exporte2.json"));
    }

    public void Dispose() => m_root.Dispose();

    /// <summary>
    /// Worked out on each use from the current ResourcesFolder, so it follows a change of folder.
    /// It ignores Country and names the list without a suffix.
    /// </summary>
    private string ListFile => Path.Combine(m_options.ResourcesFolder, "ListSongServes.json");
    private string StatisticsFile => Path.Combine(m_options.DataFolder, "Report", "song_report.csv");
    private string Report(string name) => File.ReadAllText(Path.Combine(m_options.DataFolder, "Report", name));

    /// <summary>
    /// Drops the header, then any row with fewer than two cells, so the blank line that ends a
    /// report is not counted as a song.
    /// </summary>
    private static List<string[]> Rows(string csv) => Kestrova.Platform.Storage.CsvUtil.ReadTable(csv).Skip(1).Where(r => r.Length > 1).ToList();

    [Fact]
    public void The_reports_have_their_exact_headers_rows_and_final_line_break()
    {
        SongSorter.ParseSongReport(m_options);
        (string File, string Header, int Rows)[] reports =
        [
            ("song_report_level.csv", SongSorter.LevelHeader, 2),        // the ladder songs with statistics
            ("song_report_home.csv", SongSorter.HomeHeader, 24),         // 25 home songs, one without statistics
            ("song_report_new_home.csv", SongSorter.NewHomeHeader, 24),
        ];
        // Each report must end with its last row's line break and exactly one more, and use bare
        // line feeds. The column count is checked on parsed rows, so a quoted comma does not add a
        // cell.
        foreach (var (file, header, count) in reports)
        {
            string text = Report(file);
            Assert.StartsWith(header + "\n", text, StringComparison.Ordinal);
            Assert.EndsWith("\n\n", text, StringComparison.Ordinal);
            Assert.False(text.EndsWith("\n\n\n", StringComparison.Ordinal));
            Assert.DoesNotContain("\r", text, StringComparison.Ordinal);
            var rows = Rows(text);
            Assert.Equal(count, rows.Count);
            Assert.All(rows, r => Assert.Equal(header.Split(',').Length, r.Length));
        }
        // The ratios follow from the four counts before them: 20 / 40 = 0.5, 60 / 80 = 0.75 and 60
        // / 20 = 3.
        Assert.Equal("Level One,40,80,20,60,0.5,0.75,3,0,0,0", Report("song_report_level.csv").Split('\n')[1]);
        string home = Report("song_report_home.csv");
        Assert.Contains("\nAmber Skies,8,20,4,10,0.5,0.5,2.5,625,", home, StringComparison.Ordinal);
        // Only the third ratio is rounded: 3 / 9 and 10 / 30 keep full float precision, while 10 /
        // 3 becomes 3.33.
        Assert.Contains("\nBlue Lanterns,9,30,3,10,0.33333334,0.33333334,3.33,", home, StringComparison.Ordinal);
        Assert.DoesNotContain("Quiet Song", home, StringComparison.Ordinal);
        Assert.DoesNotContain("Not In The List", home, StringComparison.Ordinal);
    }

    [Fact]
    public void Names_with_commas_quotes_or_line_breaks_are_quoted()
    {
        SongSorter.ParseSongReport(m_options);
        string home = Report("song_report_home.csv");
        // The leading line break ties the match to the start of a row. A quote inside a name is
        // doubled and the whole cell quoted, and the parsed check below shows that the comma stays
        // inside one cell.
        Assert.Contains("\n\"Rain, Again\",243,", home, StringComparison.Ordinal);
        Assert.Contains("\n\"Night \"\"Owl\"\" Waltz\",308,", home, StringComparison.Ordinal);
        Assert.Contains(Rows(home), r => r[0] == "Rain, Again" && r[1] == "243");
    }

    [Fact]
    public void Numbers_stay_invariant_under_a_french_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // French writes 0.5 as "0,5", which would also split one cell into two. The finally
            // block restores the culture even when the tool throws, so later code does not inherit
            // it.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
            SongSorter.ParseSongReport(m_options);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        string home = Report("song_report_home.csv");
        Assert.Contains("\nAmber Skies,8,20,4,10,0.5,0.5,2.5,625,", home, StringComparison.Ordinal);
        Assert.DoesNotContain("0,5", home, StringComparison.Ordinal);
    }

    [Fact]
    public void The_rewritten_list_parses_and_holds_every_old_song_once_in_the_new_order()
    {
        // Has to be parsed before the tool runs, because the tool overwrites this same file.
        var old = Kestrova.Lumaret.ListSongServersConfig.Parse(File.ReadAllText(ListFile))!;
        SongSorter.ParseSongReport(m_options);
        var list = Kestrova.Lumaret.ListSongServersConfig.Parse(File.ReadAllText(ListFile));
        Assert.NotNull(list);
        // Sorting both sides by ID compares which songs are present and ignores their order; the
        // next check rules out an ID that occurs twice.
        Assert.Equal(old.ListSong.Select(r => r.ID).Order(), list.ListSong.Select(r => r.ID).Order());
        Assert.Equal(list.ListSong.Count, list.ListSong.Select(r => r.ID).Distinct().Count());
        Assert.Equal(old.Version, list.Version);
        Assert.Equal(old.ListSongLevel.Select(r => r.ID), list.ListSongLevel.Select(r => r.ID));
        Assert.Equal(old.ListSongAlbum.Select(r => r.ID), list.ListSongAlbum.Select(r => r.ID));

        // the song without statistics keeps its place; both songs named "Echo" stay
        int quiet = old.ListSong.FindIndex(r => r.SongName == "Quiet Song");
        Assert.Equal("Quiet Song", list.ListSong[quiet].SongName);
        Assert.Equal(2, list.ListSong.Count(r => r.SongName == "Echo"));
        // the others stand in the new home report's order
        var newOrder = Rows(Report("song_report_new_home.csv")).Select(r => r[0]);
        // Compared by name because the rows are matched on their first cell; the two "Echo"
        // entries are equal here, so their order between themselves is not tested.
        Assert.Equal(newOrder, list.ListSong.Where(r => r.SongName != "Quiet Song").Select(r => r.SongName));
        // Shows that the fixture really gets reordered; without a move, the order checks could
        // pass on an untouched list.
        Assert.NotEqual(old.ListSong.Select(r => r.ID), list.ListSong.Select(r => r.ID));

        // the game's catalogue takes the list whole
        var store = new StoreDataModel();
        store.ApplyListSongServers(list);
        Assert.Equal(25, store.ListSongServers.Count);
    }

    [Fact]
    public void Change_is_the_old_position_minus_the_new_one()
    {
        SongSorter.ParseSongReport(m_options);
        var home = Rows(Report("song_report_home.csv")).Select(r => r[0]).ToList();
        var moved = Rows(Report("song_report_new_home.csv"));
        for (int i = 0; i < moved.Count; i++)
        {
            // IndexOf would return the first "Echo" for both rows and give the second a wrong old
            // position.
            if (moved[i][0] == "Echo") continue;   // two songs share the name
            // A song that goes from index 5 to index 2 must read 3, so a positive change means a
            // move towards the top.
            Assert.Equal(home.IndexOf(moved[i][0]) - i, int.Parse(moved[i][14], CultureInfo.InvariantCulture));
        }
        // Both reports hold the same songs, so the moves up and down cancel out. This sum includes
        // the "Echo" rows skipped above.
        Assert.Equal(0, moved.Sum(r => int.Parse(r[14], CultureInfo.InvariantCulture)));
        Assert.All(moved, r => Assert.Contains(r[13], new[] { "Ads", "Coin" }));
    }

    /// <summary>
    /// Each text has one defect, so a failure points to one kind of check. The first value only
    /// labels the case in the failure message.
    /// </summary>
    public static TheoryData<string, string?> BrokenInputs => new()
    {
        // what is broken, the statistics text (null: the file is missing)
        { "missing statistics", null },
        { "a count that is not a number", "song_name,display_user,display_event,play_user,play_event\nAmber Skies,8,twenty,4,10\n" },
        { "a column that names no field", "song_name,display_user,display_event,play_user,play_event,mood\nAmber Skies,8,20,4,10,1\n" },
        { "a missing column", "song_name,display_user,display_event,play_user\nAmber Skies,8,20,4\n" },
        { "an unclosed quote", "song_name,display_user,display_event,play_user,play_event\n\"Amber Skies,8,20,4,10\n" },
    };

    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void An_unreadable_input_leaves_the_old_list_byte_identical(string why, string? statistics)
    {
        // Taken as bytes, so that even a rewrite with the same content but other spacing or line
        // ends would show.
        var before = File.ReadAllBytes(ListFile);
        if (statistics == null) File.Delete(StatisticsFile);
        else File.WriteAllText(StatisticsFile, statistics);
        var e = Assert.Throws<SongSorterException>(() => SongSorter.ParseSongReport(m_options));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), why);
        Assert.Equal(before, File.ReadAllBytes(ListFile));
        // A failed run must leave no partial reports either. Only the input itself ends in
        // "song_report.csv"; names such as "song_report_level.csv" do not and would be caught.
        Assert.DoesNotContain(Directory.EnumerateFiles(Path.Combine(m_options.DataFolder, "Report")), f => !f.EndsWith("song_report.csv", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_song_list_stays_as_it_was()
    {
        // Cut off inside the array, so it cannot be parsed as JSON. The bytes are read after this
        // write, because the broken text is what must survive.
        File.WriteAllText(ListFile, "{ \"ListSong\": [ ");
        var before = File.ReadAllBytes(ListFile);
        Assert.Throws<SongSorterException>(() => SongSorter.ParseSongReport(m_options));
        Assert.Equal(before, File.ReadAllBytes(ListFile));
    }

    [Fact]
    public void Feedback_is_written_newest_first()
    {
        SongSorter.ParseFeedback(m_options);
        string text = File.ReadAllText(Path.Combine(m_options.DataFolder, "feedback.csv"));
        // The dates are written year first, so newest first means descending numbers. Cells with a
        // comma or a line break are quoted, and the break stays inside its cell.
        Assert.Equal("date,rate,review\n20260105,5,\"Love it, more please\"\n20251231,4,Nice songs\n20250611,2,\"Too hard\nat the end\"\n\n", text);
    }

    /// <summary>
    /// An empty suffix is valid and means no country. The "é" case shows that only ASCII letters
    /// count, and the cases with dots or slashes keep the suffix from changing the folder.
    /// </summary>
    [Theory]
    [InlineData("_SEA", true)]
    [InlineData("", true)]
    [InlineData("VN_2", true)]
    [InlineData("../x", false)]
    [InlineData("_SEA/..", false)]
    [InlineData("a b", false)]
    [InlineData("é", false)]
    public void Only_letters_digits_and_underscores_make_a_country_suffix(string country, bool accepted)
    {
        Assert.Equal(accepted, Kestrova.Tools.SongSorting.Program.TryParse(new[] { "--country", country, "--data", m_options.DataFolder }, out _, out _, out var message));
        if (!accepted) Assert.Contains("country", message, StringComparison.Ordinal);
        // Setting the option directly goes past the command-line parser, so ListPath has to refuse
        // a bad suffix by itself.
        m_options.Country = country;
        if (!accepted) Assert.Throws<SongSorterException>(() => SongSorter.ListPath(m_options));
    }

    [Fact]
    public void A_country_orders_its_own_list()
    {
        string regional = Path.Combine(m_options.ResourcesFolder, "ListSongServes_T1.json");
        File.Copy(ListFile, regional);
        // The regional file starts as a copy of the global one, so these bytes serve as the
        // starting state of both: one must still match them and the other must not.
        var global = File.ReadAllBytes(ListFile);
        m_options.Country = "_T1";
        SongSorter.ParseSongReport(m_options);
        Assert.Equal(global, File.ReadAllBytes(ListFile));
        Assert.NotEqual(global, File.ReadAllBytes(regional));
    }

    [Fact]
    public void The_song_maker_keeps_the_order_the_tool_wrote()
    {
        // The tool orders a copy of the packaged list, laid out as in the repository.
        string repo = Path.Combine(m_root.Path, "repo");
        // The folder mirrors the repository layout, so that ContentLayout, given only the repo
        // root, finds the same list the sorter wrote.
        m_options.ResourcesFolder = Path.Combine(repo, "game", "resources");
        Directory.CreateDirectory(m_options.ResourcesFolder);
        string list = Path.Combine(m_options.ResourcesFolder, "ListSongServes.json");
        File.Copy(Path.Combine(ContentRepo.Resources, "ListSongServes.json"), list);
        var packaged = Kestrova.Lumaret.ListSongServersConfig.Parse(File.ReadAllText(list))!;
        var lines = new List<string> { "song_name,display_user,display_event,play_user,play_event" };
        // Displays are fixed at 100 while plays vary, so the songs differ in their ratios. Players
        // run from 10 to 59 and plays from 20 to 109: song 0 gets 10 and 20, song 1 gets 17 and
        // 33, and song 8 wraps round to 16 and 34. Names are quoted so that a comma does not split
        // them.
        for (int i = 0; i < packaged.ListSong.Count; i++)
            lines.Add($"\"{packaged.ListSong[i].SongName}\",100,100,{10 + i * 7 % 50},{20 + i * 13 % 90}");
        File.WriteAllText(StatisticsFile, string.Join("\n", lines) + "\n");
        SongSorter.ParseSongReport(m_options);
        var ordered = File.ReadAllBytes(list);
        // Makes sure the tool changed the order; otherwise the byte comparison below would say
        // nothing about keeping it.
        Assert.NotEqual(packaged.ListSong.Select(r => r.ID), Kestrova.Lumaret.ListSongServersConfig.Parse(File.ReadAllText(list))!.ListSong.Select(r => r.ID));

        // Rebuilding the lists from the songbook leaves the tool's list as it was, byte for byte.
        new Kestrova.Tools.SongMaker.ContentLayout(repo).WriteLists(ContentRepo.Songbook);
        Assert.Equal(ordered, File.ReadAllBytes(list));
    }

    /// <summary>
    /// Fills only the ID, name and score, which is enough for the ordering methods tested below.
    /// </summary>
    private static SongReportData Scored(float score, int id) => new() { SongID = id, SongName = "s" + id, SongScore = score };

    [Fact]
    public void Twenty_five_songs_sort_by_blocks_then_by_the_seam_windows()
    {
        // The fixed seed gives the same scores on each run with the same runtime.
        var rng = new Random(3);
        var rows = Enumerable.Range(0, 25).Select(i => Scored(rng.Next(0, 1000), i)).ToList();
        var blocks = SongSorter.BlockOrder(rows, 10);
        // With blocks of 10, 25 songs split into 0-9, 10-19 and a short last block 20-24. Each
        // must keep its own songs and be sorted within itself, so a high score in a later block
        // does not jump ahead yet.
        foreach (var (from, to) in new[] { (0, 10), (10, 20), (20, 25) })
        {
            Assert.Equal(rows.Skip(from).Take(to - from).Select(r => r.SongID).Order(), blocks.Skip(from).Take(to - from).Select(r => r.SongID).Order());
            Assert.True(IsDescending(blocks, from, to), $"block {from}");
        }
        // SmoothSeams sorts the list it is given in place, so it works on a copy and blocks stays
        // available for comparison.
        var smoothed = blocks.ToList();
        SongSorter.SmoothSeams(smoothed, 10, 6);
        // A window of 6 reaches three rows to each side of a seam: the seam at 10 covers rows 7-12
        // and the one at 20 covers rows 17-22. The upper bounds passed here are exclusive.
        Assert.True(IsDescending(smoothed, 7, 13));
        Assert.True(IsDescending(smoothed, 17, 23));
        // outside the windows nothing moves: rows 0-6, 13-16, 23 and 24
        foreach (int i in Enumerable.Range(0, 7).Concat(Enumerable.Range(13, 4)).Concat(new[] { 23, 24 }))
            Assert.Same(blocks[i], smoothed[i]);
        // The window may only reorder its own rows, so it must hold the same songs as before.
        Assert.Equal(blocks.Skip(7).Take(6).Select(r => r.SongID).Order(), smoothed.Skip(7).Take(6).Select(r => r.SongID).Order());
    }

    [Fact]
    public void Five_songs_are_one_block_without_a_seam_and_equal_scores_keep_their_order()
    {
        var rows = new[] { Scored(1, 1), Scored(5, 2), Scored(5, 3), Scored(2, 4), Scored(5, 5) };
        var order = SongSorter.BlockOrder(rows, 10);
        var before = order.ToList();
        SongSorter.SmoothSeams(order, 10, 6);
        // The three songs scoring 5 come first in input order, 2, 3, 5, followed by song 4 with
        // score 2 and song 1 with score 1.
        Assert.Equal(new[] { 2, 3, 5, 4, 1 }, order.Select(r => r.SongID));
        Assert.Equal(before, order);
        // Ranks answers in input order with zero-based places: song 1 is last and gets 4, while
        // the tied songs 2, 3 and 5 get 0, 1 and 2.
        Assert.Equal(new[] { 4, 0, 1, 3, 2 }, SongSorter.Ranks(rows, r => r.SongScore));
    }

    /// <summary>
    /// A player count of zero must not throw: float division gives infinity for 5 / 0 and NaN for 0
    /// / 0, and both have to survive the rounding.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 2.5f)]
    [InlineData(10, 3, 3.33f)]
    [InlineData(1, 8, 0.12f)]     // 0.125: ties go to the even digit
    [InlineData(3, 8, 0.38f)]     // 0.375
    [InlineData(5, 0, float.PositiveInfinity)]
    [InlineData(0, 0, float.NaN)]
    public void Plays_per_player_round_to_two_places(int plays, int players, float expected)
    {
        // The test's plays go into play_event and its players into play_user, the reverse of their
        // order in the parameter list.
        var raw = new RawSongReportData { song_name = "x", display_user = 10, display_event = 10, play_user = players, play_event = plays };
        var row = SongReportData.From(raw, new SongDataModel { ID = 1, Name = "x" });
        Assert.Equal(expected, row.RatioEventUser);
    }

    /// <summary>
    /// Checks rows from up to but not including to, which must not exceed the row count. Equal
    /// neighbours pass, and a range of one row or none is true.
    /// </summary>
    private static bool IsDescending(List<SongReportData> rows, int from, int to)
    {
        for (int i = from + 1; i < to; i++)
            if (rows[i].SongScore > rows[i - 1].SongScore) return false;
        return true;
    }
}
