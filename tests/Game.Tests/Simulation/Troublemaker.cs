using TugOfWool.Engine.Scene;

namespace TugOfWool.Game.Tests.Simulation;

/// <summary>A component that misbehaves once, in its first frame: an error line of no known kind, or an exception.</summary>
public sealed class Troublemaker : Behaviour
{
    public bool Throw { get; set; }

    private bool _done;

    protected override void Update()
    {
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
