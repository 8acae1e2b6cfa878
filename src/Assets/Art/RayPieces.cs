namespace TugOfWool.Assets.Art;

/// <summary>
/// The result screen's rays in pieces: one ray painted on its own, drawn turned round the centre once for each ray,
/// and the glow over the middle painted small (a smooth gradient scales up unchanged). The whole picture is as
/// large as the screen; the pieces are a few hundredths of it. Both the painter and the renderer place them from here.
/// </summary>
public static class RayPieces
{
    /// <summary>Rays round the circle.</summary>
    public const int Count = 16;

    /// <summary>Clear texels round each piece, so its smoothed edge and the filtering beyond it stay inside.</summary>
    public const int Margin = 2;

    /// <summary>Side of the glow's picture, whatever the rays' size.</summary>
    public const int GlowSide = 64;

    // In the rays' design box of 100 × 100 units, centred on (50, 50).
    internal const float Radius = 50f;
    internal const float GlowRadius = 22f;

    /// <summary>Degrees each ray spans: a little over half of its share of the circle.</summary>
    internal const float Span = 360f / Count * 0.55f;

    /// <summary>The rays' pictures drawn in pieces, and the names of their pieces.</summary>
    public static bool TryGet(string name, out string ray, out string glow)
    {
        switch (name)
        {
            case "rays_win":
                (ray, glow) = ("ray_win", "rayglow_win");
                return true;
            case "rays_lose":
                (ray, glow) = ("ray_lose", "rayglow_lose");
                return true;
            default:
                (ray, glow) = (string.Empty, string.Empty);
                return false;
        }
    }

    /// <summary>Pixel size of one ray for rays painted <paramref name="side"/> pixels across (the smaller side of the picture).</summary>
    public static (int Width, int Height) RaySize(float side)
    {
        float k = side / 100f;
        float halfWidth = Radius * MathF.Sin(Span * 0.5f * MathF.PI / 180f) * k;
        return ((int)MathF.Ceiling(2f * halfWidth) + (2 * Margin), (int)MathF.Ceiling(Radius * k) + (2 * Margin));
    }

    /// <summary>Pixels per design unit of a ray picture <paramref name="height"/> pixels high.</summary>
    public static float RayScale(int height) => (height - (2 * Margin)) / Radius;

    /// <summary>Pixels per design unit of the glow's picture.</summary>
    public static float GlowScale(int side) => (side - (2 * Margin)) / (2f * GlowRadius);

    /// <summary>
    /// Where ray <paramref name="index"/> points, in degrees clockwise from pointing up (its picture points up, its
    /// foot at the middle of its bottom edge, <see cref="Margin"/> above the bottom).
    /// </summary>
    public static float Turn(int index) => (index * 360f / Count) + (Span * 0.5f) + 90f;
}
