using System.Diagnostics;
using TugOfWool.Tests.Shared;

namespace TugOfWool.Desktop.Tests.Online;

/// <summary>Helpers for tests that build their own network namespaces (root only; never a real network).</summary>
internal static class NetNamespace
{
    /// <summary>Root, and each tool with the Debian packages that bring them; skips without (fails on CI).</summary>
    public static void Require(string packages, params string[] tools)
    {
        Needs.Root("network namespaces");
        Needs.Tools(packages, tools);
    }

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
