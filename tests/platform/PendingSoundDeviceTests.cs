/*
 * Tests PendingSoundDevice with a NullSoundDevice that records what reaches it. Each test holds
 * the opening in a TaskCompletionSource and so decides when the device arrives. The first test
 * completes it on its own thread and checks the hand-over in Update; the others complete it from a
 * delayed task while a request waits, made directly or through AudioEngine.
 */
using Kestrova.Platform;
using Kestrova.Platform.Audio;
using Kestrova.Platform.RaylibBackend;

namespace Kestrova.Tests.Platform;

/// <summary>
/// The stand-in for an audio device still opening on another thread: the game goes on without waiting for
/// it, and no sound asked for meanwhile is lost.
/// </summary>
public class PendingSoundDeviceTests
{
    /// <summary>
    /// Silence is enough, as the tests look at names, volumes and play state, not at samples.
    /// </summary>
    private static PcmClip Clip(string name) => new(name, 44100, new short[4410]);

    [Fact]
    public void Keeps_the_volume_and_waits_for_nothing_until_the_device_is_open_then_hands_over_at_the_next_step()
    {
        var opening = new TaskCompletionSource<ISoundDevice>();
        var pending = new PendingSoundDevice(opening.Task);

        pending.SetMasterVolume(0.4f);
        pending.Update(0.02f);
        pending.StopAllOneShots();
        // The three calls above must not block: the task is completed further down on this same
        // thread, so waiting here would hang the test.
        Assert.False(pending.IsOpen);

        var device = new NullSoundDevice();
        opening.SetResult(device);
        pending.Update(0.02f);
        Assert.True(pending.IsOpen);
        // The 0.4 set before opening is applied at the hand-over. The earlier 0.02 step is not
        // replayed, or DeviceTime below would be 0.04.
        Assert.Equal(0.4f, device.MasterVolume);
        Assert.Equal(0.02, device.DeviceTime, 6); // the step that took it over went on to the device
        pending.SetMasterVolume(0.8f);
        Assert.Equal(0.8f, device.MasterVolume);
    }

    public static TheoryData<string> Requests() => new() { "one-shot", "voice", "stream", "latency" };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_request_made_while_the_device_opens_waits_for_it_and_reaches_it(string request)
    {
        // Continuations run asynchronously so that SetResult doesn't run a waiter's code inside
        // the opener's call.
        var opening = new TaskCompletionSource<ISoundDevice>(TaskCreationOptions.RunContinuationsAsynchronously);
        var pending = new PendingSoundDevice(opening.Task);
        pending.SetMasterVolume(0.5f);
        var device = new NullSoundDevice { Pacing = new NullSoundPacing { OutputLatency = 0.03 } };
        var opener = Task.Run(async () =>
        {
            // Gives the switch below time to make its request while there is still no device.
            await Task.Delay(50);
            opening.SetResult(device);
        });

        switch (request)
        {
            case "one-shot":
                // The call returns once the device has the sound, so History can be read at once,
                // with no Update in between.
                pending.PlayOneShot(Clip("event:/SoundFX/coin"), 0.7f);
                var played = Assert.Single(device.History);
                Assert.Equal(("event:/SoundFX/coin", 0.7f), (played.Name, played.Volume));
                break;
            case "voice":
                using (var voice = pending.CreateVoice(Clip("event:/SoundFX/heartbeat"), looping: true))
                {
                    voice.Play();
                    Assert.True(voice.IsPlaying);
                }
                break;
            case "stream":
                using (var stream = pending.OpenStream(new byte[16], new AudioFileInfo(AudioFileType.Wav, 44100, 1, 2), looping: false))
                    Assert.Equal(1, device.StreamCount);
                break;
            case "latency":
                Assert.Equal(0.03, pending.OutputLatency!.Value, 6);
                break;
        }
        // Awaiting the opener brings out an exception thrown in it, and the limit turns a hang
        // there into a failure.
        await opener.WaitAsync(TimeSpan.FromSeconds(5));
        // No Update was called in this test: the request itself took the device over, with the
        // volume set before it.
        Assert.True(pending.IsOpen);
        Assert.Equal(0.5f, device.MasterVolume);
    }

    [Fact]
    public void Through_the_audio_engine_a_sound_played_before_the_device_opened_is_heard_on_it()
    {
        _ = new HeadlessHost();
        var opening = new TaskCompletionSource<ISoundDevice>(TaskCreationOptions.RunContinuationsAsynchronously);
        var pending = new PendingSoundDevice(opening.Task);
        AudioEngine.Install(pending);
        try
        {
            AudioEngine.MasterVolume = 0.6f;
            var device = new NullSoundDevice();
            _ = Task.Run(async () =>
            {
                await Task.Delay(30);
                opening.SetResult(device);
            });
            Assert.True(AudioEngine.PlayOneShot("event:/SoundFX/coin", 0.9f));
            Assert.Equal("event:/SoundFX/coin", Assert.Single(device.History).Name);
            Assert.Equal(0.6f, device.MasterVolume);
        }
        finally
        {
            // AudioEngine is static, so the device has to come off even when an assert fails; a
            // NullDevice is then in place again.
            AudioEngine.Uninstall(pending);
        }
        Assert.NotNull(AudioEngine.NullDevice);
    }
}
