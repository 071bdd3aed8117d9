/*
 * Gives the room tests a hub client whose incoming messages can be awaited one at a time. Handlers
 * registered in the constructor push each server message into a concurrent queue and release a
 * semaphore. Next, LatestList and CountWithin drain that queue into a plain list and search it by
 * kind, so a test may ask for kinds in another order than they came. That list has no lock, so one
 * client must have only one of these reads running at a time. The remaining methods are thin calls
 * to hub methods.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Kestrova.Online.Rooms;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kestrova.Tests.Online;

/// <summary>One raw connection to the room hub that records what the server sends it.</summary>
internal sealed class RawRoomClient : IAsyncDisposable
{
    /// <summary>
    /// Serves as the limit both for one Next and for the matching loop of LatestList.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);
    private readonly ConcurrentQueue<(string Kind, object?[] Args)> m_events = new();
    /// <summary>
    /// Gets one permit per message, but draining the queue takes none back. Leftover permits only
    /// make Next loop again and find nothing new, so a permit means "look again", not "one message
    /// is waiting".
    /// </summary>
    private readonly SemaphoreSlim m_arrived = new(0);

    private RawRoomClient(HubConnection connection)
    {
        // Has to be set before the Record calls, which register their handlers on it.
        Connection = connection;
        Record("LobbyJoined");
        Record<List<RoomListEntry>>("RoomList");
        Record<PlayerInfo>("PlayerEntered");
        Record<int, int>("PlayerLeft");
        Record<int, Dictionary<string, JsonElement>>("PlayerProperties");
        Record<bool>("RoomOpen");
        Record<int, string, int?>("RoomCall");
    }

    public HubConnection Connection { get; }

    public static async Task<RawRoomClient> ConnectAsync(Uri server, string? version = "2.0", string name = "")
    {
        var connection = new HubConnectionBuilder().WithUrl(new Uri(server, "rooms")).Build();
        // Wrapped before StartAsync, so the handlers are in place when the first message can
        // arrive.
        var client = new RawRoomClient(connection);
        await connection.StartAsync();
        if (name.Length > 0) await connection.InvokeAsync("SetName", name);
        if (version is not null)
        {
            await connection.InvokeAsync("JoinLobby", version);
            // Takes this first LobbyJoined out of the record; a later one then proves a return to
            // the lobby.
            await client.Next("LobbyJoined");
        }
        return client;
    }

    private void Record(string kind) => Connection.On(kind, () => Add(kind));
    private void Record<A>(string kind) => Connection.On<A>(kind, a => Add(kind, a));
    private void Record<A, B>(string kind) => Connection.On<A, B>(kind, (a, b) => Add(kind, a, b));
    private void Record<A, B, C>(string kind) => Connection.On<A, B, C>(kind, (a, b, c) => Add(kind, a, b, c));

    private void Add(string kind, params object?[] args)
    {
        // Queued before the release, so a reader woken by the permit finds the message.
        m_events.Enqueue((kind, args));
        m_arrived.Release();
    }

    private readonly List<(string Kind, object?[] Args)> m_seen = [];

    /// <summary>The next message of that kind (earlier ones of other kinds are kept for later); fails after a wait.</summary>
    public async Task<object?[]> Next(string kind)
    {
        var deadline = DateTime.UtcNow + s_wait;
        while (true)
        {
            // Finds the oldest of its kind, so repeated calls return messages of one kind in order
            // of arrival.
            var i = m_seen.FindIndex(e => e.Kind == kind);
            if (i >= 0)
            {
                var e = m_seen[i];
                m_seen.RemoveAt(i);
                return e.Args;
            }
            while (m_events.TryDequeue(out var e)) m_seen.Add(e);
            if (m_seen.Exists(e => e.Kind == kind)) continue;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await m_arrived.WaitAsync(left)) throw new TimeoutException("no " + kind + " arrived");
        }
    }

    /// <summary>The latest room list, waiting a moment for the messages in flight.</summary>
    public async Task<List<RoomListEntry>> LatestList(Func<List<RoomListEntry>, bool> until)
    {
        var deadline = DateTime.UtcNow + s_wait;
        while (true)
        {
            // Lists that fail the test are dropped for good, and each Next has its own wait, so
            // the whole may outlast s_wait.
            var list = (List<RoomListEntry>)(await Next("RoomList"))[0]!;
            if (until(list)) return list;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the room list never matched");
        }
    }

    /// <summary>How many messages of that kind arrive within a short wait.</summary>
    public async Task<int> CountWithin(string kind, TimeSpan wait)
    {
        await Task.Delay(wait);
        while (m_events.TryDequeue(out var e)) m_seen.Add(e);
        // Counts messages that came before the call too, then removes them, so a second count
        // starts afresh.
        var n = m_seen.Count(e => e.Kind == kind);
        m_seen.RemoveAll(e => e.Kind == kind);
        return n;
    }

    public Task<JoinResult> Create(string name, bool random, int max = 4, string description = "Join and fight!", bool open = true) =>
        Connection.InvokeAsync<JoinResult>("CreateRoom", name, new CreateRoomOptions(true, open, max, Table(("is_random_match", random), ("song_id", 3), ("room_description", description), ("new_song_id", 17)),
            ["is_random_match", "song_id", "room_description", "new_song_id"]));

    /// <summary>
    /// Its default size equals that of Create, because a random join only matches rooms of the same
    /// size.
    /// </summary>
    public Task<JoinResult> JoinRandom(int max = 4) =>
        Connection.InvokeAsync<JoinResult>("JoinRandom", Table(("is_random_match", true)), max);

    public Task<JoinResult> Join(string name) => Connection.InvokeAsync<JoinResult>("JoinRoom", name);

    public Task SetProperties(params (string Key, object? Value)[] values) =>
        Connection.InvokeAsync("SetPlayerProperties", Table(values));

    public Task Call(string method, int? argument) => Connection.InvokeAsync("Call", method, argument);

    public Task Leave() => Connection.InvokeAsync("LeaveRoom");

    /// <summary>
    /// A null value becomes a JSON null element and keeps its key; a repeated key throws.
    /// </summary>
    public static Dictionary<string, JsonElement> Table(params (string Key, object? Value)[] values) =>
        values.ToDictionary(v => v.Key, v => JsonSerializer.SerializeToElement(v.Value));

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}
