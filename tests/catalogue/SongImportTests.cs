/*
 * Drives a SongUploader from a picked audio file to its outcome and checks what is left behind:
 * the stored song list, the cached analysis, the notice and the queued scene load. Each test
 * builds an Import, writes a file with Write, and calls Select, which returns once IsImporting has
 * gone false. A successful import hands an action to the stubbed LoadGameScene, and a test runs
 * that action itself when it wants the song opened. The stubs are set through the shared
 * CatalogueStub.Fake, so an Import must exist before a song is selected.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Beat;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Catalogue;

/// <summary>Importing an audio file: the imported-song list, the analysis cache, the failure notice and the game scene's loading action.</summary>
public class SongImportTests
{
    /// <summary>
    /// Clamps each sample to -1..1 before scaling by 32000, so a sample of 1.5 becomes 32000 and
    /// stays under the 32767 limit of short; without the clamp the cast could wrap to a wrong sign.
    /// </summary>
    private static byte[] GrooveWav(double bpm, double seconds)
    {
        var x = BeatTrackerTests.Groove(bpm, seconds);
        return WavFile.Encode(x.Select(v => (short)Math.Round(Math.Clamp(v, -1f, 1f) * 32000)).ToArray(), BeatAnalysis.SAMPLE_RATE, 1);
    }

    private sealed class Import : IDisposable
    {
        public readonly CatalogueHarness H = new();
        public readonly SongUploader Uploader;
        /// <summary>
        /// Holds the loading actions without running them, so a test can change the disk between
        /// the import and the load, as the deleted-file test does.
        /// </summary>
        public readonly List<Action> GameSceneLoads = new();
        public int UploadModeEntered;
        public int Refreshes;
        public readonly string Music;

        public Import()
        {
            Uploader = H.Uploader();
            CatalogueStub.Fake.LoadGameScene = a => GameSceneLoads.Add(a);
            CatalogueStub.Fake.EnterSongUploadMode = () => UploadModeEntered++;
            EventDispatcher.Instance.RegisterListener(EventID.ListSongRefresh, _ => Refreshes++);
            Music = Path.Combine(H.Root, "music");
            Directory.CreateDirectory(Music);
        }

        public string Write(string name, byte[] bytes)
        {
            var path = Path.Combine(Music, name);
            // A name may carry a folder, such as "a/track01.wav", so the parent is created first;
            // this does nothing when the folder exists.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return path;
        }

        public static SongUploadDataModel Song(string path) => new() { FilePath = path, SongName = Path.GetFileNameWithoutExtension(path) };

        /// <summary>Selects a song and pumps until the import has its outcome.</summary>
        public void Select(SongUploadDataModel song)
        {
            Uploader.OnSongSelected(song);
            Assert.True(H.Pump(() => !Uploader.IsImporting, 30), "the import never ended");
        }

        /// <summary>
        /// Gives the first popup that is shown and carries the notification component, or null when
        /// there is no popup manager or no such popup.
        /// </summary>
        public UIPopUpNotification? Notice =>
            UIPopUpManager.HasInstance ? UIPopUpManager.Instance.listPopUp.Select(p => p.GetComponent<UIPopUpNotification>()).FirstOrDefault(n => n != null && n.IsShown) : null;

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void A_song_is_listed_once_analysed_once_and_played_through_the_loading_scene()
    {
        using var t = new Import();
        var path = t.Write("groove.wav", GrooveWav(124, 20));
        t.Select(Import.Song(path));

        var list = t.Uploader.GetListSongUpload();
        var entry = Assert.Single(list);
        Assert.Equal(SongUploader.VERSION_CODE, entry.VersionCode);
        Assert.Equal(path, entry.FilePath);
        Assert.Equal("groove", entry.SongName);
        // The tempo is estimated from the sound, so 124 is checked with a margin of 2 either way.
        Assert.InRange(entry.Bpm, 122, 126);
        Assert.Equal(BeatAnalysis.FRAME_LENGTH, entry.FrameLength);
        Assert.Single(t.GameSceneLoads);
        Assert.Null(t.Notice);

        // The list is stored in plain JSON under "song_upload"; the analysis beside it.
        var stored = File.ReadAllText(t.H.DataPath(SongUploader.SONG_UPLOAD_KEY));
        Assert.Contains("\"listSongs\"", stored);
        Assert.Contains("groove", stored);
        var cacheFile = t.Uploader.AnalysisCache.EntryPath(path);
        Assert.True(File.Exists(cacheFile));
        // Taken before the second import: a rewritten cache file would get a later time, and the
        // short sleep below makes the difference measurable.
        var cachedAt = File.GetLastWriteTimeUtc(cacheFile);

        // The game scene's loading action opens the file and enters the imported-song mode.
        t.GameSceneLoads[0]();
        Assert.Equal(1, t.H.Count(EventID.LoadSongSucess));
        Assert.Equal(1, t.UploadModeEntered);
        Assert.Contains(t.H.Events, e => e.Name == TrackingEventName.PLAY_SONG_UPLOAD);

        // Importing the same file again adds no entry, plays the listed one and reuses the stored analysis.
        Thread.Sleep(20);
        t.Select(Import.Song(path));
        Assert.Single(t.Uploader.GetListSongUpload());
        // Compares references, so the second import must pick the listed object and not an equal
        // copy.
        Assert.Same(entry, t.Uploader.CurrentSong);
        Assert.Equal(2, t.GameSceneLoads.Count);
        Assert.Equal(cachedAt, File.GetLastWriteTimeUtc(cacheFile));
    }

    [Theory]
    [InlineData("silence")]
    [InlineData("damaged")]
    [InlineData("not a sound")]
    public void A_file_that_gives_nothing_to_play_shows_the_notice_and_is_not_listed(string kind)
    {
        using var t = new Import();
        // The damaged case keeps the first 30000 bytes of a ten-second WAV, so the file starts
        // correctly but its sound breaks off; the default arm supplies plain text for "not a
        // sound".
        byte[] bytes = kind switch
        {
            "silence" => AudioFixtures.SilentWav(70),
            "damaged" => GrooveWav(120, 10).AsSpan(0, 30000).ToArray(),
            _ => "this is not audio"u8.ToArray(),
        };
        var path = t.Write("bad.wav", bytes);
        // A stale entry for the file goes too.
        t.Uploader.GetListSongUpload().Add(new SongUploadDataModel { VersionCode = 1, FilePath = path, SongName = "bad" });
        t.Select(Import.Song(path));

        var notice = t.Notice;
        Assert.NotNull(notice);
        Assert.Equal(SongUploader.MESSAGE_CANT_READ, notice!.Description);
        // Covers two things at once: the failed song was not added, and the stale entry with the
        // same path was taken out.
        Assert.Empty(t.Uploader.GetListSongUpload());
        Assert.Empty(t.GameSceneLoads);
        Assert.True(t.Refreshes >= 1);
        Assert.False(LoadingScreen.Instance.IsLoading);
    }

    [Fact]
    public void An_entry_of_another_version_is_dropped_and_the_file_analysed_anew()
    {
        using var t = new Import();
        var path = t.Write("old.wav", GrooveWav(100, 15));
        // The stored tempo of 55 is deliberately far from the file's 100, so a result within 98 to
        // 102 can only come from a new analysis.
        var old = new SongUploadDataModel { VersionCode = 0, FilePath = path, SongName = "old", Bpm = 55 };
        File.WriteAllText(t.H.DataPath(SongUploader.SONG_UPLOAD_KEY), JsonUtil.ToJson(new SongUploadDataModelList { listSongs = [old] }));
        // Reading the list does not filter by version; the old entry is still there until the file
        // is imported again.
        Assert.Single(t.Uploader.GetListSongUpload());
        t.Select(Import.Song(path));
        var entry = Assert.Single(t.Uploader.GetListSongUpload());
        Assert.Equal(SongUploader.VERSION_CODE, entry.VersionCode);
        Assert.InRange(entry.Bpm, 98, 102);
    }

    /// <summary>
    /// Covers an empty file, broken JSON, and valid JSON that holds no object; each must give an
    /// empty list, not null or an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ broken")]
    [InlineData("null")]
    public void An_unreadable_list_reads_as_empty(string text)
    {
        using var t = new Import();
        File.WriteAllText(t.H.DataPath(SongUploader.SONG_UPLOAD_KEY), text);
        Assert.Empty(t.Uploader.GetListSongUpload());
    }

    [Fact]
    public void Removing_a_song_removes_its_entry_and_its_analysis_but_not_a_namesake_elsewhere()
    {
        using var t = new Import();
        // Both files have the name track01.wav and so the same song name, which means the cache
        // entry has to depend on the folder as well.
        var a = t.Write("a/track01.wav", GrooveWav(110, 12));
        var b = t.Write("b/track01.wav", GrooveWav(140, 12));
        t.Select(Import.Song(a));
        t.Select(Import.Song(b));
        var list = t.Uploader.GetListSongUpload();
        Assert.Equal(2, list.Count);
        var cacheA = t.Uploader.AnalysisCache.EntryPath(a);
        var cacheB = t.Uploader.AnalysisCache.EntryPath(b);
        Assert.NotEqual(cacheA, cacheB);
        Assert.True(File.Exists(cacheA) && File.Exists(cacheB));

        t.Uploader.RemoveSong(list[0]);
        Assert.False(File.Exists(cacheA));
        Assert.True(File.Exists(cacheB));
        var left = Assert.Single(t.Uploader.GetListSongUpload());
        Assert.Equal(b, left.FilePath);
        // Reads the file on disk too, so the removal must have been saved and not merely made in
        // memory.
        Assert.DoesNotContain("a/track01", File.ReadAllText(t.H.DataPath(SongUploader.SONG_UPLOAD_KEY)));
    }

    [Fact]
    public void A_file_gone_since_its_import_fails_the_load_instead_of_crashing()
    {
        using var t = new Import();
        var path = t.Write("gone.wav", GrooveWav(120, 12));
        t.Select(Import.Song(path));
        Assert.Single(t.GameSceneLoads);
        // Deleted after the import succeeded but before its loading action runs, so the failure
        // has to come from that action.
        File.Delete(path);
        t.GameSceneLoads[0]();
        Assert.Equal(1, t.H.Count(EventID.LoadSongFailed));
        Assert.Equal(0, t.H.Count(EventID.LoadSongSucess));
    }

    [Fact]
    public void The_level_of_an_imported_song_comes_from_its_analysis()
    {
        using var t = new Import();
        var path = t.Write("level.wav", GrooveWav(150, 15));
        t.Select(Import.Song(path));
        var loader = new GameObject("Loader").AddComponent<LevelLoader>();
        loader.LoadLevel(t.Uploader.CurrentSong!);
        Assert.NotEmpty(loader.ListTilesData);
        Assert.True(loader.SecondPerTile > 0 && loader.SecondPerTile <= 0.25f);
        // The two speeds are reciprocals: 0.2 seconds per tile must show as 5 tiles per second.
        Assert.Equal(1f / loader.SecondPerTile, NowPlaying.CurrentSong!.TilePerSecond[0], 3);
        // Tiles follow the beats of the analysis.
        var beats = t.Uploader.CurrentAnalysis!.BeatFrames;
        // Dividing a start time by the frame length gives back its frame number, and rounding
        // absorbs float error: a tile at 40 frame lengths must find 40 among the beats.
        Assert.All(loader.ListTilesData, tile => Assert.Contains((int)Math.Round(tile.startTime / BeatAnalysis.FRAME_LENGTH), beats));
    }
}
