using System.Net;
using Kestrova.Online;

namespace Kestrova.Tests.Online;

/// <summary>The server started on a socket bound beforehand, as the game does while its window opens.</summary>
public sealed class ServerStartTests
{
    [Fact]
    public async Task A_request_sent_before_the_server_starts_waits_and_is_answered()
    {
        var socket = OnlineServer.BindLoopback();
        var url = OnlineServer.UrlOf(socket);
        Assert.Equal("127.0.0.1", url.Host);
        var folder = Path.Combine(Path.GetTempPath(), "kestrova-server-" + Guid.NewGuid().ToString("N"));
        using var http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
        // Sent while nothing serves the socket yet: the connection waits in its queue.
        var early = http.GetAsync("no-such-route");
        await Task.Delay(200);
        Assert.False(early.IsCompleted);
        await using var server = await OnlineServer.StartAsync(new OnlineServerOptions { Port = 0, ListenSocket = socket, DataFolder = folder });
        Assert.Equal(url, server.Url);
        using var answer = await early;
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Contains("Not found.", await answer.Content.ReadAsStringAsync());
        await server.StopAsync();
        // Stopped, the address is closed for good (the descriptor was closed once, by the server).
        using var probe = new System.Net.Sockets.TcpClient();
        var refused = await Assert.ThrowsAsync<System.Net.Sockets.SocketException>(() => probe.ConnectAsync(url.Host, url.Port));
        Assert.Equal(System.Net.Sockets.SocketError.ConnectionRefused, refused.SocketErrorCode);
        GC.KeepAlive(socket);
    }
}
