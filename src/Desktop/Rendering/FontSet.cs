using Raylib_cs;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// The regular and bold faces the game draws with, loaded once at a large size with every letter a typed name can
/// hold (Latin-1 and Latin Extended-A), so "Zoë" and "Łukasz" draw. Without a TrueType font the built-in one stands
/// in (a window is needed for it).
/// </summary>
public sealed partial class FontSet : IDisposable
{
    /// <summary>Largest pixel size the glyphs are rasterised at; drawing scales them down (mipmapped in a window).</summary>
    public const int BaseSize = 96;

    private const int SmallestSize = 48;

    // The largest label of the game, in canvas units (the Play button).
    private const float LargestText = 112f;

    private const uint CpuOnlyTextureId = uint.MaxValue;

    private readonly (int Width, int Height) _regularAtlas;
    private readonly (int Width, int Height) _boldAtlas;
    private bool _disposed;

    private FontSet(Font regular, Font bold, bool trueType, bool windowed, (int, int) regularAtlas = default, (int, int) boldAtlas = default)
    {
        Regular = regular;
        Bold = bold;
        _regularAtlas = regularAtlas;
        _boldAtlas = boldAtlas;
        IsTrueType = trueType;
        IsWindowed = windowed;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>True when a system TrueType font was loaded; false for the built-in fallback.</summary>
    public bool IsTrueType { get; }

    public bool IsWindowed { get; }

    /// <summary>Whether pictures may be painted with text: the glyph images exist (a TrueType font, or the built-in one in a window).</summary>
    public bool CanPaintText => IsTrueType || IsWindowed;

    public Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>Texels of a face's glyph atlas (zero for the built-in font).</summary>
    public (int Width, int Height) AtlasSize(bool bold) => bold ? _boldAtlas : _regularAtlas;

    /// <summary>Every character the game can show: ASCII, Latin-1 Supplement, Latin Extended-A and a few symbols.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(400);
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c <= 383; c++)
        {
            list.Add(c);
        }

        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2605, 0x2665, 0x2640, 0x2642, 0x2212 });
        return list.ToArray();
    }

    /// <summary>
    /// The glyph size for pictures and text drawn at <paramref name="paintScale"/> times the canvas: the largest label
    /// then draws about one to one. Bigger glyphs only cost memory (the atlas of each face is the largest texture of
    /// the game and doubles in area with each step).
    /// </summary>
    public static int GlyphSizeFor(float paintScale)
    {
        if (!float.IsFinite(paintScale) || paintScale <= 0f)
        {
            return BaseSize;
        }

        int size = (int)MathF.Ceiling(LargestText * paintScale / 8f) * 8;
        return Math.Clamp(size, SmallestSize, BaseSize);
    }

    /// <summary>Loads the faces; call after the window opens when drawing on screen (the glyph textures need it).</summary>
    public static FontSet Load(Log? log, bool windowed, int glyphSize = BaseSize) => Rasterise(glyphSize).Finish(log, windowed);

    /// <summary>
    /// Starts rasterising the faces on a worker (no window is needed for that), so the window can open and the scene
    /// be built meanwhile; the returned function waits for them and, on the window's thread, uploads the atlases.
    /// </summary>
    public static Func<Log?, FontSet> LoadInBackground(int glyphSize)
    {
        var faces = Task.Run(() => Rasterise(glyphSize));
        return log => faces.GetAwaiter().GetResult().Finish(log, windowed: true);
    }

    private static RasterFaces Rasterise(int glyphSize)
    {
        glyphSize = Math.Clamp(glyphSize, SmallestSize, BaseSize);
        string? regularPath = FontLocator.Find(bold: false);
        string? boldPath = FontLocator.Find(bold: true);
        if (regularPath is null || boldPath is null)
        {
            return new RasterFaces(regularPath, boldPath, null, null);
        }

        return Rasterise(regularPath, boldPath, glyphSize);
    }

    private static RasterFaces Rasterise(string regularPath, string boldPath, int glyphSize)
    {
        var codepoints = Codepoints();
        var regular = RasteriseFace(regularPath, codepoints, glyphSize);
        var bold = boldPath == regularPath ? regular : RasteriseFace(boldPath, codepoints, glyphSize);
        return new RasterFaces(regularPath, boldPath, regular, bold);
    }

    /// <summary>Glyph images and rectangles of one face, and its atlas until it is uploaded.</summary>
    private sealed class Face
    {
        public Font Font;
        public Image Atlas;
    }

    private sealed record RasterFaces(string? RegularPath, string? BoldPath, Face? Regular, Face? Bold)
    {
        public FontSet Finish(Log? log, bool windowed)
        {
            if (RegularPath is null || BoldPath is null)
            {
                log?.Warning("No TrueType font found (install fonts-dejavu-core); using the built-in font");
                return BuiltIn(windowed);
            }

            if (Regular is null || Bold is null || Regular.Font.GlyphCount == 0 || Bold.Font.GlyphCount == 0)
            {
                Release(Regular);
                if (!ReferenceEquals(Bold, Regular))
                {
                    Release(Bold);
                }

                log?.Warning("Could not load the font " + RegularPath + "; using the built-in font");
                return BuiltIn(windowed);
            }

            var regularAtlas = (Regular.Atlas.Width, Regular.Atlas.Height);
            var boldAtlas = (Bold.Atlas.Width, Bold.Atlas.Height);
            var regular = Seal(Regular, windowed);
            var bold = ReferenceEquals(Bold, Regular) ? regular : Seal(Bold, windowed);
            log?.Info("Font: " + Path.GetFileName(RegularPath) + ", " + Path.GetFileName(BoldPath));
            var set = new FontSet(regular, bold, trueType: true, windowed, regularAtlas, boldAtlas);
            set._faceFiles = (RegularPath, BoldPath, regular.BaseSize);
            return set;
        }

        private static FontSet BuiltIn(bool windowed)
        {
            var builtIn = windowed ? Raylib.GetFontDefault() : default;
            return new FontSet(builtIn, builtIn, trueType: false, windowed);
        }

        private static void Release(Face? face)
        {
            if (face is not null && face.Font.GlyphCount > 0)
            {
                Raylib.UnloadImage(face.Atlas);
                face.Font.GlyphCount = 0;
            }
        }

        // In a window the atlas becomes the face's texture, one byte a texel where it can be, its mip chain made on the
        // CPU (small labels stay crisp when the big glyphs are drawn scaled down); painted on the CPU only, the face
        // gets a marker id instead.
        private static unsafe Font Seal(Face face, bool windowed)
        {
            var font = face.Font;
            if (windowed)
            {
                var atlas = face.Atlas;
                if (atlas.Format != PixelFormat.UncompressedGrayAlpha)
                {
                    Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
                }

                font.Texture = CoverageTexture.Upload(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2), atlas.Width, atlas.Height);
                face.Atlas = atlas;
            }
            else
            {
                // Once a window has existed, Raylib measures a font without a texture as empty; this face is only ever
                // painted on the CPU and unloaded by hand, so a marker id is never bound or deleted.
                font.Texture = new Texture2D { Id = CpuOnlyTextureId };
            }

            Raylib.UnloadImage(face.Atlas);
            return font;
        }
    }

    // Glyph images, rectangles and the atlas, as Raylib's own font loading makes them, without touching the GPU
    // (uploading is for the window's thread; and LoadFontEx would upload a texture, which crashes once a window
    // has come and gone in this process, Raylib then believing a GPU is there).
    private static unsafe Face? RasteriseFace(string path, int[] codepoints, int size)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        const int padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        var atlas = PackAtlas(glyphs, codepoints.Length, padding, out var recs);
        // As Raylib does: glyph images cut from the atlas carry alpha (the rasterised ones are plain grey).
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }

        return new Face
        {
            Atlas = atlas,
            Font = new Font
            {
                BaseSize = size,
                GlyphCount = codepoints.Length,
                GlyphPadding = padding,
                Glyphs = glyphs,
                Recs = recs,
            },
        };
    }

    // The atlas as Raylib's would hold it (white, the glyph's coverage in alpha, nothing in the padding), but packed tight.
    private static unsafe Image PackAtlas(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        var sizes = new (int, int)[count];
        for (int i = 0; i < count; i++)
        {
            if (glyphs[i].Image.Format != PixelFormat.UncompressedGrayscale)
            {
                Raylib.ImageFormat(ref glyphs[i].Image, PixelFormat.UncompressedGrayscale);
            }

            sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        }

        var at = GlyphAtlas.Pack(sizes, padding, out int width, out int height);
        byte* data = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (int i = 0; i < width * height; i++)
        {
            data[i * 2] = 255;
        }

        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var (w, h) = sizes[i];
            var (x0, y0) = at[i];
            byte* grey = (byte*)glyphs[i].Image.Data;
            for (int y = 0; y < h && grey != null; y++)
            {
                byte* row = data + (((y0 + y) * width + x0) * 2) + 1;
                for (int x = 0; x < w; x++)
                {
                    row[x * 2] = grey[(y * w) + x];
                }
            }

            recs[i] = new Rectangle(x0, y0, w, h);
        }

        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    public unsafe void Dispose()
    {
        if (_disposed || !IsTrueType)
        {
            return;
        }

        lock (_glyphImagesLock)
        {
            _disposed = true;
        }

        bool same = Regular.Glyphs == Bold.Glyphs;
        Unload(Regular);
        if (!same)
        {
            Unload(Bold);
        }
    }

    private unsafe void Unload(Font font)
    {
        if (IsWindowed)
        {
            Raylib.UnloadFont(font);
            return;
        }

        // Without a window there is no texture to delete, only the glyph images and rectangles.
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib.MemFree(font.Recs);
    }
}
