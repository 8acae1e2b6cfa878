using BenchmarkDotNet.Attributes;
using TugOfWool.Desktop.Rendering;

namespace TugOfWool.Bench;

/// <summary>
/// The scoring feedback's per-frame read of a crowded match (five lanes of twelve pushing sheep, every pick-up point
/// filled): what the window adds to each frame before drawing, which should cost little and allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(240)]
public class FeedbackStepBenchmark
{
    private BenchGame _game = null!;
    private MatchFeedback _feedback = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame();
        CrowdedField.Arm(_game);
        _feedback = new MatchFeedback();
    }

    [IterationSetup]
    public void Refill()
    {
        CrowdedField.Fill(_game);
        for (int i = 0; i < 60; i++)
        {
            CrowdedField.HoldCharges();
            _game.Frame();
            _feedback.Step(_game.Scene, BenchGame.Dt);
        }
    }

    [Benchmark]
    public void FeedbackStep() => _feedback.Step(_game.Scene, BenchGame.Dt);

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
