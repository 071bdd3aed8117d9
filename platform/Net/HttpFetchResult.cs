using System.Text;

namespace Kestrova.Platform.Net;

/// <summary>How a request ended (or <see cref="InProgress"/> while it runs).</summary>
public enum HttpFetchState
{
    InProgress = 0,
    /// <summary>A 2xx answer whose body was read whole (and, for text or a picture, is of that kind).</summary>
    Success = 1,
    /// <summary>The server answered with a status outside 2xx; <see cref="HttpFetchResult.StatusCode"/> holds it.</summary>
    HttpError = 2,
    /// <summary>No answer could be had: a bad address, a refused connection, an unknown host, a cut connection.</summary>
    RequestError = 3,
    /// <summary>Connecting took longer than the fetcher's connect time-out.</summary>
    ConnectionTimeout = 4,
    /// <summary>The whole request took longer than the time-out the caller asked for.</summary>
    Timeout = 5,
    /// <summary>The request was aborted by the caller.</summary>
    Aborted = 6,
    /// <summary>The body arrived but is not what was asked for (not UTF-8 text, not a PNG picture, too large).</summary>
    DataError = 7,
}

/// <summary>What the body of a request is wanted as.</summary>
public enum HttpBodyKind
{
    Bytes = 0,
    /// <summary>UTF-8 text; a body that is not valid UTF-8 ends in <see cref="HttpFetchState.DataError"/>.</summary>
    Text = 1,
    /// <summary>PNG picture bytes; a body without the PNG signature ends in <see cref="HttpFetchState.DataError"/>.</summary>
    Texture = 2,
}

/// <summary>The outcome of one request.</summary>
public sealed class HttpFetchResult
{
    private string? _text;

    internal HttpFetchResult(string url, HttpFetchState state, int statusCode, byte[] data, string error)
    {
        Url = url;
        State = state;
        StatusCode = statusCode;
        Data = data;
        Error = error;
    }

    public string Url { get; }

    public HttpFetchState State { get; }

    /// <summary>The HTTP status of the answer; 0 when no answer came.</summary>
    public int StatusCode { get; }

    /// <summary>The body (also for an HTTP error); empty when there is none.</summary>
    public byte[] Data { get; }

    /// <summary>Why the request failed; "" on success.</summary>
    public string Error { get; }

    public bool IsSuccess => State == HttpFetchState.Success;

    /// <summary>The body as UTF-8 text (invalid bytes read as U+FFFD).</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Data);

    internal HttpFetchResult WithState(HttpFetchState state, string error) => new(Url, state, StatusCode, Data, error);

    public override string ToString() =>
        State == HttpFetchState.Success ? $"{State} {StatusCode} {Data.Length} bytes {Url}" : $"{State} {StatusCode} {Url}: {Error}";
}
