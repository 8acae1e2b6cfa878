using System.Globalization;
using System.Text;

namespace TugOfWool.Engine.UI;

/// <summary>
/// Cuts of typed or received text that never split what a reader sees as one character: a whole text element
/// (a surrogate pair, a base with its combining marks, a flag, an emoji joined with ZWJ) is kept or dropped together.
/// </summary>
public static class TextCut
{
    /// <summary>The longest start of <paramref name="text"/> made of whole text elements and at most <paramref name="maxUnits"/> UTF-16 units long.</summary>
    public static string ToFit(string? text, int maxUnits)
    {
        if (string.IsNullOrEmpty(text) || maxUnits <= 0)
        {
            return string.Empty;
        }

        return text.Length <= maxUnits ? text : text[..FitLength(text, maxUnits)];
    }

    /// <summary>The longest start of whole text elements whose UTF-8 form takes at most <paramref name="maxBytes"/> bytes.</summary>
    public static string ToFitBytes(string? text, int maxBytes)
    {
        if (string.IsNullOrEmpty(text) || maxBytes <= 0)
        {
            return string.Empty;
        }

        if (Encoding.UTF8.GetByteCount(text) <= maxBytes)
        {
            return text;
        }

        int end = 0;
        int bytes = 0;
        while (end < text.Length)
        {
            int next = StringInfo.GetNextTextElementLength(text, end);
            int more = Encoding.UTF8.GetByteCount(text.AsSpan(end, next));
            if (bytes + more > maxBytes)
            {
                break;
            }

            bytes += more;
            end += next;
        }

        return text[..end];
    }

    /// <summary>How many UTF-16 units of <paramref name="text"/> the whole text elements that fit in <paramref name="maxUnits"/> take.</summary>
    public static int FitLength(string text, int maxUnits)
    {
        int end = 0;
        while (end < text.Length)
        {
            int next = StringInfo.GetNextTextElementLength(text, end);
            if (end + next > maxUnits)
            {
                break;
            }

            end += next;
        }

        return end;
    }

    /// <summary>Where the text element after <paramref name="index"/> ends (the text's length at its end).</summary>
    public static int NextBoundary(string text, int index)
    {
        if (index >= text.Length)
        {
            return text.Length;
        }

        return index + StringInfo.GetNextTextElementLength(text, Math.Max(0, index));
    }

    /// <summary>Where the text element before <paramref name="index"/> starts (0 at the start).</summary>
    public static int PreviousBoundary(string text, int index)
    {
        int at = 0;
        while (at < text.Length)
        {
            int next = at + StringInfo.GetNextTextElementLength(text, at);
            if (next >= index)
            {
                return at;
            }

            at = next;
        }

        return at;
    }

    /// <summary>How many characters of a text from outside a message quotes before it cuts.</summary>
    public const int EchoLength = 40;

    /// <summary>
    /// A text from outside (an argument, a name, a script line, a server's reply) as a message may quote it: in double
    /// quotes, control and format characters as \uXXXX escapes, and when longer than <paramref name="maxElements"/> characters
    /// cut there with "…" and its length, e.g. "abcd…" (100000 characters).
    /// </summary>
    public static string Quoted(string? text, int maxElements = EchoLength)
    {
        var (head, count) = Head(text ?? string.Empty, maxElements);
        return count is int n ? "\"" + head + "…\" (" + n.ToString(CultureInfo.InvariantCulture) + " characters)" : "\"" + head + "\"";
    }

    /// <summary>As <see cref="Quoted"/>, without the quotes: abcd… (100000 characters).</summary>
    public static string Shown(string? text, int maxElements = EchoLength)
    {
        var (head, count) = Head(text ?? string.Empty, maxElements);
        return count is int n ? head + "… (" + n.ToString(CultureInfo.InvariantCulture) + " characters)" : head;
    }

    // The escaped start that is shown, and the whole length in characters when the text was cut.
    private static (string Head, int? Count) Head(string text, int maxElements)
    {
        int end = 0;
        int shown = 0;
        while (end < text.Length && shown < maxElements)
        {
            end += StringInfo.GetNextTextElementLength(text, end);
            shown++;
        }

        string head = Escaped(text[..end]);
        return end >= text.Length ? (head, null) : (head, new StringInfo(text).LengthInTextElements);
    }

    private static string Escaped(string text)
    {
        StringBuilder? b = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            // Format characters too: a right-to-left override would turn the rest of the message around.
            bool bad = !pair && (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029'
                || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format);
            if (bad)
            {
                b ??= new StringBuilder(text, 0, i, text.Length + 8);
                b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                continue;
            }

            b?.Append(c);
            if (pair)
            {
                b?.Append(text[i + 1]);
                i++;
            }
        }

        return b?.ToString() ?? text;
    }
}
