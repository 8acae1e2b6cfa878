using System.Diagnostics;
using System.Globalization;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class SettingsKillTests
{
    [Fact]
    public void Every_write_that_returned_survives_a_SIGKILL_and_the_file_stays_valid()
    {
        using var dir = new TempFolder();
        var expected = new Dictionary<string, (string Kind, string Value)>(StringComparer.Ordinal);

        // Several runs, each starting over the leftovers of the one before (temporary files, backup),
        // each killed at a moment that lands inside some write.
        const int Runs = 5;
        const int WritesPerRun = 100;
        for (int run = 0; run < Runs; run++)
        {
            RunAndKill(dir.Path, run * 100000, WritesPerRun, expected);
        }

        var log = new TestLog();
        var store = new SettingsStore(dir.Path, log.Log);

        Assert.Empty(log.Sink.Entries);
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.json.tmp-*"));
        // Some lines rewrite an earlier key with another kind, so there are fewer keys than lines.
        Assert.True(expected.Count >= Runs * WritesPerRun * 3 / 4, "keys confirmed: " + expected.Count);
        foreach (var (key, (kind, value)) in expected)
        {
            switch (kind)
            {
                case "int":
                    Assert.Equal(int.Parse(value, CultureInfo.InvariantCulture), store.GetInt(key, int.MinValue));
                    break;
                case "float":
                    Assert.Equal(float.Parse(value, CultureInfo.InvariantCulture), store.GetFloat(key, float.NaN));
                    break;
                default:
                    Assert.Equal(value, store.GetString(key, "<absent>"));
                    break;
            }
        }
    }

    private static void RunAndKill(string folder, int firstIndex, int minWrites, Dictionary<string, (string Kind, string Value)> expected)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(HelperPath());
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(firstIndex.ToString(CultureInfo.InvariantCulture));

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        int confirmed = 0;
        var deadline = Stopwatch.StartNew();
        try
        {
            while (confirmed < minWrites)
            {
                // Bounded wait: a helper that hangs must fail the test, not stall the run.
                var pending = process.StandardOutput.ReadLineAsync();
                if (!pending.Wait(TimeSpan.FromSeconds(30)))
                {
                    Assert.Fail("the helper printed nothing for 30 s");
                }

                string? line = pending.Result;
                if (line == null)
                {
                    Assert.Fail("the helper stopped early: " + errors.Result);
                }

                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "the helper is too slow");
                if (Record(line!, expected))
                {
                    confirmed++;
                }
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
        }

        // Lines already in the pipe were printed after their Set returned: they count too.
        var restTask = process.StandardOutput.ReadToEndAsync();
        string rest = restTask.Wait(TimeSpan.FromSeconds(30)) ? restTask.Result : string.Empty;
        foreach (var line in rest.Split('\n'))
        {
            Record(line, expected);
        }

        Assert.True(process.WaitForExit(30_000), "the killed helper did not exit");
        Assert.True(errors.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(string.Empty, errors.Result);
    }

    private static bool Record(string line, Dictionary<string, (string Kind, string Value)> expected)
    {
        // A line cut by the kill lacks its end mark and proves nothing.
        var parts = line.Split('\t');
        if (parts.Length != 4 || parts[3] != "#")
        {
            return false;
        }

        expected[parts[1]] = (parts[0], parts[2]);
        return true;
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
