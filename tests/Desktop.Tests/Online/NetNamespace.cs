using System.Diagnostics;

namespace TugOfWool.Desktop.Tests.Online;

/// <summary>Helpers for tests that build their own network namespaces (root only; never a real network).</summary>
internal static class NetNamespace
{
    public static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    public static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Concat(new[] { "/usr/sbin", "/sbin" })
            .Any(dir => File.Exists(Path.Combine(dir, tool)));

    /// <summary>Runs a tool to its end; throws with its standard error when it fails and <paramref name="check"/> is set.</summary>
    public static void Run(string program, string args, bool check = true)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args.Split(' '))
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (check && p.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " " + args + ": " + err);
        }
    }
}
