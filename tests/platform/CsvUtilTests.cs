/*
 * Checks CsvUtil in both directions: text to typed records through the header row, records back to
 * text, and plain tables of strings. PlayRow is the record for the typed tests, with defaults that
 * differ from zero where it matters, so a member the reader left alone can be told from one it
 * set. The expected texts also fix the format itself: column order, quoting, line ends and
 * invariant numbers.
 */
using System.Globalization;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Platform;

public sealed class CsvUtilTests
{
#pragma warning disable CS0649 // assigned by the reader
    /// <summary>
    /// A cell may hold the name or the number: the tests read Pop by name and None from 0.
    /// </summary>
    public enum Kind
    {
        None = 0,
        Pop = 4,
    }

    /// <summary>
    /// The order of the members is the order of the columns that Write is expected to produce, so
    /// moving one breaks the header check in WriteThenReadGivesTheSameRecords. Total is a property,
    /// the others are fields; both kinds have to be read and written.
    /// </summary>
    public sealed class PlayRow
    {
        public int SongID;
        public string Name = "unnamed";
        public float Ratio = -1f;
        public Kind Album;
        public bool Hot;
        public int? Plays;
        public long Total { get; set; } = 10;
    }
#pragma warning restore CS0649

    [Fact]
    public void ReadsRecordsByHeaderName()
    {
        // The columns are in another order than the members, Extra matches no member and is
        // skipped, and Plays has no column and stays null. The second record holds a line break
        // and doubled quotes inside one quoted cell, so records cannot be found by splitting at
        // line ends.
        var csv = "Name,SongID,Extra,Ratio,Album,Hot,Total\n" +
                  "\"Song, with comma\",200080,ignored,1.5,Pop,true,99\n" +
                  "\"Multi\nline \"\"quoted\"\"\",7,x,0.25,0,false,5\n";
        var rows = CsvUtil.Read<PlayRow>(csv);

        Assert.Equal(2, rows.Count);
        Assert.Equal(200080, rows[0].SongID);
        Assert.Equal("Song, with comma", rows[0].Name);
        Assert.Equal(1.5f, rows[0].Ratio);
        Assert.Equal(Kind.Pop, rows[0].Album);
        Assert.True(rows[0].Hot);
        Assert.Equal(99, rows[0].Total);
        Assert.Null(rows[0].Plays);
        Assert.Equal("Multi\nline \"quoted\"", rows[1].Name);
        Assert.Equal(Kind.None, rows[1].Album);
    }

    [Fact]
    public void MissingColumnsAndEmptyCellsKeepTheDefaults()
    {
        var rows = CsvUtil.Read<PlayRow>("SongID,Ratio,Plays,Name\n5,,,\n6,2,3,x\n");
        Assert.Equal(-1f, rows[0].Ratio);
        Assert.Null(rows[0].Plays);
        // An empty cell is a value for a string, so it replaces "unnamed". For the number and the
        // nullable it means no value, and the default stays.
        Assert.Equal("", rows[0].Name);
        Assert.Equal(10, rows[0].Total);
        Assert.Equal(2f, rows[1].Ratio);
        Assert.Equal(3, rows[1].Plays);
    }

    [Theory]
    [InlineData("")]
    [InlineData("SongID,Name\n")]
    public void NoDataRowsGiveAnEmptyList(string csv)
    {
        Assert.Empty(CsvUtil.Read<PlayRow>(csv));
    }

    [Fact]
    public void WriteThenReadGivesTheSameRecords()
    {
        var rows = new List<PlayRow>
        {
            new() { SongID = 1, Name = "a,b \"c\"\nd", Ratio = 1f / 3f, Album = Kind.Pop, Hot = true, Plays = 12, Total = long.MaxValue },
            new() { SongID = -2, Name = "", Ratio = 0.1f, Plays = null, Total = 0 },
        };
        var csv = CsvUtil.Write(rows);
        Assert.StartsWith("SongID,Name,Ratio,Album,Hot,Plays,Total\n", csv);
        var back = CsvUtil.Read<PlayRow>(csv);
        // PlayRow has no equality of its own, so writing the records again and comparing the texts
        // covers all their members at once.
        Assert.Equal(CsvUtil.Write(back), csv);
        Assert.Equal(1f / 3f, back[0].Ratio);
        Assert.Equal(Kind.Pop, back[0].Album);
        Assert.Null(back[1].Plays);
    }

    [Fact]
    public void NumbersUseTheInvariantCultureWhateverTheCurrentOne()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // French writes 1.5 as "1,5", which would split into two cells if the current culture
            // were used.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            var csv = CsvUtil.Write([new PlayRow { Ratio = 1.5f }]);
            Assert.Contains(",1.5,", csv);
            Assert.Equal(2.25f, CsvUtil.Read<PlayRow>("Ratio\n2.25\n")[0].Ratio);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The cases are text that is no number, a number above the int range of 2147483647, an unknown
    /// enum name and a quote left open. The first three have to name the column at fault.
    /// </summary>
    [Theory]
    [InlineData("SongID\nabc\n", "SongID")]
    [InlineData("SongID\n1\n99999999999\n", "SongID")]
    [InlineData("Album\nRock\n", "Album")]
    [InlineData("Name\n\"never closed\n", "")]
    public void BadCellsGiveAClearError(string csv, string member)
    {
        var error = Assert.Throws<FormatException>(() => CsvUtil.Read<PlayRow>(csv));
        Assert.Contains(member, error.Message);
        // The same input through TryRead: no exception, but false, null rows and a reason.
        Assert.False(CsvUtil.TryRead<PlayRow>(csv, out var rows, out var reason));
        Assert.Null(rows);
        Assert.NotEqual("", reason);
    }

    [Fact]
    public void TablesRoundTrip()
    {
        string?[][] table = [["id", "name"], ["1", "x,y"], ["2", null], ["3", "line\nbreak"]];
        var csv = CsvUtil.WriteTable(table);
        var back = CsvUtil.ReadTable(csv);
        Assert.Equal(4, back.Count);
        Assert.Equal(["1", "x,y"], back[1]);
        // A null cell is written as an empty one and comes back as "", so the two cannot be told
        // apart after a round trip.
        Assert.Equal(["2", ""], back[2]);
        Assert.Equal(["3", "line\nbreak"], back[3]);
    }
}
