using System.Globalization;
using BenchmarkDotNet.Attributes;
using TugOfWool.Game.Simulation;

namespace TugOfWool.Bench;

/// <summary>A whole one-player Normal match through the real screens, from the home screen back to it.</summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 12)]
public class SimulatedMatchBenchmark
{
    private BenchGame _game = null!;
    private int _seed;
    private double _gameSeconds;
    private double _wallSeconds;

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame();
        _game.RunToHome();
    }

    [Benchmark]
    public double NormalMatch()
    {
        var report = new MatchSimulator(_game.Host, Options(_seed++), null).Run();
        if (!report.Clean)
        {
            throw new InvalidOperationException("The simulated match was not clean: " + (report.Aborted ?? "see the family's samples"));
        }

        _gameSeconds += report.GameSeconds;
        _wallSeconds += report.WallSeconds;
        return report.GameSeconds;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_wallSeconds > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// Simulated {_gameSeconds:0} game seconds in {_wallSeconds:0.000} wall seconds: {_gameSeconds / _wallSeconds:0}x real time"));
        }

        _game.Dispose();
    }

    internal static SimulationOptions Options(int seed) => new()
    {
        Matches = 1,
        Families = new[] { MatchFamily.Normal },
        Seed = seed,
        Print = false,
        MeasureHeap = false,
        SettleSeconds = 0.5,
        StartupSeconds = 0.5,
    };
}
