/*
 * Runs the lobby and the rooms of a multiplayer service over SignalR. A hub object lives for one
 * call, so what must outlast it is kept in two places: the RoomSession of the connection, in this
 * process, and the RoomState in the IRoomStore. A client joins a lobby first, which fixes its
 * version; groups, room lists and room lookups are all separated by that version. Room changes go
 * through UpdateAsync, whose callback gets the current room, or null when there is none, and
 * answers Keep or Store with a result. Messages go out after the update, to the lobby group or the
 * room group.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR;

namespace Kestrova.Online.Rooms;

/// <summary>What the server knows of one connection: its lobby, its name and properties, its room and its message budget.</summary>
internal sealed class RoomSession
{
    public string? Version;
    public string Name = "";
    public Dictionary<string, JsonElement> Properties = new(StringComparer.Ordinal);
    public string? Room;
    /// <summary>
    /// The player's number in its current room, 0 when in none. Rooms number from 1, so 0 matches
    /// no player.
    /// </summary>
    public int Actor;
    /// <summary>
    /// Messages that may still be sent, with fractions; -1 marks a budget not yet used, which the
    /// first Take fills to the full burst.
    /// </summary>
    private double m_tokens = -1;
    private long m_last;

    /// <summary>Takes one message from the connection's budget; false when it is spent.</summary>
    public bool Take(RoomServiceOptions o)
    {
        // The budget refills with elapsed time, up to the burst. With a burst of 20 and 10 per
        // second, an emptied budget holds 4 after 0.4 seconds, and 20 after 2 seconds or more.
        var now = Stopwatch.GetTimestamp();
        if (m_tokens < 0) m_tokens = o.MessageBurst;
        else m_tokens = Math.Min(o.MessageBurst, m_tokens + Stopwatch.GetElapsedTime(m_last, now).TotalSeconds * o.MessagesPerSecond);
        // Moved on for a refused message too: its refill is already in m_tokens and would
        // otherwise be counted twice.
        m_last = now;
        if (m_tokens < 1) return false;
        m_tokens -= 1;
        return true;
    }
}

/// <summary>The sessions of this process's connections.</summary>
internal sealed class RoomSessions
{
    /// <summary>
    /// Keyed by SignalR connection id. OnConnectedAsync adds the entry and OnDisconnectedAsync
    /// removes it.
    /// </summary>
    public ConcurrentDictionary<string, RoomSession> ByConnection { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// The room hub. Client methods: JoinLobby(version), SetName(name), SetPlayerProperties(table),
/// JoinRandom(expected, maxPlayers), CreateRoom(name, options), JoinRoom(name), SetRoomOpen(open),
/// Call(method, argument), LeaveRoom(). Messages to clients: LobbyJoined(), RoomList(rooms),
/// PlayerEntered(player), PlayerLeft(actor, master), PlayerProperties(actor, table), RoomOpen(open),
/// RoomCall(sender, method, argument).
/// </summary>
internal sealed class RoomHub(IRoomStore store, RoomSessions sessions, RoomServiceOptions options) : Hub
{
    /// <summary>
    /// The newline keeps group names apart: neither a valid version nor a valid room name can
    /// contain one, so two different pairs cannot give the same text.
    /// </summary>
    private static string LobbyGroup(string version) => "lobby\n" + version;
    private static string RoomGroup(string version, string room) => "room\n" + version + "\n" + room;

    private RoomSession Session => sessions.ByConnection.GetOrAdd(Context.ConnectionId, _ => new RoomSession());

    public override Task OnConnectedAsync()
    {
        sessions.ByConnection.TryAdd(Context.ConnectionId, new RoomSession());
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // Removing the session first means its clean-up runs once. A connection that was only in
        // the lobby has nothing in the store to undo.
        if (sessions.ByConnection.TryRemove(Context.ConnectionId, out var s) && s.Version is { } version)
        {
            if (s.Room is not null) await LeaveCurrent(s, version, backToLobby: false);
        }
    }

    /// <summary>
    /// Each client method starts here, so a call that is later refused for its arguments has still
    /// used up one message.
    /// </summary>
    private RoomSession Begin()
    {
        var s = Session;
        if (!s.Take(options)) throw new HubException("Too many messages: slow down.");
        return s;
    }

    private string NeedLobby(RoomSession s) => s.Version ?? throw new HubException("Join a lobby first.");

    public async Task JoinLobby(string version)
    {
        var s = Begin();
        if (!IsValidVersion(version)) throw new HubException("A version text of 1 to " + options.MaxVersionLength + " letters, digits, '.', '-' or '_' is needed.");
        if (s.Version is not null) throw new HubException("This connection is in a lobby already.");
        // Set once and never cleared, so a connection keeps its version until it ends, also while
        // it moves between rooms.
        s.Version = version;
        await EnterLobby(version);
    }

    public Task SetName(string name)
    {
        var s = Begin();
        // Changes the session only. NewPlayer copies the name on entering a room, so a player
        // already in one keeps the old name there. An empty name is allowed.
        s.Name = CheckText(name, options.MaxNameLength, "name");
        return Task.CompletedTask;
    }

    public async Task SetPlayerProperties(Dictionary<string, JsonElement>? properties)
    {
        var s = Begin();
        var table = CheckTable(properties);
        // Replaces the whole table instead of merging, and null empties it. The session keeps it
        // for later rooms even when the connection is in none now.
        s.Properties = table;
        if (s.Version is not { } version || s.Room is not { } room) return;
        var actor = s.Actor;
        var stored = await store.UpdateAsync(version, room, r =>
        {
            // The connection is compared as well as the number, because numbers restart at 1 when
            // a room of the same name is made anew.
            var p = r?.Players.Find(p => p.Actor == actor && p.Connection == Context.ConnectionId);
            if (p is null) return RoomChange<bool>.Keep(false);
            p.Properties = table;
            return RoomChange<bool>.Store(r, true);
        });
        // Sent to the whole group, the caller included, and only if the store took the change.
        if (stored) await Clients.Group(RoomGroup(version, room)).SendAsync("PlayerProperties", actor, table);
    }

    public async Task<JoinResult> JoinRandom(Dictionary<string, JsonElement>? expected, int maxPlayers)
    {
        var s = Begin();
        var version = NeedLobby(s);
        if (s.Room is not null) return JoinResult.Fail(RoomCodes.AlreadyInRoom, "Leave the room first.");
        var filter = CheckTable(expected);
        var rooms = await store.ListAsync(version);
        // Oldest room first, with the name settling ties, so waiting rooms fill up before newer
        // ones.
        foreach (var candidate in rooms.OrderBy(r => r.Created).ThenBy(r => r.Name, StringComparer.Ordinal))
        {
            if (!Matches(candidate, filter, maxPlayers)) continue;
            var player = NewPlayer(s);
            var joined = await store.UpdateAsync(version, candidate.Name, r =>
            {
                // Tested again on the current state, since the room may have filled, closed or
                // gone since the list was read. If so, null moves the loop on to the next
                // candidate.
                if (r is null || !Matches(r, filter, maxPlayers)) return RoomChange<RoomState?>.Keep(null);
                player.Actor = r.NextActor++;
                r.Players.Add(player);
                return RoomChange<RoomState?>.Store(r, r);
            });
            if (joined is not null) return await Entered(s, version, joined, player);
        }
        return JoinResult.Fail(RoomCodes.NoMatch, RoomCodes.NoMatchText);
    }

    /// <summary>
    /// A maxPlayers of 0 or less accepts any size; otherwise the capacity must be equal, not merely
    /// large enough. With 3 of 4 places taken, a request for 4 or 0 fits and one for 8 does not. An
    /// empty filter matches, and the filter sees all the room's properties, not just its lobby
    /// keys.
    /// </summary>
    private static bool Matches(RoomState r, Dictionary<string, JsonElement> filter, int maxPlayers) =>
        r.Open && r.Visible && r.Players.Count < r.MaxPlayers && (maxPlayers <= 0 || r.MaxPlayers == maxPlayers)
        && filter.All(f => r.Properties.TryGetValue(f.Key, out var v) && JsonElement.DeepEquals(v, f.Value));

    public async Task<JoinResult> CreateRoom(string name, CreateRoomOptions roomOptions)
    {
        var s = Begin();
        var version = NeedLobby(s);
        if (s.Room is not null) return JoinResult.Fail(RoomCodes.AlreadyInRoom, "Leave the room first.");
        // Trim serves only to refuse a blank name; the name is stored with its spaces.
        if (roomOptions is null || !IsValidText(name, options.MaxNameLength) || name.Trim().Length == 0)
            return JoinResult.Fail(RoomCodes.BadRequest, "A room name of 1 to " + options.MaxNameLength + " characters is needed.");
        if (roomOptions.MaxPlayers < 1 || roomOptions.MaxPlayers > options.MaxPlayersPerRoom)
            return JoinResult.Fail(RoomCodes.BadRequest, "A room holds 1 to " + options.MaxPlayersPerRoom + " players.");
        // A bad table raises a HubException here, while the other argument refusals come back as a
        // JoinResult.
        var props = CheckTable(roomOptions.Properties);
        var keys = roomOptions.LobbyKeys ?? [];
        // IsValidText comes first because it turns away null keys before Length is read. The count
        // includes duplicates, which are dropped only when the room is built.
        if (keys.Count > options.MaxProperties || keys.Any(k => !IsValidText(k, options.MaxKeyLength) || k.Length == 0))
            return JoinResult.Fail(RoomCodes.BadRequest, "At most " + options.MaxProperties + " lobby keys of 1 to " + options.MaxKeyLength + " characters.");
        if (await store.CountAsync(version) >= options.MaxRoomsPerVersion)
            return JoinResult.Fail(RoomCodes.TooManyRooms, "The server holds as many rooms as it may.");
        var player = NewPlayer(s);
        // The maker is player 1 and master, so NextActor starts at 2 below.
        player.Actor = 1;
        var made = await store.UpdateAsync(version, name, r =>
        {
            // An existing room is kept untouched and the null result becomes NameTaken.
            if (r is not null) return RoomChange<RoomState?>.Keep(null);
            var room = new RoomState
            {
                Name = name, Open = roomOptions.Open, Visible = roomOptions.Visible, MaxPlayers = roomOptions.MaxPlayers,
                Properties = props, LobbyKeys = keys.Distinct(StringComparer.Ordinal).ToList(), NextActor = 2, Master = 1,
                Created = DateTime.UtcNow.Ticks, Players = [player],
            };
            return RoomChange<RoomState?>.Store(room, room);
        });
        if (made is null) return JoinResult.Fail(RoomCodes.NameTaken, RoomCodes.NameTakenText);
        return await Entered(s, version, made, player);
    }

    public async Task<JoinResult> JoinRoom(string name)
    {
        var s = Begin();
        var version = NeedLobby(s);
        if (s.Room is not null) return JoinResult.Fail(RoomCodes.AlreadyInRoom, "Leave the room first.");
        // CreateRoom refuses such names, so the answer is the same as for a room that does not
        // exist.
        if (!IsValidText(name, options.MaxNameLength)) return JoinResult.Fail(RoomCodes.Unknown, RoomCodes.UnknownText);
        var player = NewPlayer(s);
        var (code, room) = await store.UpdateAsync(version, name, r =>
        {
            // The order decides the answer: a room both closed and full reports Closed. Visible is
            // not tested, so a hidden room can be joined by name.
            if (r is null) return RoomChange<(int, RoomState?)>.Keep((RoomCodes.Unknown, null));
            if (!r.Open) return RoomChange<(int, RoomState?)>.Keep((RoomCodes.Closed, null));
            if (r.Players.Count >= r.MaxPlayers) return RoomChange<(int, RoomState?)>.Keep((RoomCodes.Full, null));
            // NextActor only grows, so a number is not given out twice in the life of a room. If
            // player 3 leaves while NextActor is 4, the next to join is 4.
            player.Actor = r.NextActor++;
            r.Players.Add(player);
            return RoomChange<(int, RoomState?)>.Store(r, (RoomCodes.Ok, r));
        });
        return code switch
        {
            RoomCodes.Ok => await Entered(s, version, room!, player),
            RoomCodes.Closed => JoinResult.Fail(code, RoomCodes.ClosedText),
            RoomCodes.Full => JoinResult.Fail(code, RoomCodes.FullText),
            _ => JoinResult.Fail(RoomCodes.Unknown, RoomCodes.UnknownText),
        };
    }

    public async Task SetRoomOpen(bool open)
    {
        var s = Begin();
        if (s.Version is not { } version || s.Room is not { } room) throw new HubException("Not in a room.");
        var actor = s.Actor;
        var changed = await store.UpdateAsync(version, room, r =>
        {
            // A missing room and a caller who is not master give the same false, and so the same
            // error.
            if (r is null || r.Master != actor) return RoomChange<bool>.Keep(false);
            r.Open = open;
            return RoomChange<bool>.Store(r, true);
        });
        if (!changed) throw new HubException("Only the room's master may open or close it.");
        await Clients.Group(RoomGroup(version, room)).SendAsync("RoomOpen", open);
        // The lobby needs a fresh list because its entries show whether a room is open.
        await SendRoomList(version);
    }

    public async Task Call(string method, int? argument)
    {
        var s = Begin();
        if (s.Version is not { } version || s.Room is not { } room) throw new HubException("Not in a room.");
        if (string.IsNullOrEmpty(method) || method.Length > options.MaxKeyLength || !method.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new HubException("A call name of 1 to " + options.MaxKeyLength + " letters, digits or '_' is needed.");
        // Relayed without touching the store. The sender's number comes from the session, not from
        // the client, and the sender, being in the group, hears its own call.
        await Clients.Group(RoomGroup(version, room)).SendAsync("RoomCall", s.Actor, method, argument);
    }

    public async Task LeaveRoom()
    {
        var s = Begin();
        if (s.Version is not { } version) return;
        // Out of a room already (a second leave, or a join that never happened): only the lobby is told again.
        if (s.Room is null) await EnterLobby(version);
        else await LeaveCurrent(s, version, backToLobby: true);
    }

    /// <summary>
    /// Copies the session's name and properties into a player for the store. Actor is left for the
    /// caller to set, since the number depends on the room's state. Connection is what LeaveCurrent
    /// later finds the player by.
    /// </summary>
    private RoomPlayer NewPlayer(RoomSession s) => new()
    {
        Name = s.Name,
        Connection = Context.ConnectionId,
        Properties = new Dictionary<string, JsonElement>(s.Properties, StringComparer.Ordinal),
    };

    /// <summary>
    /// Finishes a join once the store has accepted the player. The lobby group is left first, so
    /// the list sent below does not reach the newcomer.
    /// </summary>
    private async Task<JoinResult> Entered(RoomSession s, string version, RoomState room, RoomPlayer player)
    {
        s.Room = room.Name;
        s.Actor = player.Actor;
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, LobbyGroup(version));
        await Groups.AddToGroupAsync(Context.ConnectionId, RoomGroup(version, room.Name));
        await Clients.OthersInGroup(RoomGroup(version, room.Name)).SendAsync("PlayerEntered", Info(player));
        await SendRoomList(version);
        // The room as it stands once this connection hears the room's messages: nothing said in between is lost.
        var now = await store.UpdateAsync(version, room.Name, r => RoomChange<RoomState?>.Keep(r)) ?? room;
        return new JoinResult(true, RoomCodes.Ok, "", Snapshot(now, player.Actor));
    }

    /// <summary>
    /// Serves both LeaveRoom and a lost connection. The session is cleared before the store is
    /// asked, so it counts as out of the room even when the store no longer knows the player.
    /// </summary>
    private async Task LeaveCurrent(RoomSession s, string version, bool backToLobby)
    {
        var room = s.Room!;
        var connection = Context.ConnectionId;
        s.Room = null;
        s.Actor = 0;
        var left = await store.UpdateAsync(version, room, r =>
        {
            var p = r?.Find(connection);
            if (r is null || p is null) return RoomChange<(int, int)?>.Keep(null);
            r.Players.Remove(p);
            // The last player out stores null in place of the room. Master 0 in the result then
            // means nobody is left to tell.
            if (r.Players.Count == 0) return RoomChange<(int, int)?>.Store(null, (p.Actor, 0));
            // The lowest remaining number takes over: if master 1 leaves players 3 and 5, 3
            // becomes master. If 5 leaves instead, the master stays.
            if (r.Master == p.Actor) r.Master = r.Players.Min(q => q.Actor);
            return RoomChange<(int, int)?>.Store(r, (p.Actor, r.Master));
        });
        await Groups.RemoveFromGroupAsync(connection, RoomGroup(version, room));
        // The pattern fails on null, so nothing is sent when the store had no such player. The
        // leaver is out of the group already and does not hear this.
        if (left is var (actor, master) && master != 0)
            await Clients.Group(RoomGroup(version, room)).SendAsync("PlayerLeft", actor, master);
        // EnterLobby sends the room list itself, so either way it goes out once.
        if (backToLobby) await EnterLobby(version);
        else await SendRoomList(version);
    }

    private async Task EnterLobby(string version)
    {
        // The group is joined before the list is sent; otherwise the caller would miss it.
        await Groups.AddToGroupAsync(Context.ConnectionId, LobbyGroup(version));
        await Clients.Caller.SendAsync("LobbyJoined");
        await SendRoomList(version);
    }

    private async Task SendRoomList(string version)
    {
        var rooms = await store.ListAsync(version);
        // The full list goes to the whole lobby each time. Closed and full rooms stay in it; only
        // hidden ones are left out.
        var list = rooms.Where(r => r.Visible).OrderBy(r => r.Created).ThenBy(r => r.Name, StringComparer.Ordinal)
            .Select(r => new RoomListEntry(r.Name, r.Open, r.Players.Count, r.MaxPlayers,
                r.LobbyKeys.Where(r.Properties.ContainsKey).ToDictionary(k => k, k => r.Properties[k], StringComparer.Ordinal)))
            .ToList();
        await Clients.Group(LobbyGroup(version)).SendAsync("RoomList", list);
    }

    /// <summary>
    /// Leaves out the connection id, so other clients do not receive it.
    /// </summary>
    private static PlayerInfo Info(RoomPlayer p) => new(p.Actor, p.Name, p.Properties);

    /// <summary>
    /// Unlike a lobby entry, this carries all the room's properties. The local number tells the
    /// receiver which player it is.
    /// </summary>
    private static RoomSnapshot Snapshot(RoomState r, int local) =>
        new(r.Name, r.Open, r.MaxPlayers, r.Properties, r.Master, local, r.Players.OrderBy(p => p.Actor).Select(Info).ToList());

    private bool IsValidVersion(string? version) =>
        !string.IsNullOrEmpty(version) && version.Length <= options.MaxVersionLength
        && version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    /// <summary>
    /// Empty text passes, so callers that need at least one character test for that themselves.
    /// </summary>
    private static bool IsValidText(string? text, int max) =>
        text is not null && text.Length <= max && !text.Any(char.IsControl);

    private static string CheckText(string? text, int max, string what) =>
        IsValidText(text, max) ? text! : throw new HubException("A " + what + " of at most " + max + " characters, without control characters, is needed.");

    /// <summary>A property table as the server keeps it: at most so many keys, each a short text, each value a number, a flag, a short text or null.</summary>
    private Dictionary<string, JsonElement> CheckTable(Dictionary<string, JsonElement>? table)
    {
        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (table is null) return result;
        if (table.Count > options.MaxProperties) throw new HubException("At most " + options.MaxProperties + " properties.");
        foreach (var (key, value) in table)
        {
            if (key.Length == 0 || !IsValidText(key, options.MaxKeyLength)) throw new HubException("A property key of 1 to " + options.MaxKeyLength + " characters is needed.");
            // Arrays and objects fall to the last case and are refused, which keeps tables flat.
            var ok = value.ValueKind switch
            {
                JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null or JsonValueKind.Number => true,
                JsonValueKind.String => value.GetString()!.Length <= options.MaxTextLength,
                _ => false,
            };
            if (!ok) throw new HubException("The property " + key + " must be a number, a flag, null or a text of at most " + options.MaxTextLength + " characters.");
            // Clone detaches the value from the JSON document it was read from, so it stays valid
            // after that document is disposed.
            result[key] = value.Clone();
        }
        return result;
    }
}
