using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>
/// An Xvfb display started for the window tests of this process. The native environment gets DISPLAY (the managed
/// one alone is not seen by the window library), so a test class using it shares process-wide state and stays in
/// the serial collection. On CI a missing Xvfb is a failure, elsewhere a skip.
/// </summary>
public class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;
    private readonly bool _forThisProcess;
    private readonly string? _previous = Environment.GetEnvironmentVariable("DISPLAY");

    public VirtualDisplay()
        : this(forThisProcess: true)
    {
    }

    /// <param name="forThisProcess">False leaves this process's DISPLAY alone: only children handed <see cref="Display"/> use it.</param>
    protected VirtualDisplay(bool forThisProcess)
    {
        _forThisProcess = forThisProcess;
        string? xvfb = Which("Xvfb");
        if (xvfb is null)
        {
            Problem = "Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri)";
            return;
        }

        // Xvfb picks a free display itself and writes its number to the given descriptor: probing numbers
        // by their lock files runs out when many tests and tools hold displays at once.
        var start = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var numberLine = p.StandardOutput.ReadLineAsync();
        if (numberLine.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(numberLine.Result?.Trim(), out int n) && !p.HasExited)
        {
            _xvfb = p;
            Display = ":" + n;
            if (forThisProcess)
            {
                setenv("DISPLAY", Display, 1);
                Environment.SetEnvironmentVariable("DISPLAY", Display);
            }

            return;
        }

        if (!p.HasExited)
        {
            p.Kill();
        }

        p.Dispose();
        Problem = "Xvfb did not start";
    }

    public string? Display { get; }

    /// <summary>Why there is no display, or null when there is one.</summary>
    public string? Problem { get; }

    /// <summary>Fails on CI, skips elsewhere, when there is no display.</summary>
    public void Require()
    {
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true" && Problem is not null, Problem + " (required on CI)");
        Skip.If(Problem is not null, Problem);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_xvfb is null || !disposing)
        {
            return;
        }

        try
        {
            // SIGTERM first: Xvfb then removes its lock and socket, which a hard kill leaves behind.
            if (!_xvfb.HasExited && (kill(_xvfb.Id, SigTerm) != 0 || !_xvfb.WaitForExit(5000)))
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _xvfb.Dispose();
        if (!_forThisProcess)
        {
            return;
        }

        // Later tests must not find a display that is gone.
        if (_previous is null)
        {
            unsetenv("DISPLAY");
        }
        else
        {
            setenv("DISPLAY", _previous, 1);
        }

        Environment.SetEnvironmentVariable("DISPLAY", _previous);
    }

    private static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            string p = Path.Combine(dir, name);
            if (File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
