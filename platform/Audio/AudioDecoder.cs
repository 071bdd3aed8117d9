using System.Buffers.Binary;
using System.Diagnostics;

namespace Kestrova.Platform.Audio;

/// <summary>A whole sound decoded to one channel: samples in [-1, 1] at <see cref="SampleRate"/>.</summary>
public sealed class MonoAudio
{
    public MonoAudio(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public double LengthSeconds => (double)Samples.Length / SampleRate;

    /// <summary>Root-mean-square level of the whole sound (0 for none).</summary>
    public double Rms()
    {
        if (Samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in Samples) sum += (double)s * s;
        return Math.Sqrt(sum / Samples.Length);
    }
}

/// <summary>
/// Decodes a whole Ogg Vorbis, MP3 or WAV file (8, 16, 24 or 32-bit integer PCM, 32 or 64-bit float,
/// plain or extensible format) to mono samples, optionally resampled to another rate. The kind comes from
/// the content. A damaged, truncated or unknown file throws <see cref="AudioLoadException"/> with the
/// reason; decoding is bounded (by the length the file can hold and by a time limit), so a damaged
/// stream can never keep it running. Safe to call from any thread.
/// </summary>
public static class AudioDecoder
{
    /// <summary>The longest sound decoded: an hour. Longer files are refused rather than filling memory.</summary>
    public const double MaxSeconds = 3600;
    /// <summary>Decoding that takes longer than this is given up as a damaged stream.</summary>
    public static TimeSpan TimeLimit { get; set; } = TimeSpan.FromSeconds(60);

    private const int ChunkFrames = 4096;

    /// <summary>Reads and decodes a file. <paramref name="targetRate"/> 0 keeps the file's own rate.</summary>
    public static MonoAudio DecodeFile(string path, int targetRate = 0, CancellationToken cancel = default)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AudioLoadException($"cannot read the sound file '{path}': {e.Message}", e);
        }
        return Decode(data, targetRate, cancel);
    }

    /// <summary>Decodes encoded bytes. <paramref name="targetRate"/> 0 keeps the file's own rate.</summary>
    public static MonoAudio Decode(byte[] data, int targetRate = 0, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (targetRate < 0) throw new ArgumentOutOfRangeException(nameof(targetRate));
        var type = AudioFile.Detect(data);
        MonoAudio decoded;
        try
        {
            decoded = type switch
            {
                AudioFileType.Wav => DecodeWav(data),
                AudioFileType.Ogg => DecodeOgg(data, cancel),
                AudioFileType.Mp3 => DecodeMp3(data, cancel),
                _ => throw new AudioLoadException("not a sound file this game can read (expected Ogg Vorbis, MP3 or WAV)"),
            };
        }
        catch (AudioLoadException) { throw; }
        catch (OperationCanceledException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioLoadException($"the {type} file is damaged: {e.Message}", e);
        }
        if (decoded.Samples.Length == 0) throw new AudioLoadException($"the {type} file holds no audio");
        if (targetRate == 0 || targetRate == decoded.SampleRate) return decoded;
        return new MonoAudio(Resampler.Resample(decoded.Samples, decoded.SampleRate, targetRate), targetRate);
    }

    // ----- WAV -----

    private static MonoAudio DecodeWav(byte[] data)
    {
        var s = data.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new AudioLoadException("not a WAV file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        bool haveFormat = false;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > s.Length) throw new AudioLoadException("the WAV format chunk is cut short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 14, 2));
                if (format == 0xFFFE)
                {
                    // The extensible form names the real format in the first two bytes of its sub-format GUID.
                    if (size < 40 || body + 40 > s.Length) throw new AudioLoadException("the extensible WAV format chunk is cut short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 24, 2));
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new AudioLoadException("the WAV data comes before its format chunk");
                if (channels <= 0 || channels > 32 || rate <= 0 || rate > 768_000)
                    throw new AudioLoadException($"the WAV format ({channels} channels at {rate} Hz) is not valid");
                int bytesPerSample = format switch
                {
                    1 when bits is 8 or 16 or 24 or 32 => bits / 8,
                    3 when bits is 32 or 64 => bits / 8,
                    _ => throw new AudioLoadException($"WAV sample format {format} with {bits} bits is not supported"),
                };
                if (blockAlign != bytesPerSample * channels) throw new AudioLoadException("the WAV block size does not match its format");
                long available = s.Length - body;
                if (size > available)
                    throw new AudioLoadException($"the WAV file is truncated: its data holds {available} of {size} bytes");
                long frames = size / blockAlign;
                if (frames > MaxSeconds * rate) throw new AudioLoadException("the WAV file is longer than an hour");
                return new MonoAudio(MixWav(s.Slice(body, (int)(frames * blockAlign)), format, bytesPerSample, channels, (int)frames), rate);
            }
            long next = (long)body + size + (size & 1);
            if (next > s.Length) break;
            pos = (int)next;
        }
        throw new AudioLoadException(haveFormat ? "the WAV file has no data chunk (truncated?)" : "the WAV file has no format chunk");
    }

    private static float[] MixWav(ReadOnlySpan<byte> d, int format, int bytes, int channels, int frames)
    {
        var mono = new float[frames];
        float scale = 1f / channels;
        int p = 0;
        for (int f = 0; f < frames; f++)
        {
            double sum = 0;
            for (int c = 0; c < channels; c++, p += bytes)
            {
                sum += (format, bytes) switch
                {
                    (1, 1) => (d[p] - 128) / 128.0,
                    (1, 2) => BinaryPrimitives.ReadInt16LittleEndian(d.Slice(p, 2)) / 32768.0,
                    (1, 3) => ((d[p] << 8 | d[p + 1] << 16 | d[p + 2] << 24) >> 8) / 8388608.0,
                    (1, 4) => BinaryPrimitives.ReadInt32LittleEndian(d.Slice(p, 4)) / 2147483648.0,
                    (3, 4) => CleanFloat(BinaryPrimitives.ReadSingleLittleEndian(d.Slice(p, 4))),
                    _ => CleanFloat(BinaryPrimitives.ReadDoubleLittleEndian(d.Slice(p, 8))),
                };
            }
            mono[f] = (float)sum * scale;
        }
        return mono;
    }

    private static double CleanFloat(double v) => double.IsFinite(v) ? Math.Clamp(v, -4.0, 4.0) : 0.0;

    // ----- Ogg Vorbis and MP3 -----

    private static MonoAudio DecodeOgg(byte[] data, CancellationToken cancel)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        int channels = reader.Channels, rate = reader.SampleRate;
        CheckFormat(channels, rate);
        // A stream can hold far more frames than its header promises only when it is damaged; the bound
        // is generous (any real file decodes well below it) and stops a decoder that keeps producing.
        long bound = (long)Math.Min(MaxSeconds * rate, Math.Max(reader.TotalSamples, 0) * 1.25 + 10L * rate);
        return new MonoAudio(ReadAll((buf, off, n) => reader.ReadSamples(buf, off, n), channels, bound, "Ogg Vorbis", cancel), rate);
    }

    private static MonoAudio DecodeMp3(byte[] data, CancellationToken cancel)
    {
        using var file = new NLayer.MpegFile(new MemoryStream(data, writable: false));
        int channels = file.Channels, rate = file.SampleRate;
        CheckFormat(channels, rate);
        // At most 1152 frames per MPEG frame and at least 24 bytes per frame.
        long bound = (long)Math.Min(MaxSeconds * rate, data.Length / 24.0 * 1152 + rate);
        return new MonoAudio(ReadAll((buf, off, n) => file.ReadSamples(buf, off, n), channels, bound, "MP3", cancel), rate);
    }

    private static void CheckFormat(int channels, int rate)
    {
        if (channels <= 0 || channels > 32 || rate <= 0 || rate > 768_000)
            throw new AudioLoadException($"the stream's format ({channels} channels at {rate} Hz) is not valid");
    }

    private delegate int ReadInterleaved(float[] buffer, int offset, int count);

    /// <summary>Reads interleaved chunks until the stream ends, mixing each to mono; bounded in frames, reads and time.</summary>
    private static float[] ReadAll(ReadInterleaved read, int channels, long maxFrames, string kind, CancellationToken cancel)
    {
        var chunk = new float[ChunkFrames * channels];
        var mono = new float[(int)Math.Min(Math.Max(maxFrames, 1), 1 << 20)];
        int count = 0;
        int emptyReads = 0;
        var clock = Stopwatch.StartNew();
        float scale = 1f / channels;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            if (clock.Elapsed > TimeLimit) throw new AudioLoadException($"the {kind} stream does not come to an end (damaged)");
            int got = read(chunk, 0, chunk.Length);
            if (got <= 0) break;
            if (got % channels != 0) got -= got % channels;
            if (got == 0)
            {
                if (++emptyReads > 64) throw new AudioLoadException($"the {kind} stream is damaged");
                continue;
            }
            emptyReads = 0;
            int frames = got / channels;
            if (count + (long)frames > maxFrames) throw new AudioLoadException($"the {kind} stream holds more audio than its file can (damaged)");
            if (count + frames > mono.Length) Array.Resize(ref mono, (int)Math.Min(maxFrames, Math.Max((long)mono.Length * 2, count + frames)));
            for (int f = 0, p = 0; f < frames; f++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++) sum += chunk[p++];
                float v = sum * scale;
                mono[count + f] = float.IsFinite(v) ? v : 0f;
            }
            count += frames;
        }
        Array.Resize(ref mono, count);
        return mono;
    }
}

/// <summary>
/// Band-limited sample-rate conversion: a Kaiser-windowed sinc low-pass evaluated in polyphase form, with
/// its cut-off below the lower of the two Nyquist frequencies so downsampling does not alias.
/// </summary>
public static class Resampler
{
    /// <summary>Zero crossings of the sinc on each side, at the lower rate.</summary>
    public const int ZeroCrossings = 16;
    /// <summary>Pass band edge as a fraction of the lower Nyquist frequency.</summary>
    public const double Cutoff = 0.92;
    private const double KaiserBeta = 8.6;
    private const int MaxExactPhases = 4096;
    private const int QuantisedPhases = 2048;

    public static float[] Resample(float[] input, int inRate, int outRate)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (inRate <= 0 || outRate <= 0) throw new ArgumentOutOfRangeException(nameof(inRate));
        if (inRate == outRate || input.Length == 0) return (float[])input.Clone();

        int g = Gcd(inRate, outRate);
        long up = outRate / g, down = inRate / g;
        bool exact = up <= MaxExactPhases;
        int phases = exact ? (int)up : QuantisedPhases;

        // Filter in units of input samples: cut-off fc (cycles per input sample), half-width in input samples.
        double fc = 0.5 * Cutoff * Math.Min(1.0, (double)outRate / inRate);
        int half = (int)Math.Ceiling(ZeroCrossings * Math.Max(1.0, (double)inRate / outRate));
        int taps = 2 * half;
        var table = new float[phases * taps];
        double i0Beta = BesselI0(KaiserBeta);
        for (int ph = 0; ph < phases; ph++)
        {
            double frac = (double)ph / phases; // output time lies frac input samples past the tap base
            double sum = 0;
            for (int k = 0; k < taps; k++)
            {
                double x = k - half + 1 - frac; // distance from the output time to input sample base+k-half+1
                double r = x / half;
                double w = Math.Abs(r) >= 1 ? 0 : BesselI0(KaiserBeta * Math.Sqrt(1 - r * r)) / i0Beta;
                double v = 2 * fc * Sinc(2 * fc * x) * w;
                table[ph * taps + k] = (float)v;
                sum += v;
            }
            // Unity gain at DC for every phase.
            if (sum != 0) for (int k = 0; k < taps; k++) table[ph * taps + k] = (float)(table[ph * taps + k] / sum);
        }

        long outLength = ((long)input.Length * outRate + inRate - 1) / inRate;
        var output = new float[outLength];
        int n = input.Length;
        for (long o = 0; o < outLength; o++)
        {
            long num = o * down; // output time in input samples = num / up
            long baseIndex = num / up;
            int phase = exact ? (int)(num % up) : (int)((num % up) * phases / up);
            int start = (int)baseIndex - half + 1;
            int row = phase * taps;
            float acc = 0;
            if (start >= 0 && start + taps <= n)
            {
                for (int k = 0; k < taps; k++) acc += table[row + k] * input[start + k];
            }
            else
            {
                for (int k = 0; k < taps; k++)
                {
                    int idx = start + k;
                    if ((uint)idx < (uint)n) acc += table[row + k] * input[idx];
                }
            }
            output[o] = acc;
        }
        return output;
    }

    private static double Sinc(double x) => Math.Abs(x) < 1e-12 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; k < 64; k++)
        {
            term *= q / ((double)k * k);
            sum += term;
            if (term < sum * 1e-17) break;
        }
        return sum;
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }
}
