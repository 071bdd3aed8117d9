/*
 * Guards edge cases of tiles and their sounds: missed long and big tiles, a hold during a pause,
 * and notes still waiting when the sound is cut. A test builds a small chart by hand, loads and
 * starts it in a PlaySceneFixture, steps until a tile reaches a chosen height above Bottom, and
 * then presses, releases or lets it pass. Results are read from the game's finger table, hearts,
 * score and tile fill. Tests of sound put a recording delegate in Fakes.Sounds, so they see which
 * notes were played and in what order.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using static Kestrova.Tests.Gameplay.PlaySceneFixture;

namespace Kestrova.Tests.Gameplay;

/// <summary>Behaviour kept sound where a literal reading of the rules would misbehave.</summary>
public class MendedFaultTests
{
    [Fact]
    public void A_missed_long_tile_does_not_take_over_the_hold_of_finger_zero()
    {
        using var f = new PlaySceneFixture();
        // a pair of long tiles side by side: one is held, the other passes its line
        var pairTile = () => new TileData { type = TileType.LongNote, subType = TileType.Dual, startTime = 0f, duration = 2f };
        // Both long tiles start at 0 and last 2 seconds, so they come down together; the normal
        // tiles follow when the pair is over.
        f.Load(new List<TileData> { pairTile(), pairTile(), Normal(2f), Normal(2.5f) });
        f.Start();
        var held = (NoteMulti)f.Tile(0);
        var missed = (NoteMulti)f.Tile(1);
        // Waits until the tile's lower edge is within half a unit of the bottom, so that the press
        // just above that edge lands on the visible part of the tile.
        f.StepUntil(() => held.GetBottomPosition() <= Bottom + 0.5f);
        // the mouse is finger 0: it presses and holds the first long tile
        f.Press(new Vector3(held.transform.position.X, held.GetBottomPosition() + 0.2f, 0f), finger: 0);
        // dicTouch maps a finger number to the tile it holds. Finger 0 must still lead to this
        // same tile after its neighbour has been missed.
        Assert.Same(held, f.Game.dicTouch[0]);

        f.StepUntil(() => missed.GetFinish(), 10f);
        Assert.Equal(2, f.Game.CurrentHeart);
        Assert.False(held.IsMoveComplete);
        Assert.Same(held, f.Game.dicTouch[0]);
        float before = held.cacheYHeight;
        f.Host.Step();
        // The fill must grow in the very next frame, unless that frame completed the hold; both
        // mean that the finger still drives the tile.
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
        // A miss must leave no entry behind, or the next press with that finger number would act
        // on a tile that is already finished.
        Assert.Empty(f.Game.dicTouch);
        // a new press of the mouse lands on nothing and grows no tile
        float fill = missed.cacheYHeight;
        f.Press(new Vector3(4.05f, 9f, 0f), finger: 0);
        for (int i = 0; i < 10; i++) f.Host.Step();
        // Compared to four decimal places after ten frames, enough to show any growth caused by
        // the new press.
        Assert.Equal(fill, missed.cacheYHeight, 4);
    }

    [Fact]
    public void A_held_long_tile_neither_grows_nor_completes_while_nothing_scrolls()
    {
        using var f = new PlaySceneFixture(audioSong: false);
        f.Load(new List<TileData> { Long(0, 3f), Normal(3f), Normal(3.5f) });
        f.Start();
        var tile = (NoteMulti)f.Tile(0);
        f.StepUntil(() => tile.GetBottomPosition() <= Bottom + 0.5f);
        f.Press(new Vector3(tile.transform.position.X, tile.GetBottomPosition() + 0.2f, 0f));
        for (int i = 0; i < 5; i++) f.Host.Step();

        // the app goes to the background: the game waits for a tap, the finger stays down
        f.Host.Pause(true);
        // Coming back does not resume play by itself: the stage is Continue until the player taps,
        // and the finger is never released in between.
        f.Host.Pause(false);
        Assert.Equal(LumaretGamePlay.GameStage.Continue, f.Game.CurrentGameStage);
        f.Host.Step();      // the frame of the pause carries the last scroll distance
        float fill = tile.cacheYHeight;
        // At 60 frames a second this is ten seconds, far longer than the tile's 3, so a fill that
        // still grew would be complete by the end.
        for (int i = 0; i < 600; i++) f.Host.Step();
        Assert.Equal(fill, tile.cacheYHeight, 4);
        Assert.False(tile.IsMoveComplete);
        // The scroll distance of the last frame has to be zero, because a leftover distance would
        // keep feeding the held tile.
        Assert.Equal(Vector2.Zero, f.Game.cacheDeltaMove);
    }

    [Fact]
    public void A_missed_big_tile_costs_one_heart_and_is_done()
    {
        using var f = new PlaySceneFixture(new RemoteConfigDataModel { IngameHeartNumber = 3 }, audioSong: false);
        f.Load(new List<TileData> { Big(0, 2f, 4), Normal(2f), Normal(2.5f), Normal(3f) });
        f.Start();
        var big = (NoteBig)f.Tile(0);
        // Stops at the first heart lost; the 30 frames that follow would reveal a second heart
        // taken for the same tile.
        f.StepUntil(() => f.Game.CurrentHeart < 3, 10f);
        for (int i = 0; i < 30; i++) f.Host.Step();
        Assert.Equal(2, f.Game.CurrentHeart);
        Assert.True(big.GetFinish());
        Assert.Equal(0, f.Score);                 // a missed tile earns nothing
        Assert.Equal(0, LumaretGamePlay.NumTileConsumed);
        Assert.Equal(LumaretGamePlay.GameStage.Playing, f.Game.CurrentGameStage);
    }

    [Fact]
    public void A_half_tapped_big_tile_that_passes_the_line_costs_one_heart()
    {
        using var f = new PlaySceneFixture(new RemoteConfigDataModel { IngameHeartNumber = 3 }, audioSong: true);
        f.Load(new List<TileData> { Big(0, 1.2f, 4), Normal(1.2f), Normal(1.7f), Normal(2.2f) });
        f.Start();
        var big = (NoteBig)f.Tile(0);
        f.StepUntil(() => big.GetBottomPosition() <= Bottom + 2f);
        f.Tap(new Vector3(-1.3f, big.GetBottomPosition() + 4f, 0f));
        // The tile asks for four taps, so one tap leaves three.
        Assert.Equal(3, big.RemainingTaps);
        // the halt (0.2 s) ends, the tile scrolls on and passes its line
        f.StepUntil(() => big.GetFinish(), 10f);
        for (int i = 0; i < 30; i++) f.Host.Step();
        Assert.Equal(2, f.Game.CurrentHeart);
        // The single tap keeps its point although the tile is missed afterwards, and the miss
        // costs one heart, not one for each tap left.
        Assert.Equal(1, f.Score);
    }

    [Fact]
    public void Notes_still_waiting_are_dropped_when_the_sound_is_cut()
    {
        using var f = new PlaySceneFixture();
        var played = new List<int>();
        Fakes.Sounds.PlayPianoNote = (id, _) => played.Add(id);
        var player = f.Game.SoundPlayer;
        // The first two notes lie 0.01 s apart and count as sounding together, while the other two
        // have to wait for their time.
        var notes = new List<NoteData> { new(0f, 60, 0.1f), new(0.01f, 64, 0.1f), new(0.5f, 67, 0.1f), new(0.8f, 72, 0.1f) };

        player.PlayPianoNotes(notes, 1f, 1f, 0f);
        // No frame has run yet, so the first group is played inside the call itself; 67 and 72 are
        // the two still pending.
        Assert.Equal(new[] { 60, 64 }, played);
        Assert.Equal(2, player.PendingCount);
        // After 0.6 s the note at 0.5 has sounded and the one at 0.8 has not, which leaves one
        // note for the cut to drop.
        f.Host.StepSeconds(0.6f);
        Assert.Equal(new[] { 60, 64, 67 }, played);
        // Setting the flag empties the queue at once, without waiting for a frame.
        player.cancelSound = true;
        Assert.Equal(0, player.PendingCount);
        f.Host.StepSeconds(1f);
        Assert.Equal(new[] { 60, 64, 67 }, played);

        // a note that falls due while the sound is cut is dropped too
        player.cancelSound = false;
        player.PlayPianoNotes(notes, 2f, 1f, 0f);
        player.cancelSound = true;
        player.PlayPianoNotes(new List<NoteData> { new(0f, 50, 0.1f), new(0.2f, 52, 0.1f) }, 1f, 1f, 0f);
        f.Host.StepSeconds(0.5f);
        Assert.DoesNotContain(52, played);
        Assert.Contains(50, played);             // due at once: the group that sounds together is not held back
    }

    [Fact]
    public void Notes_wait_by_the_speed_ratio_and_sound_off_schedules_nothing()
    {
        using var f = new PlaySceneFixture();
        var played = new List<(int id, float volume)>();
        Fakes.Sounds.PlayPianoNote = (id, v) => played.Add((id, v));
        var notes = new List<NoteData> { new(0f, 60, 0.1f), new(0.5f, 67, 0.1f) };
        // A speed ratio of 2 halves the wait: the note at 0.5 s falls due after 0.25 s, so it is
        // missing at 0.2 s and there at 0.3 s.
        f.Game.SoundPlayer.PlayPianoNotes(notes, 2f, 1f, 0f);
        f.Host.StepSeconds(0.2f);
        Assert.Single(played);
        f.Host.StepSeconds(0.1f);
        Assert.Equal(new[] { (60, 0.8f), (67, 0.8f) }, played);

        played.Clear();
        // With the volume at zero the first note is still passed on, but the later one is never
        // scheduled, so a full second adds nothing.
        Fakes.Sounds.SoundVolume = () => 0f;
        f.Game.SoundPlayer.PlayPianoNotes(notes, 1f, 1f, 0f);
        f.Host.StepSeconds(1f);
        Assert.Equal(new[] { (60, 0.8f) }, played);
    }

    [Fact]
    public void An_early_release_cuts_the_rest_of_the_tiles_notes_in_listen_mode_normal()
    {
        using var f = new PlaySceneFixture(audioSong: false);
        Fakes.Hub.IsListenModeAuto = () => false;
        var played = new List<int>();
        Fakes.Sounds.PlayPianoNote = (id, _) => played.Add(id);
        var tileData = Long(0, 2f);
        // Notes fall at 0, 0.5, 1 and 1.5 s of a tile of 2 s, which leaves three of them to cut
        // after the first.
        tileData.notes.AddRange(new[] { new NoteData(0f, 60, 0.5f), new NoteData(0.5f, 62, 0.5f), new NoteData(1f, 64, 0.5f), new NoteData(1.5f, 65, 0.5f) });
        f.Load(new List<TileData> { Normal(0), tileData, Normal(2.5f), Normal(3f) });
        f.Start();
        var first = f.Tile(0);
        f.StepUntil(() => first.GetBottomPosition() <= Bottom + 2f);
        // The tile ahead is tapped in its turn, so that it is not missed before the long tile
        // arrives.
        f.Tap(new Vector3(first.transform.position.X, first.GetBottomPosition() + 0.5f, 0f));
        var tile = (NoteMulti)f.Tile(1);
        f.StepUntil(() => tile.GetBottomPosition() <= Bottom + 1f);
        f.Press(new Vector3(tile.transform.position.X, tile.GetBottomPosition() + 0.3f, 0f));
        Assert.Contains(60, played);
        // Released at 0.3 s, before the second note falls due at 0.5 s. The 2 s that follow would
        // be enough for the remaining notes to sound if they were still waiting.
        f.Host.StepSeconds(0.3f);
        f.Release();
        f.Host.StepSeconds(2f);
        Assert.Equal(new[] { 60 }, played);
    }

    [Fact]
    public void In_listen_mode_auto_tiles_sound_at_the_auto_line_untapped()
    {
        using var auto = new PlaySceneFixture(audioSong: false);
        var played = new List<int>();
        Fakes.Sounds.PlayPianoNote = (id, _) => played.Add(id);
        var chart = new List<TileData> { Normal(0), Normal(0.5f), Normal(1f) };
        // Gives each tile a note number of its own, so the recorded list also tells which tile
        // sounded and in what order.
        for (int i = 0; i < chart.Count; i++) chart[i].notes.Add(new NoteData(0f, 60 + i, 0.5f));
        auto.Load(chart);
        auto.Start();
        // listen mode Auto: the tiles sound on reaching the line one tile above the bottom, untapped
        auto.StepUntil(() => played.Count >= 2, 10f);
        Assert.Equal(new[] { 60, 61 }, played.Take(2));
        Assert.True(auto.Tile(1).GetBottomPosition() <= Bottom + 4.8f);
    }
}
