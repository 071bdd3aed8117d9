/*
 * Feeds BeatTracker.Analyze synthesized audio whose beats are known beforehand and checks the
 * tempo, beat frames, onsets and magnitudes that come back. Groove makes the samples and TrueBeats
 * lists the beat times for the same bpm, seconds and start, so a change to the timing of one needs
 * the same change in the other. Match compares those times with the found ones in seconds; frame
 * numbers turn into seconds by BeatAnalysis.FRAME_LENGTH. The last tests hold the frame length
 * fixed and damage a good result one property at a time to show what IsWellFormed refuses.
 */
using Kestrova.Platform.Audio;
using Kestrova.Platform.Beat;

namespace Kestrova.Tests.Platform;

/// <summary>The beat analysis on material with known beats, on silence, and the shape of what it returns.</summary>
public class BeatTrackerTests
{
    /// <summary>
    /// Analyze takes a bare float[] without a rate, so the samples made here have to be at the rate
    /// the analysis works at.
    /// </summary>
    private const int Rate = BeatAnalysis.SAMPLE_RATE;

    /// <summary>A drum-like pattern: a low thump on every beat, a noise burst on beats 2 and 4, soft ticks on the eighths.</summary>
    internal static float[] Groove(double bpm, double seconds, double start = 0.2, int seed = 3)
    {
        var x = new float[(int)(seconds * Rate)];
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(seed);
        double beat = 60 / bpm;
        // k counts eighths, half a beat apart. At 120 bpm the hits start at 0.2, 0.45 and 0.7 s,
        // and the even k are the beats.
        for (int k = 0; start + k * beat / 2 < seconds; k++)
        {
            int at = (int)((start + k * beat / 2) * Rate);
            bool onBeat = k % 2 == 0;
            // A hit rings for at most a quarter of a second and is cut at the end of the buffer.
            // At 172 bpm the eighths are only 0.174 s apart, so tails overlap and the samples have
            // to be added, not assigned.
            for (int i = 0; i < Rate / 4 && at + i < x.Length; i++)
            {
                double t = (double)i / Rate;
                double v = 0;
                // The sine's frequency term falls from 130 towards 50 within some tens of
                // milliseconds while the level decays more slowly, which gives the thump a sharp
                // start.
                if (onBeat) v += 0.7 * Math.Sin(2 * Math.PI * (50 + 80 * Math.Exp(-t / 0.03)) * t) * Math.Exp(-t / 0.1);
                // k / 2 is the beat's index from zero, so its odd values are beats 2 and 4: k = 2
                // gives 1 and k = 6 gives 3.
                if (onBeat && (k / 2) % 2 == 1) v += 0.35 * (rng.NextDouble() * 2 - 1) * Math.Exp(-t / 0.05);
                v += 0.08 * (rng.NextDouble() * 2 - 1) * Math.Exp(-t / 0.02);
                x[at + i] += (float)v;
            }
        }
        return x;
    }

    internal static double[] TrueBeats(double bpm, double seconds, double start = 0.2)
    {
        var list = new List<double>();
        // Stops 0.1 s before the end, so no beat is asked for that has hardly any sound after it.
        // With 120 bpm and 8 s the last one is at 7.7 s.
        for (int k = 0; start + k * 60 / bpm < seconds - 0.1; k++) list.Add(start + k * 60 / bpm);
        return list.ToArray();
    }

    /// <summary>Share of true beats with a found beat within 70 ms, and of found beats with a true one.</summary>
    private static (double Recall, double Precision) Match(double[] truth, double[] found)
    {
        // The two counts catch different errors: a missed beat lowers recall, an invented one
        // lowers precision. At 172 bpm beats are 349 ms apart, so the 70 ms windows of neighbours
        // do not meet.
        int hitTruth = truth.Count(t => found.Any(f => Math.Abs(f - t) <= 0.07));
        int hitFound = found.Count(f => truth.Any(t => Math.Abs(f - t) <= 0.07));
        // The floor of one makes an empty result score a precision of 0 instead of NaN. The list
        // of true beats has to be non-empty.
        return ((double)hitTruth / truth.Length, (double)hitFound / Math.Max(1, found.Length));
    }

    [Theory]
    [InlineData(75)]
    [InlineData(100)]
    [InlineData(128)]
    [InlineData(172)]
    public void A_steady_groove_gives_its_tempo_and_beats(double bpm)
    {
        var a = BeatTracker.Analyze(Groove(bpm, 20));
        Assert.False(a.IsEmpty);
        Assert.True(a.IsWellFormed());
        // One percent is tight enough to refuse a reading at half or double the tempo.
        Assert.InRange(a.AverageBpm, bpm * 0.99, bpm * 1.01);
        var (recall, precision) = Match(TrueBeats(bpm, 20), a.BeatTimes());
        Assert.True(recall >= 0.95 && precision >= 0.95, $"recall {recall:0.00} precision {precision:0.00}");
        // Every beat's length is the distance to the next one, about one period.
        double period = 60 / bpm / BeatAnalysis.FRAME_LENGTH;
        // The last beat has no successor to measure against, so only the range check below covers
        // it. At 128 bpm a period is about 40.4 frames and lengths from 33 to 48 pass.
        for (int i = 0; i + 1 < a.BeatFrames.Length; i++) Assert.Equal(a.BeatFrames[i + 1] - a.BeatFrames[i], a.BeatLengths[i]);
        Assert.All(a.BeatLengths, l => Assert.InRange(l, period * 0.8, period * 1.2));
    }

    [Fact]
    public void The_analysis_is_deterministic()
    {
        var x = Groove(117, 15);
        var a = BeatTracker.Analyze(x);
        // A separate array with equal samples, so the match cannot come from a result remembered
        // for the same instance.
        var b = BeatTracker.Analyze((float[])x.Clone());
        Assert.Equal(a.AverageBpm, b.AverageBpm);
        Assert.Equal(a.BeatFrames, b.BeatFrames);
        Assert.Equal(a.BeatLengths, b.BeatLengths);
        Assert.Equal(a.Onsets, b.Onsets);
        Assert.Equal(a.Magnitude, b.Magnitude);
    }

    [Fact]
    public void Onsets_are_ascending_distinct_and_near_the_hits()
    {
        var a = BeatTracker.Analyze(Groove(96, 15));
        Assert.NotEmpty(a.Onsets);
        for (int i = 1; i < a.Onsets.Length; i++) Assert.True(a.Onsets[i] > a.Onsets[i - 1]);
        // Every beat's hit is found as an onset within two frames.
        var truth = TrueBeats(96, 15);
        // The 2.5 frames are about 29 ms. Only missing onsets count against the result; extra
        // ones, such as those on the soft eighths, are allowed.
        int near = truth.Count(t => a.Onsets.Any(o => Math.Abs(o * BeatAnalysis.FRAME_LENGTH - t) <= 2.5 * BeatAnalysis.FRAME_LENGTH));
        Assert.True(near >= truth.Length * 0.95, $"{near} of {truth.Length}");
    }

    [Fact]
    public void Digital_silence_gives_an_empty_result_with_quiet_frames()
    {
        var a = BeatTracker.Analyze(new float[Rate * 5]);
        Assert.True(a.IsEmpty);
        Assert.Equal(0, a.AverageBpm);
        Assert.Empty(a.BeatFrames);
        Assert.Empty(a.Onsets);
        // Magnitude has one entry per frame even when no beat was found, and an empty result still
        // counts as well formed.
        Assert.Equal(a.FrameCount, a.Magnitude.Length);
        Assert.All(a.Magnitude, m => Assert.True(m < BeatAnalysis.SILENCE_MAGNITUDE));
        Assert.True(a.IsWellFormed());
    }

    [Fact]
    public void Hiss_far_below_the_music_level_counts_as_silence()
    {
        var rng = new Random(1);
        var x = new float[Rate * 5];
        // Noise peaking at 0.001 of full scale is 60 dB down: not zero, yet expected to be treated
        // like silence.
        for (int i = 0; i < x.Length; i++) x[i] = (float)((rng.NextDouble() * 2 - 1) * 0.001);
        Assert.True(BeatTracker.Analyze(x).IsEmpty);
    }

    [Fact]
    public void Magnitude_is_below_one_in_silence_and_well_above_in_music()
    {
        var x = new float[Rate * 12];
        Array.Copy(Groove(120, 6), 0, x, Rate * 6, Rate * 6);
        var a = BeatTracker.Analyze(x);
        // The music starts at about this frame. The margins of 50 frames, about 0.58 s, keep the
        // transition out of both magnitude checks.
        int half = a.FrameCount / 2;
        Assert.All(a.Magnitude.Take(half - 50), m => Assert.True(m < BeatAnalysis.SILENCE_MAGNITUDE));
        Assert.True(a.Magnitude.Skip(half + 50).Average() > 5, $"mean {a.Magnitude.Skip(half + 50).Average()}");
        // No beat stands in the silent half.
        Assert.All(a.BeatFrames, f => Assert.True(f > half - 20, $"beat at frame {f}"));
    }

    [Fact]
    public void A_full_scale_sine_reads_about_seventy()
    {
        var x = new float[Rate * 2];
        for (int i = 0; i < x.Length; i++) x[i] = (float)Math.Sin(2 * Math.PI * 440 * i / Rate);
        var a = BeatTracker.Analyze(x);
        // Pins the scale of the magnitudes, which SILENCE_MAGNITUDE is compared against. The
        // middle frame is a second away from either end of the tone.
        Assert.InRange(a.Magnitude[a.FrameCount / 2], 70, 71.5);
    }

    [Fact]
    public void Audio_at_another_rate_is_resampled_first()
    {
        // The same groove at 44100 Hz. If its rate were ignored, the frame count would grow by
        // 44100 / Rate and leave the range below.
        var at44 = Resampler.Resample(Groove(110, 12), Rate, 44100);
        var a = BeatTracker.Analyze(new MonoAudio(at44, 44100));
        Assert.InRange(a.AverageBpm, 108.9, 111.1);
        Assert.InRange(a.FrameCount, 12 * Rate / BeatAnalysis.HOP - 1, 12 * Rate / BeatAnalysis.HOP + 2);
    }

    [Fact]
    public void A_cancelled_analysis_stops()
    {
        using var cancel = new CancellationTokenSource();
        // Cancelled before the call, so the result does not depend on how fast the analysis runs.
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => BeatTracker.Analyze(Groove(120, 10), cancel.Token));
    }

    [Fact]
    public void The_frame_length_stays_what_stored_analyses_were_made_with()
    {
        // Stored beats are frame numbers and get their time from this length alone: frame 1000 is
        // 11.61 s. Another value would move the beats of analyses already saved.
        Assert.Equal(256f / 22050f, BeatAnalysis.FRAME_LENGTH);
        Assert.Equal(BeatAnalysis.FRAME_LENGTH, new BeatAnalysis().FrameLength);
    }

    [Fact]
    public void A_stored_result_that_does_not_hold_together_is_not_well_formed()
    {
        var good = BeatTracker.Analyze(Groove(120, 8));
        Assert.True(good.IsWellFormed());
        // The arrays are cloned because the cases below write into them; shared ones would carry
        // the damage into good and the later copies. Version and FrameLength keep what the
        // constructor gives them.
        BeatAnalysis Copy() => new()
        {
            AverageBpm = good.AverageBpm, FrameCount = good.FrameCount, Magnitude = (float[])good.Magnitude.Clone(),
            BeatFrames = (int[])good.BeatFrames.Clone(), BeatLengths = (int[])good.BeatLengths.Clone(), Onsets = (int[])good.Onsets.Clone(),
        };
        var other = Copy(); other.Version = BeatAnalysis.VERSION + 1; Assert.False(other.IsWellFormed());
        other = Copy(); other.BeatLengths[0] = 0; Assert.False(other.IsWellFormed());
        other = Copy(); other.Onsets[1] = other.Onsets[0]; Assert.False(other.IsWellFormed());
        // Frame numbers run from 0 to FrameCount - 1, so FrameCount itself is the first one out of
        // range.
        other = Copy(); other.BeatFrames[^1] = other.FrameCount; Assert.False(other.IsWellFormed());
        other = Copy(); other.Magnitude = other.Magnitude[1..]; Assert.False(other.IsWellFormed());
        other = Copy(); other.FrameLength = 0.02f; Assert.False(other.IsWellFormed());
    }
}
