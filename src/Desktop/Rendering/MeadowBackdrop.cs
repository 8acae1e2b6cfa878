using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// The bars beside (or above) the portrait game view: a calm, slightly muted meadow with faded clover and grass,
/// and a soft shadow where the game view begins, so a wide or full-screen window still looks like the game.
/// </summary>
public sealed class MeadowBackdrop
{
    /// <summary>Side of one decoration cell in window pixels.</summary>
    public const int Cell = 96;

    private static readonly RColor Top = new(140, 196, 110, 255);
    private static readonly RColor Bottom = new(92, 158, 78, 255);
    private static readonly RColor Leaf = new(205, 240, 180, 60);
    private static readonly RColor LeafDark = new(50, 110, 45, 40);
    private static readonly RColor Blade = new(60, 125, 55, 55);
    private static readonly RColor Petal = new(255, 255, 255, 70);

    private readonly SoftShapes _shapes;

    public MeadowBackdrop(SoftShapes shapes)
    {
        _shapes = shapes;
    }

    public void Draw(int windowWidth, int windowHeight, Viewport view)
    {
        // The view hides the gradient everywhere but in the bars: the one window-high gradient, cut to each bar, so
        // the bars look the same as ever.
        Bar(0, 0, view.X, windowHeight, windowWidth, windowHeight);
        Bar(view.X + view.Width, 0, windowWidth - view.X - view.Width, windowHeight, windowWidth, windowHeight);
        Bar(view.X, 0, view.Width, view.Y, windowWidth, windowHeight);
        Bar(view.X, view.Y + view.Height, view.Width, windowHeight - view.Y - view.Height, windowWidth, windowHeight);
        if (view.X <= 0 && view.Y <= 0)
        {
            return;
        }

        int cols = windowWidth / Cell + 1, rows = windowHeight / Cell + 1;
        for (int cy = 0; cy < rows; cy++)
        {
            for (int cx = 0; cx < cols; cx++)
            {
                uint h = Hash(cx, cy);
                float x = cx * Cell + (h & 63) * (Cell - 24) / 63f + 12f;
                float y = cy * Cell + ((h >> 6) & 63) * (Cell - 24) / 63f + 12f;
                // Only the bars show; the view covers everything else.
                if (x > view.X - 20 && x < view.X + view.Width + 20 && y > view.Y - 20 && y < view.Y + view.Height + 20)
                {
                    continue;
                }

                switch ((h >> 12) % 4)
                {
                    case 0:
                        Clover(x, y, 7f + ((h >> 14) & 7), (h >> 17) % 120);
                        break;
                    case 1:
                        Tuft(x, y, 9f + ((h >> 14) & 7));
                        break;
                    case 2:
                        Daisy(x, y, 4f + ((h >> 14) & 3));
                        break;
                }
            }
        }

        // A soft shadow just outside the game view.
        const int shade = 22;
        var dark = new RColor(20, 50, 20, 70);
        var none = new RColor(20, 50, 20, 0);
        if (view.X > 0)
        {
            Draws.GradientH(view.X - shade, view.Y, shade, view.Height, none, dark);
            Draws.GradientH(view.X + view.Width, view.Y, shade, view.Height, dark, none);
        }

        if (view.Y > 0)
        {
            Draws.GradientV(view.X, view.Y - shade, view.Width, shade, none, dark);
            Draws.GradientV(view.X, view.Y + view.Height, view.Width, shade, dark, none);
        }
    }

    private static void Bar(int x, int y, int width, int height, int windowWidth, int windowHeight)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        Draws.Scissor(x, y, width, height);
        Draws.GradientV(0, 0, windowWidth, windowHeight, Top, Bottom);
        Draws.EndScissor();
    }

    private void Clover(float x, float y, float r, float turn)
    {
        _shapes.Stroke(new Vector2(x, y), new Vector2(x + r * 0.4f, y + r * 1.8f), MathF.Max(1.5f, r * 0.18f), LeafDark);
        for (int i = 0; i < 3; i++)
        {
            float a = (turn - 90f + i * 120f) * MathF.PI / 180f;
            var c = new Vector2(x + MathF.Cos(a) * r * 0.6f, y + MathF.Sin(a) * r * 0.6f);
            _shapes.Circle(c, r * 0.62f, Leaf);
        }
    }

    private void Tuft(float x, float y, float h)
    {
        for (int i = -1; i <= 1; i++)
        {
            _shapes.Stroke(new Vector2(x + i * 3f, y), new Vector2(x + i * 6f, y - h + MathF.Abs(i) * 3f), 2f, Blade);
        }
    }

    private void Daisy(float x, float y, float r)
    {
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f * MathF.PI / 180f;
            _shapes.Circle(new Vector2(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r), r * 0.7f, Petal);
        }

        _shapes.Circle(new Vector2(x, y), r * 0.55f, new RColor(255, 214, 90, 90));
    }

    private static uint Hash(int x, int y)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return h;
    }
}
