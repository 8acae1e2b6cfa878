using System.Text;
using Raylib_cs;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// A label's text laid out in its own units: lines as null-terminated UTF-8 ready for Raylib, their widths and the
/// size that fits the box (shrunk to the width, or wrapped at spaces, and long addresses at their slashes and dots, when
/// shrinking alone would make it too small).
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
            bool canWrap = text.Contains(' ') && (boxHeight <= 0f || boxHeight >= size * WrapBelow * LineSpacing * 2f);
            if (canWrap && (k < WrapBelow || lines.Count > 1))
            {
                // Wrapped at the largest size whose lines still fit the box, when that beats shrinking: a text of
                // several lines in a tall box (the share text with its addresses) stays readable.
                float floor = MathF.Max(k, WrapBelow);
                List<string>? wrapped = null;
                float chosen = size;
                for (float f = 1f; f > floor + 0.001f; f -= 0.1f)
                {
                    var trial = Wrap(lines, boxWidth, size * f, measure);
                    if (boxHeight <= 0f || trial.Count * size * f * LineSpacing <= boxHeight)
                    {
                        chosen = size * f;
                        wrapped = trial;
                        break;
                    }
                }

                if (wrapped is not null)
                {
                    size = chosen;
                    lines = wrapped;
                }
                else if (k < WrapBelow)
                {
                    size *= WrapBelow;
                    lines = Wrap(lines, boxWidth, size, measure);
                }
                else
                {
                    size *= k;
                }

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
                string candidate = sb.Length == 0 ? word : sb + " " + word;
                if (measure(candidate, size) <= width)
                {
                    sb.Clear().Append(candidate);
                    continue;
                }

                if (sb.Length > 0)
                {
                    result.Add(sb.ToString());
                    sb.Clear();
                }

                // A word wider than the line on its own (an address) is split where an address can break.
                string rest = word;
                while (Engine.UI.TextCut.NextBoundary(rest, 0) < rest.Length && measure(rest, size) > width)
                {
                    int cut = BreakPoint(rest, width, size, measure);
                    result.Add(rest[..cut]);
                    rest = rest[cut..];
                }

                sb.Append(rest);
            }

            result.Add(sb.ToString());
        }

        return result;
    }

    /// <summary>
    /// Where to split a word that is too wide: after the last '/', '?' or '&amp;' that keeps the first part within the
    /// width, else after the last '.', '=', '-' or '_', else after the last character that fits; a break in the first
    /// half of the line is passed over; at least one character.
    /// </summary>
    private static int BreakPoint(string word, float width, float size, Func<string, float, float> measure)
    {
        // Whole text elements only: an emoji or a letter with its marks is never split over two lines.
        int fits = Engine.UI.TextCut.NextBoundary(word, 0);
        while (fits < word.Length)
        {
            int next = Engine.UI.TextCut.NextBoundary(word, fits);
            if (measure(word[..next], size) > width)
            {
                break;
            }

            fits = next;
        }

        int strong = 0, weak = 0;
        for (int i = fits; i > 1 && (strong == 0 || weak == 0); i--)
        {
            char c = word[i - 1];
            if (strong == 0 && c is '/' or '?' or '&')
            {
                strong = i;
            }
            else if (weak == 0 && c is '.' or '=' or '-' or '_')
            {
                weak = i;
            }
        }

        // A break that would leave most of the line empty is not worth its nicer place.
        int half = Math.Max(1, fits / 2);
        if (strong >= half)
        {
            return strong;
        }

        if (weak >= half)
        {
            return weak;
        }

        return fits;
    }
}
