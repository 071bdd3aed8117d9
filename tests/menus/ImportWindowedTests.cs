/*
 * Takes one generated song through the whole import: folder scan, browser, loading scene, game,
 * result and a second import. GrooveWav writes audio with a known tempo and first beat, which lets
 * the test compare the game's tiles with the true beat. Environment variables point the scanner at
 * a temporary music folder, and are put back at the end. RunUntil and Click keep the host running
 * frames while scans, scene changes or xdotool take their time. The steps must stay in order,
 * since the second import relies on the entry and the analysis file left by the first.
 */
using System.Diagnostics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Ads;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Beat;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Kestrova.Tests.Core;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Menus;

/// <summary>
/// Importing an own song as a new player would, in a real window: the music folder holds a 61 s and a 59 s
/// WAV and a 61 s "LOUD.WAV"; the browser lists only the first; choosing it (a mouse click) goes through the
/// loading scene into a game whose tiles follow the song's beat; the result names the file; importing it
/// again adds no second entry and reuses the stored analysis. Screenshots go to test-output/.
/// </summary>
[Trait("Category", "Windowed")]
public sealed class ImportWindowedTests
{
    private const int W = 540, H = 960;
    private const string Title = "Lumaret import test";
    /// <summary>
    /// At 120 beats a minute a beat lasts 0.5 seconds; with the first at 0.2, the beats fall at
    /// 0.2, 0.7, 1.2 and so on.
    /// </summary>
    private const double Bpm = 120, Lead = 0.2;

    private static byte[] GrooveWav(double seconds)
    {
        var x = BeatTrackerTests.Groove(Bpm, seconds, Lead);
        // Samples are clamped to ±1 and scaled by 30000, below the 16-bit limit of 32767, so the
        // cast to short can't overflow. The result is mono at the analysis sample rate.
        return WavFile.Encode(x.Select(v => (short)Math.Round(Math.Clamp(v, -1f, 1f) * 30000)).ToArray(), BeatAnalysis.SAMPLE_RATE, 1);
    }

    /// <summary>
    /// Gives false on a timeout, and also when the host runs no frame, which would otherwise leave
    /// the loop spinning until the time is up. Callers assert the result with their own message.
    /// </summary>
    private static bool RunUntil(RaylibHost host, Func<bool> condition, float seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            if (host.RunFrames(1) == 0) return false;
        }
        return true;
    }

    private static void Click(RaylibHost host, Component c)
    {
        var r = ((RectTransform)c.transform).GetScreenRect();
        // The screen rect counts y from the bottom, xdotool from the top.
        int x = (int)r.center.X, y = (int)(H - r.center.Y);
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // Finds the window by its exact title, focuses it, then presses and releases with pauses,
        // so that the game sees the two in different frames.
        psi.ArgumentList.Add($"w=$(xdotool search --sync --onlyvisible --name '^{Title}$' | head -n1) && xdotool windowfocus --sync \"$w\"; " +
                             $"xdotool mousemove --window $w {x} {y} && sleep 0.15 && xdotool mousedown 1 && sleep 0.08 && xdotool mouseup 1 && sleep 0.2");
        using var p = Process.Start(psi)!;
        // Frames must go on while the script runs, or the window would never read the click.
        var sw = Stopwatch.StartNew();
        while (!p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(30)) host.RunFrames(1);
        if (!p.HasExited) p.Kill();
        Assert.True(p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
        host.RunFrames(5);
    }

    [WindowedFact(NeedsXdotool = true)]
    public void A_new_player_imports_a_song_from_the_music_folder_plays_it_and_sees_its_name_on_the_result()
    {
        using var hub = new HubFixture();
        hub.Packaged("KVAdsSettings.json", File.ReadAllText(Path.Combine(Kestrova.Tests.Content.ContentRepo.Resources, "KVAdsSettings.json")));
        // Short advertisement times keep any wait for one within the time limits below.
        File.WriteAllText(Path.Combine(hub.DataFolder, AdNetworkSettings.FileName), """
            { "StartDelaySeconds": 0.1, "CountdownSeconds": 1, "Rewarded": { "Fill": 1, "LoadDelaySeconds": 0.2 },
              "AppOpen": { "Fill": 0 }, "Consent": { "Required": false, "AutoConsent": true } }
            """);
        using var temp = new TempFolder();
        var home = temp.File("home");
        var music = Path.Combine(home, "Music");
        Directory.CreateDirectory(music);
        var chosen = Path.Combine(music, "long_groove.wav");
        // One file should pass and two should not: 59 seconds is just too short, and LOUD.WAV is
        // long enough but has an upper-case extension.
        File.WriteAllBytes(chosen, GrooveWav(61));
        File.WriteAllBytes(Path.Combine(music, "short_groove.wav"), GrooveWav(59));
        File.WriteAllBytes(Path.Combine(music, "LOUD.WAV"), GrooveWav(61));
        // Both values are read before they are overwritten, for the finally block to restore.
        var savedMusic = Environment.GetEnvironmentVariable(SongFileScanner.MUSIC_FOLDER_SETTING);
        var savedHome = Environment.GetEnvironmentVariable("HOME");
        Environment.SetEnvironmentVariable(SongFileScanner.MUSIC_FOLDER_SETTING, music);
        // HOME moves along with the music folder, so songs in the real user's home can't slip into
        // the scan and spoil the exact list expected below.
        Environment.SetEnvironmentVariable("HOME", home);
        var outDir = WindowedEnvironment.OutputDir();
        using var host = new RaylibHost(Title, W, H);
        try
        {
            GameScenes.RegisterAll();
            Fakes.Reset();
            if (SongUploader.HasInstance) SongUploader.Instance.ResetImport();
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
            GameManager.Instance.Initialize();
            SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
            host.RunFrames(10);
            var refs = MenuHomeScene.Last!;

            // ----- the browser lists only the 61 s file with a lower-case extension -----
            refs.Controller.OnButtonUploadSong(false);
            Browser? browser = null;
            // The browser is searched for anew on each frame and kept in the local, as it may not
            // exist yet; ScanDone matters because the list is read right after.
            Assert.True(RunUntil(host, () => (browser = GameObject.FindObjectOfType<Browser>()) is { IsShown: true, ScanDone: true }, 30), "the browser did not finish its scan");
            host.RunFrames(10);
            // Equality with a single path proves both that the long file is found and that the
            // other two are left out.
            Assert.Equal([chosen], browser!.ListSongInDevice!.Select(s => s.FilePath));
            Assert.True(host.SaveScreenshot(Path.Combine(outDir, "import-1-browser.png")));
            var cell = HomeSceneFixtureCells(browser.filePanel!).Single();
            Assert.Equal("long_groove", cell.m_txtName!.text);

            // ----- choosing it: the loading scene, then the game -----
            Click(host, cell.m_btnMain!);
            // The limit is generous because the song has to be prepared on the way to the game.
            Assert.True(RunUntil(host, () => SceneManager.activeScene?.buildIndex == SceneIDs.MAIN_GAME, 40), $"the game scene did not come (scene {SceneManager.activeScene?.buildIndex})");
            var manager = MainGameSceneManager.Current!;
            var game = manager.m_gameController!;
            // Reaching the scene is not enough: the tiles must be loaded, or the loop over them
            // below would pass without checking anything.
            Assert.True(RunUntil(host, () => game.CountListTileData > 0 && !manager.IsWaitingAds, 10), "the level did not load");
            Assert.Equal(PlayMode.SongUpload, GameManager.PlayMode);
            var entry = Assert.Single(SongUploader.Instance.GetListSongUpload());
            Assert.Equal(chosen, entry.FilePath);
            // The detected tempo may differ by 1.5, so 118.5 to 121.5 is accepted.
            Assert.InRange(entry.Bpm, Bpm - 1.5, Bpm + 1.5);
            // Every tile starts on a beat of the song (within a frame and a half).
            foreach (var tile in game.ListTilesData)
            {
                // k is the number of the nearest beat. A tile at 2.21 gives 2.01 / 0.5 = 4.02, so
                // beat 4 at 2.2 seconds; it is 0.01 off and passes, while a tile at 2.25 would be
                // 0.05 off and fail.
                double k = Math.Round((tile.startTime - Lead) / (60 / Bpm));
                Assert.True(Math.Abs(tile.startTime - (Lead + k * 60 / Bpm)) < 0.02, $"tile at {tile.startTime:0.000} s is off the beat");
            }
            // The start note is pressed by a direct call, not by the mouse, and 90 frames of play
            // follow for the picture.
            game.m_noteStart!.OnPress(null);
            host.RunFrames(90);
            Assert.True(host.SaveScreenshot(Path.Combine(outDir, "import-2-game.png")));

            // ----- the result names the file -----
            manager.EndGame();
            // The game is ended by a call as well, so the test need not play through 61 seconds.
            Assert.True(RunUntil(host, () => SceneManager.activeScene?.buildIndex == SceneIDs.RESULT_GAME, 30), "the result screen did not come");
            host.RunFrames(30);
            var result = GameObject.FindObjectOfType<GameResultController>()!;
            Assert.Equal("long_groove", result.m_txtSongName!.text);
            Assert.True(host.SaveScreenshot(Path.Combine(outDir, "import-3-result.png")));

            // ----- importing it again: no second entry, the stored analysis is used -----
            var cacheFile = SongUploader.Instance.AnalysisCache.EntryPath(chosen);
            Assert.True(File.Exists(cacheFile));
            // The time of the last write is the witness for reuse: a second analysis that stored
            // its result would change it.
            var stamp = File.GetLastWriteTimeUtc(cacheFile);
            SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
            host.RunFrames(10);
            // Goes past the browser and hands over the same path directly. The home scene is
            // active by now, so the wait for the game can't be satisfied by the first play.
            SongUploader.Instance.OnSongSelected(new SongUploadDataModel { FilePath = chosen, SongName = "long_groove" });
            Assert.True(RunUntil(host, () => SceneManager.activeScene?.buildIndex == SceneIDs.MAIN_GAME, 40), "the second import did not reach the game");
            // Still one entry, so the same file path is recognised and not added twice.
            Assert.Single(SongUploader.Instance.GetListSongUpload());
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(cacheFile));

            // Leave as a player would: back home, nothing playing.
            Assert.True(RunUntil(host, () => !MainGameSceneManager.Current!.IsWaitingAds, 10));
            // Stops the uploader before the home scene loads, so that the song doesn't play on
            // beyond the test.
            SongUploader.Instance.Stop();
            SceneHelper.Instance.LoadScene(SceneIDs.MENU_HOME, null, true);
            host.RunFrames(10);
        }
        finally
        {
            // A variable that was not set before was saved as null, and setting null removes it
            // again.
            Environment.SetEnvironmentVariable(SongFileScanner.MUSIC_FOLDER_SETTING, savedMusic);
            Environment.SetEnvironmentVariable("HOME", savedHome);
            Fakes.Reset();
        }
    }

    /// <summary>
    /// Collects the active upload cells from the list's current window of cells, starting at
    /// StartCellIndex; cells of another type are passed over.
    /// </summary>
    private static List<UISongUploadItem> HomeSceneFixtureCells(RecyclingScrollList list)
    {
        var cells = new List<UISongUploadItem>();
        for (int i = 0; i < list.ActiveCellCount; i++)
            if (list.GetCellViewAtCellIndex(list.StartCellIndex + i) is UISongUploadItem c && c.gameObject.activeInHierarchy) cells.Add(c);
        return cells;
    }
}
