using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using Kestrova.Platform.Device;
using Kestrova.Platform.Storage;

namespace Kestrova.Platform.Net;

/// <summary>Settings of an <see cref="HttpFetcher"/>.</summary>
public sealed class HttpFetcherOptions
{
    /// <summary>Longest wait for a connection to open (<see cref="HttpFetchState.ConnectionTimeout"/> past it).</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Longest wait for the server to say anything: the answer's head, or the next piece of its body.
    /// A request that stays silent longer ends in <see cref="HttpFetchState.RequestError"/>, as a
    /// server that stopped answering is a failed request (and the caller may try another).
    /// Zero or less for no limit.
    /// </summary>
    public TimeSpan AnswerTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Largest body accepted; a larger one ends in <see cref="HttpFetchState.DataError"/>.</summary>
    public long MaxResponseBytes { get; init; } = 256L * 1024 * 1024;

    public string UserAgent { get; init; } = "Lumaret/1.0";

    /// <summary>Test seam: replaces how connections are opened.</summary>
    internal Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>>? ConnectCallback { get; init; }
}

/// <summary>
/// HTTP requests (GET, and other methods with a body through <see cref="SendAsync"/>) of bytes, text or PNG
/// pictures, with progress and a distinct end state (<see cref="HttpFetchState"/>). A request has no limit on
/// its whole length unless the caller gives one; connecting has the fetcher's connect time-out, and a server
/// silent for longer than the answer time-out ends the request as a request error. Only absolute http and https addresses are
/// requested; anything else ends in <see cref="HttpFetchState.RequestError"/>.
/// </summary>
/// <remarks>
/// The callback forms (<see cref="Get"/> and its kin) run the request off the main thread and
/// deliver progress and the outcome through the main-thread queue, never from inside the call;
/// progress is reported at most once per drain, with the newest counts. <see cref="FetchAsync"/>
/// is the awaitable form for tools: it bypasses the queue and reports progress on the worker thread.
/// </remarks>
public sealed class HttpFetcher : IDisposable
{
    private const int BufferSize = 81920;
    private static readonly Lock s_sharedGate = new();
    private static HttpFetcher? s_shared;

    private readonly HttpClient _client;
    private readonly MainThreadQueue? _queue;
    private readonly long _maxResponseBytes;
    private readonly TimeSpan _answerTimeout;

    /// <param name="queue">Where callbacks are delivered; by default <see cref="MainThreadQueue.Current"/> at the time of each request.</param>
    public HttpFetcher(HttpFetcherOptions? options = null, MainThreadQueue? queue = null)
    {
        options ??= new HttpFetcherOptions();
        _queue = queue;
        _maxResponseBytes = Math.Clamp(options.MaxResponseBytes, 0, Array.MaxLength);
        _answerTimeout = options.AnswerTimeout;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = options.ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        if (options.ConnectCallback is not null)
            handler.ConnectCallback = options.ConnectCallback;
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        if (!string.IsNullOrEmpty(options.UserAgent))
            _client.DefaultRequestHeaders.UserAgent.TryParseAdd(options.UserAgent);
    }

    /// <summary>The app-wide fetcher, made on first use; tests may set their own (null makes a new one on next use).</summary>
    [AllowNull]
    public static HttpFetcher Shared
    {
        get
        {
            lock (s_sharedGate)
                return s_shared ??= new HttpFetcher();
        }
        set
        {
            lock (s_sharedGate)
                s_shared = value;
        }
    }

    /// <summary>
    /// Starts a GET. <paramref name="progress"/> gets (bytes received, total bytes or -1 when unknown);
    /// <paramref name="finished"/> gets the outcome once. Both run on the main thread.
    /// </summary>
    /// <param name="timeout">Limit for the whole request; null or zero for none.</param>
    public HttpFetchRequest Get(string url, HttpBodyKind kind, Action<HttpFetchResult>? finished, Action<long, long>? progress = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new HttpFetchRequest(url, kind, finished, progress, _queue ?? MainThreadQueue.Current);
        _ = RunAsync(request, timeout);
        return request;
    }

    public HttpFetchRequest GetBytes(string url, Action<HttpFetchResult>? finished, Action<long, long>? progress = null, TimeSpan? timeout = null) =>
        Get(url, HttpBodyKind.Bytes, finished, progress, timeout);

    public HttpFetchRequest GetText(string url, Action<HttpFetchResult>? finished, Action<long, long>? progress = null, TimeSpan? timeout = null) =>
        Get(url, HttpBodyKind.Text, finished, progress, timeout);

    /// <summary>A GET whose body must be a PNG picture; the bytes are in <see cref="HttpFetchResult.Data"/>.</summary>
    public HttpFetchRequest GetTexture(string url, Action<HttpFetchResult>? finished, Action<long, long>? progress = null, TimeSpan? timeout = null) =>
        Get(url, HttpBodyKind.Texture, finished, progress, timeout);

    /// <summary>
    /// The awaitable form: the outcome as a task (never faulted). Cancelling the token ends it in
    /// <see cref="HttpFetchState.Aborted"/>. Progress, when given, is called on the worker thread.
    /// </summary>
    public Task<HttpFetchResult> FetchAsync(string url, HttpBodyKind kind = HttpBodyKind.Bytes, TimeSpan? timeout = null,
        Action<long, long>? progress = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        return FetchCoreAsync(HttpMethod.Get, url, null, kind, timeout, progress, cancellationToken);
    }

    /// <summary>
    /// A request with any method and an optional body, as a task that never faults and ends off the
    /// calling thread, with the same end states as a GET (an answer outside 2xx is
    /// <see cref="HttpFetchState.HttpError"/>, its body kept in <see cref="HttpFetchResult.Data"/>).
    /// </summary>
    /// <param name="body">The request body; null sends none.</param>
    /// <param name="contentType">The body's media type.</param>
    public Task<HttpFetchResult> SendAsync(HttpMethod method, string url, byte[]? body = null, string contentType = "application/json",
        HttpBodyKind kind = HttpBodyKind.Text, TimeSpan? timeout = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(url);
        var content = body is null ? null : new RequestBody(body, contentType);
        return FetchCoreAsync(method, url, content, kind, timeout, null, cancellationToken);
    }

    /// <summary>The callback form of <see cref="SendAsync"/>: the outcome reaches <paramref name="finished"/> on the main thread.</summary>
    public HttpFetchRequest Send(HttpMethod method, string url, byte[]? body, string contentType, HttpBodyKind kind,
        Action<HttpFetchResult>? finished, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(url);
        var request = new HttpFetchRequest(url, kind, finished, null, _queue ?? MainThreadQueue.Current);
        _ = RunAsync(request, timeout, method, body is null ? null : new RequestBody(body, contentType));
        return request;
    }

    private sealed record RequestBody(byte[] Data, string ContentType);

    public void Dispose() => _client.Dispose();

    /// <summary>Whether a text is an absolute http or https address with a host.</summary>
    public static bool TryParseHttpUrl(string? url, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(parsed.Host))
            return false;
        uri = parsed;
        return true;
    }

    private async Task RunAsync(HttpFetchRequest request, TimeSpan? timeout, HttpMethod? method = null, RequestBody? body = null)
    {
        HttpFetchResult result;
        try
        {
            // Leave the caller's thread at once: nothing of the request runs inside Get.
            await Task.Yield();
            result = await FetchCoreAsync(method ?? HttpMethod.Get, request.Url, body, request.Kind, timeout, request.ReportProgress, request.AbortToken).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log.Error($"HTTP request to {request.Url} failed unexpectedly", ex);
            result = new HttpFetchResult(request.Url, HttpFetchState.RequestError, 0, [], ex.Message);
        }
        request.Complete(result);
    }

    private async Task<HttpFetchResult> FetchCoreAsync(HttpMethod method, string url, RequestBody? requestBody, HttpBodyKind kind, TimeSpan? timeout, Action<long, long>? progress, CancellationToken abort)
    {
        if (!TryParseHttpUrl(url, out var uri))
            return new HttpFetchResult(url, HttpFetchState.RequestError, 0, [], "Not an absolute http or https address");

        using var timeoutSource = timeout is { } limit && limit > TimeSpan.Zero ? new CancellationTokenSource(limit) : null;
        using var silence = new SilenceWatch(_answerTimeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timeoutSource?.Token ?? CancellationToken.None, silence.Token);
        var token = linked.Token;
        var status = 0;
        try
        {
            using var message = new HttpRequestMessage(method, uri);
            if (requestBody is not null)
            {
                message.Content = new ByteArrayContent(requestBody.Data);
                message.Content.Headers.TryAddWithoutValidation("Content-Type", requestBody.ContentType);
            }
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            silence.Heard();
            var total = response.Content.Headers.ContentLength ?? -1;
            if (total > _maxResponseBytes)
                return new HttpFetchResult(url, HttpFetchState.DataError, status, [], $"Body of {total} bytes is over the limit of {_maxResponseBytes}");

            var body = await ReadBodyAsync(response, total, progress, silence, token).ConfigureAwait(false);
            if (body is null)
                return new HttpFetchResult(url, HttpFetchState.DataError, status, [], $"Body is over the limit of {_maxResponseBytes} bytes");
            if (total >= 0 && body.Length != total)
                return new HttpFetchResult(url, HttpFetchState.RequestError, status, body, $"Body ended after {body.Length} of {total} bytes");
            if (!response.IsSuccessStatusCode)
                return new HttpFetchResult(url, HttpFetchState.HttpError, status, body, $"HTTP {status} {response.ReasonPhrase}".TrimEnd());

            var problem = kind switch
            {
                HttpBodyKind.Text when !IsUtf8(body) => "Body is not UTF-8 text",
                HttpBodyKind.Texture when !PngFile.HasSignature(body) => "Body is not a PNG picture",
                _ => null,
            };
            return problem is null
                ? new HttpFetchResult(url, HttpFetchState.Success, status, body, "")
                : new HttpFetchResult(url, HttpFetchState.DataError, status, body, problem);
        }
        catch (Exception ex)
        {
            var state = Classify(ex, abort, timeoutSource);
            if (state == HttpFetchState.Aborted && silence.Expired && !abort.IsCancellationRequested)
                state = HttpFetchState.RequestError;
            return new HttpFetchResult(url, state, status, [], state switch
            {
                HttpFetchState.RequestError when silence.Expired => $"No answer from the server within {_answerTimeout.TotalSeconds:0.#} s",
                HttpFetchState.Aborted => "Aborted",
                HttpFetchState.Timeout => $"No complete answer within {timeout}",
                HttpFetchState.ConnectionTimeout => "Connection timed out",
                _ => ex.Message,
            });
        }
    }

    private static HttpFetchState Classify(Exception ex, CancellationToken abort, CancellationTokenSource? timeoutSource)
    {
        if (abort.IsCancellationRequested)
            return HttpFetchState.Aborted;
        if (timeoutSource?.IsCancellationRequested == true)
            return HttpFetchState.Timeout;
        // The handler reports its connect time-out as a cancellation caused by a TimeoutException.
        if (ex is OperationCanceledException { InnerException: TimeoutException })
            return HttpFetchState.ConnectionTimeout;
        if (ex is OperationCanceledException)
            return HttpFetchState.Aborted;
        return HttpFetchState.RequestError;
    }

    private async Task<byte[]?> ReadBodyAsync(HttpResponseMessage response, long total, Action<long, long>? progress, SilenceWatch silence, CancellationToken token)
    {
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            progress?.Invoke(0, total);
            using var body = total >= 0 ? new MemoryStream((int)total) : new MemoryStream();
            var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            try
            {
                long received = 0;
                while (true)
                {
                    var read = await stream.ReadAsync(buffer.AsMemory(0, BufferSize), token).ConfigureAwait(false);
                    if (read == 0)
                        break;
                    silence.Heard();
                    received += read;
                    if (received > _maxResponseBytes)
                        return null;
                    body.Write(buffer, 0, read);
                    progress?.Invoke(received, total);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            return body.Length == body.Capacity && body.TryGetBuffer(out var segment) && segment.Offset == 0 && segment.Array!.Length == body.Length
                ? segment.Array
                : body.ToArray();
        }
    }

    private static bool IsUtf8(byte[] data) => System.Text.Unicode.Utf8.IsValid(data);

    /// <summary>A cancellation that fires once the server has been silent for the answer time-out.</summary>
    private sealed class SilenceWatch : IDisposable
    {
        private readonly CancellationTokenSource? _source;
        private readonly TimeSpan _limit;

        public SilenceWatch(TimeSpan limit)
        {
            _limit = limit;
            if (limit > TimeSpan.Zero)
            {
                _source = new CancellationTokenSource();
                _source.CancelAfter(limit);
            }
        }

        public CancellationToken Token => _source?.Token ?? CancellationToken.None;

        public bool Expired => _source?.IsCancellationRequested == true;

        /// <summary>The server said something: the wait starts again.</summary>
        public void Heard()
        {
            if (_source is { IsCancellationRequested: false }) _source.CancelAfter(_limit);
        }

        public void Dispose() => _source?.Dispose();
    }
}
