/*
 * Pins how HomeListLayout turns a remote JSON text and a song count into the rows of the home
 * list. Build keeps the remote entries in their order, drops certain ones, then appends or cuts
 * Song rows (value 0) until there is one for each song; a text that ParseRemote rejects gives the
 * default layout. RowMap then translates list rows into song indexes. The tests are plain calls,
 * with no scene and no shared state.
 */
using System.Text;
using Kestrova.Lumaret;

namespace Kestrova.Tests.Menus;

/// <summary>The home list's layout: the remote text, the removed entries, the songs appended or cut, the row map.</summary>
public sealed class HomeListLayoutTests
{
    [Fact]
    public void The_default_layout_with_40_songs_puts_the_leaderboard_sixth_and_every_song_after()
    {
        var layout = HomeListLayout.Build(null, 40, rateHome: false);
        var map = HomeListLayout.RowMap(layout);

        Assert.Equal(41, layout.Count);
        for (int row = 0; row < 5; row++) Assert.Equal(row, map[row]);
        Assert.Equal((int)HomeListEntryKind.Leaderboard, layout[5]);
        Assert.False(map.ContainsKey(5));
        // The leaderboard takes one row, so the songs behind it shift by one: row 6 is song 5 and
        // row 40 is song 39.
        for (int row = 6; row <= 40; row++) Assert.Equal(row - 1, map[row]);
    }

    /// <summary>
    /// In [0, 9, 0, 9] the first 9 is dropped and the last stays; a 4 is treated the same way only
    /// when rateHome is true.
    /// </summary>
    public static TheoryData<string?, int, bool, int[]> Layouts => new()
    {
        // remote text, songs, "RateHome", layout
        { "[1, 0, 0]", 3, false, new[] { 1, 0, 0, 0 } },
        { "[0, 9, 0, 9]", 2, false, new[] { 0, 0, 9 } },
        { "[0, 4, 0, 4]", 2, true, new[] { 0, 0, 4 } },
        { "[0, 4, 0, 4]", 2, false, new[] { 0, 4, 0, 4 } },
        { "[]", 2, false, new[] { 0, 0 } },
        { "[0, 0, 1, 0, 0, 0]", 2, false, new[] { 0, 0, 1 } },         // more Song rows than songs: the surplus goes
        { "[7, 0, 1]", 0, false, new[] { 7, 1 } },
        { null, 3, false, new[] { 0, 0, 0, 1 } },
        { " [ 1 ,0 ] ", 1, false, new[] { 1, 0 } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_remote_layout_keeps_its_rows_first_then_the_rest_of_the_songs(string? remote, int songs, bool rateHome, int[] expected)
        => Assert.Equal(expected, HomeListLayout.Build(remote, songs, rateHome));

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("{\"a\": 1}")]
    [InlineData("null")]
    [InlineData("[1, \"a\"]")]
    [InlineData("[1.5, 0]")]
    [InlineData("[[1], 0]")]
    [InlineData("[1, 0] trailing")]
    [InlineData("[1, 0,]")]
    [InlineData("[1, 0")]
    [InlineData("[99999999999]")]
    [InlineData("[true]")]
    public void A_remote_text_that_is_no_array_of_integers_gives_the_default(string remote)
    {
        Assert.Null(HomeListLayout.ParseRemote(remote));
        // Seven songs show both sides of the default leaderboard: five before it, two after.
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 1, 0, 0 }, HomeListLayout.Build(remote, 7, rateHome: false));
    }

    [Fact]
    public void An_enormous_remote_array_is_cut_and_the_list_still_shows_each_song_once()
    {
        var text = new StringBuilder("[1");
        // The text grows to 400,003 characters, which must stay within MAX_REMOTE_TEXT, or
        // ParseRemote would give null instead of a cut list.
        for (int i = 0; i < 200_000; i++) text.Append(",0");
        text.Append(']');

        var parsed = HomeListLayout.ParseRemote(text.ToString());
        Assert.NotNull(parsed);
        Assert.Equal(HomeListLayout.MAX_REMOTE_ENTRIES, parsed!.Count);

        var layout = HomeListLayout.Build(text.ToString(), 3, rateHome: false);
        Assert.Equal(new[] { 1, 0, 0, 0 }, layout);
    }

    /// <summary>
    /// Without the guard this would parse as a valid [0], so null can only come from the length,
    /// which is MAX_REMOTE_TEXT + 3.
    /// </summary>
    [Fact]
    public void A_remote_text_beyond_the_size_guard_is_not_read()
        => Assert.Null(HomeListLayout.ParseRemote("[" + new string(' ', HomeListLayout.MAX_REMOTE_TEXT) + "0]"));

    [Fact]
    public void The_row_map_skips_rows_that_are_not_songs()
    {
        var map = HomeListLayout.RowMap(new[] { 1, 0, 9, 0, 4, 0 });
        Assert.Equal(new Dictionary<int, int> { [1] = 0, [3] = 1, [5] = 2 }, map);
    }
}
