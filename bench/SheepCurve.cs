using System.Diagnostics;
using System.Globalization;

namespace TugOfWool.Bench;

/// <summary>
/// The `sheep` mode: the cost of one headless match frame (engine, game and physics, no drawing) against the number
/// of sheep on the field, in pushing columns of ten (<see cref="CrowdedField.FillColumns"/>), with the physics
/// library's share. The counts are measured in turns, a short run of frames each, so load from other jobs falls on
/// all of them alike. Also timed: the frames in which the columns form, every sheep joining its lane's contest. A
/// straight line is fitted to the medians and its residuals printed; the mode fails when a curve is not straight: a
/// steady frame off the line by more than a tenth, or the last sheep added costing well above the line's slope.
/// `--png FILE` draws the curve.
/// </summary>
internal static class SheepCurve
{
    private const int Settle = 60;
    private const int Measured = 240;
    private const double MostResidual = 0.10;
    private const double MostSteepening = 1.15;

    public static int Run(string[] args)
    {
        int rounds = StartupHarness.IntOption(args, "--rounds", 20);
        int[] counts = Counts(StartupHarness.StringOption(args, "--counts"));
        string? png = StartupHarness.StringOption(args, "--png");
        var frames = new List<double>[counts.Length];
        var library = new List<double>[counts.Length];
        var forming = new List<double>[counts.Length];
        var sheepSeen = new (int Low, int High)[counts.Length];
        for (int i = 0; i < counts.Length; i++)
        {
            frames[i] = new List<double>();
            library[i] = new List<double>();
            forming[i] = new List<double>();
            sheepSeen[i] = (int.MaxValue, 0);
        }

        using var game = new BenchGame();
        CrowdedField.Arm(game);
        var counter = new LaneCounter(game.Scene);
        var physics = game.Scene.Physics;

        // The first rounds warm the code up at every count.
        for (int round = 0; round < rounds + 2; round++)
        {
            for (int c = 0; c < counts.Length; c++)
            {
                CrowdedField.FillColumns(game, counts[c]);
                long formingStart = Stopwatch.GetTimestamp();
                for (int i = 0; i < Settle; i++)
                {
                    CrowdedField.HoldCharges();
                    game.Frame();
                }

                if (round >= 2)
                {
                    forming[c].Add(Micro(Stopwatch.GetTimestamp() - formingStart));
                }

                int before = counter.Count();
                for (int i = 0; i < Measured; i++)
                {
                    CrowdedField.HoldCharges();
                    long lib0 = physics.LibraryStepTicks;
                    long t0 = Stopwatch.GetTimestamp();
                    game.Frame();
                    long dt = Stopwatch.GetTimestamp() - t0;
                    if (round >= 2)
                    {
                        frames[c].Add(Micro(dt));
                        library[c].Add(Micro(physics.LibraryStepTicks - lib0));
                    }
                }

                int after = counter.Count();
                sheepSeen[c] = (Math.Min(sheepSeen[c].Low, Math.Min(before, after)), Math.Max(sheepSeen[c].High, Math.Max(before, after)));
            }
        }

        var points = new Point[counts.Length];
        for (int c = 0; c < counts.Length; c++)
        {
            points[c] = new Point(counts[c], Median(frames[c]), Median(library[c]), Median(forming[c]), sheepSeen[c].Low, sheepSeen[c].High);
        }

        var fit = Fit.Of(points, p => p.Frame);
        var libraryFit = Fit.Of(points, p => p.Library);
        var formingFit = Fit.Of(points, p => p.Forming);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Headless match frame against sheep on the field (medians of {rounds} runs of {Measured} frames each; forming: the {Settle} frames after a fill, in which every sheep joins its lane's contest):"));
        Console.WriteLine("| Sheep | Frame µs | Library µs | Library share | µs per sheep | Line µs | Residual | Forming µs per sheep |");
        Console.WriteLine("| ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var p in points)
        {
            double line = fit.At(p.Sheep);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {p.Sheep}{(p.Low != p.Sheep || p.High != p.Sheep ? $" ({p.Low}–{p.High})" : string.Empty)} | {p.Frame:0.0} | {p.Library:0.0} | {p.Library / p.Frame:0%} | {p.Frame / p.Sheep:0.00} | {line:0.0} | {(p.Frame - line) / line:+0.0%;-0.0%;0.0%} | {p.Forming / p.Sheep:0.0} |"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Fit: {fit.Intercept:0.0} µs + {fit.Slope:0.000} µs per sheep (R² {fit.R2:0.0000}); the library {libraryFit.Intercept:0.0} µs + {libraryFit.Slope:0.000} µs per sheep, {libraryFit.Slope / fit.Slope:0%} of the slope"));
        // Forming has a fixed cost of its own (the last fill's sheep leaving the world) that a few sheep do not hide, so
        // only its growth is judged.
        bool linear = Straight("A steady frame", points, fit, p => p.Frame, MostResidual) & Straight("Forming", points, formingFit, p => p.Forming, double.PositiveInfinity);
        foreach (var p in points)
        {
            if (p.Low != p.Sheep || p.High != p.Sheep)
            {
                Console.WriteLine("Sheep arrived or left during the measured frames at " + p.Sheep + ": the figures there are not of a steady field");
                linear = false;
                break;
            }
        }

        if (png is not null)
        {
            SheepChart.Write(png, points, fit, libraryFit);
            Console.WriteLine("Chart written to " + png);
        }

        return linear ? 0 : 1;
    }

    /// <summary>
    /// Whether every point lies within <paramref name="mostResidual"/> of the line and the last step (where a cost that
    /// grows faster than the count shows first) is not much steeper than the line; prints the verdict.
    /// </summary>
    private static bool Straight(string what, IReadOnlyList<Point> points, Fit fit, Func<Point, double> y, double mostResidual)
    {
        double worst = 0;
        foreach (var p in points)
        {
            worst = Math.Max(worst, Math.Abs((y(p) - fit.At(p.Sheep)) / fit.At(p.Sheep)));
        }

        double lastStep = (y(points[^1]) - y(points[^2])) / (points[^1].Sheep - points[^2].Sheep);
        double steepening = lastStep / fit.Slope;
        bool straight = worst <= mostResidual && steepening <= MostSteepening;
        string limit = double.IsFinite(mostResidual) ? string.Create(CultureInfo.InvariantCulture, $" (at most {mostResidual:0%})") : string.Empty;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: largest residual {worst:0.0%}{limit}; the last {points[^1].Sheep - points[^2].Sheep} sheep cost {lastStep:0.000} µs each, {steepening:0.00}x the slope (at most {MostSteepening:0.00}x): {(straight ? "linear" : "NOT linear")}"));
        return straight;
    }

    private static int[] Counts(string? list)
    {
        if (list is null)
        {
            return new[] { 10, 25, 50, 100, 200, 300, 500 };
        }

        var parts = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var counts = new List<int>();
        foreach (var part in parts)
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
            {
                counts.Add(n);
            }
        }

        counts.Sort();
        return counts.Count >= 3 ? counts.ToArray() : throw new ArgumentException("--counts: at least three sheep counts, such as 10,100,500");
    }

    private static double Micro(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    internal readonly record struct Point(int Sheep, double Frame, double Library, double Forming, int Low, int High);

    /// <summary>A least-squares straight line through the points.</summary>
    internal readonly record struct Fit(double Intercept, double Slope, double R2)
    {
        public double At(double sheep) => Intercept + (Slope * sheep);

        public static Fit Of(IReadOnlyList<Point> points, Func<Point, double> y)
        {
            double n = points.Count, sx = 0, sy = 0, sxx = 0, sxy = 0;
            foreach (var p in points)
            {
                sx += p.Sheep;
                sy += y(p);
                sxx += (double)p.Sheep * p.Sheep;
                sxy += p.Sheep * y(p);
            }

            double slope = ((n * sxy) - (sx * sy)) / ((n * sxx) - (sx * sx));
            double intercept = (sy - (slope * sx)) / n;
            double mean = sy / n, total = 0, left = 0;
            foreach (var p in points)
            {
                total += (y(p) - mean) * (y(p) - mean);
                double r = y(p) - (intercept + (slope * p.Sheep));
                left += r * r;
            }

            return new Fit(intercept, slope, total > 0 ? 1 - (left / total) : 1);
        }
    }
}
