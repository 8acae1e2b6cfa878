using System.Diagnostics;
using System.Globalization;
using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Game.Online;

namespace TugOfWool.Desktop.Tests.Online;

/// <summary>
/// Games found on the LAN, on the loopback: a host on 127.0.0.1 announces there only. Each test listens on a port of
/// its own (the browsers share it), so parallel runs never hear each other's games.
/// </summary>
public class LanGameTests
{
    [Fact]
    public void A_guest_joins_the_game_it_hears_on_the_LAN_they_play_one_whole_match_alike_and_the_host_stops_announcing_once_joined()
    {
        const double seconds = 250;
        using var hostExe = new Executable();
        using var guestExe = new Executable();
        using var browser = new LanBrowser(0, null);
        Assert.True(browser.Listening);
        string lanPort = browser.LocalPort.ToString(CultureInfo.InvariantCulture);
        var (hostScript, guestScript) = OnlineMatchTests.Scripts(hostExe, guestExe, seconds);
        using var host = OnlineProcess.Host(hostExe, "QUICKMATCH", hostScript, seconds, "--lan-port", lanPort);
        int port = host.Port();

        var wait = Stopwatch.StartNew();
        while (browser.Games.Count == 0 && wait.Elapsed < TimeSpan.FromSeconds(30))
        {
            browser.Poll();
            Thread.Sleep(5);
        }

        var game = Assert.Single(browser.Games);
        Assert.Equal(new LanGameInfo(OnlineConnect.LocalName(), "127.0.0.1", port, "QUICKMATCH", OnlineProtocol.Version, OnlineProtocol.GameVersion), game);

        using var guest = OnlineProcess.Start(guestExe, new[] { "--headless", "--join", "lan", "--lan-port", lanPort, "--seconds", "250", "--script", guestScript,
            "--data-dir", guestExe.DataDir, "--offline", "--strict" });
        TimeSpan lastHeard = host.Now;
        long heard = browser.Heard;
        while (!host.Process.HasExited && wait.Elapsed < TimeSpan.FromSeconds(150))
        {
            browser.Poll();
            if (browser.Heard != heard)
            {
                heard = browser.Heard;
                lastHeard = host.Now;
            }

            Thread.Sleep(5);
        }

        OnlineMatchTests.AssertOneMatchAlike(host, guest, hostExe, guestExe, "QUICKMATCH", "QuickData", seconds);
        Assert.Contains("[I] Online: found QUICKMATCH hosted by " + OnlineConnect.LocalName() + " at 127.0.0.1:" + port + " on the LAN", guest.Lines);
        Assert.Contains("[I] Online: joining 127.0.0.1:" + port, guest.Lines);

        // Announced once a second while waiting, silent from the join on (the match lasted long enough to tell).
        var joined = host.WaitFor("Online: the other player joined", TimeSpan.FromSeconds(1))!.Value;
        var over = host.WaitFor("Online: the match is over", TimeSpan.FromSeconds(1))!.Value;
        Assert.True(over - joined > TimeSpan.FromSeconds(2 * LanAnnouncer.Interval), "the match took only " + (over - joined));
        Assert.True(lastHeard < joined + TimeSpan.FromSeconds(0.5), "heard at " + lastHeard + ", joined at " + joined);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Join_lan_with_no_game_of_this_version_heard_exits_1_with_a_clear_message_naming_what_it_heard(int protocolAhead)
    {
        using var exe = new Executable();
        using var browser = new LanBrowser(0, null);
        int lanPort = browser.LocalPort;
        using var other = protocolAhead == 0 ? null
            : new LanAnnouncer(new LanGameInfo("old-box", "127.0.0.1", 7001, "NORMAL", OnlineProtocol.Version + protocolAhead, "9.9.9"), lanPort);
        using var guest = OnlineProcess.Start(exe, new[] { "--headless", "--join", "lan", "--lan-port", lanPort.ToString(CultureInfo.InvariantCulture),
            "--data-dir", exe.DataDir, "--offline" });
        var wait = Stopwatch.StartNew();
        while (!guest.Process.HasExited && wait.Elapsed < TimeSpan.FromSeconds(30))
        {
            other?.Poll();
            Thread.Sleep(20);
        }

        Assert.Equal(1, guest.WaitForExit(TimeSpan.FromSeconds(5)));
        Assert.Contains("stderr: tugofwool: no game of version " + OnlineProtocol.GameVersion + " (protocol " + OnlineProtocol.Version + ") was heard on the LAN within 4 s (discovery port "
            + lanPort + ")", guest.Lines);
        Assert.DoesNotContain(guest.Lines, l => l.Contains("Online: joining", StringComparison.Ordinal));
        string heard = "[W] Online: heard NORMAL hosted by old-box at 127.0.0.1:7001, which this game cannot join: it runs 9.9.9 (protocol " + (OnlineProtocol.Version + protocolAhead)
            + "), this game " + OnlineProtocol.GameVersion + " (protocol " + OnlineProtocol.Version + ")";
        Assert.Equal(protocolAhead == 0 ? 0 : 1, guest.Lines.Count(l => l == heard));
    }
}
