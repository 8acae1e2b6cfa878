/*
 * Breaks online play in one way per test (a killed peer, a taken port, another version, a desync,
 * a shower of rubbish) and checks that the game reports it and ends properly. The host is a real
 * game process throughout. The other side is either a second process or, where it must misbehave
 * in ways the game itself would not, an OnlineLink or LockstepSession driven by the test. Outcomes
 * are read from the host's log lines, its last dump and its stored statistics, usually after it
 * has exited.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Online;

namespace TugOfWool.Desktop.Tests.Online;

[ParallelSafe]
public class OnlineFaultTests
{
    private static readonly IPEndPoint Loopback = new(IPAddress.Loopback, 0);

    [Fact]
    public void A_peer_killed_mid_match_is_reported_lost_within_five_seconds_and_the_other_goes_home_with_nothing_counted()
    {
        const double seconds = 20;
        using var hostExe = new Executable();
        using var guestExe = new Executable();
        var (hostScript, guestScript) = OnlineMatchTests.Scripts(hostExe, guestExe, seconds);
        // The shared scripts dump at 2, 5 and 10 s in a 20 s run. This later dump is the one that
        // shows where the host ended up after the loss.
        File.AppendAllText(hostScript, "19 dump\n");
        // Real time is needed because the test measures the delay between the kill and the report
        // on a clock.
        using var host = OnlineProcess.Host(hostExe, "NORMAL", hostScript, seconds, "--realtime");
        using var guest = OnlineProcess.Join(guestExe, host.Port(), guestScript, seconds, "--realtime");

        // Both dump at 5 s of play: the match is under way on both when the guest dies.
        host.Expect("\"state\":\"PLAYING\"", TimeSpan.FromSeconds(30), guest);
        guest.Expect("\"state\":\"PLAYING\"", TimeSpan.FromSeconds(30), host);
        // Killing the process gives it no chance to say goodbye, so the host has to notice the
        // silence.
        guest.Process.Kill(entireProcessTree: true);
        var killedAt = host.Now;
        var lostAt = host.Expect("Connection lost", TimeSpan.FromSeconds(10), guest);
        // Both times come from the host's side, killedAt from host.Now and lostAt from Expect, so
        // their difference is the delay the host needed.
        ChildAssert.True(lostAt - killedAt < TimeSpan.FromSeconds(5), "lost after " + (lostAt - killedAt).TotalSeconds + " s", host, guest);

        host.Exits(0, TimeSpan.FromSeconds(60), guest);
        ChildAssert.About(
            () =>
            {
                // The slice drops the five characters of "DUMP " that precede the JSON.
                using var last = JsonDocument.Parse(host.Dumps[^1][5..]);
                Assert.Equal("PRESTART", last.RootElement.GetProperty("state").GetString());
                Assert.Contains(last.RootElement.GetProperty("panels").EnumerateArray(),
                    p => p.GetProperty("name").GetString() == "homePanel" && p.GetProperty("active").GetBoolean());
                Assert.Equal(new[] { 0, 0, 0 }, OnlineMatchTests.Stats(hostExe.DataDir, "NormalPlayed"));
                Assert.DoesNotContain(host.Lines, l => l.Contains("the match is over", StringComparison.Ordinal));
            },
            host);
    }

    [Fact]
    public void Hosting_on_a_port_another_program_holds_says_so_plainly_and_exits_1()
    {
        // Holds the port until the test ends, so the game's bind is bound to fail.
        using var holder = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)holder.Client.LocalEndPoint!).Port;
        using var hostExe = new Executable();
        string script = hostExe.WriteFile("host.txt", "1 dump\n");
        using var host = OnlineProcess.Start(hostExe, new[]
        {
            "--headless", "--host", "127.0.0.1:" + port, "--mode", "NORMAL", "--seconds", "5", "--script", script, "--data-dir", hostExe.DataDir, "--offline",
        });

        host.Exits(1, TimeSpan.FromSeconds(60));
        ChildAssert.About(
            () =>
            {
                Assert.Contains(host.Lines, l => l.Contains("cannot host on 127.0.0.1:" + port + ": the port is in use", StringComparison.Ordinal));
                // A line containing "   at " would be a stack frame, so an error that reached the
                // user as a raw exception fails here.
                Assert.DoesNotContain(host.Lines, l => l.Contains("unexpected error", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
            },
            host);
    }

    [Fact]
    public void A_guest_of_another_version_is_refused_at_join_with_a_clear_message()
    {
        using var hostExe = new Executable();
        string script = hostExe.WriteFile("host.txt", "1 dump\n");
        using var host = OnlineProcess.Host(hostExe, "NORMAL", script, 5);
        var log = new ListLog();
        // Joins from this process because the version can then be overridden; a refusal comes back
        // as null, with the reason in the log.
        var joined = OnlineConnect.Join(new IPEndPoint(IPAddress.Loopback, host.Port()), new LockstepSession(), log.Log, 10, gameVersion: "0.0.0.1-other");

        ChildAssert.About(
            () =>
            {
                Assert.Null(joined);
                Assert.Contains(log.Lines, l => l.Contains("join refused: version mismatch: the host runs " + OnlineProtocol.GameVersion, StringComparison.Ordinal)
                    && l.Contains("you run 0.0.0.1-other", StringComparison.Ordinal));
            },
            host);
        // The host must tell its own player as well, not only the one who was refused.
        host.Expect("Online: a join was refused: version mismatch", TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void A_desync_is_logged_with_both_hashes_and_ends_the_match_with_nothing_counted()
    {
        using var hostExe = new Executable();
        string script = hostExe.WriteFile("host.txt", "1 lane bottom 2\n1.5 lane bottom 4\n3 dump\n");
        using var host = OnlineProcess.Host(hostExe, "RESCUE", script, 4);
        var log = new ListLog();
        var session = new LockstepSession();
        var joined = OnlineConnect.Join(new IPEndPoint(IPAddress.Loopback, host.Port()), session, log.Log, 10);
        ChildAssert.True(joined is not null, "could not join:\n" + string.Join("\n", log.Lines), host);
        using var link = joined!.Value.Link;

        // A guest that plays along, frame by frame, but whose state after frame 59 hashes differently.
        const ulong wrong = 0x0123456789abcdefUL;
        // Plays 240 frames, 4 s at 60 a second, the length of the host's run. It stops early once
        // the host has closed the link, which is the expected end.
        for (int frame = 0; frame < 240 && link.Lost is null; frame++)
        {
            // The input goes out before the wait: the host needs this side's input just as this
            // side needs the host's, so waiting first would stall both.
            session.Local(frame, 0);
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (!session.Ready(frame) && link.Lost is null && wait.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(1);
                link.Poll();
            }

            link.FrameStepped();
            if (frame == 59)
            {
                // Reported once frame 59 has been stepped, one second into the match, and well
                // before the host's only dump at 3 s.
                session.LocalHash(59, wrong);
            }
        }

        host.Exits(0, TimeSpan.FromSeconds(30));
        ChildAssert.About(
            () =>
            {
                var desync = host.Lines.Single(l => l.Contains("Desync at frame 59", StringComparison.Ordinal));
                // The host's own hash is matched by its shape alone, because it depends on the
                // simulation. The other must be the wrong value sent above, with its leading zero
                // kept to make 16 digits.
                Assert.Matches("this game's hash [0-9a-f]{16}, the other game's 0123456789abcdef; the match ends", desync);
                Assert.StartsWith("[W] ", desync, StringComparison.Ordinal);
                // The host ended the match for this side too, so the guest is not left waiting.
                Assert.NotNull(link.Lost);
                using var last = JsonDocument.Parse(host.Dumps[^1][5..]);
                Assert.Equal("PRESTART", last.RootElement.GetProperty("state").GetString());
                // Stats gives three zeros when the key was never stored, so this holds whether the
                // game wrote nothing or wrote zeros.
                Assert.Equal(new[] { 0, 0, 0 }, OnlineMatchTests.Stats(hostExe.DataDir, "RescueData"));
            },
            host);
    }

    [Fact]
    public void A_hosting_game_showered_with_rubbish_while_it_waits_still_plays_its_match_without_an_exception()
    {
        using var hostExe = new Executable();
        using var guestExe = new Executable();
        var (hostScript, guestScript) = OnlineMatchTests.Scripts(hostExe, guestExe, 12);
        using var host = OnlineProcess.Host(hostExe, "CRAZY", hostScript, 12);
        var target = new IPEndPoint(IPAddress.Loopback, host.Port());
        var random = new Random(5);
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            for (int i = 0; i < 3000; i++)
            {
                var junk = new byte[random.Next(0, i % 10 == 0 ? 1400 : 64)];
                random.NextBytes(junk);
                udp.Send(junk, junk.Length, target);
            }
        }

        // Join requests of every wrong shape, then the real guest.
        for (int i = 0; i < 20; i++)
        {
            // A random protocol could by chance be the right one, but a version made of x's still
            // differs. Each stranger is disposed before the next one asks.
            using var stranger = OnlineLink.Join(target, new Log(), protocol: random.Next(), gameVersion: new string('x', random.Next(0, 200)));
            ChildAssert.True(SpinUntil(() => { stranger.Poll(); return stranger.Lost is not null; }), "a stranger's join was never refused", host);
        }

        // The real guest comes last, so its match also shows that the refusals left the host able
        // to accept a player.
        using var guest = OnlineProcess.Join(guestExe, target.Port, guestScript, 12);
        guest.Exits(0, TimeSpan.FromSeconds(60), host);
        host.Exits(0, TimeSpan.FromSeconds(30), guest);
        ChildAssert.About(
            () =>
            {
                // Whole dumps can be compared, settings included, because at 2, 5 and 10 s no
                // result has been stored yet.
                Assert.Equal(host.Dumps, guest.Dumps);
                Assert.DoesNotContain(host.Lines, l => l.Contains("exception", StringComparison.OrdinalIgnoreCase));
            },
            host,
            guest);
    }

    /// <summary>
    /// Gives up after 10 s and returns false instead of throwing, so the caller can fail with its
    /// own message. The condition must do its own polling.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(2);
        }

        return false;
    }

    /// <summary>
    /// Collects log lines in memory for tests that run a link in this process. It registers itself
    /// as a sink of the Log it creates, so callers pass on its Log and read Lines afterwards.
    /// </summary>
    internal sealed class ListLog : ILogSink
    {
        /// <summary>
        /// A concurrent queue keeps the order of lines and allows writes from other threads while a
        /// test reads.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();

        public ListLog()
        {
            Log = new Log();
            Log.AddSink(this);
        }

        public Log Log { get; }

        /// <summary>
        /// Each read makes a new list, so a caller can enumerate it while lines are still being
        /// added.
        /// </summary>
        public IReadOnlyList<string> Lines => _lines.ToList();

        /// <summary>
        /// The level prefix is stored with the text, which lets tests count warnings by looking for
        /// "[W] " at the start.
        /// </summary>
        public void Write(LogLevel level, string text) => _lines.Enqueue(Log.Prefix(level) + text);
    }
}
