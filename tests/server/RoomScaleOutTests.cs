/*
 * Runs two real server processes against one real Redis and checks that players connected to
 * different processes share a lobby and a room. RedisFactAttribute skips the test when no
 * redis-server can be found. RedisProcess and ServerProcess each start a child process, return
 * from StartAsync only once it can be reached, and kill it in Dispose. Redis has to start first,
 * because both servers get its address on their command line.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrova.Online.Rooms;

namespace Kestrova.Tests.Online;

/// <summary>A test that needs redis-server: skipped, with the reason, where it is not installed (./test.sh installs it as root).</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public override string? Skip
    {
        // Worked out whenever the property is read; a reason set by hand on the attribute wins
        // over the search.
        get => base.Skip ?? (RedisProcess.FindServer() is null ? "redis-server is not installed (./test.sh installs the Debian package redis-server when run as root)" : null);
        set => base.Skip = value;
    }
}

/// <summary>A throw-away redis-server on an ephemeral loopback port, keeping nothing on disk.</summary>
internal sealed class RedisProcess : IDisposable
{
    private readonly Process m_process;

    private RedisProcess(Process process, int port)
    {
        m_process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>
    /// Tries the PATH folders first, then two fixed ones in case PATH lacks them, and returns null
    /// if none holds the file.
    /// </summary>
    public static string? FindServer() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/sbin")
            .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    public static async Task<RedisProcess> StartAsync()
    {
        var port = FreePort();
        // Relies on FindServer having a result, which RedisFact checks before the test runs.
        var info = new ProcessStartInfo(FindServer()!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The empty value after --save turns snapshots off. ArgumentList hands it over as an
        // argument of its own, where a joined command line would need quoting.
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", Path.GetTempPath() })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // The output is read and thrown away, because a child whose redirected pipe fills up would
        // block on writing.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var redis = new RedisProcess(process, port);
        // Tries to connect every 50 ms until Redis accepts. A refused attempt is swallowed only
        // while the ten seconds last and the process lives; otherwise the SocketException reaches
        // the test.
        for (var deadline = DateTime.UtcNow.AddSeconds(10); ; await Task.Delay(50))
        {
            try
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync(IPAddress.Loopback, port);
                return redis;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !process.HasExited) { }
        }
    }

    public static int FreePort()
    {
        // Port 0 lets the system pick a free port; the listener is stopped again so that
        // redis-server can bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        try { m_process.Kill(); m_process.WaitForExit(5000); } catch (InvalidOperationException) { }
        m_process.Dispose();
    }
}

/// <summary>The online server run as its own process, by the same command a user runs.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process m_process;
    private readonly string m_folder;

    private ServerProcess(Process process, string folder, Uri url)
    {
        m_process = process;
        m_folder = folder;
        Url = url;
    }

    public Uri Url { get; }

    /// <summary>
    /// Port 0 makes the server choose its own port, so the address is known only from its
    /// "listening on" output line. The caller's arguments come after the fixed ones.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(params string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrova-server-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrova.Online.dll"));
        foreach (var a in new[] { "--port", "0", "--data", folder }.Concat(args)) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // Continuations run elsewhere, so the code awaiting the address does not run on the thread
        // that reads the output.
        var url = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            const string mark = "listening on ";
            // Data is null at the end of the stream, and the pattern skips that. The rest of the
            // line after the mark is taken as the address.
            if (e.Data is { } line && line.Trim().StartsWith(mark, StringComparison.Ordinal)) url.TrySetResult(new Uri(line.Trim()[mark.Length..]));
        };
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        // A server that dies early fails the start with its error output instead of leaving the
        // test to time out. Once the address is known, TrySetException has no effect.
        process.Exited += (_, _) => url.TrySetException(new InvalidOperationException("the server stopped: " + errors));
        // Exited is not raised without this.
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new ServerProcess(process, folder, await url.Task.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    public void Dispose()
    {
        // The wait after Kill matters for the deletion below, as a living process could still be
        // using the folder.
        try { m_process.Kill(); m_process.WaitForExit(5000); } catch (InvalidOperationException) { }
        m_process.Dispose();
        try { Directory.Delete(m_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Two server processes sharing one Redis serve one lobby.</summary>
public sealed class RoomScaleOutTests
{
    [RedisFact]
    public async Task Players_on_two_server_processes_meet_in_one_room_and_hear_each_other()
    {
        // Disposal runs in reverse order: clients first, then the servers, then Redis.
        using var redis = await RedisProcess.StartAsync();
        var address = "127.0.0.1:" + redis.Port;
        using var one = await ServerProcess.StartAsync("--redis", address);
        using var two = await ServerProcess.StartAsync("--redis", address);
        Assert.NotEqual(one.Url, two.Url);

        await using var a = await RawRoomClient.ConnectAsync(one.Url, name: "Ann");
        await using var b = await RawRoomClient.ConnectAsync(two.Url, name: "Ben");
        Assert.True((await a.Create("314", random: true)).Ok);
        // Waits until the second process lists the room made on the first, so the random join does
        // not run ahead of the news.
        await b.LatestList(l => l.Count == 1 && l[0].Name == "314");

        var joined = await b.JoinRandom();
        Assert.True(joined.Ok);
        Assert.Equal(("314", 2), (joined.Room!.Name, joined.Room.LocalActor));
        Assert.Equal(2, ((PlayerInfo)(await a.Next("PlayerEntered"))[0]!).Actor);

        await a.Call("TimeWaitingPlay", 4);
        await b.SetProperties(("player_score", 120));
        foreach (var x in new[] { a, b })
        {
            var call = await x.Next("RoomCall");
            Assert.Equal((1, "TimeWaitingPlay", (int?)4), ((int)call[0]!, (string)call[1]!, (int?)call[2]));
            // Next sorts by kind, so it does not matter whether the call or the property change
            // arrives first.
            Assert.Equal(2, (int)(await x.Next("PlayerProperties"))[0]!);
        }

        // A leave on one process hands the room over on the other; a full room is full for both.
        await using var c = await RawRoomClient.ConnectAsync(one.Url, name: "Cid");
        await using var d = await RawRoomClient.ConnectAsync(two.Url, name: "Dee");
        Assert.True((await c.Join("314")).Ok);
        Assert.True((await d.Join("314")).Ok);
        await using var e = await RawRoomClient.ConnectAsync(one.Url, name: "Eve");
        // A and C sit on one process, B and D on the other. Neither process alone has four
        // players, so a count kept per process would let Eve in.
        Assert.Equal(RoomCodes.Full, (await e.Join("314")).Code);
        await a.Connection.StopAsync();
        var left = await b.Next("PlayerLeft");
        // A was connected to the first process and B hears of it on the second, with itself, actor
        // 2, as the new master.
        Assert.Equal((1, 2), ((int)left[0]!, (int)left[1]!));
    }
}
