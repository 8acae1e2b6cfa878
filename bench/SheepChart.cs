/*
 * Lays the measured points and their fitted lines out as one picture. Write first derives the axis
 * steps and the two mappings from data to pixels, which the grid, the axes and both series share,
 * then paints back to front on one surface and encodes it. Series and Legend only paint on the
 * surface they are handed, and nothing is kept between calls. The points must be sorted by sheep
 * count and not be empty, because the last one sets the horizontal range.
 */
using System.Globalization;
using TugOfWool.Assets.Art;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Bench;

/// <summary>Draws the `sheep` mode's curve as a PNG: the frame and the library's part, measured points and fitted lines.</summary>
internal static class SheepChart
{
    private const int Width = 880;
    private const int Height = 500;
    /// <summary>
    /// The margins leave a plot of 776 by 380 pixels and hold the tick labels, the title and the
    /// axis name.
    /// </summary>
    private const float Left = 80f;
    private const float Right = 24f;
    private const float Top = 56f;
    private const float Bottom = 64f;

    private static readonly Rgba Ink = Rgba.Hex(0x33302B);
    private static readonly Rgba Grid = Rgba.Hex(0xE4DED2);
    private static readonly Rgba FrameColour = Rgba.Hex(0x3C7DBF);
    private static readonly Rgba LibraryColour = Rgba.Hex(0xD9822B);

    public static void Write(string path, IReadOnlyList<SheepCurve.Point> points, SheepCurve.Fit frame, SheepCurve.Fit library)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        using var fonts = FontSet.Load(null, windowed: false);
        var text = new ArtText(fonts);
        var s = new PaintSurface(Width, Height);
        s.Fill(Shapes.Rect(0, 0, Width, Height), Rgba.Hex(0xFBF8F1));

        double maxSheep = points[^1].Sheep;
        double maxMicro = 0;
        foreach (var p in points)
        {
            // Only the frame's values and line set the height: the library's time is spent inside
            // the frame, so its medians lie no higher.
            maxMicro = Math.Max(maxMicro, Math.Max(p.Frame, frame.At(p.Sheep)));
        }

        // Aims at about five steps: a maximum of 430 gives 86, rounded up to a step of 100 and a
        // top of 500.
        double yStep = NiceStep(maxMicro / 5);
        double yTop = Math.Ceiling(maxMicro / yStep) * yStep;
        double xStep = NiceStep(maxSheep / 5);
        float plotW = Width - Left - Right;
        float plotH = Height - Top - Bottom;
        float X(double sheep) => Left + (float)(sheep / maxSheep * plotW);
        // Pixel rows grow downward, so zero lands on the bottom axis and yTop on the upper edge of
        // the plot.
        float Y(double micro) => Top + plotH - (float)(micro / yTop * plotH);

        // The small tolerance keeps the last grid line when repeated adding overshoots the top by
        // a rounding error.
        for (double v = 0; v <= yTop + 1e-9; v += yStep)
        {
            s.Fill(Shapes.Line(Left, Y(v), Width - Right, Y(v), 1.5f), Grid);
            text.Draw(s, v.ToString("0", CultureInfo.InvariantCulture), Left - 30f, Y(v), 18f, Ink, bold: false);
        }

        for (double v = 0; v <= maxSheep + 1e-9; v += xStep)
        {
            s.Fill(Shapes.Line(X(v), Top, X(v), Top + plotH, 1.5f), Grid);
            text.Draw(s, v.ToString("0", CultureInfo.InvariantCulture), X(v), Top + plotH + 18f, 18f, Ink, bold: false);
        }

        s.Fill(Shapes.Line(Left, Top + plotH, Width - Right, Top + plotH, 2f), Ink);
        s.Fill(Shapes.Line(Left, Top, Left, Top + plotH, 2f), Ink);
        Series(s, points, frame, p => p.Frame, FrameColour, X, Y, maxSheep);
        Series(s, points, library, p => p.Library, LibraryColour, X, Y, maxSheep);

        text.Draw(s, "Headless match frame (µs) against sheep on the field", Width / 2f, 24f, 22f, Ink);
        text.Draw(s, "sheep", Left + (plotW / 2f), Height - 18f, 18f, Ink, bold: false);
        string legendFrame = string.Create(CultureInfo.InvariantCulture, $"whole frame: {frame.Intercept:0.0} µs + {frame.Slope:0.00} µs a sheep");
        string legendLibrary = string.Create(CultureInfo.InvariantCulture, $"physics library: {library.Intercept:0.0} µs + {library.Slope:0.00} µs a sheep");
        Legend(s, text, Left + 24f, Top + 14f, FrameColour, legendFrame);
        Legend(s, text, Left + 24f, Top + 40f, LibraryColour, legendLibrary);
        Png.Write(path, s.ToRgba8(), Width, Height);
    }

    private static void Series(PaintSurface s, IReadOnlyList<SheepCurve.Point> points, SheepCurve.Fit fit, Func<SheepCurve.Point, double> y, Rgba colour, Func<double, float> x, Func<double, float> yAt, double maxSheep)
    {
        // Drawn from zero sheep, left of the measured points, so that the fixed cost shows where
        // the line meets the axis.
        s.Fill(Shapes.Line(x(0), yAt(fit.At(0)), x(maxSheep), yAt(fit.At(maxSheep)), 2.5f), colour.WithAlpha(0.55f));
        foreach (var p in points)
        {
            s.Fill(Shapes.Circle(x(p.Sheep), yAt(y(p)), 5.5f), colour);
        }
    }

    private static void Legend(PaintSurface s, ArtText text, float x, float y, Rgba colour, string label)
    {
        s.Fill(Shapes.Circle(x, y, 5.5f), colour);
        float w = text.Measure(label, 17f, bold: false);
        // Draw centres the text on the given x, so half the measured width is added to start the
        // label 14 pixels right of the dot.
        text.Draw(s, label, x + 14f + (w / 2f), y, 17f, Ink, bold: false);
    }

    /// <summary>1, 2 or 5 times a power of ten, at least <paramref name="rough"/>.</summary>
    private static double NiceStep(double rough)
    {
        // The lower bound keeps the logarithm finite when rough is zero.
        double power = Math.Pow(10, Math.Floor(Math.Log10(Math.Max(rough, 1e-9))));
        foreach (double m in new[] { 1.0, 2.0, 5.0, 10.0 })
        {
            // For 86 the power is 10, so 10, 20 and 50 fall short and 100 is returned.
            if (m * power >= rough)
            {
                return m * power;
            }
        }

        return 10 * power;
    }
}
