using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kestrova.Platform.Cloud;

/// <summary>One analytics event as the local cloud recorded it.</summary>
public sealed record AnalyticsEventRecord(string Name, DateTime TimeUtc, IReadOnlyList<AnalyticsParameter> Parameters);

/// <summary>
/// The cloud's analytics service. The local cloud appends each event as one JSON line to
/// <see cref="CloudSettings.AnalyticsFile"/>:
/// {"time":"...Z","name":"play_song","parameters":[{"name":"song_name","string":"x"},{"name":"star","long":3}]}.
/// Text parameters use "string" (null stays null), integers "long", floating-point values "double".
/// Events are recorded only while collection is on; it is on from the start, as on the device.
/// The file is kept under <see cref="MaxFileBytes"/>: when it reaches that size it is moved to the
/// same name + ".1" (replacing the previous one) and a new file starts.
/// </summary>
public static class CloudAnalytics
{
    /// <summary>The size at which the analytics file is rotated.</summary>
    public static long MaxFileBytes { get; set; } = 4L * 1024 * 1024;

    /// <summary>Suffix of the one earlier file kept after a rotation.</summary>
    public const string RotatedSuffix = ".1";

    private static readonly object s_fileLock = new();
    private static bool s_collectionEnabled = true;
    private static bool s_writeFailureReported;

    static CloudAnalytics()
    {
        Runtime.Resetting += () =>
        {
            s_collectionEnabled = true;
            s_writeFailureReported = false;
        };
    }

    public static bool IsCollectionEnabled => s_collectionEnabled;

    public static void SetAnalyticsCollectionEnabled(bool enabled) => s_collectionEnabled = enabled;

    public static void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public static void LogEvent(string name, string parameterName, string? value) => LogEvent(name, new AnalyticsParameter(parameterName, value));
    public static void LogEvent(string name, string parameterName, long value) => LogEvent(name, new AnalyticsParameter(parameterName, value));
    public static void LogEvent(string name, string parameterName, double value) => LogEvent(name, new AnalyticsParameter(parameterName, value));

    /// <summary>Records an event. Never throws: a file that cannot be written is reported once and the event is lost.</summary>
    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!s_collectionEnabled) return;
        parameters ??= Array.Empty<AnalyticsParameter>();
        string line;
        try { line = Encode(name, DateTime.UtcNow, parameters); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Exception(e, "analytics event " + name);
            return;
        }
        var path = CloudSettings.AnalyticsFile;
        lock (s_fileLock)
        {
            try
            {
                Storage.AtomicFile.CreateFolder(Path.GetDirectoryName(path)!);
                var file = new FileInfo(path);
                if (file.Exists && file.Length + line.Length + 1 > MaxFileBytes)
                    File.Move(path, path + RotatedSuffix, overwrite: true);
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Storage.AtomicFile.FileMode;
                using var stream = new FileStream(path, options);
                stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (s_writeFailureReported) return;
                s_writeFailureReported = true;
                Log.Error($"analytics: cannot write '{Storage.AppPaths.ForReport(path)}': {Storage.AppPaths.StripDataFolder(e.Message)}");
            }
        }
    }

    /// <summary>
    /// Reads the recorded events, oldest first (the default file unless a path is given). Lines that do
    /// not parse, such as a last line cut short, are skipped. No file gives an empty list.
    /// </summary>
    public static List<AnalyticsEventRecord> ReadLog(string? path = null)
    {
        path ??= CloudSettings.AnalyticsFile;
        var list = new List<AnalyticsEventRecord>();
        string[] lines;
        lock (s_fileLock)
        {
            try
            {
                if (!File.Exists(path)) return list;
                lines = File.ReadAllLines(path, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"analytics: cannot read '{path}': {e.Message}");
                return list;
            }
        }
        foreach (var line in lines)
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (TryDecode(line, out var record)) list.Add(record);
        }
        return list;
    }

    internal static string Encode(string name, DateTime timeUtc, IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", timeUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteStartArray("parameters");
            foreach (var p in parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                switch (p.Kind)
                {
                    case AnalyticsValueKind.Integer: w.WriteNumber("long", p.IntegerValue); break;
                    case AnalyticsValueKind.Float:
                        if (double.IsFinite(p.FloatValue)) w.WriteNumber("double", p.FloatValue);
                        else w.WriteString("double", p.FloatValue.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        if (p.TextValue == null) w.WriteNull("string");
                        else w.WriteString("string", p.TextValue);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal static bool TryDecode(string line, out AnalyticsEventRecord record)
    {
        record = null!;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            var name = root.GetProperty("name").GetString() ?? "";
            var time = DateTime.Parse(root.GetProperty("time").GetString() ?? "", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            var ps = new List<AnalyticsParameter>();
            foreach (var p in root.GetProperty("parameters").EnumerateArray())
            {
                var pn = p.GetProperty("name").GetString() ?? "";
                if (p.TryGetProperty("long", out var l)) ps.Add(new AnalyticsParameter(pn, l.GetInt64()));
                else if (p.TryGetProperty("double", out var d))
                    ps.Add(new AnalyticsParameter(pn, d.ValueKind == JsonValueKind.String
                        ? double.Parse(d.GetString()!, CultureInfo.InvariantCulture) : d.GetDouble()));
                else ps.Add(new AnalyticsParameter(pn, p.GetProperty("string").GetString()));
            }
            record = new AnalyticsEventRecord(name, time, ps);
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            return false;
        }
    }
}
