/*
 * Paints the game's pictures in memory and checks them by their pixels: that names have drawings,
 * that pictures are visible and differ, that painting repeats exactly, and that sizes, ghosts,
 * fallback tiles and lettering come out as expected. The constructor loads the fonts that the
 * painter and the text tests share, and xUnit builds a new instance for each test case, so each
 * case loads and disposes its own set. Most checks count pixels by alpha, the fourth byte of each
 * RGBA group. One test also leaves its pictures and a contact sheet on disk.
 */
using System.Security.Cryptography;
using Raylib_cs;
using TugOfWool.Assets.Art;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Platform;
using Xunit.Abstractions;

namespace TugOfWool.Desktop.Tests.Art;

/// <summary>The drawn pictures, painted on the CPU without a window.</summary>
public sealed class SpriteArtTests : IDisposable
{
    // Every picture name the game's scene asks for.
    private static readonly string[] GameNames =
    {
        "meadow", "lane", "finish_player", "finish_enemy",
        "black1", "black2", "black3", "black4", "pink1", "pink2", "pink3", "pink4", "black_big", "pink_big", "black_ghost", "pink_ghost",
        "hand", "hand_hint", "comparison_bg", "promo_video", "food", "pu_food", "pu_invisible", "pu_speedup", "pu_big", "puff",
        "emote0", "emote1", "emote2", "emote3", "emote4", "emote5", "emote6", "emote7", "emote8", "emote9",
        "avatar0", "avatar1", "avatar2", "avatar3", "avatar4", "avatar5", "avatar6", "avatar7", "avatar8", "avatar9",
        "avatar10", "avatar11", "avatar12", "avatar13", "avatar14",
        "mode_normal", "mode_quick", "mode_rescue", "mode_crazy",
        "crown_win", "crown_lose", "rays_win", "rays_lose", "popup_win", "popup_lose",
        "deco1_win", "deco2_win", "deco3_win", "deco4_win", "deco1_lose", "deco2_lose", "deco3_lose", "deco4_lose",
        "caption_win", "caption_lose",
        "icon_pause", "icon_play", "icon_home", "icon_restart", "icon_settings", "icon_profile", "icon_stats", "icon_share",
        "icon_rate", "icon_back", "icon_edit", "icon_music", "icon_sound", "icon_smile",
        "male_sel", "male_dis", "female_sel", "female_dis", "mark_invalid", "slot_bg", "charge_ring", "shine", "promo_ss", "title",
    };

    private readonly FontSet _fonts;
    private readonly SpriteArt _art;
    private readonly ITestOutputHelper _output;

    public SpriteArtTests(ITestOutputHelper output)
    {
        _output = output;
        // Set before the fonts load, so that raylib's messages below warning level stay out of the
        // test output.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _fonts = FontSet.Load(null, windowed: false);
        _art = new SpriteArt(_fonts);
    }

    public void Dispose() => _fonts.Dispose();

    /// <summary>
    /// Sizes to paint at in the contact sheet test, giving wide, tall and large pictures their own
    /// shape; a name not matched here gets a 96 pixel square.
    /// </summary>
    private static (int W, int H) SizeFor(string name) => name switch
    {
        "meadow" => (270, 480),
        "lane" => (48, 460),
        "finish_player" or "finish_enemy" => (100, 120),
        "promo_ss" => (270, 270),
        "promo_video" => (160, 120),
        "comparison_bg" => (110, 80),
        "popup_win" or "popup_lose" => (300, 340),
        "title" => (360, 160),
        _ when name.StartsWith("mode_", StringComparison.Ordinal) || name.StartsWith("caption_", StringComparison.Ordinal) => (320, 84),
        _ => (96, 96),
    };

    /// <summary>
    /// Goes through the list above rather than SpriteArt.Names, so a name the scene needs is missed
    /// here even if the painter's own list lacks it too.
    /// </summary>
    [Fact]
    public void Every_picture_the_game_uses_has_a_drawing_of_its_own()
    {
        foreach (var name in GameNames)
        {
            Assert.True(SpriteArt.HasDrawing(name), name + " would get the plain fallback tile");
        }

        // Near misses must be refused, or the loop above would prove little: one past the last
        // class, one past the last avatar, and a number with a leading zero.
        Assert.False(SpriteArt.HasDrawing("black5"));
        Assert.False(SpriteArt.HasDrawing("avatar15"));
        Assert.False(SpriteArt.HasDrawing("emote01"));
    }

    [Fact]
    public void Every_named_picture_paints_visible_distinct_pixels_and_a_contact_sheet_is_written()
    {
        // Beside the test build, replaced by each run and kept for a person to look at; nothing in the temp folder.
        string folder = Path.Combine(AppContext.BaseDirectory, "art");
        // Pictures left from an earlier run would upset the file count at the end.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        var items = new List<(string, PaintSurface)>();
        var hashes = new Dictionary<string, string>();
        foreach (var name in SpriteArt.Names)
        {
            var (w, h) = SizeFor(name);
            var pic = _art.Paint(name, w, h);
            Assert.Equal((w, h), (pic.Width, pic.Height));
            var bytes = pic.ToRgba8();
            int solid = 0;
            // Starts at 3 and steps by 4 to read alpha alone.
            for (int i = 3; i < bytes.Length; i += 4)
            {
                solid += bytes[i] > 128 ? 1 : 0;
            }

            // More than a twentieth of the area must be over half opaque: at 96 by 96 that is at
            // least 461 of 9216 pixels.
            Assert.True(solid > w * h / 20, $"{name}: only {solid} of {w * h} pixels are visible");
            // Hashing the bytes lets each picture be compared with all earlier ones without
            // keeping their pixels. Only hand_hint is excused from the comparison, so while the
            // two hands are identical, "hand" has to come before it in SpriteArt.Names.
            string hash = Convert.ToHexString(SHA256.HashData(bytes));
            // The hint hand is the same drawing under the scene's second name for it.
            Assert.False(name != "hand_hint" && hashes.ContainsValue(hash), name + " looks exactly like another picture");
            hashes[name] = hash;
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), Png.Encode(bytes, w, h));
            items.Add((name, pic));
        }

        var sheet = ContactSheet.Build(items, new ArtText(_fonts), cell: 120, columns: 12);
        string sheetPath = Path.Combine(folder, "contact-sheet.png");
        File.WriteAllBytes(sheetPath, Png.Encode(sheet.ToRgba8(), sheet.Width, sheet.Height));
        Assert.True(new FileInfo(sheetPath).Length > 10_000);
        _output.WriteLine("Contact sheet: " + sheetPath);
        // One file for each name plus the contact sheet; two names that ended in the same file
        // would make the count fall short.
        Assert.Equal(SpriteArt.Names.Count + 1, Directory.GetFiles(folder, "*.png").Length);
    }

    [Fact]
    public void Painting_the_same_name_twice_gives_the_same_pixels()
    {
        Assert.Equal(_art.Paint("meadow", 120, 200).ToRgba8(), _art.Paint("meadow", 120, 200).ToRgba8());
        Assert.Equal(_art.Paint("avatar7", 64, 64).ToRgba8(), _art.Paint("avatar7", 64, 64).ToRgba8());
    }

    /// <summary>
    /// All classes are painted on the same 128 pixel square, so their solid areas can be compared
    /// directly. Each must be strictly larger than the one before, and class 1 must beat zero.
    /// </summary>
    [Fact]
    public void Heavier_sheep_classes_are_drawn_bigger()
    {
        foreach (var team in new[] { "black", "pink" })
        {
            int previous = 0;
            for (int c = 1; c <= 4; c++)
            {
                int area = Opaque(_art.Paint(team + c, 128, 128));
                Assert.True(area > previous, $"{team}{c} ({area} px) is not bigger than class {c - 1} ({previous} px)");
                previous = area;
            }
        }
    }

    [Theory]
    [InlineData("black_ghost")]
    [InlineData("pink_ghost")]
    public void Ghost_sheep_are_see_through(string name)
    {
        var pic = _art.Paint(name, 128, 128);
        var centre = pic.PixelAt(64, 70);
        // The upper bound proves the body lets the background through, the lower one that it has
        // not faded away.
        Assert.InRange(centre.A, 0.5f, 0.95f);
    }

    [Theory]
    [InlineData("some_new_picture", "another_picture")]
    [InlineData("x", "y")]
    public void Unknown_names_get_a_tile_whose_colour_follows_the_name(string a, string b)
    {
        var pa = _art.Paint(a, 80, 80);
        var pb = _art.Paint(b, 80, 80);
        // The last argument is the number of decimals compared, so the tile must be opaque to two
        // places.
        Assert.Equal(1f, pa.PixelAt(40, 60).A, 2);
        // Both tiles are read at the same point, so a difference comes from the name and not from
        // the place.
        Assert.NotEqual(pa.PixelAt(10, 60), pb.PixelAt(10, 60));
        Assert.Equal(pa.ToRgba8(), _art.Paint(a, 80, 80).ToRgba8());
    }

    /// <summary>
    /// Shape is kept when the longer side is cut to 2048: 10.4 by 3000 shrinks by 2048 / 3000,
    /// giving 7.1 and so 7 by 2048. An empty size still gives one pixel each way.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 100, 50)]
    [InlineData(0f, 0f, 1, 1)]
    [InlineData(4096f, 1024f, 2048, 512)]
    [InlineData(10.4f, 3000f, 7, 2048)]
    public void Picture_sizes_are_whole_pixels_capped_at_the_largest_side(float w, float h, int ew, int eh)
    {
        Assert.Equal((ew, eh), SpriteArt.PictureSize(w, h));
    }

    [SkippableFact]
    public void Words_are_painted_with_the_truetype_font()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        // On CI a missing font fails the test; elsewhere the next line skips it, which works only
        // under SkippableFact.
        Assert.False(ci && !_fonts.IsTrueType, "fonts-dejavu-core is required on CI");
        Skip.IfNot(_fonts.IsTrueType, "no TrueType font on this machine");
        var text = new ArtText(_fonts);
        var s = new PaintSurface(200, 60);
        Assert.True(text.Draw(s, "Zoë Łukasz", 100, 30, 32, Rgba.Black));
        Assert.True(Opaque(s) > 300);
        // Glyphs, not boxes: soft edges, and the ink fills only part of the line it sits on.
        var bytes = s.ToRgba8();
        // Counts partly covered pixels, alpha 21 to 234, which smooth glyph edges leave and
        // hard-edged blocks would not.
        int soft = 0;
        for (int i = 3; i < bytes.Length; i += 4)
        {
            soft += bytes[i] is > 20 and < 235 ? 1 : 0;
        }

        Assert.True(soft > 100, soft + " soft edge pixels");
        // The line's band is 200 by 32 pixels, so the ink must stay under 3840 solid pixels, 60%
        // of it.
        Assert.True(Opaque(s) < 200 * 32 * 0.6f, Opaque(s) + " solid pixels: glyphs drawn as blocks");
        Assert.True(text.Measure("Łukasz", 32) > text.Measure("Łuk", 32));
    }

    /// <summary>
    /// Counts pixels more than half opaque, so faint edges and light shadows do not add to a
    /// picture's area.
    /// </summary>
    private static int Opaque(PaintSurface pic)
    {
        var bytes = pic.ToRgba8();
        int n = 0;
        for (int i = 3; i < bytes.Length; i += 4)
        {
            n += bytes[i] > 128 ? 1 : 0;
        }

        return n;
    }
}
