/*
 * Transforms a complex signal in place: Forward permutes the input into bit-reversed order, then
 * merges blocks of doubling length until one spans the whole size, which leaves the spectrum in
 * natural order.
 */
namespace Kestrova.Platform.Beat;

/// <summary>
/// In-place iterative radix-2 complex FFT of one fixed size, with its twiddles and bit-reversal order
/// computed once. Not thread-safe: give each thread its own.
/// </summary>
public sealed class Fft
{
    private readonly int m_size;
    private readonly int[] m_reverse;
    private readonly float[] m_cos;
    private readonly float[] m_sin;

    public Fft(int size)
    {
        if (size < 2 || (size & (size - 1)) != 0) throw new ArgumentException("the size must be a power of two", nameof(size));
        m_size = size;
        int bits = 0;
        while ((1 << bits) < size) bits++;
        m_reverse = new int[size];
        for (int i = 0; i < size; i++)
        {
            // Mirrors the low bits of i: for size 8, bits is 3 and i = 3 (011) gives r = 6 (110).
            int r = 0;
            for (int b = 0; b < bits; b++) if ((i & (1 << b)) != 0) r |= 1 << (bits - 1 - b);
            m_reverse[i] = r;
        }
        // Half a turn is enough: the other half is the same factors negated, which Forward covers
        // by subtracting.
        m_cos = new float[size / 2];
        m_sin = new float[size / 2];
        for (int i = 0; i < size / 2; i++)
        {
            double a = -2 * Math.PI * i / size;
            m_cos[i] = (float)Math.Cos(a);
            m_sin[i] = (float)Math.Sin(a);
        }
    }

    public int Size => m_size;

    /// <summary>Forward transform (e^-i) of re + i·im, in place, unscaled.</summary>
    public void Forward(float[] re, float[] im)
    {
        int n = m_size;
        // Longer buffers are accepted, but only their first n elements are transformed.
        if (re.Length < n || im.Length < n) throw new ArgumentException("the buffers are shorter than the transform");
        for (int i = 0; i < n; i++)
        {
            int j = m_reverse[i];
            // Each pair comes up twice, so swapping at both visits would undo it.
            if (j > i)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            int half = len >> 1;
            // Shorter blocks stride through the full-size tables: for n = 8 and len = 4, w takes 0
            // and 2.
            int step = n / len;
            for (int start = 0; start < n; start += len)
            {
                for (int k = 0, w = 0; k < half; k++, w += step)
                {
                    int a = start + k, b = a + half;
                    float wr = m_cos[w], wi = m_sin[w];
                    float tr = re[b] * wr - im[b] * wi;
                    float ti = re[b] * wi + im[b] * wr;
                    // Written before re[a] changes, as both results need its old value.
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
    }
}
