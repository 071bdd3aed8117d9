using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrova.Platform.RaylibBackend;

/// <summary>
/// Collects what raylib reports on one thread while that thread does something whose report matters (the
/// window opening, the audio device opening). raylib has one log for the whole process, and the window and
/// the audio device may open at the same time on two threads: each capture keeps only the lines its own
/// thread logs, so neither sees the other's, and other threads logging meanwhile (fonts rasterised ahead)
/// are left out. raylib's own output stays quiet throughout.
/// </summary>
internal static unsafe class RaylibLogCapture
{
    private static readonly Lock s_gate = new();
    private static int s_active;
    private static readonly List<TraceLogLevel> s_levels = new();

    [ThreadStatic] private static List<string>? t_lines;
    [ThreadStatic] private static TraceLogLevel t_level;

    /// <summary>
    /// Runs <paramref name="action"/> on this thread, collecting into <paramref name="lines"/> what raylib
    /// reports from this thread at <paramref name="level"/> or above.
    /// </summary>
    public static void Run(TraceLogLevel level, List<string> lines, Action action)
    {
        if (t_lines != null) throw new InvalidOperationException("a capture is already running on this thread");
        t_lines = lines;
        t_level = level;
        Begin(level);
        try
        {
            action();
        }
        finally
        {
            End(level);
            t_lines = null;
        }
    }

    private static void Begin(TraceLogLevel level)
    {
        lock (s_gate)
        {
            s_levels.Add(level);
            if (s_active++ == 0) Raylib.SetTraceLogCallback(&Catch);
            ApplyLevel();
        }
    }

    private static void End(TraceLogLevel level)
    {
        lock (s_gate)
        {
            s_levels.Remove(level);
            ApplyLevel();
            if (--s_active == 0) Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
        }
    }

    /// <summary>raylib reports the most detailed level any running capture asks for, else only errors.</summary>
    private static void ApplyLevel()
    {
        var level = TraceLogLevel.Error;
        foreach (var l in s_levels) if (l < level) level = l;
        Raylib.SetTraceLogLevel(level);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Catch(int level, sbyte* text, sbyte* args)
    {
        var lines = t_lines;
        if (lines == null || level < (int)t_level) return;
        try
        {
            string line = Logging.GetLogMessage((nint)text, (nint)args);
            lock (lines) lines.Add(line);
        }
        catch (Exception)
        {
            // a line that cannot be formatted is left out
        }
    }
}
