using TugOfWool.Desktop.Tests.Rendering;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>On the home screen, clicks and keys whose press and release reach the window between two frames.</summary>
[ParallelSafe]
public sealed class InstantClickTests : IClassFixture<ChildDisplay>
{
    private readonly ChildDisplay _display;

    public InstantClickTests(ChildDisplay display) => _display = display;

    [SkippableFact]
    public void An_instant_click_on_settings_opens_it_and_an_instant_escape_closes_it_every_time()
    {
        using var exe = new Hosting.Executable();
        using var game = InstantInput.Start(_display, exe, "instant-home", 90);
        var (x, y) = Screenshot.Canvas(InstantInput.View, 540f - 270f, 960f - 90f);
        int from = 0;
        for (int i = 1; i <= InstantInput.Times; i++)
        {
            from = game.DumpCount;
            game.InstantClick(x, y);
            (from, _) = game.WaitForDump(from, d => InstantInput.PanelActive(d, "settingPanel"), "settings open after click " + i, 10);
            game.InstantKey("Escape");
            (from, _) = game.WaitForDump(from + 1, d => !InstantInput.PanelActive(d, "settingPanel"), "settings closed after Escape " + i, 10);
        }

        // Each Escape reached the back key handler once.
        Assert.Equal(InstantInput.Times, game.Count(l => l == "[E] fssf"));
    }
}
