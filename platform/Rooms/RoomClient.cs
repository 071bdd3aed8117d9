using System.Collections.Concurrent;
using System.Text.Json;
using Kestrova.Platform.Device;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kestrova.Platform.Rooms;

/// <summary>A room as the lobby lists it.</summary>
public sealed record RoomInfo(string Name, bool IsOpen, int PlayerCount, int MaxPlayers, IReadOnlyDictionary<string, object?> CustomProperties);

/// <summary>A player of the current room: its number in the room, its name and its own properties.</summary>
public sealed class RoomPlayer(int actorNumber, string nickName, IReadOnlyDictionary<string, object?> properties)
{
    public int ActorNumber { get; } = actorNumber;
    public string NickName { get; } = nickName;
    public IReadOnlyDictionary<string, object?> CustomProperties { get; internal set; } = properties;
    public bool IsLocal { get; internal set; }
}

/// <summary>The room the client is in.</summary>
public sealed class CurrentRoom(string name, int maxPlayers, IReadOnlyDictionary<string, object?> properties)
{
    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    public IReadOnlyDictionary<string, object?> CustomProperties { get; } = properties;
    public bool IsOpen { get; internal set; } = true;
    public int MasterActor { get; internal set; }
}

/// <summary>How a room is created.</summary>
public sealed record RoomOptions(int MaxPlayers, IReadOnlyDictionary<string, object?> CustomProperties, IReadOnlyList<string> LobbyProperties, bool IsVisible = true, bool IsOpen = true);

/// <summary>What a room client tells its listeners; every member runs on the main thread from <see cref="RoomClient.Pump"/>.</summary>
public interface IRoomListener
{
    void OnConnected() { }
    void OnJoinedLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnJoinRandomFailed(int code, string message) { }
    void OnCreateRoomFailed(int code, string message) { }
    void OnJoinRoomFailed(int code, string message) { }
    void OnJoinedRoom() { }
    void OnPlayerEntered(RoomPlayer player) { }
    void OnPlayerLeft(RoomPlayer player) { }
    void OnMasterClientSwitched(RoomPlayer master) { }
    void OnPlayerPropertiesUpdate(RoomPlayer player) { }
    void OnRoomCall(RoomPlayer sender, string method, int? argument) { }
    void OnLeftRoom() { }
    void OnDisconnected(string reason) { }
}

/// <summary>The connection states of a <see cref="RoomClient"/>.</summary>
public enum RoomClientState
{
    Disconnected,
    Connecting,
    InLobby,
    Joining,
    InRoom,
}

/// <summary>
/// The client of the online server's room service (its hub at "rooms"). Operations may be asked for at any
/// time from the main thread; their answers, the server's messages and every change of the state this client
/// shows arrive only in <see cref="Pump"/>, which the owner runs once a frame on the main thread. A pump never
/// runs inside another: a listener that pumps gets nothing. A connection that fails or never answers ends in
/// <see cref="IRoomListener.OnDisconnected"/>; an operation that gets no answer within <see cref="AnswerTimeout"/>
/// fails with <see cref="NoAnswerCode"/>.
/// </summary>
public sealed class RoomClient : IAsyncDisposable
{
    public const int NoAnswerCode = -1;
    public const string NoAnswerText = "The room service does not answer.";

    private readonly ConcurrentQueue<Action> m_inbox = new();
    private readonly List<IRoomListener> m_listeners = [];
    private readonly Uri m_hub;
    private HubConnection? m_connection;
    private int m_generation;
    private bool m_pumping;
    private Dictionary<string, object?> m_localProperties = new(StringComparer.Ordinal);
    private readonly List<RoomPlayer> m_players = [];
    private readonly Lock m_outboxGate = new();
    private Task m_outbox = Task.CompletedTask;

    /// <summary>Runs the server requests one after another, in the order they were asked for.</summary>
    private void Later(Func<Task> work)
    {
        lock (m_outboxGate)
            m_outbox = m_outbox.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    /// <param name="serverUrl">The online server's base address; the hub is its "rooms".</param>
    public RoomClient(Uri serverUrl) => m_hub = new Uri(serverUrl.AbsoluteUri.EndsWith('/') ? serverUrl : new Uri(serverUrl.AbsoluteUri + "/"), "rooms");

    public static TimeSpan AnswerTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public RoomClientState State { get; private set; }
    public bool IsConnected => State is RoomClientState.InLobby or RoomClientState.Joining or RoomClientState.InRoom;
    public bool InLobby => State == RoomClientState.InLobby;
    public bool InRoom => State == RoomClientState.InRoom;
    public string? Version { get; private set; }

    /// <summary>The name the local player joins rooms with; set it before joining.</summary>
    public string LocalName { get; private set; } = "";

    public int LocalActor { get; private set; }
    public IReadOnlyDictionary<string, object?> LocalProperties => m_localProperties;
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];
    public CurrentRoom? Room { get; private set; }
    public IReadOnlyList<RoomPlayer> Players => m_players;
    public bool IsMasterClient => Room is not null && Room.MasterActor == LocalActor;
    public RoomPlayer? LocalPlayer => m_players.Find(p => p.IsLocal);

    public void AddListener(IRoomListener listener)
    {
        if (!m_listeners.Contains(listener)) m_listeners.Add(listener);
    }

    public void RemoveListener(IRoomListener listener) => m_listeners.Remove(listener);

    /// <summary>Delivers what arrived since the last pump; what arrives meanwhile waits for the next one.</summary>
    public void Pump()
    {
        if (m_pumping) return;
        m_pumping = true;
        try
        {
            for (int n = m_inbox.Count; n > 0 && m_inbox.TryDequeue(out var action); n--)
            {
                try { action(); }
                catch (Exception e) { Log.Error("room client: a listener failed: " + e); }
            }
        }
        finally { m_pumping = false; }
    }

    private void Tell(Action<IRoomListener> call)
    {
        foreach (var l in m_listeners.ToArray()) call(l);
    }

    private static int s_warmedUp;

    /// <summary>
    /// Once per process, on a background thread: builds a hub connection with the handlers
    /// <see cref="Connect"/> registers and drops it unstarted, so the first real connection finds the
    /// connection library's types loaded and its code compiled (built cold, it held the frame that opens
    /// the lobby for about 50 ms). Nothing is sent anywhere.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref s_warmedUp, 1) != 0) return;
        var thread = new Thread(static () =>
        {
            try
            {
                var connection = new HubConnectionBuilder().WithUrl(new Uri("http://127.0.0.1:9/rooms")).Build();
                connection.ServerTimeout = TimeSpan.FromSeconds(20);
                connection.On("LobbyJoined", static () => { });
                connection.On<List<WireRoomEntry>>("RoomList", static _ => { });
                connection.On<WirePlayer>("PlayerEntered", static _ => { });
                connection.On<int, int>("PlayerLeft", static (_, _) => { });
                connection.On<int, Dictionary<string, JsonElement>>("PlayerProperties", static (_, _) => { });
                connection.On<bool>("RoomOpen", static _ => { });
                connection.On<int, string, int?>("RoomCall", static (_, _, _) => { });
                connection.Closed += static _ => Task.CompletedTask;
                connection.DisposeAsync().AsTask().Wait();
            }
            catch (Exception e)
            {
                // Only time is lost: the first connection does the same work.
                Log.Warning("room client warm-up: " + e.Message);
            }
        }) { IsBackground = true, Name = "room client warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>Connects and joins the lobby of that version text; the lobby join arrives as <see cref="IRoomListener.OnJoinedLobby"/>.</summary>
    public void Connect(string version)
    {
        if (State != RoomClientState.Disconnected) return;
        Version = version;
        State = RoomClientState.Connecting;
        int generation = ++m_generation;
        var connection = new HubConnectionBuilder().WithUrl(m_hub).Build();
        connection.ServerTimeout = TimeSpan.FromSeconds(20);
        m_connection = connection;
        connection.On("LobbyJoined", () => Post(generation, OnLobbyJoined));
        connection.On<List<WireRoomEntry>>("RoomList", list => Post(generation, () => OnRoomList(list)));
        connection.On<WirePlayer>("PlayerEntered", p => Post(generation, () => OnPlayerEntered(p)));
        connection.On<int, int>("PlayerLeft", (actor, master) => Post(generation, () => OnPlayerLeft(actor, master)));
        connection.On<int, Dictionary<string, JsonElement>>("PlayerProperties", (actor, table) => Post(generation, () => OnPlayerProperties(actor, table)));
        connection.On<bool>("RoomOpen", open => Post(generation, () => { if (Room is not null) Room.IsOpen = open; }));
        connection.On<int, string, int?>("RoomCall", (sender, method, argument) => Post(generation, () => OnCall(sender, method, argument)));
        connection.Closed += e =>
        {
            Post(generation, () => Dropped(e?.Message ?? "closed"));
            return Task.CompletedTask;
        };
        var name = LocalName;
        var table = Wire(m_localProperties);
        Later(async () =>
        {
            try
            {
                using var timeout = new CancellationTokenSource(AnswerTimeout);
                await connection.StartAsync(timeout.Token).ConfigureAwait(false);
                Post(generation, () => Tell(l => l.OnConnected()));
                await connection.InvokeAsync("SetName", name, timeout.Token).ConfigureAwait(false);
                await connection.InvokeAsync("SetPlayerProperties", table, timeout.Token).ConfigureAwait(false);
                await connection.InvokeAsync("JoinLobby", version, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Post(generation, () => Dropped(e is OperationCanceledException ? NoAnswerText : e.Message));
                await connection.DisposeAsync().ConfigureAwait(false);
            }
        });
    }

    /// <summary>Leaves everything and closes the connection; <see cref="IRoomListener.OnDisconnected"/> follows.</summary>
    public void Disconnect()
    {
        if (m_connection is not { } connection) return;
        int generation = m_generation;
        Later(async () =>
        {
            try { await connection.StopAsync().ConfigureAwait(false); }
            catch (Exception e) { Log.Warning("room client: stop failed: " + e.Message); }
            Post(generation, () => Dropped("disconnected"));
        });
    }

    public void SetLocalName(string name)
    {
        LocalName = name ?? "";
        Send("SetName", LocalName);
    }

    /// <summary>Replaces the local player's whole property table, here at once and for the others once the server has it.</summary>
    public void SetLocalProperties(IReadOnlyDictionary<string, object?> table)
    {
        m_localProperties = new Dictionary<string, object?>(table, StringComparer.Ordinal);
        if (LocalPlayer is { } me) me.CustomProperties = m_localProperties;
        Send("SetPlayerProperties", Wire(m_localProperties));
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object?> expected, int maxPlayers) =>
        Join("JoinRandom", [Wire(expected), maxPlayers], (code, message) => Tell(l => l.OnJoinRandomFailed(code, message)));

    public void CreateRoom(string name, RoomOptions options) =>
        Join("CreateRoom", [name, new WireCreate(options.IsVisible, options.IsOpen, options.MaxPlayers, Wire(options.CustomProperties), [.. options.LobbyProperties])],
            (code, message) => Tell(l => l.OnCreateRoomFailed(code, message)));

    public void JoinRoom(string name) =>
        Join("JoinRoom", [name], (code, message) => Tell(l => l.OnJoinRoomFailed(code, message)));

    /// <summary>Opens or closes the current room to newcomers (the master only; the server refuses anyone else).</summary>
    public void SetRoomOpen(bool open)
    {
        if (Room is null) return;
        if (IsMasterClient) Room.IsOpen = open;
        Send("SetRoomOpen", open);
    }

    /// <summary>Calls a method by name on every player of the room, this one included.</summary>
    public void Call(string method, int? argument = null)
    {
        if (State == RoomClientState.InRoom) Send("Call", method, argument);
    }

    public void LeaveRoom()
    {
        if (State is not (RoomClientState.InRoom or RoomClientState.Joining)) return;
        Send("LeaveRoom");
        State = RoomClientState.Connecting;
        Room = null;
        m_players.Clear();
        LocalActor = 0;
        m_inbox.Enqueue(() => Tell(l => l.OnLeftRoom()));
    }

    private void Send(string method, params object?[] args)
    {
        if (m_connection is not { } connection) return;
        int generation = m_generation;
        Later(async () =>
        {
            if (connection.State != HubConnectionState.Connected) return;
            try
            {
                using var timeout = new CancellationTokenSource(AnswerTimeout);
                await connection.InvokeCoreAsync(method, args, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) { Post(generation, () => Log.Warning("room client: " + method + " refused: " + e.Message)); }
        });
    }

    private void Join(string method, object?[] args, Action<int, string> failed)
    {
        if (State != RoomClientState.InLobby || m_connection is not { } connection)
        {
            m_inbox.Enqueue(() => failed(NoAnswerCode, State == RoomClientState.Disconnected ? "Not connected." : "Not in the lobby."));
            return;
        }
        State = RoomClientState.Joining;
        int generation = m_generation;
        Later(async () =>
        {
            WireJoin? answer = null;
            string? error = null;
            try
            {
                using var timeout = new CancellationTokenSource(AnswerTimeout);
                answer = await connection.InvokeCoreAsync<WireJoin>(method, args, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { error = NoAnswerText; }
            catch (Exception e) { error = e.Message; }
            Post(generation, () =>
            {
                if (State != RoomClientState.Joining) return;
                if (answer is { Ok: true, Room: { } room }) Entered(room);
                else
                {
                    // Without an answer the server may yet have put this player in a room: leave it.
                    if (answer is null) Send("LeaveRoom");
                    State = RoomClientState.InLobby;
                    failed(answer?.Code ?? NoAnswerCode, answer?.Message ?? error ?? NoAnswerText);
                }
            });
        });
    }

    private void Post(int generation, Action action) => m_inbox.Enqueue(() =>
    {
        if (generation == m_generation) action();
    });

    private void OnLobbyJoined()
    {
        if (State is RoomClientState.InRoom or RoomClientState.Joining) return;
        State = RoomClientState.InLobby;
        Tell(l => l.OnJoinedLobby());
    }

    private void OnRoomList(List<WireRoomEntry> list)
    {
        RoomList = list.Select(r => new RoomInfo(r.Name, r.Open, r.PlayerCount, r.MaxPlayers, Read(r.Properties))).ToList();
        var rooms = RoomList;
        Tell(l => l.OnRoomListUpdate(rooms));
    }

    private void Entered(WireSnapshot room)
    {
        State = RoomClientState.InRoom;
        Room = new CurrentRoom(room.Name, room.MaxPlayers, Read(room.Properties)) { IsOpen = room.Open, MasterActor = room.Master };
        LocalActor = room.LocalActor;
        m_players.Clear();
        foreach (var p in room.Players) m_players.Add(new RoomPlayer(p.Actor, p.Name, Read(p.Properties)) { IsLocal = p.Actor == room.LocalActor });
        Tell(l => l.OnJoinedRoom());
    }

    private void OnPlayerEntered(WirePlayer p)
    {
        if (State != RoomClientState.InRoom || m_players.Exists(x => x.ActorNumber == p.Actor)) return;
        var player = new RoomPlayer(p.Actor, p.Name, Read(p.Properties));
        m_players.Add(player);
        Tell(l => l.OnPlayerEntered(player));
    }

    private void OnPlayerLeft(int actor, int master)
    {
        if (State != RoomClientState.InRoom || Room is null) return;
        var player = m_players.Find(p => p.ActorNumber == actor);
        if (player is not null)
        {
            m_players.Remove(player);
            Tell(l => l.OnPlayerLeft(player));
        }
        if (Room.MasterActor != master)
        {
            Room.MasterActor = master;
            if (m_players.Find(p => p.ActorNumber == master) is { } m) Tell(l => l.OnMasterClientSwitched(m));
        }
    }

    private void OnPlayerProperties(int actor, Dictionary<string, JsonElement> table)
    {
        if (State != RoomClientState.InRoom || m_players.Find(p => p.ActorNumber == actor) is not { } player) return;
        player.CustomProperties = Read(table);
        if (player.IsLocal) m_localProperties = new Dictionary<string, object?>(player.CustomProperties, StringComparer.Ordinal);
        Tell(l => l.OnPlayerPropertiesUpdate(player));
    }

    private void OnCall(int sender, string method, int? argument)
    {
        if (State != RoomClientState.InRoom || m_players.Find(p => p.ActorNumber == sender) is not { } player) return;
        Tell(l => l.OnRoomCall(player, method, argument));
    }

    private void Dropped(string reason)
    {
        if (State == RoomClientState.Disconnected && m_connection is null) return;
        var wasInRoom = State == RoomClientState.InRoom;
        State = RoomClientState.Disconnected;
        Room = null;
        m_players.Clear();
        LocalActor = 0;
        RoomList = [];
        var connection = m_connection;
        m_connection = null;
        m_generation++;
        if (connection is not null) _ = Task.Run(async () => { try { await connection.DisposeAsync().ConfigureAwait(false); } catch (Exception) { } });
        if (wasInRoom) Tell(l => l.OnLeftRoom());
        Tell(l => l.OnDisconnected(reason));
    }

    public async ValueTask DisposeAsync()
    {
        m_generation++;
        State = RoomClientState.Disconnected;
        if (m_connection is { } c)
        {
            m_connection = null;
            await c.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>A property value as the game reads it: whole numbers as int (or long when larger), other numbers as double.</summary>
    private static IReadOnlyDictionary<string, object?> Read(Dictionary<string, JsonElement>? table)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (table is null) return result;
        foreach (var (k, v) in table)
        {
            result[k] = v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Number when v.TryGetInt32(out var i) => i,
                JsonValueKind.Number when v.TryGetInt64(out var l) => l,
                JsonValueKind.Number => v.GetDouble(),
                _ => null,
            };
        }
        return result;
    }

    private static Dictionary<string, JsonElement> Wire(IReadOnlyDictionary<string, object?> table) =>
        table.ToDictionary(kv => kv.Key, kv => JsonSerializer.SerializeToElement(kv.Value), StringComparer.Ordinal);

    private sealed record WireRoomEntry(string Name, bool Open, int PlayerCount, int MaxPlayers, Dictionary<string, JsonElement>? Properties);
    private sealed record WirePlayer(int Actor, string Name, Dictionary<string, JsonElement>? Properties);
    private sealed record WireSnapshot(string Name, bool Open, int MaxPlayers, Dictionary<string, JsonElement>? Properties, int Master, int LocalActor, List<WirePlayer> Players);
    private sealed record WireJoin(bool Ok, int Code, string Message, WireSnapshot? Room);
    private sealed record WireCreate(bool Visible, bool Open, int MaxPlayers, Dictionary<string, JsonElement> Properties, List<string> LobbyKeys);
}
