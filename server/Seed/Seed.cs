using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrova.Online.Database;
using Kestrova.Online.Social;
using Microsoft.Data.Sqlite;

namespace Kestrova.Online.Seeding;

/// <summary>A seed that cannot be used: not JSON, or a field of the wrong form.</summary>
public sealed class SeedException(string message) : Exception(message);

/// <summary>
/// Fills the server with accounts, friends and leaderboard rows before it starts listening, for tests and
/// for trying the boards by hand. The seed is a JSON object:
/// <code>
/// { "accounts": [ { "name": "Robin", "id": "100000000000001", "uid": "sRobin",
///                   "friends": ["Kim"], "row": {"Crown": 5, "Star": 9, "Level": 3},
///                   "songs": {"200080": 1234} } ],
///   "database": { "leaderboard_game/sOdd": {"Id": "../x", "Name": "Odd", "Crown": "many"} } }
/// </code>
/// An account is a member of the social network (logging in by its name gives that id), a cloud
/// account (uid) with the link from its social id, and, when it has a "row", a total-board row
/// (Id and Name come from the account unless the row says otherwise; Crown, Star 0 and Level 1 by
/// default). "songs" gives per-song rows, a number standing for the score. Friends are mutual; a
/// member with friends sees only those, one without any sees every other member. "database" writes
/// values at paths as they stand. The seed is written past the database's rules, so it can hold rows
/// no player could write (that is what it is for); applying the same seed again changes nothing.
/// </summary>
public static class Seed
{
    public static void Apply(DbStore store, string json)
    {
        JsonObject root;
        try { root = JsonNode.Parse(json) as JsonObject ?? throw new SeedException("the seed is not a JSON object"); }
        catch (JsonException e) { throw new SeedException("the seed is not JSON: " + e.Message); }

        var accounts = new List<(string Name, string Id, string Uid, JsonObject Spec)>();
        if (root["accounts"] is { } list)
        {
            if (list is not JsonArray array) throw new SeedException("\"accounts\" must be a list");
            foreach (var item in array)
            {
                if (item is not JsonObject a) throw new SeedException("every account must be an object");
                var name = Text(a, "name") ?? throw new SeedException("every account needs a \"name\"");
                if (!SocialStore.IsValidName(name, out name)) throw new SeedException($"\"{name}\" is not a usable name");
                var id = Text(a, "id") ?? IdOf(name);
                if (id.Length is 0 or > 32 || !id.All(char.IsAsciiDigit)) throw new SeedException($"the id of \"{name}\" must be digits");
                var uid = Text(a, "uid") ?? "s" + id;
                if (!DbPath.IsValidKey(uid, out var problem)) throw new SeedException($"the uid of \"{name}\": {problem}");
                accounts.Add((name, id, uid, a));
            }
        }
        var byName = accounts.ToDictionary(a => a.Name.ToUpperInvariant(), a => a.Id);

        using (var c = store.Open())
        using (var t = c.BeginTransaction(deferred: false))
        {
            long created = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - accounts.Count;
            foreach (var (name, id, uid, _) in accounts)
            {
                Exec(c, t, "INSERT OR REPLACE INTO social_users (id, name, name_key, created) VALUES ($1, $2, $3, $4)", id, name, name.ToUpperInvariant(), created++);
                Exec(c, t, "INSERT OR REPLACE INTO accounts (uid, social_id, display_name, created) VALUES ($1, $2, $3, $4)", uid, id, name, created / 1000);
            }
            foreach (var (name, id, _, spec) in accounts)
            {
                if (spec["friends"] is null) continue;
                if (spec["friends"] is not JsonArray friends) throw new SeedException($"the friends of \"{name}\" must be a list of names");
                foreach (var f in friends)
                {
                    var other = f is JsonValue v && v.TryGetValue<string>(out var s) ? s.Trim() : throw new SeedException($"the friends of \"{name}\" must be names");
                    if (!byName.TryGetValue(other.ToUpperInvariant(), out var otherId)) throw new SeedException($"\"{other}\", a friend of \"{name}\", is not an account of the seed");
                    if (otherId == id) continue;
                    Exec(c, t, "INSERT OR IGNORE INTO social_friends (user_id, friend_id) VALUES ($1, $2)", id, otherId);
                    Exec(c, t, "INSERT OR IGNORE INTO social_friends (user_id, friend_id) VALUES ($1, $2)", otherId, id);
                }
            }
            t.Commit();
        }

        using var tx = store.Begin(write: true);
        void Write(string at, JsonNode? value)
        {
            var path = Path(at);
            if (!DbJson.CheckKeys(value, path.Keys.Count, out var problem)) throw new SeedException($"the value at \"{at}\": {problem}");
            tx.Write(path, value);
        }
        foreach (var (name, id, uid, spec) in accounts)
        {
            Write("user_id/facebook/" + id, JsonValue.Create(uid));
            if (spec["row"] is { } row)
            {
                if (row is not JsonObject given) throw new SeedException($"the row of \"{name}\" must be an object");
                var full = new JsonObject { ["Id"] = id, ["Name"] = name, ["Crown"] = 0, ["Star"] = 0, ["Level"] = 1 };
                foreach (var (k, v) in given) full[k] = v?.DeepClone();
                Write("leaderboard_game/" + uid, full);
            }
            if (spec["songs"] is { } songs)
            {
                if (songs is not JsonObject bySong) throw new SeedException($"the songs of \"{name}\" must be an object of song id to score");
                foreach (var (song, value) in bySong)
                {
                    if (!int.TryParse(song, NumberStyles.None, CultureInfo.InvariantCulture, out var songId)) throw new SeedException($"\"{song}\" is not a song id");
                    var full = new JsonObject { ["UserId"] = id, ["UserName"] = name, ["SongID"] = songId, ["Score"] = 0 };
                    if (value is JsonObject o) foreach (var (k, v) in o) full[k] = v?.DeepClone();
                    else full["Score"] = value?.DeepClone();
                    Write("leaderboard_song/" + songId.ToString(CultureInfo.InvariantCulture) + "/" + uid, full);
                }
            }
        }
        if (root["database"] is { } database)
        {
            if (database is not JsonObject writes) throw new SeedException("\"database\" must be an object of path to value");
            foreach (var (path, value) in writes) Write(path, value?.DeepClone());
        }
        tx.Commit();
    }

    /// <summary>A member id made from the name, so the same seed gives the same ids.</summary>
    private static string IdOf(string name)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(name.ToUpperInvariant()));
        var n = BitConverter.ToUInt64(hash, 0) % 100_000_000_000_000UL;
        return (900_000_000_000_000UL + n).ToString(CultureInfo.InvariantCulture);
    }

    private static DbPath Path(string text) =>
        DbPath.TryParse(text, out var path, out var problem) ? path : throw new SeedException($"\"{text}\" is not a database path: {problem}");

    private static string? Text(JsonObject o, string key) =>
        o[key] is null ? null
        : o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s
        : throw new SeedException($"\"{key}\" must be text");

    private static void Exec(SqliteConnection c, SqliteTransaction t, string sql, params object[] values)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        for (int i = 0; i < values.Length; i++) cmd.Parameters.AddWithValue("$" + (i + 1).ToString(CultureInfo.InvariantCulture), values[i]);
        cmd.ExecuteNonQuery();
    }
}
