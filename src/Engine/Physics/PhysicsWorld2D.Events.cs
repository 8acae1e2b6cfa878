using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Physics;

// Events: solid begins come from the library's begin callback (world locked: only recorded); trigger overlaps
// are read from the contact list and the still triggers' own pass after each step and diffed against the previous
// step, so that every pair gets one enter, a stay on each later step and one exit, whatever the library does with
// sensor contacts.
public sealed partial class PhysicsWorld2D
{
    // Sized for a crowded field up front: growing them when a match first reaches a new number of overlaps
    // would allocate in the middle of play. (Capacity does not change a dictionary's order.)
    private const int EventCapacity = 128;
    private readonly List<PhysicsEvent> _begins = new(EventCapacity);
    private readonly List<PhysicsEvent> _exits = new(EventCapacity);
    private readonly List<PhysicsEvent> _enters = new(EventCapacity);
    private readonly List<PhysicsEvent> _stays = new(EventCapacity);
    private readonly Dictionary<long, TriggerPair> _pairs = new(2 * EventCapacity);
    private readonly Collision2D _collision = new(null!, null!);
    private int _stamp;

    /// <summary>Trigger pairs overlapping at the last step.</summary>
    internal int TriggerOverlapCount => _pairs.Count;

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (!fa.IsSensor && !fb.IsSensor && fa.Tag is Collider2D a && fb.Tag is Collider2D b)
        {
            _begins.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, a, b, 0));
        }

        // Returning false would disable the contact and repeat the begin every step.
        return true;
    }

    private static long PairKey(Collider2D a, Collider2D b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void CollectTriggers()
    {
        int stamp = ++_stamp;
        var head = _world.ContactManager.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled)
            {
                continue;
            }

            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (!fa.IsSensor && !fb.IsSensor)
            {
                continue;
            }

            if (fa.Tag is Collider2D a && fb.Tag is Collider2D b)
            {
                NoteOverlap(a, b, stamp);
            }
        }

        for (int i = 0; i < _fixedHits.Count; i++)
        {
            var (trigger, other) = _fixedHits[i];
            NoteOverlap(other, trigger, stamp);
        }

        // Pairs not seen this step have ended: they separated, or a shape left (disabled, inactive, destroyed).
        foreach (var entry in _pairs)
        {
            if (entry.Value.Stamp != stamp)
            {
                var ended = entry.Value;
                if (ended.EnteredA || ended.EnteredB)
                {
                    _exits.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, ended.A, ended.B, entry.Key, ended.EnteredA, ended.EnteredB));
                }

                _pairs.Remove(entry.Key);
            }
        }
    }

    private void NoteOverlap(Collider2D a, Collider2D b, int stamp)
    {
        long key = PairKey(a, b);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
        if (!exists)
        {
            pair.A = a;
            pair.B = b;
            pair.Stamp = stamp;
            _enters.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, a, b, key));
        }
        else if (pair.Stamp != stamp)
        {
            pair.Stamp = stamp;
            _stays.Add(new PhysicsEvent(PhysicsEventKind.TriggerStay, pair.A, pair.B, key));
        }
    }

    private void Deliver()
    {
        // Contact begins first, then the ends of old overlaps, then new and lasting ones,
        // so that state set by stays survives the exits of the same step.
        for (int i = 0; i < _begins.Count; i++)
        {
            var e = _begins[i];
            if (e.A.IsLive && e.B.IsLive)
            {
                DeliverSide(e.A, e.B, PhysicsEventKind.CollisionEnter);
                DeliverSide(e.B, e.A, PhysicsEventKind.CollisionEnter);
            }
        }

        for (int i = 0; i < _exits.Count; i++)
        {
            var e = _exits[i];
            if (e.ToA)
            {
                DeliverSide(e.A, e.B, PhysicsEventKind.TriggerExit);
            }

            if (e.ToB)
            {
                DeliverSide(e.B, e.A, PhysicsEventKind.TriggerExit);
            }
        }

        for (int i = 0; i < _enters.Count; i++)
        {
            DeliverOverlap(_enters[i]);
        }

        for (int i = 0; i < _stays.Count; i++)
        {
            DeliverOverlap(_stays[i]);
        }

        _begins.Clear();
        _exits.Clear();
        _enters.Clear();
        _stays.Clear();
    }

    /// <summary>
    /// An enter or stay, per side: a side that has not had its enter (its shape or the other one was gone when
    /// the enter went out) gets it now, so that each side sees enter, stays, exit in that order.
    /// </summary>
    private void DeliverOverlap(PhysicsEvent e)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, e.Key);
        if (Unsafe.IsNullRef(ref pair))
        {
            return;
        }

        if (CanReceive(e.A, e.B, PhysicsEventKind.TriggerEnter))
        {
            var kind = pair.EnteredA ? PhysicsEventKind.TriggerStay : PhysicsEventKind.TriggerEnter;
            pair.EnteredA = true;
            DeliverSide(e.A, e.B, kind);
        }

        // A handler may have changed the table (a removal): look the pair up again.
        pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, e.Key);
        if (!Unsafe.IsNullRef(ref pair) && CanReceive(e.B, e.A, PhysicsEventKind.TriggerEnter))
        {
            var kind = pair.EnteredB ? PhysicsEventKind.TriggerStay : PhysicsEventKind.TriggerEnter;
            pair.EnteredB = true;
            DeliverSide(e.B, e.A, kind);
        }
    }

    /// <summary>Tells the behaviours of one side's object (and of its body's object, when that is an ancestor).</summary>
    private void DeliverSide(Collider2D own, Collider2D other, PhysicsEventKind kind)
    {
        if (!CanReceive(own, other, kind))
        {
            return;
        }

        var go = own.gameObject;
        DeliverTo(go, own, other, kind);
        var owner = own.Owner;
        if (owner is not null && !ReferenceEquals(owner.gameObject, go) && !owner.IsDestroyed)
        {
            DeliverTo(owner.gameObject, own, other, kind);
        }
    }

    // A shape that is gone receives nothing; an exit still reaches the side that remains.
    private static bool CanReceive(Collider2D own, Collider2D other, PhysicsEventKind kind) =>
        own.IsLive && (kind == PhysicsEventKind.TriggerExit || other.IsLive);

    private void DeliverTo(GameObject go, Collider2D own, Collider2D other, PhysicsEventKind kind)
    {
        var comps = go.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled)
            {
                continue;
            }

            // An earlier handler of this delivery may have disabled or destroyed either shape.
            if (!CanReceive(own, other, kind))
            {
                return;
            }

            Invoke(b, own, other, kind);
        }
    }

    private void Invoke(Behaviour b, Collider2D own, Collider2D other, PhysicsEventKind kind)
    {
        try
        {
            switch (kind)
            {
                case PhysicsEventKind.CollisionEnter:
                    _collision.collider = other;
                    _collision.otherCollider = own;
                    b.OnCollisionEnter2D(_collision);
                    break;
                case PhysicsEventKind.TriggerEnter:
                    b.OnTriggerEnter2D(other);
                    break;
                case PhysicsEventKind.TriggerStay:
                    b.OnTriggerStay2D(other);
                    break;
                default:
                    b.OnTriggerExit2D(other);
                    break;
            }
        }
        catch (Exception ex)
        {
            _scene.ReportException(b, HandlerName(kind), ex);
        }
    }

    private static string HandlerName(PhysicsEventKind kind) => kind switch
    {
        PhysicsEventKind.CollisionEnter => nameof(Behaviour.OnCollisionEnter2D),
        PhysicsEventKind.TriggerEnter => nameof(Behaviour.OnTriggerEnter2D),
        PhysicsEventKind.TriggerStay => nameof(Behaviour.OnTriggerStay2D),
        _ => nameof(Behaviour.OnTriggerExit2D),
    };
}
