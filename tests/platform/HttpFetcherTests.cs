/*
 * Runs HttpFetcher against a loopback server on which the path selects a scripted answer, from a
 * full body to an error status, a cut or a stall. The callback forms hand their outcome to the
 * shared MainThreadQueue, and a request is not done until that queue is drained; Pump does this on
 * the test's own thread. WaitForPosts waits for queued work without draining, which opens the gap
 * between arrival and delivery that some tests need. FetchAsync goes round the queue. Tests with
 * other time limits build their own fetcher on the same queue.
 */
using System.Diagnostics;
using System.Text;
using Kestrova.Platform.Net;

namespace Kestrova.Tests.Platform;

public sealed class HttpFetcherTests : IDisposable
{
    /// <summary>
    /// The cast wraps at 256, so i = 37 gives 259 and is stored as 3. The pattern repeats every 256
    /// bytes, so a part that is lost or out of place by another distance shows up in the
    /// comparison.
    /// </summary>
    private static readonly byte[] BigBody = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    private readonly MainThreadQueue _queue = new();
    private readonly HttpFetcher _fetcher;
    private readonly LoopbackServer _server;
    private readonly LogCapture _log = new();

    public HttpFetcherTests()
    {
        // The limit lies between BigBody with 300,000 bytes, which has to pass, and the /huge
        // bodies with 2,000,000, which have to be refused.
        _fetcher = new HttpFetcher(new HttpFetcherOptions { MaxResponseBytes = 1_000_000 }, _queue);
        _server = new LoopbackServer(HandleAsync);
    }

    public void Dispose()
    {
        _server.Dispose();
        _fetcher.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The token is the only way out of the paths that wait without end, so those handlers last
    /// until the server cancels them. A path with no case here writes no answer.
    /// </summary>
    private static async Task HandleAsync(string path, Stream stream, CancellationToken token)
    {
        switch (path)
        {
            case "/big":
                await LoopbackServer.WriteResponseAsync(stream, 200, BigBody, token: token);
                break;
            case "/unsized":
                // Without an announced length the client learns the size only when the body ends,
                // and progress has no total to report.
                await LoopbackServer.WriteResponseAsync(stream, 200, BigBody, announceLength: false, token: token);
                break;
            case "/text":
                await LoopbackServer.WriteResponseAsync(stream, 200, Encoding.UTF8.GetBytes("Xin chào"), token: token);
                break;
            case "/not-utf8":
                // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one. The body is
                // therefore invalid as text and still fine as bytes.
                await LoopbackServer.WriteResponseAsync(stream, 200, [0x41, 0xC3, 0x28], token: token);
                break;
            case "/avatar.png":
                await LoopbackServer.WriteResponseAsync(stream, 200, TestImages.OnePixelPng, token: token);
                break;
            case "/missing":
                await LoopbackServer.WriteResponseAsync(stream, 404, Encoding.UTF8.GetBytes("no such file"), token: token);
                break;
            case "/broken":
                await LoopbackServer.WriteResponseAsync(stream, 500, [], token: token);
                break;
            case "/cut-short":
                // Announces 300,000 bytes and sends 50,000, so the client can tell that the body
                // is incomplete.
                await LoopbackServer.WriteResponseAsync(stream, 200, BigBody, sendBytes: 50_000, token: token);
                break;
            case "/huge":
                await LoopbackServer.WriteResponseAsync(stream, 200, new byte[2_000_000], token: token);
                break;
            case "/huge-unsized":
                await LoopbackServer.WriteResponseAsync(stream, 200, new byte[2_000_000], announceLength: false, token: token);
                break;
            case "/slow":
                // 400 ms is longer than the 100 ms timeout and the 300 ms answer timeout that
                // tests set against this path.
                await Task.Delay(400, token);
                await LoopbackServer.WriteResponseAsync(stream, 200, "late"u8.ToArray(), token: token);
                break;
            case "/trickle":
                // The head is written by hand so that it goes out at once and the eight bytes
                // follow one by one.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 8\r\nConnection: close\r\n\r\n"), token);
                for (int i = 0; i < 8; i++)
                {
                    await Task.Delay(50, token);
                    await stream.WriteAsync(new byte[] { (byte)i }, token);
                    // Each byte is flushed on its own; collected into one write they would leave
                    // the client with one long silence instead of eight short ones.
                    await stream.FlushAsync(token);
                }
                break;
            case "/silent":
                // Accepts the request and never answers.
                await Task.Delay(Timeout.Infinite, token);
                break;
            case "/stalls":
                // Headers and the first part of the body, then nothing more.
                await LoopbackServer.WriteResponseAsync(stream, 200, BigBody, sendBytes: 20_000, token: token);
                await Task.Delay(Timeout.Infinite, token);
                break;
        }
    }

    /// <summary>
    /// Drains on the calling thread, so the callbacks run there too. The limit turns a request that
    /// never finishes into a failure that names its address instead of a hanging test run.
    /// </summary>
    private HttpFetchResult Pump(HttpFetchRequest request, int limitMilliseconds = 10_000)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            _queue.Drain();
            // Checked again right after the drain, because that is what completes a request: a
            // finished one returns without a sleep and cannot run into the time limit.
            if (request.IsDone)
                break;
            if (clock.ElapsedMilliseconds > limitMilliseconds)
                throw new TimeoutException($"No outcome for {request.Url}");
            Thread.Sleep(2);
        }
        return request.Result!;
    }

    /// <summary>
    /// Looks only at the number of queued items and runs none of them, so the answer has arrived
    /// but the request is still in progress on return.
    /// </summary>
    private void WaitForPosts(int count = 1)
    {
        var clock = Stopwatch.StartNew();
        while (_queue.Count < count)
        {
            if (clock.ElapsedMilliseconds > 10_000)
                throw new TimeoutException("Nothing was posted");
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void SuccessReportsProgressAndTheBodyOnTheDrainingThread()
    {
        var progress = new List<(long Received, long Total)>();
        var finished = new List<HttpFetchResult>();
        // Taken before the request starts. Both callbacks compare their thread with it and count
        // mismatches, which are checked after the pump.
        var drainingThread = Environment.CurrentManagedThreadId;
        var otherThreadCalls = 0;

        var request = _fetcher.GetBytes(_server.Url("/big"), r =>
        {
            if (Environment.CurrentManagedThreadId != drainingThread)
                otherThreadCalls++;
            finished.Add(r);
        }, (received, total) =>
        {
            if (Environment.CurrentManagedThreadId != drainingThread)
                otherThreadCalls++;
            progress.Add((received, total));
        });
        var result = Pump(request);

        Assert.Equal(HttpFetchState.Success, result.State);
        // The callback ran once and got the same object that the request holds as its result.
        Assert.Same(result, Assert.Single(finished));
        Assert.Equal(200, result.StatusCode);
        Assert.Equal(BigBody, result.Data);
        Assert.Equal(HttpFetchState.Success, request.State);
        Assert.Equal(0, otherThreadCalls);
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal(BigBody.Length, p.Total));
        // Equal to its own sorted copy means that the received counts never go back.
        Assert.Equal(progress.Select(p => p.Received).Order(), progress.Select(p => p.Received));
        // The last report has to be the full size, so a progress bar ends at 100 percent.
        Assert.Equal((BigBody.Length, (long)BigBody.Length), progress[^1]);
        Assert.True(request.Completion.IsCompletedSuccessfully);
    }

    [Fact]
    public void CallbacksWaitForADrain()
    {
        var calls = 0;
        var request = _fetcher.GetText(_server.Url("/text"), _ => calls++);
        WaitForPosts();
        // Leaves a callback that wrongly runs without a drain some time to show itself before the
        // count is checked.
        Thread.Sleep(30);
        Assert.Equal(0, calls);
        // The request's own state waits for the drain as well, so code on the draining thread sees
        // it change together with the callback.
        Assert.False(request.IsDone);
        Assert.Equal(HttpFetchState.InProgress, request.State);
        Pump(request);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void UnknownLengthIsReportedAsMinusOne()
    {
        var totals = new List<long>();
        var result = Pump(_fetcher.GetBytes(_server.Url("/unsized"), null, (_, total) => totals.Add(total)));
        Assert.Equal(HttpFetchState.Success, result.State);
        Assert.Equal(BigBody, result.Data);
        Assert.NotEmpty(totals);
        // -1 stands for an unknown total, so a caller has to test for it before working out a
        // percentage.
        Assert.All(totals, t => Assert.Equal(-1, t));
    }

    /// <summary>
    /// The state depends on the kind asked for as well as on the bytes: /not-utf8 fails as text but
    /// succeeds as bytes, and /text is good text but no image.
    /// </summary>
    public static TheoryData<string, HttpBodyKind, HttpFetchState> Bodies => new()
    {
        { "/text", HttpBodyKind.Text, HttpFetchState.Success },
        { "/not-utf8", HttpBodyKind.Text, HttpFetchState.DataError },
        { "/not-utf8", HttpBodyKind.Bytes, HttpFetchState.Success },
        { "/avatar.png", HttpBodyKind.Texture, HttpFetchState.Success },
        { "/text", HttpBodyKind.Texture, HttpFetchState.DataError },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void BodyIsCheckedForTheAskedKind(string path, HttpBodyKind kind, HttpFetchState expected)
    {
        var result = Pump(_fetcher.Get(_server.Url(path), kind, null));
        Assert.Equal(expected, result.State);
        if (path == "/text" && expected == HttpFetchState.Success)
            Assert.Equal("Xin chào", result.Text);
        if (path == "/avatar.png")
            Assert.Equal(TestImages.OnePixelPng, result.Data);
    }

    [Theory]
    [InlineData("/missing", 404)]
    [InlineData("/broken", 500)]
    public void ErrorStatusIsAnHttpErrorWithItsCode(string path, int status)
    {
        var result = Pump(_fetcher.GetBytes(_server.Url(path), null));
        Assert.Equal(HttpFetchState.HttpError, result.State);
        Assert.Equal(status, result.StatusCode);
        Assert.False(result.IsSuccess);
        // The body of an error answer is kept and can be read as text, which is where a server
        // explains itself.
        if (status == 404)
            Assert.Equal("no such file", result.Text);
    }

    [Fact]
    public void RefusedConnectionIsARequestError()
    {
        // Nothing listens on this port, so the connection is refused. No answer came, hence status
        // 0 and a text in Error.
        var result = Pump(_fetcher.GetBytes($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x", null));
        Assert.Equal(HttpFetchState.RequestError, result.State);
        Assert.Equal(0, result.StatusCode);
        Assert.NotEqual("", result.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/relative/path")]
    [InlineData("")]
    [InlineData("http://")]
    [InlineData("javascript:alert(1)")]
    public void AddressThatIsNotHttpIsARequestErrorWithoutARequest(string url)
    {
        var calls = 0;
        var request = _fetcher.GetBytes(url, _ => calls++);
        // Even an address that is refused at once is reported through the queue. A caller can
        // therefore finish its own setup after the call before the callback runs.
        Assert.Equal(0, calls);
        var result = Pump(request);
        Assert.Equal(HttpFetchState.RequestError, result.State);
        Assert.Equal(1, calls);
        // The address is judged before anything is sent, so the server counts no request.
        Assert.Equal(0, _server.Requests);
    }

    [Fact]
    public void BodyCutShortIsARequestErrorNotASuccess()
    {
        var result = Pump(_fetcher.GetBytes(_server.Url("/cut-short"), null));
        Assert.Equal(HttpFetchState.RequestError, result.State);
    }

    /// <summary>
    /// With an announced length the size is known before the body arrives; without one the limit
    /// can only be noticed by counting while reading. Both have to end alike, with no partial data
    /// handed out.
    /// </summary>
    [Theory]
    [InlineData("/huge")]
    [InlineData("/huge-unsized")]
    public void BodyOverTheLimitIsADataError(string path)
    {
        var result = Pump(_fetcher.GetBytes(_server.Url(path), null));
        Assert.Equal(HttpFetchState.DataError, result.State);
        Assert.Empty(result.Data);
    }

    [Fact]
    public void AbortFromAProgressCallbackEndsAsAborted()
    {
        var finished = 0;
        var progressAfterAbort = 0;
        // Declared before the call because the progress callback uses it. It is assigned by the
        // time that runs, since callbacks wait for the drain in Pump.
        HttpFetchRequest? request = null;
        var aborted = false;
        // /stalls never completes by itself, so the end has to come from the abort.
        request = _fetcher.GetBytes(_server.Url("/stalls"), _ => finished++, (received, _) =>
        {
            if (aborted)
                progressAfterAbort++;
            if (received > 0)
            {
                aborted = true;
                request!.Abort();
            }
        });
        var result = Pump(request);
        Assert.Equal(HttpFetchState.Aborted, result.State);
        Assert.Equal(1, finished);
        // Progress that was already queued when the abort came must not be delivered after it.
        Assert.Equal(0, progressAfterAbort);
        Assert.Equal(HttpFetchState.Aborted, request.State);
    }

    [Fact]
    public void AbortBeforeAnyAnswerEndsAsAborted()
    {
        var request = _fetcher.GetBytes(_server.Url("/silent"), null);
        request.Abort();
        // A second abort has to be harmless: no exception and the same outcome.
        request.Abort();
        Assert.Equal(HttpFetchState.Aborted, Pump(request).State);
    }

    [Fact]
    public void AbortAfterTheAnswerArrivedButBeforeDeliveryStillReportsAborted()
    {
        var request = _fetcher.GetText(_server.Url("/text"), null);
        // The answer is now queued but not delivered. The abort still wins, because the outcome is
        // settled on delivery and not on arrival.
        WaitForPosts();
        request.Abort();
        Assert.Equal(HttpFetchState.Aborted, Pump(request).State);
    }

    [Fact]
    public void AbortAfterDeliveryChangesNothing()
    {
        var request = _fetcher.GetText(_server.Url("/text"), null);
        Pump(request);
        // Once delivered, the outcome is final and a late abort leaves the state as it was.
        request.Abort();
        Assert.Equal(HttpFetchState.Success, request.State);
    }

    [Fact]
    public void ServerThatNeverAnswersEndsInTimeoutWhenOneIsAsked()
    {
        var clock = Stopwatch.StartNew();
        var result = Pump(_fetcher.GetBytes(_server.Url("/silent"), null, timeout: TimeSpan.FromMilliseconds(250)));
        Assert.Equal(HttpFetchState.Timeout, result.State);
        // The lower bound is a little under the 250 ms asked for, to allow for coarse timers; the
        // upper one is wide enough for a busy machine.
        Assert.InRange(clock.ElapsedMilliseconds, 200, 5000);
    }

    [Fact]
    public void ServerThatStallsMidBodyEndsInTimeoutWhenOneIsAsked()
    {
        // The headers and 20,000 bytes have arrived by then, so the timeout has to cover reading
        // the body and not only the wait for the headers.
        var result = Pump(_fetcher.GetBytes(_server.Url("/stalls"), null, timeout: TimeSpan.FromMilliseconds(250)));
        Assert.Equal(HttpFetchState.Timeout, result.State);
    }

    [Fact]
    public void WithoutATimeoutASlowAnswerIsAwaited()
    {
        Assert.Equal(HttpFetchState.Success, Pump(_fetcher.GetText(_server.Url("/slow"), null)).State);
        // The same 400 ms answer with a timeout of 100 ms, so it is the timeout alone that changes
        // the outcome.
        Assert.Equal(HttpFetchState.Timeout, Pump(_fetcher.GetText(_server.Url("/slow"), null, timeout: TimeSpan.FromMilliseconds(100))).State);
    }

    /// <summary>
    /// The answer timeout belongs to the fetcher and gives RequestError with a text, while a
    /// timeout passed with a request gives the state Timeout. On /stalls the silence begins only
    /// after part of the body has come.
    /// </summary>
    [Theory]
    [InlineData("/silent")]
    [InlineData("/stalls")]
    public void AServerSilentPastTheAnswerTimeoutIsARequestError(string path)
    {
        using var fetcher = new HttpFetcher(new HttpFetcherOptions { AnswerTimeout = TimeSpan.FromMilliseconds(300) }, _queue);
        var clock = Stopwatch.StartNew();
        var result = Pump(fetcher.GetBytes(_server.Url(path), null));
        Assert.Equal(HttpFetchState.RequestError, result.State);
        Assert.Contains("No answer", result.Error);
        Assert.InRange(clock.ElapsedMilliseconds, 250, 5000);
    }

    [Fact]
    public void TheAnswerTimeoutCountsSilenceNotTheWholeRequest()
    {
        // The answer takes 400 ms in all but the server is never silent for 300 ms on end.
        using var fetcher = new HttpFetcher(new HttpFetcherOptions { AnswerTimeout = TimeSpan.FromMilliseconds(300) }, _queue);
        // Bytes arrive about every 50 ms, and each one starts the count of 300 ms again.
        Assert.Equal(HttpFetchState.Success, Pump(fetcher.GetBytes(_server.Url("/trickle"), null)).State);
        // Also 400 ms in all, but silent from the start, so this one runs over the limit.
        Assert.Equal(HttpFetchState.RequestError, Pump(fetcher.GetText(_server.Url("/slow"), null)).State);
    }

    [Fact]
    public void AnAbortDuringSilenceStaysAnAbort()
    {
        using var fetcher = new HttpFetcher(new HttpFetcherOptions { AnswerTimeout = TimeSpan.FromMilliseconds(200) }, _queue);
        var request = fetcher.GetBytes(_server.Url("/silent"), null);
        var clock = Stopwatch.StartNew();
        request.Abort();
        Assert.Equal(HttpFetchState.Aborted, Pump(request).State);
        // Below the answer timeout of 200 ms, so the end must come from the abort and not from
        // that clock running out.
        Assert.True(clock.ElapsedMilliseconds < 150, $"took {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void ConnectingTooLongIsAConnectionTimeout()
    {
        using var fetcher = new HttpFetcher(new HttpFetcherOptions
        {
            ConnectTimeout = TimeSpan.FromMilliseconds(200),
            // Stands for a host that never completes the connection handshake.
            ConnectCallback = async (_, token) =>
            {
                await Task.Delay(Timeout.Infinite, token);
                // The wait above ends only by cancellation, so this line is not reached; it is
                // there because the callback has to return a stream or throw.
                throw new InvalidOperationException("unreachable");
            },
        }, _queue);
        // The callback takes the place of the real connection, so this address is not contacted. A
        // timeout in this phase has a state of its own, apart from Timeout and RequestError.
        var result = Pump(fetcher.GetBytes("http://127.0.0.1:9/never", null));
        Assert.Equal(HttpFetchState.ConnectionTimeout, result.State);
    }

    [Fact]
    public async Task AwaitableFormNeedsNoDrain()
    {
        var progressCalls = 0;
        // Nothing is drained here, so progress may be reported on other threads, hence the
        // interlocked count.
        var result = await _fetcher.FetchAsync(_server.Url("/big"), progress: (_, _) => Interlocked.Increment(ref progressCalls));
        Assert.Equal(HttpFetchState.Success, result.State);
        Assert.Equal(BigBody, result.Data);
        Assert.True(progressCalls > 0);
        // The awaitable form posts nothing, so it also works where nobody drains the queue.
        Assert.Equal(0, _queue.Count);

        using var cancel = new CancellationTokenSource(100);
        // Cancelling the token does not throw out of the await: it comes back as a result with the
        // state Aborted, just as an error status comes back as HttpError. Callers have to look at
        // the state.
        Assert.Equal(HttpFetchState.Aborted, (await _fetcher.FetchAsync(_server.Url("/silent"), cancellationToken: cancel.Token)).State);
        Assert.Equal(HttpFetchState.HttpError, (await _fetcher.FetchAsync(_server.Url("/missing"))).State);
    }
}
