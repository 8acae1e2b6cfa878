using System.Diagnostics;
using System.Text.Json;
using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// The built game in a real window on the display of this test process, driven from outside while it runs: its log
/// lines and state dumps are read as they come, and keys and clicks are made on its window with xdotool, held like a
/// person's or instant (press and release back to back, as automation and touchpad taps make them).
/// </summary>
internal sealed class LiveWindow : IDisposable, IChildOutput
{
    private const string Title = "Tug of Wool";
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly List<JsonElement> _dumps = new();
    private string? _window;
    private readonly Task<string> _stderr;
    private readonly string _shot;
    private readonly string? _display;

    private LiveWindow(Process process, string shot, string? display)
    {
        _process = process;
        _shot = shot;
        _display = display;
        process.StandardInput.Close();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            string line = e.Data.Trim();
            JsonElement? dump = null;
            if (line.StartsWith("DUMP ", StringComparison.Ordinal))
            {
                using var doc = JsonDocument.Parse(line[5..]);
                dump = doc.RootElement.Clone();
            }

            lock (_lines)
            {
                _lines.Add(line);
                if (dump is JsonElement d)
                {
                    _dumps.Add(d);
                }

                Monitor.PulseAll(_lines);
            }
        };
        process.BeginOutputReadLine();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    /// <summary>Skips without xdotool; on CI (CI=true) a missing xdotool fails instead.</summary>
    public static void RequireXdotool()
    {
        bool have = Array.Exists((Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'), p => p.Length > 0 && File.Exists(Path.Combine(p, "xdotool")));
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true" && !have, "xdotool is required on CI (apt-get install xdotool)");
        Skip.IfNot(have, "xdotool is not installed (apt-get install xdotool): keys cannot be pressed on the window");
    }

    /// <summary>
    /// Starts a window run as <see cref="WindowRun.Take"/> would, on the display the executable was given
    /// (<see cref="Rendering.ChildDisplay.Serve"/>), else on the one set for this process.
    /// </summary>
    public static LiveWindow Start(Executable exe, string name, double seconds, string? config, string[] script, params string[] extra)
    {
        var (shot, args) = WindowRun.Arguments(exe, name, seconds, config, script, extra);
        exe.Environment.TryGetValue("DISPLAY", out string? display);
        return new LiveWindow(exe.Launch(Array.Empty<string>(), args), shot, display);
    }

    public string Name => "window";

    /// <summary>The log so far without the state dumps, for a failure on a run still going.</summary>
    public string Output
    {
        get
        {
            lock (_lines)
            {
                return string.Join("\n", _lines.Where(l => !l.StartsWith("DUMP ", StringComparison.Ordinal)));
            }
        }
    }

    /// <summary>The game's process, whose memory map a test may read while it runs.</summary>
    public int ProcessId => _process.Id;

    /// <summary>Waits (wall time) for a log line that the test matches; fails with what came so far.</summary>
    public void WaitFor(Func<string, bool> match, string what, double limitSeconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(limitSeconds);
        lock (_lines)
        {
            while (!_lines.Exists(l => match(l)))
            {
                var left = end - DateTime.UtcNow;
                Assert.True(left > TimeSpan.Zero && !_process.HasExited, "no " + what + " in the log:\n" + string.Join("\n", _lines));
                Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(500) ? left : TimeSpan.FromMilliseconds(500));
            }
        }
    }

    /// <summary>How many state dumps the run has written so far.</summary>
    public int DumpCount
    {
        get
        {
            lock (_lines)
            {
                return _dumps.Count;
            }
        }
    }

    /// <summary>
    /// Waits (wall time) for a state dump, the <paramref name="from"/>th or a later one, that the test matches, and
    /// gives it with its number; fails with the last dump and the log when none comes in time.
    /// </summary>
    public (int Index, JsonElement Dump) WaitForDump(int from, Func<JsonElement, bool> match, string what, double limitSeconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(limitSeconds);
        lock (_lines)
        {
            int next = from;
            while (true)
            {
                for (; next < _dumps.Count; next++)
                {
                    if (match(_dumps[next]))
                    {
                        return (next, _dumps[next]);
                    }
                }

                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _process.HasExited)
                {
                    string last = _dumps.Count > 0 ? _dumps[^1].GetRawText() : "(no dump)";
                    Assert.Fail("no " + what + " within " + limitSeconds + " s; last dump:\n" + last + "\nlog:\n" + string.Join("\n", _lines.Where(l => !l.StartsWith("DUMP ", StringComparison.Ordinal))));
                }

                Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(500) ? left : TimeSpan.FromMilliseconds(500));
            }
        }
    }

    public int Count(Func<string, bool> match)
    {
        lock (_lines)
        {
            return _lines.Count(match);
        }
    }

    /// <summary>
    /// Taps a key on the game's window: pointer onto the window, then key down and up at once, as a quick tap on a
    /// slow frame comes: the game must take it though the key is up again before its next frame looks.
    /// </summary>
    public void PressKey(string key)
    {
        string window = Xdotool(_display, "search", "--sync", "--name", Title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        Xdotool(_display, "mousemove", "--window", window, "60", "60");
        Xdotool(_display, "key", "--delay", "0", key);
    }

    /// <summary>
    /// Clicks at a window pixel as automation and remote desktops do: pointer there, then press and release back to
    /// back (both usually reach the game between two of its frames).
    /// </summary>
    public void InstantClick(int x, int y) =>
        Xdotool(_display, "mousemove", "--window", Window(), x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1");

    /// <summary>Presses and releases a key back to back, the pointer on the window first (it takes the keys).</summary>
    public void InstantKey(string key) => InstantKeys(key);

    /// <summary>Several keys, each pressed and released at once, with no pause between them.</summary>
    public void InstantKeys(params string[] keys) => Xdotool(_display, new[] { "mousemove", "--window", Window(), "60", "60", "key", "--delay", "0" }.Concat(keys).ToArray());

    /// <summary>Types <paramref name="text"/>, each character's key pressed and released at once, with no pause between them.</summary>
    public void InstantType(string text) => Xdotool(_display, "mousemove", "--window", Window(), "60", "60", "type", "--delay", "0", text);

    private string Window() =>
        _window ??= Xdotool(_display, "search", "--sync", "--name", Title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    /// <summary>Waits for the run to end and reads it as a finished window run.</summary>
    public WindowRun Finish()
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the window run did not end within 120 s");
        }

        // The parameterless wait also drains the redirected output.
        _process.WaitForExit();
        string stdout;
        lock (_lines)
        {
            stdout = string.Join("\n", _lines);
        }

        return WindowRun.Read(_process.ExitCode, _shot, stdout, _stderr.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
    }

    private static string Xdotool(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(" ", args) + " did not end");
        }

        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(" ", args) + " failed: " + error.GetAwaiter().GetResult());
        return output.GetAwaiter().GetResult();
    }
}
