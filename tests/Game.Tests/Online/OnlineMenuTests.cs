/*
 * Works the online panel of the real scene by calling its button handlers and reading the texts it
 * then shows, with real sockets on loopback at the other end. PollUntil keeps both ends going on
 * the test's thread: it polls the stranger, steps a scene frame, and repeats until the lobby
 * leaves its waiting phase or time runs out. AnsweringHost lets a guest in and then sends a wrong
 * first message or none, while RefusingHost turns each one away with a text. The headless join is
 * the exception, as it blocks its caller and so needs its host polled on a second thread.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using LiteNetLib;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Online;
using TugOfWool.Game.Screens;
using TugOfWool.Game.Tests.Gameplay;

namespace TugOfWool.Game.Tests.Online;

/// <summary>The online panel of the real scene, headless, against games and strangers on loopback.</summary>
public sealed class OnlineMenuTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose()
    {
        // A test may end with the lobby still hosting or joining, so that is cancelled while the
        // scene it belongs to still exists.
        _game.Refs.OnlineMenu.Lobby.Cancel();
        _game.Dispose();
    }

    private OnlineMenu Menu => _game.Refs.OnlineMenu;

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("friend's house")]
    [InlineData("localhost:47170")]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:70000")]
    [InlineData("127.0.0.1:-5")]
    [InlineData("0.0.0.0:47170")]
    [InlineData("[::]:47170")]
    [InlineData("127.0.0.1:47170\n; rm -rf")]
    [InlineData("1234567890123456789012345678901234567890123456789012345678901234567890:1")]
    public void A_typed_address_that_is_not_a_numeric_address_and_port_is_refused_at_once_with_how_to_write_one(string typed)
    {
        _game.Refs.UIManager.OnHomePlay();
        Menu.OnOnline();
        Menu.onlineAddressField.text = typed;
        Menu.OnOnlineJoin();
        _game.Frame();

        Assert.Equal(OnlineLobby.Phase.Failed, Menu.Lobby.State);
        Assert.True(Menu.onlineWaitPanel.activeSelf);
        Assert.StartsWith("Type the host's address and port in numbers", Menu.waitStatusText.text, StringComparison.Ordinal);
        Assert.Equal("OK", Menu.waitButtonText.text);
        // A failed join stays on screen until the player presses the button, which by then reads
        // OK and goes through the same handler as cancelling.
        Menu.OnOnlineCancel();
        Assert.False(Menu.onlineWaitPanel.activeSelf);
    }

    /// <summary>
    /// Each row has one thing wrong: the row without a relay uses a good code, and the rows with a
    /// bad code have a relay set, so the message can have only one cause.
    /// </summary>
    [Theory]
    [InlineData(null, "AB12", "No relay is set")]
    [InlineData("127.0.0.1:9", "", "A room code is 1 to 12 letters and digits")]
    [InlineData("127.0.0.1:9", "no-dash", "A room code is 1 to 12 letters and digits")]
    [InlineData("127.0.0.1:9", "AB CD", "A room code is 1 to 12 letters and digits")]
    public void A_room_code_needs_a_relay_and_letters_and_digits(string? relay, string code, string message)
    {
        Menu.relay = relay is null ? null : IPEndPoint.Parse(relay);
        Menu.onlineRoomField.text = code;
        Menu.OnOnlineJoinRoom();
        Assert.StartsWith(message, Menu.waitStatusText.text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_host_that_refuses_this_version_is_named_in_a_clear_message()
    {
        using var stranger = new RefusingHost("version mismatch: the host runs 9.9.9 (protocol 9), you run " + OnlineProtocol.GameVersion + " (protocol 1)");
        Menu.onlineAddressField.text = "127.0.0.1:" + stranger.Port;
        Menu.OnOnlineJoin();
        Assert.True(PollUntil(() => Menu.Lobby.State != OnlineLobby.Phase.Waiting, stranger.Poll), "the join never ended: " + Menu.waitStatusText.text);

        // The menu replaces the leading "version mismatch" with its own words and keeps the rest.
        // Other refusals are shown whole after "Refused: ", as the LAN test expects.
        Assert.Equal("The other game is another version: the host runs 9.9.9 (protocol 9), you run " + OnlineProtocol.GameVersion + " (protocol 1)", Menu.waitStatusText.text);
    }

    [Fact]
    public void An_address_where_nobody_answers_says_so_within_the_join_wait()
    {
        int silent = FreeUdpPort();
        Menu.onlineAddressField.text = "127.0.0.1:" + silent;
        Menu.OnOnlineJoin();
        Assert.Equal("Joining 127.0.0.1:" + silent + "…", Menu.waitStatusText.text);
        // The limit is taken from the lobby's own wait plus five seconds, so the lobby gives up
        // first even if that wait is changed.
        Assert.True(PollUntil(() => Menu.Lobby.State != OnlineLobby.Phase.Waiting, () => { }, OnlineLobby.JoinWaitSeconds + 5), "still waiting");
        Assert.Equal("No game answered at 127.0.0.1:" + silent, Menu.waitStatusText.text);
        Assert.Equal("OK", Menu.waitButtonText.text);
    }

    /// <summary>First messages of hosts that answer but cannot start a two-player match, and what the joining game says.</summary>
    public static TheoryData<byte[]?, string> WrongWelcomes => new()
    {
        { OnlineProtocol.WriteWelcome(7, (byte)Match.GameType.NORMAL_1_PLAYER, 60_000), "the host answered, but its game is not a two-player online game (NORMAL_1_PLAYER)" },
        { OnlineProtocol.WriteWelcome(7, (byte)Match.GameType.CRAZY_1_PLAYER, 60_000), "the host answered, but its game is not a two-player online game (CRAZY_1_PLAYER)" },
        { OnlineProtocol.WriteWelcome(7, 0, 60_000), "the host answered, but its welcome names a game type this game does not know (0)" },
        { OnlineProtocol.WriteWelcome(7, 200, 60_000), "the host answered, but its welcome names a game type this game does not know (200)" },
        { OnlineProtocol.WriteWelcome(7, (byte)Match.GameType.NORMAL_2_PLAYER, 0), "the host answered, but its welcome names no frame rate this game can run at" },
        { new byte[] { OnlineProtocol.Welcome, 1, 2 }, "the host answered, but its welcome is not one this game can read (3 bytes)" },
        { new byte[] { OnlineProtocol.Input, 0, 0, 0, 0, 1 }, "the host answered, but its first message was not a welcome (is it this game?)" },
        { null, "the host answered, but sent no welcome within 3 s" },
    };

    /// <summary>
    /// These hosts do accept the connection, so the message must say what was wrong with the
    /// welcome and not that the host was out of reach.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongWelcomes))]
    public void A_host_whose_welcome_cannot_start_a_match_is_named_at_once_not_as_unreachable(byte[]? first, string problem)
    {
        using var stranger = new AnsweringHost(first);
        Menu.onlineAddressField.text = "127.0.0.1:" + stranger.Port;
        var wall = Stopwatch.StartNew();
        Menu.OnOnlineJoin();
        Assert.True(PollUntil(() => Menu.Lobby.State != OnlineLobby.Phase.Waiting, stranger.Poll), "the join never ended: " + Menu.waitStatusText.text);

        // Said as soon as it is known: well within the join wait, however busy the machine.
        Assert.True(wall.Elapsed.TotalSeconds < OnlineLobby.JoinWaitSeconds - 2, "took " + wall.Elapsed);
        Assert.Equal(OnlineLobby.Phase.Failed, Menu.Lobby.State);
        // The screen shows the problem with a capital first letter; the log line below has it
        // unchanged after "Online: ".
        Assert.Equal(char.ToUpperInvariant(problem[0]) + problem[1..], Menu.waitStatusText.text);
        Assert.True(_game.Log.ContainsExact(LogLevel.Warning, "Online: " + problem), string.Join("\n", _game.Log.Lines));
        Assert.False(_game.Log.Contains(LogLevel.Warning, "could not reach"));
    }

    [Theory]
    [MemberData(nameof(WrongWelcomes))]
    public void A_headless_join_names_what_the_hosts_welcome_lacked_at_once(byte[]? first, string problem)
    {
        using var stranger = new AnsweringHost(first);
        using var stop = new CancellationTokenSource();
        // Join does not return until it has succeeded or failed, so a second thread must poll the
        // host or the guest would never be let in.
        var hosting = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                stranger.Poll();
                Thread.Sleep(2);
            }
        });
        hosting.Start();
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var wall = Stopwatch.StartNew();
        var joined = OnlineConnect.Join(new IPEndPoint(IPAddress.Loopback, stranger.Port), new LockstepSession(), log, 10);
        // The thread is stopped and joined before the assertions, so a failing one cannot leave it
        // polling a host that has been disposed.
        stop.Cancel();
        hosting.Join();

        Assert.Null(joined);
        Assert.True(wall.Elapsed.TotalSeconds < 8, "took " + wall.Elapsed);
        Assert.True(lines.ContainsExact(LogLevel.Warning, "Online: " + problem), string.Join("\n", lines.Lines));
        Assert.False(lines.Contains(LogLevel.Warning, "could not reach"));
    }

    [Fact]
    public void Hosting_shows_where_to_join_and_a_guest_that_joins_hands_the_match_over()
    {
        // Choice 2 stands for the rescue game, as the agreed type below shows.
        Menu.OnOnlineHost(2);
        _game.Frame();
        Assert.Equal("Waiting for a player…", Menu.waitStatusText.text);
        Assert.Matches(@"^Others join at \S+:\d+$", Menu.waitAddressText.text);
        Assert.Equal(string.Empty, Menu.waitRoomText.text);
        // The port is read after the last colon, since an IPv6 address has colons of its own. The
        // guest then joins over loopback, whatever address is shown.
        int port = int.Parse(Menu.waitAddressText.text[(Menu.waitAddressText.text.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

        var log = new Log();
        var session = new LockstepSession();
        using var guest = OnlineLink.Join(new IPEndPoint(IPAddress.Loopback, port), log);
        int? seed = null;
        byte type = 0;
        guest.Received = m =>
        {
            if (OnlineProtocol.TryReadWelcome(m, out int s, out byte t, out _))
            {
                (seed, type) = (s, t);
            }
        };
        OnlineMatchStart? match = null;
        // The host's match and the guest's welcome can arrive in different rounds, so both are
        // awaited. The ??= keeps the match once taken and stops TakeMatch from being called again.
        Assert.True(PollUntil(() => (match ??= Menu.TakeMatch()) is not null && seed is not null, guest.Poll), "the match was never agreed");

        Assert.Equal(Match.GameType.RESCUE_2_PLAYER, match!.Type);
        Assert.Equal((byte)Match.GameType.RESCUE_2_PLAYER, type);
        Assert.Equal(match.Seed, seed);
        Assert.True(match.Link.IsHost);
        Assert.False(Menu.onlineWaitPanel.activeSelf);
        // The link came out of the lobby with the match, so the test that took it has to close it.
        match.Link.Dispose();
    }

    [Fact]
    public void Games_heard_on_the_lan_are_listed_another_version_greyed_and_a_click_joins_one()
    {
        // A port of its own keeps real games on the network out of the list. It is set before
        // OnOnline opens the panel.
        int discovery = FreeUdpPort();
        Menu.lanDiscoveryPort = discovery;
        using var stranger = new RefusingHost("this game already has its second player");
        using var ours = new LanAnnouncer(new LanGameInfo("Bea's laptop", "127.0.0.1", stranger.Port, "CRAZY", OnlineProtocol.Version, OnlineProtocol.GameVersion), discovery);
        // The protocol number is the same and only the game version differs, which is enough to
        // grey the row. Its port is one off so that the two games have different addresses.
        using var old = new LanAnnouncer(new LanGameInfo("Old box", "127.0.0.1", stranger.Port + 1, "NORMAL", OnlineProtocol.Version, "0.0.1"), discovery);
        _game.Refs.UIManager.OnHomePlay();
        Menu.OnOnline();
        // Two rows are needed, so the second one being visible means that both games were heard.
        Assert.True(PollUntil(() => Menu.lanRows[1].gameObject.activeSelf, () =>
        {
            ours.Poll();
            old.Poll();
        }), "the two games were never listed");

        var rows = Menu.lanRowTexts.Take(2).Select(t => t.text).ToList();
        Assert.Contains("Bea's laptop · Crazy", rows);
        Assert.Contains("Old box · Normal (another version)", rows);
        // The games may be listed in either order, so the row is found by its text and the other
        // one is 1 - mine.
        int mine = rows.IndexOf("Bea's laptop · Crazy");
        Assert.True(Menu.lanRows[mine].interactable);
        Assert.False(Menu.lanRows[1 - mine].interactable);
        Assert.False(Menu.lanEmptyText.gameObject.activeSelf);

        Menu.OnOnlineJoinLan(mine);
        Assert.Equal("Joining 127.0.0.1:" + stranger.Port + "…", Menu.waitStatusText.text);
        Assert.True(PollUntil(() => Menu.Lobby.State != OnlineLobby.Phase.Waiting, stranger.Poll));
        Assert.Equal("Refused: this game already has its second player", Menu.waitStatusText.text);
    }

    /// <summary>
    /// Asking for port 0 lets the system choose one. The probe is closed on return, which leaves
    /// the port for the caller to listen on or to leave unanswered.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>Steps the scene (whose online panel polls) until the condition holds or the wall time passes.</summary>
    private bool PollUntil(Func<bool> condition, Action other, double seconds = 10)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(seconds))
            {
                return false;
            }

            other();
            _game.Frame();
            Thread.Sleep(2);
        }

        return true;
    }

    /// <summary>A host on loopback that lets the guest in and sends it <c>first</c> (or nothing) where a welcome belongs.</summary>
    private sealed class AnsweringHost : IDisposable
    {
        private readonly OnlineLink _link;

        public AnsweringHost(byte[]? first)
        {
            // Port 0 takes any free port, so tests do not collide. The separate log keeps this
            // host's lines out of the game's log, which the tests search.
            _link = OnlineLink.Host(IPAddress.Loopback, 0, new Log());
            // With null no handler is set: the guest is let in and then hears nothing, which is
            // the case of the missing welcome.
            if (first is not null)
            {
                _link.GuestJoined = () => _link.Send(first);
            }
        }

        public int Port => _link.LocalPort;

        public void Poll() => _link.Poll();

        public void Dispose() => _link.Dispose();
    }

    /// <summary>A stranger on loopback that refuses every join with the given words.</summary>
    private sealed class RefusingHost : IDisposable
    {
        private readonly NetManager _net;

        public RefusingHost(string words)
        {
            var listener = new EventBasedNetListener();
            // The refusal carries its words as UTF-8 bytes, and the joining game builds its
            // message from them. The handler runs inside PollEvents, so no one is refused until
            // Poll is called.
            listener.ConnectionRequestEvent += r => r.Reject(Encoding.UTF8.GetBytes(words));
            _net = new NetManager(listener);
            _net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        }

        public int Port => _net.LocalPort;

        public void Poll() => _net.PollEvents();

        public void Dispose() => _net.Stop();
    }
}
