using System.Buffers.Binary;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Online;

/// <summary>
/// A game hosted on the LAN as its announcement describes it. <see cref="Address"/> is where the announcement came
/// from (not what it claims), <see cref="Port"/> the port the host takes its guest on.
/// </summary>
public sealed record LanGameInfo(string HostName, string Address, int Port, string Family, int Protocol, string Version)
{
    /// <summary>This game can join it: the same protocol and the same game version (the host refuses any other).</summary>
    public bool Joinable => Protocol == OnlineProtocol.Version && Version == OnlineProtocol.GameVersion;

    /// <summary>"ADDR:PORT" as <c>--join</c> takes it (an IPv6 address in brackets).</summary>
    public string EndPoint => IPAddress.TryParse(Address, out var ip) ? new IPEndPoint(ip, Port).ToString() : Address + ":" + Port;
}

/// <summary>
/// Tells the LAN about a game waiting for its second player: one announcement a second, sent from <see cref="Poll"/>
/// (the first on the first poll). <see cref="LanGameInfo.Address"/> is the address the game is hosted on and decides
/// where it is announced: a loopback address on this machine only (no other could join it), a LAN address to its
/// subnet, any other (0.0.0.0) to the whole LAN. Dispose it when the match starts or the hosting is cancelled.
/// </summary>
public sealed class LanAnnouncer : IDisposable
{
    /// <summary>Seconds between two announcements.</summary>
    public const double Interval = 1;

    private static readonly IPAddress LoopbackBroadcast = IPAddress.Parse("127.255.255.255");

    private readonly NetManager _net;
    private readonly TimeProvider _time;
    private readonly byte[] _announcement;
    private readonly IPEndPoint? _target;
    private readonly int _discoveryPort;
    private long _next;
    private bool _started;
    private bool _disposed;

    public LanAnnouncer(LanGameInfo info, int discoveryPort = OnlineProtocol.DiscoveryPort)
        : this(info, discoveryPort, null)
    {
    }

    /// <summary>Tests give a manual clock.</summary>
    public LanAnnouncer(LanGameInfo info, int discoveryPort, TimeProvider? time)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (discoveryPort is < 1 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(discoveryPort));
        }

        Info = info;
        _time = time ?? TimeProvider.System;
        _discoveryPort = discoveryPort;
        _announcement = LanAnnouncement.Write(info);
        _net = new NetManager(new EventBasedNetListener())
        {
            AutoRecycle = true,
            MaxPacketPerManualReceive = 16,
            UnconnectedMessagesEnabled = false,
            BroadcastReceiveEnabled = false,
        };

        // Announce only where a guest could reach the game: the loopback, the subnet of the address it is hosted
        // on, or (hosted on any address) the whole LAN.
        IPAddress.TryParse(info.Address, out var at);
        if (at is not null && IPAddress.IsLoopback(at))
        {
            bool v4 = at.AddressFamily == AddressFamily.InterNetwork;
            _target = new IPEndPoint(v4 ? LoopbackBroadcast : IPAddress.IPv6Loopback, discoveryPort);
            _net.IPv6Enabled = !v4;
            _started = _net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        }
        else if (at is not null && SubnetBroadcast(at) is { } subnet)
        {
            _target = new IPEndPoint(subnet, discoveryPort);
            _net.IPv6Enabled = false;
            _started = _net.StartInManualMode(at, IPAddress.IPv6Any, 0);
        }
        else
        {
            // IPv4 broadcast only: every LAN has it, and LiteNetLib's IPv6 multicast fails loudly where IPv6 has no route.
            _net.IPv6Enabled = false;
            _started = _net.StartInManualMode(0);
        }
    }

    public LanGameInfo Info { get; }

    public int DiscoveryPort => _discoveryPort;

    /// <summary>False when no socket could be opened to announce from (or once disposed): nobody will hear of the game.</summary>
    public bool Announcing => _started && !_disposed;

    /// <summary>Announcements sent so far.</summary>
    public long Sent { get; private set; }

    /// <summary>Sends the next announcement when it is due.</summary>
    public void Poll()
    {
        if (_disposed || !_started)
        {
            return;
        }

        // Nothing is meant for this socket; reading drops whatever came.
        LanSocket.Drain(_net);
        long now = _time.GetTimestamp();
        if (Sent > 0 && now < _next)
        {
            return;
        }

        _next = now + (long)(Interval * _time.TimestampFrequency);
        try
        {
            bool ok = _target is { } target
                ? _net.SendUnconnectedMessage(_announcement, target)
                : _net.SendBroadcast(_announcement, _discoveryPort);
            if (ok)
            {
                Sent++;
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // No network for now: the next interval tries again.
        }
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            LanSocket.Stop(_net);
        }
    }

    /// <summary>The broadcast address of the IPv4 subnet <paramref name="address"/> belongs to on this machine, or null.</summary>
    public static IPAddress? SubnetBroadcast(IPAddress address)
    {
        if (address.AddressFamily != AddressFamily.InterNetwork || address.Equals(IPAddress.Any))
        {
            return null;
        }

        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    if (unicast.Address.Equals(address) && unicast.IPv4Mask is { } mask && !mask.Equals(IPAddress.Any))
                    {
                        uint ip = BinaryPrimitives.ReadUInt32BigEndian(address.GetAddressBytes());
                        uint m = BinaryPrimitives.ReadUInt32BigEndian(mask.GetAddressBytes());
                        var bytes = new byte[4];
                        BinaryPrimitives.WriteUInt32BigEndian(bytes, ip | ~m);
                        return new IPAddress(bytes);
                    }
                }
            }
        }
        catch (NetworkInformationException)
        {
            // Interfaces unknown: broadcast on the whole LAN instead.
        }

        return null;
    }
}

/// <summary>
/// Lists the games announced on the LAN. <see cref="Poll"/> (once a frame) takes in what arrived; a game is shown once
/// however often it is announced, is dropped when not heard for <see cref="ForgetAfter"/> seconds, and a game of
/// another protocol or version is listed too with <see cref="LanGameInfo.Joinable"/> false. Every datagram is
/// untrusted: too long, malformed, too frequent or past the list's cap, it is ignored, with at most one log line per
/// sender every <see cref="LogInterval"/> seconds.
/// </summary>
public sealed class LanBrowser : IDisposable
{
    /// <summary>A game not heard for this long is gone.</summary>
    public const double ForgetAfter = 4;

    /// <summary>No more games than this are listed, whatever a flood claims.</summary>
    public const int MaxGames = 32;

    /// <summary>Senders whose rate and log are tracked at once; a datagram of one more is ignored.</summary>
    public const int MaxSenders = 256;

    /// <summary>Announcements one sender may send a second (an honest host sends one per game).</summary>
    public const double SenderRate = 8;

    public const double SenderBurst = 16;

    /// <summary>Seconds between two log lines about one sender's datagrams.</summary>
    public const double LogInterval = 10;

    /// <summary>Datagrams read per poll; the rest wait for the next frame (the socket's buffer drops a flood's excess).</summary>
    public const int MaxPerPoll = 64;

    private readonly NetManager _net;
    private readonly EventBasedNetListener _listener = new();
    private readonly TimeProvider _time;
    private readonly Log? _log;
    private readonly Dictionary<(string Address, int Port), Listed> _heard = new();
    private readonly Dictionary<IPAddress, Sender> _senders = new();
    private readonly List<(string Address, int Port)> _order = new();
    private LanGameInfo[] _games = Array.Empty<LanGameInfo>();
    private bool _changed;
    private bool _disposed;

    public LanBrowser(int discoveryPort = OnlineProtocol.DiscoveryPort)
        : this(discoveryPort, null, null)
    {
    }

    /// <summary>Listens on <paramref name="discoveryPort"/> (0: any free port, see <see cref="LocalPort"/>); problems go to <paramref name="log"/>; tests give a manual clock.</summary>
    public LanBrowser(int discoveryPort, Log? log, TimeProvider? time = null)
    {
        if (discoveryPort is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(discoveryPort));
        }

        _log = log;
        _time = time ?? TimeProvider.System;
        _net = new NetManager(_listener)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,

            // Several games on one machine may all be looking for a game.
            ReuseAddress = true,
            MaxPacketPerManualReceive = MaxPerPoll,
        };
        _listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        Listening = _net.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, discoveryPort);
        if (!Listening)
        {
            _log?.Warning("LAN: cannot listen for games on port " + discoveryPort + "; only games joined by address can be played");
        }
    }

    /// <summary>False when the port could not be opened: nothing will be heard.</summary>
    public bool Listening { get; }

    /// <summary>The port listened on.</summary>
    public int LocalPort => Listening ? _net.LocalPort : 0;

    /// <summary>The games heard lately, in the order they were first heard; the same list until something changes.</summary>
    public IReadOnlyList<LanGameInfo> Games => _games;

    /// <summary>Datagrams that reached this browser, whatever became of them.</summary>
    public long Received { get; private set; }

    /// <summary>Announcements taken in (a game already listed is only heard again).</summary>
    public long Heard { get; private set; }

    /// <summary>Datagrams ignored as too long or malformed.</summary>
    public long Malformed { get; private set; }

    /// <summary>Datagrams ignored for their sender's rate, the senders' cap or the list's cap.</summary>
    public long Limited { get; private set; }

    /// <summary>Takes in what arrived since the last poll and forgets games not heard lately.</summary>
    public void Poll()
    {
        if (_disposed || !Listening)
        {
            return;
        }

        LanSocket.Drain(_net);
        Expire(_time.GetTimestamp());
        if (_changed)
        {
            _changed = false;
            var games = new LanGameInfo[_order.Count];
            for (int i = 0; i < games.Length; i++)
            {
                games[i] = _heard[_order[i]].Info;
            }

            _games = games;
        }
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            LanSocket.Stop(_net);
        }
    }

    private void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        Received++;
        long now = _time.GetTimestamp();
        var address = from.Address.IsIPv4MappedToIPv6 ? from.Address.MapToIPv4() : from.Address;
        if (!TakeToken(address, now, out var sender))
        {
            Limited++;
            return;
        }

        var data = reader.GetRemainingBytesSpan();
        if (data.Length > LanAnnouncement.MaxLength || !LanAnnouncement.TryRead(data, address.ToString(), out var info))
        {
            Malformed++;
            Note(sender, now, "ignored a datagram of " + data.Length + " bytes from " + address + " that is not a game's announcement");
            return;
        }

        var key = (info.Address, info.Port);
        if (_heard.TryGetValue(key, out var heard))
        {
            Heard++;
            heard.Last = now;
            if (heard.Info != info)
            {
                heard.Info = info;
                _changed = true;
            }

            return;
        }

        if (_heard.Count >= MaxGames)
        {
            Limited++;
            Note(sender, now, "ignored a game announced by " + address + ": " + MaxGames + " games are listed already");
            return;
        }

        Heard++;
        _heard.Add(key, new Listed { Info = info, Last = now });
        _order.Add(key);
        _changed = true;
    }

    private void Expire(long now)
    {
        long forget = (long)(ForgetAfter * _time.TimestampFrequency);
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            if (now - _heard[_order[i]].Last > forget)
            {
                _heard.Remove(_order[i]);
                _order.RemoveAt(i);
                _changed = true;
            }
        }
    }

    private bool TakeToken(IPAddress address, long now, out Sender sender)
    {
        if (!_senders.TryGetValue(address, out sender!))
        {
            if (_senders.Count >= MaxSenders)
            {
                ForgetQuietSenders(now);
                if (_senders.Count >= MaxSenders)
                {
                    return false;
                }
            }

            sender = new Sender { Tokens = SenderBurst, Refilled = now, Logged = long.MinValue };
            _senders.Add(address, sender);
        }

        double seconds = (now - sender.Refilled) / (double)_time.TimestampFrequency;
        sender.Tokens = Math.Min(SenderBurst, sender.Tokens + (seconds * SenderRate));
        sender.Refilled = now;
        if (sender.Tokens < 1)
        {
            Note(sender, now, "ignored announcements from " + address + " beyond " + SenderRate + " a second");
            return false;
        }

        sender.Tokens--;
        return true;
    }

    private void ForgetQuietSenders(long now)
    {
        // A sender whose bucket has filled up again has nothing to remember (one never logged has no stamp to
        // keep; its "long ago" must not be subtracted from, or it wraps round and the sender is kept for ever).
        long full = (long)(SenderBurst / SenderRate * _time.TimestampFrequency);
        foreach (var (address, s) in _senders)
        {
            if (now - s.Refilled > full && (s.Logged == long.MinValue || now - s.Logged > (long)(LogInterval * _time.TimestampFrequency)))
            {
                _senders.Remove(address);
            }
        }
    }

    private void Note(Sender sender, long now, string text)
    {
        if (_log is null || (sender.Logged != long.MinValue && now - sender.Logged < (long)(LogInterval * _time.TimestampFrequency)))
        {
            return;
        }

        sender.Logged = now;
        _log.Warning("LAN: " + text);
    }

    private sealed class Listed
    {
        public required LanGameInfo Info { get; set; }

        public long Last { get; set; }
    }

    private sealed class Sender
    {
        public double Tokens { get; set; }

        public long Refilled { get; set; }

        public long Logged { get; set; }
    }
}

/// <summary>The few socket chores both ends share; a network that goes away never throws into the frame.</summary>
internal static class LanSocket
{
    /// <summary>Reads what arrived (at most the manager's per-poll count) and hands it to its listener.</summary>
    public static void Drain(NetManager net)
    {
        try
        {
            net.PollEvents();
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The socket went away (network down); nothing more is heard.
        }
    }

    public static void Stop(NetManager net)
    {
        try
        {
            net.Stop();
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Already closed.
        }
    }
}

/// <summary>
/// The announcement's layout: magic, protocol, game port, then family, game version and host name, each a length
/// byte and its text. The layout stays the same across protocols, so a game of another protocol is still listed.
/// </summary>
public static class LanAnnouncement
{
    public const int MaxFamily = 16;
    public const int MaxHostName = 32;

    /// <summary>The longest announcement; anything longer is dropped unread.</summary>
    public const int MaxLength = 4 + 4 + 2 + 3 + MaxFamily + (OnlineProtocol.MaxVersionText * 4) + (MaxHostName * 4);

    private static readonly byte[] Magic = "TOWA"u8.ToArray();
    private static readonly string[] Families = { "NORMAL", "QUICKMATCH", "RESCUE", "CRAZY" };
    private static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);

    public static byte[] Write(LanGameInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var family = Encoding.ASCII.GetBytes(Cut(info.Family, MaxFamily));
        var version = Encoding.UTF8.GetBytes(Cut(info.Version, OnlineProtocol.MaxVersionText));
        var name = Encoding.UTF8.GetBytes(Cut(Engine.UI.NameText.Strip(info.HostName), MaxHostName));
        var data = new byte[4 + 4 + 2 + 3 + family.Length + version.Length + name.Length];
        Magic.CopyTo(data, 0);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), info.Protocol);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(8), (ushort)info.Port);
        int at = 10;
        foreach (var text in new[] { family, version, name })
        {
            data[at++] = (byte)text.Length;
            text.CopyTo(data, at);
            at += text.Length;
        }

        return data;
    }

    /// <summary>Reads an announcement heard from <paramref name="address"/>; false on anything that is not exactly one.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, string address, out LanGameInfo info)
    {
        info = null!;
        if (data.Length < 13 || data.Length > MaxLength || !data[..4].SequenceEqual(Magic))
        {
            return false;
        }

        int protocol = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        int port = BinaryPrimitives.ReadUInt16LittleEndian(data[8..]);
        int at = 10;
        if (port == 0
            || !TryText(data, ref at, MaxFamily, out string family)
            || !TryText(data, ref at, OnlineProtocol.MaxVersionText, out string version)
            || !TryText(data, ref at, MaxHostName, out string name)
            || at != data.Length
            || !IsFamilyName(family)
            || (protocol == OnlineProtocol.Version && Array.IndexOf(Families, family) < 0))
        {
            return false;
        }

        info = new LanGameInfo(name, address, port, family, protocol, version);
        return true;
    }

    private static bool TryText(ReadOnlySpan<byte> data, ref int at, int maxChars, out string text)
    {
        text = string.Empty;
        if (at >= data.Length)
        {
            return false;
        }

        int length = data[at++];
        if (length == 0 || at + length > data.Length)
        {
            return false;
        }

        try
        {
            text = Strict.GetString(data.Slice(at, length));
        }
        catch (ArgumentException)
        {
            return false;
        }

        at += length;
        // The names' filter: what it would take out (bidi overrides, zero-width and control characters) is refused here.
        return text.Length <= maxChars && Engine.UI.NameText.IsClean(text);
    }

    private static bool IsFamilyName(string family) => family.All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c) || c == '_');

    // Cut to whole characters: a surrogate pair, a letter with its marks, a joined emoji stays whole.
    private static string Cut(string text, int max)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "?";
        }

        if (text.Length <= max)
        {
            return text;
        }

        return Engine.UI.TextCut.ToFit(text, max);
    }
}
