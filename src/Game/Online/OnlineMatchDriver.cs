using System.Diagnostics;
using System.Globalization;
using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;

namespace TugOfWool.Game.Online;

/// <summary>
/// An online match inside a window's frame loop: the match steps at the fixed frame rate both games agreed on,
/// whatever the window's own frame time. Each drawn frame adds its time and steps as many fixed frames as are due
/// and ready (at most <see cref="MaxCatchUp"/>); a frame whose other-side lanes have not arrived waits, so neither
/// game runs ahead and both step the same frames with the same taps. The frame order is the headless online run's.
/// </summary>
public sealed class OnlineMatchDriver
{
    /// <summary>The screen both games' matches see, whatever each window's size: taps land on the same points.</summary>
    public const int MatchWidth = 1080;
    public const int MatchHeight = 1920;

    /// <summary>A peer that sends nothing for this long while this game waits for it is gone.</summary>
    public const double StallSeconds = OnlineHeadlessRun.StallSeconds;

    /// <summary>Fixed frames one drawn frame may step at most: after a stall the match catches up quickly, not at once.</summary>
    public const int MaxCatchUp = 4;

    private readonly GameHost _game;
    private readonly LockstepSession _session;
    private readonly OnlineLink? _link;
    private readonly GameType _type;
    private readonly float _step;
    private readonly Func<double> _clock;
    private double _due;
    private int _sentThrough = -1;
    private byte _pending;
    private double? _waitingSince;

    /// <param name="link">The connection, polled each step; null when the test wires the session by hand.</param>
    /// <param name="clock">Wall seconds, for telling a stalled peer from a slow one.</param>
    public OnlineMatchDriver(GameHost game, LockstepSession session, OnlineLink? link, bool isHost, GameType type, double fps, Func<double>? clock = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(session);
        _game = game;
        _session = session;
        _link = link;
        IsHost = isHost;
        _type = type;
        _step = (float)(1.0 / fps);
        var wall = Stopwatch.StartNew();
        _clock = clock ?? (() => wall.Elapsed.TotalSeconds);
        game.Refs.UIManager.countForTopSide = !isHost;
        if (link is not null)
        {
            link.Received = Receive;
            session.Send = link.Send;
        }

        _peer = PeerProfile.OfThisPlayer();
    }

    private readonly PeerProfile _peer;

    /// <summary>The other player's name, once it arrived.</summary>
    public string? PeerName => _peer.Name;

    /// <summary>The other player's chosen avatar, once it arrived.</summary>
    public int? PeerAvatar => _peer.Avatar;

    /// <summary>One message from the other game: its name or avatar, or the lockstep's.</summary>
    public void Receive(ReadOnlySpan<byte> message)
    {
        if (_peer.Take(message, out bool changed))
        {
            if (changed)
            {
                ShowPeer();
            }

            return;
        }

        _session.Receive(message);
    }

    /// <summary>The other side's strip and the result panel show the other player (only once the match is armed).</summary>
    private void ShowPeer()
    {
        if (Frame > 0)
        {
            _peer.Show(_game.Refs, IsHost);
        }
    }

    public bool IsHost { get; }

    /// <summary>The next fixed frame to step.</summary>
    public int Frame { get; private set; }

    /// <summary>True while the match is played in lockstep: until its result, or until it stops early.</summary>
    public bool Active { get; private set; } = true;

    /// <summary>Why the match stopped before its result ("Connection lost", a desync), or null.</summary>
    public string? Stopped { get; private set; }

    /// <summary>The seconds of one fixed frame.</summary>
    public float StepSeconds => _step;

    /// <summary>
    /// This player taps lane <paramref name="lane"/> (1 to 5) as this player sees the field, the guest's turned half a
    /// turn; it goes out with the next frame this game sends. The shared lane is returned (0 for none).
    /// </summary>
    public int Tap(int lane)
    {
        if (!Active || lane is < 1 or > 5)
        {
            return 0;
        }

        int shared = IsHost ? lane : 6 - lane;
        _pending |= (byte)(1 << (shared - 1));
        return shared;
    }

    /// <summary>
    /// The lane (1 to 5, as this player sees it) under a press at a point of this player's view, given as shares of
    /// its width and height from the bottom-left; 0 for a press outside this player's own half or between lanes.
    /// </summary>
    public int LaneAt(float shareX, float shareY)
    {
        // As the match sees it: its fixed screen, and the guest's view turned back.
        float x = shareX * MatchWidth, y = shareY * MatchHeight;
        if (!IsHost)
        {
            (x, y) = (MatchWidth - x, MatchHeight - y);
        }

        // Only this player's own half of the field, as in a two-player game on one screen.
        if (IsHost ? y > MatchHeight / 2 : y <= MatchHeight / 2)
        {
            return 0;
        }

        int best = 0;
        float bestDistance = float.MaxValue, spacing = float.MaxValue;
        float? previous = null;
        for (int lane = 1; lane <= 5; lane++)
        {
            if (SharedLaneX(lane) is not float at)
            {
                continue;
            }

            if (previous is float before)
            {
                spacing = Math.Min(spacing, Math.Abs(at - before));
            }

            previous = at;
            if (Math.Abs(at - x) < bestDistance)
            {
                bestDistance = Math.Abs(at - x);
                best = lane;
            }
        }

        if (best == 0 || bestDistance > spacing * 0.5f)
        {
            return 0;
        }

        return IsHost ? best : 6 - best;
    }

    /// <summary>Where lane 1 to 5 (as this player sees it) is across the view, as a share of its width.</summary>
    public float? LaneShare(int lane)
    {
        // The lanes mirror onto each other, so the guest's lane k stands where the host's lane k does.
        return SharedLaneX(lane) is float x ? x / MatchWidth : null;
    }

    private float? SharedLaneX(int lane)
    {
        var screen = _game.Scene.Screen;
        int w = screen.width, h = screen.height;
        screen.width = MatchWidth;
        screen.height = MatchHeight;
        try
        {
            return _game.LaneTapPoint(false, lane) is Vector2 p ? p.X : null;
        }
        finally
        {
            screen.width = w;
            screen.height = h;
        }
    }

    /// <summary>Adds a drawn frame's time and steps the fixed frames that are due and ready; returns how many.</summary>
    public int Advance(double seconds)
    {
        if (!Active)
        {
            return 0;
        }

        _due = Math.Min(_due + Math.Max(0, seconds), MaxCatchUp * (double)_step);
        int stepped = 0;
        while (Active && _due >= _step - 1e-9 && stepped < MaxCatchUp)
        {
            if (!TryStep())
            {
                break;
            }

            _due -= _step;
            stepped++;
        }

        if (stepped == 0 && Active)
        {
            // Nothing stepped: still listen, so a loss is noticed while the match stands still.
            _link?.Poll();
            CheckStall();
        }

        return stepped;
    }

    private bool TryStep()
    {
        int k = Frame;
        if (_sentThrough < k)
        {
            _session.Local(k, _pending);
            _pending = 0;
            _sentThrough = k;
        }

        _link?.Poll();
        if (!_session.Ready(k))
        {
            _waitingSince ??= _clock();
            CheckStall();
            return false;
        }

        _waitingSince = null;
        var (local, remote) = _session.Lanes(k);
        Tap(false, IsHost ? local : remote);
        Tap(true, IsHost ? remote : local);
        _game.Scene.Frame(_step);
        _link?.FrameStepped();
        if (k == 0)
        {
            MatchStarter.ArmOnline(_game.Refs, _type, IsHost);
        }

        Frame = k + 1;
        if (k == 0)
        {
            ShowPeer();
        }

        _peer.SendAfter(k, _session.Send);

        AfterFrame(k);
        return true;
    }

    private void CheckStall()
    {
        if (_link?.Lost is string why)
        {
            Stop("Connection lost: the other player is gone (" + why + ")");
        }
        else if (_waitingSince is double since && _clock() - since > StallSeconds)
        {
            Stop("Connection lost: the other player stopped answering");
        }
    }

    private void Tap(bool top, byte lanes)
    {
        for (int lane = 1; lane <= 5; lane++)
        {
            if ((lanes & (1 << (lane - 1))) != 0 && _game.LaneTapPoint(top, lane) is Vector2 p)
            {
                _game.Scene.Input.QueueTap(p);
            }
        }
    }

    private void AfterFrame(int k)
    {
        if ((k + 1) % OnlineProtocol.HashEvery == 0 && _game.DumpJson() is string json)
        {
            _session.LocalHash(k, StateHash.Of(json));
        }

        _link?.Poll();
        if (_session.Desync is { } d)
        {
            Stop("Desync at frame " + d.Frame.ToString(CultureInfo.InvariantCulture) + ": this game's hash " + d.Local.ToString("x16", CultureInfo.InvariantCulture)
                + ", the other game's " + d.Remote.ToString("x16", CultureInfo.InvariantCulture) + "; the match ends");
            return;
        }

        if (k > 0 && GameManager.currentState == State.WIN)
        {
            Active = false;
            _game.Scene.Log.Info("Online: the match is over at frame " + k.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void Stop(string why)
    {
        Active = false;
        Stopped = why;
        _game.Scene.Log.Warning(why);
        _game.Refs.UIManager.countForTopSide = false;
        _link?.Close();
    }
}
