/*
 * Plays whole matches through MatchSimulator on a headless game and checks the report it returns
 * together with the text it writes. Build makes the game from a seed, optionally with a server
 * configuration or offline; a test may add a Troublemaker to the scene before the run to prove
 * that errors, exceptions and leaked objects are noticed. Settings go under one temporary folder
 * per test, removed in Dispose.
 */
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Simulation;
using TugOfWool.Game.Tests.Services;

namespace TugOfWool.Game.Tests.Simulation;

/// <summary>The match simulator: real screens, a scripted player, and a report that catches what went wrong.</summary>
public sealed class MatchSimulatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder; it exists
    /// on disk only once Build has run.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tugofwool-sim-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // Cases that never call Build have no folder; the DirectoryNotFoundException this
            // raises is an IOException, so the catch below covers it too.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Known texts are matched with regard to case: "COROUTINE started" is known and "coroutine
    /// started" is not. Bare numbers such as "12" are known, but an empty line is not.
    /// </summary>
    [Theory]
    [InlineData("COROUTINE started", true)]
    [InlineData("Start creating power Ups", true)]
    [InlineData("Creaette Big player    : black3", true)]
    [InlineData("RopeLines3 False True False False False ", true)]
    [InlineData("4False", true)]
    [InlineData("12", true)]
    [InlineData("Enemy is Winner", true)]
    [InlineData("Exception in PigController.Update on 'black1': boom", false)]
    [InlineData("Could not write the settings", false)]
    [InlineData("coroutine started", false)]
    [InlineData("", false)]
    public void Only_the_games_own_error_texts_count_as_known(string line, bool known)
    {
        Assert.Equal(known, KnownErrorLines.IsKnown(line));
    }

    [Fact]
    public void Matches_run_from_home_through_the_screens_and_come_back_clean()
    {
        // The game and the simulator take separate seeds, here 3 and 1.
        var game = Build(seed: 3);
        var output = new StringWriter();
        var report = new MatchSimulator(game, new SimulationOptions { Matches = 2, Families = new[] { MatchFamily.QuickMatch }, Seed = 1 }, output).Run();

        Assert.True(report.Clean, output.ToString());
        Assert.Equal(0, report.ExitCode);
        var quick = Assert.Single(report.Families);
        Assert.Equal(2, quick.Matches);
        // Each match must have a winner, so the two win counts add up to the matches played.
        Assert.Equal(2, quick.BottomWins + quick.TopWins);
        Assert.All(quick.Lengths, s => Assert.InRange(s, 5, 600));

        // A Quick Match sheep weighs twice its class mass, so an arrival takes at least 3 points (the last one of a
        // match only what was left); each lost match took 100 points from its side.
        Assert.True(quick.Arrivals > 0);
        // The index is the points one arrival took and the value is how many arrivals took that
        // many; index 0 must stay empty because an arrival always costs something.
        Assert.Equal(0, quick.LifeLossCounts[0]);
        int total = 0;
        for (int points = 0; points < quick.LifeLossCounts.Count; points++)
        {
            // Three arrivals of 4 points, for example, are held as LifeLossCounts[4] = 3 and add
            // 12.
            total += points * quick.LifeLossCounts[points];
        }

        // Two matches with a loser each give at least 2 x 100 points; the winners' own losses can
        // only raise the sum.
        Assert.True(total >= 200, "life lost in all " + total);
        Assert.InRange(quick.MedianLifeLoss, 3, 16);

        // Restart after the first match, Home after the second: one Home, back to the home screen's count.
        Assert.Equal(1, report.HomesChecked);
        Assert.Equal(report.HomeObjectCount, game.Scene.ObjectCount);
        Assert.StartsWith("Quick Match: matches 2, bottom wins ", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("Result: clean", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void One_player_Rescue_matches_end_in_a_few_minutes()
    {
        // Food heals both sides: too much of it and a Rescue match goes on for a quarter of an hour or more.
        var game = Build(seed: 6, offline: true);
        var output = new StringWriter();
        var report = new MatchSimulator(game, new SimulationOptions { Matches = 12, Families = new[] { MatchFamily.Rescue }, Seed = 2 }, output).Run();

        Assert.True(report.Clean, output.ToString());
        var rescue = Assert.Single(report.Families);
        Assert.Equal(12, rescue.BottomWins + rescue.TopWins);
        // With 12 sorted lengths the median is the mean of the sixth and seventh, at indexes 5 and
        // 6; changing the number of matches means changing these indexes.
        var lengths = rescue.Lengths.Order().ToList();
        double median = (lengths[5] + lengths[6]) / 2;
        // The median must lie between 3 and 6 minutes of play, and the longest match must stay
        // under 12.
        Assert.True(median is >= 180 and <= 360, "median " + median + " s\n" + output);
        Assert.True(lengths[^1] < 720, "longest " + lengths[^1] + " s\n" + output);
    }

    [Theory]
    [InlineData(false, "something odd")]
    [InlineData(true, "Exception in ")]
    public void An_unknown_error_line_or_an_exception_fails_the_run(bool throwIt, string expected)
    {
        var game = Build(seed: 4);
        var trouble = new GameObject(game.Scene, "Trouble");
        // Throw is set before the run starts because the component misbehaves only in its first
        // frame.
        trouble.AddComponent<Troublemaker>().Throw = throwIt;
        var output = new StringWriter();
        var report = new MatchSimulator(game, new SimulationOptions { Matches = 1, Families = new[] { MatchFamily.QuickMatch } }, output).Run();

        Assert.Equal(1, report.ExitCode);
        // Trouble is counted once, under one heading: an exception does not also count as an
        // unknown error line. Both counts are in Outside, not in a family's record.
        Assert.Equal(throwIt ? 1 : 0, report.Outside.Exceptions);
        Assert.Equal(throwIt ? 0 : 1, report.Outside.UnknownErrorLines);
        Assert.Contains(expected, output.ToString(), StringComparison.Ordinal);
        Assert.Contains("Result: problems found", output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_a_promotion_server_answering_home_is_counted_with_its_banner_and_only_real_growth_is_a_problem(bool leak)
    {
        // The banner's reply comes late in wall time, as from a real server; the home screen still counts it.
        using var server = new HostileServer();
        server.Answer(HostileServer.BannerPath, HostileServer.GoodAdvert, delay: TimeSpan.FromMilliseconds(300));
        server.Answer(HostileServer.InterstitialPath, HostileServer.GoodAdvert);
        server.Answer(HostileServer.CataloguePath, "{\"crosspromodata\":[]}");
        server.Answer(HostileServer.StartupPath, "OK");
        var game = Build(seed: 6, server.ConfigJson);
        if (leak)
        {
            new GameObject(game.Scene, "Trouble").AddComponent<Troublemaker>().Leak = true;
        }

        var output = new StringWriter();
        var report = new MatchSimulator(game, new SimulationOptions { Matches = 4, Families = new[] { MatchFamily.QuickMatch }, Seed = 1 }, output).Run();

        Assert.NotNull(game.Scene.Find("AdBanner"));
        // Four matches make two pairs, each with a restart after its first match and Home after
        // its second, hence two checks.
        Assert.Equal(2, report.HomesChecked);
        var quick = Assert.Single(report.Families);
        Assert.Empty(game.Scene.Exceptions);
        if (leak)
        {
            // Leaked objects are never removed, so the count is off at both visits home. The leak
            // raises no exception, which leaves the object count as the only sign of it.
            Assert.Equal(2, quick.ObjectCountMismatches);
            Assert.Contains("Result: problems found", output.ToString(), StringComparison.Ordinal);
        }
        else
        {
            Assert.True(report.Clean, output.ToString());
            Assert.Equal(report.HomeObjectCount, game.Scene.ObjectCount);
        }
    }

    [Fact]
    public void The_command_line_entry_plays_only_the_asked_family_and_rejects_an_unknown_one()
    {
        var output = new StringWriter();
        // The family name is accepted in lower case, and the exit code is 0 for a clean run.
        Assert.Equal(0, MatchSimulator.RunCommandLine(Build(seed: 5), 1, "quickmatch", 2, output));
        Assert.StartsWith("Quick Match: matches 1,", output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("Normal:", output.ToString(), StringComparison.Ordinal);

        var bad = new StringWriter();
        // An unknown family gives exit code 1 and is named in the output.
        Assert.Equal(1, MatchSimulator.RunCommandLine(Build(seed: 5), 1, "CHESS", 2, bad));
        Assert.Contains("CHESS", bad.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Without configJson the game gets the default configuration and an unreachable network; with
    /// it, the parsed configuration and a reachable one. The settings store has a subfolder named
    /// after the seed, so builds with the same seed in one test use the same settings folder.
    /// </summary>
    private IGameHost Build(int seed, string? configJson = null, bool offline = false)
    {
        Directory.CreateDirectory(_folder);
        var log = new Log();
        var settings = new SettingsStore(Path.Combine(_folder, seed.ToString(System.Globalization.CultureInfo.InvariantCulture)), log);
        return GameBootstrap.Create(new GameBootstrapOptions
        {
            Seed = seed,
            DataFolder = _folder,
            Settings = settings,
            Log = log,
            Config = configJson is null ? AppConfig.Defaults() : AppConfig.Parse(configJson, "test", log),
            Links = new LoggingLinkOpener(log),
            Reachability = new SwitchableReachability(configJson is not null),
            Offline = offline,
            Headless = true,
        });
    }
}
