using System.Diagnostics;

namespace TugOfWool.Engine.Tests.Platform;

/// <summary>The settings helper program: a real store in a process of its own, driven by its standard input.</summary>
internal sealed class SettingsHelper : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _errors;

    private SettingsHelper(string folder)
    {
        var start = StartInfo(folder, "--commands");
        start.RedirectStandardInput = true;
        _process = Process.Start(start)!;
        _errors = _process.StandardError.ReadToEndAsync();
        string ready = ReadLine();
        Assert.StartsWith("ready\t", ready);
        IsOwner = ready == "ready\towner";
    }

    /// <summary>True when this process owns the data folder and saves what it is told.</summary>
    public bool IsOwner { get; }

    public static SettingsHelper Start(string folder) => new(folder);

    public static ProcessStartInfo StartInfo(string folder, string mode)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(HelperPath());
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(mode);
        return start;
    }

    /// <summary>Sets an int and waits until the helper says the Set returned.</summary>
    public void Set(string key, int value)
    {
        _process.StandardInput.Write("set " + key + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        _process.StandardInput.Flush();
        Assert.Equal("ok", ReadLine());
    }

    /// <summary>Ends the input and waits for the helper to exit; returns what it wrote to standard error.</summary>
    public string Quit()
    {
        _process.StandardInput.Close();
        Assert.True(_process.WaitForExit(30_000), "the helper did not exit");
        Assert.Equal(0, _process.ExitCode);
        return _errors.Result;
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        Assert.True(_process.WaitForExit(30_000), "the killed helper did not exit");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(30_000);
        }

        _process.Dispose();
    }

    private string ReadLine()
    {
        // Bounded wait: a helper that hangs must fail the test, not stall the run.
        var pending = _process.StandardOutput.ReadLineAsync();
        Assert.True(pending.Wait(TimeSpan.FromSeconds(30)), "the helper printed nothing for 30 s");
        return pending.Result ?? throw new InvalidOperationException("the helper ended: " + _errors.Result);
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>The helper is built beside this project, in the same configuration and framework.</summary>
    private static string HelperPath()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name;
        string configuration = output.Parent!.Name;
        for (var dir = output; dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "SettingsKillHelper", "bin", configuration, framework, "SettingsKillHelper.dll");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("SettingsKillHelper.dll was not built next to the engine tests (" + configuration + "/" + framework + ")");
    }
}
