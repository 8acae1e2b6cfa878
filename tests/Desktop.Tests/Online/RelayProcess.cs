using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Online;

/// <summary>The relay program as a child process, its output lines (standard error's marked "stderr: ") collected.</summary>
internal sealed class RelayProcess : IDisposable, IChildOutput
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the reader callbacks on other threads while the test thread enumerates it, so it
    /// has to be a concurrent collection.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    private RelayProcess(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TugOfWool.RelayServer.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream, not a line.
            if (e.Data is string line)
            {
                _lines.Enqueue(line);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is string line)
            {
                _lines.Enqueue("stderr: " + line);
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Port { get; private set; }

    public Process Process => _process;

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public string Name => "relay";

    public string Output => string.Join("\n", _lines);

    /// <summary>A relay on 127.0.0.1 and any free port, up and listening.</summary>
    public static RelayProcess Start(params string[] more)
    {
        var relay = new RelayProcess(new[] { "--bind", "127.0.0.1", "--port", "0", "--seconds", "120" }.Concat(more));
        ChildAssert.True(relay.WaitFor("Relay listening on 127.0.0.1:"), "the relay never said where it listens", relay);
        string line = relay._lines.First(l => l.StartsWith("Relay listening on", StringComparison.Ordinal));
        relay.Port = int.Parse(line[(line.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        return relay;
    }

    /// <summary>The relay run with exactly these arguments, to its end.</summary>
    public static Finished Run(params string[] args)
    {
        using var relay = new RelayProcess(args);
        if (!relay._process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException("the relay did not end:\n" + string.Join("\n", relay.Lines));
        }

        relay._process.WaitForExit();
        return new Finished(relay._process.ExitCode, relay.Lines);
    }

    public bool Said(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits for a line containing <paramref name="text"/>; false when it did not come in time.</summary>
    public bool WaitFor(string text, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!Said(text) && clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(5);
        }

        // Looks once more, so a line that arrived during the last sleep still counts.
        return Said(text);
    }

    /// <summary>Sends the relay a signal (SIGTERM 15, SIGINT 2), as a service manager or Ctrl-C in its terminal would.</summary>
    public void Signal(int signal) => Assert.Equal(0, Kill(_process.Id, signal));

    public TimeSpan CpuTime()
    {
        // Process caches its figures; without Refresh a second call could return the first one's
        // value.
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    public long Resident()
    {
        _process.Refresh();
        return _process.WorkingSet64;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    /// <summary>A relay run that ended: its exit code and every line it printed.</summary>
    public sealed record Finished(int Code, IReadOnlyList<string> Lines) : IChildOutput
    {
        public string Name => "relay";

        public string Output => string.Join("\n", Lines);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
