namespace TugOfWool.Engine.Timing;

/// <summary>Frame time as the host injects it; the scene never reads a clock of its own.</summary>
public sealed class TimeInfo
{
    internal double TimeExact { get; set; }

    public float time => (float)TimeExact;

    public float deltaTime { get; internal set; }

    public float unscaledDeltaTime => deltaTime;

    public float fixedDeltaTime { get; set; } = 1f / 60f;

    public int frameCount { get; internal set; }

    /// <summary>Seconds of wall time since the host started, for real-time waits; equals <see cref="time"/> headless.</summary>
    public float realtimeSinceStartup { get; internal set; }
}
