using System.Collections.Frozen;
using System.Text.Json;

namespace Kestrova.Platform.Cloud;

/// <summary>Where a remote-configuration value came from.</summary>
public enum ConfigValueSource
{
    /// <summary>The server holds no value for the key (and no in-app default is registered).</summary>
    Static = 0,
    /// <summary>The value was fetched and activated.</summary>
    Remote = 1,
}

/// <summary>A remote-configuration value: its text and where it came from.</summary>
public readonly record struct ConfigValue(string StringValue, ConfigValueSource Source)
{
    /// <summary>Whether the server holds the key.</summary>
    public bool HasValue => Source == ConfigValueSource.Remote;
}

/// <summary>
/// The cloud's remote-configuration service. The local cloud's server is the file
/// <see cref="CloudSettings.RemoteConfigFile"/>: one JSON object of key to value. A text value is
/// served as it stands; a number, true or false as its JSON text; null means the key is not held.
/// Activated values stay in force for the run (a runtime reset clears them).
/// </summary>
public sealed class CloudRemoteConfig
{
    private static CloudRemoteConfig? s_default;
    private static readonly object s_defaultLock = new();

    private volatile FrozenDictionary<string, string> m_active = FrozenDictionary<string, string>.Empty;

    static CloudRemoteConfig()
    {
        Runtime.Resetting += () =>
        {
            lock (s_defaultLock) s_default = null;
        };
    }

    /// <summary>The service of the default app.</summary>
    public static CloudRemoteConfig DefaultInstance
    {
        get
        {
            lock (s_defaultLock) return s_default ??= new CloudRemoteConfig();
        }
    }

    /// <summary>The keys of the activated values.</summary>
    public IReadOnlyCollection<string> Keys => m_active.Keys;

    /// <summary>
    /// Fetches the server's values and activates them. Ends true when values were read from the server
    /// and activated, false when the server has nothing (no file). A server file that cannot be read or
    /// is not a JSON object faults the task; <see cref="CloudSettings.RemoteFetchOutcome"/> can make it
    /// fault or end cancelled. The task ends off the calling thread.
    /// </summary>
    public Task<bool> FetchAndActivateAsync()
    {
        var outcome = CloudSettings.RemoteFetchOutcome;
        var path = CloudSettings.RemoteConfigFile;
        return outcome switch
        {
            RemoteFetchOutcome.Cancelled => Task.FromCanceled<bool>(new CancellationToken(canceled: true)),
            RemoteFetchOutcome.Faulted => Task.FromException<bool>(new IOException("remote-configuration server unavailable")),
            _ => Task.Run(() =>
            {
                var fetched = ReadServer(path);
                if (fetched == null) return false;
                m_active = fetched;
                return true;
            }),
        };
    }

    /// <summary>The activated value of a key; source <see cref="ConfigValueSource.Static"/> and "" when the key is not held.</summary>
    public ConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_active.TryGetValue(key, out var text)
            ? new ConfigValue(text, ConfigValueSource.Remote)
            : new ConfigValue("", ConfigValueSource.Static);
    }

    /// <summary>The activated text of a key; false when the key is not held.</summary>
    public bool TryGetValue(string key, out string text)
    {
        var v = GetValue(key);
        text = v.StringValue;
        return v.HasValue;
    }

    /// <summary>The values of a server file; null when there is no file. Throws for a file that cannot be read or parsed.</summary>
    internal static FrozenDictionary<string, string>? ReadServer(string path)
    {
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"remote-configuration server file '{path}' is not a JSON object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Null: break;
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString()!; break;
                    default: values[p.Name] = p.Value.GetRawText(); break;
                }
            }
            return values.ToFrozenDictionary(StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"remote-configuration server file '{path}' is not valid JSON: {e.Message}", e);
        }
    }
}
