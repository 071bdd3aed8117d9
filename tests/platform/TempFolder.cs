namespace Kestrova.Tests.Platform;

/// <summary>A fresh folder under the system temp folder, removed with everything in it on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestrova-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Every file under the folder, as paths relative to it with "/" separators, sorted.</summary>
    public List<string> AllFiles() =>
        Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(Path, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects platform log lines for the life of a test and restores the log afterwards.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<Kestrova.Platform.LogLevel, string>? _previousSink;
    private readonly Kestrova.Platform.LogLevel _previousLevel;
    private readonly List<(Kestrova.Platform.LogLevel Level, string Message)> _lines = [];

    public LogCapture()
    {
        _previousSink = Kestrova.Platform.Log.Sink;
        _previousLevel = Kestrova.Platform.Log.MinimumLevel;
        Kestrova.Platform.Log.MinimumLevel = Kestrova.Platform.LogLevel.Info;
        Kestrova.Platform.Log.Sink = (level, message) =>
        {
            lock (_lines)
                _lines.Add((level, message));
        };
    }

    public List<(Kestrova.Platform.LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    public void Dispose()
    {
        Kestrova.Platform.Log.Sink = _previousSink;
        Kestrova.Platform.Log.MinimumLevel = _previousLevel;
    }
}

/// <summary>A thrown stand-in for the process dying at a chosen moment.</summary>
internal sealed class SimulatedCrashException : Exception
{
    public SimulatedCrashException() : base("simulated crash")
    {
    }
}

internal static class TestImages
{
    /// <summary>A whole 1 by 1 PNG picture.</summary>
    public static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");
}
