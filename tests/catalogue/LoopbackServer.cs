/*
 * Answers HTTP download requests on the loopback interface from a handler that maps a request path
 * to a Reply. The constructor binds a port and starts AcceptLoop, which hands each connection to
 * its own Serve task. Serve reads the header, records the path, asks the handler, then writes the
 * reply with the delays, piece sizes and length header that the Reply asks for. The stop token and
 * the request queue are shared by all connections, and Dispose ends the accepting and cancels
 * pending waits.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrova.Tests.Catalogue;

/// <summary>One answer of the loopback server.</summary>
internal sealed record Reply(int Status, byte[] Body)
{
    /// <summary>Leave out Content-Length (the body then ends when the connection closes).</summary>
    public bool OmitLength { get; init; }
    /// <summary>Send the body in pieces of this size with a pause between them.</summary>
    public int ChunkSize { get; init; }
    /// <summary>
    /// Used only when ChunkSize is above 0; the pause follows every piece, the last one included.
    /// </summary>
    public int ChunkDelayMs { get; init; }
    /// <summary>Wait this long before answering at all.</summary>
    public int DelayMs { get; init; }

    public static Reply Ok(byte[] body) => new(200, body);
    public static Reply Ok(string body) => new(200, Encoding.UTF8.GetBytes(body));
    public static Reply NotFound() => new(404, Encoding.UTF8.GetBytes("not found"));
}

/// <summary>A small HTTP/1.1 server on 127.0.0.1 for download tests: one request per connection.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener m_listener;
    private readonly Func<string, Reply> m_handler;
    private readonly CancellationTokenSource m_stop = new();
    private readonly ConcurrentQueue<string> m_requests = new();

    public LoopbackServer(Func<string, Reply> handler)
    {
        m_handler = handler;
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        m_listener = new TcpListener(IPAddress.Loopback, 0);
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        // Not awaited, so the constructor returns while the loop runs; the handler and listener
        // must be set before this call.
        _ = AcceptLoop();
    }

    /// <summary>A server that answers from a table of paths ("/Music/abc.ogg"), 404 for the rest.</summary>
    public static LoopbackServer Files(Dictionary<string, Reply> files)
        => new(path => files.TryGetValue(path, out var r) ? r : Reply.NotFound());

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    /// <summary>The request paths seen, in order (percent-escapes kept).</summary>
    public string[] Requests => m_requests.ToArray();

    /// <summary>A local port with nothing listening (connections are refused).</summary>
    public static int ClosedPort()
    {
        // Binding to port 0 finds a port that is free now, and stopping the listener releases it
        // again before the number is returned.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, which
            // is the normal way out of the loop.
            try { client = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a delayed or chunked reply does not hold up the next connection. The
            // handler can therefore be called from several connections at once.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream);
                // No readable request line: the connection closes without an answer and nothing is
                // recorded.
                if (path == null) return;
                // Recorded before the handler and the delay, so a request shows in Requests even
                // when its answer never gets out.
                m_requests.Enqueue(path);
                var reply = m_handler(path);
                if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs, m_stop.Token);
                var head = new StringBuilder();
                head.Append($"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Error")}\r\n");
                head.Append("Content-Type: application/octet-stream\r\n");
                if (!reply.OmitLength) head.Append($"Content-Length: {reply.Body.Length}\r\n");
                head.Append("Connection: close\r\n\r\n");
                var headBytes = Encoding.ASCII.GetBytes(head.ToString());
                await stream.WriteAsync(headBytes, m_stop.Token);
                if (reply.ChunkSize <= 0)
                {
                    await stream.WriteAsync(reply.Body, m_stop.Token);
                }
                else
                {
                    for (int i = 0; i < reply.Body.Length; i += reply.ChunkSize)
                    {
                        // The last piece is cut to what remains: a 10-byte body with ChunkSize 4
                        // goes out as 4, 4 and 2 bytes.
                        await stream.WriteAsync(reply.Body.AsMemory(i, Math.Min(reply.ChunkSize, reply.Body.Length - i)), m_stop.Token);
                        await stream.FlushAsync(m_stop.Token);
                        if (reply.ChunkDelayMs > 0) await Task.Delay(reply.ChunkDelayMs, m_stop.Token);
                    }
                }
                await stream.FlushAsync(m_stop.Token);
                // Ends the sending side once all is written; without a Content-Length this is how
                // the client learns that the body is complete.
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // The client went away (an aborted download) or the server is stopping.
            }
        }
    }

    /// <summary>
    /// Gathers bytes until the blank line that ends the header, then takes the second word of the
    /// first line: "GET /a.ogg HTTP/1.1" gives "/a.ogg". Gives null when the client closes early,
    /// when the header does not end within 8192 bytes, or when the line has fewer than two words.
    /// </summary>
    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int used = 0;
        while (used < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(used));
            if (n == 0) return null;
            used += n;
            // Decoded again from the start after each read, so an end mark split over two reads is
            // still found.
            var text = Encoding.ASCII.GetString(buffer, 0, used);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var first = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
            return first.Length >= 2 ? first[1] : null;
        }
        return null;
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so waits inside running replies end too, not just
        // the accept.
        m_stop.Cancel();
        m_listener.Stop();
    }
}
