using System.Text;

namespace TugOfWool.Engine.Platform;

/// <summary>Turns names that come from servers into file names that cannot leave their folder.</summary>
public static class SafeFileName
{
    /// <summary>Longest name part kept, in UTF-16 units, before the extension.</summary>
    public const int MaxNameLength = 100;

    /// <summary>
    /// A cache file name for <paramref name="name"/>: letters, digits, spaces, dots, dashes and underscores
    /// are kept, any other character becomes "_", a leading dot gets a "_" in front (no hidden files, no
    /// "..") and the name is cut at <see cref="MaxNameLength"/>. An already safe name keeps exactly
    /// name + extension, so cache files stay named after the app.
    /// </summary>
    public static string ForCache(string? name, string extension)
    {
        extension ??= string.Empty;
        string cleanExtension = Clean(extension, int.MaxValue);
        if (string.IsNullOrEmpty(name))
        {
            return "_" + cleanExtension;
        }

        string normalized = name;
        try
        {
            // A decomposed "e" + accent would otherwise lose its accent to "_".
            normalized = name.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // Broken surrogates cannot be normalized; Clean replaces them anyway.
        }

        string clean = Clean(normalized, MaxNameLength);
        if (clean.Length == 0)
        {
            clean = "_";
        }
        else if (clean[0] == '.')
        {
            clean = "_" + clean;
        }

        return clean + cleanExtension;
    }

    /// <summary>
    /// The full path of <paramref name="fileName"/> inside <paramref name="folder"/>, or null when the
    /// result would not sit directly in that folder (separators, "..", absolute names, bad characters).
    /// </summary>
    public static string? CombineInside(string folder, string fileName)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(fileName))
        {
            return null;
        }

        try
        {
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(Path.Combine(root, fileName));
            if (full.Length <= root.Length || !full.StartsWith(root, StringComparison.Ordinal))
            {
                return null;
            }

            if (full.IndexOf(Path.DirectorySeparatorChar, root.Length) >= 0 || full.IndexOf(Path.AltDirectorySeparatorChar, root.Length) >= 0)
            {
                return null;
            }

            return full.IndexOf('\0') >= 0 ? null : full;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static string Clean(string text, int maxLength)
    {
        var builder = new StringBuilder(Math.Min(text.Length, maxLength));
        foreach (var rune in text.EnumerateRunes())
        {
            // Broken surrogates come through as U+FFFD, which is not a letter: it becomes "_" too.
            bool keep = Rune.IsLetterOrDigit(rune) || rune.Value == ' ' || rune.Value == '.' || rune.Value == '-' || rune.Value == '_';
            int width = keep ? rune.Utf16SequenceLength : 1;
            if (builder.Length + width > maxLength)
            {
                break;
            }

            if (keep)
            {
                builder.Append(rune.ToString());
            }
            else
            {
                builder.Append('_');
            }
        }

        return builder.ToString();
    }
}
