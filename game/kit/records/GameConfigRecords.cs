using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>How the current song is played. The numbers are stored and logged.</summary>
public enum PlayMode
{
    Normal = 0,
    Online = 1,
    SongUpload = 2,
    /// <summary>Level challenges and the Christmas mode.</summary>
    ChallengeScore = 3,
}

/// <summary>Whether the game plays the notes of the tiles by itself while listening.</summary>
public enum ListenMode
{
    Auto = 0,
    Normal = 1,
}

/// <summary>Fixed values of this build.</summary>
public static class GameConfig
{
    /// <summary>The app's version text; also the version the room service is told.</summary>
    public const string GAME_VERSION = "2.0";
    /// <summary>The song a first launch plays when remote configuration names none the catalogue has.</summary>
    public const int FIRST_SONG_ID_PLAY = 200080;
    /// <summary>A downloaded song list is used only when its MinVersionSupport is at most this.</summary>
    public const int APK_VERSION_MUSIC = 0;
    /// <summary>A downloaded game configuration is used only when its MinVersionSupport is at most this.</summary>
    public const int APK_VERION_CONFIG = 0;
    public const int MAX_AVATAR_COUNT = 10;
    /// <summary>Height of one song row in the song lists.</summary>
    public const float UI_SONG_SIZE = 292.0f;
}

/// <summary>
/// The version file: which versions of the game configuration and of the song list are the newest.
/// Packaged as "GameConfigVersion", stored and served as "GameConfigVersion.json".
/// </summary>
public sealed class GameConfigVersion
{
    /// <summary>Version of this file; a stored copy newer than the packaged one makes the stored files current.</summary>
    public int Version;
    /// <summary>Newest song-list version.</summary>
    public int VersionSongServes;
    /// <summary>Newest game-configuration version.</summary>
    public int VersionGameConfig;
}

/// <summary>A region that has a song list of its own: the list's name suffix and its countries.</summary>
public sealed class RegionSupport
{
    public string ID = "";
    public List<string> ListCountry = new();
}

/// <summary>One level of a level-challenge event: a catalogue song and the score to reach.</summary>
public sealed class GameEventSongTarget
{
    public int ID;
    public int Score;
}

/// <summary>What a level-challenge reward pays. The numbers are stored in the game configuration.</summary>
public enum GameEventRewardType
{
    Coin = 0,
    Diamond = 1,
    Life = 2,
    Song = 3,
}

/// <summary>A reward of a level-challenge event, earned by passing level <see cref="LevelReward"/> (from 0).</summary>
public sealed class GameEventRewardDataModel
{
    public GameEventRewardType Type;
    public int Value;
    public int LevelReward;
}

/// <summary>The level-challenge event the game configuration describes.</summary>
public sealed class GameEventDataModel
{
    /// <summary>Event name; also the key of the player's progress row.</summary>
    public string Name = "";
    public string StartDay = "";
    public string EndDay = "";
    public List<GameEventSongTarget> ListSong = new();
    public List<GameEventRewardDataModel> ListReward = new();
}

/// <summary>
/// The game configuration: links, content-server addresses, a few limits, the level-challenge event and
/// the location lists. Packaged as "GameConfig", stored and served as "GameConfig.json".
/// Field order is the file's key order.
/// </summary>
public sealed class GameConfigDataModel
{
    public int Version;
    /// <summary>A downloaded copy is used only when this is at most <see cref="GameConfig.APK_VERION_CONFIG"/>.</summary>
    public int MinVersionSupport;
    public string GameURL = "";
    public string MoreGameURL = "";
    public string Policy = "";
    public string TermOfService = "";
    public string IOS_GameURL = "";
    public string IOS_MoreGameURL = "";
    /// <summary>Base addresses of the song-content mirrors, tried in order.</summary>
    public List<string> URLStorages = new();
    /// <summary>Base address of the configuration files.</summary>
    public string URLStorage = "";
    public int MaxDailyAdsReward;
    public int MaxDailyWheelFortune;
    public int DefaultThemesHome;
    public int MaxLife;
    public int SecondsPerLife;
    public int MaxLeaderboardShow;
    public float BonusChance;
    public int MaxBonusPerGame;
    public int ScoreToDropBonus;
    public GameEventDataModel GameEventData = new();
    public int MaxContinuePerMiniGame;
    /// <summary>Country codes that have a song list of their own.</summary>
    public List<string> ListCountryCode = new();
    public List<RegionSupport> ListRegion = new();
    public List<CrossAdDataModel> ListCrossAd = new();
    public List<CrossAdDataModel> ListCrossAdIOS = new();

    /// <summary>
    /// Reads a configuration; null for an empty or unreadable text. Lists the text leaves out or sets to
    /// null read as empty, and null entries are dropped, so readers never meet a null.
    /// </summary>
    public static GameConfigDataModel? Parse(string? json)
    {
        if (!JsonUtil.TryFromJson<GameConfigDataModel>(json, out var config)) return null;
        config.URLStorages = (config.URLStorages ?? new()).Where(u => u != null).ToList();
        config.URLStorage ??= "";
        config.GameEventData ??= new GameEventDataModel();
        config.GameEventData.ListSong = (config.GameEventData.ListSong ?? new()).Where(s => s != null).ToList();
        config.GameEventData.ListReward = (config.GameEventData.ListReward ?? new()).Where(r => r != null).ToList();
        config.ListCountryCode = (config.ListCountryCode ?? new()).Where(c => c != null).ToList();
        config.ListRegion = (config.ListRegion ?? new()).Where(r => r != null).ToList();
        foreach (var region in config.ListRegion)
        {
            region.ID ??= "";
            region.ListCountry = (region.ListCountry ?? new()).Where(c => c != null).ToList();
        }
        config.ListCrossAd = (config.ListCrossAd ?? new()).Where(a => a != null).ToList();
        config.ListCrossAdIOS = (config.ListCrossAdIOS ?? new()).Where(a => a != null).ToList();
        return config;
    }
}
