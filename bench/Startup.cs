using System.Diagnostics;
using System.Globalization;
using Kestrova.Platform;
using Kestrova.Platform.Ads;
using Kestrova.Platform.Storage;

namespace Kestrova.Bench;

/// <summary>
/// Start-up as a player sees it: the built game (game/bin/Release) is launched as its own process over a
/// fresh data folder, in a virtual screen when there is no display, and writes its frame trace
/// (<see cref="FrameTrace"/>). Three launches: a new player to the consent form, then a returning player
/// (consent given, first song played) to the home screen twice, the second with everything a launch keeps
/// on disk already there. Prints the time to the first frame, to the first interactive screen and to
/// home, the game's own designed waits inside that, the longest frame of each scene entry and the
/// resident memory on the last screen.
/// </summary>
internal static class Startup
{
    private const double SettleMs = 2000;
    private const double TimeoutMs = 60000;

    private sealed class Launch
    {
        public string Title = "";
        public double FirstFrame, Interactive, Home = double.NaN, Waits, RssMb, ManagedMb, PaintMs, ReadMs, Services = double.NaN;
        public int Painted, Read, IdleFrames, IdleDrawn;
        public readonly List<(string scene, double longest, long bytes)> Scenes = new();
    }

    public static void Run()
    {
        var root = RepoRoot();
        // The game named after the benchmark's name, else the build the run script keeps, else the plain build.
        var args = Environment.GetCommandLineArgs();
        var exe = args.Length > 2 ? Path.GetFullPath(args[2]) : Path.Combine(root, ".run", "game", "Lumaret");
        if (args.Length <= 2 && !File.Exists(exe)) exe = Path.Combine(root, "game", "bin", "Release", "net10.0", "Lumaret");
        if (!File.Exists(exe))
        {
            Console.WriteLine($"no built game at {exe}: run `dotnet build game -c Release` first");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "lumaret-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Process? xvfb = null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            if (string.IsNullOrEmpty(display))
            {
                display = ":" + Random.Shared.Next(400, 700).ToString(CultureInfo.InvariantCulture);
                xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{display} -screen 0 1280x1024x24 -nolisten tcp -noreset") { RedirectStandardError = true, RedirectStandardOutput = true });
                Thread.Sleep(1000);
            }
            var env = new Dictionary<string, string>
            {
                ["DISPLAY"] = display!,
                ["XDG_DATA_HOME"] = data,
                ["ALSA_CONFIG_PATH"] = Path.Combine(root, ".ci", "alsa-null.conf"),
            };
            Console.WriteLine($"game: {exe}");
            Console.WriteLine($"display {display}{(xvfb != null ? " (Xvfb, software GL)" : "")}, data folder {data}");
            Console.WriteLine();

            var first = RunOnce(exe, env, "first launch (new player, to the consent form)", lines => FirstAfter(lines, "mark", "consent-form"));
            SeedReturningPlayer(Path.Combine(data, AppPaths.AppFolderName));
            var home1 = RunOnce(exe, env, "returning player, first time home", lines => FirstAfter(lines, "scene", "MenuHome"));
            var home2 = RunOnce(exe, env, "later launch (returning player)", lines => FirstAfter(lines, "scene", "MenuHome"));

            Console.WriteLine();
            Console.WriteLine("| launch | first frame | interactive | designed waits | beside the waits | resident | managed heap |");
            Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: |");
            foreach (var l in new[] { first, home1, home2 })
                Console.WriteLine($"| {l.Title} | {l.FirstFrame:0} ms | {l.Interactive:0} ms | {l.Waits:0} ms | {l.Interactive - l.Waits:0} ms | {l.RssMb:0} MB | {l.ManagedMb:0} MB |");
            Console.WriteLine();
            Console.WriteLine("| launch | the services' start (storage to achievements, main thread) |");
            Console.WriteLine("| --- | ---: |");
            foreach (var l in new[] { first, home1, home2 })
                Console.WriteLine($"| {l.Title} | {l.Services:0.0} ms |");
            Console.WriteLine();
            Console.WriteLine("| launch | sprites painted | painting | sprites read from the cache | reading | idle frames drawn (last second) |");
            Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: |");
            foreach (var l in new[] { first, home1, home2 })
                Console.WriteLine($"| {l.Title} | {l.Painted} | {l.PaintMs:0} ms | {l.Read} | {l.ReadMs:0} ms | {l.IdleDrawn} of {l.IdleFrames} |");
            Console.WriteLine();
            Console.WriteLine("| launch | scene entry | longest frame | allocated in it |");
            Console.WriteLine("| --- | --- | ---: | ---: |");
            foreach (var l in new[] { first, home1, home2 })
                foreach (var (scene, longest, bytes) in l.Scenes)
                    Console.WriteLine($"| {l.Title} | {scene} | {longest:0.0} ms | {bytes / 1024.0:0} kB |");
        }
        finally
        {
            if (xvfb != null) { try { xvfb.Kill(); xvfb.WaitForExit(2000); } catch (InvalidOperationException) { } }
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What a returning player's preferences hold: consent given and the first song behind them.</summary>
    private static void SeedReturningPlayer(string folder)
    {
        var prefs = new PreferenceStore(folder);
        prefs.SetInt(SimulatedConsent.PREFERENCE_KEY, (int)ConsentStatus.Obtained);
        prefs.SetInt("first_time_join_game", 1);
        prefs.Save();
    }

    /// <summary>The end of the first frame shown after the first line of that kind and name, or NaN.</summary>
    private static double FirstAfter(List<TraceLine> lines, string kind, string name)
    {
        double at = double.NaN;
        foreach (var l in lines)
        {
            if (double.IsNaN(at)) { if (l.Kind == kind && l.Name == name) at = l.T; }
            else if (l.Kind == "frame") return l.T;
        }
        return double.NaN;
    }

    private static Launch RunOnce(string exe, Dictionary<string, string> env, string title, Func<List<TraceLine>, double> reached)
    {
        var trace = Path.GetTempFileName();
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(exe)! };
        foreach (var (k, v) in env) psi.Environment[k] = v;
        PlayScriptEnvironment.AddTo(psi.Environment);
        psi.Environment[FrameTrace.EnvironmentVariable] = trace;
        var launch = new Launch { Title = title };
        double startUnix = UnixMs();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine("  game: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        double reachedAt = double.NaN;
        List<TraceLine> lines = new();
        while (clock.Elapsed.TotalMilliseconds < TimeoutMs && !p.HasExited)
        {
            Thread.Sleep(50);
            lines = TraceFile.Read(trace);
            if (double.IsNaN(reachedAt)) reachedAt = reached(lines);
            else if (UnixMs() - reachedAt > SettleMs) break;
        }
        launch.RssMb = ResidentMb(p);
        try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        lines = TraceFile.Read(trace);
        File.Delete(trace);

        var firstFrame = lines.FirstOrDefault(l => l.Kind == "frame");
        var painted = lines.Where(l => l.Kind == "mark" && l.Name == "sprite-painted").ToList();
        var read = lines.Where(l => l.Kind == "mark" && l.Name == "sprite-read").ToList();
        (launch.Painted, launch.PaintMs, launch.Read, launch.ReadMs) = (painted.Count, painted.Sum(l => l.Value), read.Count, read.Sum(l => l.Value));
        // The last second: the screen is settled and nobody touches it.
        var idle = lines.Where(l => l.Kind == "frame" && l.T > reachedAt + SettleMs - 1000).ToList();
        (launch.IdleFrames, launch.IdleDrawn) = (idle.Count, idle.Count(l => l.Drawn));
        launch.ManagedMb = lines.LastOrDefault(l => l.Kind == "mark" && l.Name == "managed-heap-mb")?.Value ?? double.NaN;
        launch.FirstFrame = firstFrame == null ? double.NaN : firstFrame.T - startUnix;
        launch.Interactive = reachedAt - startUnix;
        launch.Waits = lines.Where(l => l.Kind == "mark" && l.Name == "designed-wait" && l.T <= reachedAt).Sum(l => l.Value * 1000);
        // The splash scene's start of the six services, between the start-up sequence's own marks.
        var servicesFrom = lines.FirstOrDefault(l => l.Kind == "mark" && l.Name == "services");
        var servicesTo = lines.FirstOrDefault(l => l.Kind == "mark" && l.Name == "achievements");
        if (servicesFrom != null && servicesTo != null) launch.Services = servicesTo.T - servicesFrom.T;
        // Each scene entry: the longest frame from the switch to one second after it (the switch's own frame included).
        var scenes = lines.Where(l => l.Kind == "scene").ToList();
        for (int i = 0; i < scenes.Count; i++)
        {
            double from = scenes[i].T, to = Math.Min(from + 1000, i + 1 < scenes.Count ? scenes[i + 1].T : double.MaxValue);
            var frames = lines.Where(l => l.Kind == "frame" && l.T >= from && l.T <= to).ToList();
            if (frames.Count == 0) continue;
            var worst = frames.MaxBy(f => f.Value)!;
            launch.Scenes.Add((scenes[i].Name, worst.Value, worst.Bytes));
        }
        // The first frame itself: opening the window to the first picture.
        if (firstFrame != null) launch.Scenes.Insert(0, ("(window to first frame)", firstFrame.Value, firstFrame.Bytes));
        Console.WriteLine($"{title}: first frame {launch.FirstFrame:0} ms, interactive {launch.Interactive:0} ms "
                          + $"({launch.Waits:0} ms of it designed waits), resident {launch.RssMb:0} MB");
        return launch;
    }


    private static double ResidentMb(Process p)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return double.NaN;
    }

    private static double UnixMs() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lumaret.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
