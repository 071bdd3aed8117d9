/*
 * Runs RoomClient against a real test server and checks the order, thread and content of what its
 * listeners hear. Client makes a client with a RecordingListener that turns callbacks into short
 * strings. Tests then start an action and call PumpUntil, which pumps the named clients until the
 * expected state or event appears. Answers reach a client during Pump, so a client left out of
 * that call stands still. A server is started for each test and the static answer timeout is
 * restored afterwards.
 */
using System.Net;
using System.Net.Sockets;
using Kestrova.Platform.Rooms;
using Kestrova.Tests.Online;

namespace Kestrova.Tests.Platform;

/// <summary>Records what a room client tells its listeners, and whether a pump ever ran inside another.</summary>
internal sealed class RecordingListener(RoomClient client) : IRoomListener
{
    /// <summary>
    /// Callbacks as text in order of arrival. Tests compare these strings literally, so a change of
    /// wording here has to be made in the tests too.
    /// </summary>
    public List<string> Events { get; } = [];
    public int ThreadId { get; private set; } = -1;
    /// <summary>
    /// Once set it stays set, so one check at the end of a test covers the whole run.
    /// </summary>
    public bool NestedDelivery { get; private set; }
    private bool m_inside;

    /// <summary>
    /// Pumps the client from inside its own callback. If that inner Pump delivered something, Add
    /// would be entered again while m_inside is still true, and NestedDelivery would record it.
    /// </summary>
    private void Add(string e)
    {
        if (m_inside) NestedDelivery = true;
        m_inside = true;
        ThreadId = Environment.CurrentManagedThreadId;
        Events.Add(e);
        client.Pump(); // a listener that pumps gets nothing
        m_inside = false;
    }

    public void OnConnected() => Add("connected");
    public void OnJoinedLobby() => Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Add("list " + rooms.Count);
    public void OnJoinRandomFailed(int code, string message) => Add("random failed " + code);
    public void OnCreateRoomFailed(int code, string message) => Add("create failed " + message);
    public void OnJoinRoomFailed(int code, string message) => Add("join failed " + message);
    /// <summary>
    /// Reads the room during the callback, so the client must have set Room before it tells its
    /// listeners.
    /// </summary>
    public void OnJoinedRoom() => Add("joined " + client.Room!.Name);
    public void OnPlayerEntered(RoomPlayer player) => Add("entered " + player.NickName);
    public void OnPlayerLeft(RoomPlayer player) => Add("left " + player.NickName);
    public void OnMasterClientSwitched(RoomPlayer master) => Add("master " + master.NickName);
    public void OnPlayerPropertiesUpdate(RoomPlayer player) => Add("props " + player.NickName);
    public void OnRoomCall(RoomPlayer sender, string method, int? argument) => Add("call " + sender.NickName + " " + method + " " + argument);
    public void OnLeftRoom() => Add("left room");
    public void OnDisconnected(string reason) => Add("disconnected");
}

/// <summary>The platform's room client against a real server: answers only from Pump, in order, never nested; failures end where the game expects.</summary>
public sealed class RoomClientTests : IAsyncLifetime
{
    private TestServer m_server = null!;
    private readonly List<RoomClient> m_clients = [];
    /// <summary>
    /// The timeout is static and one test shortens it; the value from before the test is kept here
    /// for DisposeAsync.
    /// </summary>
    private TimeSpan m_timeout;

    public async Task InitializeAsync()
    {
        m_timeout = RoomClient.AnswerTimeout;
        m_server = await TestServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        RoomClient.AnswerTimeout = m_timeout;
        // Clients go before the server, so they close while it is still running.
        foreach (var c in m_clients) await c.DisposeAsync();
        await m_server.DisposeAsync();
    }

    /// <summary>
    /// Returns a client that is named and listened to but not yet connected, so a test can set
    /// properties first. The client is remembered for disposal, and a url replaces the test
    /// server's address.
    /// </summary>
    private (RoomClient, RecordingListener) Client(string name, Uri? url = null)
    {
        var c = new RoomClient(url ?? m_server.Server.Url);
        m_clients.Add(c);
        var l = new RecordingListener(c);
        c.AddListener(l);
        c.SetLocalName(name);
        return (c, l);
    }

    /// <summary>
    /// Tests the condition before pumping, so nothing more is delivered once it holds. It pumps on
    /// the calling thread about every 10 ms and throws after 15 seconds instead of hanging.
    /// </summary>
    private static void PumpUntil(Func<bool> done, params RoomClient[] clients)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the clients never got there");
            Thread.Sleep(10);
            foreach (var c in clients) c.Pump();
        }
    }

    private static readonly Dictionary<string, object?> s_random = new() { ["is_random_match"] = true };

    /// <summary>
    /// The closing list repeats the four property keys; a later test expects the lobby's room list
    /// to show exactly these.
    /// </summary>
    private static RoomOptions Options(bool random) => new(4,
        new Dictionary<string, object?> { ["is_random_match"] = random, ["song_id"] = 2, ["room_description"] = "Join and fight!", ["new_song_id"] = 31 },
        ["is_random_match", "song_id", "room_description", "new_song_id"]);

    [Fact]
    public void Nothing_is_delivered_or_changed_outside_a_pump_and_a_pump_inside_a_listener_does_nothing()
    {
        var (a, la) = Client("Ann");
        a.Connect("2.0");
        // Leaves the server time to answer. That events are still empty and the state is still
        // Connecting shows that answers wait for Pump.
        Thread.Sleep(1500);
        Assert.Empty(la.Events);
        Assert.Equal(RoomClientState.Connecting, a.State);

        PumpUntil(() => a.InLobby, a);
        Assert.Equal(["connected", "lobby", "list 0"], la.Events);
        Assert.False(la.NestedDelivery);
        Assert.Equal(Environment.CurrentManagedThreadId, la.ThreadId);
    }

    [Fact]
    public void Two_clients_meet_at_random_share_properties_and_calls_and_the_master_hands_over()
    {
        var (a, la) = Client("Ann");
        var (b, lb) = Client("Ben");
        // Set before connecting, yet Ben later reads win = 2 from Ann, so properties travel along
        // when players meet in a room.
        a.SetLocalProperties(new Dictionary<string, object?> { ["win"] = 2, ["player_score"] = 0, ["user_id"] = null });
        a.Connect("2.0");
        b.Connect("2.0");
        PumpUntil(() => a.InLobby && b.InLobby, a, b);

        // No room exists yet, so the random join must fail with code 1. Ann then creates the room
        // that Ben's same request finds.
        a.JoinRandomRoom(s_random, 4);
        PumpUntil(() => la.Events.Contains("random failed 1"), a);
        a.CreateRoom("77", Options(random: true));
        PumpUntil(() => a.InRoom, a);
        Assert.True(a.IsMasterClient);
        Assert.Equal(31, a.Room!.CustomProperties["new_song_id"]);

        b.JoinRandomRoom(s_random, 4);
        // Both are pumped, because Ben's join completes on his client and his arrival has to reach
        // Ann's.
        PumpUntil(() => b.InRoom && a.Players.Count == 2, a, b);
        Assert.False(b.IsMasterClient);
        Assert.Equal(2, b.LocalActor);
        Assert.Equal(2, b.Players.Single(p => p.ActorNumber == 1).CustomProperties["win"]);
        Assert.Contains("entered Ben", la.Events);

        b.SetLocalProperties(new Dictionary<string, object?> { ["player_score"] = 40000, ["player_lose"] = true });
        // Sent after the properties. Once Ann has heard the call, the properties are expected to
        // be there without further waiting, which pins the order of delivery. The caller hears his
        // own call as well.
        b.Call("TimeWaitingPlay", 6);
        PumpUntil(() => la.Events.Contains("call Ben TimeWaitingPlay 6") && lb.Events.Contains("call Ben TimeWaitingPlay 6"), a, b);
        var benOnA = a.Players.Single(p => p.ActorNumber == 2);
        Assert.Equal(40000, benOnA.CustomProperties["player_score"]);
        Assert.Equal(true, benOnA.CustomProperties["player_lose"]);

        a.LeaveRoom();
        PumpUntil(() => b.IsMasterClient && a.InLobby, a, b);
        Assert.Contains("left Ann", lb.Events);
        Assert.Contains("master Ben", lb.Events);
        Assert.Contains("left room", la.Events);
        PumpUntil(() => a.RoomList.Count == 1 && a.RoomList[0].PlayerCount == 1, a, b);
        // Sorted before comparing, since the order of keys is not part of what is checked.
        Assert.Equal(["is_random_match", "new_song_id", "room_description", "song_id"], a.RoomList[0].CustomProperties.Keys.Order());

        a.JoinRoom("nope");
        PumpUntil(() => la.Events.Any(e => e.StartsWith("join failed", StringComparison.Ordinal)), a);
        Assert.Contains("join failed The room does not exist.", la.Events);
        Assert.True(a.InLobby);
        Assert.False(la.NestedDelivery || lb.NestedDelivery);
    }

    [Fact]
    public void With_no_server_the_connection_ends_disconnected_and_a_join_fails_at_once()
    {
        var port = RedisProcess.FreePort();
        var (a, la) = Client("Ann", new Uri("http://127.0.0.1:" + port + "/"));
        a.Connect("2.0");
        PumpUntil(() => la.Events.Contains("disconnected"), a);
        Assert.Equal(RoomClientState.Disconnected, a.State);
        // Fails without a server's answer: a single Pump delivers code -1, unlike the 1 for
        // finding no matching room.
        a.JoinRandomRoom(s_random, 4);
        a.Pump();
        Assert.Contains("random failed -1", la.Events);
        Assert.DoesNotContain("lobby", la.Events);
    }

    [Fact]
    public void A_server_that_never_answers_gives_up_after_the_answer_time()
    {
        // Must be well below the 15 seconds of PumpUntil, or the test would run out of time before
        // the client gives up.
        RoomClient.AnswerTimeout = TimeSpan.FromSeconds(1);
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<TcpClient>();
        // Accepts connections and holds them open without sending a byte, so the client sees a
        // live but silent peer, not a refusal. Disposing the listener makes the accept throw,
        // which ends the loop.
        _ = Task.Run(async () => { try { while (true) accepted.Add(await silent.AcceptTcpClientAsync()); } catch (Exception) { } });
        var (a, la) = Client("Ann", new Uri("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/"));
        a.Connect("2.0");
        PumpUntil(() => la.Events.Contains("disconnected"), a);
        Assert.Equal(RoomClientState.Disconnected, a.State);
        foreach (var t in accepted.ToArray()) t.Dispose();
    }

    [Fact]
    public void A_disconnect_in_a_room_is_a_leave_for_the_others_and_the_client_can_connect_again()
    {
        var (a, la) = Client("Ann");
        var (b, lb) = Client("Ben");
        a.Connect("2.0");
        b.Connect("2.0");
        PumpUntil(() => a.InLobby && b.InLobby, a, b);
        a.CreateRoom("5", Options(random: false));
        PumpUntil(() => a.InRoom, a);
        b.JoinRoom("5");
        PumpUntil(() => b.InRoom, a, b);
        b.Disconnect();
        PumpUntil(() => lb.Events.Contains("disconnected") && la.Events.Contains("left Ben"), a, b);
        Assert.Equal(RoomClientState.Disconnected, b.State);
        Assert.Null(b.Room);
        // The same client object is used again. Ann is still in room 5, so the new room list must
        // contain exactly that one.
        b.Connect("2.0");
        // the lobby's room list follows the lobby entry in a message of its own
        PumpUntil(() => b.InLobby && b.RoomList.Any(), a, b);
        Assert.Single(b.RoomList);
    }
}
