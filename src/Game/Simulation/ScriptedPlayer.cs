using TugOfWool.Game.Lanes;

namespace TugOfWool.Game.Simulation;

/// <summary>
/// The human stand-in: taps lanes at a human pace, mostly at random and now and then where the computer's column
/// is weakest. It has its own random source, so the game's draws are the same with or without it.
/// </summary>
internal sealed class ScriptedPlayer
{
    private readonly Random _rng;
    private readonly SimulationOptions _options;
    private double _nextTap;

    public ScriptedPlayer(SimulationOptions options)
    {
        _options = options;
        _rng = new Random(unchecked(options.Seed * 7919 + 17));
    }

    public int Taps { get; private set; }

    /// <summary>A new match on the field: the first tap comes after a human's reaction.</summary>
    public void Begin(double now) => _nextTap = now + Gap();

    /// <summary>The lane (1 to 5) to tap now, or 0 when it is not yet time.</summary>
    public int Due(double now, LineScript?[] lanes)
    {
        if (now < _nextTap)
        {
            return 0;
        }

        _nextTap = now + Gap();
        Taps++;
        if (_rng.NextDouble() < _options.WeakestLaneChance)
        {
            int weakest = Weakest(lanes);
            if (weakest > 0)
            {
                return weakest;
            }
        }

        return _rng.Next(1, lanes.Length + 1);
    }

    private double Gap()
    {
        double min = 1.0 / _options.MaxTapsPerSecond;
        double max = 1.0 / _options.MinTapsPerSecond;
        return min + (_rng.NextDouble() * (max - min));
    }

    /// <summary>The lane whose column the computer leads least (ties: a random one of them), or 0 without lanes.</summary>
    private int Weakest(LineScript?[] lanes)
    {
        int start = _rng.Next(lanes.Length);
        int best = 0;
        float bestMargin = float.MaxValue;
        for (int n = 0; n < lanes.Length; n++)
        {
            int i = (start + n) % lanes.Length;
            var lane = lanes[i];
            if (lane is null)
            {
                continue;
            }

            float margin = lane.enemyWeight - lane.playerWeight;
            if (margin < bestMargin)
            {
                bestMargin = margin;
                best = i + 1;
            }
        }

        return best;
    }
}
