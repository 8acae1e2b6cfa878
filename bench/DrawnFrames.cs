using System.Diagnostics;
using System.Globalization;

namespace TugOfWool.Bench;

/// <summary>
/// The `drawn` mode: what a drawn frame costs in the window under Xvfb with Mesa's software renderer, against a peer
/// Raylib-cs program drawing the same quads and text from one texture. It opens a virtual display when there is none
/// and runs the measuring window in a child process there (the display must be in its environment before the window
/// opens); then it reads how much CPU the game uses idling on the home screen at 60 fps, against the bare window.
/// </summary>
internal static class DrawnFrames
{
    public const string WorkerMode = "drawn-worker";

    public static int Run(string[] args)
    {
        using var display = VirtualDisplay.Open();
        if (display is null)
        {
            return 1;
        }

        if (Array.IndexOf(args, "--idle-only") < 0)
        {
            int code = RunChild(StartupHarness.PeerExecutable(), display.Name, [WorkerMode, .. args]);
            if (code != 0 || Array.IndexOf(args, "--shots") >= 0)
            {
                return code;
            }
        }

        return Array.IndexOf(args, "--no-idle") >= 0 ? 0 : IdleCpu.Run(args, display.Name);
    }

    /// <summary>Runs a child with the display, passing its output through; its exit code.</summary>
    internal static int RunChild(string exe, string display, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = display;
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                psi.Environment[k] = v;
            }
        }

        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    internal static string Micro(double us) => us.ToString("0", CultureInfo.InvariantCulture) + " µs";
}
