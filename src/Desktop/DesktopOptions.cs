using TugOfWool.Engine.Scene;

namespace TugOfWool.Desktop;

/// <summary>How <see cref="DesktopHost"/> runs the window.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Builds the scene once the window (and its GL context) exists; the host draws every picture it lists.</summary>
    public required Func<GameScene> SceneFactory { get; init; }

    public int WindowWidth { get; init; } = DefaultWidth;

    public int WindowHeight { get; init; } = DefaultHeight;

    public string Title { get; init; } = "Tug of Wool";

    /// <summary>Save a PNG of the window here after <see cref="Seconds"/> of game time, then stop.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Game seconds to run before stopping (default 3 with a screenshot, otherwise until the window closes).</summary>
    public double? Seconds { get; init; }

    /// <summary>Frames per second the window aims for.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Called every frame after input is queued and before the scene's frame, with the frame time (audio streaming, scripts).</summary>
    public Action<GameScene, float>? BeforeFrame { get; init; }

    /// <summary>Asked after each frame; true ends the run (the game's quit).</summary>
    public Func<bool>? QuitRequested { get; init; }

    /// <summary>Where the "FIRST_FRAME" line and other host markers go; standard output when null.</summary>
    public TextWriter? Output { get; init; }

    /// <summary>Asked every frame: a scene to show instead of the window's own, stepped its own way.</summary>
    public ISceneOverride? Override { get; init; }

    /// <summary>Start hidden (for tests and tools that only want the screenshot).</summary>
    public bool Hidden { get; init; }
}
