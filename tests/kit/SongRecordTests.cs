/*
 * Checks how rows of a parsed song list turn into song records, and how a record's price decides
 * whether it is a level song or an advertisement song. JSON text goes through
 * ListSongServersConfig.Parse, which gives null for unreadable input, and each row is then passed
 * to the SongDataModel constructor. The remote switch is set through CatalogueStub.Fake, which is
 * shared state, so it is reset after each test.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
namespace Kestrova.Tests.Catalogue;

public class SongRecordTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so a switch set by
    /// one case cannot reach the next.
    /// </summary>
    public void Dispose() => CatalogueStub.Reset();

    [Fact]
    public void Rows_become_audio_songs_sharing_price_and_tags()
    {
        var list = ListSongServersConfig.Parse(CatalogueFixtures.Fixture("song_list_small.json"));
        Assert.NotNull(list);
        Assert.Equal(7, list.Version);
        var row = list.ListSong[0];
        var song = new SongDataModel(row);

        Assert.Equal((101, "Morning Run", "morning_run", "The Rockers"), (song.ID, song.Name, song.SongNameDownload, song.Author));
        Assert.Equal((2, 5, -1), (song.BackgroundID, song.BackgroundID_2, song.SpecialBackgroundID_2));
        Assert.True(song.IsInAPK);
        Assert.True(song.IsMP3);
        // Price and tags are shared with the row, not copied: a change made through the song is
        // also seen in the row.
        Assert.Same(row.Price, song.Price);
        Assert.Same(row.Tags, song.Tags);
        Assert.Equal(new[] { SongTag.Vocals, SongTag.Pop }, song.Tags);
        Assert.Equal(new float[7], song.TilePerSecond);
    }

    /// <summary>
    /// The record's own defaults for these two fields are -1, but the constructor copies the row's
    /// values over them, and a field missing from the JSON reads as 0.
    /// </summary>
    [Fact]
    public void A_row_without_picture_fields_gives_zero_not_the_records_minus_one()
    {
        var list = ListSongServersConfig.Parse(CatalogueFixtures.Fixture("song_list_small.json"))!;
        var song = new SongDataModel(list.ListSong[1]);
        Assert.Equal(0, song.BackgroundID_2);
        Assert.Equal(0, song.SpecialBackgroundID_2);
        Assert.False(song.IsInAPK);
        Assert.True(song.IsMP3);
    }

    [Fact]
    public void Each_row_gets_its_own_tile_rate_array()
    {
        // Unlike price and tags, the rate array must be new for each song; sharing it would let
        // one song's rates overwrite another's.
        var row = new SongServersConfig { ID = 1 };
        var a = new SongDataModel(row);
        var b = new SongDataModel(row);
        a.TilePerSecond[0] = 2f;
        Assert.Equal(0f, b.TilePerSecond[0]);
    }

    [Fact]
    public void A_fresh_record_has_the_initial_values()
    {
        var song = new SongDataModel();
        Assert.Equal(7, song.TilePerSecond.Length);
        Assert.All(song.TilePerSecond, v => Assert.Equal(0f, v));
        Assert.Empty(song.Tags);
        Assert.Equal((0, -1, -1), (song.BackgroundID, song.BackgroundID_2, song.SpecialBackgroundID_2));
        Assert.False(song.IsMP3);
        Assert.Equal(SongAlbum.Normal, song.Album);
    }

    /// <summary>
    /// With the switch off, the price type alone decides. With it on, every priced case here counts
    /// as an advertisement song; a level price of 1 stays a level song as well, while a level price
    /// of 5 does not.
    /// </summary>
    [Theory]
    [InlineData(false, PriceType.Level, 1, true, false)]
    [InlineData(false, PriceType.Level, 5, true, false)]
    [InlineData(false, PriceType.Ads, 0, false, true)]
    [InlineData(false, PriceType.None, 0, false, false)]
    [InlineData(true, PriceType.Level, 1, true, true)]
    [InlineData(true, PriceType.Level, 5, false, true)]
    [InlineData(true, PriceType.Coin, 100, false, true)]
    public void Level_and_advertisement_tests_follow_the_remote_switch(bool force, PriceType type, int value, bool level, bool ads)
    {
        CatalogueStub.Fake.IsForceSongAds = () => force;
        var song = new SongDataModel { Price = new ItemPrice(type, value) };
        Assert.Equal(level, song.IsLevelSong());
        Assert.Equal(ads, song.IsAdsSong());
    }

    /// <summary>
    /// Covers empty text, a JSON null, broken syntax, and valid JSON whose root is an array instead
    /// of an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    public void Unreadable_lists_give_null(string text) => Assert.Null(ListSongServersConfig.Parse(text));

    [Fact]
    public void Null_rows_and_absent_arrays_read_as_empty()
    {
        // The null row is dropped, so index 0 is the row with ID 4. Its null price and tags, and
        // the two lists missing from the text, must all become usable empty values.
        var list = ListSongServersConfig.Parse("{\"ListSong\": [null, {\"ID\": 4, \"Price\": null, \"Tags\": null}]}")!;
        Assert.Single(list.ListSong);
        Assert.Empty(list.ListSongLevel);
        Assert.Empty(list.ListSongAlbum);
        var song = new SongDataModel(list.ListSong[0]);
        Assert.Equal(PriceType.None, song.Price.Type);
        Assert.Empty(song.Tags);
    }
}
