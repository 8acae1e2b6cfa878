/*
 * Plays an online match without a window, as host or guest, and returns the process exit code. The
 * script is loaded and checked first, then output and logging are set up, then one of three routes
 * connects: through a relay, by hosting directly, or by joining an address given or heard on the
 * LAN. Each route must leave the link, game type, frame rate and options.Seed set, because the
 * game is built from them only afterwards. One LockstepSession is handed to the connecting call
 * and then to the run.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Match;
using TugOfWool.Game.Online;
using TugOfWool.Game.Scene;

namespace TugOfWool.Desktop;

/// <summary>A headless online run: connect first (the guest learns the seed from the host), then build the game and play in lockstep.</summary>
internal static class OnlineRun
{
    private const double WaitForGuestSeconds = 120;
    private const double WaitForHostSeconds = 10;

    /// <summary>A host announces once a second: a few seconds hear every game waiting on the LAN.</summary>
    private const double ListenOnLanSeconds = 4;

    /// <summary>
    /// Writes the agreed seed into the caller's options, since bootstrap reads it from there. The
    /// host that bootstrap returns must be a GameHost, as it is cast to one.
    /// </summary>
    public static int Run(CommandLineOptions options, Func<CommandLineOptions, Log, bool, Engine.Audio.IAudioBackend?, IGameHost> bootstrap)
    {
        InputScript script = InputScript.Empty;
        // Without a script path the empty script goes on to the check below. TryLoadScript prints
        // its own error, so only the code is returned here.
        if (options.ScriptPath is string scriptPath && !Program.TryLoadScript(scriptPath, out script))
        {
            return HostExitCodes.BadInput;
        }

        // Checked before any connection, so an unusable script ends the run without involving the
        // other game.
        if (OnlineHeadlessRun.CheckScript(script) is string problem)
        {
            Program.TryWriteError("tugofwool: script " + options.ScriptPath + ": " + problem);
            return HostExitCodes.BadInput;
        }

        // Someone (or a test) waits on these lines while the other game runs: write each at once.
        var output = TextWriter.Synchronized(new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true });
        Console.SetOut(output);
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        // Disposal runs in reverse order: the link first, then the crash handler's hold on this
        // sink, then the sink itself.
        using var fileLog = new FileLogSink(DesktopPlatform.Current.LogPath());
        log.AddSink(fileLog);
        using var crashLog = CrashHandler.Attach(fileLog);
        NetLibraryLog.RouteTo(log);

        var session = new LockstepSession();
        OnlineLink? link;
        GameType type;
        // Counts only when hosting; a guest replaces it with the host's rate.
        double fps = options.Fps ?? HeadlessOptions.DefaultFps;
        // A relay wins over the direct options. With one, a mode means host and no mode means
        // guest.
        if (options.Relay is string relayAt)
        {
            OnlineConnect.TryParseEndPoint(relayAt, portZeroAllowed: false, out IPEndPoint relay);
            if (options.Mode is not null)
            {
                type = OnlineConnect.TwoPlayerType(options.Mode);
                // Stored back rather than kept in a local, so the seed sent to the guest is also
                // the one this game is built from.
                options.Seed ??= 0;
                link = OnlineConnect.HostViaRelay(relay, options.Room!, type, options.Seed.Value, fps, session, log, WaitForGuestSeconds);
            }
            else
            {
                var joined = OnlineConnect.JoinViaRelay(relay, options.Room!, session, log, WaitForHostSeconds);
                if (joined is not { } j)
                {
                    return HostExitCodes.Crash;
                }

                (link, type, fps) = (j.Link, j.Type, j.Fps);
                // Replaces even a seed given to the guest: with 3 here and 7 at the host, both
                // games play 7.
                options.Seed = j.Seed;
            }
        }
        else if (options.OnlineHost is string hostAt)
        {
            // Port 0 is accepted only for hosting, where it asks for any free port; joining needs
            // a real one.
            OnlineConnect.TryParseEndPoint(hostAt, portZeroAllowed: true, out IPEndPoint at);
            type = OnlineConnect.TwoPlayerType(options.Mode);
            options.Seed ??= 0;
            try
            {
                link = OnlineConnect.HostAndWait(at, type, options.Seed.Value, fps, session, log, WaitForGuestSeconds, options.LanPort ?? OnlineProtocol.DiscoveryPort);
            }
            catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                // Another game (or program) holds the port: a plain message, not a crash report.
                Program.TryWriteError("tugofwool: cannot host on " + Engine.UI.TextCut.Shown(hostAt) + ": the port is in use; choose another port (or 0 for any free one)");
                return HostExitCodes.Crash;
            }
            catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressNotAvailable)
            {
                Program.TryWriteError("tugofwool: cannot host on " + Engine.UI.TextCut.Shown(hostAt) + ": " + LocalAddress.NotOfThisMachine(at.Address));
                return HostExitCodes.Crash;
            }
        }
        else
        {
            IPEndPoint at;
            if (options.JoinLan)
            {
                int lanPort = options.LanPort ?? OnlineProtocol.DiscoveryPort;
                if (OnlineConnect.FindOnLan(lanPort, log, ListenOnLanSeconds) is not { } found)
                {
                    Program.TryWriteError("tugofwool: no game of version " + OnlineProtocol.GameVersion + " (protocol " + OnlineProtocol.Version
                        + ") was heard on the LAN within " + ListenOnLanSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s (discovery port " + lanPort.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
                    return HostExitCodes.Crash;
                }

                at = IPEndPoint.Parse(found.EndPoint);
            }
            else
            {
                OnlineConnect.TryParseEndPoint(options.OnlineJoin, portZeroAllowed: false, out at);
            }

            var joined = OnlineConnect.Join(at, session, log, WaitForHostSeconds);
            if (joined is not { } j)
            {
                return HostExitCodes.Crash;
            }

            link = j.Link;
            type = j.Type;
            fps = j.Fps;
            options.Seed = j.Seed;
        }

        // Hosting can end without a link and without throwing; the run then stops before a game is
        // built.
        if (link is null)
        {
            return HostExitCodes.Crash;
        }

        // Closes the link even when building the game or playing it throws.
        using (link)
        {
            var game = (GameHost)bootstrap(options, log, true, null);
            game.Scene.Screen.width = options.ScreenWidth ?? 1080;
            game.Scene.Screen.height = options.ScreenHeight ?? 1920;
            return OnlineHeadlessRun.Run(game, link, session, type, fps, options.Seconds, options.Realtime, options.Strict, script, output);
        }
    }
}
