using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TugOfWool.Desktop.Tests.Hosting;

[ParallelSafe]
public class KillMidMatchTests
{
    /// <summary>
    /// The volume slider is moved many times (each move is a settings write), a match is armed and played,
    /// and the process is killed with SIGKILL while the match runs. The next start must read the file without
    /// a warning and find one of the values that were written.
    /// </summary>
    [Fact]
    public void A_game_killed_mid_match_leaves_a_settings_file_that_the_next_start_reads_intact()
    {
        using var exe = new Executable();
        var script = new StringBuilder();
        script.AppendLine("0.1 click OnClickSetting");
        var written = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            float v = (i % 20) / 20f + 0.025f;
            written.Add(v);
            script.AppendLine(((0.6 + i * 0.02).ToString("0.###", CultureInfo.InvariantCulture)) + " slider musicSlider " + v.ToString("R", CultureInfo.InvariantCulture));
        }

        script.AppendLine("2 click OnSettingBack");
        script.AppendLine("3 start NORMAL_1_PLAYER");
        for (int i = 0; i < 40; i++)
        {
            script.AppendLine((3.5 + i * 0.5).ToString("0.#", CultureInfo.InvariantCulture) + " lane bottom " + (1 + i % 5));
        }

        // The readiness line: a dump once the lanes are being tapped, printed while the match runs.
        script.AppendLine("5 dump");
        string path = exe.WriteFile("kill.txt", script.ToString());
        using (var game = new GameProcess(exe, "--headless", "--realtime", "--seconds", "30", "--data-dir", exe.DataDir, "--script", path, "--offline"))
        {
            string ready = game.WaitFor(l => l.StartsWith("DUMP ", StringComparison.Ordinal), "the mid-match dump");
            using (var mid = JsonDocument.Parse(ready[5..]))
            {
                ChildAssert.About(() => Assert.Equal("PLAYING", mid.RootElement.GetProperty("state").GetString()), game);
            }

            ChildAssert.True(!game.HasExited, "the run ended before it could be killed", game);
            game.Kill();
        }

        string dumpScript = exe.WriteFile("dump.txt", "0.1 dump\n");
        var run = exe.Run("--headless", "--seconds", "0.2", "--data-dir", exe.DataDir, "--script", dumpScript, "--offline");
        var (code, stdout, _) = run;
        ChildAssert.Exit(0, run);
        ChildAssert.About(
            () =>
            {
                Assert.DoesNotContain(stdout.Split('\n'), l => l.StartsWith("[W] ", StringComparison.Ordinal) && l.Contains("settings", StringComparison.OrdinalIgnoreCase));
                Assert.Empty(Directory.GetFiles(exe.DataDir, "settings.json.bad-*"));
            },
            run);
        var dump = stdout.Split('\n').Single(l => l.StartsWith("DUMP ", StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(dump[5..]);
        float music = doc.RootElement.GetProperty("settings").GetProperty("MUSIC").GetSingle();
        Assert.Contains(music, written);
    }
}
