using Raylib_cs;
using TugOfWool.Desktop.Rendering;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// A saved window picture with the game's geometry: world units through the camera (centred at (0.4, 0),
/// half-height 5) and canvas units (1080 × 1920, y up), both mapped to window pixels of the letterboxed view.
/// </summary>
internal sealed class Screenshot
{
    private const float CameraX = 0.4f;
    private const float HalfHeight = 5f;

    private readonly Color[] _pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        View = Viewport.Fit(width, height);
    }

    public int Width { get; }

    public int Height { get; }

    public Viewport View { get; }

    public static Screenshot Load(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Raylib.LoadImage(path);
        try
        {
            Assert.True(img.Width > 0 && img.Height > 0, "the screenshot " + path + " could not be read");
            var px = new Color[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
            {
                for (int x = 0; x < img.Width; x++)
                {
                    px[y * img.Width + x] = Raylib.GetImageColor(img, x, y);
                }
            }

            return new Screenshot(img.Width, img.Height, px);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public Color At(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Window pixel of a world point.</summary>
    public (int X, int Y) World(float x, float y) => World(View, x, y);

    /// <summary>Window pixel of a world point in a window showing <paramref name="view"/>.</summary>
    public static (int X, int Y) World(Viewport view, float x, float y)
    {
        float ppu = view.Height / (HalfHeight * 2f);
        return ((int)MathF.Round(view.X + view.Width * 0.5f + (x - CameraX) * ppu), (int)MathF.Round(view.Y + view.Height * 0.5f - y * ppu));
    }

    /// <summary>Window pixels per world unit.</summary>
    public float WorldUnit => View.Height / (HalfHeight * 2f);

    /// <summary>Window pixel of a canvas point (origin bottom-left of the canvas, y up).</summary>
    public (int X, int Y) Canvas(float x, float y) => Canvas(View, x, y);

    /// <summary>Window pixel of a canvas point in a window showing <paramref name="view"/>.</summary>
    public static (int X, int Y) Canvas(Viewport view, float x, float y)
    {
        float k = view.Height / Viewport.AspectHeight;
        return ((int)MathF.Round(view.X + x * k), (int)MathF.Round(view.Y + view.Height - y * k));
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float CanvasUnit => View.Height / Viewport.AspectHeight;

    /// <summary>A window rectangle around a world point, half-sizes in world units.</summary>
    public Box WorldBox(float x, float y, float halfWidth, float halfHeight)
    {
        var (cx, cy) = World(x, y);
        int hw = (int)MathF.Ceiling(halfWidth * WorldUnit), hh = (int)MathF.Ceiling(halfHeight * WorldUnit);
        return new Box(cx - hw, cy - hh, cx + hw, cy + hh);
    }

    /// <summary>A window rectangle of a canvas rectangle given by its centre and size in canvas units.</summary>
    public Box CanvasBox(float centreX, float centreY, float width, float height)
    {
        var (x0, y1) = Canvas(centreX - width * 0.5f, centreY - height * 0.5f);
        var (x1, y0) = Canvas(centreX + width * 0.5f, centreY + height * 0.5f);
        return new Box(x0, y0, x1, y1);
    }

    /// <summary>How many pixels of the box (clipped to the picture) satisfy the test.</summary>
    public int Count(Box box, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, box.Top); y < Math.Min(Height, box.Bottom); y++)
        {
            for (int x = Math.Max(0, box.Left); x < Math.Min(Width, box.Right); x++)
            {
                if (test(_pixels[y * Width + x]))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>The share of the box's pixels that satisfy the test.</summary>
    public float Share(Box box, Func<Color, bool> test)
    {
        int all = Math.Max(1, (Math.Min(Width, box.Right) - Math.Max(0, box.Left)) * (Math.Min(Height, box.Bottom) - Math.Max(0, box.Top)));
        return Count(box, test) / (float)all;
    }

    /// <summary>Distinct colours in the box, each channel rounded to 16 levels.</summary>
    public int DistinctColours(Box box)
    {
        var seen = new HashSet<int>();
        for (int y = Math.Max(0, box.Top); y < Math.Min(Height, box.Bottom); y++)
        {
            for (int x = Math.Max(0, box.Left); x < Math.Min(Width, box.Right); x++)
            {
                var c = _pixels[y * Width + x];
                seen.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
            }
        }

        return seen.Count;
    }

    /// <summary>The smallest box holding every pixel of the box that satisfies the test, or null when none does.</summary>
    public Box? Bounds(Box box, Func<Color, bool> test)
    {
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (int y = Math.Max(0, box.Top); y < Math.Min(Height, box.Bottom); y++)
        {
            for (int x = Math.Max(0, box.Left); x < Math.Min(Width, box.Right); x++)
            {
                if (test(_pixels[y * Width + x]))
                {
                    l = Math.Min(l, x);
                    t = Math.Min(t, y);
                    r = Math.Max(r, x + 1);
                    b = Math.Max(b, y + 1);
                }
            }
        }

        return r < 0 ? null : new Box(l, t, r, b);
    }

    public Box Whole => new(0, 0, Width, Height);

    /// <summary>A window rectangle, right and bottom excluded.</summary>
    public readonly record struct Box(int Left, int Top, int Right, int Bottom)
    {
        public bool Contains(Box inner) => inner.Left >= Left && inner.Top >= Top && inner.Right <= Right && inner.Bottom <= Bottom;
    }
}
