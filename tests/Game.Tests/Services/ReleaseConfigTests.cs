/*
 * Reads the real release and development configuration files from the source tree and checks what
 * they lead to. The release one is given to a full headless game that plays two matches, and the
 * log then has to show each service reporting its missing address once and no sign of a request.
 * The development one is only parsed and compared with the default promotion server.
 */
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Services;
using TugOfWool.Game.Simulation;

namespace TugOfWool.Game.Tests.Services;

/// <summary>
/// The configuration release archives carry: no service address at all. The services say so once each, ask
/// nothing of the network, and the game plays whole matches through Home.
/// </summary>
public sealed class ReleaseConfigTests : IDisposable
{
    private readonly string _folder = TestScenes.NewFolder("tow-release-");

    public void Dispose() => TestScenes.DeleteFolder(_folder);

    /// <summary>
    /// Climbs from the test binaries' folder towards the root and takes the first ancestor holding
    /// src/Desktop/appsettings.release.json, so the tests work from any build output depth inside
    /// the repository. Throws when no level has it, rather than letting a test go on without the
    /// file.
    /// </summary>
    public static string ReleaseConfigPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Desktop", "appsettings.release.json");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("appsettings.release.json was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Without_service_addresses_each_service_says_so_once_and_matches_play_through_home()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        // Added before the configuration is parsed, so a warning from parsing counts against the
        // zero at the end.
        log.AddSink(sink);
        var config = AppConfig.Parse(File.ReadAllText(ReleaseConfigPath()), "release", log);
        Assert.Equal(string.Empty, config.PromoServer);
        var game = GameBootstrap.Create(new GameBootstrapOptions
        {
            Seed = 3,
            DataFolder = _folder,
            Settings = new SettingsStore(_folder, log),
            Log = log,
            Config = config,
            Links = new LoggingLinkOpener(log),
            // The network is up: only the missing addresses keep the services quiet.
            Reachability = new SwitchableReachability(true),
            Headless = true,
        });

        var output = new StringWriter();
        int code = MatchSimulator.RunCommandLine(game, 2, "NORMAL", 3, output);

        Assert.True(code == 0, output.ToString());
        Assert.Contains("Normal: matches 2,", output.ToString(), StringComparison.Ordinal);
        // Two matches pass through home, yet each line must appear once, at Info level and word
        // for word.
        foreach (string line in new[] { StartupRequest.NoServerLine, CrossPromotionManager.NoServerLine, AdsManager.NoServerLine })
        {
            Assert.Equal(1, sink.Entries.Count(e => e.Key == LogLevel.Info && e.Value == line));
        }

        Assert.DoesNotContain(sink.Lines, l => l.Contains("Invalid URL", StringComparison.Ordinal));
        Assert.DoesNotContain(sink.Lines, l => l.Contains("Adding Details", StringComparison.Ordinal));
        Assert.DoesNotContain(sink.Lines, l => l.Contains("Load banner", StringComparison.Ordinal) || l.Contains("Load interstrial", StringComparison.Ordinal));
        Assert.Equal(0, sink.Count(LogLevel.Warning));
    }

    [Fact]
    public void The_development_configuration_keeps_the_local_promotion_server()
    {
        // Taken from the same folder as the release file, so one search serves both.
        string dev = Path.Combine(Path.GetDirectoryName(ReleaseConfigPath())!, "appsettings.json");
        var log = new Log();
        var config = AppConfig.Parse(File.ReadAllText(dev), "dev", log);

        Assert.Equal(AppConfig.DefaultPromoServer, config.PromoServer);
        Assert.StartsWith(AppConfig.DefaultPromoServer, config.AdServerURL, StringComparison.Ordinal);
    }
}
