/*
 * Checks the sound bank in two ways: by measuring the samples of the shared bank's clips, and by
 * driving small banks with made-up recipes. The measuring tests use Spectrum for loudness and
 * frequency content, with limits loose enough to describe a sound's character instead of exact
 * samples. The small banks test when clips are made: on the calling thread when asked for early,
 * on the background thread otherwise, and as silence when a recipe throws. The note name tests
 * guard the table that the piano event paths are built from.
 */
using Kestrova.Platform.Audio;

namespace Kestrova.Tests.Platform;

/// <summary>The synthesised sound bank and the piano note names behind it.</summary>
public class AudioBankTests
{
    /// <summary>
    /// Shared by the tests, so a clip is not built again for each one. Most tests call GetClip
    /// without waiting, since a clip that is not ready is made on request.
    /// </summary>
    private static readonly SoundBank Bank = SoundBank.Shared;

    [Fact]
    public void The_note_table_has_the_88_keys_grouped_by_name()
    {
        var names = PianoNoteNames.All;
        Assert.Equal(88, names.Count);
        Assert.Equal(88, names.Distinct().Count());
        // Sorted by number, the names cover MIDI 21 to 108 with no gap or repeat.
        Assert.Equal(Enumerable.Range(21, 88), names.Select(PianoNoteNames.ToMidi).Order());
        // The list is ordered by name, not pitch: sharps come first, and within a name the
        // negative octaves, then the bare name, then the positive ones.
        Assert.Equal(new[] { "#a-1", "#a-2", "#a-3", "#a", "#a1", "#a2", "#a3", "#a4", "#c-1" }, names.Take(9));
        Assert.Equal("g4", names[^1]);
    }

    /// <summary>
    /// A bare name is the octave that starts at c = 48, and the number shifts it by 12 a step: a is
    /// 57, so a-3 is 57 - 36 = 21 and a1 is 69. "c0" is refused because that octave is written
    /// without a number, and "#e" and "#b1" because those sharps are not in the table.
    /// </summary>
    [Theory]
    [InlineData("a-3", 21)]
    [InlineData("c", 48)]
    [InlineData("#c1", 61)]
    [InlineData("a1", 69)]
    [InlineData("b-1", 47)]
    [InlineData("c5", 108)]
    [InlineData("#e", -1)]
    [InlineData("#b1", -1)]
    [InlineData("h", -1)]
    [InlineData("c0", -1)]
    [InlineData("cx", -1)]
    [InlineData("", -1)]
    public void Note_names_map_to_midi_numbers(string name, int midi)
    {
        Assert.Equal(midi, PianoNoteNames.ToMidi(name));
        // Only valid names make the round trip; -1 stands for no note.
        if (midi > 0) Assert.Equal(name, PianoNoteNames.FromMidi(midi));
    }

    [Fact]
    public void The_bank_has_every_named_event_and_every_piano_key()
    {
        // The 88 are the piano keys and the other 16 the remaining events; adding an event means
        // changing this sum.
        Assert.Equal(12 + 4 + 88, Bank.Count);
        foreach (var n in PianoNoteNames.All) Assert.True(Bank.Contains("event:/PianoNote/" + n), n);
        Assert.True(Bank.IsLooping("event:/SoundFX/heartbeat"));
        Assert.False(Bank.IsLooping("event:/SoundFX/coin"));
        Assert.True(Bank.WaitUntilReady(TimeSpan.FromSeconds(60)));
        Assert.True(Bank.IsReady);
        foreach (var path in Bank.EventPaths)
        {
            var clip = Bank.GetClip(path);
            Assert.Equal(path, clip.Name);
            Assert.Equal(22050, clip.SampleRate);
            Assert.InRange(clip.Duration, 0.05, 3.5);
            short peak = clip.Samples.Max(s => Math.Abs(s));
            // At least one sample must pass 30% of full scale, about 9830.
            Assert.True(peak > 32767 * 0.3, $"{path} is too quiet");
            // Clips end in silence: no click when they stop.
            Assert.True(Math.Abs(clip.Samples[^1]) < 32767 * 0.02, $"{path} ends with a click");
        }
    }

    [Theory]
    [InlineData(33)]
    [InlineData(48)]
    [InlineData(60)]
    [InlineData(72)]
    [InlineData(84)]
    public void Piano_notes_strike_quickly_and_die_away(int midi)
    {
        var clip = Bank.GetClip("event:/PianoNote/" + PianoNoteNames.FromMidi(midi));
        int rate = clip.SampleRate;
        // The loudest 20 ms comes right after the strike, and the strike itself is quick.
        var windows = Enumerable.Range(0, (int)(clip.Duration / 0.02))
            .Select(w => Spectrum.Rms(clip.Samples, w * 0.02, (w + 1) * 0.02, rate)).ToArray();
        int loudest = Array.IndexOf(windows, windows.Max());
        Assert.True(loudest <= 2, $"loudest at {loudest * 0.02:0.00} s");
        Assert.True(windows[0] > 0.5 * windows.Max(), "slow attack");
        double early = Spectrum.Rms(clip.Samples, 0.0, 0.1, rate);
        double middle = Spectrum.Rms(clip.Samples, 0.4, 0.5, rate);
        // Measured from 150 to 100 ms before the end, so the clip's last 0.1 s does not count
        // towards the decay.
        double late = Spectrum.Rms(clip.Samples, clip.Duration - 0.15, clip.Duration - 0.1, rate);
        Assert.True(middle < early * 0.8, $"no decay: {early:0.000} then {middle:0.000}");
        Assert.True(late < middle, $"no decay: {middle:0.000} then {late:0.000}");
    }

    [Theory]
    [InlineData(45)]
    [InlineData(57)]
    [InlineData(69)]
    public void Piano_notes_have_strong_upper_partials(int midi)
    {
        var clip = Bank.GetClip("event:/PianoNote/" + PianoNoteNames.FromMidi(midi));
        // 8192 samples at 22050 Hz are about 0.37 s, enough to tell neighbouring partials apart
        // even for the lowest note here.
        var x = Spectrum.ToDouble(clip.Samples, 0, 8192);
        double f0 = Synth.MidiToHz(midi);
        double p1 = Spectrum.PeakPowerNear(x, f0, clip.SampleRate, 0.01);
        double p2 = Spectrum.PeakPowerNear(x, 2 * f0, clip.SampleRate, 0.01);
        double p3 = Spectrum.PeakPowerNear(x, 3 * f0, clip.SampleRate, 0.015);
        // Halfway between the first two partials, where a clean string tone has almost nothing;
        // noise or a detuned partial would show up here.
        double between = Spectrum.Power(x, 1.5 * f0, clip.SampleRate);
        Assert.True(p1 >= p2 && p1 >= p3, "the fundamental should lead the partials");
        Assert.True(p2 > 0.05 * p1, $"2nd partial {p2 / p1:0.000} of the fundamental");
        Assert.True(p3 > 0.05 * p1, $"3rd partial {p3 / p1:0.000} of the fundamental");
        Assert.True(between < 0.01 * p1, "energy between the partials: not a clean string tone");
    }

    public static TheoryData<string, double, double> Brightness => new()
    {
        // event, lowest and highest spectral centroid (Hz) over its first 0.3 s
        { "event:/SoundFX/heartbeat", 20, 250 },
        { "event:/SoundFX/error_piano", 40, 700 },
        { "event:/SoundFX/coin", 1000, 5000 },
        { "event:/SoundFX/star", 1500, 8000 },
        { "event:/SoundFX/handclap", 700, 3000 },
        { "event:/MiniGame/select_wrong", 100, 900 },
    };

    [Theory]
    [MemberData(nameof(Brightness))]
    public void Effects_sit_in_their_register(string path, double low, double high)
    {
        var clip = Bank.GetClip(path);
        // 0.3 s is 6615 samples at 22050 Hz; the centroid is thus taken over the start of the
        // sound and not its later tail.
        var x = Spectrum.ToDouble(clip.Samples, 0, (int)(0.3 * clip.SampleRate));
        double centroid = Spectrum.Centroid(x, clip.SampleRate);
        Assert.InRange(centroid, low, high);
    }

    [Fact]
    public void The_heartbeat_is_two_thumps_then_quiet()
    {
        var clip = Bank.GetClip("event:/SoundFX/heartbeat");
        int r = clip.SampleRate;
        // The four windows follow the recipe's timing: first beat, gap, second beat, rest. Moving
        // a beat in the recipe means moving these too.
        double lub = Spectrum.Rms(clip.Samples, 0.0, 0.12, r);
        double gap = Spectrum.Rms(clip.Samples, 0.18, 0.23, r);
        double dub = Spectrum.Rms(clip.Samples, 0.24, 0.36, r);
        double rest = Spectrum.Rms(clip.Samples, 0.5, clip.Duration, r);
        Assert.True(gap < lub * 0.2 && gap < dub * 0.2, "the two beats run together");
        Assert.True(dub < lub, "the second beat should be the softer");
        Assert.True(rest < lub * 0.01, "the loop should rest between beats");
    }

    [Fact]
    public void A_clip_asked_for_before_the_bank_is_built_is_made_at_once()
    {
        var bank = new SoundBank(new[] { "a", "b" }, _ => false,
            path => new PcmClip(path, 22050, new short[] { 1, 2, 3 }));
        // Not started: the clip is made on this thread.
        Assert.Equal(3, bank.GetClip("b").FrameCount);
        // An unknown path gives false instead of running the recipe for it.
        Assert.False(bank.TryGetClip("c", out _));
        // The test never calls StartBuilding, yet the wait must still end with the whole bank
        // built.
        Assert.True(bank.WaitUntilReady(TimeSpan.FromSeconds(10)));
        // Once made, a clip is kept: later calls return the same object.
        Assert.Same(bank.GetClip("b"), bank.GetClip("b"));
    }

    [Fact]
    public void A_clip_is_not_held_up_by_the_rest_of_the_bank()
    {
        // Two signals fix the order of events: firstStarted tells the test that the background
        // thread is inside the slow recipe, and release lets that recipe go on.
        using var release = new ManualResetEventSlim(false);
        using var firstStarted = new ManualResetEventSlim(false);
        var bank = new SoundBank(new[] { "event:/SoundFX/slow", "event:/SoundFX/quick" }, _ => false, path =>
        {
            if (path.EndsWith("slow", StringComparison.Ordinal))
            {
                firstStarted.Set();
                release.Wait();
            }
            return new PcmClip(path, 22050, new short[10]);
        });
        bank.StartBuilding();
        // Without this wait the quick clip might be asked for before the background thread had
        // started, and the test would prove nothing.
        Assert.True(firstStarted.Wait(TimeSpan.FromSeconds(10)));
        // The background thread is stuck on the first clip; the second is made here at once.
        Assert.Equal(10, bank.GetClip("event:/SoundFX/quick").FrameCount);
        // The slow clip is still missing, so the bank as a whole is not ready although the quick
        // one was served.
        Assert.False(bank.IsReady);
        release.Set();
        Assert.True(bank.WaitUntilReady(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_failing_recipe_leaves_silence_not_a_crash()
    {
        var failures = new List<string>();
        var bank = new SoundBank(new[] { "bad" }, _ => false, _ => throw new InvalidOperationException("boom"),
            (path, e) => failures.Add(path + ": " + e.Message));
        // The exception goes to the failure callback with the event's path, once, and the caller
        // still gets a clip it can play.
        var clip = bank.GetClip("bad");
        Assert.Equal(new[] { "bad: boom" }, failures);
        Assert.All(clip.Samples, s => Assert.Equal(0, s));
    }
}
