using System.Text;
using Raylib_cs;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// A label's text laid out in its own units: lines as null-terminated UTF-8 ready for Raylib, their widths and the
/// size that fits the box (shrunk to the width, wrapped at spaces when shrinking alone would make it too small).
/// Rebuilt only when the label's text version, size, weight or box changes.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line advance as a share of the font size.</summary>
    public const float LineSpacing = 1.12f;

    /// <summary>Below this share of the asked size a label with spaces wraps instead of shrinking further.</summary>
    public const float WrapBelow = 0.7f;

    private readonly List<byte[]> _lines = new();
    private readonly List<float> _widths = new();

    public int Version { get; private set; } = -1;

    public float FontSize { get; private set; }

    public bool Bold { get; private set; }

    public float BoxWidth { get; private set; }

    public float BoxHeight { get; private set; }

    /// <summary>The size the text is drawn at, in the label's units.</summary>
    public float Size { get; private set; }

    public int LineCount => _lines.Count;

    public byte[] Line(int i) => _lines[i];

    /// <summary>Width of line <paramref name="i"/> at <see cref="Size"/>.</summary>
    public float Width(int i) => _widths[i];

    public string Source { get; private set; } = string.Empty;

    /// <summary>How many times this label was laid out (tests check that unchanged labels are not).</summary>
    public int Builds { get; private set; }

    internal int CaretIndex { get; set; } = -1;

    internal int CaretVersion { get; set; } = -1;

    internal float CaretOffset { get; set; }

    public bool IsCurrent(int version, float fontSize, bool bold, float boxWidth, float boxHeight) =>
        version == Version && fontSize == FontSize && bold == Bold && MathF.Abs(boxWidth - BoxWidth) < 0.01f && MathF.Abs(boxHeight - BoxHeight) < 0.01f;

    /// <summary>Lays the text out with <paramref name="measure"/> (width of a string at a size); a box side of 0 is unbounded.</summary>
    public void Build(string text, int version, float fontSize, bool bold, float boxWidth, float boxHeight, Func<string, float, float> measure)
    {
        Version = version;
        FontSize = fontSize;
        Bold = bold;
        BoxWidth = boxWidth;
        BoxHeight = boxHeight;
        Source = text;
        Builds++;
        CaretIndex = -1;
        _lines.Clear();
        _widths.Clear();

        float size = MathF.Max(1f, fontSize);
        var lines = new List<string>(text.Split('\n'));
        float widest = Widest(lines, size, measure);
        if (boxWidth > 0f && widest > boxWidth)
        {
            float k = boxWidth / widest;
            if (k < WrapBelow && text.Contains(' ') && (boxHeight <= 0f || boxHeight >= size * WrapBelow * LineSpacing * 2f))
            {
                size *= MathF.Max(k, WrapBelow);
                lines = Wrap(lines, boxWidth, size, measure);
                widest = Widest(lines, size, measure);
                if (widest > boxWidth)
                {
                    size *= boxWidth / widest;
                }
            }
            else
            {
                size *= k;
            }
        }

        float tall = lines.Count * size * LineSpacing;
        if (boxHeight > 0f && (lines.Count > 1 ? tall > boxHeight : size > boxHeight * 1.25f))
        {
            size *= lines.Count > 1 ? boxHeight / tall : boxHeight * 1.25f / size;
        }

        Size = size;
        foreach (var line in lines)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
            Encoding.UTF8.GetBytes(line, 0, line.Length, bytes, 0);
            _lines.Add(bytes);
            _widths.Add(measure(line, size));
        }
    }

    /// <summary>Measures with a Raylib font (no spacing between letters).</summary>
    public static Func<string, float, float> Measurer(Font font) => (s, size) => s.Length == 0 ? 0f : Raylib.MeasureTextEx(font, s, size, 0f).X;

    private static float Widest(List<string> lines, float size, Func<string, float, float> measure)
    {
        float w = 0f;
        foreach (var l in lines)
        {
            w = MathF.Max(w, measure(l, size));
        }

        return w;
    }

    private static List<string> Wrap(List<string> lines, float width, float size, Func<string, float, float> measure)
    {
        var result = new List<string>();
        var sb = new StringBuilder();
        foreach (var line in lines)
        {
            sb.Clear();
            foreach (var word in line.Split(' '))
            {
                if (sb.Length == 0)
                {
                    sb.Append(word);
                    continue;
                }

                string candidate = sb + " " + word;
                if (measure(candidate, size) <= width)
                {
                    sb.Append(' ').Append(word);
                }
                else
                {
                    result.Add(sb.ToString());
                    sb.Clear().Append(word);
                }
            }

            result.Add(sb.ToString());
        }

        return result;
    }
}
