/*
 * Compares each PNG of the first folder with the one of the same name in the second and turns the
 * outcome into an exit code: 0 when all pass, 1 when one is missing, differs in size or exceeds
 * the tolerance, 2 when the folders are not given. Run goes through the names and judges; Compare
 * loads a pair and returns the figures. Compare also prints its own indented line about large
 * differences, which comes out before Run's line for that picture.
 */
using System.Globalization;
using Raylib_cs;

namespace TugOfWool.Bench;

/// <summary>
/// The `picture-diff` mode: compares the pictures of two folders (as `drawn --shots` saves them) by name, pixel by
/// pixel; prints for each how many pixels differ and by how much at most, and exits 1 when any differs by more than
/// the tolerance (channel levels, default 0).
/// </summary>
internal static class PictureDiff
{
    public const string Mode = "picture-diff";

    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("picture-diff BEFORE AFTER [--tolerance LEVELS]");
            return 2;
        }

        int tolerance = StartupHarness.IntOption(args, "--tolerance", 0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool same = true;
        foreach (string before in Directory.GetFiles(args[0], "*.png").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(before);
            string after = Path.Combine(args[1], name);
            if (!File.Exists(after))
            {
                Console.WriteLine(name + ": missing in " + args[1]);
                same = false;
                continue;
            }

            var (differ, most, total) = Compare(before, after);
            // Compare reports unequal sizes as -1 with a largest difference of 0, so without the
            // first test they would pass.
            bool ok = differ >= 0 && most <= tolerance;
            same &= ok;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {(differ < 0 ? "sizes differ" : differ == 0 ? "identical" : $"{differ} of {total} pixels differ, by up to {most} levels")}"));
        }

        return same ? 0 : 1;
    }

    private static (int Differ, int Most, int Total) Compare(string a, string b)
    {
        var x = Raylib.LoadImage(a);
        var y = Raylib.LoadImage(b);
        try
        {
            if (x.Width != y.Width || x.Height != y.Height)
            {
                return (-1, 0, 0);
            }

            // The box starts inside out, so the first large difference sets all four edges.
            int differ = 0, most = 0, big = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (int j = 0; j < x.Height; j++)
            {
                for (int i = 0; i < x.Width; i++)
                {
                    var p = Raylib.GetImageColor(x, i, j);
                    var q = Raylib.GetImageColor(y, i, j);
                    // The largest of the four channel differences: (10, 20, 30, 255) against (12,
                    // 20, 25, 255) gives 5.
                    int d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Max(Math.Abs(p.B - q.B), Math.Abs(p.A - q.A)));
                    if (d > 0)
                    {
                        differ++;
                        most = Math.Max(most, d);
                        if (d > 24)
                        {
                            big++;
                            (x0, y0, x1, y1) = (Math.Min(x0, i), Math.Min(y0, j), Math.Max(x1, i), Math.Max(y1, j));
                        }
                    }
                }
            }

            if (big > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {big} pixels differ by more than 24 levels, within x {x0}..{x1}, y {y0}..{y1}"));
            }

            return (differ, most, x.Width * x.Height);
        }
        finally
        {
            // The pixels are unmanaged memory, and the finally frees them on the early return for
            // unequal sizes too.
            Raylib.UnloadImage(x);
            Raylib.UnloadImage(y);
        }
    }
}
