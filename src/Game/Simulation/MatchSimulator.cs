using System.Diagnostics;
using System.Globalization;
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;
using TugOfWool.Game.Sides;

namespace TugOfWool.Game.Simulation;

/// <summary>
/// Plays one-player matches from the home screen through the real screens, a scripted player in the human's place:
/// the real buttons are pressed, the matching screen arms each match, lanes are tapped at their screen points, and
/// Restart and Home alternate between matches. It watches for exceptions, unknown error lines and objects left
/// behind after Home, and reports per family: wins, match lengths and the life an arriving sheep takes.
/// </summary>
public sealed class MatchSimulator
{
    private const int LaneCount = 5;
    // A person needs a moment to find the close button; looking once a second keeps the tree walks rare.
    private const double AdvertCheckEvery = 1.0;

    private readonly IGameHost _game;
    private readonly GameScene _scene;
    private readonly SimulationOptions _options;
    private readonly TextWriter? _output;
    private readonly float _dt;
    private readonly SimulationLogSink _sink = new();
    private readonly ScriptedPlayer _player;
    private readonly HttpService? _http;
    private readonly LineScript?[] _lanes = new LineScript?[LaneCount];
    private readonly List<FamilyStats> _families = new();
    private long _frames;
    private double _nextAdvertCheck;
    private bool _advertShowing;
    private string? _abort;

    public MatchSimulator(IGameHost game, SimulationOptions options, TextWriter? output)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Matches < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "At least one match per family.");
        }

        if (!double.IsFinite(options.Fps) || options.Fps <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "Fps must be a positive number.");
        }

        if (!(options.MinTapsPerSecond > 0 && options.MaxTapsPerSecond >= options.MinTapsPerSecond))
        {
            throw new ArgumentOutOfRangeException(nameof(options), "The tap rates must be positive, the minimum not above the maximum.");
        }

        _game = game;
        _scene = game.Scene;
        _options = options;
        _output = options.Print ? output : null;
        _dt = (float)(1.0 / options.Fps);
        _player = new ScriptedPlayer(options);
        _http = _scene.Services.Get<HttpService>();
    }

    /// <summary>
    /// The --simulate run: <paramref name="matches"/> matches of the family named by <paramref name="mode"/> (all four
    /// when null), the report printed to <paramref name="output"/>; returns the exit code.
    /// </summary>
    public static int RunCommandLine(IGameHost game, int matches, string? mode, int seed, TextWriter output)
    {
        if (MatchFamily.Named(mode, output) is not { } families)
        {
            return 1;
        }

        var options = new SimulationOptions { Matches = matches, Families = families, Seed = seed };
        return new MatchSimulator(game, options, output).Run().ExitCode;
    }

    /// <summary>Game seconds since the simulation started.</summary>
    public double Now => _frames / _options.Fps;

    /// <summary>Plays every match, prints the report (when asked) and returns it; <see cref="SimulationReport.ExitCode"/> is the process's.</summary>
    public SimulationReport Run()
    {
        var report = new SimulationReport(_families, _sink.Outside);
        var wall = Stopwatch.StartNew();
        _scene.Log.AddSink(_sink);
        try
        {
            Play(report);
        }
        finally
        {
            _scene.Log.RemoveSink(_sink);
        }

        report.WallSeconds = wall.Elapsed.TotalSeconds;
        report.GameSeconds = Now;
        report.Frames = _frames;
        report.Aborted = _abort;
        Print(report, _output);
        return report;
    }

    private void Play(SimulationReport report)
    {
        // The home screen as a person first sees it: built, its start-up work done, nothing pressed yet.
        if (!WaitFor(HomeReady, "the home screen with its play button"))
        {
            return;
        }

        Settle(Math.Max(_options.StartupSeconds, _options.SettleSeconds));
        report.HomeObjectCount = _scene.ObjectCount;
        report.HeapStartBytes = Heap();
        report.ExpectHomes(((_options.Matches / 2) + 1) * Math.Max(1, _options.Families.Count));

        var families = _options.Families.Count > 0 ? _options.Families : MatchFamily.All;
        for (int f = 0; f < families.Count && _abort is null; f++)
        {
            var stats = new FamilyStats(families[f], _options.Matches);
            _families.Add(stats);
            _sink.Current = stats;
            PlayFamily(stats, report);
            _sink.Current = null;
            stats.HeapAfterBytes = Heap();
        }

        if (_abort is null)
        {
            Settle();
        }

        report.HeapEndBytes = Heap();
    }

    private void PlayFamily(FamilyStats stats, SimulationReport report)
    {
        bool atHome = true;
        int n = _options.Matches;
        for (int i = 0; i < n && _abort is null; i++)
        {
            if (atHome && !EnterMode(stats))
            {
                return;
            }

            if (!PlayMatch(stats))
            {
                return;
            }

            // Restart and Home alternate; the family always ends at home, so the next one starts from the home screen.
            bool home = i == n - 1 || i % 2 == 1;
            if (!Leave(stats, home))
            {
                return;
            }

            if (home)
            {
                Settle();
                report.HomesChecked++;
                int count = _scene.ObjectCount;
                if (count != report.HomeObjectCount)
                {
                    stats.AddObjectCountMismatch(string.Create(CultureInfo.InvariantCulture,
                        $"after Home following match {i + 1}: {count} live objects, the home screen had {report.HomeObjectCount}"));
                }

                if (_options.MeasureHeap)
                {
                    report.AddHomeHeap(Heap());
                }
            }

            atHome = home;
        }
    }

    private bool EnterMode(FamilyStats stats)
    {
        if (!Click("OnHomePlay", stats) || !Click(stats.Family.Handler, stats))
        {
            return false;
        }

        if (!WaitFor(MatchArmed, "the matching screen to arm the match", stats))
        {
            return false;
        }

        string type = GameManager.currentType.ToString();
        if (!type.Contains(stats.Family.Key, StringComparison.Ordinal) || !type.Contains('1', StringComparison.Ordinal))
        {
            Stuck(stats, "the mode button " + stats.Family.Handler + " armed a match of type " + type);
            return false;
        }

        return true;
    }

    /// <summary>One match from the armed field to the result.</summary>
    private bool PlayMatch(FamilyStats stats)
    {
        if (!WaitFor(FieldClear, "the field to be clear for the first touch", stats))
        {
            return false;
        }

        var ui = UIManager.instance!;
        FindLanes();
        int bottomWins = ui.playerWinCount;
        int topWins = ui.EnemyWinCount;
        double armed = Now;
        double playingSince = double.NaN;
        float bottomLife = BottomLife();
        float topLife = TopLife();
        _player.Begin(Now);
        while (GameManager.currentState != State.WIN)
        {
            if (Now - armed > _options.MaxMatchSeconds)
            {
                Stuck(stats, string.Create(CultureInfo.InvariantCulture, $"a {stats.Family.Name} match did not end within {_options.MaxMatchSeconds} game seconds"));
                return false;
            }

            CloseAdvert();
            var state = GameManager.currentState;
            if ((state == State.START || state == State.PLAYING) && !_advertShowing && FieldClear())
            {
                int lane = _player.Due(Now, _lanes);
                if (lane > 0 && !Tap(lane, stats))
                {
                    return false;
                }
            }

            if (!Step())
            {
                return false;
            }

            if (double.IsNaN(playingSince) && GameManager.currentState == State.PLAYING)
            {
                playingSince = Now;
            }

            bottomLife = WatchLife(BottomLife(), bottomLife, stats);
            topLife = WatchLife(TopLife(), topLife, stats);
        }

        bool bottomWon = ui.playerWinCount > bottomWins;
        if (!bottomWon && ui.EnemyWinCount <= topWins)
        {
            Stuck(stats, "a match ended with neither win count raised");
            return false;
        }

        stats.AddMatch(double.IsNaN(playingSince) ? 0 : Now - playingSince, bottomWon);
        return true;
    }

    private bool Leave(FamilyStats stats, bool home)
    {
        if (!Click(home ? "OnHome" : "OnRestart", stats))
        {
            return false;
        }

        return !home || WaitFor(HomeReady, "the home screen after Home", stats);
    }

    private bool Tap(int lane, FamilyStats stats)
    {
        if (_game.LaneTapPoint(false, lane) is not Vector2 point)
        {
            Stuck(stats, "the game gives no tap point for lane " + lane.ToString(CultureInfo.InvariantCulture));
            return false;
        }

        _scene.Input.QueueTap(point);
        return true;
    }

    /// <summary>Presses the active button bound to <paramref name="handler"/> as soon as there is one.</summary>
    private bool Click(string handler, FamilyStats? stats)
    {
        Button? button = null;
        double until = Now + _options.MaxWaitSeconds;
        while ((button = EventSystem.FindButton(_scene, handler)) is null)
        {
            if (Now > until)
            {
                Stuck(stats, "no active button bound to " + handler + " within " + _options.MaxWaitSeconds.ToString(CultureInfo.InvariantCulture) + " game seconds");
                return false;
            }

            CloseAdvert();
            if (!Step())
            {
                return false;
            }
        }

        _scene.EventSystem.QueueClick(button);
        return Step();
    }

    private bool WaitFor(Func<bool> done, string what, FamilyStats? stats = null)
    {
        double until = Now + _options.MaxWaitSeconds;
        while (!done())
        {
            if (Now > until)
            {
                Stuck(stats, "waited " + _options.MaxWaitSeconds.ToString(CultureInfo.InvariantCulture) + " game seconds for " + what);
                return false;
            }

            CloseAdvert();
            if (!Step())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Lets delayed hides, fades and timed destroys run out (closing any advert, as a person would).</summary>
    private void Settle() => Settle(_options.SettleSeconds);

    private void Settle(double seconds)
    {
        double until = Now + seconds;
        while (Now < until && Step())
        {
            CloseAdvert();
        }

        // An advert closed on the last check still goes at the end of a frame.
        Step();
    }

    /// <summary>A full-screen advert is closed with its close button once it may be, checked once a second.</summary>
    private void CloseAdvert()
    {
        if (Now < _nextAdvertCheck)
        {
            return;
        }

        _nextAdvertCheck = Now + AdvertCheckEvery;
        var close = EventSystem.FindButton(_scene, "OnClose");
        _advertShowing = close is not null;
        if (close is not null)
        {
            _scene.EventSystem.QueueClick(close);
        }
    }

    private bool Step()
    {
        try
        {
            // As in any headless run not paced to the clock: every reply lands on the frame after its request. The
            // home screen is then counted with what the servers put on it (a banner), and a run is repeatable.
            _http?.WaitForIdle();
            _scene.Frame(_dt);
        }
        catch (Exception ex)
        {
            // The scene catches what its components throw; anything reaching here broke the frame itself.
            (_sink.Current ?? _sink.Outside).AddException("Unhandled exception in a frame: " + ex);
            _abort = "an exception escaped the frame";
            return false;
        }

        _frames++;
        return true;
    }

    private void Stuck(FamilyStats? stats, string what)
    {
        (stats ?? _sink.Outside).AddStuck(what);
        _abort = what;
    }

    private static float WatchLife(float now, float before, FamilyStats stats)
    {
        // Each arrival takes its share at once; food and resets only ever add.
        if (now < before - 1e-4f)
        {
            stats.AddLifeLoss(before - now);
        }

        return now;
    }

    private static float BottomLife() => PlayerManager.instance?.lifeValue ?? 0f;

    private static float TopLife() => EnemyManager.instance?.lifeValue ?? 0f;

    private void FindLanes()
    {
        for (int i = 0; i < LaneCount; i++)
        {
            if (_lanes[i].Alive())
            {
                continue;
            }

            _lanes[i] = _scene.Find("RopeLines" + (i + 1).ToString(CultureInfo.InvariantCulture), includeInactive: true)?.GetComponent<LineScript>();
        }
    }

    private bool HomeReady()
    {
        var ui = UIManager.instance;
        return ui is not null && ui.homePanel.activeInHierarchy && !ui.WinPanel.activeSelf && !ui.selectModePanel.activeSelf
            && EventSystem.FindButton(_scene, "OnHomePlay") is not null;
    }

    private static bool MatchArmed()
    {
        var ui = UIManager.instance;
        return ui is not null && GameManager.currentState == State.START && ui.playPanel.activeInHierarchy;
    }

    /// <summary>No panel lies over the field any more: a person's tap would reach a lane.</summary>
    private static bool FieldClear()
    {
        var ui = UIManager.instance;
        return ui is not null && ui.playPanel.activeInHierarchy && !ui.WinPanel.activeSelf && !ui.pausePanel.activeSelf
            && !ui.matchingPanel.activeSelf && !ui.homePanel.activeSelf;
    }

    private long Heap() => _options.MeasureHeap ? GC.GetTotalMemory(true) : 0;

    internal static void Print(SimulationReport report, TextWriter? o)
    {
        if (o is null)
        {
            return;
        }

        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < report.Families.Count; i++)
        {
            var f = report.Families[i];
            o.WriteLine(f.Line());
            PrintSamples(o, f.Samples);
        }

        if (!report.Outside.Clean)
        {
            o.WriteLine(string.Create(c, $"Outside the matches: exceptions {report.Outside.Exceptions}, unknown error lines {report.Outside.UnknownErrorLines}, stuck {report.Outside.Stuck}"));
            PrintSamples(o, report.Outside.Samples);
        }

        int mismatches = 0;
        for (int i = 0; i < report.Families.Count; i++)
        {
            mismatches += report.Families[i].ObjectCountMismatches;
        }

        o.WriteLine(string.Create(c, $"Objects at home: {report.HomeObjectCount}; back to it after {report.HomesChecked - mismatches} of {report.HomesChecked} Homes"));
        var heap = new System.Text.StringBuilder();
        heap.Append("Managed heap: start ").Append(Mib(report.HeapStartBytes)).Append(" MiB");
        for (int i = 0; i < report.Families.Count; i++)
        {
            heap.Append(", after ").Append(report.Families[i].Family.Name).Append(' ').Append(Mib(report.Families[i].HeapAfterBytes)).Append(" MiB");
        }

        heap.Append(string.Create(c, $", end {Mib(report.HeapEndBytes)} MiB; growth {Kib(report.HeapEndBytes - report.HeapStartBytes)} KiB from the start"));
        if (report.Families.Count > 1)
        {
            // The first family's matches also pay for first-time work (caches, buffers); growth after it is what leaks.
            heap.Append(string.Create(c, $", {Kib(report.HeapEndBytes - report.Families[0].HeapAfterBytes)} KiB after the first family"));
        }

        o.WriteLine(heap.ToString());
        if (report.HomeHeaps.Count >= 4)
        {
            // A leak climbs from Home to Home; warm-up settles. Compare the halves of the run.
            int half = report.HomeHeaps.Count / 2;
            o.WriteLine(string.Create(c,
                $"Managed heap at the {report.HomeHeaps.Count} Homes: median {Mib(MedianOf(report.HomeHeaps, 0, half))} MiB over the first half, {Mib(MedianOf(report.HomeHeaps, half, report.HomeHeaps.Count))} MiB over the second, highest {Mib(MaxOf(report.HomeHeaps))} MiB"));
        }
        double speed = report.WallSeconds > 0 ? report.GameSeconds / report.WallSeconds : double.PositiveInfinity;
        o.WriteLine(string.Create(c, $"Simulated {report.GameSeconds:0.#} game seconds ({report.Frames} frames) in {report.WallSeconds:0.###} s: {speed:0}x real time"));
        if (report.Aborted is not null)
        {
            o.WriteLine("Stopped early: " + report.Aborted);
        }

        o.WriteLine(report.Clean ? "Result: clean" : "Result: problems found");
        o.Flush();
    }

    private static void PrintSamples(TextWriter o, IReadOnlyList<string> samples)
    {
        for (int i = 0; i < samples.Count; i++)
        {
            o.WriteLine("  " + samples[i]);
        }
    }

    private static long MedianOf(IReadOnlyList<long> values, int from, int to)
    {
        var part = new long[to - from];
        for (int i = 0; i < part.Length; i++)
        {
            part[i] = values[from + i];
        }

        Array.Sort(part);
        return part[part.Length / 2];
    }

    private static long MaxOf(IReadOnlyList<long> values)
    {
        long max = 0;
        for (int i = 0; i < values.Count; i++)
        {
            max = Math.Max(max, values[i]);
        }

        return max;
    }

    private static string Kib(long bytes) => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture);

    private static string Mib(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.00", CultureInfo.InvariantCulture);
}
