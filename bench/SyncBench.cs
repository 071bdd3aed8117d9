using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Cloud;
using Kestrova.Platform.Net;
using Kestrova.Platform.Storage;

namespace Kestrova.Bench;

/// <summary>
/// The tiles against the song as it is heard. The packaged first song is played by the bot through seven
/// passes (pitch 1, 1.2, 1.35, 1.5, then a tenth more a pass up to about 2) on the headless host, with frame
/// times that jitter around 60 a second, into the silent device paced like a sound card: a mixer taking
/// 18.7 ms periods, its position a period ahead of the mixing, and an output buffer after it, which together
/// put what is heard 25 ms behind the reported position (as measured on a PulseAudio null sink). At every
/// tile's crossing of its pass's start line (the field as shown, a frame after it is made) the song position
/// heard then is compared with the tile's start time: mean and worst difference and the drift over the pass
/// (the trend of the difference from the pass's start to its end), for each pitch. Scenarios: the card's
/// clock exact, 200 ppm fast, 200 ppm slow, and a card that does not report its latency (the game falls
/// back to the remote tuning's guess); and hitches: a frame of 0.5 s (longer than the time clamp) and a
/// 150 ms audio stall, after which the tiles must be back in time.
/// </summary>
internal static class SyncBench
{
    private const string Song = "paper_lantern_parade";
    private const int Passes = 7;
    private const double Period = 826 / 44100.0;
    private const double Buffer = 0.025 - Period / 2;

    private sealed record Scenario(string Name, NullSoundPacing Pacing, bool Hitches = false);

    public static void Run()
    {
        var scenarios = new[]
        {
            new Scenario("paced sink", new NullSoundPacing { PeriodSeconds = Period, OutputLatency = Buffer }),
            new Scenario("200 ppm fast", new NullSoundPacing { PeriodSeconds = Period, OutputLatency = Buffer, ClockRate = 1.0002 }),
            new Scenario("200 ppm slow", new NullSoundPacing { PeriodSeconds = Period, OutputLatency = Buffer, ClockRate = 0.9998 }),
            new Scenario("latency untold", new NullSoundPacing { PeriodSeconds = Period, OutputLatency = Buffer, ReportsLatency = false }),
            new Scenario("hitches", new NullSoundPacing { PeriodSeconds = Period, OutputLatency = Buffer, ClockRate = 1.0002 }, Hitches: true),
        };
        Console.WriteLine($"sync: '{Song}' played by the bot for {Passes} passes, frames 16.7 ms ± 3 ms, a paced silent sink " +
                          $"({Period * 1000:0.0} ms periods, heard {(Buffer + Period / 2) * 1000:0.0} ms after the reported position)");
        Console.WriteLine("  heard song position minus the tile's start time at each crossing; goal: mean |d| ≤ 5 ms, worst ≤ 10 ms, drift < 2 ms");
        Console.WriteLine("  (start: the pass's first tile, where the song starts; the mixer picks a started stream up at its next period, so it varies by up to a period)");
        foreach (var s in scenarios) RunScenario(s);
    }

    private static void RunScenario(Scenario scenario)
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "kestrova-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        try
        {
            var host = new HeadlessHost(1080, 1920);
            Application.persistentDataPath = dataFolder;
            AppPaths.DataFolderOverride = dataFolder;
            SaveStore.Current = new SaveStore(dataFolder);
            PlayerPrefs.Current = new PreferenceStore(dataFolder);
            MainThreadQueue.Current = new MainThreadQueue();
            CloudSettings.RestoreDefaults();
            CloudSettings.FolderOverride = Path.Combine(dataFolder, "cloud");
            Reachability.Override = NetworkReachability.NotReachable;
            CatalogueStub.Reset();
            RemoteConfigStore.Current = new RemoteConfigDataModel();
            GameScenes.RegisterAll();
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 1);
            var device = AudioEngine.NullDevice ?? throw new InvalidOperationException("the silent device is not in use");
            device.Pacing = scenario.Pacing;

            var list = ListSongServersConfig.Parse(File.ReadAllText(Path.Combine(Resources.Root, "ListSongServes.json")))!;
            var song = new SongDataModel(list.ListSong.Concat(list.ListSongLevel).Concat(list.ListSongAlbum).First(r => r.SongNameDownload == Song));
            GameManager.PlayMode = PlayMode.Normal;
            GameManager.IsPlayMusic = song.IsMP3;
            GameManager.Instance.CurrentSong = song;
            SongUploader.Instance.Initialize();
            bool loaded = false;
            Action<object?> onLoaded = _ => loaded = true;
            EventDispatcher.Instance.RegisterListener(EventID.LoadSongSucess, onLoaded);
            SongUploader.Instance.LoadSongStreaming(song);
            for (int i = 0; i < 600 && !loaded; i++) { host.Step(); Thread.Sleep(1); }
            if (!loaded) throw new InvalidOperationException("the packaged song did not load");
            EventDispatcher.Instance.RemoveListener(EventID.LoadSongSucess, onLoaded);

            SceneManager.LoadScene(SceneIDs.MAIN_GAME);
            host.Step();
            var manager = GameObject.FindObjectOfType<MainGameSceneManager>()!;
            var game = GameObject.FindObjectOfType<LumaretGamePlay>()!;
            var speed = GameObject.FindObjectOfType<SpeedGameController>()!;
            if (!host.StepUntil(() => !manager.IsWaitingAds, 5f)) throw new InvalidOperationException("the start-up wait did not end");
            host.Step();
            var sound = SongUploader.Instance.m_fmodSound!.Sound!;
            double loop = sound.Length;

            var bot = new PlayBot(host, game);
            var watch = new TileCrossingWatch(game) { Pitch = () => sound.Pitch, Speed = () => speed.EffectiveRunSpeed };
            var heard = new List<(double t, double h)>();
            var rng = new Random(7);
            int n = speed.m_countListTilesData;
            // the loading overlay fades out over a few frames and takes taps until it has gone
            for (int i = 0; i < 600 && Kestrova.Platform.UI.EventSystem.IsPointerOverUI(0); i++) host.Step();
            bot.TapStart();
            bool hitFrame = false, hitStall = false;
            double hitchAt = double.NaN, stallAt = double.NaN;
            // a frame's picture is shown when the next frame starts, so the next frame's time is drawn ahead
            float nextDt = (float)(1 / 60.0 + (rng.NextDouble() - 0.5) * 0.006);
            for (int frame = 0; frame < 60 * 60 * 20; frame++)
            {
                float dt = nextDt;
                nextDt = (float)(1 / 60.0 + (rng.NextDouble() - 0.5) * 0.006);
                int consumed = LumaretGamePlay.NumTileConsumed;
                if (scenario.Hitches && !hitFrame && consumed >= n / 2)
                {
                    hitFrame = true;
                    dt = 0.5f;
                    hitchAt = Time.unscaledTimeAsDouble + dt;
                }
                if (scenario.Hitches && !hitStall && consumed >= n + n / 2)
                {
                    hitStall = true;
                    device.Stall(0.15);
                    stallAt = Time.unscaledTimeAsDouble;
                }
                bot.Step(dt);
                double now = Time.unscaledTimeAsDouble;
                heard.Add((now, device.HeardPosition(sound)));
                watch.Observe(now + nextDt);
                if (frame > 10 && game.CurrentGameStage != LumaretGamePlay.GameStage.Playing) throw new InvalidOperationException($"the game is {game.CurrentGameStage}");
                if (watch.Crossings.Count > 0 && watch.Crossings[^1].Pass >= Passes) break;
            }
            Report(scenario, watch, heard, loop, hitchAt, stallAt);
        }
        finally
        {
            AudioEngine.NullDevice!.Pacing = null;
            GameManager.PlayMode = PlayMode.Normal;
            GameManager.IsPlayMusic = false;
            CatalogueStub.Reset();
            Reachability.Override = null;
            CloudSettings.RestoreDefaults();
            SaveStore.Current = null;
            PlayerPrefs.Current = null;
            MainThreadQueue.Current = null;
            AppPaths.DataFolderOverride = null;
            try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The heard position at a time between two frames' readings, the loop unwrapped.</summary>
    private static double HeardAt(List<(double t, double h)> heard, double time, double loop)
    {
        int hi = heard.FindIndex(e => e.t >= time);
        if (hi <= 0) return heard[Math.Max(0, hi)].h;
        var (t0, h0) = heard[hi - 1];
        var (t1, h1) = heard[hi];
        if (h1 < h0 - loop / 2) h1 += loop;
        double h = t1 > t0 ? h0 + (h1 - h0) * (time - t0) / (t1 - t0) : h1;
        return h % loop;
    }

    private static void Report(Scenario scenario, TileCrossingWatch watch, List<(double t, double h)> heard, double loop, double hitchAt, double stallAt)
    {
        Console.WriteLine($"  {scenario.Name}:");
        var all = new List<double>();
        var allT = new List<(double t, double d)>();
        foreach (var pass in watch.Crossings.Where(c => c.Pass < Passes).GroupBy(c => c.Pass))
        {
            var d = new List<(double t, double d, bool big)>();
            double start = double.NaN;
            foreach (var c in pass)
            {
                if (!double.IsNaN(hitchAt) && c.Time >= hitchAt - 0.6 && c.Time < hitchAt + 1.0) continue;
                if (!double.IsNaN(stallAt) && c.Time >= stallAt && c.Time < stallAt + 1.0) continue;
                double diff = HeardAt(heard, c.Time, loop) - c.StartTime;
                if (diff > loop / 2) diff -= loop;
                if (diff < -loop / 2) diff += loop;
                if (c.FirstOfPass) start = diff * 1000;
                else d.Add((c.Time, diff * 1000, c.Big));
            }
            if (d.Count < 3) continue;
            double mean = d.Average(x => Math.Abs(x.d));
            double bias = d.Average(x => x.d);
            double worst = d.Max(x => Math.Abs(x.d));
            double bigWorst = d.Where(x => x.big).Select(x => Math.Abs(x.d)).DefaultIfEmpty(0).Max();
            // drift: the least-squares trend of the difference over the pass, start to end
            double tm = d.Average(x => x.t);
            double sxx = d.Sum(x => (x.t - tm) * (x.t - tm));
            double sxy = d.Sum(x => (x.t - tm) * (x.d - bias));
            double drift = sxx > 0 ? sxy / sxx * (d[^1].t - d[0].t) : 0;
            all.AddRange(d.Select(x => x.d));
            allT.AddRange(d.Select(x => (x.t, x.d)));
            Console.WriteLine($"    pitch {pass.First().Pitch:0.000}  {d.Count,3} tiles  mean |d| {mean,5:0.00} ms  (signed {bias,6:0.00})  worst {worst,5:0.00} ms  " +
                              $"big tiles worst {bigWorst,5:0.00} ms  trend {drift,5:0.00} ms over {d[^1].t - d[0].t:0} s  start {start,6:0.00} ms");
        }
        if (all.Count > 0)
        {
            // drift over a song: the trend of the difference over the whole game, per song length of play
            double tm = allT.Average(x => x.t), dm = allT.Average(x => x.d);
            double sxx = allT.Sum(x => (x.t - tm) * (x.t - tm));
            double slope = sxx > 0 ? allT.Sum(x => (x.t - tm) * (x.d - dm)) / sxx : 0;
            Console.WriteLine($"    all      {all.Count,3} tiles  mean |d| {all.Average(Math.Abs),5:0.00} ms  worst {all.Max(Math.Abs),5:0.00} ms  " +
                              $"drift {slope * loop,5:0.00} ms a song ({loop:0} s)" +
                              (double.IsNaN(hitchAt) ? "" : "  (the second after the 0.5 s frame and after the stall left out)"));
        }
        if (!double.IsNaN(hitchAt))
        {
            foreach (var (label, at) in new[] { ("0.5 s frame", hitchAt), ("150 ms stall", stallAt) })
            {
                var after = watch.Crossings.Where(c => c.Time >= at && c.Time < at + 1.0).ToList();
                var ds = after.Select(c =>
                {
                    double diff = HeardAt(heard, c.Time, loop) - c.StartTime;
                    if (diff > loop / 2) diff -= loop;
                    if (diff < -loop / 2) diff += loop;
                    return $"{(c.Time - at) * 1000:0} ms: {diff * 1000:0.0}";
                });
                Console.WriteLine($"    after the {label}: {string.Join(", ", ds)} (time after it: difference in ms)");
            }
        }
    }
}
