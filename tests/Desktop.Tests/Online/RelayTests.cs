/*
 * Tests the relay that pairs two games over loopback, from bare links up to whole headless game
 * processes. Each test starts its own RunningRelay, which polls a Relay on a background thread,
 * and reaches it at the port the system chose. Links and lobbies move on when the test polls them,
 * so waits go through a loop that polls until a condition holds or time runs out. A host's room
 * must exist at the relay before a guest asks for it, so the tests wait for the room first.
 */
using System.Diagnostics;
using System.Net;
using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Online;
using TugOfWool.RelayServer;

namespace TugOfWool.Desktop.Tests.Online;

[ParallelSafe]
public class RelayTests
{
    [Fact]
    public void Two_games_meet_in_a_relay_room_and_play_one_match_alike()
    {
        using var relay = new RunningRelay();
        const double seconds = 60;
        using var hostExe = new Executable();
        using var guestExe = new Executable();
        var (hostScript, guestScript) = OnlineMatchTests.Scripts(hostExe, guestExe, seconds);
        string at = "127.0.0.1:" + relay.Port;
        // The room is given in lower case here, while the relay's line and the guest's argument
        // have WOOL7, so the match also depends on the two spellings meaning one room.
        using var hostViaRelay = Launch(hostExe, "--relay", at, "--room", "wool7", "--mode", "QUICKMATCH", "--script", hostScript);
        // The guest may ask for the room only once the relay has made it: before that it is told nobody hosts it.
        hostViaRelay.Expect("Online: the relay opened room WOOL7", TimeSpan.FromSeconds(30));
        using var guest = Launch(guestExe, "--relay", at, "--room", "WOOL7", "--script", guestScript);
        guest.Exits(0, TimeSpan.FromSeconds(90), hostViaRelay);
        hostViaRelay.Exits(0, TimeSpan.FromSeconds(30), guest);

        ChildAssert.About(
            () =>
            {
                Assert.Contains(hostViaRelay.Lines, l => l.Contains("the match is over", StringComparison.Ordinal));
                Assert.Equal(hostViaRelay.Dumps.Count, guest.Dumps.Count);
                // Dumps containing "WIN" in quotes are left out on both sides, so only the count
                // above covers them; the rest must be equal and in the same order.
                Assert.Equal(hostViaRelay.Dumps.Where(d => !d.Contains("\"WIN\"", StringComparison.Ordinal)), guest.Dumps.Where(d => !d.Contains("\"WIN\"", StringComparison.Ordinal)));
            },
            hostViaRelay,
            guest);
        var h = OnlineMatchTests.Stats(hostExe.DataDir, "QuickData");
        var g = OnlineMatchTests.Stats(guestExe.DataDir, "QuickData");
        Assert.Equal((1, 1), (h[0], g[0]));
        // The second and third values must mirror each other: if the host's statistics start 1, 1,
        // 0, the guest's must start 1, 0, 1.
        Assert.Equal((h[1], h[2]), (g[2], g[1]));
        // Over 4000 forwarded messages show that the match itself ran through the relay, not just
        // the pairing.
        Assert.True(relay.Relay.Forwarded > 2 * 2000, "forwarded " + relay.Relay.Forwarded);
    }

    [Fact]
    public async Task A_relayed_host_says_its_room_is_open_only_once_the_relay_has_it_and_a_guest_asking_at_once_is_paired()
    {
        using var relay = new RunningRelay();
        var endPoint = new IPEndPoint(IPAddress.Loopback, relay.Port);
        var log = new Log();
        var opened = new OpenedRoom(relay, endPoint);
        // The sink is attached before hosting starts, so the room line cannot be logged unseen.
        log.AddSink(opened);
        var hosted = Task.Run(() => OnlineConnect.HostViaRelay(endPoint, "open1", Game.Match.GameType.NORMAL_2_PLAYER, 7, 60, new LockstepSession(), log, 20));
        using var link = await hosted;

        // RoomsThen stays null if the line was never logged, so this fails in that case as well as
        // when the line came before the room.
        Assert.Equal(1, opened.RoomsThen);
        Assert.NotNull(link);
        Assert.True(link!.Connected);
        using var guest = opened.Guest!;
        // Stopping on a lost link too lets a refused guest fail at the next assertion instead of
        // using up the full wait.
        Assert.True(Eventually(() => { guest.Poll(); return guest.Connected || guest.Lost is not null; }));
        Assert.Null(guest.Refusal);
        Assert.True(guest.Connected);
    }

    /// <summary>On the host's "room open" line: notes how many rooms the relay holds and sends a guest to that room at once.</summary>
    private sealed class OpenedRoom(RunningRelay relay, IPEndPoint endPoint) : ILogSink
    {
        public int? RoomsThen { get; private set; }

        public OnlineLink? Guest { get; private set; }

        public void Write(LogLevel level, string text)
        {
            // The null check keeps the first guest: a repeated line would otherwise replace it and
            // leave the earlier link undisposed.
            if (text.StartsWith("Online: the relay opened room OPEN1", StringComparison.Ordinal) && Guest is null)
            {
                // Asks the relay itself, because RunningRelay.Rooms is copied only after a poll
                // returns and could still read 0 at this moment.
                RoomsThen = relay.Relay.Rooms;
                Guest = OnlineLink.ViaRelay(endPoint, "OPEN1", host: false, new Log());
            }
        }
    }

    [Theory]
    [InlineData("NOBODY", false, "no game is hosted in room NOBODY")]
    [InlineData("TAKEN", true, "room TAKEN is taken")]
    public void The_relay_refuses_what_it_cannot_pair_with_a_clear_message(string room, bool host, string message)
    {
        using var relay = new RunningRelay();
        var endPoint = new IPEndPoint(IPAddress.Loopback, relay.Port);
        using var first = OnlineLink.ViaRelay(endPoint, "TAKEN", host: true, new Log());
        // Without this wait the second link could reach the relay first and take the room, or be
        // judged before TAKEN exists.
        Assert.True(Eventually(() => { first.Poll(); return relay.Rooms == 1; }));
        using var second = OnlineLink.ViaRelay(endPoint, room, host, new Log());
        Assert.True(Eventually(() => { second.Poll(); return second.Refusal is not null; }));
        Assert.Equal(message, second.Refusal);
        // Turning the second link away must not cost the first one its place.
        Assert.Null(first.Lost);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_one_game_sent_just_before_it_left_reaches_the_other_before_the_relay_closes_it(bool guestLeaves)
    {
        // A fast headless game ends its match and closes within milliseconds of its last inputs; the other game,
        // a few frames behind, still needs them to play the same last frames.
        using var relay = new RunningRelay();
        var endPoint = new IPEndPoint(IPAddress.Loopback, relay.Port);
        using var host = OnlineLink.ViaRelay(endPoint, "LAST1", host: true, new Log());
        Assert.True(Eventually(() => { host.Poll(); return relay.Rooms == 1; }));
        using var guest = OnlineLink.ViaRelay(endPoint, "LAST1", host: false, new Log());
        Assert.True(Eventually(() => { host.Poll(); guest.Poll(); return host.Connected && guest.Connected; }));
        var (leaving, staying) = guestLeaves ? (guest, host) : (host, guest);
        var got = new List<int>();
        // Joins the two bytes, low one first, back into the number sent: 5 and 0 give 5. It is set
        // before anything is sent, so no message arrives without a handler.
        staying.Received = m => got.Add(m[0] | (m[1] << 8));
        const int count = 100;
        for (int i = 0; i < count; i++)
        {
            leaving.Send(new[] { (byte)i, (byte)(i >> 8) });
        }

        // Closes straight after the last send, with no poll between, so the messages may still be
        // under way when the link ends.
        leaving.Close();
        Assert.True(Eventually(() => { staying.Poll(); staying.FrameStepped(); return staying.Lost is not null; }), "the relay never closed the other game");
        // Equality with 0 to 99 in sequence catches a lost, repeated or reordered message alike.
        Assert.Equal(Enumerable.Range(0, count), got);
        Assert.Equal(0, staying.Dropped);
    }

    [Fact]
    public void A_guest_of_another_version_is_refused_by_the_relay()
    {
        using var relay = new RunningRelay();
        var endPoint = new IPEndPoint(IPAddress.Loopback, relay.Port);
        using var host = OnlineLink.ViaRelay(endPoint, "R1", host: true, new Log());
        Assert.True(Eventually(() => { host.Poll(); return relay.Rooms == 1; }));
        // Only the guest's version is overridden. The host is not polled again after this, so the
        // refusal must come without its help.
        using var guest = OnlineLink.ViaRelay(endPoint, "R1", host: false, new Log(), gameVersion: "9.9-other");
        Assert.True(Eventually(() => { guest.Poll(); return guest.Refusal is not null; }));
        Assert.StartsWith("version mismatch: the host runs " + OnlineProtocol.GameVersion, guest.Refusal, StringComparison.Ordinal);
        Assert.Contains("you run 9.9-other", guest.Refusal, StringComparison.Ordinal);
    }

    private static OnlineProcess Launch(Executable exe, params string[] args)
        => OnlineProcess.Start(exe, new[] { "--headless", "--seconds", "60", "--data-dir", exe.DataDir, "--offline", "--strict" }.Concat(args).ToArray());

    /// <summary>
    /// The condition usually polls a link as well as testing it, so it is run repeatedly and must
    /// bear that. The last call after the deadline counts a change made during the final sleep, and
    /// means the condition runs at least once even with zero seconds.
    /// </summary>
    internal static bool Eventually(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(2);
        }

        return condition();
    }

    [Fact]
    public void The_online_panels_lobby_hosts_a_room_with_a_fresh_code_and_another_lobby_joins_it_by_that_code()
    {
        using var relay = new RunningRelay();
        var at = new IPEndPoint(IPAddress.Loopback, relay.Port);
        using var host = new OnlineLobby(new Log());
        using var guest = new OnlineLobby(new Log());
        host.Host(Game.Match.GameType.RESCUE_2_PLAYER, at, seed: 41);
        // Five characters from capital letters and the digits 2 to 9, so 0 and 1 never appear in a
        // code.
        Assert.Matches("^[A-Z2-9]{5}$", host.RoomCode);
        var wait = Stopwatch.StartNew();
        while (relay.Rooms == 0 && wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Poll();
            Thread.Sleep(2);
        }

        // Joining by the lower-case form checks that the case in which a player types the code
        // does not matter.
        guest.JoinRoom(at, host.RoomCode!.ToLowerInvariant());
        // The clock still runs from before the first wait, so pairing has at least about 10 of the
        // 20 seconds left.
        while ((host.State == OnlineLobby.Phase.Waiting || guest.State == OnlineLobby.Phase.Waiting) && wait.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Poll();
            guest.Poll();
            Thread.Sleep(2);
        }

        Assert.True(host.State == OnlineLobby.Phase.Ready, host.Status);
        Assert.True(guest.State == OnlineLobby.Phase.Ready, guest.Status);
        // The guest was given only the address and code, so the seed and the game type can have
        // come only from the host.
        Assert.Equal(41, guest.Match!.Seed);
        Assert.Equal(Game.Match.GameType.RESCUE_2_PLAYER, guest.Match.Type);
        Assert.True(host.Match!.Link.IsHost);
        Assert.False(guest.Match.Link.IsHost);
        host.Match.Link.Dispose();
        guest.Match.Link.Dispose();
    }

    /// <summary>The relay in this process, polled on its own thread as its program does.</summary>
    internal sealed class RunningRelay : IDisposable
    {
        private readonly Thread _thread;
        /// <summary>
        /// Volatile because one thread writes these fields and another reads them: the test sets
        /// the stop flag, and the polling thread publishes the counts.
        /// </summary>
        private volatile bool _stop;
        private volatile int _rooms;
        private volatile int _connections;

        public RunningRelay()
        {
            // Port 0 lets the system pick a free port, so relays in tests running side by side do
            // not collide; Port then tells which it was.
            Relay = new Relay(IPAddress.Loopback, 0, TextWriter.Null);
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    try
                    {
                        Relay.Poll();
                        _rooms = Relay.Rooms;
                        _connections = Relay.Connections;
                    }
                    catch (Exception ex)
                    {
                        // An exception escaping this thread would end the whole test process. It
                        // is kept here instead, a later one replacing it, and polling goes on with
                        // the counts of the last poll that succeeded.
                        Failure = ex;
                    }

                    Thread.Sleep(1);
                }
            })
            { IsBackground = true };
            _thread.Start();
        }

        public Relay Relay { get; }

        public int Port => Relay.Port;

        /// <summary>
        /// The count as of the last completed poll, so it can trail the relay slightly; tests wait
        /// for a value rather than read it once.
        /// </summary>
        public int Rooms => _rooms;

        public int Connections => _connections;

        public Exception? Failure { get; private set; }

        /// <summary>
        /// Covers the managed heap of the whole test process, not the relay alone, after a forced
        /// collection; CpuTime likewise counts every thread of the process.
        /// </summary>
        public long Memory() => GC.GetTotalMemory(forceFullCollection: true);

        public TimeSpan CpuTime() => Process.GetCurrentProcess().TotalProcessorTime;

        public void Dispose()
        {
            _stop = true;
            // The thread must have ended before the relay is disposed, or a poll could run on a
            // disposed relay.
            _thread.Join();
            Relay.Dispose();
        }
    }
}
