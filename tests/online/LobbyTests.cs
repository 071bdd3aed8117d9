/*
 * Tests online matchmaking by running OnlineSceneController on a headless host against a
 * TestServer, with RawRoomClient connections playing the other people in the room. InitializeAsync
 * starts the server and replaces the game's services with fakes that record started songs,
 * achievements and notices in lists, which the tests then check. OpenLobby creates the controller,
 * and Frames or Host.StepSeconds moves game time on. Room state and several flags are static, so
 * DisposeAsync resets them after each test.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Rooms;
using Kestrova.Tests.Menus;
using Kestrova.Tests.Online;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kestrova.Tests.OnlineBattleTests;

/// <summary>The lobby against a real room server, headless: the game's side through its controller, other players as raw clients.</summary>
public sealed class LobbyTests : IAsyncLifetime
{
    private readonly MenusSandbox m_env = new();
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit does before each test.
    /// </summary>
    private TestServer m_server = null!;
    /// <summary>
    /// Clients made by Raw, kept so that DisposeAsync can close them.
    /// </summary>
    private readonly List<RawRoomClient> m_raw = [];
    /// <summary>
    /// One entry for each call to PlayOnlineSong, so its count tells how often a battle was
    /// started.
    /// </summary>
    private readonly List<SongDataModel> m_started = [];
    private readonly List<(string id, int value)> m_achievements = [];
    private readonly List<(string title, string message)> m_notices = [];
    private Uri? m_previousUrl;
    private OnlineSceneController m_lobby = null!;

    private HeadlessHost Host => m_env.Host!;

    public async Task InitializeAsync()
    {
        m_server = await TestServer.StartAsync();
        m_previousUrl = CloudSettings.ServerUrl;
        // The server has to be running first, since its address is only known then.
        CloudSettings.ServerUrl = m_server.Server.Url;
        var store = new StoreDataModel();
        // Two songs, of which only 21 is marked as packaged. A test can therefore tell from the
        // started ID whether the lobby picked a packaged song.
        store.ListSongServers.Add(TestSongs.Song(17));
        var packaged = TestSongs.Song(21);
        packaged.IsInAPK = true;
        store.ListSongServers.Add(packaged);
        Fakes.Hub.Store = () => store;
        Fakes.Hub.PlayOnlineSong = s => m_started.Add(s);
        Fakes.Achievements.LogAchievement = (id, value, _) => m_achievements.Add((id, value));
        Fakes.Popups.Notify = (t, m, _) => m_notices.Add((t, m));
        Fakes.Navigation.AddButtonBackAction = _ => { };
        // With no cloud name the lobby falls back to a generated guest name, which the first test
        // checks.
        Fakes.Social.CloudUserName = () => null;
    }

    public async Task DisposeAsync()
    {
        // The clients are closed while their server is still running; the server itself goes after
        // the game's own connection object and statics.
        foreach (var c in m_raw) await c.DisposeAsync();
        if (RoomNetworkHelper.HasInstance) GameObject.Destroy(RoomNetworkHelper.Instance.gameObject);
        GameServices.Online = new NoOnlineBattle();
        RoomNetworkHelper.isConnectToMaster = false;
        OnlineSceneController.isAutoFindMatch = false;
        CloudSettings.ServerUrl = m_previousUrl;
        await m_server.DisposeAsync();
        m_env.Dispose();
    }

    private async Task<RawRoomClient> Raw(string name)
    {
        var c = await RawRoomClient.ConnectAsync(m_server.Server.Url, name: name);
        m_raw.Add(c);
        return c;
    }

    /// <summary>
    /// The flag is static and is set before the component exists, so the controller's start-up code
    /// already sees the right mode. True looks for a random match, false leaves the lobby open for
    /// custom rooms.
    /// </summary>
    private void OpenLobby(bool random)
    {
        OnlineSceneController.isAutoFindMatch = random;
        m_lobby = new GameObject("Lobby").AddComponent<OnlineSceneController>();
    }

    /// <summary>
    /// Usable only once the lobby has created the helper's client.
    /// </summary>
    private RoomClient Client => RoomNetworkHelper.Instance.Client!;

    /// <summary>Runs frames of game time with a little real time between them, so the server's answers can arrive.</summary>
    private void Frames(Func<bool> until, float maxGameSeconds = 30f)
    {
        // A second limit in real time, for a server that does not answer however little game time
        // has passed.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        float played = 0;
        while (!until())
        {
            // Throwing ends the test here, so code after a Frames call can rely on the condition
            // having held.
            if (played > maxGameSeconds || DateTime.UtcNow > deadline) throw new TimeoutException("the lobby never got there");
            Host.Step();
            played += Host.DefaultDelta;
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Follows a lone player through both waits: ten seconds until bots fill the room, then ten
    /// more until the battle.
    /// </summary>
    [Fact]
    public void Alone_in_a_random_room_the_bots_come_at_ten_seconds_and_the_battle_starts_once_ten_seconds_later()
    {
        OpenLobby(random: true);
        Frames(() => m_lobby.roomState == OnlineRoomState.CreatedRoom);
        Assert.True(Client.InRoom);
        Assert.Equal(BattleProtocol.DEFAULT_ROOM_NAME, Client.Room!.CustomProperties[BattleProtocol.ROOM_DESCRIPTION]);
        Assert.Matches("^Guest_[0-9]{1,4}$", Client.LocalName);
        Assert.Single(OnlineSceneController.PlayerSyncList);

        // 9.5 seconds is just short of the limit, and 0.6 more makes 10.1, just past it.
        Host.StepSeconds(9.5f);
        Assert.Empty(OnlineSceneController.BotList);
        Host.StepSeconds(0.6f);
        Assert.True(OnlineSceneController.isFakeBot);
        Assert.InRange(OnlineSceneController.BotList.Count, 2, 3);
        Assert.All(OnlineSceneController.BotList, b => Assert.False(string.IsNullOrWhiteSpace(b.Name)));
        // Exactly one bot is marked to win; the others get a target score from 100 to 999.
        Assert.Single(OnlineSceneController.BotList, b => b.isWinner);
        Assert.All(OnlineSceneController.BotList.Where(b => !b.isWinner), b => Assert.InRange(b.TargetScore, 100, 999));
        Assert.Equal(OnlineRoomState.WaitingToStart, m_lobby.roomState);
        // Once the bots are in, the lobby leaves the server's room, so no real player can join any
        // more.
        Frames(() => !Client.InRoom, 1f);

        Host.StepSeconds(5f);
        // The label may be absent in a headless run; the text is then built from the count itself.
        Assert.StartsWith(OnlineSceneController.GAME_START_AFTER, m_lobby.m_txtCountDown?.text ?? OnlineSceneController.StartCountText(m_lobby.m_countTimeToStartGame));
        Assert.Empty(m_started);
        // The bots came at most 0.6 seconds before the step that showed them ended. Five seconds
        // on, the count is still under ten, and 5.2 more carry it past.
        Host.StepSeconds(5.2f);
        Assert.Single(m_started);
        Assert.Equal(21, m_started[0].ID);      // a packaged song: every copy of the game has it
        // Further time must not start the battle again.
        Host.StepSeconds(3f);
        Assert.Single(m_started);
        Assert.Equal([(AchievementHelper.PLAY_ONLINE, 1)], m_achievements);
        Assert.True(GameServices.Online.HasGeneratedOpponents());
    }

    /// <summary>
    /// A real player arriving in time replaces the bots, and the lobby, as master of its own room,
    /// runs the countdown for both sides.
    /// </summary>
    [Fact]
    public async Task A_second_player_before_ten_seconds_means_no_bots_and_the_masters_countdown_starts_the_battle_once()
    {
        OpenLobby(random: true);
        Frames(() => m_lobby.roomState == OnlineRoomState.CreatedRoom);
        var other = await Raw("Ben");
        Assert.True((await other.JoinRandom()).Ok);
        Frames(() => m_lobby.roomState == OnlineRoomState.WaitingToStart);
        Assert.Equal(2, OnlineSceneController.PlayerSyncList.Count);
        Assert.Equal("Ben", OnlineSceneController.PlayerSyncList[1].Name);

        Frames(() => m_started.Count > 0, 12f);
        Assert.Empty(OnlineSceneController.BotList);
        Assert.False(OnlineSceneController.isFakeBot);
        Assert.Equal(21, m_started[0].ID);          // the room this lobby made plays a packaged song
        Assert.Equal(OnlineRoomState.PlayGame, m_lobby.roomState);
        Host.StepSeconds(2f);
        Assert.Single(m_started);

        // The other side heard a rising count from the master (actor 1) and exactly one start.
        var counts = new List<int>();
        // Reads the calls in order of arrival: item 0 is the sender's actor number, item 1 the
        // call's name and item 2 its value. The loop ends at the first start call, so counts holds
        // just what came before it.
        while (true)
        {
            var call = await other.Next("RoomCall");
            Assert.Equal(1, (int)call[0]!);
            if ((string)call[1]! == BattleProtocol.CALL_PLAY) break;
            counts.Add((int)call[2]!);
        }
        // Equal neighbours pass; only a count that goes backwards fails.
        Assert.Equal(counts.Order(), counts);
        Assert.InRange(counts[^1], 9, 10);
        // No second start follows, and the room closed behind the battle.
        Assert.DoesNotContain(await Later(other), c => c == BattleProtocol.CALL_PLAY);
        Assert.False(Client.Room!.IsOpen);
    }

    /// <summary>
    /// Collects the names of room calls until none arrives for 400 milliseconds. WaitAsync gives up
    /// waiting but does not cancel the pending Next, so use this as the last read of room calls
    /// from a client.
    /// </summary>
    private static async Task<List<string>> Later(RawRoomClient c)
    {
        var names = new List<string>();
        try
        {
            while (true) names.Add((string)(await c.Next("RoomCall").WaitAsync(TimeSpan.FromMilliseconds(400)))[1]!);
        }
        catch (TimeoutException) { }
        return names;
    }

    /// <summary>
    /// Here a raw client is the master and the game's lobby only joins, so the count and the start
    /// have to come from that client.
    /// </summary>
    [Fact]
    public async Task A_joiner_follows_the_masters_count_ignores_a_forged_start_and_starts_once_on_the_masters_word()
    {
        var master = await Raw("Host");
        Assert.True((await master.Create("314", random: true)).Ok);
        OpenLobby(random: true);
        Frames(() => m_lobby.roomState == OnlineRoomState.WaitingToStart);
        Assert.Equal("314", Client.Room!.Name);
        var forger = await Raw("Mallory");
        Assert.True((await forger.Join("314")).Ok);
        // All three must be present before the forged calls, or their being ignored would prove
        // nothing.
        Frames(() => Client.Players.Count == 3, 2f);

        // The count goes upwards while the label shows what is left: 6 of 10 reads as 4.
        await master.Call(BattleProtocol.CALL_TIME_WAITING, 6);
        Frames(() => (int)m_lobby.m_countTimeToStartGame == 6, 2f);
        Assert.Equal(OnlineSceneController.GAME_START_AFTER + "4", m_lobby.m_txtCountDown?.text ?? OnlineSceneController.StartCountText(6));

        // Had these been accepted, the count would be 9 and a song would have started.
        await forger.Call(BattleProtocol.CALL_TIME_WAITING, 9);
        await forger.Call(BattleProtocol.CALL_PLAY, null);
        Host.StepSeconds(0.2f);
        // Real time for the server to pass the calls on; the steps around it let the lobby handle
        // them.
        Thread.Sleep(300);
        Host.StepSeconds(0.2f);
        Assert.Empty(m_started);
        Assert.Equal(6, (int)m_lobby.m_countTimeToStartGame);

        await master.Call(BattleProtocol.CALL_PLAY, null);
        // The start is sent twice on purpose: the second must add neither a battle nor an
        // achievement.
        await master.Call(BattleProtocol.CALL_PLAY, null);
        Frames(() => m_started.Count > 0, 2f);
        Thread.Sleep(300);
        Host.StepSeconds(1f);
        Assert.Single(m_started);
        Assert.Single(m_achievements);
    }

    [Fact]
    public async Task A_room_whose_song_this_copy_lacks_is_left_with_a_notice()
    {
        // CreateRoom is invoked directly so that the room can name song 999999, while the store
        // holds only 17 and 21.
        var master = await Raw("Host");
        await master.Connection.InvokeAsync<Kestrova.Online.Rooms.JoinResult>("CreateRoom", "77", new Kestrova.Online.Rooms.CreateRoomOptions(true, true, 4,
            RawRoomClient.Table((BattleProtocol.IS_RANDOM_MATCH, true), (BattleProtocol.NEW_SONG_ID, 999999), (BattleProtocol.SONG_ID, 0)), [.. BattleProtocol.LobbyKeys]));
        OpenLobby(random: true);
        Frames(() => m_lobby.roomState == OnlineRoomState.WaitingToStart);
        await master.Call(BattleProtocol.CALL_PLAY, null);
        Frames(() => m_notices.Count > 0, 2f);
        Assert.Empty(m_started);
        Assert.Equal(ScriptLocalization.Get(OnlineTerms.SONG_MISSING), m_notices[0].message);
        // Waiting for this message is itself the check that the lobby left the room.
        await master.Next("PlayerLeft");
    }

    /// <summary>
    /// Checks what the opponent is told when the local player quits during a battle.
    /// </summary>
    [Fact]
    public async Task Leaving_the_game_mid_battle_tells_the_room_the_loss_with_the_score_and_leaves_it()
    {
        OpenLobby(random: true);
        Frames(() => m_lobby.roomState == OnlineRoomState.CreatedRoom);
        var other = await Raw("Ben");
        Assert.True((await other.JoinRandom()).Ok);
        Frames(() => m_started.Count > 0, 12f);
        var cards = GameServices.Online.Cards();
        Assert.Equal([("You", true), ("Ben", false)], cards.Select(c => (c.Name, c.Local)));

        // An ordinary score of 60 goes first, so the 120 read below can only come from the
        // forfeit.
        GameServices.Online.ReportOnlineScore(60, false);
        GameServices.Online.Forfeit(120);
        Frames(() => !Client.InRoom, 1f);
        // Skips updates that do not report a loss yet. Each update read must contain PLAYER_LOST,
        // since the indexer throws on a missing key.
        Dictionary<string, System.Text.Json.JsonElement> table;
        do table = (Dictionary<string, System.Text.Json.JsonElement>)(await other.Next("PlayerProperties"))[1]!;
        while (!table[BattleProtocol.PLAYER_LOST].GetBoolean());
        Assert.Equal(120, table[BattleProtocol.PLAYER_SCORE].GetInt32());
        // Actor 1 is the lobby's player, who created the room.
        Assert.Equal(1, (int)(await other.Next("PlayerLeft"))[0]!);
    }

    /// <summary>
    /// Needs no lobby: the board's buttons either show a notice or ask for a scene, and both are
    /// recorded.
    /// </summary>
    [Fact]
    public void Offline_the_online_board_shows_the_no_network_notice_and_opens_nothing()
    {
        var loads = new List<int>();
        Fakes.Navigation.LoadSceneNow = loads.Add;
        var board = new GameObject("Board").AddComponent<UIBoardOnlineController>();
        var wasOffline = Kestrova.Platform.Net.Reachability.ForceOffline;
        // Static, so the old value is put back in the finally block even if a button throws.
        Kestrova.Platform.Net.Reachability.ForceOffline = true;
        try
        {
            board.OnButtonFindMatch();
            board.OnButtonCustomMatch();
        }
        finally { Kestrova.Platform.Net.Reachability.ForceOffline = wasOffline; }
        Assert.Empty(loads);
        Assert.Equal(2, m_notices.Count);
        Assert.All(m_notices, n => Assert.Equal((ScriptLocalization.Get(OnlineTerms.CONNECTION), ScriptLocalization.Get(OnlineTerms.NO_NETWORK_AVAILABLE)), n));

        // If the run was already forced offline, the online half cannot be checked and is skipped.
        if (wasOffline) return;
        board.OnButtonFindMatch();
        // A single entry also confirms that the two offline presses loaded nothing.
        Assert.Equal([SceneIDs.ONLINE_SCENE], loads);
        Assert.True(OnlineSceneController.isAutoFindMatch);
    }

    /// <summary>
    /// Covers the room a player makes by hand: how it is listed, that bots stay away, and who may
    /// start it.
    /// </summary>
    [Fact]
    public async Task A_custom_room_is_listed_as_join_and_fight_one_of_four_then_two_and_only_the_host_starts_it_with_a_guest()
    {
        OpenLobby(random: false);
        Frames(() => Client.InLobby);
        var create = new GameObject("Create").AddComponent<UICreateRoomOnline>();
        create.Show(m_lobby);
        // With an empty name the room gets the default description, checked in the guest's list
        // below.
        create.OnChangeRoomName("");
        create.OnCreateRoom();
        // A notice also ends the wait, so a refused creation fails with its text in the next
        // assertion rather than with a timeout.
        Frames(() => m_lobby.roomState == OnlineRoomState.CreatedRoom || m_notices.Count > 0);
        Assert.True(m_lobby.roomState == OnlineRoomState.CreatedRoom, string.Join("; ", m_notices) + " state " + Client.State);

        var guest = await Raw("Guest");
        var listed = await guest.LatestList(l => l.Count == 1);
        Assert.Equal("Join and Fight", listed[0].Properties[BattleProtocol.ROOM_DESCRIPTION].GetString());
        Assert.Equal(1, listed[0].PlayerCount);
        Assert.False(listed[0].Properties[BattleProtocol.IS_RANDOM_MATCH].GetBoolean());

        // Alone in the room, the host gets a notice instead of a battle.
        m_lobby.OnButtonPlayGame();
        Assert.Equal(ScriptLocalization.Get(OnlineTerms.NEED_PLAYER_TO_START), Assert.Single(m_notices).message);
        // Twelve seconds is past the ten at which a random room would get its bots.
        Host.StepSeconds(12f);
        Assert.Empty(OnlineSceneController.BotList);     // custom rooms wait for people

        // Joining goes by the room's name, which is separate from the description shown in the
        // list.
        Assert.True((await guest.Join(Client.Room!.Name)).Ok);
        Frames(() => Client.Players.Count == 2, 2f);
        await guest.Call(BattleProtocol.CALL_PLAY, null);  // not the host: ignored
        Host.StepSeconds(0.3f);
        Thread.Sleep(200);
        Host.StepSeconds(0.3f);
        Assert.Empty(m_started);
        // The same button now works, because a guest is present.
        m_lobby.OnButtonPlayGame();
        Frames(() => m_started.Count > 0, 2f);
        Assert.Single(m_started);
    }

    /// <summary>
    /// Room names are the numbers 0 to 999. With only 417 free the draw must find it; with none
    /// free it must still end and return a number in that range, though a taken one.
    /// </summary>
    [Fact]
    public void A_taken_room_number_is_drawn_again_and_all_numbers_taken_still_answers()
    {
        var taken = Enumerable.Range(0, 1000).Where(n => n != 417).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal("417", RoomNetworkHelper.DrawRoomName(taken));
        var all = Enumerable.Range(0, 1000).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(int.Parse(RoomNetworkHelper.DrawRoomName(all), System.Globalization.CultureInfo.InvariantCulture), 0, 999);
    }

    /// <summary>
    /// 65.4 seconds is one minute and 5.4 seconds, shown as "01 : 05"; both parts are padded to two
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(0f, "00 : 00")]
    [InlineData(65.4f, "01 : 05")]
    [InlineData(3599f, "59 : 59")]
    public void The_waiting_time_reads_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, OnlineSceneController.ElapsedText(seconds));
}
