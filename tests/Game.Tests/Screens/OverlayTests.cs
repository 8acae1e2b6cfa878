/*
 * Checks that whatever lies on top of the screens, the share dialog or a full-screen advert, takes
 * the back key for itself, and that a match under an advert stands still. The advert tests run a
 * local HouseAdServer, wait until an advert has loaded, then bring it up through Restart, Home or
 * ShowVideo. AssertBackClosesOnly holds the shared check on the key, and RestartUnderAnAdvert the
 * shared way into a covered match. Automatic closing has to be switched off first, or the advert
 * could go away without the test.
 */
using System.Diagnostics;
using TugOfWool.Engine.Ads;
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;
using TugOfWool.Game.Services;
using TugOfWool.Game.Tests.Services;

namespace TugOfWool.Game.Tests.Screens;

/// <summary>
/// Overlays over the screens: the topmost takes the back key and nothing beneath sees it, and a full-screen advert
/// holds the match still while it covers the field.
/// </summary>
public sealed class OverlayTests
{
    private static bool ShareOpen(ScreensFixture f) => f.Refs.ShareDialog.panel.activeSelf;

    /// <summary>
    /// An advert is in the scene only while it shows, so null here means closed.
    /// </summary>
    private static GameObject? Advert(ScreensFixture f, string name) => f.Scene.Find(name);

    /// <summary>Runs frames until the advert is ready (the server answers in wall time, so the limit is wall time).</summary>
    private static void WaitForAdvert(ScreensFixture f, Func<bool> ready, string what)
    {
        var wall = Stopwatch.StartNew();
        // The condition is asked before each frame, so an advert that is already loaded costs no
        // game time. The limit turns a server that does not answer into a failure with a message
        // instead of an endless loop.
        while (!ready())
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(30), "no " + what + " loaded from the test server");
            f.Frame();
        }
    }

    private static void WaitForInterstitial(ScreensFixture f) => WaitForAdvert(f, () => f.Refs.AdsManager.isInterstitialLoaded, "interstitial");

    /// <summary>The back key closes the advert page, and neither the pause nor the quit dialog hears of it.</summary>
    private static void AssertBackClosesOnly(ScreensFixture f, string advert)
    {
        // The log line is compared with its earlier count, not with zero, because the test may
        // have used the back key before, as RestartUnderAnAdvert does to pause.
        int before = f.LogCount(LogLevel.Error, "fssf");
        f.Key(KeyCode.Escape);
        Assert.Null(Advert(f, advert));
        // A second passes before the dialogs are checked, so one that opened late would be caught
        // as well.
        f.Step(1f);
        Assert.False(f.Active("QuitPanel"));
        Assert.False(f.Active("pausePanel"));
        Assert.Equal(before, f.LogCount(LogLevel.Error, "fssf"));
    }

    /// <summary>A one-player match paused and restarted with an interstitial loaded: the advert comes up over the field.</summary>
    private static void RestartUnderAnAdvert(ScreensFixture f)
    {
        // Nobody closes it but the test.
        f.Scene.Services.Get<AdNetwork>()!.AutoCloseSeconds = null;
        // The advert must be loaded before Restart is clicked, since that click is what brings it
        // up.
        WaitForInterstitial(f);
        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        f.Key(KeyCode.Escape);
        Assert.Equal(State.PAUSE, GameManager.currentState);
        f.Click(nameof(UIManager.OnRestart));
        Assert.NotNull(Advert(f, "AdInterstitial"));
        f.Step(1f);
    }

    [Fact]
    public void The_back_key_closes_the_share_dialog_and_never_reaches_the_home_screen_beneath()
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnShare));
        // Until gives NaN when the condition was not met within the time, here one second. The
        // dialog need not be open on the frame of the click.
        Assert.False(float.IsNaN(f.Until(() => ShareOpen(f), 1f)), "the share dialog did not open");

        f.Key(KeyCode.Escape);
        Assert.False(ShareOpen(f));
        Assert.False(f.Active("QuitPanel"));
        Assert.Equal(0, f.LogCount(LogLevel.Error, "fssf"));

        // With the dialog gone the back key is the home screen's again.
        f.Key(KeyCode.Escape);
        Assert.True(f.Active("QuitPanel"));
        f.AssertClean();
    }

    [Fact]
    public void The_back_key_closes_an_interstitial_over_a_restarted_match_and_the_match_does_not_pause()
    {
        // The server is declared before the fixture and so disposed after it; the game never
        // outlives the server it loads from.
        using var server = new HouseAdServer();
        using var f = new ScreensFixture(adServer: server.Url);
        RestartUnderAnAdvert(f);

        AssertBackClosesOnly(f, "AdInterstitial");
        Assert.True(f.Log.ContainsExact(LogLevel.Info, "Interstitial ad did close."));
        // The restarted match is armed and waiting. Had the back key reached it, the state would
        // be PAUSE.
        Assert.Equal(State.START, GameManager.currentState);
        f.AssertClean();
    }

    [Fact]
    public void The_back_key_closes_an_interstitial_over_home_without_opening_the_quit_dialog()
    {
        using var server = new HouseAdServer();
        using var f = new ScreensFixture(adServer: server.Url);
        f.Scene.Services.Get<AdNetwork>()!.AutoCloseSeconds = null;
        WaitForInterstitial(f);
        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        f.Key(KeyCode.Escape);
        // Home from a paused match also brings up an advert, so this is the same check with the
        // home screen beneath, where the key would open the quit dialog.
        f.Click(nameof(UIManager.OnHome));
        Assert.NotNull(Advert(f, "AdInterstitial"));
        f.Step(1f);

        AssertBackClosesOnly(f, "AdInterstitial");
        Assert.Equal(State.PRESTART, GameManager.currentState);
        f.AssertClean();
    }

    [Fact]
    public void A_rewarded_advert_ignores_the_back_key_until_its_close_button_is_available_then_closes()
    {
        using var server = new HouseAdServer();
        using var f = new ScreensFixture(adServer: server.Url);
        var network = f.Scene.Services.Get<AdNetwork>()!;
        network.AutoCloseSeconds = null;
        // Sets how long the close button is held back. The first back key comes at the start of
        // these 3 s and must do nothing; 1 s and 2.5 s of steps make 3.5 s, so the second one
        // comes after the countdown.
        network.RewardedCountdown = 3f;
        var videos = f.Scene.Services.Get<VideoAdService>()!;
        WaitForAdvert(f, () => videos.IsReady("rewardedVideo"), "rewarded advert");

        f.Refs.AdsManager.ShowVideo();
        f.Frame();
        Assert.NotNull(Advert(f, "AdRewarded"));
        int before = f.LogCount(LogLevel.Error, "fssf");

        f.Key(KeyCode.Escape);
        f.Step(1f);
        Assert.NotNull(Advert(f, "AdRewarded"));
        Assert.False(f.Active("QuitPanel"));
        Assert.Equal(before, f.LogCount(LogLevel.Error, "fssf"));

        f.Step(2.5f);
        AssertBackClosesOnly(f, "AdRewarded");
        f.AssertClean();
    }

    [Fact]
    public void While_an_interstitial_covers_a_restarted_match_the_computer_neither_charges_nor_launches_until_it_closes()
    {
        using var server = new HouseAdServer();
        using var f = new ScreensFixture(adServer: server.Url);
        RestartUnderAnAdvert(f);
        var enemy = f.Refs.Enemy;
        var player = f.Refs.Player;
        // Taken with the advert already up. The later checks ask for exactly these values, since
        // even a single frame of charging would be a failure.
        float enemyCharge = enemy.t, playerCharge = player.t;
        int launches = f.LogCount(LogLevel.Error, "COROUTINE started");

        // Ten seconds under the advert: long enough for the computer to charge, launch and score in the open.
        f.Step(10f);
        Assert.NotNull(Advert(f, "AdInterstitial"));
        Assert.Equal(enemyCharge, enemy.t);
        Assert.Equal(playerCharge, player.t);
        Assert.Equal(launches, f.LogCount(LogLevel.Error, "COROUTINE started"));
        // A launched animal is a child of its lane's PigContainer, so five empty containers mean
        // that neither side has sent one. The player's life must be untouched at 100 for the same
        // reason.
        Assert.All(f.Refs.Roads, road => Assert.Equal(0, road.transform.Find("PigContainer")!.childCount));
        Assert.Equal(100f, player.lifeValue);

        f.Click(nameof(AdView.OnClose));
        Assert.Null(Advert(f, "AdInterstitial"));
        f.Step(0.5f);
        // Either sign will do: the charge has grown, or it is already complete and isReadySheep is
        // set, in which case t alone need not be higher.
        Assert.True(enemy.t > enemyCharge || enemy.isReadySheep, "the computer's charge did not resume");
        // Charging again is not enough; the computer must also launch within 10 s, so the hold has
        // to be lifted from the whole match.
        Assert.False(float.IsNaN(f.Until(() => f.Refs.Roads.Any(r => r.transform.Find("PigContainer")!.childCount > 0), 10f)), "the computer never launched after the advert");
        f.AssertClean();
    }
}
