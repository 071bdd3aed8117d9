/*
 * Locates the repository from the test binaries' folder and derives the content paths from that
 * root. The song lists are read through ContentJson, so using one also checks its keys, and the
 * object arrays at the end supply parameters for data-driven tests.
 */
using Kestrova.Tools.SongMaker;

namespace Kestrova.Tests.Content;

/// <summary>Paths of the committed content: the game's packaged resources and the content server's folder.</summary>
internal static class ContentRepo
{
    /// <summary>
    /// Found once, during type initialization, so a failed search surfaces as a
    /// TypeInitializationException around the real error.
    /// </summary>
    public static string Root { get; } = FindRoot();
    public static string Resources => Path.Combine(Root, "game", "resources");
    public static string Served => Path.Combine(Root, "content");
    public static string ResourcesMusic => Path.Combine(Resources, "Music");
    public static string ServedMusic => Path.Combine(Served, "Music");
    public static string SongbookPath => Path.Combine(Root, "tools", "SongMaker", "songbook.json");

    private static Songbook? s_songbook;
    /// <summary>
    /// Loaded on first use, then the same instance is handed to later callers.
    /// </summary>
    public static Songbook Songbook => s_songbook ??= Songbook.Load(SongbookPath);

    /// <summary>
    /// Each access reads and checks the file again, so keep the result in a local when using it
    /// repeatedly.
    /// </summary>
    public static ListSongServersConfig PackagedList => ContentJson.Read<ListSongServersConfig>(Path.Combine(Resources, "ListSongServes.json"));
    public static ListSongServersConfig ServedList => ContentJson.Read<ListSongServersConfig>(Path.Combine(Served, "ListSongServes.json"));

    /// <summary>
    /// Climbs to the drive's root if need be; the solution file marks the folder sought, so
    /// renaming it breaks these paths.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lumaret.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root (Lumaret.slnx) not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Every song the server lists (a superset of the packaged list), by file stem.</summary>
    public static IEnumerable<object[]> ServedStems() =>
        ServedList.AllRows.Select(r => r.SongNameDownload).Distinct().Order(StringComparer.Ordinal).Select(s => new object[] { s });

    /// <summary>The list files: packaged and served, global and regional.</summary>
    public static IEnumerable<object[]> ListFiles() =>
    [
        ["game/resources/ListSongServes.json", false],
        ["game/resources/ListSongServes_SEA.json", false],
        ["content/ListSongServes.json", true],
        ["content/ListSongServes_SEA.json", true],
    ];
}
