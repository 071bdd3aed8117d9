using Kestrova.Lumaret;

namespace Kestrova.Tests.Catalogue;

/// <summary>The piano-score conversion of level loading: keys and their sounds become tiles.</summary>
public class PianoLevelTests
{
    private sealed class Chart
    {
        public readonly List<NoteData> Keys = new();
        public readonly Dictionary<NoteData, List<NoteData>> Sounds = new();

        /// <summary>Adds a key with <paramref name="sounds"/> sounds (note ids from <paramref name="firstId"/> up).</summary>
        public NoteData Key(float time, float duration, int sounds = 1, int firstId = 60, int duet = 0)
        {
            var key = new NoteData(time, firstId, duration) { duetNode = duet };
            Keys.Add(key);
            if (sounds > 0) Sounds[key] = Enumerable.Range(firstId, sounds).Select(id => new NoteData(time, id, duration)).ToList();
            return key;
        }

        public List<TileData> Convert(out float secondPerTile, string name = "Some Song")
            => LevelLoader.ConvertPianoScore(Keys, Sounds, name, out secondPerTile);
    }

    [Fact]
    public void Three_keys_at_one_time_make_no_tile()
    {
        var c = new Chart();
        c.Key(0f, 0.5f);
        c.Key(1f, 0.5f, firstId: 60);
        c.Key(1f, 0.5f, firstId: 62);
        c.Key(1f, 0.5f, firstId: 64);
        c.Key(2f, 0.5f);
        var tiles = c.Convert(out _);
        Assert.Equal(new[] { 0f, 2f }, tiles.Select(t => t.startTime));
        Assert.All(tiles, t => Assert.Equal(TileType.Normal, t.subType));
    }

    [Fact]
    public void In_a_pair_only_the_odd_position_key_is_delayed_and_both_take_the_first_key()
    {
        var c = new Chart();
        c.Key(0f, 0.5f);                          // position 0
        var first = c.Key(1f, 0.5f, firstId: 60); // positions 1 and 2: the odd one is the first of the pair
        c.Key(1f, 0.5f, firstId: 70);
        c.Key(2f, 1f, firstId: 62);               // positions 3 and 4: the odd one is the first again
        c.Key(2f, 0.25f, firstId: 72);
        c.Key(3f, 0.5f);                          // position 5
        c.Key(4f, 0.5f, firstId: 64);             // positions 6 and 7: now the second is odd
        c.Key(4f, 0.5f, firstId: 74);
        var tiles = c.Convert(out var spt);
        Assert.Equal(0.25f, spt);
        Assert.Equal(new[] { 0f, 1f, 1f, 2f, 2f, 3f, 4f, 4f }, tiles.Select(t => t.startTime));
        Assert.Equal(new[] { 0f, 0.25f, 0f, 0.5f, 0f, 0f, 0f, 0.25f }, tiles.Select(t => t.soundDelay));
        Assert.Equal(new[] { 60, 60, 60, 62, 62, 60, 64, 64 }, tiles.Select(t => t.notes[0].nodeID));
        Assert.Equal(TileType.Dual, tiles[1].subType);
        Assert.Equal(TileType.Dual, tiles[2].subType);
        Assert.Equal(TileType.Normal, tiles[5].subType);
        // the pair at 2 s takes its first key's 1 s: both tiles are long
        Assert.Equal(new[] { TileType.LongNote, TileType.LongNote }, tiles.Skip(3).Take(2).Select(t => t.type));
        Assert.NotSame(tiles[1].notes, tiles[2].notes);
        Assert.Equal(c.Sounds[first].Select(n => n.nodeID), tiles[1].notes.Select(n => n.nodeID));
    }

    [Fact]
    public void Seconds_per_tile_is_the_shortest_key_never_above_half_a_second()
    {
        var c = new Chart();
        c.Key(0f, 2f);
        c.Key(2f, 0.75f);
        var tiles = c.Convert(out var spt);
        Assert.Equal(0.5f, spt);
        Assert.Equal(new[] { TileType.LongNote, TileType.LongNote }, tiles.Select(t => t.type));

        c.Key(3f, 0.3f);
        tiles = c.Convert(out spt);
        Assert.Equal(0.3f, spt);
        Assert.Equal(TileType.Normal, tiles[2].type);

        Assert.Empty(new Chart().Convert(out spt));
        Assert.Equal(0.5f, spt);
    }

    [Fact]
    public void Keys_without_sounds_make_no_tile()
    {
        var c = new Chart();
        c.Key(0f, 0.5f, sounds: 0);
        c.Key(1f, 0.5f);
        Assert.Equal(new[] { 1f }, c.Convert(out _).Select(t => t.startTime));
    }

    public static TheoryData<float, int, bool> DenseTiles => new()
    {
        // duration (with seconds per tile 0.5), sounds, kept in a dense song
        { 0.5f, 4, true },
        { 0.5f, 5, false },       // a normal tile with 5 or more sounds goes silent
        { 1.0f, 6, true },
        { 1.0f, 7, false },       // a long tile of exactly 1.0 s with more than 6
        { 1.0001f, 7, true },     // not exactly 1.0 s
        { 2.0f, 14, true },
        { 2.0f, 15, false },      // a long tile of exactly 2.0 s with more than 14
        { 1.5f, 30, true },
        { 1.99999f, 15, true },
    };

    [Theory]
    [MemberData(nameof(DenseTiles))]
    public void Dense_songs_strip_busy_tiles_by_exact_lengths(float duration, int sounds, bool kept)
    {
        var c = new Chart();
        c.Key(0f, 0.5f, firstId: 40);
        c.Key(1f, duration, sounds);
        Assert.Equal(kept ? 2 : 1, c.Convert(out _, "Fur Elise").Count);
        Assert.Equal(2, c.Convert(out _, "Fur elise").Count);   // names match exactly
    }

    [Fact]
    public void The_same_input_gives_the_same_tile_order_on_every_run()
    {
        var rng = new Random(7);
        var c = new Chart();
        for (int i = 0; i < 400; i++)
        {
            float time = rng.Next(0, 150) * 0.5f;
            c.Key(time, 0.5f, firstId: 21 + i % 80);
        }
        string Order() => string.Join(" ", c.Convert(out _).Select(t => $"{t.startTime}:{t.notes[0].nodeID}:{t.soundDelay}"));
        string first = Order();
        for (int run = 0; run < 10; run++) Assert.Equal(first, Order());
        // equal times keep the chart's order: the first key given at a time is the one the pair plays
        var tiles = c.Convert(out _);
        foreach (var t in tiles)
            Assert.Equal(c.Keys.First(k => k.timeAppear == t.startTime).nodeID, t.notes[0].nodeID);
    }
}
