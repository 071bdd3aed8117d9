/*
 * Builds the play scene in a Raylib window without its own level loading, hands it the tiles of a
 * packaged song and lets Driver play them. Driver.Frame is hooked to the host's BeforeFrame, while
 * the test loop looks at the state after each frame and saves a picture when a chosen long tile is
 * half held and when a big tile has two taps. The driver is then unhooked for a deliberate wrong
 * tap, and the saved long-tile picture is reopened to compare pixels. Static overrides and fakes
 * are set after the host is created and put back in the finally block.
 */
using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;
using RL = Raylib_cs;

namespace Kestrova.Tests.Gameplay;

/// <summary>The play field in a real window: screenshots of the first song in progress, checked by eye and by a few pixels.</summary>
[Trait("Category", "Windowed")]
public sealed class PlayFieldWindowedTests
{
    private const int W = 540, H = 960;

    /// <summary>
    /// Every call does nothing, so the gameplay runs with no music behind it.
    /// </summary>
    private sealed class SilentAudio : ISongAudio
    {
        public void UpdateMusicLatency() { }
        public void Play(float time, bool isPlayMusic) { }
        public void Resume(float time) { }
        public void ResumeWherePaused() { }
        public void Pause() { }
    }

    /// <summary>Presses tiles straight through the gameplay (the window has no scripted fingers), holding long tiles by hand.</summary>
    private sealed class Driver
    {
        private readonly LumaretGamePlay m_game;
        /// <summary>
        /// Long tiles pressed and not yet seen as complete; Frame adds and removes them, and Held
        /// searches them.
        /// </summary>
        private readonly List<NoteMulti> m_held = new();
        private int m_frame;
        /// <summary>
        /// Number of frames between taps on a big tile. The gap leaves frames in which the test can
        /// see a tap count of exactly two.
        /// </summary>
        public int BigTapEvery = 5;

        public Driver(LumaretGamePlay game) => m_game = game;

        /// <summary>
        /// Compares by reference, so another tile with the same values does not match. Gives null
        /// before the tile is pressed and again once its move is complete.
        /// </summary>
        public NoteMulti? Held(TileData data) => m_held.FirstOrDefault(t => ReferenceEquals(t.tileData, data) && !t.IsMoveComplete);

        public void Frame()
        {
            m_frame++;
            // Growing comes before pressing, so a tile pressed in this frame starts to grow only
            // in the next. The loop runs backwards because it removes finished tiles as it goes.
            for (int i = m_held.Count - 1; i >= 0; i--)
            {
                if (m_held[i].IsMoveComplete) { m_held.RemoveAt(i); continue; }
                m_held[i].IncreaseActiveHeight(m_game.cacheDeltaMove.Y);
            }
            if (m_game.CurrentGameStage != LumaretGamePlay.GameStage.Playing) return;
            // Half of the camera's half-height below the centre, so a tile is pressed once its
            // bottom edge is in the lowest quarter of the view.
            float line = -PlayFieldCamera.OrthographicSizeFor(Screen.width, Screen.height) * 0.5f;
            foreach (var tile in m_game.m_listNoteActive.ToArray())
            {
                if (!tile.IsClickable() || tile.GetBottomPosition() > line || !m_game.CanTouchNote(tile)) continue;
                var p = tile.transform.position;
                var at = new Vector3(p.X, tile.GetBottomPosition() + 0.6f, 0f);
                var cover = new TouchCover(9) { phase = TouchPhase.Began, position = Camera.main!.WorldToScreenPoint(at) };
                switch (tile)
                {
                    case NoteBig big:
                        // On other frames the tile is left alone and is looked at again in the
                        // next frame, as long as it stays active and clickable.
                        if (m_frame % BigTapEvery != 0) break;
                        // Taps change sides with the count: the first and third (countClick 0 and
                        // 2) land at x -1.2, the second and fourth at 1.2.
                        cover.position = Camera.main.WorldToScreenPoint(new Vector3((big.countClick & 1) == 0 ? -1.2f : 1.2f, at.Y + 4f, 0f));
                        big.OnPress(cover);
                        break;
                    case NoteMulti multi:
                        multi.OnPress(cover, at);
                        multi.OnShowUIWhenPress(at);
                        m_held.Add(multi);
                        break;
                    default:
                        tile.OnPress(cover, at);
                        break;
                }
            }
        }
    }

    [WindowedFact]
    public void The_first_song_in_progress_looks_right()
    {
        // A new folder name for each run keeps saved data apart from the player's own and from
        // other runs.
        var data = Path.Combine(Path.GetTempPath(), "kestrova-play-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new RaylibHost("Lumaret play field", W, H);
            AppPaths.DataFolderOverride = data;
            RemoteConfigStore.Current = new RemoteConfigDataModel();
            Fakes.Reset();
            Fakes.Hub.IsPlayMusic = () => true;
            Fakes.Achievements.LogAchievement = static (_, _, _) => { };
            Fakes.Sounds.PlaySound = static _ => { };
            Fakes.Sounds.PlayPianoNote = static (_, _) => { };
            CounterGame.Clear();

            MainGameSceneParts? parts = null;
            // The factory hands the scene's parts out through the captured variable, so parts can
            // be used only after the scene has loaded and the frame below has run. Loading at
            // start is off because the test supplies the level itself.
            SceneManager.RegisterScene(2, "MainGame", _ => parts = MainGameScene.Create(loadLevelOnStart: false));
            SceneManager.LoadScene(2);
            host.RunFrames(1);
            var game = parts!.GamePlay;
            game.SongAudio = new SilentAudio();
            var tiles = BotPlayTests.PackagedTiles("paper_lantern_parade", out float spt);
            parts.Speed.fixedSpeed = 18f;
            // The speed is set before the level is handed over, and PrepareNewGame comes after
            // both; PlaySceneFixture.Load keeps the same order.
            game.SetLevel(tiles, spt);
            game.PrepareNewGame();
            host.RunFrames(3);
            var outDir = WindowedEnvironment.OutputDir();
            var startShot = Path.Combine(outDir, "play-field-start.png");
            Assert.True(host.SaveScreenshot(startShot), "start screenshot not written");

            game.StartGame(-1f);
            var driver = new Driver(game);
            host.BeforeFrame += driver.Frame;

            // the long tile after the first pair, held half way; then the first big tile with two of its four taps
            var longTile = tiles.First(t => t.type == TileType.LongNote && tiles.IndexOf(t) > 15);
            // Kept as the data object, since the tile on screen is later found by reference to it.
            var bigTile = tiles.First(t => t.type == TileType.Big);
            string shot = Path.Combine(outDir, "play-field.png");
            string bigShot = Path.Combine(outDir, "play-field-big.png");
            bool tookMain = false, tookBig = false;
            // Stops when both pictures are taken or after 3600 frames, a minute of play at 60
            // frames a second, so a missed moment fails below and does not hang.
            for (int frame = 0; frame < 60 * 60 && !(tookMain && tookBig); frame++)
            {
                host.RunFrames(1);
                var held = driver.Held(longTile);
                // A tile 10 units high is caught once its filled part reaches 5.5. The flag keeps
                // later frames from overwriting the picture.
                if (!tookMain && held != null && held.cacheYHeight >= held.heightInUnit * 0.55f)
                {
                    Assert.True(host.SaveScreenshot(shot), "screenshot not written");
                    tookMain = true;
                }
                var big = game.m_listNoteActive.OfType<NoteBig>().FirstOrDefault(b => ReferenceEquals(b.tileData, bigTile));
                if (!tookBig && big != null && big.countClick == 2)
                {
                    Assert.True(host.SaveScreenshot(bigShot), "big-tile screenshot not written");
                    tookBig = true;
                }
            }
            Assert.True(tookMain, "the long tile was never held half way");
            Assert.True(tookBig, "the big tile was never tapped twice");
            // Still three hearts, so the driver's play up to here has cost none.
            Assert.Equal(3, game.CurrentHeart);

            // a wrong tap beside the next tile: its lane flashes red and a red tile marks the spot
            host.BeforeFrame -= driver.Frame;
            // With the driver unhooked nothing is pressed in these frames, so the tile picked next
            // is one it has not touched.
            host.RunFrames(40);
            var next = game.FirstClickableTile()!;
            // Picks an outer lane away from the tile: a tile in column 3 gets the far left, -4.05,
            // and columns 0 to 2 get the far right, 4.05.
            float wrongX = next.indexColumn == 3 ? -4.05f : 4.05f;
            game.EndGameByPressWrong(new Vector3(wrongX, next.GetBottomPosition() + 0.5f, 0f));
            host.RunFrames(4);
            Assert.True(host.SaveScreenshot(Path.Combine(outDir, "play-field-wrong.png")), "wrong-tap screenshot not written");

            var image = RL.Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(W, image.Width);
                Assert.Equal(H, image.Height);
                // a lane separator between lanes 1 and 2 (x = 0) is lighter than the lane beside it, near the bottom
                var onSeparator = RL.Raylib.GetImageColor(image, W / 2, H - 3);
                // Same row as the separator sample but 20 pixels to the right: x 290 against 270,
                // both at y 957.
                var inLane = RL.Raylib.GetImageColor(image, W / 2 + 20, H - 3);
                // Brightness is the plain sum of the three channels, and equal sums pass.
                Assert.True(onSeparator.R + onSeparator.G + onSeparator.B >= inLane.R + inLane.G + inLane.B,
                    $"separator ({onSeparator.R},{onSeparator.G},{onSeparator.B}) vs lane ({inLane.R},{inLane.G},{inLane.B})");
            }
            finally
            {
                // The image is held in native memory, so it is released even when a check above
                // throws.
                RL.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // The host was declared inside the try block, so it is already disposed when the data
            // folder override is cleared and the folder deleted.
            AppPaths.DataFolderOverride = null;
            Fakes.Reset();
            // A file still in use leaves the folder behind without failing the test.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
