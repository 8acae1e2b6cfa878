/*
 * Looks up each lane's PigContainer once, in the constructor, so that Count only has to walk the
 * children of the kept transforms by index; a counter therefore serves only the scene it was built
 * from.
 */
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Lanes;

namespace TugOfWool.Bench;

/// <summary>Counts the sheep in the five lanes without allocating, so it can run between measured frames.</summary>
internal sealed class LaneCounter
{
    private readonly Transform[] _containers;

    public LaneCounter(GameScene scene)
    {
        var lanes = CrowdedField.Lanes(scene);
        _containers = new Transform[lanes.Length];
        for (int k = 0; k < lanes.Length; k++)
        {
            _containers[k] = lanes[k].transform.Find("PigContainer")!;
        }
    }

    public int Count()
    {
        int n = 0;
        for (int k = 0; k < _containers.Length; k++)
        {
            var c = _containers[k];
            for (int i = 0; i < c.childCount; i++)
            {
                var go = c.GetChild(i).gameObject;
                // Children already destroyed, or without a PigController, are left out of the
                // count.
                if (!go.IsDestroyed && go.GetComponent<PigController>() is not null)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
