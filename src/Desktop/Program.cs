using System.Globalization;
using System.Text;
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Game;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Simulation;

namespace TugOfWool.Desktop;

/// <summary>The executable: reads the command line, sets up the platform services and runs the game in a window or headless.</summary>
internal static class Program
{
    private const int DefaultScreenWidth = 1080;
    private const int DefaultScreenHeight = 1920;

    public static int Main(string[] args)
    {
        // Simulation workers keep no log file of their own (see Simulate); their parent reports what they print.
        CrashHandler.Install(Array.IndexOf(args, CommandLine.WorkerOption) >= 0 ? null : LogPathOrNull());
        CrashTestHook.At("thread-at-start");
        MallocArenas.Cap(DesktopPlatform.Current);
        var parsed = CommandLine.Parse(args);
        if (CommandLine.Report(parsed, Console.Out, Console.Error) is int early)
        {
            return early;
        }

        var options = parsed.Options!;
        CrashHandler.ShowMessageBox(!options.Headless && !options.Driven && options.Simulate is null);
        try
        {
            if (options.Headless && (options.OnlineHost is not null || options.OnlineJoin is not null || options.Relay is not null))
            {
                return OnlineRun.Run(options, (o, l, h, a) => Bootstrap(o, l, h, a, onlineMatch: true));
            }

            return options.Headless ? RunHeadless(options, args) : RunWindow(options);
        }
        catch (Exception ex)
        {
            CrashHandler.Report(ex);
            return HostExitCodes.Crash;
        }
    }

    private static string? LogPathOrNull()
    {
        try
        {
            return DesktopPlatform.Current.LogPath();
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or System.Security.SecurityException)
        {
            return null;
        }
    }

    private static int RunHeadless(CommandLineOptions options, string[] args)
    {
        InputScript script = InputScript.Empty;
        if (options.ScriptPath is string scriptPath && !TryLoadScript(scriptPath, out script))
        {
            return HostExitCodes.BadInput;
        }

        // One buffered writer for the log and the dump lines keeps their order and makes long runs fast;
        // a real-time run flushes each line, since someone may be watching.
        var stdout = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16) { AutoFlush = options.Realtime };
        var output = TextWriter.Synchronized(stdout);
        Console.SetOut(output);
        try
        {
            var log = new Log();
            // A simulation prints its own report; the game's many progress lines go to the log file only.
            if (options.Simulate is null)
            {
                log.AddSink(new ConsoleLogSink());
            }

            if (options.Simulate is int matches)
            {
                return Simulate(options, matches, args, output);
            }

            using var fileLog = new FileLogSink(DesktopPlatform.Current.LogPath());
            log.AddSink(fileLog);
            using var crashLog = CrashHandler.Attach(fileLog);
            var game = Bootstrap(options, log, headless: true);
            CrashTestHook.At("thread");
            CrashTestHook.At("log-sink", log);
            CrashTestHook.At("main");
            CrashTestHook.At("task", log);

            var host = new HeadlessHost(game, new HeadlessOptions
            {
                Seconds = options.Seconds,
                Fps = options.Fps ?? HeadlessOptions.DefaultFps,
                Realtime = options.Realtime,
                Strict = options.Strict,
                ScreenWidth = options.ScreenWidth ?? DefaultScreenWidth,
                ScreenHeight = options.ScreenHeight ?? DefaultScreenHeight,
                Script = script,
                StartType = options.StartType,
            }, output);
            int code = host.Run();
            if (host.StopReason is string reason)
            {
                TryWriteError("tugofwool: " + reason);
            }

            return code;
        }
        finally
        {
            try
            {
                output.Flush();
            }
            catch (IOException)
            {
                // The reader of standard output went away; nothing left to tell it.
            }
        }
    }

    private static int Simulate(CommandLineOptions options, int matches, string[] args, TextWriter output)
    {
        int seed = options.Seed ?? 0;
        int jobs = options.Jobs ?? Environment.ProcessorCount;
        if (options.SimulateWorker)
        {
            // Workers keep no log file: many processes would share it, and the report carries every problem line.
            var units = SimulationUnit.Plan(MatchFamily.Named(options.Mode, TextWriter.Null) ?? MatchFamily.All, matches, seed);
            return SimulationWorkers.Work(units, unit => PlayUnit(options, unit, new Log()), Console.In, output);
        }

        var log = new Log();
        using var fileLog = new FileLogSink(DesktopPlatform.Current.LogPath());
        log.AddSink(fileLog);
        using var crashLog = CrashHandler.Attach(fileLog);
        return SimulationRun.RunCommandLine(matches, options.Mode, seed, units => jobs == 1
            ? SimulationWorkers.PlayHere(units, unit => PlayUnit(options, unit, log))
            : SimulationWorkers.PlayInWorkers(units, jobs, args), output);
    }

    /// <summary>
    /// Plays one piece of a simulation in a fresh game seeded by the piece, in an empty data folder of its own (under
    /// --data-dir when given, removed afterwards), so neither the player's profile nor an earlier piece changes it.
    /// </summary>
    private static UnitResult PlayUnit(CommandLineOptions options, SimulationUnit unit, Log log)
    {
        string folder = Path.Combine(options.DataDir ?? Path.GetTempPath(),
            string.Create(CultureInfo.InvariantCulture, $"tugofwool-simulate-{Environment.ProcessId}-{unit.Index}"));
        try
        {
            return SimulationRun.Play(Bootstrap(options, log, headless: true, seed: unit.Seed, dataDir: folder), unit);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A folder left in the temporary area does no harm.
            }
        }
    }

    private static int RunWindow(CommandLineOptions options)
    {
        InputScript script = InputScript.Empty;
        if (options.ScriptPath is string scriptPath && !TryLoadScript(scriptPath, out script))
        {
            return HostExitCodes.BadInput;
        }

        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        using var fileLog = new FileLogSink(DesktopPlatform.Current.LogPath());
        log.AddSink(fileLog);
        using var crashLog = CrashHandler.Attach(fileLog);

        // Before the display and the threads: a build without its drawing library stops here with a clear report.
        DesktopHost.LoadDrawingLibrary();

        IGameHost? game = null;
        OnlineWindow? online = null;
        ScriptPlayer? player = null;
        Audio.RaylibAudioBackend? audio = null;
        double gameTime = 0;
        int framesBefore = 0;
        string? startFailed = null;
        // The sounds are synthesised while the window opens; the scene's clips wait for them only when it is built.
        Task<short[][]>? sounds = Task.Run(TugOfWool.Assets.Audio.SoundSynth.RenderAll);
        // The network library's own complaints (a taken port before the fallback) go to the log, not the console.
        Game.Online.NetLibraryLog.RouteTo(log);
        var window = new DesktopHost();
        int code = window.Run(new DesktopOptions
        {
            // The scene is built once the window exists, so the host can draw every picture it lists.
            SceneFactory = () =>
            {
                // The audio device opens with the window; without one the backend plays silently.
                audio = new Audio.RaylibAudioBackend(log, DesktopPlatform.Current.CacheFolder());
                game = Bootstrap(options, log, headless: false, audio);
                audio.Preload(game.Scene.Audio, sounds!.GetAwaiter().GetResult());

                // The window's frame routines share this closure all session: the samples (Raylib has its own copies
                // now) must not stay with it. An online match's scene reuses the loaded sounds.
                sounds = null;
                var home = (GameHost)game;
                if (options.Relay is string relayAt && Game.Online.OnlineConnect.TryParseEndPoint(relayAt, portZeroAllowed: false, out var relay))
                {
                    home.Refs.OnlineMenu.relay = relay;
                }

                // Offline means no traffic the player did not ask for: no announcing, no listening on the LAN.
                home.Refs.OnlineMenu.lanDiscoveryPort = options.Offline ? null : Game.Online.OnlineProtocol.DiscoveryPort;
                var settings = home.Scene.Services.Get<SettingsStore>()!;
                online = new OnlineWindow(home, start =>
                {
                    // The match's own scene: the host's seed, this player's stored data, nothing from the network but the match.
                    var match = (GameHost)Bootstrap(options, log, headless: false, audio, seed: start.Seed, settings: settings, offline: true, onlineMatch: true);
                    audio.Preload(match.Scene.Audio);
                    return match;
                });
                player = new ScriptPlayer(script, new ShownGame(home, online), Console.Out) { LaneOverride = online.ScriptLane, KeyOverride = online.ScriptKey };
                return game.Scene;
            },
            WindowWidth = options.ScreenWidth ?? DesktopOptions.DefaultWidth,
            WindowHeight = options.ScreenHeight ?? DesktopOptions.DefaultHeight,
            ScreenshotPath = options.ScreenshotPath,
            Seconds = options.Seconds,
            TargetFps = options.Fps is double fps ? (int)Math.Round(fps) : 60,
            BeforeFrame = (scene, dt) =>
            {
                if (framesBefore == 1 && options.StartType is string type)
                {
                    startFailed = StartInWindow(game!, type, log);
                }

                if (framesBefore == 2)
                {
                    CrashTestHook.At("window");
                }

                online!.BeforeFrame();
                scene.Audio.Backend.Update();
                player!.ApplyDue(gameTime);
                gameTime += dt;
                framesBefore++;
            },
            Override = new LateOverride(() => online),
            QuitRequested = () => startFailed is not null || (player?.Stopped ?? false) || (game?.QuitRequested ?? false),
        });

        audio?.Dispose();
        if ((startFailed ?? player?.StopReason) is string reason)
        {
            TryWriteError("tugofwool: " + reason);
            return HostExitCodes.BadInput;
        }

        int caught = game is null ? 0 : game.Scene.Exceptions.Count + player!.HookExceptions + (online?.MatchExceptions ?? 0);
        if (code == 0 && options.Strict && caught > 0)
        {
            log.Error("Strict run: " + caught + " exception(s) were logged");
            return HostExitCodes.StrictFailure;
        }

        return code;
    }

    /// <summary>Null when the match was armed, else why not (logged, and for standard error).</summary>
    private static string? StartInWindow(IGameHost game, string type, Log log)
    {
        if (game.TryStart(type, out string error))
        {
            return null;
        }

        string reason = "--start " + Engine.UI.TextCut.Shown(type) + ": " + (string.IsNullOrEmpty(error) ? "unsupported" : error);
        log.Error(reason);
        return reason;
    }

    internal static IGameHost Bootstrap(CommandLineOptions options, Log log, bool headless, Engine.Audio.IAudioBackend? audio = null, int? seed = null, string? dataDir = null,
        SettingsStore? settings = null, bool offline = false, bool onlineMatch = false)
    {
        var platform = DesktopPlatform.Current;
        log.Info("Tug of Wool " + AppVersion.Current + " on " + platform.Name);
        string dataFolder = DataFolder.Resolve(dataDir ?? options.DataDir, log, platform);
        settings ??= new SettingsStore(dataFolder, log);
        var config = AppConfig.Load(options.ConfigPath, log);
        ILinkOpener links = headless ? new LoggingLinkOpener(log) : new DesktopLinkOpener(log, platform);
        offline |= options.Offline;
        var reachability = new NetworkReachability(offline, config.PromoServer);
        return GameBootstrap.Create(new GameBootstrapOptions
        {
            // Headless runs are repeatable by default; a player gets a fresh game each time.
            Seed = seed ?? options.Seed ?? (headless ? 0 : Environment.TickCount),
            DataFolder = dataFolder,
            Settings = settings,
            Log = log,
            Config = config,
            Links = links,
            Reachability = reachability,
            Offline = offline,
            Headless = headless,
            OnlineMatch = onlineMatch,

            // Runs driven by a script, a screenshot or --start are tools and tests, not a new player; an online match
            // scene is never a first start.
            OpenHowToPlayOnFirstStart = !headless && !options.Driven && seed is null,
            Audio = audio,
            Shell = headless ? null : new DesktopShell(log, platform),
            ScreenWidth = options.ScreenWidth ?? DefaultScreenWidth,
            ScreenHeight = options.ScreenHeight ?? DefaultScreenHeight,
            Simulate = options.Simulate,
            Mode = options.Mode,
        });
    }

    internal static bool TryLoadScript(string path, out InputScript script)
    {
        try
        {
            script = InputScript.Load(path);
            return true;
        }
        catch (InputScriptException ex)
        {
            TryWriteError("tugofwool: script " + path + ": " + ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryWriteError("tugofwool: cannot read the script " + path + ": " + ex.Message);
        }

        script = InputScript.Empty;
        return false;
    }

    internal static void TryWriteError(string text)
    {
        try
        {
            Console.Error.WriteLine(text);
        }
        catch (IOException)
        {
            // No standard error either; the exit code is all that is left.
        }
    }
}
