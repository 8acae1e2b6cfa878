using System.Diagnostics;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// Opens links in the desktop's default browser with xdg-open. The address is one argument of a directly
/// started process, never a shell command line, and only safe http/https addresses get that far.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly Log _log;
    private readonly string _program;
    private bool _missingReported;

    public DesktopLinkOpener(Log log)
        : this(log, "xdg-open")
    {
    }

    /// <summary>Uses <paramref name="program"/> in place of xdg-open (tests pass a recorder script).</summary>
    public DesktopLinkOpener(Log log, string program)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(program);
        _log = log;
        _program = program;
    }

    public void Open(string url)
    {
        if (!UrlSafety.IsOpenable(url))
        {
            _log.Warning("Refusing to open unsafe URL " + UrlSafety.ForLog(url));
            return;
        }

        var start = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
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
                _log.Error("Cannot open URL " + url + " with " + _program + ": " + e.Message);
            }
            else
            {
                _log.Warning("Cannot open URL " + url);
            }
        }
    }
}
