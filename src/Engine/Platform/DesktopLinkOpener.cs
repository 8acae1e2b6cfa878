using System.Collections.Concurrent;
using System.Diagnostics;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// Opens links in the desktop's default browser with the desktop's own opener (see
/// <see cref="DesktopPlatform.LinkStart"/>). Only safe http/https addresses get that far, and the address is
/// one argument of a directly started process, never a shell command line.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener, ILinkFailureSource
{
    /// <summary>An opener that gives up later than this has handed the link over; its exit code then belongs to the browser.</summary>
    public static readonly TimeSpan HandOverTime = TimeSpan.FromSeconds(10);

    private readonly Log _log;
    private readonly Func<string, ProcessStartInfo> _startFor;
    private readonly ConcurrentQueue<(string Url, string Program, int? ExitCode)> _failures = new();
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
            _failures.Enqueue((UrlSafety.ForLog(url), string.Empty, null));
            return;
        }

        var start = _startFor(url);
        try
        {
            // Not waited for on this thread: the browser may live long after this.
            var process = Process.Start(start);

            // Only an opener program's exit code says whether the link went through; a shell-opened
            // address may hand back the browser itself, whose exit code means nothing here.
            if (process is not null && !start.UseShellExecute)
            {
                _ = WatchForGivingUp(process, url, start.FileName);
            }
            else
            {
                process?.Dispose();
            }
        }
        catch (Exception e)
        {
            _failures.Enqueue((url, start.FileName, null));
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

    public bool TryTakeFailure(out string url)
    {
        if (!_failures.TryDequeue(out var failure))
        {
            url = string.Empty;
            return false;
        }

        // Logged here, on the main thread: the log is not shared with the watching thread.
        if (failure.ExitCode is int code)
        {
            _log.Warning("Cannot open URL " + failure.Url + ": " + failure.Program + " exited with code " + code);
        }

        url = failure.Url;
        return true;
    }

    // xdg-open with no browser behind it exits non-zero at once ("no method available").
    private async Task WatchForGivingUp(Process process, string url, string program)
    {
        using (process)
        {
            try
            {
                using var limit = new CancellationTokenSource(HandOverTime);
                await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
                if (process.ExitCode != 0)
                {
                    _failures.Enqueue((url, program, process.ExitCode));
                }
            }
            catch (OperationCanceledException)
            {
                // Still running: the link was handed over.
            }
            catch (InvalidOperationException)
            {
                // The process could not be watched; its start was the part that could fail loudly.
            }
        }
    }
}
