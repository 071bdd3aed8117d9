using System.Diagnostics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Storage;

namespace Kestrova.Bench;

/// <summary>
/// The play scene in steady play under the headless host: the packaged first song's chart, the bot tapping
/// every tile, holding long tiles and tapping big ones. Reports the frame cost and the bytes allocated per
/// frame, first for the update alone and then with the field drawn into NullGraphics (the goal is none).
/// </summary>
internal static class PlayFrame
{
    // a whole pass of the chart first, so every kind of tile has been drawn from the pool once
    private const int WarmupFrames = 4800;
    private const int MeasuredFrames = 3000;

    private sealed class SilentAudio : ISongAudio
    {
        public void UpdateMusicLatency() { }
        public void Play(float time, bool isPlayMusic) { }
        public void Resume(float time) { }
        public void ResumeWherePaused() { }
        public void Pause() { }
    }

    public static void Run()
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "kestrova-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        try
        {
            var host = new HeadlessHost(1080, 1920);
            AppPaths.DataFolderOverride = dataFolder;
            RemoteConfigStore.Current = new RemoteConfigDataModel();
            Fakes.Reset();
            Fakes.Hub.IsPlayMusic = () => true;
            Fakes.Achievements.LogAchievement = static (_, _, _) => { };
            Fakes.Sounds.PlaySound = static _ => { };
            Fakes.Sounds.PlayPianoNote = static (_, _) => { };

            var text = Resources.LoadText(SongFiles.PackagedChartPath("paper_lantern_parade") + ".json")
                       ?? throw new FileNotFoundException("the packaged chart of the first song");
            var tiles = LevelLoader.ConvertEventList(SongMusicDataModel.Parse(text), out float spt);

            MainGameSceneParts? parts = null;
            SceneManager.RegisterScene(2, "MainGame", _ => parts = MainGameScene.Create(loadLevelOnStart: false));
            SceneManager.LoadScene(2);
            host.Step();
            var game = parts!.GamePlay;
            game.SongAudio = new SilentAudio();
            game.SetLevel(tiles, spt);
            game.PrepareNewGame();
            // the HUD and the speed controller listen to every score change
            int scoreEvents = 0;
            EventDispatcher.Instance.RegisterListener(EventID.OnIncreaseScore, _ => scoreEvents++);
            EventDispatcher.Instance.RegisterListener(EventID.IngameHeartChange, _ => { });
            var bot = new PlayBot(host, game);
            bot.TapStart();
            // warm up drawn too: the field's sprites are made the first time they are drawn
            host.Draw = true;
            for (int i = 0; i < WarmupFrames; i++) bot.Step();
            if (game.CurrentGameStage != LumaretGamePlay.GameStage.Playing) throw new InvalidOperationException($"the game is {game.CurrentGameStage}");

            Console.WriteLine($"play-frame: {tiles.Count} tiles a pass, {MeasuredFrames} frames after {WarmupFrames} warm-up, the bot playing");
            Measure("update", host, bot, draw: false);
            Measure("update+draw", host, bot, draw: true);
            Console.WriteLine($"  played       {LumaretGamePlay.NumTileConsumed} tiles, {game.CurrentHeart} hearts left, score {CounterGame.GetValue(KeyCounter.Score)}, {scoreEvents} score events");
            if (game.CurrentHeart != RemoteConfigStore.Current.IngameHeartNumber) throw new InvalidOperationException("the bot missed a tile");
        }
        finally
        {
            AppPaths.DataFolderOverride = null;
            try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
        }
    }

    private static void Measure(string label, HeadlessHost host, PlayBot bot, bool draw)
    {
        host.Draw = draw;
        for (int i = 0; i < 120; i++) bot.Step();
        var times = new double[MeasuredFrames];
        var sw = new Stopwatch();
        GC.Collect();
        int gen0 = GC.CollectionCount(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            sw.Restart();
            bot.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int collections = GC.CollectionCount(0) - gen0;
        Array.Sort(times);
        Console.WriteLine($"  {label,-12} mean {times.Average():0.000} ms   p95 {times[(int)(MeasuredFrames * 0.95)]:0.000} ms   max {times[^1]:0.000} ms");
        Console.WriteLine($"  {"",-12} allocated {allocated / (double)MeasuredFrames:0.0} bytes/frame ({allocated} bytes in total, {collections} gen0 collections)");
        if (draw) Console.WriteLine($"  {"",-12} drawn {host.Graphics.QuadCount} quads, {host.Graphics.TextCount} texts in the last frame");
    }
}
