using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Desktop.Tests.Online;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>The window's script presses keys mid-match the way a player does: Escape must not pause one game alone.</summary>
public sealed partial class OnlineWindowTests
{
    [SkippableFact]
    public void The_window_scripts_Escape_mid_match_leaves_both_games_in_step()
    {
        _display.Require();
        using var windowExe = new Executable();
        using var headlessExe = new Executable();

        // The match starts a few seconds into the window's script; Escape and a digit come well after that.
        var script = Pair.HostSteps(0)
            + string.Concat(Enumerable.Range(0, 30).Select(i => F(6 + (i * 0.5)) + " lane bottom " + (1 + (i % 5)) + "\n"))
            + "12 key Escape\n12.5 key Digit2\n";
        string shot = Path.Combine(windowExe.Folder, "window.png");
        using var window = OnlineProcess.Start(windowExe, Pair.Args(windowExe, shot, 28, windowExe.WriteFile("window.txt", script)));
        using var headless = OnlineProcess.Join(headlessExe, Pair.WindowPort(window), headlessExe.WriteFile("headless.txt", "1 dump\n14 dump\n"), 16);
        string both() => "window:\n" + window.Text + "\n\nheadless:\n" + headless.Text;

        Assert.True(headless.WaitForExit(TimeSpan.FromSeconds(120)) == 0, both());
        window.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.False(window.Lines.Concat(headless.Lines).Any(l => l.Contains("Desync", StringComparison.Ordinal)), both());
        Assert.True(headless.Dumps.Count == 2, both());
        Assert.True(headless.Dumps[1].Contains("\"state\":\"PLAYING\"", StringComparison.Ordinal), both());
    }
}
