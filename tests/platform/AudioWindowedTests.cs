/*
 * Plays real files and events through the raylib device in real time, where the other sound tests
 * use a silent or recording device. AudioDeviceFactAttribute decides whether the test can run at
 * all. RunFor alternates short sleeps with host steps, so that the engine and the output advance
 * together. RaylibAudio.Install must succeed before any sound is made, and Shutdown puts the
 * NullSoundDevice back for later tests.
 */
using System.Diagnostics;
using Kestrova.Platform;
using Kestrova.Platform.Audio;
using Kestrova.Platform.RaylibBackend;

namespace Kestrova.Tests.Platform;

/// <summary>A test that needs the desktop session (display and sound output); skipped without a display.</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped when Skip is set and runs it when Skip stays null. An empty
    /// DISPLAY counts as none.
    /// </summary>
    public AudioDeviceFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display and a sound output (run ./test.sh, which provides both)";
    }
}

/// <summary>Sound through raylib's real audio output (a null ALSA sink under test.sh).</summary>
[Trait("Category", "Windowed")]
public class AudioWindowedTests
{
    /// <summary>Steps frames in real time so the output device consumes audio between them.</summary>
    /// <returns>How many different positions <paramref name="watch"/> reported, one reading a frame.</returns>
    private static int RunFor(HeadlessHost host, double seconds, SoundStream? watch = null)
    {
        // A set, so a position read twice counts once and a stuck clock gives 1.
        var seen = new HashSet<int>();
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Allows at most about 33 readings in half a second, well above the five different
            // ones asked for below.
            Thread.Sleep(15);
            double now = clock.Elapsed.TotalSeconds;
            // Steps by the time measured, since a sleep can last longer than asked.
            host.Step((float)(now - last));
            last = now;
            if (watch != null)
            {
                int pos = watch.PositionMs;
                Assert.InRange(pos, 0, watch.LengthMs);
                seen.Add(pos);
            }
        }
        return seen.Count;
    }

    [AudioDeviceFact]
    public void Songs_and_events_play_through_the_device()
    {
        var host = new HeadlessHost();
        var dir = AudioFixtures.TempDir();
        try
        {
            Assert.True(RaylibAudio.Install(), "no audio output");
            Assert.Equal("raylib", AudioEngine.Device.Name);

            // A cached song file has no extension: the device must go by its content.
            var cached = Path.Combine(dir, "dG9uZS0xcy5vZ2c=");
            File.Copy(AudioFixtures.Path("tone-1s.ogg"), cached);
            var group = AudioEngine.CreateChannelGroup("UploaderPlayback");
            // Starts paused so that the seek to 100 comes before anything is heard.
            var song = AudioEngine.CreateSound(cached, new SoundOptions { Looping = true, StartPaused = true, Group = group });
            var preview = AudioEngine.CreateSound(File.ReadAllBytes(AudioFixtures.Path("tone-1s.mp3")),
                new SoundOptions { Looping = true, Group = AudioEngine.CreateChannelGroup("UploaderPlayback"), Volume = 0.5f });
            Assert.InRange(song.LengthMs, 990, 1010);
            Assert.False(song.IsPlaying);

            song.PositionMs = 100;
            song.Resume();
            Assert.True(AudioEngine.PlayOneShot("event:/SoundFX/coin"));
            Assert.True(AudioEngine.PlayOneShot("event:/PianoNote/c1"));
            Assert.True(AudioEngine.PlayOneShot("event:/MiniGame/win"));
            var heart = AudioEngine.CreateInstance("event:/SoundFX/heartbeat")!;
            heart.Start();

            int positions = RunFor(host, 0.5, song);
            Assert.True(positions >= 5, $"the song position hardly moved ({positions} different readings)");
            Assert.True(song.IsPlaying);
            Assert.True(heart.IsPlaying);
            Assert.True(preview.IsPlaying);

            song.Pitch = 1.5f;
            // Seeks while playing. The exact 500 holds because no frame runs before the pause, and
            // it must still hold after 0.2 s of paused frames.
            song.PositionMs = 500;
            Assert.Equal(500, song.PositionMs);
            song.Pause();
            RunFor(host, 0.2);
            Assert.Equal(500, song.PositionMs);
            song.Resume();
            Assert.True(RunFor(host, 0.3, song) >= 3, "the song did not move after the seek");

            preview.Release();
            heart.Stop();
            heart.Release();
            song.Release();
            // Sounds and event instances are counted separately, so both must return to zero.
            Assert.Equal(0, AudioEngine.SoundCount);
            Assert.Equal(0, AudioEngine.InstanceCount);
        }
        finally
        {
            // Also runs when an assertion fails with sounds still open, so the device is shut down
            // before the folder holding the song is deleted.
            RaylibAudio.Shutdown();
            Directory.Delete(dir, true);
        }
        Assert.IsType<NullSoundDevice>(AudioEngine.Device);
    }
}
