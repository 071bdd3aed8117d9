/*
 * Defines the JSON shapes of the song lists and game configuration, and builds their contents from
 * song settings. ContentFiles fills the plain field classes in a packaged or a server variant, and
 * ContentJson turns them into text with options shared by writing and reading. An earlier list can
 * be read back with TryReadList and handed to KeepOrder, so that a rebuilt list keeps the home
 * order it had. Nothing here writes to disk.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrova.Tools.SongMaker;

public static class ContentJson
{
    /// <summary>
    /// IncludeFields is essential: the data classes have public fields and no properties, and the
    /// serializer skips fields by default, so they would come out as empty objects. The relaxed
    /// encoder leaves accented letters and apostrophes in names readable instead of writing them as
    /// escapes.
    /// </summary>
    public static JsonSerializerOptions Options { get; } = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options) + "\n";
}

// The records below mirror the game's packaged and served files field by field.

public sealed class ItemPrice
{
    public int Type;
    public int Value;
}

/// <summary>
/// The field names are the JSON keys, so renaming one changes the file format. When a list is read,
/// a key that is missing leaves the initial value in place and an unknown key is ignored.
/// </summary>
public sealed class SongServersConfig
{
    public int ID;
    public string SongName = "";
    public string SongNameDownload = "";
    public string Author = "";
    public ItemPrice Price = new();
    public int BackgroundID;
    public int BackgroundID_2;
    public int SpecialBackgroundID_2;
    /// <summary>
    /// Copied from the song's InApk setting. SongList does not look at it; whether a song enters
    /// the packaged list depends on ServerOnly.
    /// </summary>
    public bool IsInApk;
    public int Album;
    public List<int> Tags = [];
}

/// <summary>
/// SongList puts each song into exactly one of the three lists, chosen by its List setting.
/// </summary>
public sealed class ListSongServersConfig
{
    public int Version;
    public int MinVersionSupport;
    public List<SongServersConfig> ListSong = [];
    public List<SongServersConfig> ListSongLevel = [];
    public List<SongServersConfig> ListSongAlbum = [];
}

public sealed class OldListSongID
{
    public List<int> ListID = [];
}

/// <summary>
/// Version and VersionSongServes rise together in the server variant, while VersionGameConfig is
/// the same in both, matching the Version that GameConfig writes.
/// </summary>
public sealed class GameConfigVersion
{
    public int Version;
    public int VersionSongServes;
    public int VersionGameConfig;
}

public sealed class GameEventSongTarget
{
    public int ID;
    public int Score;
}

public sealed class GameEventRewardDataModel
{
    public int Type;
    public int Value;
    public int LevelReward;
}

public sealed class GameEventDataModel
{
    public string Name = "";
    /// <summary>
    /// Days are kept as year-month-day text and pass through here without being parsed or checked.
    /// </summary>
    public string StartDay = "";
    public string EndDay = "";
    public List<GameEventSongTarget> ListSong = [];
    public List<GameEventRewardDataModel> ListReward = [];
}

public sealed class RegionSupport
{
    public string ID = "";
    public List<string> ListCountry = [];
}

public sealed class CrossAdDataModel
{
    public string ID = "";
    public string Title = "";
    public string Publisher = "";
    public string Description = "";
    public string Url = "";
    public bool EnableMinigameMenu;
    public bool EnableGameResult;
}

public sealed class GameConfigDataModel
{
    public int Version;
    public int MinVersionSupport;
    public string GameURL = "";
    public string MoreGameURL = "";
    public string Policy = "";
    public string TermOfService = "";
    public string IOS_GameURL = "";
    public string IOS_MoreGameURL = "";
    /// <summary>
    /// Holds all the mirrors in order, whereas URLStorage holds only the first.
    /// </summary>
    public List<string> URLStorages = [];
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
    public List<string> ListCountryCode = [];
    public List<RegionSupport> ListRegion = [];
    public List<CrossAdDataModel> ListCrossAd = [];
    public List<CrossAdDataModel> ListCrossAdIOS = [];
}

/// <summary>Builds the song lists and configuration files that the game packages and the content server serves.</summary>
public static class ContentFiles
{
    /// <summary>
    /// The text is spelled without the second r that the constant's name has, so use the constant
    /// instead of typing the name again.
    /// </summary>
    public const string ListSongServersName = "ListSongServes";
    public const string GameConfigVersionName = "GameConfigVersion";
    public const string GameConfigName = "GameConfig";
    public const string OldListSongIdName = "OldListSongID";
    public const string MusicFolder = "Music";

    /// <summary>Region whose players get a song list of their own (the list name's suffix).</summary>
    public const string RegionId = "SEA";
    public static readonly string[] RegionCountries = ["VN", "TH", "ID", "PH", "MY", "SG", "KH", "LA", "MM"];

    public const int PackagedVersion = 1;
    public const int ServerVersion = 2;

    /// <summary>
    /// The ports equal the content server's defaults and must change together with them. The
    /// closing slash is needed because GameConfig appends page paths directly. The first entry is
    /// also the one used for those pages and for URLStorage.
    /// </summary>
    public static readonly string[] Mirrors = ["http://127.0.0.1:47801/", "http://127.0.0.1:47802/"];

    /// <summary>The song list: packaged songs only, or (for the server) every song.</summary>
    public static ListSongServersConfig SongList(IEnumerable<SongSettings> songs, bool server, string? region = null)
    {
        // A server list takes every song and version 2; a packaged list leaves out the server-only
        // songs and has version 1.
        var list = new ListSongServersConfig { Version = server ? ServerVersion : PackagedVersion, MinVersionSupport = 0 };
        foreach (var s in songs.Where(s => server || !s.ServerOnly))
        {
            var row = Row(s);
            switch (s.List)
            {
                case SongListKind.Home: list.ListSong.Add(row); break;
                case SongListKind.Level: list.ListSongLevel.Add(row); break;
                default: list.ListSongAlbum.Add(row); break;
            }
        }
        // Reversing needs at least two songs after the first to change anything: A, B, C, D
        // becomes A, D, C, B. Only the home list differs by region, and the region's name itself
        // is not stored in the result.
        if (region is not null && list.ListSong.Count > 2)
        {
            // The regional list keeps the first song first and shows the rest of the home list the other way round.
            list.ListSong = [list.ListSong[0], .. list.ListSong.Skip(1).Reverse()];
        }
        return list;
    }

    /// <summary>
    /// The list with its home songs in the order of an existing list: the songs the existing list holds in
    /// its order, then the others in their own order. Without an existing list the list stays as it is.
    /// </summary>
    public static ListSongServersConfig KeepOrder(ListSongServersConfig list, ListSongServersConfig? existing)
    {
        // The list passed in is changed and returned, not copied. Only its home songs move; the
        // level and album lists stay as they are.
        if (existing is null) return list;
        // Maps a song ID to its place in the existing list. TryAdd keeps the first place when an
        // ID occurs twice, and null entries, which JSON allows, are passed over.
        var rank = new Dictionary<int, int>();
        for (int i = 0; i < existing.ListSong.Count; i++)
            if (existing.ListSong[i] is { } row) rank.TryAdd(row.ID, i);
        // Songs without a rank sort last, in their own order by index. With an existing order 5, 3
        // and new songs 1, 3, 5 the result is 5, 3, 1. A song found only in the existing list is
        // not brought back.
        list.ListSong = list.ListSong
            .Select((row, i) => (row, i))
            .OrderBy(x => rank.TryGetValue(x.row.ID, out int r) ? r : int.MaxValue)
            .ThenBy(x => x.i)
            .Select(x => x.row)
            .ToList();
        return list;
    }

    /// <summary>A song list file, or null when there is none or it does not read.</summary>
    public static ListSongServersConfig? TryReadList(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var list = JsonSerializer.Deserialize<ListSongServersConfig>(File.ReadAllText(path), ContentJson.Options);
            // Valid JSON can still be a bare null or set ListSong to null, and KeepOrder would
            // fail on that, so both count as unreadable. Only JSON errors are turned into null; a
            // failure to read the file itself reaches the caller.
            return list is { ListSong: not null } ? list : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Price and Tags become new objects, so changing a row does not alter the settings it came
    /// from.
    /// </summary>
    public static SongServersConfig Row(SongSettings s) => new()
    {
        ID = s.ID,
        SongName = s.Name,
        SongNameDownload = s.Stem,
        Author = s.Author,
        Price = new ItemPrice { Type = s.Price.Type, Value = s.Price.Value },
        BackgroundID = s.BackgroundID,
        BackgroundID_2 = s.BackgroundID_2,
        SpecialBackgroundID_2 = s.SpecialBackgroundID_2,
        IsInApk = s.InApk,
        Album = s.Album,
        Tags = [.. s.Tags],
    };

    /// <summary>Song ids by position as older clients number them in online rooms: the packaged songs in songbook order.</summary>
    public static OldListSongID OldIds(IEnumerable<SongSettings> songs) => new() { ListID = songs.Where(s => !s.ServerOnly).Select(s => s.ID).ToList() };

    public static GameConfigVersion Version(bool server) => new()
    {
        Version = server ? ServerVersion : PackagedVersion,
        VersionSongServes = server ? ServerVersion : PackagedVersion,
        VersionGameConfig = PackagedVersion,
    };

    /// <summary>
    /// Builds a new object on each call and copies the mirror and country arrays into lists of its
    /// own, so a caller can change the result without touching the shared arrays. It has no server
    /// variant: its version stays at PackagedVersion, and the version record must be raised along
    /// with it.
    /// </summary>
    public static GameConfigDataModel GameConfig() => new()
    {
        Version = PackagedVersion,
        MinVersionSupport = 0,
        GameURL = Mirrors[0] + "pages/game.html",
        MoreGameURL = Mirrors[0] + "pages/more-games.html",
        Policy = Mirrors[0] + "pages/privacy.html",
        TermOfService = Mirrors[0] + "pages/terms.html",
        IOS_GameURL = "",
        IOS_MoreGameURL = "",
        URLStorages = [.. Mirrors],
        URLStorage = Mirrors[0],
        MaxDailyAdsReward = 10,
        MaxDailyWheelFortune = 3,
        DefaultThemesHome = 0,
        MaxLife = 5,
        SecondsPerLife = 600,
        MaxLeaderboardShow = 100,
        BonusChance = 0,
        MaxBonusPerGame = 0,
        ScoreToDropBonus = 0,
        GameEventData = new GameEventDataModel
        {
            Name = "WinterLights",
            StartDay = "2025-12-01",
            EndDay = "2026-01-15",
            ListSong =
            [
                new() { ID = 200010, Score = 500 },
                new() { ID = 200029, Score = 800 },
                new() { ID = 100005, Score = 1100 },
                new() { ID = 100002, Score = 1400 },
            ],
            ListReward =
            [
                new() { Type = 0, Value = 300, LevelReward = 1 },
                new() { Type = 1, Value = 10, LevelReward = 3 },
            ],
        },
        MaxContinuePerMiniGame = 1,
        ListCountryCode = [],
        ListRegion = [new RegionSupport { ID = RegionId, ListCountry = [.. RegionCountries] }],
        ListCrossAd = [],
        ListCrossAdIOS = [],
    };
}
