using System.Diagnostics;

namespace TugOfWool.Bench;

/// <summary>
/// A PulseAudio server of our own with a null sink, so a measured game run opens a real playback device (and holds
/// its sounds) as on a player's machine, without touching any sound server of the machine.
/// </summary>
internal sealed class PrivateSound : IDisposable
{
    private readonly Process _server;

    private PrivateSound(string folder, Process server)
    {
        Folder = folder;
        _server = server;
    }

    public string Folder { get; }

    /// <summary>The environment a client needs to reach this server.</summary>
    public IEnumerable<(string Name, string Value)> Environment()
    {
        yield return ("HOME", Folder);
        yield return ("XDG_RUNTIME_DIR", Folder);
        yield return ("PULSE_RUNTIME_PATH", Folder);
        yield return ("PULSE_SERVER", "unix:" + Path.Combine(Folder, "native"));
    }

    public static PrivateSound? Start()
    {
        string folder = Directory.CreateTempSubdirectory("tugofwool-sound-").FullName;
        string socket = Path.Combine(folder, "native");
        Process server;
        try
        {
            server = Run(folder, "pulseaudio", "-n", "-F", "/dev/null", "--daemonize=no", "--exit-idle-time=-1", "--system=false", "--use-pid-file=no",
                "-L", "module-native-protocol-unix socket=" + socket + " auth-anonymous=1", "-L", "module-null-sink sink_name=vsink");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Console.Error.WriteLine("startup: cannot run pulseaudio (" + ex.Message + "); install pulseaudio and pulseaudio-utils");
            return null;
        }

        var sound = new PrivateSound(folder, server);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(15) && !server.HasExited)
        {
            // Ready when it answers, not merely when its socket exists.
            using var ask = Run(folder, "pactl", "set-default-sink", "vsink");
            if (ask.WaitForExit(5000) && ask.ExitCode == 0)
            {
                return sound;
            }

            Thread.Sleep(50);
        }

        sound.Dispose();
        Console.Error.WriteLine("startup: the private PulseAudio server did not start");
        return null;
    }

    private static Process Run(string folder, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["HOME"] = folder;
        psi.Environment["XDG_RUNTIME_DIR"] = folder;
        psi.Environment["PULSE_RUNTIME_PATH"] = folder;
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(folder, "native");
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temporary folder at worst.
        }
    }
}
