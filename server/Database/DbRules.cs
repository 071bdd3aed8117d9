using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrova.Online.Database;

/// <summary>
/// The database's access rules, read from a rules file in the hosted database's syntax:
/// {"rules": {"key": {"$wildcard": {".read": "...", ".write": "...", ".validate": "..."}}}}.
/// Read and write grants cascade: access is granted when a rule at the location or above it
/// grants it. Validation does not cascade: every validate rule on the way to a written location,
/// at it and below it (where the new data holds a value) must pass.
/// </summary>
public sealed class DbRules
{
    public const string FileName = "database.rules.json";

    private readonly RuleNode m_root;

    private DbRules(RuleNode root) => m_root = root;

    private sealed class RuleNode
    {
        public RuleExpression? Read, Write, Validate;
        public readonly Dictionary<string, RuleNode> Children = new(StringComparer.Ordinal);
        public string? WildcardName;
        public RuleNode? Wildcard;
    }

    /// <summary>The rules shipped beside the server (the file next to it, else the copy built into it).</summary>
    public static DbRules LoadShipped(string? file = null)
    {
        file ??= Path.Combine(AppContext.BaseDirectory, FileName);
        if (File.Exists(file)) return Parse(File.ReadAllText(file));
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(FileName)
            ?? throw new InvalidOperationException("the rules file " + FileName + " is missing");
        using var r = new StreamReader(s);
        return Parse(r.ReadToEnd());
    }

    public static DbRules Parse(string json)
    {
        JsonNode? doc;
        try { doc = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new RuleSyntaxException("the rules file is not JSON: " + e.Message); }
        if (doc is not JsonObject o || o["rules"] is not JsonObject rules)
            throw new RuleSyntaxException("the rules file has no \"rules\" object");
        return new DbRules(ParseNode(rules, "/"));
    }

    private static RuleNode ParseNode(JsonObject o, string where)
    {
        var n = new RuleNode();
        foreach (var p in o)
        {
            switch (p.Key)
            {
                case ".read": n.Read = Expr(p.Value, where + ".read"); break;
                case ".write": n.Write = Expr(p.Value, where + ".write"); break;
                case ".validate": n.Validate = Expr(p.Value, where + ".validate"); break;
                case ".indexOn": break;
                default:
                    if (p.Value is not JsonObject child) throw new RuleSyntaxException($"rule {where}{p.Key} is not an object");
                    var node = ParseNode(child, where + p.Key + "/");
                    if (p.Key.StartsWith('$'))
                    {
                        if (n.Wildcard is not null) throw new RuleSyntaxException($"two wildcards under {where}");
                        n.WildcardName = p.Key;
                        n.Wildcard = node;
                    }
                    else n.Children[p.Key] = node;
                    break;
            }
        }
        return n;
    }

    private static RuleExpression Expr(JsonNode? v, string where)
    {
        if (v is JsonValue jv && jv.TryGetValue<bool>(out var b)) return RuleExpression.Constant(b);
        if (v is JsonValue sv && sv.TryGetValue<string>(out var text))
        {
            try { return RuleExpression.Parse(text); }
            catch (RuleSyntaxException e) { throw new RuleSyntaxException(where + ": " + e.Message); }
        }
        throw new RuleSyntaxException(where + " is neither true, false nor an expression");
    }

    /// <summary>The rule nodes along a path with the captures made so far; a node may be missing below a location without rules.</summary>
    private IEnumerable<(RuleNode Node, DbPath At, Dictionary<string, string> Captures)> Walk(DbPath path)
    {
        var captures = new Dictionary<string, string>(StringComparer.Ordinal);
        RuleNode? node = m_root;
        var at = DbPath.Root;
        yield return (node, at, new(captures));
        foreach (var key in path.Keys)
        {
            at = at.Child(key);
            if (node.Children.TryGetValue(key, out var next)) node = next;
            else if (node.Wildcard is not null) { captures[node.WildcardName!] = key; node = node.Wildcard; }
            else yield break;
            yield return (node, at, new(captures));
        }
    }

    /// <summary>Whether the caller may read the location.</summary>
    public bool CanRead(DbPath path, JsonObject? auth, Func<DbPath, JsonNode?> current) =>
        Walk(path).Any(s => s.Node.Read is { } r && r.Evaluate(Context(s, auth, current, current)));

    /// <summary>Whether the caller may write the location (data before, newData after the whole request).</summary>
    public bool CanWrite(DbPath path, JsonObject? auth, Func<DbPath, JsonNode?> current, Func<DbPath, JsonNode?> next) =>
        Walk(path).Any(s => s.Node.Write is { } w && w.Evaluate(Context(s, auth, current, next)));

    /// <summary>Whether the new data at and around a written location passes every validate rule; the first failing location otherwise.</summary>
    public bool Validates(DbPath path, JsonObject? auth, Func<DbPath, JsonNode?> current, Func<DbPath, JsonNode?> next, out DbPath failedAt)
    {
        failedAt = path;
        foreach (var s in Walk(path))
        {
            if (s.Node.Validate is null || next(s.At) is null) continue;
            if (!s.Node.Validate.Evaluate(Context(s, auth, current, next))) { failedAt = s.At; return false; }
        }
        var last = Walk(path).LastOrDefault();
        if (last.At is null || !last.At.Equals(path)) return true;
        return ValidateBelow(last.Node, path, last.Captures, next(path), auth, current, next, out failedAt);
    }

    private bool ValidateBelow(RuleNode node, DbPath at, Dictionary<string, string> captures, JsonNode? value,
        JsonObject? auth, Func<DbPath, JsonNode?> current, Func<DbPath, JsonNode?> next, out DbPath failedAt)
    {
        failedAt = at;
        IEnumerable<KeyValuePair<string, JsonNode?>> children = value switch
        {
            JsonObject o => o,
            JsonArray a => a.Select((v, i) => new KeyValuePair<string, JsonNode?>(i.ToString(System.Globalization.CultureInfo.InvariantCulture), v)),
            _ => [],
        };
        foreach (var child in children)
        {
            if (child.Value is null) continue;
            RuleNode? cn;
            var caps = captures;
            if (node.Children.TryGetValue(child.Key, out var fixedNode)) cn = fixedNode;
            else if (node.Wildcard is not null)
            {
                caps = new Dictionary<string, string>(captures, StringComparer.Ordinal) { [node.WildcardName!] = child.Key };
                cn = node.Wildcard;
            }
            else continue;
            var childAt = at.Child(child.Key);
            if (cn.Validate is not null && !cn.Validate.Evaluate(Context((cn, childAt, caps), auth, current, next)))
            {
                failedAt = childAt;
                return false;
            }
            if (!ValidateBelow(cn, childAt, caps, child.Value, auth, current, next, out failedAt)) return false;
        }
        return true;
    }

    private static RuleContext Context((RuleNode Node, DbPath At, Dictionary<string, string> Captures) s, JsonObject? auth,
        Func<DbPath, JsonNode?> current, Func<DbPath, JsonNode?> next) => new()
    {
        Auth = auth,
        Captures = s.Captures,
        Data = new RuleSnapshot(current, s.At),
        NewData = new RuleSnapshot(next, s.At),
        Root = new RuleSnapshot(current, DbPath.Root),
    };
}
