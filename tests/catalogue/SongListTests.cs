/*
 * Checks the shipped catalogue data against itself: song lists, version files, game configuration
 * and the music files they name. ContentRepo supplies the folders and the two main lists, and
 * ContentJson reads a file into its model. The packaged list is compared with the resources
 * folder, and the served list with the packaged one it is meant to succeed. Nothing is written, so
 * the tests need no order; a failure usually means that a content file was changed without the
 * others that depend on it.
 */
using System.Text;

namespace Kestrova.Tests.Content;

public class SongListTests
{
    /// <summary>
    /// An ID may stand in both arrays, as 200010 does; the tests join them with Concat and simply
    /// check it twice.
    /// </summary>
    private static readonly int[] s_christmasChallengeIds = [200010, 200029, 100005, 100002];
    private static readonly int[] s_christmasModeIds = [200010, 500280, 500282, 500281, 500286];
    private const int FirstSongId = 200080;

    [Theory]
    [MemberData(nameof(ContentRepo.ListFiles), MemberType = typeof(ContentRepo))]
    public void ListRowsAreUniqueWellFormedAndHaveTheirFiles(string relative, bool served)
    {
        var list = ContentJson.Read<ListSongServersConfig>(Path.Combine(ContentRepo.Root, relative));
        var rows = list.AllRows.ToList();
        // Needed because the loop below would pass without checking anything on an empty list.
        Assert.NotEmpty(rows);
        Assert.Equal(rows.Count, rows.Select(r => r.ID).Distinct().Count());
        // The download name is the file stem, so two rows sharing one would share their audio,
        // chart and preview.
        Assert.Equal(rows.Count, rows.Select(r => r.SongNameDownload).Distinct().Count());
        Assert.Equal(0, list.MinVersionSupport);

        foreach (var row in rows)
        {
            Assert.False(string.IsNullOrWhiteSpace(row.SongName), $"{row.ID} has no name");
            Assert.False(string.IsNullOrWhiteSpace(row.Author), $"{row.ID} has no author");
            // The device cache names files by the Base64 of their names; a "/" there would need a sub-folder.
            foreach (var suffix in new[] { ".ogg", ".json", "_preview.mp3" })
                Assert.DoesNotContain('/', Convert.ToBase64String(Encoding.UTF8.GetBytes(row.SongNameDownload + suffix)));

            // Rows of packaged lists need their served files as well, the preview included; the
            // packaged folder is checked for audio and chart alone.
            foreach (var suffix in new[] { ".ogg", ".json", "_preview.mp3" })
                Assert.True(File.Exists(Path.Combine(ContentRepo.ServedMusic, row.SongNameDownload + suffix)),
                    $"{relative}: {row.ID} has no served {row.SongNameDownload}{suffix}");
            if (row.IsInApk && !served)
            {
                Assert.True(File.Exists(Path.Combine(ContentRepo.ResourcesMusic, row.SongNameDownload + ".ogg")), $"{row.ID} audio not packaged");
                Assert.True(File.Exists(Path.Combine(ContentRepo.ResourcesMusic, row.SongNameDownload + ".json")), $"{row.ID} chart not packaged");
            }
        }

        // Price type 1 belongs to the ladder list, with a value of 2 or more; the next check keeps
        // that type out of the other two lists.
        Assert.All(list.ListSongLevel, r => Assert.True(r.Price.Type == 1 && r.Price.Value >= 2, $"{r.ID}: ladder price {r.Price.Type}/{r.Price.Value}"));
        Assert.All(list.ListSong.Concat(list.ListSongAlbum), r => Assert.NotEqual(1, r.Price.Type));
        Assert.Contains(rows, r => r.Price.Type == 4); // online rooms draw from songs priced by advertisement
    }

    [Fact]
    public void PackagedSongsAreTheOnesMarkedInApk()
    {
        var packaged = ContentRepo.PackagedList.AllRows.Where(r => r.IsInApk).Select(r => r.SongNameDownload).ToHashSet();
        // Strips the extension, so abc.ogg and abc.json fall together as "abc". A file with
        // another extension keeps its full name and makes the sets differ, which exposes strays in
        // the folder.
        var files = Directory.EnumerateFiles(ContentRepo.ResourcesMusic)
            .Select(f => Path.GetFileName(f))
            .Select(f => f.EndsWith(".ogg", StringComparison.Ordinal) ? f[..^4] : f.EndsWith(".json", StringComparison.Ordinal) ? f[..^5] : f)
            .ToHashSet();
        // Sets have no fixed order, so both sides are sorted before they are compared as
        // sequences.
        Assert.Equal(packaged.Order(), files.Order());
        Assert.Contains(ContentRepo.PackagedList.AllRows, r => r.ID == FirstSongId && r.IsInApk);
    }

    [Theory]
    [MemberData(nameof(ContentRepo.ServedStems), MemberType = typeof(ContentRepo))]
    public void PackagedContentEqualsServedContent(string stem)
    {
        foreach (var suffix in new[] { ".ogg", ".json" })
        {
            string packaged = Path.Combine(ContentRepo.ResourcesMusic, stem + suffix);
            // A served song need not be packaged, so stems without a packaged copy are passed
            // over; where there is one, it must match byte for byte.
            if (File.Exists(packaged))
                Assert.Equal(File.ReadAllBytes(Path.Combine(ContentRepo.ServedMusic, stem + suffix)), File.ReadAllBytes(packaged));
        }
    }

    [Fact]
    public void IdsNamedElsewhereAreInThePackagedList()
    {
        var ids = ContentRepo.PackagedList.AllRows.Select(r => r.ID).ToHashSet();
        Assert.Contains(FirstSongId, ids);
        Assert.All(s_christmasChallengeIds.Concat(s_christmasModeIds), id => Assert.Contains(id, ids));

        var config = ContentJson.Read<GameConfigDataModel>(Path.Combine(ContentRepo.Resources, "GameConfig.json"));
        // Event songs are named by ID in the configuration, so removing a row from the packaged
        // list can break an event.
        Assert.All(config.GameEventData.ListSong, s => Assert.Contains(s.ID, ids));

        var old = ContentJson.Read<OldListSongID>(Path.Combine(ContentRepo.Resources, "OldListSongID.json"));
        Assert.NotEmpty(old.ListID);
        Assert.Equal(old.ListID.Count, old.ListID.Distinct().Count());
        Assert.All(old.ListID, id => Assert.Contains(id, ids));
    }

    [Fact]
    public void ChristmasSongsAreTaggedChristmas()
    {
        // ToDictionary throws on a repeated ID, so this relies on the IDs being unique within the
        // list.
        var rows = ContentRepo.PackagedList.AllRows.ToDictionary(r => r.ID);
        Assert.All(s_christmasChallengeIds.Concat(s_christmasModeIds), id => Assert.Contains(51, rows[id].Tags));
    }

    [Fact]
    public void CatalogueCoversLadderHomeAndAlbums()
    {
        var list = ContentRepo.PackagedList;
        Assert.True(list.ListSongLevel.Count >= 3);
        // Some ladder song must cost exactly 2, the lowest value the price check allows.
        Assert.Contains(list.ListSongLevel, r => r.Price.Value == 2);
        Assert.Equal(FirstSongId, list.ListSong[0].ID);
        Assert.True(list.ListSongAlbum.Select(r => r.Album).Distinct().Count() >= 6, "album songs span at least six albums");
        // The album board lists a tag's songs, so every album song carries its album's tag.
        Assert.All(list.ListSongAlbum.Where(r => r.Album >= 3), r => Assert.Contains(r.Album, r.Tags));
        Assert.True(ContentRepo.PackagedList.AllRows.Count() >= 16);
    }

    [Fact]
    public void ServedListIsNewerAndKeepsEveryPackagedSong()
    {
        var packaged = ContentRepo.PackagedList;
        var served = ContentRepo.ServedList;
        var packagedVersion = ContentJson.Read<GameConfigVersion>(Path.Combine(ContentRepo.Resources, "GameConfigVersion.json"));
        var servedVersion = ContentJson.Read<GameConfigVersion>(Path.Combine(ContentRepo.Served, "GameConfigVersion.json"));

        // Each folder's version file repeats the version of its song list, so a change to one must
        // be made in the other.
        Assert.Equal(packagedVersion.VersionSongServes, packaged.Version);
        Assert.Equal(servedVersion.VersionSongServes, served.Version);
        Assert.True(served.Version > packaged.Version);
        Assert.True(servedVersion.Version > packagedVersion.Version);

        var servedIds = served.AllRows.Select(r => r.ID).ToHashSet();
        // The served list may add songs but not drop any; the count check below then demands at
        // least one new ID.
        Assert.All(packaged.AllRows, r => Assert.Contains(r.ID, servedIds));
        Assert.True(servedIds.Count > packaged.AllRows.Count(), "the newer list brings new songs");
    }

    [Theory]
    [InlineData("game/resources")]
    [InlineData("content")]
    public void RegionalListHoldsTheSameSongsAsTheGlobalOne(string folder)
    {
        var global = ContentJson.Read<ListSongServersConfig>(Path.Combine(ContentRepo.Root, folder, "ListSongServes.json"));
        var config = ContentJson.Read<GameConfigDataModel>(Path.Combine(ContentRepo.Root, folder, "GameConfig.json"));
        foreach (var region in config.ListRegion)
        {
            var regional = ContentJson.Read<ListSongServersConfig>(Path.Combine(ContentRepo.Root, folder, $"ListSongServes_{region.ID}.json"));
            Assert.Equal(global.Version, regional.Version);
            // Sorted on both sides, so a region may order the songs differently but may not add or
            // leave out one.
            Assert.Equal(global.AllRows.Select(r => r.ID).Order(), regional.AllRows.Select(r => r.ID).Order());
        }
        // Without any region the loop does nothing, so this keeps the test from passing emptily.
        Assert.NotEmpty(config.ListRegion);
    }

    [Theory]
    [InlineData("game/resources")]
    [InlineData("content")]
    public void GameConfigPointsAtTheLoopbackMirrors(string folder)
    {
        var config = ContentJson.Read<GameConfigDataModel>(Path.Combine(ContentRepo.Root, folder, "GameConfig.json"));
        // The order counts: the first mirror is also the single URLStorage checked next.
        Assert.Equal(["http://127.0.0.1:47801/", "http://127.0.0.1:47802/"], config.URLStorages);
        Assert.Equal("http://127.0.0.1:47801/", config.URLStorage);
        Assert.Equal(0, config.MinVersionSupport);
        foreach (var link in new[] { config.GameURL, config.MoreGameURL, config.Policy, config.TermOfService })
        {
            // The constructor throws on an empty or relative link, so a missing address fails
            // here.
            var uri = new Uri(link);
            Assert.True(uri.IsLoopback);
            // The leading slash is trimmed because Path.Combine drops the served folder when its
            // second part is rooted: "/a.html" must become "a.html" first.
            Assert.True(File.Exists(Path.Combine(ContentRepo.Served, uri.AbsolutePath.TrimStart('/'))), $"{link} is not served");
        }
    }
}
