using System.Diagnostics;
using System.Globalization;

namespace TugOfWool.Engine.Hosting;

/// <summary>
/// Runs the game's scene without a window at a fixed frame time, as fast as the machine allows (or paced to
/// the wall clock), applying an input script between frames. Nothing here reads the clock or a random
/// source, so the same seed and script give the same output to the bit. The log goes wherever the scene's
/// log sinks send it; dump lines go to the output writer.
/// </summary>
public sealed class HeadlessHost
{
    private readonly IGameHost _game;
    private readonly HeadlessOptions _options;
    private readonly TextWriter _output;

    public HeadlessHost(IGameHost game, HeadlessOptions options, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        if (!double.IsFinite(options.Fps) || options.Fps <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "Fps must be a positive number.");
        }

        if (options.Seconds is double s && (!double.IsFinite(s) || s < 0))
        {
            throw new ArgumentOutOfRangeException(nameof(options), "Seconds must be a non-negative number.");
        }

        _game = game;
        _options = options;
        _output = output;
    }

    /// <summary>Frames stepped so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Why the run ended with <see cref="HostExitCodes.BadInput"/> (a script line or --start), for standard error.</summary>
    public string? StopReason { get; private set; }

    /// <summary>The frames a run of these options steps unless it ends early.</summary>
    public long PlannedFrames
    {
        get
        {
            double seconds = _options.Seconds ?? _options.Script.LastTime;
            // A rounding hair above a whole frame count must not add a frame.
            return Math.Max(1, (long)Math.Ceiling((seconds * _options.Fps) - 1e-6));
        }
    }

    /// <summary>Runs to the end and returns the process exit code (<see cref="HostExitCodes"/>).</summary>
    public int Run()
    {
        try
        {
            return RunFrames();
        }
        finally
        {
            try
            {
                _output.Flush();
            }
            catch (IOException)
            {
                // Standard output already gone (its reader quit); the exit code still tells the result.
            }
        }
    }

    private int RunFrames()
    {
        var scene = _game.Scene;
        var log = scene.Log;
        scene.Screen.width = _options.ScreenWidth;
        scene.Screen.height = _options.ScreenHeight;

        double fps = _options.Fps;
        float dt = (float)(1.0 / fps);
        long frames = PlannedFrames;
        var player = new ScriptPlayer(_options.Script, _game, _output);
        var clock = _options.Realtime ? Stopwatch.StartNew() : null;
        bool quit = false;
        long k = 0;
        try
        {
            for (; k < frames; k++)
            {
                if (!player.ApplyDue(k / fps))
                {
                    StopReason = player.StopReason;
                    return HostExitCodes.BadInput;
                }

                if (clock is not null)
                {
                    WaitUntil(clock, k / fps);
                }
                else
                {
                    // Unpaced runs wait for replies so that they repeat to the bit.
                    scene.Services.Get<Platform.HttpService>()?.WaitForIdle();
                }

                scene.Frame(dt);
                FramesRun++;
                if (k == 0 && _options.StartType is string type && !StartAfterFirstFrame(type, log))
                {
                    return HostExitCodes.BadInput;
                }

                if (_game.QuitRequested)
                {
                    quit = true;
                    log.Info("Quit requested; the run ends at " + Seconds(FramesRun / fps) + " s");
                    break;
                }
            }

            double end = FramesRun / fps;
            // Commands due exactly at the end (a final dump) still see the last frame's state.
            if (!quit && !player.ApplyDue(end))
            {
                StopReason = player.StopReason;
                return HostExitCodes.BadInput;
            }

            player.WarnNotReached(end);
        }
        catch (Exception ex)
        {
            log.Error("Unhandled exception in frame " + (k + 1).ToString(CultureInfo.InvariantCulture) + ": " + ex);
            return HostExitCodes.Crash;
        }

        int caught = scene.Exceptions.Count + player.HookExceptions;
        if (_options.Strict && caught > 0)
        {
            log.Error("Strict run: " + caught.ToString(CultureInfo.InvariantCulture) + " exception(s) were logged");
            return HostExitCodes.StrictFailure;
        }

        return HostExitCodes.Ok;
    }

    private bool StartAfterFirstFrame(string type, Platform.Log log)
    {
        bool started;
        string error;
        try
        {
            started = _game.TryStart(type, out error);
        }
        catch (Exception ex)
        {
            StopReason = "--start " + UI.TextCut.Shown(type) + ": exception: " + ex.Message;
            log.Error("--start " + UI.TextCut.Shown(type) + ": exception: " + ex);
            return false;
        }

        if (!started)
        {
            StopReason = "--start " + UI.TextCut.Shown(type) + ": " + (string.IsNullOrEmpty(error) ? "unsupported" : error);
            log.Error(StopReason);
        }

        return started;
    }

    private static void WaitUntil(Stopwatch clock, double seconds)
    {
        while (true)
        {
            double left = seconds - clock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                return;
            }

            if (left > 0.002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            }
            else
            {
                Thread.Yield();
            }
        }
    }

    private static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);
}
