using System.Diagnostics;
using System.Globalization;

namespace TugOfWool.Bench;

/// <summary>
/// The `cold` mode: the game as a tool user starts it. Publishes the desktop executable as the Linux release ships
/// it (Native AOT; `--ready-to-run` for the ReadyToRun build as before), then times whole processes: a headless run of
/// the 1200-second script from launch to exit, and --simulate on one process against one process per core, checking
/// both report the same matches. `--simulate-only` skips the headless runs; `--matches N` and `--rounds R` size the
/// simulation.
/// </summary>
internal static class ColdRuns
{
    private const double ScriptSeconds = 1200;

    public static int Run(string[] args)
    {
        int runs = StartupHarness.IntOption(args, "--runs", 5);
        int matches = StartupHarness.IntOption(args, "--matches", 50);
        int jobs = StartupHarness.IntOption(args, "--jobs", Environment.ProcessorCount);
        int rounds = StartupHarness.IntOption(args, "--rounds", 1);
        string root = StartupHarness.RepoRoot();
        string folder = Path.Combine(Path.GetTempPath(), "tugofwool-cold-" + Guid.NewGuid().ToString("N"));
        try
        {
            string? exe = Publish(root, Path.Combine(folder, "app"), BuildOption(args));
            if (exe is null)
            {
                return 1;
            }

            if (Array.IndexOf(args, "--simulate-only") < 0 && !Headless(exe, folder, runs))
            {
                return 1;
            }

            return Simulate(exe, folder, matches, jobs, rounds) ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Left in the temporary folder at worst.
            }
        }
    }

    private static bool Headless(string exe, string folder, int runs)
    {
        string script = Path.Combine(StartupHarness.RepoRoot(), "bench", "Scripts", "headless-1200s.txt");
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string data = Path.Combine(folder, "data-" + i.ToString(CultureInfo.InvariantCulture));
            if (Time(exe, out _, "--headless", "--script", script, "--seconds", "1200", "--data-dir", data) is not double t)
            {
                return false;
            }

            times.Add(t);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"headless run {i + 1}: {t * 1000:0} ms, {ScriptSeconds / t:0}x real time"));
        }

        times.Sort();
        double median = times[times.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Cold --headless, 1200-second script, start-up included: median {median * 1000:0} ms, {ScriptSeconds / median:0}x real time (fastest {ScriptSeconds / times[0]:0}x, slowest {ScriptSeconds / times[^1]:0}x, {runs} runs)"));
        return true;
    }

    /// <summary>
    /// --simulate on one process (left to the system, then held on one core: the one-core rate itself) against
    /// <paramref name="jobs"/> processes, taken in turns <paramref name="rounds"/> times, since other jobs on the machine
    /// come and go and every side should meet the same load; the load average is printed with each run.
    /// </summary>
    private static bool Simulate(string exe, string folder, int matches, int jobs, int rounds)
    {
        string[] simulate = { "--simulate", matches.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(folder, "simulate"), "--jobs" };
        var sides = new (string Name, int Jobs, bool OneCore)[] { ("one process", 1, false), ("one process on one core", 1, true), (jobs + " processes", jobs, false) };
        var times = new List<double>[sides.Length];
        var cpus = new List<double>[sides.Length];
        for (int k = 0; k < sides.Length; k++)
        {
            times[k] = new List<double>();
            cpus[k] = new List<double>();
        }

        string? first = null;
        bool same = true;
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < sides.Length; k++)
            {
                var side = sides[k];
                string load = LoadAverage();
                double cpu0 = ChildrenCpuSeconds();
                if (Time(exe, out string report, side.OneCore, [.. simulate, side.Jobs.ToString(CultureInfo.InvariantCulture)]) is not double wall)
                {
                    return false;
                }

                double cpu = ChildrenCpuSeconds() - cpu0;
                times[k].Add(wall);
                cpus[k].Add(cpu);
                first ??= Matches(report);
                same &= Matches(report) == first;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"--simulate {matches}, {side.Name}: {wall:0.00} s, {cpu:0.0} CPU s (load average before: {load})"));
            }
        }

        double all = Median(times[^1]);
        for (int k = 0; k < sides.Length - 1; k++)
        {
            double one = Median(times[k]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"--simulate {matches} ({matches * 4} matches): {sides[k].Name} {one:0.00} s, {sides[^1].Name} {all:0.00} s, {one / all:0.0}x faster (medians of {rounds}); match lines {(same ? "identical" : "DIFFERENT")}"));
        }

        // What the processes cost whatever else runs: a worker's start-up, compiling and idle threads show here.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"CPU time (user and system, every process): one process {Median(cpus[0]):0.0} s, on one core {Median(cpus[1]):0.0} s, {sides[^1].Name} {Median(cpus[^1]):0.0} s"));
        return same;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>User and system time of this process's finished children (and theirs), from /proc/self/stat; 0 elsewhere.</summary>
    private static double ChildrenCpuSeconds()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            // After the command name in parentheses: state is field 3, cutime and cstime are fields 16 and 17.
            string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            const double TicksPerSecond = 100;
            return (long.Parse(f[13], CultureInfo.InvariantCulture) + long.Parse(f[14], CultureInfo.InvariantCulture)) / TicksPerSecond;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The machine's load averages over 1, 5 and 15 minutes, or "unknown" where the system does not tell.</summary>
    internal static string LoadAverage()
    {
        try
        {
            string[] parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts.Length >= 3 ? string.Join(' ', parts[..3]) : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    /// <summary>The report's lines about the matches: everything but the heap and speed measurements.</summary>
    private static string Matches(string report)
        => string.Join('\n', Array.FindAll(report.Split('\n'), l => !l.StartsWith("Managed heap", StringComparison.Ordinal) && !l.StartsWith("Simulated ", StringComparison.Ordinal)));

    private static double? Time(string exe, out string stdout, params string[] args) => Time(exe, out stdout, false, args);

    /// <param name="oneCore">Holds the process (and so the threads it starts) on the last core this one may use.</param>
    private static double? Time(string exe, out string stdout, bool oneCore, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        if (oneCore && OperatingSystem.IsLinux())
        {
            long mask = (long)Process.GetCurrentProcess().ProcessorAffinity;
            p.ProcessorAffinity = (IntPtr)(1L << (63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)mask)));
        }

        stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine("cold: tugofwool " + string.Join(' ', args) + " exited with " + p.ExitCode.ToString(CultureInfo.InvariantCulture));
            return null;
        }

        return seconds;
    }

    /// <summary>The build a harness measures: Native AOT unless `--ready-to-run` asks for the build as it was.</summary>
    internal static bool BuildOption(string[] args) => Array.IndexOf(args, "--ready-to-run") < 0;

    /// <summary>Publishes src/Desktop for this machine as a release does; returns the executable's path.</summary>
    internal static string? Publish(string root, string output, bool nativeAot)
    {
        Console.WriteLine("Publishing the game " + (nativeAot ? "as a Native AOT program" : "ReadyToRun") + " ...");
        string[] build = nativeAot ? ["-p:PublishAot=true"] : ["--self-contained", "false"];
        return PublishProject(Path.Combine(root, "src", "Desktop"), output, "tugofwool", build);
    }

    /// <summary>Publishes a project for this machine in Release; returns its executable's path, or null on failure.</summary>
    internal static string? PublishProject(string project, string output, string name, string[] build)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        // No worker nodes outliving the build: with the inherited variable they would hold the pipe read below.
        foreach (string a in new[] { "publish", project, "-c", "Release", "-r", RuntimeId(), "--nologo", "-v", "q", "--disable-build-servers", "-o", output }.Concat(build))
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment.Remove("MSBUILDENSURESTDOUTFORTASKPROCESSES");

        using var p = Process.Start(psi)!;
        string log = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string exe = Path.Combine(output, OperatingSystem.IsWindows() ? name + ".exe" : name);
        if (p.ExitCode != 0 || !File.Exists(exe))
        {
            Console.Error.WriteLine(log);
            Console.Error.WriteLine("publishing " + project + " failed");
            return null;
        }

        return exe;
    }

    private static string RuntimeId() => System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
}
