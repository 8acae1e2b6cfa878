namespace TugOfWool.PromoServer;

/// <summary>One invented app that the house catalogue promotes.</summary>
/// <param name="Id">Catalogue id; also names its icon and video on this server.</param>
/// <param name="VideoSource">ffmpeg lavfi source for its clip, or null when the app has no video.</param>
public sealed record PromoApp(
    int Id,
    string Name,
    string Tagline,
    string StoreUrl,
    string AppStoreId,
    Rgba Colour,
    Rgba Accent,
    PromoShape Shape,
    string? VideoSource);
