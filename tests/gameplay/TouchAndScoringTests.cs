/*
 * Covers the path from a finger to points: which tile a press may take, what it earns, and how
 * long and big tiles behave until they are done. Grades, hit depth and wrong-tap lanes are checked
 * as static functions. The scene tests load a chart, start the game, step until a tile has
 * scrolled to a known height, and touch it at a world position. Results are read from the tile,
 * the score, the hearts and dicTouch, which maps a finger to the long tile it holds.
 * NumTileConsumed is static, so the counts asserted here need it to start from zero in each test.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using static Kestrova.Tests.Gameplay.PlaySceneFixture;

namespace Kestrova.Tests.Gameplay;

/// <summary>Grades, the hit area, which tile may be pressed, and taps played through the headless host.</summary>
public class TouchAndScoringTests
{
    /// <summary>
    /// Each limit belongs to the better grade: 7.2 still earns 3 and 12 still earns 2. Above 12 the
    /// grade is 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 3)]
    [InlineData(7.2f, 3)]
    [InlineData(7.21f, 2)]
    [InlineData(12f, 2)]
    [InlineData(12.01f, 1)]
    [InlineData(18f, 1)]
    public void Taps_grade_by_height_above_the_screen_bottom(float height, int points)
        => Assert.Equal(points, LumaretGamePlay.GradePoints(height));

    /// <summary>
    /// The depth grows in a straight line from 0 at speed 10 to 4.8 at speed 35 and is held at both
    /// ends: (22.5 - 10) / 25 * 4.8 = 2.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(22.5f, 2.4f)]
    [InlineData(35f, 4.8f)]
    [InlineData(40f, 4.8f)]
    public void The_hit_area_reaches_deeper_below_the_finger_as_the_speed_grows(float speed, float depth)
        => Assert.Equal(depth, LumaretGamePlay.HitAreaDepth(speed), 4);

    /// <summary>
    /// Lane edges lie at -2.7, 0, 2.7 and 5.4, and a tap exactly on an edge belongs to the lane on
    /// its left. Past 5.4 there is no lane, and the centre falls back to 0.
    /// </summary>
    [Theory]
    [InlineData(-5f, -4.05f)]
    [InlineData(-2.7f, -4.05f)]
    [InlineData(-2.69f, -1.35f)]
    [InlineData(0f, -1.35f)]
    [InlineData(0.1f, 1.35f)]
    [InlineData(5.4f, 4.05f)]
    [InlineData(5.5f, 0f)]
    public void A_wrong_tap_is_marked_in_the_lane_it_landed_in(float x, float centre)
        => Assert.Equal(centre, LumaretGamePlay.WrongTapColumnCenterX(x), 4);

    [Fact]
    public void A_tap_scores_by_where_it_lands_and_consumes_the_tile()
    {
        using var f = new PlaySceneFixture();
        f.Load(Normals(4));
        f.Start();
        Assert.Equal(LumaretGamePlay.GameStage.Playing, f.Game.CurrentGameStage);
        var first = f.Tile(0);
        // wait until the tile's bottom is 3 units above the screen bottom, then tap 1 unit into it
        f.StepUntil(() => first.GetBottomPosition() <= Bottom + 3f);
        var at = new Vector3(first.transform.position.X, first.GetBottomPosition() + 1f, 0f);
        // About 3 + 1 = 4 units above the screen bottom, inside the 7.2 that earns 3 points.
        f.Tap(at);

        Assert.False(first.IsClickable());
        Assert.True(first.GetFinish());
        Assert.Equal(1, LumaretGamePlay.NumTileConsumed);
        Assert.Equal(3, f.Score);
        // One post only, so a single tap is not announced twice.
        Assert.Equal(3, Assert.Single(f.ScorePosts));
        // the first tile of the pass started the audio from the chart's first tile
        Assert.Contains("play 0", f.Audio.Calls);
    }

    [Fact]
    public void Taps_on_tiles_that_are_not_next_are_refused()
    {
        using var f = new PlaySceneFixture();
        f.Load(Normals(4));
        f.Start();
        var second = f.Tile(1);
        f.StepUntil(() => second.GetBottomPosition() <= Bottom + 12f);
        // The tap is squarely on the second tile, so only the order of the tiles can be the reason
        // it is refused.
        f.Tap(new Vector3(second.transform.position.X, second.GetBottomPosition() + 1f, 0f));
        // A refused tile stays clickable, so it can still be taken when its turn comes.
        Assert.True(second.IsClickable());
        Assert.Equal(0, f.Score);
    }

    [Fact]
    public void Either_tile_of_a_pair_may_be_pressed_first()
    {
        using var f = new PlaySceneFixture();
        f.Load(new List<TileData> { Normal(0), Dual(0.5f), Dual(0.5f), Normal(1f), Normal(1.5f) });
        // The game is not started here. CanTouchNote is asked directly, and clearing isClickable
        // moves the turn on without a real press.
        var game = f.Game;
        var (single, a, b, after, later) = (f.Tile(0), f.Tile(1), f.Tile(2), f.Tile(3), f.Tile(4));

        // the first tile is next: its pair partners are not
        Assert.True(game.CanTouchNote(single));
        Assert.False(game.CanTouchNote(a));
        single.isClickable = false;

        // the first of the pair is next: both may be pressed, the tile after them not
        Assert.True(game.CanTouchNote(a));
        Assert.True(game.CanTouchNote(b));
        Assert.False(game.CanTouchNote(after));

        // second tile pressed first: the first one may still be pressed
        b.isClickable = false;
        Assert.True(game.CanTouchNote(a));
        a.isClickable = false;
        Assert.True(game.CanTouchNote(after));

        // the other order: the remaining first tile of a pair lets its next neighbour go too, not two places on
        a.isClickable = true;
        b.isClickable = true;
        // Now the second tile of the pair is the first one still clickable. As a dual it also
        // opens its next neighbour, here a single tile, but nothing beyond that.
        a.isClickable = false;
        Assert.True(game.CanTouchNote(b));
        Assert.True(game.CanTouchNote(after));
        Assert.False(game.CanTouchNote(later));
    }

    [Fact]
    public void Both_tiles_of_a_pair_are_taken_by_two_fingers_in_one_frame()
    {
        using var f = new PlaySceneFixture();
        f.Load(new List<TileData> { Dual(0), Dual(0), Normal(0.5f), Normal(1f) });
        f.Start();
        var (a, b) = (f.Tile(0), f.Tile(1));
        f.StepUntil(() => a.GetBottomPosition() <= Bottom + 3f);
        // the right-hand tile first, then the left one
        f.Host.TouchDown(1, f.ScreenOf(new Vector3(b.transform.position.X, b.GetBottomPosition() + 1f, 0f)));
        f.Host.TouchDown(2, f.ScreenOf(new Vector3(a.transform.position.X, a.GetBottomPosition() + 1f, 0f)));
        // Both touches are queued before this one step, so the two presses are handled in the same
        // frame.
        f.Host.Step();
        Assert.True(a.GetFinish());
        Assert.True(b.GetFinish());
        Assert.Equal(2, LumaretGamePlay.NumTileConsumed);
        // Each tile is graded on its own, 3 + 3, although they stand in one row.
        Assert.Equal(6, f.Score);
    }

    [Fact]
    public void A_fast_tap_just_above_the_next_tile_reaches_it_through_the_hit_area()
    {
        using var f = new PlaySceneFixture();
        // Speed 22.5 is the middle case of the hit-area table, where the reach is 2.4 units. A tap
        // 1 unit above the tile is therefore within it.
        f.Load(Normals(4), speed: 22.5f);
        f.Start();
        var first = f.Tile(0);
        f.StepUntil(() => first.GetBottomPosition() <= Bottom + 2f);
        // 1 unit above the tile's top, in its lane: the area reaches 2.4 units down
        float x = first.transform.position.X;
        f.Tap(new Vector3(x, first.GetTopPosition() + 1f, 0f));
        Assert.True(first.GetFinish());
    }

    [Fact]
    public void Long_tile_scores_for_the_tap_and_completes_at_its_height_less_0_9()
    {
        using var f = new PlaySceneFixture();
        // 1.5 s at 0.5 s per tile makes the tile 14.4 units high, so the hold completes at a fill
        // of 13.5.
        f.Load(new List<TileData> { Long(0, 1.5f), Normal(1.5f), Normal(2f) });
        f.Start();
        var tile = (NoteMulti)f.Tile(0);
        f.StepUntil(() => tile.GetBottomPosition() <= Bottom + 1f);
        f.Press(new Vector3(tile.transform.position.X, tile.GetBottomPosition() + 1f, 0f));

        Assert.True(tile.GetFinish());
        Assert.Equal(3.5f, tile.cacheYHeight, 2);               // 1 unit up plus 2.5
        Assert.Equal(3, f.Score);
        // The hold is stored under finger 1, the one Press uses unless told otherwise.
        Assert.Same(tile, f.Game.dicTouch[1]);

        f.StepUntil(() => tile.IsMoveComplete, 5f);
        // The fill stops exactly at the completion height; it does not overshoot by part of a
        // step.
        Assert.Equal(tile.heightInUnit - 0.9f, tile.cacheYHeight, 4);
        Assert.Equal(3 + 3, f.Score);                            // 1.5 s scores 3 more
        // Press and completion together count as one consumed tile.
        Assert.Equal(1, LumaretGamePlay.NumTileConsumed);

        // the finger lets go of a completed hold at the next step
        f.Host.Step();
        Assert.False(f.Game.dicTouch.ContainsKey(1));
        f.Release();
        // Lifting the finger after completion must not pay the completion points a second time.
        Assert.Equal(6, f.Score);
    }

    [Fact]
    public void An_early_release_keeps_the_partial_fill_and_earns_no_completion_points()
    {
        using var f = new PlaySceneFixture();
        // With listen mode Auto off, the release also cuts the notes, which is checked below.
        Fakes.Hub.IsListenModeAuto = () => false;
        f.Load(new List<TileData> { Long(0, 1.5f), Normal(1.5f), Normal(2f) });
        f.Start();
        var tile = (NoteMulti)f.Tile(0);
        f.StepUntil(() => tile.GetBottomPosition() <= Bottom + 1f);
        f.Press(new Vector3(tile.transform.position.X, tile.GetBottomPosition() + 1f, 0f));
        for (int i = 0; i < 10; i++) f.Host.Step();
        float fill = tile.cacheYHeight;
        // The press alone fills 1 + 2.5 = 3.5 units, so anything above that came from holding.
        Assert.True(fill > 3.5f);
        f.Release();

        Assert.False(tile.IsMoveComplete);
        // The two flags differ: GetFinish is already true once the tile has been pressed, while
        // IsMoveComplete needs the fill to reach the top.
        Assert.True(tile.GetFinish());
        Assert.Equal(3, f.Score);
        Assert.True(f.Game.SoundPlayer.cancelSound);           // listen mode Normal: its remaining notes are cut
        for (int i = 0; i < 60; i++) f.Host.Step();
        // The tile keeps scrolling for sixty steps, but with no finger on it the fill stays where
        // it was.
        Assert.Equal(fill, tile.cacheYHeight, 3);
        Assert.Equal(3, f.Score);
    }

    [Fact]
    public void A_long_tile_pressed_near_its_top_completes_when_released()
    {
        using var f = new PlaySceneFixture();
        // 0.75 s makes 7.2 units, so completion needs a fill of 6.3; the press alone gives 7.5.
        f.Load(new List<TileData> { Long(0, 0.75f), Normal(1f), Normal(1.5f) });
        f.Start();
        var tile = (NoteMulti)f.Tile(0);
        f.StepUntil(() => tile.GetBottomPosition() <= Bottom + 0.5f);
        // pressed 5 units up a 7.2-high tile: 5 + 2.5 already passes its top
        var at = new Vector3(tile.transform.position.X, tile.GetBottomPosition() + 5f, 0f);
        f.Host.TouchDown(1, f.ScreenOf(at));
        // Down and up are queued before any step, so the tile has to complete without a frame
        // spent holding it.
        f.Host.TouchUp(1, f.ScreenOf(at));
        f.Host.Step();
        f.Host.Step();
        Assert.True(tile.IsMoveComplete);
        // The press is about 0.5 + 5 units above the screen bottom, which earns 3, and the long
        // tile adds 2 (0.75 doubled is 1.5, rounded to 2).
        Assert.Equal(f.Score, LumaretGamePlay.GradePoints(5.5f) + 2);
    }

    [Fact]
    public void Four_taps_on_a_big_tile_give_four_points_and_consume_nothing()
    {
        using var f = new PlaySceneFixture();
        f.Load(new List<TileData> { Normal(0), Big(0.5f, 3f, 4), Normal(3.5f), Normal(4f) });
        f.Start();
        var first = f.Tile(0);
        f.StepUntil(() => first.GetBottomPosition() <= Bottom + 3f);
        f.Tap(new Vector3(first.transform.position.X, first.GetBottomPosition() + 1f, 0f));
        // Taken as a base so that the points of the normal tile do not mix with those of the big
        // one.
        int afterFirst = f.Score;
        var big = (NoteBig)f.Tile(1);
        f.StepUntil(() => big.GetBottomPosition() <= Bottom + 2f);

        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(4 - i, big.RemainingTaps);
            // Taps alternate between two fingers and between the left and right of the middle;
            // each one counts, whichever finger makes it.
            f.Tap(new Vector3(i % 2 == 0 ? -1.3f : 1.3f, big.GetBottomPosition() + 4f, 0f), finger: 1 + i % 2);
            f.Host.Step();
        }
        Assert.True(big.GetFinish());
        Assert.Equal(afterFirst + 4, f.Score);
        // The 1 is the normal tile from before. Big tiles pay by the tap and do not add to this
        // count.
        Assert.Equal(1, LumaretGamePlay.NumTileConsumed);
        Assert.False(big.scoreToSprite!.gameObject.activeSelf);
    }

    [Fact]
    public void A_big_tile_halts_the_scroll_of_an_audio_song_for_its_time_less_two_tile_times()
    {
        using var f = new PlaySceneFixture(audioSong: true);
        f.Load(new List<TileData> { Big(0, 2f, 3), Normal(2f), Normal(2.5f) });
        f.Start();
        var big = (NoteBig)f.Tile(0);
        f.StepUntil(() => big.GetBottomPosition() <= Bottom + 2f);
        // One tap of the three is enough to start the halt, and no more follow, so it has to end
        // by time.
        f.Tap(new Vector3(-1.3f, big.GetBottomPosition() + 4f, 0f));
        Assert.Equal(0f, f.Parts.Speed.CurrentRunSpeed);
        // 2 s less two tile-times of 0.5 s leaves 1 s of halt. The tile is therefore still after
        // 0.9 s and done after 1.1 s.
        Assert.Equal(1f, big.timeNoteBig, 4);
        float y = big.GetBottomPosition();
        f.Host.StepSeconds(0.9f);
        Assert.Equal(y, big.GetBottomPosition(), 4);
        f.Host.StepSeconds(0.2f);
        Assert.True(big.isFinished);
        Assert.True(f.Parts.Speed.CurrentRunSpeed > 0f);
    }

    [Fact]
    public void A_big_tile_that_asks_for_no_taps_is_done_at_its_first()
    {
        using var f = new PlaySceneFixture();
        f.Load(new List<TileData> { Big(0, 2f, 0), Normal(2f), Normal(2.5f) });
        f.Start();
        var big = (NoteBig)f.Tile(0);
        f.StepUntil(() => big.GetBottomPosition() <= Bottom + 2f);
        f.Tap(new Vector3(-1.3f, big.GetBottomPosition() + 4f, 0f));
        Assert.True(big.GetFinish());
        Assert.False(big.IsClickable());
        // The count stays at 0 and does not drop to -1, while the tap itself still earns its
        // point.
        Assert.Equal(0, big.RemainingTaps);
        Assert.Equal(1, f.Score);
    }

    [Fact]
    public void A_reused_big_tile_asks_for_all_its_taps_again()
    {
        using var f = new PlaySceneFixture();
        f.Load(new List<TileData> { Big(0, 2f, 4) });
        var big = (NoteBig)f.Tile(0);
        // Leaves the tile as if three of its four taps had been made, so a count carried over
        // would show 1 instead of 4.
        big.countClick = 3;
        big.Reset();
        // Reset comes before SetUp, the order a tile goes through when it is used again.
        big.SetUp(f.Game, big.tileData, big.transform.localPosition, 0, 2f);
        Assert.Equal(4, big.RemainingTaps);
        Assert.True(big.scoreToSprite!.gameObject.activeSelf);
        Assert.Equal(1, big.scoreToSprite.ShownCount);
        Assert.Equal(4, big.scoreToSprite.DigitAt(0));
    }

    [Fact]
    public void A_tap_on_a_hud_control_does_not_reach_the_tiles()
    {
        using var f = new PlaySceneFixture(new RemoteConfigDataModel { IngameUIVer2 = false });
        f.Load(Normals(4));
        f.Start();
        var canvas = Kestrova.Platform.UI.UIFactory.CreateCanvas("HudCanvas", 5);
        // The image is 1080 by 1920 and takes raycasts, so it is meant to lie over the spot tapped
        // below.
        var button = Kestrova.Platform.UI.UIFactory.CreateImage(canvas.transform, "Pause", Kestrova.Platform.Color.white, new Vector2(1080, 1920));
        button.raycastTarget = true;
        var first = f.Tile(0);
        f.StepUntil(() => first.GetBottomPosition() <= Bottom + 3f);
        // beside the next tile at its height: a wrong tap with the older interface, were it not on the HUD
        float x = first.indexColumn == 0 ? 4f : -4f;
        f.Tap(new Vector3(x, first.GetBottomPosition() + 1f, 0f));
        // Time for a wrong tap to end the game, if one had been registered, before the stage is
        // read.
        f.Host.StepSeconds(0.5f);
        Assert.Equal(LumaretGamePlay.GameStage.Playing, f.Game.CurrentGameStage);
    }

    // ----- long and big tiles at the edges: misses, a finger-less hold, a stopped scroll -----

    [Fact]
    public void A_missed_long_tile_does_not_take_over_the_hold_of_finger_zero()
    {
        using var f = new PlaySceneFixture();
        // a pair of long tiles side by side: one is held, the other passes its line
        var pairTile = () => new TileData { type = TileType.LongNote, subType = TileType.Dual, startTime = 0f, duration = 2f };
        // Both long tiles start at 0 as duals, so they share a row and pass the line together; one
        // is held and the other is not.
        f.Load(new List<TileData> { pairTile(), pairTile(), Normal(2f), Normal(2.5f) });
        f.Start();
        var held = (NoteMulti)f.Tile(0);
        var missed = (NoteMulti)f.Tile(1);
        f.StepUntil(() => held.GetBottomPosition() <= Bottom + 0.5f);
        // the mouse is finger 0: it presses and holds the first long tile
        f.Press(new Vector3(held.transform.position.X, held.GetBottomPosition() + 0.2f, 0f), finger: 0);
        // Zero is a real finger id here. A missed tile entered under a default key of 0 would push
        // the held tile out.
        Assert.Same(held, f.Game.dicTouch[0]);

        f.StepUntil(() => missed.GetFinish(), 10f);
        // The heart count shows that the other tile really was counted as a miss.
        Assert.Equal(2, f.Game.CurrentHeart);
        Assert.False(held.IsMoveComplete);
        Assert.Same(held, f.Game.dicTouch[0]);
        float before = held.cacheYHeight;
        f.Host.Step();
        // One more step has to lengthen the held tile or finish it; a lost hold would leave both
        // unchanged.
        Assert.True(held.cacheYHeight > before || held.IsMoveComplete);
        Assert.False(f.Game.dicTouch.ContainsValue(missed));
    }

    [Fact]
    public void A_missed_long_tile_with_no_finger_down_is_held_by_no_finger()
    {
        using var f = new PlaySceneFixture();
        f.Load(new List<TileData> { Long(0, 1.5f), Normal(1.5f), Normal(2f) });
        f.Start();
        var missed = (NoteMulti)f.Tile(0);
        f.StepUntil(() => missed.GetFinish(), 10f);
        // A miss ends the tile without giving it to a finger. If an entry were left under 0, the
        // mouse press below would make the missed tile grow.
        Assert.Empty(f.Game.dicTouch);
        // a new press of the mouse lands on nothing and grows no tile
        float fill = missed.cacheYHeight;
        f.Press(new Vector3(4.05f, 9f, 0f), finger: 0);
        for (int i = 0; i < 10; i++) f.Host.Step();
        Assert.Equal(fill, missed.cacheYHeight, 4);
    }

    [Fact]
    public void A_held_long_tile_neither_grows_nor_completes_while_nothing_scrolls()
    {
        using var f = new PlaySceneFixture(audioSong: false);
        // 3 s makes 28.8 units, so the hold is far from complete when the pause comes.
        f.Load(new List<TileData> { Long(0, 3f), Normal(3f), Normal(3.5f) });
        f.Start();
        var tile = (NoteMulti)f.Tile(0);
        f.StepUntil(() => tile.GetBottomPosition() <= Bottom + 0.5f);
        f.Press(new Vector3(tile.transform.position.X, tile.GetBottomPosition() + 0.2f, 0f));
        for (int i = 0; i < 5; i++) f.Host.Step();

        // the app goes to the background: the game waits for a tap, the finger stays down
        f.Host.Pause(true);
        f.Host.Pause(false);
        Assert.Equal(LumaretGamePlay.GameStage.Continue, f.Game.CurrentGameStage);
        f.Host.Step();      // the frame of the pause carries the last scroll distance
        // Read after the extra step, since that frame still adds the last scroll distance to the
        // fill.
        float fill = tile.cacheYHeight;
        for (int i = 0; i < 600; i++) f.Host.Step();
        Assert.Equal(fill, tile.cacheYHeight, 4);
        Assert.False(tile.IsMoveComplete);
        // The fill grows by the distance scrolled, not by the clock, so a zero distance is what
        // keeps the held tile still.
        Assert.Equal(Vector2.Zero, f.Game.cacheDeltaMove);
    }

    [Fact]
    public void A_missed_big_tile_costs_one_heart_and_is_done()
    {
        using var f = new PlaySceneFixture(new RemoteConfigDataModel { IngameHeartNumber = 3 }, audioSong: false);
        f.Load(new List<TileData> { Big(0, 2f, 4), Normal(2f), Normal(2.5f), Normal(3f) });
        f.Start();
        var big = (NoteBig)f.Tile(0);
        // Stops at the first heart lost, so the steps after it show whether the same tile costs
        // another.
        f.StepUntil(() => f.Game.CurrentHeart < 3, 10f);
        for (int i = 0; i < 30; i++) f.Host.Step();
        Assert.Equal(2, f.Game.CurrentHeart);
        Assert.True(big.GetFinish());
        Assert.Equal(0, f.Score);                 // a missed tile earns nothing
        Assert.Equal(0, LumaretGamePlay.NumTileConsumed);
        // Hearts remain, so a miss does not end the game.
        Assert.Equal(LumaretGamePlay.GameStage.Playing, f.Game.CurrentGameStage);
    }

    [Fact]
    public void A_half_tapped_big_tile_that_passes_the_line_costs_one_heart()
    {
        using var f = new PlaySceneFixture(new RemoteConfigDataModel { IngameHeartNumber = 3 }, audioSong: true);
        // The halt is 1.2 s less two tile-times of 0.5 s, 0.2 s. It runs out with three taps still
        // owed, and the tile scrolls on.
        f.Load(new List<TileData> { Big(0, 1.2f, 4), Normal(1.2f), Normal(1.7f), Normal(2.2f) });
        f.Start();
        var big = (NoteBig)f.Tile(0);
        f.StepUntil(() => big.GetBottomPosition() <= Bottom + 2f);
        f.Tap(new Vector3(-1.3f, big.GetBottomPosition() + 4f, 0f));
        Assert.Equal(3, big.RemainingTaps);
        // the halt (0.2 s) ends, the tile scrolls on and passes its line
        f.StepUntil(() => big.GetFinish(), 10f);
        // The tile stays past its line for these steps, which must not take a second heart.
        for (int i = 0; i < 30; i++) f.Host.Step();
        Assert.Equal(2, f.Game.CurrentHeart);
        // The one tap made before the miss keeps its point.
        Assert.Equal(1, f.Score);
    }
}
