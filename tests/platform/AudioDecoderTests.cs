/*
 * Builds WAV files in memory from a known tone, decodes them and the codec fixtures with
 * AudioDecoder, and judges the result by measured length, loudness and pitch instead of exact
 * samples. ToneWav supplies the WAV input, and several tests then patch or cut its bytes to make a
 * changed or damaged file. Rms and DominantHz do the measuring, usually on a stretch away from
 * both ends. A refusal has to arrive as AudioLoadException, in some tests with part of its message
 * checked. The tests share no mutable state, so their order does not matter.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Kestrova.Platform.Audio;

namespace Kestrova.Tests.Platform;

/// <summary>Whole-file decoding to mono at the analysis rate, and refusing damaged files quickly and clearly.</summary>
public class AudioDecoderTests
{
    private const double ToneHz = 440;
    private const double ToneAmplitude = 0.5;
    /// <summary>
    /// A sine's RMS is its peak divided by the square root of two, about 0.354 here; the loudness
    /// checks are ratios of this value.
    /// </summary>
    private const double ToneRms = ToneAmplitude / 1.4142135623730951;

    /// <summary>
    /// A WAV of one second of a 440 Hz tone at half scale in every channel. Format 1 is integer PCM, 3 float;
    /// <paramref name="extensible"/> writes the extensible header that names the format in its GUID.
    /// </summary>
    internal static byte[] ToneWav(int rate, int channels, int bits, int format, bool extensible = false, double seconds = 1.0, double hz = ToneHz)
    {
        int frames = (int)Math.Round(seconds * rate);
        int bytes = bits / 8;
        int fmtSize = extensible ? 40 : 16;
        int dataSize = frames * channels * bytes;
        // The RIFF header takes 12 bytes and each chunk header 8, so samples start at byte 44 in
        // the plain form and at 68 in the extensible one. Tests that patch bytes rely on the 44.
        var b = new byte[12 + 8 + fmtSize + 8 + dataSize];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the 8 bytes of its own tag and size field.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], b.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], fmtSize);
        // 0xFFFE marks the extensible form; the real format number then goes into the sub-format
        // field further down.
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], (ushort)(extensible ? 0xFFFE : format));
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second, followed by bytes per frame: 16-bit stereo at 44100 Hz gives 176400
        // and 4.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bytes));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)bits);
        if (extensible)
        {
            // Counts the extension bytes after this field: 2 for the valid bits, 4 for the speaker
            // mask and 16 for the GUID. With the 18 bytes up to here that makes the 40 of fmtSize.
            BinaryPrimitives.WriteUInt16LittleEndian(s[36..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(s[38..], (ushort)bits);
            // Speaker mask: 3 is front left plus front right, 4 is front centre, so the values
            // suit stereo and mono.
            BinaryPrimitives.WriteUInt32LittleEndian(s[40..], channels == 2 ? 3u : 4u);
            BinaryPrimitives.WriteUInt16LittleEndian(s[44..], (ushort)format); // sub-format GUID, first two bytes
        }
        // The fmt body begins at byte 20, which puts the data chunk at 36 in the plain form and at
        // 60 in the extensible one.
        int p = 20 + fmtSize;
        "data"u8.CopyTo(s[p..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(p + 4)..], dataSize);
        p += 8;
        for (int i = 0; i < frames; i++)
        {
            // The phase comes from the frame index, so no rounding error builds up. Every channel
            // gets the same value, which makes the mean of the channels the tone itself.
            double v = ToneAmplitude * Math.Sin(2 * Math.PI * hz * i / rate);
            for (int c = 0; c < channels; c++, p += bytes)
            {
                // 8-bit WAV samples are unsigned around 128, so a v of 0.5 becomes 192; the wider
                // integers are signed. The default arm writes eight bytes and therefore fits
                // 64-bit float only.
                switch (format, bits)
                {
                    case (1, 8): b[p] = (byte)(128 + Math.Round(v * 127)); break;
                    case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(s[p..], (short)Math.Round(v * 32767)); break;
                    case (1, 24):
                        // The low three bytes, lowest first, hold the whole signed value, because
                        // at this scale the top byte of x only repeats the sign.
                        int x = (int)Math.Round(v * 8388607);
                        b[p] = (byte)x; b[p + 1] = (byte)(x >> 8); b[p + 2] = (byte)(x >> 16);
                        break;
                    case (1, 32): BinaryPrimitives.WriteInt32LittleEndian(s[p..], (int)Math.Round(v * 2147483647)); break;
                    case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(s[p..], (float)v); break;
                    default: BinaryPrimitives.WriteDoubleLittleEndian(s[p..], v); break;
                }
            }
        }
        return b;
    }

    public static TheoryData<string, int, int, int, int, bool> WavForms => new()
    {
        { "16-bit mono 44.1 kHz", 44100, 1, 16, 1, false },
        { "24-bit mono 44.1 kHz", 44100, 1, 24, 1, false },
        { "float mono 44.1 kHz", 44100, 1, 32, 3, false },
        { "16-bit stereo 48 kHz", 48000, 2, 16, 1, false },
        { "8-bit mono 22.05 kHz", 22050, 1, 8, 1, false },
        { "32-bit integer stereo 96 kHz", 96000, 2, 32, 1, false },
        { "64-bit float mono 32 kHz", 32000, 1, 64, 3, false },
        { "extensible 24-bit stereo 48 kHz", 48000, 2, 24, 1, true },
        { "extensible float stereo 44.1 kHz", 44100, 2, 32, 3, true },
    };

    /// <summary>
    /// One second must give 22050 samples whatever the source rate, with one sample of room for
    /// rounding in the conversion. Length and loudness alone would accept a tone at the wrong
    /// pitch, so the frequency is probed too.
    /// </summary>
    [Theory]
    [MemberData(nameof(WavForms))]
    public void A_tone_in_every_wav_form_decodes_to_its_length_and_loudness_at_the_analysis_rate(string form, int rate, int channels, int bits, int format, bool extensible)
    {
        var audio = AudioDecoder.Decode(ToneWav(rate, channels, bits, format, extensible), 22050);
        Assert.Equal(22050, audio.SampleRate);
        Assert.InRange(audio.Samples.Length, 22049, 22051);
        // Away from the edges, where the filter sees only half its window.
        Assert.InRange(Rms(audio.Samples, 2000, 20000), ToneRms * 0.98, ToneRms * 1.02);
        Assert.True(audio.Samples.All(float.IsFinite), form);
        Assert.InRange(DominantHz(audio.Samples, 22050), ToneHz - 3, ToneHz + 3);
    }

    /// <summary>
    /// With no conversion the sample count must match exactly, and the loudness can be taken over
    /// the whole second, which holds 440 full periods.
    /// </summary>
    [Fact]
    public void The_own_rate_is_kept_when_no_rate_is_asked()
    {
        var audio = AudioDecoder.Decode(ToneWav(48000, 2, 16, 1));
        Assert.Equal(48000, audio.SampleRate);
        Assert.Equal(48000, audio.Samples.Length);
        Assert.InRange(audio.Rms(), ToneRms * 0.99, ToneRms * 1.01);
    }

    [Fact]
    public void Resampling_down_removes_what_lies_above_the_new_nyquist_instead_of_folding_it_back()
    {
        // 15 kHz cannot exist at 22 050 Hz: a plain decimation would fold it to 7 050 Hz at full loudness.
        var audio = AudioDecoder.Decode(ToneWav(48000, 1, 16, 1, hz: 15000), 22050);
        // One hundredth of the tone's level is 40 dB down, so even a faint folded tone fails.
        Assert.True(Rms(audio.Samples, 2000, 20000) < ToneRms * 0.01, $"rms {Rms(audio.Samples, 2000, 20000)}");
        // A tone well inside the pass band keeps its level.
        var kept = AudioDecoder.Decode(ToneWav(48000, 1, 16, 1, hz: 7000), 22050);
        // 7 kHz lies below the new Nyquist frequency of 11025 Hz and must survive. Without this
        // half, a filter that removed too much would pass.
        Assert.InRange(Rms(kept.Samples, 2000, 20000), ToneRms * 0.97, ToneRms * 1.03);
    }

    [Fact]
    public void Stereo_channels_are_mixed_to_their_mean()
    {
        // A 16-bit stereo frame is 4 bytes, so the right samples sit at 46, 50, 54 and so on.
        var wav = ToneWav(22050, 2, 16, 1);
        // Silence the right channel: the mono mix is half the left.
        for (int p = 44 + 2; p < wav.Length; p += 4) { wav[p] = 0; wav[p + 1] = 0; }
        var audio = AudioDecoder.Decode(wav);
        // The mean of the tone and silence has half the level. Adding the channels, or taking only
        // the left, would give the full level and fail.
        Assert.InRange(audio.Rms(), ToneRms * 0.49, ToneRms * 0.51);
    }

    [Theory]
    [InlineData("tone-1s.ogg", 0.02)]
    [InlineData("tone-1s.mp3", 0.1)] // the encoder pads a few frames
    public void The_ogg_and_mp3_fixtures_decode_to_a_second_of_tone(string fixture, double tolerance)
    {
        var audio = AudioDecoder.DecodeFile(AudioFixtures.Path(fixture), 22050);
        Assert.InRange(audio.LengthSeconds, 1 - tolerance, 1 + tolerance);
        // At 22050 Hz this covers about 0.14 s to 0.86 s, clear of encoder padding and of the
        // edges.
        double rms = Rms(audio.Samples, 3000, 19000);
        // This wide band only rules out near silence and gross overload; the comparison of the two
        // codecs below is the tighter check.
        Assert.InRange(rms, 0.05, 0.9);
        // Same loudness through both codecs, within what lossy coding changes.
        var other = AudioDecoder.DecodeFile(AudioFixtures.Path(fixture.EndsWith(".ogg") ? "tone-1s.mp3" : "tone-1s.ogg"), 22050);
        Assert.InRange(rms / Rms(other.Samples, 3000, 19000), 0.9, 1.1);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.9)]
    public void A_truncated_wav_is_refused_with_the_reason(double keep)
    {
        // The header goes on declaring all 88200 data bytes while the file ends early. Keeping 0.9
        // leaves 79419 bytes, which also splits a sample in two.
        var wav = ToneWav(44100, 1, 16, 1);
        var cut = wav.AsSpan(0, (int)(wav.Length * keep)).ToArray();
        var e = Assert.Throws<AudioLoadException>(() => AudioDecoder.Decode(cut, 22050));
        Assert.Contains("truncated", e.Message);
    }

    /// <summary>
    /// The numbers are bytes kept. 20 ends inside the 27 fixed bytes of an Ogg page header, and 3
    /// is short of the four-byte MP3 frame header.
    /// </summary>
    public static TheoryData<string, int> CutFiles => new()
    {
        { "tone-1s.ogg", 20 },
        { "tone-1s.ogg", 200 },
        { "tone-1s.mp3", 3 },
        { "tone-1s.mp3", 60 },
    };

    [Theory]
    [MemberData(nameof(CutFiles))]
    public void An_ogg_or_mp3_cut_inside_its_header_is_refused(string fixture, int keep)
    {
        var bytes = File.ReadAllBytes(AudioFixtures.Path(fixture)).AsSpan(0, keep).ToArray();
        Assert.Throws<AudioLoadException>(() => AudioDecoder.Decode(bytes, 22050));
    }

    [Fact]
    public void Damaged_streams_end_quickly_with_an_error_or_with_what_could_be_read()
    {
        foreach (var fixture in new[] { "tone-1s.ogg", "tone-1s.mp3" })
        {
            var good = File.ReadAllBytes(AudioFixtures.Path(fixture));
            // The fixed seed repeats the same damage on every run, so the round named in a failure
            // can be reproduced.
            var rng = new Random(7);
            for (int round = 0; round < 20; round++)
            {
                // Each round starts from a fresh copy, so damage does not add up.
                var bad = (byte[])good.Clone();
                // Scribble over the body, leave the first header intact.
                for (int i = 0; i < 40; i++) bad[200 + rng.Next(bad.Length - 200)] = (byte)rng.Next(256);
                // Rounds 0, 3, 6 and so on are also cut, to somewhere between half and the full
                // length.
                if (round % 3 == 0) bad = bad.AsSpan(0, bad.Length / 2 + rng.Next(bad.Length / 2)).ToArray();
                var clock = Stopwatch.StartNew();
                // Both a result and an AudioLoadException are accepted. Any other exception, or a
                // failed assertion, escapes the catch and fails the test.
                try
                {
                    var audio = AudioDecoder.Decode(bad, 22050);
                    Assert.True(audio.LengthSeconds < 3, $"{fixture} round {round}: {audio.LengthSeconds} s from a 1 s file");
                    Assert.True(audio.Samples.All(float.IsFinite));
                }
                catch (AudioLoadException)
                {
                }
                // Stands after the try so that the time limit covers refusals as well as
                // successful decodes.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{fixture} round {round} took {clock.Elapsed}");
            }
        }
    }

    /// <summary>
    /// Nothing at all, bytes without a known signature, and two inputs with a valid signature but
    /// no usable content: recognising the type must not be enough to accept a file.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void Bytes_that_are_no_sound_are_refused(byte[] bytes)
    {
        Assert.Throws<AudioLoadException>(() => AudioDecoder.Decode(bytes, 22050));
    }

    [Fact]
    public void A_missing_file_is_refused_with_its_path()
    {
        var e = Assert.Throws<AudioLoadException>(() => AudioDecoder.DecodeFile("/nonexistent/song.wav"));
        Assert.Contains("/nonexistent/song.wav", e.Message);
    }

    [Fact]
    public void A_wav_with_a_format_it_cannot_play_is_refused()
    {
        // Only the format tag at byte 20 changes. The rest still describes a playable file, so the
        // refusal has to come from the tag.
        var wav = ToneWav(22050, 1, 16, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(20), 2); // ADPCM
        var e = Assert.Throws<AudioLoadException>(() => AudioDecoder.Decode(wav));
        Assert.Contains("not supported", e.Message);
    }

    /// <summary>
    /// Covers from up to but not including to, which is clamped to the array, so a short result is
    /// averaged over the samples it has. An empty range gives 0 instead of a division by zero.
    /// </summary>
    internal static double Rms(float[] x, int from, int to)
    {
        double sum = 0;
        to = Math.Min(to, x.Length);
        for (int i = from; i < to; i++) sum += (double)x[i] * x[i];
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }

    /// <summary>The strongest frequency in 1 Hz steps around the tone (a plain DFT probe).</summary>
    private static double DominantHz(float[] x, int rate)
    {
        double best = 0, bestHz = 0;
        // At most one second is used, in which each whole-number frequency completes full periods,
        // so neighbouring 1 Hz steps separate cleanly. Taking every second sample halves the work
        // and still leaves 440 Hz far below the limit.
        int n = Math.Min(x.Length, rate);
        for (int hz = 400; hz <= 480; hz++)
        {
            double re = 0, im = 0;
            for (int i = 0; i < n; i += 2)
            {
                double a = 2 * Math.PI * hz * i / rate;
                re += x[i] * Math.Cos(a);
                im += x[i] * Math.Sin(a);
            }
            // Power without the square root is enough, since only the order matters. Silence never
            // exceeds 0, so the method then returns 0 and the caller's range check fails.
            double p = re * re + im * im;
            if (p > best) { best = p; bestHz = hz; }
        }
        return bestHz;
    }
}
