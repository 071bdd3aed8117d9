using Kestrova.Platform.Audio;

namespace Kestrova.Platform.Beat;

/// <summary>
/// The beat analysis: a pure, deterministic function from mono samples to a <see cref="BeatAnalysis"/>.
/// <list type="number">
/// <item>A centred short-time spectrum (Hann window of 1024 samples every 256 at 22 050 Hz), its power
/// gathered into log-spaced bands and log-compressed.</item>
/// <item>The onset-strength envelope: the rectified rise of every band against the maximum of its
/// neighbours two frames back (spectral flux), summed; its local mean removed and the rest rectified.</item>
/// <item>The tempo: the envelope's autocorrelation summed at the first four multiples of each candidate
/// period (a comb over the harmonics of the beat) under a broad preference for moderate tempi; then an
/// explicit octave decision that doubles or halves the tempo by how strong the pulse half-way between
/// the beats is.</item>
/// <item>The beats: dynamic programming over the envelope, rewarding onset strength and penalising
/// intervals that stray from the period.</item>
/// <item>The onsets: adaptive peak picking (a local maximum that stands clear of the local mean).</item>
/// </list>
/// Silence gives an empty result. Runs on any thread; each call uses its own buffers.
/// </summary>
public static class BeatTracker
{
    public const int WINDOW = 1024;
    public const double MIN_BPM = 60;
    public const double MAX_BPM = 200;

    private const int Bands = 40;
    private const float LogGain = 100f;
    private const int FluxLag = 2;
    private const double MeanHalfWidthSeconds = 0.25;
    private const double PriorCentreBpm = 120;
    private const double PriorOctaves = 1.0;
    private const double BpmStep = 0.25;
    private const int CombHarmonics = 4;
    private const double DoubleThreshold = 0.75;
    private const double HalveThresholdHigh = 0.45;
    private const double Tightness = 200;
    private const int PeakHalfWidth = 3;
    private const int PeakMeanBefore = 10;
    private const int PeakMeanAfter = 3;
    private const float PeakDelta = 1.5f;
    private const int PeakMinGap = 4;
    private const int BacktrackLimit = 4;
    private const float RiseShare = 0.4f;

    /// <summary>Analyses decoded audio, resampling it to the analysis rate when it has another.</summary>
    public static BeatAnalysis Analyze(MonoAudio audio, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(audio);
        var samples = audio.SampleRate == BeatAnalysis.SAMPLE_RATE
            ? audio.Samples
            : Resampler.Resample(audio.Samples, audio.SampleRate, BeatAnalysis.SAMPLE_RATE);
        return Analyze(samples, cancel);
    }

    /// <summary>Analyses mono samples at <see cref="BeatAnalysis.SAMPLE_RATE"/>.</summary>
    public static BeatAnalysis Analyze(float[] samples, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int hop = BeatAnalysis.HOP;
        int frames = samples.Length / hop + 1;
        if (samples.Length == 0) return BeatAnalysis.Empty();

        var magnitude = FrameMagnitudes(samples, frames);
        float loudest = 0;
        foreach (var m in magnitude) loudest = Math.Max(loudest, m);
        if (loudest < BeatAnalysis.SILENCE_MAGNITUDE) return BeatAnalysis.Empty(frames, magnitude);

        var envelope = OnsetEnvelope(samples, frames, cancel);
        if (!Normalise(envelope)) return BeatAnalysis.Empty(frames, magnitude);
        cancel.ThrowIfCancellationRequested();

        double period = EstimatePeriod(envelope);
        if (!(period > 0)) return BeatAnalysis.Empty(frames, magnitude);
        cancel.ThrowIfCancellationRequested();

        var beats = Regularise(TrackBeats(envelope, period, magnitude), frames);
        var onsets = PickOnsets(envelope, magnitude);
        if (beats.Count == 0 || onsets.Length == 0) return BeatAnalysis.Empty(frames, magnitude);

        var lengths = new int[beats.Count];
        for (int i = 0; i + 1 < beats.Count; i++) lengths[i] = beats[i + 1] - beats[i];
        lengths[^1] = Math.Max(1, (int)Math.Round(period));
        double meanInterval = beats.Count > 1 ? (beats[^1] - beats[0]) / (double)(beats.Count - 1) : period;
        return new BeatAnalysis
        {
            AverageBpm = (float)(60.0 / (meanInterval * BeatAnalysis.FRAME_LENGTH)),
            FrameCount = frames,
            Magnitude = magnitude,
            BeatFrames = beats.ToArray(),
            BeatLengths = lengths,
            Onsets = onsets,
        };
    }

    /// <summary>The onset-strength envelope, one value per frame, before its scaling to unit RMS.</summary>
    internal static float[] OnsetEnvelope(float[] samples, int frames, CancellationToken cancel = default)
    {
        var bands = BandSpectrum(samples, frames, cancel);
        var flux = SpectralFlux(bands, frames);
        return RemoveLocalMean(flux, (int)Math.Round(MeanHalfWidthSeconds / BeatAnalysis.FRAME_LENGTH));
    }

    // ----- loudness -----

    private static float[] FrameMagnitudes(float[] x, int frames)
    {
        // Running sum of squares: the RMS of the window centred on every frame.
        var prefix = new double[x.Length + 1];
        for (int i = 0; i < x.Length; i++) prefix[i + 1] = prefix[i] + (double)x[i] * x[i];
        var m = new float[frames];
        int half = WINDOW / 2;
        for (int t = 0; t < frames; t++)
        {
            int a = Math.Clamp(t * BeatAnalysis.HOP - half, 0, x.Length);
            int b = Math.Clamp(t * BeatAnalysis.HOP + half, 0, x.Length);
            double energy = prefix[b] - prefix[a];
            m[t] = (float)(100.0 * Math.Sqrt(Math.Max(0, energy) / WINDOW));
        }
        return m;
    }

    // ----- spectrum and onset envelope -----

    private static int[] BandEdges()
    {
        // Log-spaced from 40 Hz to the top, each band at least one bin wide.
        int bins = WINDOW / 2;
        double binHz = (double)BeatAnalysis.SAMPLE_RATE / WINDOW;
        var edges = new List<int> { 1 };
        for (int b = 1; b <= Bands; b++)
        {
            double hz = 40 * Math.Pow(BeatAnalysis.SAMPLE_RATE / 2.0 / 40, (double)b / Bands);
            int bin = Math.Min(bins + 1, (int)Math.Round(hz / binHz));
            if (bin <= edges[^1]) bin = edges[^1] + 1;
            if (bin > bins + 1) break;
            edges.Add(bin);
        }
        if (edges[^1] < bins + 1) edges[^1] = bins + 1;
        return edges.ToArray();
    }

    /// <summary>Log-compressed band magnitudes, frame-major: [frame × band count + band].</summary>
    private static float[] BandSpectrum(float[] x, int frames, CancellationToken cancel)
    {
        var edges = BandEdges();
        int bandCount = edges.Length - 1;
        var result = new float[frames * bandCount + 1];
        result[^1] = bandCount;
        var fft = new Fft(WINDOW);
        var window = new float[WINDOW];
        for (int i = 0; i < WINDOW; i++) window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / WINDOW));
        var re = new float[WINDOW];
        var im = new float[WINDOW];
        var power = new float[WINDOW / 2 + 1];
        int half = WINDOW / 2;
        // A full-scale sine gives a bin magnitude of about 1 after this scale.
        float norm = 1f / (WINDOW / 4f);
        float norm2 = norm * norm / 4f; // the two packed transforms each carry half of |X|

        for (int t = 0; t < frames; t += 2)
        {
            if ((t & 1023) == 0) cancel.ThrowIfCancellationRequested();
            // Two real frames in one complex transform: frame t in the real part, t + 1 in the imaginary.
            int startA = t * BeatAnalysis.HOP - half, startB = startA + BeatAnalysis.HOP;
            bool second = t + 1 < frames;
            for (int i = 0; i < WINDOW; i++)
            {
                int ia = startA + i, ib = startB + i;
                re[i] = (uint)ia < (uint)x.Length ? x[ia] * window[i] : 0f;
                im[i] = second && (uint)ib < (uint)x.Length ? x[ib] * window[i] : 0f;
            }
            fft.Forward(re, im);
            for (int pass = 0; pass < (second ? 2 : 1); pass++)
            {
                for (int k = 0; k <= half; k++)
                {
                    int nk = (WINDOW - k) & (WINDOW - 1);
                    float r, i2;
                    if (pass == 0) { r = re[k] + re[nk]; i2 = im[k] - im[nk]; }
                    else { r = im[k] + im[nk]; i2 = re[nk] - re[k]; }
                    power[k] = (r * r + i2 * i2) * norm2;
                }
                int row = (t + pass) * bandCount;
                for (int b = 0; b < bandCount; b++)
                {
                    float sum = 0;
                    for (int k = edges[b]; k < edges[b + 1]; k++) sum += power[k];
                    result[row + b] = MathF.Log(1f + LogGain * MathF.Sqrt(sum));
                }
            }
        }
        return result;
    }

    private static float[] SpectralFlux(float[] bands, int frames)
    {
        int bandCount = (int)bands[^1];
        var flux = new float[frames];
        for (int t = FluxLag; t < frames; t++)
        {
            int row = t * bandCount, prev = (t - FluxLag) * bandCount;
            float sum = 0;
            for (int b = 0; b < bandCount; b++)
            {
                // The rise against the loudest neighbour a little earlier: vibrato and slides rise less.
                float reference = bands[prev + b];
                if (b > 0) reference = Math.Max(reference, bands[prev + b - 1]);
                if (b + 1 < bandCount) reference = Math.Max(reference, bands[prev + b + 1]);
                float rise = bands[row + b] - reference;
                if (rise > 0) sum += rise;
            }
            flux[t] = sum;
        }
        return flux;
    }

    private static float[] RemoveLocalMean(float[] x, int halfWidth)
    {
        int n = x.Length;
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + x[i];
        var y = new float[n];
        for (int t = 0; t < n; t++)
        {
            int a = Math.Max(0, t - halfWidth), b = Math.Min(n, t + halfWidth + 1);
            float mean = (float)((prefix[b] - prefix[a]) / (b - a));
            y[t] = Math.Max(0f, x[t] - mean);
        }
        return y;
    }

    /// <summary>Scales to unit RMS; false when the envelope is flat zero.</summary>
    private static bool Normalise(float[] x)
    {
        double sum = 0;
        foreach (var v in x) sum += (double)v * v;
        if (x.Length == 0 || sum <= 1e-12) return false;
        float scale = (float)(1.0 / Math.Sqrt(sum / x.Length));
        for (int i = 0; i < x.Length; i++) x[i] *= scale;
        return true;
    }

    // ----- tempo -----

    private static double LagOf(double bpm) => 60.0 / (bpm * BeatAnalysis.FRAME_LENGTH);

    /// <summary>The beat period in frames (fractional), or 0 when the envelope shows no pulse.</summary>
    internal static double EstimatePeriod(float[] e)
    {
        int n = e.Length;
        int maxLag = (int)Math.Ceiling(LagOf(MIN_BPM) * CombHarmonics) + 2;
        if (n < LagOf(MAX_BPM) * 4) return 0;
        maxLag = Math.Min(maxLag, n - 1);
        var acf = Autocorrelation(e, maxLag);

        double bestScore = double.NegativeInfinity, bestBpm = 0;
        int steps = (int)Math.Round((MAX_BPM - MIN_BPM) / BpmStep);
        var scores = new double[steps + 1];
        for (int s = 0; s <= steps; s++)
        {
            double bpm = MIN_BPM + s * BpmStep;
            double score = CombScore(acf, LagOf(bpm)) * Prior(bpm);
            scores[s] = score;
            if (score > bestScore) { bestScore = score; bestBpm = bpm; }
        }
        if (!(bestScore > 0)) return 0;
        int bi = (int)Math.Round((bestBpm - MIN_BPM) / BpmStep);
        if (bi > 0 && bi < steps)
        {
            double a = scores[bi - 1], b = scores[bi], c = scores[bi + 1];
            double denom = a - 2 * b + c;
            if (denom < 0) bestBpm += BpmStep * Math.Clamp(0.5 * (a - c) / denom, -0.5, 0.5);
        }
        return LagOf(DecideOctave(e, bestBpm));
    }

    private static double[] Autocorrelation(float[] e, int maxLag)
    {
        int n = e.Length;
        double mean = 0;
        foreach (var v in e) mean += v;
        mean /= n;
        var c = new float[n];
        for (int i = 0; i < n; i++) c[i] = (float)(e[i] - mean);
        var acf = new double[maxLag + 1];
        for (int lag = 0; lag <= maxLag; lag++)
        {
            double sum = 0;
            int count = n - lag;
            for (int i = 0; i < count; i++) sum += c[i] * c[i + lag];
            acf[lag] = sum / count;
        }
        return acf;
    }

    private static double CombScore(double[] acf, double lag)
    {
        double score = 0;
        for (int k = 1; k <= CombHarmonics; k++)
        {
            double at = k * lag;
            // The strongest value near each multiple: the pulse's own period drifts a little in real music.
            double best = double.NegativeInfinity;
            for (double d = -0.5 * (k - 1); d <= 0.5 * (k - 1) + 1e-9; d += 0.5) best = Math.Max(best, Interpolate(acf, at + d));
            score += best;
        }
        return score;
    }

    private static double Interpolate(double[] a, double x)
    {
        if (x <= 0) return a[0];
        int i = (int)x;
        if (i + 1 >= a.Length) return a[^1];
        double f = x - i;
        return a[i] * (1 - f) + a[i + 1] * f;
    }

    private static double Prior(double bpm)
    {
        double o = Math.Log2(bpm / PriorCentreBpm) / PriorOctaves;
        return Math.Exp(-0.5 * o * o);
    }

    /// <summary>
    /// Moves the tempo by octaves: up while the pulse half-way between the beats is nearly as strong as
    /// the beats (the faster pulse is the beat), down while every other beat is much weaker than its
    /// neighbours (the slower pulse is the beat). Stays inside the tempo range.
    /// </summary>
    internal static double DecideOctave(float[] e, double bpm)
    {
        bool moved = false;
        while (bpm * 2 <= MAX_BPM && HalfwayRatio(e, LagOf(bpm)) >= DoubleThreshold)
        {
            bpm *= 2;
            moved = true;
        }
        if (moved) return bpm;
        while (bpm / 2 >= MIN_BPM && HalfwayRatio(e, LagOf(bpm / 2)) < HalveThreshold(bpm / 2)) bpm /= 2;
        return bpm;
    }

    /// <summary>
    /// How weak every other beat must be to halve the tempo to <paramref name="slowBpm"/>: the usual share
    /// from 90 BPM up, falling towards slow tempi, where only a pulse that all but vanishes halves.
    /// </summary>
    private static double HalveThreshold(double slowBpm)
        => HalveThresholdHigh * Math.Clamp((slowBpm - MIN_BPM) / (90 - MIN_BPM), 0.2, 1.0);

    /// <summary>
    /// The envelope folded at one period: the mean strength half a period after the strongest phase,
    /// as a share of the strongest phase's.
    /// </summary>
    internal static double HalfwayRatio(float[] e, double period)
    {
        const int Phases = 24;
        var sum = new double[Phases];
        var count = new int[Phases];
        for (int t = 0; t < e.Length; t++)
        {
            double phase = t / period;
            phase -= Math.Floor(phase);
            int p = Math.Min(Phases - 1, (int)(phase * Phases));
            sum[p] += e[t];
            count[p]++;
        }
        var profile = new double[Phases];
        for (int p = 0; p < Phases; p++) profile[p] = count[p] > 0 ? sum[p] / count[p] : 0;
        var smooth = new double[Phases];
        for (int p = 0; p < Phases; p++)
            smooth[p] = 0.25 * profile[(p + Phases - 1) % Phases] + 0.5 * profile[p] + 0.25 * profile[(p + 1) % Phases];
        int best = 0;
        for (int p = 1; p < Phases; p++) if (smooth[p] > smooth[best]) best = p;
        if (!(smooth[best] > 0)) return 0;
        double mid = Math.Max(smooth[(best + Phases / 2) % Phases],
            Math.Max(smooth[(best + Phases / 2 - 1) % Phases], smooth[(best + Phases / 2 + 1) % Phases]));
        return mid / smooth[best];
    }

    // ----- beats -----

    private static List<int> TrackBeats(float[] e, double period, float[] magnitude)
    {
        int n = e.Length;
        // Local score: the envelope lightly smoothed by a Gaussian of period / 32.
        double sigma = Math.Max(0.5, period / 32);
        int radius = (int)Math.Ceiling(3 * sigma);
        var kernel = new double[2 * radius + 1];
        for (int i = -radius; i <= radius; i++) kernel[i + radius] = Math.Exp(-0.5 * i * i / (sigma * sigma));
        var local = new double[n];
        for (int t = 0; t < n; t++)
        {
            double s = 0;
            for (int i = -radius; i <= radius; i++)
            {
                int j = t + i;
                if ((uint)j < (uint)n) s += kernel[i + radius] * e[j];
            }
            local[t] = s;
        }

        int minStep = Math.Max(1, (int)Math.Round(period / 2));
        int maxStep = Math.Max(minStep + 1, (int)Math.Round(period * 2));
        var penalty = new double[maxStep + 1];
        for (int d = minStep; d <= maxStep; d++)
        {
            double l = Math.Log(d / period);
            penalty[d] = -Tightness * l * l;
        }
        var score = new double[n];
        var back = new int[n];
        for (int t = 0; t < n; t++)
        {
            double best = double.NegativeInfinity;
            int from = -1;
            for (int d = minStep; d <= maxStep && d <= t; d++)
            {
                double v = score[t - d] + penalty[d];
                if (v > best) { best = v; from = t - d; }
            }
            if (from < 0 || best < 0)
            {
                // Nothing earlier worth joining: a chain may start here.
                best = 0;
                from = -1;
            }
            score[t] = local[t] + best;
            back[t] = from;
        }

        // End on the best-scoring frame within the last period.
        int end = n - 1;
        double endScore = double.NegativeInfinity;
        for (int t = Math.Max(0, n - (int)Math.Ceiling(period)); t < n; t++)
            if (score[t] > endScore) { endScore = score[t]; end = t; }
        var beats = new List<int>();
        for (int t = end; t >= 0; t = back[t]) beats.Add(t);
        beats.Reverse();

        // Drop beats at the start and the end that stand in silence or where the envelope has not begun.
        double threshold = 0.05;
        int first = 0, last = beats.Count - 1;
        while (first <= last && IsQuiet(beats[first])) first++;
        while (last >= first && IsQuiet(beats[last])) last--;
        return first > last ? new List<int>() : beats.GetRange(first, last - first + 1);

        bool IsQuiet(int frame)
        {
            if (magnitude[frame] < BeatAnalysis.SILENCE_MAGNITUDE) return true;
            int a = Math.Max(0, frame - (int)period), b = Math.Min(n - 1, frame + (int)period);
            double peak = 0;
            for (int i = a; i <= b; i++) peak = Math.Max(peak, local[i]);
            return peak < threshold;
        }
    }

    /// <summary>
    /// Evens out the frame-by-frame jitter of the tracked beats: each beat moves to the time a straight line
    /// fitted through its neighbours (four on each side) gives it, so the beats follow the pulse rather than
    /// each onset's own frame. Slow tempo changes survive; the order and a gap of at least one frame are kept.
    /// </summary>
    internal static List<int> Regularise(List<int> beats, int frames)
    {
        const int Side = 4;
        int n = beats.Count;
        if (n < 3) return beats;
        var result = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - Side), b = Math.Min(n - 1, i + Side);
            double sx = 0, sy = 0, sxx = 0, sxy = 0;
            int m = b - a + 1;
            for (int k = a; k <= b; k++)
            {
                sx += k; sy += beats[k]; sxx += (double)k * k; sxy += (double)k * beats[k];
            }
            double denom = m * sxx - sx * sx;
            double fitted = denom == 0 ? beats[i] : (sy * sxx - sx * sxy) / denom + (m * sxy - sx * sy) / denom * i;
            // A beat never moves more than a frame and a half from where the tracker put it.
            fitted = Math.Clamp(fitted, beats[i] - 1.5, beats[i] + 1.5);
            int frame = Math.Clamp((int)Math.Round(fitted), 0, frames - 1);
            if (result.Count > 0 && frame <= result[^1]) frame = result[^1] + 1;
            if (frame >= frames) break;
            result.Add(frame);
        }
        return result;
    }

    // ----- onsets -----

    private static int[] PickOnsets(float[] e, float[] magnitude)
    {
        int n = e.Length;
        var onsets = new List<int>();
        int last = -PeakMinGap - 1;
        for (int t = 0; t < n; t++)
        {
            float v = e[t];
            if (v <= 0 || magnitude[t] < BeatAnalysis.SILENCE_MAGNITUDE) continue;
            bool isMax = true;
            for (int i = Math.Max(0, t - PeakHalfWidth); i <= Math.Min(n - 1, t + PeakHalfWidth) && isMax; i++)
                if (e[i] > v || (e[i] == v && i < t)) isMax = false;
            if (!isMax) continue;
            int a = Math.Max(0, t - PeakMeanBefore), b = Math.Min(n - 1, t + PeakMeanAfter);
            double mean = 0;
            for (int i = a; i <= b; i++) mean += e[i];
            mean /= b - a + 1;
            if (v < mean + PeakDelta) continue;
            if (t - last < PeakMinGap) continue;
            last = t;
            // The onset is where its rise passes half of its peak: a sharp attack is at its peak frame, a
            // softer one a frame or two before it.
            int start = t;
            while (start > 0 && t - start < BacktrackLimit && e[start - 1] < e[start] && e[start - 1] >= RiseShare * v) start--;
            if (onsets.Count > 0 && start <= onsets[^1]) start = onsets[^1] + 1;
            if (start > t) continue;
            onsets.Add(start);
        }
        return onsets.ToArray();
    }
}
