/*
 * Serves the game's cross-promotion calls: two form posts, answered with the catalogue or a
 * start-up acknowledgement, and two GET routes for the icons and clips the catalogue links to.
 * Each handler counts the request first, then consults the shared FaultStore, and only then
 * produces real content, so an injected failure wins over a normal reply. The posts check their
 * form before the faults, so a bad form gets its rejection whatever faults are on. Where one
 * request depends on several faults, the handler reads the store once and keeps that state.
 */
using System.Globalization;

namespace TugOfWool.PromoServer;

/// <summary>The cross-promotion endpoints: catalogue, start-up request, icons and videos.</summary>
public sealed class CatalogueEndpoints(FaultStore faults, RequestStats stats, VideoLibrary videos, ILogger log)
{
    /// <summary>Size of the oversized video, well past the game's 64 MiB cap.</summary>
    public const long HugeVideoBytes = 80L * 1024 * 1024;

    public void Map(WebApplication app)
    {
        // The casts keep a lone HttpContext handler from binding as a RequestDelegate,
        // which would drop the IResult it returns.
        app.MapPost("/crosspromo", (Delegate)PostCatalogueAsync);
        app.MapPost("/startup", (Delegate)PostStartupAsync);
        app.MapGet("/icons/{id}.png", GetIcon);
        app.MapGet("/videos/{id}.mp4", GetVideo);
    }

    private async Task<IResult> PostCatalogueAsync(HttpContext context)
    {
        stats.Count(RequestStats.Catalogue);
        // A null id is the sign of rejection, and error then holds the reason sent back to the
        // client.
        var (appStoreId, error) = await Replies.ReadPromoFormAsync(context, stats, RequestStats.Catalogue);
        if (appStoreId is null)
        {
            log.LogWarning("POST /crosspromo rejected: {Error}", error);
            return Replies.BadRequest(error);
        }

        WarnOnUnexpectedId("/crosspromo", appStoreId);
        // Read once, so both checks below and Build work from the same set even if a test swaps
        // faults during this request. A failure status takes precedence over malformed JSON when
        // both are set.
        FaultState f = faults.Current;
        if (f.FailCatalogue is int status)
        {
            log.LogInformation("POST /crosspromo AppStoreId={Id}: fault, HTTP {Status}", appStoreId, status);
            return Replies.Fault(status, "catalogue");
        }

        if (f.MalformedCatalogue)
        {
            log.LogInformation("POST /crosspromo AppStoreId={Id}: fault, malformed JSON", appStoreId);
            // Goes out as HTTP 200 with a JSON content type, so the client meets the failure only
            // when it parses the body.
            return Results.Text(FaultState.MalformedCatalogueBody, "application/json; charset=utf-8");
        }

        var catalogue = PromoCatalogue.Build(Replies.BaseUrl(context.Request), f, videos);
        log.LogInformation("POST /crosspromo AppStoreId={Id}: {Count} apps", appStoreId, catalogue["crosspromodata"]!.AsArray().Count);
        return Replies.Json(catalogue);
    }

    private async Task<IResult> PostStartupAsync(HttpContext context)
    {
        stats.Count(RequestStats.Startup);
        var (appStoreId, error) = await Replies.ReadPromoFormAsync(context, stats, RequestStats.Startup);
        if (appStoreId is null)
        {
            log.LogWarning("POST /startup rejected: {Error}", error);
            return Replies.BadRequest(error);
        }

        WarnOnUnexpectedId("/startup", appStoreId);
        if (faults.Current.FailStartup is int status)
        {
            log.LogInformation("POST /startup AppStoreId={Id}: fault, HTTP {Status}", appStoreId, status);
            return Replies.Fault(status, "start-up request");
        }

        // The id is echoed back, so an AppStoreId of 0 gives "OK AppStoreId=0".
        string reply = $"OK AppStoreId={appStoreId}";
        log.LogInformation("POST /startup: {Reply}", reply);
        return Results.Text(reply, "text/plain; charset=utf-8");
    }

    private IResult GetIcon(string id)
    {
        stats.Count(RequestStats.Icons, id);
        // Faults are looked up by the raw route text, before any parsing. A fault on "1" therefore
        // misses /icons/01.png, which parses to 1 and gets the real icon, while a fault on an
        // unknown id still replies with its status.
        if (faults.Current.FailIcon.TryGetValue(id, out int status))
        {
            return Replies.Fault(status, $"icon {id}");
        }

        // Find also knows the oversized video's app, so icon 9 is served whether or not huge-video
        // is on.
        PromoApp? app = TryParseId(id, out int n) ? PromoCatalogue.Find(n) : null;
        return app is null
            ? Replies.NotFound($"no icon {id}")
            : Results.Bytes(Artwork.IconPng(app), "image/png");
    }

    private IResult GetVideo(string id, HttpContext context)
    {
        stats.Count(RequestStats.Videos, id);
        FaultState f = faults.Current;
        if (f.FailVideo.TryGetValue(id, out int status))
        {
            log.LogInformation("GET /videos/{Id}.mp4: fault, HTTP {Status}", id, status);
            return Replies.Fault(status, $"video {id}");
        }

        if (!TryParseId(id, out int n))
        {
            return Replies.NotFound($"no video {id}");
        }

        // Handled before the no-videos check and the library lookup: this id has no clip in the
        // library, and Build lists it under huge-video even when no-videos is on.
        if (n == PromoCatalogue.HugeVideoId)
        {
            return f.HugeVideo ? HugeVideo(context) : Replies.NotFound("video 9 is offered only with --huge-video");
        }

        if (f.NoVideos)
        {
            return Replies.NotFound("videos are switched off on this server");
        }

        switch (videos.GetState(n))
        {
            case VideoState.Pending:
                // Retry-After counts in seconds. It has to be set here, before the returned result
                // starts the response.
                context.Response.Headers.RetryAfter = "1";
                return Results.Text($"video {id} is still being made", "text/plain; charset=utf-8",
                    statusCode: StatusCodes.Status503ServiceUnavailable);
            case VideoState.Failed:
                return Results.Text($"video {id} could not be made", "text/plain; charset=utf-8",
                    statusCode: StatusCodes.Status500InternalServerError);
            case VideoState.Ready:
                log.LogInformation("GET /videos/{Id}.mp4", id);
                // Range support lets a player fetch or seek to part of the clip.
                return Results.Bytes(videos.GetClip(n)!, "video/mp4", enableRangeProcessing: true);
            default:
                return Replies.NotFound(videos.Available ? $"no video {id}" : "videos unavailable: no ffmpeg on the server");
        }
    }

    // Streams without a Content-Length, so only a client that counts while reading can stop it.
    private IResult HugeVideo(HttpContext context)
    {
        log.LogInformation("GET /videos/9.mp4: streaming {Bytes} bytes", HugeVideoBytes);
        CancellationToken aborted = context.RequestAborted;
        return Results.Stream(async body =>
        {
            byte[] chunk = new byte[64 * 1024];
            for (int i = 0; i < chunk.Length; i++)
            {
                // The cast keeps the low byte, so i = 9 gives 279 and stores 23. The one buffer is
                // reused for each write.
                chunk[i] = (byte)(i * 31);
            }

            long sent = 0;
            try
            {
                // Kestrel drops writes after a disconnect without throwing, so watch the token too.
                while (sent < HugeVideoBytes && !aborted.IsCancellationRequested)
                {
                    // Caps the last write at what remains. The present total is exactly 1280 full
                    // chunks, so this matters once either size changes.
                    int n = (int)Math.Min(chunk.Length, HugeVideoBytes - sent);
                    await body.WriteAsync(chunk.AsMemory(0, n), aborted);
                    sent += n;
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                // Reported below.
            }

            // Only completed writes are added to sent, so a shortfall means that the token or an
            // exception ended the loop early.
            if (sent < HugeVideoBytes)
            {
                log.LogInformation("GET /videos/9.mp4: client stopped after {Bytes} bytes", sent);
            }
        }, "video/mp4");
    }

    /// <summary>
    /// Only logs; the request carries on and gets its usual reply.
    /// </summary>
    private void WarnOnUnexpectedId(string path, string appStoreId)
    {
        if (appStoreId != "0")
        {
            log.LogWarning("POST {Path}: AppStoreId is \"{Id}\", the game sends \"0\"", path, appStoreId);
        }
    }

    /// <summary>
    /// Accepts digits alone: "007" gives 7, while "+1", "-1", " 1" and values beyond int return
    /// false, which the callers turn into a 404.
    /// </summary>
    private static bool TryParseId(string text, out int id) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id);
}
