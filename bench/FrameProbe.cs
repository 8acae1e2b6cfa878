/*
 * Times single calls of BenchGame.Frame with the stopwatch, first on the home screen and then in a
 * crowded match, and prints a summary line for each. The scenes run one after the other, each with
 * its own game and FrameStats. In the crowded part CrowdedField.Arm comes once; then every round
 * refills the field, runs 60 untimed frames and 240 clocked ones, with a LaneCounter reading on
 * either side of the clocked run.
 */
using System.Diagnostics;

namespace TugOfWool.Bench;

/// <summary>The `frames` mode: every frame timed on its own, for the median the frame budget is about.</summary>
internal static class FrameProbe
{
    public static int Run(string[] args)
    {
        int rounds = StartupHarness.IntOption(args, "--rounds", 40);
        using (var home = new BenchGame())
        {
            home.RunToHome();
            home.Frames(600);
            var stats = new FrameStats();
            for (int i = 0; i < rounds * 240; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                home.Frame();
                stats.Add(Stopwatch.GetTimestamp() - t0);
            }

            Console.WriteLine(stats.Summary("Home screen frame"));
        }

        using (var crowded = new BenchGame())
        {
            CrowdedField.Arm(crowded);
            var stats = new FrameStats();
            int sheepLow = int.MaxValue;
            int sheepHigh = 0;
            var counter = new LaneCounter(crowded.Scene);
            // The three extra rounds are played but not recorded, so both scenes end with rounds *
            // 240 samples: 9,600 at the default of 40.
            for (int round = 0; round < rounds + 3; round++)
            {
                CrowdedField.Fill(crowded);
                for (int i = 0; i < 60; i++)
                {
                    CrowdedField.HoldCharges();
                    crowded.Frame();
                }

                int before = counter.Count();
                for (int i = 0; i < 240; i++)
                {
                    // Called before the clock is read, so its cost stays out of the sample.
                    CrowdedField.HoldCharges();
                    long t0 = Stopwatch.GetTimestamp();
                    crowded.Frame();
                    long dt = Stopwatch.GetTimestamp() - t0;

                    // The first rounds warm the code up.
                    if (round >= 3)
                    {
                        stats.Add(dt);
                    }
                }

                int after = counter.Count();
                sheepHigh = Math.Max(sheepHigh, Math.Max(before, after));
                sheepLow = Math.Min(sheepLow, Math.Min(before, after));
            }

            Console.WriteLine(stats.Summary("Crowded match frame (engine, game, physics)"));
            Console.WriteLine("Sheep on the field at the start and end of each measured run: " + sheepLow + " to " + sheepHigh);
        }

        return 0;
    }
}
