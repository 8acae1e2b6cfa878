/*
 * Keeps one fixed pool of short-lived particles for two coordinate spaces. The cue methods
 * (ScorePop, Dust, Pop, Flourish) fill it through Add, AgeParticles moves the entries and drops
 * the expired ones, and the two draw methods read it without changing it. Kind decides the space:
 * DrawWorld takes the field kinds, whose y grows upwards, and skips confetti and petals, which
 * DrawOverlay places with y growing downwards from the top of the view. A new kind therefore needs
 * a place in both draw methods, in ClearOverlay and in the motion switch.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace TugOfWool.Desktop.Rendering;

// The particles behind the cues: dust, sparks, pop rings and score labels in world units, drawn over the field;
// confetti in shares of the view, drawn over every panel.
public sealed partial class MatchFeedback
{
    private const int MaxParticles = 700;
    private const float ScoreLabelTime = 1.25f;
    private const float ScoreLabelFont = 34f;
    private const float LabelAside = 0.25f;

    private static readonly RColor PinkWool = new(255, 140, 196, 255);
    private static readonly RColor DarkWool = new(90, 94, 122, 255);
    private static readonly RColor HitRed = new(235, 64, 76, 255);
    private static readonly RColor[] DustColours = { new(214, 188, 146, 255), new(190, 160, 118, 255), new(248, 238, 218, 255) };
    private static readonly RColor[] ConfettiColours =
    {
        new(255, 92, 122, 255), new(255, 200, 61, 255), new(88, 199, 255, 255), new(93, 184, 92, 255),
        new(180, 120, 255, 255), new(255, 140, 196, 255), new(255, 255, 255, 255),
    };

    private static readonly RColor[] LossColours = { new(150, 170, 215, 255), new(190, 200, 230, 255), new(170, 160, 210, 255) };

    /// <summary>
    /// Live particles fill indexes 0 to _count - 1 in no lasting order; entries beyond that are
    /// stale and must not be read.
    /// </summary>
    private readonly Particle[] _parts = new Particle[MaxParticles];
    private readonly Dictionary<int, byte[]> _labels = new();
    private int _count;

    private enum Kind : byte
    {
        Dust,
        Spark,
        Ring,
        Label,
        Confetti,
        Petal,
    }

    private struct Particle
    {
        public Kind Kind;
        /// <summary>
        /// Vx and Vy are per second if Age and Life are seconds. Life must be above zero, since
        /// drawing divides by it. Size is in world units for field kinds and a share of the view
        /// height for confetti and petals; labels ignore it.
        /// </summary>
        public float X, Y, Vx, Vy, Age, Life, Size, Angle, Spin;
        public RColor Colour;
        public int Value;
    }

    /// <summary>Particles showing now (for tests and the benchmark).</summary>
    public int ParticleCount => _count;

    /// <summary>Draws the field's particles through the camera (world units to window pixels).</summary>
    public void DrawWorld(Viewport view, float ppu, Vector2 centre, SoftShapes shapes, Font font, bool turned = false)
    {
        // Turned half a turn for an online guest: the field's points mirror through the view's centre.
        float turn = turned ? -1f : 1f;
        // Labels scale with the view height instead of ppu: their 34-unit font is 34 pixels in a
        // view 960 high and 17 in one 480 high.
        float unit = view.Height / 960f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _parts[i];
            if (p.Kind is Kind.Confetti or Kind.Petal)
            {
                continue;
            }

            float t = p.Age / p.Life;
            // World y points up and window y down, hence the minus. With ppu 50, a point 2 right
            // of and 1 above the centre lands 100 pixels right and 50 up; turned, it lands 100
            // left and 50 down.
            var at = new Vector2(view.X + view.Width * 0.5f + turn * (p.X - centre.X) * ppu, view.Y + view.Height * 0.5f - turn * (p.Y - centre.Y) * ppu);
            switch (p.Kind)
            {
                case Kind.Dust:
                    // Dust swells from 0.6 to 1.5 times its size as it thins out; halfway through
                    // its life the alpha factor is 0.95 * 0.5 * 0.75, about 0.36.
                    shapes.Circle(at, p.Size * ppu * (0.6f + 0.9f * t), Fade(p.Colour, 0.95f * (1f - t) * (1f - t * 0.5f)));
                    break;
                case Kind.Spark:
                    shapes.Circle(at, p.Size * ppu * (1f - 0.6f * t), Fade(p.Colour, 1f - t * t));
                    break;
                case Kind.Ring:
                    float r = p.Size * ppu * (0.3f + 0.9f * t);
                    shapes.Circle(at, r, Fade(p.Colour, 0.55f * (1f - t)));
                    shapes.Circle(at, r * 0.78f, Fade(RColor.White, 0.35f * (1f - t)));
                    break;
                case Kind.Label:
                    Label(at, p, t, unit, shapes, font);
                    break;
            }
        }
    }

    /// <summary>Draws the confetti over everything, panels included.</summary>
    public void DrawOverlay(Viewport view)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _parts[i];
            // Pieces start at staggered heights above the view, so those still well over its top
            // edge are skipped until they fall in.
            if (p.Kind is not (Kind.Confetti or Kind.Petal) || p.Y < -0.05f)
            {
                continue;
            }

            // Full strength until the last 0.6 of life, then a straight fade: with 0.3 left the
            // factor is 0.5.
            float fade = p.Age > p.Life - 0.6f ? (p.Life - p.Age) / 0.6f : 1f;
            float x = view.X + p.X * view.Width, y = view.Y + p.Y * view.Height;
            float size = p.Size * view.Height;
            if (p.Kind == Kind.Petal)
            {
                Draws.Circle(new Vector2(x, y), size * 0.5f, Fade(p.Colour, 0.75f * fade));
                continue;
            }

            // A paper strip that turns as it falls: its width follows the turn.
            float w = size * MathF.Max(0.15f, MathF.Abs(MathF.Cos(p.Spin * p.Age * 2f)));
            // The origin is half the strip's width and height, so x and y mark its centre and it
            // spins in place. The 0.15 floor on the width keeps an edge-on strip visible.
            Draws.Rectangle(new Rectangle(x, y, w, size * 0.55f), new Vector2(w * 0.5f, size * 0.275f), p.Angle + p.Spin * p.Age * 40f, Fade(p.Colour, fade));
        }
    }

    private unsafe void Label(Vector2 at, in Particle p, float t, float unit, SoftShapes shapes, Font font)
    {
        // A red tag with a white rim: it reads over sand, grass and either wool. It pops in a little too big,
        // settles, drifts into the field and fades in its last third.
        float pop = t < 0.1f ? 0.6f + 0.65f * (t / 0.1f) : t < 0.22f ? 1.25f - 0.25f * ((t - 0.1f) / 0.12f) : 1f;
        // The pop factor climbs from 0.6 to 1.25 at t = 0.1 and is back to 1 at t = 0.22, which is
        // 0.125 and 0.275 into a life of 1.25. The tag is measured from this size, so box and text
        // grow together.
        float size = ScoreLabelFont * unit * pop;
        float alpha = t < 0.66f ? 1f : 1f - (t - 0.66f) / 0.34f;
        var text = LabelBytes(p.Value);
        fixed (byte* b = text)
        {
            var measured = Raylib.MeasureTextEx(font, (sbyte*)b, size, 0f);
            float h = size * 1.1f, w = measured.X + size * 0.7f;
            var tag = new Rectangle(at.X - w * 0.5f, at.Y - h * 0.5f, w, h);
            float rim = MathF.Max(2f, size * 0.08f);
            // Painted back to front: a faint shadow shifted down, the white rim, then the coloured
            // tag. Each rim box is wider by rim on every side, so its corner radius grows by rim
            // too.
            shapes.RoundedBox(new Rectangle(tag.X - rim, tag.Y - rim + size * 0.08f, tag.Width + 2f * rim, tag.Height + 2f * rim), h * 0.5f + rim, Fade(RColor.Black, 0.25f * alpha));
            shapes.RoundedBox(new Rectangle(tag.X - rim, tag.Y - rim, tag.Width + 2f * rim, tag.Height + 2f * rim), h * 0.5f + rim, Fade(RColor.White, alpha));
            shapes.RoundedBox(tag, h * 0.5f, Fade(p.Colour, alpha));
            Draws.Text(font, true, (sbyte*)b, at - measured * 0.5f, size, Fade(RColor.White, alpha));
        }
    }

    /// <summary>"−N" as a zero-ended UTF-8 string, made once for each amount.</summary>
    private byte[] LabelBytes(int amount)
    {
        if (!_labels.TryGetValue(amount, out var bytes))
        {
            // Raylib reads up to the zero byte, so it has to be part of the array. The minus sign
            // is U+2212, which FontSet.Codepoints includes; it takes three bytes, so an amount of
            // 5 makes five bytes in all.
            bytes = Encoding.UTF8.GetBytes("\u2212" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\0");
            _labels[amount] = bytes;
        }

        return bytes;
    }

    private void ScorePop(bool top, int amount, float x, float y)
    {
        // The label drifts from the pen into the field, away from the strip at that end; it starts off to the field's
        // middle side of the lane so the sheep that scored stays in sight.
        float drift = top ? -0.45f : 0.45f;
        // The small tolerance makes an x a hair below the middle count as the middle lane, which
        // shifts left like the lanes right of it.
        float aside = x < FieldMiddleX - 0.01f ? LabelAside : -LabelAside;
        // Labels are not slowed in AgeParticles, so dividing by the lifetime makes the whole drift
        // exactly 0.45 units: 0.36 a second for 1.25.
        Add(new Particle { Kind = Kind.Label, X = x + aside, Y = y, Vy = drift / ScoreLabelTime, Life = ScoreLabelTime, Colour = HitRed, Value = amount });
        float lineY = top ? PenLine : -PenLine;
        Add(new Particle { Kind = Kind.Ring, X = x, Y = lineY, Life = 0.45f, Size = 0.55f, Colour = top ? DarkWool : PinkWool });
        for (int i = 0; i < 14; i++)
        {
            // Angles cover only half a circle, so the sine is not negative and dir alone decides
            // the side: sparks fly down from the top line and up from the bottom one.
            float a = Next(0f, MathF.PI);
            float speed = Next(1.2f, 2.6f);
            float dir = top ? -1f : 1f;
            Add(new Particle
            {
                Kind = Kind.Spark,
                X = x + Next(-0.15f, 0.15f),
                Y = lineY,
                Vx = MathF.Cos(a) * speed,
                Vy = MathF.Sin(a) * speed * dir,
                Life = Next(0.35f, 0.6f),
                Size = Next(0.04f, 0.075f),
                Colour = i % 3 == 0 ? RColor.White : (top ? DarkWool : PinkWool),
            });
        }
    }

    private void Dust(float x, float y, float radius)
    {
        for (int i = 0; i < 12; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            Add(new Particle
            {
                Kind = Kind.Dust,
                X = x + side * Next(0.05f, radius),
                Y = y + Next(-0.06f, 0.06f),
                Vx = side * Next(0.5f, 1.3f),
                Vy = Next(-0.25f, 0.35f),
                Life = Next(0.5f, 0.8f),
                Size = Next(0.1f, 0.18f) * (0.7f + radius),
                Colour = DustColours[i % DustColours.Length],
            });
        }
    }

    private void Pop(float x, float y, string itemName)
    {
        // The first matching part of the name wins, case included; a name with none of them gets
        // the yellow at the end.
        var colour = itemName.Contains("Food", StringComparison.Ordinal) ? new RColor(120, 200, 80, 255)
            : itemName.Contains("Invisible", StringComparison.Ordinal) ? new RColor(150, 170, 255, 255)
            : itemName.Contains("SpeedUp", StringComparison.Ordinal) ? new RColor(255, 170, 40, 255)
            : new RColor(255, 210, 63, 255);
        Add(new Particle { Kind = Kind.Ring, X = x, Y = y, Life = 0.4f, Size = 0.6f, Colour = colour });
        for (int i = 0; i < 12; i++)
        {
            // Twelve spokes 30 degrees apart; the jitter of 0.2 radians, about 11 degrees, is
            // under half that gap, so the burst stays even.
            float a = i * MathF.PI * 2f / 12f + Next(-0.2f, 0.2f);
            float speed = Next(1.4f, 2.4f);
            Add(new Particle
            {
                Kind = Kind.Spark,
                X = x,
                Y = y,
                Vx = MathF.Cos(a) * speed,
                Vy = MathF.Sin(a) * speed,
                Life = Next(0.3f, 0.5f),
                Size = Next(0.045f, 0.07f),
                Colour = i % 2 == 0 ? colour : new RColor(255, 250, 220, 255),
            });
        }
    }

    /// <summary>Confetti raining over the field and the result panel for a win; a few slow, soft petals for a loss.</summary>
    private void Flourish(bool cheer)
    {
        int n = cheer ? 170 : 40;
        for (int i = 0; i < n; i++)
        {
            // A piece starting at -0.55 and falling 0.28 a second needs about 1.8 seconds to reach
            // -0.05, where drawing begins, so Life must outlast that wait.
            Add(new Particle
            {
                Kind = cheer ? Kind.Confetti : Kind.Petal,
                X = Next(0.02f, 0.98f),
                Y = Next(-0.55f, -0.02f),
                Vx = Next(-0.04f, 0.04f),
                Vy = cheer ? Next(0.28f, 0.5f) : Next(0.1f, 0.18f),
                Life = cheer ? Next(2.8f, 3.6f) : Next(3f, 4f),
                Size = cheer ? Next(0.014f, 0.024f) : Next(0.01f, 0.018f),
                Angle = Next(0f, 360f),
                Spin = Next(-3f, 3f),
                Colour = cheer ? ConfettiColours[i % ConfettiColours.Length] : LossColours[i % LossColours.Length],
            });
        }
    }

    private void ClearOverlay()
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            if (_parts[i].Kind is Kind.Confetti or Kind.Petal)
            {
                // The last live particle fills the gap. Going backwards, it has already been
                // checked, so nothing is skipped.
                _parts[i] = _parts[--_count];
            }
        }
    }

    private void Add(in Particle p)
    {
        // When the pool is full the new particle is silently dropped and the running ones stay, so
        // a burst may come out partial.
        if (_count < MaxParticles)
        {
            _parts[_count++] = p;
        }
    }

    private void AgeParticles(float dt)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _parts[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // After this p refers to the particle moved in from the end, which this pass has
                // already aged; continue keeps it from moving twice.
                _parts[i] = _parts[--_count];
                continue;
            }

            p.X += p.Vx * dt;
            p.Y += p.Vy * dt;
            switch (p.Kind)
            {
                case Kind.Dust:
                    // Drag, capped so that a long frame stops the particle instead of reversing
                    // it: a dt of 0.1 keeps 65% of the speed, and 0.5 leaves none.
                    p.Vx *= 1f - MathF.Min(1f, 3.5f * dt);
                    p.Vy *= 1f - MathF.Min(1f, 3.5f * dt);
                    break;
                case Kind.Spark:
                    p.Vx *= 1f - MathF.Min(1f, 4f * dt);
                    p.Vy *= 1f - MathF.Min(1f, 4f * dt);
                    break;
                case Kind.Confetti:
                case Kind.Petal:
                    // Angle doubles as the phase of the sideways sway, so pieces of the same age
                    // do not swing in step.
                    p.X += MathF.Sin(p.Age * 3f + p.Angle) * 0.03f * dt;
                    break;
            }
        }
    }

    /// <summary>
    /// Scales the colour's own alpha and drops the fraction, so 255 at 0.5 gives 127. The clamp
    /// comes before the cast because a byte would wrap on values outside 0 to 255.
    /// </summary>
    private static RColor Fade(RColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * alpha), 0, 255));
}
