/*
 * Fills the limits on tracked senders, logged library messages and unheard games, then goes one
 * step past each. The two browser tests use real loopback datagrams but a ManualTime clock, so
 * nothing is forgotten until the test advances it. The logging test calls the router directly and
 * opens no socket.
 */
using System.Net;
using LiteNetLib;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Online;

namespace TugOfWool.Game.Tests.Online;

/// <summary>The caps on what the online code keeps or logs for strangers, each tried at its limit and one past it.</summary>
public class OnlineCapTests
{
    [Fact]
    public void The_lan_browser_tracks_256_senders_and_ignores_the_next_until_a_quiet_one_is_forgotten()
    {
        var time = new LanDiscoveryTests.ManualTime();
        using var browser = new LanBrowser(0, null, time);
        // The magic TOWA with nothing after it: a tracked sender's datagram is read and counted as
        // malformed, so Malformed shows which ones were read.
        var bad = new byte[] { 0x54, 0x4F, 0x57, 0x41 };
        var senders = new List<NetManager>();
        try
        {
            void SendFrom(int n, long received)
            {
                var net = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
                Assert.True(net.StartInManualMode(IPAddress.Parse("127.0." + (2 + (n / 250)) + "." + (1 + (n % 250))), IPAddress.IPv6Loopback, 0));
                senders.Add(net);
                Assert.True(net.SendUnconnectedMessage(bad, new IPEndPoint(IPAddress.Loopback, browser.LocalPort)));
                var wait = System.Diagnostics.Stopwatch.StartNew();
                while (browser.Received < received && wait.Elapsed < TimeSpan.FromSeconds(10))
                {
                    browser.Poll();
                }

                Assert.Equal(received, browser.Received);
            }

            for (int n = 0; n < LanBrowser.MaxSenders; n++)
            {
                SendFrom(n, n + 1);
            }

            Assert.Equal((256L, 0L), (browser.Malformed, browser.Limited));

            // One sender more is not tracked, so not read.
            SendFrom(LanBrowser.MaxSenders, LanBrowser.MaxSenders + 1);
            Assert.Equal((256L, 1L), (browser.Malformed, browser.Limited));

            // Once the others have been quiet long enough to be forgotten, a new sender is read again.
            time.Advance(LanBrowser.LogInterval + 1);
            SendFrom(LanBrowser.MaxSenders + 1, LanBrowser.MaxSenders + 2);
            Assert.Equal((257L, 1L), (browser.Malformed, browser.Limited));
        }
        finally
        {
            senders.ForEach(s => s.Stop());
        }
    }

    [Fact]
    public void The_network_librarys_complaints_are_worth_five_warning_lines_the_last_saying_the_rest_are_not_logged()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);

        // The router alone, without leaving it process-wide, where other tests' sockets would write to it too.
        var before = NetDebug.Logger;
        // RouteTo replaces the static logger. It is taken from there and the former one put back
        // before anything is written, so the lines below come from this test alone.
        NetLibraryLog.RouteTo(log);
        var router = NetDebug.Logger;
        NetDebug.Logger = before;

        router.WriteNet(NetLogLevel.Info, "an info line");
        router.WriteNet(NetLogLevel.Trace, "a trace line");
        for (int i = 1; i <= 7; i++)
        {
            // Odd numbers are warnings and even ones errors, and both must come out as [W]. The
            // number is filled in and the text is cut at the line break, so the stack frame is not
            // logged.
            router.WriteNet(i % 2 == 0 ? NetLogLevel.Error : NetLogLevel.Warning, "complaint {0}\n   at a stack frame", i);
        }

        Assert.Equal(
            new[]
            {
                "[W] Online: network: complaint 1",
                "[W] Online: network: complaint 2",
                "[W] Online: network: complaint 3",
                "[W] Online: network: complaint 4",
                "[W] Online: network: complaint 5 (further network messages are not logged)",
            },
            sink.Lines);
    }

    [Fact]
    public void A_listed_game_stays_for_exactly_four_seconds_unheard_and_goes_a_moment_later()
    {
        var time = new LanDiscoveryTests.ManualTime();
        using var browser = new LanBrowser(0, null, time);
        using var announcer = new LanAnnouncer(new LanGameInfo("meadow", "127.0.0.1", 7777, "NORMAL", OnlineProtocol.Version, OnlineProtocol.GameVersion), browser.LocalPort, new LanDiscoveryTests.ManualTime());
        announcer.Poll();
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (browser.Games.Count == 0 && wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            browser.Poll();
        }

        Assert.Single(browser.Games);
        time.Advance(LanBrowser.ForgetAfter);
        browser.Poll();
        Assert.Single(browser.Games);
        // One tick of ManualTime. The age must be greater than ForgetAfter, not equal to it, for
        // the game to go.
        time.Advance(1e-6);
        browser.Poll();
        Assert.Empty(browser.Games);
    }
}
