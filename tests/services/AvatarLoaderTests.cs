/*
 * Follows an avatar request through its sources: the memory of the current scene, then the PNG on
 * disk, then a download, with bot ids getting a generated picture instead. Loading a scene empties
 * the memory, and the tests use that to force the next request onto the disk or the network.
 * Callbacks are collected in Answers, and the server's request count tells whether a download took
 * place.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Online;

namespace Kestrova.Tests.Services;

/// <summary>The avatar loader against the real online server's public pictures, counting its requests.</summary>
public sealed class AvatarLoaderTests
{
    /// <summary>
    /// Keeps each callback in order, null results included, so a test can tell no answer from an
    /// empty one.
    /// </summary>
    private sealed class Answers
    {
        public readonly List<(Texture2D? Texture, string? Id)> Got = new();
        public void Take(Texture2D? t, string? id) => Got.Add((t, id));
    }

    [Fact]
    public async Task A_picture_is_downloaded_once_a_scene_kept_on_disk_as_plain_png_and_served_from_the_disk_after_a_scene_load()
    {
        await using var f = await BoardsFixture.StartAsync(BoardSeed.Json(), "Me");
        var loader = TextureLoaderController.Instance;
        var id = BoardSeed.IdOf(5);
        var first = new Answers();
        var second = new Answers();

        // Two rows ask while the download runs: one GET, only the first is answered.
        loader.DownloadAvatar(id, first.Take);
        loader.DownloadAvatar(id, second.Take);
        Assert.True(f.StepUntil(() => first.Got.Count == 1), "the picture did not come");
        // Gives a late second answer some frames to arrive before its absence is checked.
        f.Steps();
        Assert.Empty(second.Got);
        Assert.Equal(id, first.Got[0].Id);
        Assert.Equal(128, first.Got[0].Texture!.width);
        Assert.Equal(1, f.Requests.Count("GET", "/social/" + id + "/picture"));

        // The disk copy is a plain PNG file.
        Assert.True(SaveStore.Current.TryGetPath("Avatar/" + id + ".png", out var file));
        Assert.True(PngFile.HasSignature(File.ReadAllBytes(file)));

        // Asked again in the scene: from memory, at once.
        var third = new Answers();
        loader.DownloadAvatar(id, third.Take);
        // No frame is stepped between the request and this check, so the answer has to come inside
        // the call itself.
        Assert.Single(third.Got);
        Assert.Same(first.Got[0].Texture, third.Got[0].Texture);

        // A scene load empties the memory; the disk copy answers at once, without a GET.
        f.LoadScene();
        Assert.Equal(0, loader.CachedCount);
        var fourth = new Answers();
        loader.DownloadAvatar(id, fourth.Take);
        Assert.Single(fourth.Got);
        Assert.Equal(id, fourth.Got[0].Id);
        // A download started in the background would show up during these frames; the count must
        // still be 1.
        f.Steps();
        Assert.Equal(1, f.Requests.Count("GET", "/social/" + id + "/picture"));

        // A row that now shows another id asks again: it gets that id's picture only when it is in memory.
        var again = new Answers();
        loader.CheckAvatarAgain(id, again.Take);
        loader.CheckAvatarAgain(BoardSeed.IdOf(6), again.Take);
        // Id 6 was never loaded, yet its callback runs too, with a null id, and no download is
        // awaited.
        Assert.Equal(new[] { id, null }, again.Got.Select(a => a.Id));
    }

    [Fact]
    public async Task A_disk_copy_answers_at_once_with_its_size_and_the_downloaded_pixels_and_a_broken_one_shows_clear_and_is_fetched_again()
    {
        await using var f = await BoardsFixture.StartAsync(BoardSeed.Json(), "Me");
        var loader = TextureLoaderController.Instance;
        var id = BoardSeed.IdOf(7);
        var downloaded = new Answers();
        loader.DownloadAvatar(id, downloaded.Take);
        Assert.True(f.StepUntil(() => downloaded.Got.Count == 1), "the picture did not come");
        // Held across the scene loads below as the reference for size and pixels.
        var picture = downloaded.Got[0].Texture!;

        // Read from the disk: answered in the call, of the header's size; its pixels are those downloaded.
        f.LoadScene();
        var fromDisk = new Answers();
        loader.DownloadAvatar(id, fromDisk.Take);
        var copy = Assert.Single(fromDisk.Got).Texture!;
        Assert.Equal((picture.width, picture.height), (copy.width, copy.height));
        Assert.Equal(picture.pixels, copy.pixels);

        // Whole as a file (signature and end chunk) but not a picture inside: a clear picture, the copy removed.
        Assert.True(SaveStore.Current.TryGetPath(TextureLoaderController.DiskKey(id), out var file));
        var bytes = File.ReadAllBytes(file);
        // The first 40 bytes cover the PNG signature (8) and the header chunk (25), so the size
        // stays readable; the last 20 cover the 12-byte end chunk. XOR with a non-zero value
        // changes each byte in between, which ruins the pixel data only.
        for (int i = 40; i < bytes.Length - 20; i++) bytes[i] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
        // The memory has to be emptied, or the good picture would be served and the damaged file
        // never read.
        f.LoadScene();
        var broken = new Answers();
        loader.DownloadAvatar(id, broken.Take);
        var clear = Assert.Single(broken.Got).Texture!;
        // The width survives because it comes from the intact header, while each pixel is fully
        // transparent.
        Assert.Equal(picture.width, clear.width);
        Assert.All(clear.pixels, p => Assert.Equal(0, p.a));
        Assert.False(SaveStore.Current.Exists(TextureLoaderController.DiskKey(id)));
        // Memory is emptied again and the disk copy is gone, so a new download is the one source
        // left.
        f.LoadScene();
        var again = new Answers();
        loader.DownloadAvatar(id, again.Take);
        Assert.True(f.StepUntil(() => again.Got.Count == 1), "the picture was not fetched again");
        Assert.Equal(picture.pixels, again.Got[0].Texture!.pixels);
        // One download at the start and one after the damaged copy was removed; the reads from
        // disk added none.
        Assert.Equal(2, f.Requests.Count("GET", "/social/" + id + "/picture"));
    }

    /// <summary>
    /// The bot id gets a picture. The others contain a path separator or are empty, so they cannot
    /// serve as a plain key and their callback never runs.
    /// </summary>
    [Theory]
    [InlineData("test_bot_7", true)]
    [InlineData("../x", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    public async Task Generated_opponents_are_drawn_and_ids_that_are_no_plain_key_get_nothing_neither_touching_the_network_nor_the_disk(string id, bool answered)
    {
        await using var f = await BoardsFixture.StartAsync(BoardSeed.Json(), "Me");
        // Taken as a baseline, so that pictures requested while the fixture started do not count
        // against the loader.
        var before = f.Requests.Pictures;
        var got = new Answers();
        TextureLoaderController.Instance.DownloadAvatar(id, got.Take);
        // The result is ignored on purpose: three of the rows expect no answer, and for them the
        // wait simply runs out after 0.5 s.
        f.StepUntil(() => got.Got.Count > 0, 0.5);
        f.Steps();
        Assert.Equal(answered ? 1 : 0, got.Got.Count);
        if (answered)
        {
            Assert.Equal(id, got.Got[0].Id);
            Assert.Equal(TextureLoaderController.BOT_PICTURE_SIZE, got.Got[0].Texture!.width);
            // Asked again: the same picture, from memory.
            var again = new Answers();
            TextureLoaderController.Instance.DownloadAvatar(id, again.Take);
            f.Steps(2);
            Assert.Same(got.Got[0].Texture, again.Got.Single().Texture);
        }
        Assert.Equal(before, f.Requests.Pictures);
        // Each string contains the empty string, so the search is skipped for the empty id.
        if (id.Length > 0) Assert.DoesNotContain(f.Requests.Lines, l => l.Contains(id, StringComparison.Ordinal));
        var avatars = Path.Combine(SaveStore.Current.RootFolder, "Avatar");
        // Holds both when the folder was never created and when it exists but is empty.
        Assert.False(Directory.Exists(avatars) && Directory.EnumerateFileSystemEntries(avatars).Any());
    }

    [Fact]
    public void The_hub_starts_the_loader_and_every_scene_load_empties_its_memory()
    {
        using var hub = new Kestrova.Tests.Core.HubFixture();
        // The scene has an empty builder, so loading it brings nothing but the scene change
        // itself.
        SceneManager.RegisterScene(41, "AvatarScene", _ => { });
        GameManager.Instance.Initialize();
        var got = new Answers();
        TextureLoaderController.Instance.DownloadAvatar("test_bot_1", got.Take);
        Assert.True(hub.Host.StepUntil(() => got.Got.Count == 1, 2f));
        // Generated pictures take up the same memory as downloaded ones, so a bot id is enough to
        // fill it without a server.
        Assert.Equal(1, TextureLoaderController.Instance.CachedCount);
        SceneManager.LoadScene(41);
        // One frame is allowed for the scene change before the memory is checked.
        hub.Host.Step();
        Assert.Equal(0, TextureLoaderController.Instance.CachedCount);
    }
}
