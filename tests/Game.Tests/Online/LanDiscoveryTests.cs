/*
 * Runs LanBrowser against real UDP datagrams on loopback and checks what it lists, drops, counts
 * and logs. Good announcements come from a LanAnnouncer or from Sender, which can send from a
 * loopback address of its own; bad ones come from Malformed, most of them built with Raw.
 * PollUntil pumps the browsers until their counters show that the datagrams are in, and the tests
 * assert after that. Forgetting and the intervals for sending and logging follow ManualTime, which
 * moves when a test advances it, while the waiting itself runs on real time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Online;

namespace TugOfWool.Game.Tests.Online;

/// <summary>A browser and announcers in this process on loopback, each browser on a free port; the clocks are manual.</summary>
public class LanDiscoveryTests
{
    private static readonly string Here = OnlineProtocol.GameVersion;

    private static LanGameInfo Game(int port, string family = "NORMAL", int protocol = OnlineProtocol.Version, string? version = null, string name = "meadow")
        => new(name, "127.0.0.1", port, family, protocol, version ?? Here);

    [Fact]
    public void A_game_is_listed_once_however_often_it_is_announced_by_every_browser_on_the_port_and_dropped_when_no_longer_heard()
    {
        var time = new ManualTime();
        // Two clocks, so that advancing this one makes announcements due without ageing the game
        // on the browsers' clock.
        var sent = new ManualTime();
        var sink = new MemoryLogSink();
        using var browser = new LanBrowser(0, LogOf(sink), time);
        // Port 0 let the first browser take a free port. The second asks for that same port, so
        // the two must be able to share it and both hear the announcements.
        using var second = new LanBrowser(browser.LocalPort, LogOf(sink), time);
        Assert.True(browser.Listening && second.Listening);
        Assert.Equal(browser.LocalPort, second.LocalPort);

        using var announcer = new LanAnnouncer(Game(7777), browser.LocalPort, sent);
        for (int i = 0; i < 10; i++)
        {
            announcer.Poll();
            // The second poll at one clock reading must send nothing, so ten rounds make ten
            // datagrams and not twenty.
            announcer.Poll();
            sent.Advance(LanAnnouncer.Interval);
        }

        Assert.Equal(10, announcer.Sent);
        PollUntil(() => browser.Heard == 10 && second.Heard == 10, browser, second);
        foreach (var b in new[] { browser, second })
        {
            var game = Assert.Single(b.Games);
            Assert.Equal(Game(7777), game);
            Assert.True(game.Joinable);
            Assert.Equal("127.0.0.1:7777", game.EndPoint);
        }

        var list = browser.Games;
        browser.Poll();
        // With nothing heard or forgotten, a poll must leave the same list instance in place, not
        // an equal copy.
        Assert.Same(list, browser.Games);

        // Half a second short of the limit the game stays; one second more is half a second past
        // it, and it goes.
        time.Advance(LanBrowser.ForgetAfter - 0.5);
        browser.Poll();
        Assert.Single(browser.Games);
        time.Advance(1);
        browser.Poll();
        Assert.Empty(browser.Games);

        // Heard again, listed again; once disposed, the host says nothing more.
        announcer.Poll();
        PollUntil(() => browser.Games.Count == 1, browser);
        announcer.Dispose();
        sent.Advance(5);
        announcer.Poll();
        // Ten from the loop and one since. Five seconds on, the poll after Dispose adds none.
        Assert.Equal(11, announcer.Sent);
        Assert.Empty(sink.Lines);
    }

    [Theory]
    [InlineData("CRAZY", 0, null, true)]
    [InlineData("NORMAL", 1, null, false)]
    [InlineData("RESCUE", 0, "0.9.0", false)]
    [InlineData("TEAMS", 7, "3.0.0-beta", false)] // a later protocol may have families this one does not know
    public void A_game_of_another_protocol_or_version_is_listed_as_one_this_game_cannot_join(string family, int protocolAhead, string? version, bool joinable)
    {
        using var browser = new LanBrowser(0, null, new ManualTime());
        // TEAMS is taken here because its protocol is seven ahead; the same word under this game's
        // own protocol counts as malformed.
        var info = Game(7001, family, OnlineProtocol.Version + protocolAhead, version);
        using var announcer = new LanAnnouncer(info, browser.LocalPort, new ManualTime());
        announcer.Poll();
        PollUntil(() => browser.Games.Count == 1, browser);
        Assert.Equal(info, browser.Games[0]);
        Assert.Equal(joinable, browser.Games[0].Joinable);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("other magic")]
    [InlineData("cut short")]
    [InlineData("a byte too many")]
    [InlineData("port 0")]
    [InlineData("no host name")]
    [InlineData("broken UTF-8")]
    [InlineData("a line break in the name")]
    [InlineData("an unknown family")]
    [InlineData("a family in lower case")]
    [InlineData("a version too long")]
    [InlineData("longer than any announcement")]
    public void A_malformed_announcement_is_ignored_with_one_log_line_for_its_sender(string what)
    {
        var sink = new MemoryLogSink();
        var time = new ManualTime();
        using var browser = new LanBrowser(0, LogOf(sink), time);
        using var sender = new Sender(IPAddress.Parse("127.0.0.3"));
        var bad = Malformed(what);
        for (int i = 0; i < 5; i++)
        {
            sender.Send(bad, browser.LocalPort);
        }

        PollUntil(() => browser.Received == 5, browser);
        // Malformed rises with every datagram although a single line is written: the limit is on
        // logging, not on counting.
        Assert.Equal(5, browser.Malformed);
        Assert.Empty(browser.Games);
        Assert.Equal(0, browser.Heard);
        var line = Assert.Single(sink.Lines);
        Assert.Equal("[W] LAN: ignored a datagram of " + bad.Length + " bytes from 127.0.0.3 that is not a game's announcement", line);

        // The interval over, the sender's next bad datagram is worth a line again.
        time.Advance(LanBrowser.LogInterval);
        sender.Send(bad, browser.LocalPort);
        PollUntil(() => browser.Received == 6, browser);
        Assert.Equal(2, sink.Lines.Count);
    }

    [Fact]
    public void A_flood_of_fake_games_is_rate_limited_per_sender_and_the_list_is_capped_then_empties()
    {
        var sink = new MemoryLogSink();
        var time = new ManualTime();
        using var browser = new LanBrowser(0, LogOf(sink), time);

        // Datagrams that are not LiteNetLib's at all are dropped below us and throw nothing. A few random ones may
        // pass for LiteNetLib's; once a game announced after a batch is heard again, the batch is all in (a batch
        // at a time, so the socket's buffer never overflows).
        using (var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        using (var marker = new Sender(IPAddress.Parse("127.0.0.4")))
        {
            // The fixed seed gives the same junk on each run: six batches of 50 datagrams, each of
            // 0 to 599 bytes.
            var random = new Random(17);
            for (int batch = 0; batch < 6; batch++)
            {
                for (int i = 0; i < 50; i++)
                {
                    var junk = new byte[random.Next(0, 600)];
                    random.NextBytes(junk);
                    raw.Send(junk, junk.Length, new IPEndPoint(IPAddress.Loopback, browser.LocalPort));
                }

                long heard = browser.Heard;
                marker.Send(LanAnnouncement.Write(Game(9999, name: "marker")), browser.LocalPort);
                PollUntil(() => browser.Heard == heard + 1, browser);
            }
        }

        Assert.Equal("marker", Assert.Single(browser.Games).HostName);
        // The junk may have moved these counters, so what follows is measured as a difference from
        // here.
        long received = browser.Received;
        long limited = browser.Limited;
        long malformed = browser.Malformed;
        int logged = sink.Lines.Count;

        // One sender claims 200 games at once: only its burst gets through.
        using (var one = new Sender(IPAddress.Parse("127.0.0.2")))
        {
            for (int chunk = 0; chunk < 4; chunk++)
            {
                for (int i = 0; i < 50; i++)
                {
                    // Ports 1000 to 1199 make 200 different games of one address, so none passes
                    // as a repeat of another.
                    one.Send(LanAnnouncement.Write(Game(1000 + (chunk * 50) + i)), browser.LocalPort);
                }

                long expected = received + ((chunk + 1) * 50L);
                PollUntil(() => browser.Received >= expected, browser);
            }
        }

        // The 1 is the marker, still listed because the clock has not moved.
        Assert.Equal(1 + (int)LanBrowser.SenderBurst, browser.Games.Count);
        Assert.Equal(200 - (long)LanBrowser.SenderBurst, browser.Limited - limited);

        // Forty senders with three games each: the list stops at its cap.
        var senders = Enumerable.Range(1, 40).Select(i => new Sender(IPAddress.Parse("127.0.1." + i))).ToList();
        try
        {
            foreach (var s in senders)
            {
                for (int g = 0; g < 3; g++)
                {
                    // All the senders use the same three ports; the address each sends from is
                    // what makes these 120 different games.
                    s.Send(LanAnnouncement.Write(Game(2000 + g)), browser.LocalPort);
                }
            }

            PollUntil(() => browser.Received >= received + 320, browser);
        }
        finally
        {
            senders.ForEach(s => s.Dispose());
        }

        Assert.Equal(LanBrowser.MaxGames, browser.Games.Count);
        // Of the 320 datagrams since the baseline (200 and 120), MaxGames - 1 found a place beside
        // the marker. The rest count as limited, whether the sender's burst or the list's cap
        // stopped them.
        Assert.Equal(320 - (LanBrowser.MaxGames - 1), browser.Limited - limited);
        Assert.Equal(malformed, browser.Malformed);
        Assert.InRange(sink.Lines.Count - logged, 2, 41);
        Assert.Single(sink.Lines, l => l.Contains("127.0.0.2", StringComparison.Ordinal));

        // The flood over, the fakes go and a real game is listed again.
        time.Advance(LanBrowser.ForgetAfter + 1);
        browser.Poll();
        Assert.Empty(browser.Games);
        using var real = new LanAnnouncer(Game(7777, name: "real"), browser.LocalPort, new ManualTime());
        real.Poll();
        PollUntil(() => browser.Games.Count == 1, browser);
        Assert.Equal("real", browser.Games[0].HostName);
    }

    [Theory]
    [InlineData("meadow", "meadow")]
    [InlineData("", "?")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\U0001F411", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")] // the sheep's surrogate pair is not split
    public void An_announcement_reads_back_as_written_with_a_long_host_name_cut_to_whole_characters(string name, string heard)
    {
        var data = LanAnnouncement.Write(Game(7777, "QUICKMATCH", name: name));
        Assert.True(data.Length <= LanAnnouncement.MaxLength);
        Assert.True(LanAnnouncement.TryRead(data, "10.0.0.9", out var info));
        Assert.Equal(new LanGameInfo(heard, "10.0.0.9", 7777, "QUICKMATCH", OnlineProtocol.Version, Here), info);
    }

    [Theory]
    [InlineData("127.0.0.1", "127.255.255.255")] // the loopback's own /8
    [InlineData("0.0.0.0", null)]
    [InlineData("203.0.113.9", null)] // not an address of this machine
    [InlineData("::1", null)]
    public void A_game_on_an_address_of_this_machine_is_announced_to_that_subnets_broadcast(string hostedOn, string? broadcast)
        => Assert.Equal(broadcast, LanAnnouncer.SubnetBroadcast(IPAddress.Parse(hostedOn))?.ToString());

    /// <summary>
    /// The cases either damage a good announcement as a whole or use Raw to make one field wrong
    /// and leave the rest valid, so that field alone must cause the refusal. In "other magic",
    /// index 3 is the A of TOWA. In "broken UTF-8", 0xC3 opens a two-byte character that 0x28
    /// cannot continue.
    /// </summary>
    private static byte[] Malformed(string what)
    {
        var good = LanAnnouncement.Write(Game(7777));
        var utf8 = Encoding.UTF8;
        return what switch
        {
            "empty" => Array.Empty<byte>(),
            "other magic" => good.Select((b, i) => i == 3 ? (byte)'X' : b).ToArray(),
            "cut short" => good[..^1],
            "a byte too many" => good.Append((byte)0).ToArray(),
            "port 0" => Raw(OnlineProtocol.Version, 0, "NORMAL"u8.ToArray(), utf8.GetBytes(Here), "meadow"u8.ToArray()),
            "no host name" => Raw(OnlineProtocol.Version, 7777, "NORMAL"u8.ToArray(), utf8.GetBytes(Here), Array.Empty<byte>()),
            "broken UTF-8" => Raw(OnlineProtocol.Version, 7777, "NORMAL"u8.ToArray(), utf8.GetBytes(Here), new byte[] { 0x6D, 0xC3, 0x28 }),
            "a line break in the name" => Raw(OnlineProtocol.Version, 7777, "NORMAL"u8.ToArray(), utf8.GetBytes(Here), "x\nDUMP {}"u8.ToArray()),
            "an unknown family" => Raw(OnlineProtocol.Version, 7777, "TEAMS"u8.ToArray(), utf8.GetBytes(Here), "meadow"u8.ToArray()),
            "a family in lower case" => Raw(OnlineProtocol.Version, 7777, "normal"u8.ToArray(), utf8.GetBytes(Here), "meadow"u8.ToArray()),
            "a version too long" => Raw(OnlineProtocol.Version, 7777, "NORMAL"u8.ToArray(), utf8.GetBytes(new string('9', OnlineProtocol.MaxVersionText + 1)), "meadow"u8.ToArray()),
            "longer than any announcement" => good.Concat(new byte[LanAnnouncement.MaxLength]).ToArray(),
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };
    }

    // The layout written by hand, so each field can be spoiled on its own.
    internal static byte[] Raw(int protocol, int port, byte[] family, byte[] version, byte[] name)
    {
        // Four bytes of magic, four of protocol, two of port, then three texts, each led by its
        // length in one byte. With NORMAL, a five-byte version and meadow that is 4 + 4 + 2 + 7 +
        // 6 + 7 = 30 bytes. A text must stay under 256 bytes, or the cast would wrap its length.
        var data = new List<byte>("TOWA"u8.ToArray());
        data.AddRange(BitConverter.GetBytes(protocol));
        data.AddRange(BitConverter.GetBytes((ushort)port));
        foreach (var text in new[] { family, version, name })
        {
            data.Add((byte)text.Length);
            data.AddRange(text);
        }

        return data.ToArray();
    }

    private static Log LogOf(MemoryLogSink sink)
    {
        var log = new Log();
        log.AddSink(sink);
        return log;
    }

    // Loopback datagrams arrive in a moment; poll until they have, and fail with what was seen if they never do.
    private static void PollUntil(Func<bool> done, params LanBrowser[] browsers)
    {
        // Real time, since the sockets are real. The condition is asked again before sleeping, so
        // a test goes on as soon as it holds.
        var wait = Stopwatch.StartNew();
        while (!done() && wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            foreach (var b in browsers)
            {
                b.Poll();
            }

            if (!done())
            {
                Thread.Sleep(2);
            }
        }

        Assert.True(done(), "heard " + string.Join(", ", browsers.Select(b => b.Received + " datagrams, " + b.Games.Count + " games")));
    }

    /// <summary>Sends LiteNetLib unconnected messages from an address of the loopback range.</summary>
    private sealed class Sender : IDisposable
    {
        private readonly NetManager _net = new(new EventBasedNetListener()) { IPv6Enabled = false };

        /// <summary>
        /// Manual mode starts no threads, and sending needs none. Port 0 takes any free port; what
        /// matters is the source address, by which the browser limits and logs. The system must
        /// allow binding to addresses such as 127.0.0.2.
        /// </summary>
        public Sender(IPAddress from) => Assert.True(_net.StartInManualMode(from, IPAddress.IPv6Loopback, 0));

        public void Send(byte[] data, int port) => Assert.True(_net.SendUnconnectedMessage(data, new IPEndPoint(IPAddress.Loopback, port)));

        public void Dispose() => _net.Stop();
    }

    /// <summary>
    /// One tick is a microsecond. Only the timestamp side of TimeProvider is replaced, so code that
    /// asks it for the date still gets the real one.
    /// </summary>
    internal sealed class ManualTime : TimeProvider
    {
        private long _ticks = 1_000_000;

        public override long TimestampFrequency => 1_000_000;

        public override long GetTimestamp() => Interlocked.Read(ref _ticks);

        /// <summary>
        /// Fractions of a tick are cut off: 0.5 seconds adds 500,000 ticks and 1e-6 adds one.
        /// </summary>
        public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)(seconds * TimestampFrequency));
    }
}
