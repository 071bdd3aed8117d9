/*
 * Maps a benchmark name from the command line to the delegate that runs it, and holds one of those
 * benchmarks, the 500-object frame test, in full. Main looks up the first argument and hands the
 * remaining ones to the chosen delegate. It returns 0 after a finished run or when no name is
 * given, and 2 for an unknown name or a rejected argument. The frame test builds a host, registers
 * and loads a scene, steps it through the warm-up, and only then times and counts allocations on
 * that same host.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Bench;

/// <summary>Runs one named benchmark: <c>dotnet run --project bench -c Release -- NAME</c> (no name lists them).</summary>
public static class Program
{
    /// <summary>
    /// Names match case-sensitively. An entry written as `_ =&gt; ...` drops its options silently;
    /// a method group such as Scenes.Run receives them.
    /// </summary>
    private static readonly Dictionary<string, (string about, Action<string[]> run)> s_benchmarks = new()
    {
        ["runtime-frame"] = ("per-frame cost of the runtime: 500 updating behaviours and 500 sprites drawn into NullGraphics", _ => RuntimeFrame.Run()),
        ["play-frame"] = ("per-frame cost of the play scene: the first song played by the bot, updated alone and then drawn too", _ => PlayFrame.Run()),
        ["sync"] = ("tiles against the song as heard: the bot plays seven passes into a paced silent sink; mean, worst and drift by pitch", _ => SyncBench.Run()),
        ["startup"] = ("start-up of the built game in its own process: first frame, first interactive screen, home, longest frame of each scene entry", _ => Startup.Run()),
        ["scenes"] = ("scene changes and play in the built game, driven from outside: longest frame of each scene entry, popup, the first press and play", Scenes.Run),
        ["song-list"] = ("reading and applying song lists of 10,000 to 100,000 rows; ms per 1,000 rows stays level when the work is linear", _ => SongListLoad.Run()),
        ["beat-track"] = ("beat analysis: F-measure, tempo, speed and chart shares on the own test set, or on a folder (--dir DIR)", BeatTrackBench.Run),
    };

    public static int Main(string[] args)
    {
        // The length test comes first so that args[0] is not read from an empty array.
        if (args.Length == 0 || !s_benchmarks.TryGetValue(args[0], out var bench))
        {
            Console.WriteLine("usage: dotnet run --project bench -c Release -- NAME [OPTIONS]");
            foreach (var (name, (about, _)) in s_benchmarks) Console.WriteLine($"  {name,-16} {about}");
            return args.Length == 0 ? 0 : 2;
        }
        // Only ArgumentException becomes a short message with code 2, as when Scenes finds no
        // built game; other exceptions, such as a failed check inside a benchmark, end the process
        // with their stack trace.
        try
        {
            bench.run(args[1..]);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        return 0;
    }
}

/// <summary>
/// A steady frame of a busy scene under the headless host: each object turns and bobs in Update and is drawn
/// as a sprite. Reports the frame time and the bytes allocated per frame once warmed up (the goal is none).
/// </summary>
internal static class RuntimeFrame
{
    private const int Objects = 500;
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 2000;

    private sealed class Bobber : Behaviour
    {
        public float phase;
        /// <summary>
        /// Taken once in Start, so the position must be set before then. Each bob is an offset from
        /// it, which keeps rounding from adding up into drift.
        /// </summary>
        private Vector3 m_home;
        protected override void Start() => m_home = transform.localPosition;
        protected override void Update()
        {
            phase += Time.deltaTime;
            transform.localPosition = m_home + new Vector3(0f, MathF.Sin(phase * 3f) * 0.1f, 0f);
            transform.localRotationZ = phase * 45f;
        }
    }

    public static void Run()
    {
        var host = new HeadlessHost(1080, 1920) { Draw = true };
        SceneManager.RegisterScene(0, "Bench", _ =>
        {
            new GameObject("Camera").AddComponent<Camera>().orthographicSize = 10f;
            var sprites = new[] { SpriteFactory.White, SpriteFactory.Circle(32), SpriteFactory.RoundedRect(8) };
            for (int i = 0; i < Objects; i++)
            {
                var go = new GameObject("Object" + i);
                // Integer division fills rows of 25: object 0 sits at (-5, -9) and object 499,
                // column 24 of row 19, at (4.6, 8.1).
                go.transform.localPosition = new Vector3(-5f + (i % 25) * 0.4f, -9f + (i / 25) * 0.9f, 0f);
                go.AddComponent<Bobber>().phase = i * 0.01f;
                var r = go.AddComponent<SpriteRenderer>();
                r.sprite = sprites[i % sprites.Length];
                r.size = new Vector2(0.3f, 0.3f);
                r.sortingOrder = i % 7;
                r.color = new Color(1f, i / (float)Objects, 0.5f);
            }
        });
        SceneManager.LoadScene(0);
        for (int i = 0; i < WarmupFrames; i++) host.Step();
        // Fewer quads than objects would mean sprites were not drawn, and the timings would look
        // better than they should.
        if (host.Graphics.QuadCount < Objects) throw new InvalidOperationException($"only {host.Graphics.QuadCount} quads drawn");

        // Allocated before the byte counter is read, so the array and the stopwatch do not count
        // towards the frames.
        var times = new double[MeasuredFrames];
        var sw = new Stopwatch();
        GC.Collect();
        int gen0 = GC.CollectionCount(0);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Both counters are read before the sorting and printing below, which may allocate. The
        // byte count covers this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int collections = GC.CollectionCount(0) - gen0;

        Array.Sort(times);
        double mean = times.Average();
        // Relies on the ascending sort: with 2000 frames this is index 1900, and the last element
        // is the maximum.
        double p95 = times[(int)(MeasuredFrames * 0.95)];
        Console.WriteLine($"runtime-frame: {Objects} behaviours + {Objects} sprites, {MeasuredFrames} frames after {WarmupFrames} warm-up");
        Console.WriteLine($"  frame time   mean {mean:0.000} ms   p95 {p95:0.000} ms   max {times[^1]:0.000} ms");
        Console.WriteLine($"  allocated    {allocated / (double)MeasuredFrames:0.0} bytes/frame ({allocated} bytes in total, {collections} gen0 collections)");
        Console.WriteLine($"  drawn        {host.Graphics.QuadCount} quads/frame");
    }
}
