/*
 * Checks the life of scene objects from creation to removal by stepping a GameScene by hand, one
 * Frame call at a time. Most tests attach a Probe, whose Calls list grows in the order the engine
 * calls it, and compare that list before and after a frame. What happens at once, such as Awake on
 * an active object, is asserted before the first Frame; what waits, such as Start or the removal
 * of a destroyed object, is asserted after it. Each test builds its own scene, so nothing carries
 * over between them.
 */
using TugOfWool.Engine.Scene;
using Vector3 = System.Numerics.Vector3;

namespace TugOfWool.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Length of one frame in seconds, so 60 frames make one second of game time.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// AddComponent on an active object runs Awake and OnEnable before it returns. Start waits for
    /// the first frame, runs just ahead of that frame's Update, and is not repeated on the second.
    /// </summary>
    [Fact]
    public void Entry_points_run_in_order_awake_enable_start_then_update()
    {
        var scene = new GameScene();
        var go = new GameObject(scene, "a");
        var p = go.AddComponent<Probe>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        scene.Frame(Dt);
        scene.Frame(Dt);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update" }, p.Calls);
    }

    /// <summary>
    /// Build holds back Awake until its delegate has returned the root, so code inside the delegate
    /// can set fields that Awake will read.
    /// </summary>
    [Fact]
    public void A_built_tree_wakes_only_after_the_build_with_fields_already_set()
    {
        var scene = new GameScene();
        Probe? p = null;
        List<string>? seenDuringBuild = null;
        scene.Build(() =>
        {
            var root = new GameObject(scene, "root");
            p = root.AddComponent<Probe>();
            // Copied because Calls is a live list: a plain reference would show the later Awake
            // and OnEnable too, and the emptiness check would fail.
            seenDuringBuild = new List<string>(p.Calls);
            return root;
        });
        Assert.Empty(seenDuringBuild!);
        Assert.Equal(new[] { "Awake", "OnEnable" }, p!.Calls);
    }

    /// <summary>
    /// A child made under an inactive parent gets no entry point at all, not even Awake, and a
    /// passing frame does not change that. Activating the parent wakes it.
    /// </summary>
    [Fact]
    public void An_inactive_object_wakes_when_first_activated_and_disable_enable_follow_the_hierarchy()
    {
        var scene = new GameScene();
        var parent = new GameObject(scene, "parent");
        parent.SetActive(false);
        var child = new GameObject(scene, "child", parent.transform);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Calls);
        scene.Frame(Dt);
        Assert.Empty(p.Calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        parent.SetActive(false);
        Assert.Equal("OnDisable", p.Calls[^1]);
        // Switching off the parent leaves the child's own flag set, so the child comes back when
        // the parent does.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        scene.Frame(Dt);
        Assert.DoesNotContain("Update", p.Calls);
    }

    /// <summary>
    /// The spawner makes its Probe inside frame 1's Update: Awake and OnEnable run on the spot, but
    /// Start and the first Update wait for frame 2.
    /// </summary>
    [Fact]
    public void Objects_made_during_update_start_on_the_next_frame()
    {
        var scene = new GameScene();
        var spawner = new GameObject(scene, "s").AddComponent<SpawnOnUpdate>();
        scene.Frame(Dt);
        var made = spawner.Made!;
        Assert.Equal(new[] { "Awake", "OnEnable" }, made.Calls);
        scene.Frame(Dt);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, made.Calls);
    }

    /// <summary>
    /// Destroy flags the object immediately but leaves it in the tree, so the parent still counts 2
    /// children until the frame ends. An object destroyed before its first frame gets OnDestroy
    /// without ever getting Update.
    /// </summary>
    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_flags_the_object_at_once()
    {
        var scene = new GameScene();
        var parent = new GameObject(scene, "parent");
        var a = new GameObject(scene, "a", parent.transform);
        var b = new GameObject(scene, "b", parent.transform);
        var pa = a.AddComponent<Probe>();
        int before = scene.ObjectCount;

        scene.Destroy(a);
        Assert.True(a.IsDestroyed);
        Assert.False(a.Alive());
        Assert.Equal(2, parent.transform.childCount);
        scene.Frame(Dt);
        Assert.Equal(1, parent.transform.childCount);
        Assert.Same(b.transform, parent.transform.GetChild(0));
        Assert.Equal(before - 1, scene.ObjectCount);
        Assert.Contains("OnDestroy", pa.Calls);
        Assert.DoesNotContain("Update", pa.Calls);
    }

    [Fact]
    public void Destroy_after_a_delay_removes_the_object_once_the_delay_has_passed()
    {
        var scene = new GameScene();
        var go = new GameObject(scene, "later");
        scene.Destroy(go, 0.5f);
        // The delay of 0.5 s is 30 frames; 29 frames reach only about 0.483 s. The two frames
        // after the check leave room for float rounding in the summed time.
        for (int i = 0; i < 29; i++)
        {
            scene.Frame(Dt);
        }

        Assert.False(go.IsDestroyed);
        scene.Frame(Dt);
        scene.Frame(Dt);
        Assert.True(go.IsDestroyed);
        Assert.DoesNotContain(go, scene.Roots);
    }

    [Fact]
    public void Instantiate_names_the_copy_after_the_template_and_finds_it_by_name()
    {
        var scene = new GameScene();
        var prefab = new Prefab("SpeedUpPowerUp", s =>
        {
            // This name must be lost: Instantiate gives the copy the prefab's own name, which is
            // what Find looks for.
            var go = new GameObject(s, "anything");
            new GameObject(s, "child", go.transform);
            return go;
        });
        var holder = new GameObject(scene, "holder");
        var copy = scene.Instantiate(prefab, holder.transform);
        Assert.Equal("SpeedUpPowerUp", copy.name);
        Assert.Same(copy, scene.Find("SpeedUpPowerUp"));
        Assert.NotNull(copy.transform.Find("child"));
        // A second call builds a separate object rather than handing back the first.
        Assert.NotSame(copy, scene.Instantiate(prefab, holder.transform));
    }

    /// <summary>
    /// A throwing Update must not cost other objects their turn: the exception is stored once in
    /// scene.Exceptions and logged with the behaviour, the method and the object's name.
    /// </summary>
    [Fact]
    public void An_exception_in_an_entry_point_is_logged_and_the_frame_goes_on()
    {
        var scene = new GameScene();
        var sink = new ListSink();
        scene.Log.AddSink(sink);
        new GameObject(scene, "bad").AddComponent<ThrowsOnUpdate>();
        var good = new GameObject(scene, "good").AddComponent<Probe>();
        scene.Frame(Dt);
        Assert.Contains("Update", good.Calls);
        Assert.Single(scene.Exceptions);
        Assert.Contains(sink.Lines, l => l.StartsWith("[E] Exception in ThrowsOnUpdate.Update on 'bad'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The child's local (1, 0) is scaled by 2 to (2, 0), turned 90 degrees to (0, 2), then moved
    /// by (1, 2) to give (1, 4).
    /// </summary>
    [Fact]
    public void World_position_follows_parent_scale_and_rotation()
    {
        var scene = new GameScene();
        var parent = new GameObject(scene, "p");
        parent.transform.localPosition = new Vector3(1, 2, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject(scene, "c", parent.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);
        var w = child.transform.position;
        Assert.Equal(1f, w.X, 4);
        Assert.Equal(4f, w.Y, 4);
        // Setting the world position runs the same steps backwards: (5, 2) less (1, 2) is (4, 0),
        // turned back it is (0, -4), and halved it is (0, -2).
        child.transform.position = new Vector3(5, 2, 0);
        Assert.Equal(0f, child.transform.localPosition.X, 4);
        Assert.Equal(-2f, child.transform.localPosition.Y, 4);
    }

    private sealed class SpawnOnUpdate : Behaviour
    {
        /// <summary>
        /// Null until the first Update; the null check there keeps later frames from spawning again
        /// and replacing the Probe under test.
        /// </summary>
        public Probe? Made;

        protected internal override void Update()
        {
            if (Made is null)
            {
                Made = new GameObject(Scene, "made").AddComponent<Probe>();
            }
        }
    }

    private sealed class ThrowsOnUpdate : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("bad frame");
    }
}
