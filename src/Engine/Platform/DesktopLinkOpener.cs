using System.Diagnostics;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// Opens links in the desktop's default browser with the desktop's own opener (see
/// <see cref="DesktopPlatform.LinkStart"/>). Only safe http/https addresses get that far, and the address is
/// one argument of a directly started process, never a shell command line.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly Log _log;
    private readonly Func<string, ProcessStartInfo> _startFor;
    private bool _missingReported;

    public DesktopLinkOpener(Log log)
        : this(log, DesktopPlatform.Current)
    {
    }

    public DesktopLinkOpener(Log log, DesktopPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(platform);
        _log = log;
        _startFor = platform.LinkStart;
    }

    /// <summary>Uses <paramref name="program"/> as the opener (tests pass a recorder script).</summary>
    public DesktopLinkOpener(Log log, string program)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(program);
        _log = log;
        _startFor = url =>
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
            start.ArgumentList.Add(url);
            return start;
        };
    }

    public void Open(string url)
    {
        if (!UrlSafety.IsOpenable(url))
        {
            _log.Warning("Refusing to open unsafe URL " + UrlSafety.ForLog(url));
            return;
        }

        var start = _startFor(url);
        try
        {
            // Not waited for: the browser may live long after this; .NET reaps the child when it exits.
            using var process = Process.Start(start);
        }
        catch (Exception e)
        {
            if (!_missingReported)
            {
                _missingReported = true;
                _log.Error("Cannot open URL " + url + " with " + start.FileName + ": " + e.Message);
            }
            else
            {
                _log.Warning("Cannot open URL " + url);
            }
        }
    }
}
