using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrova.Online.Database;

/// <summary>Parsing, checking and reshaping of the JSON values the database holds.</summary>
public static class DbJson
{
    /// <summary>How answers are written: non-ASCII text as it stands, not as escapes.</summary>
    public static readonly JsonSerializerOptions Output = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly JsonDocumentOptions s_parse = new() { MaxDepth = DbPath.MaxDepth + 2 };
    private static readonly JsonNodeOptions s_nodes = new() { PropertyNameCaseInsensitive = false };

    /// <summary>Parses a request body; null text or "null" is a JSON null. False with a reason when it does not parse.</summary>
    public static bool TryParse(string text, out JsonNode? node, out string problem)
    {
        node = null;
        problem = "";
        try
        {
            node = JsonNode.Parse(text, s_nodes, s_parse);
            // Materialise every object now: a duplicate member throws here, not later.
            Touch(node);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            problem = "Invalid data; couldn't parse JSON object, array, or value.";
            return false;
        }
    }

    private static void Touch(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o: foreach (var p in o) Touch(p.Value); break;
            case JsonArray a: foreach (var e in a) Touch(e); break;
        }
    }

    /// <summary>Checks every key of a value that is to be written at a location <paramref name="depth"/> deep.</summary>
    public static bool CheckKeys(JsonNode? node, int depth, out string problem)
    {
        problem = "";
        switch (node)
        {
            case JsonObject o:
                if (o.Count > 0 && depth >= DbPath.MaxDepth) { problem = "data nested deeper than " + DbPath.MaxDepth + " levels"; return false; }
                foreach (var p in o)
                {
                    if (!DbPath.IsValidKey(p.Key, out problem)) return false;
                    if (!CheckKeys(p.Value, depth + 1, out problem)) return false;
                }
                return true;
            case JsonArray a:
                if (a.Count > 0 && depth >= DbPath.MaxDepth) { problem = "data nested deeper than " + DbPath.MaxDepth + " levels"; return false; }
                foreach (var e in a)
                    if (!CheckKeys(e, depth + 1, out problem)) return false;
                return true;
            default:
                return true;
        }
    }

    /// <summary>The leaves of a value as (path below the value, JSON text); nulls and empty containers give none.</summary>
    public static IEnumerable<(DbPath Path, string Json)> Leaves(JsonNode? node, DbPath at)
    {
        switch (node)
        {
            case null:
                yield break;
            case JsonObject o:
                foreach (var p in o)
                    foreach (var leaf in Leaves(p.Value, at.Child(p.Key)))
                        yield return leaf;
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                    foreach (var leaf in Leaves(a[i], at.Child(i.ToString(System.Globalization.CultureInfo.InvariantCulture))))
                        yield return leaf;
                break;
            default:
                if (node.GetValueKind() == JsonValueKind.Null) yield break;
                yield return (at, node.ToJsonString(DbJson.Output));
                break;
        }
    }

    /// <summary>
    /// Makes the stored form of a value: objects with keys in key order, containers without children
    /// removed (null), JSON nulls removed, and objects whose keys are mostly the integers 0..n turned
    /// back into arrays.
    /// </summary>
    public static JsonNode? Normalise(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonArray a:
            {
                var o = new JsonObject();
                for (int i = 0; i < a.Count; i++)
                {
                    var v = Normalise(a[i]?.DeepClone());
                    if (v is not null) o[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = v;
                }
                return Shape(o);
            }
            case JsonObject src:
            {
                var o = new JsonObject();
                foreach (var p in src.OrderBy(p => p.Key, Comparer<string>.Create(DbOrder.CompareKeys)))
                {
                    var v = Normalise(p.Value?.DeepClone());
                    if (v is not null) o[p.Key] = v;
                }
                return Shape(o);
            }
            default:
                return node.GetValueKind() == JsonValueKind.Null ? null : node.DeepClone();
        }
    }

    /// <summary>An object with no children is nothing; one keyed mostly by 0..n is an array.</summary>
    internal static JsonNode? Shape(JsonObject o)
    {
        if (o.Count == 0) return null;
        int max = -1;
        foreach (var p in o)
        {
            if (!IsIndex(p.Key, out var i)) return o;
            max = Math.Max(max, i);
        }
        if (o.Count * 2 <= max + 1) return o;
        var items = new JsonNode?[max + 1];
        foreach (var p in o.ToList())
        {
            IsIndex(p.Key, out var i);
            o.Remove(p.Key);
            items[i] = p.Value;
        }
        return new JsonArray(items);
    }

    private static bool IsIndex(string key, out int index)
    {
        index = -1;
        if (key.Length == 0 || key.Length > 9 || (key.Length > 1 && key[0] == '0')) return false;
        foreach (var c in key) if (c is < '0' or > '9') return false;
        index = int.Parse(key, System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>The child of a value at a relative path, or null.</summary>
    public static JsonNode? At(JsonNode? node, IReadOnlyList<string> keys, int from = 0)
    {
        for (int i = from; i < keys.Count && node is not null; i++)
        {
            node = node switch
            {
                JsonObject o => o.TryGetPropertyValue(keys[i], out var v) ? v : null,
                JsonArray a => IsIndex(keys[i], out var idx) && idx < a.Count ? a[idx] : null,
                _ => null,
            };
        }
        return node;
    }

    /// <summary>
    /// Returns <paramref name="root"/> with the value at the relative path replaced (null removes it);
    /// arrays on the way are worked on as objects and reshaped at the end.
    /// </summary>
    public static JsonNode? SetAt(JsonNode? root, IReadOnlyList<string> keys, JsonNode? value)
    {
        if (keys.Count == 0) return Normalise(value);
        var obj = AsObject(root);
        var key = keys[0];
        obj.TryGetPropertyValue(key, out var current);
        var replaced = SetAt(current?.DeepClone(), keys.Skip(1).ToList(), value);
        obj.Remove(key);
        if (replaced is not null) obj[key] = replaced;
        return Normalise(obj);
    }

    private static JsonObject AsObject(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o: return (JsonObject)o.DeepClone();
            case JsonArray a:
            {
                var o = new JsonObject();
                for (int i = 0; i < a.Count; i++)
                    if (a[i] is not null) o[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = a[i]!.DeepClone();
                return o;
            }
            default: return new JsonObject();
        }
    }
}
