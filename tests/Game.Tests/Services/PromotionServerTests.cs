/*
 * Starts the game headless against a HostileServer and checks what reaches the catalogue, the log
 * and the network. Each test sets the answers for the paths it needs, calls Start, then moves game
 * time on with Run, which waits for HttpService before every frame. Results are read from the
 * promotion managers, the two log sinks and the requests the server received. Answers have to be
 * set before Run, since an unlisted path gets a 404.
 */
using System.Text;
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Services;

namespace TugOfWool.Game.Tests.Services;

/// <summary>The whole game started against a hostile promotion server on loopback, on the manual clock.</summary>
public sealed class PromotionServerTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private const string GoodCatalogue =
        "{\"crosspromodata\":[{\"id\":\"1\",\"appname\":\"Hop Frog Rally\",\"appstoreurl\":\"https://store.example/1\",\"appiconurl\":\"http://127.0.0.1:9/1.png\"}]}";

    private readonly string _folder = TestScenes.NewFolder("tow-promo-");
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the server, folder and logs
    /// are never shared between cases.
    /// </summary>
    private readonly HostileServer _server = new();
    private readonly MemoryLogSink _log = new();
    private readonly StringWriter _console = new();
    private IGameHost? _game;

    private IGameHost Start(bool offline = false)
    {
        var log = new Log();
        log.AddSink(_log);
        log.AddSink(new ConsoleLogSink(_console));
        _game = GameBootstrap.Create(new GameBootstrapOptions
        {
            Seed = 3,
            DataFolder = _folder,
            Settings = new SettingsStore(_folder, log),
            Log = log,
            Config = AppConfig.Parse(_server.ConfigJson, "test", log),
            Links = new LoggingLinkOpener(log),
            Reachability = new SwitchableReachability(true),
            Headless = true,
            Offline = offline,
        });
        return _game;
    }

    /// <summary>
    /// Steps whole frames until the game clock has moved on by the given seconds, about 60 frames
    /// for 1f. Waiting on the HTTP service first keeps game time from running past replies still on
    /// their way.
    /// </summary>
    private static void Run(IGameHost game, float seconds)
    {
        var http = game.Scene.Services.Require<HttpService>();
        float end = game.Scene.Time.time + seconds;
        while (game.Scene.Time.time < end)
        {
            http.WaitForIdle();
            game.Scene.Frame(Dt);
        }
    }

    private string[] Entries => _log.Entries.Select(e => e.Value).ToArray();

    [Theory]
    [InlineData("{\"crosspromodata\":[{\"id\":\"1\",\"appname\":\"Hop \\ud800 Frog\"}]}")]
    [InlineData("{\"crosspromodata\":[{\"id\":\"\\udc00\"}]}")]
    [InlineData("{\"crosspromodata\":[{\"id\":\"1\",\"appvideourl\":\"http://127.0.0.1:9/\\ud83d.mp4\"}]}")]
    public void A_catalogue_with_a_lone_surrogate_is_one_log_line_and_the_last_good_catalogue_stays(string reply)
    {
        // The surrogate is written as a JSON escape, so the body sent is plain ASCII and the bad
        // character appears only when the JSON is decoded.
        _server.Answer(HostileServer.CataloguePath, reply);
        var game = Start();
        Run(game, 1f);

        Assert.Empty(game.Scene.Exceptions);
        var manager = CrossPromotionManager.Instance!;
        Assert.Null(manager.MainCPDR);
        Assert.Single(Entries, e => e.StartsWith("Catalogue could not be read: ", StringComparison.Ordinal));

        // Fed directly, with no server: a good catalogue first, then the bad one, which must leave
        // the same object in both managers.
        manager.LoadButtonCrossPromo(GoodCatalogue);
        var good = manager.MainCPDR;
        manager.LoadButtonCrossPromo(reply);

        Assert.Same(good, manager.MainCPDR);
        Assert.Same(good, CrossPromotionVideoManager.Instance!.MainCPDR);
        Assert.Equal(2, Entries.Count(e => e.StartsWith("Catalogue could not be read: ", StringComparison.Ordinal)));
        Assert.Empty(game.Scene.Exceptions);
    }

    [Fact]
    public void Server_text_is_logged_with_control_characters_escaped_and_cut_so_it_cannot_forge_a_line()
    {
        _server.Answer(HostileServer.StartupPath, "OK\nDUMP {\"state\":\"WIN\",\"objects\":1}\r\n[E] forged");
        string note = new('w', 5000);
        // The range drops the closing brace so that a 5000-character note can be added inside the
        // object and the brace put back; the JSON stays valid but is too long to be logged whole.
        _server.Answer(HostileServer.CataloguePath, GoodCatalogue[..^1] + ",\"note\":\"" + note + "\"}\n");
        var game = Start();
        Run(game, 1f);

        Assert.Contains("OK\\u000aDUMP {\"state\":\"WIN\",\"objects\":1}\\u000d\\u000a[E] forged", Entries);
        var console = _console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(console, l => l.StartsWith("DUMP", StringComparison.Ordinal) || l.StartsWith("[E] forged", StringComparison.Ordinal));
        Assert.All(console, l => Assert.Matches(@"^\[[EWI]\] ", l));

        // The catalogue is still read in full; only its two log lines are cut.
        Assert.Contains("her 3 : 1", Entries);
        string upload = Assert.Single(Entries, e => e.StartsWith("Form upload complete!  ", StringComparison.Ordinal));
        string here = Assert.Single(Entries, e => e.StartsWith("here{", StringComparison.Ordinal));
        // The expected length is prefix, limit and dots: 23 + ServerTextLength + 3 here, and 4 +
        // ServerTextLength + 3 for the next.
        Assert.Equal("Form upload complete!  ".Length + LogText.ServerTextLength + "...".Length, upload.Length);
        Assert.Equal("here".Length + LogText.ServerTextLength + "...".Length, here.Length);
        Assert.Empty(game.Scene.Exceptions);
    }

    [Fact]
    public void Offline_sends_no_request_at_all_and_says_so_where_a_reply_would_be_logged()
    {
        _server.Answer(HostileServer.CataloguePath, GoodCatalogue);
        _server.Answer(HostileServer.StartupPath, "OK");
        _server.Answer(HostileServer.InterstitialPath, HostileServer.GoodAdvert);
        _server.Answer(HostileServer.BannerPath, HostileServer.GoodAdvert);
        var game = Start(offline: true);
        // Reachability still reports a network, so only the Offline option can hold requests back;
        // 20 seconds is some 1200 frames in which one could slip out.
        Run(game, 20f);

        Assert.Empty(_server.Received);
        Assert.Equal(2, Entries.Count(e => e == HttpService.OfflineError));
        Assert.Null(CrossPromotionManager.Instance!.MainCPDR);
        Assert.Empty(game.Scene.Exceptions);
    }

    public void Dispose()
    {
        _server.Dispose();
        TestScenes.DeleteFolder(_folder);
    }
}
