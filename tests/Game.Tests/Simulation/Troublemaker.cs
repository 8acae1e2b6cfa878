using TugOfWool.Engine.Scene;

namespace TugOfWool.Game.Tests.Simulation;

/// <summary>
/// A component that misbehaves once, in its first frame: an error line of no known kind, or an exception; or, when
/// it leaks, leaves one more object behind every minute of play.
/// </summary>
public sealed class Troublemaker : Behaviour
{
    public bool Throw { get; set; }

    public bool Leak { get; set; }

    private bool _done;
    private float _nextLeak = 60f;

    protected override void Update()
    {
        if (Leak)
        {
            if (Time.time >= _nextLeak)
            {
                _nextLeak += 60f;
                _ = new GameObject(Scene, "Leaked");
            }

            return;
        }

        if (_done)
        {
            return;
        }

        _done = true;
        if (Throw)
        {
            throw new InvalidOperationException("boom");
        }

        Log.Error("something odd");
    }
}
