namespace TugOfWool.Assets.Art;

/// <summary>
/// Where <see cref="ArtText"/> gets its letters: the width of a run of text and its coverage as a mask (one value
/// from 0 to 1 a pixel, rows top to bottom). The window build supplies its loaded TrueType faces, so the painters
/// themselves know no graphics library.
/// </summary>
public interface IGlyphSource
{
    bool CanPaintText { get; }

    float MeasureWidth(string text, float size, float spacing, bool bold);

    (float[] Mask, int W, int H) Rasterise(string text, float size, float spacing, bool bold);
}
