/*
 * Records the ids handed to the PlayPianoNote fake and compares them with what should have sounded
 * by then. Notes due at once go out inside the PlayPianoNotes call, while later ones wait in a
 * queue that moves on only as the host is stepped. Setting cancelSound empties that queue. The
 * first two tests call the sound player directly; the other two reach it through tiles, by a press
 * and by the auto line.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using static Kestrova.Tests.Gameplay.PlaySceneFixture;

namespace Kestrova.Tests.Gameplay;

/// <summary>The tiles' piano notes: when they are scheduled, when they sound, and what cuts them.</summary>
public class TileSoundTests
{
    [Fact]
    public void Notes_still_waiting_are_dropped_when_the_sound_is_cut()
    {
        using var f = new PlaySceneFixture();
        var played = new List<int>();
        Fakes.Sounds.PlayPianoNote = (id, _) => played.Add(id);
        var player = f.Game.SoundPlayer;
        var notes = new List<NoteData> { new(0f, 60, 0.1f), new(0.01f, 64, 0.1f), new(0.5f, 67, 0.1f), new(0.8f, 72, 0.1f) };

        player.PlayPianoNotes(notes, 1f, 1f, 0f);
        // No time has been stepped yet, so the note at 0.01 s went out together with the one at 0;
        // only 0.5 and 0.8 are left waiting.
        Assert.Equal(new[] { 60, 64 }, played);
        Assert.Equal(2, player.PendingCount);
        // 0.6 s passes the note at 0.5 but not the one at 0.8, which leaves one note in the queue
        // for the cut to remove.
        f.Host.StepSeconds(0.6f);
        Assert.Equal(new[] { 60, 64, 67 }, played);
        player.cancelSound = true;
        // The queue is empty as soon as the flag is set, without a step in between.
        Assert.Equal(0, player.PendingCount);
        f.Host.StepSeconds(1f);
        Assert.Equal(new[] { 60, 64, 67 }, played);

        // a note that falls due while the sound is cut is dropped too
        player.cancelSound = false;
        player.PlayPianoNotes(notes, 2f, 1f, 0f);
        player.cancelSound = true;
        // The flag is still set during this call, so it covers notes that arrive after the cut as
        // well as those queued before it.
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
        // At ratio 2 the note at 0.5 s waits 0.25 s: still silent after 0.2 s, sounded by 0.3 s.
        f.Game.SoundPlayer.PlayPianoNotes(notes, 2f, 1f, 0f);
        f.Host.StepSeconds(0.2f);
        Assert.Single(played);
        f.Host.StepSeconds(0.1f);
        Assert.Equal(new[] { (60, 0.8f), (67, 0.8f) }, played);

        played.Clear();
        Fakes.Sounds.SoundVolume = () => 0f;
        f.Game.SoundPlayer.PlayPianoNotes(notes, 1f, 1f, 0f);
        f.Host.StepSeconds(1f);
        // At zero volume the note due at once still reaches the fake, while the one at 0.5 s is
        // not queued and stays out even after a full second.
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
        tileData.notes.AddRange(new[] { new NoteData(0f, 60, 0.5f), new NoteData(0.5f, 62, 0.5f), new NoteData(1f, 64, 0.5f), new NoteData(1.5f, 65, 0.5f) });
        f.Load(new List<TileData> { Normal(0), tileData, Normal(2.5f), Normal(3f) });
        f.Start();
        var first = f.Tile(0);
        f.StepUntil(() => first.GetBottomPosition() <= Bottom + 2f);
        // The normal tile has to be taken first, because a press on the long tile is refused until
        // it is next.
        f.Tap(new Vector3(first.transform.position.X, first.GetBottomPosition() + 0.5f, 0f));
        var tile = (NoteMulti)f.Tile(1);
        f.StepUntil(() => tile.GetBottomPosition() <= Bottom + 1f);
        f.Press(new Vector3(tile.transform.position.X, tile.GetBottomPosition() + 0.3f, 0f));
        Assert.Contains(60, played);
        // The release comes after 0.3 s, before the second note at 0.5 s. The 2 s that follow
        // would be enough for all the remaining notes to sound.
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
        // Each tile gets an id of its own, so the recorded list shows the order of the tiles and
        // not just their number.
        for (int i = 0; i < chart.Count; i++) chart[i].notes.Add(new NoteData(0f, 60 + i, 0.5f));
        auto.Load(chart);
        auto.Start();
        // listen mode Auto: the tiles sound on reaching the line one tile above the bottom, untapped
        auto.StepUntil(() => played.Count >= 2, 10f);
        Assert.Equal(new[] { 60, 61 }, played.Take(2));
        // Tile 1 made the second sound, so by now its bottom must be at or below the line, 4.8
        // units above the screen bottom.
        Assert.True(auto.Tile(1).GetBottomPosition() <= Bottom + 4.8f);
    }
}
