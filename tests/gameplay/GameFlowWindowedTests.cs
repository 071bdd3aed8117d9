using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;
using Kestrova.Platform.Storage;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Gameplay;

/// <summary>
/// A game as a player has it, in a real window with the audio device: the first song comes in through the
/// loading scene, is started from its start tile and played well until the speed and the music's pitch have
/// gone up at the third star, then the player stops, misses, is offered the continue and declines it, and the
/// result screen comes. Screenshots of each step go to test-output/.
/// </summary>
[Trait("Category", "Windowed")]
public sealed class GameFlowWindowedTests
{
    private const int W = 540, H = 960;

    /// <summary>Presses every tile the gameplay would accept once it is a quarter of the screen up, as a good player does.</summary>
    internal sealed class Player
    {
        private readonly LumaretGamePlay m_game;
        private readonly List<NoteMulti> m_held = new();
        public bool Playing = true;

        public Player(LumaretGamePlay game) => m_game = game;

        public void Frame()
        {
            for (int i = m_held.Count - 1; i >= 0; i--)
            {
                if (m_held[i].IsMoveComplete) { m_held.RemoveAt(i); continue; }
                m_held[i].IncreaseActiveHeight(m_game.cacheDeltaMove.Y);
            }
            if (!Playing || m_game.CurrentGameStage != LumaretGamePlay.GameStage.Playing) return;
            float line = -Camera.main!.orthographicSize * 0.5f;
            foreach (var tile in m_game.m_listNoteActive.ToArray())
            {
                if (!tile.IsClickable() || tile.GetBottomPosition() > line || !m_game.CanTouchNote(tile)) continue;
                var p = tile.transform.position;
                var at = new Vector3(p.X, tile.GetBottomPosition() + 0.6f, 0f);
                var cover = new TouchCover(9) { phase = TouchPhase.Began, position = Camera.main.WorldToScreenPoint(at) };
                switch (tile)
                {
                    case NoteBig big:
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
    public void The_first_song_from_its_start_to_the_result_screen()
    {
        using var environment = new PlaySceneEnvironment();
        var outDir = WindowedEnvironment.OutputDir();
        using var host = new RaylibHost("Lumaret game", W, H);
        bool audio = RaylibAudio.Install();
        try
        {
            RemoteConfigStore.Current = new RemoteConfigDataModel();
            GameScenes.RegisterAll();
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
            SongUploader.Instance.Initialize();

            var song = PlaySceneEnvironment.PackagedSong("paper_lantern_parade");
            Assert.Equal(GameConfig.FIRST_SONG_ID_PLAY, song.ID);
            GameManager.Instance.PlaySong(song);
            Assert.True(RunUntil(host, () => SceneManager.activeScene?.buildIndex == SceneIDs.MAIN_GAME, 20f), "the game scene did not come");
            var manager = MainGameSceneManager.Current!;
            var game = manager.m_gameController!;
            Assert.True(RunUntil(host, () => game.CountListTileData > 0 && !manager.IsWaitingAds, 5f), "the level did not load");
            var speed = (SpeedGameController)game.m_speedController!;
            // A shorter pass (the song's first tiles) brings the third star sooner; its end is seen when the next pass starts the audio again.
            game.ListTilesData.RemoveRange(32, game.ListTilesData.Count - 32);
            game.PrepareNewGame();
            host.RunFrames(3);
            Assert.True(host.SaveScreenshot(Path.Combine(outDir, "game-1-start.png")));

            var player = new Player(game);
            host.BeforeFrame += player.Frame;
            game.m_noteStart!.OnPress(null);
            float baseSpeed = speed.baseRunSpeed;
            Assert.True(RunUntil(host, () => LumaretGamePlay.NumTileConsumed >= 12, 20f));
            Assert.True(host.SaveScreenshot(Path.Combine(outDir, "game-2-playing.png")));

            // The third star at the end of the pass; the speed and the pitch rise when the next pass starts.
            int n = speed.m_countListTilesData;
            Assert.True(RunUntil(host, () => LumaretGamePlay.NumTileConsumed >= n + 6, 40f), "the second pass did not come");
            Assert.True(RunUntil(host, () => !speed.isIncreasingSpeed, 2f));
            Assert.Equal(3, game.currentNumStar);
            Assert.Equal(baseSpeed * 1.2f, speed.EffectiveRunSpeed, 2);
            Assert.Equal(1.2f, speed.currentPitch, 3);
            if (audio) Assert.Equal(1.2f, SongUploader.Instance.m_fmodSound!.Pitch, 3);
            Assert.Equal(RemoteConfigStore.Current.IngameHeartNumber, game.CurrentHeart);
            Assert.True(host.SaveScreenshot(Path.Combine(outDir, "game-3-faster.png")));
            // The first and second star's in-game effects (rising sparks, falling stars) play behind the tiles.
            var effects = GameObject.FindObjectsOfType<Kestrova.Platform.Animation.ParticleEmitter>()
                .Select(e => e.gameObject.name).ToList();
            Assert.Contains(effects, name => name.EndsWith("_EffectInGame", StringComparison.Ordinal));
            Assert.Contains(effects, name => name.EndsWith("_EffectInGame2", StringComparison.Ordinal));
            Assert.True(host.SaveScreenshot(Path.Combine(outDir, "game-3-star-effects.png")));

            // The player stops: the hearts go, and the continue is offered.
            player.Playing = false;
            UIPopUpContinue? popup = null;
            Assert.True(RunUntil(host, () => (popup = GameObject.FindObjectOfType<UIPopUpContinue>()) is { IsShown: true }, 20f), "no continue offered");
            host.RunFrames(40);
            Assert.True(host.SaveScreenshot(Path.Combine(outDir, "game-4-continue.png")));

            // Declined: the result screen comes in through the loading scene.
            popup!.m_btnClose!.Press();
            Assert.True(RunUntil(host, () => SceneManager.activeScene?.buildIndex == SceneIDs.RESULT_GAME, 20f), "the result screen did not come");
            host.RunFrames(10);
            Assert.True(host.SaveScreenshot(Path.Combine(outDir, "game-5-result.png")));
            Assert.True(LumaretGamePlay.NumTileConsumed >= n + 6);
            Assert.Equal(3, CounterGame.GetValue(KeyCounter.Star));
        }
        finally
        {
            RaylibAudio.Shutdown();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="seconds"/> of game time have passed (a slow
    /// machine runs fewer frames a second, and long frames are cut short, so real time would not do), with a
    /// generous cap on real time.
    /// </summary>
    private static bool RunUntil(RaylibHost host, Func<bool> condition, float seconds)
    {
        double until = Time.timeAsDouble + seconds;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (Time.timeAsDouble > until || clock.Elapsed.TotalSeconds > 4 * seconds + 60) return false;
            if (host.RunFrames(1) == 0) return false;
        }
        return true;
    }
}
