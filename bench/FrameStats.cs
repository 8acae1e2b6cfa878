/*
 * Gathers raw stopwatch ticks and turns them into microseconds only when a figure is asked for.
 * Percentiles sort a copy, so the samples stay in arrival order and one Summary sorts three times.
 * With no samples the percentiles and the mean are NaN.
 */
using System.Diagnostics;
using System.Globalization;

namespace TugOfWool.Bench;

/// <summary>Per-frame wall times in stopwatch ticks, summarised as median and tail.</summary>
internal sealed class FrameStats
{
    private readonly List<long> _ticks = new();

    public int Count => _ticks.Count;

    public void Add(long ticks) => _ticks.Add(ticks);

    public double PercentileMicroseconds(double p)
    {
        if (_ticks.Count == 0)
        {
            return double.NaN;
        }

        var sorted = _ticks.ToArray();
        Array.Sort(sorted);
        // Nearest rank, without interpolation: of 10 samples, p = 0.9 gives 8.1 and so index 8;
        // 0.5 gives 4.5, which rounds to the even 4.
        int i = Math.Clamp((int)Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1);
        return sorted[i] * 1e6 / Stopwatch.Frequency;
    }

    public double MeanMicroseconds
    {
        get
        {
            double sum = 0;
            foreach (long t in _ticks)
            {
                sum += t;
            }

            return _ticks.Count == 0 ? double.NaN : sum / _ticks.Count * 1e6 / Stopwatch.Frequency;
        }
    }

    public string Summary(string what) => string.Create(CultureInfo.InvariantCulture,
        $"{what}: median {PercentileMicroseconds(0.5):0.0} µs, mean {MeanMicroseconds:0.0} µs, p90 {PercentileMicroseconds(0.9):0.0} µs, p99 {PercentileMicroseconds(0.99):0.0} µs over {Count} frames");
}
