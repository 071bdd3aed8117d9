using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Audio;
using Xunit.Abstractions;

namespace Kestrova.Tests.Gameplay;

/// <summary>
/// Watches a game being played and writes down every tile press: the tile's start time, where the audio was,
/// and its pitch. A tile counts as pressed in the frame it is finished (a big tile: its first tap).
/// </summary>
internal sealed class PressLog
{
    public readonly record struct Press(int Pass, float StartTime, double AudioTime, float Pitch, bool Big);

    private readonly PlaySceneHarness m_h;
    private readonly Dictionary<NoteSimple, bool> m_pressed = new();

    public PressLog(PlaySceneHarness h) => m_h = h;

    public List<Press> Presses { get; } = new();

    /// <summary>Looks at the live tiles after a frame.</summary>
    public void Observe()
    {
        int n = Math.Max(1, m_h.Speed.m_countListTilesData);
        foreach (var tile in m_h.Game.m_listNoteActive)
        {
            bool now = tile is NoteBig big ? big.isClicked : tile.GetFinish();
            m_pressed.TryGetValue(tile, out bool before);
            m_pressed[tile] = now;
            if (!now || before) continue;
            int pass = Math.Max(0, LumaretGamePlay.NumTileConsumed - 1) / n;
            Presses.Add(new Press(pass, tile.tileData.startTime, m_h.Sound.Position, m_h.Speed.currentPitch, tile is NoteBig));
        }
    }

    /// <summary>Leaves a tile's next press out (the missed tile tapped where the scroll-back left it).</summary>
    public void Skip(NoteSimple tile) => m_pressed[tile] = true;

    /// <summary>
    /// Checks that at every press the audio, less the latency (at the pitch) and modulo the loop, was within one frame of the
    /// audio (at the pitch of the moment) of the tile's start time; returns the largest difference in seconds.
    /// </summary>
    public (double worst, Press at) AssertInTime(float frameSeconds)
    {
        double loop = m_h.Sound.Length;
        double worst = 0;
        Press worstPress = default;
        foreach (var p in Presses)
        {
            // the output buffer holds the latency in seconds of output: more of the song at a higher pitch
            double heard = (p.AudioTime - m_h.Latency * p.Pitch) % loop;
            if (heard < 0) heard += loop;
            double diff = heard - p.StartTime;
            if (diff > loop / 2) diff -= loop;
            if (diff < -loop / 2) diff += loop;
            double frame = frameSeconds * p.Pitch;
            Assert.True(Math.Abs(diff) <= frame + 1e-4,
                $"pass {p.Pass + 1}, tile at {p.StartTime:0.000} s{(p.Big ? " (big)" : "")}: audio at {heard:0.0000} s, {diff * 1000:0.0} ms off at pitch {p.Pitch:0.00}");
            if (Math.Abs(diff) > Math.Abs(worst))
            {
                worst = diff;
                worstPress = p;
            }
        }
        return (worst, worstPress);
    }
}

/// <summary>The song's audio against the tiles, over several passes of a packaged song played without a miss.</summary>
public class AudioSyncTests
{
    private readonly ITestOutputHelper m_output;

    public AudioSyncTests(ITestOutputHelper output) => m_output = output;

    /// <summary>
    /// Makes the song's big tiles longer than their two tile-times of the field, so the scroll halts while the
    /// audio plays on: each big event takes over the time of the event after it, which goes.
    /// </summary>
    private static void LengthenBigTiles(SongMusicDataModel chart)
    {
        var events = chart.eventList;
        for (int i = 0; i + 2 < events.Count; i++)
        {
            if (!events[i].IsBig) continue;
            events[i].EndTime = events[i + 2].StartTime;
            events.RemoveAt(i + 1);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_perfect_player_hears_every_tile_in_time_through_all_steps_and_rises(bool longBigTiles)
    {
        using var h = new PlaySceneHarness();
        if (longBigTiles) LengthenBigTiles(NowPlaying.CurrentSongMusicData!);
        h.StartGameScene();
        var game = h.Game;
        var speed = h.Speed;
        int n = speed.m_countListTilesData;
        float baseSpeed = speed.baseRunSpeed;
        int hearts = game.CurrentHeart;
        if (longBigTiles) Assert.Contains(game.ListTilesData, t => t.type == TileType.Big && t.duration > 2.5f * LumaretGamePlay.SECOND_PER_TILE);

        var bot = new PlayBot(h.Host, game);
        var log = new PressLog(h);
        bot.TapStart();
        const int passes = 5;
        int frames = 0;
        // Five whole passes and the first tile of the sixth, whose press follows the fifth pass's rise.
        while (LumaretGamePlay.NumTileConsumed < passes * n + 1)
        {
            bot.Step();
            Assert.True(++frames < 60 * 60 * 8, "the game did not get through the passes");
            Assert.Equal(LumaretGamePlay.GameStage.Playing, game.CurrentGameStage);
            log.Observe();
        }

        Assert.Equal(hearts, game.CurrentHeart);
        Assert.Equal(6, game.currentNumStar);
        Assert.Equal(3, CounterGame.GetValue(KeyCounter.Star));
        Assert.Equal(3, CounterGame.GetValue(KeyCounter.Crown));
        // The crowns' 1.5 times the base, then a tenth more after each of the fourth and fifth passes.
        Assert.True(h.StepUntil(() => !speed.isIncreasingSpeed, 2f));
        Assert.Equal(baseSpeed * 1.5f * 1.1f * 1.1f, SpeedGameController.CurrentRunSpeed, 2);
        Assert.Equal(1.5f * 1.1f * 1.1f, speed.currentPitch, 3);
        Assert.Equal(1.5f * 1.1f * 1.1f, h.Sound.Pitch, 3);
        Assert.Contains(log.Presses, p => p.Big && p.Pitch >= 1.2f);
        Assert.Contains(log.Presses, p => p.Big && p.Pitch >= 1.5f);
        // The HUD was told of the stars: the third one's completion banner showed, once.
        Assert.Equal(1, GameObject.FindObjectOfType<UIMainGameController>()!.EndlessShownCount);

        var (worst, at) = log.AssertInTime(h.Host.DefaultDelta);
        m_output.WriteLine($"{(longBigTiles ? "lengthened big tiles: " : "")}{log.Presses.Count} presses over {passes} passes of {n} tiles; " +
                           $"largest difference {worst * 1000:0.00} ms (pass {at.Pass + 1}, tile at {at.StartTime:0.000} s, pitch {at.Pitch:0.00}; " +
                           $"a frame is {h.Host.DefaultDelta * 1000:0.00} ms of play)");
    }

    [Fact]
    public void After_a_continue_and_a_short_pause_the_audio_is_back_in_time()
    {
        var remote = new RemoteConfigDataModel { IngameHeartNumber = 1 };
        using var h = new PlaySceneHarness(remote: remote);
        h.StartGameScene();
        var game = h.Game;
        var bot = new PlayBot(h.Host, game);
        var log = new PressLog(h);
        bot.TapStart();
        int n = h.Speed.m_countListTilesData;

        // A pass and a half played well, at 1.2 times the speed.
        while (LumaretGamePlay.NumTileConsumed < n + n / 2)
        {
            bot.Step();
            log.Observe();
        }
        Assert.Equal(1.2f, h.Speed.currentPitch, 3);

        // A blink of a pause: play and audio go on at once.
        h.Host.Pause(true);
        h.Host.Step(0.05f);
        h.Host.Pause(false);
        Assert.Equal(LumaretGamePlay.GameStage.Playing, game.CurrentGameStage);
        Assert.True(h.Sound.IsPlaying);
        for (int i = 0; i < 120; i++)
        {
            bot.Step();
            log.Observe();
        }

        // The player stops: the next tile is missed with the only heart.
        Assert.True(h.StepUntil(() => game.CurrentGameStage == LumaretGamePlay.GameStage.GameOver, 10f));
        Assert.False(h.Sound.IsPlaying);
        UIPopUpContinue? popup = null;
        Assert.True(h.StepUntil(() => (popup = GameObject.FindObjectOfType<UIPopUpContinue>()) != null, 3f));
        popup!.OnButtonContinue();
        h.Host.Step();
        Assert.Equal(LumaretGamePlay.GameStage.Continue, game.CurrentGameStage);

        // The missed tile stands half a tile above the screen bottom, below where the player taps: tapping it
        // goes on from where the field is, so the tiles after it come in time.
        var missed = game.GetNoteNeedTouch()!;
        log.Skip(missed);
        var cam = Camera.main!;
        var s = cam.WorldToScreenPoint(new Vector3(missed.transform.position.X, missed.GetBottomPosition() + 1f, 0f));
        h.Host.Click(new Vector2(s.X, s.Y));
        h.Host.Step();
        log.Observe();
        Assert.Equal(LumaretGamePlay.GameStage.Playing, game.CurrentGameStage);
        Assert.True(h.Sound.IsPlaying);

        int consumed = LumaretGamePlay.NumTileConsumed;
        while (LumaretGamePlay.NumTileConsumed < consumed + n / 3)
        {
            bot.Step();
            log.Observe();
            Assert.Equal(LumaretGamePlay.GameStage.Playing, game.CurrentGameStage);
        }
        var (worst, _) = log.AssertInTime(h.Host.DefaultDelta);
        m_output.WriteLine($"{log.Presses.Count} presses around a short pause and a continue; largest difference {worst * 1000:0.00} ms");
    }

    public static TheoryData<double, bool> PacedCards => new()
    {
        // the card's clock rate, and a 0.5 s frame (longer than the time clamp) then a 150 ms audio stall
        { 1.0002, false },
        { 0.9998, false },
        { 1.0002, true },
    };

    /// <summary>
    /// Against the silent device paced like a sound card (a mixer of 18.7 ms periods, an output buffer, its own
    /// clock off real time), with frames that jitter: at every tile's crossing of its pass's line, through two
    /// passes (pitch 1 and 1.2), the song heard is within 10 ms of the tile's time, and back within it a second
    /// after a long frame or a stall. The open-loop scroll drifts with the card's clock and misses the latency.
    /// </summary>
    [Theory]
    [MemberData(nameof(PacedCards))]
    public void Against_a_paced_sound_card_every_crossing_hears_its_tile(double clockRate, bool hitches)
    {
        var device = AudioEngine.NullDevice!;
        device.Pacing = new NullSoundPacing { PeriodSeconds = 826 / 44100.0, OutputLatency = 0.0156, ClockRate = clockRate };
        try
        {
            using var h = new PlaySceneHarness();
            h.StartGameScene();
            var game = h.Game;
            var sound = h.Sound;
            var watch = new TileCrossingWatch(game) { Pitch = () => sound.Pitch, Speed = () => h.Speed.EffectiveRunSpeed };
            var heard = new List<(double t, double h)>();
            var bot = new PlayBot(h.Host, game);
            var rng = new Random(11);
            int n = h.Speed.m_countListTilesData;
            double hitchAt = double.NaN, stallAt = double.NaN;
            bot.TapStart();
            float next = 1 / 60f;
            for (int frame = 0; frame < 60 * 60 * 4 && LumaretGamePlay.NumTileConsumed < 2 * n; frame++)
            {
                float dt = next;
                next = (float)(1 / 60.0 + (rng.NextDouble() - 0.5) * 0.006);
                if (hitches && double.IsNaN(hitchAt) && LumaretGamePlay.NumTileConsumed >= n / 3)
                {
                    dt = 0.5f;
                    hitchAt = Time.unscaledTimeAsDouble + dt;
                }
                if (hitches && double.IsNaN(stallAt) && LumaretGamePlay.NumTileConsumed >= 2 * n / 3)
                {
                    device.Stall(0.15);
                    stallAt = Time.unscaledTimeAsDouble;
                }
                bot.Step(dt);
                double now = Time.unscaledTimeAsDouble;
                heard.Add((now, device.HeardPosition(sound)));
                watch.Observe(now + next);
            }
            Assert.Equal(2 * n, LumaretGamePlay.NumTileConsumed);

            double loop = sound.Length;
            int checkedCount = 0;
            foreach (var c in watch.Crossings)
            {
                if (c.FirstOfPass) continue; // where the song starts: it waits for the mixer's next period
                if (c.Time >= hitchAt - 0.6 && c.Time < hitchAt + 1.0) continue;
                if (c.Time >= stallAt && c.Time < stallAt + 1.0) continue;
                int i = heard.FindIndex(e => e.t >= c.Time);
                if (i <= 0) continue; // after the last frame run
                var (t0, h0) = heard[i - 1];
                var (t1, h1) = heard[i];
                if (h1 < h0 - loop / 2) h1 += loop;
                double at = (h0 + (h1 - h0) * (c.Time - t0) / (t1 - t0)) % loop;
                double d = at - c.StartTime;
                Assert.True(Math.Abs(d) <= 0.010, $"pass {c.Pass + 1}, tile at {c.StartTime:0.000} s: the song heard was {d * 1000:0.0} ms off at pitch {c.Pitch:0.00}");
                checkedCount++;
            }
            Assert.True(checkedCount > n, $"only {checkedCount} crossings");
        }
        finally { device.Pacing = null; }
    }
}
