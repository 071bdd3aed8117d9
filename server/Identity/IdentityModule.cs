/*
 * Keeps accounts and refresh tokens in two SQLite tables and serves the sign-in, renewal and
 * sign-out requests over them. OnlineServer calls ConfigureServices first, which creates the
 * tables, then MapEndpoints, whose handlers read the body through ReadObject and Text. Sign-in
 * finds or makes the account and calls IssueRefresh; renewal calls TakeRefresh and then
 * IssueRefresh in one transaction. Both end in Answer, which adds a fresh ID token from the shared
 * TokenService. Refresh tokens are stored and looked up by digest only.
 */
using Kestrova.Online.Database;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kestrova.Online.Social;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrova.Online.Identity;

/// <summary>
/// The identity service at /auth. POST /auth/signInWithSocial {"accessToken"} turns a social-network
/// access token into a cloud account (made on first use) and answers {"uid", "displayName",
/// "socialId", "idToken", "refreshToken", "expiresIn"}; POST /auth/token {"refreshToken"} renews both
/// tokens (the old refresh token stops working); POST /auth/signOut {"refreshToken"} revokes it.
/// </summary>
public sealed class IdentityModule : IOnlineModule
{
    public string Name => "identity";

    private static readonly TimeSpan s_refreshLifetime = TimeSpan.FromDays(180);

    /// <summary>
    /// Registers no services; it uses this call, made before the host is built, to have the tables
    /// ready before requests arrive. IF NOT EXISTS keeps the rows of an earlier run, but also means
    /// that editing a column here does not alter a table that already exists.
    /// </summary>
    public void ConfigureServices(IServiceCollection services, OnlineServerContext context)
    {
        using var c = context.Store.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS accounts (uid TEXT PRIMARY KEY NOT NULL, social_id TEXT NOT NULL UNIQUE, display_name TEXT NOT NULL, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS refresh_tokens (digest TEXT PRIMARY KEY NOT NULL, uid TEXT NOT NULL, expires INTEGER NOT NULL);
            """;
        cmd.ExecuteNonQuery();
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints, OnlineServerContext context)
    {
        // These bodies hold one token, so they get a tighter cap than the server's: with the
        // default 1048576 bytes the limit is 16384, while a server set to 4096 keeps 4096.
        var limit = Math.Min(context.Options.MaxBodyBytes, 16 * 1024);
        endpoints.MapPost("/auth/signInWithSocial", async (HttpContext http, SocialStore social) =>
        {
            var body = await ReadObject(http, limit);
            // A null body means ReadObject has already written the error answer, so writing
            // another here would clash with it.
            if (body is null) return;
            var accessToken = Text(body, "accessToken");
            var user = accessToken is null ? null : social.UserOfToken(accessToken);
            if (user is null)
            {
                await Reply.Error(http, StatusCodes.Status401Unauthorized, "INVALID_IDP_RESPONSE: the social access token is not valid.");
                return;
            }
            using var c = context.Store.Open();
            // A non-deferred transaction takes SQLite's write lock before the SELECT. Two first
            // sign-ins of one social user therefore run in turn: the second finds the first's row
            // instead of breaking the UNIQUE rule on social_id.
            using var t = c.BeginTransaction(deferred: false);
            string? uid;
            using (var find = c.CreateCommand())
            {
                find.Transaction = t;
                find.CommandText = "SELECT uid FROM accounts WHERE social_id = $s";
                find.Parameters.AddWithValue("$s", user.Id);
                uid = find.ExecuteScalar() as string;
            }
            using (var up = c.CreateCommand())
            {
                up.Transaction = t;
                // A known account keeps its uid and creation time; only its display name follows
                // the social network's current one.
                if (uid is null)
                {
                    uid = NewUid();
                    up.CommandText = "INSERT INTO accounts (uid, social_id, display_name, created) VALUES ($u, $s, $n, $t)";
                    up.Parameters.AddWithValue("$t", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                }
                else up.CommandText = "UPDATE accounts SET display_name = $n WHERE uid = $u AND social_id = $s";
                up.Parameters.AddWithValue("$u", uid);
                up.Parameters.AddWithValue("$s", user.Id);
                up.Parameters.AddWithValue("$n", user.Name);
                up.ExecuteNonQuery();
            }
            var refresh = IssueRefresh(c, t, uid);
            // Committing before answering means the client never receives a refresh token that is
            // not stored. An exception earlier disposes the transaction, which undoes the account
            // and the token together.
            t.Commit();
            await Answer(http, context, uid, user.Name, user.Id, refresh);
        });

        endpoints.MapPost("/auth/token", async (HttpContext http) =>
        {
            var body = await ReadObject(http, limit);
            if (body is null) return;
            var refresh = Text(body, "refreshToken");
            using var c = context.Store.Open();
            using var t = c.BeginTransaction(deferred: false);
            // Taking the old token and issuing the next share one write transaction, so of two
            // requests racing with the same token only one succeeds, and a failed insert leaves
            // the old token usable.
            var account = refresh is null ? null : TakeRefresh(c, t, refresh);
            if (account is null)
            {
                t.Rollback();
                await Reply.Error(http, StatusCodes.Status401Unauthorized, "INVALID_REFRESH_TOKEN");
                return;
            }
            var next = IssueRefresh(c, t, account.Value.Uid);
            t.Commit();
            await Answer(http, context, account.Value.Uid, account.Value.Name, account.Value.SocialId, next);
        });

        endpoints.MapPost("/auth/signOut", async (HttpContext http) =>
        {
            var body = await ReadObject(http, limit);
            if (body is null) return;
            var refresh = Text(body, "refreshToken");
            // Signing out is idempotent: a missing, unknown or already revoked token deletes
            // nothing and still gets 200 with an empty object.
            if (refresh is not null)
            {
                using var c = context.Store.Open();
                using var del = c.CreateCommand();
                del.CommandText = "DELETE FROM refresh_tokens WHERE digest = $d";
                del.Parameters.AddWithValue("$d", TokenService.Digest(refresh));
                del.ExecuteNonQuery();
            }
            await Reply.Json(http, StatusCodes.Status200OK, "{}");
        });
    }

    private static Task Answer(HttpContext http, OnlineServerContext context, string uid, string name, string socialId, string refresh)
    {
        // expiresIn is sent as a string of whole seconds and describes the ID token, not the
        // refresh token: a lifetime of one hour gives "3600".
        var answer = new JsonObject
        {
            ["uid"] = uid,
            ["displayName"] = name,
            ["socialId"] = socialId,
            ["idToken"] = context.Tokens.CreateIdToken(uid, name, socialId),
            ["refreshToken"] = refresh,
            ["expiresIn"] = ((int)context.Tokens.Lifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        return Reply.Json(http, StatusCodes.Status200OK, answer.ToJsonString(DbJson.Output));
    }

    private static string IssueRefresh(SqliteConnection c, SqliteTransaction t, string uid)
    {
        // The plain token exists only in this return value; the row holds its digest, so a lost
        // token cannot be read back from the database.
        var token = TokenService.NewOpaqueToken();
        using var ins = c.CreateCommand();
        ins.Transaction = t;
        ins.CommandText = "INSERT INTO refresh_tokens (digest, uid, expires) VALUES ($d, $u, $e)";
        ins.Parameters.AddWithValue("$d", TokenService.Digest(token));
        ins.Parameters.AddWithValue("$u", uid);
        ins.Parameters.AddWithValue("$e", DateTimeOffset.UtcNow.Add(s_refreshLifetime).ToUnixTimeSeconds());
        ins.ExecuteNonQuery();
        return token;
    }

    private static (string Uid, string Name, string SocialId)? TakeRefresh(SqliteConnection c, SqliteTransaction t, string token)
    {
        var digest = TokenService.Digest(token);
        using var find = c.CreateCommand();
        find.Transaction = t;
        // The inner join gives no row when the account is gone, so such a token counts as unknown.
        find.CommandText = "SELECT a.uid, a.display_name, a.social_id, r.expires FROM refresh_tokens r JOIN accounts a ON a.uid = r.uid WHERE r.digest = $d";
        find.Parameters.AddWithValue("$d", digest);
        (string, string, string)? found = null;
        using (var r = find.ExecuteReader())
        {
            // The comparison is strict: a token whose expiry equals the current second is refused.
            if (r.Read() && r.GetInt64(3) > DateTimeOffset.UtcNow.ToUnixTimeSeconds())
                found = (r.GetString(0), r.GetString(1), r.GetString(2));
        }
        // The delete runs whether or not the token was accepted, within the caller's transaction,
        // so it lasts only if the caller commits.
        using var del = c.CreateCommand();
        del.Transaction = t;
        del.CommandText = "DELETE FROM refresh_tokens WHERE digest = $d";
        del.Parameters.AddWithValue("$d", digest);
        del.ExecuteNonQuery();
        return found;
    }

    private static string NewUid()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        // GetString picks evenly from the 62 characters, giving about 166 random bits. No lookup
        // for duplicates is made; the primary key would reject one.
        return RandomNumberGenerator.GetString(alphabet, 28);
    }

    /// <summary>
    /// Missing, JSON null, non-string and empty values all become null, so {"accessToken": 5} is
    /// treated like {}. Whitespace is not trimmed.
    /// </summary>
    internal static string? Text(JsonObject o, string name) =>
        o.TryGetPropertyValue(name, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;

    /// <summary>Reads a JSON object body; null with a 400 or 413 answer written when it is not one.</summary>
    internal static async Task<JsonObject?> ReadObject(HttpContext http, long limit)
    {
        var text = await Reply.ReadBody(http, limit);
        if (text is null) return null;
        try
        {
            if (System.Text.Json.Nodes.JsonNode.Parse(text) is JsonObject o) return o;
        }
        catch (System.Text.Json.JsonException) { }
        // Reached both by malformed text, whose exception is swallowed above, and by valid JSON of
        // another kind, such as [] or null.
        await Reply.Error(http, StatusCodes.Status400BadRequest, "The body must be a JSON object.");
        return null;
    }
}
