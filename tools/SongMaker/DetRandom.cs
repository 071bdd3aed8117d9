namespace Kestrova.Tools.SongMaker;

/// <summary>
/// Small seeded random source (SplitMix64). Its sequence depends only on the seed, so the
/// same seed composes and renders the same song on every machine and runtime version.
/// </summary>
public sealed class DetRandom
{
    private ulong m_state;

    public DetRandom(ulong seed)
    {
        m_state = seed;
    }

    public ulong NextULong()
    {
        ulong z = m_state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform integer in [0, count).</summary>
    public int Next(int count)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count));
        return (int)(NextDouble() * count);
    }

    /// <summary>Uniform integer in [min, max).</summary>
    public int Next(int min, int max) => min + Next(max - min);

    public bool Chance(double probability) => NextDouble() < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    /// <summary>Picks an index by relative weights.</summary>
    public int PickWeighted(IReadOnlyList<double> weights)
    {
        double total = 0;
        foreach (var w in weights) total += w;
        double r = NextDouble() * total;
        for (int i = 0; i < weights.Count; i++)
        {
            r -= weights[i];
            if (r < 0) return i;
        }
        return weights.Count - 1;
    }

    /// <summary>Noise sample in [-1, 1).</summary>
    public double NextNoise() => NextDouble() * 2.0 - 1.0;

    /// <summary>A new independent source derived from this one and a label.</summary>
    public DetRandom Fork(ulong label) => new(NextULong() ^ (label * 0xD1B54A32D192ED03UL));
}
