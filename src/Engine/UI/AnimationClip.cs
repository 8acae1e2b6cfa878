using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.UI;

/// <summary>
/// A short animation started by a named trigger. <see cref="Apply"/> gets the object and the progress from 0 to 1;
/// <see cref="OnEnd"/> runs once when it has played through.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float duration, Action<GameObject, float> apply, Action<GameObject>? onEnd = null)
    {
        Name = name;
        Duration = duration;
        Apply = apply;
        OnEnd = onEnd;
    }

    public string Name { get; }

    public float Duration { get; }

    public Action<GameObject, float> Apply { get; }

    public Action<GameObject>? OnEnd { get; }
}
