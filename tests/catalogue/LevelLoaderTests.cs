/*
 * Pins down how LevelLoader turns a chart's events into tiles: type, duration, order, tap notes
 * and the seconds per tile. Most tests build a small chart with Chart and Ev and call the static
 * conversion directly; ApplyEventList is used where the song's TilePerSecond matters too. The last
 * test runs the whole component, from the chart held in NowPlaying to the consumer and the
 * completion event.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Catalogue;

public class LevelLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case and disposes it afterwards, so the reset
    /// runs between cases.
    /// </summary>
    public void Dispose() => CatalogueStub.Reset();

    private static SongMusicDataModel Chart(float durationNote, params EventNoteData[] events)
        => new() { DurationNote = durationNote, eventList = events.ToList() };

    private static EventNoteData Ev(float start, float end, bool duet = false, bool big = false, int count = 0)
        => new() { StartTime = start, EndTime = end, IsDuet = duet, IsBig = big, NoteCount = count };

    /// <summary>
    /// An event becomes long only above 1.3 tile lengths: with 0.5 s per tile the limit is 0.65 s,
    /// so 0.65 stays normal and 0.66 is long. In float arithmetic 10.65 - 10 is not exactly 0.65,
    /// and the second row shows that this rounding does not tip the result. Reversed times give a
    /// negative length, which counts as short, and the start time is kept as written.
    /// </summary>
    public static TheoryData<float, float, float, TileType, float> SingleEvents => new()
    {
        // duration note, start, end, expected type, expected duration
        { 0.5f, 0f, 0.65f, TileType.Normal, 0.5f },        // exactly 1.3 tiles: one tile high
        { 0.5f, 10f, 10.65f, TileType.Normal, 0.5f },      // the same boundary later in the song
        { 0.5f, 0f, 0.66f, TileType.LongNote, 0.66f },     // slightly longer: a long tile of its own length
        { 0.4f, 2f, 2.1f, TileType.Normal, 0.4f },         // short events still draw one tile high
        { 0.4f, 2f, 3.5f, TileType.LongNote, 1.5f },
        { 0.25f, 1f, 0.5f, TileType.Normal, 0.25f },       // reversed times read as a short event
    };

    [Theory]
    [MemberData(nameof(SingleEvents))]
    public void Events_become_normal_or_long_tiles_by_the_boundary(float dn, float start, float end, TileType type, float duration)
    {
        var tiles = LevelLoader.ConvertEventList(Chart(dn, Ev(start, end)), out var spt);
        Assert.Equal(dn, spt);
        var t = Assert.Single(tiles);
        Assert.Equal(type, t.type);
        Assert.Equal(TileType.Normal, t.subType);
        Assert.Equal(start, t.startTime);
        Assert.Equal(duration, t.duration, 4);
        Assert.Empty(t.notes);
        Assert.Equal(0, t.score);
    }

    [Fact]
    public void A_duet_gives_two_dual_tiles_with_the_partner_first()
    {
        var tiles = LevelLoader.ConvertEventList(Chart(0.5f, Ev(1f, 1.2f), Ev(2f, 3f, duet: true), Ev(4f, 4.1f)), out _);
        Assert.Equal(4, tiles.Count);
        // One duet event yields two separate tiles with the same start, so the three events give
        // four tiles and the start times still never fall.
        var (partner, tile) = (tiles[1], tiles[2]);
        Assert.NotSame(partner, tile);
        Assert.All(new[] { partner, tile }, t =>
        {
            Assert.Equal(TileType.Dual, t.subType);
            Assert.Equal(TileType.LongNote, t.type);
            Assert.Equal(2f, t.startTime);
            Assert.Equal(1f, t.duration);
        });
        Assert.Equal(new[] { 1f, 2f, 2f, 4f }, tiles.Select(t => t.startTime));
        Assert.Equal(TileType.Normal, tiles[0].subType);
    }

    [Fact]
    public void A_big_event_holds_one_empty_note_per_tap()
    {
        var t = Assert.Single(LevelLoader.ConvertEventList(Chart(0.5f, Ev(3f, 3.2f, big: true, count: 4)), out _));
        Assert.Equal(TileType.Big, t.type);
        // Unlike a normal event, a big one keeps its own length: 0.2 s is not raised to the 0.5 s
        // tile length.
        Assert.Equal(0.2f, t.duration, 4);
        Assert.Equal(4, t.notes.Count);
        Assert.All(t.notes, n => Assert.Equal(0, n.nodeID));
        // The notes all carry nodeID 0, so four distinct entries mean one object per tap and not a
        // single note added four times.
        Assert.Equal(4, t.notes.Distinct().Count());
    }

    [Fact]
    public void A_big_duet_pairs_two_big_tiles_and_only_the_tile_holds_the_taps()
    {
        var tiles = LevelLoader.ConvertEventList(Chart(0.5f, Ev(3f, 4f, duet: true, big: true, count: 3)), out _);
        Assert.Equal(2, tiles.Count);
        Assert.All(tiles, t => Assert.Equal((TileType.Big, TileType.Dual), (t.type, t.subType)));
        // The partner comes first and stays empty, otherwise the three taps would be counted
        // twice.
        Assert.Empty(tiles[0].notes);
        Assert.Equal(3, tiles[1].notes.Count);
    }

    [Fact]
    public void An_empty_chart_still_sets_the_tile_rate()
    {
        var song = new SongDataModel { ID = 3 };
        var tiles = LevelLoader.ApplyEventList(Chart(0.4f), song, out var spt);
        Assert.Empty(tiles);
        Assert.Equal(0.4f, spt);
        // The rate is the inverse of the tile length, 1 / 0.4 = 2.5, and only the first slot is
        // written.
        Assert.Equal(2.5f, song.TilePerSecond[0], 4);
        Assert.All(song.TilePerSecond.Skip(1), v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_chart_without_a_usable_tile_length_falls_back_to_half_a_second(float dn)
    {
        var song = new SongDataModel();
        // The 0.6 s event shows that the fallback also drives the conversion: with 0.5 s per tile
        // the long limit is 0.65 s, so the tile is normal.
        var tiles = LevelLoader.ApplyEventList(Chart(dn, Ev(0f, 0.6f)), song, out var spt);
        Assert.Equal(LevelLoader.DEFAULT_SECOND_PER_TILE, spt);
        Assert.Equal(2f, song.TilePerSecond[0]);
        Assert.Equal(TileType.Normal, Assert.Single(tiles).type);
    }

    [Fact]
    public void Broken_events_are_skipped_and_tap_counts_are_bounded()
    {
        // With the null entry inserted below, four events give two tiles: null and the NaN start
        // are dropped, the huge count is cut to MAX_BIG_TAPS before notes are created, and -3
        // gives no taps.
        var chart = Chart(0.5f, Ev(float.NaN, 1f), Ev(1f, 1.1f, big: true, count: int.MaxValue), Ev(2f, 2.2f, big: true, count: -3));
        chart.eventList.Insert(0, null!);
        var tiles = LevelLoader.ConvertEventList(chart, out _);
        Assert.Equal(2, tiles.Count);
        Assert.Equal(LevelLoader.MAX_BIG_TAPS, tiles[0].notes.Count);
        Assert.Empty(tiles[1].notes);
        Assert.Empty(LevelLoader.ConvertEventList(null, out var spt));
        Assert.Equal(0.5f, spt);
    }

    [Fact]
    public void Parsed_charts_convert_in_order()
    {
        var chart = SongMusicDataModel.Parse("{\"SongName\":\"x\",\"DurationNote\":0.5,\"eventList\":[{\"StartTime\":1,\"EndTime\":1.5},{\"StartTime\":2,\"EndTime\":4,\"IsDuet\":true},{\"StartTime\":5,\"EndTime\":5.5,\"IsBig\":true,\"NoteCount\":2}]}");
        Assert.NotNull(chart);
        var tiles = LevelLoader.ConvertEventList(chart, out _);
        // Three events give four types, because the duet in the middle makes two long tiles.
        Assert.Equal(new[] { TileType.Normal, TileType.LongNote, TileType.LongNote, TileType.Big }, tiles.Select(t => t.type));
        // Broken JSON gives null and no exception, while a chart without an event list gets an
        // empty one, so only the chart itself needs a null check.
        Assert.Null(SongMusicDataModel.Parse("{\"eventList\": 5"));
        Assert.Empty(SongMusicDataModel.Parse("{\"DurationNote\": 0.5}")!.eventList);
    }

    /// <summary>
    /// Plays the part of the gameplay and keeps the very list it is handed, so the test can check
    /// that the loader exposes the same object.
    /// </summary>
    private sealed class Consumer : ILevelConsumer
    {
        public List<TileData>? Tiles;
        public float Spt;
        public void SetLevel(List<TileData> tiles, float secondPerTile) => (Tiles, Spt) = (tiles, secondPerTile);
    }

    [Fact]
    public void Loading_a_level_feeds_the_gameplay_and_announces_completion()
    {
        new HeadlessHost();
        var song = new SongDataModel { ID = 9, IsMP3 = true };
        NowPlaying.CurrentSong = song;
        NowPlaying.IsPlayMusic = true;
        // The chart is taken from here, not from the argument of LoadLevel, so it has to be set
        // before the call.
        NowPlaying.CurrentSongMusicData = Chart(0.25f, Ev(0f, 0.1f), Ev(1f, 2f));
        var consumer = new Consumer();
        var loader = new GameObject("loader").AddComponent<LevelLoader>();
        loader.m_gameController = consumer;
        int completed = 0;
        Action<object?> onDone = _ => completed++;
        // Registered before loading, because the completion is announced during LoadLevel; the
        // count is checked without stepping the host.
        EventDispatcher.Instance.RegisterListener(EventID.OnLoadSongCompleted, onDone);

        loader.LoadLevel(new LevelDataModel(song));

        Assert.Equal(1, completed);
        Assert.Equal(2, consumer.Tiles!.Count);
        Assert.Equal(0.25f, consumer.Spt);
        Assert.Same(consumer.Tiles, loader.ListTilesData);
        Assert.Equal(4f, song.TilePerSecond[0]);
    }
}
