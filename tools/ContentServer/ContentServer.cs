using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrova.Tools.ContentServer;

/// <summary>How a mirror misbehaves, to exercise the game's fallback to the next base URL.</summary>
public enum FailMode
{
    /// <summary>Serves files normally.</summary>
    None,
    /// <summary>Nothing listens on the port: connections are refused.</summary>
    Refuse,
    /// <summary>Accepts the connection, reads the request and never answers (until the client gives up or the server stops).</summary>
    Timeout,
    /// <summary>Answers every request with 404 Not Found.</summary>
    NotFound,
}

/// <summary>Outcome of mapping a request target onto the content folder.</summary>
public enum PathCheck
{
    Ok,
    /// <summary>Not an origin-form path ("/..."), or malformed percent-encoding.</summary>
    BadRequest,
    /// <summary>Tries to leave the content folder ("..", "\", drive letters, NUL, links pointing outside).</summary>
    Forbidden,
    /// <summary>No such file (folders and hidden files count as missing).</summary>
    NotFound,
}

/// <summary>
/// A small static-file server for the game's content mirrors: HTTP/1.1 GET and HEAD, one
/// request per connection, bound to the loopback address only, serving files under one
/// root folder and nothing outside it.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private const int MaxRequestHead = 16 * 1024;
    private static readonly TimeSpan s_headTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener? m_listener;
    private readonly CancellationTokenSource m_stop = new();
    private readonly TextWriter? m_log;
    private readonly List<Task> m_connections = [];
    private readonly object m_lock = new();
    private Task? m_acceptLoop;
    private bool m_stopped;

    private ContentServer(int port, string root, FailMode failMode, TextWriter? log, TcpListener? listener)
    {
        Port = port;
        Root = root;
        FailMode = failMode;
        m_log = log is null ? null : TextWriter.Synchronized(log);
        m_listener = listener;
    }

    public int Port { get; }
    public string Root { get; }
    public FailMode FailMode { get; }
    public Uri BaseUri => new($"http://127.0.0.1:{Port}/");

    /// <summary>
    /// Starts a mirror on 127.0.0.1. Port 0 picks a free port (see <see cref="Port"/>). In
    /// <see cref="FailMode.Refuse"/> nothing is bound, so connecting to the port is refused.
    /// </summary>
    public static ContentServer Start(int port, string root, FailMode failMode = FailMode.None, TextWriter? log = null)
    {
        if (port < 0 || port > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(fullRoot)) throw new DirectoryNotFoundException($"content folder {fullRoot} does not exist");

        if (failMode == FailMode.Refuse)
        {
            if (port == 0)
            {
                // Reserve-and-release gives a port number that nothing listens on.
                var probe = new TcpListener(IPAddress.Loopback, 0);
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
            }
            log?.WriteLine($"[{port}] refusing connections (nothing listens)");
            return new ContentServer(port, fullRoot, failMode, log, null);
        }

        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        int actual = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = new ContentServer(actual, fullRoot, failMode, log, listener);
        server.m_acceptLoop = Task.Run(server.AcceptLoop);
        return server;
    }

    public void Stop()
    {
        lock (m_lock)
        {
            if (m_stopped) return;
            m_stopped = true;
        }
        m_stop.Cancel();
        m_listener?.Stop();
        Task[] pending;
        lock (m_lock) pending = [.. m_connections];
        try
        {
            Task.WaitAll([.. pending, m_acceptLoop ?? Task.CompletedTask], TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Connections end with socket errors when the server shuts down under them.
        }
    }

    public void Dispose()
    {
        Stop();
        m_stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_listener!.AcceptTcpClientAsync(m_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var task = Task.Run(() => Serve(client));
            lock (m_lock)
            {
                m_connections.RemoveAll(t => t.IsCompleted);
                m_connections.Add(task);
            }
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var headCts = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token);
                headCts.CancelAfter(s_headTimeout);
                string? head = await ReadHead(stream, headCts.Token);
                if (head is null)
                {
                    await Respond(stream, 400, "Bad Request", "request head missing or too large", false);
                    return;
                }
                var requestLine = head.Split("\r\n", 2)[0].Split(' ');
                if (requestLine.Length != 3 || !requestLine[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
                {
                    await Respond(stream, 400, "Bad Request", "malformed request line", false);
                    return;
                }
                string method = requestLine[0], target = requestLine[1];
                bool headOnly = method == "HEAD";

                switch (FailMode)
                {
                    case FailMode.Timeout:
                        Log(method, target, "held without answer");
                        try
                        {
                            // Hold the connection open; the client's own time-out ends the wait.
                            var buffer = new byte[256];
                            while (await stream.ReadAsync(buffer, m_stop.Token) > 0) { }
                        }
                        catch (OperationCanceledException) { }
                        return;
                    case FailMode.NotFound:
                        await Respond(stream, 404, "Not Found", "not found", headOnly, method, target);
                        return;
                }

                if (method != "GET" && method != "HEAD")
                {
                    await Respond(stream, 405, "Method Not Allowed", "only GET and HEAD", false, method, target, "Allow: GET, HEAD\r\n");
                    return;
                }

                var check = ResolvePath(Root, target, out string? path);
                switch (check)
                {
                    case PathCheck.BadRequest:
                        await Respond(stream, 400, "Bad Request", "bad path", headOnly, method, target);
                        return;
                    case PathCheck.Forbidden:
                        await Respond(stream, 403, "Forbidden", "forbidden", headOnly, method, target);
                        return;
                    case PathCheck.NotFound:
                        await Respond(stream, 404, "Not Found", "not found", headOnly, method, target);
                        return;
                }

                await using var file = new FileStream(path!, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
                var header = new StringBuilder()
                    .Append("HTTP/1.1 200 OK\r\n")
                    .Append("Content-Type: ").Append(ContentType(path!)).Append("\r\n")
                    .Append("Content-Length: ").Append(file.Length).Append("\r\n")
                    .Append("Cache-Control: no-cache\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header.ToString()), m_stop.Token);
                if (!headOnly) await file.CopyToAsync(stream, m_stop.Token);
                Log(method, target, $"200 ({file.Length} bytes)");
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException
                                        or UnauthorizedAccessException)
            {
                // The client went away, the server is stopping, or the file vanished: drop the connection.
            }
        }
    }

    /// <summary>
    /// Maps a request target onto a file under the content root. Empty segments are skipped
    /// (base URLs that end in "/" joined with "/" + path give "//Music/..."); "." and ".."
    /// segments, backslashes, colons and NUL are refused, and the resolved path (links
    /// followed) must stay inside the root.
    /// </summary>
    public static PathCheck ResolvePath(string root, string target, out string? fullPath)
    {
        fullPath = null;
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        int cut = target.IndexOfAny(['?', '#']);
        if (cut >= 0) target = target[..cut];
        if (!target.StartsWith('/')) return PathCheck.BadRequest;

        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(target);
        }
        catch (UriFormatException)
        {
            return PathCheck.BadRequest;
        }
        if (decoded.IndexOfAny(['\0', '\\', ':']) >= 0) return PathCheck.Forbidden;

        var segments = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Any(s => s == "." || s == "..")) return PathCheck.Forbidden;
        if (segments.Length == 0 || segments.Any(s => s.StartsWith('.'))) return PathCheck.NotFound;

        string candidate = Path.GetFullPath(Path.Combine(fullRoot, Path.Combine(segments)));
        if (!IsInside(fullRoot, candidate)) return PathCheck.Forbidden;
        if (!File.Exists(candidate)) return PathCheck.NotFound;

        var link = new FileInfo(candidate).ResolveLinkTarget(returnFinalTarget: true);
        if (link is not null && !IsInside(fullRoot, Path.GetFullPath(link.FullName))) return PathCheck.Forbidden;
        fullPath = candidate;
        return PathCheck.Ok;
    }

    private static bool IsInside(string root, string path) =>
        path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    public static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".ogg" => "audio/ogg",
        ".mp3" => "audio/mpeg",
        ".html" => "text/html; charset=utf-8",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxRequestHead];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(length), token);
            if (read == 0) return null;
            length += read;
            int end = IndexOfHeadEnd(buffer, length);
            if (end >= 0) return Encoding.ASCII.GetString(buffer, 0, end);
        }
        return null;
    }

    private static int IndexOfHeadEnd(byte[] buffer, int length)
    {
        for (int i = 3; i < length; i++)
            if (buffer[i - 3] == '\r' && buffer[i - 2] == '\n' && buffer[i - 1] == '\r' && buffer[i] == '\n') return i - 3;
        return -1;
    }

    private async Task Respond(NetworkStream stream, int status, string reason, string body, bool headOnly,
        string? method = null, string? target = null, string extraHeaders = "")
    {
        var bytes = Encoding.UTF8.GetBytes(body + "\n");
        string header = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\n{extraHeaders}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), m_stop.Token);
        if (!headOnly) await stream.WriteAsync(bytes, m_stop.Token);
        if (method is not null) Log(method, target ?? "", status.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Log(string method, string target, string outcome)
    {
        // Request targets come from the network: keep them printable and short in the log.
        var safe = new string(target.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        m_log?.WriteLine($"[{Port}] {method} {safe} -> {outcome}");
    }
}
