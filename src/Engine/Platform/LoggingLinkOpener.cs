namespace TugOfWool.Engine.Platform;

/// <summary>The headless stand-in for a browser: a link is written to the log instead of opened.</summary>
public sealed class LoggingLinkOpener : ILinkOpener, ILinkFailureSource
{
    private readonly Log _log;
    private readonly Queue<string> _failures = new();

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
            _failures.Enqueue(UrlSafety.ForLog(url));
            return;
        }

        _log.Info("Open URL " + url);
    }

    public bool TryTakeFailure(out string url) => _failures.TryDequeue(out url!);
}
