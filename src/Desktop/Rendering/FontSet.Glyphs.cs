using Raylib_cs;
using TugOfWool.Assets.Art;

namespace TugOfWool.Desktop.Rendering;

// The painters' letters, from the same faces the renderer draws with.
public sealed partial class FontSet : IGlyphSource
{
    /// <summary>Painting that has not asked for letters for this long lets the glyph images go.</summary>
    public const long GlyphImagesIdleMs = 1_000;

    private readonly object _glyphImagesLock = new();
    private (string Regular, string Bold, int Size)? _faceFiles;
    private int _painting;
    private bool _imagesGone;
    private long _lastPainted = Environment.TickCount64;

    /// <summary>False once the glyph images have been given back (until painting asks for letters again).</summary>
    public bool HasGlyphImages
    {
        get
        {
            lock (_glyphImagesLock)
            {
                return !_imagesGone;
            }
        }
    }

    public float MeasureWidth(string text, float size, float spacing, bool bold) =>
        Raylib.MeasureTextEx(For(bold), text, size, spacing).X;

    public (float[] Mask, int W, int H) Rasterise(string text, float size, float spacing, bool bold)
    {
        lock (_glyphImagesLock)
        {
            if (_imagesGone)
            {
                RestoreGlyphImages();
            }

            _painting++;
        }

        try
        {
            return Rasterise(For(bold), text, size, spacing);
        }
        finally
        {
            lock (_glyphImagesLock)
            {
                _painting--;
                _lastPainted = Environment.TickCount64;
            }
        }
    }

    /// <summary>
    /// Gives back the faces' glyph images once no letters have been painted for <see cref="GlyphImagesIdleMs"/>: only
    /// painting text into pictures reads them (the window draws from the atlases), and with every picture painted
    /// that is rare. Painting letters again makes them again first. Returns whether they went now.
    /// </summary>
    public unsafe bool ReleaseIdleGlyphImages(long now)
    {
        lock (_glyphImagesLock)
        {
            if (_imagesGone || _disposed || _painting > 0 || _faceFiles is null || !IsWindowed || now - _lastPainted < GlyphImagesIdleMs)
            {
                return false;
            }

            foreach (var font in Faces())
            {
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    Raylib.UnloadImage(font.Glyphs[i].Image);
                    font.Glyphs[i].Image = default;
                }
            }

            _imagesGone = true;
            return true;
        }
    }

    // The same faces rasterised again give the same glyph images; they go back into the glyphs the window draws with.
    private unsafe void RestoreGlyphImages()
    {
        var (regularPath, boldPath, size) = _faceFiles!.Value;
        var again = Rasterise(regularPath, boldPath, size);
        var faces = Faces();
        var made = again.Regular is null || again.Bold is null ? [] : ReferenceEquals(again.Regular, again.Bold) ? new[] { again.Regular } : [again.Regular, again.Bold];
        for (int f = 0; f < faces.Length && f < made.Length; f++)
        {
            var from = made[f].Font;
            for (int i = 0; i < Math.Min(from.GlyphCount, faces[f].GlyphCount); i++)
            {
                faces[f].Glyphs[i].Image = from.Glyphs[i].Image;
                from.Glyphs[i].Image = default;
            }
        }

        foreach (var face in made)
        {
            Raylib.UnloadImage(face.Atlas);
            Raylib.UnloadFontData(face.Font.Glyphs, face.Font.GlyphCount);
            Raylib.MemFree(face.Font.Recs);
        }

        _imagesGone = false;
    }

    private unsafe Font[] Faces() => Regular.Glyphs == Bold.Glyphs ? [Regular] : [Regular, Bold];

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
