using System.Text.Json.Nodes;

namespace TugOfWool.PromoServer;

/// <summary>
/// House adverts for the game's advertising stand-in: each one promotes an app of the catalogue.
/// Pictures 1 to 3 are banners of the apps in catalogue order, 4 to 6 their full-screen pictures.
/// Each kind rotates through the apps so successive loads differ.
/// </summary>
public sealed class HouseAds
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";

    /// <summary>A placement id that never fills, for failure paths in tests.</summary>
    public const string FailingPlacement = "fail";

    private readonly int[] _rotation = new int[3];

    public static bool IsKind(string kind) => kind is Banner or Interstitial or Rewarded;

    /// <summary>The picture with number <paramref name="n"/>, or null when there is none.</summary>
    public static byte[]? ImagePng(int n)
    {
        IReadOnlyList<PromoApp> apps = PromoCatalogue.Apps;
        if (n >= 1 && n <= apps.Count)
        {
            return Artwork.BannerPng(apps[n - 1]);
        }

        if (n > apps.Count && n <= 2 * apps.Count)
        {
            return Artwork.FullScreenPng(apps[n - apps.Count - 1]);
        }

        return null;
    }

    /// <summary>Picks the next advert of <paramref name="kind"/>, which must satisfy <see cref="IsKind"/>.</summary>
    public JsonObject Next(string kind, string placement, string baseUrl)
    {
        IReadOnlyList<PromoApp> apps = PromoCatalogue.Apps;
        int slot = kind switch { Banner => 0, Interstitial => 1, _ => 2 };
        int index = (int)((uint)(Interlocked.Increment(ref _rotation[slot]) - 1) % (uint)apps.Count);
        PromoApp app = apps[index];
        bool banner = kind == Banner;
        int picture = banner ? index + 1 : apps.Count + index + 1;
        var ad = new JsonObject
        {
            ["id"] = $"house-{kind}-{app.Id}",
            ["kind"] = kind,
            ["title"] = app.Name,
            ["text"] = kind == Rewarded ? $"{app.Tagline} Watch to the end for a treat." : app.Tagline,
            ["clickUrl"] = app.StoreUrl,
            ["imageUrl"] = $"{baseUrl}/ads/image/{picture}.png",
            ["width"] = banner ? Artwork.BannerWidth : Artwork.FullWidth,
            ["height"] = banner ? Artwork.BannerHeight : Artwork.FullHeight,
            ["placement"] = placement,
        };
        return ad;
    }
}
