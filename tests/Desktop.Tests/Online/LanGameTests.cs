/*
 * Runs the game as child processes and checks how it is announced, listed and joined through LAN
 * discovery. Tests that use a LanBrowser open it on port 0 first and hand the port it got to the
 * children as --lan-port, so the browser has to exist before they start. Listed and PollUntil keep
 * that browser polled while a test waits. The two-machine test builds network namespaces with
 * TwoMachineLan instead and names no discovery port. Results are read from exit codes, log lines
 * and dumps, with the match comparison taken from OnlineMatchTests.
 */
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
    public void A_guest_joins_the_game_it_hears_on_the_LAN_and_they_play_one_whole_match_alike()
    {
        // The run must outlast the last dump at 240 s, since AssertOneMatchAlike needs dumps of
        // both the play and the result. The guest's arguments below spell out the same 250 by
        // hand, so change both together.
        const double seconds = 250;
        using var hostExe = new Executable();
        using var guestExe = new Executable();
        using var browser = new LanBrowser(0, null);
        string lanPort = browser.LocalPort.ToString(CultureInfo.InvariantCulture);
        var (hostScript, guestScript) = OnlineMatchTests.Scripts(hostExe, guestExe, seconds);
        using var host = OnlineProcess.Host(hostExe, "QUICKMATCH", hostScript, seconds, "--lan-port", lanPort);
        int port = host.Port();
        var game = Listed(browser);
        Assert.Equal(new LanGameInfo(OnlineConnect.LocalName(), "127.0.0.1", port, "QUICKMATCH", OnlineProtocol.Version, OnlineProtocol.GameVersion), game);

        using var guest = OnlineProcess.Start(guestExe, new[] { "--headless", "--join", "lan", "--lan-port", lanPort, "--seconds", "250", "--script", guestScript,
            "--data-dir", guestExe.DataDir, "--offline", "--strict" });
        OnlineMatchTests.AssertOneMatchAlike(host, guest, hostExe, guestExe, "QUICKMATCH", "QuickData", seconds);
        ChildAssert.About(
            () =>
            {
                Assert.Contains("[I] Online: found QUICKMATCH hosted by " + OnlineConnect.LocalName() + " at 127.0.0.1:" + port + " on the LAN", guest.Lines);
                Assert.Contains("[I] Online: joining 127.0.0.1:" + port, guest.Lines);
            },
            guest);
    }

    [Fact]
    public void A_host_announces_once_a_second_while_it_waits_and_falls_silent_once_joined_so_the_list_drops_it()
    {
        using var hostExe = new Executable();
        using var guestExe = new Executable();
        using var browser = new LanBrowser(0, null);
        string lanPort = browser.LocalPort.ToString(CultureInfo.InvariantCulture);
        using var host = OnlineProcess.Start(hostExe, new[] { "--headless", "--host", "127.0.0.1:0", "--mode", "NORMAL", "--seconds", "4", "--realtime",
            "--data-dir", hostExe.DataDir, "--offline", "--strict", "--lan-port", lanPort });
        Listed(browser);
        long before = browser.Heard;
        var first = Stopwatch.StartNew();
        // Counting starts just after an announcement was heard, so two more should take about two
        // intervals. The lower bound of 1.5 catches a host that announces too often; the upper
        // bound of 6 leaves room for a slow machine.
        PollUntil(browser, () => browser.Heard >= before + 2);
        Assert.InRange(first.Elapsed.TotalSeconds, 1.5 * LanAnnouncer.Interval, 6 * LanAnnouncer.Interval);

        // Both play four seconds in real time: long enough to hear an announcement if one were still sent.
        using var guest = OnlineProcess.Start(guestExe, new[] { "--headless", "--join", "lan", "--lan-port", lanPort, "--seconds", "4", "--realtime",
            "--data-dir", guestExe.DataDir, "--offline", "--strict" });
        var joined = host.Expect("Online: the other player joined", TimeSpan.FromSeconds(30), guest);
        // Stays zero when nothing is heard after the join, and the check below then passes.
        // Otherwise it is set from host.Now, so that it can be compared with the time Expect
        // returned.
        TimeSpan lastHeard = TimeSpan.Zero;
        long heard = browser.Heard;
        // The condition doubles as the recorder: PollUntil runs it before each poll, so a rise in
        // Heard is stamped on the next turn, about 5 ms later.
        PollUntil(browser, () =>
        {
            if (browser.Heard != heard)
            {
                heard = browser.Heard;
                lastHeard = host.Now;
            }

            return host.Process.HasExited;
        });
        host.Exits(0, TimeSpan.FromSeconds(10), guest);
        guest.Exits(0, TimeSpan.FromSeconds(10), host);
        // Half a second of grace covers an announcement sent just before the join but noticed only
        // once polling resumed. It is shorter than the one-second pace, so a host that went on
        // announcing through its four seconds would fail.
        ChildAssert.True(lastHeard < joined + TimeSpan.FromSeconds(0.5), "heard at " + lastHeard + ", joined at " + joined, host);
        // No host is left to announce, so the browser has to drop the entry by itself.
        PollUntil(browser, () => browser.Games.Count == 0);
    }

    /// <summary>
    /// Fails if more than one game is listed. Checking Listening first makes a browser that could
    /// not listen fail at once instead of after 30 s of polling.
    /// </summary>
    private static LanGameInfo Listed(LanBrowser browser)
    {
        Assert.True(browser.Listening);
        PollUntil(browser, () => browser.Games.Count > 0);
        return Assert.Single(browser.Games);
    }

    /// <summary>
    /// The condition is tested before the first poll, so one that already holds returns without
    /// polling.
    /// </summary>
    private static void PollUntil(LanBrowser browser, Func<bool> done)
    {
        var wait = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(30), "waited 30 s in vain; heard " + browser.Heard);
            browser.Poll();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Two machines on one LAN: two namespaces joined by a cable (a veth pair) on a subnet of their own. The host listens
    /// on every address (the whole LAN's broadcast) or on its LAN address (that subnet's), and the guest finds it there.
    /// </summary>
    [SkippableTheory]
    [InlineData("0.0.0.0")]
    [InlineData("10.79.0.1")]
    public void A_guest_on_another_machine_of_the_LAN_hears_the_hosts_broadcast_and_they_play_alike(string hostOn)
    {
        NetNamespace.Require("iproute2", "ip");
        // Declared before the two games so that it is disposed after them: using variables are
        // released in reverse order, and the namespaces must outlive the processes inside.
        using var lan = new TwoMachineLan();
        const double seconds = 20;
        using var hostExe = new Executable();
        using var guestExe = new Executable();
        var (hostScript, guestScript) = OnlineMatchTests.Scripts(hostExe, guestExe, seconds);
        string f = seconds.ToString(CultureInfo.InvariantCulture);
        using var host = OnlineProcess.Start(hostExe, new[] { "ip", "netns", "exec", lan.Host },
            new[] { "--headless", "--host", hostOn + ":7777", "--mode", "RESCUE", "--seconds", f, "--script", hostScript, "--data-dir", hostExe.DataDir, "--offline", "--strict" });
        // A guest gives up after a few seconds of silence, so it is started only once the host
        // says it is announcing.
        host.Expect("announcing the game on the LAN", TimeSpan.FromSeconds(30));
        using var guest = OnlineProcess.Start(guestExe, new[] { "ip", "netns", "exec", lan.Guest },
            new[] { "--headless", "--join", "lan", "--seconds", f, "--script", guestScript, "--data-dir", guestExe.DataDir, "--offline", "--strict" });
        guest.Exits(0, TimeSpan.FromSeconds(60), host);
        host.Exits(0, TimeSpan.FromSeconds(30), guest);
        ChildAssert.About(
            () =>
            {
                Assert.Contains("[I] Online: found RESCUE hosted by " + OnlineConnect.LocalName() + " at " + TwoMachineLan.HostAddress + ":7777 on the LAN", guest.Lines);
                // The script dumps at 2, 5 and 10 s; the next time, 20, is not below the length of
                // the run.
                Assert.Equal(3, host.Dumps.Count);
                Assert.Equal(host.Dumps, guest.Dumps);
                Assert.DoesNotContain(host.Lines, l => l.Contains("Online: network:", StringComparison.Ordinal));
            },
            host,
            guest);
    }

    /// <summary>
    /// With 0 nobody announces; with 1 an announcer offers a game one protocol ahead. Both must end
    /// in the same exit code and message, and only the second adds a warning about what was heard.
    /// </summary>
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
        // The announcer lives in this process and is driven by Poll, so the test keeps polling it
        // while the guest listens instead of just waiting in Exits.
        while (!guest.Process.HasExited && wait.Elapsed < TimeSpan.FromSeconds(30))
        {
            other?.Poll();
            Thread.Sleep(20);
        }

        guest.Exits(1, TimeSpan.FromSeconds(5));
        ChildAssert.About(
            () =>
            {
                Assert.Contains("stderr: tugofwool: no game of version " + OnlineProtocol.GameVersion + " (protocol " + OnlineProtocol.Version + ") was heard on the LAN within 4 s (discovery port "
                    + lanPort + ")", guest.Lines);
                Assert.DoesNotContain(guest.Lines, l => l.Contains("Online: joining", StringComparison.Ordinal));
                string heard = "[W] Online: heard NORMAL hosted by old-box at 127.0.0.1:7001, which this game cannot join: it runs 9.9.9 (protocol " + (OnlineProtocol.Version + protocolAhead)
                    + "), this game " + OnlineProtocol.GameVersion + " (protocol " + OnlineProtocol.Version + ")";
                // One warning is expected however often the same announcement came in during the
                // wait.
                Assert.Equal(protocolAhead == 0 ? 0 : 1, guest.Lines.Count(l => l == heard));
            },
            guest);
    }

    [Fact]
    public void The_network_librarys_own_complaints_reach_standard_output_as_one_log_line_not_a_stack_trace()
    {
        using var exe = new Executable();
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;
        var run = exe.Run("--headless", "--host", "127.0.0.1:" + port, "--data-dir", exe.DataDir, "--offline");
        ChildAssert.Exit(1, run);
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        ChildAssert.About(
            () =>
            {
                // A stack trace would fail here, because its lines start with spaces and not with
                // a level tag or DUMP.
                Assert.All(lines, l => Assert.Matches(@"^(\[[EWI]\] |DUMP )", l));
                Assert.Single(lines, l => l.StartsWith("[W] Online: network: [B]Bind exception: System.Net.Sockets.SocketException", StringComparison.Ordinal));
            },
            run);
    }

    /// <summary>Two namespaces, "host" and "guest", joined by a veth pair on 10.79.0.0/24; the host's route out is that cable. Gone on dispose.</summary>
    private sealed class TwoMachineLan : IDisposable
    {
        public const string HostAddress = "10.79.0.1";

        /// <summary>
        /// Keeps names apart between runs on one machine. Six characters give device names of 8,
        /// within Linux's limit of 15.
        /// </summary>
        private readonly string _suffix = Guid.NewGuid().ToString("N")[..6];

        public TwoMachineLan()
        {
            // If a step fails, the caller's using never receives the object, so the constructor
            // has to take down what it had built before rethrowing.
            try
            {
                Ip("netns add " + Host);
                Ip("netns add " + Guest);
                Ip("link add lh" + _suffix + " type veth peer name lg" + _suffix);
                Ip("link set lh" + _suffix + " netns " + Host);
                Ip("link set lg" + _suffix + " netns " + Guest);
                foreach (var (ns, dev, address) in new[] { (Host, "lh" + _suffix, HostAddress), (Guest, "lg" + _suffix, "10.79.0.2") })
                {
                    // Addresses are set only after the move, because Linux clears them when a
                    // device changes namespace. A new namespace also starts with its loopback
                    // down.
                    Ip("-n " + ns + " addr add " + address + "/24 dev " + dev);
                    Ip("-n " + ns + " link set " + dev + " up");
                    Ip("-n " + ns + " link set lo up");

                    // A default route, as a home LAN has: without one the whole-LAN broadcast has nowhere to go.
                    Ip("-n " + ns + " route add default dev " + dev);
                }
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public string Host => "towlanh" + _suffix;

        public string Guest => "towlang" + _suffix;

        public void Dispose()
        {
            // Failures are ignored because a half-finished constructor may have left a namespace
            // uncreated. Deleting a namespace also destroys the veth end inside it, and with that
            // the other end.
            NetNamespace.Run("ip", "netns del " + Host, check: false);
            NetNamespace.Run("ip", "netns del " + Guest, check: false);
        }

        private static void Ip(string args) => NetNamespace.Run("ip", args);
    }
}
