/*
 * Serves a JSON tree over HTTP through one route. Handle parses the path, query and token in turn;
 * a GET then goes to Get, while the other methods become a list of Write records plus the text to
 * echo back. Those writes are judged by the rules against two lazy views, the stored data and the
 * data as After would leave it, and are stored together once all have passed. Writers queue on a
 * gate shared by the whole module instance; reads do not take it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrova.Online.Database;

/// <summary>
/// The realtime database's REST form at /db/&lt;path&gt;.json: GET, PUT, PATCH (multi-path), POST
/// (push keys) and DELETE, with the query parameters auth, orderBy, limitToFirst and limitToLast.
/// Every request runs in one SQLite transaction; the rules decide who reads and writes what.
/// </summary>
public sealed class DatabaseModule : IOnlineModule
{
    public string Name => "database";
    /// <summary>
    /// Has no trailing slash: the route pattern adds one, and Handle skips one extra character when
    /// it cuts the prefix off.
    /// </summary>
    private const string Prefix = "/db";
    private static readonly string[] s_knownParameters = ["auth", "orderBy", "limitToFirst", "limitToLast"];
    /// <summary>
    /// Admits one writer at a time, so the data a write is judged against cannot be changed by
    /// another write through this instance before it commits.
    /// </summary>
    private readonly SemaphoreSlim m_writeGate = new(1, 1);

    public void ConfigureServices(IServiceCollection services, OnlineServerContext context) { }

    public void MapEndpoints(IEndpointRouteBuilder endpoints, OnlineServerContext context)
    {
        // Map takes any HTTP method, which lets Handle answer unsupported ones itself. The
        // captured rest value is not used; Handle cuts the path out of the request again.
        endpoints.Map(Prefix + "/{**rest}", http => Handle(http, context));
    }

    /// <summary>
    /// A null OrderBy means no filtering. TryQuery sees to it that at most one limit is set, and
    /// that a limit comes with an OrderBy.
    /// </summary>
    private sealed record Query(string? OrderBy, int? First, int? Last);
    private sealed record Write(DbPath Path, JsonNode? Value);

    private async Task Handle(HttpContext http, OnlineServerContext context)
    {
        var raw = http.Request.Path.Value ?? "";
        // For "/db/a/b.json" this leaves "a/b.json", and the parse below drops the last five
        // characters to get "a/b". A bare "/db" gives an empty string, which fails the suffix test
        // and ends as a 404.
        var rest = raw.Length > Prefix.Length ? raw[(Prefix.Length + 1)..] : "";
        if (!rest.EndsWith(".json", StringComparison.Ordinal))
        {
            await Reply.Error(http, StatusCodes.Status404NotFound, "Database paths end in .json.");
            return;
        }
        if (!DbPath.TryParse(rest[..^5], out var path, out var problem))
        {
            await Reply.Error(http, StatusCodes.Status400BadRequest, "Invalid path: " + problem + ".");
            return;
        }
        var method = http.Request.Method.ToUpperInvariant();
        if (!TryQuery(http, method, out var query, out problem))
        {
            await Reply.Error(http, StatusCodes.Status400BadRequest, problem);
            return;
        }
        // Stays null when no token, or an empty one, is sent, and the rules then judge the request
        // without an identity. A token that fails validation ends the request instead of being
        // treated as absent.
        JsonObject? auth = null;
        var token = http.Request.Query["auth"].ToString();
        if (token.Length > 0)
        {
            auth = await context.Tokens.ValidateAsync(token);
            if (auth is null)
            {
                await Reply.Error(http, StatusCodes.Status401Unauthorized, "Could not parse auth token.");
                return;
            }
        }

        switch (method)
        {
            case "GET":
                await Get(http, context, path, query, auth);
                return;
            case "PUT":
            case "POST":
            case "PATCH":
            case "DELETE":
                break;
            default:
                // HTTP expects a 405 to list the permitted methods, and the header has to be set
                // before the reply starts the response.
                http.Response.Headers.Allow = "GET, PUT, POST, PATCH, DELETE";
                await Reply.Error(http, StatusCodes.Status405MethodNotAllowed, "Method not allowed.");
                return;
        }

        List<Write> writes;
        string echo;
        if (method == "DELETE")
        {
            writes = [new Write(path, null)];
            echo = "null";
        }
        else
        {
            var text = await Reply.ReadBody(http, context.Options.MaxBodyBytes);
            // Nothing is answered here, so ReadBody is relied on to have replied when it returns
            // null.
            if (text is null) return;
            if (!DbJson.TryParse(text, out var body, out problem))
            {
                await Reply.Error(http, StatusCodes.Status400BadRequest, problem);
                return;
            }
            if (method == "PATCH")
            {
                if (body is not JsonObject updates)
                {
                    await Reply.Error(http, StatusCodes.Status400BadRequest, "Invalid data; couldn't parse JSON object. An update needs an object of paths to values.");
                    return;
                }
                writes = [];
                foreach (var (key, value) in updates)
                {
                    if (!DbPath.TryParse(key, out var rel, out problem) || rel.IsRoot)
                    {
                        await Reply.Error(http, StatusCodes.Status400BadRequest, "Invalid update path '" + key + "': " + (rel is { IsRoot: true } ? "empty path" : problem) + ".");
                        return;
                    }
                    // Update keys are relative to the request path and may span levels: a PATCH at
                    // a with the key "b/c" writes a/b/c.
                    var at = path.Append(rel);
                    // Overlapping targets would make the result depend on the order of the keys,
                    // so "b" together with "b/c" is refused. After can then count on at most one
                    // write covering any location.
                    if (writes.Any(w => w.Path.IsAtOrBelow(at) || at.IsAtOrBelow(w.Path)))
                    {
                        await Reply.Error(http, StatusCodes.Status400BadRequest, "Invalid data; the update paths overlap at " + at + ".");
                        return;
                    }
                    writes.Add(new Write(at, value));
                }
                echo = DbJson.Normalise(body)?.ToJsonString(DbJson.Output) ?? "null";
            }
            else if (method == "POST")
            {
                // The write goes to a new child, so the rules are checked at that child and not at
                // the posted path. The client learns the key from the echoed name.
                var key = PushKey.Next();
                writes = [new Write(path.Child(key), body)];
                echo = new JsonObject { ["name"] = key }.ToJsonString(DbJson.Output);
            }
            else
            {
                writes = [new Write(path, body)];
                echo = DbJson.Normalise(body)?.ToJsonString(DbJson.Output) ?? "null";
            }
            foreach (var w in writes)
            {
                // The path's own depth is passed in, so the nesting of the value counts on top of
                // it. This runs before the gate is taken, as does reading the body, so a slow or
                // malformed upload does not hold up other writers.
                if (w.Path.Depth > DbPath.MaxDepth || !DbJson.CheckKeys(w.Value, w.Path.Depth, out problem))
                {
                    await Reply.Error(http, StatusCodes.Status400BadRequest, "Invalid data: " + (problem.Length > 0 ? problem : "path too deep") + ".");
                    return;
                }
            }
        }

        // Waits outside the try: if the client disconnects while queued, this throws without
        // having taken the gate, and the finally must not release it.
        await m_writeGate.WaitAsync(http.RequestAborted);
        try
        {
            using var tx = context.Store.Begin(write: true);
            var current = Cache(tx.Read);
            // Nothing has been written yet; the new state is worked out on demand from the pending
            // writes. Each rule therefore sees the whole update, including the other paths of the
            // same PATCH.
            var next = Cache(p => After(p, writes, current));
            foreach (var w in writes)
            {
                if (!context.Rules.CanWrite(w.Path, auth, current, next))
                {
                    await Reply.Error(http, StatusCodes.Status401Unauthorized, "Permission denied");
                    return;
                }
                if (!context.Rules.Validates(w.Path, auth, current, next, out var failed))
                {
                    await Reply.Error(http, StatusCodes.Status400BadRequest, "Permission denied: the data at " + failed + " is not valid.");
                    return;
                }
            }
            // Starts after every write has passed both checks, so one refused path leaves the
            // whole update unstored.
            foreach (var w in writes) tx.Write(w.Path, DbJson.Normalise(w.Value));
            tx.Commit();
        }
        finally
        {
            // The transaction is disposed on leaving the try block, before this runs, so the next
            // writer does not start while it is still open.
            m_writeGate.Release();
        }
        await Reply.Json(http, StatusCodes.Status200OK, echo);
    }

    private static async Task Get(HttpContext http, OnlineServerContext context, DbPath path, Query query, JsonObject? auth)
    {
        JsonNode? value;
        using (var tx = context.Store.Begin(write: false))
        {
            var current = Cache(tx.Read);
            if (!context.Rules.CanRead(path, auth, current))
            {
                await Reply.Error(http, StatusCodes.Status401Unauthorized, "Permission denied");
                return;
            }
            // Goes through the same cache as the rules, so a value they already read is not
            // fetched again. Filtering and serialising wait until the transaction is closed.
            value = current(path);
            tx.Commit();
        }
        if (query.OrderBy is not null) value = Filter(value, query);
        await Reply.Json(http, StatusCodes.Status200OK, value?.ToJsonString(DbJson.Output) ?? "null");
    }

    /// <summary>The children of a value in query order, cut to the limit; answered as an object (its member order is not promised).</summary>
    private static JsonNode? Filter(JsonNode? value, Query query)
    {
        // Array items take their index as key and null items are dropped: [null, "a"] yields the
        // single child "1".
        IEnumerable<KeyValuePair<string, JsonNode?>> children = value switch
        {
            JsonObject o => o.Select(p => new KeyValuePair<string, JsonNode?>(p.Key, p.Value)),
            JsonArray a => a.Select((v, i) => new KeyValuePair<string, JsonNode?>(i.ToString(CultureInfo.InvariantCulture), v)).Where(p => p.Value is not null),
            _ => [],
        };
        // A plain value or null has no children to order, so it is returned unchanged.
        if (value is not JsonObject and not JsonArray) return value;
        List<KeyValuePair<string, JsonNode?>> sorted;
        if (query.OrderBy == "$key")
        {
            sorted = children.ToList();
            sorted.Sort((x, y) => DbOrder.CompareKeys(x.Key, y.Key));
        }
        else
        {
            var keys = query.OrderBy!.Split('/', StringSplitOptions.RemoveEmptyEntries);
            sorted = DbOrder.Sort(children, c => DbJson.At(c.Value, keys));
        }
        if (query.First is int f) sorted = sorted.Take(f).ToList();
        // Keeps the tail without reversing the order: a limit of 2 on three children skips one,
        // and a limit of 5 skips none because the difference is held at zero.
        if (query.Last is int l) sorted = sorted.Skip(Math.Max(0, sorted.Count - l)).ToList();
        var result = new JsonObject();
        // A JsonNode can have one parent, so adding it to the result without a clone would throw.
        foreach (var (k, v) in sorted) result[k] = v?.DeepClone();
        return result;
    }

    /// <summary>The value at a location once the writes are applied.</summary>
    private static JsonNode? After(DbPath p, List<Write> writes, Func<DbPath, JsonNode?> current)
    {
        // A write at or above p replaces whatever is stored there, so the value is looked up
        // inside the written one: with a/b set to {"x":3}, asking for a/b/x gives 3. Without such
        // a write the stored value is cloned, which keeps the edits below out of the cached node.
        var cover = writes.LastOrDefault(w => p.IsAtOrBelow(w.Path));
        JsonNode? value = cover is not null
            ? DbJson.At(DbJson.Normalise(cover.Value), p.RelativeTo(cover.Path).Keys)?.DeepClone()
            : current(p)?.DeepClone();
        // Lays writes that sit deeper than p over the value: with {"b":1,"c":2} stored at a, and 5
        // written to a/b, asking for a gives {"b":5,"c":2}.
        foreach (var w in writes)
            if (!w.Path.Equals(p) && w.Path.IsAtOrBelow(p) && (cover is null || !w.Path.IsAtOrBelow(cover.Path)))
                value = DbJson.SetAt(value, w.Path.RelativeTo(p).Keys, w.Value);
        return value;
    }

    /// <summary>
    /// Remembers null results too, so an absent location is read once. Callers share the returned
    /// nodes and must clone before changing them. Each cache serves one request and must be used
    /// while its transaction is open.
    /// </summary>
    private static Func<DbPath, JsonNode?> Cache(Func<DbPath, JsonNode?> read)
    {
        var cache = new Dictionary<DbPath, JsonNode?>();
        return p =>
        {
            if (!cache.TryGetValue(p, out var v)) cache[p] = v = read(p);
            return v;
        };
    }

    private static bool TryQuery(HttpContext http, string method, out Query query, out string problem)
    {
        query = new Query(null, null, null);
        problem = "";
        foreach (var (name, values) in http.Request.Query)
        {
            // Names are matched by exact case and unknown ones refused, so a misspelt limit gets
            // an error and not the full, unfiltered data.
            if (!s_knownParameters.Contains(name, StringComparer.Ordinal)) { problem = "Unknown query parameter '" + name + "'."; return false; }
            if (values.Count != 1) { problem = "Query parameter '" + name + "' is given more than once."; return false; }
        }
        var q = http.Request.Query;
        string? orderBy = null;
        if (q.TryGetValue("orderBy", out var ob))
        {
            // The value has to be a JSON string, quotes included. Unquoted text throws and a
            // literal null deserialises to null; both leave orderBy null for the check below.
            try { orderBy = JsonSerializer.Deserialize<string>(ob.ToString()); }
            catch (JsonException) { }
            if (orderBy is null) { problem = "orderBy must be a valid JSON encoded path, such as orderBy=\"Crown\"."; return false; }
            if (orderBy != "$key" && (orderBy.StartsWith('$') || !DbPath.TryParse(orderBy, out var op, out _) || op.IsRoot))
            {
                problem = "orderBy must name a child path or \"$key\".";
                return false;
            }
        }
        // Returns null when the parameter is absent and -1 when it is invalid, which cannot clash
        // with a real limit since those start at 1. NumberStyles.None also turns away signs and
        // spaces, such as "+5".
        int? Limit(string name, out string why)
        {
            why = "";
            if (!q.TryGetValue(name, out var v)) return null;
            if (!int.TryParse(v.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            {
                why = name + " must be a positive integer.";
                return -1;
            }
            return n;
        }
        var first = Limit("limitToFirst", out problem);
        if (first == -1) return false;
        var last = Limit("limitToLast", out problem);
        if (last == -1) return false;
        if (first is not null && last is not null) { problem = "limitToFirst and limitToLast cannot both be given."; return false; }
        if ((first is not null || last is not null) && orderBy is null) { problem = "orderBy must be defined when other query parameters are defined."; return false; }
        // Testing orderBy is enough here, because a limit without it has already been refused.
        if (orderBy is not null && method != "GET") { problem = "Queries are only for GET."; return false; }
        query = new Query(orderBy, first, last);
        return true;
    }
}
