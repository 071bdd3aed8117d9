using System.Diagnostics;
using System.Globalization;

namespace Kestrova.Platform;

/// <summary>
/// A start-up and frame-time trace for the start-up benchmark. Off unless the environment variable
/// <see cref="EnvironmentVariable"/> names a file; then every frame, scene switch and mark is appended to it
/// as one line: <c>UNIX_MS frame INTERVAL_MS ALLOCATED_BYTES JIT_MS DRAWN</c> (the time the just-in-time
/// compiler took during the frame; 1 when it drew, 0 when the picture on screen was left as it was), <c>UNIX_MS scene NAME</c>,
/// <c>UNIX_MS mark NAME [VALUE]</c>. Each line is flushed at once, so a reader sees it while the game runs.
/// </summary>
public static class FrameTrace
{
    public const string EnvironmentVariable = "LUMARET_FRAME_TRACE";

    private static readonly StreamWriter? s_writer = Open();
    private static readonly Stopwatch s_clock = Stopwatch.StartNew();
    private static readonly long s_unixStartTicks = DateTime.UtcNow.Ticks;
    private static double s_lastFrameMs = -1;
    private static long s_lastAllocated;
    private static TimeSpan s_lastJit;
    private static bool s_hooked;
    private static int s_frames;

    /// <summary>True when the trace is being written.</summary>
    public static bool Enabled => s_writer != null;

    private static StreamWriter? Open()
    {
        var path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"frame trace: cannot write {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Wall-clock milliseconds since the Unix epoch, steady within the process.</summary>
    private static double NowUnixMs => (s_unixStartTicks - DateTime.UnixEpoch.Ticks) / (double)TimeSpan.TicksPerMillisecond + s_clock.Elapsed.TotalMilliseconds;

    /// <summary>Called by a window host once it opens: scene switches are traced from then on.</summary>
    public static void Attach()
    {
        if (s_writer == null || s_hooked) return;
        s_hooked = true;
        s_lastFrameMs = s_clock.Elapsed.TotalMilliseconds;
        s_lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        s_lastJit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        SceneManager.activeSceneChanged += (_, scene) => Write("scene " + scene.name);
        Write("mark window");
    }

    /// <summary>Called by a window host after each frame; <paramref name="drawn"/> is false when it left the picture on screen as it was.</summary>
    public static void FrameShown(bool drawn = true)
    {
        if (s_writer == null) return;
        double now = s_clock.Elapsed.TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        double interval = s_lastFrameMs < 0 ? 0 : now - s_lastFrameMs;
        long bytes = s_lastFrameMs < 0 ? 0 : allocated - s_lastAllocated;
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        double jitMs = (jit - s_lastJit).TotalMilliseconds;
        s_lastFrameMs = now;
        s_lastAllocated = allocated;
        s_lastJit = jit;
        Write(string.Create(CultureInfo.InvariantCulture, $"frame {interval:0.00} {bytes} {jitMs:0.0} {(drawn ? 1 : 0)}"));
        // Now and then, the managed heap in use (megabytes, after the last collection).
        if (++s_frames % 60 == 0) Mark("managed-heap-mb", GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0);
    }

    /// <summary>A named moment (a screen became interactive, a designed wait began...).</summary>
    public static void Mark(string name, double value = double.NaN)
    {
        if (s_writer == null) return;
        Write(double.IsNaN(value) ? "mark " + name : string.Create(CultureInfo.InvariantCulture, $"mark {name} {value:0.###}"));
    }

    private static void Write(string line)
    {
        var w = s_writer;
        if (w == null) return;
        lock (w) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{NowUnixMs:0.00} {line}"));
    }
}
