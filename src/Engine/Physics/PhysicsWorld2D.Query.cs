using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Physics;

// The point query works on the scene's own shapes at their current transforms, so its answer does not depend
// on the library's internal order or on whether a step has run since the shape appeared.
public sealed partial class PhysicsWorld2D
{
    /// <summary>
    /// The first shape at a world point, trigger shapes included: the one drawn on top, that is the highest
    /// sorting order of the nearest sprite renderer on the shape's object or its ancestors (0 without one),
    /// ties going to the object later in the scene tree. Only enabled shapes on objects active in the hierarchy.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 worldPoint)
    {
        Collider2D? best = null;
        int bestOrder = 0;
        for (int i = 0; i < _shapes.Count; i++)
        {
            var c = _shapes[i];
            if (!c.IsLive || !c.OverlapPoint(worldPoint))
            {
                continue;
            }

            int order = SortingOrderOf(c.gameObject);
            if (best is null || order > bestOrder || (order == bestOrder && CompareTreeOrder(c.gameObject, best.gameObject) > 0))
            {
                best = c;
                bestOrder = order;
            }
        }

        return best;
    }

    private static int SortingOrderOf(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var sr = t.gameObject.GetComponent<SpriteRenderer>();
            if (sr is not null)
            {
                return sr.sortingOrder;
            }
        }

        return 0;
    }

    /// <summary>Depth-first (pre-order) position of two objects in the scene tree: positive when a comes later.</summary>
    internal static int CompareTreeOrder(GameObject a, GameObject b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        var ta = a.transform;
        var tb = b.transform;
        int da = Depth(ta), db = Depth(tb);

        // An ancestor comes before everything below it.
        while (da > db)
        {
            ta = ta.parent!;
            da--;
            if (ReferenceEquals(ta, tb))
            {
                return 1;
            }
        }

        while (db > da)
        {
            tb = tb.parent!;
            db--;
            if (ReferenceEquals(tb, ta))
            {
                return -1;
            }
        }

        while (!ReferenceEquals(ta.parent, tb.parent))
        {
            ta = ta.parent!;
            tb = tb.parent!;
        }

        return ta.GetSiblingIndex().CompareTo(tb.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent)
        {
            d++;
        }

        return d;
    }
}
