using System.Diagnostics;
using System.Globalization;

namespace TugOfWool.Bench;

/// <summary>
/// CPU the game uses idling on the home screen at its 60 fps (the window under Xvfb, the plain Release build): user
/// and system time from /proc/PID/stat over 10 s, a few seconds after the first frame; the bare Raylib-cs window
/// idling the same way is the peer.
/// </summary>
internal static class IdleCpu
{
    private const double Settle = 3;

    public static int Run(string[] args, string display)
    {
        double seconds = StartupHarness.DoubleOption(args, "--idle-seconds", 10);
        string root = StartupHarness.RepoRoot();
        string exe = StartupHarness.StringOption(args, "--exe") is string other ? Path.GetFullPath(other)
            : Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "tugofwool");
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine("drawn: no executable at " + exe + " (build src/Desktop in Release)");
            return 1;
        }

        string data = Path.Combine(Path.GetTempPath(), "tugofwool-idle-" + Guid.NewGuid().ToString("N"));
        try
        {
            double? game = Cores(exe, display, ["--data-dir", data, "--offline"], seconds);
            double? bare = Cores(StartupHarness.PeerExecutable(), display, [BareWindow.Mode], seconds);
            if (game is null || bare is null)
            {
                return 1;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Idle home screen at 60 fps: {game:0.00} cores over {seconds:0} s (user and system time); the bare window {bare:0.00} cores; LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}"));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Cores the process kept busy on average over <paramref name="seconds"/>, after its first frame and a settling time.</summary>
    private static double? Cores(string exe, string display, string[] args, double seconds)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = display;
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && e.Data.Contains("FIRST_FRAME", StringComparison.Ordinal))
            {
                first.TrySetResult();
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (Task.WhenAny(first.Task, Task.Delay(TimeSpan.FromSeconds(30))).GetAwaiter().GetResult() != first.Task)
            {
                Console.Error.WriteLine("drawn: " + exe + " drew no first frame within 30 s");
                return null;
            }

            Thread.Sleep(TimeSpan.FromSeconds(Settle));
            double t0 = CpuSeconds(p.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double t1 = CpuSeconds(p.Id);
            return p.HasExited ? null : (t1 - t0) / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }

            p.WaitForExit();
        }
    }

    /// <summary>User plus system time of the process, every thread included (fields 14 and 15 of /proc/PID/stat, in clock ticks).</summary>
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat");

        // The command name may hold spaces: count fields after its closing parenthesis (field 3 onwards).
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }
}
