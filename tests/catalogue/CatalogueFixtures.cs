/*
 * Builds small in-memory songs and stores for tests, and finds fixture files on disk. Store takes
 * rows such as Song makes, and Ids turns a result into an array whose order a test can compare
 * directly.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
namespace Kestrova.Tests.Catalogue;

/// <summary>Small songs and catalogues for the catalogue tests.</summary>
internal static class CatalogueFixtures
{
    public static string FixturePath(string name)
    {
        var dir = AppContext.BaseDirectory;
        // The base directory normally ends in a separator, so the first step up only strips it:
        // eight rounds then reach six parent folders.
        for (int i = 0; i < 8 && dir != null; i++, dir = Path.GetDirectoryName(dir))
        {
            var candidate = Path.Combine(dir, "tests", "fixtures", "catalogue", name);
            if (File.Exists(candidate)) return candidate;
            candidate = Path.Combine(dir, "fixtures", "catalogue", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("fixture not found", name);
    }

    public static string Fixture(string name) => File.ReadAllText(FixturePath(name));

    /// <summary>
    /// Names derive from the ID when none is given: Song(7) is called "song7", and its download
    /// stem is "stem7" whatever the name.
    /// </summary>
    public static SongDataModel Song(int id, string name = "", PriceType price = PriceType.None, int value = 0,
        string author = "", SongAlbum album = SongAlbum.Normal, params SongTag[] tags)
        => new()
        {
            ID = id,
            Name = name.Length > 0 ? name : "song" + id,
            SongNameDownload = "stem" + id,
            Author = author,
            Price = new ItemPrice(price, value),
            Album = album,
            Tags = tags.ToList(),
            IsMP3 = true,
        };

    /// <summary>
    /// Omitted lists become empty, not null; given ones are copied, though the songs stay shared.
    /// </summary>
    public static StoreDataModel Store(IEnumerable<SongDataModel>? servers = null, IEnumerable<SongDataModel>? album = null, IEnumerable<SongDataModel>? level = null)
        => new()
        {
            ListSongServers = servers?.ToList() ?? new(),
            ListSongAlbum = album?.ToList() ?? new(),
            ListSongLevel = level?.ToList() ?? new(),
        };

    public static int[] Ids(IEnumerable<SongDataModel> songs) => songs.Select(s => s.ID).ToArray();
}
