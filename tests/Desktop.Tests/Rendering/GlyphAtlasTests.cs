/*
 * Checks the atlases FontSet builds, with a window and without one. Two tests run inside InWindow,
 * which opens a window, loads the faces, hands them over and takes both down again: one reads
 * drawn letters back from the screen, the other releases the glyph images and has them made anew.
 * The theory loads the faces without a window and compares them glyph by glyph with an atlas
 * Raylib packs from the same font file. Much of the data is native memory behind pointers, so it
 * is freed by hand in finally blocks.
 */
using Raylib_cs;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Tests.Shared;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>
/// The faces' glyph atlases: every glyph as Raylib's own atlas has it, with its padding clear, in far fewer texels;
/// and in the window one byte a texel that still draws as see-through letters.
/// </summary>
public sealed unsafe class GlyphAtlasTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;

    /// <summary>
    /// xUnit makes one display for the class and a new test object for each test. InWindow alone
    /// uses it, so the theory asks for no display.
    /// </summary>
    public GlyphAtlasTests(VirtualDisplay display)
    {
        _display = display;
    }

    [SkippableFact]
    public void In_the_window_the_atlas_holds_one_byte_a_texel_and_draws_letters_not_boxes()
    {
        InWindow(320, 120, fonts =>
        {
            var font = fonts.Bold;
            // This format stores a single grey byte for each texel.
            Assert.Equal(PixelFormat.UncompressedGrayscale, font.Texture.Format);

            // Background and ink lie far apart in red and blue (20 against 230, 200 against 30),
            // so no pixel can be counted as both.
            var blue = new Color(20, 40, 200, 255);
            var size = Raylib.MeasureTextEx(font, "Wool", 48f, 0f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(blue);
            Raylib.DrawTextEx(font, "Wool", new System.Numerics.Vector2(10f, 10f), 48f, 0f, new Color(230, 30, 30, 255));
            // Raylib collects draws in a batch; without this flush the screen would be read before
            // the letters had reached it.
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                // The blended pixels at a letter's edge may fall in neither count, so background
                // and letters need not add up to all.
                int background = 0, letters = 0, all = 0;
                var px = (byte*)shot.Data;
                for (int y = 10; y < 10 + (int)size.Y; y++)
                {
                    for (int x = 10; x < 10 + (int)size.X; x++)
                    {
                        // The screen image has four bytes a pixel in rows without gaps: pixel (x,
                        // y) starts at (y * width + x) * 4.
                        byte* p = px + ((y * shot.Width) + x) * 4;
                        all++;
                        background += p[0] == blue.R && p[1] == blue.G && p[2] == blue.B ? 1 : 0;
                        letters += p[0] > 200 && p[1] < 60 && p[2] < 60 ? 1 : 0;
                    }
                }

                // Between and round the letters the background shows; a glyph's box drawn solid would cover it.
                Assert.True(background > all * 0.4 && letters > all * 0.1, background + " background and " + letters + " letter pixels of " + all);
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }
        });
    }

    [SkippableFact]
    public void Idle_glyph_images_are_given_back_and_painting_letters_makes_the_same_again()
    {
        InWindow(64, 64, fonts =>
        {
            var before = fonts.Rasterise("Zoë Łukasz 42", 40f, 1f, bold: true);
            float width = fonts.MeasureWidth("Zoë Łukasz 42", 40f, 1f, bold: true);
            // Taken after the painting, so at this time the images have been idle for no time at
            // all.
            long now = Environment.TickCount64;

            // Just painted: kept. Idle long enough: gone, every one.
            Assert.False(fonts.ReleaseIdleGlyphImages(now));
            // The later time is passed in instead of waited for; the extra second puts it clearly
            // past the limit.
            Assert.True(fonts.ReleaseIdleGlyphImages(now + FontSet.GlyphImagesIdleMs + 1000));
            Assert.False(fonts.HasGlyphImages);
            foreach (var font in new[] { fonts.Regular, fonts.Bold })
            {
                // Both faces are walked, though only the bold one was painted with, because the
                // release covers the whole set.
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    Assert.True(font.Glyphs[i].Image.Data == null, "glyph " + font.Glyphs[i].Value + " still holds its image");
                }
            }

            // Measuring needs no images; painting letters makes them again, the same.
            Assert.Equal(width, fonts.MeasureWidth("Zoë Łukasz 42", 40f, 1f, bold: true));
            var after = fonts.Rasterise("Zoë Łukasz 42", 40f, 1f, bold: true);
            Assert.True(fonts.HasGlyphImages);
            Assert.Equal((before.W, before.H), (after.W, after.H));
            Assert.Equal(before.Mask, after.Mask);
        });
    }

    /// <summary>Runs <paramref name="test"/> with the faces loaded for a window of that size.</summary>
    private void InWindow(int width, int height, Action<FontSet> test)
    {
        _display.Require();
        Needs.That(FontLocator.Find(bold: true) is not null, "no TrueType font on this machine (install fonts-dejavu-core)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "glyph atlas");
        Assert.True(Raylib.IsWindowReady(), "no window on " + _display.Display);
        // Loaded only once the window is up, since a texture needs the graphics context that
        // InitWindow creates.
        var fonts = FontSet.Load(null, windowed: true, 64);
        try
        {
            test(fonts);
        }
        finally
        {
            // Before CloseWindow, which destroys the context the font textures belong to.
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    [SkippableTheory]
    [InlineData(false, 64)]
    [InlineData(true, 64)]
    [InlineData(true, 96)]
    public void Every_glyph_is_as_raylib_packs_it_in_an_atlas_without_waste(bool bold, int size)
    {
        string? path = FontLocator.Find(bold);
        Needs.That(path is not null, "no TrueType font on this machine (install fonts-dejavu-core)");
        using var fonts = FontSet.Load(null, windowed: false, size);
        var font = fonts.For(bold);
        var (width, height) = fonts.AtlasSize(bold);
        // The index into this list is the glyph's index in both atlases, so everything below is
        // compared by position.
        int[] codepoints = FontSet.Codepoints();
        Assert.Equal(codepoints.Length, font.GlyphCount);

        // Raylib's own atlas of the same face and size, made the way its font loading makes it.
        byte[] data = File.ReadAllBytes(path!);
        GlyphInfo* glyphs;
        // Both arrays are pinned just for the call; the glyphs come back in memory of Raylib's own
        // and outlive the block.
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
        }

        Rectangle* recs = null;
        // Raylib allocates the rectangles and writes their address into recs. It gets the same
        // padding as the tested font, so the two atlas sizes can be compared.
        var theirs = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, font.GlyphPadding, 0);
        try
        {
            long cells = 0;
            for (int i = 0; i < codepoints.Length; i++)
            {
                var ours = font.Recs[i];
                Assert.Equal(recs[i].Width, ours.Width);
                Assert.Equal(recs[i].Height, ours.Height);
                Assert.Equal(glyphs[i].Value, font.Glyphs[i].Value);
                Assert.Equal(glyphs[i].AdvanceX, font.Glyphs[i].AdvanceX);
                Assert.Equal(glyphs[i].OffsetY, font.Glyphs[i].OffsetY);

                // What Raylib draws for a glyph: its rectangle and the padding round it, inside the atlas.
                int p = font.GlyphPadding;
                Assert.True(ours.X - p >= 0 && ours.Y - p >= 0 && ours.X + ours.Width + p <= width && ours.Y + ours.Height + p <= height, "glyph " + codepoints[i] + " leaves the atlas");
                // Looking only at earlier glyphs checks each pair once.
                for (int j = 0; j < i; j++)
                {
                    var other = font.Recs[j];
                    // Padded boxes are apart when they clear each other along either axis, and
                    // touching edges are allowed. With a padding of 4, a glyph at x 4 that is 10
                    // wide ends at 18, so a neighbour in its row may start at 22.
                    bool apart = ours.X + ours.Width + p <= other.X - p || other.X + other.Width + p <= ours.X - p
                        || ours.Y + ours.Height + p <= other.Y - p || other.Y + other.Height + p <= ours.Y - p;
                    Assert.True(apart, "glyphs " + codepoints[i] + " and " + codepoints[j] + " share texels");
                }

                var expected = Raylib.ImageFromImage(theirs, recs[i]);
                try
                {
                    var got = font.Glyphs[i].Image;
                    Assert.Equal(expected.Format, got.Format);
                    // Two bytes a texel, grey and alpha, which is how Raylib makes its font atlas;
                    // the format check above keeps this length right for both images.
                    int bytes = expected.Width * expected.Height * 2;
                    Assert.True(new ReadOnlySpan<byte>(expected.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(got.Data, bytes)), "glyph " + codepoints[i] + " differs");
                }
                finally
                {
                    Raylib.UnloadImage(expected);
                }

                // Adds the glyph with its padding on both sides: 10 by 20 with a padding of 4
                // counts as 18 * 28 = 504 texels.
                cells += (long)((ours.Width + 2 * p) * (ours.Height + 2 * p));
            }

            // At most a quarter more than the glyphs need: 80000 texels of glyphs allow an atlas
            // of 100000.
            Assert.True((long)width * height <= cells * 1.25, width + "x" + height + " texels for " + cells + " texels of glyphs");
            Assert.True((long)width * height <= (long)theirs.Width * theirs.Height, width + "x" + height + " against Raylib's " + theirs.Width + "x" + theirs.Height);
        }
        finally
        {
            // None of these three is seen by the garbage collector. UnloadFontData frees each
            // glyph's image as well as the array, so it needs the count.
            Raylib.UnloadImage(theirs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
        }
    }
}
