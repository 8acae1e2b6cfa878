/*
 * Joins two OnlineLink ends over real loopback sockets and checks what the host delivers, drops,
 * logs and refuses. Pair returns a connected host and guest, with the host's messages and log
 * lines collected, and Until polls both ends until a condition holds. Neither end gets anywhere
 * without being polled, so the tests wait through Until and read the counters afterwards. The
 * message allowance grows with FrameStepped and not with time, which keeps the counts exact
 * however slow the machine is.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using LiteNetLib;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Online;

namespace TugOfWool.Game.Tests.Online;

/// <summary>A host and a guest link on loopback in this process: what the host takes, at each of its limits.</summary>
public class OnlineLinkLimitTests
{
    private static readonly string Here = OnlineProtocol.GameVersion;

    /// <summary>
    /// The host starts first because the guest needs its port. The guest gets a log of its own, so
    /// HostLog holds the host's lines only. The caller has to dispose both links.
    /// </summary>
    private static (OnlineLink Host, OnlineLink Guest, List<byte[]> Got, MemoryLogSink HostLog) Pair()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var host = OnlineLink.Host(IPAddress.Loopback, 0, log);
        var got = new List<byte[]>();
        // The message is copied, as the list outlives the callback.
        host.Received = m => got.Add(m.ToArray());
        var guest = OnlineLink.Join(new IPEndPoint(IPAddress.Loopback, host.LocalPort), new Log());
        Assert.True(Until(() => host.Connected && guest.Connected, host, guest), "the guest never joined: " + guest.Lost + " " + guest.Refusal);
        return (host, guest, got, sink);
    }

    private static bool Until(Func<bool> done, params OnlineLink[] links)
    {
        var wait = Stopwatch.StartNew();
        while (!done() && wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(1);
            foreach (var l in links)
            {
                l.Poll();
            }
        }

        // Asked once more after the time is up, so a condition met by the last poll still counts.
        return done();
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(31, true)]
    [InlineData(32, true)] // the largest message of ours
    [InlineData(33, false)]
    public void A_message_is_passed_on_up_to_thirty_two_bytes_and_a_longer_one_is_dropped_and_logged(int length, bool passed)
    {
        var (host, guest, got, log) = Pair();
        using (host)
        using (guest)
        {
            var message = Enumerable.Range(0, length).Select(i => (byte)(i + 1)).ToArray();
            guest.Send(message);
            // Messages arrive in the order sent, so once this marker is in, the one before it has
            // been either passed on or dropped. Without it, a test for a dropped message would not
            // know when to stop waiting.
            guest.Send(new byte[] { 0xEE });
            Assert.True(Until(() => got.Any(m => m is [0xEE]), host, guest), "the marker never came");

            Assert.Equal(passed ? new[] { message, new byte[] { 0xEE } } : new[] { new byte[] { 0xEE } }, got);
            Assert.Equal(passed ? 0 : 1, host.Dropped);
            Assert.Equal(passed ? Array.Empty<string>() : new[] { "[W] Online: a message of " + length + " bytes was dropped" }, log.Lines.ToArray());
        }
    }

    [Fact]
    public void The_host_passes_on_a_burst_of_128_messages_then_four_a_stepped_frame_and_never_banks_more_than_the_burst()
    {
        var (host, guest, got, log) = Pair();
        using (host)
        using (guest)
        {
            // total counts everything since the link was made, delivered and dropped together, so
            // the wait ends whichever way the messages went.
            void SendAndWait(int count, long total)
            {
                for (int i = 0; i < count; i++)
                {
                    guest.Send(new[] { (byte)(i & 0x7F) });
                }

                Assert.True(Until(() => host.Delivered + host.Dropped == total, host, guest), "arrived " + (host.Delivered + host.Dropped) + " of " + total);
            }

            SendAndWait((int)OnlineLink.Burst + 1, (long)OnlineLink.Burst + 1);
            Assert.Equal(((long)OnlineLink.Burst, 1L), (host.Delivered, host.Dropped));

            host.FrameStepped();
            // One stepped frame earns 4 messages, so of these 5 one is dropped. The total is 128 +
            // 1 + 5 = 134, of which 132 are delivered and 2 dropped.
            SendAndWait((int)OnlineLink.MessagesPerFrame + 1, (long)OnlineLink.Burst + 1 + 5);
            Assert.Equal(((long)OnlineLink.Burst + 4, 2L), (host.Delivered, host.Dropped));

            // A long quiet spell earns the burst again, not more.
            for (int i = 0; i < 1000; i++)
            {
                // A thousand frames would earn 4000 messages if nothing capped them. Of the 129
                // sent next, 128 must pass and one be dropped.
                host.FrameStepped();
            }

            long delivered = host.Delivered, dropped = host.Dropped;
            SendAndWait((int)OnlineLink.Burst + 1, delivered + dropped + (long)OnlineLink.Burst + 1);
            Assert.Equal((delivered + (long)OnlineLink.Burst, dropped + 1), (host.Delivered, host.Dropped));
            Assert.Equal(got.Count, host.Delivered);
            Assert.Contains("[W] Online: messages beyond 4 a frame were dropped", log.Lines);
        }
    }

    [Fact]
    public void A_flood_of_bad_messages_is_worth_five_log_lines_the_last_saying_the_rest_are_only_counted()
    {
        var (host, guest, _, log) = Pair();
        using (host)
        using (guest)
        {
            for (int i = 0; i < 7; i++)
            {
                // Seven messages are far below the burst, so their sizes, 40 to 46 bytes, are the
                // only reason to drop them.
                guest.Send(new byte[40 + i]);
            }

            Assert.True(Until(() => host.Dropped == 7, host, guest), "dropped " + host.Dropped);
            Assert.Equal(
                new[]
                {
                    "[W] Online: a message of 40 bytes was dropped",
                    "[W] Online: a message of 41 bytes was dropped",
                    "[W] Online: a message of 42 bytes was dropped",
                    "[W] Online: a message of 43 bytes was dropped",
                    "[W] Online: a message of 44 bytes was dropped (further problems are counted, not logged)",
                },
                log.Lines);
        }
    }

    /// <summary>
    /// A null version means the guest runs the host's own, and a null youRun means it is taken. A
    /// youRun that starts with a bracket leaves out the version, which the test then puts in front.
    /// </summary>
    [Theory]
    [InlineData(OnlineProtocol.Version, null, null)]
    [InlineData(OnlineProtocol.Version + 1, null, "(protocol 2)")]
    [InlineData(OnlineProtocol.Version - 1, null, "(protocol 0)")]
    [InlineData(-1, null, "(protocol -1)")]
    [InlineData(int.MaxValue, null, "(protocol 2147483647)")]
    [InlineData(OnlineProtocol.Version, "0.0.1-old", "0.0.1-old (protocol 1)")]
    [InlineData(OnlineProtocol.Version + 1, "0.0.1-old", "0.0.1-old (protocol 2)")]
    public void A_host_takes_only_a_guest_of_its_own_protocol_and_version_and_names_both_in_its_refusal(int protocol, string? version, string? youRun)
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        using var host = OnlineLink.Host(IPAddress.Loopback, 0, log);
        var at = new IPEndPoint(IPAddress.Loopback, host.LocalPort);
        using (var guest = OnlineLink.Join(at, new Log(), protocol, version))
        {
            // Ends on either outcome, so a wrong one fails at the asserts below and not by running
            // out of time.
            Assert.True(Until(() => guest.Lost is not null || (guest.Connected && host.Connected), host, guest));
            if (youRun is null)
            {
                Assert.True(guest.Connected && host.Connected, guest.Lost + " " + guest.Refusal);
                Assert.Empty(sink.Lines);
                return;
            }

            // For protocol 2 with the same version the text ends in "you run", this game's version
            // and "(protocol 2)". The guest's Refusal and the host's log line must carry the same
            // words.
            string why = "version mismatch: the host runs " + Here + " (protocol " + OnlineProtocol.Version + "), you run "
                + (youRun.StartsWith('(') ? Here + " " : string.Empty) + youRun;
            Assert.Equal(why, guest.Refusal);
            Assert.False(host.Connected);
            Assert.Equal(new[] { "[W] Online: a join was refused: " + why }, sink.Lines);
        }

        // The refused guest took nothing: the right one is still taken.
        using var right = OnlineLink.Join(at, new Log());
        Assert.True(Until(() => right.Connected && host.Connected, host, right), right.Lost + " " + right.Refusal);
    }

    [Theory]
    [InlineData(OnlineLink.MaxRefusalText - 1, false)]
    [InlineData(OnlineLink.MaxRefusalText, false)]
    [InlineData(OnlineLink.MaxRefusalText + 1, true)]
    public void A_refusal_is_kept_whole_up_to_its_limit_and_cut_past_it(int length, bool cut)
    {
        // ASCII letters only, so the length in bytes equals the length in characters and the limit
        // is hit exactly.
        string words = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + (i % 26))));
        var listener = new EventBasedNetListener();
        // A bare LiteNetLib host stands in for ours, so the refusal can be longer than the guest
        // will keep.
        listener.ConnectionRequestEvent += r => r.Reject(Encoding.UTF8.GetBytes(words));
        var stranger = new NetManager(listener);
        Assert.True(stranger.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        try
        {
            using var guest = OnlineLink.Join(new IPEndPoint(IPAddress.Loopback, stranger.LocalPort), new Log());
            // Until polls only the links it is given, so the stranger is polled inside the
            // condition; otherwise its request event would never be raised and no refusal sent.
            Assert.True(Until(() => { stranger.PollEvents(); return guest.Refusal is not null; }, guest), "never refused");
            Assert.Equal(cut ? words[..OnlineLink.MaxRefusalText] + "..." : words, guest.Refusal);
        }
        finally
        {
            stranger.Stop();
        }
    }
}
