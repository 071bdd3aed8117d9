using System.Diagnostics.CodeAnalysis;

namespace Kestrova.Online.Database;

/// <summary>
/// A location in the database: the list of child keys from the root. Keys are non-empty, at most
/// <see cref="MaxKeyBytes"/> UTF-8 bytes, and hold none of . $ # [ ] / nor control characters.
/// Stored paths join the keys with "/" ("" is the root).
/// </summary>
public sealed class DbPath : IEquatable<DbPath>
{
    public const int MaxKeyBytes = 768;
    public const int MaxDepth = 32;

    public static readonly DbPath Root = new([]);

    private DbPath(string[] keys)
    {
        Keys = keys;
        Text = string.Join('/', keys);
    }

    public IReadOnlyList<string> Keys { get; }

    /// <summary>The keys joined with "/"; "" for the root.</summary>
    public string Text { get; }

    public bool IsRoot => Keys.Count == 0;

    public int Depth => Keys.Count;

    public string? LastKey => IsRoot ? null : Keys[^1];

    public DbPath Parent => IsRoot ? this : new DbPath(Keys.Take(Keys.Count - 1).ToArray());

    public DbPath Child(string key) => new([.. Keys, key]);

    public DbPath Append(DbPath relative) => new([.. Keys, .. relative.Keys]);

    /// <summary>Whether this path is <paramref name="other"/> or lies below it.</summary>
    public bool IsAtOrBelow(DbPath other)
    {
        if (other.Keys.Count > Keys.Count) return false;
        for (int i = 0; i < other.Keys.Count; i++)
            if (!string.Equals(Keys[i], other.Keys[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>The keys of this path below <paramref name="ancestor"/> (which it must be at or below).</summary>
    public DbPath RelativeTo(DbPath ancestor) => new(Keys.Skip(ancestor.Keys.Count).ToArray());

    /// <summary>Every proper ancestor, the root first.</summary>
    public IEnumerable<DbPath> Ancestors()
    {
        for (int i = 0; i < Keys.Count; i++)
            yield return new DbPath(Keys.Take(i).ToArray());
    }

    /// <summary>Whether a text may stand as one key.</summary>
    public static bool IsValidKey([NotNullWhen(true)] string? key, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(key)) { problem = "empty key"; return false; }
        if (System.Text.Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) { problem = "key longer than " + MaxKeyBytes + " bytes"; return false; }
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c))
            {
                problem = "key '" + Printable(key) + "' holds a character that keys may not hold (. $ # [ ] / or a control character)";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Parses a slash-separated path (already percent-decoded). Empty segments are skipped, so
    /// "a//b/" is "a/b". Fails on a bad key or a path deeper than <see cref="MaxDepth"/>.
    /// </summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out DbPath? path, out string problem)
    {
        path = null;
        problem = "";
        var keys = (text ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (keys.Length > MaxDepth) { problem = "path deeper than " + MaxDepth + " levels"; return false; }
        foreach (var k in keys)
            if (!IsValidKey(k, out problem)) return false;
        path = keys.Length == 0 ? Root : new DbPath(keys);
        return true;
    }

    public static DbPath FromStored(string text) =>
        text.Length == 0 ? Root : new DbPath(text.Split('/'));

    public bool Equals(DbPath? other) => other is not null && Text == other.Text;
    public override bool Equals(object? obj) => Equals(obj as DbPath);
    public override int GetHashCode() => Text.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => "/" + Text;

    private static string Printable(string key)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in key.Length > 40 ? key[..40] : key)
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return sb.ToString();
    }
}
