namespace TugOfWool.Engine.Platform;

/// <summary>Which addresses may be handed to a browser or requested at all.</summary>
public static class UrlSafety
{
    /// <summary>
    /// True for an absolute http or https address with a host, no control characters anywhere and no
    /// whitespace at either end. Addresses come from servers and configuration, so nothing else is opened.
    /// </summary>
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 8192)
        {
            return false;
        }

        if (char.IsWhiteSpace(url[0]) || char.IsWhiteSpace(url[^1]))
        {
            return false;
        }

        foreach (char c in url)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }

        // The scheme is checked on the text too: Uri accepts "HTTP://" and normalizes it, which is fine,
        // but a relative path like "/x" becomes an absolute file:// URI on Linux.
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        return !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>The address as it may appear in a log line: control characters escaped, very long ones cut.</summary>
    public static string ForLog(string? url) => url == null ? "(null)" : SettingsFile.Printable(url);
}
