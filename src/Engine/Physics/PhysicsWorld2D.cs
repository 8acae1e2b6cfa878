using nkast.Aether.Physics2D.Dynamics;
using TugOfWool.Engine.Scene;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace TugOfWool.Engine.Physics;

/// <summary>
/// The scene's 2D physics over Aether.Physics2D: fixed steps of <c>Time.fixedDeltaTime</c> taken from the
/// accumulated frame time (at most 5 a frame, the rest dropped), events collected during a step and delivered
/// after it, structural changes (bodies, fixtures, enabling, teleports, mass) applied between steps while the
/// library's world is unlocked.
/// </summary>
public sealed partial class PhysicsWorld2D
{
    internal const int MaxStepsPerFrame = 5;

    private readonly GameScene _scene;
    private readonly World _world;
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _shapes = new();
    private double _accumulator;
    private int _nextShapeId;

    // Grows whenever a body comes, goes, or starts or stops simulating: which body carries a shape may have changed.
    private long _bodyEpoch;

    internal PhysicsWorld2D(GameScene scene)
    {
        _scene = scene;
        _world = new World(AVector2.Zero);
        _world.ContactManager.BeginContact = OnBeginContact;
        _fixedQuery = OnFixedCandidate;
    }

    /// <summary>Steps taken since the scene started.</summary>
    internal int StepCount { get; private set; }

    internal World Native => _world;

    internal void AddBody(Rigidbody2D rb)
    {
        _bodies.Add(rb);
        _bodyEpoch++;
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        _bodies.Remove(rb);
        _bodyEpoch++;
        var body = rb.Native;
        if (body is null)
        {
            return;
        }

        // The fixtures go with the body; shapes that outlive it are rebuilt on their next owner.
        for (int i = 0; i < rb.Shapes.Count; i++)
        {
            var c = rb.Shapes[i];
            c.Fixture = null;
            c.Owner = null;
        }

        rb.Shapes.Clear();
        rb.Native = null;
        if (body.World is not null)
        {
            _world.Remove(body);
        }
    }

    internal void AddShape(Collider2D c)
    {
        c.Id = ++_nextShapeId;
        _shapes.Add(c);
    }

    internal void RemoveShape(Collider2D c)
    {
        DetachFixture(c);
        _shapes.Remove(c);
    }

    /// <summary>The clock the bodies run on: while it is held the world takes no steps (no motion, no events).</summary>
    public Timing.SceneClock? clock { get; set; }

    internal void Simulate(float deltaTime)
    {
        if (clock is { IsHeld: true })
        {
            return;
        }

        float dt = _scene.Time.fixedDeltaTime;
        if (dt <= 0f || float.IsNaN(deltaTime) || deltaTime <= 0f)
        {
            return;
        }

        _accumulator += deltaTime;

        // Frame times are often the step itself in float; a hair of tolerance keeps one step per such frame.
        double due = dt - 1e-7;
        int steps = 0;
        while (_accumulator >= due && steps < MaxStepsPerFrame)
        {
            _accumulator -= dt;
            Step(dt);
            steps++;
        }

        if (_accumulator >= due || _accumulator < 0)
        {
            // A long frame: the rest is dropped rather than caught up.
            _accumulator = 0;
        }
    }

    /// <summary>
    /// Bytes the physics library allocated inside its steps since the scene started (the contact callbacks it
    /// makes included), so allocation measurements can tell the library's share from ours.
    /// </summary>
    public long LibraryAllocatedBytes { get; private set; }

    /// <summary>Stopwatch ticks spent inside the library's steps since the scene started (its contact callbacks included), for the same purpose with time.</summary>
    public long LibraryStepTicks { get; private set; }

    private void Step(float dt)
    {
        PrepareStep(dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(dt);
        LibraryStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        StepCount++;
        FinishStep();
    }

    /// <summary>After the library's step: poses and velocities back into the scene, then the events.</summary>
    internal void FinishStep()
    {
        WriteBack();
        CollectTriggers();
        Deliver();
    }
}
