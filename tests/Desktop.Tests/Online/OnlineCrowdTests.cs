/*
 * Floods a hosted OnlineLink and the relay with random bytes, and loads the relay with 200 paired
 * rooms, to check that they stay up and within bounds. The flood tests run their target in this
 * process: they take a memory baseline part way, send the rubbish, then compare memory, drop
 * counts and state. The room test runs the relay as a child process, so its CPU time and resident
 * memory are read apart from the links'. The links are driven by hand, so the loops keep polling
 * both ends and call FrameStepped between batches of messages.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Online;

namespace TugOfWool.Desktop.Tests.Online;

/// <summary>
/// Floods and crowds at a listening game and at the relay, measured in this process: its whole heap before and
/// after, or hundreds of links kept at a match's packet rate. Not parallel-safe: other tests' work in this process
/// would count in those.
/// </summary>
public class OnlineCrowdTests
{
    [Fact]
    public void Thousands_of_malformed_and_oversized_packets_at_a_listening_game_throw_nothing_and_keep_memory_bounded()
    {
        var log = new OnlineFaultTests.ListLog();
        var session = new LockstepSession();
        using var host = OnlineLink.Host(IPAddress.Loopback, 0, log.Log);
        host.Received = session.Receive;
        // A fixed seed gives the same sizes and bytes in each run, so a failure can be repeated.
        var random = new Random(17);

        // Raw datagrams that are not LiteNetLib at all, from a stranger.
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var target = new IPEndPoint(IPAddress.Loopback, host.LocalPort);
            for (int i = 0; i < 3000; i++)
            {
                // Next excludes its upper bound: every tenth datagram has up to 1399 bytes, the
                // others up to 63, and empty ones can occur.
                var junk = new byte[random.Next(0, i % 10 == 0 ? 1400 : 64)];
                random.NextBytes(junk);
                udp.Send(junk, junk.Length, target);
                if (i % 100 == 0)
                {
                    host.Poll();
                }
            }
        }

        // Taken after the raw datagrams and a full collection, so the growth measured below is
        // that of the joined peer's flood.
        long before = GC.GetTotalMemory(forceFullCollection: true);

        // A peer that joins properly and then sends rubbish of every size, far faster than any match.
        var peer = OnlineLink.Join(new IPEndPoint(IPAddress.Loopback, host.LocalPort), new Log());
        using (peer)
        {
            var wait = System.Diagnostics.Stopwatch.StartNew();
            // Both ends are driven from this thread, so each has to be polled for the connection
            // to come up.
            while (!(peer.Connected && host.Connected) && wait.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(1);
                host.Poll();
                peer.Poll();
            }

            Assert.True(host.Connected && peer.Connected);
            for (int i = 0; i < 4000; i++)
            {
                var message = new byte[random.Next(1, i % 7 == 0 ? 1000 : 40)];
                random.NextBytes(message);
                // The first byte cycles through 0 to 4 instead of staying random. For i = 7 the
                // message has 1 to 999 bytes and starts with 2.
                message[0] = (byte)(i % 5);
                peer.Send(message);
                // One frame is stepped for each 50 messages, 80 for the whole 4000, which is why
                // the host is expected to drop so many.
                if (i % 50 == 0)
                {
                    peer.Poll();
                    host.Poll();
                    host.FrameStepped();
                }
            }

            // At least 400 ms more of polling, so that packets still on their way are handled
            // before anything is measured.
            for (int i = 0; i < 200; i++)
            {
                Thread.Sleep(2);
                peer.Poll();
                host.Poll();
            }
        }

        long after = GC.GetTotalMemory(forceFullCollection: true);
        Assert.True(host.Dropped > 1000, "dropped " + host.Dropped);
        Assert.True(session.Rejected > 0, "rejected " + session.Rejected);
        // Random bytes must not have moved the other side's inputs on: only the first InputDelay
        // frames, 0 to InputDelay - 1, may count as settled.
        Assert.Equal(-1 + OnlineProtocol.InputDelay, session.RemoteThrough);
        Assert.True(after - before < 8 * 1024 * 1024, "memory grew by " + (after - before) + " bytes");
        // Warnings must not grow with the traffic: at most six for some 7000 packets.
        Assert.True(log.Lines.Count(l => l.StartsWith("[W] ", StringComparison.Ordinal)) <= 6, string.Join("\n", log.Lines));
    }

    [Fact]
    public void Thousands_of_malformed_requests_and_packets_at_the_relay_throw_nothing_and_keep_memory_bounded()
    {
        using var relay = new RelayTests.RunningRelay();
        var target = new IPEndPoint(IPAddress.Loopback, relay.Port);
        var random = new Random(23);
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            for (int i = 0; i < 3000; i++)
            {
                var junk = new byte[random.Next(0, i % 10 == 0 ? 1400 : 64)];
                random.NextBytes(junk);
                udp.Send(junk, junk.Length, target);
            }
        }

        // Connection requests with rubbish in place of a room request.
        var managers = new List<NetManager>();
        // The managers are kept in a list and left running until the flood is over, then stopped
        // together.
        for (int i = 0; i < 50; i++)
        {
            var m = new NetManager(new EventBasedNetListener());
            m.Start();
            var data = new byte[random.Next(0, 300)];
            random.NextBytes(data);
            m.Connect(target, data);
            managers.Add(m);
        }

        long before = relay.Memory();

        // A paired room whose host floods the guest with rubbish of every size.
        using var host = OnlineLink.ViaRelay(target, "FLOOD", host: true, new Log());
        // The guest asks for the room only once it exists. A count of exactly 1 also shows that
        // none of the 50 rubbish requests opened a room.
        Assert.True(RelayTests.Eventually(() => { host.Poll(); return relay.Rooms == 1; }));
        using var guest = OnlineLink.ViaRelay(target, "FLOOD", host: false, new Log());
        Assert.True(RelayTests.Eventually(() => { host.Poll(); guest.Poll(); return host.Connected && guest.Connected; }));
        for (int i = 0; i < 20000; i++)
        {
            var message = new byte[random.Next(1, i % 7 == 0 ? 1000 : 40)];
            random.NextBytes(message);
            host.Send(message);
            if (i % 100 == 0)
            {
                host.Poll();
                guest.Poll();
                guest.FrameStepped();
            }
        }

        Assert.True(RelayTests.Eventually(() => { host.Poll(); guest.Poll(); return relay.Relay.Dropped > 2000; }), "dropped " + relay.Relay.Dropped);
        foreach (var m in managers)
        {
            m.Stop();
        }

        // This test never polls the relay itself, so an exception there would not surface in the
        // calls above; it is looked up in Failure.
        Assert.Null(relay.Failure);
        Assert.True(relay.Memory() - before < 16 * 1024 * 1024, "the relay's memory grew by " + (relay.Memory() - before));
        Assert.Equal(1, relay.Rooms);
    }

    [Fact]
    public void The_relay_holds_two_hundred_rooms_at_a_match_packet_rate()
    {
        const int rooms = 200;
        using var relay = RelayProcess.Start();
        var target = new IPEndPoint(IPAddress.Loopback, relay.Port);
        var links = new List<(OnlineLink Host, OnlineLink Guest)>();
        try
        {
            for (int i = 0; i < rooms; i++)
            {
                var h = OnlineLink.ViaRelay(target, "ROOM" + i, host: true, new Log());
                // Rooms open one by one, each confirmed by the relay's own count, so no guest
                // arrives before its room. For i = 0 the awaited text is "Relay: 1 rooms".
                ChildAssert.True(RelayTests.Eventually(() => { h.Poll(); return h.Lost is null && relay.Said("Relay: " + (i + 1) + " rooms"); }), "room " + i + " never opened", relay);
                links.Add((h, OnlineLink.ViaRelay(target, "ROOM" + i, host: false, new Log())));
            }

            ChildAssert.True(RelayTests.Eventually(() => { PollAll(links); return links.All(l => l.Host.Connected && l.Guest.Connected); }, seconds: 30), "not every room was paired", relay);
            ChildAssert.True(relay.Said("Relay: " + rooms + " rooms, " + rooms + " with both players"), "the relay never said every room has both players", relay);

            // Three seconds of play: each side sends one input a frame at 60 frames a second.
            var cpu = relay.CpuTime();
            var clock = Stopwatch.StartNew();
            var message = new byte[OnlineProtocol.InputLength];
            int frame = 0;
            while (clock.Elapsed < TimeSpan.FromSeconds(3))
            {
                // The increment leaves frame equal to the number of messages each side has sent,
                // which the delivery check below relies on.
                OnlineProtocol.WriteInput(message, frame++, 1);
                foreach (var (h, g) in links)
                {
                    h.Send(message);
                    g.Send(message);
                    h.FrameStepped();
                    g.FrameStepped();
                }

                PollAll(links);
                // Sleeps until a due time counted from the start, not for a fixed span: after 60
                // frames that is 1000 ms. A late turn gives a negative number, raised to 0, and
                // later turns catch up.
                Thread.Sleep(Math.Max(0, (int)((frame * 1000L / 60) - clock.ElapsedMilliseconds)));
            }

            double seconds = clock.Elapsed.TotalSeconds;
            ChildAssert.True(RelayTests.Eventually(() => { PollAll(links); return links.All(l => l.Guest.Delivered >= frame && l.Host.Delivered >= frame); }, seconds: 20),
                "not every message got through", relay);
            // As an example, 600 ms of CPU over 3 s for 200 rooms is 600 / 200 / 3 = 1 ms a second
            // per room. The figures are printed only; no limit is checked.
            double cpuPerRoom = (relay.CpuTime() - cpu).TotalMilliseconds / rooms / seconds;
            Console.WriteLine("relay: " + rooms + " rooms at " + (frame / seconds).ToString("0") + " messages a second a side; CPU "
                + cpuPerRoom.ToString("0.000") + " ms a second per room; resident " + (relay.Resident() / 1024 / rooms) + " KiB per room");
            ChildAssert.True(links.All(l => l.Host.Lost is null && l.Guest.Lost is null), "a game lost its room", relay);
        }
        finally
        {
            // The links sit in a list and not in using variables, so they are released here even
            // when a check above has thrown.
            foreach (var (h, g) in links)
            {
                h.Dispose();
                g.Dispose();
            }
        }
    }

    private static void PollAll(List<(OnlineLink Host, OnlineLink Guest)> links)
    {
        foreach (var (h, g) in links)
        {
            h.Poll();
            g.Poll();
        }
    }
}
