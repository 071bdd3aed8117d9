/*
 * Synthesises a song's whole loop from its score. Render hands each note to an instrument method,
 * which adds its sound into one shared buffer with 2.5 s of spare room after the loop. Once the
 * notes are done the tail is folded back, and only then is the mix soft-clipped and scaled,
 * because folding can raise the peak. Snare and Noise draw from one seeded generator, so their
 * sound depends on the order of the notes. Excerpt works separately, on a finished loop.
 */
namespace Kestrova.Tools.SongMaker;

/// <summary>
/// Renders a score to mono samples with small additive and noise instruments. The loop is a
/// whole number of bars; sound ringing past its end (the last bar's decays) is folded back
/// onto its start, so the audio repeats without a gap or a click.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 22050;
    private const double TailSeconds = 2.5;

    /// <summary>
    /// Ratio multiplies the note's frequency, Amp its loudness, and Decay is a rate per second: at
    /// 2.2 a partial has e^-2.2, about 11 %, left after one second.
    /// </summary>
    private readonly record struct Partial(double Ratio, double Amp, double Decay);

    private static readonly Partial[] s_piano =
        [new(1, 1.0, 2.2), new(2, 0.45, 3.0), new(3, 0.22, 4.2), new(4, 0.14, 5.5), new(5, 0.08, 7), new(6, 0.05, 9), new(7, 0.03, 11)];
    private static readonly Partial[] s_pluck =
        [new(1, 1.0, 4), new(2, 0.6, 6), new(3, 0.38, 8), new(4, 0.25, 11), new(5, 0.15, 14), new(6, 0.1, 18), new(7, 0.06, 22)];
    private static readonly Partial[] s_bell =
        [new(1, 1.0, 1.3), new(2, 0.35, 1.8), new(3, 0.15, 2.6), new(4.2, 0.22, 3.5), new(5.4, 0.1, 5), new(8, 0.04, 8)];
    /// <summary>
    /// The partial at ratio 7 falls to 37 % in 0.05 s, so it colours only the strike of the note.
    /// </summary>
    private static readonly Partial[] s_epiano =
        [new(1, 1.0, 1.6), new(2, 0.22, 2.6), new(3, 0.06, 4), new(7, 0.12, 20)];
    private static readonly Partial[] s_arp = [new(1, 1.0, 6), new(2, 0.3, 9), new(3, 0.1, 12)];
    private static readonly Partial[] s_pad = [new(1, 1.0, 0.15), new(2, 0.35, 0.3), new(3, 0.12, 0.5)];

    /// <summary>
    /// Rounds the whole loop once rather than bar by bar, so the length is within half a sample of
    /// the exact duration.
    /// </summary>
    public static int LoopSamples(SongSettings settings, int sampleRate) => (int)Math.Round(settings.LoopSeconds * sampleRate);

    public static float[] Render(Score score, int sampleRate = DefaultSampleRate)
    {
        var settings = score.Settings;
        int loop = LoopSamples(settings, sampleRate);
        // The tail must be shorter than the loop for the fold to land inside it; the shortest
        // valid song, four bars at 170 BPM, lasts about 5.6 s.
        var buf = new double[loop + (int)(TailSeconds * sampleRate)];
        // One generator serves all noise voices, one draw per sample. Changing a burst's length or
        // the note order therefore changes every later burst, though the same settings still
        // repeat exactly.
        var noise = new DetRandom(settings.Seed ^ 0x5DEECE66DUL);
        var lead = settings.Lead switch
        {
            LeadSound.Pluck => s_pluck,
            LeadSound.Bell => s_bell,
            LeadSound.EPiano => s_epiano,
            _ => s_piano,
        };
        bool jingle = settings.Style is Style.Winter or Style.WinterJazz or Style.WinterMarch;
        bool sawBass = StyleDef.For(settings.Style).SawBass;
        // Lead and harmony notes of two tiles or more decay at 0.45 of the normal rate, so that
        // they stay audible while held.
        int longSteps = score.TileSteps * 2;

        foreach (var n in score.Notes)
        {
            // Computed from the absolute step so that rounding never adds up. At 120 BPM and 22050
            // Hz a step is 2756.25 samples; step 3 lands on 8269, where adding rounded steps would
            // give 8268.
            int start = (int)Math.Round(n.Step * score.SecondsPerStep * sampleRate);
            double dur = n.LengthSteps * score.SecondsPerStep;
            double f = MidiToHz(n.Midi);
            switch (n.Voice)
            {
                case Voice.Lead:
                case Voice.Harmony:
                    Tone(buf, sampleRate, start, dur, f, 0.30 * n.Velocity, lead, n.LengthSteps >= longSteps ? 0.45 : 1.0, 0.004, 0.08);
                    break;
                case Voice.Arp:
                    Tone(buf, sampleRate, start, dur, f, 0.10 * n.Velocity, s_arp, 1.0, 0.003, 0.05);
                    break;
                case Voice.Pad:
                    Tone(buf, sampleRate, start, dur, f, 0.045 * n.Velocity, s_pad, 1.0, 0.12, 0.25);
                    // A second copy 0.4 % higher, about 7 cents, beats slowly against the first:
                    // at 440 Hz the two fundamentals drift in and out of phase 1.76 times a
                    // second.
                    Tone(buf, sampleRate, start, dur, f * 1.004, 0.045 * n.Velocity, s_pad, 1.0, 0.12, 0.25);
                    break;
                case Voice.Bass:
                    Bass(buf, sampleRate, start, dur, f, 0.42 * n.Velocity, sawBass);
                    break;
                case Voice.Kick:
                    Kick(buf, sampleRate, start, 0.75 * n.Velocity);
                    break;
                case Voice.Snare:
                    Snare(buf, sampleRate, start, 0.42 * n.Velocity, noise);
                    break;
                case Voice.HatClosed:
                    Noise(buf, sampleRate, start, 0.08, 70, 0.001, 0.13 * n.Velocity, noise);
                    break;
                case Voice.HatOpen:
                    Noise(buf, sampleRate, start, 0.5, 9, 0.001, 0.08 * n.Velocity, noise);
                    break;
                case Voice.Shaker:
                    Noise(buf, sampleRate, start, 0.12, 30, 0.008, 0.11 * n.Velocity, noise);
                    if (jingle)
                    {
                        Tone(buf, sampleRate, start, 0.02, 5400, 0.025 * n.Velocity, [new(1, 1, 28), new(1.41, 0.7, 34)], 1.0, 0.001, 0.02);
                    }
                    break;
            }
        }

        // Fold the ringing tail back onto the start of the loop.
        for (int i = loop; i < buf.Length; i++) buf[i - loop] += buf[i];

        // The tiny floor keeps the divisions below finite for a silent score, which then stays at
        // zero.
        double peak = 1e-9;
        for (int i = 0; i < loop; i++) peak = Math.Max(peak, Math.Abs(buf[i]));
        // The loudest sample enters tanh at 1.25 and leaves at about 0.85, while quieter ones are
        // squeezed less, which raises them relative to the peak.
        double drive = 1.25 / peak;
        var shaped = new double[loop];
        double peak2 = 1e-9;
        for (int i = 0; i < loop; i++)
        {
            shaped[i] = Math.Tanh(buf[i] * drive);
            peak2 = Math.Max(peak2, Math.Abs(shaped[i]));
        }
        var result = new float[loop];
        // Brings the peak to 0.9. A sample at half the original peak ends near 0.59 rather than
        // 0.45, because of the tanh curve.
        double gain = 0.9 / peak2;
        for (int i = 0; i < loop; i++) result[i] = (float)(shaped[i] * gain);
        return result;
    }

    /// <summary>
    /// Equal temperament around MIDI 69 = 440 Hz; twelve semitones double the frequency, so 81
    /// gives 880 Hz.
    /// </summary>
    public static double MidiToHz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Additive tone: each partial decays on its own; a linear attack and an exponential release after the note's end.</summary>
    private static void Tone(double[] buf, int sr, int start, double dur, double freq, double amp, Partial[] partials,
        double decayScale, double attack, double release)
    {
        int durSamples = (int)(dur * sr);
        // Six release time constants let the note fade to about 0.25 % before it is cut, which
        // avoids a click. The second bound stops writing at the end of the buffer.
        int total = Math.Min(durSamples + (int)(release * 6 * sr), buf.Length - start);
        int attackSamples = Math.Max(1, (int)(attack * sr));
        double relStep = Math.Exp(-1.0 / (release * sr));
        foreach (var p in partials)
        {
            double pf = freq * p.Ratio;
            // Skips partials close to or above half the sample rate, which would alias to false
            // lower pitches. At 22050 Hz the limit is 9922.5 Hz.
            if (pf >= 0.45 * sr) continue;
            double w = 2 * Math.PI * pf / sr;
            double decayStep = Math.Exp(-p.Decay * decayScale / sr);
            double env = p.Amp * amp;
            double rel = 1.0;
            for (int i = 0; i < total; i++)
            {
                double a = i < attackSamples ? (double)i / attackSamples : 1.0;
                // The release multiplies the partial's own decay, which keeps running, so the
                // level does not jump at the note's end.
                if (i >= durSamples) rel *= relStep;
                buf[start + i] += env * a * rel * Math.Sin(w * i);
                env *= decayStep;
            }
        }
    }

    private static void Bass(double[] buf, int sr, int start, double dur, double freq, double amp, bool saw)
    {
        int durSamples = (int)(dur * sr);
        int total = Math.Min(durSamples + (int)(0.04 * 6 * sr), buf.Length - start);
        int attackSamples = (int)(0.005 * sr);
        double relStep = Math.Exp(-1.0 / (0.04 * sr));
        int harmonics = saw ? 8 : 2;
        for (int h = 1; h <= harmonics; h++)
        {
            double pf = freq * h;
            // Harmonics rise with h, so once one is too high the rest are too and the loop can
            // stop.
            if (pf >= 0.45 * sr) break;
            // The saw variant weakens with h, for example 0.55 / 2^1.3, about 0.22, for the second
            // harmonic; the plain one has a single overtone at 0.25.
            double hAmp = h == 1 ? 1.0 : saw ? 0.55 / Math.Pow(h, 1.3) : 0.25;
            double decayStep = Math.Exp(-(1.2 + (saw ? 1.5 * h : 0.5)) / sr);
            double w = 2 * Math.PI * pf / sr;
            double env = hAmp * amp;
            double rel = 1.0;
            for (int i = 0; i < total; i++)
            {
                double a = i < attackSamples ? (double)i / attackSamples : 1.0;
                if (i >= durSamples) rel *= relStep;
                buf[start + i] += env * a * rel * Math.Sin(w * i);
                env *= decayStep;
            }
        }
    }

    private static void Kick(double[] buf, int sr, int start, double amp)
    {
        int total = Math.Min((int)(0.45 * sr), buf.Length - start);
        double phase = 0;
        int attackSamples = Math.Max(1, (int)(0.001 * sr));
        for (int i = 0; i < total; i++)
        {
            double t = (double)i / sr;
            // The pitch drops from 148 Hz towards 48 Hz and is near 65 Hz after 0.05 s.
            double f = 48 + 100 * Math.Exp(-t * 35);
            double a = i < attackSamples ? (double)i / attackSamples : 1.0;
            buf[start + i] += amp * a * Math.Exp(-t * 8) * Math.Sin(phase);
            // Phase is accumulated because the frequency changes with each sample; sin(2πft) with
            // a moving f would bend the pitch wrongly.
            phase += 2 * Math.PI * f / sr;
        }
    }

    private static void Snare(double[] buf, int sr, int start, double amp, DetRandom noise)
    {
        int total = Math.Min((int)(0.3 * sr), buf.Length - start);
        int attackSamples = Math.Max(1, (int)(0.001 * sr));
        double prev = 0;
        double w = 2 * Math.PI * 185 / sr;
        for (int i = 0; i < total; i++)
        {
            double t = (double)i / sr;
            double x = noise.NextNoise();
            // The difference of neighbouring samples cancels slow movement and keeps the high part
            // of the noise. It decays more slowly than the 185 Hz body, so the rattle outlasts the
            // tone.
            double hp = x - prev;
            prev = x;
            double a = i < attackSamples ? (double)i / attackSamples : 1.0;
            buf[start + i] += amp * a * (0.45 * Math.Exp(-t * 25) * Math.Sin(w * i) + 0.3 * Math.Exp(-t * 18) * hp);
        }
    }

    /// <summary>High-passed noise burst (hats, shakers).</summary>
    private static void Noise(double[] buf, int sr, int start, double length, double decay, double attack, double amp, DetRandom noise)
    {
        // Length and decay belong together: the open hat's 0.5 s at rate 9 ends near 1 % of its
        // level, so the cut is hardly heard.
        int total = Math.Min((int)(length * sr), buf.Length - start);
        int attackSamples = Math.Max(1, (int)(attack * sr));
        double prev = 0;
        double decayStep = Math.Exp(-decay / sr);
        double env = amp;
        for (int i = 0; i < total; i++)
        {
            double x = noise.NextNoise();
            double hp = (x - prev) * 0.5;
            prev = x;
            double a = i < attackSamples ? (double)i / attackSamples : 1.0;
            buf[start + i] += env * a * hp;
            env *= decayStep;
        }
    }

    /// <summary>
    /// A stretch of the loop (wrapping around its end) with a cosine fade in and out; the
    /// preview of the song list.
    /// </summary>
    public static float[] Excerpt(float[] loop, int startSample, int length, int fadeIn, int fadeOut)
    {
        var result = new float[length];
        for (int i = 0; i < length; i++)
        {
            double g = 1.0;
            if (i < fadeIn) g = 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn);
            int fromEnd = length - 1 - i;
            // The gain reaches zero on the last sample. Multiplying, not assigning, lets both
            // fades apply where they overlap in a short excerpt.
            if (fromEnd < fadeOut) g *= 0.5 - 0.5 * Math.Cos(Math.PI * fromEnd / fadeOut);
            result[i] = (float)(loop[(startSample + i) % loop.Length] * g);
        }
        return result;
    }
}
