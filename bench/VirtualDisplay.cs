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

        // Xvfb picks a free display itself and writes its number to the given descriptor: probing numbers by their
        // lock files runs out when other tools and tests hold many displays at once.
        var psi = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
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
        var numberLine = server.StandardOutput.ReadLineAsync();
        if (numberLine.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(numberLine.Result?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && !server.HasExited)
        {
            return new VirtualDisplay(":" + n.ToString(CultureInfo.InvariantCulture), server);
        }

        if (!server.HasExited)
        {
            server.Kill();
        }

        server.Dispose();
        Console.Error.WriteLine("startup: Xvfb did not start");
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
