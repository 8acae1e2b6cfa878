using nkast.Aether.Physics2D.Dynamics;
using TugOfWool.Engine.Scene;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace TugOfWool.Engine.Physics;

// Between steps: scene state into the library (bodies, fixtures, teleports, mass, velocities), and poses back out.
public sealed partial class PhysicsWorld2D
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>Writes a body's mass, keeping its rotational inertia in proportion.</summary>
    internal static void ApplyMass(Rigidbody2D rb)
    {
        var body = rb.Native;
        if (body is null || (body.World is not null && body.World.IsLocked))
        {
            rb.MassDirty = true;
            return;
        }

        rb.MassDirty = false;
        if (body.BodyType != BodyType.Dynamic)
        {
            // The library ignores mass on other types; write it again when the body turns dynamic.
            return;
        }

        float oldMass = body.Mass;
        float inertia = body.Inertia;
        body.Mass = rb.mass;
        if (!body.FixedRotation && oldMass > 0f && inertia > 0f)
        {
            body.Inertia = inertia * body.Mass / oldMass;
        }
    }

    /// <summary>Before the library's step: scene changes into the library, then the velocities to push.</summary>
    internal void PrepareStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            SyncBody(_bodies[i]);
        }

        for (int i = 0; i < _shapes.Count; i++)
        {
            SyncShape(_shapes[i]);
        }

        FindFixedOverlaps();

        float inv = 1f / dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            PushMotion(_bodies[i], inv);
        }
    }

    private void SyncBody(Rigidbody2D rb)
    {
        bool want = rb.WantsSimulation;
        var body = rb.Native;
        if (body is null)
        {
            if (!want)
            {
                return;
            }

            body = CreateBody(rb);
        }

        if (body.Enabled != want)
        {
            body.Enabled = want;
            _bodyEpoch++;
        }

        if (!want)
        {
            return;
        }

        var type = ToNative(rb.bodyType);
        if (body.BodyType != type)
        {
            body.BodyType = type;
            rb.MassDirty = true;
        }

        var constraints = rb.constraints;
        bool fixedRotation = (constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        if (body.FixedRotation != fixedRotation)
        {
            body.FixedRotation = fixedRotation;
            rb.MassDirty = true;
        }

        // An axis that has just been frozen is held where the body stands now.
        var added = constraints & ~rb.AppliedConstraints;
        if (added != 0)
        {
            var p = body.Position;
            var target = rb.HoldTarget;
            if ((added & RigidbodyConstraints2D.FreezePositionX) != 0)
            {
                target.X = p.X;
            }

            if ((added & RigidbodyConstraints2D.FreezePositionY) != 0)
            {
                target.Y = p.Y;
            }

            rb.HoldTarget = target;
        }

        rb.AppliedConstraints = constraints;

        // Game code moved or re-parented the object: teleport, and hold frozen axes at the new place. Nothing on the
        // way to the root changed since the last look when the chain stamp is the same.
        var t = rb.transform;
        long stamp = t.ChainStamp();
        if (stamp == rb.SyncedStamp)
        {
            return;
        }

        rb.SyncedStamp = stamp;
        var wp = t.position;
        float angle = t.eulerAngles.Z;
        if (wp.X != rb.SyncedPosition.X || wp.Y != rb.SyncedPosition.Y || angle != rb.SyncedAngle)
        {
            body.SetTransform(new AVector2(wp.X, wp.Y), angle * DegToRad);
            rb.SyncedPosition = new Vector2(wp.X, wp.Y);
            rb.SyncedAngle = angle;
            rb.HoldTarget = new Vector2(wp.X, wp.Y);
        }
    }

    private Body CreateBody(Rigidbody2D rb)
    {
        var t = rb.transform;
        var wp = t.position;
        float angle = t.eulerAngles.Z;
        var body = _world.CreateBody(new AVector2(wp.X, wp.Y), angle * DegToRad, ToNative(rb.bodyType));
        body.Tag = rb;

        // Sleeping bodies keep stale contacts (no exits, missed teleports): the game's bodies are few and moving.
        body.SleepingAllowed = false;
        body.FixedRotation = (rb.constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        rb.Native = body;
        rb.AppliedConstraints = rb.constraints;
        rb.SyncedPosition = new Vector2(wp.X, wp.Y);
        rb.SyncedAngle = angle;
        rb.HoldTarget = new Vector2(wp.X, wp.Y);
        rb.MassDirty = true;
        _bodyEpoch++;
        return body;
    }

    private void SyncShape(Collider2D c)
    {
        bool want = c.IsLive;

        // The shape, its ancestry and the bodies are as they were at the last full look: only the flags can differ.
        if (want && c.Fixture is not null && !c.ShapeDirty && c.SyncedBodyEpoch == _bodyEpoch && c.transform.ChainStamp() == c.SyncedStamp)
        {
            SyncFlags(c, c.Fixture);
            return;
        }

        Rigidbody2D? owner = want ? FindOwner(c) : null;
        if (c.Fixture is not null)
        {
            bool rebuild = !want || !ReferenceEquals(owner, c.Owner) || c.ShapeDirty || ScaleChanged(c);
            if (rebuild)
            {
                DetachFixture(c);
            }
        }

        if (!want)
        {
            return;
        }

        if (c.Fixture is null)
        {
            AttachFixture(c, owner);
        }

        var fixture = c.Fixture!;
        SyncFlags(c, fixture);
        var own = c.OwnBody;
        if (own is not null)
        {
            var t = c.transform;
            var wp = t.position;
            float angle = t.eulerAngles.Z;
            if (wp.X != c.SyncedPosition.X || wp.Y != c.SyncedPosition.Y || angle != c.SyncedAngle)
            {
                own.SetTransform(new AVector2(wp.X, wp.Y), angle * DegToRad);
                c.SyncedPosition = new Vector2(wp.X, wp.Y);
                c.SyncedAngle = angle;
            }
        }

        c.SyncedStamp = c.transform.ChainStamp();
        c.SyncedBodyEpoch = _bodyEpoch;
    }

    private static void SyncFlags(Collider2D c, Fixture fixture)
    {
        if (fixture.IsSensor != c.isTrigger)
        {
            // Switched in place: no new begin, and the pair keeps reporting as a trigger overlap.
            fixture.IsSensor = c.isTrigger;
        }

        bool pairs = !c.queriesOnly && !IsFixedTrigger(c, fixture);
        if ((fixture.CollidesWith != Category.None) != pairs)
        {
            SetPairing(fixture, pairs);
        }
    }

    /// <summary>The nearest simulated body in the shape's ancestry.</summary>
    private static Rigidbody2D? FindOwner(Collider2D c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb is not null && rb.Native is not null && rb.Native.Enabled)
            {
                return rb;
            }
        }

        return null;
    }

    private static bool ScaleChanged(Collider2D c)
    {
        var s = c.transform.lossyScale;
        return MathF.Abs(s.X) != c.BuiltScale.X || MathF.Abs(s.Y) != c.BuiltScale.Y;
    }

    private void AttachFixture(Collider2D c, Rigidbody2D? owner)
    {
        var t = c.transform;
        var s = t.lossyScale;
        var absScale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        var centre = t.TransformPoint(new Vector3(c.offset.X, c.offset.Y, 0f));
        float angle = t.eulerAngles.Z;
        Body body;
        Vector2 local;
        float localAngle;
        if (owner is not null)
        {
            body = owner.Native!;
            var bp = body.Position;
            float ba = body.Rotation;
            float cs = MathF.Cos(-ba), sn = MathF.Sin(-ba);
            float dx = centre.X - bp.X, dy = centre.Y - bp.Y;
            local = new Vector2(dx * cs - dy * sn, dx * sn + dy * cs);
            localAngle = angle * DegToRad - ba;
            owner.Shapes.Add(c);
            owner.MassDirty = true;
        }
        else
        {
            var wp = t.position;
            body = _world.CreateBody(new AVector2(wp.X, wp.Y), angle * DegToRad, BodyType.Static);
            body.Tag = c;
            c.OwnBody = body;
            c.SyncedPosition = new Vector2(wp.X, wp.Y);
            c.SyncedAngle = angle;
            local = new Vector2(centre.X - wp.X, centre.Y - wp.Y);
            float cs = MathF.Cos(-angle * DegToRad), sn = MathF.Sin(-angle * DegToRad);
            local = new Vector2(local.X * cs - local.Y * sn, local.X * sn + local.Y * cs);
            localAngle = 0f;
        }

        var fixture = new Fixture(c.CreateShape(local, localAngle, absScale))
        {
            Tag = c,
            IsSensor = c.isTrigger,
        };
        body.Add(fixture);
        c.Fixture = fixture;
        c.Owner = owner;
        c.ShapeDirty = false;
        c.BuiltScale = absScale;
    }

    /// <summary>Out of pairing, a fixture is in no category and collides with none: the library never pairs it.</summary>
    private static void SetPairing(Fixture fixture, bool pairs)
    {
        fixture.CollisionCategories = pairs ? Category.Cat1 : Category.None;
        fixture.CollidesWith = pairs ? Category.All : Category.None;
    }

    private void DetachFixture(Collider2D c)
    {
        var fixture = c.Fixture;
        var own = c.OwnBody;
        c.Fixture = null;
        c.OwnBody = null;
        if (own is not null)
        {
            if (own.World is not null)
            {
                _world.Remove(own);
            }
        }
        else if (fixture is not null)
        {
            var body = fixture.Body;
            if (body is not null && body.World is not null)
            {
                body.Remove(fixture);
            }
        }

        var owner = c.Owner;
        if (owner is not null)
        {
            owner.Shapes.Remove(c);
            owner.MassDirty = true;
            c.Owner = null;
        }
    }

    private static void PushMotion(Rigidbody2D rb, float invDt)
    {
        var body = rb.Native;
        if (body is null || !body.Enabled)
        {
            return;
        }

        if (rb.MassDirty)
        {
            ApplyMass(rb);
        }

        if (body.BodyType == BodyType.Static)
        {
            return;
        }

        var v = rb.velocity;
        var c = rb.AppliedConstraints;
        var p = body.Position;

        // Frozen axes are held by velocity (a joint costs more per step; toggling type or enabled fires events).
        if ((c & RigidbodyConstraints2D.FreezePositionX) != 0)
        {
            v.X = (rb.HoldTarget.X - p.X) * invDt;
        }

        if ((c & RigidbodyConstraints2D.FreezePositionY) != 0)
        {
            v.Y = (rb.HoldTarget.Y - p.Y) * invDt;
        }

        body.LinearVelocity = new AVector2(v.X, v.Y);
        if ((c & RigidbodyConstraints2D.FreezeRotation) != 0)
        {
            body.AngularVelocity = 0f;
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Native;
            if (body is null || !body.Enabled || body.BodyType == BodyType.Static)
            {
                continue;
            }

            var c = rb.AppliedConstraints;
            bool freezeX = (c & RigidbodyConstraints2D.FreezePositionX) != 0;
            bool freezeY = (c & RigidbodyConstraints2D.FreezePositionY) != 0;
            var p = body.Position;
            float x = freezeX ? rb.HoldTarget.X : p.X;
            float y = freezeY ? rb.HoldTarget.Y : p.Y;

            var t = rb.transform;
            var parent = t.parent;
            var old = t.localPosition;
            Vector3 local;
            if (parent is null)
            {
                local = new Vector3(x, y, old.Z);
            }
            else
            {
                // Turns are about z only, so the world z given here cannot change x and y; z stays as it was.
                local = parent.InverseTransformPoint(new Vector3(x, y, 0f));
                local.Z = old.Z;

                // A frozen axis keeps its local value exactly, when the parents are not turned.
                if ((freezeX || freezeY) && parent.WorldZAngle == 0f)
                {
                    if (freezeX)
                    {
                        local.X = old.X;
                    }

                    if (freezeY)
                    {
                        local.Y = old.Y;
                    }
                }
            }

            if (local != old)
            {
                t.localPosition = local;
            }

            var back = t.position;
            rb.SyncedPosition = new Vector2(back.X, back.Y);

            if (!body.FixedRotation)
            {
                float deg = body.Rotation * RadToDeg;
                var e = t.eulerAngles;
                if (e.Z != deg)
                {
                    t.eulerAngles = new Vector3(e.X, e.Y, deg);
                }
            }

            rb.SyncedAngle = t.eulerAngles.Z;

            // The pose just written is the body's own: the next step's teleport test has nothing to compare.
            rb.SyncedStamp = t.ChainStamp();

            // The solver's velocity carries on; frozen axes keep what game code last asked for.
            var lv = body.LinearVelocity;
            var stored = rb.velocity;
            rb.velocity = new Vector2(freezeX ? stored.X : lv.X, freezeY ? stored.Y : lv.Y);
        }
    }

    private static BodyType ToNative(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Static => BodyType.Static,
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        _ => BodyType.Dynamic,
    };
}
