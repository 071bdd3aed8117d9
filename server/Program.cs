/*
 * Turns the command line into OnlineServerOptions, starts the server and keeps the process alive
 * until Ctrl+C or SIGTERM. Arguments are read left to right, so a repeated option overwrites the
 * earlier value, and nothing is started until they have all passed. Both signals complete one task
 * that Main awaits; only then is the server stopped. The exit code is 0 after a normal stop or the
 * help text, 1 when a handled start-up error occurs and 2 for a bad argument.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;

namespace Kestrova.Online;

/// <summary>The command line: <c>dotnet run --project server -- [--port 47810] [--data DIR] [--listen ADDRESS] [--redis HOST:PORT] [--seed FILE]</c>.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var options = new OnlineServerOptions { DataFolder = DefaultDataFolder(), Log = Console.Error };
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own i++ then skips it. With nothing left, i
            // stays put and the message still names the option. The next argument is taken
            // whatever it looks like: "--data --port" sets the folder to "--port".
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            try
            {
                switch (args[i])
                {
                    case "--port":
                        // NumberStyles.None admits digits only, so a sign or a space fails to
                        // parse and just the upper bound needs a test. 0 is accepted.
                        if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                            throw new ArgumentException("--port needs a number from 0 to 65535");
                        options.Port = port;
                        break;
                    case "--data":
                        options.DataFolder = Value();
                        break;
                    case "--listen":
                        options.ListenAddress = IPAddress.TryParse(Value(), out var address) ? address : throw new ArgumentException("--listen needs an IP address");
                        break;
                    case "--redis":
                        var redis = Value();
                        if (!IsHostAndPort(redis)) throw new ArgumentException("--redis needs HOST:PORT");
                        options.Rooms.Redis = redis;
                        break;
                    case "--rules":
                        options.RulesFile = Value();
                        break;
                    case "--seed":
                        var file = Value();
                        // Read here, not at start-up, so an unreadable seed file counts as a bad
                        // argument. The option holds the file's text, not its path.
                        try { options.Seed = File.ReadAllText(file); }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ArgumentException("--seed: " + e.Message); }
                        break;
                    case "-h":
                    case "--help":
                        Console.WriteLine("usage: dotnet run --project server -- [--port 47810] [--data DIR] [--listen 127.0.0.1] [--rules FILE] [--redis HOST:PORT] [--seed FILE]");
                        return 0;
                    default:
                        throw new ArgumentException("unknown argument " + args[i]);
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        OnlineServer server;
        try
        {
            server = await OnlineServer.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Database.RuleSyntaxException or StackExchange.Redis.RedisException or Seeding.SeedException)
        {
            Console.Error.WriteLine("cannot start: " + e.Message);
            return 1;
        }
        // With RunContinuationsAsynchronously the rest of Main does not run inside the signal
        // handler that completes the task.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Cancel stops the runtime from ending the process at once, which would skip StopAsync.
        // TrySetResult makes a second signal harmless, where SetResult would throw.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        Console.WriteLine("Lumaret online server, data in " + options.DataFolder);
        foreach (var url in server.Urls)
        {
            Console.WriteLine("  listening on " + url);
            // The path is appended directly, so the url must end in a slash.
            Console.WriteLine("    database        " + url + "db/<path>.json");
            Console.WriteLine("    identity        " + url + "auth/");
            Console.WriteLine("    social network  " + url + "social/");
            Console.WriteLine("    rooms           " + url + "rooms" + (options.Rooms.Redis is null ? "" : " (rooms in Redis at " + options.Rooms.Redis + ")"));
        }
        Console.WriteLine("Press Ctrl+C to stop.");
        await stop.Task;
        Console.WriteLine("Stopping.");
        await server.StopAsync();
        return 0;
    }

    private static bool IsHostAndPort(string text)
    {
        // Splits at the last colon: "localhost:6379" gives colon 9 and port 6379. The colon may be
        // neither first nor last, so host and port are both non-empty. A comma separates entries
        // in a StackExchange.Redis configuration string, so it is refused. Unlike --port, 0 fails
        // here.
        var colon = text.LastIndexOf(':');
        return colon > 0 && colon < text.Length - 1 && !text.Any(c => char.IsWhiteSpace(c) || c == ',')
            && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535;
    }

    /// <summary>"lumaret-server" in the user's data folder ($XDG_DATA_HOME, else ~/.local/share).</summary>
    private static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty or relative XDG_DATA_HOME is ignored, so the folder never depends on the
        // current directory through it.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "lumaret-server");
    }
}
