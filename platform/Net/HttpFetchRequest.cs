namespace Kestrova.Platform.Net;

/// <summary>
/// One running request of an <see cref="HttpFetcher"/>. Its callbacks run on the main thread,
/// from <see cref="MainThreadQueue.Drain"/>; <see cref="State"/> and <see cref="Result"/> change there too.
/// </summary>
public sealed class HttpFetchRequest
{
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource<HttpFetchResult> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Action<HttpFetchResult>? _finished;
    private readonly Action<long, long>? _progress;
    private readonly MainThreadQueue _queue;
    private long _received;
    private long _total = -1;
    private int _progressPosted;
    private volatile bool _abortRequested;
    private volatile bool _delivered;

    internal HttpFetchRequest(string url, HttpBodyKind kind, Action<HttpFetchResult>? finished, Action<long, long>? progress, MainThreadQueue queue)
    {
        Url = url;
        Kind = kind;
        _finished = finished;
        _progress = progress;
        _queue = queue;
    }

    public string Url { get; }

    public HttpBodyKind Kind { get; }

    /// <summary><see cref="HttpFetchState.InProgress"/> until the finished callback is delivered, then the end state.</summary>
    public HttpFetchState State { get; private set; } = HttpFetchState.InProgress;

    /// <summary>The outcome, once delivered; null before.</summary>
    public HttpFetchResult? Result { get; private set; }

    public bool IsDone => Result is not null;

    /// <summary>Body bytes received so far.</summary>
    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>The body's announced length; -1 when the server did not say.</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    /// <summary>Completes with the outcome when the finished callback is delivered (by a drain of the main-thread queue).</summary>
    public Task<HttpFetchResult> Completion => _completion.Task;

    internal CancellationToken AbortToken => _abort.Token;

    /// <summary>
    /// Stops the request. Unless the outcome was already delivered, the finished callback then
    /// reports <see cref="HttpFetchState.Aborted"/> (even when the answer had just arrived) and no
    /// further progress is reported. Safe to call more than once and from any thread.
    /// </summary>
    public void Abort()
    {
        if (_delivered)
            return;
        _abortRequested = true;
        _abort.Cancel();
    }

    internal void ReportProgress(long received, long total)
    {
        Interlocked.Exchange(ref _received, received);
        Interlocked.Exchange(ref _total, total);
        // One progress call per drain at most: it reads the newest counts when it runs.
        if (_progress is not null && Interlocked.Exchange(ref _progressPosted, 1) == 0)
            _queue.Post(DeliverProgress);
    }

    internal void Complete(HttpFetchResult result) => _queue.Post(() => Deliver(result));

    private void DeliverProgress()
    {
        Volatile.Write(ref _progressPosted, 0);
        if (_delivered || _abortRequested)
            return;
        _progress!(BytesReceived, TotalBytes);
    }

    private void Deliver(HttpFetchResult result)
    {
        if (_delivered)
            return;
        if (_abortRequested && result.State != HttpFetchState.Aborted)
            result = result.WithState(HttpFetchState.Aborted, "Aborted");
        _delivered = true;
        Result = result;
        State = result.State;
        try
        {
            _finished?.Invoke(result);
        }
        finally
        {
            _completion.TrySetResult(result);
        }
    }
}
