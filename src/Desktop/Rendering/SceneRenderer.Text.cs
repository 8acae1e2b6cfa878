/*
 * Draws the renderer's labels: canvas text reached from DrawNode, world text reached from
 * DrawWorld, and the caret of a focused field. Both kinds of label take a cached layout from
 * LayoutOf, work out a rectangle in window pixels and pass it to DrawLayout, which places and
 * paints the lines. Layouts are kept in unscaled units and multiplied by the scale only while
 * drawing. The caret uses the same layout, LineLeft and BlockTop as the text, so a change to the
 * placing of lines must reach both. The view has to be set before any of this runs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using RColor = Raylib_cs.Color;

namespace TugOfWool.Desktop.Rendering;

// Labels: canvas text, world-space text (sized in canvas units) and the caret of a focused text field.
public sealed partial class SceneRenderer
{
    /// <summary>
    /// Diagonals use 0.7 because its vector is about 0.99 long, which keeps the outline equally
    /// thick in all eight directions.
    /// </summary>
    private static readonly Vector2[] OutlineOffsets =
    {
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    };

    /// <summary>
    /// Keys are held weakly, so a label that is dropped takes its layout with it and nothing has to
    /// be removed by hand.
    /// </summary>
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    /// <summary>
    /// Made on first use, one per weight, and shared by LayoutOf and CaretOffset, so line widths
    /// and caret offsets come from the same measuring.
    /// </summary>
    private Func<string, float, float>? _measureRegular;
    private Func<string, float, float>? _measureBold;

    /// <summary>The cached layout of a label, laid out again only when its text, size, weight or box changed.</summary>
    public TextLayout LayoutOf(Text text, float boxWidth, float boxHeight)
    {
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new TextLayout();
            _layouts.Add(text, layout);
        }

        // The text is compared by its Version, not by its characters. The box is unscaled, so a
        // change of scale alone rebuilds nothing.
        if (!layout.IsCurrent(text.Version, text.fontSize, text.bold, boxWidth, boxHeight))
        {
            var measure = text.bold
                ? _measureBold ??= TextLayout.Measurer(_fonts.Bold)
                : _measureRegular ??= TextLayout.Measurer(_fonts.Regular);
            layout.Build(text.text, text.Version, text.fontSize, text.bold, boxWidth, boxHeight, measure);
        }

        return layout;
    }

    private void DrawUiText(Text text, in UiFrame f, float turn)
    {
        if (text.text.Length == 0)
        {
            return;
        }

        var colour = ToColour(text.DisplayColor, f.Alpha);
        if (colour.A == 0)
        {
            return;
        }

        var layout = LayoutOf(text, f.Size.X, f.Size.Y);
        var rect = ToWindow(f);
        var pivot = PivotOf(text.gameObject, rect);
        // The result must go to EndTurn: a turn under 0.01 degrees pushes nothing, so nothing may
        // be popped.
        bool turned = BeginTurn(pivot.X, pivot.Y, turn);
        // A mirrored frame has a negative scale; the absolute value keeps the font size positive.
        DrawLayout(text, layout, rect, MathF.Abs(f.Scale.Y), colour);
        EndTurn(turned);
    }

    private void DrawWorldText(Text text, float ppu, Vector2 centre)
    {
        if (text.text.Length == 0)
        {
            return;
        }

        var colour = ToColour(text.DisplayColor, 1f);
        if (colour.A == 0)
        {
            return;
        }

        var rt = text.rectTransform;
        // Without a RectTransform the box is zero, and the sizes below come from the laid-out text
        // instead.
        var box = rt?.sizeDelta ?? Vector2.Zero;
        var layout = LayoutOf(text, box.X, box.Y);
        var t = text.transform;
        var scale = t.lossyScale;
        // Canvas units: the same font size reads the same in the world as on the canvas.
        float s = _view.Height / Viewport.AspectHeight * MathF.Abs(scale.Y);
        var at = WorldToWindow(t.position.X, t.position.Y, ppu, centre);
        // With no box width the first line alone sets it; centred longer lines then stick out
        // equally on both sides.
        float w = box.X > 0f ? box.X * s : layout.Width(0) * s;
        // The fallback equals the block height DrawLayout computes, so the vertical alignment
        // makes no difference to a label without a box height.
        float h = box.Y > 0f ? box.Y * s : layout.LineCount * layout.Size * TextLayout.LineSpacing * s;
        var rect = new Rectangle(at.X - w * 0.5f, at.Y - h * 0.5f, w, h);
        bool turned = BeginTurn(at.X, at.Y, t.eulerAngles.Z);
        DrawLayout(text, layout, rect, s, colour);
        EndTurn(turned);
    }

    private unsafe void DrawLayout(Text text, TextLayout layout, Rectangle rect, float scale, RColor colour)
    {
        var font = _fonts.For(text.bold);
        float size = layout.Size * scale;
        // Text under one pixel high is unreadable, so its draw calls are saved.
        if (size < 1f)
        {
            return;
        }

        float lineH = size * TextLayout.LineSpacing;
        float top = BlockTop(text.alignment, rect, layout.LineCount * lineH);
        // The outline fades with the text at 80% of its alpha: 255 gives 204.
        var outline = new RColor((byte)20, (byte)24, (byte)38, (byte)(colour.A * 0.8f));
        // Six percent of the font size, at least a pixel: size 50 gives 3, size 10 gives 1.
        float off = MathF.Max(1f, size * 0.06f);
        for (int i = 0; i < layout.LineCount; i++)
        {
            float w = layout.Width(i) * scale;
            float x = LineLeft(text.alignment, rect, w);
            // The spacing beyond the font size is split evenly above and below the line; DrawCaret
            // repeats this sum.
            float y = top + i * lineH + (lineH - size) * 0.5f;
            // Only a pointer is passed on, without a length, so the line's bytes must end in a
            // zero.
            fixed (byte* p = layout.Line(i))
            {
                if (text.outline)
                {
                    for (int k = 0; k < OutlineOffsets.Length; k++)
                    {
                        Draws.Text(font, text.bold, (sbyte*)p, new Vector2(x, y) + OutlineOffsets[k] * off, size, outline);
                    }
                }

                Draws.Text(font, text.bold, (sbyte*)p, new Vector2(x, y), size, colour);
            }
        }
    }

    /// <summary>
    /// Anchors not named here are centred vertically. A block taller than its box then overflows
    /// both ways: 60 high in a box of 40 at y 100 starts at 90.
    /// </summary>
    private static float BlockTop(TextAnchor a, Rectangle rect, float height) => a switch
    {
        TextAnchor.UpperCenter => rect.Y,
        TextAnchor.LowerCenter => rect.Y + rect.Height - height,
        _ => rect.Y + (rect.Height - height) * 0.5f,
    };

    private static float LineLeft(TextAnchor a, Rectangle rect, float width) => a switch
    {
        TextAnchor.MiddleLeft => rect.X,
        TextAnchor.MiddleRight => rect.X + rect.Width - width,
        _ => rect.X + (rect.Width - width) * 0.5f,
    };

    /// <summary>The caret (blinking, solid after each edit) and the select-all highlight of a focused field.</summary>
    private void DrawCaret(InputField field, in UiFrame fieldFrame)
    {
        if (!field.isFocused)
        {
            return;
        }

        var text = field.textComponent;
        UiFrame tf = fieldFrame;
        // A field without a text component keeps its own frame; one whose label has no frame gets
        // no caret.
        if (text is not null && !UiLayout.TryGetFrame(text.gameObject, out tf))
        {
            return;
        }

        var rect = ToWindow(tf);
        float scale = MathF.Abs(tf.Scale.Y);
        var anchor = text?.alignment ?? TextAnchor.MiddleLeft;
        float size, lineW, caretAt;
        RColor colour;
        if (text is not null && text.text.Length > 0)
        {
            var layout = LayoutOf(text, tf.Size.X, tf.Size.Y);
            size = layout.Size * scale;
            lineW = layout.Width(0) * scale;
            caretAt = CaretOffset(text, layout, field.caretPosition) * scale;
            colour = ToColour(text.DisplayColor, tf.Alpha);
        }
        else
        {
            // With no label the size is 60% of the window height of the field: the division
            // cancels the multiplication by scale, and the floor of 0.001 prevents dividing by
            // zero.
            size = (text?.fontSize ?? rect.Height * 0.6f / MathF.Max(scale, 0.001f)) * scale;
            // A zero width puts the caret at the anchor's left edge, middle or right edge, and
            // switches the highlight off.
            lineW = 0f;
            caretAt = 0f;
            colour = text is null ? new RColor((byte)60, (byte)60, (byte)70, (byte)255) : ToColour(text.DisplayColor, tf.Alpha);
        }

        float left = LineLeft(anchor, rect, lineW);
        // One line's block plus half its extra spacing, which is where DrawLayout puts a single
        // line.
        float y = BlockTop(anchor, rect, size * TextLayout.LineSpacing) + size * (TextLayout.LineSpacing - 1f) * 0.5f;
        // DrawNode calls this after the field's children, so the highlight lies over them and has
        // to stay translucent.
        if (field.allSelected && lineW > 0f)
        {
            Draws.Rectangle(new Rectangle(left - 2f, y, lineW + 4f, size), new RColor((byte)80, (byte)160, (byte)255, (byte)(90 * tf.Alpha)));
        }

        if (field.CaretVisible)
        {
            float w = MathF.Max(2f, size * 0.07f);
            Draws.Rectangle(new Rectangle(left + caretAt - w * 0.5f, y, w, size), colour);
        }
    }

    private float CaretOffset(Text text, TextLayout layout, int caret)
    {
        // The caret position may lie beyond a shortened text, and slicing there would throw.
        int index = Math.Clamp(caret, 0, layout.Source.Length);
        if (layout.CaretIndex != index || layout.CaretVersion != layout.Version)
        {
            var measure = text.bold
                ? _measureBold ??= TextLayout.Measurer(_fonts.Bold)
                : _measureRegular ??= TextLayout.Measurer(_fonts.Regular);
            // Measuring cuts a new string, so the offset is kept in the layout until the index or
            // version changes. It is unscaled; the caller scales it.
            layout.CaretOffset = index == 0 ? 0f : measure(layout.Source[..index], layout.Size);
            layout.CaretIndex = index;
            layout.CaretVersion = layout.Version;
        }

        return layout.CaretOffset;
    }
}
