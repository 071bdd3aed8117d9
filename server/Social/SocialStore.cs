using System.Security.Cryptography;
using Kestrova.Online.Database;
using Kestrova.Online.Identity;
using Microsoft.Data.Sqlite;

namespace Kestrova.Online.Social;

/// <summary>A member of the sandbox social network.</summary>
public sealed record SocialUser(string Id, string Name);

/// <summary>
/// The sandbox social network's accounts, access tokens and recorded shares, in the server's
/// SQLite file. Accounts are made on first login by name; ids are numeric text. Access tokens are
/// kept as digests only.
/// </summary>
public sealed class SocialStore
{
    public const int MaxNameLength = 32;
    private static readonly TimeSpan s_tokenLifetime = TimeSpan.FromDays(60);
    private readonly DbStore m_store;

    public SocialStore(DbStore store)
    {
        m_store = store;
        using var c = store.Open();
        DbStore.Exec(c, """
            CREATE TABLE IF NOT EXISTS social_users (id TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS social_tokens (digest TEXT PRIMARY KEY NOT NULL, user_id TEXT NOT NULL, expires INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS social_friends (user_id TEXT NOT NULL, friend_id TEXT NOT NULL, PRIMARY KEY (user_id, friend_id));
            CREATE TABLE IF NOT EXISTS social_shares (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id TEXT NOT NULL, link TEXT NOT NULL, title TEXT NOT NULL, description TEXT NOT NULL, time INTEGER NOT NULL);
            """);
    }

    /// <summary>Whether a typed name may be used: 1 to 32 characters after trimming, no control characters.</summary>
    public static bool IsValidName(string? name, out string trimmed)
    {
        trimmed = (name ?? "").Trim();
        return trimmed.Length is > 0 and <= MaxNameLength && !trimmed.Any(char.IsControl);
    }

    /// <summary>Logs in by name (names are matched without regard to case), making the account on first use; answers the user and a new access token.</summary>
    public (SocialUser User, string AccessToken, TimeSpan ExpiresIn) Login(string name)
    {
        using var c = m_store.Open();
        using var t = c.BeginTransaction(deferred: false);
        var key = name.ToUpperInvariant();
        SocialUser? user = null;
        using (var find = Cmd(c, t, "SELECT id, name FROM social_users WHERE name_key = $k"))
        {
            find.Parameters.AddWithValue("$k", key);
            using var r = find.ExecuteReader();
            if (r.Read()) user = new SocialUser(r.GetString(0), r.GetString(1));
        }
        if (user is null)
        {
            string id;
            do id = NewId(); while (Exists(c, t, id));
            using var ins = Cmd(c, t, "INSERT INTO social_users (id, name, name_key, created) VALUES ($i, $n, $k, $t)");
            ins.Parameters.AddWithValue("$i", id);
            ins.Parameters.AddWithValue("$n", name);
            ins.Parameters.AddWithValue("$k", key);
            ins.Parameters.AddWithValue("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            ins.ExecuteNonQuery();
            user = new SocialUser(id, name);
        }
        var token = "SBX" + TokenService.NewOpaqueToken();
        using (var tok = Cmd(c, t, "INSERT INTO social_tokens (digest, user_id, expires) VALUES ($d, $u, $e)"))
        {
            tok.Parameters.AddWithValue("$d", TokenService.Digest(token));
            tok.Parameters.AddWithValue("$u", user.Id);
            tok.Parameters.AddWithValue("$e", DateTimeOffset.UtcNow.Add(s_tokenLifetime).ToUnixTimeSeconds());
            tok.ExecuteNonQuery();
        }
        t.Commit();
        return (user, token, s_tokenLifetime);
    }

    /// <summary>The user an access token belongs to, or null for an unknown or expired token.</summary>
    public SocialUser? UserOfToken(string token)
    {
        if (token.Length > 512) return null;
        using var c = m_store.Open();
        using var cmd = Cmd(c, null, "SELECT u.id, u.name, t.expires FROM social_tokens t JOIN social_users u ON u.id = t.user_id WHERE t.digest = $d");
        cmd.Parameters.AddWithValue("$d", TokenService.Digest(token));
        using var r = cmd.ExecuteReader();
        if (!r.Read() || r.GetInt64(2) <= DateTimeOffset.UtcNow.ToUnixTimeSeconds()) return null;
        return new SocialUser(r.GetString(0), r.GetString(1));
    }

    public void Revoke(string token)
    {
        using var c = m_store.Open();
        using var cmd = Cmd(c, null, "DELETE FROM social_tokens WHERE digest = $d");
        cmd.Parameters.AddWithValue("$d", TokenService.Digest(token));
        cmd.ExecuteNonQuery();
    }

    public SocialUser? Find(string id)
    {
        using var c = m_store.Open();
        using var cmd = Cmd(c, null, "SELECT id, name FROM social_users WHERE id = $i");
        cmd.Parameters.AddWithValue("$i", id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SocialUser(r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>
    /// The friends of a user (at most <paramref name="limit"/>): the friends a seed gave the member, when it
    /// gave any; otherwise, on the sandbox network, every other member (those who joined most recently first).
    /// </summary>
    public List<string> Friends(string userId, int limit)
    {
        using var c = m_store.Open();
        using var given = Cmd(c, null, "SELECT 1 FROM social_friends WHERE user_id = $i LIMIT 1");
        given.Parameters.AddWithValue("$i", userId);
        using var cmd = given.ExecuteScalar() is not null
            ? Cmd(c, null, "SELECT u.id FROM social_friends f JOIN social_users u ON u.id = f.friend_id WHERE f.user_id = $i ORDER BY u.created DESC, u.id LIMIT $l")
            : Cmd(c, null, "SELECT id FROM social_users WHERE id <> $i ORDER BY created DESC, id LIMIT $l");
        cmd.Parameters.AddWithValue("$i", userId);
        cmd.Parameters.AddWithValue("$l", limit);
        var list = new List<string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>Records a shared link; answers the post id.</summary>
    public string RecordShare(string userId, string link, string title, string description)
    {
        using var c = m_store.Open();
        using var cmd = Cmd(c, null, "INSERT INTO social_shares (user_id, link, title, description, time) VALUES ($u, $l, $t, $d, $n); SELECT last_insert_rowid();");
        cmd.Parameters.AddWithValue("$u", userId);
        cmd.Parameters.AddWithValue("$l", link);
        cmd.Parameters.AddWithValue("$t", title);
        cmd.Parameters.AddWithValue("$d", description);
        cmd.Parameters.AddWithValue("$n", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var row = Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        return userId + "_" + row.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The shares a user made, oldest first: (link, title, description).</summary>
    public List<(string Link, string Title, string Description)> Shares(string userId)
    {
        using var c = m_store.Open();
        using var cmd = Cmd(c, null, "SELECT link, title, description FROM social_shares WHERE user_id = $u ORDER BY id");
        cmd.Parameters.AddWithValue("$u", userId);
        var list = new List<(string, string, string)>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        return list;
    }

    private static bool Exists(SqliteConnection c, SqliteTransaction t, string id)
    {
        using var cmd = Cmd(c, t, "SELECT 1 FROM social_users WHERE id = $i");
        cmd.Parameters.AddWithValue("$i", id);
        return cmd.ExecuteScalar() is not null;
    }

    private static string NewId()
    {
        // 15 decimal digits, never starting with 0.
        return (100_000_000_000_000L + RandomNumberGenerator.GetInt32(0, 900_000_000) * 1_000_000L
            + RandomNumberGenerator.GetInt32(0, 1_000_000)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static SqliteCommand Cmd(SqliteConnection c, SqliteTransaction? t, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        return cmd;
    }
}
