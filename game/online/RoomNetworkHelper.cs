using Kestrova.Platform.Cloud;
using Kestrova.Platform.Rooms;

namespace Kestrova.Lumaret;

/// <summary>
/// The one app-wide link to the room service: connects with the version text, reaches the lobby, runs the
/// random match (join an open random room, or create one), creates rooms with the battle's properties, leaves
/// and disconnects. It pumps the room client once a frame, so every answer reaches the game on the main thread.
/// </summary>
public sealed class RoomNetworkHelper : SingletonMono<RoomNetworkHelper>, IRoomListener
{
    /// <summary>How often a create whose room number is taken is tried again with another number.</summary>
    public const int CreateAttempts = 5;

    public bool isConnecting;
    public int maxPlayer = BattleProtocol.MAX_PLAYER;
    public bool isAutoFindMatch;

    /// <summary>The lobby has been reached and no leave or disconnect has been asked for since.</summary>
    public static bool isConnectToMaster;

    private RoomClient? m_client;
    private Uri? m_clientUrl;
    private (string description, bool random)? m_creating;
    private int m_createTries;

    /// <summary>The room service's client; null while no online server is known (offline).</summary>
    public RoomClient? Client
    {
        get
        {
            var url = CloudSettings.ServerUrl;
            if (url is null) return null;
            if (m_client is null || m_clientUrl != url)
            {
                if (m_client is not null) _ = m_client.DisposeAsync();
                m_client = new RoomClient(url);
                m_clientUrl = url;
                m_client.AddListener(this);
            }
            return m_client;
        }
    }

    /// <summary>Replaces the client (tests point it at their own server).</summary>
    public void UseClient(RoomClient client)
    {
        if (m_client is not null && !ReferenceEquals(m_client, client)) m_client.RemoveListener(this);
        m_client = client;
        m_clientUrl = CloudSettings.ServerUrl;
        client.AddListener(this);
    }

    protected override void Update() => m_client?.Pump();

    public bool IsConnected => m_client?.IsConnected == true;

    /// <summary>For the room list: connect when not connected, else only hide the overlay.</summary>
    public void ConnectPhoton()
    {
        isAutoFindMatch = false;
        var c = Client;
        if (c is null) return;
        if (c.IsConnected) LoadingScreen.Instance.OffLoadingScreen(false, false);
        else c.Connect(BattleProtocol.GAME_VERSION);
    }

    /// <summary>Starts a random match: into an open random room, or a new one when none is free.</summary>
    public void ConnectToRoom()
    {
        isConnecting = true;
        isAutoFindMatch = true;
        var c = Client;
        if (c is null) return;
        if (!c.IsConnected || !isConnectToMaster) c.Connect(BattleProtocol.GAME_VERSION);
        else JoinRandom(c);
    }

    private void JoinRandom(RoomClient c) =>
        c.JoinRandomRoom(new Dictionary<string, object?> { [BattleProtocol.IS_RANDOM_MATCH] = true }, maxPlayer);

    /// <summary>Creates a battle room with a drawn song and a free number from 0 to 999 as its name.</summary>
    public void CreateRoom(string description, bool isRandomMatch)
    {
        m_creating = (description, isRandomMatch);
        m_createTries = 0;
        TryCreate();
    }

    private void TryCreate()
    {
        if (m_client is not { } c || m_creating is not { } creating) return;
        m_createTries++;
        int id = BattleSongs.DrawSongId();
        int index = GameServices.Hub.Store().GetSongRandomOnlineOld(id);
        var props = new Dictionary<string, object?>
        {
            [BattleProtocol.IS_RANDOM_MATCH] = creating.random,
            [BattleProtocol.SONG_ID] = index,
            [BattleProtocol.ROOM_DESCRIPTION] = creating.description,
            [BattleProtocol.NEW_SONG_ID] = id,
        };
        c.CreateRoom(DrawRoomName(c.RoomList.Select(r => r.Name)), new RoomOptions(maxPlayer, props, BattleProtocol.LobbyKeys));
    }

    /// <summary>A room number from 0 to 999 that no listed room has; any number when all are listed.</summary>
    public static string DrawRoomName(IEnumerable<string> listed)
    {
        var taken = listed.ToHashSet(StringComparer.Ordinal);
        var free = Enumerable.Range(0, 1000).Where(n => !taken.Contains(n.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
        int pick = free.Count > 0 ? free[RandomExtension.GetRandomNumber(0, free.Count)] : RandomExtension.GetRandomNumber(0, 1000);
        return pick.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void LeaveRoom()
    {
        if (!isConnectToMaster) return;
        isConnecting = false;
        isConnectToMaster = false;
        m_client?.LeaveRoom();
    }

    public void Disconnect()
    {
        isConnectToMaster = false;
        isConnecting = false;
        m_creating = null;
        m_client?.Disconnect();
    }

    void IRoomListener.OnJoinedLobby()
    {
        isConnectToMaster = true;
        if (isConnecting && isAutoFindMatch && m_client is { } c) JoinRandom(c);
        else LoadingScreen.Instance.OffLoadingScreen(false, false);
    }

    void IRoomListener.OnJoinRandomFailed(int code, string message)
    {
        if (code == RoomClient.NoAnswerCode) return;
        CreateRoom(BattleProtocol.DEFAULT_ROOM_NAME, true);
    }

    void IRoomListener.OnCreateRoomFailed(int code, string message)
    {
        // Another player took the number first: draw another a few times, then give up with the join notice.
        if (m_creating is not null && code == RoomCodes.NameTaken && m_createTries < CreateAttempts)
        {
            TryCreate();
            return;
        }
        m_creating = null;
        LoadingScreen.Instance.OffLoadingScreen(false, false);
        GameServices.Popups.Notify(ScriptLocalization.Get(OnlineTerms.JOIN_ROOM_FAILED), message);
    }

    void IRoomListener.OnJoinedRoom() => m_creating = null;

    void IRoomListener.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => EventDispatcher.Instance.PostEvent(EventID.OnRoomChanged, rooms);

    void IRoomListener.OnDisconnected(string reason) => isConnectToMaster = false;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_client is { } c) _ = c.DisposeAsync();
        m_client = null;
    }
}

/// <summary>The room service's failure codes the game tells apart.</summary>
public static class RoomCodes
{
    public const int NameTaken = 5;
}

/// <summary>The battle song: drawn from the songs every copy of the game has, so every player of a room can play it.</summary>
public static class BattleSongs
{
    /// <summary>A packaged audio song's id; the online draw of the catalogue when it has none.</summary>
    public static int DrawSongId()
    {
        var store = GameServices.Hub.Store();
        var packaged = store.ListSongServers.Concat(store.ListSongAlbum).Where(s => s.IsMP3 && s.IsInAPK).Select(s => s.ID).Distinct().ToList();
        return packaged.Count > 0 ? packaged[RandomExtension.GetRandomNumber(0, packaged.Count)] : store.GetSongRandomOnline();
    }

    /// <summary>The catalogue song of a room's properties ("new_song_id", else the old list's "song_id"); null when this copy lacks it.</summary>
    public static SongDataModel? RoomSong(IReadOnlyDictionary<string, object?> room)
    {
        var store = GameServices.Hub.Store();
        int id = room.ContainsKey(BattleProtocol.NEW_SONG_ID)
            ? BattleProtocol.Int(room, BattleProtocol.NEW_SONG_ID)
            : store.GetIDSongOldVersion(BattleProtocol.Int(room, BattleProtocol.SONG_ID));
        return store.GetSongData(id);
    }
}

/// <summary>The terms of the battle's notices.</summary>
public static class OnlineTerms
{
    public const string JOIN_ROOM_FAILED = "JOIN_ROOM_FAILED";
    public const string ROOM_NOT_VALID = "ROOM_NOT_VALID";
    public const string ROOM_IS_PLAYING = "ROOM_IS_PLAYING";
    public const string ROOM_FULL = "ROOM_FULL";
    public const string CANT_PLAY_GAME = "CANT_PLAY_GAME";
    public const string ONLY_HOST_CAN_START_GAME = "ONLY_HOST_CAN_START_GAME";
    public const string NEED_PLAYER_TO_START = "NEED_PLAYER_TO_START";
    public const string CONNECTION = "CONNECTION";
    public const string NO_NETWORK_AVAILABLE = "NO_NETWORK_AVAILABLE";
    public const string SONG_MISSING = "BATTLE_SONG_MISSING";
}
