using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrova.Platform.Net;

namespace Kestrova.Platform.Cloud;

/// <summary>
/// The cloud's realtime JSON database, spoken to in its REST form: a location's address is
/// <see cref="CloudSettings.DatabaseUrl"/>, its path and ".json", with the signed-in user's ID token
/// as the auth parameter. Any database of that form serves. Tasks end on worker threads; a failed
/// request faults its task with <see cref="CloudException"/>.
/// </summary>
public sealed class CloudDatabase
{
    private static readonly Lock s_gate = new();
    private static CloudDatabase? s_default;

    static CloudDatabase()
    {
        Runtime.Resetting += () =>
        {
            lock (s_gate) s_default = null;
        };
    }

    private CloudDatabase() { }

    public static CloudDatabase DefaultInstance
    {
        get
        {
            lock (s_gate) return s_default ??= new CloudDatabase();
        }
    }

    /// <summary>The root location.</summary>
    public DatabaseReference RootReference => new([]);

    /// <summary>Whether a text may stand as one key: non-empty, at most 768 UTF-8 bytes, none of . $ # [ ] / nor control characters.</summary>
    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || Encoding.UTF8.GetByteCount(key) > 768) return false;
        foreach (var c in key)
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c)) return false;
        return true;
    }

    internal static async Task<string> Request(HttpMethod method, string[] keys, string? body, string query)
    {
        var baseUrl = CloudSettings.DatabaseUrl ?? throw new CloudException("no online database is configured", 0, HttpFetchState.RequestError);
        var token = await CloudAuth.DefaultInstance.GetIdTokenAsync().ConfigureAwait(false);
        var sb = new StringBuilder(baseUrl.AbsoluteUri);
        sb.Append(string.Join('/', keys.Select(Uri.EscapeDataString)));
        sb.Append(".json");
        var parameters = new List<string>();
        if (token is not null) parameters.Add("auth=" + Uri.EscapeDataString(token));
        if (query.Length > 0) parameters.Add(query);
        if (parameters.Count > 0) sb.Append('?').Append(string.Join('&', parameters));
        var r = await HttpFetcher.Shared.SendAsync(method, sb.ToString(), body is null ? null : Encoding.UTF8.GetBytes(body),
            timeout: CloudSettings.RequestTimeout).ConfigureAwait(false);
        if (!r.IsSuccess) throw CloudException.From(r);
        return r.Text;
    }
}

/// <summary>A read of a location, possibly ordered and limited.</summary>
public class Query
{
    private protected readonly string[] m_keys;
    private readonly string? m_orderBy;
    private readonly int? m_first;
    private readonly int? m_last;

    private protected Query(string[] keys, string? orderBy = null, int? first = null, int? last = null)
    {
        m_keys = keys;
        m_orderBy = orderBy;
        m_first = first;
        m_last = last;
    }

    /// <summary>Orders the children by the value of a child of theirs (a slash-separated path).</summary>
    public Query OrderByChild(string path)
    {
        var keys = DatabaseReference.SplitPath(path);
        if (keys.Length == 0) throw new ArgumentException("an ordering child is needed", nameof(path));
        return new Query(m_keys, string.Join('/', keys), m_first, m_last);
    }

    /// <summary>Orders the children by key.</summary>
    public Query OrderByKey() => new(m_keys, "$key", m_first, m_last);

    /// <summary>The last <paramref name="limit"/> children in the order (the largest values).</summary>
    public Query LimitToLast(int limit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        return new Query(m_keys, m_orderBy, null, limit);
    }

    /// <summary>The first <paramref name="limit"/> children in the order.</summary>
    public Query LimitToFirst(int limit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        return new Query(m_keys, m_orderBy, limit, null);
    }

    /// <summary>Reads the value once. The snapshot's children come in the query's order (by key without one).</summary>
    public Task<DataSnapshot> GetValueAsync()
    {
        var keys = m_keys;
        var orderBy = m_orderBy;
        var first = m_first;
        var last = m_last;
        return Task.Run(async () =>
        {
            var parts = new List<string>();
            if (orderBy is not null) parts.Add("orderBy=" + Uri.EscapeDataString(JsonSerializer.Serialize(orderBy)));
            if (first is int f) parts.Add("limitToFirst=" + f.ToString(CultureInfo.InvariantCulture));
            if (last is int l) parts.Add("limitToLast=" + l.ToString(CultureInfo.InvariantCulture));
            var text = await CloudDatabase.Request(HttpMethod.Get, keys, null, string.Join('&', parts)).ConfigureAwait(false);
            JsonNode? node;
            try { node = JsonNode.Parse(text); }
            catch (JsonException e) { throw new CloudException("the database answered text that is not JSON: " + e.Message, 200, HttpFetchState.DataError); }
            return DataSnapshot.Make(keys.Length == 0 ? null : keys[^1], node, orderBy, first, last);
        });
    }
}

/// <summary>A location in the database.</summary>
public sealed class DatabaseReference : Query
{
    internal DatabaseReference(string[] keys) : base(keys) { }

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key => m_keys.Length == 0 ? null : m_keys[^1];

    /// <summary>The path from the root, "/"-joined.</summary>
    public string Path => string.Join('/', m_keys);

    /// <summary>A location below this one; the path may hold several keys separated by "/". A bad key throws <see cref="ArgumentException"/>.</summary>
    public DatabaseReference Child(string path) => new([.. m_keys, .. SplitPath(path)]);

    /// <summary>Replaces the value with a JSON text ("null" deletes it).</summary>
    public Task SetRawJsonValueAsync(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try { JsonNode.Parse(json); }
        catch (JsonException e) { throw new ArgumentException("not JSON text: " + e.Message, nameof(json)); }
        var keys = m_keys;
        return Task.Run(() => CloudDatabase.Request(HttpMethod.Put, keys, json, ""));
    }

    /// <summary>Replaces the value with a plain value: text, a number, a boolean, null (deletes), a list or a dictionary of them.</summary>
    public Task SetValueAsync(object? value) => SetRawJsonValueAsync(JsonSerializer.Serialize(value));

    /// <summary>Sets several children at once; keys may be paths below this location.</summary>
    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var body = new JsonObject();
        foreach (var (k, v) in values)
        {
            SplitPath(k);
            body[k] = JsonNode.Parse(JsonSerializer.Serialize(v));
        }
        var keys = m_keys;
        return Task.Run(() => CloudDatabase.Request(HttpMethod.Patch, keys, body.ToJsonString(), ""));
    }

    /// <summary>Adds a child under a new time-ordered key; answers the key.</summary>
    public Task<string> PushRawJsonValueAsync(string json)
    {
        var keys = m_keys;
        return Task.Run(async () =>
        {
            var answer = await CloudDatabase.Request(HttpMethod.Post, keys, json, "").ConfigureAwait(false);
            return JsonNode.Parse(answer)?["name"]?.GetValue<string>() ?? throw new CloudException("the database gave no key", 200, HttpFetchState.DataError);
        });
    }

    public Task RemoveValueAsync()
    {
        var keys = m_keys;
        return Task.Run(() => CloudDatabase.Request(HttpMethod.Delete, keys, null, ""));
    }

    internal static string[] SplitPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var keys = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var k in keys)
            if (!CloudDatabase.IsValidKey(k)) throw new ArgumentException($"'{k}' is not a valid database key", nameof(path));
        return keys;
    }
}

/// <summary>The value of a location as read once: its key, JSON text, value and children.</summary>
public sealed class DataSnapshot
{
    private readonly JsonNode? m_node;
    private readonly List<DataSnapshot>? m_ordered;

    private DataSnapshot(string? key, JsonNode? node, List<DataSnapshot>? ordered)
    {
        Key = key;
        m_node = node;
        m_ordered = ordered;
    }

    public string? Key { get; }

    /// <summary>Whether the location holds a value.</summary>
    public bool Exists => m_node is not null;

    /// <summary>The value: text, a long, a double, a boolean, a list or a dictionary of them; null when none.</summary>
    public object? Value => ToValue(m_node);

    /// <summary>The JSON text of the value; null when none.</summary>
    public string? GetRawJsonValue() => m_node?.ToJsonString();

    /// <summary>The children, in query order for a query and by key otherwise.</summary>
    public IEnumerable<DataSnapshot> Children => m_ordered ?? OrderedChildren(m_node, null);

    public long ChildrenCount => Children.Count();

    public bool HasChildren => Children.Any();

    public DataSnapshot Child(string path)
    {
        var keys = DatabaseReference.SplitPath(path);
        JsonNode? n = m_node;
        foreach (var k in keys) n = ChildNode(n, k);
        return new DataSnapshot(keys.Length == 0 ? Key : keys[^1], n, null);
    }

    public bool HasChild(string path) => Child(path).Exists;

    internal static DataSnapshot Make(string? key, JsonNode? node, string? orderBy, int? first, int? last)
    {
        if (orderBy is null) return new DataSnapshot(key, node, null);
        // A filtered answer promises no member order: sort here, then keep the limit's share.
        var children = OrderedChildren(node, orderBy);
        if (first is int f) children = children.Take(f).ToList();
        if (last is int l) children = children.Skip(Math.Max(0, children.Count - l)).ToList();
        return new DataSnapshot(key, node, children);
    }

    private static List<DataSnapshot> OrderedChildren(JsonNode? node, string? orderBy)
    {
        var list = node switch
        {
            JsonObject o => o.Select(p => new DataSnapshot(p.Key, p.Value, null)).Where(s => s.Exists).ToList(),
            JsonArray a => a.Select((v, i) => new DataSnapshot(i.ToString(CultureInfo.InvariantCulture), v, null)).Where(s => s.Exists).ToList(),
            _ => [],
        };
        if (orderBy is null || orderBy == "$key")
            list.Sort((x, y) => DatabaseOrder.CompareKeys(x.Key!, y.Key!));
        else
        {
            var keys = orderBy.Split('/');
            list.Sort((x, y) =>
            {
                JsonNode? vx = x.m_node, vy = y.m_node;
                foreach (var k in keys) { vx = ChildNode(vx, k); vy = ChildNode(vy, k); }
                int c = DatabaseOrder.CompareValues(vx, vy);
                return c != 0 ? c : DatabaseOrder.CompareKeys(x.Key!, y.Key!);
            });
        }
        return list;
    }

    private static JsonNode? ChildNode(JsonNode? n, string key) => n switch
    {
        JsonObject o => o.TryGetPropertyValue(key, out var v) ? v : null,
        JsonArray a => int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < a.Count ? a[i] : null,
        _ => null,
    };

    private static object? ToValue(JsonNode? n)
    {
        switch (n)
        {
            case null: return null;
            case JsonObject o: return o.ToDictionary(p => p.Key, p => ToValue(p.Value), StringComparer.Ordinal);
            case JsonArray a: return a.Select(ToValue).ToList();
        }
        return n.GetValueKind() switch
        {
            JsonValueKind.String => n.GetValue<string>(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => long.TryParse(n.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)
                ? (object)l : double.Parse(n.ToJsonString(), CultureInfo.InvariantCulture),
            _ => null,
        };
    }
}

/// <summary>
/// The database's order of children: by a child's value (missing or null, false, true, numbers
/// ascending, strings in ordinal order, objects; ties by key) or by key (keys that read as 32-bit
/// integers first, numerically, then the others in ordinal order).
/// </summary>
public static class DatabaseOrder
{
    public static int CompareKeys(string a, string b)
    {
        bool ai = IntegerKey(a, out var av), bi = IntegerKey(b, out var bv);
        if (ai && bi) return av.CompareTo(bv);
        if (ai) return -1;
        if (bi) return 1;
        return string.CompareOrdinal(a, b);
    }

    public static int CompareValues(JsonNode? a, JsonNode? b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        return ra switch
        {
            3 => double.Parse(a!.ToJsonString(), CultureInfo.InvariantCulture).CompareTo(double.Parse(b!.ToJsonString(), CultureInfo.InvariantCulture)),
            4 => string.CompareOrdinal(a!.GetValue<string>(), b!.GetValue<string>()),
            _ => 0,
        };
    }

    private static int Rank(JsonNode? n)
    {
        if (n is null) return 0;
        if (n is JsonObject or JsonArray) return 5;
        return n.GetValueKind() switch
        {
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 0,
        };
    }

    private static bool IntegerKey(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11) return false;
        if (key != "0" && (key[0] == '0' || key.StartsWith("-0", StringComparison.Ordinal))) return false;
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
