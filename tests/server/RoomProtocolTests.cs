/*
 * Checks the room hub's wire behaviour from outside: joining, refusals, master handover, property
 * tables, calls, lobby lists, version separation, input limits and rate limiting, plus the
 * portrait pictures served over HTTP. xUnit builds a new instance for each test case, so
 * InitializeAsync gives each its own server and no rooms carry over. Tests get clients through
 * Client, which also registers them for disposal, then compare the result of a hub call with the
 * messages the other clients recorded. Actor numbers follow the order of joining, so the expected
 * numbers depend on the order of the steps.
 */
using System.Text.Json;
using Kestrova.Online.Rooms;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kestrova.Tests.Online;

/// <summary>The room hub spoken to by several raw clients of one in-memory server.</summary>
public sealed class RoomProtocolTests : IAsyncLifetime
{
    private TestServer m_server = null!;
    /// <summary>
    /// Filled by Client and emptied of connections in DisposeAsync, before the server itself goes
    /// down.
    /// </summary>
    private readonly List<RawRoomClient> m_clients = [];

    public async Task InitializeAsync() => m_server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var c in m_clients) await c.DisposeAsync();
        await m_server.DisposeAsync();
    }

    /// <summary>
    /// Passing a null version leaves the client connected but outside the lobby.
    /// </summary>
    private async Task<RawRoomClient> Client(string name = "", string? version = "2.0")
    {
        var c = await RawRoomClient.ConnectAsync(m_server.Server.Url, version, name);
        m_clients.Add(c);
        return c;
    }

    private static int Int(Dictionary<string, JsonElement> table, string key) => table[key].GetInt32();

    [Fact]
    public async Task A_random_join_fills_an_open_random_room_or_finds_none()
    {
        var a = await Client("Ann");
        // Asked before any room exists, so the refusal comes back as a result with a code, not as
        // an exception.
        var none = await a.JoinRandom();
        Assert.False(none.Ok);
        Assert.Equal(RoomCodes.NoMatch, none.Code);

        var made = await a.Create("42", random: true);
        Assert.True(made.Ok);
        Assert.Equal(1, made.Room!.LocalActor);
        Assert.Equal(1, made.Room.Master);
        Assert.True(made.Room.Properties["is_random_match"].GetBoolean());

        var b = await Client("Ben");
        var joined = await b.JoinRandom();
        Assert.True(joined.Ok);
        Assert.Equal("42", joined.Room!.Name);
        Assert.Equal(2, joined.Room.LocalActor);
        Assert.Equal(1, joined.Room.Master);
        Assert.Equal(["Ann", "Ben"], joined.Room.Players.Select(p => p.Name));
        Assert.Equal(17, Int(joined.Room.Properties, "new_song_id"));

        // Ann learns of Ben by message, while Ben got the whole player list in his join result.
        var entered = (PlayerInfo)(await a.Next("PlayerEntered"))[0]!;
        Assert.Equal((2, "Ben"), (entered.Actor, entered.Name));

        // A random join asking for another room size finds nothing.
        var c = await Client("Cid");
        // Room 42 still has two of its four places free and is marked random, so only the size of
        // 3 can rule it out.
        Assert.Equal(RoomCodes.NoMatch, (await c.JoinRandom(max: 3)).Code);
    }

    [Fact]
    public async Task A_custom_room_gets_no_random_joiners_but_can_be_joined_by_name()
    {
        var host = await Client("Host");
        // The random flag in the property table is what keeps JoinRandom away here; the room is
        // open, visible and of the default size.
        Assert.True((await host.Create("7", random: false, description: "Join and Fight")).Ok);
        var b = await Client("B");
        Assert.Equal(RoomCodes.NoMatch, (await b.JoinRandom()).Code);
        var byName = await b.Join("7");
        Assert.True(byName.Ok);
        Assert.Equal("Join and Fight", byName.Room!.Properties["room_description"].GetString());
    }

    [Fact]
    public async Task Full_closed_unknown_and_taken_rooms_are_refused_with_their_texts()
    {
        var host = await Client("Host");
        // A size of 2 lets the host and one guest fill the room, so the third client meets the
        // Full refusal.
        Assert.True((await host.Create("1", random: false, max: 2)).Ok);
        var second = await Client();
        Assert.True((await second.Join("1")).Ok);
        var third = await Client();
        var full = await third.Join("1");
        Assert.Equal((false, RoomCodes.Full, RoomCodes.FullText), (full.Ok, full.Code, full.Message));

        var other = await Client();
        Assert.True((await other.Create("2", random: false)).Ok);
        await other.Connection.InvokeAsync("SetRoomOpen", false);
        // The sender gets the new flag back as well, which shows the room is closed before the
        // next join is tried.
        Assert.False((bool)(await other.Next("RoomOpen"))[0]!);
        var closed = await third.Join("2");
        Assert.Equal((false, RoomCodes.Closed, RoomCodes.ClosedText), (closed.Ok, closed.Code, closed.Message));

        var unknown = await third.Join("999");
        Assert.Equal((false, RoomCodes.Unknown, RoomCodes.UnknownText), (unknown.Ok, unknown.Code, unknown.Message));

        // Room 2 is closed but still exists, so its name stays taken. None of the refusals puts
        // this client in a room, which is why it can go on trying and then create room 3.
        var taken = await third.Create("2", random: true);
        Assert.Equal((false, RoomCodes.NameTaken, RoomCodes.NameTakenText), (taken.Ok, taken.Code, taken.Message));
        // A closed room is never joined at random either.
        await third.Create("3", random: true);
        var fourth = await Client();
        Assert.Equal("3", (await fourth.JoinRandom()).Room!.Name);
    }

    [Fact]
    public async Task The_master_hands_over_to_the_lowest_actor_when_it_leaves_and_only_the_master_closes_the_room()
    {
        var a = await Client("A");
        await a.Create("5", random: true);
        var b = await Client("B");
        await b.JoinRandom();
        var c = await Client("C");
        Assert.Equal(3, (await c.JoinRandom()).Room!.LocalActor);

        // C is actor 3 while actor 1 is master, so the hub throws instead of returning a code as
        // the joins do.
        await Assert.ThrowsAsync<HubException>(() => c.Connection.InvokeAsync("SetRoomOpen", false));
        await a.Leave();
        foreach (var x in new[] { b, c })
        {
            var left = await x.Next("PlayerLeft");
            // The message carries the actor who left, then the master from now on: 1 left, and of
            // the remaining 2 and 3 the lower takes over.
            Assert.Equal((1, 2), ((int)left[0]!, (int)left[1]!));
        }
        // The same call that C was refused now succeeds for B, which proves that the handover took
        // effect on the server and not only in the message.
        await b.Connection.InvokeAsync("SetRoomOpen", false);
        Assert.False((bool)(await c.Next("RoomOpen"))[0]!);

        // Actor numbers are never reused: a newcomer after a leave gets the next one.
        await b.Connection.InvokeAsync("SetRoomOpen", true);
        var d = await Client("D");
        // The room holds two players at this point, so a number taken from the count would be 3;
        // the expected 4 shows that numbering goes on from the highest given out.
        Assert.Equal(4, (await d.Join("5")).Room!.LocalActor);
    }

    [Fact]
    public async Task Property_tables_are_replaced_whole_and_a_player_sets_only_its_own()
    {
        var a = await Client("A");
        // Set while still in the lobby; the table must go along into the room created next.
        await a.SetProperties(("win", 3), ("lose", 1), ("user_id", null), ("player_score", 0), ("player_lose", false), ("avatar_default_index", 4));
        await a.Create("9", random: true);
        var b = await Client("B");
        var joined = await b.JoinRandom();
        var aSeen = joined.Room!.Players.Single(p => p.Actor == 1).Properties;
        Assert.Equal(3, Int(aSeen, "win"));
        // A null is kept as a value under its key, not treated as a removal.
        Assert.Equal(JsonValueKind.Null, aSeen["user_id"].ValueKind);

        // Two keys replace the earlier six, so a merge would still show "win" and fail the key
        // check below.
        await a.SetProperties(("player_score", 40000), ("player_lose", true));
        foreach (var x in new[] { a, b })
        {
            // For A this must be the first PlayerProperties recorded. Had the change made in the
            // lobby been sent back, its six keys would turn up here instead.
            var changed = await x.Next("PlayerProperties");
            Assert.Equal(1, (int)changed[0]!);
            var table = (Dictionary<string, JsonElement>)changed[1]!;
            Assert.Equal(["player_lose", "player_score"], table.Keys.Order());
            Assert.Equal(40000, Int(table, "player_score"));
        }
        // B's own change names B, whatever it might claim.
        await b.SetProperties(("player_score", 5), ("actor", 1));
        // A's own change was consumed in the loop above, so the next message is B's. The "actor"
        // entry is plain table data, and the sender's number stays 2.
        Assert.Equal(2, (int)(await a.Next("PlayerProperties"))[0]!);

        // A newcomer reads the tables as they stand.
        var c = await Client("C");
        var late = await c.Join("9");
        Assert.Equal(40000, Int(late.Room!.Players.Single(p => p.Actor == 1).Properties, "player_score"));
    }

    [Fact]
    public async Task Calls_reach_everyone_in_the_room_the_sender_included_with_the_sender_stamped()
    {
        var a = await Client("A");
        await a.Create("11", random: true);
        var b = await Client("B");
        await b.JoinRandom();
        var outsider = await Client("O");
        await outsider.Create("12", random: false);

        // Each call is awaited before the next, so both clients must see B's call first and A's
        // second. Next returns the oldest of a kind, which makes the checks below a test of order
        // as well.
        await b.Call("TimeWaitingPlay", 7);
        await a.Call("OnPlayOnlineGame", null);
        foreach (var x in new[] { a, b })
        {
            var first = await x.Next("RoomCall");
            Assert.Equal((2, "TimeWaitingPlay", (int?)7), ((int)first[0]!, (string)first[1]!, (int?)first[2]));
            var second = await x.Next("RoomCall");
            Assert.Equal((1, "OnPlayOnlineGame", (int?)null), ((int)second[0]!, (string)second[1]!, (int?)second[2]));
        }
        // Proving that nothing came needs a fixed wait; the outsider is in room 12, so this shows
        // that calls stay within their room.
        Assert.Equal(0, await outsider.CountWithin("RoomCall", TimeSpan.FromMilliseconds(200)));
        // The outsider is in a room, so only the method name can be the cause of the refusal. The
        // lobby client below is the reverse case: a valid name, but no room.
        await Assert.ThrowsAsync<HubException>(() => outsider.Call("bad name!", 1));
        var lobby = await Client("L");
        await Assert.ThrowsAsync<HubException>(() => lobby.Call("TimeWaitingPlay", 1));
    }

    [Fact]
    public async Task Two_leaves_count_once_and_the_player_is_back_in_the_lobby()
    {
        var a = await Client("A");
        await a.Create("20", random: true);
        var b = await Client("B");
        await b.JoinRandom();
        await b.Leave();
        // Must complete without an exception although B is already out of the room.
        await b.Leave();
        // The wait gives a second PlayerLeft time to show up; stopping at the first message would
        // miss it.
        Assert.Equal(1, await a.CountWithin("PlayerLeft", TimeSpan.FromMilliseconds(300)));
        // The LobbyJoined from connecting was already consumed, so this one comes from leaving.
        await b.Next("LobbyJoined");
        var list = await b.LatestList(l => l.Count == 1 && l[0].PlayerCount == 1);
        Assert.Equal("20", list[0].Name);
    }

    [Fact]
    public async Task A_dropped_connection_is_a_leave_and_an_empty_room_goes()
    {
        var a = await Client("A");
        await a.Create("30", random: true);
        var b = await Client("B");
        await b.JoinRandom();
        var watcher = await Client("W");

        // Drops the connection without calling LeaveRoom, so the server has to notice the loss by
        // itself.
        await b.Connection.DisposeAsync();
        var left = await a.Next("PlayerLeft");
        // Actor 2 is gone and the master is still 1: the message names the master even when it did
        // not change.
        Assert.Equal((2, 1), ((int)left[0]!, (int)left[1]!));
        await watcher.LatestList(l => l.Count == 1 && l[0].PlayerCount == 1);

        // A was the last player, so the room must vanish from the watcher's list.
        await a.Connection.StopAsync();
        await watcher.LatestList(l => l.Count == 0);
    }

    [Fact]
    public async Task The_lobby_lists_visible_rooms_with_open_flag_player_count_and_only_the_lobby_properties()
    {
        var a = await Client("A");
        // Calls the hub directly because Create always offers all of its properties to the lobby.
        // Here "secret" is in the table but not among the lobby keys, so it must be missing from
        // the list entry.
        await a.Connection.InvokeAsync<JoinResult>("CreateRoom", "40", new CreateRoomOptions(true, true, 4,
            RawRoomClient.Table(("is_random_match", false), ("room_description", "Mine"), ("secret", 1)), ["is_random_match", "room_description"]));
        var h = await Client("H");
        // The first option makes the room invisible; null is accepted for both the properties and
        // the lobby keys.
        Assert.True((await h.Connection.InvokeAsync<JoinResult>("CreateRoom", "hidden", new CreateRoomOptions(false, true, 4, null, null))).Ok);
        var watcher = await Client("W");
        // The first list after entering the lobby already holds the existing rooms, and Single
        // fails if the hidden one is among them.
        var entry = Assert.Single((List<RoomListEntry>)(await watcher.Next("RoomList"))[0]!);
        Assert.Equal(("40", true, 1, 4), (entry.Name, entry.Open, entry.PlayerCount, entry.MaxPlayers));
        Assert.Equal(["is_random_match", "room_description"], entry.Properties.Keys.Order());

        await a.Connection.InvokeAsync("SetRoomOpen", false);
        // Closing changes the flag of the entry but does not take the room off the list.
        var closed = await watcher.LatestList(l => l.Count == 1 && !l[0].Open);
        Assert.Equal(1, closed[0].PlayerCount);
        // A hidden room is still joined by its name.
        Assert.True((await watcher.Join("hidden")).Ok);
    }

    [Fact]
    public async Task Clients_of_another_version_never_see_or_meet_its_rooms()
    {
        var a = await Client("A", "2.0");
        await a.Create("50", random: true);
        var old = await Client("Old", "1.9");
        // An empty lobby still sends a list, so the newcomer need not guess from silence.
        Assert.Empty((List<RoomListEntry>)(await old.Next("RoomList"))[0]!);
        Assert.Equal(RoomCodes.NoMatch, (await old.JoinRandom()).Code);
        Assert.Equal(RoomCodes.Unknown, (await old.Join("50")).Code);
        // The name 50 is in use under version 2.0, yet creating it under 1.9 succeeds, so names
        // are unique only within a version.
        Assert.True((await old.Create("50", random: true)).Ok);
        Assert.Equal(0, await a.CountWithin("PlayerEntered", TimeSpan.FromMilliseconds(200)));
    }

    /// <summary>
    /// Each row is a hub method with its argument list. The sizes show that 33 characters in a name
    /// or key, 257 in a value and 17 keys are refused; the nested row shows that a value may not be
    /// an object.
    /// </summary>
    public static TheoryData<string, object?[]> BadRequests => new()
    {
        { "JoinLobby", ["bad version!"] },
        { "SetName", [new string('n', 33)] },
        { "SetName", ["tab\tname"] },
        { "SetPlayerProperties", [RawRoomClient.Table(("text", new string('x', 257)))] },
        { "SetPlayerProperties", [RawRoomClient.Table(("nested", new { a = 1 }))] },
        { "SetPlayerProperties", [RawRoomClient.Table(Enumerable.Range(0, 17).Select(i => ("k" + i, (object?)i)).ToArray())] },
        { "SetPlayerProperties", [RawRoomClient.Table((new string('k', 33), 1))] },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Oversized_or_malformed_input_is_refused_and_the_connection_stays_usable(string method, object?[] args)
    {
        // For the JoinLobby row the client stays out of the lobby, so the bad version is its first
        // attempt to enter; the proper join follows the refusal.
        var c = await Client("C", version: method == "JoinLobby" ? null : "2.0");
        // InvokeCoreAsync takes the array as the argument list, where InvokeAsync would send it as
        // one argument.
        await Assert.ThrowsAsync<HubException>(() => c.Connection.InvokeCoreAsync(method, args));
        if (method == "JoinLobby") await c.Connection.InvokeAsync("JoinLobby", "2.0");
        Assert.True((await c.Create("60", random: false)).Ok);
    }

    [Fact]
    public async Task Rooms_are_refused_with_a_bad_size_or_name_and_a_huge_message_closes_the_connection()
    {
        var c = await Client("C");
        // Sizes 0 and 17 are refused, as are an empty name and one of 33 characters. These return
        // a code, unlike the malformed requests of the theory above, which throw.
        Assert.Equal(RoomCodes.BadRequest, (await c.Create("x", random: true, max: 0)).Code);
        Assert.Equal(RoomCodes.BadRequest, (await c.Create("x", random: true, max: 17)).Code);
        Assert.Equal(RoomCodes.BadRequest, (await c.Create("", random: true)).Code);
        Assert.Equal(RoomCodes.BadRequest, (await c.Create(new string('1', 33), random: true)).Code);

        var closed = new TaskCompletionSource();
        // Subscribed before the big message is sent, so the closing cannot be missed.
        c.Connection.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        // Not awaited, since the outcome looked for is the closed connection and not an answer.
        _ = c.Connection.InvokeAsync("SetName", new string('n', 64 * 1024));
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Tries both ends of the range across the two sets, the numbers just outside it, an unknown
    /// set, a name that is no number and another extension.
    /// </summary>
    [Theory]
    [InlineData("men/1.png", true)]
    [InlineData("women/95.png", true)]
    [InlineData("men/0.png", false)]
    [InlineData("women/96.png", false)]
    [InlineData("kids/3.png", false)]
    [InlineData("men/x.png", false)]
    [InlineData("men/3.jpg", false)]
    public async Task Portraits_are_drawn_for_the_two_sets_and_numbers_1_to_95_only(string path, bool found)
    {
        var answer = await m_server.Http.GetAsync("rooms/portraits/" + path);
        Assert.Equal(found ? System.Net.HttpStatusCode.OK : System.Net.HttpStatusCode.NotFound, answer.StatusCode);
        if (!found) return;
        Assert.Equal("image/png", answer.Content.Headers.ContentType?.MediaType);
        var png = await answer.Content.ReadAsByteArrayAsync();
        // Looks at the body itself, as the content type alone would not show that a picture was
        // sent.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
    }

    [Fact]
    public async Task A_connection_that_sends_too_fast_is_refused_until_its_budget_refills()
    {
        // The default server is replaced by one with a small message budget. The field then holds
        // the new server, so DisposeAsync stops that one.
        await m_server.DisposeAsync();
        var folder = Path.Combine(Path.GetTempPath(), "kestrova-server-" + Guid.NewGuid().ToString("N"));
        var options = new Kestrova.Online.OnlineServerOptions { Port = 0, DataFolder = folder };
        options.Rooms.MessagesPerSecond = 5;
        options.Rooms.MessageBurst = 10;
        m_server = await TestServer.StartWith(options);
        var c = await Client("C");
        await c.Create("70", random: true);
        int refused = 0;
        for (int i = 0; i < 30; i++)
        {
            try { await c.Call("TimeWaitingPlay", i); }
            catch (HubException) { refused++; }
        }
        // At most 10 of the 30 calls fit the burst, so about 20 are refused, less those let
        // through by refills while the loop runs. The lower bound of 15 leaves room for five
        // refills, a second's worth at this rate; the upper bound of 29 asks that at least one
        // call passes.
        Assert.InRange(refused, 15, 29);
        // At 5 messages a second, 600 ms refills about three, enough for the one call that must
        // now pass without an exception.
        await Task.Delay(600);
        await c.Call("TimeWaitingPlay", 99);
    }
}
