using System.Diagnostics;
using System.Globalization;

namespace TugOfWool.Bench;

/// <summary>
/// Start-up to the first drawn frame: launches the desktop executable in a virtual X display again and again and
/// times each launch up to its "FIRST_FRAME" line, in turn with the peer (a bare Raylib-cs window opened and
/// presented once), so both meet the same load; then measures the resident memory a few seconds into a match. One
/// display serves every launch, so the display server's own start-up is not counted. The peer runs twice over: as a
/// usual .NET program (this program's `bare-window` mode) and published as a Native AOT program (`--no-aot-peer`
/// leaves that one out).
/// </summary>
internal static class StartupHarness
{
    private const string Marker = "FIRST_FRAME";

    // Game seconds of bench/Scripts/tour.txt up to its last line, where the memory is read.
    private const double TourSeconds = 99;

    // With --smaps, each memory reading is followed by its breakdown by kind.
    private static bool _breakdown;

    public static int Run(string[] args)
    {
        _breakdown = Array.IndexOf(args, "--smaps") >= 0;
        int runs = IntOption(args, "--runs", 10);
        double rssAfter = DoubleOption(args, "--rss-seconds", 5);
        // --maps: after each tour, its memory grouped by what holds it beside the bare window's.
        bool smaps = Array.IndexOf(args, "--maps") >= 0;
        // The game as the Linux release ships it (published, Native AOT; --ready-to-run for the ReadyToRun build);
        // --exe measures another build, such as an unpacked release archive, and --no-build the plain Release build
        // already in src/Desktop/bin.
        string? other = StringOption(args, "--exe");
        string root = RepoRoot();
        string project = Path.Combine(root, "src", "Desktop");
        string published = Path.Combine(Path.GetTempPath(), "tugofwool-startup-app-" + Guid.NewGuid().ToString("N"));
        string? exe = other is not null ? Path.GetFullPath(other)
            : Array.IndexOf(args, "--no-build") >= 0 ? Path.Combine(project, "bin", "Release", "net10.0", "tugofwool")
            : ColdRuns.Publish(root, Path.Combine(published, "game"), ColdRuns.BuildOption(args));
        if (exe is null || !File.Exists(exe))
        {
            Console.Error.WriteLine("startup: no executable at " + exe + " (build src/Desktop in Release)");
            return 1;
        }

        var peers = new List<Peer> { new("the bare window", "A bare Raylib-cs window opened and presented once", PeerExecutable(), [BareWindow.Mode]) };
        if (Array.IndexOf(args, "--no-aot-peer") < 0)
        {
            Console.WriteLine("Publishing the bare window as a Native AOT program ...");
            string? aotPeer = ColdRuns.PublishProject(Path.Combine(root, "bench", "Peer"), Path.Combine(published, "peer"), "BarePeer", ["-p:PublishAot=true"]);
            if (aotPeer is null)
            {
                return 1;
            }

            peers.Add(new("the bare window as Native AOT", "The same bare window published as a Native AOT program", aotPeer, []));
        }

        using var display = VirtualDisplay.Open();
        if (display is null)
        {
            return 1;
        }

        string dataDir = Path.Combine(Path.GetTempPath(), "tugofwool-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            string[] game = { "--data-dir", dataDir, "--offline" };

            // One launch of each off the record: the file system cache and the shader cache warm up as they would on a second start.
            if (Launch(exe, display.Name, game, 0, out _, out _) is null || peers.Any(p => Launch(p.Exe, display.Name, p.Args, 0, out _, out _) is null))
            {
                return 1;
            }

            var times = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                double? t = Launch(exe, display.Name, game, 0, out _, out _);
                if (t is null)
                {
                    return 1;
                }

                times.Add(t.Value);
                string line = string.Create(CultureInfo.InvariantCulture, $"run {i + 1}: {t.Value * 1000:0} ms to the first frame");
                foreach (var peer in peers)
                {
                    if (Launch(peer.Exe, display.Name, peer.Args, 0, out _, out _) is not double b)
                    {
                        return 1;
                    }

                    peer.Times.Add(b);
                    line += string.Create(CultureInfo.InvariantCulture, $"; {peer.Name} {b * 1000:0} ms");
                }

                Console.WriteLine(line);
            }

            double median = Median(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Start-up to first drawn frame: median {median * 1000:0} ms, fastest {times[0] * 1000:0} ms, slowest {times[^1] * 1000:0} ms over {times.Count} runs"));
            foreach (var peer in peers)
            {
                double peerMedian = Median(peer.Times);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{peer.Title}: median {peerMedian * 1000:0} ms, fastest {peer.Times[0] * 1000:0} ms, slowest {peer.Times[^1] * 1000:0} ms; the game takes {median / peerMedian:0.00}x"));
            }

            if (Launch(exe, display.Name, [.. game, "--start", "NORMAL_1_PLAYER"], rssAfter, out long rssKb, out long peakKb) is null)
            {
                return 1;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Resident memory {rssAfter:0.#} s into a NORMAL_1_PLAYER match: VmRSS {rssKb / 1024.0:0.0} MiB (peak VmHWM {peakKb / 1024.0:0.0} MiB)"));
            if (Array.IndexOf(args, "--no-tour") >= 0)
            {
                return 0;
            }

            // The tour is played in real time: every screen, then a whole Quick Match, read just before its end.
            string tour = Path.Combine(root, "bench", "Scripts", "tour.txt");
            string tourData = dataDir + "-tour";
            var gameMaps = smaps ? new List<MemoryMap>() : null;
            var peerMaps = smaps ? new List<MemoryMap>() : null;
            if (Launch(exe, display.Name, ["--data-dir", tourData, "--offline", "--script", tour], TourSeconds, out long tourKb, out long tourPeakKb, maps: gameMaps) is null)
            {
                return 1;
            }

            foreach (var peer in peers)
            {
                if (Launch(peer.Exe, display.Name, peer.Args, rssAfter, out peer.RssKb, out peer.PeakKb, maps: peer == peers[0] ? peerMaps : null) is null)
                {
                    return 1;
                }
            }

            try
            {
                Directory.Delete(tourData, recursive: true);
            }
            catch (IOException)
            {
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Resident memory after a tour of every screen and a whole Quick Match (no sound device): VmRSS {tourKb / 1024.0:0.0} MiB ({tourKb * 1024 / 1e6:0.0} MB), peak VmHWM {tourPeakKb / 1024.0:0.0} MiB ({tourPeakKb * 1024 / 1e6:0.0} MB)"));
            foreach (var peer in peers)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {peer.Name}: {peer.RssKb / 1024.0:0.0} MiB (peak {peer.PeakKb / 1024.0:0.0} MiB); the game holds {tourKb / (double)peer.RssKb:0.00}x"));
            }

            PrintMaps("Where the memory is at the tour's end (no sound device), from /proc/PID/smaps, beside " + peers[0].Name + "'s:", gameMaps, peerMaps);

            if (Array.IndexOf(args, "--no-sound") >= 0)
            {
                return 0;
            }

            // Again with a playback device, as a player has one: the sounds are then loaded and held.
            using var sound = PrivateSound.Start();
            if (sound is null
                || Launch(exe, display.Name, ["--data-dir", tourData + "-sound", "--offline", "--script", tour], TourSeconds, out long soundKb, out long soundPeakKb, sound, gameMaps) is null)
            {
                return 1;
            }

            try
            {
                Directory.Delete(tourData + "-sound", recursive: true);
            }
            catch (IOException)
            {
            }

            string ratios = string.Join(", ", peers.Select(p => string.Create(CultureInfo.InvariantCulture, $"{soundKb / (double)p.RssKb:0.00}x {p.Name}")));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"The same with sound (a private PulseAudio null sink): VmRSS {soundKb / 1024.0:0.0} MiB ({soundKb * 1024 / 1e6:0.0} MB), peak VmHWM {soundPeakKb / 1024.0:0.0} MiB ({soundPeakKb * 1024 / 1e6:0.0} MB); the game holds {ratios}"));
            PrintMaps("Where the memory is at the tour's end with sound:", gameMaps?.Skip(1).ToList(), peerMaps);
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
                if (Directory.Exists(published))
                {
                    Directory.Delete(published, recursive: true);
                }
            }
            catch (IOException)
            {
                // Left in the temporary folder at worst.
            }
        }
    }

    /// <summary>Seconds from the launch to the marker line, or null on failure. With a stay, reads the memory after it.</summary>
    private static double? Launch(string exe, string display, string[] args, double stay, out long rssKb, out long peakKb, PrivateSound? sound = null, List<MemoryMap>? maps = null)
    {
        rssKb = 0;
        peakKb = 0;
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = display;
        foreach (var (name, value) in sound?.Environment() ?? [])
        {
            psi.Environment[name] = value;
        }

        var marker = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && e.Data.Contains(Marker, StringComparison.Ordinal))
            {
                marker.TrySetResult(clock.Elapsed.TotalSeconds);
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            var done = Task.WhenAny(marker.Task, p.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30))).GetAwaiter().GetResult();
            if (done != marker.Task)
            {
                Console.Error.WriteLine(p.HasExited
                    ? "startup: the game exited (code " + p.ExitCode.ToString(CultureInfo.InvariantCulture) + ") before printing " + Marker
                    : "startup: no " + Marker + " line within 30 s");
                return null;
            }

            double seconds = marker.Task.Result;
            if (stay > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(stay));
                if (p.HasExited)
                {
                    Console.Error.WriteLine("startup: the game exited during the match");
                    return null;
                }

                ReadMemory(p.Id, out rssKb, out peakKb);
                if (_breakdown)
                {
                    Console.WriteLine(MemoryBreakdown.Describe(p.Id));
                }

                if (maps is not null && MemoryMap.Read(p.Id) is MemoryMap map)
                {
                    maps.Add(map);
                }
            }

            return seconds;
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }

            p.WaitForExit();
        }
    }

    /// <summary>One bare-window peer: how it is started, and what it measured.</summary>
    private sealed class Peer(string name, string title, string exe, string[] args)
    {
        public string Name { get; } = name;

        public string Title { get; } = title;

        public string Exe { get; } = exe;

        public string[] Args { get; } = args;

        public List<double> Times { get; } = new();

        public long RssKb;

        public long PeakKb;
    }

    private static void PrintMaps(string title, List<MemoryMap>? game, List<MemoryMap>? peer)
    {
        if (game is { Count: > 0 } && peer is { Count: > 0 })
        {
            MemoryMap.Print(Console.Out, title, game[0], peer[0]);
        }
    }

    /// <summary>The median of the values, which it sorts.</summary>
    internal static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[(n / 2) - 1] + values[n / 2]) / 2;
    }

    /// <summary>This program's own executable, which opens the bare window in its `bare-window` mode.</summary>
    internal static string PeerExecutable() => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Bench.exe" : "Bench");

    internal static void ReadMemory(int pid, out long rssKb, out long peakKb)
    {
        rssKb = 0;
        peakKb = 0;
        foreach (string line in File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                rssKb = Kilobytes(line);
            }
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                peakKb = Kilobytes(line);
            }
        }
    }

    internal static long Kilobytes(string statusLine)
    {
        var parts = statusLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : 0;
    }

    /// <summary>The folder holding TugOfWool.sln, found upward from the benchmark's own folder.</summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TugOfWool.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("TugOfWool.sln not found above " + AppContext.BaseDirectory);
    }

    internal static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }

    internal static string? StringOption(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    internal static double DoubleOption(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 ? v : fallback;
    }
}
