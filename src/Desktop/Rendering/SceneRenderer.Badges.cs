using System.Numerics;
using Raylib_cs;
using TugOfWool.Assets.Art;
using TugOfWool.Engine.Scene;
using RColor = Raylib_cs.Color;

namespace TugOfWool.Desktop.Rendering;

// Weight badges: the class number of every class sheep (on the field, in the queues, on the lane hints), drawn at
// a size that reads at a glance. Painted into the picture the number shrank with the queue's small slots.
public sealed partial class SceneRenderer
{
    // Font size of a badge at a 960 pixel high view: its digit stands about 15 pixels high.
    private const float BadgeFont = 24f;

    // Pictures shown smaller than this (at 960 high) get a smaller badge, down to the share below.
    private const float BadgeFullPicture = 56f;
    private const float BadgeSmallest = 0.6f;

    private static readonly byte[][] BadgeDigits = { "1\0"u8.ToArray(), "2\0"u8.ToArray(), "3\0"u8.ToArray(), "4\0"u8.ToArray() };
    private static readonly RColor BadgeRing = new(255, 255, 255, 255);
    private static readonly RColor BadgeGold = new(255, 182, 46, 255);
    private static readonly RColor BadgeShine = new(255, 221, 110, 255);
    private static readonly RColor BadgeInk = new(107, 58, 0, 255);

    private BadgeItem[] _badges = new BadgeItem[64];
    private int _badgeCount;

    /// <summary>How many weight badges the last frame drew.</summary>
    public int LastBadgeCount { get; private set; }

    /// <summary>The weight class (1 to 4) a picture shows, or 0: "black1" to "black4" and "pink1" to "pink4".</summary>
    public static int WeightClassOf(Sprite? sprite)
    {
        var name = sprite?.name;
        if (name is null || name.Length < 5 || name.Length > 6)
        {
            return 0;
        }

        char last = name[^1];
        if (last < '1' || last > '4')
        {
            return 0;
        }

        bool team = name.Length == 6 ? name.StartsWith("black", StringComparison.Ordinal) : name.StartsWith("pink", StringComparison.Ordinal);
        return team ? last - '0' : 0;
    }

    /// <summary>Keeps a world sheep's badge for after the sprites, so no sheep in a column hides another's number.</summary>
    private void QueueBadge(int weightClass, Rectangle picture, byte alpha)
    {
        if (_badgeCount == _badges.Length)
        {
            Array.Resize(ref _badges, _badges.Length * 2);
        }

        _badges[_badgeCount++] = new BadgeItem(weightClass, picture, alpha);
    }

    private void DrawQueuedBadges()
    {
        // Apart from each other, the badges' discs all go first and their figures after: one switch from the disc
        // texture to the font instead of two for every badge, and the same picture. Touching badges keep their order.
        bool apart = BadgesApart();
        for (int i = 0; i < _badgeCount; i++)
        {
            var b = _badges[i];
            if (apart)
            {
                BadgeDiscs(b.WeightClass, b.Picture, b.Alpha);
            }
            else
            {
                DrawBadge(b.WeightClass, b.Picture, b.Alpha);
            }
        }

        for (int i = 0; apart && i < _badgeCount; i++)
        {
            var b = _badges[i];
            BadgeFigure(b.WeightClass, b.Picture, b.Alpha);
        }

        _badgeCount = 0;
    }

    private bool BadgesApart()
    {
        for (int i = 0; i < _badgeCount; i++)
        {
            if (!BadgeBounds(_badges[i], out var a))
            {
                continue;
            }

            for (int j = i + 1; j < _badgeCount; j++)
            {
                if (BadgeBounds(_badges[j], out var b) && a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>A box round everything a badge draws (its shadow and its figure's quad with the glyph's padding); false when it draws nothing.</summary>
    private bool BadgeBounds(in BadgeItem b, out Rectangle box)
    {
        if (!BadgeGeometry(b.WeightClass, b.Picture, b.Alpha, out var centre, out float size))
        {
            box = default;
            return false;
        }

        // The shadow disc reaches 1.2 radii (0.7 of the figure's size) from the middle, further than the figure's quad.
        float reach = size * 0.72f + 1f;
        box = new Rectangle(centre.X - reach, centre.Y - reach, reach * 2f, reach * 2f);
        return true;
    }

    private bool BadgeGeometry(int weightClass, Rectangle picture, byte alpha, out Vector2 centre, out float size)
    {
        centre = default;
        size = 0f;
        if (alpha < 8 || picture.Height < 4f)
        {
            return false;
        }

        float unit = _view.Height / 960f;
        float share = Math.Clamp(picture.Height / (BadgeFullPicture * unit), BadgeSmallest, 1f);
        size = BadgeFont * unit * share;
        var (sx, sy) = SheepPainter.BadgeSpot(weightClass);
        centre = new Vector2(picture.X + picture.Width * sx, picture.Y + picture.Height * sy);
        return true;
    }

    /// <summary>The badge over the shoulder of a class picture drawn into <paramref name="picture"/> (window pixels, y down).</summary>
    private void DrawBadge(int weightClass, Rectangle picture, byte alpha)
    {
        BadgeDiscs(weightClass, picture, alpha);
        BadgeFigure(weightClass, picture, alpha);
    }

    private void BadgeDiscs(int weightClass, Rectangle picture, byte alpha)
    {
        if (!BadgeGeometry(weightClass, picture, alpha, out var centre, out float size))
        {
            return;
        }

        float r = size * 0.58f;
        _shapes.Circle(centre + new Vector2(0f, r * 0.12f), r * 1.08f, new RColor((byte)0, (byte)0, (byte)0, (byte)(alpha * 0.3f)));
        _shapes.Circle(centre, r, WithAlpha(BadgeRing, alpha));
        _shapes.Circle(centre, r * 0.8f, WithAlpha(BadgeGold, alpha));
        _shapes.Circle(centre - new Vector2(0f, r * 0.22f), r * 0.5f, WithAlpha(BadgeShine, (byte)(alpha * 0.55f)));
    }

    private unsafe void BadgeFigure(int weightClass, Rectangle picture, byte alpha)
    {
        if (!BadgeGeometry(weightClass, picture, alpha, out var centre, out float size))
        {
            return;
        }

        var font = _fonts.Bold;
        fixed (byte* p = BadgeDigits[weightClass - 1])
        {
            var measured = Raylib.MeasureTextEx(font, (sbyte*)p, size, 0f);
            Draws.Text(font, true, (sbyte*)p, centre - measured * 0.5f + new Vector2(0f, size * 0.02f), size, WithAlpha(BadgeInk, alpha));
        }

        LastBadgeCount++;
    }

    /// <summary>The rectangle a picture really covers inside its box when its aspect is kept.</summary>
    private static Rectangle Fitted(Rectangle box, SpriteTexture tex)
    {
        if (tex.Width <= 0 || tex.Height <= 0)
        {
            return box;
        }

        float k = MathF.Min(box.Width / tex.Width, box.Height / tex.Height);
        float w = tex.Width * k, h = tex.Height * k;
        return new Rectangle(box.X + (box.Width - w) * 0.5f, box.Y + (box.Height - h) * 0.5f, w, h);
    }

    private static RColor WithAlpha(RColor c, byte alpha) => new(c.R, c.G, c.B, (byte)(c.A * alpha / 255));

    private readonly record struct BadgeItem(int WeightClass, Rectangle Picture, byte Alpha);
}
