using Raylib_cs;
using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>The window has no multisampling, so round edges must come out smooth from their own drawing.</summary>
[ParallelSafe]
public sealed class SmoothEdgesTests
{
    // The Play button in canvas units (1080 × 1920, y up): 600 × 200 around (540, 1130).
    private const float Left = 240f;
    private const float Top = 1230f;

    [SkippableFact]
    public void The_corners_of_a_plain_rounded_button_blend_into_the_background()
    {
        WindowRun.RequireDisplay();
        using var exe = new Executable();
        var shot = WindowRun.Take(exe, "home-edges", 2.5, config: null, Array.Empty<string>()).Shot;

        var (bx, by) = shot.Canvas(Left - 30f, Top + 30f);
        var background = shot.At(bx, by);
        var (gx, gy) = shot.Canvas(Left + 20f, Top - 100f);
        var button = shot.At(gx, gy);
        Assert.True(Distance(background, button) > 120, "the button and the sky were meant to differ clearly");

        // The top-left corner: along its curve, pixels part sky and part button show up, as they do with smoothing.
        var (x0, y0) = shot.Canvas(Left, Top);
        int span = (int)MathF.Ceiling(60f * shot.CanvasUnit);
        int blended = 0, hard = 0;
        for (int y = y0; y < y0 + span; y++)
        {
            for (int x = x0; x < x0 + span; x++)
            {
                var c = shot.At(x, y);
                int toSky = Distance(c, background), toButton = Distance(c, button);
                if (toSky > 40 && toButton > 40)
                {
                    blended++;
                }
                else
                {
                    hard++;
                }
            }
        }

        Assert.True(blended >= span / 2, blended + " blended pixels in the corner (" + span + " px square)");
        Assert.True(hard > blended, "the corner region is not mostly sky and button");
    }

    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
