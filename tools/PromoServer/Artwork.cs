/*
 * Paints the pictures for promoted apps from circles, polygons and rounded rectangles. The Png
 * methods go through Cached, which runs the matching Draw method once per app and encodes the
 * result. The three layouts share DrawTile, which places the app's motif on a coloured square, and
 * two of them add DrawPlayButton. Shapes are painted back to front, so the order of the calls
 * decides what covers what.
 */
using System.Collections.Concurrent;

namespace TugOfWool.PromoServer;

/// <summary>
/// Draws the app icons and advert pictures on first use and keeps their PNG bytes.
/// Flat, bright shapes and no text, so nothing depends on fonts.
/// </summary>
public static class Artwork
{
    public const int IconSize = 128;
    public const int BannerWidth = 320;
    public const int BannerHeight = 50;
    public const int FullWidth = 540;
    public const int FullHeight = 960;

    /// <summary>
    /// Threads that race for a new key may each build a Lazy, but only the stored one is evaluated,
    /// so a picture is drawn once. Keys hold just the layout and the app's id, and entries are not
    /// removed: an app whose colour changes under the same id keeps its old picture.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> Cache = new(StringComparer.Ordinal);

    public static byte[] IconPng(PromoApp app) => Cached($"icon/{app.Id}", () => DrawIcon(app));

    public static byte[] BannerPng(PromoApp app) => Cached($"banner/{app.Id}", () => DrawBanner(app));

    public static byte[] FullScreenPng(PromoApp app) => Cached($"full/{app.Id}", () => DrawFullScreen(app));

    /// <summary>
    /// Returns a new raster on each call, outside the cache.
    /// </summary>
    public static Raster DrawIcon(PromoApp app)
    {
        var r = new Raster(IconSize, IconSize);
        DrawTile(r, 4, 4, IconSize - 8, app);
        return r;
    }

    public static Raster DrawBanner(PromoApp app)
    {
        var r = new Raster(BannerWidth, BannerHeight);
        r.FillRoundedRect(0, 0, BannerWidth, BannerHeight, 10, app.Colour);
        r.FillRoundedRect(0, 0, BannerWidth, BannerHeight / 2f, 10, Rgba.White.WithAlpha(36));
        DrawTile(r, 5, 5, BannerHeight - 10, app);

        // A row of dots in the accent colour stands in for the advert's copy.
        for (int i = 0; i < 6; i++)
        {
            // Centres run from 80 to 230 with radii 7, 9, 11, 7, 9, 11. The row thus spans 73 to
            // 241, between the tile that ends at 45 and the button that starts at 275.
            float x = 80 + i * 30;
            r.FillCircle(x, BannerHeight / 2f, 7 + (i % 3) * 2, app.Accent.WithAlpha(220));
        }

        DrawPlayButton(r, BannerWidth - 28, BannerHeight / 2f, 17, app.Colour);
        return r;
    }

    public static Raster DrawFullScreen(PromoApp app)
    {
        var r = new Raster(FullWidth, FullHeight);
        r.FillVerticalGradient(app.Colour.Mix(Rgba.White, 0.35f), app.Colour.Mix(Rgba.Ink, 0.25f));

        // Soft background bubbles, then a hill, the app's tile and a big play button.
        r.FillCircle(90, 140, 70, Rgba.White.WithAlpha(40));
        r.FillCircle(470, 220, 110, Rgba.White.WithAlpha(30));
        r.FillCircle(420, 620, 50, Rgba.White.WithAlpha(40));
        r.FillCircle(60, 560, 36, Rgba.White.WithAlpha(45));
        // The centre is at 1100, below the 960 edge, so only the cap of the ellipse from 770 down
        // shows as a hill.
        r.FillEllipse(270, FullHeight + 140, 520, 330, 1f, app.Accent.Mix(app.Colour, 0.3f));
        r.FillEllipse(270, 600, 150, 22, 0.35f, Rgba.Ink);
        // Centred: 120 + 300 / 2 = 270, half the width. The tile ends at 550, above the shadow
        // ellipse at 600 painted before it.
        DrawTile(r, 120, 250, 300, app);
        DrawPlayButton(r, FullWidth / 2f, 800, 70, app.Colour);
        return r;
    }

    private static byte[] Cached(string key, Func<Raster> draw) =>
        Cache.GetOrAdd(key, _ => new Lazy<byte[]>(() => draw().EncodePng())).Value;

    /// <summary>A rounded square in the app's colour with its motif.</summary>
    private static void DrawTile(Raster r, float x, float y, float size, PromoApp app)
    {
        // Measures here and in the motifs are fractions of size, so one drawing serves tiles of
        // 40, 120 and 300 pixels.
        float radius = size * 0.22f;
        r.FillRoundedRect(x + size * 0.02f, y + size * 0.04f, size, size, radius, Rgba.Ink.WithAlpha(60));
        r.FillRoundedRect(x, y, size, size, radius, app.Colour);
        r.FillRoundedRect(x, y, size, size * 0.5f, radius, Rgba.White.WithAlpha(30));
        DrawMotif(r, app, x + size / 2f, y + size / 2f, size);
    }

    private static void DrawMotif(Raster r, PromoApp app, float cx, float cy, float size)
    {
        // A shape without a case leaves the tile without a motif and raises no error.
        switch (app.Shape)
        {
            case PromoShape.Frog:
                DrawFrog(r, cx, cy, size, app);
                break;
            case PromoShape.Bubbles:
                DrawBubbles(r, cx, cy, size, app);
                break;
            case PromoShape.Star:
                r.FillPolygon(Star(cx, cy + size * 0.03f, size * 0.36f, size * 0.16f), Rgba.Ink.WithAlpha(50));
                r.FillPolygon(Star(cx, cy, size * 0.36f, size * 0.16f), app.Accent);
                r.FillCircle(cx - size * 0.06f, cy - size * 0.06f, size * 0.05f, Rgba.White.WithAlpha(160));
                break;
            case PromoShape.Diamond:
                float h = size * 0.36f;
                float w = size * 0.28f;
                r.FillPolygon([(cx, cy - h), (cx + w, cy), (cx, cy + h), (cx - w, cy)], app.Accent);
                // The upper triangle is laid over the diamond again in translucent white, which
                // makes it look like a lit facet.
                r.FillPolygon([(cx, cy - h), (cx + w, cy), (cx - w, cy)], Rgba.White.WithAlpha(90));
                break;
        }
    }

    private static void DrawFrog(Raster r, float cx, float cy, float size, PromoApp app)
    {
        Rgba skin = app.Accent;
        float face = size * 0.3f;
        // eyeX is a distance from the centre line, used on both sides, while eyeY is already a
        // position in the picture.
        float eyeX = size * 0.17f;
        float eyeY = cy - size * 0.16f;
        r.FillCircle(cx, cy + size * 0.06f, face, skin);
        r.FillCircle(cx - eyeX, eyeY, size * 0.12f, skin);
        r.FillCircle(cx + eyeX, eyeY, size * 0.12f, skin);
        r.FillCircle(cx - eyeX, eyeY, size * 0.08f, Rgba.White);
        r.FillCircle(cx + eyeX, eyeY, size * 0.08f, Rgba.White);
        r.FillCircle(cx - eyeX + size * 0.015f, eyeY + size * 0.01f, size * 0.04f, Rgba.Ink);
        r.FillCircle(cx + eyeX + size * 0.015f, eyeY + size * 0.01f, size * 0.04f, Rgba.Ink);

        // Smile: a dark ellipse with the skin colour laid over its top half.
        r.FillEllipse(cx, cy + size * 0.14f, size * 0.16f, size * 0.07f, 1f, Rgba.Ink);
        r.FillEllipse(cx, cy + size * 0.11f, size * 0.17f, size * 0.07f, 1f, skin);
        r.FillCircle(cx - size * 0.2f, cy + size * 0.12f, size * 0.04f, Rgba.FromHex(0xF48FB1).WithAlpha(170));
        r.FillCircle(cx + size * 0.2f, cy + size * 0.12f, size * 0.04f, Rgba.FromHex(0xF48FB1).WithAlpha(170));
    }

    private static void DrawBubbles(Raster r, float cx, float cy, float size, PromoApp app)
    {
        // Offsets from the centre and radius, as fractions of size. In a 300 pixel tile the first
        // bubble sits 36 left of and 24 below the centre with radius 60.
        ReadOnlySpan<(float Dx, float Dy, float R)> bubbles =
        [
            (-0.12f, 0.08f, 0.2f),
            (0.16f, -0.1f, 0.14f),
            (0.18f, 0.2f, 0.09f),
            (-0.2f, -0.22f, 0.07f),
        ];
        foreach (var (dx, dy, br) in bubbles)
        {
            float x = cx + dx * size;
            float y = cy + dy * size;
            float rad = br * size;
            r.FillCircle(x, y, rad, app.Accent.WithAlpha(210));
            r.FillCircle(x, y, rad * 0.8f, app.Colour.Mix(app.Accent, 0.55f).WithAlpha(200));
            r.FillCircle(x - rad * 0.35f, y - rad * 0.35f, rad * 0.22f, Rgba.White.WithAlpha(230));
        }
    }

    private static void DrawPlayButton(Raster r, float cx, float cy, float radius, Rgba colour)
    {
        r.FillCircle(cx, cy + radius * 0.08f, radius, Rgba.Ink.WithAlpha(60));
        r.FillCircle(cx, cy, radius, Rgba.White);
        // For radius 70, t is 31.5: the triangle runs from 22 left of the centre to 31.5 right of
        // it, well inside the white disc.
        float t = radius * 0.45f;
        r.FillPolygon([(cx - t * 0.7f, cy - t), (cx + t, cy), (cx - t * 0.7f, cy + t)], colour);
    }

    /// <summary>
    /// Ten corners, alternating between the outer and the inner radius, make five points.
    /// </summary>
    private static (float X, float Y)[] Star(float cx, float cy, float outer, float inner)
    {
        var points = new (float X, float Y)[10];
        for (int i = 0; i < points.Length; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downwards, and turns 36
            // degrees per corner. Corner 0 is (cx, cy - outer), and corner 1 lies on the inner
            // radius at -54 degrees.
            float angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            float rad = i % 2 == 0 ? outer : inner;
            points[i] = (cx + rad * MathF.Cos(angle), cy + rad * MathF.Sin(angle));
        }

        return points;
    }
}
