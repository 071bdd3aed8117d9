namespace Kestrova.Platform;

/// <summary>
/// The engine's log. Off by default in the game (the app switches it off at start);
/// errors and exceptions always reach standard error so faults are never silent.
/// </summary>
public static class Log
{
    public static bool enabled { get; set; } = true;
    public static Action<string>? sink { get; set; }

    public static void Info(string message)
    {
        if (!enabled) return;
        Write("[info] " + message);
    }

    public static void Warning(string message)
    {
        if (!enabled) return;
        Write("[warn] " + message);
    }

    public static void Error(string message) => Write("[error] " + message);

    public static void Exception(Exception e, string context) => Write($"[error] {context}: {e}");

    private static void Write(string line)
    {
        if (sink != null) { sink(line); return; }
        Console.Error.WriteLine(line);
    }
}
