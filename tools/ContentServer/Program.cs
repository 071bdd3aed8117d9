/*
 * Starts two content servers over one folder, one per port, so that a client can be tried against
 * a healthy mirror and a failing one. Main reads the options, settles the folder, starts both
 * servers and then blocks until Ctrl+C or SIGTERM sets the shared event, after which it disposes
 * both. A fail mode reaches only the mirror picked by --fail-mirror. The exit code is 0 after a
 * stop or help, 1 when a server cannot start, and 2 for bad options or no content folder.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kestrova.Tools.ContentServer;

public static class Program
{
    private const string Usage = """
        ContentServer: serves the content folder on two loopback mirrors.

          ContentServer [--root DIR] [--port1 N] [--port2 N] [--fail-mode refuse|timeout|404] [--fail-mirror 1|2] [--quiet]

          --root DIR         folder to serve (default: content/ of the repository)
          --port1, --port2   ports of mirror 1 and mirror 2 (default 47801 and 47802)
          --fail-mode MODE   make one mirror fail: refuse (nothing listens), timeout (never answers), 404 (answers Not Found)
          --fail-mirror N    which mirror fails (default 1)
          --quiet            do not log requests
        """;

    public static int Main(string[] args)
    {
        string? root = null;
        int port1 = 47801, port2 = 47802, failMirror = 1;
        var failMode = FailMode.None;
        bool quiet = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Advances the loop's own i, so the value is not read again as an option: with
                // "--port1 5000" at 0, Next returns args[1] and the loop goes on at 2. When no
                // value follows, i has not moved and the message names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--root": root = Next(); break;
                    case "--port1": port1 = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--port2": port2 = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--fail-mode": failMode = ParseFailMode(Next()); break;
                    case "--fail-mirror": failMirror = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--quiet": quiet = true; break;
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            // Checked after the loop but inside the try, so a bad number ends in the same usage
            // message and exit code as an unknown option.
            if (failMirror is not (1 or 2)) throw new ArgumentException("--fail-mirror must be 1 or 2");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine($"ContentServer: {e.Message}\n{Usage}");
            return 2;
        }

        root ??= FindContentRoot();
        if (root is null)
        {
            Console.Error.WriteLine("ContentServer: content folder not found; pass --root");
            return 2;
        }

        var log = quiet ? null : Console.Out;
        ContentServer? first = null, second = null;
        try
        {
            first = ContentServer.Start(port1, root, failMirror == 1 ? failMode : FailMode.None, log);
            second = ContentServer.Start(port2, root, failMirror == 2 ? failMode : FailMode.None, log);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine($"ContentServer: {e.Message}");
            // The first server may already be running when the second fails to start, for example
            // on a taken port; it is null if the first one failed.
            first?.Dispose();
            return 1;
        }

        Console.WriteLine($"serving {first.Root}");
        Console.WriteLine($"  mirror 1: {first.BaseUri} ({Describe(first.FailMode)})");
        Console.WriteLine($"  mirror 2: {second.BaseUri} ({Describe(second.FailMode)})");
        Console.WriteLine("Ctrl+C stops.");

        using var done = new ManualResetEventSlim();
        // Cancel keeps the runtime from ending the process at once, so Wait returns and both
        // servers are disposed.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; done.Set(); });
        done.Wait();
        first.Dispose();
        second.Dispose();
        return 0;
    }

    public static FailMode ParseFailMode(string text) => text switch
    {
        "refuse" => FailMode.Refuse,
        "timeout" => FailMode.Timeout,
        "404" => FailMode.NotFound,
        "none" => FailMode.None,
        _ => throw new ArgumentException($"unknown fail mode '{text}' (refuse, timeout or 404)"),
    };

    private static string Describe(FailMode mode) => mode switch
    {
        FailMode.Refuse => "failing: refuses connections",
        FailMode.Timeout => "failing: never answers",
        FailMode.NotFound => "failing: answers 404",
        _ => "serving",
    };

    /// <summary>
    /// Climbs to the drive root from the current folder, then from the program's folder. A folder
    /// counts only if it holds both the solution file and content/; with the solution file alone
    /// the climb goes on.
    /// </summary>
    private static string? FindContentRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Lumaret.slnx")))
                {
                    string content = Path.Combine(dir.FullName, "content");
                    if (Directory.Exists(content)) return content;
                }
            }
        }
        return null;
    }
}
