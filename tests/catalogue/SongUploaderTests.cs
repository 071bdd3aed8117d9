/*
 * Exercises SongUploader's handling of catalogue songs: finding or downloading audio and chart,
 * playing previews, and controlling the loaded song. A test usually creates a CatalogueHarness,
 * places files as packaged resources or cached data, calls Storage with a server address, and then
 * asks the harness for the uploader. Loads end in a LoadSongSucess or LoadSongFailed event, which
 * the harness counts. Local files are settled within the call, while downloads need Pump or
 * PumpFor to let answers arrive. Playback state is also steered through the shared NowPlaying,
 * CatalogueStub.Fake and Reachability.
 */
using System.Text;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Catalogue;

/// <summary>
/// Follows a song load from its file names to its single outcome. Tests often pump a little longer
/// after the first event, because an extra late event is what they are meant to catch.
/// </summary>
public class SongLoadingTests
{
    /// <summary>
    /// Uses the stem for both the shown name and the download name, so the files a test must
    /// provide follow from one argument.
    /// </summary>
    private static SongDataModel Song(int id, string stem, bool inApk = false)
        => new() { ID = id, Name = stem, SongNameDownload = stem, IsMP3 = true, IsInAPK = inApk };

    /// <summary>
    /// The name is Base64 of the UTF-8 bytes with "/" replaced by "_" and the padding kept. Three
    /// "ÿ" are the bytes C3 BF three times, which plain Base64 writes as "w7/Dv8O/", hence the two
    /// underscores in the last case.
    /// </summary>
    [Theory]
    [InlineData("abc.ogg", "YWJjLm9nZw==")]
    [InlineData("abc.json", "YWJjLmpzb24=")]
    [InlineData("abc_preview.mp3", "YWJjX3ByZXZpZXcubXAz")]
    [InlineData("???", "Pz8_")]           // standard Base64 "Pz8/": still one file
    [InlineData("ÿÿÿ.ogg", "w7_Dv8O_Lm9nZw==")]
    public void Cache_names_are_base64_of_the_file_name(string fileName, string cacheName)
    {
        Assert.Equal(cacheName, SongFiles.CacheName(fileName));
        Assert.DoesNotContain('/', SongFiles.CacheName(fileName));
    }

    [Fact]
    public void Content_file_names_follow_the_stem()
    {
        Assert.Equal("Music/abc.ogg", SongFiles.RelativePath(SongFiles.AudioFileName("abc")));
        Assert.Equal("Music/abc.json", SongFiles.RelativePath(SongFiles.ChartFileName("abc")));
        Assert.Equal("Music/abc_preview.mp3", SongFiles.RelativePath(SongFiles.PreviewFileName("abc")));
        // A stem ending in "_wma" is looked up as "_ogg" among the packaged files, and then gets
        // the usual extension.
        Assert.Equal("Music/song_ogg.ogg", SongFiles.PackagedAudioPath("song_wma"));
        // The packaged chart path carries no extension, unlike the audio path above.
        Assert.Equal("Music/abc", SongFiles.PackagedChartPath("abc"));
    }

    /// <summary>
    /// The stem becomes part of both a file path and a request address. So separators and ".." are
    /// refused, as are "?", "%" and "#", which have a meaning in addresses, a leading space or dot,
    /// control characters, and an empty or null stem. Accents, brackets, apostrophes, commas and
    /// inner spaces are accepted.
    /// </summary>
    [Theory]
    [InlineData("paper_lantern_parade", true)]
    [InlineData("Café del Mar (Remix)", true)]
    [InlineData("it's a song, 2", true)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData("../up", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("what?", false)]
    [InlineData("100%", false)]
    [InlineData("x#y", false)]
    [InlineData(" lead", false)]
    [InlineData(".hidden", false)]
    [InlineData("tab\there", false)]
    [InlineData("nul\0", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Unsafe_file_stems_are_refused(string? stem, bool safe) => Assert.Equal(safe, SongFiles.IsSafeStem(stem));

    [Theory]
    // The preview's cache name (Base64 of stem + "_preview.mp3") plus the temporary name's 39 extra
    // characters must fit 255: at most 150 bytes of UTF-8 in the stem.
    [InlineData('a', 150, true)]
    [InlineData('a', 151, false)]
    [InlineData('a', 200, false)]
    [InlineData('é', 75, true)]     // two bytes each
    [InlineData('é', 76, false)]
    [InlineData('音', 50, true)]    // three bytes each
    [InlineData('音', 51, false)]
    public void Long_names_are_accepted_only_when_their_cache_names_fit(char letter, int count, bool accepted)
    {
        // Worked limit: 150 bytes plus the 12 of "_preview.mp3" make 162, which Base64 turns into
        // 216 characters, and 39 more give exactly 255. With 151 bytes the padded Base64 is 220
        // long and the total 259. The limit counts bytes, so 50 three-byte letters already fill
        // it.
        var stem = new string(letter, count);
        Assert.Equal(accepted, SongFiles.IsSafeStem(stem));
        if (accepted)
            foreach (var name in new[] { SongFiles.AudioFileName(stem), SongFiles.ChartFileName(stem), SongFiles.PreviewFileName(stem) })
                Assert.True(SongFiles.CacheName(name).Length + SongFiles.TEMP_NAME_EXTRA <= 255, name);
    }

    [Fact]
    public void The_longest_accepted_name_downloads_into_the_cache()
    {
        using var h = new CatalogueHarness();
        // Takes the stem at the limit through real files, where a name that is too long would fail
        // on disk and not just in a length sum.
        var stem = new string('x', 150);
        using var server = LoopbackServer.Files(new()
        {
            ["/Music/" + stem + ".ogg"] = Reply.Ok(CatalogueHarness.Sound(1.0)),
            ["/Music/" + stem + ".json"] = Reply.Ok(CatalogueHarness.Chart(0.5f, 3)),
            ["/Music/" + stem + "_preview.mp3"] = Reply.Ok(CatalogueHarness.Sound(0.5)),
        });
        h.Storage(server.BaseUrl);
        var uploader = h.Uploader();

        uploader.LoadSongStreaming(Song(3, stem));
        // Waits for either outcome, so a failed load ends the wait early and is reported by the
        // next check.
        Assert.True(h.Pump(() => h.Count(EventID.LoadSongSucess) + h.Count(EventID.LoadSongFailed) > 0));
        Assert.Equal(1, h.Count(EventID.LoadSongSucess));
        uploader.LoadSongPreview(stem);
        Assert.True(h.Pump(() => uploader.IsListeningSong(stem)));
        Assert.True(File.Exists(h.DataPath("Music/" + SongFiles.CacheName(SongFiles.PreviewFileName(stem)))));
    }

    [Fact]
    public void A_packaged_song_loads_offline()
    {
        using var h = new CatalogueHarness();
        h.WriteResource("Music/pkg.ogg", CatalogueHarness.Sound(1.0));
        h.WriteResource("Music/pkg.json", CatalogueHarness.Chart(0.5f, 3));
        // Has no files to give; it is there to record requests, so that an unexpected one can be
        // seen.
        using var server = LoopbackServer.Files(new());
        h.Storage(server.BaseUrl);
        var uploader = h.Uploader();
        Reachability.Override = NetworkReachability.NotReachable;

        uploader.LoadSongStreaming(Song(77, "pkg", inApk: true));

        // Checked before any pumping, so a packaged song must finish within the call itself.
        Assert.Equal(1, h.Count(EventID.LoadSongSucess));
        // Gives a second success or a late failure time to show up before the counts are checked
        // again.
        h.PumpFor(0.2);
        Assert.Equal(1, h.Count(EventID.LoadSongSucess));
        Assert.Equal(0, h.Count(EventID.LoadSongFailed));
        Assert.Equal(3, NowPlaying.CurrentSongMusicData!.eventList.Count);
        Assert.Empty(server.Requests);
        // A packaged song joins the downloaded list too, although nothing was fetched.
        Assert.Contains(77, uploader.ListSongDownloaded);
        Assert.False(uploader.IsLoading);
    }

    [Fact]
    public void The_downloaded_song_list_is_saved_and_read_back()
    {
        using var h = new CatalogueHarness();
        h.WriteResource("Music/pkg.ogg", CatalogueHarness.Sound(1.0));
        h.WriteResource("Music/pkg.json", CatalogueHarness.Chart(0.5f, 1));
        h.Storage("http://127.0.0.1:1");
        var uploader = h.Uploader();
        uploader.LoadSongStreaming(Song(5, "pkg", inApk: true));
        uploader.LoadSongStreaming(Song(6, "pkg", inApk: true));
        // Loading song 5 again must neither add a second entry nor move it behind 6.
        uploader.LoadSongStreaming(Song(5, "pkg", inApk: true));
        Assert.Equal(new[] { 5, 6 }, uploader.ListSongDownloaded);

        // Reads through a separate store on the same folder, so the list must really be on disk.
        Assert.True(new SaveStore(h.DataFolder).LoadText("ListSongDownloaded", out var text, SaveStoreSettings.Default));
        Assert.Contains("\"ListIDs\":[5,6]", text);
        // Initialize reads the list anew from the file; repeating it must not append to what is
        // already in memory.
        uploader.Initialize();
        Assert.Equal(new[] { 5, 6 }, uploader.ListSongDownloaded);

        // Text that cannot be read as a list gives an empty one, and the IDs held in memory before
        // must not survive.
        File.WriteAllText(h.DataPath("ListSongDownloaded"), "garbage");
        uploader.Initialize();
        Assert.Empty(uploader.ListSongDownloaded);
    }

    [Fact]
    public void A_cached_song_loads_from_its_base64_files_and_a_plain_audio_name_is_accepted()
    {
        using var h = new CatalogueHarness();
        // The two files use different naming on purpose: the audio lookup has to accept the plain
        // name, while the chart is found under its cache name.
        h.WriteData("Music/abc.ogg", CatalogueHarness.Sound(1.0));                 // the audio under its plain name
        h.WriteData("Music/" + SongFiles.CacheName("abc.json"), CatalogueHarness.Chart(0.4f, 2));   // the chart stored plain
        using var server = LoopbackServer.Files(new());
        h.Storage(server.BaseUrl);
        var uploader = h.Uploader();
        Reachability.Override = NetworkReachability.NotReachable;

        uploader.LoadSongStreaming(Song(1, "abc"));

        Assert.Equal(1, h.Count(EventID.LoadSongSucess));
        Assert.Equal(0.4f, NowPlaying.CurrentSongMusicData!.DurationNote);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void An_enciphered_cached_chart_is_read_through_the_save_store()
    {
        using var h = new CatalogueHarness();
        h.WriteData("Music/" + SongFiles.CacheName("abc.ogg"), CatalogueHarness.Sound(1.0));
        // Written by SaveStore, unlike the plain chart of the test before, so both stored forms
        // have to be readable. The four events counted below show that the content came through.
        new SaveStore(h.DataFolder).SaveText("Music/" + SongFiles.CacheName("abc.json"), Encoding.UTF8.GetString(CatalogueHarness.Chart(0.3f, 4)), SaveStoreSettings.Default);
        h.Storage("http://127.0.0.1:1");
        var uploader = h.Uploader();
        uploader.LoadSongStreaming(Song(1, "abc"));
        Assert.Equal(1, h.Count(EventID.LoadSongSucess));
        Assert.Equal(4, NowPlaying.CurrentSongMusicData!.eventList.Count);
    }

    [Fact]
    public void A_song_downloads_into_the_cache_with_its_progress()
    {
        using var h = new CatalogueHarness();
        var audio = CatalogueHarness.Sound(2.0);
        using var server = LoopbackServer.Files(new()
        {
            ["/Music/abc.ogg"] = Reply.Ok(audio) with { ChunkSize = 8192, ChunkDelayMs = 2 },
            ["/Music/abc.json"] = Reply.Ok(CatalogueHarness.Chart(0.5f, 5)),
        });
        h.Storage(server.BaseUrl);
        var uploader = h.Uploader();
        CatalogueStub.Fake.IsLoadingSceneOpen = () => true;
        var seen = new List<int>();

        uploader.LoadSongStreaming(Song(9, "abc"));
        // The condition also records the progress each time it is polled, which is how the values
        // for the range check below are gathered.
        Assert.True(h.Pump(() => { seen.Add(uploader.DownloadProcess); return h.Count(EventID.LoadSongSucess) + h.Count(EventID.LoadSongFailed) > 0; }));
        h.PumpFor(0.2);

        Assert.Equal((1, 0), (h.Count(EventID.LoadSongSucess), h.Count(EventID.LoadSongFailed)));
        // Compares whole files, so a chunked answer must be joined without loss; the name is the
        // Base64 form of abc.ogg.
        Assert.Equal(audio, File.ReadAllBytes(h.DataPath("Music/YWJjLm9nZw==")));
        Assert.True(File.Exists(h.DataPath("Music/YWJjLmpzb24=")));
        Assert.Equal(5, NowPlaying.CurrentSongMusicData!.eventList.Count);
        Assert.All(seen, p => Assert.InRange(p, 0, 100));
        Assert.Equal(100, uploader.DownloadProcess);
        Assert.Equal(1, h.EventCount(TrackingEventName.DOWNLOAD_SONG_START));
        Assert.Equal(1, h.EventCount(TrackingEventName.DOWNLOAD_SONG_COMPLETED));
        Assert.Contains(9, uploader.ListSongDownloaded);

        // The second time everything comes from the cache.
        uploader.LoadSongStreaming(Song(9, "abc"));
        // No pumping is needed this time, and the request count stays at the two of the first
        // load.
        Assert.Equal(2, h.Count(EventID.LoadSongSucess));
        Assert.Equal(2, server.Requests.Length);
    }

    [Fact]
    public void A_corrupt_cached_chart_is_deleted_and_the_load_fails_once()
    {
        using var h = new CatalogueHarness();
        h.WriteData("Music/" + SongFiles.CacheName("abc.ogg"), CatalogueHarness.Sound(1.0));
        var chartPath = "Music/" + SongFiles.CacheName("abc.json");
        // Breaks off in the middle of an event, so it cannot be parsed.
        h.WriteData(chartPath, Encoding.UTF8.GetBytes("{ \"DurationNote\": 0.5, \"eventList\": [ {\"StartTime\": "));
        using var server = LoopbackServer.Files(new() { ["/Music/abc.json"] = Reply.Ok(CatalogueHarness.Chart(0.5f, 2)) });
        h.Storage(server.BaseUrl);
        var uploader = h.Uploader();

        uploader.LoadSongStreaming(Song(1, "abc"));
        h.PumpFor(0.2);

        Assert.Equal((0, 1), (h.Count(EventID.LoadSongSucess), h.Count(EventID.LoadSongFailed)));
        Assert.False(File.Exists(h.DataPath(chartPath)));
        // The server does have a good chart, but the failed try must not fetch it; deleting the
        // bad file only clears the way for the next try.
        Assert.Empty(server.Requests);
        Assert.DoesNotContain(1, uploader.ListSongDownloaded);

        // The next try downloads the chart again.
        uploader.LoadSongStreaming(Song(1, "abc"));
        Assert.True(h.Pump(() => h.Count(EventID.LoadSongSucess) > 0));
        // Only the chart is requested, since the cached audio was sound and stayed in place.
        Assert.Equal(new[] { "/Music/abc.json" }, server.Requests);
    }

    /// <summary>
    /// Takes the tile duration as raw JSON text, not as a number, so a case can pass forms such as
    /// 1e-45 or a quoted NaN unchanged.
    /// </summary>
    private static string ChartText(string durationNote, params string[] events) =>
        $"{{\"SongName\":\"t\",\"DurationNote\":{durationNote},\"eventList\":[{string.Join(",", events)}]}}";

    private static string Ev(string start, string end) => $"{{\"StartTime\":{start},\"EndTime\":{end}}}";

    /// <summary>
    /// The accepted rows mark what is allowed: equal starts, a duration of 0 meaning not given, a
    /// tile of 0.05 s and an end at 3600 s. The durations 1e-45 and 1e30 are both positive and
    /// finite as floats, so a test for those two properties alone would let them through; a range
    /// is needed.
    /// </summary>
    public static TheoryData<string, string, bool> Charts() => new()
    {
        { "a normal chart", ChartText("0.5", Ev("0", "0.25"), Ev("1", "1.25"), Ev("1", "1.25"), Ev("2", "4")), true },
        { "seconds per tile not given", ChartText("0", Ev("0", "0.25")), true },
        { "the shortest and longest tiles", ChartText("0.05", Ev("0", "3600")), true },
        { "a tile of 1e-45 s", ChartText("1e-45", Ev("0", "0.25")), false },
        { "a tile of 1e30 s", ChartText("1e30", Ev("0", "0.25")), false },
        { "a negative tile", ChartText("-0.5", Ev("0", "0.25")), false },
        { "seconds per tile NaN", ChartText("\"NaN\"", Ev("0", "0.25")), false },
        { "no event", ChartText("0.5"), false },
        { "a negative start", ChartText("0.5", Ev("-3", "0.25")), false },
        { "an end before the start", ChartText("0.5", Ev("2", "1")), false },
        { "a huge end", ChartText("0.5", Ev("0", "1e30")), false },
        { "a start that is not a number", ChartText("0.5", Ev("\"NaN\"", "1")), false },
        { "an infinite end", ChartText("0.5", Ev("0", "\"Infinity\"")), false },
        { "unsorted starts", ChartText("0.5", Ev("0", "0.25"), Ev("5", "5.25"), Ev("2", "2.25")), false },
    };

    /// <summary>A cached chart whose values cannot make a playable level fails the load (and is dropped) like an unreadable one.</summary>
    [Theory]
    [MemberData(nameof(Charts))]
    public void Charts_that_cannot_make_a_playable_level_are_refused(string what, string chart, bool playable)
    {
        using var h = new CatalogueHarness();
        h.WriteData("Music/" + SongFiles.CacheName("abc.ogg"), CatalogueHarness.Sound(1.0));
        var chartPath = "Music/" + SongFiles.CacheName("abc.json");
        h.WriteData(chartPath, Encoding.UTF8.GetBytes(chart));
        // Nothing is to be fetched here, since both files are in the cache, so no server is
        // started.
        h.Storage("http://127.0.0.1:1");
        var uploader = h.Uploader();

        uploader.LoadSongStreaming(Song(1, "abc"));
        h.PumpFor(0.1);

        Assert.Equal(playable ? (1, 0) : (0, 1), (h.Count(EventID.LoadSongSucess), h.Count(EventID.LoadSongFailed)));
        // A refused chart is deleted from the cache and a playable one is kept.
        Assert.Equal(playable, File.Exists(h.DataPath(chartPath)));
        Assert.Equal(playable, SongMusicDataModel.ParsePlayable(chart) != null);
        // Plain parsing succeeds even for the refused rows, which shows that ParsePlayable turns
        // them down for their values and not for their syntax.
        Assert.NotNull(SongMusicDataModel.Parse(chart));
        // The first argument only labels the row in the test output; the discard marks it as used.
        _ = what;
    }

    [Fact]
    public void A_damaged_cached_audio_file_is_dropped_and_the_load_fails()
    {
        using var h = new CatalogueHarness();
        var audioPath = "Music/" + SongFiles.CacheName("abc.ogg");
        h.WriteData(audioPath, Encoding.UTF8.GetBytes("not a sound"));
        // The chart is good, so the failure can only come from the audio.
        h.WriteData("Music/" + SongFiles.CacheName("abc.json"), CatalogueHarness.Chart(0.5f, 2));
        h.Storage("http://127.0.0.1:1");
        var uploader = h.Uploader();
        uploader.LoadSongStreaming(Song(1, "abc"));
        Assert.Equal((0, 1), (h.Count(EventID.LoadSongSucess), h.Count(EventID.LoadSongFailed)));
        Assert.False(File.Exists(h.DataPath(audioPath)));
    }

    [Fact]
    public void Both_parts_failing_still_post_one_failure()
    {
        using var h = new CatalogueHarness();
        using var server = LoopbackServer.Files(new());
        h.Storage(server.BaseUrl);
        var uploader = h.Uploader();

        uploader.LoadSongStreaming(Song(1, "abc"));
        // Waits until audio and chart have both been requested, so that each part has its chance
        // to fail before the events are counted.
        Assert.True(h.Pump(() => server.Requests.Length >= 2 && h.Count(EventID.LoadSongFailed) > 0));
        h.PumpFor(0.3);

        Assert.Equal((0, 1), (h.Count(EventID.LoadSongSucess), h.Count(EventID.LoadSongFailed)));
        // The tracking event must be sent once per load as well, not once per failed file.
        Assert.Equal(1, h.EventCount(TrackingEventName.DOWNLOAD_SONG_FAILED));
    }

    [Fact]
    public void Offline_without_a_cache_fails_once_at_once()
    {
        using var h = new CatalogueHarness();
        h.Storage("http://127.0.0.1:1");
        var uploader = h.Uploader();
        Reachability.Override = NetworkReachability.NotReachable;
        uploader.LoadSongStreaming(Song(1, "abc"));
        // Checked without pumping: being offline with nothing stored is settled inside the call.
        // The later count makes sure that no second failure follows.
        Assert.Equal((0, 1), (h.Count(EventID.LoadSongSucess), h.Count(EventID.LoadSongFailed)));
        h.PumpFor(0.1);
        Assert.Equal(1, h.Count(EventID.LoadSongFailed));
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("Music/../x")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_song_with_an_unsafe_file_stem_fails_without_a_request(string stem)
    {
        // The network is left available, so the absence of requests shows that the stem itself was
        // turned down.
        using var h = new CatalogueHarness();
        using var server = LoopbackServer.Files(new());
        h.Storage(server.BaseUrl);
        var uploader = h.Uploader();
        uploader.LoadSongStreaming(Song(1, stem));
        h.PumpFor(0.2);
        Assert.Equal((0, 1), (h.Count(EventID.LoadSongSucess), h.Count(EventID.LoadSongFailed)));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_late_answer_of_an_earlier_load_does_not_complete_the_new_one()
    {
        using var h = new CatalogueHarness();
        using var server = LoopbackServer.Files(new()
        {
            ["/Music/slow.ogg"] = Reply.Ok(CatalogueHarness.Sound(1.0)) with { DelayMs = 300 },
            ["/Music/slow.json"] = Reply.Ok(CatalogueHarness.Chart(0.9f, 9)) with { DelayMs = 300 },
        });
        h.Storage(server.BaseUrl);
        var uploader = h.Uploader();

        uploader.LoadSongStreaming(Song(1, "slow"));          // waits for the server
        h.PumpFor(0.05);
        // The new load: audio cached, chart still to come from a server that does not answer in time.
        h.WriteData("Music/" + SongFiles.CacheName("next.ogg"), CatalogueHarness.Sound(1.0));
        uploader.LoadSongStreaming(Song(2, "next"));
        // The third request is the chart of "next"; the first two belong to the slow song and are
        // still being served.
        Assert.True(h.Pump(() => server.Requests.Length >= 3));

        // Long enough for the answers delayed by 300 ms to come in, so a wrongly accepted one
        // would have posted a success by now.
        h.PumpFor(0.8);
        Assert.Equal(0, h.Count(EventID.LoadSongSucess));     // the earlier load's answers were dropped
        Assert.Equal(1, h.Count(EventID.LoadSongFailed));     // the new load's chart is missing on the server
        Assert.Null(NowPlaying.CurrentSongMusicData);
        Assert.DoesNotContain(1, uploader.ListSongDownloaded);
        Assert.True(uploader.IsChartReady == false && uploader.IsLoading == false);
    }

    [Fact]
    public void A_late_answer_does_not_replace_the_current_chart()
    {
        using var h = new CatalogueHarness();
        using var server = LoopbackServer.Files(new()
        {
            ["/Music/slow.ogg"] = Reply.Ok(CatalogueHarness.Sound(1.0)) with { DelayMs = 250 },
            ["/Music/slow.json"] = Reply.Ok(CatalogueHarness.Chart(0.9f, 9)) with { DelayMs = 250 },
        });
        h.WriteResource("Music/pkg.ogg", CatalogueHarness.Sound(1.0));
        h.WriteResource("Music/pkg.json", CatalogueHarness.Chart(0.5f, 2));
        h.Storage(server.BaseUrl);
        var uploader = h.Uploader();

        uploader.LoadSongStreaming(Song(1, "slow"));
        h.PumpFor(0.05);
        uploader.LoadSongStreaming(Song(2, "pkg", inApk: true));
        // The packaged song completes within its call, so it is already current while the slow
        // answers are still on their way.
        Assert.Equal(1, h.Count(EventID.LoadSongSucess));
        var chart = NowPlaying.CurrentSongMusicData;

        // A late file is still stored in the cache even though its load has been replaced; its
        // appearance proves that the answer did arrive before the checks below.
        Assert.True(h.Pump(() => File.Exists(h.DataPath("Music/" + SongFiles.CacheName("slow.json")))));
        h.PumpFor(0.3);
        Assert.Equal((1, 0), (h.Count(EventID.LoadSongSucess), h.Count(EventID.LoadSongFailed)));
        // Same reference, so the chart was neither swapped for the late one, whose tile lasts 0.9,
        // nor loaded again.
        Assert.Same(chart, NowPlaying.CurrentSongMusicData);
        Assert.Equal(0.5f, chart!.DurationNote);
    }
}

/// <summary>
/// Covers LoadSongPreview, which works as a switch: it starts a preview, stops it when the same
/// stem is playing, and replaces it when another one is. UpdateSongPreview is counted to check that
/// listeners are told about changes of state and about nothing else.
/// </summary>
public class SongPreviewTests
{
    [Fact]
    public void A_cached_preview_toggles_on_and_off()
    {
        using var h = new CatalogueHarness();
        h.WriteData("Music/" + SongFiles.CacheName("abc_preview.mp3"), CatalogueHarness.Sound(3.0));
        h.Storage("http://127.0.0.1:1");
        var uploader = h.Uploader();

        uploader.LoadSongPreview("abc");
        Assert.True(uploader.IsListeningSong("abc"));
        Assert.True(uploader.m_fmodSoundPreview!.IsPlaying);
        // One event for the start; the second call below brings it to two by stopping.
        Assert.Equal(1, h.Count(EventID.UpdateSongPreview));
        var listen = Assert.Single(h.Events, e => e.Name == TrackingEventName.LISTEN_SONG_MENUHOME);
        // The stem is the second argument of the tracking event, so the order of its arguments
        // matters here.
        Assert.Equal("abc", listen.Args[1]);

        uploader.LoadSongPreview("abc");
        Assert.False(uploader.IsListeningSong("abc"));
        Assert.False(uploader.m_fmodSoundPreview.IsPlaying);
        Assert.Equal(2, h.Count(EventID.UpdateSongPreview));
    }

    [Fact]
    public void Another_preview_replaces_the_one_that_plays_and_the_result_screen_logs_its_own_event()
    {
        using var h = new CatalogueHarness();
        h.WriteData("Music/" + SongFiles.CacheName("a_preview.mp3"), CatalogueHarness.Sound(3.0));
        h.WriteData("Music/" + SongFiles.CacheName("b_preview.mp3"), CatalogueHarness.Sound(2.0));
        h.Storage("http://127.0.0.1:1");
        var uploader = h.Uploader();
        // With the result screen shown, the same action is logged under another event name than
        // from the home menu.
        CatalogueStub.Fake.IsResultSceneShown = () => true;

        uploader.LoadSongPreview("a");
        uploader.LoadSongPreview("b");
        Assert.False(uploader.IsListeningSong("a"));
        Assert.True(uploader.IsListeningSong("b"));
        // The length tells the two sounds apart: "b" lasts 2.0 s and "a" 3.0 s, so 2000 ms shows
        // that the loaded sound was really exchanged.
        Assert.Equal(2000, uploader.m_fmodSoundPreview!.LengthMs);
        Assert.Equal(2, h.EventCount(TrackingEventName.LISTEN_SONG_GAMERESULT));
    }

    [Fact]
    public void A_preview_downloads_once_and_starts_when_it_arrives()
    {
        using var h = new CatalogueHarness();
        using var server = LoopbackServer.Files(new() { ["/Music/abc_preview.mp3"] = Reply.Ok(CatalogueHarness.Sound(2.0)) with { DelayMs = 150 } });
        h.Storage(server.BaseUrl);
        var uploader = h.Uploader();

        // Nothing is cached, so this call only starts the download; the preview begins to play
        // once the answer has been pumped in.
        uploader.LoadSongPreview("abc");
        uploader.LoadSongPreview("abc");          // already downloading: nothing more
        Assert.True(uploader.IsDownloadingPreview("abc"));
        Assert.False(uploader.IsListeningSong("abc"));
        // The start of the download posts one event, and the repeated call adds none.
        Assert.Equal(1, h.Count(EventID.UpdateSongPreview));

        Assert.True(h.Pump(() => uploader.IsListeningSong("abc")));
        Assert.False(uploader.IsDownloadingPreview("abc"));
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_failed_preview_download_leaves_the_downloading_list()
    {
        using var h = new CatalogueHarness();
        using var server = LoopbackServer.Files(new());
        h.Storage(server.BaseUrl);
        var uploader = h.Uploader();
        uploader.LoadSongPreview("abc");
        Assert.True(h.Pump(() => !uploader.IsDownloadingPreview("abc")));
        Assert.False(uploader.IsListeningSong("abc"));
        // One event for the start of the download and one for its failure, so a waiting display
        // gets to hear of both.
        Assert.Equal(2, h.Count(EventID.UpdateSongPreview));
    }

    [Fact]
    public void A_rewarded_advertisement_stops_the_preview()
    {
        using var h = new CatalogueHarness();
        h.WriteData("Music/" + SongFiles.CacheName("abc_preview.mp3"), CatalogueHarness.Sound(3.0));
        h.Storage("http://127.0.0.1:1");
        var uploader = h.Uploader();
        uploader.LoadSongPreview("abc");
        // Goes through the dispatcher and not through the uploader, so the uploader must have
        // subscribed to the event itself.
        EventDispatcher.Instance.PostEvent(EventID.RewardedAdShow);
        Assert.False(uploader.IsListeningSong("abc"));
        Assert.False(uploader.m_fmodSoundPreview!.IsPlaying);
        uploader.StopSongPreview();   // nothing plays: nothing to post
        // The start and the stop by the advertisement make two; the extra StopSongPreview finds
        // nothing playing and must stay silent.
        Assert.Equal(2, h.Count(EventID.UpdateSongPreview));
    }

    [Fact]
    public void Unsafe_preview_names_are_ignored()
    {
        using var h = new CatalogueHarness();
        using var server = LoopbackServer.Files(new());
        h.Storage(server.BaseUrl);
        var uploader = h.Uploader();
        uploader.LoadSongPreview("../x");
        h.PumpFor(0.1);
        // Checked as well as the requests, because a refused name must not be left marked as
        // downloading.
        Assert.False(uploader.IsDownloadingPreview("../x"));
        Assert.Empty(server.Requests);
    }
}

/// <summary>
/// Covers the controls of a loaded song: start position, pausing, speed and the end check. Whether
/// a control acts depends on NowPlaying.IsPlayMusic and on the stubbed song-upload mode, so tests
/// set these before calling it.
/// </summary>
public class SongPlaybackTests
{
    /// <summary>
    /// Loads a packaged song of the given length without network. The load completes inside the
    /// call, so the returned uploader already has its main sound and can be played at once.
    /// </summary>
    private static SongUploader Loaded(CatalogueHarness h, double seconds = 10.0)
    {
        h.WriteResource("Music/pkg.ogg", CatalogueHarness.Sound(seconds));
        h.WriteResource("Music/pkg.json", CatalogueHarness.Chart(0.5f, 1));
        h.Storage("http://127.0.0.1:1");
        var uploader = h.Uploader();
        uploader.LoadSongStreaming(new SongDataModel { ID = 1, SongNameDownload = "pkg", IsInAPK = true, IsMP3 = true });
        Assert.Equal(1, h.Count(EventID.LoadSongSucess));
        return uploader;
    }

    [Theory]
    [InlineData(0.12f, 0f, false, 1.0f, 1120u)]
    [InlineData(0.12f, 0.08f, true, 1.0f, 1200u)]
    [InlineData(0.12f, 0.08f, false, 2.5f, 2620u)]
    [InlineData(-0.5f, 0f, false, 0f, 0u)]
    [InlineData(-0.5f, 0f, false, 0.2f, 0u)]
    [InlineData(-0.25f, 0f, false, 1f, 750u)]
    [InlineData(0f, 0f, false, 0.0014f, 1u)]
    public void Start_positions_add_the_latency_in_milliseconds(float latency, float bluetooth, bool connected, float time, uint expectedMs)
    {
        // The position is the time plus the latency, in milliseconds and not below 0. So 1.0 +
        // 0.12 gives 1120, and the Bluetooth share of 0.08 counts only while connected, giving
        // 1200. With a latency of -0.5, a time of 0.2 would be -300 and becomes 0; 0.0014 s is 1.4
        // ms and gives 1.
        using var h = new CatalogueHarness();
        var uploader = Loaded(h);
        CatalogueStub.Fake.TimeLatencyMusic = () => latency;
        CatalogueStub.Fake.MusicTimeLatencyBluetooth = () => bluetooth;
        CatalogueStub.Fake.IsBluetoothConnected = () => connected;
        // Must follow the three stubs, since it takes in their values; StartPositionMs then works
        // with the updated latency.
        uploader.UpdateMusicLatency();

        Assert.Equal(expectedMs, uploader.StartPositionMs(time));
        uploader.Play(time, true);
        Assert.Equal((int)expectedMs, uploader.m_fmodSound!.PositionMs);
        Assert.True(uploader.m_fmodSound.IsPlaying);
    }

    [Fact]
    public void A_device_that_tells_its_output_latency_sets_the_start_offset_which_holds_more_song_at_a_higher_pitch()
    {
        using var h = new CatalogueHarness();
        var uploader = Loaded(h);
        // The device is reached through a static property and outlives the test, so its pacing is
        // cleared in the finally block even when a check fails.
        var device = AudioEngine.NullDevice!;
        try
        {
            CatalogueStub.Fake.TimeLatencyMusic = () => 0.1f;
            device.Pacing = new NullSoundPacing { OutputLatency = 0.03, PeriodSeconds = 0.01 };
            uploader.UpdateMusicLatency();
            // Equals the reported 0.03 plus 0.005, half of the 0.01 period. The tuning value of
            // 0.1 is set as well and must lose to what the device reports.
            Assert.Equal(0.035f, uploader.MusicLatency, 4);
            Assert.Equal(1035u, uploader.StartPositionMs(1f));
            // Without this ChangeSpeed would do nothing, since the song would be neither an audio
            // song nor an imported one.
            NowPlaying.IsPlayMusic = true;
            uploader.Play(0f, true);
            uploader.ChangeSpeed(2f);
            // At double speed, 35 ms of output delay hold 70 ms of the song, so the start moves
            // from 1035 to 1070.
            Assert.Equal(1070u, uploader.StartPositionMs(1f));

            // a device that cannot tell leaves the remote tuning's guess
            device.Pacing = new NullSoundPacing { OutputLatency = 0.03, ReportsLatency = false };
            uploader.UpdateMusicLatency();
            Assert.Equal(0.1f, uploader.MusicLatency, 4);
        }
        finally { device.Pacing = null; }
    }

    [Fact]
    public void Play_runs_in_every_mode_and_moves_with_the_frames()
    {
        using var h = new CatalogueHarness();
        var uploader = Loaded(h);
        // Play is the exception among the controls: it must start the sound even with this flag
        // off, where Pause and Stop would be ignored.
        NowPlaying.IsPlayMusic = false;
        uploader.Play(1f, false);
        h.Host.StepSeconds(0.5f, 0.05f);
        // Starting at 1000 ms, ten steps of 0.05 s should reach 1500; the margin is one step
        // either way.
        Assert.InRange(uploader.m_fmodSound!.PositionMs, 1450, 1550);
    }

    /// <summary>
    /// The controls act when at least one of the first two values is true.
    /// </summary>
    public static TheoryData<bool, bool, bool> Modes => new()
    {
        // audio song, imported-song mode, the controls act
        { true, false, true },    // an audio song in any mode (normal, online, level challenge)
        { false, true, true },    // an imported song
        { true, true, true },
        { false, false, false },  // a song that is neither: the audio is left alone
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Pause_resume_stop_and_speed_act_only_for_audio_or_imported_songs(bool audio, bool upload, bool acts)
    {
        using var h = new CatalogueHarness();
        var uploader = Loaded(h);
        // Started before the mode is set, so that every row begins with a playing sound at 1000
        // ms.
        uploader.Play(1f, true);
        NowPlaying.IsPlayMusic = audio;
        CatalogueStub.Fake.IsSongUploadMode = () => upload;

        uploader.Pause();
        Assert.Equal(!acts, uploader.m_fmodSound!.IsPlaying);
        uploader.ChangeSpeed(1.35f);
        Assert.Equal(acts ? 1.35f : 1f, uploader.m_fmodSound.Pitch);

        // Pauses the sound directly, past the uploader, so Resume meets a paused sound even in the
        // row where Pause was ignored.
        uploader.m_fmodSound.SetPaused(true);
        uploader.Resume(3f);
        Assert.Equal(acts, uploader.m_fmodSound.IsPlaying);
        // Resume also moves to the given time. Where it is ignored the position is still the 1000
        // from Play, as no frames are stepped in between.
        Assert.Equal(acts ? 3000 : 1000, uploader.m_fmodSound.PositionMs);

        // Set playing directly for the same reason: Stop needs a running sound, or its being
        // ignored could not be seen.
        uploader.m_fmodSound.SetPaused(false);
        uploader.Stop();
        Assert.Equal(!acts, uploader.m_fmodSound.IsPlaying);
        Assert.NotNull(uploader.m_fmodSound.Sound);   // stopping keeps the sound loaded
    }

    [Theory]
    [InlineData(1.7f, false)]
    [InlineData(1.79f, false)]
    [InlineData(1.81f, true)]
    [InlineData(1.95f, true)]
    public void An_audio_song_ends_within_its_last_200_ms(float at, bool ended)
    {
        using var h = new CatalogueHarness();
        // The song lasts 2000 ms, so its end zone begins at 1800: 1.79 s lies before it and 1.81 s
        // inside.
        var uploader = Loaded(h, seconds: 2.0);
        NowPlaying.IsPlayMusic = true;
        uploader.Play(at, true);
        Assert.Equal(ended, uploader.IsEndOfSong());
        // IsEndOfSong is more than a query: when it reports the end it also pauses the sound, so
        // calling it changes the playback.
        Assert.Equal(!ended, uploader.m_fmodSound!.IsPlaying);   // an ended song is paused
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Other_songs_end_at_once(bool audio, bool upload)
    {
        using var h = new CatalogueHarness();
        var uploader = Loaded(h, seconds: 2.0);
        NowPlaying.IsPlayMusic = audio;
        CatalogueStub.Fake.IsSongUploadMode = () => upload;
        // Played from the very start, so a true result cannot come from the position. The upload
        // mode decides even when the song is marked as audio.
        uploader.Play(0f, true);
        Assert.True(uploader.IsEndOfSong());
        CatalogueStub.Fake.IsSongUploadMode = () => false;
        NowPlaying.IsPlayMusic = false;
        Assert.True(uploader.IsEndOfSong());
    }

    [Fact]
    public void The_song_loops_and_reaches_its_end_again_on_every_pass()
    {
        using var h = new CatalogueHarness();
        var uploader = Loaded(h, seconds: 1.0);
        NowPlaying.IsPlayMusic = true;
        uploader.Play(0f, true);
        int ends = 0;
        // Steps through 150 × 0.02 = 3 seconds. A one-second song enters its last 200 ms after
        // about 0.8 s, so about three ends are expected, and the range allows one either way.
        for (int i = 0; i < 150; i++)
        {
            h.Host.Step(0.02f);
            if (uploader.IsEndOfSong())
            {
                ends++;
                // The end check has paused the sound, so it must be resumed from 0 for another
                // pass to begin.
                uploader.Resume(0f);
            }
        }
        Assert.InRange(ends, 2, 4);
    }
}
