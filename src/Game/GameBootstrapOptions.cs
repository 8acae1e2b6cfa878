using TugOfWool.Engine.Platform;

namespace TugOfWool.Game;

/// <summary>What the executable hands the game when it builds it: the seed, the platform services and the run's kind.</summary>
public sealed class GameBootstrapOptions
{
    /// <summary>Seed of the scene's one random source.</summary>
    public int Seed { get; init; }

    /// <summary>The resolved data folder (settings, cached videos, share pictures).</summary>
    public required string DataFolder { get; init; }

    public required SettingsStore Settings { get; init; }

    public required Log Log { get; init; }

    public required AppConfig Config { get; init; }

    /// <summary>Opens links: the browser in a window, the log in headless runs.</summary>
    public required ILinkOpener Links { get; init; }

    public required IReachability Reachability { get; init; }

    /// <summary>--offline: no network request at all, not only no adverts.</summary>
    public bool Offline { get; init; }

    /// <summary>No window and nobody watching: nothing may wait for a person.</summary>
    public bool Headless { get; init; }

    /// <summary>
    /// The scene of an online match: a new profile's avatar is stored before the scene is built, so the scene's
    /// random numbers are the same in both games whether either profile is new or not.
    /// </summary>
    public bool OnlineMatch { get; init; }

    /// <summary>A person is at the window: the "How to play" card opens by itself until it has been closed once.</summary>
    public bool OpenHowToPlayOnFirstStart { get; init; }

    /// <summary>What plays sound; by default a recording backend headless and silence otherwise.</summary>
    public TugOfWool.Engine.Audio.IAudioBackend? Audio { get; init; }

    /// <summary>Clipboard and file manager for the share dialog; by default they only log.</summary>
    public IDesktopShell? Shell { get; init; }

    /// <summary>The game's screen in pixels (the portrait view).</summary>
    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    /// <summary>--simulate: the number of computer-against-computer matches to play, or null.</summary>
    public int? Simulate { get; init; }

    /// <summary>--mode: the mode family for --simulate (NORMAL, QUICKMATCH, RESCUE or CRAZY), or null.</summary>
    public string? Mode { get; init; }
}
