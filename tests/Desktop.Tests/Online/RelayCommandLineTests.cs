/*
 * Checks the relay's options by calling RelayCommandLine.Parse in this process, and its printed
 * lines, exit codes, room limit and reaction to signals on a real child process. RelayProcess.Run
 * gives the exit code and lines of a relay that ends by itself; RelayProcess.Start leaves one
 * running, so that OnlineLink players can connect to its port. The players are driven from the
 * test's thread by PollUntil, so a wait has to be given the links whose progress it depends on.
 * Lines from stderr are told apart by their "stderr: " mark.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Online;
using TugOfWool.RelayServer;

namespace TugOfWool.Desktop.Tests.Online;

/// <summary>The relay program as its operator runs it: its options, what it prints, and how it stops.</summary>
public class RelayCommandLineTests
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    /// <summary>
    /// The empty line shows the defaults: every address, port 7780, 5000 rooms and no time limit,
    /// which leaves nothing after "seconds=". The other cases sit on the edges of the ranges: ports
    /// 0 and 65535, 1 and 5000 rooms, 10000000 seconds.
    /// </summary>
    [Theory]
    [InlineData("", "0.0.0.0:7780 rooms=5000 seconds=")]
    [InlineData("--bind 127.0.0.1 --port 0", "127.0.0.1:0 rooms=5000 seconds=")]
    [InlineData("--bind ::1 --port 65535 --max-rooms 1 --seconds 2.5", "[::1]:65535 rooms=1 seconds=2.5")]
    [InlineData("--max-rooms 5000 --seconds 10000000", "0.0.0.0:7780 rooms=5000 seconds=10000000")]
    public void Good_options_are_read(string line, string expected)
    {
        var o = RelayCommandLine.Parse(Split(line), out string? error, out bool help);
        Assert.Null(error);
        Assert.False(help);
        // Formatted through IPEndPoint, which puts an IPv6 address in brackets: ::1 with port
        // 65535 reads "[::1]:65535".
        Assert.Equal(expected, new IPEndPoint(o!.Bind, o.Port) + " rooms=" + o.MaxRooms + " seconds=" + o.Seconds?.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("--port 70000", "--port: \"70000\" is not a UDP port from 0 (any free one) to 65535")]
    [InlineData("--port -1", "--port: \"-1\"")]
    [InlineData("--port seven", "--port: \"seven\"")]
    [InlineData("--port", "--port needs a value")]
    [InlineData("--port 1 --port 2", "--port is given twice")]
    [InlineData("--bind localhost", "--bind: \"localhost\" is not a numeric address")]
    [InlineData("--bind 1", "--bind: \"1\"")]
    [InlineData("--max-rooms 0", "--max-rooms: \"0\" is not a number of rooms from 1 to 5000")]
    [InlineData("--max-rooms 5001", "--max-rooms: \"5001\"")]
    [InlineData("--max-rooms 1.5", "--max-rooms: \"1.5\"")]
    [InlineData("--seconds 0", "--seconds: \"0\" is not a number of seconds above 0 and up to 10000000")]
    [InlineData("--seconds NaN", "--seconds: \"NaN\"")]
    [InlineData("--seconds Infinity", "--seconds: \"Infinity\"")]
    [InlineData("--rooms 3", "unknown option \"--rooms\"")]
    [InlineData("--port 7780 extra", "unexpected argument \"extra\"")]
    public void A_bad_option_is_refused_with_the_reason_and_the_usage_line_and_exit_code_2(string line, string message)
    {
        var run = RelayProcess.Run(Split(line));
        var (code, lines) = run;
        // The run is passed along so that a failed assertion shows what the relay printed.
        ChildAssert.About(
            () =>
            {
                Assert.Equal(2, code);
                // Exactly two lines, the reason and then the usage, so a stack trace or a second
                // complaint fails the test.
                Assert.Equal(2, lines.Count);
                Assert.StartsWith("stderr: relay: " + message, lines[0], StringComparison.Ordinal);
                Assert.Equal("stderr: " + RelayCommandLine.Usage, lines[1]);
            },
            run);
    }

    [Fact]
    public void Help_prints_the_usage_line_and_exits_0()
    {
        // The bad port comes first on purpose: --help wins over an error found before it.
        var run = RelayProcess.Run("--port", "nonsense", "--help");
        var (code, lines) = run;
        ChildAssert.About(
            () =>
            {
                Assert.Equal(0, code);
                // No "stderr: " mark is expected, so the usage asked for goes to stdout, unlike
                // the one that follows an error.
                Assert.Equal(new[] { RelayCommandLine.Usage }, lines);
            },
            run);
    }

    [Fact]
    public void A_port_in_use_ends_the_relay_with_one_clear_line_and_exit_code_1()
    {
        // Port 0 lets the system pick a free port. The socket stays open until the test ends, so
        // the port is still taken when the relay tries it.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        var run = RelayProcess.Run("--bind", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (code, lines) = run;
        ChildAssert.About(
            () =>
            {
                Assert.Equal(1, code);
                // The whole list is compared: the options were fine, so no usage line follows, and
                // the exit code is 1 instead of 2.
                Assert.Equal(new[] { "stderr: relay: cannot listen on 127.0.0.1:" + port + " (is another program using the port?)" }, lines);
            },
            run);
    }

    [Fact]
    public void The_relay_prints_how_many_rooms_it_holds_and_refuses_a_room_past_its_limit()
    {
        using var relay = RelayProcess.Start("--max-rooms", "2");
        ChildAssert.True(relay.WaitFor("Relay: 0 rooms, 0 with both players"), "the relay never said it holds no rooms", relay);
        var at = new IPEndPoint(IPAddress.Loopback, relay.Port);
        using var first = OnlineLink.ViaRelay(at, "ONE", host: true, new Log());
        using var second = OnlineLink.ViaRelay(at, "TWO", host: true, new Log());
        // Both rooms must exist before the third host asks, or that host could get one of the two
        // places and be accepted.
        ChildAssert.True(PollUntil(() => relay.Said("Relay: 2 rooms, 0 with both players"), first, second), "the relay never got there", relay);

        using var third = OnlineLink.ViaRelay(at, "THREE", host: true, new Log());
        // The first two hosts are polled here too, which keeps their connections served and their
        // rooms occupied.
        Assert.True(PollUntil(() => third.Refusal is not null, first, second, third));
        Assert.Equal("the relay is full", third.Refusal);

        using (var guest = OnlineLink.ViaRelay(at, "ONE", host: false, new Log()))
        {
            // The guest joins although the relay is full: the limit counts rooms, not players.
            ChildAssert.True(PollUntil(() => guest.Connected && relay.Said("Relay: 2 rooms, 1 with both players"), first, second, guest), "the relay never got there", relay);
            guest.Close();
        }

        // The guest gone, its room closes with it and the host is told.
        ChildAssert.True(PollUntil(() => first.Lost is not null && relay.Said("Relay: 1 rooms, 0 with both players"), first, second), "the relay never got there", relay);
        // Closing room ONE leaves the host of room TWO connected.
        Assert.Null(second.Lost);
    }

    /// <summary>
    /// The second value is the word the relay prints for the signal in its last line.
    /// </summary>
    [SkippableTheory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigInt, "Ctrl-C")]
    public void A_signal_stops_the_relay_cleanly_telling_its_games_and_printing_its_totals(int signal, string name)
    {
        // A shell without job control starts its background jobs with Ctrl-C ignored, and every child inherits that.
        Skip.If(signal == SigInt && IgnoredHere(SigInt), "this test run was started with Ctrl-C ignored (a background job of a shell without job control), so the relay inherits that and no Ctrl-C can reach it");
        using var relay = RelayProcess.Start();
        var at = new IPEndPoint(IPAddress.Loopback, relay.Port);
        using var host = OnlineLink.ViaRelay(at, "WOOL", host: true, new Log());
        // The relay makes the room (and says so) before its answer reaches the host: a host still connecting when the
        // relay stops is refused, not told the relay closed.
        ChildAssert.True(PollUntil(() => relay.Said("Relay: 1 rooms, 0 with both players") && host.AtRelay, host), "the host never got into its room", relay);

        relay.Signal(signal);
        ChildAssert.True(relay.Process.WaitForExit(TimeSpan.FromSeconds(10)), "the relay did not stop", relay);
        // The wait with a timeout can return before the redirected output has been read to its
        // end. This one waits for that too, so that the last line below really is the last.
        relay.Process.WaitForExit();
        ChildAssert.Exit(0, relay.Process.ExitCode, relay);
        // The host's room was still open, hence 1 room closed. No guest came and nothing was sent,
        // hence the two zeros.
        ChildAssert.About(() => Assert.Equal("Relay: done (" + name + "); 1 rooms closed, 0 messages forwarded, 0 dropped", relay.Lines[^1]), relay);

        // Told at once that the relay closed, not left to time out.
        Assert.True(PollUntil(() => host.Lost is not null, host));
        // The reason is compared as well, since a connection that timed out would also set Lost.
        Assert.Equal("RemoteConnectionClose", host.Lost);
    }

    /// <summary>The signal is ignored by this process (and so by every process it starts), from /proc/self/status.</summary>
    private static bool IgnoredHere(int signal)
    {
        // Where there is no /proc the mask is null and the answer is false, so the Ctrl-C case
        // runs.
        string? mask = File.Exists("/proc/self/status")
            ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal))
            : null;
        // The mask is hexadecimal with signal n at bit n - 1. For signal 2 the tested bit is 1 <<
        // 1 = 2, so a mask ending in 2 means ignored and one ending in 1 (signal 1) does not.
        return mask is not null
            && ulong.TryParse(mask["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out ulong bits)
            && (bits & (1UL << (signal - 1))) != 0;
    }

    /// <summary>
    /// Polls the given links about every 2 ms until the condition holds or 10 seconds have passed.
    /// A link left out makes no progress here.
    /// </summary>
    private static bool PollUntil(Func<bool> done, params OnlineLink[] links)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            foreach (var link in links)
            {
                link.Poll();
            }

            Thread.Sleep(2);
        }

        // Asked once more, so a condition met by the last poll still counts. It therefore runs
        // again after a success and must be harmless to repeat.
        return done();
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all, where a plain split would give one
    /// empty argument.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
