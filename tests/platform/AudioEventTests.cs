/*
 * Plays AudioEngine events by path and reads the outcome from the silent device's History and
 * OneShotsPlaying and from the engine's InstanceCount. The engine is static, so each test first
 * constructs a HeadlessHost and counts from the clean state that gives. Where a sound has to run
 * or end, the test moves time on by stepping that host. One-shots are fired and forgotten, while
 * kept instances go through create, start, stop and release.
 */
using Kestrova.Platform;
using Kestrova.Platform.Audio;

namespace Kestrova.Tests.Platform;

/// <summary>Sound events by path: one-shots and kept instances, on the silent device.</summary>
public class AudioEventTests
{
    /// <summary>
    /// Each prefix is joined to its names, giving 22 paths that run as separate cases. Sharps put
    /// the # before the note.
    /// </summary>
    public static TheoryData<string> NamedEvents()
    {
        var data = new TheoryData<string>();
        foreach (var n in new[] { "ButtonClick", "coin", "diamond", "error_piano", "gift", "handclap", "heartbeat", "level_up", "life", "new_best", "star", "unlock_song" })
            data.Add("event:/SoundFX/" + n);
        foreach (var n in new[] { "lose", "select_correct", "select_wrong", "win" })
            data.Add("event:/MiniGame/" + n);
        foreach (var n in new[] { "a-3", "#a-3", "c", "#c1", "a1", "c5" })
            data.Add("event:/PianoNote/" + n);
        return data;
    }

    [Theory]
    [MemberData(nameof(NamedEvents))]
    public void Every_named_event_plays(string path)
    {
        // Only the constructor's effect on the engine is needed, so the host is discarded. No time
        // is stepped, which is why the one-shot still counts as playing below.
        _ = new HeadlessHost();
        Assert.True(AudioEngine.HasEvent(path));
        Assert.True(AudioEngine.PlayOneShot(path));
        var played = Assert.Single(AudioEngine.NullDevice!.History);
        Assert.Equal(path, played.Name);
        Assert.Equal(1, AudioEngine.NullDevice.OneShotsPlaying);
    }

    [Theory]
    [InlineData("event:/SoundFX/Coin")]        // paths are exact
    [InlineData("event:/SoundFX/")]
    [InlineData("event:/PianoNote/c6")]        // above the keyboard
    [InlineData("event:/PianoNote/#e")]
    [InlineData("")]
    public void Unknown_events_play_nothing(string path)
    {
        _ = new HeadlessHost();
        // An unknown path is reported by false or null, not by an exception, and leaves no trace
        // in the history.
        Assert.False(AudioEngine.PlayOneShot(path));
        Assert.Null(AudioEngine.CreateInstance(path));
        Assert.Empty(AudioEngine.NullDevice!.History);
    }

    [Fact]
    public void One_shots_overlap_and_fall_silent_after_their_length()
    {
        var host = new HeadlessHost();
        AudioEngine.PlayOneShot("event:/SoundFX/coin");
        AudioEngine.PlayOneShot("event:/SoundFX/coin", 0.5f);
        Assert.Equal(2, AudioEngine.NullDevice!.OneShotsPlaying);
        // The history is in play order, so index 1 is the second call, the one with its own
        // volume.
        Assert.Equal(0.5f, AudioEngine.NullDevice.History[1].Volume);
        host.StepSeconds(2f);
        Assert.Equal(0, AudioEngine.NullDevice.OneShotsPlaying);
    }

    [Fact]
    public void A_silent_one_shot_is_not_sent_to_the_device()
    {
        _ = new HeadlessHost();
        // True means that the event exists, not that anything was sent to the device.
        Assert.True(AudioEngine.PlayOneShot("event:/SoundFX/star", 0f));
        Assert.Empty(AudioEngine.NullDevice!.History);
    }

    [Fact]
    public void A_kept_instance_starts_restarts_stops_and_releases()
    {
        var host = new HeadlessHost();
        var inst = AudioEngine.CreateInstance("event:/SoundFX/heartbeat")!;
        // Looping is a property of the event; the caller did not ask for it.
        Assert.True(inst.IsLooping);
        Assert.False(inst.IsPlaying);
        // An instance counts from its creation, before it is ever started.
        Assert.Equal(1, AudioEngine.InstanceCount);

        inst.Volume = 0.7f;
        inst.Start();
        Assert.True(inst.IsPlaying);
        host.StepSeconds(5f); // a looping event keeps going
        Assert.True(inst.IsPlaying);

        inst.Start(); // restarts the same instance
        // Every start adds a history entry, but the restart reuses the instance, so the count
        // below stays at 1. The volume set before the first start holds for both.
        Assert.Equal(2, AudioEngine.NullDevice!.History.Count);
        Assert.All(AudioEngine.NullDevice.History, p => Assert.Equal(0.7f, p.Volume));
        Assert.Equal(1, AudioEngine.InstanceCount);

        inst.Stop();
        Assert.False(inst.IsPlaying);
        // The instance is already stopped, so releasing it frees it at once. A later Start must
        // neither throw nor play.
        inst.Release();
        Assert.False(inst.IsValid);
        Assert.Equal(0, AudioEngine.InstanceCount);
        inst.Start();
        Assert.False(inst.IsPlaying);
    }

    [Fact]
    public void A_released_instance_that_still_plays_is_freed_when_it_ends()
    {
        var host = new HeadlessHost();
        var inst = AudioEngine.CreateInstance("event:/SoundFX/level_up")!;
        Assert.False(inst.IsLooping);
        inst.Start();
        // Release during playback only defers the freeing: the handle stays valid until stepping
        // the host takes the sound past its end.
        inst.Release();
        Assert.True(inst.IsValid);
        Assert.True(inst.IsPlaying);
        host.StepSeconds(3f);
        Assert.False(inst.IsValid);
        Assert.Equal(0, AudioEngine.InstanceCount);
    }

    [Fact]
    public void A_reset_frees_kept_instances()
    {
        _ = new HeadlessHost();
        var inst = AudioEngine.CreateInstance("event:/SoundFX/heartbeat")!;
        inst.Start();
        // The second host resets the engine while the loop is still playing, and the old handle
        // must notice.
        _ = new HeadlessHost();
        Assert.False(inst.IsValid);
        Assert.False(inst.IsPlaying);
        Assert.Equal(0, AudioEngine.InstanceCount);
    }
}
