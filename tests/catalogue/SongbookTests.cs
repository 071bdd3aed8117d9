/*
 * Checks that the song data committed in the repository agrees with the songbook it is generated
 * from. One test rebuilds the generated JSON in memory through the two private helpers and
 * compares it as text with the files on disk. The others read configuration files into their model
 * types, run the songbook's own validation and limit the size of the audio. Paths come from
 * ContentRepo, so the tests need the real content folders to be present.
 */
using Kestrova.Tools.SongMaker;

namespace Kestrova.Tests.Content;

public class SongbookTests
{
    [Fact]
    public void CommittedListsAreWhatTheSongbookDescribes()
    {
        // The packaged resources are built with server: false and the served content with server:
        // true. GameConfig takes no such flag, so its two copies must hold the same text.
        var songs = ContentRepo.Songbook.Songs;
        (string File, string Json)[] expected =
        [
            ("game/resources/ListSongServes.json", ListJsonOf(ContentFiles.SongList(songs, server: false), "game/resources/ListSongServes.json")),
            ("game/resources/ListSongServes_SEA.json", ListJsonOf(ContentFiles.SongList(songs, server: false, ContentFiles.RegionId), "game/resources/ListSongServes_SEA.json")),
            ("game/resources/OldListSongID.json", ContentJsonOf(ContentFiles.OldIds(songs))),
            ("game/resources/GameConfigVersion.json", ContentJsonOf(ContentFiles.Version(server: false))),
            ("game/resources/GameConfig.json", ContentJsonOf(ContentFiles.GameConfig())),
            ("content/ListSongServes.json", ListJsonOf(ContentFiles.SongList(songs, server: true), "content/ListSongServes.json")),
            ("content/ListSongServes_SEA.json", ListJsonOf(ContentFiles.SongList(songs, server: true, ContentFiles.RegionId), "content/ListSongServes_SEA.json")),
            ("content/GameConfigVersion.json", ContentJsonOf(ContentFiles.Version(server: true))),
            ("content/GameConfig.json", ContentJsonOf(ContentFiles.GameConfig())),
        ];
        // The comparison is exact, so a difference in whitespace or line endings alone fails it.
        // The first file that differs ends the loop.
        foreach (var (file, json) in expected)
            Assert.True(json == File.ReadAllText(Path.Combine(ContentRepo.Root, file)), $"{file} differs from the songbook; run make-songs.sh");
    }

    /// <summary>A song list as the song maker writes it: the songbook's rows, the home songs in the committed file's order.</summary>
    private static string ListJsonOf(Tools.SongMaker.ListSongServersConfig list, string file) =>
        ContentJsonOf(ContentFiles.KeepOrder(list, ContentFiles.TryReadList(Path.Combine(ContentRepo.Root, file))));

    private static string ContentJsonOf<T>(T value) => Tools.SongMaker.ContentJson.Serialize(value);

    [Fact]
    public void PackagedConfigurationFilesHaveExactlyTheirFields()
    {
        // The values read are dropped: the test passes when each read completes without throwing.
        ContentJson.Read<GameConfigDataModel>(Path.Combine(ContentRepo.Resources, "GameConfig.json"));
        ContentJson.Read<GameConfigVersion>(Path.Combine(ContentRepo.Resources, "GameConfigVersion.json"));
        ContentJson.Read<OldListSongID>(Path.Combine(ContentRepo.Resources, "OldListSongID.json"));
        ContentJson.Read<GameConfigDataModel>(Path.Combine(ContentRepo.Served, "GameConfig.json"));
        ContentJson.Read<GameConfigVersion>(Path.Combine(ContentRepo.Served, "GameConfigVersion.json"));
    }

    [Fact]
    public void SongbookIsValid()
    {
        Assert.Empty(ContentRepo.Songbook.Validate());
    }

    [Fact]
    public void MusicFoldersStaySmall()
    {
        long total = 0;
        foreach (var dir in new[] { ContentRepo.ServedMusic, ContentRepo.ResourcesMusic })
        {
            // Only files directly inside each folder are seen; subfolders are not entered.
            foreach (var f in Directory.EnumerateFiles(dir))
            {
                long size = new FileInfo(f).Length;
                // The limit is exclusive: an .ogg of exactly 409,600 bytes fails.
                if (f.EndsWith(".ogg", StringComparison.Ordinal)) Assert.True(size < 400 * 1024, $"{f} is {size / 1024} KB");
                // Files other than JSON count towards the total whatever their extension, so audio
                // in another format is still limited by the sum.
                if (!f.EndsWith(".json", StringComparison.Ordinal)) total += size;
            }
        }
        // One budget of 12,582,912 bytes covers both folders together.
        Assert.True(total < 12L * 1024 * 1024, $"audio totals {total / 1024} KB");
    }
}
