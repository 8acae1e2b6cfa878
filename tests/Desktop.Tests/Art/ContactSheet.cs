/*
 * Scales each picture to fit a square cell, pastes it on one shared sheet in row order and writes
 * its name beneath. Each picture is resampled into its own layer, which is composited before the
 * label is drawn. The sheet is only returned, so saving it is left to the caller.
 */
using TugOfWool.Assets.Art;

namespace TugOfWool.Desktop.Tests.Art;

/// <summary>Lays painted pictures out in a labelled grid on a meadow green, for a person to look at.</summary>
internal static class ContactSheet
{
    public static PaintSurface Build(IReadOnlyList<(string Name, PaintSurface Picture)> items, ArtText text, int cell = 160, int columns = 10)
    {
        // At least one column here and one row below, so an empty list gives a blank sheet instead
        // of a division by zero.
        int cols = Math.Max(1, Math.Min(columns, items.Count));
        int rows = (items.Count + cols - 1) / cols;
        int cw = cell + 12, ch = cell + 30;
        var sheet = new PaintSurface(cols * cw, Math.Max(1, rows) * ch);
        sheet.Fill(Shapes.Rect(0, 0, sheet.Width, sheet.Height), Brush.Linear(0, 0, Rgba.Hex(0x79C75C), 0, sheet.Height, Rgba.Hex(0x5BAA45)));
        for (int i = 0; i < items.Count; i++)
        {
            var (name, pic) = items[i];
            // The smaller ratio keeps the whole picture inside the cell: 320 by 84 in a cell of
            // 120 gives k = 0.375 and a copy of 120 by 31. Small pictures are enlarged.
            float k = MathF.Min((float)cell / pic.Width, (float)cell / pic.Height);
            int dw = Math.Max(1, (int)(pic.Width * k)), dh = Math.Max(1, (int)(pic.Height * k));
            int ox = i % cols * cw + 6 + (cell - dw) / 2, oy = i / cols * ch + 6 + (cell - dh) / 2;
            var layer = sheet.NewLayer();
            // Box-filtered copy, so big pictures shrink without jaggies.
            for (int y = 0; y < dh; y++)
            {
                for (int x = 0; x < dw; x++)
                {
                    int x0 = (int)(x / k), y0 = (int)(y / k);
                    int x1 = Math.Min(pic.Width, Math.Max(x0 + 1, (int)((x + 1) / k)));
                    int y1 = Math.Min(pic.Height, Math.Max(y0 + 1, (int)((y + 1) / k)));
                    float r = 0, g = 0, b = 0, a = 0;
                    int n = 0;
                    for (int yy = y0; yy < y1; yy++)
                    {
                        for (int xx = x0; xx < x1; xx++)
                        {
                            var c = pic.PixelAt(xx, yy);
                            // Colour is weighted by alpha here and divided by the summed alpha
                            // below, so clear pixels do not tint the edges.
                            r += c.R * c.A;
                            g += c.G * c.A;
                            b += c.B * c.A;
                            a += c.A;
                            n++;
                        }
                    }

                    if (a > 0f)
                    {
                        layer.DrawMask(new[] { a / n }, 1, 1, ox + x, oy + y, new Rgba(r / a, g / a, b / a));
                    }
                }
            }

            sheet.Composite(layer);
            text.Draw(sheet, name, i % cols * cw + cw / 2f, i / cols * ch + cell + 18, 14, Rgba.White, bold: false, maxWidth: cell);
        }

        return sheet;
    }
}
