namespace TugOfWool.Engine.UI;

/// <summary>
/// A short animation started by a named trigger. <see cref="OnStart"/> runs when it starts, <see cref="Apply"/> gets
/// the object and the progress from 0 to 1, and <see cref="OnEnd"/> runs once when it has played through (a clip that
/// another trigger interrupts never ends). A looping clip starts over instead of ending.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float duration, Action<GameObject, float> apply, Action<GameObject>? onEnd = null, Action<GameObject>? onStart = null)
    {
        Name = name;
        Duration = duration;
        Apply = apply;
        OnEnd = onEnd;
        OnStart = onStart;
    }

    public string Name { get; }

    public float Duration { get; }

    public Action<GameObject, float> Apply { get; }

    public Action<GameObject>? OnEnd { get; }

    public Action<GameObject>? OnStart { get; }

    public bool Loop { get; init; }
}
