using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Kestrova.Platform.Device;

namespace Kestrova.Platform.Storage;

/// <summary>
/// Small settings by key: integer, float and text values, kept in one JSON file.
/// </summary>
/// <remarks>
/// Each value has one type: reading a key with another type's getter gives that getter's default.
/// Every set and delete writes the file at once (atomically) while <see cref="AutoSave"/> is on,
/// so values survive a crash or a kill; <see cref="Save"/> writes explicitly. A file that cannot
/// be read as preferences is moved aside to a dated copy ("preferences.json.20260102-030405.bak"; the
/// newest <see cref="BackupsKept"/> are kept) and the store starts empty. A bare NaN, Infinity or
/// -Infinity in the file reads as that number.
/// Thread-safe.
/// </remarks>
public sealed partial class PreferenceStore
{
    /// <summary>Name of the preference file inside the store's folder.</summary>
    public const string FileName = "preferences.json";

    /// <summary>Suffix of the copies kept of a corrupt preference file.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>How many dated copies of corrupt preference files are kept.</summary>
    public const int BackupsKept = 3;

    private readonly Func<DateTime> _now;

    private const int FormatVersion = 1;

    private static readonly JsonSerializerOptions FileOptions = MakeFileOptions(generated: true);

    /// <summary>
    /// How the file is written and read. Its records' metadata is compiled (<see cref="PrefJsonContext"/>),
    /// so the first load neither reflects over them nor makes code; <paramref name="generated"/> false gives
    /// the same options over reflection (the file's bytes are the same either way).
    /// </summary>
    internal static JsonSerializerOptions MakeFileOptions(bool generated)
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = generated ? JsonTypeInfoResolver.Combine(PrefJsonContext.Default, new DefaultJsonTypeInfoResolver()) : new DefaultJsonTypeInfoResolver(),
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>
    /// Reads and writes a small preference file in memory, so the first real load finds the reading code
    /// ready (a start-up thread calls it; no file is touched).
    /// </summary>
    public static void PrepareReader()
    {
        var text = "{\"version\":1,\"values\":{\"a\":{\"int\":1},\"b\":{\"float\":NaN},\"c\":{\"string\":\"x\"}}}";
        var file = JsonSerializer.Deserialize<PrefFile>(JsonUtil.QuoteBareNonFinite(text), FileOptions);
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        foreach (var (key, entry) in file?.Values ?? [])
            values[key] = new PrefValue(PrefKind.Int, entry.Int ?? 0, entry.Float ?? 0f, entry.String);
        _ = values.TryGetValue("a", out _);
        _ = JsonSerializer.SerializeToUtf8Bytes(file, FileOptions);
    }

    private readonly Lock _gate = new();
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Opens (or starts) the preferences kept in <paramref name="folder"/>.</summary>
    public PreferenceStore(string folder) : this(folder, null) { }

    /// <param name="now">Test seam: the clock that dates the copies of corrupt files.</param>
    internal PreferenceStore(string folder, Func<DateTime>? now)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _now = now ?? (() => DateTime.Now);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        Load();
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>Write the file on every change (on by default). When off, changes wait for <see cref="Save"/>.</summary>
    public bool AutoSave { get; set; } = true;

    /// <summary>Test seam: runs before the preference file's temporary file is renamed over it.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new PrefValue(PrefKind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.Remove(key))
                return;
            _dirty = true;
            if (AutoSave)
                SaveLocked();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _dirty = true;
            if (AutoSave)
                SaveLocked();
        }
    }

    /// <summary>Writes the file when anything changed since the last write. False when the write failed.</summary>
    public bool Save()
    {
        lock (_gate)
            return SaveLocked();
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value))
                return;
            _values[key] = value;
            _dirty = true;
            if (AutoSave)
                SaveLocked();
        }
    }

    private bool SaveLocked()
    {
        if (!_dirty)
            return true;
        var file = new PrefFile { Version = FormatVersion, Values = new SortedDictionary<string, PrefEntry>(StringComparer.Ordinal) };
        foreach (var (key, value) in _values)
        {
            file.Values[key] = value.Kind switch
            {
                PrefKind.Int => new PrefEntry { Int = value.Int },
                PrefKind.Float => new PrefEntry { Float = value.Float },
                _ => new PrefEntry { String = value.String },
            };
        }
        try
        {
            AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(file, FileOptions), BeforeReplace);
            _dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Preferences could not be written to '{FilePath}': {ex.Message}");
            return false;
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences could not be read from '{FilePath}': {ex.Message}");
            return;
        }

        PrefFile? file = null;
        try
        {
            file = JsonSerializer.Deserialize<PrefFile>(JsonUtil.QuoteBareNonFinite(System.Text.Encoding.UTF8.GetString(bytes)), FileOptions);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
        }
        if (file?.Values is null)
        {
            KeepCorruptFile();
            return;
        }
        foreach (var (key, entry) in file.Values)
        {
            if (key is null || entry is null)
                continue;
            var count = (entry.Int.HasValue ? 1 : 0) + (entry.Float.HasValue ? 1 : 0) + (entry.String is null ? 0 : 1);
            if (count != 1)
            {
                Log.Warning($"Preference '{key}' has no single value and was dropped");
                continue;
            }
            _values[key] = entry.Int is { } i ? new PrefValue(PrefKind.Int, i, 0f, null)
                : entry.Float is { } f ? new PrefValue(PrefKind.Float, 0, f, null)
                : new PrefValue(PrefKind.String, 0, 0f, entry.String);
        }
    }

    /// <summary>The dated copies of corrupt preference files, oldest first.</summary>
    public IReadOnlyList<string> Backups()
    {
        try
        {
            return Directory.GetFiles(Folder, FileName + ".*" + BackupSuffix).Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    private void KeepCorruptFile()
    {
        var stamp = _now().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var backup = $"{FilePath}.{stamp}{BackupSuffix}";
        for (int n = 2; File.Exists(backup); n++)
            backup = $"{FilePath}.{stamp}-{n.ToString(System.Globalization.CultureInfo.InvariantCulture)}{BackupSuffix}";
        try
        {
            File.Move(FilePath, backup);
            Log.Warning($"Preference file '{FileName}' was unreadable; kept as '{Path.GetFileName(backup)}', starting empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preference file '{FileName}' was unreadable and could not be moved aside: {ex.Message}");
            return;
        }
        var copies = Backups();
        for (int i = 0; i < copies.Count - BackupsKept; i++)
        {
            try { File.Delete(copies[i]); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    private enum PrefKind : byte { Int, Float, String }

    private readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String);

    [JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata)]
    [JsonSerializable(typeof(PrefFile))]
    private sealed partial class PrefJsonContext : JsonSerializerContext;

    internal sealed class PrefFile
    {
        [JsonPropertyName("version")]
        public int Version { get; set; }

        [JsonPropertyName("values")]
        public SortedDictionary<string, PrefEntry>? Values { get; set; }
    }

    internal sealed class PrefEntry
    {
        [JsonPropertyName("int")]
        public int? Int { get; set; }

        [JsonPropertyName("float")]
        public float? Float { get; set; }

        [JsonPropertyName("string")]
        public string? String { get; set; }
    }
}
