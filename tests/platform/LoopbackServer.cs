/*
 * Serves scripted HTTP responses to tests over a real local socket. The constructor starts
 * listening and launches the accept loop, which hands each connection to its own unawaited task;
 * that task reads the request head, counts the request and runs the handler. Handlers can
 * therefore overlap and must allow for it. Dispose cancels the token that the loop and the
 * handlers share, then closes the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrova.Tests.Platform;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 with a free port, one request per connection. The
/// handler gets the request path and the connection's stream and writes whatever it wants.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, Stream, CancellationToken, Task> _handler;
    /// <summary>
    /// Connection tasks change this concurrently, hence the Interlocked increment and the volatile
    /// read.
    /// </summary>
    private int _requests;

    public LoopbackServer(Func<string, Stream, CancellationToken, Task> handler)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        // Port 0 asks the system for a free port, and the real number is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    public int Requests => Volatile.Read(ref _requests);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port on 127.0.0.1 where nothing listens (connections are refused).</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Leaving out the length makes the closing connection mark the end of the body. A sendBytes
    /// below body.Length cuts the body short while the announced length stays full; it must not
    /// exceed body.Length. A body of 40000 bytes goes out as 16384, 16384 and 7232.
    /// </summary>
    public static async Task WriteResponseAsync(Stream stream, int status, byte[] body, bool announceLength = true, int sendBytes = -1, CancellationToken token = default)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Status")}\r\nConnection: close\r\nContent-Type: application/octet-stream\r\n");
        if (announceLength)
            head.Append($"Content-Length: {body.Length}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token);
        var count = sendBytes < 0 ? body.Length : sendBytes;
        // Several writes, so the client sees the body arrive in pieces.
        for (var offset = 0; offset < count; offset += 16384)
        {
            await stream.WriteAsync(body.AsMemory(offset, Math.Min(16384, count - offset)), token);
            await stream.FlushAsync(token);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a slow handler does not hold up the next connection.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPathAsync(stream, _stop.Token);
                if (path is null)
                    return;
                // Counted before the handler runs, so a client that has its response is already
                // included. Connections without a readable path are not counted.
                Interlocked.Increment(ref _requests);
                await _handler(path, stream, _stop.Token);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private static async Task<string?> ReadRequestPathAsync(Stream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var buffer = new byte[1];
        // Reads single bytes so as to stop exactly after the blank line, or at 16384 bytes. A
        // connection closed earlier gives null.
        while (head.Count < 16384)
        {
            if (await stream.ReadAsync(buffer, token) == 0)
                return null;
            head.Add(buffer[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n')
                break;
        }
        var firstLine = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0];
        var parts = firstLine.Split(' ');
        // "GET /a HTTP/1.1" gives "/a"; a first line without a space gives null.
        return parts.Length >= 2 ? parts[1] : null;
    }
}
