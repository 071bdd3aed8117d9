namespace Kestrova.Platform.Audio;

/// <summary>
/// A short sound held in memory as mono 16-bit PCM: what the sound bank makes for each event.
/// Immutable once made; devices may upload it once and keep their own copy.
/// </summary>
public sealed class PcmClip
{
    public PcmClip(string name, int sampleRate, short[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    /// <summary>The event path the clip was made for.</summary>
    public string Name { get; }
    public int SampleRate { get; }
    public short[] Samples { get; }
    public int FrameCount => Samples.Length;
    public double Duration => (double)Samples.Length / SampleRate;

    /// <summary>The clip as a complete WAV file (RIFF, PCM, mono, 16-bit).</summary>
    public byte[] ToWav() => WavFile.Encode(Samples, SampleRate, 1);

    public override string ToString() => $"{Name} ({Duration:0.000} s)";
}
