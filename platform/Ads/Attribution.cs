/*
 * Records attribution starts, events and advertisement revenue as JSON lines in a local file, and
 * reads them back. Callers fill an AttributionConfig, AttributionEvent or AttributionAdRevenue and
 * pass it to the static Attribution class, whose three recording methods all go through Append.
 * Append turns the values into one line with Encode and adds it to the file under a lock; ReadLog
 * takes the same lock and rebuilds records with TryDecode. Encode and TryDecode must agree on
 * property names and on the time format, so change them together.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrova.Platform.Storage;

namespace Kestrova.Platform.Ads;

/// <summary>
/// The member names reach the log: Start writes them in lower case, so Production becomes
/// "production", and renaming a member changes what is recorded.
/// </summary>
public enum AttributionEnvironment
{
    Sandbox = 0,
    Production = 1,
}

public enum AttributionLogLevel
{
    Verbose = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Suppress = 5,
}

/// <summary>How the attribution service is started.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel = false)
    {
        // A null token becomes "", so a start line still has its "token" property; Encode leaves
        // out only null values.
        AppToken = appToken ?? "";
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    public string AppToken { get; }
    public AttributionEnvironment Environment { get; }
    public bool AllowSuppressLogLevel { get; }
    /// <summary>Suppress is honoured only when the configuration was made with it allowed.</summary>
    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;
    /// <summary>Whether deferred deep links are opened by the service itself.</summary>
    public bool LaunchDeferredDeeplink { get; set; } = true;
    /// <summary>
    /// LogLevel keeps whatever was set, and the rule is applied on reading: Suppress (5) without
    /// permission gives Info (2), while Error (4) comes back unchanged.
    /// </summary>
    public AttributionLogLevel EffectiveLogLevel =>
        LogLevel == AttributionLogLevel.Suppress && !AllowSuppressLogLevel ? AttributionLogLevel.Info : LogLevel;
}

/// <summary>One event for the attribution service: its token, partner parameters and optional revenue.</summary>
public sealed class AttributionEvent
{
    /// <summary>
    /// A list keeps the parameters in the order they were added, and AddPartnerParameter keeps the
    /// keys unique, so the JSON object written from it has no repeated names.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> m_partner = new();

    public AttributionEvent(string eventToken) => EventToken = eventToken ?? "";

    public string EventToken { get; }
    public IReadOnlyList<KeyValuePair<string, string>> PartnerParameters => m_partner;
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }

    /// <summary>Adds a partner parameter; a later value for the same key replaces the earlier one.</summary>
    public void AddPartnerParameter(string key, string value)
    {
        key ??= "";
        value ??= "";
        // A repeated key keeps its first position: adding a=1, b=2, a=3 leaves a=3, b=2. Keys
        // differing only in case are separate.
        int i = m_partner.FindIndex(p => p.Key == key);
        if (i >= 0) m_partner[i] = new(key, value);
        else m_partner.Add(new(key, value));
    }

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

/// <summary>Advertisement revenue for the attribution service, from one revenue source.</summary>
public sealed class AttributionAdRevenue
{
    public AttributionAdRevenue(string source) => Source = source ?? "";

    public string Source { get; }
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

/// <summary>One line of the attribution log.</summary>
public sealed record AttributionRecord(
    string Kind,
    DateTime TimeUtc,
    string? Token,
    string? Source,
    double? Revenue,
    string? Currency,
    IReadOnlyDictionary<string, string> PartnerParameters);

/// <summary>
/// The attribution service of this platform: it appends every start, event and advertisement revenue
/// as one JSON line to <see cref="FilePath"/> (<see cref="FolderName"/>/<see cref="FileName"/> in the
/// app's data folder), for example
/// {"time":"...Z","kind":"event","token":"rw1","partnerParameters":{"level_name":"3","source":"home"}} or
/// {"time":"...Z","kind":"ad_revenue","source":"applovin_max_sdk","revenue":0.01,"currency":"USD","partnerParameters":{}}.
/// A start line carries the app token as "token" and the environment as "source". Nothing here throws: a
/// file that cannot be written is reported once and the record is lost.
/// </summary>
public static class Attribution
{
    public const string FolderName = "attribution";
    public const string FileName = "events.jsonl";

    /// <summary>
    /// Held while the file is read or appended to, so that threads of this process neither
    /// interleave lines nor read a half-written one.
    /// </summary>
    private static readonly object s_fileLock = new();
    /// <summary>
    /// Once set, later write failures stay silent, even if a write succeeds in between; a runtime
    /// reset clears it.
    /// </summary>
    private static bool s_writeFailureReported;

    /// <summary>
    /// A reset forgets the configuration and the reported failure but leaves the log file as it is.
    /// </summary>
    static Attribution() => Runtime.Resetting += () =>
    {
        Config = null;
        s_writeFailureReported = false;
    };

    /// <summary>The configuration of the last start, or null.</summary>
    public static AttributionConfig? Config { get; private set; }
    /// <summary>
    /// Recording does not depend on this: events and revenue tracked before Start are written too.
    /// </summary>
    public static bool IsStarted => Config != null;

    public static string FilePath => Path.Combine(AppPaths.DataFolder, FolderName, FileName);

    public static void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // Set before the write, so the service counts as started even if the line is lost. A
        // second Start replaces the configuration and adds another start line.
        Config = config;
        Append("start", config.AppToken, config.Environment.ToString().ToLowerInvariant(), null, null, Array.Empty<KeyValuePair<string, string>>());
    }

    public static void TrackEvent(AttributionEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Append("event", e.EventToken, null, e.Revenue, e.Currency, e.PartnerParameters);
    }

    public static void TrackAdRevenue(AttributionAdRevenue revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        Append("ad_revenue", null, revenue.Source, revenue.Revenue, revenue.Currency, Array.Empty<KeyValuePair<string, string>>());
    }

    /// <summary>The recorded lines, oldest first; lines that do not parse are skipped; no file gives an empty list.</summary>
    public static List<AttributionRecord> ReadLog(string? path = null)
    {
        path ??= FilePath;
        var list = new List<AttributionRecord>();
        string[] lines;
        // Only the file access is locked; parsing works on the copied lines and does not hold up
        // writers.
        lock (s_fileLock)
        {
            try
            {
                if (!File.Exists(path)) return list;
                lines = File.ReadAllLines(path, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"attribution: cannot read '{path}': {e.Message}");
                return list;
            }
        }
        foreach (var line in lines)
            if (!string.IsNullOrWhiteSpace(line) && TryDecode(line, out var r)) list.Add(r);
        return list;
    }

    private static void Append(string kind, string? token, string? source, double? revenue, string? currency,
        IReadOnlyList<KeyValuePair<string, string>> partner)
    {
        // Encoded before the lock is taken, so with several threads the order of lines can differ
        // slightly from the order of their times.
        var line = Encode(kind, DateTime.UtcNow, token, source, revenue, currency, partner);
        var path = FilePath;
        lock (s_fileLock)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // JSON escapes line breaks inside values, so each record stays on one line.
                // Encoding.UTF8 puts a byte order mark at the start of a new file, which
                // ReadAllLines removes.
                File.AppendAllText(path, line + "\n", Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (s_writeFailureReported) return;
                s_writeFailureReported = true;
                Log.Error($"attribution: cannot write '{path}': {e.Message}");
            }
        }
    }

    private static string Encode(string kind, DateTime timeUtc, string? token, string? source, double? revenue, string? currency,
        IReadOnlyList<KeyValuePair<string, string>> partner)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes; buffer must
        // not be read before that.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // The Z is literal text, not a conversion, so timeUtc must already be UTC.
            w.WriteString("time", timeUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            if (token != null) w.WriteString("token", token);
            if (source != null) w.WriteString("source", source);
            // WriteNumber throws on NaN and infinity, and Encode runs outside Append's try, so
            // such amounts are left out like a null one.
            if (revenue is { } r && double.IsFinite(r)) w.WriteNumber("revenue", r);
            if (currency != null) w.WriteString("currency", currency);
            w.WriteStartObject("partnerParameters");
            foreach (var p in partner) w.WriteString(p.Key, p.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Gives true only for a JSON object with a readable time; on false, record is null and must
    /// not be used.
    /// </summary>
    private static bool TryDecode(string line, out AttributionRecord record)
    {
        record = null!;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // Gives null for a missing or non-string property. If the root is not an object, as in
            // [1], TryGetProperty throws and the line is rejected.
            string? Str(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // A missing time becomes "", which fails to parse and rejects the line.
            // AdjustToUniversal keeps the result in UTC instead of converting it to local time.
            var time = DateTime.Parse(Str("time") ?? "", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            double? revenue = root.TryGetProperty("revenue", out var rv) && rv.ValueKind == JsonValueKind.Number ? rv.GetDouble() : null;
            // For a repeated name the last value wins. A JSON null is read as "", but a number
            // makes GetString throw, which rejects the whole line.
            var partner = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("partnerParameters", out var pp) && pp.ValueKind == JsonValueKind.Object)
                foreach (var p in pp.EnumerateObject()) partner[p.Name] = p.Value.GetString() ?? "";
            record = new AttributionRecord(Str("kind") ?? "", time, Str("token"), Str("source"), revenue, Str("currency"), partner);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return false;
        }
    }
}
