using System.Diagnostics;
using System.Net;
using System.Text;
using LiteNetLib;
using TugOfWool.Game.Online;

namespace TugOfWool.RelayServer;

/// <summary>
/// Pairs a host and a guest by room code and forwards their messages to each other. It reads nothing of a match:
/// it checks sizes and rates, refuses a guest whose version differs from its host's, and when either side goes
/// (closed or silent for a few seconds) it frees the room and closes the other once what was forwarded to it is out.
/// </summary>
public sealed class Relay : IDisposable
{
    public const int MaxRooms = 5000;

    /// <summary>Per peer, messages a second and the burst above it: an unpaced headless match runs far faster than a person's.</summary>
    public const double MessagesPerSecond = 5000;

    public const double Burst = 10000;

    /// <summary>
    /// The longest a side whose partner left is kept open so that the partner's last messages reach it. A fast game
    /// closes within milliseconds of its last inputs, and the other game, a few frames behind, needs them to play
    /// the same last frames; the network library drops whatever is still queued when a connection is closed.
    /// </summary>
    public const double LingerSeconds = 2;

    private static readonly byte[] OtherLeft = Encoding.UTF8.GetBytes("the other player left");

    private readonly NetManager _net;
    private readonly EventBasedNetListener _listener = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Member> _members = new();
    private readonly List<Leaving> _leaving = new();
    private readonly TextWriter _log;
    private readonly int _maxRooms;

    /// <summary>Listens on <paramref name="address"/>:<paramref name="port"/> (0: any free port) and holds up to <paramref name="maxRooms"/> rooms.</summary>
    public Relay(IPAddress address, int port, TextWriter log, int maxRooms = MaxRooms)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxRooms, 1);
        _log = log;
        // A caller can lower the limit but not raise it: 10 stays 10, 9000 becomes 5000.
        _maxRooms = Math.Min(maxRooms, MaxRooms);
        _net = new NetManager(_listener) { DisconnectTimeout = OnlineLink.DisconnectTimeoutMs, AutoRecycle = true, EnableStatistics = true };
        _listener.ConnectionRequestEvent += OnRequest;
        _listener.PeerConnectedEvent += OnConnected;
        _listener.PeerDisconnectedEvent += OnDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        if (!_net.Start(address, System.Net.IPAddress.IPv6Any, port))
        {
            throw new InvalidOperationException("cannot listen on " + address + ":" + port);
        }
    }

    /// <summary>
    /// The port really bound, which the caller needs when it passed 0.
    /// </summary>
    public int Port => _net.LocalPort;

    public int Rooms => _rooms.Count;

    /// <summary>Rooms with both players in them.</summary>
    public int PairedRooms => _rooms.Values.Count(r => r.Paired);

    /// <summary>Players' connections still kept: in a room, or being closed once the other player left.</summary>
    public int Connections => _members.Count + _leaving.Count;

    public long Forwarded { get; private set; }

    /// <summary>
    /// Counts what OnReceive refuses: messages that come before pairing, are empty or too long, or
    /// exceed the sender's rate.
    /// </summary>
    public long Dropped { get; private set; }

    public long BytesReceived => _net.Statistics.BytesReceived;

    public long BytesSent => _net.Statistics.BytesSent;

    public void Poll()
    {
        _net.PollEvents();
        CloseDrained();
    }

    public void Dispose() => _net.Stop();

    private void OnRequest(ConnectionRequest request)
    {
        if (!RelayProtocol.TryReadRequest(request.Data.GetRemainingBytesSpan(), out bool host, out string code, out byte[] join))
        {
            request.Reject(Encoding.UTF8.GetBytes("not a Tug of Wool relay request"));
            return;
        }

        _rooms.TryGetValue(code, out var room);
        if (host)
        {
            if (room is not null)
            {
                request.Reject(Encoding.UTF8.GetBytes("room " + code + " is taken"));
                return;
            }

            if (_rooms.Count >= _maxRooms)
            {
                request.Reject(Encoding.UTF8.GetBytes("the relay is full"));
                return;
            }

            room = new Room(code, join);
            _rooms[code] = room;
            room.Host = Admit(request.Accept(), room);
            return;
        }

        if (room is null || room.Host is null)
        {
            request.Reject(Encoding.UTF8.GetBytes("no game is hosted in room " + code));
            return;
        }

        if (room.Guest is not null)
        {
            request.Reject(Encoding.UTF8.GetBytes("room " + code + " already has its second player"));
            return;
        }

        if (!join.AsSpan().SequenceEqual(room.HostJoin))
        {
            OnlineProtocol.TryReadJoinRequest(room.HostJoin, out int hp, out string hv);
            OnlineProtocol.TryReadJoinRequest(join, out int gp, out string gv);
            request.Reject(Encoding.UTF8.GetBytes("version mismatch: the host runs " + TugOfWool.Engine.UI.TextCut.Shown(hv) + " (protocol " + hp + "), you run " + TugOfWool.Engine.UI.TextCut.Shown(gv) + " (protocol " + gp + ")"));
            return;
        }

        room.Guest = Admit(request.Accept(), room);
    }

    private Member Admit(NetPeer peer, Room room)
    {
        var member = new Member(peer, room);
        // Registered at acceptance, because OnConnected disconnects a peer it cannot find here.
        _members[peer.Id] = member;
        return member;
    }

    private void OnConnected(NetPeer peer)
    {
        if (!_members.TryGetValue(peer.Id, out var member))
        {
            peer.Disconnect();
            return;
        }

        member.Connected = true;
        var room = member.Room;
        // Either side may finish connecting last, so this is tested for both. The first one finds
        // the other missing or not yet Connected and sends nothing; the second triggers the notice
        // to both.
        if (room.Host is { Connected: true } h && room.Guest is { Connected: true } g && !room.Paired)
        {
            room.Paired = true;
            h.Peer.Send(new[] { RelayProtocol.Paired }, DeliveryMethod.ReliableOrdered);
            g.Peer.Send(new[] { RelayProtocol.Paired }, DeliveryMethod.ReliableOrdered);
        }

        ReportRooms();
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!_members.Remove(peer.Id, out var member))
        {
            return;
        }

        var room = member.Room;
        var other = ReferenceEquals(room.Host, member) ? room.Guest : room.Host;
        if (other is not null)
        {
            _members.Remove(other.Peer.Id);
            _leaving.Add(new Leaving(other.Peer, Stopwatch.GetTimestamp()));
        }

        _rooms.Remove(room.Code);
        ReportRooms();
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!_members.TryGetValue(peer.Id, out var member) || !member.Room.Paired)
        {
            Dropped++;
            return;
        }

        // This is a view into the reader's buffer, which AutoRecycle takes back after the handler,
        // so it must not be kept beyond this call.
        var message = reader.GetRemainingBytesSpan();
        var room = member.Room;
        var other = ReferenceEquals(room.Host, member) ? room.Guest : room.Host;
        // The token test stands last so that an empty or overlong message is dropped without
        // costing the sender a token.
        if (message.Length == 0 || message.Length > OnlineProtocol.MaxMessage || other is null || !member.TakeToken())
        {
            Dropped++;
            return;
        }

        // Goes out reliable and ordered, whatever delivery method it arrived with.
        other.Peer.Send(message, 0, DeliveryMethod.ReliableOrdered);
        Forwarded++;
    }

    // Closes each side left alone once its queue is empty and a few round trips have passed for the last
    // acknowledgements (a packet sent but not acknowledged is not sent again after a close), or when its time is up.
    private void CloseDrained()
    {
        if (_leaving.Count == 0)
        {
            return;
        }

        long now = Stopwatch.GetTimestamp();
        for (int i = _leaving.Count - 1; i >= 0; i--)
        {
            var side = _leaving[i];
            var peer = side.Peer;
            if (peer.ConnectionState != ConnectionState.Connected)
            {
                _leaving.RemoveAt(i);
                continue;
            }

            if (peer.GetPacketsCountInReliableQueue(0, true) > 0)
            {
                side.DrainedAt = 0;
            }
            else if (side.DrainedAt == 0)
            {
                side.DrainedAt = now;
            }

            double acknowledged = Math.Max(0.05, 4 * peer.RoundTripTime / 1000.0);
            if ((side.DrainedAt != 0 && Seconds(now - side.DrainedAt) >= acknowledged) || Seconds(now - side.Since) >= LingerSeconds)
            {
                _leaving.RemoveAt(i);
                peer.Disconnect(OtherLeft);
            }
        }
    }

    private static double Seconds(long ticks) => (double)ticks / Stopwatch.Frequency;

    /// <summary>
    /// Starts below any state ReportRooms can compute, so the first call prints even with no rooms.
    /// </summary>
    private int _reported = -1;

    /// <summary>Prints how many rooms it holds, when that changed since the last line.</summary>
    public void ReportRooms()
    {
        int state = (_rooms.Count * 2) + PairedRooms;
        if (state != _reported)
        {
            _reported = state;
            _log.WriteLine("Relay: " + _rooms.Count + " rooms, " + PairedRooms + " with both players");
        }
    }

    private sealed class Room(string code, byte[] hostJoin)
    {
        public string Code { get; } = code;

        public byte[] HostJoin { get; } = hostJoin;

        public Member? Host { get; set; }

        public Member? Guest { get; set; }

        /// <summary>
        /// Set once and never cleared: when a player leaves, the whole room is discarded.
        /// </summary>
        public bool Paired { get; set; }
    }

    private sealed class Leaving(NetPeer peer, long since)
    {
        public NetPeer Peer { get; } = peer;

        public long Since { get; } = since;

        public long DrainedAt { get; set; }
    }

    private sealed class Member(NetPeer peer, Room room)
    {
        /// <summary>
        /// Starts full, so a new member may send 10000 messages at once before the rate limits it.
        /// </summary>
        private double _tokens = Burst;
        private long _last = Stopwatch.GetTimestamp();

        public NetPeer Peer { get; } = peer;

        public Room Room { get; } = room;

        /// <summary>
        /// Stays false between acceptance and the connected event, which keeps a half-open peer
        /// from being paired.
        /// </summary>
        public bool Connected { get; set; }

        public bool TakeToken()
        {
            long now = Stopwatch.GetTimestamp();
            // Refills by elapsed time, up to Burst: 1 ms adds 5 tokens, and an empty bucket is
            // full after 2 seconds. The arithmetic is in double, so fractions of a token from
            // short gaps add up instead of being lost.
            _tokens = Math.Min(Burst, _tokens + ((now - _last) * MessagesPerSecond / Stopwatch.Frequency));
            _last = now;
            if (_tokens < 1)
            {
                return false;
            }

            _tokens--;
            return true;
        }
    }
}
