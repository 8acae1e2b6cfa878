using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Window;

[ParallelSafe]
public class SettingsNoticeScreenshotTests
{
    // Canvas units: the notice is a red band 88 high across the home screen, centred 310 below the middle,
    // between the icon labels and the promotion card; its top edge holds no text.
    private static readonly (float X, float Y, float W, float H) NoticeTopEdge = (540f, 960f - 310f + 34f, 900f, 10f);

    [SkippableFact]
    public void A_second_copy_shows_on_its_home_screen_that_it_saves_nothing_and_the_first_copy_does_not()
    {
        WindowRun.RequireDisplay();
        using var exe = new Executable();
        var alone = WindowRun.Take(exe, "alone", 1.5, null, Array.Empty<string>());
        ChildAssert.True(alone.Shot.Share(Band(alone.Shot), NoticeRed) < 0.05f, "a copy alone on its folder shows the notice", alone);

        string script = exe.WriteFile("owner.txt", "0.1 dump\n");
        using var owner = new GameProcess(exe, "--headless", "--realtime", "--seconds", "60", "--data-dir", exe.DataDir, "--script", script, "--offline");
        owner.WaitFor(l => l.StartsWith("DUMP ", StringComparison.Ordinal), "its first dump");

        var second = WindowRun.Take(exe, "second", 1.5, null, Array.Empty<string>());
        ChildAssert.True(second.Shot.Share(Band(second.Shot), NoticeRed) > 0.9f, "the second copy does not show that it saves nothing", second, owner);
        owner.Kill();
    }

    private static Screenshot.Box Band(Screenshot shot) => shot.CanvasBox(NoticeTopEdge.X, NoticeTopEdge.Y, NoticeTopEdge.W, NoticeTopEdge.H);

    private static bool NoticeRed(Raylib_cs.Color c) => Colours.Near(c, 0xE2, 0x66, 0x5A, 24);
}
