using System.Globalization;

namespace TugOfWool.Game.Simulation;

/// <summary>What the simulator saw in the matches of one mode family.</summary>
public sealed class FamilyStats
{
    private const int MaxSamples = 10;

    private const int MaxLife = 100;

    // Sized up front and counted in buckets, so the report itself does not grow the heap that a soak watches.
    private readonly List<double> _lengths;
    private readonly int[] _lifeLossCounts = new int[MaxLife + 1];
    private readonly List<string> _samples = new(MaxSamples);

    public FamilyStats(MatchFamily family, int expectedMatches = 0)
    {
        Family = family ?? throw new ArgumentNullException(nameof(family));
        _lengths = new List<double>(Math.Max(0, expectedMatches));
    }

    public MatchFamily Family { get; }

    public int Matches => _lengths.Count;

    public int BottomWins { get; private set; }

    public int TopWins { get; private set; }

    /// <summary>Exceptions the scene caught and logged, or that escaped a frame.</summary>
    public int Exceptions { get; private set; }

    /// <summary>Error-level lines that are none of the game's own texts (exceptions not included).</summary>
    public int UnknownErrorLines { get; private set; }

    /// <summary>Homes after which the live object count was not back at its home-screen value.</summary>
    public int ObjectCountMismatches { get; private set; }

    /// <summary>Flow steps that did not happen in time (a button that never showed, a match that never ended).</summary>
    public int Stuck { get; private set; }

    /// <summary>Game seconds from the first touch to the result, one per finished match.</summary>
    public IReadOnlyList<double> Lengths => _lengths;

    /// <summary>How many arriving sheep took each whole number of life points (index 0 to 100) from a side.</summary>
    public IReadOnlyList<int> LifeLossCounts => _lifeLossCounts;

    /// <summary>Sheep that arrived and took life, in all matches of the family.</summary>
    public int Arrivals { get; private set; }

    /// <summary>The first few problem lines, as logged or as the simulator describes them.</summary>
    public IReadOnlyList<string> Samples => _samples;

    /// <summary>Managed heap after a full collection once the family's last Home has settled (0 when not measured).</summary>
    public long HeapAfterBytes { get; internal set; }

    public bool Clean => Exceptions == 0 && UnknownErrorLines == 0 && ObjectCountMismatches == 0 && Stuck == 0;

    internal void AddMatch(double seconds, bool bottomWon)
    {
        _lengths.Add(seconds);
        if (bottomWon)
        {
            BottomWins++;
        }
        else
        {
            TopWins++;
        }
    }

    /// <summary>Life is counted in whole points; the loss is taken to the nearest one.</summary>
    internal void AddLifeLoss(float amount)
    {
        int points = (int)MathF.Round(amount);
        _lifeLossCounts[Math.Clamp(points, 0, MaxLife)]++;
        Arrivals++;
    }

    internal void AddException(string line)
    {
        Exceptions++;
        Sample(line);
    }

    internal void AddUnknownErrorLine(string line)
    {
        UnknownErrorLines++;
        Sample(line);
    }

    internal void AddObjectCountMismatch(string what)
    {
        ObjectCountMismatches++;
        Sample(what);
    }

    internal void AddStuck(string what)
    {
        Stuck++;
        Sample(what);
    }

    /// <summary>What this family's matches gave, for carrying to another process.</summary>
    internal FamilyRecord ToRecord() => new()
    {
        Lengths = _lengths.ToArray(),
        BottomWins = BottomWins,
        TopWins = TopWins,
        Exceptions = Exceptions,
        UnknownErrorLines = UnknownErrorLines,
        ObjectCountMismatches = ObjectCountMismatches,
        Stuck = Stuck,
        LifeLossCounts = (int[])_lifeLossCounts.Clone(),
        Arrivals = Arrivals,
        Samples = _samples.ToArray(),
    };

    /// <summary>Adds the matches and problems of one part of a run played elsewhere.</summary>
    internal void Absorb(FamilyRecord record)
    {
        _lengths.AddRange(record.Lengths);
        BottomWins += record.BottomWins;
        TopWins += record.TopWins;
        Exceptions += record.Exceptions;
        UnknownErrorLines += record.UnknownErrorLines;
        ObjectCountMismatches += record.ObjectCountMismatches;
        Stuck += record.Stuck;
        for (int i = 0; i < _lifeLossCounts.Length && i < record.LifeLossCounts.Length; i++)
        {
            _lifeLossCounts[i] += record.LifeLossCounts[i];
        }

        Arrivals += record.Arrivals;
        foreach (var line in record.Samples)
        {
            Sample(line);
        }
    }

    private void Sample(string line)
    {
        if (_samples.Count < MaxSamples)
        {
            _samples.Add(line);
        }
    }

    public static double Median(IReadOnlyList<double> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = new double[values.Count];
        for (int i = 0; i < sorted.Length; i++)
        {
            sorted[i] = values[i];
        }

        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public double MedianLength => Median(_lengths);

    public double LongestLength
    {
        get
        {
            double max = double.NaN;
            for (int i = 0; i < _lengths.Count; i++)
            {
                if (double.IsNaN(max) || _lengths[i] > max)
                {
                    max = _lengths[i];
                }
            }

            return max;
        }
    }

    /// <summary>The median of the arrivals' losses (the mean of the two middle ones for an even count).</summary>
    public double MedianLifeLoss
    {
        get
        {
            if (Arrivals == 0)
            {
                return double.NaN;
            }

            int low = Nth((Arrivals - 1) / 2);
            int high = Nth(Arrivals / 2);
            return (low + high) / 2.0;
        }
    }

    /// <summary>The loss of the arrival at position <paramref name="n"/> (from 0) in increasing order.</summary>
    private int Nth(int n)
    {
        int seen = 0;
        for (int points = 0; points <= MaxLife; points++)
        {
            seen += _lifeLossCounts[points];
            if (seen > n)
            {
                return points;
            }
        }

        return MaxLife;
    }

    /// <summary>The family's one report line.</summary>
    public string Line()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"{Family.Name}: matches {Matches}, bottom wins {BottomWins}, top wins {TopWins}, " +
            $"match length median {Seconds(MedianLength)} s, longest {Seconds(LongestLength)} s, " +
            $"life lost per arriving sheep median {Seconds(MedianLifeLoss)}, " +
            $"exceptions {Exceptions}, unknown error lines {UnknownErrorLines}, object count mismatches {ObjectCountMismatches}, stuck {Stuck}");
    }

    private static string Seconds(double s) => double.IsNaN(s) ? "-" : s.ToString("0.#", CultureInfo.InvariantCulture);
}
