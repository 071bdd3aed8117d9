/*
 * Checks how a chart becomes a column of live tiles. Most tests load a chart into a
 * PlaySceneFixture, which fills the live list at once, and then read the tiles through f.Tile or
 * m_listNoteActive. The tile index runs on past the end of the chart, so a three-tile chart comes
 * round again as a second pass. The step and score rules are also called directly as static
 * functions of LumaretGamePlay, with no scene. Expected heights build on 4.8 units for one
 * tile-time.
 */
using Kestrova.Lumaret;
using static Kestrova.Tests.Gameplay.PlaySceneFixture;

namespace Kestrova.Tests.Gameplay;

/// <summary>Where tiles are generated: columns, rows, the gaps between passes, heights and long-tile scores.</summary>
public class TileGenerationTests
{
    /// <summary>
    /// Height relative to the parent, so the difference between two tiles is the step that
    /// generation put between them.
    /// </summary>
    private static float LocalY(NoteSimple t) => t.transform.localPosition.Y;

    /// <summary>
    /// The start height is the configured distance plus 4.8 times the duration: 15 and 0.5 s give
    /// 17.4, 15 and 1 s give 19.8, 22 and 0.5 s give 24.4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 15f)]
    [InlineData(1.0f, 15f)]
    [InlineData(0.5f, 22f)]
    public void First_tile_stands_in_column_zero_above_the_first_note_distance(float duration, float distance)
    {
        using var f = new PlaySceneFixture(new RemoteConfigDataModel { MainGameFirstNoteDistance = distance });
        f.Load(new List<TileData> { Normal(0, duration), Normal(1), Normal(2) });

        var first = f.Tile(0);
        Assert.Equal(0, first.indexColumn);
        Assert.Equal(distance + 4.8f * duration, LocalY(first), 3);
        Assert.True(first.isFirstNote);
        // Three chart entries still fill the whole live list, because generation wraps round to
        // the start of the chart.
        Assert.Equal(LumaretGamePlay.LIVE_TILES, f.Game.m_listNoteActive.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_tile_of_a_later_pass_stands_sixty_units_higher_than_its_step(bool audioSong)
    {
        using var f = new PlaySceneFixture(audioSong: audioSong);
        f.Load(new List<TileData> { Normal(0), Normal(0.5f), Normal(1f) });

        // tiles 0-2 are the first pass, tile 3 opens the second
        var lastOfPass = f.Tile(2);
        var firstOfNext = f.Tile(3);
        Assert.True(lastOfPass.isLastNote);
        Assert.True(firstOfNext.isFirstNote);
        Assert.False(firstOfNext.isLastNote);
        // its own step is the previous tile's height (the start time runs backwards at the wrap)
        Assert.Equal(LocalY(lastOfPass) + lastOfPass.heightInUnit + LumaretGamePlay.PASS_GAP, LocalY(firstOfNext), 3);
        // The gap is added once, at the wrap. The second tile of the new pass is back to a plain
        // 4.8 step.
        Assert.Equal(4.8f, LocalY(f.Tile(4)) - LocalY(firstOfNext), 3);
    }

    /// <summary>
    /// With one entry each tile opens a pass and would also close it; the first mark wins and the
    /// last mark stays off.
    /// </summary>
    [Fact]
    public void One_tile_charts_never_mark_a_last_tile()
    {
        using var f = new PlaySceneFixture();
        f.Load(new List<TileData> { Normal(0) });
        Assert.All(f.Game.m_listNoteActive, t => Assert.False(t.isLastNote));
        Assert.All(f.Game.m_listNoteActive, t => Assert.True(t.isFirstNote));
    }

    [Fact]
    public void Consecutive_dual_tiles_pair_up_two_by_two_in_one_row_two_columns_apart()
    {
        using var f = new PlaySceneFixture();
        f.Load(new List<TileData> { Normal(0), Dual(0.5f), Dual(0.5f), Dual(1f), Dual(1f), Normal(1.5f) });

        // The pairs are tiles 1-2 and 3-4. The partner's column wraps within four lanes, so 0 goes
        // with 2 and 3 goes with 1.
        for (int pair = 1; pair <= 3; pair += 2)
        {
            var a = f.Tile(pair);
            var b = f.Tile(pair + 1);
            Assert.Equal(LocalY(a), LocalY(b), 4);
            Assert.Equal((a.indexColumn + 2) % 4, b.indexColumn);
        }
        // Four duals in succession make two rows, not one row of four.
        Assert.True(LocalY(f.Tile(3)) > LocalY(f.Tile(2)));
    }

    /// <summary>
    /// A later start steps by the time difference over the seconds per tile, times 4.8: from 1.0 to
    /// 2.0 at 0.5 s is 2 tile-times, or 9.6. After a big tile the difference is ignored, so a start
    /// 3 s later gives 9.6 and not 28.8.
    /// </summary>
    public static TheoryData<TileData, float, TileData, float, float> AudioSteps => new()
    {
        // previous tile, its height in units, this tile, seconds per tile, expected step
        { Normal(1.0f), 4.8f, Normal(1.5f), 0.5f, 4.8f },
        { Normal(1.0f), 4.8f, Normal(2.0f), 0.5f, 9.6f },
        { Normal(1.0f), 4.8f, Normal(1.25f), 0.25f, 4.8f },
        { Long(1.0f, 1.5f), 14.4f, Normal(1.0f), 0.5f, 14.4f },     // same start: the previous height
        { Normal(3.0f), 4.8f, Normal(1.0f), 0.5f, 4.8f },           // earlier start (a new pass): the previous height
        { Big(1.0f, 3f, 4), 9.6f, Normal(4.0f), 0.5f, 9.6f },       // after a big tile: two tile-times
        { Big(1.0f, 3f, 4), 9.6f, Normal(1.0f), 0.5f, 9.6f },
    };

    [Theory]
    [MemberData(nameof(AudioSteps))]
    public void Audio_song_steps_follow_the_start_time_difference(TileData prev, float prevHeight, TileData data, float spt, float expected)
    {
        Assert.Equal(expected, LumaretGamePlay.StepAbove(prev, prevHeight, data, audioSong: true, spt), 4);
        // songs without audio always step by the previous tile's height
        Assert.Equal(prevHeight, LumaretGamePlay.StepAbove(prev, prevHeight, data, audioSong: false, spt), 4);
    }

    [Fact]
    public void Generated_audio_song_rows_follow_start_times_and_stand_two_tile_times_above_a_big_tile()
    {
        using var f = new PlaySceneFixture(audioSong: true);
        // Tiles 1 and 2 share a start time without being duals, so they must still be stacked one
        // above the other.
        f.Load(new List<TileData> { Normal(0), Normal(1.0f), Normal(1.0f), Big(1.5f, 3f, 4), Normal(4.5f) });

        Assert.Equal(9.6f, LocalY(f.Tile(1)) - LocalY(f.Tile(0)), 3);   // 1 s at 0.5 s per tile
        Assert.Equal(4.8f, LocalY(f.Tile(2)) - LocalY(f.Tile(1)), 3);   // zero difference: the previous height
        Assert.Equal(9.6f, LocalY(f.Tile(4)) - LocalY(f.Tile(3)), 3);   // after the big tile
    }

    /// <summary>
    /// Doubling puts four of the cases on a half: 1.5 gives 2, 2.5 gives 2, 3.5 gives 4 and 4.5
    /// gives 4. Rounding halves upward would turn 2.5 into 3 and 4.5 into 5.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 2)]
    [InlineData(1.25f, 2)]
    [InlineData(1.75f, 4)]
    [InlineData(2.25f, 4)]
    [InlineData(1.0f, 2)]
    public void Long_tile_scores_round_twice_the_duration_halves_to_even(float duration, int score)
    {
        Assert.Equal(score, LumaretGamePlay.LongTileScore(Long(0, duration)));
        // Only the long tile's score depends on its duration; normal and big tiles stay at 1.
        Assert.Equal(1, LumaretGamePlay.LongTileScore(Normal(0, duration)));
        Assert.Equal(1, LumaretGamePlay.LongTileScore(Big(0, duration, 3)));
    }

    [Fact]
    public void Generation_writes_the_score_into_the_chart()
    {
        using var f = new PlaySceneFixture();
        var chart = new List<TileData> { Long(0, 1.75f), Normal(2f) };
        f.Load(chart);
        // Read back from the list passed to Load, so the score has to land in the chart itself:
        // 1.75 s doubled is 3.5, rounded to 4.
        Assert.Equal(4, chart[0].score);
        Assert.Equal(1, chart[1].score);
    }

    [Fact]
    public void Over_ten_thousand_seeded_tiles_no_two_in_a_row_share_a_column()
    {
        // Both seeds are fixed so that a failing sequence can be run again; this one is set before
        // loading, which already generates tiles.
        RandomExtension.Seed(20260101);
        var chart = new List<TileData>();
        var rng = new Random(7);
        for (int i = 0; i < 97; i++)
        {
            // Out of ten kinds, two add a pair, one a lone dual, one a long tile, one a big tile
            // and five a normal tile. The lone duals produce odd runs, where pairing two by two
            // leaves one over.
            int kind = rng.Next(10);
            float t = i * 0.5f;
            if (kind < 2) { chart.Add(Dual(t)); chart.Add(Dual(t)); }
            else if (kind == 2) chart.Add(Dual(t));
            else if (kind == 3) chart.Add(Long(t, 1.2f));
            else if (kind == 4) chart.Add(Big(t, 2f, 3));
            else chart.Add(Normal(t));
        }
        using var f = new PlaySceneFixture();
        f.Load(chart);
        var live = f.Game.m_listNoteActive;
        int previous = live[^1].indexColumn;
        // The chart holds at most 194 tiles, so this loop passes the seam between its end and its
        // start more than fifty times.
        for (int i = 0; i < 10_000; i++)
        {
            f.Game.GenerateNextTile();
            int column = live[^1].indexColumn;
            Assert.InRange(column, 0, 3);
            Assert.NotEqual(previous, column);
            previous = column;
            // keep the live list short: give the oldest tile back as recycling would
            var oldest = live[0];
            // It leaves the live list before it goes back to the pool, so a tile handed out again
            // is not listed twice.
            live.RemoveAt(0);
            oldest.Reset();
            f.Parts.TilePool.Despawn(oldest.gameObject);
        }
    }

    [Fact]
    public void A_tile_of_another_kind_is_skipped_and_the_live_list_shrinks()
    {
        using var f = new PlaySceneFixture();
        f.Load(new List<TileData> { Normal(0), new() { type = TileType.Bonus, duration = 0.5f }, Normal(1f) });
        // This counts chart positions passed, including those that make no tile, so it differs
        // from the length of the live list.
        Assert.Equal(LumaretGamePlay.LIVE_TILES, f.Game.numTileGenerated);
        // tiles 0..9 of a three-tile chart: the bonus tile (indexes 1, 4, 7) makes nothing
        Assert.Equal(7, f.Game.m_listNoteActive.Count);
    }

    [Fact]
    public void Tile_heights_follow_duration_over_seconds_per_tile()
    {
        using var f = new PlaySceneFixture();
        // At 0.4 s per tile, 0.4 s is one tile-time and 1.2 s is three, 14.4 units. The big tile
        // is two tile-times high, 9.6, although its 2 s would make five.
        f.Load(new List<TileData> { Normal(0, 0.4f), Long(0.4f, 1.2f), Big(1.6f, 2f, 4) }, secondPerTile: 0.4f);
        Assert.Equal(4.8f, f.Tile(0).heightInUnit, 4);
        Assert.Equal(14.4f, f.Tile(1).heightInUnit, 4);
        Assert.Equal(9.6f, f.Tile(2).heightInUnit, 4);
        Assert.Equal(0f, f.Tile(2).transform.localPosition.X, 4);   // big tiles stand in the middle
        // Lanes are 2.7 wide and centred on zero, so columns 0 to 3 stand at -4.05, -1.35, 1.35
        // and 4.05.
        Assert.Equal((f.Tile(0).indexColumn - 1.5f) * 2.7f, f.Tile(0).transform.localPosition.X, 4);
    }
}
