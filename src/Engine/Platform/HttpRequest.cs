using System.Text;
using TugOfWool.Engine.Timing;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// One request in flight. The work runs on the thread pool; the main thread polls <see cref="IsDone"/> (a
/// routine can yield on it). Every result field is written before <see cref="IsDone"/> turns true, and never
/// after, so once done the request is a plain immutable result.
/// </summary>
public sealed class HttpRequest : IPendingOperation
{
    private readonly CancellationTokenSource _abort = new();
    private volatile bool _isDone;
    // For a headless run that waits on each request: a wake-up at once instead of polling at the scheduler's tick.
    private readonly ManualResetEventSlim _done = new(false);
    private string? _text;

    internal HttpRequest(string method, string url, HttpKind kind, string? filePath)
    {
        Method = method;
        Url = url;
        Kind = kind;
        FilePath = filePath;
    }

    public string Method { get; }

    public string Url { get; }

    public HttpKind Kind { get; }

    /// <summary>True once the request has finished, successfully or not.</summary>
    public bool IsDone => _isDone;

    /// <summary>Empty on success; otherwise a short reason such as "HTTP/1.1 404 Not Found" or "Request timeout".</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The request failed before or without an HTTP status: connection, timeout, size cap, bad address.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>A download's file could not be written (full disk, no permission): the network was not at fault.</summary>
    public bool IsWriteError { get; private set; }

    /// <summary>A download arrived whole but its check refused it, so nothing was written.</summary>
    public bool IsRejected { get; private set; }

    /// <summary>The server answered with a status outside 200-299.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The HTTP status code, or 0 when no response arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The reply body (also for HTTP errors, up to the size cap); empty for downloads.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>The reply body decoded as UTF-8.</summary>
    public string Text
    {
        get
        {
            if (!_isDone)
            {
                return string.Empty;
            }

            return _text ??= Decode(Bytes);
        }
    }

    /// <summary>For downloads: the destination file, which holds the whole body once the request succeeded.</summary>
    public string? FilePath { get; }

    /// <summary>Stops the request; it completes with the error "Request aborted" unless it was already done.</summary>
    public void Abort()
    {
        if (!_isDone)
        {
            _abort.Cancel();
        }
    }

    internal CancellationToken AbortToken => _abort.Token;

    internal void CompleteSuccess(int code, byte[] body)
    {
        ResponseCode = code;
        Bytes = body;
        Publish();
    }

    internal void CompleteHttpError(int code, string error, byte[] body)
    {
        ResponseCode = code;
        Bytes = body;
        IsHttpError = true;
        Error = error;
        Publish();
    }

    internal void CompleteNetworkError(string error, int code = 0)
    {
        ResponseCode = code;
        IsNetworkError = true;
        Error = error;
        Publish();
    }

    internal void CompleteWriteError(string error, int code)
    {
        ResponseCode = code;
        IsWriteError = true;
        Error = error;
        Publish();
    }

    internal void CompleteRejected(string error, int code)
    {
        ResponseCode = code;
        IsRejected = true;
        Error = error;
        Publish();
    }

    private void Publish()
    {
        // Last write, volatile: a reader that sees IsDone also sees every field set above.
        _isDone = true;
        _done.Set();
    }

    /// <summary>Blocks the calling thread until <see cref="IsDone"/>.</summary>
    internal void WaitDone() => _done.Wait();

    private static string Decode(byte[] bytes)
    {
        if (bytes.Length == 0)
        {
            return string.Empty;
        }

        ReadOnlySpan<byte> span = bytes;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Method + " " + Url + (_isDone ? (Error.Length == 0 ? " done" : " failed: " + Error) : " pending");
}
