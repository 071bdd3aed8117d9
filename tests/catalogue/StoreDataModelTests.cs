/*
 * Pins down how StoreDataModel finds, merges, lists, searches, suggests and draws songs from its
 * three lists: home (servers), albums and the level ladder. Tests build a store from in-memory
 * songs with the Store and Song fixtures, then compare ids, usually with their order. Song
 * ownership and the old id list reach the store through delegates on CatalogueStub.Fake, which is
 * shared state, as is the generator behind RandomExtension. The constructor and Dispose set that
 * state around each test, and tests that repeat draws in a loop seed the generator first.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using static Kestrova.Tests.Catalogue.CatalogueFixtures;

namespace Kestrova.Tests.Catalogue;

public class StoreDataModelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts without an old list. A test
    /// that needs one must set its own loader before the store first asks for it.
    /// </summary>
    public StoreDataModelTests() => CatalogueStub.Fake.LoadOldList = () => null;

    public void Dispose()
    {
        CatalogueStub.Reset();
        // Some tests fix the seed; reseeding from the clock keeps later tests from inheriting
        // their repeatable sequence.
        RandomExtension.Seed(Environment.TickCount);
    }

    // ----- lookup -----

    [Fact]
    public void Lookup_by_id_prefers_the_level_ladder_then_the_home_list_then_albums()
    {
        // Id 7 stands in the ladder and the home list, id 8 in the home list and the albums, so
        // each shared id shows which list wins.
        var ladder = Song(7, "ladder");
        var home = Song(7, "home");
        var homeOnly = Song(8, "home8");
        var album = Song(8, "album8");
        var albumOnly = Song(9, "album9");
        var store = Store(servers: new[] { home, homeOnly }, album: new[] { album, albumOnly }, level: new[] { ladder });

        Assert.Same(ladder, store.GetSongData(7));
        Assert.Same(homeOnly, store.GetSongData(8));
        Assert.Same(albumOnly, store.GetSongData(9));
        Assert.Null(store.GetSongData(10));
    }

    [Fact]
    public void Lookup_by_name_is_exact_and_case_sensitive()
    {
        var a = Song(1, "Alpha");
        var store = Store(servers: new[] { a }, level: new[] { Song(2, "Beta") });
        Assert.Same(a, store.GetSongData("Alpha"));
        Assert.Null(store.GetSongData("alpha"));
        Assert.Equal(2, store.GetSongIDBySongName("Beta"));
        // An unknown name gives -1 here, where the lookup that returns a song gives null.
        Assert.Equal(-1, store.GetSongIDBySongName("Gamma"));
    }

    [Fact]
    public void Id_lists_keep_their_order_and_skip_unknown_ids()
    {
        var store = Store(servers: new[] { Song(1), Song(2), Song(3) });
        // The order is that of the requested ids, not of the store, and the unknown 99 leaves no
        // gap. A null request counts as an empty one.
        Assert.Equal(new[] { 3, 1 }, Ids(store.GetListSongByID(new[] { 3, 99, 1 })));
        Assert.Empty(store.GetListSongByID(null));
    }

    // ----- merging -----

    [Fact]
    public void A_merged_song_replaces_its_namesake_and_moves_to_the_end_once()
    {
        var store = Store(servers: new[] { Song(1), Song(2), Song(3) });
        // Songs are matched by id, not by name. The old entry is removed and this very object is
        // appended, so 1, 2, 3 becomes 2, 3, 1.
        var newer = Song(1, "newer");
        store.AddSongServers(newer);
        Assert.Equal(new[] { 2, 3, 1 }, Ids(store.ListSongServers));
        Assert.Same(newer, store.ListSongServers[^1]);

        store.AddSongAlbum(Song(5));
        store.AddSongAlbum(Song(6));
        store.AddSongAlbum(Song(5, "again"));
        Assert.Equal(new[] { 6, 5 }, Ids(store.ListSongAlbum));
        Assert.Equal("again", store.ListSongAlbum[^1].Name);
    }

    public static TheoryData<int> MergeSeeds() => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>The whole-list merge gives what merging the songs one by one gives, duplicates on either side included.</summary>
    [Theory]
    [MemberData(nameof(MergeSeeds))]
    public void Merging_a_whole_list_equals_merging_its_songs_one_by_one(int seed)
    {
        // The seed fixes sizes and ids, so a failing case can be repeated. Each list has 0 to 29
        // songs with ids from 0 to 14, which makes duplicates likely both within a list and
        // between the two.
        var random = new Random(seed);
        var old = Enumerable.Range(0, random.Next(0, 30)).Select(i => Song(random.Next(0, 15), "old" + i)).ToList();
        var incoming = Enumerable.Range(0, random.Next(0, 30)).Select(i => Song(random.Next(0, 15), "new" + i)).ToList();

        var oneByOne = Store(servers: old.ToArray());
        foreach (var song in incoming) oneByOne.AddSongServers(song);
        // MergeAll changes the list it is given, so it works on a copy and leaves the source list
        // alone.
        var whole = new List<SongDataModel>(old);
        StoreDataModel.MergeAll(whole, incoming);

        // Names are compared because each carries its index: ids alone would not show which of
        // several duplicates survived.
        Assert.Equal(oneByOne.ListSongServers.Select(s => s.Name), whole.Select(s => s.Name));
    }

    [Fact]
    public void Applying_a_list_merges_rows_and_replaces_the_ladder_in_level_order()
    {
        // Home song 900 must survive in front, 101 must be replaced and move behind it, and ladder
        // song 999 must vanish, since the ladder is not merged.
        var store = Store(servers: new[] { Song(101, "old"), Song(900) }, level: new[] { Song(999) });
        var list = ListSongServersConfig.Parse(Fixture("song_list_small.json"))!;
        store.ApplyListSongServers(list);

        Assert.Equal(new[] { 900, 101, 102 }, Ids(store.ListSongServers));
        Assert.Equal("Morning Run", store.GetSongData(101)!.Name);
        // Rows are taken last to first, then ordered by level: the two level-5 songs keep that reversed order.
        Assert.Equal(new[] { 302, 303, 301 }, Ids(store.ListSongLevel));
        Assert.Equal(new[] { 501 }, Ids(store.ListSongAlbum));
        Assert.All(store.ListSongLevel, s => Assert.True(s.IsMP3));
    }

    [Fact]
    public void Rows_with_unsafe_file_names_are_left_out_of_the_catalogue()
    {
        // Each list holds one name to refuse: a parent path, a separator and an empty name. Song 2
        // shows that a refused row does not stop the rest of its list.
        var list = new ListSongServersConfig
        {
            ListSong = new() { new SongServersConfig { ID = 1, SongNameDownload = "../../etc/passwd" }, new SongServersConfig { ID = 2, SongNameDownload = "fine" } },
            ListSongLevel = new() { new SongServersConfig { ID = 3, SongNameDownload = "a/b" } },
            ListSongAlbum = new() { new SongServersConfig { ID = 4, SongNameDownload = "" } },
        };
        var store = Store();
        store.ApplyListSongServers(list);
        Assert.Equal(new[] { 2 }, Ids(store.ListSongServers));
        Assert.Empty(store.ListSongLevel);
        Assert.Empty(store.ListSongAlbum);
    }

    // ----- menu lists -----

    [Fact]
    public void The_premium_list_orders_albums_by_price_type_and_keeps_ties_in_order()
    {
        var home = new[] { Song(1, price: PriceType.VIP), Song(2, price: PriceType.None) };
        var album = new[]
        {
            Song(10, price: PriceType.Ads), Song(11, price: PriceType.None), Song(12, price: PriceType.Ads),
            Song(13, price: PriceType.Coin), Song(14, price: PriceType.None), Song(15, price: PriceType.Ads),
            Song(16, price: PriceType.Level), Song(17, price: PriceType.None),
        };
        var store = Store(servers: home, album: album);
        // Home songs lead in their own order, VIP before None, unsorted. Albums follow as None
        // (11, 14, 17), Level (16), Coin (13) and Ads (10, 12, 15); the order within each group
        // requires a stable sort.
        Assert.Equal(new[] { 1, 2, 11, 14, 17, 16, 13, 10, 12, 15 }, Ids(store.GetListSongPremium()));
        // The lists themselves are left alone.
        Assert.Equal(new[] { 10, 11, 12, 13, 14, 15, 16, 17 }, Ids(store.ListSongAlbum));
    }

    [Fact]
    public void An_albums_advertisement_songs_come_first()
    {
        var album = new[]
        {
            Song(1, price: PriceType.None, album: SongAlbum.Rock), Song(2, price: PriceType.Ads, album: SongAlbum.Jazz),
            Song(3, price: PriceType.Coin, album: SongAlbum.Rock), Song(4, price: PriceType.Ads, album: SongAlbum.Rock),
            Song(5, price: PriceType.Ads, album: SongAlbum.Rock),
        };
        var store = Store(album: album);
        // Song 2 is Jazz and drops out, the Ads songs 4 and 5 move to the front, and 1 and 3
        // follow in list order.
        Assert.Equal(new[] { 4, 5, 1, 3 }, Ids(store.GetListSong(SongAlbum.Rock)));
        Assert.Empty(store.GetListSong(SongAlbum.KPop));
    }

    [Fact]
    public void A_levels_reward_songs_are_the_ladder_songs_of_that_level()
    {
        var store = Store(level: new[] { Song(1, price: PriceType.Level, value: 2), Song(2, price: PriceType.Level, value: 3), Song(3, price: PriceType.Level, value: 3) });
        // The level must equal the song's price value, so asking for 3 does not bring in the song
        // of level 2.
        Assert.Equal(new[] { 2, 3 }, Ids(store.GetSongRewardByLevel(3)));
        Assert.Empty(store.GetSongRewardByLevel(4));
    }

    // ----- search -----

    public static TheoryData<string?, int[]> NameSearches => new()
    {
        { "ROCK", new[] { 1, 3 } },        // author "Rockers", name "Rock Anthem"; the ladder's "Rocky" is not searched
        { "anthem", new[] { 3 } },
        { "", new[] { 1, 2, 3, 4 } },
        { null, new[] { 1, 2, 3, 4 } },
        { "zzz", new int[0] },
        { "quiet", new[] { 2, 4 } },       // name first, author as the fallback, each song once
    };

    [Theory]
    [MemberData(nameof(NameSearches))]
    public void Name_search_looks_at_name_then_author_outside_the_ladder(string? query, int[] expected)
    {
        var store = Store(
            servers: new[] { Song(1, "Sunrise", author: "The Rockers"), Song(2, "Quiet Night", author: "Quiet Band") },
            album: new[] { Song(3, "Rock Anthem", author: "Band"), Song(4, "Calm", author: "Quiet Folk") },
            level: new[] { Song(5, "Rocky", author: "Rock") });
        // Matching is by substring and ignores case. List order decides the result, not the kind
        // of match: for "ROCK", song 1 matches by author yet precedes song 3, which matches by
        // name.
        Assert.Equal(expected, Ids(store.SearchSong(query)));
    }

    [Fact]
    public void Name_search_with_tags_keeps_songs_carrying_every_tag()
    {
        var store = Store(
            servers: new[] { Song(1, "Pop One", tags: new[] { SongTag.Pop, SongTag.Vocals }), Song(2, "Pop Two", tags: new[] { SongTag.Pop }) },
            album: new[] { Song(3, "Pop Three", tags: new[] { SongTag.Vocals, SongTag.Pop, SongTag.NewRelease }) });
        // The wanted tags act as a set: the repeated Vocals and the differing order change
        // nothing. Song 2 lacks Vocals and is dropped.
        Assert.Equal(new[] { 1, 3 }, Ids(store.SearchSong("pop", new List<SongTag> { SongTag.Vocals, SongTag.Pop, SongTag.Vocals })));
        // An empty tag list filters nothing, leaving the plain name search.
        Assert.Equal(new[] { 1, 2, 3 }, Ids(store.SearchSong("pop", new List<SongTag>())));
    }

    [Fact]
    public void Tag_search_covers_all_three_lists_and_repeats_a_song_that_stands_in_two()
    {
        var shared = Song(1, tags: new[] { SongTag.Christmas });
        var store = Store(
            servers: new[] { shared, Song(2, tags: new[] { SongTag.Rock }) },
            album: new[] { Song(3, tags: new[] { SongTag.Christmas, SongTag.Rock }) },
            level: new[] { shared, Song(4) });
        // Hits are gathered from home, albums and ladder in turn without removing repeats, so the
        // shared song appears at both ends. A caller that needs unique songs must see to that
        // itself.
        Assert.Equal(new[] { 1, 3, 1 }, Ids(store.SearchSong(SongTag.Christmas)));
        Assert.Equal(new[] { 3 }, Ids(store.SearchSong(new[] { SongTag.Rock, SongTag.Christmas })));
        // With no tags wanted every song matches, even song 4, which was given none, so the result
        // is the three lists end to end.
        Assert.Equal(new[] { 1, 2, 3, 1, 4 }, Ids(store.SearchSong(Array.Empty<SongTag>())));
    }

    // ----- suggestions -----

    public static TheoryData<int, int, bool, int[], int[]> Suggestions => new()
    {
        // current, count, first game, not owned ids, expected
        { 3, 2, true, new int[0], new[] { 4, 5 } },
        { 5, 2, true, new int[0], new[] { 1, 2 } },          // the last song starts again at the head
        { 99, 3, true, new int[0], new[] { 1, 2, 3 } },      // not in the list: from the head
        { 4, 3, true, new int[0], new[] { 5, 1, 2 } },
        { 2, 9, true, new int[0], new[] { 3, 4, 5, 1, 2 } }, // more than the list has: each song once
        { 1, 3, false, new[] { 4, 5 }, new[] { 4, 5, 2 } },  // songs not owned first, then after the current one
        { 1, 1, false, new[] { 4, 5 }, new[] { 4 } },
        { 4, 4, false, new[] { 2 }, new[] { 2, 5, 1, 3 } },
        { 2, 0, true, new int[0], new int[0] },
    };

    [Theory]
    [MemberData(nameof(Suggestions))]
    public void Result_suggestions(int current, int count, bool firstGame, int[] notOwned, int[] expected)
    {
        var songs = Enumerable.Range(1, 5).Select(i => Song(i)).ToList();
        var store = Store(servers: songs);
        // A song counts as owned unless the row names it. Rows with firstGame true name none, so
        // ownership is exercised only by the rows with false.
        CatalogueStub.Fake.IsOwnSong = s => !notOwned.Contains(s.ID);
        // Id 99 is not in the store, so a loose song is made to reach the case of a current song
        // outside the list.
        var currentSong = store.GetSongData(current) ?? Song(current);
        // For current 4, count 4 and 2 not owned, song 2 comes first. The walk after 4 then gives
        // 5, wraps to 1, skips 2 as already taken and ends with 3.
        Assert.Equal(expected, Ids(store.GetRandomSongResult(currentSong, count, firstGame)));
    }

    /// <summary>
    /// The current song is null as well, so the call must cope with both at once.
    /// </summary>
    [Fact]
    public void Suggestions_from_an_empty_list_are_empty()
        => Assert.Empty(Store().GetRandomSongResult(null, 3, true));

    // ----- online picks -----

    [Fact]
    public void The_online_song_is_an_advertisement_audio_song()
    {
        RandomExtension.Seed(5);
        var notAudio = Song(2, price: PriceType.Ads);
        notAudio.IsMP3 = false;
        var store = Store(servers: new[] { Song(1, price: PriceType.None), notAudio }, album: new[] { Song(3, price: PriceType.Ads), Song(4, price: PriceType.Coin) });
        // Song 2 has the right price but is not audio, and song 4 costs coins, so only 3 meets
        // both conditions. Repeating the draw gives a wrong pick many chances to show.
        for (int i = 0; i < 50; i++) Assert.Equal(3, store.GetSongRandomOnline());
    }

    [Fact]
    public void The_online_draw_ends_without_an_advertisement_song()
    {
        RandomExtension.Seed(1);
        var store = Store(servers: new[] { Song(1, price: PriceType.None), Song(2, price: PriceType.Coin) });
        // With no Ads song to find, the draw must still stop and return some song of the store;
        // only an empty store gives -1.
        for (int i = 0; i < 20; i++) Assert.Contains(store.GetSongRandomOnline(), new[] { 1, 2 });
        Assert.Equal(-1, Store().GetSongRandomOnline());
    }

    [Fact]
    public void Old_positions_include_position_zero()
    {
        CatalogueStub.Fake.LoadOldList = () => new OldListSongID { ListID = new() { 500, 600, 700 } };
        var store = Store(servers: new[] { Song(500), Song(600), Song(700) });
        // The result is a position in the old list, not an id, so 0 is a valid hit and must not be
        // read as "not found". GetIDSongOldVersion goes the other way, from position to id.
        Assert.Equal(0, store.GetSongRandomOnlineOld(500));
        Assert.Equal(2, store.GetSongRandomOnlineOld(700));
        Assert.Equal(500, store.GetIDSongOldVersion(0));
    }

    [Fact]
    public void A_missing_old_id_draws_a_playable_position()
    {
        RandomExtension.Seed(3);
        CatalogueStub.Fake.LoadOldList = () => new OldListSongID { ListID = new() { 500, 600, 700 } };
        var piano = Song(600);
        piano.IsMP3 = false;
        var store = Store(servers: new[] { Song(500), piano, Song(700) });
        // 12345 is not in the old list, so a position is drawn instead. Position 1 is ruled out
        // because song 600 is not audio, which leaves 0 and 2.
        for (int i = 0; i < 40; i++) Assert.Contains(store.GetSongRandomOnlineOld(12345), new[] { 0, 2 });
    }

    [Fact]
    public void A_position_past_the_old_list_gives_a_fresh_online_song()
    {
        int loads = 0;
        CatalogueStub.Fake.LoadOldList = () => { loads++; return new OldListSongID { ListID = new() { 500 } }; };
        var store = Store(servers: new[] { Song(500, price: PriceType.None), Song(42, price: PriceType.Ads) });
        // The old list has one entry, so 1 lies past its end and -1 before its start. Both fall
        // back to the online draw, where 42 is the only Ads song.
        Assert.Equal(42, store.GetIDSongOldVersion(1));
        Assert.Equal(42, store.GetIDSongOldVersion(-1));
        store.GetSongRandomOnlineOld(500);
        // Three calls through two methods share a single load, so the store must keep the list
        // after its first use.
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_missing_old_list_is_read_once_and_behaves_as_empty()
    {
        int loads = 0;
        CatalogueStub.Fake.LoadOldList = () => { loads++; return null; };
        var store = Store(servers: new[] { Song(42, price: PriceType.Ads) });
        // Song 42 is in the store, but with no old list there is no position to return or draw,
        // hence -1.
        Assert.Equal(-1, store.GetSongRandomOnlineOld(42));
        Assert.Equal(42, store.GetIDSongOldVersion(0));
        // The loader returned null and must still not be called again, so a null list cannot serve
        // as the sign that nothing was loaded yet.
        Assert.Equal(1, loads);
    }
}
