using System.Diagnostics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Gameplay;
using Kestrova.Tests.Online;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.OnlineBattleTests;

/// <summary>
/// An online battle in a real window against the in-process room server: alone in a random room until the
/// generated opponents join, the battle in the game scene with every participant's card, the online result
/// with one winner; and a custom room's create popup and room list. Screenshots go to test-output/online-battle-*.png.
/// The lobby's and the result's waits run on a faster game clock; the game scene on the normal one.
/// </summary>
[Trait("Category", "Windowed")]
public sealed class OnlineBattleWindowedTests
{
    private const int W = 540, H = 960;

    private static void Shot(RaylibHost host, string file) =>
        Assert.True(host.SaveScreenshot(Path.Combine(WindowedEnvironment.OutputDir(), file)), "screenshot not written: " + file);

    /// <summary>Runs frames until the condition holds, within <paramref name="gameSeconds"/> of game time and a cap on real time.</summary>
    private static bool RunUntil(RaylibHost host, Func<bool> condition, float gameSeconds, double realSeconds = 30)
    {
        double until = Time.timeAsDouble + gameSeconds;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (Time.timeAsDouble > until || clock.Elapsed.TotalSeconds > realSeconds) return false;
            if (host.RunFrames(1) == 0) return false;
        }
        return true;
    }

    /// <summary>The game's services over a temporary data folder, the packaged songs in the store, the room server in process.</summary>
    private sealed class Battle : IAsyncDisposable
    {
        public readonly PlaySceneEnvironment Env = new(network: true);
        public TestServer Server = null!;

        /// <summary>Starts the room server; run it before the window opens, as the window's frames must stay on this thread.</summary>
        public async Task StartServerAsync()
        {
            Server = await TestServer.StartAsync();
            CloudSettings.ServerUrl = Server.Server.Url;
        }

        /// <summary>The game's side, once the window is open.</summary>
        public void Prepare()
        {
            RemoteConfigStore.Current = new RemoteConfigDataModel();
            GameScenes.RegisterAll();
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
            SongUploader.Instance.Initialize();
            var song = PlaySceneEnvironment.PackagedSong("paper_lantern_parade");
            song.IsInAPK = true;
            var store = GameManager.Instance.StoreData;
            store.ListSongServers.Clear();
            store.ListSongServers.Add(song);
        }

        public async ValueTask DisposeAsync()
        {
            Time.timeScale = 1f;
            if (RoomNetworkHelper.HasInstance) RoomNetworkHelper.Instance.Disconnect();
            if (RoomNetworkHelper.HasInstance) GameObject.Destroy(RoomNetworkHelper.Instance.gameObject);
            GameServices.Online = new NoOnlineBattle();
            RoomNetworkHelper.isConnectToMaster = false;
            OnlineSceneController.isAutoFindMatch = false;
            OnlineSceneController.isFakeBot = false;
            OnlineSceneController.BotList.Clear();
            OnlineSceneController.PlayerSyncList.Clear();
            GameManager.Instance.StoreData.ListSongServers.Clear();
            await Server.DisposeAsync();
            Env.Dispose();
        }
    }

    [WindowedFact]
    public async Task A_random_battle_alone_then_against_generated_opponents_to_the_result_with_one_winner()
    {
        await using var battle = new Battle();
        await battle.StartServerAsync();
        using var host = new RaylibHost("Lumaret online battle", W, H);
        battle.Prepare();

        // Find match: alone in a random room, the countdown to the opponents' arrival running.
        OnlineSceneController.isAutoFindMatch = true;
        SceneManager.LoadScene(SceneIDs.ONLINE_SCENE);
        OnlineSceneController? lobby = null;
        Assert.True(RunUntil(host, () => (lobby = GameObject.FindObjectOfType<OnlineSceneController>()) is { roomState: OnlineRoomState.CreatedRoom }, 20f),
            "the lobby never made its room: " + lobby?.roomState);
        host.RunFrames(20);
        Assert.Equal("You", lobby!.playerList!.listPlayerItem[0].ShownName);
        Assert.All(lobby.playerList.listPlayerItem.Skip(1), slot => Assert.True(slot.m_isWaiting));
        Shot(host, "online-battle-1-alone.png");

        // The quick chat opens from its button and closes again on the next release; it sends nothing.
        lobby.popUpChat!.OnPopUpChat();
        host.RunFrames(12);
        Assert.True(lobby.popUpChat.popUpChat!.activeSelf);
        Shot(host, "online-battle-2-chat.png");
        lobby.popUpChat.OnButtonChat(1);
        Assert.False(lobby.popUpChat.popUpChat.activeSelf);

        // The lobby's waits run four times faster: at ten seconds the opponents come, ten later the battle.
        Time.timeScale = 4f;
        Assert.True(RunUntil(host, () => OnlineSceneController.isFakeBot, 14f), "no generated opponents came");
        Assert.InRange(OnlineSceneController.BotList.Count, 2, 3);
        Assert.True(RunUntil(host, () => OnlineSceneController.BotList.All(b => b.Avatar != null), 4f), "the opponents' portraits did not arrive");
        host.RunFrames(6);
        Shot(host, "online-battle-3-opponents.png");

        Assert.True(RunUntil(host, () => SceneManager.activeScene?.buildIndex == SceneIDs.MAIN_GAME, 20f), "the battle did not start");
        Time.timeScale = 1f;
        var manager = MainGameSceneManager.Current!;
        var game = manager.m_gameController!;
        Assert.True(RunUntil(host, () => game.CurrentGameStage == LumaretGamePlay.GameStage.Playing, 10f), "the battle's countdown did not end");
        var hud = GameObject.FindObjectOfType<UIMainGameController>()!;
        Assert.Equal(OnlineSceneController.BotList.Count + 1, hud.OnlineCards.Count);

        // The player plays: every score rise lifts the opponents too, and the cards follow.
        var player = new GameFlowWindowedTests.Player(game);
        host.BeforeFrame += player.Frame;
        Assert.True(RunUntil(host, () => CounterGame.GetValue(KeyCounter.Score) >= 12 && OnlineSceneController.BotList.All(b => b.Score > 0), 30f), "the scores did not move");
        host.RunFrames(40);
        // The cards follow every 0.5 s while the player keeps scoring; read them right after a refresh.
        hud.UpdatePlayerScore();
        Assert.Equal(CounterGame.GetValue(KeyCounter.Score).ToString(System.Globalization.CultureInfo.InvariantCulture), hud.OnlineCards[0].m_txtScore!.text);
        Assert.Equal(OnlineSceneController.BotList.Select(b => b.Score.ToString(System.Globalization.CultureInfo.InvariantCulture)), hud.OnlineCards.Skip(1).Select(c => c.m_txtScore!.text));
        Assert.All(hud.OnlineCards.Skip(1), c => Assert.NotEqual("0", c.m_txtScore!.text));
        Assert.All(hud.OnlineCards.Skip(1), c => Assert.NotSame(DefaultAvatars.Get(0), c.imgAvatar!.sprite));
        Shot(host, "online-battle-4-game.png");

        // The player stops: the game is over, and the online result comes (a battle has no continue).
        player.Playing = false;
        Assert.True(RunUntil(host, () => SceneManager.activeScene?.buildIndex == SceneIDs.RESULT_GAME_ONLINE, 40f), "the online result did not come");
        host.BeforeFrame -= player.Frame;
        var result = GameObject.FindObjectOfType<ResultGameOnlineController>()!;
        host.RunFrames(10);
        Shot(host, "online-battle-5-result-running.png");
        Time.timeScale = 16f;
        Assert.True(RunUntil(host, () => result.m_isEndGame, 400f, realSeconds: 40), "the battle was never decided");
        Time.timeScale = 1f;
        host.RunFrames(20);
        Assert.Single(result.m_listItem, r => r.m_objWin!.activeSelf);
        Assert.True(result.m_listItem[0].m_objWin!.activeSelf);
        Assert.Equal(result.m_listItem.OrderByDescending(r => r.Score).Select(r => r.Score), result.m_listItem.Select(r => r.Score));
        Shot(host, "online-battle-6-result.png");

        int wins = ProfileManager.Instance.WinCount, losses = ProfileManager.Instance.LoseCount;
        result.OnExitButton();
        Assert.Equal(1, ProfileManager.Instance.WinCount + ProfileManager.Instance.LoseCount - wins - losses);
    }

    [WindowedFact]
    public async Task A_custom_room_from_the_create_popup_to_its_place_in_the_room_list()
    {
        await using var battle = new Battle();
        await battle.StartServerAsync();
        await using var other = await RawRoomClient.ConnectAsync(battle.Server.Server.Url, name: "Guest_77");
        using var host = new RaylibHost("Lumaret custom room", W, H);
        battle.Prepare();

        OnlineSceneController.isAutoFindMatch = false;
        SceneManager.LoadScene(SceneIDs.ONLINE_SCENE);
        OnlineSceneController? lobby = null;
        Assert.True(RunUntil(host, () => (lobby = GameObject.FindObjectOfType<OnlineSceneController>()) is { customRoomScene.gameObject.activeInHierarchy: true }
            && RoomNetworkHelper.Instance.Client is { InLobby: true }, 20f), "the room list did not open");
        var list = lobby!.customRoomScene!;
        host.RunFrames(20);
        Assert.True(list.m_objEmpty!.activeSelf);
        Shot(host, "online-battle-7-rooms-empty.png");

        // The create popup grows in through the popup service, over the dim.
        list.OnButtonCreateRoom();
        var create = list.popUpCreateRoom!;
        Assert.NotNull(UIPopUpManager.Instance.FindPopUp(UICreateRoomOnline.TEMPLATE_NAME));
        Assert.True(create.transform.localScale.X < UIPopUpManager.Instance.targetScale.X, "the popup did not start small");
        Assert.True(RunUntil(host, () => Math.Abs(create.transform.localScale.X - UIPopUpManager.Instance.targetScale.X) < 0.001f, 2f), "the popup did not grow in");
        host.RunFrames(5);
        Shot(host, "online-battle-8-create-popup.png");

        // A room made by another player is listed with its number and "1/4".
        create.OnClose();
        // Waited on here, not awaited: the window's frames must stay on this thread.
        Assert.True(other.Create("512", random: false, description: "Late night jam").GetAwaiter().GetResult().Ok);
        Assert.True(RunUntil(host, () => list.Cells.Count == 1, 10f), "the other player's room was not listed");
        host.RunFrames(10);
        Assert.Equal("ID: 512", list.Cells[0].m_txtId!.text);
        Assert.Equal("1/4", list.Cells[0].m_txtStatus!.text);
        Assert.False(list.m_objEmpty.activeSelf);
        Shot(host, "online-battle-9-room-list.png");

        // The join popup through the popup service always opens empty.
        list.OnButtonJoinRoom();
        var join = list.popUpJoinRoom!;
        Assert.True(join.IsShown);
        Assert.Equal("", join.roomName);
        Assert.True(RunUntil(host, () => Math.Abs(join.transform.localScale.X - UIPopUpManager.Instance.targetScale.X) < 0.001f, 2f));
        host.RunFrames(5);
        Shot(host, "online-battle-10-join-popup.png");
    }
}
