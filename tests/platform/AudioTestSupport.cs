using System.Runtime.CompilerServices;
using Kestrova.Platform.Audio;

namespace Kestrova.Tests.Platform;

internal static class AudioFixtures
{
    /// <summary>A file under tests/fixtures, found from this source file's place so no copy step is needed.</summary>
    public static string Path(string name, [CallerFilePath] string here = "")
        => System.IO.Path.GetFullPath(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(here)!, "..", "fixtures", name));

    /// <summary>A silent WAV of the given length, as bytes.</summary>
    public static byte[] SilentWav(double seconds, int rate = 22050)
        => WavFile.Encode(new short[(int)Math.Round(seconds * rate)], rate, 1);

    public static string TempDir()
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestrova-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>Simple spectral measures over 16-bit clips.</summary>
internal static class Spectrum
{
    public static double[] ToDouble(short[] pcm, int start = 0, int count = int.MaxValue)
    {
        count = Math.Min(count, pcm.Length - start);
        var x = new double[Math.Max(0, count)];
        for (int i = 0; i < x.Length; i++) x[i] = pcm[start + i] / 32768.0;
        return x;
    }

    public static double Rms(short[] pcm, double fromSeconds, double toSeconds, int rate)
    {
        int a = Math.Clamp((int)(fromSeconds * rate), 0, pcm.Length);
        int b = Math.Clamp((int)(toSeconds * rate), a, pcm.Length);
        if (b == a) return 0;
        double sum = 0;
        for (int i = a; i < b; i++) sum += (pcm[i] / 32768.0) * (pcm[i] / 32768.0);
        return Math.Sqrt(sum / (b - a));
    }

    /// <summary>Power at one frequency (Goertzel, Hann window).</summary>
    public static double Power(double[] x, double freq, int rate)
    {
        double w = 2 * Math.PI * freq / rate;
        double coeff = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        int n = x.Length;
        for (int i = 0; i < n; i++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            double s = x[i] * win + coeff * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        return s1 * s1 + s2 * s2 - coeff * s1 * s2;
    }

    /// <summary>Strongest power within ±<paramref name="spread"/> (a fraction) of a frequency: finds stretched partials.</summary>
    public static double PeakPowerNear(double[] x, double freq, int rate, double spread)
    {
        double best = 0;
        for (double f = freq * (1 - spread); f <= freq * (1 + spread); f += freq * 0.001)
            best = Math.Max(best, Power(x, f, rate));
        return best;
    }

    /// <summary>Power-weighted mean frequency over a grid of frequencies up to the Nyquist limit.</summary>
    public static double Centroid(double[] x, int rate)
    {
        double num = 0, den = 0;
        for (double f = 40; f < rate / 2.0; f *= 1.03)
        {
            double p = Power(x, f, rate);
            // Log-spaced grid: weight each band by its width so high bands are not under-counted.
            double width = f * 0.03;
            num += f * p * width;
            den += p * width;
        }
        return den > 0 ? num / den : 0;
    }
}
