/*
 * Takes the player from entering the lobby to the start of a battle, then supplies the running
 * battle with scores and cards. In a random match, a player left alone for TimeToCreateBot seconds
 * leaves the room and gets generated opponents, whereas two or more players wait out a countdown
 * driven by the room's master. In a custom room the host's Play button sends the start call
 * instead. These paths meet in PlayOnlineMode, which picks the song and sets PlayGame so that it
 * cannot run twice. The static fields outlive the scene: Start resets them except isAutoFindMatch,
 * which must be set beforehand, and OnlineBattle reads them during play.
 */
using Kestrova.Platform.UI;
using System.Globalization;
using Kestrova.Platform.Rooms;

namespace Kestrova.Lumaret;

/// <summary>
/// The lobby scene "OnlineScene": names the local player, publishes its properties, keeps the room's players,
/// runs the start countdown, makes the generated opponents when nobody comes and starts the battle once.
/// Its static fields are the battle's state that the play scene, the cards and the online result read.
/// </summary>
public sealed class OnlineSceneController : Behaviour, IRoomListener
{
    public const string GAME_START_AFTER = "Game will start after: ";

    /// <summary>
    /// The local player's properties, published as a whole table. PlayOnlineMode and OnlineBattle
    /// change entries in it and publish it again, so the keys they leave alone keep their values.
    /// </summary>
    public static Dictionary<string, object?> UserHastable = new(StringComparer.Ordinal);
    public static List<OnlineBot> BotList = [];
    public static bool isAutoFindMatch;
    /// <summary>
    /// True from CreateBot until the next lobby's Start. It makes the battle work without a room:
    /// the song is drawn locally, scores are not reported and the cards come from BotList.
    /// </summary>
    public static bool isFakeBot;
    /// <summary>
    /// One entry per player of the room, matched by actor number through PlayerSync.ID. Cards shows
    /// the entries in this order.
    /// </summary>
    public static List<PlayerSync> PlayerSyncList = [];

    public OnlineRoomState roomState = OnlineRoomState.Idle;
    public Text? m_txtCountDown;
    public Text? m_txtRoomId;
    /// <summary>
    /// Seconds a lone player waits in a random match before CreateBot runs.
    /// </summary>
    public float TimeToCreateBot = 10f;
    public float countTimeWaitToCreateBot;
    /// <summary>
    /// Length of the start countdown in seconds. StartCountText subtracts from its own 10, so
    /// change both together or the shown number will not reach zero at the start.
    /// </summary>
    public float m_timeWaitToStartGame = 10f;
    /// <summary>
    /// Seconds of countdown already passed, counting up. The master and the generated match advance
    /// it themselves; other players take it from the master's calls.
    /// </summary>
    public float m_countTimeToStartGame;
    public float timeWaitGame;
    public bool needCreateBot;
    /// <summary>
    /// Frame time gathered since the last countdown step, which limits the master's calls to about
    /// two a second.
    /// </summary>
    public float m_countTimeUpdate;
    public GameObject? randomBattleScene, customBattleScene, playerWaitingScene, m_customeTemp;
    public CustomRoomController? customRoomScene;
    public UIPlayerInformationList? playerList;
    public UIPopUpChat? popUpChat;
    public string[] firstNameMaleArray = [], firstNameFemaleArray = [], lastNameArray = [];

    /// <summary>
    /// Set once the master has sent the start call, because Update goes on running until that call
    /// comes back and would otherwise send it at each step.
    /// </summary>
    private bool m_startSent;

    private RoomNetworkHelper Helper => RoomNetworkHelper.Instance;
    private RoomClient? Client => Helper.Client;

    /// <summary>
    /// The order matters: Initialize sets the name and properties before any room is joined, and
    /// the listener is added before connecting so that early room events are not missed.
    /// </summary>
    protected override void Start()
    {
        // The static flag may still be true from an earlier battle against generated opponents.
        isFakeBot = false;
        Initialize();
        UpdateUI(isAutoFindMatch);
        Client?.AddListener(this);
        if (isAutoFindMatch) Helper.ConnectToRoom();
        else Helper.ConnectPhoton();
        LoadingScreen.Instance.OnLoadingScreen(false);
        GameServices.Navigation.AddButtonBackAction(isAutoFindMatch ? OnButtonExit : OnButtonHome);
        firstNameMaleArray = OpponentNames.Male;
        firstNameFemaleArray = OpponentNames.Female;
        lastNameArray = OpponentNames.Last;
    }

    /// <summary>
    /// The client is reached through a shared helper and not owned by this scene, so the listener
    /// has to be taken off or room events would still reach a destroyed controller.
    /// </summary>
    protected override void OnDestroy() => Client?.RemoveListener(this);

    private void Initialize()
    {
        // Fresh lists drop the previous battle's opponents and players, which static fields would
        // otherwise carry over.
        BotList = [];
        PlayerSyncList = [];
        var cloudName = GameServices.Social.CloudUserName();
        var name = !string.IsNullOrEmpty(cloudName) ? cloudName : "Guest_" + RandomExtension.GetRandomNumber(1, 9999).ToString(CultureInfo.InvariantCulture);
        var profile = ProfileManager.Instance;
        // An absent social id is stored as null, which BattleProtocol.Text turns into an empty
        // string for whoever reads it. Score and game-over start at 0 and false.
        UserHastable = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [BattleProtocol.WIN] = profile.WinCount,
            [BattleProtocol.LOSE] = profile.LoseCount,
            [BattleProtocol.USER_ID] = string.IsNullOrEmpty(ProfileManager.Online.SocialUserId) ? null : ProfileManager.Online.SocialUserId,
            [BattleProtocol.PLAYER_SCORE] = 0,
            [BattleProtocol.PLAYER_LOST] = false,
            [BattleProtocol.AVATAR_DEFAULT_INDEX] = profile.LocalAvatarID,
        };
        if (Client is { } c)
        {
            c.SetLocalName(BattleProtocol.Clean(name, BattleProtocol.MaxNameLength));
            c.SetLocalProperties(UserHastable);
        }
    }

    /// <summary>
    /// True shows the battle panel and false the custom-room list; the argument is separate from
    /// isAutoFindMatch because a custom match moves between both views. True also restarts the
    /// elapsed-time clock.
    /// </summary>
    public void UpdateUI(bool isFindMatch)
    {
        if (isFindMatch)
        {
            timeWaitGame = 0;
            randomBattleScene?.SetActive(isAutoFindMatch);
            customBattleScene?.SetActive(!isAutoFindMatch);
            m_customeTemp?.SetActive(false);
        }
        else
        {
            randomBattleScene?.SetActive(false);
            customBattleScene?.SetActive(false);
            playerWaitingScene?.SetActive(false);
            m_customeTemp?.SetActive(true);
        }
    }

    // ----- buttons -----

    public void OnButtonExit()
    {
        // A random match has no list to return to, so leaving it disconnects and goes to the menu.
        // A custom match only leaves the room and shows the list again.
        if (isAutoFindMatch)
        {
            Helper.Disconnect();
            GameServices.Navigation.LoadSceneNow(SceneIDs.MENU_HOME);
            return;
        }
        UpdateUI(false);
        roomState = OnlineRoomState.Idle;
        Client?.LeaveRoom();
    }

    public void OnButtonHome()
    {
        Helper.Disconnect();
        GameServices.Navigation.LoadSceneNow(SceneIDs.MENU_HOME);
    }

    public void OnButtonReload()
    {
        Helper.ConnectPhoton();
        LoadingScreen.Instance.OnLoadingScreen(false);
    }

    /// <summary>
    /// Sends the start to the room rather than starting directly: the host's own battle also begins
    /// when the call returns through OnRoomCall. Without a room nothing happens, and with a single
    /// player or for a non-host a notice explains why.
    /// </summary>
    public void OnButtonPlayGame()
    {
        var c = Client;
        if (c?.Room is null) return;
        if (c.Players.Count > 1)
        {
            if (c.IsMasterClient) c.Call(BattleProtocol.CALL_PLAY);
            else GameServices.Popups.Notify(ScriptLocalization.Get(OnlineTerms.CANT_PLAY_GAME), ScriptLocalization.Get(OnlineTerms.ONLY_HOST_CAN_START_GAME));
        }
        else GameServices.Popups.Notify(ScriptLocalization.Get(OnlineTerms.CANT_PLAY_GAME), ScriptLocalization.Get(OnlineTerms.NEED_PLAYER_TO_START));
    }

    public void CreateRoom(string roomName)
    {
        // Inside a room, Back should return to the list, so this replaces the action set in Start
        // that goes to the menu.
        GameServices.Navigation.AddButtonBackAction(OnButtonExit);
        LoadingScreen.Instance.OnLoadingScreen(false);
        Helper.CreateRoom(BattleProtocol.Clean(roomName, BattleProtocol.MaxDescriptionLength), false);
        UpdateUI(true);
    }

    public void JoinRoom(string roomName)
    {
        string title = ScriptLocalization.Get(OnlineTerms.JOIN_ROOM_FAILED);
        if (string.IsNullOrEmpty(roomName))
        {
            GameServices.Popups.Notify(title, ScriptLocalization.Get(OnlineTerms.ROOM_NOT_VALID));
            return;
        }
        // The list serves only for an early, clearer refusal. A name that is not listed gives
        // null, passes both checks below and is left to the join itself, whose failure arrives in
        // OnJoinRoomFailed.
        var listed = Client?.RoomList.FirstOrDefault(r => r.Name == roomName);
        if (listed is { IsOpen: false })
        {
            GameServices.Popups.Notify(title, ScriptLocalization.Get(OnlineTerms.ROOM_IS_PLAYING));
            return;
        }
        if (listed is { PlayerCount: >= BattleProtocol.MAX_PLAYER })
        {
            GameServices.Popups.Notify(title, ScriptLocalization.Get(OnlineTerms.ROOM_FULL));
            return;
        }
        LoadingScreen.Instance.OnLoadingScreen(false);
        Client?.JoinRoom(roomName);
    }

    public void SendMessage(int index, bool isBot) { }

    // ----- room calls -----

    void IRoomListener.OnRoomCall(RoomPlayer sender, string method, int? argument)
    {
        // Only the room's master drives the countdown and the start: anything else is forged or stale.
        if (Client?.Room is not { } room || sender.ActorNumber != room.MasterActor) return;
        switch (method)
        {
            case BattleProtocol.CALL_TIME_WAITING:
                // A call without an argument counts as zero seconds passed.
                TimeWaitingPlay(argument ?? 0);
                break;
            case BattleProtocol.CALL_PLAY:
                OnPlayOnlineGame();
                break;
            case BattleProtocol.CALL_CHAT:
                break;
        }
    }

    public void TimeWaitingPlay(int timeCount)
    {
        // The master also receives its own call but must keep its exact count. The call carries
        // whole seconds, so taking it back would turn 0.5 into 0 at every step and the countdown
        // would never advance.
        if (Client is { IsMasterClient: false }) m_countTimeToStartGame = timeCount;
        ShowStartCount();
    }

    public void OnPlayOnlineGame() => PlayOnlineMode();

    // ----- room events -----

    void IRoomListener.OnJoinRoomFailed(int code, string message)
    {
        LoadingScreen.Instance.OffLoadingScreen(false, false);
        GameServices.Popups.Notify(ScriptLocalization.Get(OnlineTerms.JOIN_ROOM_FAILED), message);
    }

    void IRoomListener.OnJoinedRoom()
    {
        // OnPlayerJoinedRoom sets CreatedRoom, and PlayerJoinRoom then raises it to WaitingToStart
        // if others are present. Swapped, the first state would overwrite the second. The event
        // goes last so that its receivers find the list complete.
        OnPlayerJoinedRoom();
        PlayerJoinRoom();
        EventDispatcher.Instance.PostEvent(EventID.PlayerInRoomChanged);
    }

    void IRoomListener.OnPlayerEntered(RoomPlayer player)
    {
        PlayerJoinRoom();
        AddPlayer(player);
        EventDispatcher.Instance.PostEvent(EventID.PlayerInRoomChanged);
    }

    void IRoomListener.OnPlayerLeft(RoomPlayer player)
    {
        PlayerJoinRoom();
        // FindIndex gives -1 for a player who is not in the list, and nothing is removed then.
        var i = PlayerSyncList.FindIndex(p => p.ID == player.ActorNumber);
        if (i >= 0) PlayerSyncList.RemoveAt(i);
        EventDispatcher.Instance.PostEvent(EventID.PlayerInRoomChanged);
    }

    private void OnPlayerJoinedRoom()
    {
        // Reached only from the joined-room event, so the client and its room are taken to exist.
        var c = Client!;
        UpdateUI(true);
        LoadingScreen.Instance.OffLoadingScreen(false, false);
        playerWaitingScene?.SetActive(true);
        roomState = OnlineRoomState.CreatedRoom;
        if (m_txtRoomId != null) m_txtRoomId.text = c.Room!.Name;
        if (c.Players.Count == 1) needCreateBot = true;
        // The list is rebuilt from the client's players, the local one included, so joining a
        // second room leaves no entries from the first.
        PlayerSyncList.Clear();
        foreach (var p in c.Players) AddPlayer(p);
    }

    private void AddPlayer(RoomPlayer player)
    {
        var sync = new PlayerSync();
        // The local entry comes straight from the profile. The null user id is stored as an empty
        // string, and the picture is taken from the social account where there is one.
        if (player.IsLocal)
        {
            var profile = ProfileManager.Instance;
            sync.SetUp(player.ActorNumber, player.NickName, profile.WinCount, profile.LoseCount, 0, false, null, profile.LocalAvatarID);
            sync.avatar = ProfileManager.Online.SocialAvatar;
        }
        else
        {
            // Another player's values come from the properties they published. A missing key or a
            // value of the wrong type reads as 0 or an empty string, so a player with no
            // properties still gets an entry.
            var props = player.CustomProperties;
            int avatar = BattleProtocol.Int(props, BattleProtocol.AVATAR_DEFAULT_INDEX);
            // Ten packaged avatars: a player without one gets one of 1 to 9.
            if (avatar <= 0 || avatar > 9) avatar = RandomExtension.GetRandomNumber(1, 10);
            sync.SetUp(player.ActorNumber, player.NickName, BattleProtocol.Int(props, BattleProtocol.WIN), BattleProtocol.Int(props, BattleProtocol.LOSE),
                0, false, BattleProtocol.Text(props, BattleProtocol.USER_ID), avatar);
        }
        PlayerSyncList.Add(sync);
    }

    /// <summary>
    /// Fits the random match's state to the current head count after each join, entry or departure.
    /// Custom rooms are skipped since their host starts them, and so is a battle already begun.
    /// </summary>
    private void PlayerJoinRoom()
    {
        if (!isAutoFindMatch || Client?.Room is not { } || roomState == OnlineRoomState.PlayGame) return;
        if (Client.Players.Count < 2)
        {
            // Alone again, for example after the only other player left: both clocks restart, so
            // the full wait for generated opponents runs from zero.
            countTimeWaitToCreateBot = 0;
            roomState = OnlineRoomState.CreatedRoom;
            needCreateBot = true;
            m_countTimeToStartGame = 0;
        }
        else
        {
            // The countdown is reset only on entering this state. If a third player arrives seven
            // seconds in, it carries on from seven.
            if (roomState != OnlineRoomState.WaitingToStart)
            {
                roomState = OnlineRoomState.WaitingToStart;
                m_countTimeToStartGame = 0;
            }
            needCreateBot = false;
        }
    }

    // ----- every frame -----

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (roomState == OnlineRoomState.PlayGame) return;
        if (isAutoFindMatch && roomState == OnlineRoomState.CreatedRoom)
        {
            countTimeWaitToCreateBot += dt;
            // CreateBot changes the state to WaitingToStart, so the next block runs in this same
            // frame and starts the countdown. Otherwise control falls through to the elapsed-time
            // text at the end.
            if (needCreateBot && countTimeWaitToCreateBot >= TimeToCreateBot) CreateBot();
        }
        if (isAutoFindMatch && roomState == OnlineRoomState.WaitingToStart)
        {
            // With generated opponents there is no room to agree with, so the countdown runs
            // locally and is redrawn each frame.
            if (isFakeBot)
            {
                if (m_countTimeToStartGame >= m_timeWaitToStartGame)
                {
                    PlayOnlineMode();
                    return;
                }
                m_countTimeToStartGame += dt;
                ShowStartCount();
                return;
            }
            m_countTimeUpdate += dt;
            if (m_countTimeUpdate < 0.5f) return;
            // Only the master advances and sends the count. If the master leaves, the player who
            // takes over continues from the last value received, because TimeWaitingPlay stored
            // it.
            if (Client is { IsMasterClient: true } c)
            {
                // Adds the time really gathered, not a fixed 0.5, so a slow frame does not stretch
                // the countdown.
                m_countTimeToStartGame += m_countTimeUpdate;
                c.Call(BattleProtocol.CALL_TIME_WAITING, (int)m_countTimeToStartGame);
                // The start goes out once; the battle begins when it comes back from the room.
                if (m_countTimeToStartGame >= m_timeWaitToStartGame && !m_startSent)
                {
                    m_startSent = true;
                    c.Call(BattleProtocol.CALL_PLAY);
                }
            }
            m_countTimeUpdate = 0;
            return;
        }
        timeWaitGame += dt;
        if (m_txtCountDown != null) m_txtCountDown.text = ElapsedText(timeWaitGame);
    }

    /// <summary>
    /// Drops the fraction and splits into minutes and seconds: 75.9 becomes 75 and shows as "01 :
    /// 15". Minutes do not roll over into hours, so 3600 shows as "60 : 00".
    /// </summary>
    public static string ElapsedText(float seconds)
    {
        int whole = (int)seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2} : {1:D2}", whole / 60, whole % 60);
    }

    /// <summary>
    /// Turns seconds passed into seconds left: 3.7 is cut to 3 and shows 7. A count past ten stays
    /// at 0 instead of going negative.
    /// </summary>
    public static string StartCountText(float count) =>
        GAME_START_AFTER + Math.Max(0, 10 - (int)count).ToString(CultureInfo.InvariantCulture);

    private void ShowStartCount()
    {
        if (m_txtCountDown != null) m_txtCountDown.text = StartCountText(m_countTimeToStartGame);
    }

    // ----- generated opponents -----

    public void CreateBot()
    {
        isFakeBot = true;
        Helper.LeaveRoom();
        // The upper bound of GetRandomNumber is exclusive, so a is 0 to 99 and n is 2 or 3. For 51
        // of the 100 values of a the first opponent is the winner; for the rest any of the n may
        // be, the first included.
        int a = RandomExtension.GetRandomNumber(0, 100);
        int n = RandomExtension.GetRandomNumber(2, 4);
        int winner = a <= 50 ? 0 : RandomExtension.GetRandomNumber(0, n);
        BotList = [];
        for (int i = 0; i < n; i++)
        {
            bool female = RandomExtension.GetRandomNumber(0, 2) == 0;
            // Numbering starts at 1 because Cards gives the local player 0 in this mode.
            var bot = new OnlineBot(OpponentName(female), isMen: !female) { ID = i + 1 };
            // The winner goes on scoring until it passes the player's own score and is out from
            // then on. The others are out once they reach a target of 100 to 999.
            if (i == winner) bot.isWinner = true;
            else bot.TargetScore = RandomExtension.GetRandomNumber(100, 1000);
            BotList.Add(bot);
        }
        playerList?.FakeUpdatePlayers();
        // Set last, with the opponents ready, because this state is what lets Update run the
        // countdown.
        roomState = OnlineRoomState.WaitingToStart;
    }

    private string OpponentName(bool female)
    {
        // An empty list gives an empty text, since indexing into it would throw.
        static string Pick(string[] list) => list.Length == 0 ? "" : list[RandomExtension.GetRandomNumber(0, list.Length)];
        // The lists are read with their line ends removed, so no real letter is cut from a last name.
        var last = Pick(lastNameArray).TrimEnd();
        var first = Pick(female ? firstNameFemaleArray : firstNameMaleArray).Trim();
        // The outer Trim removes the joining space when one part is empty; if both are, a fixed
        // name is used.
        var name = (last.Trim() + " " + first).Trim();
        return name.Length > 0 ? name : female ? "Ada" : "Leo";
    }

    // ----- the start -----

    /// <summary>Starts the battle on this machine, once: later calls (a repeated start call, the next frame) do nothing.</summary>
    public void PlayOnlineMode()
    {
        if (roomState == OnlineRoomState.PlayGame) return;
        SongDataModel? song;
        var store = GameServices.Hub.Store();
        // No room means no shared song, so one is drawn here. Otherwise the song comes from the
        // room's properties, which gives the players in it the same one.
        if (isFakeBot)
        {
            song = store.GetSongData(BattleSongs.DrawSongId());
        }
        else
        {
            var c = Client;
            if (c?.Room is not { } room) return;
            song = BattleSongs.RoomSong(room.CustomProperties);
            if (song is null)
            {
                // A room made by a copy with songs this one lacks: leave it rather than play another song.
                roomState = OnlineRoomState.Idle;
                c.LeaveRoom();
                UpdateUI(false);
                GameServices.Popups.Notify(ScriptLocalization.Get(OnlineTerms.JOIN_ROOM_FAILED), ScriptLocalization.Get(OnlineTerms.SONG_MISSING));
                return;
            }
            // Closing the room keeps newcomers out of a running battle; JoinRoom refuses a listed
            // room that is not open.
            if (c.IsMasterClient) c.SetRoomOpen(false);
            // Clears what an earlier battle left in the table, so the others do not read an old
            // score or game-over flag.
            UserHastable[BattleProtocol.PLAYER_SCORE] = 0;
            UserHastable[BattleProtocol.PLAYER_LOST] = false;
            c.SetLocalProperties(UserHastable);
        }
        // The state is still unchanged here, so in a generated match the next frame calls this
        // method again and draws another song.
        if (song is null) return;
        roomState = OnlineRoomState.PlayGame;
        GameServices.Achievements.LogAchievement(AchievementHelper.PLAY_ONLINE, 1, true);
        GameServices.Analytics.LogEvent(TrackingEventName.PLAY_ONLINE, null, null);
        // The battle object must be in place before the play scene is asked for, since that scene
        // reports to it.
        GameServices.Online = new OnlineBattle();
        GameServices.Hub.PlayOnlineSong(song);
    }
}

/// <summary>What the play scene tells a running battle: score reports to the room, or points for the generated opponents.</summary>
public sealed class OnlineBattle : IOnlineBattle
{
    /// <summary>
    /// Writes the score into the shared table and publishes all of it. The game-over flag is only
    /// ever raised here; PlayOnlineMode clears it for the next battle.
    /// </summary>
    public void ReportOnlineScore(int score, bool lost)
    {
        if (OnlineSceneController.isFakeBot) return;
        var table = OnlineSceneController.UserHastable;
        table[BattleProtocol.PLAYER_SCORE] = score;
        if (lost) table[BattleProtocol.PLAYER_LOST] = true;
        if (RoomNetworkHelper.HasInstance) RoomNetworkHelper.Instance.Client?.SetLocalProperties(table);
    }

    public bool HasGeneratedOpponents() => OnlineSceneController.isFakeBot;

    public void AddGeneratedOpponentPoints()
    {
        // Each opponent gains 2 or 3 points. The Score setter ignores those already out and marks
        // one as out when it reaches its limit.
        foreach (var bot in OnlineSceneController.BotList) bot.Score += RandomExtension.GetRandomNumber(2, 4);
    }

    /// <summary>
    /// Builds the cards anew on each call, with the local score read from the game's counter
    /// instead of the room so that it does not lag.
    /// </summary>
    public IReadOnlyList<OnlineCard> Cards()
    {
        int own = CounterGame.GetValue(KeyCounter.Score);
        if (OnlineSceneController.isFakeBot)
        {
            var cards = new List<OnlineCard> { new(0, "You", own, LumaretGamePlay.IsEndGame, true, OwnPicture()) };
            cards.AddRange(OnlineSceneController.BotList.Select(b => new OnlineCard(b.ID, b.Name, b.Score, b.IsDie, false, b.Avatar)));
            return cards;
        }
        var client = RoomNetworkHelper.HasInstance ? RoomNetworkHelper.Instance.Client : null;
        // Without a client there are no players to look up either, so the entries of others fall
        // through to the lost case below.
        int local = client?.LocalActor ?? 0;
        var result = new List<OnlineCard>();
        foreach (var sync in OnlineSceneController.PlayerSyncList)
        {
            if (sync.ID == local)
            {
                result.Add(new OnlineCard(sync.ID, "You", own, LumaretGamePlay.IsEndGame, true, ProfileManager.Online.SocialAvatar ?? sync.avatar ?? OwnPicture()));
                continue;
            }
            var player = client?.Players.FirstOrDefault(p => p.ActorNumber == sync.ID);
            // Once the lobby is destroyed, OnPlayerLeft no longer trims the list, so a player who
            // leaves mid-battle is still in it. That card stays, marked as lost, with the last
            // score read.
            if (player is not null) sync.UpdateStatus(player);
            else sync.IsLost = true;
            result.Add(new OnlineCard(sync.ID, sync.Name, sync.Score, sync.IsLost, false, sync.avatar ?? DefaultAvatars.Get(sync.DefaultAvatarIndex)));
        }
        return result;
    }

    /// <summary>The local player's picture: the social network's when signed in, else the profile's packaged avatar.</summary>
    private static Sprite OwnPicture() => ProfileManager.Online.SocialAvatar ?? DefaultAvatars.Get(ProfileManager.Instance.LocalAvatarID);

    /// <summary>Leaving mid-battle: the others see this player's game over with its score, and the room is left.</summary>
    public void Forfeit(int score)
    {
        if (OnlineSceneController.isFakeBot || !RoomNetworkHelper.HasInstance) return;
        // The report has to go out before leaving, while the properties can still reach the others
        // in the room.
        ReportOnlineScore(score, true);
        RoomNetworkHelper.Instance.LeaveRoom();
    }
}
