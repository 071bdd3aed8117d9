/*
 * Runs the content server on loopback and checks what it serves, how its failure modes look to a
 * client, and that targets leading out of the root are refused. ServedFolder builds one temporary
 * tree, shared by the tests of the class, with a song inside the root and a secret file beside it.
 * Ordinary requests go through HttpClient, targets that a client would rewrite go through RawGet
 * and Raw, and some tests call ResolvePath without a server. Servers are started on port 0, which
 * lets the system choose a free port.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestrova.Tools.ContentServer;
using Server = Kestrova.Tools.ContentServer.ContentServer;

namespace Kestrova.Tests.Content;

/// <summary>A temporary content folder with one song file, and a secret file beside it that must never be served.</summary>
public sealed class ServedFolder : IDisposable
{
    public ServedFolder()
    {
        // The new GUID keeps runs apart, including from a folder that an earlier run left behind.
        Dir = Path.Combine(Path.GetTempPath(), $"content-server-{Guid.NewGuid():N}");
        Root = Path.Combine(Dir, "content");
        Directory.CreateDirectory(Path.Combine(Root, "Music"));
        // The cast keeps the low eight bits, so index 9 gives 279 and is stored as 23. The pattern
        // repeats only every 256 bytes, so a small shift in the served data would show.
        Song = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31)).ToArray();
        File.WriteAllBytes(Path.Combine(Root, "Music", "song.ogg"), Song);
        File.WriteAllText(Path.Combine(Root, "GameConfigVersion.json"), """{"Version":2}""");
        // Lies one level above the root, exactly where "/../secret.txt" would lead; the tests
        // search the answers for its text.
        File.WriteAllText(Path.Combine(Dir, "secret.txt"), "SECRET");
    }

    public string Dir { get; }
    public string Root { get; }
    public byte[] Song { get; }

    public void Dispose()
    {
        // A file still in use must not fail the run; the folder then stays in the temp directory.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

public class ContentServerTests : IClassFixture<ServedFolder>
{
    /// <summary>
    /// One folder for the whole class, so whatever a test adds to it stays there for the tests that
    /// follow.
    /// </summary>
    private readonly ServedFolder m_folder;

    public ContentServerTests(ServedFolder folder)
    {
        m_folder = folder;
    }

    /// <summary>
    /// The limit keeps a silent server from hanging the run; when it expires, HttpClient throws
    /// TaskCanceledException.
    /// </summary>
    private static HttpClient Client(double timeoutSeconds = 10) => new() { Timeout = TimeSpan.FromSeconds(timeoutSeconds) };

    [Fact]
    public async Task BothMirrorsServeTheSongFile()
    {
        using var one = Server.Start(0, m_folder.Root);
        using var two = Server.Start(0, m_folder.Root);
        // Both servers run at the same time over the same folder, so each needs its own port.
        Assert.NotEqual(one.Port, two.Port);
        using var http = Client();
        foreach (var server in new[] { one, two })
        {
            using var response = await http.GetAsync(new Uri(server.BaseUri, "Music/song.ogg"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("audio/ogg", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal(m_folder.Song, await response.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task BaseUrlWithTrailingSlashJoinedWithSlashStillResolves()
    {
        using var server = Server.Start(0, m_folder.Root);
        using var http = Client();
        // The game joins base URL, "/" and the relative path: "http://127.0.0.1:47801/" gives "//Music/...".
        string url = server.BaseUri + "/" + "Music/song.ogg";
        Assert.Equal(m_folder.Song, await http.GetByteArrayAsync(url));
        Assert.Equal("""{"Version":2}""", await http.GetStringAsync(server.BaseUri + "/GameConfigVersion.json"));
    }

    [Fact]
    public async Task RefusingMirrorRefusesConnections()
    {
        using var server = Server.Start(0, m_folder.Root, FailMode.Refuse);
        using var http = Client();
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(server.BaseUri, "Music/song.ogg")));
        // The failure has to come from the connection itself, not from an HTTP status such as 404.
        Assert.Equal(HttpRequestError.ConnectionError, e.HttpRequestError);
    }

    [Fact]
    public async Task TimingOutMirrorNeverAnswers()
    {
        using var server = Server.Start(0, m_folder.Root, FailMode.Timeout);
        // A short limit, since the test waits it out in full. A refused connection would raise
        // HttpRequestException instead, so the exception type separates the two modes.
        using var http = Client(timeoutSeconds: 1);
        await Assert.ThrowsAsync<TaskCanceledException>(() => http.GetAsync(new Uri(server.BaseUri, "Music/song.ogg")));
    }

    [Fact]
    public async Task StoppingReleasesAHeldConnection()
    {
        // Not declared with using, because disposing the server in the middle of the request is
        // the step under test.
        var server = Server.Start(0, m_folder.Root, FailMode.Timeout);
        using var http = Client(timeoutSeconds: 30);
        var pending = http.GetAsync(new Uri(server.BaseUri, "Music/song.ogg"));
        // Gives the request time to reach the server, so that Dispose meets a held connection and
        // not one still to be opened.
        await Task.Delay(200);
        server.Dispose();
        // The client's own limit is 30 seconds and WaitAsync would raise TimeoutException after
        // 10, so an HttpRequestException shows that stopping the server ended the request.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => pending.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task NotFoundMirrorAnswers404ForFilesThatExist()
    {
        using var server = Server.Start(0, m_folder.Root, FailMode.NotFound);
        using var http = Client();
        using var response = await http.GetAsync(new Uri(server.BaseUri, "Music/song.ogg"));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task MirrorFallbackReachesTheWorkingMirror()
    {
        using var broken = Server.Start(0, m_folder.Root, FailMode.Refuse);
        using var working = Server.Start(0, m_folder.Root);
        using var http = Client();
        byte[]? got = null;
        foreach (var mirror in new[] { broken.BaseUri, working.BaseUri })
        {
            // A refused mirror raises HttpRequestException and the loop goes on to the next one; a
            // timeout would raise TaskCanceledException and escape. If no mirror answers, got
            // stays null and the comparison fails.
            try
            {
                got = await http.GetByteArrayAsync(mirror + "/Music/song.ogg");
                break;
            }
            catch (HttpRequestException) { }
        }
        Assert.Equal(m_folder.Song, got);
    }

    /// <summary>
    /// The way up is spelled plainly, percent-encoded (%2e is a dot, %2F a slash, %5c a backslash)
    /// and with backslashes. The last row is refused for its single dot segment, although the file
    /// it names lies inside the root.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/Music/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E%2Fsecret.txt")]
    [InlineData("/Music/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/Music\\..\\..\\secret.txt")]
    [InlineData("/Music%5c..%5c..%5csecret.txt")]
    [InlineData("//../secret.txt")]
    [InlineData("/./Music/song.ogg")]
    public async Task PathTraversalIsRefused(string target)
    {
        using var server = Server.Start(0, m_folder.Root);
        // Sent raw because HttpClient would resolve the dot segments itself, and the server would
        // not see them.
        var (status, body) = await RawGet(server.Port, target);
        Assert.Equal(403, status);
        Assert.DoesNotContain("SECRET", body);
    }

    /// <summary>
    /// A full URL or a target without a leading slash is malformed and gets 400. A broken escape, a
    /// folder or a name that is not there gets 404. The query plays no part in finding the file, so
    /// the last row succeeds.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/secret.txt", 400)]
    [InlineData("secret.txt", 400)]
    [InlineData("/Music/%zz", 404)]
    [InlineData("/", 404)]
    [InlineData("/Music", 404)]
    [InlineData("/Music/missing.ogg", 404)]
    [InlineData("/.hidden", 404)]
    [InlineData("/Music/song.ogg?alt=media", 200)]
    public async Task OtherTargetsGetTheirStatus(string target, int expected)
    {
        using var server = Server.Start(0, m_folder.Root);
        var (status, body) = await RawGet(server.Port, target);
        Assert.Equal(expected, status);
        Assert.DoesNotContain("SECRET", body);
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("/C:/Windows/win.ini")]
    [InlineData("/%00/song.ogg")]
    public void AbsoluteAndOddPathsStayInsideTheRoot(string target)
    {
        var check = Server.ResolvePath(m_folder.Root, target, out var path);
        // The kind of refusal may differ between the rows, so only Ok is ruled out; the path must
        // be null with it.
        Assert.NotEqual(PathCheck.Ok, check);
        Assert.Null(path);
    }

    [Fact]
    public void LinkPointingOutsideTheRootIsRefused()
    {
        string link = Path.Combine(m_folder.Root, "Music", "escape.ogg");
        // The link stays in the shared folder, and creating it again would throw. On Windows,
        // creating one can need extra rights.
        if (!File.Exists(link)) File.CreateSymbolicLink(link, Path.Combine(m_folder.Dir, "secret.txt"));
        // The target's text stays inside the root, so only following the link shows where it
        // leads.
        Assert.Equal(PathCheck.Forbidden, Server.ResolvePath(m_folder.Root, "/Music/escape.ogg", out _));
        Assert.Equal(PathCheck.Ok, Server.ResolvePath(m_folder.Root, "/Music/song.ogg", out var ok));
        Assert.Equal(Path.Combine(m_folder.Root, "Music", "song.ogg"), ok);
    }

    [Fact]
    public async Task HeadHasNoBodyAndPostIsNotAllowed()
    {
        using var server = Server.Start(0, m_folder.Root);
        using var http = Client();
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri(server.BaseUri, "Music/song.ogg")));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // HEAD still announces the full file length, 70,000, although no content follows.
        Assert.Equal(m_folder.Song.Length, head.Content.Headers.ContentLength);
        using var post = await http.PostAsync(new Uri(server.BaseUri, "Music/song.ogg"), new ByteArrayContent([1]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    [Fact]
    public async Task GarbageRequestGetsBadRequest()
    {
        using var server = Server.Start(0, m_folder.Root);
        // The blank line completes the request head, so the server can judge it instead of waiting
        // for more.
        var (status, _) = await Raw(server.Port, "NONSENSE\r\n\r\n");
        Assert.Equal(400, status);
    }

    [Fact]
    public async Task ServesTheCommittedContentFolder()
    {
        using var one = Server.Start(0, ContentRepo.Served);
        using var two = Server.Start(0, ContentRepo.Served);
        using var http = Client();
        // Takes the first song of the real list, so the test also fails when that row names a file
        // that is not in the folder.
        var row = ContentRepo.ServedList.ListSong[0];
        foreach (var server in new[] { one, two })
        {
            // A song is three files that share one base name.
            foreach (var suffix in new[] { ".ogg", ".json", "_preview.mp3" })
            {
                var bytes = await http.GetByteArrayAsync(server.BaseUri + "/Music/" + row.SongNameDownload + suffix);
                Assert.Equal(File.ReadAllBytes(Path.Combine(ContentRepo.ServedMusic, row.SongNameDownload + suffix)), bytes);
            }
            var version = await http.GetStringAsync(server.BaseUri + "/GameConfigVersion.json");
            Assert.Contains("VersionSongServes", version);
        }
    }

    [Theory]
    [InlineData("refuse", FailMode.Refuse)]
    [InlineData("timeout", FailMode.Timeout)]
    [InlineData("404", FailMode.NotFound)]
    public void FailModeNamesOfTheCommandLine(string text, FailMode mode)
    {
        Assert.Equal(mode, Kestrova.Tools.ContentServer.Program.ParseFailMode(text));
    }

    [Fact]
    public void MissingContentFolderIsAClearError()
    {
        // The folder is checked at the start, so a mistyped path fails at once and not as a 404 on
        // each request.
        Assert.Throws<DirectoryNotFoundException>(() => Server.Start(0, Path.Combine(m_folder.Dir, "nope")));
    }

    /// <summary>
    /// "Connection: close" asks the server to end the stream after its answer, which Raw needs to
    /// know that it has read everything.
    /// </summary>
    private static Task<(int Status, string Body)> RawGet(int port, string target) =>
        Raw(port, $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");

    /// <summary>Sends a request as raw bytes, so targets reach the server without client-side normalisation.</summary>
    private static async Task<(int Status, string Body)> Raw(int port, string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var ms = new MemoryStream();
        // Ends only when the server closes the connection; otherwise the token cancels the read
        // after ten seconds.
        await stream.CopyToAsync(ms, cts.Token);
        // Latin1 maps each byte to one character, so binary content such as the song decodes
        // without loss.
        string text = Encoding.Latin1.GetString(ms.ToArray());
        // The status is the second word: "HTTP/1.1 403 Forbidden" gives 403. An empty answer has
        // no second word and throws, which fails the test.
        int status = int.Parse(text.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        // The body starts four characters on, after the blank line that ends the headers; without
        // that line it counts as empty.
        int bodyStart = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyStart >= 0 ? text[(bodyStart + 4)..] : "");
    }
}
