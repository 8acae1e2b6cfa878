using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using TugOfWool.Engine.Hosting;
using TugOfWool.Game.Simulation;

namespace TugOfWool.Desktop;

/// <summary>
/// Plays the pieces of a --simulate run. The game keeps process-wide state (the managers' instances, the current
/// state and type, the settings store), so two games cannot share a process at once: the run starts worker
/// processes of this executable, hands each the next piece on its standard input and reads one result line back.
/// </summary>
internal static class SimulationWorkers
{
    private const string ResultPrefix = "UNIT ";

    private static readonly (string Name, string Value)[] WorkerRuntimeSettings =
    {
        ("DOTNET_ThreadPool_UnfairSemaphoreSpinLimit", "0"),
        ("DOTNET_TC_CallCountThreshold", "1000"),
    };

    /// <summary>Plays every piece in this process, one fresh game after another.</summary>
    public static IReadOnlyList<UnitResult?> PlayHere(IReadOnlyList<SimulationUnit> units, Func<SimulationUnit, UnitResult> play)
    {
        var results = new UnitResult?[units.Count];
        for (int i = 0; i < units.Count; i++)
        {
            results[i] = play(units[i]);
        }

        return results;
    }

    /// <summary>Plays the pieces in <paramref name="jobs"/> worker processes started with <paramref name="args"/>, each taking the next piece when done.</summary>
    public static IReadOnlyList<UnitResult?> PlayInWorkers(IReadOnlyList<SimulationUnit> units, int jobs, IReadOnlyList<string> args)
    {
        var results = new UnitResult?[units.Count];
        var order = SimulationUnit.DispatchOrder(units);
        var next = new[] { -1 };
        var threads = new Thread[Math.Min(jobs, units.Count)];
        var cores = CoresFor(threads.Length);
        for (int w = 0; w < threads.Length; w++)
        {
            long core = cores?[w] ?? 0;
            threads[w] = new Thread(() => Serve(order, next, results, args, core)) { IsBackground = true, Name = "simulate worker" };
            threads[w].Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        return results;
    }

    /// <summary>The worker's side: reads piece numbers from standard input until it closes, prints each result.</summary>
    public static int Work(IReadOnlyList<SimulationUnit> units, Func<SimulationUnit, UnitResult> play, TextReader input, TextWriter output)
    {
        while (input.ReadLine() is string line)
        {
            if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= units.Count)
            {
                Console.Error.WriteLine("tugofwool: simulate worker: no piece \"" + line + "\"");
                return HostExitCodes.BadInput;
            }

            var result = play(units[index]);
            output.WriteLine(ResultPrefix + JsonSerializer.Serialize(result, UnitResultJson.Default.UnitResult));
            output.Flush();
        }

        return 0;
    }

    private static void Serve(int[] order, int[] next, UnitResult?[] results, IReadOnlyList<string> args, long core)
    {
        using var process = Process.Start(StartInfo(args));
        if (process is null)
        {
            return;
        }

        Pin(process, core);

        try
        {
            int taken;
            while ((taken = Interlocked.Increment(ref next[0])) < order.Length)
            {
                int unit = order[taken];
                process.StandardInput.WriteLine(unit.ToString(CultureInfo.InvariantCulture));
                process.StandardInput.Flush();
                if (ReadResult(process.StandardOutput) is not UnitResult result || result.Unit != unit)
                {
                    // The worker died or lost its way: that piece goes unreported, the other workers go on.
                    return;
                }

                results[unit] = result;
            }
        }
        catch (IOException)
        {
            // The worker's pipes closed under it; what it did not report is counted as missing.
        }
        finally
        {
            try
            {
                process.StandardInput.Close();
                process.WaitForExit();
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// One core (as an affinity mask) for each of <paramref name="workers"/> workers, from those this process may run on;
    /// null where there are fewer cores than workers or the system is not Linux. A worker's game thread waits every
    /// frame for its thread pool (the services' requests); on one core that hand-over is a plain switch, across cores
    /// a wake-up of another processor, which on a 15-core virtual machine cost the workers about a sixth of their CPU
    /// time, and more wall time under load.
    /// </summary>
    private static long[]? CoresFor(int workers)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        long mask;
        try
        {
            using var self = Process.GetCurrentProcess();
            mask = (long)self.ProcessorAffinity;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return null;
        }

        var cores = new List<long>();
        for (int bit = 0; bit < 64; bit++)
        {
            if ((mask & (1L << bit)) != 0)
            {
                cores.Add(1L << bit);
            }
        }

        return workers <= cores.Count ? cores.GetRange(0, workers).ToArray() : null;
    }

    /// <summary>
    /// Keeps the worker on <paramref name="core"/> (0: anywhere). Set right after it starts, on its first thread: the
    /// threads it makes from then on (thread pool, compiler) stay there with it.
    /// </summary>
    private static void Pin(Process process, long core)
    {
        if (core == 0 || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            process.ProcessorAffinity = (IntPtr)core;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Gone already, or not allowed: it runs wherever the system puts it.
        }
    }

    private static UnitResult? ReadResult(StreamReader output)
    {
        while (output.ReadLine() is string line)
        {
            if (line.StartsWith(ResultPrefix, StringComparison.Ordinal))
            {
                try
                {
                    return JsonSerializer.Deserialize(line.AsSpan(ResultPrefix.Length), UnitResultJson.Default.UnitResult);
                }
                catch (JsonException)
                {
                    return null;
                }
            }
        }

        return null;
    }

    private static ProcessStartInfo StartInfo(IReadOnlyList<string> args)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };

        // Run through the dotnet host (dotnet tugofwool.dll): the worker needs the assembly named again.
        if (string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.Ordinal))
        {
            info.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        }

        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.ArgumentList.Add(CommandLine.WorkerOption);

        // Every core runs a worker, so a worker's helper threads take time from another's game: the thread pool
        // (it only carries the services' requests here) blocks at once instead of spinning for more work, and only
        // methods called a thousand times are compiled again at full speed, not every one called thirty times
        // while the first game is built. Neither changes a result; a value the user set is kept.
        foreach (var (name, value) in WorkerRuntimeSettings)
        {
            if (Environment.GetEnvironmentVariable(name) is null)
            {
                info.Environment[name] = value;
            }
        }

        return info;
    }
}

/// <summary>The result line's reader and writer made at build time: a worker would otherwise spend about 20 ms working them out.</summary>
[JsonSerializable(typeof(UnitResult))]
internal sealed partial class UnitResultJson : JsonSerializerContext
{
}
