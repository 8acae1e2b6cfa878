using System.Globalization;
using BenchmarkDotNet.Attributes;
using TugOfWool.Game.Simulation;

namespace TugOfWool.Bench;

/// <summary>
/// A whole one-player Normal match through the real screens, from the home screen back to it. Every iteration
/// starts from a freshly built game with the same seeds, so it plays the same match: the game seconds per wall
/// second follow from its length and the time measured.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class SimulatedMatchBenchmark
{
    private readonly List<double> _speeds = new();
    private BenchGame? _game;
    private double _gameSeconds;

    [IterationSetup]
    public void FreshGame()
    {
        _game?.Dispose();
        _game = new BenchGame(seed: 1);
        _game.RunToHome();
    }

    [Benchmark]
    public double NormalMatch()
    {
        var report = new MatchSimulator(_game!.Host, Options(1), null).Run();
        if (!report.Clean)
        {
            throw new InvalidOperationException("The simulated match was not clean: " + (report.Aborted ?? "see the family's samples"));
        }

        _gameSeconds = report.GameSeconds;
        _speeds.Add(report.GameSeconds / report.WallSeconds);
        return report.GameSeconds;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_speeds.Count > 0)
        {
            _speeds.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// One match of {_gameSeconds:0.0} game seconds; median over {_speeds.Count} runs (warm-up included): {_speeds[_speeds.Count / 2]:0}x real time"));
        }

        _game?.Dispose();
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
