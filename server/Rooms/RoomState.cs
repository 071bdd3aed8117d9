using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrova.Online.Rooms;

/// <summary>One room as the store keeps it. Stores hand out copies; a change works on its own copy.</summary>
public sealed class RoomState
{
    public string Name { get; set; } = "";
    public bool Open { get; set; } = true;
    public bool Visible { get; set; } = true;
    public int MaxPlayers { get; set; }
    public Dictionary<string, JsonElement> Properties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The room properties the lobby's room list shows, in the order they were declared.</summary>
    public List<string> LobbyKeys { get; set; } = [];

    /// <summary>The number the next player to join gets; numbers are never reused within a room.</summary>
    public int NextActor { get; set; } = 1;

    public int Master { get; set; }

    /// <summary>When the room was made (UTC ticks): a random join fills the oldest room first.</summary>
    public long Created { get; set; }

    public List<RoomPlayer> Players { get; set; } = [];

    public RoomPlayer? Find(string connection) => Players.Find(p => p.Connection == connection);

    public RoomState Copy() => JsonSerializer.Deserialize(JsonSerializer.Serialize(this, RoomJson.Default.RoomState), RoomJson.Default.RoomState)!;
}

/// <summary>A player of a room: its number in the room, its name, the connection it plays from and its own properties.</summary>
public sealed class RoomPlayer
{
    public int Actor { get; set; }
    public string Name { get; set; } = "";
    public string Connection { get; set; } = "";
    public Dictionary<string, JsonElement> Properties { get; set; } = new(StringComparer.Ordinal);
}

[JsonSerializable(typeof(RoomState))]
internal sealed partial class RoomJson : JsonSerializerContext;

/// <summary>What the lobby shows of a room.</summary>
public sealed record RoomListEntry(string Name, bool Open, int PlayerCount, int MaxPlayers, Dictionary<string, JsonElement> Properties);

/// <summary>What a client sees of a player.</summary>
public sealed record PlayerInfo(int Actor, string Name, Dictionary<string, JsonElement> Properties);

/// <summary>The room a client has just joined, as it stands.</summary>
public sealed record RoomSnapshot(string Name, bool Open, int MaxPlayers, Dictionary<string, JsonElement> Properties, int Master, int LocalActor, List<PlayerInfo> Players);

/// <summary>The answer to a create or a join: the room, or a failure code and its text.</summary>
public sealed record JoinResult(bool Ok, int Code, string Message, RoomSnapshot? Room)
{
    public static JoinResult Fail(int code, string message) => new(false, code, message, null);
}

/// <summary>The options a room is created with.</summary>
public sealed record CreateRoomOptions(bool Visible, bool Open, int MaxPlayers, Dictionary<string, JsonElement>? Properties, List<string>? LobbyKeys);

/// <summary>The failure codes of joins and creates.</summary>
public static class RoomCodes
{
    public const int Ok = 0;
    public const int NoMatch = 1;
    public const int Full = 2;
    public const int Closed = 3;
    public const int Unknown = 4;
    public const int NameTaken = 5;
    public const int BadRequest = 6;
    public const int AlreadyInRoom = 7;
    public const int NotInLobby = 8;
    public const int TooManyRooms = 9;

    public const string FullText = "The room is full.";
    public const string ClosedText = "The room is closed.";
    public const string UnknownText = "The room does not exist.";
    public const string NameTakenText = "A room of that name exists.";
    public const string NoMatchText = "No open room matches.";
}
