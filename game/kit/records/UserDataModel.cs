namespace Kestrova.Lumaret;

// The player profile and the records saved inside it. Each is a plain class of public fields written
// as JSON with keys equal to the field names, in declaration order (the order is part of the save
// format, so new fields go at the end). A key missing from a stored profile keeps the value a new
// profile has; unknown keys are ignored.

/// <summary>The player profile, saved whole under "user_data" and mirrored to the cloud.</summary>
public sealed class UserDataModel
{
    /// <summary>The player's cloud user id, written when the cloud copy is first created.</summary>
    public string ID = "";
    /// <summary>The social-network user id, set after a social-network sign-in.</summary>
    public string FacebookID = "";
    /// <summary>Display name, taken from the cloud user at sign-in.</summary>
    public string Name = "";
    /// <summary>Carried as stored.</summary>
    public string AvatarURL = "";
    /// <summary>Index 0 to 9 of the built-in avatar picture; -1 until one is drawn.</summary>
    public int AvatarLocalID = -1;
    public int Level = 1;
    /// <summary>Experience gathered inside the current level.</summary>
    public int CurrentEXP;
    /// <summary>Coins, the only stored currency.</summary>
    public int Coin;
    public int OnlineWin;
    public int OnlineLose;
    /// <summary>Carried as stored.</summary>
    public bool IsLoginFacebook;
    /// <summary>Best result per song, at most one row per song id, in order of first result.</summary>
    public List<SongItemModel> ListHightScore = new();
    /// <summary>Songs unlocked outside the level ladder; carried as stored.</summary>
    public List<int> ListSongBoughtID = new();
    /// <summary>Favourite song ids, in order of marking.</summary>
    public List<int> ListSongFavoriteID = new();
    /// <summary>In-game themes recorded as unlocked.</summary>
    public List<int> ListThemesBought = new();
    /// <summary>JSON text owned by the achievement service: its property values.</summary>
    public string AchievementPropertiesValue = "";
    /// <summary>JSON text owned by the achievement service: the player's achievement states.</summary>
    public string AchievementUserValue = "";
    public bool IsRated;
    public int CountShowRate;
    public bool IsUploadedSong;
    /// <summary>Progress per level-challenge event.</summary>
    public List<GameEventScoreDataModel> ListEventScore = new();
    /// <summary>Reached level of the puzzle mini-games.</summary>
    public int MiniGameLevel;
    public UserChristmasData ChristmasData = new();
    /// <summary>
    /// Levels reached whose rewards are not paid yet: the level-up popup pays them, and whatever is left
    /// (the game ended before the popup showed) is paid at the next start.
    /// </summary>
    public List<int> ListLevelUpOwed = new();

    /// <summary>The sum of the crowns of every best result.</summary>
    public int GetTotalCrown()
    {
        int total = 0;
        foreach (var row in ListHightScore) if (row != null) total += row.HighestCrown;
        return total;
    }

    /// <summary>The sum of the stars of every best result.</summary>
    public int GetTotalStar()
    {
        int total = 0;
        foreach (var row in ListHightScore) if (row != null) total += row.HighestStar;
        return total;
    }

    /// <summary>The most coins and the highest level the game can reach; a profile read with more is cut to them.</summary>
    public const int MAX_COIN = 999_999_999;
    public const int MAX_LEVEL = 9_999;
    public const int MAX_RESULT_STARS = 3;
    public const int MAX_RESULT_CROWNS = 3;

    /// <summary>
    /// Drops the empty entries a hand-edited or damaged save can hold ("ListHightScore": [null]), so no
    /// reader meets a null row, and brings every number back within what the game can reach (coins from
    /// 0 to <see cref="MAX_COIN"/>, level from 1 to <see cref="MAX_LEVEL"/>, no negative count, 0 to 3
    /// stars and crowns, owed level-ups only of levels reached). Called on every profile that is read.
    /// </summary>
    public void RemoveEmptyRows()
    {
        ListHightScore.RemoveAll(r => r == null);
        ListLevelUpOwed ??= new List<int>();
        ListEventScore.RemoveAll(r => r == null);
        ChristmasData.ListSongData.RemoveAll(r => r == null);
        ChristmasData.ListItemData.RemoveAll(r => r == null);
        KeepInReach();
    }

    private void KeepInReach()
    {
        Level = Math.Clamp(Level, 1, MAX_LEVEL);
        CurrentEXP = Math.Max(0, CurrentEXP);
        Coin = Math.Clamp(Coin, 0, MAX_COIN);
        OnlineWin = Math.Max(0, OnlineWin);
        OnlineLose = Math.Max(0, OnlineLose);
        CountShowRate = Math.Max(0, CountShowRate);
        MiniGameLevel = Math.Max(0, MiniGameLevel);
        foreach (var row in ListHightScore)
        {
            row.HighestScore = Math.Max(0, row.HighestScore);
            row.HighestStar = Math.Clamp(row.HighestStar, 0, MAX_RESULT_STARS);
            row.HighestCrown = Math.Clamp(row.HighestCrown, 0, MAX_RESULT_CROWNS);
        }
        ChristmasData.StarCollected = Math.Max(0, ChristmasData.StarCollected);
        ChristmasData.GiftTake = Math.Max(0, ChristmasData.GiftTake);
        // A level is owed once, and only when it has been reached.
        var owed = new HashSet<int>();
        ListLevelUpOwed.RemoveAll(level => level < 2 || level > Level || !owed.Add(level));
    }
}

/// <summary>The best result of one song. Three stars mark the song completed; crowns follow the stars.</summary>
public sealed class SongItemModel
{
    public int SongID;
    public int HighestScore;
    /// <summary>0 to 3.</summary>
    public int HighestStar;
    /// <summary>0 to 3.</summary>
    public int HighestCrown;
}

/// <summary>Progress of one level-challenge event.</summary>
public sealed class GameEventScoreDataModel
{
    public string EventName = "";
    public int CurrentLevel;
    public int LevelRewarded;
    public int MaxLevelPassed;
}

/// <summary>Christmas-mode progress.</summary>
public sealed class UserChristmasData
{
    /// <summary>Carried as stored.</summary>
    public int StarCollected;
    /// <summary>Carried as stored.</summary>
    public int GiftTake;
    /// <summary>Best stars per Christmas song.</summary>
    public List<ChristmasSongData> ListSongData = new();
    /// <summary>Carried as stored.</summary>
    public List<ChristmasItemData> ListItemData = new();
}

public sealed class ChristmasSongData
{
    public int SongID;
    /// <summary>Best stars of the song.</summary>
    public int StarCollected;
}

public sealed class ChristmasItemData
{
    public int Id;
    public int LevelUnlocked;
}

/// <summary>A total leaderboard row: the social-network user id, name, total crowns and stars, and level.</summary>
public sealed class UserScore
{
    public string Id = "";
    public string Name = "";
    public int Crown;
    public int Star;
    public int Level = 1;
}

public sealed class UserScoreList
{
    public List<UserScore> listUser = new();
}
