namespace Kestrova.Platform.Beat;

/// <summary>
/// What the beat analysis found in a song, counted in analysis frames of <see cref="FrameLength"/> seconds:
/// its average tempo, the loudness of every frame, the beats (frame and length in frames) and the onsets.
/// An empty analysis (silence, or a file that could not be read) has no tempo, no beats and no onsets.
/// Public fields so it stores as JSON as it stands.
/// </summary>
public sealed class BeatAnalysis
{
    /// <summary>Version of the analysis: results stored by another version are analysed again.</summary>
    public const int VERSION = 1;
    /// <summary>Rate the analysis runs at; audio at other rates is resampled first.</summary>
    public const int SAMPLE_RATE = 22050;
    /// <summary>Samples between two frames.</summary>
    public const int HOP = 256;
    /// <summary>Seconds per frame: the same in every version, so stored frame numbers keep their meaning.</summary>
    public const float FRAME_LENGTH = HOP / (float)SAMPLE_RATE;
    /// <summary>A frame quieter than this is silence (about -40 dB below full scale).</summary>
    public const float SILENCE_MAGNITUDE = 1.0f;

    /// <summary>The version that made this result.</summary>
    public int Version = VERSION;
    /// <summary>Average tempo of the beats found, in beats per minute; 0 when none was found.</summary>
    public float AverageBpm;
    public float FrameLength = FRAME_LENGTH;
    public int FrameCount;
    /// <summary>Loudness per frame: 100 × the RMS level around the frame's centre (full-scale sine ≈ 70.7).</summary>
    public float[] Magnitude = [];
    /// <summary>Frame of every beat, ascending.</summary>
    public int[] BeatFrames = [];
    /// <summary>Length in frames (at least 1) of the beat at the same index of <see cref="BeatFrames"/>.</summary>
    public int[] BeatLengths = [];
    /// <summary>Frames of the onsets, ascending and distinct.</summary>
    public int[] Onsets = [];

    /// <summary>Beat frame → its length in frames.</summary>
    public IReadOnlyDictionary<int, int> Beats
    {
        get
        {
            var map = new SortedDictionary<int, int>();
            int n = Math.Min(BeatFrames.Length, BeatLengths.Length);
            for (int i = 0; i < n; i++) map[BeatFrames[i]] = BeatLengths[i];
            return map;
        }
    }

    /// <summary>The analysis gives nothing to play: no tempo, no beat or no onset.</summary>
    public bool IsEmpty => !(AverageBpm > 0) || BeatFrames.Length == 0 || Onsets.Length == 0;

    /// <summary>Beat times in seconds, ascending.</summary>
    public double[] BeatTimes()
    {
        var t = new double[BeatFrames.Length];
        for (int i = 0; i < t.Length; i++) t[i] = BeatFrames[i] * (double)FrameLength;
        return t;
    }

    /// <summary>The result of an analysis that found nothing.</summary>
    public static BeatAnalysis Empty(int frameCount = 0, float[]? magnitude = null) => new()
    {
        FrameCount = frameCount,
        Magnitude = magnitude ?? new float[frameCount],
    };

    /// <summary>
    /// The stored result holds together: this version, the fixed frame length, one magnitude per frame,
    /// beats and onsets ascending inside the frames, every beat at least one frame long.
    /// </summary>
    public bool IsWellFormed()
    {
        if (Version != VERSION || FrameLength != FRAME_LENGTH || FrameCount < 0) return false;
        if (Magnitude == null || BeatFrames == null || BeatLengths == null || Onsets == null) return false;
        if (Magnitude.Length != FrameCount || BeatFrames.Length != BeatLengths.Length) return false;
        if (!float.IsFinite(AverageBpm) || AverageBpm < 0) return false;
        for (int i = 0; i < BeatFrames.Length; i++)
        {
            if (BeatFrames[i] < 0 || BeatFrames[i] >= FrameCount || BeatLengths[i] < 1) return false;
            if (i > 0 && BeatFrames[i] <= BeatFrames[i - 1]) return false;
        }
        for (int i = 0; i < Onsets.Length; i++)
        {
            if (Onsets[i] < 0 || Onsets[i] >= FrameCount) return false;
            if (i > 0 && Onsets[i] <= Onsets[i - 1]) return false;
        }
        foreach (var m in Magnitude) if (!float.IsFinite(m) || m < 0) return false;
        return true;
    }
}
