using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>How a song is unlocked. The numbers are stored in the song lists.</summary>
public enum PriceType
{
    None = 0,
    Level = 1,
    Diamond = 2,
    Coin = 3,
    Ads = 4,
    VIP = 5,
}

/// <summary>A song's unlock rule: for <see cref="PriceType.Level"/> the player level, for <see cref="PriceType.Coin"/> the amount.</summary>
public sealed class ItemPrice
{
    public PriceType Type;
    public int Value;

    public ItemPrice() { }

    public ItemPrice(PriceType type, int value)
    {
        Type = type;
        Value = value;
    }
}

/// <summary>The album a song belongs to. The numbers are stored in the song lists.</summary>
public enum SongAlbum
{
    Normal = 0,
    Favorite = 1,
    Summer = 2,
    EDM = 3,
    Pop = 4,
    Rock = 5,
    HipHop = 6,
    Classical = 7,
    Dance = 8,
    Beat = 9,
    Latin = 10,
    Trap = 11,
    Children = 12,
    Country = 13,
    RnB = 14,
    Folk = 15,
    Jazz = 16,
    Blue = 17,
    KPop = 18,
}

/// <summary>Search tags. The genre tags share their numbers with <see cref="SongAlbum"/>.</summary>
public enum SongTag
{
    None = 0,
    Vocals = 1,
    Instrumentals = 2,
    EDM = 3,
    Pop = 4,
    Rock = 5,
    HipHop = 6,
    Classical = 7,
    Dance = 8,
    Beat = 9,
    Latin = 10,
    Trap = 11,
    Children = 12,
    Country = 13,
    RnB = 14,
    Folk = 15,
    Jazz = 16,
    Blue = 17,
    KPop = 18,
    NewRelease = 50,
    Christmas = 51,
}

/// <summary>One row of the server song list, as the JSON has it.</summary>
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
    public bool IsInApk;
    public SongAlbum Album;
    public List<SongTag> Tags = new();
}

/// <summary>The server song list: the packaged copy and the newer ones downloaded from the content servers.</summary>
public sealed class ListSongServersConfig
{
    /// <summary>The most rows (of the three lists together) a downloaded song list may hold; a longer one is ignored.</summary>
    public const int MAX_DOWNLOADED_ROWS = 20_000;

    public int Version;
    public int MinVersionSupport;
    public List<SongServersConfig> ListSong = new();
    public List<SongServersConfig> ListSongLevel = new();
    public List<SongServersConfig> ListSongAlbum = new();

    /// <summary>The rows of the three lists together.</summary>
    public int CountRows() => (ListSong?.Count ?? 0) + (ListSongLevel?.Count ?? 0) + (ListSongAlbum?.Count ?? 0);

    /// <summary>Reads a song list; null for empty or unreadable text. Absent arrays read as empty, null rows are dropped.</summary>
    public static ListSongServersConfig? Parse(string? json)
    {
        if (!JsonUtil.TryFromJson<ListSongServersConfig>(json, out var list)) return null;
        list.ListSong = Clean(list.ListSong);
        list.ListSongLevel = Clean(list.ListSongLevel);
        list.ListSongAlbum = Clean(list.ListSongAlbum);
        return list;
    }

    private static List<SongServersConfig> Clean(IEnumerable<SongServersConfig?>? rows)
    {
        var clean = new List<SongServersConfig>();
        if (rows == null) return clean;
        foreach (var row in rows)
        {
            if (row == null) continue;
            row.SongName ??= "";
            row.SongNameDownload ??= "";
            row.Author ??= "";
            row.Price ??= new ItemPrice();
            row.Tags ??= new List<SongTag>();
            clean.Add(row);
        }
        return clean;
    }
}

/// <summary>
/// One catalogue song. The records are shared: the catalogue and every menu that received one hold the
/// same object, so a record is never copied.
/// </summary>
public sealed class SongDataModel
{
    public const int TILE_PER_SECOND_COUNT = 7;

    public int ID;
    public string Name = "";
    /// <summary>File stem of the song's content files (audio, chart, preview).</summary>
    public string SongNameDownload = "";
    public string Author = "";
    /// <summary>Element 0 is written by level loading as 1 / seconds per tile; the others stay 0.</summary>
    public float[] TilePerSecond = new float[TILE_PER_SECOND_COUNT];
    public ItemPrice Price = new();
    /// <summary>Disc picture of the older song cell.</summary>
    public int BackgroundID;
    /// <summary>Disc picture of the newer song cell.</summary>
    public int BackgroundID_2 = -1;
    /// <summary>Special disc picture of the newer song cell; below 0 means none.</summary>
    public int SpecialBackgroundID_2 = -1;
    /// <summary>An audio song: its tiles come from the event-list chart and its audio plays under them.</summary>
    public bool IsMP3;
    /// <summary>Audio and chart are packaged with the app.</summary>
    public bool IsInAPK;
    public SongAlbum Album = SongAlbum.Normal;
    public List<SongTag> Tags = new();

    /// <summary>An empty record (an imported song during play, placeholders).</summary>
    public SongDataModel() { }

    /// <summary>
    /// A catalogue song from a song-list row. The record shares the row's price and tag objects. Every
    /// catalogue song is an audio song, whatever the list says.
    /// </summary>
    public SongDataModel(SongServersConfig row)
    {
        ArgumentNullException.ThrowIfNull(row);
        ID = row.ID;
        Name = row.SongName ?? "";
        SongNameDownload = row.SongNameDownload ?? "";
        Author = row.Author ?? "";
        Price = row.Price ??= new ItemPrice();
        BackgroundID = row.BackgroundID;
        BackgroundID_2 = row.BackgroundID_2;
        SpecialBackgroundID_2 = row.SpecialBackgroundID_2;
        IsInAPK = row.IsInApk;
        Album = row.Album;
        Tags = row.Tags ??= new List<SongTag>();
        TilePerSecond = new float[TILE_PER_SECOND_COUNT];
        IsMP3 = true;
    }

    /// <summary>
    /// A song of the level ladder: priced <see cref="PriceType.Level"/>; while songs are forced to
    /// advertisements only those whose level is below 2.
    /// </summary>
    public bool IsLevelSong()
    {
        if (Price.Type != PriceType.Level) return false;
        return !KitServices.Catalogue.IsForceSongAds() || Price.Value < 2;
    }

    /// <summary>Priced <see cref="PriceType.Ads"/>, or any song while songs are forced to advertisements.</summary>
    public bool IsAdsSong() => KitServices.Catalogue.IsForceSongAds() || Price.Type == PriceType.Ads;

    public override string ToString() => $"{ID}:{Name}";
}

/// <summary>A JSON wrapper for id lists (the downloaded-content list, the recently played list).</summary>
public sealed class ListSongIDs
{
    public List<int> ListIDs = new();
}

/// <summary>The song ids by position, as older app versions number them in online rooms.</summary>
public sealed class OldListSongID
{
    public List<int> ListID = new();
}
