/*
 * Checks that a built scene tree holds the objects and components that are looked up by path or
 * child index. Verify walks from the root to the roads, both sides, the profile screen and the
 * statistics columns, passing one shared list of messages to its helpers. Require follows a
 * slash-separated path and RequireChild takes an index; both add a message on failure and yield
 * null, so a caller can skip checks that depend on the missing object. Only at the end does Verify
 * throw, with the messages joined. It must run after the handles in SceneRefs are assigned,
 * because it dereferences them directly.
 */
using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Sides;

namespace TugOfWool.Game.Scene;

/// <summary>
/// The children the components look up by name or index, checked once the tree is built and before anything
/// wakes: a missing one is named here instead of turning into a null reference caught and logged later.
/// </summary>
public static class SceneTreeCheck
{
    /// <summary>Throws one exception that names every expected object the tree lacks; does nothing on a whole tree.</summary>
    public static void Verify(SceneRefs refs)
    {
        ArgumentNullException.ThrowIfNull(refs);
        // Failures are collected instead of thrown one by one, so a single run reports several
        // broken places.
        var missing = new List<string>();
        Require(missing, refs.Root.transform, "UICanvas", typeof(Canvas));

        for (int k = 0; k < refs.Roads.Count; k++)
        {
            var lane = refs.Roads[k].transform;
            Require(missing, lane, null, typeof(LineScript));
            // The lane's first child must itself have a child. The inner check runs only when the
            // outer one succeeded, since otherwise there is no parent to search and the first
            // message already covers it.
            RequireChild(missing, lane, 0, null, out var top);
            if (top is not null)
            {
                RequireChild(missing, top, 0, null, out _);
            }

            Require(missing, lane, "PigContainer", null);
            Require(missing, lane, "Road", typeof(BoxCollider2D));
        }

        CheckSide(missing, refs.Player);
        CheckSide(missing, refs.Enemy);
        // These three slots are required on the enemy side only; CheckSide holds what both sides
        // share.
        Require(missing, refs.Enemy.transform, "PigCreator/1", null);
        Require(missing, refs.Enemy.transform, "PigCreator/2", null);
        Require(missing, refs.Enemy.transform, "PigCreator/3", null);

        RequireChild(missing, refs.UIManager.SelectProfileScreen.transform, 0, typeof(RectTransform), out _);
        var stats = refs.StatisticsScreen;
        foreach (var column in new[] { stats.textPlayed, stats.textWon, stats.textLost })
        {
            // Each column needs a Text at child indexes 0 to 3, so three columns give twelve
            // checks.
            for (int family = 0; family < 4; family++)
            {
                RequireChild(missing, column.transform, family, typeof(Text), out _);
            }
        }

        if (missing.Count > 0)
        {
            throw new InvalidOperationException("The game scene lacks what its components look up: " + string.Join("; ", missing));
        }
    }

    private static void CheckSide(List<string> missing, SideLauncher side)
    {
        var t = side.transform;
        Require(missing, t, null, typeof(AudioSource));
        // A null result means the bar is already reported, so the label below it is not checked.
        var fill = Require(missing, t, "Health/HealthFill", typeof(Image));
        if (fill is not null)
        {
            RequireChild(missing, fill, 0, typeof(Text), out _);
        }

        // This slot is a field reference rather than a path, so its absence is reported by hand.
        if (side.creator1 is null)
        {
            missing.Add(PathOf(t) + ": no front slot (creator1)");
        }
        else
        {
            RequireChild(missing, side.creator1.transform, 0, typeof(Image), out _);
        }
    }

    /// <summary>The object at <paramref name="path"/> ("a/b") below <paramref name="from"/> carrying <paramref name="component"/>, or null.</summary>
    private static Transform? Require(List<string> missing, Transform from, string? path, Type? component)
    {
        // A null path leaves the search at the starting object, so only its component is tested.
        var t = from;
        if (path is not null)
        {
            foreach (var part in path.Split('/'))
            {
                var next = t.Find(part);
                if (next is null)
                {
                    // Names both the full path wanted and the step that failed: for
                    // "Health/HealthFill" with Health present, the message says HealthFill is
                    // absent under Health.
                    missing.Add(PathOf(from) + "/" + path + ": no object \"" + part + "\" under " + PathOf(t));
                    return null;
                }

                t = next;
            }
        }

        if (component is not null && !HasComponent(t.gameObject, component))
        {
            missing.Add(PathOf(t) + ": no " + component.Name);
            return null;
        }

        return t;
    }

    private static void RequireChild(List<string> missing, Transform parent, int index, Type? component, out Transform? child)
    {
        // The index is compared with the count first, so a short parent gives a message rather
        // than an out-of-range lookup.
        child = index < parent.childCount ? parent.GetChild(index) : null;
        if (child is null)
        {
            missing.Add(PathOf(parent) + ": no child " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }

        if (component is not null && !HasComponent(child.gameObject, component))
        {
            missing.Add(PathOf(child) + ": no " + component.Name);
            // Cleared so that a child of the wrong kind looks the same to the caller as an absent
            // one.
            child = null;
        }
    }

    private static bool HasComponent(GameObject go, Type component)
    {
        var found = new List<Component>();
        go.GetComponents(found);
        // IsInstanceOfType also accepts subclasses of the wanted component.
        return found.Exists(component.IsInstanceOfType);
    }

    /// <summary>
    /// Collects names from the object up to the root, then reverses them, giving
    /// "root/parent/child".
    /// </summary>
    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p is not null; p = p.parent)
        {
            parts.Add(p.gameObject.name);
        }

        parts.Reverse();
        return string.Join("/", parts);
    }
}
