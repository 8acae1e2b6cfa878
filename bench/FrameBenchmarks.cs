using BenchmarkDotNet.Attributes;

namespace TugOfWool.Bench;

/// <summary>One frame of the headless scene on the settled home screen.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class HomeFrameBenchmark
{
    private BenchGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame();
        _game.RunToHome();
    }

    [Benchmark]
    public void HomeFrame() => _game.Frame();

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
