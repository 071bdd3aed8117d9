namespace Kestrova.Platform;

/// <summary>
/// Frame clocks. The host advances them once per frame before any component runs.
/// Scaled time follows <see cref="timeScale"/>; unscaled and real time do not.
/// Times are accumulated in double precision so waits land on the frame they should.
/// </summary>
public static class Time
{
    private const int SmoothWindow = 8;
    private static readonly float[] s_recent = new float[SmoothWindow];
    private static int s_recentCount;
    private static int s_recentNext;

    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Average scaled delta of the last few frames: steadier for scrolling than the plain delta.</summary>
    public static float smoothDeltaTime { get; private set; }
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble { get; private set; }
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble { get; private set; }
    /// <summary>Seconds since the process started the engine, advanced by real frame time.</summary>
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;
    public static float timeScale { get; set; } = 1f;
    public static int frameCount { get; private set; }
    /// <summary>
    /// Seconds from the start of a frame's step to when its picture is shown, as the host measures it
    /// (smoothed); negative when the host does not tell, and a frame's picture is then taken as shown when
    /// the next frame starts.
    /// </summary>
    public static float frameShownDelay { get; private set; } = -1f;

    /// <summary>The host reports how long after the start of this frame's step its picture was shown.</summary>
    public static void ReportFrameShown(float secondsAfterStart)
    {
        if (!(secondsAfterStart >= 0f) || secondsAfterStart > 0.25f) return;
        frameShownDelay = frameShownDelay < 0f ? secondsAfterStart : frameShownDelay + 0.1f * (secondsAfterStart - frameShownDelay);
    }

    /// <summary>Largest scaled step one frame may take (a long hitch does not teleport the game).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = smoothDeltaTime = 0f;
        frameShownDelay = -1f;
        timeAsDouble = unscaledTimeAsDouble = 0;
        timeScale = 1f;
        frameCount = 0;
        s_recentCount = s_recentNext = 0;
        Array.Clear(s_recent);
    }

    internal static void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        unscaledDeltaTime = unscaledDelta;
        unscaledTimeAsDouble += unscaledDelta;
        float clamped = Math.Min(unscaledDelta, maximumDeltaTime);
        deltaTime = clamped * Math.Max(0f, timeScale);
        timeAsDouble += deltaTime;
        frameCount++;

        s_recent[s_recentNext] = deltaTime;
        s_recentNext = (s_recentNext + 1) % SmoothWindow;
        if (s_recentCount < SmoothWindow) s_recentCount++;
        float sum = 0f;
        for (int i = 0; i < s_recentCount; i++) sum += s_recent[i];
        smoothDeltaTime = sum / s_recentCount;
    }
}
