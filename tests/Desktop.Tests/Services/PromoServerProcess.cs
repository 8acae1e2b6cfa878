/*
 * Runs the promotion server as a child process so that a test can point the game at it and read
 * back what was requested. Start launches the built DLL, collects its output and blocks until a
 * line announces the address, which becomes BaseUrl. ConfigJson hands that address to the game and
 * Get queries the same server. The caller owns the instance and must dispose it to end the
 * process.
 */
using System.Diagnostics;
using System.Net.Http;
using System.Text.RegularExpressions;

namespace TugOfWool.Desktop.Tests.Services;

/// <summary>The bundled promotion server, started on a free loopback port for one test.</summary>
internal sealed partial class PromoServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = new();

    private PromoServerProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static string DllPath
    {
        get
        {
            // tests/Desktop.Tests/bin/<Configuration>/net10.0/ → tools/PromoServer/bin/<Configuration>/net10.0/
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string tfm = here.Name;
            string config = here.Parent!.Name;
            // Five parents up: from net10.0 through the configuration, bin, Desktop.Tests and
            // tests folders to the root. Reusing this build's configuration and framework names
            // means the server must have been built with the same ones.
            var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(root, "tools", "PromoServer", "bin", config, tfm, "TugOfWool.PromoServer.dll");
        }
    }

    /// <summary>
    /// The faults are passed on as separate command line arguments, so an option and its value are
    /// two strings, as in "--fail-video", "1:500".
    /// </summary>
    public static PromoServerProcess Start(params string[] faults)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(DllPath);
        psi.ArgumentList.Add("--urls");
        // Port 0 lets the system pick a free port, so servers of parallel tests don't collide. The
        // real port is known only from the ready line.
        psi.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var f in faults)
        {
            psi.ArgumentList.Add(f);
        }

        var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the promotion server");
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            // The output and error handlers can run on different threads, and List is not
            // thread-safe, so each use of lines takes this lock.
            lock (lines)
            {
                lines.Add(e.Data);
            }

            var m = ReadyLine().Match(e.Data);
            if (m.Success)
            {
                ready.TrySetResult(m.Groups[1].Value);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (lines)
                {
                    lines.Add(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Both streams are being read by now, so the server can't stall on a full pipe while this
        // waits.
        if (!ready.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }

            string seen;
            lock (lines)
            {
                // The collected output goes into the exception, since it may be the only clue to
                // why the start failed.
                seen = string.Join("\n", lines);
            }

            throw new InvalidOperationException("the promotion server did not report ready:\n" + seen);
        }

        // Without its trailing slash the address can be joined directly with paths such as
        // "/stats".
        var server = new PromoServerProcess(process, ready.Task.Result.TrimEnd('/'));
        lock (lines)
        {
            server._output.AddRange(lines);
        }

        return server;
    }

    public string Get(string path)
    {
        using var http = new HttpClient();
        return http.GetStringAsync(BaseUrl + path).GetAwaiter().GetResult();
    }

    /// <summary>A configuration file that points every service of the game at this server.</summary>
    public string ConfigJson() =>
        "{ \"PromoServer\": \"" + BaseUrl + "\" }";

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            // Kill only requests the end, so wait up to five seconds for the process to go.
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    [GeneratedRegex(@"PromoServer ready on (http://\S+)")]
    private static partial Regex ReadyLine();
}
