/*
 * Runs the game scene in a Raylib window, once with a packaged score and once with a song that has
 * none, and saves screenshots on the way. The first test wraps the real sound device in
 * CountingDevice before SoundManager is initialised, lets PressDueTiles play before each frame,
 * then counts the piano clips requested. Without an audio device it reads the null device's
 * history instead. Both tests set up the static game state before loading the scene and wait
 * through RunUntil, which gives up after a time limit.
 */
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Audio;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Gameplay;

/// <summary>
/// A piano-score song in the real window with the audio device: the hub's play-music switch is off, the
/// packaged score gives the tiles, and each press sounds its piano notes on the device. Under the null ALSA
/// device nothing is heard, so the device's plays are counted.
/// </summary>
[Trait("Category", "Windowed")]
public sealed class PianoSongWindowedTests
{
    private const int W = 540, H = 960;

    /// <summary>The real sound device, with a count of the clips it was asked to play once.</summary>
    private sealed class CountingDevice(ISoundDevice inner) : ISoundDevice
    {
        /// <summary>
        /// Clip names in the order they were requested, with repeats kept, so the count is of plays
        /// and not of different notes.
        /// </summary>
        public readonly List<string> OneShots = new();
        public string Name => inner.Name;
        public void SetMasterVolume(float volume) => inner.SetMasterVolume(volume);
        public void PlayOneShot(PcmClip clip, float volume)
        {
            // Noted before the call is passed on, so it records the request whether or not
            // anything can be heard.
            OneShots.Add(clip.Name);
            inner.PlayOneShot(clip, volume);
        }
        /// <summary>
        /// Voices and streams pass through uncounted; only one-shot clips enter the list.
        /// </summary>
        public IClipVoice CreateVoice(PcmClip clip, bool looping) => inner.CreateVoice(clip, looping);
        public IStreamVoice OpenStream(byte[] data, AudioFileInfo info, bool looping) => inner.OpenStream(data, info, looping);
        public void Update(float deltaSeconds) => inner.Update(deltaSeconds);
        public void StopAllOneShots() => inner.StopAllOneShots();
        public void Close() => inner.Close();
    }

    [WindowedFact]
    public void A_piano_song_is_heard_from_its_score()
    {
        // Declared before the host, so it is disposed after it and the window closes while the
        // environment still stands.
        using var environment = new PlaySceneEnvironment();
        var outDir = WindowedEnvironment.OutputDir();
        using var host = new RaylibHost("Lumaret piano song", W, H);
        // When this is false, counting stays null and the check at the end falls back to the null
        // device.
        bool audio = RaylibAudio.Install();
        CountingDevice? counting = null;
        try
        {
            if (audio)
            {
                counting = new CountingDevice(new RaylibSoundDevice());
                AudioEngine.Install(counting);
            }
            RemoteConfigStore.Current = new RemoteConfigDataModel();
            GameScenes.RegisterAll();
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
            SoundManager.Instance.Initialize();
            GameManager.Instance.ListenMode = ListenMode.Normal;

            var song = PlaySceneEnvironment.PackagedSong("paper_lantern_parade");
            // As the hub starts a song that is not an audio song: the play-music switch off, no audio to load.
            GameManager.PlayMode = PlayMode.Normal;
            GameManager.Instance.CurrentSong = song;
            GameManager.IsPlayMusic = false;
            SceneHelper.Instance.LoadScene(SceneIDs.MAIN_GAME, null, false);
            Assert.True(RunUntil(host, () => SceneManager.activeScene?.buildIndex == SceneIDs.MAIN_GAME, 20f), "the game scene did not come");
            var manager = MainGameSceneManager.Current!;
            var game = manager.m_gameController!;
            // Tiles alone are not enough: the start tile is pressed only once the manager has also
            // stopped waiting for ads.
            Assert.True(RunUntil(host, () => game.CountListTileData > 0 && !manager.IsWaitingAds, 5f), "the level did not load");
            Assert.NotEmpty(manager.m_levelLoader!.LevelData!.SongData.listView);
            host.RunFrames(3);
            Assert.True(host.SaveScreenshot(Path.Combine(outDir, "piano-1-start.png")));

            var held = new List<NoteMulti>();
            // The handler keeps one held list for the whole run, so long tiles pressed in one
            // frame go on growing in the next.
            host.BeforeFrame += () => PianoSongPlayTests.PressDueTiles(game, held);
            game.m_noteStart!.OnPress(null);
            // This condition only reads the count; the pressing happens in the BeforeFrame
            // handler.
            Assert.True(RunUntil(host, () => LumaretGamePlay.NumTileConsumed >= 16, 30f), $"only {LumaretGamePlay.NumTileConsumed} tiles played");
            Assert.True(host.SaveScreenshot(Path.Combine(outDir, "piano-2-playing.png")));

            var heard = counting?.OneShots ?? AudioEngine.NullDevice!.History.Select(p => p.Name).ToList();
            int notes = heard.Count(n => n.StartsWith(SoundManager.PIANO_NOTE_PREFIX, StringComparison.Ordinal));
            Assert.True(notes >= 16, $"{notes} piano notes reached the sound device");
        }
        finally
        {
            // The wrapper is taken out of the engine before the Raylib audio beneath it is shut
            // down.
            if (counting != null) AudioEngine.Uninstall(counting);
            RaylibAudio.Shutdown();
        }
    }

    [WindowedFact]
    public void A_song_without_a_score_tells_the_player_and_goes_home()
    {
        using var environment = new PlaySceneEnvironment();
        var outDir = WindowedEnvironment.OutputDir();
        using var host = new RaylibHost("Lumaret piano song", W, H);
        RemoteConfigStore.Current = new RemoteConfigDataModel();
        GameScenes.RegisterAll();
        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);

        GameManager.PlayMode = PlayMode.Normal;
        GameManager.Instance.CurrentSong = new SongDataModel { ID = 987654, Name = "No Score" };
        GameManager.IsPlayMusic = false;
        SceneHelper.Instance.LoadScene(SceneIDs.MAIN_GAME, null, false);
        UIPopUpNotification? popup = null;
        // The lookup may find a popup that is not yet shown; the pattern rejects both that and
        // null, so popup is set and visible once the wait succeeds.
        Assert.True(RunUntil(host, () => (popup = GameObject.FindObjectOfType<UIPopUpNotification>()) is { IsShown: true }, 20f), "no notification");
        // Lets the popup stay up for a while, so the picture is not taken on the first frame it
        // counts as shown.
        host.RunFrames(40);
        Assert.True(host.SaveScreenshot(Path.Combine(outDir, "piano-3-no-score.png")));
        Assert.Equal(0, MainGameSceneManager.Current!.m_gameController!.CountListTileData);

        // Goes through the confirm button itself, so the button's wiring to the way home is tested
        // too.
        popup!.m_btnConfirm!.Press();
        Assert.True(RunUntil(host, () => SceneManager.activeScene?.buildIndex == SceneIDs.MENU_HOME, 10f), "the home scene did not come");
    }

    /// <summary>
    /// Runs single frames until the condition holds. It is tested before the first frame and again
    /// before each time check, so a condition met by the last frame still counts.
    /// </summary>
    private static bool RunUntil(RaylibHost host, Func<bool> condition, float seconds)
    {
        double until = Time.timeAsDouble + seconds;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // Game time is the main limit, and the wall clock ends the wait if game time crawls or
            // stands still: for 20 seconds it allows 4 * 20 + 60 = 140 real seconds.
            if (Time.timeAsDouble > until || clock.Elapsed.TotalSeconds > 4 * seconds + 60) return false;
            // When no frame ran, further waiting would not move the game on, so the wait fails at
            // once.
            if (host.RunFrames(1) == 0) return false;
        }
        return true;
    }
}
