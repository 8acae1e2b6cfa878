using System.Collections.Concurrent;
using System.Diagnostics;

namespace TugOfWool.Desktop.Tests.Hosting;

/// <summary>
/// The built game running in the background (headless, paced to the wall clock) with its standard output read
/// line by line, so a test can wait for a line the game prints instead of for a guessed time.
/// </summary>
internal sealed class GameProcess : IDisposable, IChildOutput
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly ConcurrentQueue<string> _all = new();

    public GameProcess(Executable exe, params string[] args)
    {
        var command = Executable.GameCommand;
        var start = new ProcessStartInfo(command[0])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = exe.Folder,
        };
        foreach (var a in command.Skip(1).Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        Name = "tugofwool " + string.Join(" ", args);

        start.Environment["XDG_STATE_HOME"] = Path.Combine(exe.Folder, "state");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(exe.Folder, "xdg-data");
        // The runtime's pipes of a game killed on purpose go with the executable's folder.
        string temp = Path.Combine(exe.Folder, "tmp");
        Directory.CreateDirectory(temp);
        start.Environment["TMPDIR"] = temp;
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                _lines.CompleteAdding();
            }
            else
            {
                _all.Enqueue(e.Data);
                _lines.Add(e.Data);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is string line)
            {
                _all.Enqueue("stderr: " + line);
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Every line read so far, in order.</summary>
    public List<string> Seen { get; } = new();

    public bool HasExited => _process.HasExited;

    public string Name { get; }

    /// <summary>Every line the game wrote so far, waited for or not, standard error's marked "stderr: ".</summary>
    public string Output => string.Join("\n", _all);

    /// <summary>Waits (at most 60 s) for the first line that passes the test and returns it.</summary>
    public string WaitFor(Func<string, bool> test, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            string? line = null;
            if (left <= TimeSpan.Zero || !_lines.TryTake(out line, left))
            {
                Assert.Fail("the game never printed " + what + (_lines.IsAddingCompleted ? " (it ended)" : string.Empty) + ChildAssert.Describe(this));
            }

            Seen.Add(line!);
            if (test(line!))
            {
                return line!;
            }
        }
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        ChildAssert.True(_process.WaitForExit(30_000), "the killed game did not exit", this);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(30_000);
        }

        _process.Dispose();
    }
}
