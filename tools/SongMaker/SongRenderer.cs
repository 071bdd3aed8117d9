/*
 * Turns one song's settings into the finished set held in memory. Render composes the score first,
 * since both the audio and the chart are derived from it, then cuts the preview out of the
 * rendered loop and encodes that same loop as WAV.
 */
using System.Text;

namespace Kestrova.Tools.SongMaker;

/// <summary>Everything made for one song in memory: score, loop samples, WAV bytes, chart and preview samples.</summary>
public sealed class RenderedSong
{
    public required SongSettings Settings { get; init; }
    public required Score Score { get; init; }
    public required int SampleRate { get; init; }
    public required float[] Samples { get; init; }
    public required byte[] Wav { get; init; }
    public required SongMusicDataModel Chart { get; init; }
    public required string ChartJson { get; init; }
    public required float[] Preview { get; init; }

    public byte[] ChartBytes => Encoding.UTF8.GetBytes(ChartJson);
    public double LoopSeconds => (double)Samples.Length / SampleRate;
}

public static class SongRenderer
{
    public const double PreviewSeconds = 15;

    /// <summary>Composes and renders a song. The same settings (seed included) always give the same bytes.</summary>
    public static RenderedSong Render(SongSettings settings, int sampleRate = Synth.DefaultSampleRate)
    {
        var score = Composer.Compose(settings);
        var samples = Synth.Render(score, sampleRate);
        var chart = SongMusicDataModel.FromScore(score);
        int barSamples = (int)Math.Round(settings.SecondsPerBar * sampleRate);
        // A loop shorter than 15 s yields a preview of one full pass: four bars at 170 BPM last
        // about 5.6 s.
        int previewLength = Math.Min(samples.Length, (int)(PreviewSeconds * sampleRate));
        // The remainder keeps the bar's sample offset inside the loop, and Excerpt wraps if the
        // stretch runs past the end. The fades last 0.8 s and 2.5 s.
        var preview = Synth.Excerpt(samples, score.PreviewStartBar * barSamples % samples.Length, previewLength,
            (int)(0.8 * sampleRate), (int)(2.5 * sampleRate));
        return new RenderedSong
        {
            Settings = settings,
            Score = score,
            SampleRate = sampleRate,
            Samples = samples,
            Wav = Wav.Encode(samples, sampleRate),
            Chart = chart,
            ChartJson = chart.ToJson(),
            Preview = preview,
        };
    }
}
