using System.Globalization;
using System.Text;

namespace TugOfWool.Engine.Platform;

/// <summary>Text that came from outside (servers, files) as it may appear in one log line.</summary>
public static class LogText
{
    /// <summary>How much of a server's text a log line keeps.</summary>
    public const int ServerTextLength = 300;

    /// <summary>
    /// Control characters, line and paragraph separators and lone surrogates shown as \uXXXX escapes, so a reply
    /// can never start a line of its own (a forged "DUMP" line); cut after <paramref name="maxLength"/> characters
    /// with "..." when longer.
    /// </summary>
    public static string Escaped(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var builder = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        int i = 0;
        for (; i < text.Length && builder.Length < maxLength; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                builder.Append(c).Append(text[++i]);
            }
            else if (char.IsControl(c) || char.IsSurrogate(c) || c == '\u2028' || c == '\u2029')
            {
                builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                builder.Append(c);
            }
        }

        if (i < text.Length)
        {
            builder.Append("...");
        }

        return builder.ToString();
    }

    /// <summary>A server's reply or error text for the log: escaped and cut to <see cref="ServerTextLength"/>.</summary>
    public static string FromServer(string? text) => Escaped(text, ServerTextLength);
}
