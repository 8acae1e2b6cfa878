namespace TugOfWool.Engine.Platform;

/// <summary>The headless stand-in for a browser: a link is written to the log instead of opened.</summary>
public sealed class LoggingLinkOpener : ILinkOpener
{
    private readonly Log _log;

    public LoggingLinkOpener(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    public void Open(string url)
    {
        if (!UrlSafety.IsOpenable(url))
        {
            _log.Warning("Refusing to open unsafe URL " + UrlSafety.ForLog(url));
            return;
        }

        _log.Info("Open URL " + url);
    }
}
