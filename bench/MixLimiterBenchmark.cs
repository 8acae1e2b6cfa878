using BenchmarkDotNet.Attributes;
using TugOfWool.Assets.Audio;

namespace TugOfWool.Bench;

/// <summary>
/// The limiter on the final mix, one device period (10 ms of stereo at 44.1 kHz) at a time, as the audio thread
/// runs it: quiet play, and a pile-up that keeps it limiting.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MixLimiterBenchmark
{
    private const int Frames = 441;
    private readonly float[] _period = new float[Frames * 2];
    private float[] _source = [];
    private MixLimiter _limiter = null!;
    private int _at;

    [Params(0.3f, 3f)]
    public float Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _limiter = new MixLimiter(2, 0.794f, 1.4545f, 0.15f, 44100);
        _source = new float[44100 * 2];
        for (int i = 0; i < 44100; i++)
        {
            _source[2 * i] = _source[2 * i + 1] = Level * MathF.Sin(2 * MathF.PI * 220 * i / 44100f);
        }
    }

    [Benchmark]
    public float Period()
    {
        Array.Copy(_source, _at, _period, 0, _period.Length);
        _at = (_at + _period.Length) % (_source.Length - _period.Length);
        _limiter.Process(_period);
        return _period[0];
    }
}
