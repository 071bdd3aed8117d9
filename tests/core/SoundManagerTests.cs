/*
 * Checks which sounds SoundManager sends to the audio engine, when and how loud, by reading the
 * history of the null audio device. Start builds a sandbox, initializes the shared SoundManager
 * and sets its volume; the test then plays something and steps the sandbox's host so that waiting
 * notes fall due. Both the manager and its Volume are static state, so each test sets up its own
 * sandbox and disposes it at the end.
 */
using Kestrova.Platform;
using Kestrova.Lumaret;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Core;

public class SoundManagerTests
{
    /// <summary>
    /// One step of simulated time. A scheduled note can only start on a step, so the timing checks
    /// allow two of these, about 0.033 s, beyond the exact wait.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The volume is set after Initialize because Initialize sets it from the stored sound
    /// preference and would overwrite an earlier value. The caller has to dispose the returned
    /// sandbox.
    /// </summary>
    private static (CoreSandbox Sandbox, SoundManager Sound) Start(float volume = SoundManager.SOUND_ON_VOLUME)
    {
        var sandbox = new CoreSandbox();
        var sound = SoundManager.Instance;
        sound.Initialize();
        SoundManager.Volume = volume;
        return (sandbox, sound);
    }

    /// <summary>
    /// Needs the null device to be active; the property is evaluated anew at each use, so it can
    /// serve as a condition while the host steps.
    /// </summary>
    private static IReadOnlyList<PlayedSound> History => AudioEngine.NullDevice!.History;

    private static string Note(string name) => SoundManager.PIANO_NOTE_PREFIX + name;

    [Fact]
    public void The_note_table_maps_every_piano_key_id_to_its_event()
    {
        var (sandbox, _) = Start();
        using var _s = sandbox;
        foreach (var name in PianoNotesName.ListName)
        {
            var path = SoundManager.NotePath(LUTrackData.ConvertStringToNoteId(InstrumentType.Piano, name));
            Assert.Equal(Note(name), path);
            Assert.True(AudioEngine.HasEvent(path!));
        }
        // The loop gets its ids from the name converter, so these fixed ids pin the numbering
        // itself: 48 is c, 21 is a-3 and 108 is c5.
        Assert.Equal(Note("c"), SoundManager.NotePath(48));
        Assert.Equal(Note("a-3"), SoundManager.NotePath(21));
        Assert.Equal(Note("c5"), SoundManager.NotePath(108));
        Assert.True(SoundManager.isInitialized);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    public void Notes_due_within_20_ms_sound_together_at_once_and_later_ones_after_their_wait_over_the_speed(float speedRatio, float thirdWait)
    {
        var (sandbox, sound) = Start();
        using var _s = sandbox;
        // The first value of a note is its time in the chart and the second its id. Times 0 and
        // 0.01 lie within 20 ms of each other; 0.5 does not.
        var notes = new List<NoteData> { new(0f, 48, 0.1f), new(0.01f, 52, 0.1f), new(0.5f, 55, 0.1f) };
        double t0 = Time.unscaledTimeAsDouble;

        // The third note is expected after 0.5 / 1 = 0.5 s or 0.5 / 2 = 0.25 s. timeRatio is 3 in
        // both cases, so the check also shows that it does not change the wait.
        sound.PlayPianoNotes(notes, speedRatio, timeRatio: 3f, delay: 0f);

        // No frame has been stepped yet, so the first two notes must have been played inside the
        // call itself.
        Assert.Equal(new[] { Note("c"), Note("e") }, History.Select(h => h.Name));
        Assert.All(History, h => Assert.Equal(t0, h.Time));
        Assert.All(History, h => Assert.Equal(1f, h.Volume));

        Assert.True(sandbox.Host.StepUntil(() => History.Count == 3, maxSeconds: 2f, delta: Frame));
        var third = History[2];
        Assert.Equal(Note("g"), third.Name);
        Assert.InRange(third.Time - t0, thirdWait, thirdWait + 2 * Frame);
    }

    [Fact]
    public void A_delay_moves_every_note_and_a_broken_speed_ratio_reads_as_chart_speed()
    {
        var (sandbox, sound) = Start();
        using var _s = sandbox;
        double t0 = Time.unscaledTimeAsDouble;
        // Waits count from the first note, not from the start of the chart: 2 - 2 + 0.1 = 0.1 s
        // and 2.3 - 2 + 0.1 = 0.4 s. NaN as the speed ratio gives the same waits as a ratio of 1.
        sound.PlayPianoNotes(new List<NoteData> { new(2f, 48, 0f), new(2.3f, 50, 0f) }, float.NaN, 1f, delay: 0.1f);
        Assert.Empty(History);
        Assert.True(sandbox.Host.StepUntil(() => History.Count == 2, 2f, Frame));
        Assert.InRange(History[0].Time - t0, 0.1, 0.1 + 2 * Frame);
        Assert.InRange(History[1].Time - t0, 0.4, 0.4 + 2 * Frame);
    }

    [Fact]
    public void With_sound_off_only_the_notes_due_at_once_sound()
    {
        var (sandbox, sound) = Start(volume: 0f);
        using var _s = sandbox;
        sound.PlaySound(SoundManager.COIN);
        sound.PlayButtonSound();
        sound.PlaySound(48);
        sound.PlaySound(new[] { 48, 50 });
        sound.PlaySoundInstance(SoundManager.HEART_BEAT);
        Assert.Empty(History);
        Assert.Equal(0, AudioEngine.InstanceCount);

        // The notes at 0 and 0.015 fall in the 20 ms window and sound even at volume 0; the one at
        // 0.3 is dropped, and a full second of steps shows that it does not come late.
        sound.PlayPianoNotes(new List<NoteData> { new(0f, 48, 0f), new(0.015f, 50, 0f), new(0.3f, 52, 0f) }, 1f, 1f, 0f);
        sandbox.Host.StepSeconds(1f, Frame);
        Assert.Equal(new[] { Note("c"), Note("d") }, History.Select(h => h.Name));

        // An explicit volume decides for itself.
        sound.PlaySound(55, 0.8f);
        Assert.Equal(Note("g"), History[^1].Name);
    }

    [Fact]
    public void A_note_scheduled_with_sound_on_still_plays_after_sound_is_switched_off()
    {
        var (sandbox, sound) = Start();
        using var _s = sandbox;
        sound.PlayPianoNotes(new List<NoteData> { new(0f, 48, 0f), new(0.2f, 50, 0f) }, 1f, 1f, 0f);
        // Switched off after the call but before the second note is due. That note still sounds,
        // so the volume must not be looked at again when a waiting note falls due.
        SoundManager.Volume = 0f;
        sandbox.Host.StepSeconds(0.5f, Frame);
        Assert.Equal(new[] { Note("c"), Note("d") }, History.Select(h => h.Name));
    }

    [Theory]
    [InlineData(200)]     // a rest
    [InlineData(201)]     // a name missing from the table
    [InlineData(1048)]    // a bass note
    [InlineData(109)]     // above the keyboard
    public void A_note_id_without_a_piano_event_plays_nothing(int id)
    {
        var (sandbox, sound) = Start();
        using var _s = sandbox;
        sound.PlaySound(id);
        sound.PlaySound(new[] { id }, 0.8f);
        Assert.Empty(History);
    }

    [Fact]
    public void Effects_play_once_each_and_unknown_paths_play_nothing()
    {
        var (sandbox, sound) = Start();
        using var _s = sandbox;
        foreach (var path in new[] { SoundManager.BUTTON_SOUND, SoundManager.COIN, SoundManager.DIAMOND, SoundManager.ERROR_PIANO, SoundManager.GIFT,
                     SoundManager.LEVEL_UP, SoundManager.LIFE, SoundManager.NEW_BEST, SoundManager.STAR, SoundManager.UNLOCK_SONG, SoundManager.HANDCLAP })
            sound.PlaySound(path);
        sound.PlaySound("event:/SoundFX/nothing");
        sound.PlaySound("");
        // Eleven paths are in the array, so a count of 11 also proves that the two calls after the
        // loop added nothing.
        Assert.Equal(11, History.Count);
        Assert.Equal(SoundManager.BUTTON_SOUND, History[0].Name);
    }

    [Fact]
    public void The_heartbeat_keeps_one_instance_that_restarts_and_stopping_frees_it()
    {
        var (sandbox, sound) = Start();
        using var _s = sandbox;
        sound.PlaySoundInstance(SoundManager.HEART_BEAT);
        var first = sound.GetKeptInstance(SoundManager.HEART_BEAT);
        Assert.NotNull(first);
        Assert.True(first!.IsPlaying);
        sandbox.Host.StepSeconds(0.3f, Frame);

        // A second play while the first is kept must reuse that instance: the history grows to two
        // starts, but the engine still counts one instance.
        sound.PlaySoundInstance(SoundManager.HEART_BEAT);
        Assert.Same(first, sound.GetKeptInstance(SoundManager.HEART_BEAT));
        Assert.Equal(1, AudioEngine.InstanceCount);
        Assert.Equal(2, History.Count(h => h.Name == SoundManager.HEART_BEAT));   // started twice

        sound.StopSound(SoundManager.HEART_BEAT);
        // The reference taken earlier is used here because the manager no longer hands the
        // instance out once it is stopped.
        Assert.False(first.IsPlaying);
        Assert.Null(sound.GetKeptInstance(SoundManager.HEART_BEAT));
        Assert.Equal(0, AudioEngine.InstanceCount);
        sound.StopSound(SoundManager.HEART_BEAT);   // nothing kept: nothing happens

        sound.PlaySoundInstance("event:/SoundFX/none");
        Assert.Equal(0, AudioEngine.InstanceCount);
    }

    [Theory]
    [InlineData(1, 0.8f)]
    [InlineData(0, 0f)]
    public void The_sound_switch_is_read_at_start_up(int preference, float volume)
    {
        using var sandbox = new CoreSandbox();
        // Has to be stored before Initialize, which turns 1 into volume 0.8 and 0 into volume 0.
        PlayerPrefs.SetInt(PlayerPrefDefine.SOUND, preference);
        SoundManager.Instance.Initialize();
        Assert.Equal(volume, SoundManager.Volume);
        // Volume is static and would otherwise stay at 0 after the second case.
        SoundManager.Volume = SoundManager.SOUND_ON_VOLUME;
    }

    [Fact]
    public void A_fresh_install_has_sound_on_and_no_bluetooth_output()
    {
        using var sandbox = new CoreSandbox();
        // Starts from silence, so the 0.8 below can only have come from Initialize.
        SoundManager.Volume = 0f;
        SoundManager.Instance.Initialize();
        Assert.Equal(0.8f, SoundManager.Volume);
        Assert.False(SoundManager.Instance.IsBluethoothConnected());
    }
}
