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
        var writes = new Writes();

        // Several runs, each starting over the leftovers of the one before (temporary files, backup),
        // each killed at a moment that lands inside some write.
        const int Runs = 5;
        const int WritesPerRun = 100;
        for (int run = 0; run < Runs; run++)
        {
            RunAndKill(dir.Path, run * 100000, WritesPerRun, writes);
        }

        var log = new TestLog();
        var store = new SettingsStore(dir.Path, log.Log);

        Assert.Empty(log.Sink.Entries);
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.json.tmp-*"));
        // Some lines rewrite an earlier key with another kind, so there are fewer keys than lines.
        Assert.True(writes.Returned.Count >= Runs * WritesPerRun * 3 / 4, "keys confirmed: " + writes.Returned.Count);
        Assert.InRange(writes.InFlight.Count, 0, Runs);
        foreach (var key in writes.Returned.Keys.Union(writes.InFlight.Keys))
        {
            bool returned = writes.Returned.TryGetValue(key, out var done);
            if (writes.InFlight.TryGetValue(key, out var inFlight))
            {
                // The kill landed inside this write: either the value before it or the value it wrote, nothing else.
                Assert.True(
                    Holds(store, inFlight) || (returned ? Holds(store, done) : !store.HasKey(key)),
                    key + ": neither the value in flight (" + inFlight.Value + ") nor the one before it");
            }
            else
            {
                Assert.True(Holds(store, done), key + ": expected " + done.Kind + " " + done.Value);
            }
        }
    }

    private sealed class Writes
    {
        /// <summary>The last value of each key whose write returned.</summary>
        public Dictionary<string, Write> Returned { get; } = new(StringComparer.Ordinal);

        /// <summary>Writes that began but were not seen to return: at most one per run.</summary>
        public Dictionary<string, Write> InFlight { get; } = new(StringComparer.Ordinal);
    }

    private readonly record struct Write(string Kind, string Key, string Value);

    private static bool Holds(SettingsStore store, Write write) => write.Kind switch
    {
        "int" => store.KindOf(write.Key) == SettingValueKind.Int && store.GetInt(write.Key) == int.Parse(write.Value, CultureInfo.InvariantCulture),
        "float" => store.KindOf(write.Key) == SettingValueKind.Float && store.GetFloat(write.Key) == float.Parse(write.Value, CultureInfo.InvariantCulture),
        _ => store.KindOf(write.Key) == SettingValueKind.String && store.GetString(write.Key) == write.Value,
    };

    private static void RunAndKill(string folder, int firstIndex, int minWrites, Writes writes)
    {
        using var process = Process.Start(SettingsHelper.StartInfo(folder, firstIndex.ToString(CultureInfo.InvariantCulture)))!;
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
                if (Record(line!, writes))
                {
                    confirmed++;
                }
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
        }

        // Lines already in the pipe count too: a "done" there was printed after its Set returned.
        var restTask = process.StandardOutput.ReadToEndAsync();
        string rest = restTask.Wait(TimeSpan.FromSeconds(30)) ? restTask.Result : string.Empty;
        foreach (var line in rest.Split('\n'))
        {
            Record(line, writes);
        }

        Assert.True(process.WaitForExit(30_000), "the killed helper did not exit");
        Assert.True(errors.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(string.Empty, errors.Result);
    }

    /// <summary>Takes one line of the helper; true when it reports a write that returned.</summary>
    private static bool Record(string line, Writes writes)
    {
        // A line cut by the kill lacks its end mark and proves nothing.
        var parts = line.Split('\t');
        if (parts.Length != 5 || parts[4] != "#")
        {
            return false;
        }

        var write = new Write(parts[1], parts[2], parts[3]);
        if (parts[0] == "begin")
        {
            writes.InFlight[write.Key] = write;
            return false;
        }

        Assert.Equal("done", parts[0]);
        Assert.True(writes.InFlight.Remove(write.Key, out var begun) && begun == write, "a write reported done that never began: " + line);
        writes.Returned[write.Key] = write;
        return true;
    }
}
