/*
 * Checks that a picture assembled from one ray and one glow matches the same picture painted
 * whole, for the winning and losing rays. The test paints all three, then for each output pixel
 * works backwards to the point of the ray or glow that would land there, reads it with Sample and
 * stacks the layers with Over. The sums stay premultiplied from Sample to the comparison, so the
 * whole picture's colours are weighted by alpha before they are compared.
 */
using TugOfWool.Assets.Art;

namespace TugOfWool.Desktop.Tests.Art;

/// <summary>The rays drawn from their pieces, laid out as the renderer lays them, against the whole painted picture.</summary>
[ParallelSafe]
public sealed class RayPiecesTests
{
    /// <summary>
    /// The odd side of 237 puts the turning centre, 118.5, on the middle of pixel 118; with 400 the
    /// centre falls between pixels 199 and 200.
    /// </summary>
    [Theory]
    [InlineData("rays_win", 400)]
    [InlineData("rays_lose", 400)]
    [InlineData("rays_win", 237)]
    public void The_pieces_turned_round_the_middle_make_the_whole_picture(string name, int side)
    {
        var art = new SpriteArt(null);
        Assert.True(RayPieces.TryGet(name, out string rayName, out string glowName));
        var whole = art.Paint(name, side, side).ToRgba8();
        // The ray's size follows the side under test, while the glow is painted at one fixed size
        // and scaled to fit.
        var (rw, rh) = RayPieces.RaySize(side);
        var ray = art.Paint(rayName, rw, rh).ToRgba8();
        var glow = art.Paint(glowName, RayPieces.GlowSide, RayPieces.GlowSide).ToRgba8();

        // As the renderer draws them: the design box of 100 units over the picture, each ray from its foot.
        float unit = side / 100f, c = side * 0.5f;
        // k and g are output pixels per ray pixel and per glow pixel, so dividing an offset by
        // them goes from the output back into the piece.
        float k = unit / RayPieces.RayScale(rh);
        float g = unit / RayPieces.GlowScale(RayPieces.GlowSide);
        int far = 0, worst = 0;
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                float qx = x + 0.5f - c, qy = y + 0.5f - c;
                var sum = new float[4];
                for (int i = 0; i < RayPieces.Count; i++)
                {
                    // The turn is negated because the output pixel is brought back into the
                    // upright ray, whose foot sits at half its width and Margin above its bottom
                    // edge.
                    float t = -RayPieces.Turn(i) * MathF.PI / 180f;
                    float px = ((qx * MathF.Cos(t)) - (qy * MathF.Sin(t))) / k + rw * 0.5f;
                    float py = ((qx * MathF.Sin(t)) + (qy * MathF.Cos(t))) / k + rh - RayPieces.Margin;
                    Over(sum, Sample(ray, rw, rh, px, py));
                }

                // The glow goes on last, above the rays; Over depends on order, so moving it would
                // change the sum.
                Over(sum, Sample(glow, RayPieces.GlowSide, RayPieces.GlowSide, qx / g + RayPieces.GlowSide * 0.5f, qy / g + RayPieces.GlowSide * 0.5f));
                int o = (y * side + x) * 4;
                float a = whole[o + 3] / 255f;
                for (int ch = 0; ch < 4; ch++)
                {
                    // Compared as seen: colours weighted by their opacity.
                    float expected = ch == 3 ? whole[o + 3] : whole[o + ch] * a;
                    int d = (int)MathF.Round(MathF.Abs((sum[ch] * 255f) - expected));
                    worst = Math.Max(worst, d);
                    far += d > 8 ? 1 : 0;
                }
            }
        }

        // There are side * side * 4 channels, so this lets 4% of them be off by more than 8: 25600
        // of 640000 at side 400.
        Assert.True(far <= side * side * 4 / 25, far + " channels differ by more than 8 levels (worst " + worst + ")");
        Assert.True(worst <= 48, "a channel differs by " + worst + " levels");
    }

    // Bilinear, clear outside the picture; premultiplied.
    private static float[] Sample(byte[] rgba, int w, int h, float x, float y)
    {
        var result = new float[4];
        // Pixel centres lie at halves: x = 0.5 gives fx = 0, so pixel 0 gets the full weight.
        float fx = x - 0.5f, fy = y - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float ax = fx - x0, ay = fy - y0;
        for (int j = 0; j < 2; j++)
        {
            for (int i = 0; i < 2; i++)
            {
                int sx = x0 + i, sy = y0 + j;
                if (sx < 0 || sy < 0 || sx >= w || sy >= h)
                {
                    continue;
                }

                float weight = (i == 0 ? 1f - ax : ax) * (j == 0 ? 1f - ay : ay);
                int o = (sy * w + sx) * 4;
                float alpha = rgba[o + 3] / 255f;
                for (int ch = 0; ch < 3; ch++)
                {
                    result[ch] += weight * rgba[o + ch] / 255f * alpha;
                }

                result[3] += weight * alpha;
            }
        }

        return result;
    }

    private static void Over(float[] under, float[] top)
    {
        // Alpha is blended by the same formula as the colours, which holds only for premultiplied
        // input.
        for (int ch = 0; ch < 4; ch++)
        {
            under[ch] = top[ch] + (under[ch] * (1f - top[3]));
        }
    }
}
