/*
 * Serves the advert routes of the promotion server. Both handlers count the request first, then
 * let a configured fault replace the answer, and only then ask HouseAds for an advert or a
 * picture. The faults are looked up on each request, so a change applies from the next one.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace TugOfWool.PromoServer;

/// <summary>House adverts: <c>GET /ads/{kind}?placement=ID</c> and their pictures.</summary>
public sealed class AdEndpoints(FaultStore faults, RequestStats stats, HouseAds ads, ILogger log)
{
    public void Map(WebApplication app)
    {
        app.MapGet("/ads/image/{n}.png", GetImage);
        app.MapGet("/ads/{kind}", GetAdvert);
    }

    private IResult GetAdvert(string kind, HttpContext context)
    {
        string placement = context.Request.Query["placement"].ToString();
        // Counted before the checks, so unknown kinds and failed requests are passed to the
        // statistics too.
        stats.Count(RequestStats.Ads, kind);
        stats.Count(RequestStats.AdPlacements, placement);
        stats.RecordQuery($"ads/{kind}", [new KeyValuePair<string, string>("placement", placement)]);
        if (!HouseAds.IsKind(kind))
        {
            return Replies.NotFound($"unknown advert kind \"{kind}\"; use banner, interstitial or rewarded");
        }

        if (faults.Current.FailAds is int status)
        {
            log.LogInformation("GET /ads/{Kind} placement={Placement}: fault, HTTP {Status}", kind, placement, status);
            return Replies.Fault(status, "adverts");
        }

        // Comes after the fault check, so a configured status wins over this 503.
        if (placement == HouseAds.FailingPlacement)
        {
            log.LogInformation("GET /ads/{Kind} placement=fail: no fill", kind);
            return Replies.Json(new JsonObject { ["error"] = "no fill for placement \"fail\"" },
                StatusCodes.Status503ServiceUnavailable);
        }

        JsonObject ad = ads.Next(kind, placement, Replies.BaseUrl(context.Request));
        log.LogInformation("GET /ads/{Kind} placement={Placement}: {Id}", kind, placement, ad["id"]!.GetValue<string>());
        return Replies.Json(ad);
    }

    private IResult GetImage(string n)
    {
        stats.Count(RequestStats.AdImages, n);
        if (faults.Current.FailAds is int status)
        {
            return Replies.Fault(status, "adverts");
        }

        // NumberStyles.None allows digits only: "7" parses, while "-1", "+7" and numbers too large
        // for an int end in the 404 below.
        byte[]? png = int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int number)
            ? HouseAds.ImagePng(number)
            : null;
        return png is null ? Replies.NotFound($"no advert picture {n}") : Results.Bytes(png, "image/png");
    }
}
