/*
 * Runs the promotion server as a child "dotnet" process and gives a test its address, output and
 * exit code. StartIn launches it on a port the system picks, collects both output streams and
 * returns only once the server has printed its ready line, from which BaseUrl is taken. A test may
 * then call Get, or Stop to see how the server shuts down; Dispose ends it in either case and
 * removes the temporary folder if StartIn created it. The list of output lines is shared with the
 * stream handlers, so it is read and written under its own lock.
 */
using System.Diagnostics;
using System.Net.Http;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace TugOfWool.Desktop.Tests.Services;

/// <summary>
/// The bundled promotion server, started on a free loopback port for one test, with a temporary folder of its own
/// (its TMPDIR) that goes with it, so even a server that has to be killed leaves nothing behind.
/// </summary>
internal sealed partial class PromoServerProcess : IDisposable
{
    private const int SigTerm = 15;
    private readonly Process _process;
    private readonly List<string> _lines;
    /// <summary>
    /// True only while this object has a folder of its own to delete; a folder handed in by the
    /// caller stays.
    /// </summary>
    private bool _removeTemp;

    private PromoServerProcess(Process process, string baseUrl, string temp, bool removeTemp, List<string> lines)
    {
        _process = process;
        _lines = lines;
        BaseUrl = baseUrl;
        Temp = temp;
        _removeTemp = removeTemp;
    }

    /// <summary>The server's temporary folder.</summary>
    public string Temp { get; }

    public string BaseUrl { get; }

    public static string DllPath
    {
        // Five parents up from the test's output folder is the repository root: from
        // /r/tests/Desktop.Tests/bin/Debug/net10.0 that gives /r. Configuration and framework are
        // copied from the test's own path, so the server must have been built with the same ones.
        get
        {
            // tests/Desktop.Tests/bin/<Configuration>/net10.0/ → tools/PromoServer/bin/<Configuration>/net10.0/
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string tfm = here.Name;
            string config = here.Parent!.Name;
            var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(root, "tools", "PromoServer", "bin", config, tfm, "TugOfWool.PromoServer.dll");
        }
    }

    public static PromoServerProcess Start(params string[] faults) => StartIn(null, faults);

    /// <summary>Starts a server whose TMPDIR is <paramref name="temp"/> (left in place), or a fresh folder removed with it.</summary>
    public static PromoServerProcess StartIn(string? temp, params string[] faults)
    {
        // Decided before the next line fills in temp, after which the two cases look alike.
        bool own = temp is null;
        temp ??= Directory.CreateTempSubdirectory("tow-promo-tmp-").FullName;
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["TMPDIR"] = temp;
        psi.ArgumentList.Add(DllPath);
        psi.ArgumentList.Add("--urls");
        // Port 0 lets the system choose a free port, so servers running side by side don't
        // collide; the real number is known only from the ready line.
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
            // Null marks the end of the stream, not an empty line.
            if (e.Data is null)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(e.Data);
            }

            var m = ReadyLine().Match(e.Data);
            if (m.Success)
            {
                // The first ready line wins; a later one is ignored, where SetResult would throw.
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
            // The handlers may still be adding lines while the text for the exception is put
            // together.
            lock (lines)
            {
                seen = string.Join("\n", lines);
            }

            process.WaitForExit(5000);
            process.Dispose();
            if (own)
            {
                DeleteFolder(temp);
            }

            throw new InvalidOperationException("the promotion server did not report ready:\n" + seen);
        }

        // Without the trailing slash, BaseUrl + "/path" has just one between them.
        return new PromoServerProcess(process, ready.Task.Result.TrimEnd('/'), temp, own, lines);
    }

    /// <summary>Everything the server has written so far.</summary>
    public string Output
    {
        get
        {
            lock (_lines)
            {
                return string.Join("\n", _lines);
            }
        }
    }

    /// <summary>Asks the server to stop as a service manager would (SIGTERM) and waits; its exit code, or null if it had to be killed.</summary>
    public int? Stop(TimeSpan limit)
    {
        if (!_process.HasExited)
        {
            _ = Kill(_process.Id, SigTerm);
        }

        if (_process.WaitForExit(limit))
        {
            // The wait with a limit can return before the redirected output has been read to its
            // end; this one waits for that too, so Output is complete once Stop returns an exit
            // code.
            _process.WaitForExit();
            return _process.ExitCode;
        }

        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
        return null;
    }

    /// <summary>
    /// The path starts with a slash. A status code other than success throws.
    /// </summary>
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
        // The server has to be gone before its folder is deleted, or it could still write there.
        // After Stop this finds the process ended and goes straight on to the cleaning up.
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
        if (_removeTemp)
        {
            _removeTemp = false;
            DeleteFolder(Temp);
        }
    }

    /// <summary>
    /// A folder that can't be removed is reported and not thrown, so cleaning up doesn't fail a
    /// test or hide its real error.
    /// </summary>
    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("could not remove " + folder + ": " + e.Message);
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Group 1 is the address up to the next white space, and becomes BaseUrl.
    /// </summary>
    [GeneratedRegex(@"PromoServer ready on (http://\S+)")]
    private static partial Regex ReadyLine();
}
