using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// HTTP for the game's services over one process-wide HttpClient (connect timeout 10 s, at most 3 redirects,
/// pooled connections renewed every 15 minutes). Each request runs on the thread pool with an overall timeout
/// and a size cap per <see cref="HttpKind"/>, both covering the streamed body, which the client's own limits do
/// not. Only absolute http/https addresses are requested. Nothing here throws for network or server faults:
/// they end up in <see cref="HttpRequest.Error"/>.
/// </summary>
public sealed class HttpService
{
    public const string PartSuffix = ".part";

    private const int BufferSize = 81920;

    private static readonly Lazy<HttpClient> s_client = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The error every request of an offline service completes with at once.</summary>
    public const string OfflineError = "Offline: nothing is requested";

    public HttpService(HttpLimits? limits = null, bool offline = false)
    {
        Limits = limits ?? HttpLimits.Default;
        Offline = offline;
    }

    public HttpLimits Limits { get; }

    /// <summary>--offline: no request leaves the machine; each one fails at once with <see cref="OfflineError"/>.</summary>
    public bool Offline { get; }

    /// <summary>GET; the body ends up in <see cref="HttpRequest.Bytes"/> and <see cref="HttpRequest.Text"/>.</summary>
    public HttpRequest Get(string url, HttpKind kind)
    {
        var request = new HttpRequest("GET", url ?? string.Empty, kind, null);
        if (!Reject(request))
        {
            StartGet(request, null, null);
        }

        return request;
    }

    /// <summary>POST of a URL-encoded form (content type "application/x-www-form-urlencoded").</summary>
    public HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, HttpKind kind)
    {
        var request = new HttpRequest("POST", url ?? string.Empty, kind, null);
        if (Reject(request))
        {
            return request;
        }

        // Copied now: the caller may reuse its list while the request is in flight.
        var copy = new KeyValuePair<string, string>[fields?.Count ?? 0];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = new KeyValuePair<string, string>(fields![i].Key ?? string.Empty, fields[i].Value ?? string.Empty);
        }

        StartPost(request, copy);
        return request;
    }

    /// <summary>
    /// GET streamed to <paramref name="destinationPath"/> + ".part" and renamed over the destination once the
    /// whole body is on disk. <paramref name="check"/>, when given, looks at the complete .part file off the main
    /// thread before the rename and returns why it is refused, or null to keep it. On any failure the .part file
    /// is removed and the destination is left as it was.
    /// </summary>
    public HttpRequest Download(string url, string destinationPath, HttpKind kind, Func<string, string?>? check = null)
    {
        string? full = null;
        try
        {
            if (!string.IsNullOrEmpty(destinationPath))
            {
                full = Path.GetFullPath(destinationPath);
            }
        }
        catch (Exception)
        {
            full = null;
        }

        var request = new HttpRequest("GET", url ?? string.Empty, kind, full ?? destinationPath);
        if (Reject(request))
        {
            return request;
        }

        if (full == null || full.EndsWith(Path.DirectorySeparatorChar))
        {
            request.CompleteNetworkError("Invalid destination path");
            return request;
        }

        StartGet(request, full, check);
        return request;
    }

    // The HTTP library's types appear only from here on, so an offline game, whose requests all stop at Reject, never
    // loads that library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StartGet(HttpRequest request, string? destination, Func<string, string?>? check) =>
        Start(request, () => new HttpRequestMessage(HttpMethod.Get, request.Url), destination, check);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StartPost(HttpRequest request, KeyValuePair<string, string>[] fields) =>
        Start(request, () => new HttpRequestMessage(HttpMethod.Post, request.Url) { Content = new FormUrlEncodedContent(fields) }, null);

    private bool Reject(HttpRequest request)
    {
        if (Offline)
        {
            request.CompleteNetworkError(OfflineError);
            return true;
        }

        if (UrlSafety.IsOpenable(request.Url))
        {
            return false;
        }

        request.CompleteNetworkError("Invalid URL (only absolute http and https addresses are requested)");
        return true;
    }

    private readonly List<HttpRequest> _inFlight = new();

    private void Start(HttpRequest request, Func<HttpRequestMessage> makeMessage, string? destination, Func<string, string?>? check = null)
    {
        long maxBytes = Limits.MaxBytes(request.Kind);
        TimeSpan timeout = Limits.Timeout(request.Kind);
        lock (_inFlight)
        {
            // Windowed runs never wait: drop finished requests here so the list stays short.
            _inFlight.RemoveAll(static r => r.IsDone);
            _inFlight.Add(request);
        }

        _ = Task.Run(() => RunAsync(request, makeMessage, destination, check, maxBytes, timeout));
    }

    /// <summary>
    /// Blocks until every request started so far has completed. A headless run that is not paced to the clock
    /// calls it before each frame, so replies land on the frame after their request whatever the wall time:
    /// that keeps such runs repeatable.
    /// </summary>
    public void WaitForIdle()
    {
        lock (_inFlight)
        {
            if (_inFlight.Count == 0)
            {
                return;
            }

            for (int i = 0; i < _inFlight.Count; i++)
            {
                _inFlight[i].WaitDone();
            }

            _inFlight.Clear();
        }
    }

    private static async Task RunAsync(HttpRequest request, Func<HttpRequestMessage> makeMessage, string? destination, Func<string, string?>? check, long maxBytes, TimeSpan timeout)
    {
        using var timeoutSource = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeoutSource.Token, request.AbortToken);
        CancellationToken token = linked.Token;

        string? part = destination == null ? null : destination + PartSuffix;
        bool partCreated = false;
        int code = 0;
        string error = string.Empty;
        bool httpError = false;
        bool writeError = false;
        bool rejected = false;
        byte[] body = Array.Empty<byte>();

        try
        {
            using var message = makeMessage();
            using var response = await s_client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (int)response.StatusCode;
            bool success = code >= 200 && code <= 299;
            long? declared = response.Content.Headers.ContentLength;

            if (!success)
            {
                httpError = true;
                error = StatusLine(response);
                // A failed download writes nothing; for other requests the error page is kept when it fits.
                if (destination == null && !(declared > maxBytes))
                {
                    body = await ReadErrorBodyAsync(response, maxBytes, token).ConfigureAwait(false);
                }
            }
            else if (declared > maxBytes)
            {
                error = TooLarge(maxBytes);
            }
            else if (destination != null)
            {
                FileStream file = OpenPart(destination, part!);
                partCreated = true;
                try
                {
                    await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    if (!await CopyCappedAsync(stream, file, maxBytes, token).ConfigureAwait(false))
                    {
                        error = TooLarge(maxBytes);
                    }
                    else
                    {
                        // Buffered bytes go out here, not in a dispose, so a full disk is told as such.
                        await FileStepAsync(() => file.FlushAsync(token)).ConfigureAwait(false);
                        FileStep(() => file.Flush(flushToDisk: true));
                    }
                }
                finally
                {
                    // Closing flushes what is left: a failure there is the disk's too, never the network's.
                    await FileStepAsync(() => file.DisposeAsync().AsTask()).ConfigureAwait(false);
                }

                if (error.Length == 0 && check is not null)
                {
                    string? refused = check(part!);
                    if (refused is not null)
                    {
                        error = refused;
                        rejected = true;
                    }
                }

                if (error.Length == 0)
                {
                    // On disk before the rename: a cached video is never fetched again, so it must be whole.
                    FileStep(() => File.Move(part!, destination, overwrite: true));
                    partCreated = false;
                }
            }
            else
            {
                using var buffer = new MemoryStream(declared is > 0 ? (int)declared.Value : 0);
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                if (!await CopyCappedAsync(stream, buffer, maxBytes, token).ConfigureAwait(false))
                {
                    error = TooLarge(maxBytes);
                }
                else
                {
                    body = buffer.ToArray();
                }
            }
        }
        catch (OperationCanceledException) when (request.AbortToken.IsCancellationRequested)
        {
            error = "Request aborted";
        }
        catch (OperationCanceledException) when (timeoutSource.IsCancellationRequested)
        {
            error = "Request timeout";
        }
        catch (FileWriteException e)
        {
            error = "Cannot write " + destination + ": " + e.InnerException?.Message;
            writeError = true;
        }
        catch (Exception e)
        {
            error = Describe(e);
        }

        if (partCreated)
        {
            try
            {
                File.Delete(part!);
            }
            catch (Exception)
            {
                // A leftover .part is overwritten by the next attempt.
            }
        }

        if (error.Length == 0)
        {
            request.CompleteSuccess(code, body);
        }
        else if (httpError)
        {
            request.CompleteHttpError(code, error, body);
        }
        else if (writeError)
        {
            request.CompleteWriteError(error, code);
        }
        else if (rejected)
        {
            request.CompleteRejected(error, code);
        }
        else
        {
            request.CompleteNetworkError(error, code);
        }
    }

    /// <summary>Copies the body, counting bytes as they arrive; false as soon as the cap is passed.</summary>
    private static async Task<bool> CopyCappedAsync(Stream source, Stream destination, long maxBytes, CancellationToken token)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            long total = 0;
            while (true)
            {
                int read = await source.ReadAsync(buffer.AsMemory(0, BufferSize), token).ConfigureAwait(false);
                if (read == 0)
                {
                    return true;
                }

                total += read;
                if (total > maxBytes)
                {
                    return false;
                }

                try
                {
                    await destination.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    throw new FileWriteException(e);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<byte[]> ReadErrorBodyAsync(HttpResponseMessage response, long maxBytes, CancellationToken token)
    {
        try
        {
            using var buffer = new MemoryStream();
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            return await CopyCappedAsync(stream, buffer, maxBytes, token).ConfigureAwait(false) ? buffer.ToArray() : Array.Empty<byte>();
        }
        catch (Exception)
        {
            // The status line already says what went wrong; a lost error page changes nothing.
            return Array.Empty<byte>();
        }
    }

    private static FileStream OpenPart(string destination, string part)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            return new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, FileOptions.Asynchronous);
        }
        catch (Exception e)
        {
            throw new FileWriteException(e);
        }
    }

    private static void FileStep(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            throw new FileWriteException(e);
        }
    }

    private static async Task FileStepAsync(Func<Task> step)
    {
        try
        {
            await step().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new FileWriteException(e);
        }
    }

    private static string TooLarge(long maxBytes) => "Response too large (limit " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes)";

    /// <summary>"HTTP/1.1 404 Not Found".</summary>
    internal static string StatusLine(HttpResponseMessage response)
    {
        int code = (int)response.StatusCode;
        string reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? StandardReason(code) : response.ReasonPhrase.Trim();
        var version = response.Version;
        string text = "HTTP/" + version.Major.ToString(CultureInfo.InvariantCulture) + "." + version.Minor.ToString(CultureInfo.InvariantCulture)
            + " " + code.ToString(CultureInfo.InvariantCulture);
        return reason.Length == 0 ? text : text + " " + SettingsFile.Printable(reason);
    }

    private static string StandardReason(int code) => code switch
    {
        300 => "Multiple Choices",
        301 => "Moved Permanently",
        302 => "Found",
        303 => "See Other",
        304 => "Not Modified",
        307 => "Temporary Redirect",
        308 => "Permanent Redirect",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        410 => "Gone",
        413 => "Content Too Large",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        501 => "Not Implemented",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => string.Empty,
    };

    private static string Describe(Exception e)
    {
        HttpRequestError kind = e switch
        {
            HttpRequestException h => h.HttpRequestError,
            HttpIOException io => io.HttpRequestError,
            _ => HttpRequestError.Unknown,
        };

        switch (kind)
        {
            case HttpRequestError.NameResolutionError:
                return "Cannot resolve destination host";
            case HttpRequestError.ConnectionError:
                return "Cannot connect to destination host";
            case HttpRequestError.SecureConnectionError:
                return "Unable to complete SSL connection";
            case HttpRequestError.ResponseEnded:
                return "Connection closed before the response was complete";
            case HttpRequestError.InvalidResponse:
            case HttpRequestError.ConfigurationLimitExceeded:
                return "Invalid response from server";
            case HttpRequestError.HttpProtocolError:
            case HttpRequestError.VersionNegotiationError:
                return "HTTP protocol error";
        }

        if (e is IOException)
        {
            return "Connection lost while receiving data";
        }

        return "Network error: " + SettingsFile.Printable(e.Message);
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            PooledConnectionLifetime = TimeSpan.FromMinutes(15),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };

        var client = new HttpClient(handler, disposeHandler: true)
        {
            // Each request carries its own timeout that also covers the streamed body.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("TugOfWool", AppVersion.Current));
        return client;
    }

    /// <summary>Marks a failure of the local file, so it is not mistaken for a network fault.</summary>
    private sealed class FileWriteException : Exception
    {
        public FileWriteException(Exception inner)
            : base(inner.Message, inner)
        {
        }
    }
}
