using BenchmarkDotNet.Attributes;

namespace TugOfWool.Bench;

/// <summary>
/// One frame of a crowded match (five lanes of twelve pushing sheep, every pick-up point filled): engine, game and
/// physics, no drawing. Each iteration starts from a freshly filled field, so the crowd does not thin out.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(240)]
public class CrowdedFrameBenchmark
{
    private BenchGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame();
        CrowdedField.Arm(_game);
    }

    [IterationSetup]
    public void Refill()
    {
        CrowdedField.Fill(_game);

        // The columns meet and start pushing before the frames are counted.
        for (int i = 0; i < 60; i++)
        {
            CrowdedField.HoldCharges();
            _game.Frame();
        }
    }

    [Benchmark]
    public void CrowdedFrame()
    {
        CrowdedField.HoldCharges();
        _game.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
