using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Online;

/// <summary>One message from the other game, already size-checked and rate-limited.</summary>
public delegate void OnlineMessageHandler(ReadOnlySpan<byte> message);

/// <summary>
/// The connection to the other game over LiteNetLib: a host that takes exactly one guest whose versions match,
/// or a guest that joins one host. Everything the other side sends is untrusted: a message longer than any of
/// ours or beyond the rate a match can produce is dropped, a handler that throws is logged, and nothing from
/// the network reaches the game's frame as an exception. Events are delivered on the thread that calls
/// <see cref="Poll"/>.
/// </summary>
public sealed class OnlineLink : IDisposable
{
    /// <summary>A peer that has not answered for this long is gone (LiteNetLib pings meanwhile).</summary>
    public const int DisconnectTimeoutMs = 3000;

    /// <summary>
    /// Messages allowed per frame this game steps. A match sends one input a frame and a hash a second, and a side
    /// never runs more than the input delay ahead, so this is far above any honest rate whatever the frame pace.
    /// </summary>
    public const double MessagesPerFrame = 4;

    public const double Burst = 128;

    private const int MaxLoggedProblems = 5;

    /// <summary>
    /// The most of a refusal kept: the longest of ours (two versions of 40 characters and two protocol numbers of 11,
    /// 168 characters) fits whole, and a stranger's cannot fill the log or the menu.
    /// </summary>
    public const int MaxRefusalText = 200;

    private readonly NetManager _net;
    private readonly EventBasedNetListener _listener = new();
    private readonly Log _log;
    private readonly bool _isHost;
    private NetPeer? _peer;

    // Through a relay: the relay's connection, which becomes the link to the other game once the relay pairs us.
    private readonly bool _relayed;
    private NetPeer? _relay;
    private double _tokens = Burst;
    private int _loggedProblems;

    private OnlineLink(Log log, bool isHost, bool relayed = false)
    {
        _log = log;
        _isHost = isHost;
        _relayed = relayed;
        _net = new NetManager(_listener)
        {
            DisconnectTimeout = DisconnectTimeoutMs,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = false,
            EnableStatistics = true,
        };
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
    }

    /// <summary>What the link passes on; set before the first poll.</summary>
    public OnlineMessageHandler? Received { get; set; }

    /// <summary>A host: called once the guest is connected, before any of its messages are delivered.</summary>
    public Action? GuestJoined { get; set; }

    public bool IsHost => _isHost;

    /// <summary>The UDP port listened on (a host started on port 0 learns its port here).</summary>
    public int LocalPort => _net.LocalPort;

    public bool Connected => _peer is not null && Lost is null;

    /// <summary>Through a relay: the relay has taken this game in (for a host, its room now exists), paired or not.</summary>
    public bool AtRelay => _relayed && _relay is not null && Lost is null;

    /// <summary>Why the other game is gone (timed out, closed, refused), or null while it is there or has not come yet.</summary>
    public string? Lost { get; private set; }

    /// <summary>The host's words when it refused this guest, or null.</summary>
    public string? Refusal { get; private set; }

    /// <summary>Messages dropped for being too long, too many or not ours.</summary>
    public long Dropped { get; private set; }

    /// <summary>Messages passed on to <see cref="Received"/>.</summary>
    public long Delivered { get; private set; }

    public long BytesSent { get; private set; }

    /// <summary>Bytes on the wire both ways, with LiteNetLib's headers, acknowledgements and pings.</summary>
    public long WireBytesSent => _net.Statistics.BytesSent;

    public long WireBytesReceived => _net.Statistics.BytesReceived;

    public static OnlineLink Host(IPAddress address, int port, Log log)
    {
        var link = new OnlineLink(log, isHost: true);
        bool v6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        if (!link._net.Start(v6 ? IPAddress.Any : address, v6 ? address : IPAddress.IPv6Any, port))
        {
            link.Dispose();

            // The library says only that it failed: an address of another machine fails whatever the port.
            throw new SocketException((int)(LocalAddress.IsOfThisMachine(address) ? SocketError.AddressAlreadyInUse : SocketError.AddressNotAvailable));
        }

        return link;
    }

    public static OnlineLink Join(IPEndPoint host, Log log, int protocol = OnlineProtocol.Version, string? gameVersion = null)
    {
        var link = new OnlineLink(log, isHost: false);
        if (!link._net.Start())
        {
            link.Dispose();
            throw new SocketException((int)SocketError.SocketError);
        }

        link._net.Connect(host, OnlineProtocol.JoinRequest(protocol, gameVersion ?? OnlineProtocol.GameVersion));
        return link;
    }

    /// <summary>A host or a guest in a room of the relay; connected once the relay has paired the two.</summary>
    public static OnlineLink ViaRelay(IPEndPoint relay, string room, bool host, Log log, int protocol = OnlineProtocol.Version, string? gameVersion = null)
    {
        var link = new OnlineLink(log, host, relayed: true);
        if (!link._net.Start())
        {
            link.Dispose();
            throw new SocketException((int)SocketError.SocketError);
        }

        link._net.Connect(relay, RelayProtocol.Request(host, room, OnlineProtocol.JoinRequest(protocol, gameVersion ?? OnlineProtocol.GameVersion)));
        return link;
    }

    /// <summary>Delivers what arrived since the last call.</summary>
    public void Poll()
    {
        try
        {
            _net.PollEvents();
        }
        catch (Exception ex)
        {
            // The library checks its own packets; this guards our side of its callbacks too.
            Problem("a network event failed: " + ex.GetType().Name + ": " + LogText.FromServer(ex.Message));
        }
    }

    public void Send(ReadOnlySpan<byte> message)
    {
        if (_peer is { } peer && Lost is null)
        {
            peer.Send(message, 0, DeliveryMethod.ReliableOrdered);
            BytesSent += message.Length;
        }
    }

    /// <summary>Ends the connection on purpose, after what was sent is delivered (briefly); the other side learns it at once.</summary>
    public void Close()
    {
        if (_peer is { } peer && Lost is null)
        {
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (peer.GetPacketsCountInReliableQueue(0, true) > 0 && wait.ElapsedMilliseconds < 1000)
            {
                Thread.Sleep(1);
                Poll();
            }
        }

        (_peer ?? _relay)?.Disconnect();
        Lost ??= "closed here";
    }

    public void Dispose()
    {
        try
        {
            _net.DisconnectAll();
            _net.Stop();
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Already closed.
        }
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (!_isHost || _relayed || _peer is not null)
        {
            request.Reject(Encoding.UTF8.GetBytes("this game already has its second player"));
            return;
        }

        if (!OnlineProtocol.TryReadJoinRequest(request.Data.GetRemainingBytesSpan(), out int protocol, out string version))
        {
            Problem("a join request that is not a Tug of Wool one was refused");
            request.Reject(Encoding.UTF8.GetBytes("not a Tug of Wool join request"));
            return;
        }

        if (protocol != OnlineProtocol.Version || version != OnlineProtocol.GameVersion)
        {
            string why = "version mismatch: the host runs " + OnlineProtocol.GameVersion + " (protocol " + OnlineProtocol.Version
                + "), you run " + Engine.UI.TextCut.Shown(version) + " (protocol " + protocol + ")";
            _log.Warning("Online: a join was refused: " + why);
            request.Reject(Encoding.UTF8.GetBytes(why));
            return;
        }

        request.Accept();
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (_peer is not null || _relay is not null)
        {
            peer.Disconnect();
            return;
        }

        if (_relayed)
        {
            _relay = peer;
            return;
        }

        _peer = peer;
        if (_isHost)
        {
            GuestJoined?.Invoke();
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        var ours = _peer ?? _relay;
        if (ours is not null && !ReferenceEquals(peer, ours))
        {
            return;
        }

        if (info.Reason == DisconnectReason.ConnectionRejected && (!_isHost || _relayed))
        {
            string text;
            try
            {
                text = info.AdditionalData is { } data && data.AvailableBytes > 0
                    ? Encoding.UTF8.GetString(data.GetRemainingBytesSpan())
                    : "no reason given";
            }
            catch (ArgumentException)
            {
                text = "an unreadable reason";
            }

            Refusal = LogText.Escaped(text, MaxRefusalText);
        }

        Lost ??= info.Reason.ToString();
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (_relayed && _peer is null && ReferenceEquals(peer, _relay) && Lost is null)
        {
            var first = reader.GetRemainingBytesSpan();
            if (first.Length == 1 && first[0] == RelayProtocol.Paired)
            {
                _peer = peer;
                if (_isHost)
                {
                    GuestJoined?.Invoke();
                }
            }
            else
            {
                Dropped++;
            }

            return;
        }

        if (!ReferenceEquals(peer, _peer) || Lost is not null)
        {
            Dropped++;
            return;
        }

        var message = reader.GetRemainingBytesSpan();
        if (message.Length == 0 || message.Length > OnlineProtocol.MaxMessage)
        {
            Dropped++;
            Problem("a message of " + message.Length + " bytes was dropped");
            return;
        }

        if (!TakeToken())
        {
            Dropped++;
            Problem("messages beyond " + MessagesPerFrame + " a frame were dropped");
            return;
        }

        try
        {
            Delivered++;
            Received?.Invoke(message);
        }
        catch (Exception ex)
        {
            Problem("a message could not be handled: " + ex.GetType().Name);
        }
    }

    /// <summary>One frame stepped here: the other side may send a few more messages.</summary>
    public void FrameStepped() => _tokens = Math.Min(Burst, _tokens + MessagesPerFrame);

    private bool TakeToken()
    {
        if (_tokens < 1)
        {
            return false;
        }

        _tokens--;
        return true;
    }

    private void Problem(string text)
    {
        // A flood must not flood the log too.
        if (_loggedProblems < MaxLoggedProblems)
        {
            _loggedProblems++;
            _log.Warning("Online: " + text + (_loggedProblems == MaxLoggedProblems ? " (further problems are counted, not logged)" : string.Empty));
        }
    }
}
