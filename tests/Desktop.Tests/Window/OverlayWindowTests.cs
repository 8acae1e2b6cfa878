using System.Globalization;
using System.Text.Json;
using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Desktop.Tests.Rendering;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// Escape pressed on the real window while an overlay is up: the overlay takes it and the screen beneath never sees
/// it; a full-screen advert over a restarted match holds the match still until it closes.
/// </summary>
[ParallelSafe]
public sealed class OverlayWindowTests : IClassFixture<ChildDisplay>, IClassFixture<PromoServerFixture>
{
    private readonly ChildDisplay _display;
    private readonly PromoServerFixture _server;

    public OverlayWindowTests(ChildDisplay display, PromoServerFixture server)
    {
        _display = display;
        _server = server;
    }

    private static bool PanelActive(JsonElement dump, string name)
    {
        foreach (var p in dump.GetProperty("panels").EnumerateArray())
        {
            if (p.GetProperty("name").GetString() == name)
            {
                return p.GetProperty("active").GetBoolean();
            }
        }

        throw new InvalidOperationException("no panel " + name + " in the dump");
    }

    private static int SheepOnField(JsonElement dump) => Enumerable.Range(1, 5).Sum(k => WindowRun.Sheep(dump, k).Count);

    [SkippableFact]
    public void Escape_on_the_window_closes_the_share_dialog_and_the_quit_dialog_stays_shut()
    {
        _display.Require();
        LiveWindow.RequireXdotool();
        using var exe = _display.Serve(new Executable());
        // The share picture is painted in the background while the frames go on, which takes seconds on a busy
        // machine: the run leaves it far more than it needs (a run of 6 s failed beside the other window tests).
        using var game = LiveWindow.Start(exe, "share-escape", 16, null, new[] { "1 click OnShare", "15.5 dump" });
        game.WaitFor(l => l.StartsWith("[I] Share sheet: ", StringComparison.Ordinal), "share dialog");
        game.PressKey("Escape");
        var run = game.Finish();

        ChildAssert.About(
            () =>
            {
                Assert.False(run.Logged("[E] fssf"), "the back key reached the home screen");
                Assert.False(PanelActive(run.LastDump, "QuitPanel"), "the quit dialog opened behind the share dialog");

                // The dialog's cream card is gone: the sky of the home screen shows where its left margin was.
                var shot = run.Shot;
                Assert.True(shot.Share(shot.CanvasBox(150f, 1260f, 120f, 400f), Colours.NearWhite) < 0.2f, "the share dialog is still up");
            },
            run);
    }

    [SkippableFact]
    public void An_interstitial_over_a_restarted_match_holds_it_still_and_escape_closes_only_the_advert()
    {
        _display.Require();
        LiveWindow.RequireXdotool();
        using var exe = _display.Serve(new Executable());

        // The advert loads over HTTP in real time, seconds late on a busy machine: the steps wait for it, and a dump
        // every tenth of a second shows each step land.
        var script = Enumerable.Range(1, 599).Select(i => (i / 10.0).ToString(CultureInfo.InvariantCulture) + " dump").ToArray();
        using var game = LiveWindow.Start(exe, "advert-escape", 60, _server.ConfigJson, script, "--start", "NORMAL_1_PLAYER", "--seed", "2");
        game.WaitFor(l => l == InstantInput.HookedLine, "hooked input");
        game.WaitFor(l => l == "[I] Interstitial ad loaded.", "loaded interstitial", 90);

        int from = game.DumpCount;
        game.PressKey("Escape");
        game.WaitForDump(from, d => PanelActive(d, "pausePanel"), "pause panel after Escape");
        var (x, y) = Screenshot.Canvas(InstantInput.View, 540f, 960f - 70f);
        game.InstantClick(x, y);
        game.WaitFor(l => l == "[I] Interstitial ad logged impression.", "interstitial after Restart");

        // Four seconds under the advert: the computer neither charged nor launched.
        var (shown, before) = game.WaitForDump(game.DumpCount, _ => true, "dump under the advert");
        var (_, after) = game.WaitForDump(shown + 40, _ => true, "dump four seconds under the advert");
        bool closedEarly = game.Count(l => l == "[I] Interstitial ad did close.") > 0;

        game.PressKey("Escape");
        game.WaitFor(l => l == "[I] Interstitial ad did close.", "closed interstitial after Escape");
        var (_, last) = game.WaitForDump(game.DumpCount + 20, _ => true, "dump two seconds after the advert closed");

        ChildAssert.About(
            () =>
            {
                Assert.False(closedEarly, "the advert closed before Escape");
                Assert.Equal("START", before.GetProperty("state").GetString());
                Assert.False(PanelActive(after, "pausePanel"), "Restart left the pause panel up");
                Assert.Equal(before.GetProperty("enemy").GetProperty("t").GetSingle(), after.GetProperty("enemy").GetProperty("t").GetSingle());
                Assert.Equal(0, SheepOnField(after));

                // Escape closed the advert and nothing else: the restarted match neither paused nor met the quit dialog.
                Assert.Equal("START", last.GetProperty("state").GetString());
                Assert.False(PanelActive(last, "pausePanel"), "Escape paused the match under the advert");
                Assert.False(PanelActive(last, "QuitPanel"), "Escape opened the quit dialog under the advert");
                Assert.Equal(1, game.Count(l => l == "[E] fssf"));
            },
            game);
    }
}
