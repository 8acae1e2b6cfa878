using System.Diagnostics;
using System.Globalization;
using System.Net;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Online;

/// <summary>Setting up an online match before any scene exists: the host waits for its guest, the guest learns the seed and the game type.</summary>
public static class OnlineConnect
{
    /// <summary>The family's two-player game type (NORMAL, QUICKMATCH, RESCUE, CRAZY), or NONE.</summary>
    public static GameType TwoPlayerType(string? family)
        => GameTypeNames.TryParse((family ?? "NORMAL").ToUpperInvariant() + "_2_PLAYER", out var type) ? type : GameType.NONE;

    /// <summary>"ADDR:PORT" with a numeric address (IPv6 in brackets).</summary>
    public static bool TryParseEndPoint(string? text, bool portZeroAllowed, out IPEndPoint endPoint)
    {
        endPoint = null!;
        if (string.IsNullOrEmpty(text) || text.Length > 64 || !text.Contains(':', StringComparison.Ordinal) || !IPEndPoint.TryParse(text, out var parsed))
        {
            return false;
        }

        endPoint = parsed;
        return parsed.Port > 0 || portZeroAllowed;
    }

    /// <summary>
    /// Listens and waits for one guest whose versions match; sends it the welcome. Null when nobody came in time.
    /// With <paramref name="discoveryPort"/> the game is announced on the LAN while it waits.
    /// </summary>
    public static OnlineLink? HostAndWait(IPEndPoint at, GameType type, int seed, double fps, LockstepSession session, Log log, double waitSeconds, int? discoveryPort = null)
    {
        var link = OnlineLink.Host(at.Address, at.Port, log);
        log.Info("Online: hosting " + GameTypeNames.Name(type) + " on " + new IPEndPoint(at.Address, link.LocalPort) + ", waiting for the other player");
        using var announcer = discoveryPort is int port
            ? new LanAnnouncer(new LanGameInfo(LocalName(), at.Address.ToString(), link.LocalPort, Family(type), OnlineProtocol.Version, OnlineProtocol.GameVersion), port)
            : null;
        if (announcer is { Announcing: true })
        {
            log.Info("Online: announcing the game on the LAN (discovery port " + announcer.DiscoveryPort.ToString(CultureInfo.InvariantCulture) + ")");
        }
        else if (announcer is not null)
        {
            log.Warning("Online: the game cannot be announced on the LAN; the other player can still join by address");
        }

        return WaitForGuest(link, type, seed, fps, session, log, waitSeconds, announcer);
    }

    /// <summary>The family a game type belongs to, as announcements name it: NORMAL, QUICKMATCH, RESCUE or CRAZY.</summary>
    public static string Family(GameType type)
    {
        string name = GameTypeNames.Name(type);
        int cut = name.IndexOf('_', StringComparison.Ordinal);
        return cut > 0 ? name[..cut] : name;
    }

    /// <summary>The name other players see in their list of LAN games.</summary>
    public static string LocalName()
    {
        try
        {
            return string.IsNullOrWhiteSpace(Environment.MachineName) ? "Tug of Wool" : Environment.MachineName;
        }
        catch (InvalidOperationException)
        {
            return "Tug of Wool";
        }
    }

    /// <summary>
    /// Listens on the LAN for up to <paramref name="waitSeconds"/> and answers the first game this game can join, or
    /// null (with what was heard logged) when none was heard.
    /// </summary>
    public static LanGameInfo? FindOnLan(int discoveryPort, Log log, double waitSeconds)
    {
        using var browser = new LanBrowser(discoveryPort, log);
        if (!browser.Listening)
        {
            return null;
        }

        log.Info("Online: looking for a game on the LAN (discovery port " + browser.LocalPort.ToString(CultureInfo.InvariantCulture) + ")");
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalSeconds < waitSeconds)
        {
            browser.Poll();
            foreach (var game in browser.Games)
            {
                if (game.Joinable)
                {
                    log.Info("Online: found " + Describe(game) + " on the LAN");
                    return game;
                }
            }

            Thread.Sleep(10);
        }

        foreach (var game in browser.Games)
        {
            log.Warning("Online: heard " + Describe(game) + ", which this game cannot join: it runs " + Engine.UI.TextCut.Shown(game.Version)
                + " (protocol " + game.Protocol.ToString(CultureInfo.InvariantCulture) + "), this game " + OnlineProtocol.GameVersion + " (protocol " + OnlineProtocol.Version.ToString(CultureInfo.InvariantCulture) + ")");
        }

        return null;
    }

    private static string Describe(LanGameInfo game)
        => game.Family + " hosted by " + Engine.UI.TextCut.Shown(game.HostName) + " at " + game.EndPoint;

    /// <summary>Hosts in a room of the relay and waits until the relay pairs a guest. Null when refused or nobody came.</summary>
    public static OnlineLink? HostViaRelay(IPEndPoint relay, string room, GameType type, int seed, double fps, LockstepSession session, Log log, double waitSeconds)
    {
        var link = OnlineLink.ViaRelay(relay, room, host: true, log);
        log.Info("Online: hosting " + GameTypeNames.Name(type) + " in room " + room.ToUpperInvariant() + " of the relay at " + relay + ", waiting for the other player");
        return WaitForGuest(link, type, seed, fps, session, log, waitSeconds, roomOpened: "Online: the relay opened room " + room.ToUpperInvariant());
    }

    private static OnlineLink? WaitForGuest(OnlineLink link, GameType type, int seed, double fps, LockstepSession session, Log log, double waitSeconds, LanAnnouncer? announcer = null, string? roomOpened = null)
    {
        var welcome = OnlineProtocol.WriteWelcome(seed, (byte)type, (int)Math.Round(fps * 1000));
        link.GuestJoined = () => link.Send(welcome);
        link.Received = session.Receive;
        session.Send = link.Send;
        var wait = Stopwatch.StartNew();
        while (!link.Connected)
        {
            if (link.Lost is string lost)
            {
                log.Warning("Online: the relay refused to host this game: " + (link.Refusal ?? lost));
                link.Dispose();
                return null;
            }

            if (wait.Elapsed.TotalSeconds > waitSeconds)
            {
                log.Warning("Online: nobody joined within " + waitSeconds.ToString(CultureInfo.InvariantCulture) + " s");
                link.Dispose();
                return null;
            }

            Thread.Sleep(2);
            link.Poll();
            announcer?.Poll();

            // Only now can a guest find the room: a guest that asks before is told nobody hosts it.
            if (roomOpened is not null && link.AtRelay)
            {
                log.Info(roomOpened);
                roomOpened = null;
            }
        }

        if (roomOpened is not null)
        {
            log.Info(roomOpened);
        }

        log.Info("Online: the other player joined");
        return link;
    }

    /// <summary>Joins a host and waits for its welcome. Null, with the reason logged, when refused or unreachable.</summary>
    public static (OnlineLink Link, int Seed, GameType Type, double Fps)? Join(IPEndPoint host, LockstepSession session, Log log, double waitSeconds,
        int protocol = OnlineProtocol.Version, string? gameVersion = null)
        => Join(OnlineLink.Join(host, log, protocol, gameVersion), host.ToString(), relayed: false, session, log, waitSeconds);

    /// <summary>Joins the game hosted in a room of the relay.</summary>
    public static (OnlineLink Link, int Seed, GameType Type, double Fps)? JoinViaRelay(IPEndPoint relay, string room, LockstepSession session, Log log, double waitSeconds,
        int protocol = OnlineProtocol.Version, string? gameVersion = null)
        => Join(OnlineLink.ViaRelay(relay, room, host: false, log, protocol, gameVersion), "room " + room.ToUpperInvariant() + " of the relay at " + relay, relayed: true, session, log, waitSeconds);

    private static (OnlineLink Link, int Seed, GameType Type, double Fps)? Join(OnlineLink link, string where, bool relayed, LockstepSession session, Log log, double waitSeconds)
    {
        var wait = new WelcomeWait(relayed);
        link.Received = message =>
        {
            if (wait.Welcome is not null)
            {
                session.Receive(message);
            }
            else
            {
                wait.Take(message);
            }
        };
        session.Send = link.Send;
        log.Info("Online: joining " + where);
        var clock = Stopwatch.StartNew();
        while (wait.Welcome is null)
        {
            if (link.Refusal is string refusal)
            {
                log.Warning("Online: join refused: " + refusal);
                link.Dispose();
                return null;
            }

            wait.Poll(link);
            if (wait.Problem is string problem)
            {
                log.Warning("Online: " + problem);
                link.Dispose();
                return null;
            }

            if (link.Lost is string lost || clock.Elapsed.TotalSeconds > waitSeconds)
            {
                log.Warning("Online: could not reach a game at " + where + (link.Lost is null ? string.Empty : " (" + link.Lost + ")"));
                link.Dispose();
                return null;
            }

            Thread.Sleep(2);
            link.Poll();
        }

        var w = wait.Welcome.Value;
        log.Info("Online: joined " + GameTypeNames.Name(w.Type));
        return (link, w.Seed, w.Type, w.Fps);
    }
}
