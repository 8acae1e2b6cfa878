/*
 * Checks when an AdsManager loads, retries and reloads banners, interstitials and rewarded videos,
 * judged mainly by the lines it logs. Rig wires up a scene, a configuration, a network switch, an
 * HTTP service and the manager, and the tests move its manual clock with Step, RunUntil or TimeOf.
 * Two sinks receive the scene's log: Log answers whether a line appeared, Timeline at what game
 * time. Step waits for open requests before each frame, so server speed does not shift game time
 * and delays can be checked to a thousandth of a second.
 */
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Services;

namespace TugOfWool.Game.Tests.Services;

/// <summary>The advert manager's calls, order and delays, on a small scene with the real advertising stand-in.</summary>
public class AdsManagerTests
{
    /// <summary>
    /// The frame length is part of some expected times too: 5f + Dt is a load due at 5 s by a
    /// manager that started one frame into the run.
    /// </summary>
    private const float Dt = 1f / 60f;

    private sealed class Rig
    {
        /// <summary>
        /// Leaves the manager added but not yet started. Its ids and test mode are set after
        /// AddComponent and take effect because it starts only in the first frame. The static
        /// instance is cleared first, so no manager of an earlier test is found there.
        /// </summary>
        public Rig(bool reachable, bool testMode = false, string serverUrl = "http://127.0.0.1:9", HttpLimits? limits = null)
        {
            Scene = new GameScene(5);
            Scene.Log.AddSink(Log);
            Scene.Log.AddSink(Timeline);
            // Lines are stamped with game time, not wall time, so waiting for a reply does not
            // stretch the measured gaps.
            Timeline.Clock = () => Scene.Time.time;
            // The server address is put into the JSON text without escaping, so it must not
            // contain quotes or backslashes.
            var config = AppConfig.Parse("{ \"PromoServer\": \"" + serverUrl + "\" }", "test", Scene.Log);
            Reach = new SwitchableReachability(reachable);
            // Without limits from the test, those of the parsed configuration apply.
            Http = new HttpService(limits ?? config.Http);
            ServicesInstaller.Install(Scene, config, Path.GetTempPath(), new LoggingLinkOpener(Scene.Log), Reach, headless: true, http: Http);
            AdsManager.instance = null;
            Ads = new GameObject(Scene, "AdsManager").AddComponent<AdsManager>();
            Ads.bannerId = new List<string> { "b1", "b2" };
            Ads.interstrialId = new List<string> { "i1" };
            Ads.videoId = new List<string> { "v1", "v2", "v3", "v4" };
            Ads.videoAdGameId = "1234567";
            Ads.isTestMode = testMode;
        }

        public GameScene Scene { get; }

        public MemoryLogSink Log { get; } = new();

        public TimedLogSink Timeline { get; } = new();

        public SwitchableReachability Reach { get; }

        public HttpService Http { get; }

        public AdsManager Ads { get; }

        /// <summary>
        /// One frame on the manual clock. Every request started so far is answered first, as an unpaced headless run
        /// does, so a reply lands on the frame after its request whatever the wall time and timings are exact.
        /// </summary>
        public void Step()
        {
            // This may block in real time, but game time moves only with the frame below.
            Http.WaitForIdle();
            Scene.Frame(Dt);
        }

        /// <summary>
        /// Stops within half a frame of the target. Adding up Dt 60 times may end a hair below 1,
        /// and without that margin an extra frame would run. A time already passed runs nothing.
        /// </summary>
        public void RunUntil(float time)
        {
            while (Scene.Time.time < time - (Dt / 2))
            {
                Step();
            }
        }

        /// <summary>Steps frames until the log has that line; returns the game time it first appeared.</summary>
        public float TimeOf(LogLevel level, string line, float limit)
        {
            // Steps before it looks, so a line logged before the call is reported with the time of
            // the first step here, not its own. Once the clock has reached the limit no frame runs
            // at all.
            while (Scene.Time.time < limit)
            {
                Step();
                if (Log.ContainsExact(level, line))
                {
                    return Scene.Time.time;
                }
            }

            // NaN stands for a line that never came. It equals no expected time, so a comparison
            // fails, and tests that expect silence ask for it with float.IsNaN.
            return float.NaN;
        }
    }

    [Fact]
    public void With_network_at_launch_the_banner_comes_at_3_5_s_and_the_interstitial_at_5_s_and_no_rewarded_advert()
    {
        var rig = new Rig(reachable: true);
        // Ordinary progress lines such as this one are logged at Error level, so finding them does
        // not mean a failure. One decimal is enough to absorb the first frame.
        Assert.Equal(3.5f, rig.TimeOf(LogLevel.Error, "Load banner", 10f), 1);
        Assert.True(rig.Log.ContainsExact(LogLevel.Error, "TOP"));
        Assert.Equal(5f, rig.TimeOf(LogLevel.Error, "Load interstrial", 10f), 1);
        // Runs on to 20 s, far past the other two loads, to show that a rewarded load is absent
        // and not merely late.
        while (rig.Scene.Time.time < 20f)
        {
            rig.Scene.Frame(Dt);
        }

        Assert.False(rig.Log.ContainsExact(LogLevel.Error, "Load video"));
        Assert.True(rig.Ads.isInternetConnect);
    }

    [Fact]
    public void Without_network_nothing_is_requested_until_the_next_poll_after_it_returns()
    {
        var rig = new Rig(reachable: false);
        Assert.True(float.IsNaN(rig.TimeOf(LogLevel.Error, "Load banner", 20f)));
        Assert.False(rig.Log.ContainsExact(LogLevel.Error, "Load interstrial"));

        // Polls run at 2, 7, 12, 17, 22 s: the network returns at 20 s, so the 22 s poll restarts the adverts.
        rig.Reach.IsReachable = true;
        // The banner follows its poll by 1.5 s and the interstitial by 3 s: 22 s gives 23.5 and
        // 25, just as the poll at 2 s gives 3.5 and 5 at launch.
        Assert.Equal(23.5f, rig.TimeOf(LogLevel.Error, "Load banner", 40f), 1);
        Assert.Equal(25f, rig.TimeOf(LogLevel.Error, "Load interstrial", 40f), 1);
    }

    [Fact]
    public void Test_mode_uses_the_test_placement_for_every_advert()
    {
        var rig = new Rig(reachable: true, testMode: true);
        // Used only to wait: by the interstitial load the banner exists as well, and ShowVideo
        // then creates the rewarded advert, so all three can be inspected.
        rig.TimeOf(LogLevel.Error, "Load interstrial", 10f);
        rig.Ads.ShowVideo();
        Assert.Equal("YOUR_PLACEMENT_ID", rig.Ads.adView!.PlacementId);
        Assert.Equal("YOUR_PLACEMENT_ID", rig.Ads.interstitialAd!.PlacementId);
        Assert.Equal("YOUR_PLACEMENT_ID", rig.Ads.rewardedVideoAd!.PlacementId);
    }

    [Fact]
    public void Going_home_twice_shows_the_loaded_interstitial_then_falls_back_and_reloads_at_once()
    {
        var rig = new Rig(reachable: true);
        rig.TimeOf(LogLevel.Error, "Load interstrial", 10f);
        rig.Log.Clear();
        // Set by hand, so that the test needs no server that delivers an advert.
        rig.Ads.isInterstitialLoaded = true;

        rig.Ads.ShowInterstitial();
        Assert.False(rig.Ads.isInterstitialLoaded);
        // Showing a loaded advert uses it up and only schedules the reload, hence a pending call
        // but no load line yet.
        Assert.True(rig.Ads.IsInvoking(nameof(AdsManager.LoadInterstitial)));
        Assert.False(rig.Log.ContainsExact(LogLevel.Error, "Load interstrial"));

        // Nothing is loaded now, so this call takes the other path and loads at once.
        rig.Ads.ShowInterstitial();
        Assert.True(rig.Log.ContainsExact(LogLevel.Error, "Load interstrial"));
    }

    [Fact]
    public void The_first_rewarded_request_takes_the_fallback_and_starts_the_first_load()
    {
        var rig = new Rig(reachable: true);
        rig.TimeOf(LogLevel.Error, "Load banner", 10f);
        Assert.False(rig.Log.ContainsExact(LogLevel.Error, "Load video"));
        rig.Ads.ShowVideo();
        Assert.True(rig.Log.ContainsExact(LogLevel.Error, "Load video"));
        // Which of the four ids is used is left open; any of them passes.
        Assert.Contains(rig.Ads.rewardedVideoAd!.PlacementId, new[] { "v1", "v2", "v3", "v4" });
    }

    /// <summary>The gaps from each line starting with <paramref name="after"/> to the next <paramref name="next"/> line.</summary>
    private static float[] Gaps(TimedLogSink timeline, string after, string next)
    {
        // Pairs each start with the first end strictly after it; a start without one gives NaN and
        // is dropped. Failures at 5.1, 15.2 and 25.3 with loads at 5, 15.1 and 25.2 give two gaps
        // of 10.
        var starts = timeline.TimesStartingWith(after);
        var ends = timeline.TimesOf(next);
        return starts.Select(t => ends.FirstOrDefault(e => e > t, float.NaN) - t).Where(g => !float.IsNaN(g)).ToArray();
    }

    /// <summary>
    /// Three ways to fail must lead to the same retry delay: a server that answers 503 at once, a
    /// port where nobody answers, and a server that holds its reply for 30 s while the request
    /// gives up after 150 ms.
    /// </summary>
    [Theory]
    [InlineData("banner", "failing", "Load banner", "Banner Fail", 3f)]
    [InlineData("banner", "dead", "Load banner", "Banner Fail", 3f)]
    [InlineData("banner", "slow", "Load banner", "Banner Fail", 3f)]
    [InlineData("interstitial", "failing", "Load interstrial", "Interstitial ad failed to load with error: ", 10f)]
    [InlineData("interstitial", "dead", "Load interstrial", "Interstitial ad failed to load with error: ", 10f)]
    [InlineData("interstitial", "slow", "Load interstrial", "Interstitial ad failed to load with error: ", 10f)]
    public void A_failed_load_is_tried_again_after_exactly_its_delay(string kind, string serverKind, string load, string failure, float delay)
    {
        using var server = new HostileServer();
        using var dead = HostileServer.DeadPort(out string deadUrl);
        bool slow = serverKind == "slow";
        string status = slow ? "200 OK" : "503 Service Unavailable";
        var wait = slow ? TimeSpan.FromSeconds(30) : TimeSpan.Zero;
        server.Answer(HostileServer.BannerPath, "{\"error\":\"no fill\"}", status, wait);
        server.Answer(HostileServer.InterstitialPath, "{\"error\":\"no fill\"}", status, wait);

        // A slow server answers after the request's time-out, which the wall clock decides; game time stands still meanwhile.
        var limits = HttpLimits.Default.With(HttpKind.Text, 1 << 20, TimeSpan.FromMilliseconds(150));
        var rig = new Rig(reachable: true, serverUrl: serverKind == "dead" ? deadUrl : server.BaseUrl, limits: limits);

        // Long enough for three retries. A delay of 3 s runs to 15.5 s, with banner loads near
        // 3.5, 6.5, 9.5 and 12.5; a delay of 10 s runs to 36.5 s, with interstitial loads near 5,
        // 15, 25 and 35.
        rig.RunUntil(3.5f + (3 * (delay + 1f)));

        // The manager starts on the first frame, one frame into the run.
        Assert.Equal((kind == "banner" ? 3.5f : 5f) + Dt, rig.Timeline.TimesOf(load)[0], 3);
        // Measured from the failure line, because the delay starts there; the frame a reply takes
        // is thus not part of the gap.
        var gaps = Gaps(rig.Timeline, failure, load);
        Assert.True(gaps.Length >= 3, kind + ": retries seen " + gaps.Length);
        Assert.All(gaps, g => Assert.Equal(delay, g, 3));
        Assert.Empty(rig.Scene.Exceptions);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_shown_advert_is_reloaded_exactly_15_s_later_even_when_it_is_asked_for_again_within_them(bool rewarded, bool askedAgain)
    {
        using var server = new HostileServer();
        server.Answer(HostileServer.InterstitialPath, HostileServer.GoodAdvert);
        server.Answer(HostileServer.RewardedPath, HostileServer.GoodAdvert);
        var rig = new Rig(reachable: true, serverUrl: server.BaseUrl);
        Action show = rewarded ? rig.Ads.ShowVideo : rig.Ads.ShowInterstitial;
        string load = rewarded ? "Load video" : "Load interstrial";
        if (rewarded)
        {
            // The first rewarded advert is loaded by the first request for one.
            rig.RunUntil(1f);
            show();
        }

        // Waits for the loaded line, so that the show below uses up a real advert and does not
        // take the fallback.
        Assert.False(float.IsNaN(rig.TimeOf(LogLevel.Info, rewarded ? "RewardedVideo ad loaded." : "Interstitial ad loaded.", 10f)));
        rig.RunUntil(6f);

        float shown = rig.Scene.Time.time;
        show();
        Assert.False(rewarded ? rig.Ads.isVideoLoaded : rig.Ads.isInterstitialLoaded);
        if (askedAgain)
        {
            rig.RunUntil(shown + 5f);
            show();
        }

        rig.RunUntil(shown + 20f);

        // Drops the loads made before the show and turns the rest into seconds since it. The small
        // margin keeps a load logged at the very moment of showing, which would be wrong and must
        // be seen.
        var loads = rig.Timeline.TimesOf(load).Where(t => t > shown - 0.001f).Select(t => t - shown).ToArray();
        // Asking again after 5 s finds the advert used up and loads at once, but must neither
        // cancel nor move the reload due at 15 s.
        Assert.Equal(askedAgain ? new[] { 5f, 15f } : new[] { 15f }, loads, new ToleranceComparer(0.001f));
        Assert.Empty(rig.Scene.Exceptions);
    }

    /// <summary>
    /// With no advert loaded, each press starts a load, and each failed load schedules a retry 10 s
    /// later. The five presses must not leave several such chains running side by side.
    /// </summary>
    [Fact]
    public void While_the_server_fails_one_retry_chain_runs_however_often_home_is_pressed()
    {
        using var server = new HostileServer();
        server.Answer(HostileServer.InterstitialPath, "{}", "500 Internal Server Error");
        var rig = new Rig(reachable: true, serverUrl: server.BaseUrl);
        foreach (float home in new[] { 6f, 7.5f, 9f, 12f, 14f })
        {
            rig.RunUntil(home);
            rig.Ads.ShowInterstitial();
        }

        rig.RunUntil(60f);

        // Once the Homes stop, loads come one every 10 s (and a frame for each reply), never more.
        var late = rig.Timeline.TimesOf("Load interstrial").Where(t => t > 14.5f).ToArray();
        // The last press is at 14 s, so its chain loads at about 24, 34, 44 and 54 s before the
        // run ends at 60.
        Assert.True(late.Length >= 4, "loads after the last Home: " + late.Length);
        Assert.All(late.Zip(late.Skip(1), (a, b) => b - a), gap => Assert.Equal(10f + Dt, gap, 3));
    }

    /// <summary>
    /// The backslashes are doubled for C#, so the server sends JSON escapes. The syntax is valid,
    /// but half of a surrogate pair cannot be turned into text, so the trouble shows only when the
    /// value is read.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"x\\ud800\"}")]
    [InlineData("{\"id\":\"house-1\",\"title\":\"Hop \\udfff Frog\"}")]
    [InlineData("{\"id\":\"house-1\",\"clickUrl\":\"http://127.0.0.1/\\ud800\\ud800\"}")]
    public void An_advert_reply_with_a_lone_surrogate_is_one_failure_and_the_retry_chain_goes_on(string reply)
    {
        using var server = new HostileServer();
        server.Answer(HostileServer.InterstitialPath, reply);
        var rig = new Rig(reachable: true, serverUrl: server.BaseUrl);

        rig.RunUntil(27f);

        Assert.Empty(rig.Scene.Exceptions);
        // Each round adds one frame for the reply to the 10 s delay, giving about 5.017, 15.033
        // and 25.05 s.
        Assert.Equal(new[] { 5f + Dt, 15f + (2 * Dt), 25f + (3 * Dt) }, rig.Timeline.TimesOf("Load interstrial"), new ToleranceComparer(0.001f));
        var failures = rig.Log.Entries.Where(e => e.Value.StartsWith("Interstitial ad failed to load with error: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, failures.Length);
        Assert.All(failures, f => Assert.Contains("cannot be read", f.Value));
        Assert.False(rig.Ads.isInterstitialLoaded);
    }

    /// <summary>
    /// Lets Assert.Equal compare arrays of times item by item with some slack; their lengths must
    /// still agree.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    [Theory]
    [InlineData(ShowResultCase.Failed, "Ad failed")]
    [InlineData(ShowResultCase.Skipped, "Ad Skipped")]
    [InlineData(ShowResultCase.Finished, "Ad Finished. Rewarding player...")]
    public void The_video_result_is_only_logged(ShowResultCase result, string line)
    {
        var rig = new Rig(reachable: true);
        // The handler is called directly, without showing a video, so the line found can be traced
        // to this result alone.
        rig.Ads.AdCallbackHandler((TugOfWool.Engine.Ads.ShowResult)(int)result);
        Assert.True(rig.Log.ContainsExact(LogLevel.Info, line));
    }

    /// <summary>
    /// The test casts these to ShowResult by number, so the values must stay the same as there.
    /// </summary>
    public enum ShowResultCase
    {
        Failed = 0,
        Skipped = 1,
        Finished = 2,
    }
}
