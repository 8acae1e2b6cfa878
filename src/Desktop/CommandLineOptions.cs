namespace TugOfWool.Desktop;

/// <summary>The options of one run, as given on the command line; null or false where not given.</summary>
public sealed class CommandLineOptions
{
    public bool Headless { get; internal set; }

    /// <summary>Game seconds to run (headless, or the window's --screenshot run).</summary>
    public double? Seconds { get; internal set; }

    public double? Fps { get; internal set; }

    public int? Seed { get; internal set; }

    public int? ScreenWidth { get; internal set; }

    public int? ScreenHeight { get; internal set; }

    public string? ScriptPath { get; internal set; }

    public string? DataDir { get; internal set; }

    public string? ConfigPath { get; internal set; }

    public bool Offline { get; internal set; }

    public bool Realtime { get; internal set; }

    /// <summary>Window mode: save a PNG of the window here after the run and exit.</summary>
    public string? ScreenshotPath { get; internal set; }

    /// <summary>A game type to start after the first frame.</summary>
    public string? StartType { get; internal set; }

    /// <summary>Computer-against-computer matches to play (headless).</summary>
    public int? Simulate { get; internal set; }

    /// <summary>The mode family of --simulate, upper case: NORMAL, QUICKMATCH, RESCUE or CRAZY.</summary>
    public string? Mode { get; internal set; }

    /// <summary>Processes a --simulate run plays in at once; null for one per core.</summary>
    public int? Jobs { get; internal set; }

    /// <summary>This process is one of a --simulate run's workers.</summary>
    public bool SimulateWorker { get; internal set; }

    /// <summary>Tests: any exception caught and logged makes the exit code 3.</summary>
    public bool Strict { get; internal set; }

    /// <summary>A run driven by a script, a screenshot or --start: a tool or a test, not a person arriving.</summary>
    public bool Driven => ScriptPath is not null || ScreenshotPath is not null || StartType is not null;

    /// <summary>Online: host a match on this ADDR:PORT.</summary>
    public string? OnlineHost { get; internal set; }

    /// <summary>Online: join the match hosted at this ADDR:PORT.</summary>
    public string? OnlineJoin { get; internal set; }

    /// <summary>Online: --join lan, join the first fitting game heard on the LAN.</summary>
    public bool JoinLan { get; internal set; }

    /// <summary>Online: the UDP port LAN games are announced on; null for the usual one.</summary>
    public int? LanPort { get; internal set; }

    /// <summary>Online: the relay to meet the other player at.</summary>
    public string? Relay { get; internal set; }

    /// <summary>Online: the relay's room code, upper case.</summary>
    public string? Room { get; internal set; }
}
