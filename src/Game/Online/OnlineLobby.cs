using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Online;

/// <summary>
/// Meeting the other player from a menu: like <see cref="OnlineConnect"/>, but polled once a frame instead of waiting,
/// so the window keeps drawing and the player can cancel. A host waits on a port of its own and, when a relay is
/// known, in a room of the relay too; whichever guest comes first plays.
/// </summary>
public sealed class OnlineLobby : IDisposable
{
    /// <summary>The port a host tries first, so friends can remember it; any free port when it is taken.</summary>
    public const int DefaultPort = 47170;

    public const double JoinWaitSeconds = 10;

    private const string RoomAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const int RoomLength = 5;

    private readonly Log _log;
    private readonly Stopwatch _clock = new();
    private OnlineLink? _direct;
    private OnlineLink? _relayed;
    private bool _roomOpenedLogged;
    private LanAnnouncer? _announcer;
    private LockstepSession? _session;
    private (int Seed, GameType Type, double Fps)? _welcome;
    private string _where = string.Empty;
    private WelcomeWait? _wait;

    public OnlineLobby(Log log)
    {
        _log = log;
    }

    public enum Phase
    {
        Idle,
        Waiting,
        Ready,
        Failed,
    }

    public Phase State { get; private set; }

    /// <summary>What the player reads: the wait, or why it failed.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>A host: the address and port others join.</summary>
    public string? HostAddress { get; private set; }

    /// <summary>A host with a relay: the room code others join through it.</summary>
    public string? RoomCode { get; private set; }

    public bool IsHost { get; private set; }

    /// <summary>Once <see cref="Phase.Ready"/>: the match to play. The caller owns the link from then on.</summary>
    public OnlineMatchStart? Match { get; private set; }

    /// <summary>
    /// Hosts a match of <paramref name="type"/>: on its own port, and in a new room of <paramref name="relay"/> when
    /// given; announced on the LAN while it waits when <paramref name="lanDiscoveryPort"/> is given.
    /// </summary>
    public void Host(GameType type, IPEndPoint? relay, int seed, double fps = 60, int? lanDiscoveryPort = null)
    {
        Cancel();
        IsHost = true;
        _session = new LockstepSession();
        try
        {
            _direct = OnlineLink.Host(IPAddress.Any, DefaultPort, _log);
        }
        catch (SocketException)
        {
            try
            {
                _direct = OnlineLink.Host(IPAddress.Any, 0, _log);
            }
            catch (SocketException ex)
            {
                Fail("Could not open a port for the game: " + ex.SocketErrorCode);
                return;
            }
        }

        HostAddress = LanAddress() + ":" + _direct.LocalPort.ToString(CultureInfo.InvariantCulture);
        var welcome = OnlineProtocol.WriteWelcome(seed, (byte)type, (int)Math.Round(fps * 1000));
        Welcome(_direct, welcome);
        _log.Info("Online: hosting " + GameTypeNames.Name(type) + " on " + HostAddress + " (port " + _direct.LocalPort.ToString(CultureInfo.InvariantCulture) + "), waiting for the other player");
        if (relay is not null)
        {
            RoomCode = NewRoomCode();
            _roomOpenedLogged = false;
            try
            {
                _relayed = OnlineLink.ViaRelay(relay, RoomCode, host: true, _log);
                Welcome(_relayed, welcome);
                _log.Info("Online: hosting " + GameTypeNames.Name(type) + " in room " + RoomCode + " of the relay at " + relay);
            }
            catch (SocketException)
            {
                RoomCode = null;
            }
        }

        if (lanDiscoveryPort is int discovery)
        {
            string address = HostAddress[..HostAddress.LastIndexOf(':')];
            _announcer = new LanAnnouncer(new LanGameInfo(OnlineConnect.LocalName(), address, _direct.LocalPort, OnlineConnect.Family(type), OnlineProtocol.Version, OnlineProtocol.GameVersion), discovery);
        }

        _welcome = (seed, type, fps);
        State = Phase.Waiting;
        Status = "Waiting for a player…";
    }

    /// <summary>Joins the game at a typed address; the text is checked strictly and never trusted.</summary>
    public void Join(string? typed)
    {
        Cancel();
        string text = (typed ?? string.Empty).Trim();
        if (!OnlineConnect.TryParseEndPoint(text, portZeroAllowed: false, out var at) || at.Address.Equals(IPAddress.Any) || at.Address.Equals(IPAddress.IPv6Any))
        {
            Fail("Type the host's address and port in numbers, like 192.168.1.20:" + DefaultPort.ToString(CultureInfo.InvariantCulture));
            return;
        }

        StartJoin(OnlineLink.Join(at, _log), at.ToString(), relayed: false);
    }

    /// <summary>Joins the host of a room of the relay.</summary>
    public void JoinRoom(IPEndPoint? relay, string? typed)
    {
        Cancel();
        string code = (typed ?? string.Empty).Trim().ToUpperInvariant();
        if (relay is null)
        {
            Fail("No relay is set: start the game with --relay ADDR:PORT");
            return;
        }

        if (!RelayProtocol.IsRoomCode(code))
        {
            Fail("A room code is 1 to 12 letters and digits");
            return;
        }

        StartJoin(OnlineLink.ViaRelay(relay, code, host: false, _log), "room " + code, relayed: true);
    }

    private void StartJoin(OnlineLink link, string where, bool relayed)
    {
        IsHost = false;
        _where = where;
        _session = new LockstepSession();
        var session = _session;
        var wait = new WelcomeWait(relayed);
        _wait = wait;
        _direct = link;
        link.Received = message =>
        {
            if (_welcome is not null)
            {
                session.Receive(message);
                return;
            }

            wait.Take(message);
            _welcome = wait.Welcome;
        };
        session.Send = link.Send;
        _clock.Restart();
        _log.Info("Online: joining " + where);
        State = Phase.Waiting;
        Status = "Joining " + where + "…";
    }

    private void Welcome(OnlineLink link, byte[] welcome)
    {
        link.GuestJoined = () => link.Send(welcome);
    }

    /// <summary>Delivers what arrived; call once a frame while waiting.</summary>
    public void Poll()
    {
        if (State != Phase.Waiting)
        {
            return;
        }

        if (IsHost)
        {
            PollHost();
        }
        else
        {
            PollJoin();
        }
    }

    private void PollHost()
    {
        _announcer?.Poll();
        _direct?.Poll();
        _relayed?.Poll();
        if (_relayed is { Lost: string lost } relayed && !relayed.Connected)
        {
            _log.Warning("Online: the relay refused to host this game: " + (relayed.Refusal ?? lost));
            relayed.Dispose();
            _relayed = null;
            RoomCode = null;
        }

        // A guest that asks for the room before the relay has made it is told nobody hosts it.
        if (_relayed is { AtRelay: true } && !_roomOpenedLogged)
        {
            _roomOpenedLogged = true;
            _log.Info("Online: the relay opened room " + RoomCode);
        }

        var joined = _direct is { Connected: true } ? _direct : _relayed is { Connected: true } ? _relayed : null;
        if (joined is null)
        {
            return;
        }

        // The other way in closes: this game has its second player.
        if (!ReferenceEquals(joined, _direct))
        {
            _direct?.Dispose();
        }

        if (!ReferenceEquals(joined, _relayed))
        {
            _relayed?.Dispose();
        }

        _direct = _relayed = null;
        _announcer?.Dispose();
        _announcer = null;
        joined.Received = _session!.Receive;
        _session.Send = joined.Send;
        _log.Info("Online: the other player joined");
        Ready(joined);
    }

    private void PollJoin()
    {
        var link = _direct!;
        link.Poll();
        if (_welcome is { } w)
        {
            _direct = null;
            _log.Info("Online: joined " + GameTypeNames.Name(w.Type));
            Ready(link);
            return;
        }

        if (link.Refusal is string refusal)
        {
            _log.Warning("Online: join refused: " + refusal);
            Fail(refusal.StartsWith("version mismatch", StringComparison.Ordinal)
                ? "The other game is another version: " + refusal["version mismatch: ".Length..]
                : "Refused: " + refusal);
            return;
        }

        _wait!.Poll(link);
        if (_wait.Problem is string problem)
        {
            _log.Warning("Online: " + problem);
            Fail(WelcomeWait.ForPanel(problem));
            return;
        }

        if (link.Lost is not null || _clock.Elapsed.TotalSeconds > JoinWaitSeconds)
        {
            _log.Warning("Online: could not reach a game at " + _where + (link.Lost is null ? string.Empty : " (" + link.Lost + ")"));
            Fail("No game answered at " + _where);
        }
    }

    private void Ready(OnlineLink link)
    {
        var w = _welcome!.Value;
        Match = new OnlineMatchStart(link, _session!, w.Seed, w.Type, w.Fps);
        State = Phase.Ready;
        Status = "Starting…";
    }

    private void Fail(string why)
    {
        Close();
        State = Phase.Failed;
        Status = why;
    }

    /// <summary>Stops waiting; a match already handed over is the caller's.</summary>
    public void Cancel()
    {
        Close();
        State = Phase.Idle;
        Status = string.Empty;
    }

    private void Close()
    {
        _direct?.Dispose();
        _relayed?.Dispose();
        _announcer?.Dispose();
        _direct = _relayed = null;
        _announcer = null;
        _session = null;
        _welcome = null;
        _wait = null;
        Match = null;
        HostAddress = RoomCode = null;
    }

    public void Dispose() => Close();

    private static string NewRoomCode()
    {
        Span<char> code = stackalloc char[RoomLength];
        for (int i = 0; i < code.Length; i++)
        {
            code[i] = RoomAlphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(RoomAlphabet.Length)];
        }

        return new string(code);
    }

    /// <summary>This machine's address on its network, as others would type it; loopback when it has none.</summary>
    private static string LanAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }

                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                {
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address))
                    {
                        return a.Address.ToString();
                    }
                }
            }
        }
        catch (NetworkInformationException)
        {
            // Fall through to loopback.
        }

        return IPAddress.Loopback.ToString();
    }
}

/// <summary>A match both games agreed on: the link, its lockstep and what the host chose.</summary>
public sealed record OnlineMatchStart(OnlineLink Link, LockstepSession Session, int Seed, GameType Type, double Fps);
