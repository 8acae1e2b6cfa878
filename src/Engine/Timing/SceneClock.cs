using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Timing;

/// <summary>
/// A clock that a part of the scene runs on (an object and everything under it, see <see cref="GameObject.clock"/>).
/// While it is held that part stands still: its behaviours take no frame step, its named calls, routines and delayed
/// destroys are put back by the held time, and a physics world on it takes no steps. Holds are counted, so two
/// holders can overlap; the clock runs again when the last one lets go.
/// </summary>
public sealed class SceneClock
{
    private readonly GameScene _scene;
    private int _holds;

    internal SceneClock(GameScene scene, string name)
    {
        _scene = scene;
        Name = name;
    }

    public string Name { get; }

    public bool IsHeld => _holds > 0;

    /// <summary>Seconds of scene time this clock has stood still.</summary>
    public double HeldSeconds { get; internal set; }

    public void Hold()
    {
        if (_holds++ == 0)
        {
            _scene.ClockHeld(this, true);
        }
    }

    public void Release()
    {
        if (_holds == 0)
        {
            return;
        }

        if (--_holds == 0)
        {
            _scene.ClockHeld(this, false);
        }
    }
}
