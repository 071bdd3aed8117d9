using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Kestrova.Online.Database;

/// <summary>
/// The database's SQLite file: one row per leaf value (its slash-joined path and its JSON text).
/// A location's value is the leaf at its path or the tree of the leaves below it. The file runs in
/// WAL mode; every request works inside one transaction (<see cref="Begin"/>).
/// </summary>
public sealed class DbStore
{
    private readonly string m_connectionString;

    public DbStore(string file)
    {
        m_connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        Exec(c, "PRAGMA journal_mode=WAL;");
        Exec(c, "CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
    }

    /// <summary>Opens a connection to the file (for the other tables of the server that share it).</summary>
    public SqliteConnection Open()
    {
        var c = new SqliteConnection(m_connectionString);
        c.Open();
        Exec(c, "PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON;");
        return c;
    }

    /// <summary>Starts a transaction; a writing one takes the write lock at once so it cannot deadlock on upgrade.</summary>
    public DbTransaction Begin(bool write) => new(Open(), write);

    internal static void Exec(SqliteConnection c, string sql, SqliteTransaction? t = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>One transaction on the database; disposing it without <see cref="Commit"/> rolls it back.</summary>
public sealed class DbTransaction : IDisposable
{
    private readonly SqliteConnection m_connection;
    private readonly SqliteTransaction m_transaction;
    private bool m_done;

    internal DbTransaction(SqliteConnection connection, bool write)
    {
        m_connection = connection;
        // Deferred for reads; immediate for writes (take the write lock now, not at the first write).
        m_transaction = connection.BeginTransaction(deferred: !write);
    }

    /// <summary>The value at a location: a leaf, a tree (objects in key order, arrays where the keys are 0..n), or null.</summary>
    public JsonNode? Read(DbPath path)
    {
        using var cmd = Command();
        if (path.IsRoot)
            cmd.CommandText = "SELECT path, value FROM nodes ORDER BY path";
        else
        {
            cmd.CommandText = "SELECT path, value FROM nodes WHERE path = $p OR (path > $lo AND path < $hi) ORDER BY path";
            cmd.Parameters.AddWithValue("$p", path.Text);
            cmd.Parameters.AddWithValue("$lo", path.Text + "/");
            cmd.Parameters.AddWithValue("$hi", path.Text + "0");
        }
        JsonNode? leaf = null;
        var tree = new JsonObject();
        bool any = false;
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                var p = r.GetString(0);
                var json = r.GetString(1);
                if (p == path.Text) { leaf = JsonNode.Parse(json); continue; }
                any = true;
                var keys = DbPath.FromStored(p).RelativeTo(path).Keys;
                var at = tree;
                for (int i = 0; i < keys.Count - 1; i++)
                {
                    if (at[keys[i]] is not JsonObject next)
                    {
                        next = new JsonObject();
                        at[keys[i]] = next;
                    }
                    at = next;
                }
                at[keys[^1]] = JsonNode.Parse(json);
            }
        }
        return any ? DbJson.Normalise(tree) : leaf;
    }

    /// <summary>Replaces the value at a location (null deletes it). Leaves above it give way.</summary>
    public void Write(DbPath path, JsonNode? value)
    {
        using (var del = Command())
        {
            if (path.IsRoot)
                del.CommandText = "DELETE FROM nodes";
            else
            {
                del.CommandText = "DELETE FROM nodes WHERE path = $p OR (path > $lo AND path < $hi)";
                del.Parameters.AddWithValue("$p", path.Text);
                del.Parameters.AddWithValue("$lo", path.Text + "/");
                del.Parameters.AddWithValue("$hi", path.Text + "0");
            }
            del.ExecuteNonQuery();
        }
        var leaves = DbJson.Leaves(value, path).ToList();
        if (leaves.Count == 0) return;
        foreach (var ancestor in path.Ancestors())
        {
            using var up = Command();
            up.CommandText = "DELETE FROM nodes WHERE path = $p";
            up.Parameters.AddWithValue("$p", ancestor.Text);
            up.ExecuteNonQuery();
        }
        using var ins = Command();
        ins.CommandText = "INSERT INTO nodes (path, value) VALUES ($p, $v)";
        var pp = ins.Parameters.Add("$p", SqliteType.Text);
        var pv = ins.Parameters.Add("$v", SqliteType.Text);
        foreach (var (p, json) in leaves)
        {
            pp.Value = p.Text;
            pv.Value = json;
            ins.ExecuteNonQuery();
        }
    }

    public void Commit()
    {
        m_transaction.Commit();
        m_done = true;
    }

    public void Dispose()
    {
        if (!m_done)
        {
            try { m_transaction.Rollback(); } catch (SqliteException) { }
        }
        m_transaction.Dispose();
        m_connection.Dispose();
    }

    private SqliteCommand Command()
    {
        var cmd = m_connection.CreateCommand();
        cmd.Transaction = m_transaction;
        return cmd;
    }
}
