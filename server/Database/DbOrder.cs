using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrova.Online.Database;

/// <summary>
/// The order of children in a query: by a child's value (missing or null, false, true, numbers
/// ascending, strings in ordinal order, objects; ties by key) or by key (keys that read as 32-bit
/// integers first, in numeric order, then the others in ordinal order).
/// </summary>
public static class DbOrder
{
    public static int CompareKeys(string a, string b)
    {
        bool ai = TryIntegerKey(a, out var av), bi = TryIntegerKey(b, out var bv);
        if (ai && bi) return av.CompareTo(bv);
        if (ai) return -1;
        if (bi) return 1;
        return string.CompareOrdinal(a, b);
    }

    /// <summary>Compares two values by rank: missing or null, false, true, numbers, strings, objects.</summary>
    public static int CompareValues(JsonNode? a, JsonNode? b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        return ra switch
        {
            3 => Number(a!).CompareTo(Number(b!)),
            4 => string.CompareOrdinal(a!.GetValue<string>(), b!.GetValue<string>()),
            _ => 0,
        };
    }

    /// <summary>Sorts (key, value of the ordering child) pairs; ties by key.</summary>
    public static List<KeyValuePair<string, JsonNode?>> Sort(IEnumerable<KeyValuePair<string, JsonNode?>> children, Func<KeyValuePair<string, JsonNode?>, JsonNode?> orderValue)
    {
        var list = children.ToList();
        list.Sort((x, y) =>
        {
            int c = CompareValues(orderValue(x), orderValue(y));
            return c != 0 ? c : CompareKeys(x.Key, y.Key);
        });
        return list;
    }

    private static int Rank(JsonNode? n)
    {
        if (n is null) return 0;
        if (n is JsonObject or JsonArray) return 5;
        var v = n.AsValue();
        return v.GetValueKind() switch
        {
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 0,
        };
    }

    private static double Number(JsonNode n) =>
        double.Parse(n.ToJsonString(DbJson.Output), NumberStyles.Float, CultureInfo.InvariantCulture);

    private static bool TryIntegerKey(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11) return false;
        if (key != "0" && (key[0] == '0' || key.StartsWith("-0", StringComparison.Ordinal))) return false;
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
