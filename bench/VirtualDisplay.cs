using System.Diagnostics;
using System.Globalization;

namespace TugOfWool.Bench;

/// <summary>An X display for window runs: the one in DISPLAY when there is one, else an Xvfb server of our own for as long as this lives.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    private VirtualDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The DISPLAY value, like ":97".</summary>
    public string Name { get; }

    public static VirtualDisplay? Open()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return new VirtualDisplay(existing, null);
        }

        for (int n = 99; n >= 80; n--)
        {
            string num = n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists("/tmp/.X" + num + "-lock") || File.Exists("/tmp/.X11-unix/X" + num))
            {
                continue;
            }

            var psi = new ProcessStartInfo("Xvfb")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (string a in new[] { ":" + num, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }

            Process server;
            try
            {
                server = Process.Start(psi)!;
            }
            catch (System.ComponentModel.Win32Exception ex)
            {
                Console.Error.WriteLine("startup: cannot run Xvfb (" + ex.Message + "); install the xvfb package or set DISPLAY");
                return null;
            }

            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited)
            {
                if (File.Exists("/tmp/.X11-unix/X" + num))
                {
                    return new VirtualDisplay(":" + num, server);
                }

                Thread.Sleep(20);
            }

            if (!server.HasExited)
            {
                server.Kill();
            }

            server.Dispose();
        }

        Console.Error.WriteLine("startup: no free display for Xvfb");
        return null;
    }

    public void Dispose()
    {
        if (_server is null)
        {
            return;
        }

        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }

        _server.Dispose();
    }
}
