using System.Diagnostics;
using System.Text;

namespace TugOfWool.Desktop.Tests.Hosting;

/// <summary>
/// Collects a started child's standard output and error without ever waiting on pipes that outlive it: a
/// grandchild that inherited them (an MSBuild worker node, say) can hold them open for many minutes.
/// </summary>
internal sealed class ChildOutput
{
    private readonly StringBuilder _text = new();
    private readonly Task _reading;
    private readonly string _pipe;

    public ChildOutput(Process process)
    {
        _pipe = PipeName(process);
        _reading = Task.WhenAll(Pump(process.StandardOutput), Pump(process.StandardError));
    }

    /// <summary>Everything read so far, both streams in the order the lines came.</summary>
    public string Text
    {
        get
        {
            lock (_text)
            {
                return _text.ToString();
            }
        }
    }

    /// <summary>Waits up to <paramref name="limit"/> for both pipes to close; false while something still holds them.</summary>
    public bool WaitForClose(TimeSpan limit) => _reading.Wait(limit);

    /// <summary>The processes (other than this one) that hold the child's standard output open, for a failure message.</summary>
    public IReadOnlyList<string> Holders()
    {
        var found = new List<string>();
        if (_pipe.Length == 0 || !Directory.Exists("/proc"))
        {
            return found;
        }

        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid) || pid == Environment.ProcessId)
            {
                continue;
            }

            try
            {
                if (Directory.GetFiles(Path.Combine(dir, "fd")).Any(fd => new FileInfo(fd).LinkTarget == _pipe))
                {
                    string cmd = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ').Trim();
                    found.Add(pid + ": " + (cmd.Length > 300 ? cmd[..300] + " ..." : cmd));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone meanwhile, or not ours to look at.
            }
        }

        return found;
    }

    private async Task Pump(StreamReader reader)
    {
        try
        {
            while (await reader.ReadLineAsync().ConfigureAwait(false) is string line)
            {
                lock (_text)
                {
                    _text.Append(line).Append('\n');
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Closed from our side after the child had gone.
        }
    }

    /// <summary>The child's standard output as /proc names it ("pipe:[N]"), read while the child is surely there.</summary>
    private static string PipeName(Process process)
    {
        try
        {
            return OperatingSystem.IsLinux() ? new FileInfo("/proc/" + process.Id + "/fd/1").LinkTarget ?? string.Empty : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }
}
