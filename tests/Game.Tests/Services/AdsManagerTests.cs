using TugOfWool.Engine.Scene;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Services;

namespace TugOfWool.Game.Tests.Services;

/// <summary>The advert manager's calls, order and delays, on a small scene with the real advertising stand-in.</summary>
public class AdsManagerTests
{
    private const float Dt = 1f / 60f;

    private sealed class Rig
    {
        public Rig(bool reachable, bool testMode = false)
        {
            Scene = new GameScene(5);
            Scene.Log.AddSink(Log);
            var config = AppConfig.Parse("{ \"PromoServer\": \"http://127.0.0.1:9\" }", "test", Scene.Log);
            Reach = new SwitchableReachability(reachable);
            ServicesInstaller.Install(Scene, config, Path.GetTempPath(), new LoggingLinkOpener(Scene.Log), Reach, headless: true);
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

        public SwitchableReachability Reach { get; }

        public AdsManager Ads { get; }

        /// <summary>Steps frames until the log has that line; returns the game time it first appeared.</summary>
        public float TimeOf(LogLevel level, string line, float limit)
        {
            while (Scene.Time.time < limit)
            {
                Scene.Frame(Dt);
                if (Log.ContainsExact(level, line))
                {
                    return Scene.Time.time;
                }
            }

            return float.NaN;
        }
    }

    [Fact]
    public void With_network_at_launch_the_banner_comes_at_3_5_s_and_the_interstitial_at_5_s_and_no_rewarded_advert()
    {
        var rig = new Rig(reachable: true);
        Assert.Equal(3.5f, rig.TimeOf(LogLevel.Error, "Load banner", 10f), 1);
        Assert.True(rig.Log.ContainsExact(LogLevel.Error, "TOP"));
        Assert.Equal(5f, rig.TimeOf(LogLevel.Error, "Load interstrial", 10f), 1);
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
        Assert.Equal(23.5f, rig.TimeOf(LogLevel.Error, "Load banner", 40f), 1);
        Assert.Equal(25f, rig.TimeOf(LogLevel.Error, "Load interstrial", 40f), 1);
    }

    [Fact]
    public void Test_mode_uses_the_test_placement_for_every_advert()
    {
        var rig = new Rig(reachable: true, testMode: true);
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
        rig.Ads.isInterstrialLoaded = true;

        rig.Ads.ShowInterstrial();
        Assert.False(rig.Ads.isInterstrialLoaded);
        Assert.True(rig.Ads.IsInvoking(nameof(AdsManager.LoadInterstrial)));
        Assert.False(rig.Log.ContainsExact(LogLevel.Error, "Load interstrial"));

        rig.Ads.ShowInterstrial();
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
        Assert.Contains(rig.Ads.rewardedVideoAd!.PlacementId, new[] { "v1", "v2", "v3", "v4" });
    }

    [Fact]
    public void A_failed_banner_is_logged_and_tried_again_every_3_s()
    {
        var rig = new Rig(reachable: true);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        int fails = 0;
        while (fails < 2 && DateTime.UtcNow < deadline)
        {
            rig.Scene.Frame(Dt);
            fails = rig.Log.Entries.Count(e => e.Key == LogLevel.Error && e.Value == "Banner Fail");
            if (rig.Scene.Time.time > 3.4f)
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(fails >= 2, "banner failures seen: " + fails);
        Assert.True(rig.Log.Entries.Count(e => e.Value == "Load banner") >= 2);
        Assert.Empty(rig.Scene.Exceptions);
    }

    [Theory]
    [InlineData(ShowResultCase.Failed, "Ad failed")]
    [InlineData(ShowResultCase.Skipped, "Ad Skipped")]
    [InlineData(ShowResultCase.Finished, "Ad Finished. Rewarding player...")]
    public void The_video_result_is_only_logged(ShowResultCase result, string line)
    {
        var rig = new Rig(reachable: true);
        rig.Ads.AdCallbackhanler((TugOfWool.Engine.Ads.ShowResult)(int)result);
        Assert.True(rig.Log.ContainsExact(LogLevel.Info, line));
    }

    public enum ShowResultCase
    {
        Failed = 0,
        Skipped = 1,
        Finished = 2,
    }
}
