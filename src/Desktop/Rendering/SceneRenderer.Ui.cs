/*
 * Draws the live canvases as trees, parent before child and earlier sibling before later, so what
 * is drawn later lies on top. DrawCanvases starts at the cover that FindCover left in _coverCanvas
 * and _coverChild, so those must match the current canvas list before it runs. DrawNode then
 * carries frame, turn and spin down the tree and hands pictures to DrawImage, which picks ray
 * pieces, a texture or a plain shape. Frames have y up and are turned into window pixels, y down,
 * by ToWindow just before drawing.
 */
using System.Numerics;
using Raylib_cs;
using TugOfWool.Assets.Art;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using RColor = Raylib_cs.Color;
using UiImage = TugOfWool.Engine.UI.Image;

namespace TugOfWool.Desktop.Rendering;

// Canvases: images, labels, slider looks and the text caret, laid out by the engine's UiLayout so drawing and
// hit tests agree.
public sealed partial class SceneRenderer
{
    private static readonly RColor Shade = new(0, 0, 0, 255);

    /// <summary>
    /// With no cover, _coverCanvas is -1: the loop starts at 0 and no index matches it, so each
    /// canvas is drawn whole.
    /// </summary>
    private void DrawCanvases()
    {
        LastCanvasCount = 0;
        // Canvases under the topmost cover are hidden; in its own canvas, so is what comes before it.
        for (int i = Math.Max(0, _coverCanvas); i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed || !canvas.gameObject.activeInHierarchy)
            {
                continue;
            }

            var frame = UiLayout.CanvasFrame(canvas);
            DrawNode(canvas.gameObject, frame, 0f, 0f, 0, i == _coverCanvas ? _coverChild : -1);
            // Counts only canvases handed to DrawNode; those under the cover, destroyed or
            // inactive are left out.
            LastCanvasCount++;
        }
    }

    /// <param name="firstChild">From which child on to draw; -1 draws the object's own pictures and every child.</param>
    private void DrawNode(GameObject go, in UiFrame frame, float turn, float spin, int depth, int firstChild = -1)
    {
        // The same limit FindCover uses. Returning here drops the whole subtree, not just this
        // object's own pictures.
        if (frame.Alpha <= 0.002f)
        {
            return;
        }

        var tr = go.transform;
        var euler = tr.localEulerAngles;
        // Turn and spin add up from the root, so a child turned 10 degrees in a parent turned 20
        // is drawn at 30.
        turn += euler.Z;
        spin += euler.Y;
        var comps = Scratch(depth);
        go.GetComponents(comps);
        InputField? field = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                // A firstChild of 0 or more means a child covers this object's own pictures, so
                // image, text and slider look are skipped.
                case UiImage img when img.isActiveAndEnabled && firstChild < 0:
                    DrawImage(img, frame, turn, spin);
                    break;
                case Text text when text.isActiveAndEnabled && firstChild < 0:
                    DrawUiText(text, frame, turn);
                    break;
                // Only a slider with neither a fill image nor a handle gets the built-in look;
                // otherwise its own pictures show it.
                case Slider slider when slider.isActiveAndEnabled && slider.fillImage is null && slider.handleRect is null && firstChild < 0:
                    DrawSliderLook(slider, frame);
                    break;
                // Only remembered here, and whatever firstChild is: the caret must come after the
                // children or they would paint over it.
                case InputField f when f.isActiveAndEnabled:
                    field = f;
                    break;
            }
        }

        // The components are done with before the recursion; the input field lives on in its
        // local.
        comps.Clear();
        for (int i = Math.Max(0, firstChild); i < tr.childCount; i++)
        {
            var child = tr.GetChild(i).gameObject;
            if (child.IsDestroyed || !child.activeSelf)
            {
                continue;
            }

            var childFrame = UiLayout.ChildFrame(frame, child);
            if (_feedback.BarLook(child, _view.Height / 960f, out float dx, out float dy, out float flash))
            {
                // A hit side's life bar shakes and flashes; the layout (and so every hit test) stays put.
                childFrame = new UiFrame(childFrame.Origin + new Vector2(dx, -dy), childFrame.Scale, childFrame.Size, childFrame.Alpha, childFrame.Interactable, childFrame.BlocksRaycasts);
                // The shift is in the frame passed down, so the bar's children shake with it. The
                // vertical offset is negated because frames have y up: a positive dy moves the bar
                // down on screen.
                DrawNode(child, childFrame, turn, spin, depth + 1);
                // Drawn after the bar's whole subtree so that the flash lies over its fill as
                // well.
                Flash(child, childFrame, flash);
                continue;
            }

            DrawNode(child, childFrame, turn, spin, depth + 1);
        }

        if (field is not null)
        {
            DrawCaret(field, frame);
        }
    }

    private void Flash(GameObject bar, in UiFrame f, float flash)
    {
        var rect = ToWindow(f);
        // A bar without an image of its own gets square corners.
        float radius = (bar.GetComponent<UiImage>()?.cornerRadius ?? 0f) * MathF.Abs(f.Scale.Y);
        Rounded(rect, radius, new RColor((byte)255, (byte)236, (byte)236, (byte)(200 * Math.Clamp(flash, 0f, 1f) * f.Alpha)));
    }

    /// <summary>A frame's rectangle in window pixels (y down).</summary>
    private Rectangle ToWindow(in UiFrame f)
    {
        var r = f.ScreenRect;
        // Flips y by measuring from the view's bottom edge to the rectangle's top. In a view 960
        // high at Y 0, a rectangle from 100 to 150 gets Y = 960 - 150 = 810.
        return new Rectangle(_view.X + r.Min.X, _view.Y + _view.Height - (r.Min.Y + r.Size.Y), r.Size.X, r.Size.Y);
    }

    private static Vector2 PivotOf(GameObject go, Rectangle rect)
    {
        var rt = go.GetComponent<RectTransform>();
        var pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        // Pivots count y from the bottom, so pivot (0.5, 0) lands on the middle of the lower edge.
        // Without a RectTransform the centre is used.
        return new Vector2(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * (1f - pivot.Y));
    }

    private void DrawImage(UiImage img, in UiFrame f, float turn, float spin)
    {
        var colour = ToColour(img.DisplayColor, f.Alpha);
        if (colour.A == 0)
        {
            return;
        }

        var rect = ToWindow(f);
        // A spin about the vertical axis is shown by narrowing the picture round its middle: at a
        // squash of 0.5, a width of 200 becomes 100 and X moves right by 50.
        float squash = Squash(spin);
        if (squash < 0.999f)
        {
            float w = rect.Width * squash;
            rect = new Rectangle(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }

        if (rect.Width < 0.5f || rect.Height < 0.5f)
        {
            return;
        }

        bool filled = img.type == ImageType.Filled;
        if (filled && img.fillAmount <= 0f)
        {
            return;
        }

        // Taken from the narrowed rectangle, so the pivot stays on the picture as it is drawn.
        var pivot = PivotOf(img.gameObject, rect);
        // Each way out below this point has to pass the result to EndTurn, or the turn would carry
        // over to later drawing.
        bool turned = BeginTurn(pivot.X, pivot.Y, turn);
        // A sprite without ray pieces gives null here, fails the pattern and goes on to the
        // ordinary texture.
        if (img.sprite is not null && _textures.Pieces(img.sprite) is var (ray, glow))
        {
            DrawRays(ray, glow, rect, colour, f.Scale.X < 0f, f.Scale.Y < 0f);
            EndTurn(turned);
            return;
        }

        var tex = img.sprite is null ? null : _textures.Get(img.sprite);
        if (tex is not null)
        {
            DrawTextured(img, tex, rect, colour, f.Scale.X < 0f, f.Scale.Y < 0f);
            int weightClass = WeightClassOf(img.sprite);
            if (weightClass > 0 && img.type != ImageType.Filled)
            {
                // Drawn inside the turn, so the number tilts with its picture. Fitted repeats the
                // fitting done in DrawTextured, which keeps the badge on the picture and not on
                // the empty margin of its box.
                DrawBadge(weightClass, img.preserveAspect ? Fitted(rect, tex) : rect, colour.A);
            }
        }
        else
        {
            // Also reached when the image has a sprite but the store returns no texture for it.
            DrawPlain(img, rect, colour, MathF.Abs(f.Scale.Y));
        }

        EndTurn(turned);
    }

    private static void DrawTextured(UiImage img, SpriteTexture tex, Rectangle dest, RColor colour, bool flipX, bool flipY)
    {
        if (img.preserveAspect)
        {
            dest = Fitted(dest, tex);
        }

        var src = tex.Source;
        if (img.type == ImageType.Filled)
        {
            float fill = img.fillAmount;
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal:
                    // Target and source shrink by the same share, so the picture is cropped from
                    // the right and not squeezed.
                    dest.Width *= fill;
                    src.Width *= fill;
                    break;
                case FillMethod.Vertical:
                    // Fills from the bottom up: at 0.25, a box 100 high moves down by 75 and keeps
                    // its lowest 25, and the source is cut alike.
                    dest.Y += dest.Height * (1f - fill);
                    dest.Height *= fill;
                    src.Y = tex.Source.Y + tex.Height * (1f - fill);
                    src.Height *= fill;
                    break;
                default:
                    // A nearly full circle falls through to the plain quad below.
                    if (fill < 0.999f)
                    {
                        Draws.Pie(tex.Texture, tex.Source, dest, fill, colour);
                        return;
                    }

                    break;
            }
        }

        if (flipX)
        {
            // A negative source size mirrors the picture in Raylib. It is negated after the
            // cropping, so the shares above work on positive sizes.
            src.Width = -src.Width;
        }

        if (flipY)
        {
            src.Height = -src.Height;
        }

        Draws.Texture(tex.Texture, src, dest, Vector2.Zero, 0f, colour);
    }

    /// <summary>The rays from their pieces: each ray turned round the middle, then the glow over it, placed as the painter places them.</summary>
    private static void DrawRays(SpriteTexture ray, SpriteTexture glow, Rectangle rect, RColor colour, bool flipX, bool flipY)
    {
        // The painter's design box of 100 units, fitted into the rectangle and centred.
        float unit = MathF.Min(rect.Width, rect.Height) / 100f;
        float cx = rect.X + rect.Width * 0.5f, cy = rect.Y + rect.Height * 0.5f;
        // Window pixels per texture pixel of the ray. In a rectangle of 300 by 200 a design unit
        // is 2 pixels, which is then divided by the scale the ray was painted at.
        float k = unit / RayPieces.RayScale(ray.Height);
        var dest = new Rectangle(cx, cy, ray.Width * k, ray.Height * k);
        // The point of the ray that sits on the centre and that it turns round: the middle of its
        // lower edge, less the margin.
        var foot = new Vector2(dest.Width * 0.5f, (ray.Height - RayPieces.Margin) * k);
        for (int i = 0; i < RayPieces.Count; i++)
        {
            float turn = RayPieces.Turn(i);
            // Mirroring changes the ray's angle, not its picture: 30 degrees becomes -30 when
            // flipped sideways, 150 when flipped upside down and 210 with both.
            turn = flipX ? -turn : turn;
            turn = flipY ? 180f - turn : turn;
            Draws.Texture(ray.Texture, ray.Source, dest, foot, turn, colour);
        }

        float side = glow.Width * unit / RayPieces.GlowScale(glow.Width);
        Draws.Texture(glow.Texture, glow.Source, new Rectangle(cx - side * 0.5f, cy - side * 0.5f, side, side), Vector2.Zero, 0f, colour);
    }

    private void DrawPlain(UiImage img, Rectangle rect, RColor colour, float scale)
    {
        float radius = img.cornerRadius * scale;
        if (img.type == ImageType.Filled)
        {
            float fill = img.fillAmount;
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal:
                    rect.Width *= fill;
                    break;
                case FillMethod.Vertical:
                    rect.Y += rect.Height * (1f - fill);
                    rect.Height *= fill;
                    break;
                default:
                    // A radial fill cuts a pie from the disc in the largest centred square, so the
                    // corner radius plays no part: a box of 300 by 100 gives a side of 100, moved
                    // right by 100.
                    float side = MathF.Min(rect.Width, rect.Height);
                    var square = new Rectangle(rect.X + (rect.Width - side) * 0.5f, rect.Y + (rect.Height - side) * 0.5f, side, side);
                    Draws.Pie(_shapes.Disc, new Rectangle(0, 0, _shapes.Disc.Width, _shapes.Disc.Height), square, fill, colour);
                    return;
            }
        }

        // Opaque rounded panels and buttons sit on a soft shadow.
        if (radius > 0.5f && colour.A > 128 && MathF.Min(rect.Width, rect.Height) > 16f)
        {
            // Five percent of the height, held between 2 and 8 pixels: a height of 100 drops the
            // shadow by 5, and from 160 on it stays at 8.
            float drop = Math.Clamp(rect.Height * 0.05f, 2f, 8f);
            byte a = (byte)(colour.A * 0.14f);
            var shadow = new RColor(Shade.R, Shade.G, Shade.B, a);
            Rounded(new Rectangle(rect.X, rect.Y + drop, rect.Width, rect.Height), radius, shadow);
            // A second faint layer, a pixel wider on each side and half as low, overlaps the first
            // and softens its edge.
            Rounded(new Rectangle(rect.X - 1f, rect.Y + drop * 0.5f, rect.Width + 2f, rect.Height + 1f), radius + 1f, shadow);
        }

        Rounded(rect, radius, colour);
    }

    private void Rounded(Rectangle rect, float radius, RColor colour)
    {
        // A sliver such as a nearly empty fill has no room for corners, so it is drawn as a plain
        // rectangle.
        if (MathF.Min(rect.Width, rect.Height) <= 1f)
        {
            Draws.Rectangle(rect, colour);
            return;
        }

        _shapes.RoundedBox(rect, radius, colour);
    }

    /// <summary>A slider the game gave no pictures: a track, the filled part and a round knob.</summary>
    private void DrawSliderLook(Slider slider, in UiFrame f)
    {
        var rect = ToWindow(f);
        float t = Math.Clamp(slider.normalizedValue, 0f, 1f);
        byte alpha = ToByte(f.Alpha * (slider.interactable ? 1f : 0.5f));
        float trackH = MathF.Max(4f, rect.Height * 0.32f);
        float knobR = MathF.Max(6f, rect.Height * 0.5f);
        float y = rect.Y + (rect.Height - trackH) * 0.5f;
        var track = new Rectangle(rect.X, y, rect.Width, trackH);
        Rounded(track, trackH * 0.5f, new RColor((byte)255, (byte)255, (byte)255, (byte)(alpha * 0.55f)));
        // Never narrower than the track is high, so the rounded ends keep their shape even at
        // value 0.
        Rounded(new Rectangle(rect.X, y, MathF.Max(trackH, rect.Width * t), trackH), trackH * 0.5f, new RColor((byte)92, (byte)200, (byte)90, alpha));
        // The knob's centre runs from edge to edge of the rectangle, so at 0 and 1 half of it
        // reaches past the track.
        var knob = new Vector2(rect.X + rect.Width * t, rect.Y + rect.Height * 0.5f);
        _shapes.Circle(knob + new Vector2(0f, 2f), knobR, new RColor((byte)0, (byte)0, (byte)0, (byte)(alpha * 0.2f)));
        _shapes.Circle(knob, knobR, new RColor((byte)255, (byte)255, (byte)255, alpha));
        _shapes.Circle(knob, knobR * 0.45f, new RColor((byte)92, (byte)200, (byte)90, alpha));
    }
}
