/*
 * Checks point queries: which shape is found at a position and, when several overlap, which one
 * counts as being on top. The world query compares sorting orders first, taken from the nearest
 * renderer on the object or its ancestors, and settles ties by position in the scene tree. Several
 * tests query without running a frame, so changes to transforms, activity or colliders must be
 * visible to the next query straight away.
 */
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Scene;
using static TugOfWool.Engine.Tests.Physics.PhysicsFixtures;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace TugOfWool.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    /// <summary>
    /// A query must work on a scene that has not been stepped yet, and give the same answer once it
    /// has.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Overlap_point_finds_a_trigger_shape_before_and_after_stepping(bool stepFirst)
    {
        var scene = new GameScene();
        var road = Box(scene, "road", new Vector2(0.4f, 0f), new Vector2(0.9f, 9.2f));
        if (stepFirst)
        {
            Run(scene, 2);
        }

        // The road covers x from -0.05 to 0.85 and y from -4.6 to 4.6. The first point lies just
        // inside a corner; the next two miss by 0.05 in x and 0.1 in y.
        Assert.Same(road.GetComponent<BoxCollider2D>(), scene.Physics.OverlapPoint(new Vector2(0.8f, 4.5f)));
        Assert.Null(scene.Physics.OverlapPoint(new Vector2(0.9f, 0f)));
        Assert.Null(scene.Physics.OverlapPoint(new Vector2(0.4f, 4.7f)));
    }

    /// <summary>
    /// The first four rows have different sorting orders, so creation order must not matter. The
    /// last two have equal orders, and the object created later, hence later in the tree, wins.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 5, "top")]
    [InlineData(true, 0, 5, "top")]
    [InlineData(false, 5, 0, "bottom")]
    [InlineData(true, 5, 0, "bottom")]
    [InlineData(false, 3, 3, "top")]
    [InlineData(true, 3, 3, "bottom")]
    public void Overlap_point_returns_the_shape_drawn_on_top_by_sorting_order_whatever_the_creation_order(bool topFirst, int bottomOrder, int topOrder, string expected)
    {
        var scene = new GameScene();
        GameObject? bottom = null;
        if (!topFirst)
        {
            bottom = Box(scene, "bottom", Vector2.Zero, new Vector2(2f, 2f));
        }

        // The top's order comes from its nearest ancestor with a renderer.
        var holder = new GameObject(scene, "holder");
        holder.AddComponent<SpriteRenderer>().sortingOrder = topOrder;
        Circle(scene, "top", Vector2.Zero, 0.5f, trigger: true, parent: holder.transform);
        bottom ??= Box(scene, "bottom", Vector2.Zero, new Vector2(2f, 2f));
        bottom.AddComponent<SpriteRenderer>().sortingOrder = bottomOrder;
        Run(scene, 1);

        Assert.Equal(expected, scene.Physics.OverlapPoint(new Vector2(0.1f, 0.1f))!.gameObject.name);
        // This point is about 1.27 from the centre, outside the circle's radius of 0.5 but inside
        // the box, so the bottom is found whatever the orders are.
        Assert.Equal("bottom", scene.Physics.OverlapPoint(new Vector2(0.9f, 0.9f))!.gameObject.name);
    }

    /// <summary>
    /// None of these objects has a renderer, so tree order alone decides. As built, the order is
    /// field, a, inner, b; with a moved to the end it becomes field, b, a, inner.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Overlap_point_ties_go_to_the_object_later_in_the_scene_tree(bool reverseSiblings)
    {
        var scene = new GameScene();
        var field = new GameObject(scene, "field");
        var a = Box(scene, "a", Vector2.Zero, new Vector2(2f, 2f), parent: field.transform);
        var b = Box(scene, "b", Vector2.Zero, new Vector2(2f, 2f), parent: field.transform);
        var inner = Circle(scene, "inner", Vector2.Zero, 0.5f, body: false, trigger: true, parent: a.transform);
        if (reverseSiblings)
        {
            a.transform.SetAsLastSibling();
        }

        // Later sibling wins; a child draws over its parent but under the parent's later siblings.
        var hit = scene.Physics.OverlapPoint(new Vector2(0.2f, 0f));
        Assert.Equal(reverseSiblings ? "inner" : "b", hit!.gameObject.name);
        // Here the point is outside the inner circle, which leaves the two siblings to be compared
        // directly.
        Assert.Equal(reverseSiblings ? "a" : "b", scene.Physics.OverlapPoint(new Vector2(0.8f, 0f))!.gameObject.name);
        // A positive result means that the first argument comes later in the tree and is drawn
        // above the second; an ancestor therefore compares as lower than its descendants.
        Assert.True(PhysicsWorld2D.CompareTreeOrder(inner, a) > 0);
        Assert.True(PhysicsWorld2D.CompareTreeOrder(field, inner) < 0);
    }

    [Fact]
    public void Overlap_point_ignores_inactive_objects_and_disabled_shapes()
    {
        var scene = new GameScene();
        var under = Box(scene, "under", Vector2.Zero, new Vector2(3f, 3f));
        var parent = new GameObject(scene, "parent");
        var hidden = Box(scene, "hidden", Vector2.Zero, new Vector2(1f, 1f), parent: parent.transform);
        var off = Box(scene, "off", Vector2.Zero, new Vector2(1f, 1f));
        // The orders 10 and 9 put both boxes above the one named under, so finding under can only
        // mean that the others were skipped.
        hidden.AddComponent<SpriteRenderer>().sortingOrder = 10;
        off.AddComponent<SpriteRenderer>().sortingOrder = 9;
        off.GetComponent<BoxCollider2D>()!.enabled = false;
        Assert.Equal("hidden", scene.Physics.OverlapPoint(Vector2.Zero)!.gameObject.name);

        parent.SetActive(false);
        Assert.Equal("under", scene.Physics.OverlapPoint(Vector2.Zero)!.gameObject.name);
        under.SetActive(false);
        // The disabled box still covers this point, yet the result must be null and not a fallback
        // to a disabled shape.
        Assert.Null(scene.Physics.OverlapPoint(Vector2.Zero));
        off.GetComponent<BoxCollider2D>()!.enabled = true;
        Assert.Equal("off", scene.Physics.OverlapPoint(Vector2.Zero)!.gameObject.name);
        scene.Destroy(off);
        Assert.Null(scene.Physics.OverlapPoint(Vector2.Zero));
    }

    /// <summary>
    /// Scaled by 2 in x, the box has half extents of 1 and 0.25. The point at 0.95 is inside along
    /// x without rotation, outside after a turn of 90 degrees, and inside along y instead. Ignoring
    /// the scale would leave a half width of 0.5 and fail the first row.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.95f, 0f, true)]
    [InlineData(90f, 0.95f, 0f, false)]
    [InlineData(90f, 0f, 0.95f, true)]
    public void Box_overlap_follows_rotation_and_scale(float degrees, float px, float py, bool inside)
    {
        var scene = new GameScene();
        var box = Box(scene, "box", Vector2.Zero, new Vector2(1f, 0.5f));
        box.transform.localScale = new Vector3(2f, 1f, 1f);
        box.transform.localEulerAngles = new Vector3(0f, 0f, degrees);
        Assert.Equal(inside, box.GetComponent<BoxCollider2D>()!.OverlapPoint(new Vector2(px, py)));
    }
}
