/*
 * Drives sounds made by AudioEngine through a HeadlessHost that is stepped by hand, then checks
 * the clock in milliseconds. The engine is static, so its device, sounds and master volume are
 * shared between tests; building a new HeadlessHost releases old sounds and restores the master
 * volume, which is why each test starts with one. AudioStreamTests runs on the NullSoundDevice and
 * reads positions back with a small tolerance. AudioMixTests installs a SpyDevice instead, to see
 * what the engine hands to a device, and uninstalls it in a finally block so that the silent
 * device returns even when an assertion fails.
 */
using Kestrova.Platform;
using Kestrova.Platform.Audio;

namespace Kestrova.Tests.Platform;

/// <summary>The low-level sound interface on the silent device: its clock follows frame time and pitch.</summary>
public class AudioStreamTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// One frame at normal pitch, about 16.7 ms. It serves as the usual tolerance, so a clock that
    /// is one frame early or late still passes.
    /// </summary>
    private const double OneFrameMs = 1000.0 / 60.0;

    /// <summary>
    /// Loops unless told otherwise, which is the reverse of the engine's own default, so tests
    /// about a sound's end must pass looping: false.
    /// </summary>
    private static SoundStream Song(double seconds, bool looping = true, bool paused = false, float pitch = 1f, ChannelGroup? group = null)
        => AudioEngine.CreateSound(AudioFixtures.SilentWav(seconds),
            new SoundOptions { Looping = looping, StartPaused = paused, Pitch = pitch, Group = group });

    [Fact]
    public void Clock_follows_pitch_and_wraps_at_the_loop_end()
    {
        var host = new HeadlessHost();
        Assert.IsType<NullSoundDevice>(AudioEngine.Device);
        var song = Song(2.0, pitch: 1.5f);
        Assert.Equal(2000, song.LengthMs);

        // One second at pitch 1.5 covers 1500 ms of the song.
        host.StepSeconds(1.0f, Frame);
        Assert.InRange(song.PositionMs, 1500 - OneFrameMs, 1500 + OneFrameMs);

        // Another half second adds 750 ms, giving 2250; past the 2000 ms loop point that reads as
        // 250.
        host.StepSeconds(0.5f, Frame);
        Assert.InRange(song.PositionMs, 250 - OneFrameMs, 250 + OneFrameMs);
        Assert.True(song.IsPlaying);
    }

    /// <summary>
    /// The expected position is pitch × seconds × 1000, taken modulo the 2000 ms length when
    /// looping and capped at that length when not.
    /// </summary>
    public static TheoryData<float, float, bool, double> ClockCases => new()
    {
        // pitch, seconds stepped, looping, expected position (ms)
        { 1.0f, 0.5f, true, 500 },
        { 0.5f, 1.0f, true, 500 },
        { 2.0f, 1.5f, true, 1000 },   // 3.0 s into a 2 s loop
        { 1.2f, 5.0f, true, 0 },      // exactly three loops
        { 1.0f, 3.0f, false, 2000 },  // no loop: it stops at the end
    };

    [Theory]
    [MemberData(nameof(ClockCases))]
    public void Clock_cases(float pitch, float seconds, bool looping, double expectedMs)
    {
        var host = new HeadlessHost();
        var song = Song(2.0, looping, pitch: pitch);
        host.StepSeconds(seconds, Frame);
        // Kept in a local because the wrapped case shifts it: a reading of 1990, 10 ms short of
        // the loop point, becomes -10 and then lies within the tolerance around 0.
        double pos = song.PositionMs;
        // Across the loop point "one frame early" reads near the end of the loop.
        if (looping && expectedMs == 0 && pos > 1000) pos -= 2000;
        // The tolerance is the distance one frame covers in the sound, so it grows with pitch:
        // about 33 ms at pitch 2 and 8 ms at pitch 0.5.
        Assert.InRange(pos, expectedMs - OneFrameMs * pitch, expectedMs + OneFrameMs * pitch);
    }

    [Fact]
    public void Pitch_change_mid_song_changes_the_rate_from_then_on()
    {
        var host = new HeadlessHost();
        var song = Song(10.0);
        host.StepSeconds(1.0f, Frame);
        song.Pitch = 1.2f;
        host.StepSeconds(1.0f, Frame);
        // 1000 ms at pitch 1 plus 1200 ms at pitch 1.2. Applying the new pitch to the whole
        // elapsed time would give 2400 and fail.
        Assert.InRange(song.PositionMs, 2200 - 20, 2200 + 20);
    }

    [Fact]
    public void Setting_the_position_moves_the_clock_there()
    {
        var host = new HeadlessHost();
        var song = Song(2.0);
        song.PositionMs = 1200;
        // Exact, because a seek shows at once and no frame has been stepped since.
        Assert.Equal(1200, song.PositionMs);
        host.StepSeconds(0.5f, Frame);
        Assert.InRange(song.PositionMs, 1700 - OneFrameMs, 1700 + OneFrameMs);
    }

    /// <summary>
    /// The columns are looping, position set and position read back, for a 2000 ms sound. A
    /// negative position goes to 0 even when looping; it does not wrap round to 1750.
    /// </summary>
    [Theory]
    [InlineData(true, -250, 0)]
    [InlineData(true, 5000, 1000)]   // a looping sound wraps
    [InlineData(false, 5000, 2000)]  // one that does not loop stops at its end
    [InlineData(false, 1999, 1999)]
    public void Out_of_range_positions_are_fitted(bool looping, int setMs, int expectedMs)
    {
        _ = new HeadlessHost();
        // Paused, and no frame is stepped, so the value read back shows the fitting alone.
        var song = Song(2.0, looping, paused: true);
        song.PositionMs = setMs;
        Assert.Equal(expectedMs, song.PositionMs);
    }

    [Fact]
    public void Pause_holds_the_clock_and_resume_continues_it()
    {
        var host = new HeadlessHost();
        var song = Song(5.0);
        host.StepSeconds(1.0f, Frame);
        song.Pause();
        // Read after the pause, so the comparison after another second of frames can be exact.
        int held = song.PositionMs;
        Assert.False(song.IsPlaying);
        host.StepSeconds(1.0f, Frame);
        Assert.Equal(held, song.PositionMs);
        song.Resume();
        host.StepSeconds(0.5f, Frame);
        // Measured from the held position and not from 1500, so rounding in the first second does
        // not use up the tolerance.
        Assert.InRange(song.PositionMs, held + 500 - OneFrameMs, held + 500 + OneFrameMs);
    }

    [Fact]
    public void A_sound_created_paused_waits_at_zero_until_resumed()
    {
        var host = new HeadlessHost();
        var song = Song(5.0, paused: true);
        Assert.True(song.Paused);
        Assert.False(song.IsPlaying);
        host.StepSeconds(1.0f, Frame);
        Assert.Equal(0, song.PositionMs);

        // A seek made while paused is kept: playback starts from 400 and reaches 1400 a second
        // later.
        song.PositionMs = 400;
        song.Paused = false;
        Assert.True(song.IsPlaying);
        host.StepSeconds(1.0f, Frame);
        Assert.InRange(song.PositionMs, 1400 - OneFrameMs, 1400 + OneFrameMs);
    }

    [Fact]
    public void Clock_uses_real_frame_time_not_the_game_time_scale()
    {
        var host = new HeadlessHost();
        // Stops game time entirely; the sound must still advance by the full second of stepped
        // frames.
        Time.timeScale = 0f;
        var song = Song(5.0);
        host.StepSeconds(1.0f, Frame);
        Assert.InRange(song.PositionMs, 1000 - OneFrameMs, 1000 + OneFrameMs);
    }

    [Fact]
    public void A_sound_that_does_not_loop_ends_and_resume_starts_it_again()
    {
        var host = new HeadlessHost();
        var song = Song(1.0, looping: false);
        host.StepSeconds(1.5f, Frame);
        Assert.True(song.HasEnded);
        Assert.False(song.IsPlaying);
        // Half a second was stepped beyond the end, yet the position rests exactly at the length.
        Assert.Equal(1000, song.PositionMs);

        // After a pause Resume continues from the held position, but after the end it starts again
        // from 0, hence about 250 a quarter second later.
        song.Resume();
        Assert.True(song.IsPlaying);
        host.StepSeconds(0.25f, Frame);
        Assert.InRange(song.PositionMs, 250 - OneFrameMs, 250 + OneFrameMs);
    }

    [Fact]
    public void Stop_halts_and_rewinds()
    {
        var host = new HeadlessHost();
        var song = Song(5.0);
        host.StepSeconds(1.0f, Frame);
        // Unlike Pause, Stop loses the position at once. The second check shows that later frames
        // do not move it.
        song.Stop();
        Assert.False(song.IsPlaying);
        Assert.Equal(0, song.PositionMs);
        host.StepSeconds(0.5f, Frame);
        Assert.Equal(0, song.PositionMs);
    }

    [Fact]
    public void Song_and_preview_players_run_independently()
    {
        var host = new HeadlessHost();
        var group = AudioEngine.CreateChannelGroup("UploaderPlayback");
        var song = Song(10.0, pitch: 1.5f, group: group);
        // Both groups are given the same name, and the pause below acts on the preview alone, so
        // the song must keep running.
        var preview = Song(10.0, group: AudioEngine.CreateChannelGroup("UploaderPlayback"));
        host.StepSeconds(1.0f, Frame);
        preview.Pause();
        host.StepSeconds(1.0f, Frame);
        // The song ran for two seconds at pitch 1.5, while the preview stopped after its first
        // second.
        Assert.InRange(song.PositionMs, 3000 - 30, 3000 + 30);
        Assert.InRange(preview.PositionMs, 1000 - 20, 1000 + 20);
        Assert.True(song.IsPlaying);
        Assert.False(preview.IsPlaying);
    }

    [Fact]
    public void A_paused_group_halts_its_sounds_and_keeps_their_own_pause()
    {
        var host = new HeadlessHost();
        var group = AudioEngine.CreateChannelGroup("music");
        var a = Song(10.0, group: group);
        var b = Song(10.0, group: group, paused: true);
        var outside = Song(10.0);
        // The group's pause is separate from each sound's own: a sound runs only when both are
        // clear. So a starts once the group resumes, and b stays at 0.
        group.Paused = true;
        host.StepSeconds(1.0f, Frame);
        Assert.Equal(0, a.PositionMs);
        Assert.False(a.IsPlaying);
        Assert.InRange(outside.PositionMs, 1000 - 20, 1000 + 20);

        group.Paused = false;
        host.StepSeconds(1.0f, Frame);
        Assert.InRange(a.PositionMs, 1000 - 20, 1000 + 20);
        Assert.Equal(0, b.PositionMs); // still paused by itself
        // Paused sounds still count as members; the sound made without a group does not.
        Assert.Equal(2, group.SoundCount);
    }

    [Fact]
    public void Released_sounds_ignore_calls_and_a_reset_releases_everything()
    {
        var host = new HeadlessHost();
        var song = Song(3.0);
        var kept = Song(3.0);
        song.Release();
        // A second release is harmless, and the count below drops by just one.
        song.Release();
        Assert.True(song.IsReleased);
        // Setting a position or resuming after release does nothing and does not throw; the
        // position reads 0.
        song.PositionMs = 500;
        song.Resume();
        Assert.False(song.IsPlaying);
        Assert.Equal(0, song.PositionMs);
        Assert.Equal(1, AudioEngine.SoundCount);

        // Building another host resets the engine, which releases the sound still held here and
        // closes its stream on the device too.
        _ = new HeadlessHost();
        Assert.True(kept.IsReleased);
        Assert.Equal(0, AudioEngine.SoundCount);
        Assert.Equal(0, AudioEngine.NullDevice!.StreamCount);
    }
}

/// <summary>How the engine combines sound, group and master settings for the device.</summary>
public class AudioMixTests
{
    /// <summary>
    /// Records what the engine sends to a device. It opens streams only; asking it for a clip voice
    /// throws, so a test that needs one must extend it.
    /// </summary>
    private sealed class SpyDevice : ISoundDevice
    {
        public readonly List<SpyStream> Streams = new();
        /// <summary>
        /// Starts at -1 so that a volume read later must have been set by the engine.
        /// </summary>
        public float Master = -1;
        public string Name => "spy";
        public void SetMasterVolume(float volume) => Master = volume;
        public void PlayOneShot(PcmClip clip, float volume) { }
        public IClipVoice CreateVoice(PcmClip clip, bool looping) => throw new NotSupportedException();
        public IStreamVoice OpenStream(byte[] data, AudioFileInfo info, bool looping)
        {
            var s = new SpyStream { Length = info.LengthSeconds, Looping = looping };
            Streams.Add(s);
            return s;
        }
        public void Update(float deltaSeconds) { }
        public void StopAllOneShots() { }
        public bool Closed;
        public void Close() => Closed = true;
    }

    /// <summary>
    /// Keeps the last values it was given and has no clock: Position moves only when set, and
    /// HasEnded stays false, so the engine is never told of an end.
    /// </summary>
    private sealed class SpyStream : IStreamVoice
    {
        public double Length { get; set; }
        public double Position { get; set; }
        public bool Looping { get; set; }
        public bool HasEnded => false;
        public float Pitch = 1, Volume = 1;
        public bool Running, Disposed;
        public void SetPitch(float pitch) => Pitch = pitch;
        public void SetVolume(float volume) => Volume = volume;
        public void Play() => Running = true;
        public void Pause() => Running = false;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Device_gets_sound_times_group_volume_and_the_master_volume()
    {
        _ = new HeadlessHost();
        var spy = new SpyDevice();
        // Comes after the host, because building a host resets the engine.
        AudioEngine.Install(spy);
        try
        {
            var group = AudioEngine.CreateChannelGroup("g");
            var s = AudioEngine.CreateSound(AudioFixtures.SilentWav(1), new SoundOptions { Group = group, Volume = 0.5f, Pitch = 1.25f, Looping = true });
            var voice = spy.Streams.Single();
            Assert.True(voice.Running);
            Assert.True(voice.Looping);
            Assert.Equal(1.25f, voice.Pitch);
            Assert.Equal(0.5f, voice.Volume, 3);
            group.Volume = 0.5f;
            // 0.5 from the sound times 0.5 from the group. The voice is updated at once, with no
            // frame stepped.
            Assert.Equal(0.25f, voice.Volume, 3);
            group.Paused = true;
            Assert.False(voice.Running);
            group.Paused = false;
            Assert.True(voice.Running);

            AudioEngine.MasterVolume = 0.3f;
            Assert.Equal(0.3f, spy.Master, 3);
            AudioEngine.MasterVolume = 7f;
            // The master volume goes to the device by itself, not multiplied into the voice, and 7
            // is limited to 1.
            Assert.Equal(1f, spy.Master);

            // A pitch that is not a number falls back to 1, and zero is raised to something
            // positive, so the voice gets a usable rate in both cases.
            s.Pitch = float.NaN;
            Assert.Equal(1f, voice.Pitch);
            s.Pitch = 0f;
            Assert.True(voice.Pitch > 0f);
        }
        finally
        {
            // Uninstalling closes the device and disposes the stream of the sound that was never
            // released here.
            AudioEngine.Uninstall(spy);
        }
        Assert.True(spy.Closed);
        Assert.True(spy.Streams.Single().Disposed);
        Assert.IsType<NullSoundDevice>(AudioEngine.Device);
    }

    [Fact]
    public void Without_options_a_sound_plays_at_once_at_full_volume_and_normal_speed_without_looping()
    {
        _ = new HeadlessHost();
        var spy = new SpyDevice();
        AudioEngine.Install(spy);
        try
        {
            var s = AudioEngine.CreateSound(AudioFixtures.SilentWav(1));
            var voice = spy.Streams.Single();
            Assert.True(voice.Running);
            Assert.False(voice.Looping);
            Assert.Equal(1f, voice.Pitch);
            Assert.Equal(1f, voice.Volume);
            Assert.True(s.IsPlaying);
        }
        finally
        {
            AudioEngine.Uninstall(spy);
        }
    }

    [Fact]
    public void A_reset_sets_the_master_volume_back_to_full()
    {
        _ = new HeadlessHost();
        AudioEngine.MasterVolume = 0.2f;
        // The second host is the reset under test; the first only gives a known start.
        _ = new HeadlessHost();
        Assert.Equal(1f, AudioEngine.MasterVolume);
    }
}
