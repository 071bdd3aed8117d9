/*
 * Turns the text of an access rule into a syntax tree and decides, for one caller and one
 * location, whether the rule grants. RuleExpression.Parse has Lex cut the text into tokens and
 * Parser build Node records from them by recursive descent; Evaluate then walks that tree with
 * Eval against a RuleContext. While evaluating, values are plain objects: null, bool, double,
 * string, a JSON container, a RuleSnapshot, a list or a bound Method. Bad text throws
 * RuleSyntaxException out of Parse, whereas a type or name error during evaluation throws
 * RuleEvalException, which Evaluate turns into false. The tree is not changed after parsing, so
 * one expression can be evaluated again and again with different contexts.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrova.Online.Database;

/// <summary>What a rule expression can see: the caller's identity, the wildcard captures and the data.</summary>
public sealed class RuleContext
{
    /// <summary>
    /// Null makes `auth` evaluate to null, and reading a member of null throws, so a rule has to
    /// test `auth != null` before it uses `auth.uid`.
    /// </summary>
    public required JsonObject? Auth { get; init; }
    /// <summary>
    /// Keyed by the wildcard's full name with its "$", because Eval looks up the identifier exactly
    /// as it is written in the rule.
    /// </summary>
    public required IReadOnlyDictionary<string, string> Captures { get; init; }
    public required RuleSnapshot Data { get; init; }
    public required RuleSnapshot NewData { get; init; }
    public required RuleSnapshot Root { get; init; }
    /// <summary>
    /// Fixed when the context is built, so repeated uses of `now` within one evaluation agree.
    /// DbRules builds a context per rule, so two rules checked for one request may see slightly
    /// different times.
    /// </summary>
    public long NowMs { get; init; } = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

/// <summary>A location of the data seen by a rule: before the write (data, root) or after it (newData).</summary>
public sealed class RuleSnapshot(Func<DbPath, JsonNode?> source, DbPath path)
{
    public DbPath Path { get; } = path;
    /// <summary>
    /// Asks the source again on each access; nothing is cached here, so a rule that calls val()
    /// twice looks the value up twice.
    /// </summary>
    public JsonNode? Value => source(Path);
    /// <summary>
    /// Accepts several levels at once: from /a, "b//c/" leads to /a/b/c because empty segments are
    /// dropped. The location need not exist; a missing one just has a null Value.
    /// </summary>
    public RuleSnapshot Child(string relative)
    {
        var at = Path;
        foreach (var k in relative.Split('/', StringSplitOptions.RemoveEmptyEntries)) at = at.Child(k);
        return new RuleSnapshot(source, at);
    }
    /// <summary>
    /// At the root this yields the root again, since DbPath.Parent does, so climbing too far raises
    /// no error.
    /// </summary>
    public RuleSnapshot Parent() => new(source, Path.Parent);
}

/// <summary>An error in a rule's text (reported when the rules are loaded).</summary>
public sealed class RuleSyntaxException(string message) : Exception(message);

/// <summary>
/// One rule expression, in the hosted database's rule syntax: literals, auth, $captures, data,
/// newData, root, now; snapshot methods child, parent, val, exists, hasChild, hasChildren, isString,
/// isNumber, isBoolean; string length, contains, beginsWith, endsWith; operators ! - + == != === !==
/// &lt; &gt; &lt;= &gt;= &amp;&amp; || and the conditional ?: . A rule that fails to evaluate denies.
/// </summary>
public sealed class RuleExpression
{
    private readonly Node m_root;
    public string Text { get; }

    private RuleExpression(string text, Node root) { Text = text; m_root = root; }

    public static RuleExpression Constant(bool value) => new(value ? "true" : "false", new Lit(value));

    public static RuleExpression Parse(string text)
    {
        var p = new Parser(Lex(text), text);
        var node = p.Expression();
        // Expression stops at the first token it cannot use, so without this check `true false`
        // would load as plain `true`.
        p.ExpectEnd();
        return new RuleExpression(text, node);
    }

    public bool Evaluate(RuleContext ctx)
    {
        // The result must be the boolean true: a rule that yields a string, a number or null
        // denies too. Exceptions of other types, such as one thrown by the data source, pass
        // through to the caller.
        try { return Eval(m_root, ctx) is true; }
        catch (RuleEvalException) { return false; }
    }

    // ---- evaluation ----------------------------------------------------------------------

    private sealed class RuleEvalException(string m) : Exception(m);
    /// <summary>
    /// A method name bound to its target, the step between Member and Call: `data.exists` evaluates
    /// to a Method, and the parentheses then make Invoke run it. The name is not checked until
    /// then.
    /// </summary>
    private sealed record Method(object? Target, string Name);

    private static object? Eval(Node n, RuleContext ctx)
    {
        switch (n)
        {
            case Lit l: return l.Value;
            case ArrayLit a: return a.Items.Select(i => Eval(i, ctx)).ToList();
            case Ident id:
                if (id.Name.StartsWith('$'))
                    return ctx.Captures.TryGetValue(id.Name, out var cap) ? cap : throw new RuleEvalException("unknown " + id.Name);
                // Names are resolved only here, so a misspelt variable loads without complaint and
                // makes the rule deny when evaluation reaches it. `now` is cast to double because
                // comparisons and + accept no other number type.
                return id.Name switch
                {
                    "auth" => ctx.Auth,
                    "data" => ctx.Data,
                    "newData" => ctx.NewData,
                    "root" => ctx.Root,
                    "now" => (double)ctx.NowMs,
                    _ => throw new RuleEvalException("unknown " + id.Name),
                };
            case Member m:
            {
                var target = Eval(m.Target, ctx);
                return MemberOf(target, m.Name);
            }
            case Index ix:
            {
                var target = Eval(ix.Target, ctx);
                var key = Eval(ix.Key, ctx);
                // A number key becomes its invariant text, so `x[0]` looks up "0". Otherwise
                // indexing equals member access: `auth['uid']` gives the same as `auth.uid`.
                return MemberOf(target, key is double d ? d.ToString(CultureInfo.InvariantCulture) : key as string ?? throw new RuleEvalException("bad index"));
            }
            case Call c:
            {
                var fn = Eval(c.Target, ctx) as Method ?? throw new RuleEvalException("not a method");
                var args = c.Args.Select(a => Eval(a, ctx)).ToList();
                return Invoke(fn, args);
            }
            case Unary u:
            {
                var v = Eval(u.Operand, ctx);
                return u.Op switch
                {
                    "!" => v is bool b ? !b : throw new RuleEvalException("! needs a boolean"),
                    "-" => v is double d ? -d : throw new RuleEvalException("- needs a number"),
                    _ => throw new RuleEvalException("bad operator"),
                };
            }
            case Binary b:
            {
                if (b.Op == "&&")
                {
                    var l = Eval(b.Left, ctx);
                    if (l is not bool lb) throw new RuleEvalException("&& needs booleans");
                    // Stopping here keeps the right side from being evaluated: in `auth != null &&
                    // auth.uid == $uid` a null auth gives false without reaching the member access
                    // that would throw.
                    if (!lb) return false;
                    return Eval(b.Right, ctx) is bool rb ? rb : throw new RuleEvalException("&& needs booleans");
                }
                if (b.Op == "||")
                {
                    var l = Eval(b.Left, ctx);
                    if (l is not bool lb) throw new RuleEvalException("|| needs booleans");
                    // Only a true left side skips the right one. An error on the left is not
                    // treated as false but ends the whole evaluation, so the order of the operands
                    // matters.
                    if (lb) return true;
                    return Eval(b.Right, ctx) is bool rb ? rb : throw new RuleEvalException("|| needs booleans");
                }
                var x = Scalar(Eval(b.Left, ctx));
                var y = Scalar(Eval(b.Right, ctx));
                switch (b.Op)
                {
                    case "==": case "===": return Same(x, y);
                    case "!=": case "!==": return !Same(x, y);
                    case "+":
                        // Numbers are added, and one string operand is enough to join as text.
                        // With grouping from the left, `1 + 2 + 'a'` first gives 3 and then "3a",
                        // while `'a' + 1 + 2` gives "a12".
                        if (x is double dx && y is double dy) return dx + dy;
                        if (x is string || y is string) return AsText(x) + AsText(y);
                        throw new RuleEvalException("+ needs numbers or strings");
                    case "<": case ">": case "<=": case ">=":
                    {
                        int c;
                        // Both sides must have the same type; a null or boolean operand throws.
                        // Strings compare by character code, so 'B' comes before 'a'.
                        if (x is double a1 && y is double b1) c = a1.CompareTo(b1);
                        else if (x is string s1 && y is string s2) c = string.CompareOrdinal(s1, s2);
                        else throw new RuleEvalException("comparison needs numbers or strings");
                        return b.Op switch { "<" => c < 0, ">" => c > 0, "<=" => c <= 0, _ => c >= 0 };
                    }
                }
                throw new RuleEvalException("bad operator");
            }
            case Conditional q:
                // Unlike && and ||, the test need not be a boolean: whatever is not true selects
                // the else branch. Only the chosen branch is evaluated, so the other may hold
                // something that would throw.
                return Eval(q.Test, ctx) is true ? Eval(q.Then, ctx) : Eval(q.Else, ctx);
        }
        throw new RuleEvalException("bad expression");
    }

    private static object? MemberOf(object? target, string name)
    {
        switch (target)
        {
            case JsonObject o:
                // An absent property is null, not an error, so it can be compared with null; going
                // one member further from it throws.
                return o.TryGetPropertyValue(name, out var v) ? Scalar(v) : null;
            // Must come before the general string case, which would turn `length` into a Method.
            // It is a property, so `s.length()` fails as "not a method"; the double lets it be
            // compared with number literals.
            case string s when name == "length":
                return (double)s.Length;
            case RuleSnapshot or string:
                return new Method(target, name);
            case null:
                throw new RuleEvalException("member of null");
            default:
                throw new RuleEvalException("no member " + name);
        }
    }

    private static object? Invoke(Method m, List<object?> args)
    {
        // Arguments are not converted: `data.child(5)` throws where `data.child('5')` works.
        // Surplus arguments are ignored.
        string Arg(int i) => i < args.Count && args[i] is string s ? s : throw new RuleEvalException(m.Name + " needs a string");
        if (m.Target is string text)
        {
            return m.Name switch
            {
                "contains" => text.Contains(Arg(0), StringComparison.Ordinal),
                "beginsWith" => text.StartsWith(Arg(0), StringComparison.Ordinal),
                "endsWith" => text.EndsWith(Arg(0), StringComparison.Ordinal),
                "toLowerCase" => text.ToLowerInvariant(),
                "toUpperCase" => text.ToUpperInvariant(),
                _ => throw new RuleEvalException("no string method " + m.Name),
            };
        }
        // The cast holds because MemberOf binds methods only to strings and snapshots, and strings
        // were handled above.
        var snap = (RuleSnapshot)m.Target!;
        switch (m.Name)
        {
            case "child": return snap.Child(Arg(0));
            case "parent": return snap.Parent();
            case "val":
            {
                var v = snap.Value;
                // A container comes back as its JSON text, so comparing two trees with == compares
                // text, in which key order counts. It also means members cannot be read from the
                // result; child() is the way down.
                return v is JsonObject or JsonArray ? v.ToJsonString(DbJson.Output) : Scalar(v);
            }
            case "exists": return snap.Value is not null;
            case "hasChild": return snap.Child(Arg(0)).Value is not null;
            case "hasChildren":
                // Both container kinds are tested because DbJson.Shape turns objects keyed mostly
                // by 0..n into arrays. A leaf value has no children and gives false.
                if (args.Count == 0) return snap.Value is JsonObject { Count: > 0 } or JsonArray { Count: > 0 };
                if (args[0] is not List<object?> names) throw new RuleEvalException("hasChildren needs a list");
                // Each listed name must exist, though other children may exist as well. An empty
                // list is true even where there is no data, and an entry that is not a string
                // makes the result false.
                return names.All(n => n is string s && snap.Child(s).Value is not null);
            case "isString": return Scalar(snap.Value) is string;
            case "isNumber": return Scalar(snap.Value) is double;
            case "isBoolean": return Scalar(snap.Value) is bool;
        }
        throw new RuleEvalException("no snapshot method " + m.Name);
    }

    /// <summary>
    /// Unwraps a JSON leaf into a plain value and leaves containers as nodes, which is why the
    /// isString, isNumber and isBoolean checks are false for them.
    /// </summary>
    private static object? Scalar(object? v)
    {
        if (v is not JsonNode node) return v;
        if (node is JsonObject or JsonArray) return node;
        return node.GetValueKind() switch
        {
            JsonValueKind.String => node.GetValue<string>(),
            JsonValueKind.Number => double.Parse(node.ToJsonString(DbJson.Output), CultureInfo.InvariantCulture),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => null,
        };
    }

    /// <summary>
    /// Types are never converted, so `1 == '1'` is false and == behaves like ===. Containers,
    /// snapshots and lists fall to the last case: `auth != null` is true for a signed-in caller,
    /// but `data == data` is false.
    /// </summary>
    private static bool Same(object? x, object? y) => (x, y) switch
    {
        (null, null) => true,
        (double a, double b) => a == b,
        (string a, string b) => string.Equals(a, b, StringComparison.Ordinal),
        (bool a, bool b) => a == b,
        _ => false,
    };

    private static string AsText(object? v) => v switch
    {
        null => "null",
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => v.ToString() ?? "",
    };

    // ---- syntax tree ---------------------------------------------------------------------

    private abstract record Node;
    private sealed record Lit(object? Value) : Node;
    private sealed record ArrayLit(List<Node> Items) : Node;
    private sealed record Ident(string Name) : Node;
    private sealed record Member(Node Target, string Name) : Node;
    private sealed record Index(Node Target, Node Key) : Node;
    private sealed record Call(Node Target, List<Node> Args) : Node;
    private sealed record Unary(string Op, Node Operand) : Node;
    private sealed record Binary(string Op, Node Left, Node Right) : Node;
    private sealed record Conditional(Node Test, Node Then, Node Else) : Node;

    private enum Tok { Ident, String, Number, Op, End }
    /// <summary>
    /// At is the zero-based position in the rule text, kept for error messages. For a string token,
    /// Text holds the content without quotes and escapes.
    /// </summary>
    private readonly record struct Token(Tok Kind, string Text, int At);

    private static List<Token> Lex(string s)
    {
        var list = new List<Token>();
        int i = 0;
        // The first match wins, so longer operators must precede their own prefixes: with "=="
        // ahead of "===", the text `a === b` would leave a lone "=" that matches nothing.
        string[] ops = ["===", "!==", "==", "!=", "<=", ">=", "&&", "||", "<", ">", "!", "(", ")", "[", "]", ".", ",", "+", "-", "?", ":"];
        while (i < s.Length)
        {
            char c = s[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (char.IsLetter(c) || c == '_' || c == '$')
            {
                int st = i;
                while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '_' || s[i] == '$')) i++;
                list.Add(new Token(Tok.Ident, s[st..i], st));
                continue;
            }
            if (char.IsDigit(c))
            {
                // Digits and dots are collected without checking, so `1.2.3` becomes one token
                // that Primary later rejects as a bad number.
                int st = i;
                while (i < s.Length && (char.IsDigit(s[i]) || s[i] == '.')) i++;
                list.Add(new Token(Tok.Number, s[st..i], st));
                continue;
            }
            if (c is '\'' or '"')
            {
                int st = i++;
                var sb = new System.Text.StringBuilder();
                while (i < s.Length && s[i] != c)
                {
                    // A backslash is dropped and the character after it taken as it stands, so
                    // `'it\'s'` yields it's instead of ending at the second quote. The other kind
                    // of quote needs no escape.
                    if (s[i] == '\\' && i + 1 < s.Length) i++;
                    sb.Append(s[i++]);
                }
                if (i >= s.Length) throw new RuleSyntaxException($"unclosed string at {st} in: {s}");
                i++;
                list.Add(new Token(Tok.String, sb.ToString(), st));
                continue;
            }
            var op = ops.FirstOrDefault(o => string.CompareOrdinal(s, i, o, 0, o.Length) == 0)
                ?? throw new RuleSyntaxException($"unexpected '{c}' at {i} in: {s}");
            list.Add(new Token(Tok.Op, op, i));
            i += op.Length;
        }
        // The end marker gives Peek a token to look at once the text is used up, so the parser
        // needs no bounds checks.
        list.Add(new Token(Tok.End, "", s.Length));
        return list;
    }

    private sealed class Parser(List<Token> toks, string text)
    {
        /// <summary>
        /// Index of the next unread token.
        /// </summary>
        private int m_at;
        private Token Peek => toks[m_at];
        /// <summary>
        /// The kind is compared as well as the text, since a string literal such as '+' has the
        /// same Text as the operator.
        /// </summary>
        private bool IsOp(string op) => Peek.Kind == Tok.Op && Peek.Text == op;
        private Token Next() => toks[m_at++];
        private void Expect(string op)
        {
            if (!IsOp(op)) throw Error("expected '" + op + "'");
            m_at++;
        }
        /// <summary>
        /// Reports the position of the unread token, so it has to be called before the offending
        /// token is consumed.
        /// </summary>
        private RuleSyntaxException Error(string what) => new($"{what} at {Peek.At} in: {text}");

        public void ExpectEnd()
        {
            if (Peek.Kind != Tok.End) throw Error("unexpected '" + Peek.Text + "'");
        }

        public Node Expression()
        {
            var test = Or();
            if (!IsOp("?")) return test;
            m_at++;
            var then = Expression();
            Expect(":");
            // Recursing for the else part groups chains to the right: `a ? b : c ? d : e` means `a
            // ? b : (c ? d : e)`.
            return new Conditional(test, then, Expression());
        }

        /// <summary>
        /// Each level takes its operands from the next, tighter one, which sets the precedence: `a
        /// || b &amp;&amp; c == d` becomes `a || (b &amp;&amp; (c == d))`. A new operator belongs
        /// at the level matching its strength.
        /// </summary>
        private Node Or() => Left(And, "||");
        private Node And() => Left(Equality, "&&");
        private Node Equality() => Left(Relation, "==", "!=", "===", "!==");
        private Node Relation() => Left(Additive, "<", ">", "<=", ">=");
        private Node Additive() => Left(UnaryExpr, "+");

        private Node Left(Func<Node> next, params string[] ops)
        {
            var left = next();
            while (Peek.Kind == Tok.Op && ops.Contains(Peek.Text))
            {
                var op = Next().Text;
                // Wrapping the tree built so far as the left operand makes operators of equal
                // strength group from the left.
                left = new Binary(op, left, next());
            }
            return left;
        }

        private Node UnaryExpr()
        {
            if (IsOp("!") || IsOp("-"))
            {
                var op = Next().Text;
                // The operand is read by this same method, so `!!x` works, and through Postfix it
                // includes calls: `!data.exists()` negates the result of the call. A binary
                // operator stays outside, so `!a == b` means `(!a) == b`.
                return new Unary(op, UnaryExpr());
            }
            return Postfix();
        }

        private Node Postfix()
        {
            // Each suffix wraps what came before, so `data.child('a').val()` ends as a Call of
            // `val` on the Call of `child`, and evaluation runs from left to right.
            var n = Primary();
            while (true)
            {
                if (IsOp("."))
                {
                    m_at++;
                    if (Peek.Kind != Tok.Ident) throw Error("expected a name");
                    n = new Member(n, Next().Text);
                }
                else if (IsOp("["))
                {
                    m_at++;
                    var key = Expression();
                    Expect("]");
                    n = new Index(n, key);
                }
                else if (IsOp("("))
                {
                    m_at++;
                    var args = new List<Node>();
                    if (!IsOp(")"))
                    {
                        args.Add(Expression());
                        while (IsOp(",")) { m_at++; args.Add(Expression()); }
                    }
                    Expect(")");
                    n = new Call(n, args);
                }
                else return n;
            }
        }

        private Node Primary()
        {
            var t = Next();
            switch (t.Kind)
            {
                case Tok.String: return new Lit(t.Text);
                case Tok.Number:
                    return double.TryParse(t.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                        ? new Lit(d) : throw new RuleSyntaxException($"bad number at {t.At} in: {text}");
                case Tok.Ident:
                    // The three literal words are settled here, so Eval never meets them as
                    // variable names. After a dot they are still ordinary member names, because
                    // Postfix takes the token directly.
                    return t.Text switch
                    {
                        "true" => new Lit(true),
                        "false" => new Lit(false),
                        "null" => new Lit(null),
                        _ => new Ident(t.Text),
                    };
                case Tok.Op when t.Text == "(":
                {
                    var e = Expression();
                    Expect(")");
                    // Parentheses leave no node of their own; the grouping lives on in the shape
                    // of the tree.
                    return e;
                }
                case Tok.Op when t.Text == "[":
                {
                    var items = new List<Node>();
                    if (!IsOp("]"))
                    {
                        items.Add(Expression());
                        while (IsOp(",")) { m_at++; items.Add(Expression()); }
                    }
                    Expect("]");
                    return new ArrayLit(items);
                }
            }
            // Steps back so that Error points at the token just taken. If that was the end marker,
            // Peek would otherwise read past the list.
            m_at--;
            throw Error("unexpected '" + t.Text + "'");
        }
    }
}
