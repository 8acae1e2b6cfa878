using System.Globalization;
using System.Text;

namespace TugOfWool.Engine.UI;

/// <summary>
/// The one filter for player names, whatever they came from (a typed field, the settings file, the other online
/// game, a LAN announcement): what the other player sees is what was typed. Control characters, line separators,
/// lone surrogates, byte-order marks, bidirectional overrides, isolates and marks, zero-width and other invisible
/// format characters are taken out; a zero-width joiner stays only inside an emoji sequence it joins, tag characters
/// only inside a subdivision flag.
/// </summary>
public static class NameText
{
    /// <summary>The longest name, in UTF-16 units, as the name fields have always allowed.</summary>
    public const int MaxLength = 16;

    private const char ZeroWidthJoiner = '\u200D';
    private const int WavingBlackFlag = 0x1F3F4;

    /// <summary>The name without what the filter takes out; spaces stay where they are (typing goes on after them).</summary>
    public static string Strip(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        // Taking a character out can leave a joiner at an edge of its element: repeat until nothing changes.
        string current = text;
        for (int pass = 0; pass < 4; pass++)
        {
            string next = StripOnce(current);
            if (next.Length == current.Length)
            {
                return next;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The name as shown and sent: filtered and trimmed, then cut to whole characters within <see cref="MaxLength"/>.</summary>
    public static string Clean(string? text) => TextCut.ToFit(Strip(text).Trim(), MaxLength);

    /// <summary>Whether the filter would leave <paramref name="text"/> as it is.</summary>
    public static bool IsClean(string? text) => string.IsNullOrEmpty(text) || Strip(text).Length == text.Length;

    private static string StripOnce(string text)
    {
        StringBuilder? b = null;
        int at = 0;
        while (at < text.Length)
        {
            int length = StringInfo.GetNextTextElementLength(text, at);
            int end = at + length;
            int first = CodeAt(text, at);
            for (int i = at; i < end; i++)
            {
                char c = text[i];
                bool pair = char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]);
                int unit = pair ? 2 : 1;
                bool keep = Keeps(text, i, unit, at, end, first);
                if (!keep && b is null)
                {
                    b = new StringBuilder(text.Length);
                    b.Append(text, 0, i);
                }

                if (keep && b is not null)
                {
                    b.Append(text, i, unit);
                }

                i += unit - 1;
            }

            at = end;
        }

        return b?.ToString() ?? text;
    }

    private static int CodeAt(string text, int index)
        => char.IsHighSurrogate(text[index]) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1])
            ? char.ConvertToUtf32(text[index], text[index + 1])
            : text[index];

    private static bool Keeps(string text, int i, int unit, int elementStart, int elementEnd, int first)
    {
        char c = text[i];
        if (unit == 1 && char.IsSurrogate(c))
        {
            return false;
        }

        int code = unit == 2 ? char.ConvertToUtf32(c, text[i + 1]) : c;
        if (code is 0x2028 or 0x2029 || char.IsControl(c))
        {
            return false;
        }

        // Fillers that draw nothing and pass for letters.
        if (code is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x034F)
        {
            return false;
        }

        var category = CharUnicodeInfo.GetUnicodeCategory(code);
        if (category != UnicodeCategory.Format)
        {
            return true;
        }

        bool inside = i > elementStart;
        if (code == ZeroWidthJoiner)
        {
            return inside && i + unit < elementEnd;
        }

        return code is >= 0xE0020 and <= 0xE007F && inside && first == WavingBlackFlag;
    }
}
