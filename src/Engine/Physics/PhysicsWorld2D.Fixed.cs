using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace TugOfWool.Engine.Physics;

// Trigger shapes that stand still (no body, or a static one: finish areas, pick-ups) are tested against the moving
// bodies here instead of in the library. The library's sensor test allocates on every step for every pair whose
// boxes meet, which a field of filled pick-up points and crowded finish areas turns into kilobytes a frame.
// The test runs on the poses the library's own would see (after the teleports, before the step moves anything),
// and uses the same rule (the shapes' skins included), so enters, stays and exits come on the same steps.
public sealed partial class PhysicsWorld2D
{
    // Distances within this of touching count as overlapping, as the library's own test has it.
    private const float TouchTolerance = 10f * 1.192092896e-07f;

    private const int MaxPolygonVertices = 8;

    // This step's overlaps of a still trigger with a shape on a moving body.
    private readonly List<(Collider2D Trigger, Collider2D Other)> _fixedHits = new(64);
    private readonly QueryReportFixtureDelegate _fixedQuery;
    private Fixture? _queryTrigger;

    /// <summary>A still trigger shape: paired by us, so the library never pairs it with anything.</summary>
    private static bool IsFixedTrigger(Collider2D c, Fixture fixture) =>
        c.isTrigger && !c.queriesOnly && fixture.Body is { BodyType: BodyType.Static };

    /// <summary>Every overlap of a still trigger with a shape on a moving body, at the poses about to be stepped.</summary>
    private void FindFixedOverlaps()
    {
        _fixedHits.Clear();
        for (int i = 0; i < _shapes.Count; i++)
        {
            // Just after the shapes were synced: a shape that is not live has no fixture now.
            var c = _shapes[i];
            var fixture = c.Fixture;
            if (fixture is null || !IsFixedTrigger(c, fixture))
            {
                continue;
            }

            // The fixture's own box is not kept up to date for static bodies: work it out from the pose.
            fixture.Body.GetTransform(out ATransform xf);
            fixture.Shape.ComputeAABB(out AABB box, ref xf, 0);
            _queryTrigger = fixture;
            _world.QueryAABB(_fixedQuery, ref box);
        }

        _queryTrigger = null;
    }

    private bool OnFixedCandidate(Fixture other)
    {
        var trigger = _queryTrigger!;
        var body = other.Body;

        // The library pairs a still shape only with dynamic bodies, and never a shape that only answers queries.
        if (body is null || body.BodyType != BodyType.Dynamic || !body.Enabled || other.CollidesWith == Category.None)
        {
            return true;
        }

        if (other.Tag is Collider2D found && trigger.Tag is Collider2D own && Touching(trigger, other))
        {
            _fixedHits.Add((own, found));
        }

        return true;
    }

    /// <summary>Whether two shapes overlap or touch, their skins included.</summary>
    internal static bool Touching(Fixture a, Fixture b)
    {
        a.Body.GetTransform(out ATransform xa);
        b.Body.GetTransform(out ATransform xb);
        var sa = a.Shape;
        var sb = b.Shape;
        float reach = sa.Radius + sb.Radius + TouchTolerance;
        if (sa is CircleShape ca && sb is CircleShape cb)
        {
            var pa = ATransform.Multiply(ca.Position, ref xa);
            var pb = ATransform.Multiply(cb.Position, ref xb);
            return DistanceSquared(pa, pb) <= reach * reach;
        }

        if (sa is PolygonShape pa1 && sb is CircleShape cb1)
        {
            return PolygonNearPoint(pa1, ref xa, ATransform.Multiply(cb1.Position, ref xb), reach);
        }

        if (sa is CircleShape ca2 && sb is PolygonShape pb2)
        {
            return PolygonNearPoint(pb2, ref xb, ATransform.Multiply(ca2.Position, ref xa), reach);
        }

        if (sa is PolygonShape p1 && sb is PolygonShape p2 && p1.Vertices.Count <= MaxPolygonVertices && p2.Vertices.Count <= MaxPolygonVertices)
        {
            return PolygonsNear(p1, ref xa, p2, ref xb, reach);
        }

        // No other shapes are made here; the library's test answers them anyway.
        return Collision.TestOverlap(sa, 0, sb, 0, ref xa, ref xb);
    }

    private static bool PolygonNearPoint(PolygonShape polygon, ref ATransform xf, AVector2 point, float reach)
    {
        Span<AVector2> v = stackalloc AVector2[MaxPolygonVertices];
        int n = WorldVertices(polygon, ref xf, v);
        return DistanceSquaredToPolygon(point, v[..n]) <= reach * reach;
    }

    private static bool PolygonsNear(PolygonShape a, ref ATransform xa, PolygonShape b, ref ATransform xb, float reach)
    {
        Span<AVector2> va = stackalloc AVector2[MaxPolygonVertices];
        Span<AVector2> vb = stackalloc AVector2[MaxPolygonVertices];
        var pa = va[..WorldVertices(a, ref xa, va)];
        var pb = vb[..WorldVertices(b, ref xb, vb)];
        if (!Separated(pa, pb) && !Separated(pb, pa))
        {
            return true;
        }

        // Apart: the nearest points of two convex outlines are a corner of one and an edge of the other.
        float best = float.MaxValue;
        for (int i = 0; i < pa.Length; i++)
        {
            best = MathF.Min(best, DistanceSquaredToOutline(pa[i], pb));
        }

        for (int i = 0; i < pb.Length; i++)
        {
            best = MathF.Min(best, DistanceSquaredToOutline(pb[i], pa));
        }

        return best <= reach * reach;
    }

    private static int WorldVertices(PolygonShape polygon, ref ATransform xf, Span<AVector2> into)
    {
        var local = polygon.Vertices;
        int n = Math.Min(local.Count, into.Length);
        for (int i = 0; i < n; i++)
        {
            into[i] = ATransform.Multiply(local[i], ref xf);
        }

        return n;
    }

    /// <summary>Whether an edge of <paramref name="a"/> has all of <paramref name="b"/> strictly outside it.</summary>
    private static bool Separated(ReadOnlySpan<AVector2> a, ReadOnlySpan<AVector2> b)
    {
        float turn = Winding(a);
        for (int i = 0; i < a.Length; i++)
        {
            var p = a[i];
            var q = a[(i + 1) % a.Length];
            bool allOutside = true;
            for (int k = 0; k < b.Length && allOutside; k++)
            {
                allOutside = Cross(q - p, b[k] - p) * turn < 0f;
            }

            if (allOutside)
            {
                return true;
            }
        }

        return false;
    }

    private static float DistanceSquaredToPolygon(AVector2 point, ReadOnlySpan<AVector2> outline)
    {
        float turn = Winding(outline);
        bool inside = true;
        for (int i = 0; i < outline.Length && inside; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            inside = Cross(q - p, point - p) * turn >= 0f;
        }

        return inside ? 0f : DistanceSquaredToOutline(point, outline);
    }

    private static float DistanceSquaredToOutline(AVector2 point, ReadOnlySpan<AVector2> outline)
    {
        float best = float.MaxValue;
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var edge = outline[(i + 1) % outline.Length] - p;
            float len = Dot(edge, edge);
            float t = len > 0f ? Math.Clamp(Dot(point - p, edge) / len, 0f, 1f) : 0f;
            best = MathF.Min(best, DistanceSquared(point, p + edge * t));
        }

        return best;
    }

    // +1 for a counter-clockwise outline, -1 for a clockwise one.
    private static float Winding(ReadOnlySpan<AVector2> outline)
    {
        float area = 0f;
        for (int i = 0; i < outline.Length; i++)
        {
            area += Cross(outline[i], outline[(i + 1) % outline.Length]);
        }

        return area < 0f ? -1f : 1f;
    }

    private static float Cross(AVector2 a, AVector2 b) => a.X * b.Y - a.Y * b.X;

    private static float Dot(AVector2 a, AVector2 b) => a.X * b.X + a.Y * b.Y;

    private static float DistanceSquared(AVector2 a, AVector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }
}
