namespace TugOfWool.Engine.Hosting;

/// <summary>How a headless run goes: its length, frame rate, pacing, screen and input.</summary>
public sealed class HeadlessOptions
{
    public const double DefaultFps = 60;

    /// <summary>Game seconds to run; null runs until the script's last command (at least one frame).</summary>
    public double? Seconds { get; init; }

    /// <summary>Frames per game second; each frame steps the scene by 1/Fps.</summary>
    public double Fps { get; init; } = DefaultFps;

    /// <summary>Pace frames to the wall clock instead of running as fast as possible.</summary>
    public bool Realtime { get; init; }

    /// <summary>Any exception caught during the run makes the exit code <see cref="HostExitCodes.StrictFailure"/>.</summary>
    public bool Strict { get; init; }

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    public InputScript Script { get; init; } = InputScript.Empty;

    /// <summary>A game type to start after the first frame (the --start option), or null.</summary>
    public string? StartType { get; init; }
}
