using BenchmarkDotNet.Running;

namespace TugOfWool.Bench;

public static class Program
{
    /// <summary>
    /// dotnet run -c Release --project bench -- --filter '*'   the BenchmarkDotNet benchmarks
    /// ... -- frames | alloc | simulate | startup | cold | sheep | drawn | picture-diff | bare-window            the harness modes (see the README's performance section)
    /// </summary>
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : string.Empty;
        string[] rest = args.Length > 0 ? args[1..] : args;
        switch (mode)
        {
            case "frames":
                return FrameProbe.Run(rest);
            case "alloc":
                return AllocProbe.Run(rest);
            case "simulate":
                return SimulationSpeed.Run(rest);
            case "startup":
                return StartupHarness.Run(rest);
            case "cold":
                return ColdRuns.Run(rest);
            case "sheep":
                return SheepCurve.Run(rest);
            case "drawn":
                return DrawnFrames.Run(rest);
            case DrawnFrames.WorkerMode:
                return DrawnFrameWorker.Run(rest);
            case PictureDiff.Mode:
                return PictureDiff.Run(rest);
            case BareWindow.Mode:
                return BareWindow.Run();
            default:
                return Benchmarks(args);
        }
    }

    // Apart, so the harness modes (the bare window above all) start without loading BenchmarkDotNet.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Benchmarks(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
