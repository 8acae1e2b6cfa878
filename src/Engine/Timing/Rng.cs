namespace TugOfWool.Engine.Timing;

/// <summary>The one seeded random source of the game.</summary>
public sealed class Rng
{
    private const int FloatSteps = 1 << 24;
    private Random _random;

    public Rng(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>An integer from min up to maxExclusive − 1; min itself when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float from min to max, both ends possible.</summary>
    public float Range(float min, float maxInclusive)
    {
        if (maxInclusive <= min)
        {
            return min;
        }

        double f = _random.Next(0, FloatSteps + 1) / (double)FloatSteps;
        return (float)(min + (maxInclusive - min) * f);
    }

    /// <summary>A float in [0, 1], both ends possible.</summary>
    public float value => Range(0f, 1f);
}
