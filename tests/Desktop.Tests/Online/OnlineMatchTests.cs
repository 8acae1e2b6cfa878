/*
 * Plays whole matches between two game processes on the loopback and checks that both simulate the
 * same thing. Scripts writes a timed input file for each side; the host starts first, because the
 * guest needs the port it reports, and both run to their end. Their dumps, taken at the same game
 * times, are then compared as text, with the settings left out where the two profiles may differ.
 * Scripts, AssertOneMatchAlike and Stats also serve the other online tests, so a change to the tap
 * or dump times reaches those too.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Online;

[ParallelSafe]
public class OnlineMatchTests
{
    /// <summary>
    /// Only times below a run's length are used: 250 s gives all 11 dumps, 30 s gives 4, 20 s and
    /// 12 s give 3. Tests that expect a fixed count of dumps depend on this list.
    /// </summary>
    private static readonly double[] DumpTimes = { 2, 5, 10, 20, 40, 60, 90, 120, 160, 200, 240 };

    /// <summary>The host taps one lane often, the guest a spread of lanes now and then; both dump at the same times.</summary>
    internal static (string Host, string Guest) Scripts(Executable hostExe, Executable guestExe, double seconds)
    {
        var host = new StringBuilder();
        var guest = new StringBuilder();
        // Each time is computed from i instead of being added up, so rounding errors do not build
        // up: 1, 1.3, 1.6 and so on.
        for (int i = 0; 1 + (i * 0.3) < seconds; i++)
        {
            host.Append(F(1 + (i * 0.3))).Append(" lane bottom 3\n");
        }

        for (int i = 0; 1.2 + (i * 1.1) < seconds; i++)
        {
            // The lanes run 1, 3, 5, 2, 4 and then repeat, so all five get taps.
            guest.Append(F(1.2 + (i * 1.1))).Append(" lane bottom ").Append(1 + ((i * 2) % 5)).Append('\n');
        }

        // Dumps are written after the taps, so the lines of a script are not in order of time.
        foreach (double t in DumpTimes.Where(t => t < seconds))
        {
            host.Append(F(t)).Append(" dump\n");
            guest.Append(F(t)).Append(" dump\n");
        }

        return (hostExe.WriteFile("host.txt", host.ToString()), guestExe.WriteFile("guest.txt", guest.ToString()));
    }

    [Theory]
    [InlineData("NORMAL", "NormalPlayed")]
    [InlineData("QUICKMATCH", "QuickData")]
    [InlineData("RESCUE", "RescueData")]
    [InlineData("CRAZY", "CrazyData")]
    public void Two_games_on_loopback_play_one_whole_match_alike_and_each_records_its_own_side_of_the_result(string family, string statsKey)
    {
        const double seconds = 250;
        using var hostExe = new Executable();
        using var guestExe = new Executable();
        var (hostScript, guestScript) = Scripts(hostExe, guestExe, seconds);
        using var host = OnlineProcess.Host(hostExe, family, hostScript, seconds);
        using var guest = OnlineProcess.Join(guestExe, host.Port(), guestScript, seconds);
        AssertOneMatchAlike(host, guest, hostExe, guestExe, family, statsKey, seconds);
    }

    /// <summary>Both games ended well, agree on every dump and each stored its own side of the one result.</summary>
    internal static void AssertOneMatchAlike(OnlineProcess host, OnlineProcess guest, Executable hostExe, Executable guestExe, string family, string statsKey, double seconds)
    {
        // The guest is awaited first, with the longer limit; the host should finish close behind
        // it. Each wait names the other process too.
        guest.Exits(0, TimeSpan.FromSeconds(120), host);
        host.Exits(0, TimeSpan.FromSeconds(30), guest);
        ChildAssert.About(() => AssertAlike(host, guest, hostExe, guestExe, family, statsKey, seconds), host, guest);
    }

    private static void AssertAlike(OnlineProcess host, OnlineProcess guest, Executable hostExe, Executable guestExe, string family, string statsKey, double seconds)
    {
        Assert.Contains(host.Lines, l => l.Contains("Online: the match is over at frame", StringComparison.Ordinal));
        string over = host.Lines.First(l => l.Contains("the match is over", StringComparison.Ordinal));
        // The host's whole line must appear in the guest's log, so both have to name the same end
        // of the match, frame included.
        Assert.Contains(over, guest.Lines);
        Assert.DoesNotContain(host.Lines.Concat(guest.Lines), l => l.Contains("Desync", StringComparison.Ordinal) || l.Contains("Connection lost", StringComparison.Ordinal));

        var hostDumps = host.Dumps;
        var guestDumps = guest.Dumps;
        // The count comes from the same list that wrote the scripts, so a dump missing from both
        // games is noticed as well.
        Assert.Equal(DumpTimes.Count(t => t < seconds), hostDumps.Count);
        Assert.Equal(hostDumps.Count, guestDumps.Count);
        bool sawPlay = false, sawWin = false;
        for (int i = 0; i < hostDumps.Count; i++)
        {
            var h = JsonNode.Parse(hostDumps[i][5..])!.AsObject();
            var g = JsonNode.Parse(guestDumps[i][5..])!.AsObject();
            string state = (string)h["state"]!;
            // Remembers whether any dump caught the match in play and any its result. Without
            // this, games that never got going could agree on every dump and still pass.
            sawPlay |= state == "PLAYING";
            sawWin |= state == "WIN";
            Assert.Equal(family + "_2_PLAYER", (string)h["type"]!);

            // Each game stores its own player's result; everything else reads the same on both.
            h.Remove("settings");
            g.Remove("settings");
            // Compared as text after parsing, so the order of the properties counts as well as
            // their values.
            Assert.Equal(h.ToJsonString(), g.ToJsonString());
        }

        Assert.True(sawPlay && sawWin, "the dumps should cover the match and its result");
        var hostStats = Stats(hostExe.DataDir, statsKey);
        var guestStats = Stats(guestExe.DataDir, statsKey);
        // Each profile is new and has one match counted in its first number. The other two are
        // mirrored between the players and add up to 1, so one side might hold 1,1,0 and the other
        // 1,0,1. A match without a winner would fail the last check.
        Assert.Equal(1, hostStats[0]);
        Assert.Equal(1, guestStats[0]);
        Assert.Equal(hostStats[1], guestStats[2]);
        Assert.Equal(hostStats[2], guestStats[1]);
        Assert.Equal(1, hostStats[1] + hostStats[2]);
    }

    /// <summary>
    /// Stricter than the whole-match test: at 2, 5, 10 and 20 s no result is stored yet, so even
    /// the settings must be equal.
    /// </summary>
    [Fact]
    public void Dumps_before_the_result_agree_to_the_byte_settings_included()
    {
        using var hostExe = new Executable();
        using var guestExe = new Executable();
        var (hostScript, guestScript) = Scripts(hostExe, guestExe, 30);
        using var host = OnlineProcess.Host(hostExe, "NORMAL", hostScript, 30);
        using var guest = OnlineProcess.Join(guestExe, host.Port(), guestScript, 30);
        guest.Exits(0, TimeSpan.FromSeconds(60), host);
        host.Exits(0, TimeSpan.FromSeconds(30), guest);
        ChildAssert.About(
            () =>
            {
                Assert.Equal(4, host.Dumps.Count);
                Assert.Equal(host.Dumps, guest.Dumps);
            },
            host,
            guest);
    }

    /// <summary>
    /// Checks that a setting held by only one player does not leak into the shared simulation, with
    /// the host and then the guest as the one who has it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fresh_profile_against_a_stored_avatar_plays_the_same_match(bool hostFresh)
    {
        const double seconds = 12;
        using var hostExe = new Executable();
        using var guestExe = new Executable();
        var stored = hostFresh ? guestExe : hostExe;
        // The game has not run yet, so the test creates the directory itself before it can place
        // the settings file.
        Directory.CreateDirectory(stored.DataDir);
        File.WriteAllText(Path.Combine(stored.DataDir, "settings.json"), "{\"ints\":{\"PLAYER_IMAGE_ID\":3},\"floats\":{},\"strings\":{}}");
        var (hostScript, guestScript) = Scripts(hostExe, guestExe, seconds);
        using var host = OnlineProcess.Host(hostExe, "NORMAL", hostScript, seconds);
        using var guest = OnlineProcess.Join(guestExe, host.Port(), guestScript, seconds);
        guest.Exits(0, TimeSpan.FromSeconds(60), host);
        host.Exits(0, TimeSpan.FromSeconds(30), guest);
        ChildAssert.About(
            () =>
            {
                Assert.DoesNotContain(host.Lines.Concat(guest.Lines), l => l.Contains("Desync", StringComparison.Ordinal));
                Assert.Equal(3, host.Dumps.Count);
                // Settings are left out because the two profiles differ there on purpose.
                Assert.Equal(host.Dumps.Select(WithoutSettings), guest.Dumps.Select(WithoutSettings));
            },
            host,
            guest);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scripts_Escape_goes_where_a_players_Escape_goes_online_and_both_games_stay_in_step(bool hostPresses)
    {
        // Escape before the hashes of frame 239 (4 s): a game that paused alone would part from the other there.
        const double seconds = 12;
        using var hostExe = new Executable();
        using var guestExe = new Executable();
        var host = new StringBuilder();
        var guest = new StringBuilder();
        // The loop ends by the host's times. The guest's taps are spaced wider, so its last one is
        // due at 20 s, past the end of the 12 s run.
        for (int i = 0; 1 + (i * 0.4) < seconds; i++)
        {
            host.Append(F(1 + (i * 0.4))).Append(" lane bottom 3\n");
            guest.Append(F(1.1 + (i * 0.7))).Append(" lane bottom 2\n");
        }

        (hostPresses ? host : guest).Append("2.5 key Escape\n");

        // The other player's digit key is a lane tap, as on the keyboard.
        (hostPresses ? guest : host).Append("2.6 key Digit4\n");
        // One dump falls before the Escape at 2.5 s and three after it, so a pause would show in
        // the later ones.
        foreach (double t in new double[] { 2, 3, 5, 10 })
        {
            host.Append(F(t)).Append(" dump\n");
            guest.Append(F(t)).Append(" dump\n");
        }

        using var hostRun = OnlineProcess.Host(hostExe, "NORMAL", hostExe.WriteFile("host.txt", host.ToString()), seconds);
        using var guestRun = OnlineProcess.Join(guestExe, hostRun.Port(), guestExe.WriteFile("guest.txt", guest.ToString()), seconds);
        guestRun.Exits(0, TimeSpan.FromSeconds(60), hostRun);
        hostRun.Exits(0, TimeSpan.FromSeconds(30), guestRun);
        ChildAssert.About(
            () =>
            {
                Assert.DoesNotContain(hostRun.Lines.Concat(guestRun.Lines), l => l.Contains("Desync", StringComparison.Ordinal) || l.Contains("Connection lost", StringComparison.Ordinal));
                Assert.Equal(4, hostRun.Dumps.Count);
                Assert.Equal(hostRun.Dumps.Select(WithoutSettings), guestRun.Dumps.Select(WithoutSettings));
                // Skips the dump at 2 s, taken before the key was pressed. The rest must still be
                // in play, which shows that Escape did not stop the match.
                foreach (var dump in hostRun.Dumps.Skip(1))
                {
                    Assert.Equal("PLAYING", (string)JsonNode.Parse(dump[5..])!["state"]!);
                }
            },
            hostRun,
            guestRun);
    }

    /// <summary>
    /// Gives a dump's JSON without its settings, for comparing games whose profiles differ.
    /// Removing a property that is absent does nothing, so dumps without settings pass through too.
    /// </summary>
    private static string WithoutSettings(string dump)
    {
        var o = JsonNode.Parse(dump[5..])!.AsObject();
        o.Remove("settings");
        return o.ToJsonString();
    }

    [Theory]
    [InlineData("1 lane top 2\n")]
    [InlineData("1 click OnHomePlay\n")]
    [InlineData("1 tap 540 960\n")]
    public void An_online_script_that_would_act_for_the_other_player_or_off_the_lanes_is_refused_before_connecting(string line)
    {
        using var exe = new Executable();
        // The valid dump comes first so that the bad line is the second, which lets the test check
        // the line number in the message.
        string script = exe.WriteFile("s.txt", "0.5 dump\n" + line);
        var run = exe.Run("--headless", "--host", "127.0.0.1:0", "--script", script, "--data-dir", exe.DataDir, "--offline");
        ChildAssert.About(
            () =>
            {
                // Bad input exits with 2, unlike failures met while running, such as a port in
                // use, which exit with 1.
                Assert.Equal(2, run.Code);
                Assert.Contains("line 2: an online run takes only \"lane bottom <k>\" (this player's own side), \"key <Name>\" and \"dump\"", run.Stderr, StringComparison.Ordinal);
                Assert.DoesNotContain("hosting", run.Stdout, StringComparison.Ordinal);
            },
            run);
    }

    /// <summary>
    /// Reads the comma-separated numbers stored under the key in the profile's settings.json. A key
    /// that was never written counts as three zeros, but the file itself must exist, so call this
    /// only after the game has saved its settings.
    /// </summary>
    internal static int[] Stats(string dataDir, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")));
        if (!doc.RootElement.GetProperty("strings").TryGetProperty(key, out var value))
        {
            return new[] { 0, 0, 0 };
        }

        return value.GetString()!.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>
    /// Writes at most three decimals with a point in any locale, so scripts read the same
    /// everywhere: 2 stays "2" and 1 + 3 * 0.3 becomes "1.9".
    /// </summary>
    private static string F(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);
}
