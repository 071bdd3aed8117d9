using Kestrova.Platform.Rooms;

namespace Kestrova.Lumaret;

/// <summary>The battle's protocol: the version text, the room size, the player and room keys and the call names.</summary>
public static class BattleProtocol
{
    public const string GAME_VERSION = "2.0";
    public const int MAX_PLAYER = 4;

    public const string WIN = "win";
    public const string LOSE = "lose";
    public const string USER_ID = "user_id";
    public const string PLAYER_SCORE = "player_score";
    public const string PLAYER_LOST = "player_lose";
    public const string AVATAR_DEFAULT_INDEX = "avatar_default_index";

    public const string IS_RANDOM_MATCH = "is_random_match";
    public const string SONG_ID = "song_id";
    public const string ROOM_DESCRIPTION = "room_description";
    public const string NEW_SONG_ID = "new_song_id";

    /// <summary>The room keys the lobby's room list shows, in this order.</summary>
    public static readonly IReadOnlyList<string> LobbyKeys = [IS_RANDOM_MATCH, SONG_ID, ROOM_DESCRIPTION, NEW_SONG_ID];

    public const string DEFAULT_ROOM_NAME = "Join and fight!";

    public const string CALL_TIME_WAITING = "TimeWaitingPlay";
    public const string CALL_PLAY = "OnPlayOnlineGame";
    public const string CALL_CHAT = "ChatMessage";

    /// <summary>Longest player name and room description kept from a peer.</summary>
    public const int MaxNameLength = 24;
    public const int MaxDescriptionLength = 40;

    public static int Int(IReadOnlyDictionary<string, object?> table, string key) => table.TryGetValue(key, out var v) ? v switch
    {
        int i => i,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        double d when double.IsFinite(d) => (int)Math.Clamp(d, int.MinValue, int.MaxValue),
        _ => 0,
    } : 0;

    public static bool Flag(IReadOnlyDictionary<string, object?> table, string key) => table.TryGetValue(key, out var v) && v is true;

    public static string Text(IReadOnlyDictionary<string, object?> table, string key) => table.TryGetValue(key, out var v) && v is string s ? s : "";

    /// <summary>A peer's text as the screens show it: control characters dropped, cut to a length.</summary>
    public static string Clean(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return kept.Length <= max ? kept : kept[..max];
    }

    /// <summary>A social user id as the avatar loader takes it (digits and letters only, short); anything else is none.</summary>
    public static string CleanUserId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 32 && id.All(char.IsAsciiLetterOrDigit) ? id : "";
}

/// <summary>The lobby's room state.</summary>
public enum OnlineRoomState
{
    Idle = 0,
    CreatedRoom = 1,
    WaitingToStart = 2,
    PlayGame = 3,
}

/// <summary>One human player of the room as the slots, the cards and the result show it.</summary>
public sealed class PlayerSync
{
    public string Name = "";
    public int ID;
    public int Win;
    public int Lose;
    public int Score;
    public bool IsLost;
    public string AvatarURL = "";
    public Sprite? avatar;
    public int DefaultAvatarIndex;

    public void SetUp(int id, string name, int win, int lose, int score, bool isLost, string? userID, int avatarID)
    {
        ID = id;
        Name = BattleProtocol.Clean(name, BattleProtocol.MaxNameLength);
        AvatarURL = BattleProtocol.CleanUserId(userID);
        Win = win;
        Lose = lose;
        Score = score;
        IsLost = isLost;
        DefaultAvatarIndex = avatarID;
    }

    /// <summary>Takes the score and the game-over flag from the player's properties.</summary>
    public void UpdateStatus(RoomPlayer player)
    {
        Score = BattleProtocol.Int(player.CustomProperties, BattleProtocol.PLAYER_SCORE);
        IsLost = BattleProtocol.Flag(player.CustomProperties, BattleProtocol.PLAYER_LOST);
    }
}

/// <summary>A generated opponent.</summary>
public sealed class OnlineBot
{
    public int ID;
    public string Name;
    public int Win;
    public int Lose;
    public bool IsMen;
    public Sprite? Avatar;
    private int score;
    public int TargetScore;
    public bool IsDie;
    public bool isWinner;

    /// <summary>Portrait number (1 to 95) of the opponent's picture, drawn when it is made.</summary>
    public int Portrait;

    public OnlineBot(string name, bool isMen)
    {
        Name = name;
        IsMen = isMen;
        int r = RandomExtension.GetRandomNumber(0, 500);
        Win = Math.Abs(r + RandomExtension.GetRandomNumber(-50, 50));
        Lose = Math.Abs(r + RandomExtension.GetRandomNumber(-50, 50));
        Portrait = RandomExtension.GetRandomNumber(1, 96);
    }

    public int Score
    {
        get => score;
        set
        {
            if (IsDie) return;
            score = value;
            if (isWinner ? score > CounterGame.GetValue(KeyCounter.Score) : score >= TargetScore) IsDie = true;
        }
    }
}
