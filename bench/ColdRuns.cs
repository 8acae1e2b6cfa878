using System.Diagnostics;
using System.Globalization;

namespace TugOfWool.Bench;

/// <summary>
/// The `cold` mode: the game as a tool user starts it. Publishes the desktop executable as it ships (ReadyToRun),
/// then times whole processes: a headless run of the 1200-second script from launch to exit, and --simulate on one
/// process against one process per core, checking both report the same matches.
/// </summary>
internal static class ColdRuns
{
    private const double ScriptSeconds = 1200;

    public static int Run(string[] args)
    {
        int runs = StartupHarness.IntOption(args, "--runs", 5);
        int matches = StartupHarness.IntOption(args, "--matches", 50);
        int jobs = StartupHarness.IntOption(args, "--jobs", Environment.ProcessorCount);
        string root = StartupHarness.RepoRoot();
        string script = Path.Combine(root, "bench", "Scripts", "headless-1200s.txt");
        string folder = Path.Combine(Path.GetTempPath(), "tugofwool-cold-" + Guid.NewGuid().ToString("N"));
        try
        {
            string? exe = Publish(root, Path.Combine(folder, "app"));
            if (exe is null)
            {
                return 1;
            }

            var times = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                string data = Path.Combine(folder, "data-" + i.ToString(CultureInfo.InvariantCulture));
                if (Time(exe, out _, "--headless", "--script", script, "--seconds", "1200", "--data-dir", data) is not double t)
                {
                    return 1;
                }

                times.Add(t);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"headless run {i + 1}: {t * 1000:0} ms, {ScriptSeconds / t:0}x real time"));
            }

            times.Sort();
            double median = times[times.Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Cold --headless, 1200-second script, start-up included: median {median * 1000:0} ms, {ScriptSeconds / median:0}x real time (fastest {ScriptSeconds / times[0]:0}x, slowest {ScriptSeconds / times[^1]:0}x, {runs} runs)"));

            string[] simulate = { "--simulate", matches.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(folder, "simulate"), "--jobs" };
            if (Time(exe, out string one, [.. simulate, "1"]) is not double oneWall || Time(exe, out string all, [.. simulate, jobs.ToString(CultureInfo.InvariantCulture)]) is not double allWall)
            {
                return 1;
            }

            bool same = Matches(one) == Matches(all);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"--simulate {matches}: one process {oneWall:0.00} s, {jobs} processes {allWall:0.00} s, {oneWall / allWall:0.0}x faster; match lines {(same ? "identical" : "DIFFERENT")}"));
            return same ? 0 : 1;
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

    /// <summary>The report's lines about the matches: everything but the heap and speed measurements.</summary>
    private static string Matches(string report)
        => string.Join('\n', Array.FindAll(report.Split('\n'), l => !l.StartsWith("Managed heap", StringComparison.Ordinal) && !l.StartsWith("Simulated ", StringComparison.Ordinal)));

    private static double? Time(string exe, out string stdout, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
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

    /// <summary>Publishes src/Desktop for this machine as a release does; returns the executable's path.</summary>
    internal static string? Publish(string root, string output)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string a in new[] { "publish", Path.Combine(root, "src", "Desktop"), "-c", "Release", "-r", RuntimeId(), "--self-contained", "false", "--nologo", "-v", "q", "-o", output })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        string log = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string exe = Path.Combine(output, OperatingSystem.IsWindows() ? "tugofwool.exe" : "tugofwool");
        if (p.ExitCode != 0 || !File.Exists(exe))
        {
            Console.Error.WriteLine(log);
            Console.Error.WriteLine("cold: publishing the desktop executable failed");
            return null;
        }

        return exe;
    }

    private static string RuntimeId() => System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
}
