/*
 * Runs the catalogue, chart conversion and song loading against the resources folder beside the
 * test binaries instead of made-up data. PackagedList parses the song list anew for each test that
 * needs it, and the tests pass it to a StoreDataModel or walk its rows. Two tests also point the
 * static Resources.Root at that folder, so the order of setting it and using the loaders matters.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Net;

namespace Kestrova.Tests.Catalogue;

/// <summary>The catalogue code against the song content packaged with the game.</summary>
public class PackagedContentTests
{
    private static readonly string PackagedRoot = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>
    /// Fails the calling test at once when the list does not parse, so callers can use the result
    /// without a null check.
    /// </summary>
    private static ListSongServersConfig PackagedList()
    {
        var list = ListSongServersConfig.Parse(File.ReadAllText(Path.Combine(PackagedRoot, "ListSongServes.json")));
        Assert.NotNull(list);
        return list;
    }

    [Fact]
    public void The_packaged_song_list_fills_a_catalogue_of_usable_songs()
    {
        var list = PackagedList();
        var store = new StoreDataModel();
        store.ApplyListSongServers(list);
        // Only the totals are compared: no row may be lost or added, but a row may end up in
        // another of the three lists.
        int rows = list.ListSong.Count + list.ListSongLevel.Count + list.ListSongAlbum.Count;
        Assert.Equal(rows, store.ListSongServers.Count + store.ListSongLevel.Count + store.ListSongAlbum.Count);
        // OrderBy is stable, so levels of equal price pass in whatever order the store holds them;
        // only a falling price fails.
        Assert.Equal(store.ListSongLevel.OrderBy(s => s.Price.Value).Select(s => s.ID), store.ListSongLevel.Select(s => s.ID));
        Assert.NotNull(store.GetSongData(200080));
    }

    [Fact]
    public void Every_packaged_chart_converts_to_tiles()
    {
        var list = PackagedList();
        // Only rows marked as packaged are read; a marked row whose chart file is missing throws
        // and fails the test.
        foreach (var row in list.ListSong.Concat(list.ListSongLevel).Concat(list.ListSongAlbum).Where(r => r.IsInApk))
        {
            var text = File.ReadAllText(Path.Combine(PackagedRoot, "Music", row.SongNameDownload + ".json"));
            var chart = SongMusicDataModel.Parse(text);
            Assert.NotNull(chart);
            Assert.True(chart.DurationNote > 0, row.SongNameDownload);
            var tiles = LevelLoader.ConvertEventList(chart, out var spt);
            Assert.Equal(chart.DurationNote, spt);
            Assert.NotEmpty(tiles);
        }
    }

    [Fact]
    public void A_packaged_song_loads_offline_from_the_real_resources()
    {
        using var h = new CatalogueHarness();
        Resources.Root = PackagedRoot;
        h.Storage("http://127.0.0.1:1");
        var uploader = h.Uploader();
        // Set before the load, so the song has to come from the packaged resources and not from
        // the storage address.
        Reachability.Override = NetworkReachability.NotReachable;
        var store = new StoreDataModel();
        store.ApplyListSongServers(PackagedList());
        var song = store.GetSongData(200080)!;
        Assert.True(song.IsInAPK);

        uploader.LoadSongStreaming(song);

        // Nothing is pumped in between, so the load must have finished inside the
        // LoadSongStreaming call.
        Assert.Equal((1, 0), (h.Count(EventID.LoadSongSucess), h.Count(EventID.LoadSongFailed)));
        Assert.True(uploader.m_fmodSound!.LengthMs > 1000);
        Assert.NotEmpty(NowPlaying.CurrentSongMusicData!.eventList);
    }

    [Fact]
    public void The_packaged_old_song_list_is_read_on_first_use()
    {
        var savedRoot = Resources.Root;
        try
        {
            // The root is set before the reset and the first lookup, so the old list is read from
            // the packaged folder. It is static, hence the restore in the finally block for tests
            // that run later.
            Resources.Root = PackagedRoot;
            CatalogueStub.Reset();
            var store = new StoreDataModel();
            Assert.Equal(200080, store.GetIDSongOldVersion(0));
            Assert.Equal(0, store.GetSongRandomOnlineOld(200080));
        }
        finally
        {
            Resources.Root = savedRoot;
        }
    }
}
