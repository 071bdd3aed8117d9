/*
 * Loads one song through the uploader from real content servers that run in a chosen fail mode,
 * and checks the events, cached files and timing that follow. Each test writes the audio and chart
 * into a temporary folder, starts its servers over that folder, gives their addresses to the
 * harness storage and then pumps the harness until a load event arrives. The servers share the
 * folder and one log. Dispose stops the servers before it removes the folder they serve from.
 */
using System.Diagnostics;
using Kestrova.Lumaret;
using Kestrova.Tests.Platform;
using Kestrova.Tools.ContentServer;
using Server = Kestrova.Tools.ContentServer.ContentServer;

namespace Kestrova.Tests.Catalogue;

/// <summary>Songs (audio and chart together) from two content-server mirrors when one of them misbehaves.</summary>
public sealed class MirrorFaultTests : IDisposable
{
    private readonly TempFolder m_content = new();
    private readonly List<Server> m_servers = new();
    private readonly StringWriter m_log = new();

    public void Dispose()
    {
        foreach (var server in m_servers) server.Dispose();
        m_content.Dispose();
    }

    /// <summary>
    /// The stem doubles as the download name, so it must match the files put under Music: "abc"
    /// goes with abc.ogg and abc.json.
    /// </summary>
    private static SongDataModel Song(int id, string stem) => new() { ID = id, Name = stem, SongNameDownload = stem, IsMP3 = true };

    /// <summary>
    /// Starts one mirror over the shared folder and keeps it for Dispose. The closing slash is cut
    /// from the address, because a test compares this text with the URL reported in tracking
    /// events.
    /// </summary>
    private string Start(FailMode mode)
    {
        var server = Server.Start(0, m_content.Path, mode, TextWriter.Synchronized(m_log));
        m_servers.Add(server);
        return server.BaseUri.ToString().TrimEnd('/');
    }

    /// <summary>
    /// Writes into the folder behind every server of the test, so two mirrors offer identical files
    /// and differ only in their fail mode.
    /// </summary>
    private void Serve(string relative, byte[] bytes)
    {
        var path = Path.Combine(m_content.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private string ServedLog() { lock (m_log) return m_log.ToString(); }

    [Theory]
    [InlineData(FailMode.Timeout)]
    [InlineData(FailMode.Refuse)]
    public void A_song_comes_whole_from_the_second_mirror_when_the_first_fails(FailMode firstMirror)
    {
        // One second to give up on a silent mirror keeps the whole load, both files included,
        // under the five-second limit checked below.
        using var h = new CatalogueHarness(answerTimeout: TimeSpan.FromSeconds(1));
        Serve("Music/abc.ogg", CatalogueHarness.Sound(1.0));
        Serve("Music/abc.json", CatalogueHarness.Chart(0.5f, 4));
        var down = Start(firstMirror);
        var up = Start(FailMode.None);
        h.Storage(down, up);
        var uploader = h.Uploader();
        var clock = Stopwatch.StartNew();

        uploader.LoadSongStreaming(Song(5, "abc"));
        // Waits for either outcome, so a failed load ends the wait at once and shows up in the
        // counts below instead of as a timeout.
        Assert.True(h.Pump(() => h.Count(EventID.LoadSongSucess) + h.Count(EventID.LoadSongFailed) > 0, 10));

        Assert.Equal((1, 0), (h.Count(EventID.LoadSongSucess), h.Count(EventID.LoadSongFailed)));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        Assert.Equal(4, NowPlaying.CurrentSongMusicData!.eventList.Count);
        Assert.True(File.Exists(h.DataPath("Music/" + SongFiles.CacheName("abc.ogg"))));
        Assert.True(File.Exists(h.DataPath("Music/" + SongFiles.CacheName("abc.json"))));
        // Two backup successes are expected, matching the song's two files, and both must name the
        // second mirror.
        var backups = h.Events.Where(e => e.Name == TrackingEventName.DOWNLOAD_FILE_BACKUP_URL_SUCCESS).Select(e => (string?)e.Args[1]).ToArray();
        Assert.Equal(new[] { up, up }, backups);
    }

    [Fact]
    public void Cancel_ends_a_download_from_a_mirror_that_never_answers_at_once()
    {
        // With 30 seconds before a timeout, only the cancel can end the load inside the half
        // second allowed below.
        using var h = new CatalogueHarness(answerTimeout: TimeSpan.FromSeconds(30));
        Serve("Music/abc.ogg", CatalogueHarness.Sound(1.0));
        Serve("Music/abc.json", CatalogueHarness.Chart(0.5f, 4));
        var storage = h.Storage(Start(FailMode.Timeout), Start(FailMode.Timeout));
        var uploader = h.Uploader();
        uploader.LoadSongStreaming(Song(5, "abc"));
        // Gives the downloads time to start; the zero count after it shows that the later failure
        // comes from the cancel.
        h.PumpFor(0.3);
        Assert.Equal(0, h.Count(EventID.LoadSongFailed));

        var clock = Stopwatch.StartNew();
        storage.CancelDownloadFile();
        // The result is not checked here, since the time limit and the event counts below fail if
        // the event did not come.
        h.Pump(() => h.Count(EventID.LoadSongFailed) > 0, 1);

        Assert.True(clock.Elapsed < TimeSpan.FromMilliseconds(500), $"took {clock.Elapsed}");
        Assert.Equal((0, 1), (h.Count(EventID.LoadSongSucess), h.Count(EventID.LoadSongFailed)));
        Assert.Equal(1, h.LastSceneLoads);
        Assert.Equal(2, h.EventCount(TrackingEventName.DOWNLOAD_FILE_CANCEL));
        // Pumps on after the failure to catch a second failure event, which would raise the count
        // above 1.
        h.PumpFor(0.3);
        Assert.Equal(1, h.Count(EventID.LoadSongFailed));
    }

    /// <summary>The hanging song (see AudioFileTests) served as a song's audio: the load fails soon and nothing of it stays cached.</summary>
    [Fact]
    public void A_served_song_file_that_hangs_the_reader_fails_the_load_and_leaves_no_cached_file()
    {
        using var h = new CatalogueHarness();
        Serve("Music/abc.ogg", File.ReadAllBytes(AudioFixtures.Path("hanging-song.ogg")));
        Serve("Music/abc.json", CatalogueHarness.Chart(0.5f, 4));
        h.Storage(Start(FailMode.None));
        var uploader = h.Uploader();
        var clock = Stopwatch.StartNew();

        uploader.LoadSongStreaming(Song(5, "abc"));
        Assert.True(h.Pump(() => h.Count(EventID.LoadSongFailed) > 0, 10));

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        // Leaves time for a late success or a late cache write to appear before the final state is
        // checked.
        h.PumpFor(0.2);
        Assert.Equal((0, 1), (h.Count(EventID.LoadSongSucess), h.Count(EventID.LoadSongFailed)));
        Assert.False(File.Exists(h.DataPath("Music/" + SongFiles.CacheName("abc.ogg"))));
        // Shows that the audio was really requested from the server, so the failure is not that of
        // a song never fetched.
        Assert.Contains("/Music/abc.ogg", ServedLog());
        Assert.DoesNotContain(5, uploader.ListSongDownloaded);
    }
}
