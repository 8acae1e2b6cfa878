using System.Diagnostics;

namespace TugOfWool.Desktop.Tests.Hosting;

/// <summary>
/// Runs the game as a child process with its own temp folders: the build copied beside the tests
/// (<c>dotnet tugofwool.dll</c>), or the program the <c>TOW_GAME_EXE</c> environment variable names, a published
/// build such as the ahead-of-time one, so the same tests can be run against it.
/// </summary>
internal sealed class Executable : IDisposable
{
    public Executable()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tow-exe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string DataDir => Path.Combine(Folder, "data");

    /// <summary>Extra environment for every run (for example the sound server to play into); a null value removes the variable.</summary>
    public Dictionary<string, string?> Environment { get; } = new(StringComparer.Ordinal);

    /// <summary>The environment variable that names another game program to run instead of the build beside the tests.</summary>
    public const string GameVariable = "TOW_GAME_EXE";

    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "tugofwool.dll");

    /// <summary>The published program the tests run instead of the build beside them, or null.</summary>
    public static string? OtherProgram
    {
        get
        {
            string? path = System.Environment.GetEnvironmentVariable(GameVariable);
            if (string.IsNullOrEmpty(path))
            {
                return null;
            }

            // A wrong path must fail the run, not quietly test the build beside the tests.
            return File.Exists(path) ? Path.GetFullPath(path) : throw new FileNotFoundException(GameVariable + " names no file", path);
        }
    }

    /// <summary>The build beside the tests, through the dotnet host.</summary>
    public static string[] BuiltCommand => new[] { "dotnet", DllPath };

    /// <summary>The command that starts the game, before its own arguments.</summary>
    public static string[] GameCommand => OtherProgram is string other ? new[] { other } : BuiltCommand;

    public string WriteFile(string name, string text)
    {
        string path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    public ChildRun Run(params string[] args) => Start(args);

    /// <summary>Runs the game that <paramref name="game"/> starts, whatever the environment names.</summary>
    public ChildRun RunGame(string[] game, params string[] args) => Start(args, game: game);

    /// <summary>
    /// Runs the executable directly (in a window when this process has a DISPLAY) and reports its peak resident
    /// memory, sampled from the kernel's high-water mark while it runs.
    /// </summary>
    public (int Code, string Stdout, string Stderr, long PeakKiB) RunMeasured(params string[] args)
    {
        long peak = 0;
        var result = Start(args, p => peak = Math.Max(peak, PeakResidentKiB(p.Id)));
        return (result.Code, result.Stdout, result.Stderr, peak);
    }

    /// <summary>VmHWM of a live process, 0 once it is gone or where /proc has no such line.</summary>
    private static long PeakResidentKiB(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/" + pid + "/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return 0;
    }

    /// <summary>
    /// Runs the executable in a window on a virtual display of its own for this run. Xvfb picks the display number
    /// itself (xvfb-run -a probes numbers and two runs at once can take the same one).
    /// </summary>
    public ChildRun RunUnderXvfb(params string[] args)
    {
        using var display = new Rendering.ChildDisplay();
        display.Require();
        return Start(args, display: display.Display);
    }

    private ChildRun Start(string[] args, Action<Process>? sample = null, string? display = null, string[]? game = null)
    {
        using var process = Launch(Array.Empty<string>(), args, display, game);
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A measured run may be a soak of several minutes.
        int limit = sample is null ? 120 : 600;
        var until = DateTime.UtcNow.AddSeconds(limit);
        while (sample is not null && !process.HasExited && DateTime.UtcNow < until)
        {
            sample(process);
            process.WaitForExit(TimeSpan.FromMilliseconds(100));
        }

        var left = until - DateTime.UtcNow;
        if (!process.WaitForExit(left < TimeSpan.Zero ? TimeSpan.Zero : left))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException("tugofwool " + string.Join(" ", args) + " did not end within " + limit + " s:\n" + stdout.GetAwaiter().GetResult() + "\nstderr:\n" + stderr.GetAwaiter().GetResult());
        }

        return new ChildRun("tugofwool " + string.Join(" ", args), process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Starts the game (behind <paramref name="wrapper"/> when it has one, e.g. "ip netns exec NS") with its output
    /// redirected; the caller reads and waits. <paramref name="display"/> overrides DISPLAY for this run alone;
    /// <paramref name="game"/> names the game's command when it is not <see cref="GameCommand"/>.
    /// </summary>
    public Process Launch(string[] wrapper, string[] args, string? display = null, string[]? game = null)
    {
        var command = wrapper.Concat(game ?? GameCommand).ToArray();
        var start = new ProcessStartInfo(command[0])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = Folder,
        };
        foreach (var a in command.Skip(1).Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        // Keep the log file and any default data folder out of the user's home.
        start.Environment["XDG_STATE_HOME"] = Path.Combine(Folder, "state");
        // What the game and its wrappers put in the temporary folder (the runtime's pipes of a game killed on
        // purpose, xvfb-run's authority file) goes with this folder.
        string temp = Path.Combine(Folder, "tmp");
        Directory.CreateDirectory(temp);
        start.Environment["TMPDIR"] = temp;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Folder, "xdg-data");
        foreach (var (name, value) in Environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        return Process.Start(start)!;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
