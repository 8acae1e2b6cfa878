using System.Numerics;
using Raylib_cs;
using TugOfWool.Desktop.Rendering;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>
/// The frame's draws grouped by texture: a draw moves up to an earlier group of its texture only past draws that
/// cannot touch its pixels, so every pixel sees the same draws in the same order as before.
/// </summary>
[ParallelSafe]
public class DrawQueueTests
{
    private const int Width = 540;
    private const int Height = 960;

    /// <param name="draws">Texture letter and square number: squares 0 to 4 stand apart in a row; the same number is the same square.</param>
    /// <param name="expected">Draw numbers (as made) in the order they reach Raylib, groups split by "|".</param>
    [Theory]
    [InlineData("a0 b0 a1 b1", "0 2 | 1 3")]
    [InlineData("a0 b1 c2 a3 b4 c0", "0 3 | 1 4 | 2 5")]
    [InlineData("a0 b0 a0", "0 | 1 | 2")]
    [InlineData("a0 b1 a1", "0 | 1 | 2")]
    [InlineData("a0 b1 c0 a2", "0 3 | 1 | 2")]
    [InlineData("a0 b0 c1 b2 a1", "0 | 1 3 | 2 | 4")]
    [InlineData("a0 a1 a0 b2 a3", "0 1 2 4 | 3")]
    public void A_draw_joins_the_group_of_its_texture_only_past_draws_that_miss_its_pixels(string draws, string expected)
    {
        var queue = Begin();
        foreach (var d in draws.Split(' '))
        {
            Square(queue, d[0] - 'a' + 1, d[1] - '0');
        }

        Assert.Equal(expected, Describe(queue));
    }

    [Theory]
    [InlineData(false, false, "0 2 | 1")]
    [InlineData(true, false, "0 | 1 | 2")]
    [InlineData(false, true, "0 | 1 | 2")]
    public void A_turned_draw_keeps_its_place_before_what_it_reaches_once_turned(bool turnedByItself, bool turnedAround, string expected)
    {
        // A thin upright stroke in the gap between squares 0 and 1 touches neither; turned a quarter it crosses both.
        var queue = Begin();
        Square(queue, 1, 0);
        if (turnedAround)
        {
            queue.Turn(Left(1) - 10f, 50f, 90f);
        }

        queue.Texture(Tex(2), new Rectangle(0, 0, 4, 4), new Rectangle(Left(1) - 10f, 50f, 6f, 90f), new Vector2(3f, 45f), turnedByItself ? 90f : 0f, Color.White);
        if (turnedAround)
        {
            queue.EndTurn();
        }

        Square(queue, 1, 1);
        Assert.Equal(expected, Describe(queue));
    }

    [Theory]
    [InlineData(0, 0, Width, Height, "0 1")]
    [InlineData(0, 0, Width, Height / 2, "0 | 1")]
    public void Draws_under_different_clips_go_in_different_groups_and_a_clip_round_the_window_is_none(int x, int y, int w, int h, string expected)
    {
        var queue = Begin();
        Square(queue, 1, 0);
        queue.Scissor(x, y, w, h);
        Square(queue, 1, 1);
        queue.EndScissor();
        Assert.Equal(expected, Describe(queue));
    }

    [Fact]
    public void Kept_in_call_order_a_draw_joins_only_the_group_just_before_it()
    {
        var queue = Begin();
        queue.KeepOrder = true;
        foreach (var (tex, at) in new[] { (1, 0), (2, 1), (1, 2), (1, 3) })
        {
            Square(queue, tex, at);
        }

        Assert.Equal("0 | 1 | 2 3", Describe(queue));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void In_a_crowded_frame_every_two_draws_that_share_pixels_keep_their_order(int seed)
    {
        // Pictures, discs and thin turned strokes from four textures, many of them on top of each other.
        var random = new Random(seed);
        var queue = Begin();
        var boxes = new List<(float X0, float Y0, float X1, float Y1, int Tex)>();
        for (int i = 0; i < 400; i++)
        {
            int tex = 1 + random.Next(4);
            float w = 4f + random.NextSingle() * 70f, h = 4f + random.NextSingle() * 70f;
            float x = random.NextSingle() * (Width - w), y = random.NextSingle() * (Height - h);
            float turn = random.Next(4) == 0 ? random.NextSingle() * 360f : 0f;
            var dest = new Rectangle(x + (w / 2f), y + (h / 2f), w, h);
            queue.Texture(Tex(tex), new Rectangle(0, 0, 8, 8), dest, new Vector2(w / 2f, h / 2f), turn, Color.White);
            boxes.Add(Reach(dest, turn, tex));
        }

        var order = new List<(int Draw, int Group)>();
        queue.Order(order);
        Assert.Equal(Enumerable.Range(0, boxes.Count), order.Select(o => o.Draw).Order());
        var place = new int[boxes.Count];
        for (int k = 0; k < order.Count; k++)
        {
            place[order[k].Draw] = k;
        }

        foreach (var group in order.GroupBy(o => o.Group))
        {
            Assert.Single(group.Select(o => boxes[o.Draw].Tex).Distinct());
        }

        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                bool share = a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;
                Assert.False(share && place[i] > place[j], "draw " + j + " went before draw " + i + ", which it covers");
            }
        }

        // And the grouping is worth having: far fewer groups than changes of texture in the order made.
        int groups = order.Select(o => o.Group).Distinct().Count();
        int changes = 1 + boxes.Zip(boxes.Skip(1)).Count(p => p.First.Tex != p.Second.Tex);
        Assert.True(groups * 2 < changes, groups + " groups for " + changes + " changes of texture");
    }

    /// <param name="scale">How much larger than its texels the opaque picture is drawn.</param>
    /// <param name="alpha">Its tint's alpha.</param>
    /// <param name="pieces">The pieces the large picture below is drawn in, as "x0,y0,x1,y1" boxes; "whole" for its own box.</param>
    [Theory]
    [InlineData(4f, 255, "0,0,540,144 0,456,540,960 0,144,144,456 456,144,540,456")]
    [InlineData(4f, 254, "whole")]
    [InlineData(2f, 255, "whole")]
    [InlineData(1f, 255, "whole")]
    [InlineData(0.5f, 255, "whole")]
    public void A_large_draw_is_cut_round_the_pixels_an_enlarged_opaque_picture_drawn_later_replaces(float scale, int alpha, string pieces)
    {
        var queue = Begin();
        queue.Texture(Tex(1), new Rectangle(0, 0, 8, 8), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, Color.White);

        // A picture of 100 texels whose texels 10 to 89 are opaque both ways, drawn from (100, 100): at four times
        // its size, pixels 144 to 455 read only opaque texels (one texel in from that box's edge, as filtering reads
        // a texel's neighbours too). At twice its size the hidden part is too small to be worth four clips.
        float side = 100f * scale;
        var opaque = new Rectangle(10, 10, 80, 80);
        queue.Texture(Tex(2), new Rectangle(0, 0, 100, 100), new Rectangle(0, 0, side, side), new Vector2(-100f, -100f), 0f, new Color(255, 255, 255, alpha), opaque);
        var found = new List<DrawQueue.PixelBox>();
        queue.Pieces(0, found);
        string expected = pieces == "whole" ? "0,0,540,960" : pieces;
        Assert.Equal(expected, string.Join(" ", found.Select(p => p.X0 + "," + p.Y0 + "," + p.X1 + "," + p.Y1)));
    }

    [Theory]
    [InlineData("....|.##.|.##.|....", "1,1,2,2")]
    [InlineData("####|####|####", "0,0,4,3")]
    [InlineData("#...|....|....", "")]
    [InlineData(".###.|#####|#####|.###.", "0,1,5,2")]
    public void The_opaque_box_is_the_middle_row_s_opaque_run_grown_while_whole_rows_stay_opaque(string mask, string box)
    {
        var rows = mask.Split('|');
        int w = rows[0].Length, h = rows.Length;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                px[((y * w) + x) * 4 + 3] = rows[y][x] == '#' ? (byte)255 : (byte)254;
            }
        }

        var r = TextureStore.OpaqueBox(px, w, h);
        Assert.Equal(box, r.Width <= 0 ? "" : r.X + "," + r.Y + "," + r.Width + "," + r.Height);
    }

    private static DrawQueue Begin()
    {
        var queue = new DrawQueue();
        queue.Begin(Width, Height);
        return queue;
    }

    private static Texture2D Tex(int id) => new() { Id = (uint)id, Width = 8, Height = 8, Mipmaps = 1 };

    private static float Left(int square) => 10f + (square * 100f);

    private static void Square(DrawQueue queue, int tex, int square) =>
        queue.Texture(Tex(tex), new Rectangle(0, 0, 8, 8), new Rectangle(Left(square), 10f, 80f, 80f), Vector2.Zero, 0f, Color.White);

    private static string Describe(DrawQueue queue)
    {
        var order = new List<(int Draw, int Group)>();
        queue.Order(order);
        return string.Join(" | ", order.GroupBy(o => o.Group).Select(g => string.Join(" ", g.Select(o => o.Draw))));
    }

    /// <summary>The box round a quad's corners as turned about its placing point (what it can cover, no more).</summary>
    private static (float, float, float, float, int) Reach(Rectangle dest, float degrees, int tex)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (dx, dy) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) })
        {
            float px = dx * dest.Width, py = dy * dest.Height;
            float x = dest.X + (px * c) - (py * s), y = dest.Y + (px * s) + (py * c);
            (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
        }

        return (x0, y0, x1, y1, tex);
    }
}
