/*
 * Plays one online match without a window, at a fixed time step, and returns an exit code. In each
 * frame the loop gathers this player's due taps, sends them through the lockstep session, waits
 * for the other side's lanes, queues both sides' taps and only then steps the scene. State hashes
 * are exchanged at intervals, and a mismatch, a lost link or a stall ends the match early. A win
 * ends it too, but in each of these cases the scene keeps stepping without lockstep until the
 * requested time is used up. Scripts should pass CheckScript first, because the constructor does
 * not repeat its checks.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using TugOfWool.Engine.Hosting;
using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;

namespace TugOfWool.Game.Online;

/// <summary>
/// A headless online match: the frame loop of the headless host with lockstep between the frames. The script
/// gives only this player's taps (<c>lane bottom k</c>, as this player sees the field) and dumps; the match is
/// the family's two-player game with the host as the bottom side, so both games' dumps read alike.
/// </summary>
public sealed class OnlineHeadlessRun
{
    /// <summary>A connected peer that sends nothing for this long is treated as gone.</summary>
    public const double StallSeconds = 4;

    private readonly GameHost _game;
    private readonly OnlineLink _link;
    private readonly LockstepSession _session;
    private readonly GameType _type;
    private readonly double _fps;
    private readonly double? _seconds;
    private readonly bool _realtime;
    private readonly bool _strict;
    private readonly TextWriter _output;
    private readonly List<ScriptCommand> _lanes = new();
    private readonly InputScript _dumps;
    private readonly double _lastTime;
    /// <summary>
    /// True while frames are in lockstep. A win or Stop clears it for good; later frames run on
    /// this side alone.
    /// </summary>
    private bool _active;
    /// <summary>
    /// Index of the first lane command not yet played. It only moves forward, so DueLanes must be
    /// asked with times that never go back.
    /// </summary>
    private int _nextLane;

    private OnlineHeadlessRun(GameHost game, OnlineLink link, LockstepSession session, GameType type, double fps, double? seconds, bool realtime, bool strict, InputScript script, TextWriter output)
    {
        _game = game;
        _link = link;
        _session = session;
        _type = type;
        _fps = fps;
        _seconds = seconds;
        _realtime = realtime;
        _strict = strict;
        _output = output;
        var dumps = new StringBuilder();
        foreach (var c in script.Commands)
        {
            if (c.Verb == ScriptVerb.Lane)
            {
                _lanes.Add(c);
            }
            else if (c.Verb == ScriptVerb.Key)
            {
                dumps.Append(c.Text).Append('\n');
            }
            else
            {
                // Any verb other than a lane or a key ends up here as a dump.
                dumps.Append(c.Time.ToString("R", CultureInfo.InvariantCulture)).Append(" dump\n");
            }
        }

        // The sort is not stable, which does no harm: taps with equal times fall in the same frame
        // and are merged into one mask.
        _lanes.Sort((a, b) => a.Time.CompareTo(b.Time));
        _dumps = InputScript.Parse(dumps.ToString());
        _lastTime = script.LastTime;

        // A window on the other end shows this player's name and avatar; the other player's are taken and not
        // shown, since nothing here is drawn, nor counted among the lockstep's ignored messages.
        _peer = PeerProfile.OfThisPlayer();
        // Replaces the handler that was set while connecting, so from here on the profile sees
        // each message first and the session gets what it does not take.
        link.Received = message =>
        {
            if (!_peer.Take(message, out _))
            {
                session.Receive(message);
            }
        };
    }

    private readonly PeerProfile _peer;

    /// <summary>Why a script cannot drive an online run (only this player's lanes travel), or null.</summary>
    public static string? CheckScript(InputScript script)
    {
        foreach (var c in script.Commands)
        {
            if (c.Verb is ScriptVerb.Dump or ScriptVerb.Key || (c.Verb == ScriptVerb.Lane && !c.Top))
            {
                continue;
            }

            return "line " + c.LineNumber.ToString(CultureInfo.InvariantCulture) + ": an online run takes only \"lane bottom <k>\" (this player's own side), \"key <Name>\" and \"dump\"";
        }

        return null;
    }

    /// <summary>
    /// Blocks until the run is over. The session must not have recorded a local frame yet: the loop
    /// counts from 0 and LockstepSession.Local throws on any other start.
    /// </summary>
    public static int Run(GameHost game, OnlineLink link, LockstepSession session, GameType type, double fps, double? seconds, bool realtime, bool strict, InputScript script, TextWriter output)
        => new OnlineHeadlessRun(game, link, session, type, fps, seconds, realtime, strict, script, output).Loop();

    private int Loop()
    {
        var scene = _game.Scene;
        var log = scene.Log;
        float dt = (float)(1.0 / _fps);
        double seconds = _seconds ?? _lastTime;
        // The small subtraction keeps rounding from adding a frame: 2 s at 60 fps gives 120 even
        // if the product comes out a hair above. Zero seconds still runs one frame, the one that
        // starts the match.
        long frames = Math.Max(1, (long)Math.Ceiling((seconds * _fps) - 1e-6));
        // A key goes where a player's key goes in the window: into the match only as a lane tap while it is on,
        // to the scene once the match is over.
        var dumps = new ScriptPlayer(_dumps, _game, _output) { KeyOverride = KeyInMatch };
        var clock = Stopwatch.StartNew();
        var ui = _game.Refs.UIManager;
        ui.countForTopSide = !_link.IsHost;
        _active = true;
        int k = 0;
        try
        {
            for (; k < frames; k++)
            {
                // Keys come before DueLanes, so a lane key due now is still collected for this
                // same frame.
                dumps.ApplyDue(k / _fps);
                byte mine = DueLanes(k / _fps);
                if (_realtime)
                {
                    WaitUntil(clock, k / _fps);
                }

                _link.Poll();
                if (_active)
                {
                    Lockstep(k, mine);
                }

                scene.Frame(dt);
                _link.FrameStepped();
                // The match starts after the first scene step, at the same frame index in both
                // games. No tap can be missed by this, since the lockstep delay is at least 1 and
                // frame 0 carries no lanes.
                if (k == 0 && !_game.TryStart(GameTypeNames.Name(_type), out string error))
                {
                    log.Error("Online: the match cannot start: " + error);
                    return HostExitCodes.Crash;
                }

                // Tested again because Lockstep may have stopped the match within this frame.
                if (_active)
                {
                    _peer.SendAfter(k, _link.Send);
                    AfterFrame(k);
                }
                else if (_link.Lost is string gone && !_leftLogged)
                {
                    _leftLogged = true;
                    log.Info("Online: the other player left (" + gone + ")");
                }
            }

            // Picks up commands due exactly at the end. With 120 frames at 60 fps the last pass
            // handled 1.983 s, so a dump at 2.0 s is played here.
            dumps.ApplyDue(k / _fps);
        }
        catch (Exception ex)
        {
            // Counted from one here, while the desync and match-over lines give the index counted
            // from zero.
            log.Error("Unhandled exception in frame " + (k + 1).ToString(CultureInfo.InvariantCulture) + ": " + ex);
            return HostExitCodes.Crash;
        }
        finally
        {
            ui.countForTopSide = false;
            double wall = Math.Max(clock.Elapsed.TotalSeconds, 1e-3);
            log.Info("Online: " + _link.WireBytesSent.ToString(CultureInfo.InvariantCulture) + " bytes sent and "
                + _link.WireBytesReceived.ToString(CultureInfo.InvariantCulture) + " received in " + wall.ToString("0.00", CultureInfo.InvariantCulture)
                + " s; " + _link.Dropped.ToString(CultureInfo.InvariantCulture) + " dropped, " + _session.Rejected.ToString(CultureInfo.InvariantCulture) + " ignored; waited "
                + _waited.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture) + " s for the other game in " + _framesWaited.ToString(CultureInfo.InvariantCulture)
                + " frames, at most " + _longestWait.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms; a tap took "
                + (_taps == 0 ? 0 : _feltTotalMs / _taps).ToString("0", CultureInfo.InvariantCulture) + " ms on average to play, at most "
                + _feltMaxMs.ToString("0", CultureInfo.InvariantCulture) + " ms");
            _link.Close();
            _link.Poll();
            _output.Flush();
        }

        // Exceptions counted here did not end the run; only a strict run turns them into a failing
        // exit code.
        int caught = scene.Exceptions.Count + dumps.HookExceptions;
        if (_strict && caught > 0)
        {
            log.Error("Strict run: " + caught.ToString(CultureInfo.InvariantCulture) + " exception(s) were logged");
            return HostExitCodes.StrictFailure;
        }

        return HostExitCodes.Ok;
    }

    /// <summary>
    /// Set by Stop as well, so a loss already reported there is not logged a second time by the
    /// loop.
    /// </summary>
    private bool _leftLogged;
    private TimeSpan _waited;
    private TimeSpan _longestWait;
    private int _framesWaited;

    // When each of this player's taps was made, by the frame it is applied in: the delay a player feels.
    private readonly long[] _tappedAt = new long[64];
    private double _feltTotalMs;
    private double _feltMaxMs;
    private int _taps;

    private void Lockstep(int k, byte mine)
    {
        // Called every frame even with no taps: the other side cannot step a frame until a message
        // for it has arrived, and an empty mask is such a message.
        _session.Local(k, mine);
        // With a delay of 4, a tap in frame 10 is stamped in slot 14 and read back when frame 14
        // plays. Writing 0 for no tap clears the stamp from 64 frames earlier; the session keeps
        // the delay below 32, so slots in use never collide.
        _tappedAt[(k + _session.Delay) % _tappedAt.Length] = mine != 0 ? Stopwatch.GetTimestamp() : 0;
        var wait = Stopwatch.StartNew();
        // The first frames, as many as the delay, are ready at once. Readiness is tested before
        // the link, so lanes that arrived before a loss are still played.
        while (!_session.Ready(k))
        {
            if (_link.Lost is string why)
            {
                Stop("Connection lost: the other player is gone (" + why + ")");
                return;
            }

            if (wait.Elapsed.TotalSeconds > StallSeconds)
            {
                Stop("Connection lost: the other player stopped answering");
                return;
            }

            Thread.Sleep(1);
            _link.Poll();
        }

        // The stopwatch runs even when the lanes were already there, so anything up to 1 ms is not
        // counted as waiting.
        if (wait.Elapsed > TimeSpan.FromMilliseconds(1))
        {
            _framesWaited++;
            _waited += wait.Elapsed;
            _longestWait = wait.Elapsed > _longestWait ? wait.Elapsed : _longestWait;
        }

        var (local, remote) = _session.Lanes(k);
        long tapped = _tappedAt[k % _tappedAt.Length];
        if (local != 0 && tapped != 0)
        {
            double ms = Stopwatch.GetElapsedTime(tapped).TotalMilliseconds;
            _taps++;
            _feltTotalMs += ms;
            _feltMaxMs = Math.Max(_feltMaxMs, ms);
        }

        // Masks are already in shared lane numbers, so only the side is chosen here. Both games
        // queue bottom before top, which keeps the order of taps the same in each.
        byte bottom = _link.IsHost ? local : remote;
        byte top = _link.IsHost ? remote : local;
        Tap(false, bottom);
        Tap(true, top);
    }

    private void Tap(bool top, byte lanes)
    {
        for (int lane = 1; lane <= 5; lane++)
        {
            // Bit 0 is lane 1, so a mask of 18 taps lanes 2 and 5. Higher bits from the other side
            // are ignored, as is a lane without a tap point.
            if ((lanes & (1 << (lane - 1))) != 0 && _game.LaneTapPoint(top, lane) is Vector2 p)
            {
                _game.Scene.Input.QueueTap(p);
            }
        }
    }

    private void AfterFrame(int k)
    {
        // Must match the frames LockstepSession.Receive accepts, the last of each HashEvery; a
        // hash for any other frame would be rejected by the other side.
        if ((k + 1) % OnlineProtocol.HashEvery == 0)
        {
            string? json = _game.DumpJson();
            if (json is not null)
            {
                _session.LocalHash(k, StateHash.Of(json));
            }
        }

        _link.Poll();
        // Checked before the win, so a mismatch is reported even in the winning frame. The frame
        // it names can be earlier than k, because the other side's hash may arrive late.
        if (_session.Desync is { } d)
        {
            Stop("Desync at frame " + d.Frame.ToString(CultureInfo.InvariantCulture) + ": this game's hash " + d.Local.ToString("x16", CultureInfo.InvariantCulture)
                + ", the other game's " + d.Remote.ToString("x16", CultureInfo.InvariantCulture) + "; the match ends");
            return;
        }

        if (k > 0 && GameManager.currentState == State.WIN)
        {
            _active = false;
            _game.Scene.Log.Info("Online: the match is over at frame " + k.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Ends the online match at once: it counts for nobody and this player goes home.</summary>
    private void Stop(string why)
    {
        _active = false;
        _leftLogged = true;
        var log = _game.Scene.Log;
        log.Warning(why);
        _link.Close();
        _game.Refs.UIManager.countForTopSide = false;
        _game.Refs.UIManager.OnHome();
        _output.Flush();
    }

    /// <summary>
    /// Returning true keeps the key from the scene, so during the match keys that stand for no lane
    /// are swallowed.
    /// </summary>
    private bool KeyInMatch(ScriptCommand command)
    {
        if (!_active)
        {
            return false;
        }

        int lane = OnlineKeys.LaneOf(command.Key);
        if (lane > 0)
        {
            _keyLanes |= SharedLaneBit(lane);
        }

        return true;
    }

    /// <summary>
    /// Lanes from keys wait here until DueLanes takes and clears them.
    /// </summary>
    private byte _keyLanes;

    /// <summary>
    /// Lane 1 of the host is bit 0, value 1; lane 1 of the guest is shared lane 5, value 16. Lane 3
    /// is value 4 for both.
    /// </summary>
    private byte SharedLaneBit(int lane) => (byte)(1 << ((_link.IsHost ? lane : 6 - lane) - 1));

    // This player's taps due by now, as lanes of the shared match: the guest sees the field turned half a turn.
    private byte DueLanes(double now)
    {
        byte mask = _keyLanes;
        _keyLanes = 0;
        // The slack keeps rounding from pushing a tap to the next frame. Several taps on one lane
        // within a frame become a single bit, and so a single tap.
        while (_nextLane < _lanes.Count && _lanes[_nextLane].Time <= now + 1e-9)
        {
            int lane = _lanes[_nextLane++].Lane;
            if (lane is >= 1 and <= 5)
            {
                mask |= SharedLaneBit(lane);
            }
        }

        return mask;
    }

    private static void WaitUntil(Stopwatch clock, double seconds)
    {
        // A late frame gives a negative remainder and runs at once, so the run catches up without
        // skipping frames.
        double left = seconds - clock.Elapsed.TotalSeconds;
        if (left > 0.001)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }
}
