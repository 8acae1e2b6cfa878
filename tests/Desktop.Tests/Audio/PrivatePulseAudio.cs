using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TugOfWool.Desktop.Tests.Audio;

/// <summary>
/// A PulseAudio server of one test's own, with a null sink recorded from its monitor: what a program plays into it
/// is what the recording holds. Nothing reaches or hears the machine's own sound server.
/// </summary>
internal sealed class PrivatePulseAudio : IDisposable
{
    public const int Rate = 44100;

    /// <summary>
    /// The buffering a client of this server asks for (PULSE_LATENCY_MSEC). At the library's default of a few
    /// milliseconds a client kept off the CPU any longer (a busy test machine) lets the sink play silence in the
    /// middle of the music, and the recording no longer holds the mix as the game made it.
    /// </summary>
    public const string ClientLatencyMs = "200";

    private readonly Process _server;
    private Process? _recorder;

    private PrivatePulseAudio(string folder, Process server)
    {
        Folder = folder;
        _server = server;
    }

    public string Folder { get; }

    public string Socket => Path.Combine(Folder, "native");

    /// <summary>The value a client needs in PULSE_SERVER.</summary>
    public string ServerAddress => "unix:" + Socket;

    public string RecordingPath => Path.Combine(Folder, "rec.raw");

    /// <summary>Skips without PulseAudio; on CI (CI=true) a missing PulseAudio fails instead.</summary>
    public static void Require()
    {
        bool have = Which("pulseaudio") is not null && Which("parec") is not null && Which("pactl") is not null;
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true" && !have, "PulseAudio is required on CI (apt-get install pulseaudio pulseaudio-utils)");
        Skip.IfNot(have, "PulseAudio is not installed (apt-get install pulseaudio pulseaudio-utils): the real audio output cannot be recorded");
    }

    /// <summary>Starts the server with the null sink as the default, waits until it answers, and starts recording.</summary>
    public static PrivatePulseAudio Start()
    {
        string folder = Directory.CreateTempSubdirectory("tow-pulse-").FullName;
        string socket = Path.Combine(folder, "native");
        Process server = Run("pulseaudio", folder, socket,
            "-n", "-F", "/dev/null", "--daemonize=no", "--exit-idle-time=-1", "--system=false", "--use-pid-file=no",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
            "-L", "module-null-sink sink_name=vsink");
        var pulse = new PrivatePulseAudio(folder, server);
        try
        {
            // Ready when it answers a query, not merely when its socket exists.
            var deadline = DateTime.UtcNow.AddSeconds(15);
            bool ready = false;
            while (!ready && DateTime.UtcNow < deadline && !server.HasExited)
            {
                using Process info = Run("pactl", folder, socket, "set-default-sink", "vsink");
                ready = info.WaitForExit(5000) && info.ExitCode == 0;
                if (!ready)
                {
                    Thread.Sleep(50);
                }
            }
            Assert.True(ready, "the private PulseAudio server did not start");
            pulse._recorder = Run("parec", folder, socket, "-d", "vsink.monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw", pulse.RecordingPath);
            return pulse;
        }
        catch
        {
            pulse.Dispose();
            throw;
        }
    }

    /// <summary>Ends the recording and returns what was heard, as mono samples at <see cref="Rate"/>.</summary>
    public short[] StopRecording()
    {
        // parec writes what it still holds only when interrupted, not when killed.
        Stop(_recorder, interrupt: true);
        _recorder = null;
        byte[] bytes = File.Exists(RecordingPath) ? File.ReadAllBytes(RecordingPath) : [];
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    public void Dispose()
    {
        Stop(_recorder, interrupt: true);
        Stop(_server, interrupt: false);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    private static Process Run(string program, string home, string socket, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        // Keep the server and its clients away from any PulseAudio of the machine.
        info.Environment["HOME"] = home;
        info.Environment["XDG_RUNTIME_DIR"] = home;
        info.Environment["PULSE_RUNTIME_PATH"] = home;
        info.Environment["PULSE_SERVER"] = "unix:" + socket;
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + program);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void Stop(Process? process, bool interrupt)
    {
        if (process is null)
        {
            return;
        }

        if (interrupt && !process.HasExited)
        {
            Native.Interrupt(process.Id);
            process.WaitForExit(5000);
        }
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
    }

    private static string? Which(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, program);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "kill")]
        private static extern int CKill(int pid, int signal);

        public static void Interrupt(int pid) => CKill(pid, 2);
    }
}
