using System.Diagnostics;
using System.Globalization;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Ads;
using Kestrova.Platform.Storage;

namespace Kestrova.Bench;

/// <summary>
/// Scene changes and play as a player makes them: the built game runs in its own process in a virtual
/// screen of the window's size, writes its frame trace (<see cref="FrameTrace"/>), and is driven from
/// outside by the pointer and keyboard (<see cref="XScreen"/>) through two tours of a returning player.
/// The first: the settings, themes and song leaderboard popups, a catalogue song through the loading
/// scene, the first press on the start tile (the music starts), the tiles played by a bot that watches
/// the screen (<see cref="TileBot"/>), the loss and its continue popup, the result, home again, the
/// battle tab and the online lobby. The second: the puzzle of the day and back home, the Christmas song
/// list and the runner with its first drag. Each tour runs once over a fresh data folder (nothing painted
/// yet) and once more as a later launch; the whole is repeated and the medians printed: the longest frame
/// of each step and scene entry (frame to frame), what it allocated and how long it compiled code.
/// </summary>
internal static class Scenes
{
    private const int W = 540, H = 960;
    private const double SceneTimeoutMs = 45000;

    /// <summary>One measured part of a tour: the frames shown from <see cref="From"/> to <see cref="To"/>.</summary>
    private sealed record Part(string Name, double From, double To);

    private sealed class Tour
    {
        private readonly string m_trace;
        private readonly XScreen m_x;
        public readonly List<Part> Parts = new();
        public readonly string Display;

        public Tour(string trace, string display)
        {
            m_trace = trace;
            Display = display;
            m_x = new XScreen(display);
        }

        public XScreen X => m_x;

        /// <summary>Where screenshots go (none when null), and the prefix of their names.</summary>
        public string? ShotDir, ShotPrefix;

        /// <summary>Saves the screen as DIR/PREFIX-NAME.png when screenshots were asked for.</summary>
        public void Shot(string name)
        {
            if (ShotDir == null) return;
            var psi = new ProcessStartInfo("import", $"-window root {Path.Combine(ShotDir, ShotPrefix + "-" + name + ".png")}") { UseShellExecute = false };
            psi.Environment["DISPLAY"] = Display;
            using var p = Process.Start(psi);
            p?.WaitForExit(5000);
        }

        public List<TraceLine> Lines() => TraceFile.Read(m_trace);

        /// <summary>Waits until the scene has been switched to after <paramref name="since"/>; its switch time.</summary>
        public double WaitScene(string name, double since)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalMilliseconds < SceneTimeoutMs)
            {
                var hit = Lines().FirstOrDefault(l => l.Kind == "scene" && l.Name == name && l.T >= since);
                if (hit != null) return hit.T;
                Thread.Sleep(50);
            }
            throw new TimeoutException($"the scene {name} did not come");
        }

        /// <summary>Does <paramref name="act"/>, then measures the frames for <paramref name="forMs"/>.</summary>
        public void Popup(string name, Action act, double forMs = 1500)
        {
            double t0 = UnixMs();
            act();
            Thread.Sleep((int)forMs);
            Parts.Add(new Part(name, t0, UnixMs()));
            Shot(Slug(name));
        }

        /// <summary>Does <paramref name="act"/>, waits for the scene, and measures up to <paramref name="settleMs"/> after its switch.</summary>
        public double Scene(string name, Action act, string scene, double settleMs = 2500)
        {
            double t0 = UnixMs();
            act();
            double at = WaitScene(scene, t0);
            Thread.Sleep((int)Math.Max(0, at + settleMs - UnixMs()));
            Parts.Add(new Part(name, t0, UnixMs()));
            Shot(Slug(name));
            return at;
        }

        public void Click(int x, int y) => m_x.Click(x, y);
        public void Back() => m_x.Key(XScreen.KeyEscape);
        public static void Wait(double ms) => Thread.Sleep((int)ms);
    }

    /// <summary>A row of the printed table: one part or scene entry, with the longest frame in it.</summary>
    private sealed record Row(string Key, string Name, double Longest, long Bytes, double Jit, int Frames);

    public static void Run(string[] args)
    {
        var root = RepoRoot();
        string? game = null;
        int runs = 3;
        bool keep = false;
        string? displayArg = null, shots = null, only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--display" && i + 1 < args.Length) displayArg = args[++i];
            else if (args[i] == "--tour" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--keep") keep = true;
            else if (args[i] == "--shots" && i + 1 < args.Length) shots = Path.GetFullPath(args[++i]);
            else game = args[i];
        }
        var exe = game != null ? Path.GetFullPath(game) : Path.Combine(root, ".run", "game", "Lumaret");
        if (!File.Exists(exe)) throw new ArgumentException($"no built game at {exe}: run ./play.sh once (it builds .run/game)");
        foreach (var tool in new[] { "Xvfb" })
            if (!OnPath(tool)) throw new ArgumentException($"{tool} is needed (apt-get install xvfb)");

        int displayNo = displayArg != null ? int.Parse(displayArg.TrimStart(':'), CultureInfo.InvariantCulture) : FreeDisplay();
        var display = ":" + displayNo.ToString(CultureInfo.InvariantCulture);
        var work = Path.Combine(Path.GetTempPath(), "lumaret-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        Process? xvfb = null, pulse = null;
        try
        {
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{display} -screen 0 {W}x{H}x24 -nolisten tcp -noreset") { RedirectStandardError = true, RedirectStandardOutput = true });
            Thread.Sleep(1000);
            var env = new Dictionary<string, string> { ["DISPLAY"] = display };
            pulse = StartPulse(work, env);
            if (pulse == null)
            {
                Console.WriteLine("note: PulseAudio could not be started; sound goes to the null ALSA device, which keeps no time (the song runs fast)");
                env["ALSA_CONFIG_PATH"] = Path.Combine(root, ".ci", "alsa-null.conf");
            }
            Console.WriteLine($"game: {exe}");
            Console.WriteLine($"display {display} (Xvfb {W}x{H}, software GL), {runs} run(s), sound {(pulse != null ? "private PulseAudio null sink" : "null ALSA device")}");
            Console.WriteLine();

            var results = new Dictionary<string, List<List<Row>>>();
            void Keep(string launch, List<Row> rows)
            {
                if (!results.TryGetValue(launch, out var list)) results[launch] = list = new();
                list.Add(rows);
            }
            for (int run = 1; run <= runs; run++)
            {
                var data = Path.Combine(work, "data" + run.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(data);
                SeedReturningPlayer(Path.Combine(data, AppPaths.AppFolderName));
                SeedBoards(Path.Combine(data, AppPaths.AppFolderName), root);
                foreach (var later in new[] { false, true })
                {
                    string when = later ? "later launch" : "first visit";
                    string shotPrefix = $"run{run}-{(later ? "later" : "first")}";
                    if (only is null or "play") Keep("play tour, " + when, Launch(exe, env, data, display, $"run {run}, play tour, {when}", PlayTour, shots, shotPrefix + "-play"));
                    if (only is null or "minigames") Keep("mini-game tour, " + when, Launch(exe, env, data, display, $"run {run}, mini-game tour, {when}", MiniGameTour, shots, shotPrefix + "-minigames"));
                }
            }

            Console.WriteLine();
            Console.WriteLine($"Medians of {runs} run(s): the longest frame of each part (frame to frame), the bytes allocated on the main thread in that frame, and the time the JIT compiled in it.");
            foreach (var (launch, all) in results)
            {
                Console.WriteLine();
                Console.WriteLine($"| {launch} | longest frame | allocated in it | compiling in it | frames |");
                Console.WriteLine("| --- | ---: | ---: | ---: | ---: |");
                foreach (var (key, name) in all[0].Select(r => (r.Key, r.Name)))
                {
                    var same = all.Select(rows => rows.FirstOrDefault(r => r.Key == key)).Where(r => r != null).Select(r => r!).ToList();
                    Console.WriteLine($"| {name} | {Median(same.Select(r => r.Longest)):0.0} ms | {Median(same.Select(r => (double)r.Bytes)) / 1024:0.0} kB | {Median(same.Select(r => r.Jit)):0.0} ms | {Median(same.Select(r => (double)r.Frames)):0} |");
                }
            }
        }
        finally
        {
            foreach (var p in new[] { pulse, xvfb })
                if (p != null) { try { p.Kill(); p.WaitForExit(2000); } catch (InvalidOperationException) { } }
            if (keep) Console.WriteLine($"the data folders and frame traces are kept in {work}");
            else try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Home, three popups, a song played, lost, its result, home again, the battle tab and the online lobby.</summary>
    private static void PlayTour(Tour t)
    {
        t.Popup("settings (popup)", () => t.Click(493, 138));
        t.Popup("settings closes", t.Back, 1000);
        t.Popup("themes (popup)", () => t.Click(397, 480));
        t.Popup("themes closes", t.Back, 1000);
        t.Popup("songs tab", () => t.Click(201, 915));
        t.Popup("song leaderboard (popup)", () => t.Click(417, 214));
        t.Popup("song leaderboard closes", t.Back, 1000);
        t.Scene("home -> loading -> MainGame", () => t.Click(458, 264), "MainGame");

        // The first press on the start tile starts the music; the bot plays on from there.
        double press = UnixMs();
        t.Click(201, 600);
        t.Parts.Add(new Part("first press (the music starts)", press, press + 200));
        var bot = new TileBot(t.Display);
        // The bot plays 20 s, or until the game is lost and the loading scene comes (it misses a tile now and then).
        double? loading = null;
        for (int i = 0; i < 80 && loading == null; i++)
        {
            Tour.Wait(250);
            if (i % 20 == 19) t.Shot("play-" + (i / 20).ToString(CultureInfo.InvariantCulture));
            loading = t.Lines().FirstOrDefault(l => l.Kind == "scene" && l.Name == "LoadingScene" && l.T >= press)?.T;
        }
        bot.Dispose();
        double stopped = Math.Min(UnixMs(), loading ?? double.MaxValue);
        t.Parts.Add(new Part($"play (bot, {bot.Presses} presses)", press + 200, stopped));
        // Without presses the tiles pass, the lives go, the continue popup counts down and the result follows.
        double result = t.WaitScene("ResultGame", press);
        loading ??= t.Lines().Where(l => l.Kind == "scene" && l.Name == "LoadingScene" && l.T >= press).Select(l => l.T).DefaultIfEmpty(result).First();
        t.Parts.Add(new Part("lives lost, the continue popup", stopped, loading.Value));
        Tour.Wait(Math.Max(0, result + 2500 - UnixMs()));
        t.Parts.Add(new Part("play -> loading -> ResultGame", loading.Value, UnixMs()));
        t.Shot("result");
        Tour.Wait(2500);     // the result's buttons come in after its count-up
        t.Scene("result -> home", () => t.Click(118, 882), "MenuHome");
        t.Popup("battle tab", () => t.Click(471, 915));
        t.Scene("home -> online lobby", () => t.Click(320, 432), "OnlineScene", 3000);
        t.Scene("online lobby -> home", () => t.Click(434, 908), "MenuHome", 2000);
    }

    /// <summary>The puzzle of the day and back, then the Christmas songs and the runner with its first drag.</summary>
    private static void MiniGameTour(Tour t)
    {
        t.Popup("puzzle invitation (popup)", () => t.Click(270, 800));
        t.Scene("home -> puzzle", () => t.Click(270, 621), "MiniGame_Puzzle");
        t.Scene("puzzle -> home", t.Back, "MenuHome", 2000);
        t.Popup("Christmas songs (popup)", () => t.Click(301, 75));
        t.Scene("home -> loading -> runner", () => t.Click(454, 274), "MiniGame_Trundle");
        t.Popup("runner: first drag (the music starts)", () => t.X.Drag(270, 650, 400, 650), 1000);
        t.Popup("runner: play", () => { }, 4000);
    }

    private static List<Row> Launch(string exe, Dictionary<string, string> env, string data, string display, string title, Action<Tour> tour, string? shots, string shotPrefix)
    {
        var trace = Path.Combine(data, "trace-" + Guid.NewGuid().ToString("N") + ".txt");
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(exe)! };
        foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.Environment["XDG_DATA_HOME"] = data;
        PlayScriptEnvironment.AddTo(psi.Environment);
        psi.Environment[FrameTrace.EnvironmentVariable] = trace;
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine("  game: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var t = new Tour(trace, display) { ShotDir = shots, ShotPrefix = shotPrefix };
        if (shots != null) Directory.CreateDirectory(shots);
        var rows = new List<Row>();
        try
        {
            double home = t.WaitScene("MenuHome", 0);
            Tour.Wait(Math.Max(0, home + 2500 - UnixMs()));
            tour(t);
        }
        catch (TimeoutException e)
        {
            Console.WriteLine($"{title}: {e.Message}; the tour stopped there");
        }
        finally
        {
            try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            t.X.Dispose();
        }
        var lines = TraceFile.Read(trace);
        foreach (var part in t.Parts)
        {
            rows.Add(Longest(part.Name, part.Name, lines, part.From, part.To));
            // Each scene switched to inside the part: from its switch to the next one (or the part's end).
            var switches = lines.Where(l => l.Kind == "scene" && l.T >= part.From && l.T <= part.To).ToList();
            for (int i = 0; i < switches.Count && part.Name.Contains("->", StringComparison.Ordinal); i++)
                rows.Add(Longest(part.Name + "/" + switches[i].Name, $"  {switches[i].Name} entry", lines, switches[i].T, Math.Min(switches[i].T + 1000, i + 1 < switches.Count ? switches[i + 1].T : part.To)));
        }
        Console.WriteLine($"{title}: " + string.Join(", ", rows.Where(r => !r.Name.StartsWith(' ')).Select(r => $"{r.Name} {r.Longest:0}")));
        return rows;
    }

    /// <summary>The longest frame shown between the two times (a frame line is written as the frame ends).</summary>
    private static Row Longest(string key, string name, List<TraceLine> lines, double from, double to)
    {
        var frames = lines.Where(l => l.Kind == "frame" && l.T > from && l.T <= to).ToList();
        if (frames.Count == 0) return new Row(key, name, double.NaN, 0, double.NaN, 0);
        var worst = frames.MaxBy(f => f.Value)!;
        return new Row(key, name, worst.Value, worst.Bytes, worst.JitMs, frames.Count);
    }

    /// <summary>A returning player (consent given, the first song behind them) for whom today's automatic home popups are already shown.</summary>
    private static void SeedReturningPlayer(string folder)
    {
        var prefs = new PreferenceStore(folder);
        prefs.SetInt(SimulatedConsent.PREFERENCE_KEY, (int)ConsentStatus.Obtained);
        prefs.SetInt("first_time_join_game", 1);
        prefs.SetString(PlayerPrefDefine.DAILY_REWARD_SHOW, DateGate.NowText());
        prefs.SetString(PlayerPrefDefine.DAILY_SHOW_RATE_US, DateGate.NowText());
        prefs.SetInt(PlayerPrefDefine.CHRISTMAS_SHOW_PROMOTE, 1);
        prefs.Save();
    }

    /// <summary>
    /// Other players on the boards, as a live server holds them: the embedded server's database is filled
    /// with the example seed (twenty members of the social network, with pictures, each with a score on the
    /// first catalogue songs), so the song leaderboard popup shows a full board and its rows' pictures.
    /// </summary>
    private static void SeedBoards(string folder, string root)
    {
        var options = new Kestrova.Online.OnlineServerOptions
        {
            Port = 0,
            DataFolder = Path.Combine(folder, OnlineServices.EmbeddedFolderName),
            Seed = File.ReadAllText(Path.Combine(root, "server", "seed-example.json")),
        };
        var server = Kestrova.Online.OnlineServer.StartAsync(options).GetAwaiter().GetResult();
        server.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>A private PulseAudio server with one null sink, which plays in real time; null when it cannot start.</summary>
    private static Process? StartPulse(string work, Dictionary<string, string> env)
    {
        if (!OnPath("pulseaudio") || !OnPath("pactl")) return null;
        var dir = Path.Combine(work, "pulse");
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes", "--log-target=file:" + Path.Combine(dir, "log"),
                     "-L", $"module-native-protocol-unix socket={dir}/native auth-anonymous=1", "-L", "module-null-sink sink_name=lumaret_null rate=44100 channels=2" })
            psi.ArgumentList.Add(a);
        foreach (var k in new[] { "HOME", "XDG_RUNTIME_DIR", "PULSE_RUNTIME_PATH", "PULSE_STATE_PATH" }) psi.Environment[k] = dir;
        var p = Process.Start(psi);
        if (p == null) return null;
        var server = $"unix:{dir}/native";
        for (int i = 0; i < 50; i++)
        {
            var info = new ProcessStartInfo("pactl", "info") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.Environment["PULSE_SERVER"] = server;
            using var q = Process.Start(info)!;
            q.WaitForExit();
            if (q.ExitCode == 0)
            {
                env["PULSE_SERVER"] = server;
                env["PULSE_SINK"] = "lumaret_null";
                return p;
            }
            Thread.Sleep(100);
        }
        try { p.Kill(); } catch (InvalidOperationException) { }
        return null;
    }


    private static string Slug(string name) =>
        new string(name.Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-').ToArray()).Replace("--", "-").Trim('-');

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static int FreeDisplay()
    {
        for (int i = 0; i < 200; i++)
        {
            int n = Random.Shared.Next(400, 700);
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        }
        return 699;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    private static double UnixMs() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lumaret.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
