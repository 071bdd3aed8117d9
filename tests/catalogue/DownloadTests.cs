/*
 * Exercises downloading from a list of mirrors, from building the request URL to the file saved in
 * the data folder. The URL and progress helpers are tested as plain functions; the rest start a
 * download against loopback servers and pump the harness until a callback arrives. An Outcome
 * counts the callbacks, and the common rule is that a download ends in exactly one success or one
 * failure. Several tests keep pumping after that first callback, because a second one could only
 * show up later. Refusals, being offline and cancelling are different: they must report failure
 * before DownloadFile or CancelDownloadFile returns.
 */
using System.Text;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Catalogue;

public class DownloadTests
{
    /// <summary>
    /// Counts callbacks instead of setting flags, so a repeated success, or a failure after a
    /// success, shows up as a wrong pair such as (1, 1). Done turns true at the first callback of
    /// either kind and says nothing about later ones.
    /// </summary>
    private sealed class Outcome
    {
        public int Success, Failed;
        public readonly List<float> Progress = new();
        public Action OnSuccess => () => Success++;
        public Action OnFailed => () => Failed++;
        public Action<float> OnProgress => p => Progress.Add(p);
        public bool Done => Success + Failed > 0;
    }

    /// <summary>
    /// 200,000 bytes whose values wrap at 256: index 37 gives 259, stored as 3. Since 7 is odd,
    /// each run of 256 bytes holds every byte value once, so a transfer that alters or drops bytes
    /// is likely to show in the comparison.
    /// </summary>
    private static readonly byte[] Song = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();

    // ----- URLs -----

    [Theory]
    [InlineData("https://firebasestorage.googleapis.com/v0/b/x.appspot.com/o", "Music/abc.ogg", "https://firebasestorage.googleapis.com/v0/b/x.appspot.com/o/Music%2Fabc.ogg?alt=media")]
    [InlineData("http://mirror.example/content", "Music/abc.ogg", "http://mirror.example/content/Music/abc.ogg")]
    [InlineData("http://mirror.example/", "Music/abc.ogg", "http://mirror.example/Music/abc.ogg")]
    [InlineData("http://mirror.example", "Music/a b&c.ogg", "http://mirror.example/Music/a%20b%26c.ogg")]
    [InlineData("http://mirror.example", "Music/YWJjLm9nZw==", "http://mirror.example/Music/YWJjLm9nZw%3D%3D")]
    [InlineData("https://firebasestorage.googleapis.com/v0/b/x/o", "Music/été.json", "https://firebasestorage.googleapis.com/v0/b/x/o/Music%2F%C3%A9t%C3%A9.json?alt=media")]
    public void Request_urls_join_base_and_escaped_path(string baseUrl, string path, string expected)
        => Assert.Equal(expected, AmazonStorageController.BuildURL(baseUrl, path));

    /// <summary>
    /// A total of -1 or 0 gives 0 and no division, which would otherwise produce NaN, infinity or a
    /// negative share. Too many bytes, 150 of 100, are capped at 1, and a negative count is raised
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0f)]
    [InlineData(50, 100, 0.5f)]
    [InlineData(100, 100, 1f)]
    [InlineData(150, 100, 1f)]
    [InlineData(50, -1, 0f)]
    [InlineData(50, 0, 0f)]
    [InlineData(-5, 100, 0f)]
    public void Progress_stays_between_zero_and_one(long received, long total, float expected)
    {
        var f = AmazonStorageController.Fraction(received, total);
        Assert.False(float.IsNaN(f));
        Assert.Equal(expected, f);
    }

    /// <summary>
    /// The percentage is cut down, not rounded: 0.999 gives 99, so 100 appears only once progress
    /// reaches 1. NaN must be caught as well, because it passes through ordinary comparisons
    /// unnoticed.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(0.999f, 99)]
    [InlineData(1f, 100)]
    [InlineData(7f, 100)]
    public void Download_percentages_stay_between_0_and_100(float progress, int percent)
        => Assert.Equal(percent, SongUploader.ToPercent(progress));

    // ----- mirrored downloads -----

    [Fact]
    public void Two_connection_timeouts_then_a_success_give_one_success_and_the_backup_events()
    {
        using var h = new CatalogueHarness();
        using var server = LoopbackServer.Files(new() { ["/Music/abc.ogg"] = Reply.Ok(Song) });
        var first = h.HangingUrl(9);
        var second = h.HangingUrl(10);
        var storage = h.Storage(first, second, server.BaseUrl);
        var o = new Outcome();

        storage.DownloadFile("Music/abc.ogg", "Music/cached", false, o.OnSuccess, o.OnFailed, o.OnProgress, true);

        // Both hanging addresses have to time out in turn before the server is asked, hence the
        // generous limit of 15.
        Assert.True(h.Pump(() => o.Done, 15));
        h.PumpFor(0.2);
        Assert.Equal((1, 0), (o.Success, o.Failed));
        Assert.Equal(Song, File.ReadAllBytes(h.DataPath("Music/cached")));
        // A start event is raised for each move to a backup, with the address as argument 1. The
        // first mirror is not a backup, so only the second and third addresses are expected, in
        // list order.
        var starts = h.Events.Where(e => e.Name == TrackingEventName.DOWNLOAD_FILE_BACKUP_URL_START).Select(e => (string?)e.Args[1]).ToArray();
        Assert.Equal(new[] { second, server.BaseUrl }, starts);
        var success = Assert.Single(h.Events, e => e.Name == TrackingEventName.DOWNLOAD_FILE_BACKUP_URL_SUCCESS);
        Assert.Equal(server.BaseUrl, success.Args[1]);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void An_http_error_fails_once_without_trying_the_next_mirror()
    {
        using var h = new CatalogueHarness();
        // An empty file table makes this server answer with an error. That is still an answer, so
        // the download ends here although fallback is on and the backup holds the file; only
        // failures to get a reply move on to the next mirror.
        using var missing = LoopbackServer.Files(new());
        using var backup = LoopbackServer.Files(new() { ["/Music/abc.ogg"] = Reply.Ok(Song) });
        var storage = h.Storage(missing.BaseUrl, backup.BaseUrl);
        var o = new Outcome();

        storage.DownloadFile("Music/abc.ogg", "Music/x", false, o.OnSuccess, o.OnFailed, null, true);

        Assert.True(h.Pump(() => o.Done));
        h.PumpFor(0.3);
        Assert.Equal((0, 1), (o.Success, o.Failed));
        Assert.Single(missing.Requests);
        Assert.Empty(backup.Requests);
        Assert.False(File.Exists(h.DataPath("Music/x")));
        Assert.Equal(0, h.EventCount(TrackingEventName.DOWNLOAD_FILE_BACKUP_URL_START));
    }

    [Fact]
    public void A_request_error_without_fallback_fails_exactly_once()
    {
        using var h = new CatalogueHarness();
        using var backup = LoopbackServer.Files(new() { ["/Music/abc.ogg"] = Reply.Ok(Song) });
        // Nothing listens on a closed port, so the connection itself fails. The last argument of
        // DownloadFile is false below, which forbids moving on, and the working backup must stay
        // untouched.
        var storage = h.Storage($"http://127.0.0.1:{LoopbackServer.ClosedPort()}", backup.BaseUrl);
        var o = new Outcome();

        storage.DownloadFile("Music/abc.ogg", "Music/x", false, o.OnSuccess, o.OnFailed, null, false);

        Assert.True(h.Pump(() => o.Done));
        h.PumpFor(0.3);
        Assert.Equal((0, 1), (o.Success, o.Failed));
        Assert.Empty(backup.Requests);
    }

    [Fact]
    public void A_request_error_with_fallback_moves_to_the_next_mirror()
    {
        using var h = new CatalogueHarness();
        using var backup = LoopbackServer.Files(new() { ["/Music/abc.ogg"] = Reply.Ok(Song) });
        // The same addresses as in the test without fallback; only the last argument of
        // DownloadFile differs, so it alone decides that the backup is asked.
        var storage = h.Storage($"http://127.0.0.1:{LoopbackServer.ClosedPort()}", backup.BaseUrl);
        var o = new Outcome();

        storage.DownloadFile("Music/abc.ogg", "Music/x", false, o.OnSuccess, o.OnFailed, null, true);

        Assert.True(h.Pump(() => o.Done));
        Assert.Equal((1, 0), (o.Success, o.Failed));
        Assert.Single(backup.Requests);
    }

    [Fact]
    public void Every_mirror_timing_out_fails_once()
    {
        using var h = new CatalogueHarness();
        // With no mirror left after the second time-out, the failures must fold into a single
        // callback and not give one per address.
        var storage = h.Storage(h.HangingUrl(9), h.HangingUrl(10));
        var o = new Outcome();
        storage.DownloadFile("Music/abc.ogg", "Music/x", false, o.OnSuccess, o.OnFailed, null, true);
        Assert.True(h.Pump(() => o.Done, 15));
        h.PumpFor(0.3);
        Assert.Equal((0, 1), (o.Success, o.Failed));
    }

    [Fact]
    public void Offline_fails_at_once_without_a_request()
    {
        using var h = new CatalogueHarness();
        using var server = LoopbackServer.Files(new() { ["/Music/abc.ogg"] = Reply.Ok(Song) });
        var storage = h.Storage(server.BaseUrl);
        // Set before the download starts, since reachability is checked inside DownloadFile. The
        // server is running and has the file, so an empty request list shows that this check alone
        // stopped the download.
        Reachability.Override = NetworkReachability.NotReachable;
        var o = new Outcome();

        storage.DownloadFile("Music/abc.ogg", "Music/x", false, o.OnSuccess, o.OnFailed, null, true);

        Assert.Equal((0, 1), (o.Success, o.Failed));   // before any frame or queue drain
        h.PumpFor(0.2);
        Assert.Equal((0, 1), (o.Success, o.Failed));
        Assert.Empty(server.Requests);
        Assert.Equal(1, h.EventCount(TrackingEventName.DOWNLOAD_FILE_NO_NETWORK));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    public void No_base_urls_fail_without_crashing(int? count)
    {
        using var h = new CatalogueHarness();
        var storage = StorageManager.Instance;
        storage.Initialize();
        // A null count passes a null array and 0 passes an empty one. Neither leaves an address to
        // try, so the download has to end through the failure callback and must not throw.
        storage.SetUp(count == null ? null : new string[count.Value]);
        var o = new Outcome();
        storage.DownloadFile("Music/abc.ogg", "Music/x", false, o.OnSuccess, o.OnFailed, null, true);
        Assert.True(h.Pump(() => o.Done, 2));
        Assert.Equal((0, 1), (o.Success, o.Failed));
    }

    /// <summary>
    /// The rows cover a save name that climbs out with "..", a rooted save name, a remote path that
    /// climbs out although its save name is fine, and an empty save name.
    /// </summary>
    [Theory]
    [InlineData("Music/abc.ogg", "../outside")]
    [InlineData("Music/abc.ogg", "/etc/x")]
    [InlineData("../Music/abc.ogg", "Music/x")]
    [InlineData("Music/abc.ogg", "")]
    public void Destinations_outside_the_data_folder_are_refused(string path, string saved)
    {
        using var h = new CatalogueHarness();
        using var server = LoopbackServer.Files(new() { ["/Music/abc.ogg"] = Reply.Ok(Song) });
        var storage = h.Storage(server.BaseUrl);
        var o = new Outcome();
        storage.DownloadFile(path, saved, false, o.OnSuccess, o.OnFailed, null, true);
        // Checked before any pumping, because a refused path has to fail inside the call, ahead of
        // any request.
        Assert.Equal((0, 1), (o.Success, o.Failed));
        h.PumpFor(0.1);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_cancel_ends_the_running_download_at_once()
    {
        using var h = new CatalogueHarness();
        // At 4096 bytes per chunk the song needs 49 chunks, and 20 ms between them makes the
        // transfer last about a second. The 0.3 s of pumping after the cancel therefore falls
        // while the server could still be sending.
        using var server = LoopbackServer.Files(new() { ["/Music/abc.ogg"] = Reply.Ok(Song) with { ChunkSize = 4096, ChunkDelayMs = 20 } });
        var storage = h.Storage(server.BaseUrl);
        var o = new Outcome();

        storage.DownloadFile("Music/abc.ogg", "Music/x", false, o.OnSuccess, o.OnFailed, o.OnProgress, true);
        storage.CancelDownloadFile();

        // The cancel itself reports the failure, so the count is right before any frame has run.
        // The second check, after pumping, shows that the abandoned transfer adds no callback of
        // its own.
        Assert.Equal((0, 1), (o.Success, o.Failed));
        h.PumpFor(0.3);
        Assert.Equal((0, 1), (o.Success, o.Failed));
        Assert.Empty(o.Progress);
        Assert.Equal(1, h.LastSceneLoads);
        var cancel = Assert.Single(h.Events, e => e.Name == TrackingEventName.DOWNLOAD_FILE_CANCEL);
        Assert.Equal("Music/abc.ogg", cancel.Args[1]);
        Assert.False(File.Exists(h.DataPath("Music/x")));
    }

    [Fact]
    public void A_file_that_cannot_be_written_reaches_the_failure_callback()
    {
        using var h = new CatalogueHarness();
        using var server = LoopbackServer.Files(new() { ["/Music/abc.ogg"] = Reply.Ok(Song) });
        var storage = h.Storage(server.BaseUrl);
        Directory.CreateDirectory(h.DataPath("Music/taken"));   // a folder stands where the file would go
        var o = new Outcome();

        storage.DownloadFile("Music/abc.ogg", "Music/taken", false, o.OnSuccess, o.OnFailed, null, true);

        Assert.True(h.Pump(() => o.Done));
        h.PumpFor(0.2);
        Assert.Equal((0, 1), (o.Success, o.Failed));
        var failed = Assert.Single(h.Events, e => e.Name == TrackingEventName.DOWNLOAD_FILE_FAILED);
        // The report names the file relative to the data folder and no message holds the folder's own path.
        Assert.Equal("Music/taken", failed.Args[0]);
        Assert.False(string.IsNullOrEmpty((string?)failed.Args[1]));
        Assert.DoesNotContain(h.DataFolder, (string?)failed.Args[1]);
        // The search covers subfolders too, so neither a partial download nor a temporary file may
        // remain after the failed write.
        Assert.Empty(Directory.GetFiles(h.DataPath("Music"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_real_file_downloads_whole_with_rising_progress()
    {
        using var h = new CatalogueHarness();
        using var server = LoopbackServer.Files(new() { ["/Music/abc.ogg"] = Reply.Ok(Song) with { ChunkSize = 16384, ChunkDelayMs = 5 } });
        var storage = h.Storage(server.BaseUrl);
        var o = new Outcome();

        // The save name is used on disk exactly as given, including its "==", whereas a request
        // URL would escape those characters.
        storage.DownloadFile("Music/abc.ogg", "Music/YWJjLm9nZw==", false, o.OnSuccess, o.OnFailed, o.OnProgress, true);

        Assert.True(h.Pump(() => o.Done));
        Assert.Equal((1, 0), (o.Success, o.Failed));
        Assert.Equal(Song, File.ReadAllBytes(h.DataPath("Music/YWJjLm9nZw==")));
        // 16384-byte chunks split the song into 13 pieces, which leaves room for several reports
        // before the end.
        Assert.True(o.Progress.Count >= 2);
        Assert.All(o.Progress, p => Assert.InRange(p, 0f, 1f));
        // Comparing the list with its own sorted copy shows that progress never falls; repeated
        // values are allowed.
        Assert.Equal(o.Progress.OrderBy(p => p), o.Progress);
        Assert.Equal(1f, o.Progress[^1]);
        Assert.Equal(new[] { "/Music/abc.ogg" }, server.Requests);
    }

    [Fact]
    public void A_body_of_unknown_length_reports_zero_progress_not_nan()
    {
        using var h = new CatalogueHarness();
        // Without a length header the total is unknown, so each report is 0, even the last one.
        // Completion can then be read only from the success callback, not from progress reaching
        // 1.
        using var server = LoopbackServer.Files(new() { ["/Music/abc.ogg"] = Reply.Ok(Song) with { OmitLength = true, ChunkSize = 32768, ChunkDelayMs = 5 } });
        var storage = h.Storage(server.BaseUrl);
        var o = new Outcome();
        storage.DownloadFile("Music/abc.ogg", "Music/x", false, o.OnSuccess, o.OnFailed, o.OnProgress, true);
        Assert.True(h.Pump(() => o.Done));
        Assert.Equal((1, 0), (o.Success, o.Failed));
        Assert.NotEmpty(o.Progress);
        Assert.All(o.Progress, p => Assert.Equal(0f, p));
        Assert.Equal(Song, File.ReadAllBytes(h.DataPath("Music/x")));
    }

    [Fact]
    public void An_enciphered_download_is_saved_through_the_save_store()
    {
        using var h = new CatalogueHarness();
        using var server = LoopbackServer.Files(new() { ["/GameConfig.json"] = Reply.Ok("{\"Version\":3}") });
        var storage = h.Storage(server.BaseUrl);
        var o = new Outcome();
        // This overload takes no save name, so the remote path is also the local one. The true
        // asks for enciphering, the flag that the other tests pass as false.
        storage.DownloadFile("GameConfig.json", true, o.OnSuccess, o.OnFailed, null, false);
        Assert.True(h.Pump(() => o.Done));
        Assert.Equal(1, o.Success);
        Assert.NotEqual("{\"Version\":3}", File.ReadAllText(h.DataPath("GameConfig.json")));
        // Reading back through a SaveStore on the same folder with default settings must restore
        // the text, which shows that the download and the store agree on the format.
        Assert.True(new SaveStore(h.DataFolder).LoadText("GameConfig.json", out var text, SaveStoreSettings.Default));
        Assert.Equal("{\"Version\":3}", text);
    }
}
