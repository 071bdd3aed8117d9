using System.Text.Json;
using StackExchange.Redis;

namespace Kestrova.Online.Rooms;

/// <summary>The outcome of a change: the room as it should be stored (null removes it), whether to store it, and the answer.</summary>
public readonly record struct RoomChange<T>(RoomState? Next, bool Write, T Result)
{
    public static RoomChange<T> Keep(T result) => new(null, false, result);
    public static RoomChange<T> Store(RoomState? next, T result) => new(next, true, result);
}

/// <summary>
/// Where the rooms live, grouped by the clients' version text. A change sees a copy of the room (or null when
/// there is none) and is applied atomically: when another writer got there first the change runs again on the newer room.
/// </summary>
public interface IRoomStore : IAsyncDisposable
{
    Task<IReadOnlyList<RoomState>> ListAsync(string version);

    Task<int> CountAsync(string version);

    Task<T> UpdateAsync<T>(string version, string name, Func<RoomState?, RoomChange<T>> change);
}

/// <summary>Rooms in this process's memory: the default, for one server process.</summary>
public sealed class MemoryRoomStore : IRoomStore
{
    private readonly Lock m_lock = new();
    private readonly Dictionary<string, Dictionary<string, RoomState>> m_versions = new(StringComparer.Ordinal);

    public Task<IReadOnlyList<RoomState>> ListAsync(string version)
    {
        lock (m_lock)
        {
            IReadOnlyList<RoomState> list = m_versions.TryGetValue(version, out var rooms) ? rooms.Values.Select(r => r.Copy()).ToList() : [];
            return Task.FromResult(list);
        }
    }

    public Task<int> CountAsync(string version)
    {
        lock (m_lock) return Task.FromResult(m_versions.TryGetValue(version, out var rooms) ? rooms.Count : 0);
    }

    public Task<T> UpdateAsync<T>(string version, string name, Func<RoomState?, RoomChange<T>> change)
    {
        lock (m_lock)
        {
            m_versions.TryGetValue(version, out var rooms);
            var current = rooms is not null && rooms.TryGetValue(name, out var r) ? r.Copy() : null;
            var outcome = change(current);
            if (outcome.Write)
            {
                if (outcome.Next is null)
                {
                    if (rooms is not null && rooms.Remove(name) && rooms.Count == 0) m_versions.Remove(version);
                }
                else
                {
                    if (rooms is null) m_versions[version] = rooms = new(StringComparer.Ordinal);
                    rooms[name] = outcome.Next.Copy();
                }
            }
            return Task.FromResult(outcome.Result);
        }
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>
/// Rooms in Redis, so that several server processes serve one lobby: one hash per version text
/// ("lumaret:rooms:&lt;version&gt;", a field per room holding its JSON); changes are compare-and-set transactions.
/// </summary>
public sealed class RedisRoomStore : IRoomStore
{
    public const string KeyPrefix = "lumaret:rooms:";
    private const int MaxAttempts = 50;
    private readonly ConnectionMultiplexer m_redis;

    public RedisRoomStore(ConnectionMultiplexer redis) => m_redis = redis;

    private static RedisKey Key(string version) => KeyPrefix + version;

    public async Task<IReadOnlyList<RoomState>> ListAsync(string version)
    {
        var entries = await m_redis.GetDatabase().HashGetAllAsync(Key(version)).ConfigureAwait(false);
        var list = new List<RoomState>(entries.Length);
        foreach (var e in entries)
            if (Parse(e.Value) is { } room) list.Add(room);
        return list;
    }

    public async Task<int> CountAsync(string version) => (int)await m_redis.GetDatabase().HashLengthAsync(Key(version)).ConfigureAwait(false);

    public async Task<T> UpdateAsync<T>(string version, string name, Func<RoomState?, RoomChange<T>> change)
    {
        var db = m_redis.GetDatabase();
        var key = Key(version);
        for (int attempt = 0; ; attempt++)
        {
            var old = await db.HashGetAsync(key, name).ConfigureAwait(false);
            var outcome = change(Parse(old));
            if (!outcome.Write) return outcome.Result;
            var tx = db.CreateTransaction();
            tx.AddCondition(old.IsNull ? Condition.HashNotExists(key, name) : Condition.HashEqual(key, name, old));
            _ = outcome.Next is null
                ? tx.HashDeleteAsync(key, name)
                : tx.HashSetAsync(key, name, JsonSerializer.Serialize(outcome.Next, RoomJson.Default.RoomState));
            if (await tx.ExecuteAsync().ConfigureAwait(false)) return outcome.Result;
            if (attempt >= MaxAttempts) throw new InvalidOperationException("the room " + name + " kept changing under a write");
        }
    }

    private static RoomState? Parse(RedisValue value)
    {
        if (value.IsNullOrEmpty) return null;
        try { return JsonSerializer.Deserialize((string)value!, RoomJson.Default.RoomState); }
        catch (JsonException) { return null; }
    }

    public async ValueTask DisposeAsync() => await m_redis.DisposeAsync().ConfigureAwait(false);
}
