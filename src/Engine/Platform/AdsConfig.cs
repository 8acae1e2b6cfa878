/*
 * Holds four lists of advert placement ids plus a test-mode flag, as get-only properties filled
 * once by the constructor. The constructor refuses null lists but does not count their entries;
 * the minimum counts are enforced by AppConfig when it reads the "Ads" section, which also falls
 * back to the lists here.
 */
namespace TugOfWool.Engine.Platform;

/// <summary>Advert placements and test mode, supplied at deployment (the "Ads" section of appsettings.json).</summary>
public sealed class AdsConfig
{
    public static readonly IReadOnlyList<string> DefaultBannerIds = new[] { "house-banner-1", "house-banner-2" };
    public static readonly IReadOnlyList<string> DefaultInterstrialIds = new[] { "house-interstitial-1", "house-interstitial-2" };
    public static readonly IReadOnlyList<string> DefaultVideoIds = new[] { "house-video-1", "house-video-2", "house-video-3", "house-video-4" };
    public static readonly IReadOnlyList<string> DefaultNativeBannerIds = new[] { "house-native-1" };

    /// <summary>Rewarded placements drawn from: the first four; a list must hold at least this many unless in test mode.</summary>
    public const int MinVideoIds = 4;

    public AdsConfig(IReadOnlyList<string> bannerId, IReadOnlyList<string> interstrialId, IReadOnlyList<string> videoId, IReadOnlyList<string> nativeBannerId, bool isTestMode)
    {
        BannerId = bannerId ?? throw new ArgumentNullException(nameof(bannerId));
        InterstrialId = interstrialId ?? throw new ArgumentNullException(nameof(interstrialId));
        VideoId = videoId ?? throw new ArgumentNullException(nameof(videoId));
        NativeBannerId = nativeBannerId ?? throw new ArgumentNullException(nameof(nativeBannerId));
        IsTestMode = isTestMode;
    }

    /// <summary>
    /// Must stay below the four Default lists: static initialisers run in textual order, so placed
    /// above them it would pass null lists to the constructor and the type would fail to
    /// initialise.
    /// </summary>
    public static AdsConfig Default { get; } = new(DefaultBannerIds, DefaultInterstrialIds, DefaultVideoIds, DefaultNativeBannerIds, false);

    public IReadOnlyList<string> BannerId { get; }

    public IReadOnlyList<string> InterstrialId { get; }

    public IReadOnlyList<string> VideoId { get; }

    public IReadOnlyList<string> NativeBannerId { get; }

    public bool IsTestMode { get; }
}
