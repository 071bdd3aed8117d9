/*
 * Checks the thresholds at which stars and crowns are awarded, the speed factors that go with
 * them, and how a running controller turns both into scroll speed and music pitch. The first class
 * calls the static calculations directly. The second builds a fresh SpeedFixture per test,
 * consumes tiles to reach a threshold, then steps the host through time and reads speed, pitch and
 * star count. Speed and counters are reached through static members, so each test disposes its
 * fixture at its end.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;

namespace Kestrova.Tests.Gameplay;

public class SpeedTableTests
{
    /// <summary>
    /// The expected values fit t = n / 3 in whole numbers and the steps t, 2t, n, 4t, 2n, 3n, each
    /// raised to at least one above the step before. For 31, t is 10, so the fourth is 40 and not
    /// 41. For 8, 4t is 8, which does not pass the third step, so it becomes 9.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { 10, 20, 30, 40, 60, 90 })]
    [InlineData(31, new[] { 10, 20, 31, 40, 62, 93 })]
    [InlineData(9, new[] { 3, 6, 9, 12, 18, 27 })]
    [InlineData(7, new[] { 2, 4, 7, 8, 14, 21 })]
    // Short passes: the thirds would make a step's range empty (8, 5, 4) or every early range empty (2, 1).
    [InlineData(8, new[] { 2, 4, 8, 9, 16, 24 })]
    [InlineData(5, new[] { 1, 2, 5, 6, 10, 15 })]
    [InlineData(4, new[] { 1, 2, 4, 5, 8, 12 })]
    [InlineData(2, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6 })]
    public void Thresholds_of_the_stars_and_crowns(int n, int[] expected)
    {
        var records = SpeedGameController.ComputeStarRecords(n);
        Assert.Equal(expected, records[..6]);
        // The seventh entry lies far beyond the third crown: 3,000,000 tiles for a pass of 30.
        Assert.Equal(100000 * n, records[6]);
    }

    [Fact]
    public void Thresholds_rise_step_by_step_for_every_pass_length()
    {
        // Starts at 1 because the shortest passes have thirds of zero. The inner loop covers the
        // seventh entry too, so two equal neighbours anywhere fail.
        for (int n = 1; n <= 200; n++)
        {
            var r = SpeedGameController.ComputeStarRecords(n);
            Assert.True(r[0] >= 1, $"n = {n}");
            for (int s = 1; s < r.Length; s++) Assert.True(r[s] > r[s - 1], $"n = {n}, step {s}");
        }
    }

    /// <summary>
    /// A row is indexed by the steps already awarded, 0 to 6, and gives the factor on the base
    /// speed. The eighth entry, 0.1, is the share added per pass after the third crown. Online
    /// gives the same row with and without music; in the other music rows the first two stars leave
    /// the speed alone.
    /// </summary>
    [Theory]
    [InlineData(PlayMode.Online, false, new[] { 1f, 1.1f, 1.15f, 1.25f, 1.35f, 1.5f, 1.75f, 0.1f })]
    [InlineData(PlayMode.Online, true, new[] { 1f, 1.1f, 1.15f, 1.25f, 1.35f, 1.5f, 1.75f, 0.1f })]
    [InlineData(PlayMode.SongUpload, false, new[] { 1f, 1f, 1f, 1.2f, 1.25f, 1.35f, 1.5f, 0.1f })]
    [InlineData(PlayMode.Normal, true, new[] { 1f, 1f, 1f, 1.2f, 1.2f, 1.35f, 1.5f, 0.1f })]
    [InlineData(PlayMode.ChallengeScore, true, new[] { 1f, 1f, 1f, 1.2f, 1.2f, 1.35f, 1.5f, 0.1f })]
    [InlineData(PlayMode.Normal, false, new[] { 1f, 1.05f, 1.1f, 1.2f, 1.25f, 1.35f, 1.5f, 0.1f })]
    [InlineData(PlayMode.ChallengeScore, false, new[] { 1f, 1.05f, 1.1f, 1.2f, 1.25f, 1.35f, 1.5f, 0.1f })]
    public void Speed_rows_by_play_mode(PlayMode mode, bool isPlayMusic, float[] expected)
        => Assert.Equal(expected, SpeedGameController.GetSpeedTableNotes(mode, isPlayMusic));
}

/// <summary>
/// A fixture made without a baseSpeed runs at 9.6, which the tests that leave it out rely on.
/// </summary>
public class SpeedGameControllerTests
{
    [Theory]
    [InlineData(false, 30f, 25f)]
    [InlineData(false, 25f, 25f)]
    [InlineData(false, 20f, 20f)]
    [InlineData(true, 30f, 30f)]
    public void The_start_cap_of_25_holds_only_for_songs_without_audio(bool audioSong, float baseSpeed, float expected)
    {
        // With 30 and no audio the run starts at 25, yet the highest speed is 300 and not 250: the
        // cap does not reach the maximum.
        using var f = new SpeedFixture(audioSong: audioSong, baseSpeed: baseSpeed);
        Assert.Equal(expected, f.Run, 3);
        Assert.Equal(expected, f.Speed.baseRunSpeed, 3);
        // The highest speed is ten times the song's own base speed.
        Assert.Equal(10f * baseSpeed, f.Speed.maxRunSpeed, 3);
    }

    [Fact]
    public void A_pass_of_five_tiles_reaches_three_stars_and_three_crowns()
    {
        using var f = new SpeedFixture(tiles: 5);
        // The thresholds for 5 tiles are 1, 2, 5, 6, 10 and 15, so the fifteenth tile lands
        // exactly on the last. Stars counts all six steps, while the two counters hold three each.
        f.Consume(15);
        Assert.Equal(6, f.Stars);
        Assert.Equal(3, CounterGame.GetValue(KeyCounter.Star));
        Assert.Equal(3, CounterGame.GetValue(KeyCounter.Crown));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(30)]
    public void The_progress_stays_a_number_between_0_and_1(int n)
    {
        using var f = new SpeedFixture(tiles: n);
        float last = 0f;
        // Runs past the last crown even for n = 1, where that crown is at 6 and not at 3n. The
        // first reading comes before any tile is consumed.
        for (int c = 0; c <= 4 * n + 2; c++)
        {
            float p = f.Speed.GetCurrentPercentSong();
            Assert.True(float.IsFinite(p) && p >= 0f && p <= 1f, $"n {n}, c {c}: {p}");
            Assert.True(p >= last - 1e-6f, $"n {n}, c {c}: {p} after {last}");
            last = p;
            f.Consume();
        }
        Assert.Equal(1f, f.Speed.GetCurrentPercentSong());
    }

    [Fact]
    public void Stars_of_a_song_without_audio_ramp_at_once_over_two_seconds()
    {
        using var f = new SpeedFixture(tiles: 30, baseSpeed: 9.6f);
        f.Consume(10);
        Assert.Equal(1, f.Stars);
        Assert.True(f.Speed.isIncreasingSpeed);
        f.Seconds(1f);
        // Halfway through the two seconds, half of the 5 % is gained: 9.84. The margin allows for
        // the frame on which the ramp starts.
        Assert.InRange(f.Run, 9.6f * 1.025f - 0.02f, 9.6f * 1.025f + 0.02f);
        f.Seconds(1.05f);
        Assert.Equal(9.6f * 1.05f, f.Run, 3);
        Assert.False(f.Speed.isIncreasingSpeed);
        // No pitch for a song without audio.
        Assert.DoesNotContain(f.Audio.Pitches, p => p != 1f);
    }

    [Fact]
    public void An_audio_song_keeps_its_base_for_two_stars_and_ramps_the_third_at_the_loop_end()
    {
        using var f = new SpeedFixture(tiles: 30, audioSong: true, baseSpeed: 9.6f);
        f.Consume(20);
        Assert.Equal(2, f.Stars);
        f.Seconds(1f);
        // Star 2 is awarded, but its factor for a song with audio is 1, so there is nothing to
        // ramp to.
        Assert.Equal(9.6f, f.Run, 4);

        f.Consume(10);                   // the last tile of the pass: star 3
        Assert.Equal(3, f.Stars);
        f.Speed.LastNoteCompleted();
        f.Audio.Position = 40;
        f.Seconds(1f);
        Assert.Equal(9.6f, f.Run, 4);   // waits for the end of the loop
        Assert.True(f.Speed.IsRampWaitingForLoopEnd);

        f.Audio.EndOfSong = true;
        f.Host.Step();
        f.Seconds(0.25f);
        // An audio ramp takes 0.5 s, so a quarter of a second gives about 1.1. Speed and pitch
        // must show the same factor, or tiles and music would drift apart.
        Assert.InRange(f.Run, 9.6f * 1.05f, 9.6f * 1.15f);
        Assert.InRange(f.Speed.currentPitch, 1.05f, 1.15f);
        f.Seconds(0.3f);
        Assert.Equal(9.6f * 1.2f, f.Run, 3);
        Assert.Equal(1.2f, f.Audio.LastPitch, 3);
        Assert.Equal(1.2f, f.Speed.currentPitch, 3);
    }

    [Fact]
    public void A_loop_end_that_the_audio_steps_over_is_seen_by_its_wrap()
    {
        using var f = new SpeedFixture(tiles: 30, audioSong: true);
        f.Audio.Position = 55.0;
        f.Consume(30);
        f.Speed.LastNoteCompleted();
        f.Seconds(0.5f);
        Assert.True(f.Speed.IsWaitingForLoopEnd);
        // A long frame skips the last 200 ms of the sound: the position is past the end and has wrapped.
        f.Audio.Position = 0.05;
        // EndOfSong is never raised here; the drop from 55 to 0.05 is the only sign of the loop's
        // end. The half second before lets the controller see the high position first.
        f.Host.Step();
        Assert.False(f.Speed.IsWaitingForLoopEnd);
        Assert.False(f.Speed.IsRampWaitingForLoopEnd);
        Assert.True(f.Speed.isIncreasingSpeed);
    }

    [Fact]
    public void Each_award_waits_for_a_loop_end_and_the_ramp_goes_to_the_latest_target()
    {
        using var f = new SpeedFixture(tiles: 30, audioSong: true, baseSpeed: 9.6f);
        // The end of a loop before any award does not let a later award ramp early.
        f.Speed.LastNoteCompleted();
        f.Audio.EndOfSong = true;
        f.Host.Step();
        // Lowered again so that the awards below have to wait for a loop end of their own.
        f.Audio.EndOfSong = false;
        f.Consume(30);
        f.Seconds(1f);
        Assert.Equal(9.6f, f.Run, 4);

        f.Consume(10);                   // crown 1 (1.2) mid-pass, then crown 2 (1.35) at the end
        f.Consume(20);
        Assert.Equal(5, f.Stars);
        f.Speed.LastNoteCompleted();
        f.Audio.EndOfSong = true;
        // A single ramp of 0.5 s goes from 1 straight to 1.35; the waiting target of 1.2 is
        // replaced and never run on its own.
        f.Seconds(0.6f);
        Assert.Equal(9.6f * 1.35f, f.Run, 3);
        Assert.Equal(1.35f, f.Audio.LastPitch, 3);
    }

    [Fact]
    public void After_the_third_crown_the_speed_rises_by_a_tenth_at_the_end_of_each_pass()
    {
        using var f = new SpeedFixture(tiles: 10, baseSpeed: 9.6f);
        f.Consume(30);
        Assert.Equal(6, f.Stars);
        f.Seconds(2.1f);
        Assert.Equal(9.6f * 1.5f, f.Run, 3);
        f.Consume(8);                    // 38: nothing
        f.Seconds(0.6f);
        Assert.Equal(9.6f * 1.5f, f.Run, 3);
        f.Consume(1);                    // 39 = 10k + n - 1: a tenth more, in 0.5 s
        f.Seconds(0.55f);
        // The tenth multiplies the current speed: 1.5 becomes 1.65 times the base, not 1.6.
        Assert.Equal(9.6f * 1.5f * 1.1f, f.Run, 3);
    }

    [Fact]
    public void Nothing_more_is_awarded_at_ten_times_the_base()
    {
        using var f = new SpeedFixture(tiles: 30);
        // Ten tiles would bring star 1 in a pass of 30, so only the speed already being at its
        // maximum holds it back.
        SpeedGameController.CurrentRunSpeed = f.Speed.maxRunSpeed;
        f.Consume(10);
        Assert.Equal(0, f.Stars);
    }

    [Fact]
    public void A_step_awarded_during_a_big_tile_halt_is_kept_when_the_halt_ends()
    {
        using var f = new SpeedFixture(tiles: 30, baseSpeed: 9.6f);
        f.Consume(9);
        f.Speed.ChangeSpeedBigNote(true);
        Assert.Equal(0f, f.Run);
        f.Consume();                     // star 1 (1.05) while the scroll is halted
        f.Seconds(1f);
        Assert.Equal(0f, f.Run);          // the halt holds; the ramp waits with it
        f.Speed.ChangeSpeedBigNote(false);
        Assert.Equal(9.6f, f.Run, 4);
        // The full two seconds are counted from the release, as the second spent halted did not
        // advance the ramp.
        f.Seconds(2.05f);
        Assert.Equal(9.6f * 1.05f, f.Run, 3);
    }

    [Fact]
    public void A_halt_at_a_higher_pitch_lasts_its_audio_time_divided_by_the_pitch()
    {
        using var f = new SpeedFixture(tiles: 30, audioSong: true);
        Assert.Equal(0.6f, f.Speed.BigNoteHaltSeconds(0.6f), 5);
        f.Speed.currentPitch = 1.2f;
        // 0.6 s of audio at pitch 1.2 is heard in 0.6 / 1.2 = 0.5 s. A negative length gives 0
        // rather than a negative wait.
        Assert.Equal(0.5f, f.Speed.BigNoteHaltSeconds(0.6f), 5);
        Assert.Equal(0f, f.Speed.BigNoteHaltSeconds(-0.1f));
    }

    [Fact]
    public void The_part_of_a_frame_halted_too_long_is_scrolled_in_the_next_frame()
    {
        using var f = new SpeedFixture(tiles: 30, baseSpeed: 9.6f);
        f.Speed.ChangeSpeedBigNote(true);
        f.Host.Step();
        f.Speed.ReleaseBigNote(0.01f);
        Assert.Equal(9.6f, f.Run, 4);
        f.Host.Step();
        float dt = Time.smoothDeltaTime;
        // The overrun of 10 ms is repaid as extra speed for one frame: with a frame of 20 ms, 9.6
        // + 9.6 * 0.01 / 0.02 = 14.4. EffectiveRunSpeed leaves this extra out. The frame time is
        // read after the step, so it is the one that step used.
        Assert.Equal(9.6f + 9.6f * 0.01f / dt, f.Run, 3);
        Assert.Equal(9.6f, f.Speed.EffectiveRunSpeed, 4);
        f.Host.Step();
        Assert.Equal(9.6f, f.Run, 4);
    }

    [Fact]
    public void A_target_cut_to_the_highest_speed_cuts_the_pitch_target_by_the_same_share()
    {
        using var f = new SpeedFixture(tiles: 30, audioSong: true, baseSpeed: 9.6f);
        // Set before the call, because IncreaseGameSpeed scales the pitch target already in place.
        // The 115.2 asked for is cut to 96, a share of 5/6, which takes 12 down to 10.
        f.Speed.targetPitch = 12f;
        f.Speed.IncreaseGameSpeed(f.Run, 9.6f * 12f, 0.5f);
        Assert.Equal(96f, f.Speed.m_targetSpeed, 3);
        Assert.Equal(10f, f.Speed.targetPitch, 3);
        f.Seconds(0.6f);
        Assert.Equal(96f, f.Run, 3);
        Assert.Equal(10f, f.Audio.LastPitch, 3);
    }

    [Fact]
    public void Ramps_hold_still_outside_play()
    {
        using var f = new SpeedFixture(tiles: 30);
        f.Consume(10);
        f.Game.CurrentGameStage = LumaretGamePlay.GameStage.GameOver;
        // Longer than the whole two-second ramp, so any progress made outside play would show.
        f.Seconds(3f);
        Assert.Equal(9.6f, f.Run, 4);
        f.Game.CurrentGameStage = LumaretGamePlay.GameStage.Playing;
        f.Seconds(2.1f);
        Assert.Equal(9.6f * 1.05f, f.Run, 3);
    }

    [Fact]
    public void The_speed_ratio_of_the_piano_notes_follows_the_speed_and_not_the_halt()
    {
        using var f = new SpeedFixture(tiles: 30, baseSpeed: 9.6f);
        Assert.Equal(1f, f.Speed.GetSpeedRatio(), 4);
        f.Speed.ChangeSpeedBigNote(true);
        // The run speed is 0 during the halt, so a ratio taken from it would drop to 0 as well.
        Assert.Equal(1f, f.Speed.GetSpeedRatio(), 4);
    }
}
