/*
 * Lets a test steer and observe the running server over HTTP. Changes to faults go through the
 * shared FaultStore, so requests that read it afterwards see the new set, while the counters live
 * in the shared RequestStats. Both DELETE routes reset their store and reply with the cleared
 * content.
 */
using System.Text.Json;

namespace TugOfWool.PromoServer;

/// <summary>Endpoints for tests: health, fault switching at run time and request statistics.</summary>
public sealed class ControlEndpoints(FaultStore faults, RequestStats stats, ILogger log)
{
    /// <summary>
    /// Compares whole path segments without regard to case, so /Faults/x matches and /faultsy does
    /// not.
    /// </summary>
    public static bool IsControlPath(PathString path) =>
        path.StartsWithSegments("/health") || path.StartsWithSegments("/faults") || path.StartsWithSegments("/stats");

    public void Map(WebApplication app)
    {
        app.MapGet("/health", () =>
        {
            stats.Count(RequestStats.Health);
            return Results.Text("ok", "text/plain; charset=utf-8");
        });
        app.MapGet("/faults", () => Replies.Json(faults.Current.ToJson()));
        app.MapPost("/faults", (Delegate)PostFaultsAsync);
        app.MapDelete("/faults", () =>
        {
            faults.Replace(FaultState.None);
            log.LogInformation("Faults cleared");
            return Replies.Json(FaultState.None.ToJson());
        });
        app.MapGet("/stats", () => Replies.Json(stats.ToJson()));
        app.MapDelete("/stats", () =>
        {
            stats.Reset();
            log.LogInformation("Statistics cleared");
            return Replies.Json(stats.ToJson());
        });
    }

    private async Task<IResult> PostFaultsAsync(HttpContext context)
    {
        JsonDocument patch;
        try
        {
            patch = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
        }
        catch (JsonException e)
        {
            return Replies.BadRequest($"faults must be a JSON object: {e.Message}");
        }

        // Disposing the document is fine once TryApply is done, because the new state holds copied
        // strings and numbers, not JSON elements.
        using (patch)
        {
            FaultState current = faults.Current;
            // A refused patch returns before Replace, so one bad key leaves the whole current set
            // in force.
            if (!current.TryApply(patch.RootElement, out FaultState next, out string error))
            {
                return Replies.BadRequest(error);
            }

            faults.Replace(next);
            string text = Replies.ToJsonText(next.ToJson());
            log.LogInformation("Faults now {Faults}", text);
            return Results.Text(text, "application/json; charset=utf-8");
        }
    }
}
