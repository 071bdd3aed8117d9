namespace Kestrova.Platform;

/// <summary>Severity of a <see cref="Log"/> line.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    /// <summary>As <see cref="Log.MinimumLevel"/>: nothing is written.</summary>
    None = 3,
}

/// <summary>
/// The engine's diagnostic log. The game switches the info lines off at start (<see cref="enabled"/>); warnings
/// and errors always reach standard error (or the <see cref="Sink"/>), so faults and oddities are never silent.
/// </summary>
public static class Log
{
    /// <summary>False drops the info lines (the game's "log off"); warnings and errors are kept.</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>When set, receives every line instead of standard error.</summary>
    public static Action<LogLevel, string>? Sink { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message, Exception? exception = null) =>
        Write(LogLevel.Error, exception is null ? message : $"{message}: {exception}");

    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.None || level < MinimumLevel) return;
        if (!enabled && level < LogLevel.Warning) return;
        var sink = Sink;
        if (sink is not null)
        {
            sink(level, message);
            return;
        }
        try
        {
            Console.Error.WriteLine($"[{level}] {message}");
        }
        catch (IOException)
        {
            // A closed standard error must not take the game down.
        }
    }
}
