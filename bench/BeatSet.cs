/*
 * Builds test tracks whose beat times are known by construction. Make gives each pair of pattern
 * and tempo bucket its own Rng, draws the tempo from it and hands the same Rng to Render, so
 * adding, dropping or moving a draw changes what follows in that track. Render lays out the bars,
 * and the instrument methods add their sound into one shared buffer. The noise floor and the clamp
 * run last, once the parts are summed. The beat times come from the lead and the tempo alone,
 * without the timing jitter of the notes.
 */
namespace Kestrova.Bench;

/// <summary>Rhythm patterns of the synthetic beat-tracking set.</summary>
public enum BeatPattern
{
    /// <summary>
    /// The numeric value goes into the track's seed in Make, so reordering or inserting members
    /// changes the rendered samples.
    /// </summary>
    Straight, FourOnTheFloor, OffbeatHats, SyncopatedKick, Bass332, SwungEighths, HalfTime, SparseChords,
}

/// <summary>A track with known beats: mono samples and the beat times in seconds.</summary>
public sealed record BeatTrack(string Name, string Group, double Bpm, int SampleRate, float[] Samples, double[] Beats)
{
    public double Seconds => (double)Samples.Length / SampleRate;
}

/// <summary>
/// The synthetic beat-tracking set: drum, bass and chord parts rendered from seeded random draws, at tempi
/// from 70 to 180 BPM, each with a little timing and loudness spread and a quiet noise floor. The same
/// seed always gives the same samples. The beats are the quarter notes of the tempo.
/// </summary>
public static class BeatSet
{
    public const int SampleRate = 44100;
    /// <summary>
    /// Neighbouring buckets share an edge; BucketName decides which one gets it.
    /// </summary>
    public static readonly (int Low, int High)[] Buckets = [(70, 90), (90, 110), (110, 130), (130, 150), (150, 180)];

    /// <summary>One track per pattern and tempo bucket, drawn from <paramref name="seed"/>.</summary>
    public static List<BeatTrack> Make(ulong seed, double seconds, string prefix)
    {
        var list = new List<BeatTrack>();
        foreach (BeatPattern pattern in Enum.GetValues<BeatPattern>())
        {
            for (int b = 0; b < Buckets.Length; b++)
            {
                // One generator per track keeps tracks independent: extra draws in one pattern
                // leave the others as they were. Seed 1, pattern 2, bucket 3 gives 1000003 + 15838
                // + 314187 = 1330028.
                var rng = new Rng(seed * 1000003UL + (ulong)pattern * 7919UL + (ulong)b * 104729UL);
                var (lo, hi) = Buckets[b];
                // The tempo is the track's first draw. A draw of 0.5 in the bucket 70 to 90 gives
                // 80.0; rounding to a tenth can reach the upper edge itself.
                double bpm = Math.Round(lo + rng.Next() * (hi - lo), 1);
                list.Add(Render(pattern, bpm, seconds, rng, $"{prefix}-{Name(pattern)}-{bpm:0.0}", Name(pattern)));
            }
        }
        return list;
    }

    public static string Name(BeatPattern p) => p switch
    {
        BeatPattern.Straight => "straight",
        BeatPattern.FourOnTheFloor => "four-floor",
        BeatPattern.OffbeatHats => "offbeat-hats",
        BeatPattern.SyncopatedKick => "synco-kick",
        BeatPattern.Bass332 => "bass-332",
        BeatPattern.SwungEighths => "swing",
        BeatPattern.HalfTime => "half-time",
        _ => "sparse-chords",
    };

    public static string BucketName(double bpm)
    {
        // The first match wins and the upper edge counts as inside, so 90 is reported as 70-90 and
        // 180 still falls in 150-180.
        foreach (var (lo, hi) in Buckets) if (bpm >= lo && bpm < hi + 1e-9) return $"{lo}-{hi}";
        return bpm < Buckets[0].Low ? $"<{Buckets[0].Low}" : $">{Buckets[^1].High}";
    }

    private static BeatTrack Render(BeatPattern pattern, double bpm, double seconds, Rng rng, string name, string group)
    {
        int n = (int)(seconds * SampleRate);
        var buf = new float[n];
        double beat = 60.0 / bpm;
        double sixteenth = beat / 4;
        int beats = (int)Math.Floor(seconds / beat);
        // One bar more than the whole ones, so the music reaches the end of the buffer. At 120 BPM
        // and 30 s there are 60 beats and 16 bars, or 32 s; the instruments cut off what runs
        // over.
        int bars = beats / 4 + 1;
        // The lead is at least 0.05 s. Gauss stays within about 7.43, so jitter moves a note by at
        // most 0.03 s and the first one cannot start before sample 0, where the instruments would
        // drop it whole.
        double lead = 0.05 + rng.Next() * 0.4; // a short silence before the music starts
        double jitter = 0.004;
        int root = 36 + (int)(rng.Next() * 12); // bass root, midi
        int[] progression = [0, 5, 7, 3, 8, 10];
        var chordRoots = new int[bars];
        // The chord offsets, in semitones, are drawn for all bars before any note, one per bar.
        for (int i = 0; i < bars; i++) chordRoots[i] = progression[(int)(rng.Next() * progression.Length)];
        // The off-beat note falls two thirds into the beat instead of halfway: 4 * swing is 2.67
        // sixteenths, or 0.333 s after the beat at 120 BPM.
        double swing = 2.0 / 3.0;

        // Time in seconds of a sixteenth step within a bar. With a lead of 0.2 s at 120 BPM, bar
        // 1, step 4 is 0.2 + 2 + 0.5 = 2.7 s, give or take a few milliseconds. Each call draws new
        // jitter, so parts on the same step do not start at exactly the same sample.
        double T(int bar, double steps) => lead + bar * 4 * beat + steps * sixteenth + rng.Gauss() * jitter;
        // Scales a loudness by a random factor from 0.85 up to 1.15.
        double V(double v) => v * (0.85 + 0.3 * rng.Next());

        for (int bar = 0; bar < bars; bar++)
        {
            int cr = chordRoots[bar];
            switch (pattern)
            {
                case BeatPattern.Straight:
                    // Steps count sixteenths, so 0, 4, 8 and 12 are the four beats of the bar.
                    Kick(buf, T(bar, 0), V(0.9)); Kick(buf, T(bar, 8), V(0.8));
                    Snare(buf, T(bar, 4), V(0.6), rng); Snare(buf, T(bar, 12), V(0.6), rng);
                    for (int s = 0; s < 16; s += 2) Hat(buf, T(bar, s), V(s % 4 == 0 ? 0.22 : 0.16), 0.04, rng);
                    Bass(buf, T(bar, 0), 3.5 * sixteenth, root + cr, V(0.35)); Bass(buf, T(bar, 8), 3.5 * sixteenth, root + cr, V(0.3));
                    Chord(buf, T(bar, 0), 4 * beat, 60 + cr, V(0.12), soft: false);
                    break;
                case BeatPattern.FourOnTheFloor:
                    for (int b = 0; b < 4; b++) Kick(buf, T(bar, 4 * b), V(0.9));
                    Snare(buf, T(bar, 4), V(0.45), rng); Snare(buf, T(bar, 12), V(0.45), rng);
                    // Step 4 * b + 2 is halfway between two beats; hats and bass here sound only
                    // off the beat, while the kick holds the beat.
                    for (int b = 0; b < 4; b++) Hat(buf, T(bar, 4 * b + 2), V(0.2), 0.15, rng);
                    for (int b = 0; b < 4; b++) Bass(buf, T(bar, 4 * b + 2), 1.8 * sixteenth, root + cr + 12, V(0.3));
                    Chord(buf, T(bar, 0), 2 * beat, 60 + cr, V(0.1), soft: true);
                    break;
                case BeatPattern.OffbeatHats:
                    Kick(buf, T(bar, 0), V(0.8)); Kick(buf, T(bar, 8), V(0.7));
                    Snare(buf, T(bar, 4), V(0.45), rng); Snare(buf, T(bar, 12), V(0.45), rng);
                    for (int b = 0; b < 4; b++) Hat(buf, T(bar, 4 * b + 2), V(0.35), 0.12, rng);
                    Bass(buf, T(bar, 0), 7 * sixteenth, root + cr, V(0.3));
                    break;
                case BeatPattern.SyncopatedKick:
                    // Steps 6 and 10 lie halfway between beats, so these kicks pull against the
                    // quarter notes that count as the true beats.
                    Kick(buf, T(bar, 0), V(0.9)); Kick(buf, T(bar, 6), V(0.6)); Kick(buf, T(bar, 10), V(0.6));
                    if (rng.Next() < 0.5) Kick(buf, T(bar, 15), V(0.5));
                    Snare(buf, T(bar, 4), V(0.7), rng); Snare(buf, T(bar, 12), V(0.7), rng);
                    for (int s = 0; s < 16; s += 2) Hat(buf, T(bar, s), V(0.16), 0.04, rng);
                    Bass(buf, T(bar, 0), 5 * sixteenth, root + cr, V(0.3)); Bass(buf, T(bar, 6), 2 * sixteenth, root + cr, V(0.25));
                    Bass(buf, T(bar, 8), 4 * sixteenth, root + cr + 7, V(0.3));
                    break;
                case BeatPattern.Bass332:
                    // The bass starts at steps 0, 6 and 12, which splits the 16 steps into 6, 6
                    // and 4. Only the first and last of these are on a beat; the quiet hats below
                    // mark all four.
                    Bass(buf, T(bar, 0), 5.5 * sixteenth, root + cr, V(0.5)); Bass(buf, T(bar, 6), 5.5 * sixteenth, root + cr, V(0.5));
                    Bass(buf, T(bar, 12), 3.5 * sixteenth, root + cr + 7, V(0.45));
                    Kick(buf, T(bar, 0), V(0.7)); Snare(buf, T(bar, 8), V(0.4), rng);
                    for (int b = 0; b < 4; b++) Hat(buf, T(bar, 4 * b), V(0.14), 0.05, rng);
                    Chord(buf, T(bar, 0), 4 * beat, 60 + cr, V(0.08), soft: true);
                    break;
                case BeatPattern.SwungEighths:
                    Kick(buf, T(bar, 0), V(0.8)); Kick(buf, T(bar, 8), V(0.7));
                    Snare(buf, T(bar, 4), V(0.5), rng); Snare(buf, T(bar, 12), V(0.5), rng);
                    for (int b = 0; b < 4; b++)
                    {
                        Hat(buf, T(bar, 4 * b), V(0.2), 0.06, rng);
                        Hat(buf, T(bar, 4 * b + 4 * swing), V(0.14), 0.05, rng);
                        Bass(buf, T(bar, 4 * b), 2.4 * sixteenth, root + cr + (b % 2) * 7, V(0.3));
                        Bass(buf, T(bar, 4 * b + 4 * swing), 1.2 * sixteenth, root + cr + 4, V(0.22));
                    }
                    break;
                case BeatPattern.HalfTime:
                    // Kick and snare are two beats apart and suggest half the tempo, yet the true
                    // beats stay the quarter notes, which hats, bass and chords still play.
                    Kick(buf, T(bar, 0), V(0.9)); Snare(buf, T(bar, 8), V(0.65), rng);
                    if (rng.Next() < 0.4) Kick(buf, T(bar, 14), V(0.5));
                    for (int b = 0; b < 4; b++)
                    {
                        Hat(buf, T(bar, 4 * b), V(0.2), 0.05, rng);
                        Bass(buf, T(bar, 4 * b), 3 * sixteenth, root + cr + (b == 3 ? 7 : 0), V(0.4));
                        Chord(buf, T(bar, 4 * b), 0.9 * beat, 60 + cr, V(0.08), soft: false);
                    }
                    break;
                default: // sparse chords: no drums; a voicing on most beats (each beat its own inversion) and a bass note on the first
                    Bass(buf, T(bar, 0), 4 * beat, root + cr, V(0.2));
                    for (int b = 0; b < 4; b++)
                    {
                        // Beat 0 always sounds, and the short circuit spares its draw. Each later
                        // beat is left out with a chance of one in four, which also skips its
                        // timing and loudness draws.
                        if (b > 0 && rng.Next() < 0.25) continue;
                        Chord(buf, T(bar, 4 * b), 1.5 * beat, 60 + cr, V(b == 0 ? 0.18 : 0.15), soft: false, inversion: b);
                    }
                    break;
            }
        }
        // A quiet noise floor, then a fade-free clip guard.
        for (int i = 0; i < n; i++)
        {
            float v = buf[i] + (float)(rng.Gauss() * 0.002);
            buf[i] = Math.Clamp(v, -1f, 1f);
        }
        var truth = new List<double>();
        // Beats in the last 0.05 s are left out. With a lead of 0.2 s at 120 BPM and 30 s, the
        // last beat is k = 59 at 29.7 s. Multiplying by k avoids the rounding error that repeated
        // adding would pile up.
        for (int k = 0; lead + k * beat < seconds - 0.05; k++) truth.Add(lead + k * beat);
        return new BeatTrack(name, group, bpm, SampleRate, buf, truth.ToArray());
    }

    // ----- instruments -----

    private static void Kick(float[] buf, double at, double amp)
    {
        int start = (int)Math.Round(at * SampleRate);
        int len = (int)(0.3 * SampleRate);
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            int j = start + i;
            // The unsigned compare catches both ends: a negative index turns into a huge number.
            // The break means a sound that starts before the buffer is dropped whole, and one that
            // runs past the end is cut.
            if ((uint)j >= (uint)buf.Length) break;
            double t = (double)i / SampleRate;
            double f = 45 + 90 * Math.Exp(-t / 0.03);
            // The pitch falls from 135 Hz towards 45 Hz, so the phase is summed sample by sample;
            // sin(2 * pi * f * t) with a changing f would give the wrong pitch.
            phase += 2 * Math.PI * f / SampleRate;
            // The 1 ms ramp starts the sound from zero and avoids a click.
            double env = Math.Exp(-t / 0.12) * Math.Min(1, t / 0.001);
            buf[j] += (float)(amp * env * Math.Sin(phase));
        }
    }

    private static void Snare(float[] buf, double at, double amp, Rng rng)
    {
        int start = (int)Math.Round(at * SampleRate);
        int len = (int)(0.25 * SampleRate);
        double prev = 0;
        for (int i = 0; i < len; i++)
        {
            int j = start + i;
            if ((uint)j >= (uint)buf.Length) break;
            double t = (double)i / SampleRate;
            double noise = rng.Next() * 2 - 1;
            // Subtracting part of the previous noise sample weakens the low frequencies; the 185
            // Hz sine beside it gives the drum its body.
            double hp = noise - 0.6 * prev;
            prev = noise;
            double v = 0.7 * hp * Math.Exp(-t / 0.06) + 0.5 * Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t / 0.04);
            buf[j] += (float)(amp * v * Math.Min(1, t / 0.0007));
        }
    }

    private static void Hat(float[] buf, double at, double amp, double decay, Rng rng)
    {
        int start = (int)Math.Round(at * SampleRate);
        // Six decay times bring the level down to about 0.25 %. A decay of 0.04 gives 0.24 s,
        // while 0.15 would give 0.9 s and is held at 0.5 s.
        int len = (int)(Math.Min(0.5, decay * 6) * SampleRate);
        double prev = 0;
        for (int i = 0; i < len; i++)
        {
            int j = start + i;
            if ((uint)j >= (uint)buf.Length) break;
            double t = (double)i / SampleRate;
            double noise = rng.Next() * 2 - 1;
            double hp = noise - prev; // first difference: mostly high frequencies
            prev = noise;
            buf[j] += (float)(amp * 0.6 * hp * Math.Exp(-t / decay));
        }
    }

    private static void Bass(float[] buf, double at, double length, int midi, double amp)
    {
        int start = (int)Math.Round(at * SampleRate);
        // The extra 0.05 s holds the release, which fades quickly once t passes length.
        int len = (int)((length + 0.05) * SampleRate);
        double f = 440 * Math.Pow(2, (midi - 69) / 12.0);
        var osc = new Phasor(f);
        for (int i = 0; i < len; i++)
        {
            int j = start + i;
            if ((uint)j >= (uint)buf.Length) break;
            double t = (double)i / SampleRate;
            double env = Math.Min(1, t / 0.004) * Math.Exp(-t / 0.4) * (t < length ? 1 : Math.Exp(-(t - length) / 0.015));
            double s1 = osc.Sin, c1 = osc.Cos;
            // The second and third harmonics come from the double-angle and angle-sum formulas, so
            // one oscillator serves all three without further sine calls.
            double s2 = 2 * s1 * c1, c2 = c1 * c1 - s1 * s1;
            double s3 = s2 * c1 + c2 * s1;
            buf[j] += (float)(amp * env * (s1 + 0.5 * s2 + 0.25 * s3) * 0.6);
            osc.Step();
        }
    }

    private static void Chord(float[] buf, double at, double length, int rootMidi, double amp, bool soft, int inversion = 0)
    {
        int start = (int)Math.Round(at * SampleRate);
        int len = (int)((length + 0.1) * SampleRate);
        // Each voicing holds the same major triad with one note doubled at the octave; the
        // inversion changes which note is lowest, so repeated chords differ from beat to beat.
        int[] notes = inversion switch
        {
            1 => [rootMidi + 4, rootMidi + 7, rootMidi + 12, rootMidi + 16],
            2 => [rootMidi + 7, rootMidi + 12, rootMidi + 16, rootMidi + 19],
            3 => [rootMidi - 5, rootMidi, rootMidi + 4, rootMidi + 7],
            _ => [rootMidi, rootMidi + 4, rootMidi + 7, rootMidi + 12],
        };
        var osc = notes.Select(m => new Phasor(440 * Math.Pow(2, (m - 69) / 12.0))).ToArray();
        // A soft chord takes 30 ms to rise instead of 3 ms, which gives a much less marked onset.
        double attack = soft ? 0.03 : 0.003;
        for (int i = 0; i < len; i++)
        {
            int j = start + i;
            if ((uint)j >= (uint)buf.Length) break;
            double t = (double)i / SampleRate;
            double env = Math.Min(1, t / attack) * Math.Exp(-t / 0.7) * (t < length ? 1 : Math.Exp(-(t - length) / 0.03));
            double second = 0.3 * Math.Exp(-t / 0.3);
            double v = 0;
            foreach (var o in osc)
            {
                // 2 * sin * cos is the octave above, with its own faster fade. Both values must be
                // read before Step moves the oscillator on.
                v += o.Sin + second * 2 * o.Sin * o.Cos;
                o.Step();
            }
            buf[j] += (float)(amp * env * v * 0.5);
        }
    }

    /// <summary>A sine and cosine advanced by rotation, renormalised now and then.</summary>
    private sealed class Phasor
    {
        private readonly double m_c, m_s;
        private int m_count;
        public double Cos = 1, Sin;
        public Phasor(double hz)
        {
            m_c = Math.Cos(2 * Math.PI * hz / SampleRate);
            m_s = Math.Sin(2 * Math.PI * hz / SampleRate);
        }
        public void Step()
        {
            // The new cosine waits in a local because the next line still needs the old one.
            double c = Cos * m_c - Sin * m_s;
            Sin = Sin * m_c + Cos * m_s;
            Cos = c;
            // Rounding slowly moves the point off the unit circle, which would change the
            // loudness. Every 1024 steps it is scaled back to radius 1.
            if ((++m_count & 1023) == 0)
            {
                double r = 1 / Math.Sqrt(Cos * Cos + Sin * Sin);
                Cos *= r;
                Sin *= r;
            }
        }
    }

    /// <summary>SplitMix64: the same seed gives the same draws on every machine.</summary>
    private sealed class Rng(ulong seed)
    {
        private ulong m_state = seed;
        public double Next()
        {
            ulong z = m_state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            // The top 53 bits fill a double's precision, giving a value from 0 up to but not
            // including 1.
            return (z >> 11) * (1.0 / (1UL << 53));
        }
        public double Gauss()
        {
            // Box-Muller, using two draws per value. The floor on u keeps the logarithm finite and
            // limits the result to about 7.43 either way.
            double u = Math.Max(1e-12, Next()), v = Next();
            return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
        }
    }
}
