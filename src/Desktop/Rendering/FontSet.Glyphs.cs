/*
 * Measures and rasterises text on the CPU with the loaded faces, turning a string into a
 * row-by-row coverage mask from 0 to 1. Both calls choose the face through For, so a width and a
 * mask made with the same arguments agree on the letters.
 */
using Raylib_cs;
using TugOfWool.Assets.Art;

namespace TugOfWool.Desktop.Rendering;

// The painters' letters, from the same faces the renderer draws with.
public sealed partial class FontSet : IGlyphSource
{
    public float MeasureWidth(string text, float size, float spacing, bool bold) =>
        Raylib.MeasureTextEx(For(bold), text, size, spacing).X;

    public (float[] Mask, int W, int H) Rasterise(string text, float size, float spacing, bool bold) =>
        Rasterise(For(bold), text, size, spacing);

    private static unsafe (float[] Mask, int W, int H) Rasterise(Font font, string text, float size, float spacing)
    {
        var img = Raylib.ImageTextEx(font, text, size, spacing, Raylib_cs.Color.White);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            }

            int w = img.Width, h = img.Height;
            var mask = new float[w * h];
            byte* data = (byte*)img.Data;
            for (int i = 0; i < mask.Length; i++)
            {
                // Four bytes a pixel with alpha last, so pixel 2 reads byte 11; an alpha of 51
                // becomes 0.2.
                mask[i] = data[i * 4 + 3] / 255f;
            }

            return (mask, w, h);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
