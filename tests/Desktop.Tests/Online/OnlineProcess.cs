using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Online;

/// <summary>One headless online game as a child process, its output lines collected as they come with the wall time of each.</summary>
internal sealed partial class OnlineProcess : IDisposable, IChildOutput
{
    private readonly Process _process;
    private readonly ConcurrentQueue<(TimeSpan At, string Line)> _lines = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this clock is already running when
    /// the process is launched.
    /// </summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Asynchronous continuations keep a waiter's code from running on the thread that delivers
    /// output.
    /// </summary>
    private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private OnlineProcess(Executable exe, string[] args, string[]? wrapper = null)
    {
        Name = Role(args);
        _process = exe.Launch(wrapper ?? Array.Empty<string>(), args);
        _process.StandardInput.Close();
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not string line)
            {
                return;
            }

            _lines.Enqueue((_clock.Elapsed, line));
            var m = HostingOn().Match(line);
            if (m.Success)
            {
                _port.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is string line)
            {
                _lines.Enqueue((_clock.Elapsed, "stderr: " + line));
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static OnlineProcess Start(Executable exe, string[] args) => new(exe, args);

    /// <summary>The game behind a wrapper: "ip netns exec NS", say.</summary>
    public static OnlineProcess Start(Executable exe, string[] wrapper, string[] args) => new(exe, args, wrapper);

    /// <remarks>
    /// Unless <paramref name="more"/> names a LAN port, the host announces its game on a port of its own: on the usual
    /// one any "--join lan" game on this machine (another test's, another build's) could take the guest's seat.
    /// </remarks>
    public static OnlineProcess Host(Executable exe, string family, string script, double seconds, params string[] more)
        => new(exe, new[] { "--headless", "--host", "127.0.0.1:0", "--mode", family, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--script", script, "--data-dir", exe.DataDir, "--offline", "--strict" }.Concat(more.Contains("--lan-port") ? more : more.Concat(new[] { "--lan-port", UnheardPort() })).ToArray());

    /// <summary>A UDP port nobody on this machine listens on for announcements: one the system just handed out and took back.</summary>
    private static string UnheardPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static OnlineProcess Join(Executable exe, int port, string script, double seconds, params string[] more)
        => new(exe, new[] { "--headless", "--join", "127.0.0.1:" + port, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--script", script, "--data-dir", exe.DataDir, "--offline", "--strict" }.Concat(more).ToArray());

    /// <summary>The port the host listens on, from its first log line.</summary>
    public int Port()
    {
        if (!_port.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException("the host never said where it listens:\n" + Text);
        }

        return _port.Task.Result;
    }

    public Process Process => _process;

    /// <summary>"host", "guest" or "window", with the address it hosts on or joins.</summary>
    public string Name { get; set; }

    public string Output => Text;

    public IReadOnlyList<string> Lines => _lines.Select(l => l.Line).ToList();

    public string Text => string.Join("\n", Lines);

    public IReadOnlyList<string> Dumps => Lines.Where(l => l.StartsWith("DUMP ", StringComparison.Ordinal)).ToList();

    /// <summary>The wall time the first line containing <paramref name="text"/> arrived, waiting for it up to <paramref name="within"/>.</summary>
    public TimeSpan? WaitFor(string text, TimeSpan within)
    {
        // The whole queue is searched again on each pass, so a line that came before the call
        // counts and its original arrival time is returned. A wait of zero returns null without
        // looking.
        var end = _clock.Elapsed + within;
        while (_clock.Elapsed < end)
        {
            foreach (var (at, line) in _lines)
            {
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    return at;
                }
            }

            Thread.Sleep(20);
        }

        return null;
    }

    /// <summary>Like <see cref="WaitFor"/>, failing with this game's and the others' output when the line never came.</summary>
    public TimeSpan Expect(string text, TimeSpan within, params IChildOutput[] others)
    {
        var at = WaitFor(text, within);
        ChildAssert.True(at is not null, Name + " never printed \"" + text + "\" within " + within.TotalSeconds + " s", new IChildOutput[] { this }.Concat(others).ToArray());
        return at!.Value;
    }

    /// <summary>Waits for the end and checks the exit code; a failure shows this game's and the others' output.</summary>
    public void Exits(int expected, TimeSpan within, params IChildOutput[] others)
    {
        var all = new IChildOutput[] { this }.Concat(others).ToArray();
        int code = ChildAssert.About(() => WaitForExit(within), all);
        ChildAssert.Exit(expected, code, all);
    }

    public TimeSpan Now => _clock.Elapsed;

    public int WaitForExit(TimeSpan within)
    {
        if (!_process.WaitForExit(within))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            Assert.Fail(Name + " did not end within " + within.TotalSeconds + " s:\n" + Text);
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        // A test that fails midway leaves its game running, and killing the tree takes any
        // children along.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private static string Role(string[] args)
    {
        string? Value(string option) => Array.IndexOf(args, option) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        if (Value("--relay") is string relay)
        {
            return (Value("--mode") is null ? "guest" : "host") + " in room " + Value("--room") + " of the relay at " + relay;
        }

        return Value("--host") is string host ? "host on " + host
            : Value("--join") is string join ? "guest of " + join
            : Array.IndexOf(args, "--headless") < 0 ? "window" : "game";
    }

    /// <summary>
    /// Group 1 is the port; the comma after it is part of the match, so the pattern fits just the
    /// announcement format with a loopback address.
    /// </summary>
    [GeneratedRegex(@"hosting \S+ on 127\.0\.0\.1:(\d+),")]
    private static partial Regex HostingOn();
}
