namespace Kestrova.Platform.Audio;

/// <summary>Oscillator shapes. The non-sine shapes are band-limited (summed harmonics below the Nyquist limit).</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}

/// <summary>
/// An amplitude envelope: a raised-cosine attack, a hold at full level, an exponential decay with
/// time constant <see cref="DecayTau"/> (infinite for a sustained tone) and a linear release over the
/// last <see cref="Release"/> seconds of the note.
/// </summary>
public readonly record struct Envelope(double Attack, double Hold, double DecayTau, double Release)
{
    public static Envelope Pluck(double tau) => new(0.002, 0, tau, 0.01);
    public static Envelope Sustain(double attack, double release) => new(attack, 0, double.PositiveInfinity, release);
}

/// <summary>
/// A small additive synthesiser writing into a mono float buffer (full scale ±1). The sound bank
/// builds every effect and piano note with it. Everything is deterministic for a given seed.
/// </summary>
public sealed class Synth
{
    private readonly Random m_random;

    public Synth(int sampleRate, double seconds, int seed = 1)
    {
        SampleRate = sampleRate;
        Buffer = new float[Math.Max(1, (int)Math.Ceiling(seconds * sampleRate))];
        m_random = new Random(seed);
    }

    public int SampleRate { get; }
    public float[] Buffer { get; }
    public double Nyquist => SampleRate * 0.5;

    /// <summary>Frequency of a MIDI note (A4 = 69 = 440 Hz).</summary>
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>
    /// Adds a tone. The pitch glides exponentially from <paramref name="freq"/> to <paramref name="freqEnd"/>
    /// over the note; vibrato is a sine wobble of <paramref name="vibratoCents"/> at <paramref name="vibratoHz"/>.
    /// </summary>
    public void Tone(double start, double duration, double freq, Waveform wave, Envelope env, double amp,
        double freqEnd = 0, double vibratoHz = 0, double vibratoCents = 0)
    {
        if (freqEnd <= 0) freqEnd = freq;
        int s0 = (int)(start * SampleRate);
        int n = (int)(duration * SampleRate);
        if (s0 >= Buffer.Length || n <= 0) return;
        n = Math.Min(n, Buffer.Length - s0);
        double maxFreq = Math.Max(freq, freqEnd) * (1 + vibratoCents / 1200.0);
        int harmonics = wave == Waveform.Sine ? 1 : Math.Max(1, (int)(Nyquist * 0.9 / maxFreq));
        double phase = 0; // tones start at phase 0: clean onsets
        double glide = Math.Log(freqEnd / freq);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double f = freq * Math.Exp(glide * i / n);
            if (vibratoCents != 0) f *= Math.Pow(2, vibratoCents / 1200.0 * Math.Sin(2 * Math.PI * vibratoHz * t));
            phase += 2 * Math.PI * f / SampleRate;
            double v = wave switch
            {
                Waveform.Sine => Math.Sin(phase),
                _ => Shape(wave, phase, harmonics, f),
            };
            Buffer[s0 + i] += (float)(v * amp * EnvelopeAt(env, t, duration));
        }
    }

    private double Shape(Waveform wave, double phase, int harmonics, double freq)
    {
        int limit = Math.Max(1, Math.Min(harmonics, (int)(Nyquist * 0.9 / freq)));
        double sum = 0;
        switch (wave)
        {
            case Waveform.Square:
                for (int h = 1; h <= limit; h += 2) sum += Math.Sin(h * phase) / h;
                return sum * 4 / Math.PI * 0.7;
            case Waveform.Triangle:
                for (int h = 1, k = 0; h <= limit; h += 2, k++) sum += (k % 2 == 0 ? 1 : -1) * Math.Sin(h * phase) / (h * h);
                return sum * 8 / (Math.PI * Math.PI);
            default:
                for (int h = 1; h <= limit; h++) sum += Math.Sin(h * phase) / h;
                return sum * 2 / Math.PI * 0.7;
        }
    }

    public static double EnvelopeAt(Envelope env, double t, double duration)
    {
        double a;
        if (t < env.Attack) a = 0.5 - 0.5 * Math.Cos(Math.PI * t / env.Attack);
        else if (t < env.Attack + env.Hold) a = 1;
        else a = double.IsPositiveInfinity(env.DecayTau) ? 1 : Math.Exp(-(t - env.Attack - env.Hold) / env.DecayTau);
        double left = duration - t;
        if (env.Release > 0 && left < env.Release) a *= Math.Max(0, left / env.Release);
        return a;
    }

    /// <summary>
    /// Adds a struck bell or glockenspiel: inharmonic partials (1, 2, 2.76, 4.07, 5.4 times the
    /// base frequency) whose higher members die away sooner.
    /// </summary>
    public void Bell(double start, double freq, double duration, double amp, double tau = 0.35)
    {
        ReadOnlySpan<double> ratios = stackalloc double[] { 1.0, 2.0, 2.76, 4.07, 5.4 };
        ReadOnlySpan<double> gains = stackalloc double[] { 1.0, 0.35, 0.45, 0.2, 0.12 };
        for (int p = 0; p < ratios.Length; p++)
        {
            double f = freq * ratios[p];
            if (f > Nyquist * 0.9) break;
            Tone(start, duration, f, Waveform.Sine, new Envelope(0.001, 0, tau / (1 + 0.8 * p), 0.02), amp * gains[p]);
        }
    }

    /// <summary>Adds noise shaped by a band-pass filter (centre and Q), or white when the centre is 0.</summary>
    public void Noise(double start, double duration, Envelope env, double amp, double centreHz = 0, double q = 1)
    {
        int s0 = (int)(start * SampleRate);
        int n = Math.Min((int)(duration * SampleRate), Buffer.Length - s0);
        if (s0 < 0 || n <= 0) return;
        var bp = centreHz > 0 ? Biquad.BandPass(SampleRate, centreHz, q) : default;
        for (int i = 0; i < n; i++)
        {
            double x = m_random.NextDouble() * 2 - 1;
            if (centreHz > 0) x = bp.Process(x) * 2.5;
            double t = (double)i / SampleRate;
            Buffer[s0 + i] += (float)(x * amp * EnvelopeAt(env, t, duration));
        }
    }

    /// <summary>
    /// Adds a soft piano note: a dozen or more partials stretched by string stiffness (partial n at
    /// n·f·√(1 + B·n²)), each from two slightly detuned strings, with a quick attack, a two-stage
    /// decay that is faster for higher partials, a gentle brightness roll-off and a little hammer noise.
    /// </summary>
    public void Piano(double start, int midi, double velocity, double duration)
    {
        int s0 = (int)(start * SampleRate);
        int n = Math.Min((int)(duration * SampleRate), Buffer.Length - s0);
        if (s0 < 0 || n <= 0) return;

        double f0 = MidiToHz(midi);
        double key = midi - 21; // 0 .. 87
        double stiffness = 0.0001 * Math.Pow(2, key / 14.0);
        double longTau = 4.0 * Math.Pow(2, -key / 29.0);     // seconds: long ring in the bass, short in the treble
        double brightness = 1400 + 5 * f0 + 1200 * velocity; // cut-off of the roll-off, Hz
        double hammer = 1 / 8.5;                               // striking point along the string
        double attack = midi < 40 ? 0.006 : 0.003;
        int attackSamples = Math.Max(1, (int)(attack * SampleRate));
        int releaseSamples = Math.Min(n / 4, (int)(0.08 * SampleRate));
        double maxPartialHz = Math.Min(6500, Nyquist * 0.85);
        var rnd = new Random(midi * 7919 + 17);

        var note = new double[n];
        for (int p = 1; p <= 48; p++)
        {
            double fp = p * f0 * Math.Sqrt(1 + stiffness * p * p);
            if (fp > maxPartialHz) break;
            double gain = Math.Pow(p, -1.1) * Math.Abs(Math.Sin(Math.PI * p * hammer)) / Math.Sin(Math.PI * hammer);
            gain /= 1 + (fp / brightness) * (fp / brightness);
            if (gain < 1e-4) continue;
            double tauSlow = longTau / (1 + 0.45 * (p - 1));
            double tauFast = tauSlow / 6;
            double slowMix = 0.35;
            // The hammer strikes both strings of a key at once, so each partial starts in phase on both.
            double ph = rnd.NextDouble() * 2 * Math.PI;
            for (int string_ = 0; string_ < 2; string_++)
            {
                double detune = string_ == 0 ? 1 - 0.00035 : 1 + 0.00035;
                double w = 2 * Math.PI * fp * detune / SampleRate;
                double cw = Math.Cos(w), sw = Math.Sin(w);
                double c = Math.Cos(ph), s = Math.Sin(ph);
                double eFast = 1, eSlow = 1;
                double kFast = Math.Exp(-1.0 / (tauFast * SampleRate));
                double kSlow = Math.Exp(-1.0 / (tauSlow * SampleRate));
                double g = gain * 0.5;
                for (int i = 0; i < n; i++)
                {
                    note[i] += s * g * ((1 - slowMix) * eFast + slowMix * eSlow);
                    double nc = c * cw - s * sw;
                    s = s * cw + c * sw;
                    c = nc;
                    eFast *= kFast;
                    eSlow *= kSlow;
                }
            }
        }

        // Felt hammer: a short, dull thump of noise at the onset.
        var lp = Biquad.LowPass(SampleRate, Math.Min(2500, f0 * 4 + 400), 0.7);
        int thump = Math.Min(n, (int)(0.02 * SampleRate));
        for (int i = 0; i < thump; i++)
        {
            double env = Math.Exp(-i / (0.004 * SampleRate));
            note[i] += lp.Process(rnd.NextDouble() * 2 - 1) * 0.06 * env;
        }

        // Attack, release and a gentle one-pole low-pass over the whole note.
        double lpK = 1 - Math.Exp(-2 * Math.PI * Math.Min(5200, Nyquist * 0.8) / SampleRate);
        double y = 0;
        for (int i = 0; i < n; i++)
        {
            double a = i < attackSamples ? 0.5 - 0.5 * Math.Cos(Math.PI * i / attackSamples) : 1;
            int left = n - i;
            if (left < releaseSamples) a *= (double)left / releaseSamples;
            y += lpK * (note[i] * a - y);
            Buffer[s0 + i] += (float)(y * velocity);
        }
    }

    /// <summary>A one-pole low-pass over the whole buffer.</summary>
    public void LowPass(double cutoffHz)
    {
        double k = 1 - Math.Exp(-2 * Math.PI * cutoffHz / SampleRate);
        double y = 0;
        for (int i = 0; i < Buffer.Length; i++)
        {
            y += k * (Buffer[i] - y);
            Buffer[i] = (float)y;
        }
    }

    /// <summary>Fades the last <paramref name="seconds"/> out so the clip ends in silence.</summary>
    public void FadeOutTail(double seconds)
    {
        int n = Math.Min(Buffer.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) Buffer[Buffer.Length - 1 - i] *= (float)i / n;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>, then converts it to 16-bit PCM.</summary>
    public short[] ToPcm16(double peak)
    {
        float max = 0;
        for (int i = 0; i < Buffer.Length; i++) max = Math.Max(max, Math.Abs(Buffer[i]));
        double scale = max > 1e-9 ? peak / max : 0;
        var pcm = new short[Buffer.Length];
        for (int i = 0; i < Buffer.Length; i++)
        {
            double v = Math.Clamp(Buffer[i] * scale, -1.0, 1.0);
            pcm[i] = (short)Math.Round(v * 32767);
        }
        return pcm;
    }
}

/// <summary>An RBJ biquad filter section.</summary>
internal struct Biquad
{
    private double m_b0, m_b1, m_b2, m_a1, m_a2, m_x1, m_x2, m_y1, m_y2;

    public static Biquad BandPass(int rate, double centre, double q)
    {
        double w = 2 * Math.PI * Math.Min(centre, rate * 0.45) / rate;
        double alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        return new Biquad
        {
            m_b0 = alpha / a0, m_b1 = 0, m_b2 = -alpha / a0,
            m_a1 = -2 * Math.Cos(w) / a0, m_a2 = (1 - alpha) / a0,
        };
    }

    public static Biquad LowPass(int rate, double cutoff, double q)
    {
        double w = 2 * Math.PI * Math.Min(cutoff, rate * 0.45) / rate;
        double alpha = Math.Sin(w) / (2 * q);
        double cw = Math.Cos(w);
        double a0 = 1 + alpha;
        return new Biquad
        {
            m_b0 = (1 - cw) / 2 / a0, m_b1 = (1 - cw) / a0, m_b2 = (1 - cw) / 2 / a0,
            m_a1 = -2 * cw / a0, m_a2 = (1 - alpha) / a0,
        };
    }

    public double Process(double x)
    {
        double y = m_b0 * x + m_b1 * m_x1 + m_b2 * m_x2 - m_a1 * m_y1 - m_a2 * m_y2;
        m_x2 = m_x1; m_x1 = x;
        m_y2 = m_y1; m_y1 = y;
        return y;
    }
}
