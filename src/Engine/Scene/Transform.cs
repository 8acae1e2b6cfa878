/*
 * Forms the scene tree and turns points between local and world space. Local position, angles and
 * scale are the stored state; world values are worked out on each read by walking the parent
 * links. A change of pose or parent takes a new stamp from the scene through Touch, and ChainStamp
 * lets a cache tell whether its world value still holds. SetParent keeps both sides of the link in
 * step: a transform is listed either among its parent's children or among the scene's roots.
 */
namespace TugOfWool.Engine.Scene;

/// <summary>Position, rotation (Euler degrees) and scale relative to the parent, plus the ordered children.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
    }

    private Vector3 _localPosition;
    private Vector3 _localEulerAngles;
    private Vector3 _localScale = Vector3.One;

    public GameObject gameObject { get; }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            // Writing an equal value takes no new stamp, so values cached against ChainStamp stay
            // good.
            if (_localPosition != value)
            {
                _localPosition = value;
                Touch();
            }
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localEulerAngles;
        set
        {
            if (_localEulerAngles != value)
            {
                _localEulerAngles = value;
                Touch();
            }
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (_localScale != value)
            {
                _localScale = value;
                Touch();
            }
        }
    }

    /// <summary>The scene-wide stamp of this transform's last change of pose, scale or parent; a later change has a larger one.</summary>
    internal long PoseStamp { get; private set; }

    /// <summary>
    /// The newest <see cref="PoseStamp"/> from here to the root. It grows whenever this transform's world pose, scale
    /// or ancestry may have changed, so a cached world value is good while it stays the same.
    /// </summary>
    internal long ChainStamp()
    {
        // Stamps of 5 here, 9 on the parent and 3 on the root give 9.
        long newest = 0;
        for (var t = this; t is not null; t = t._parent)
        {
            if (t.PoseStamp > newest)
            {
                newest = t.PoseStamp;
            }
        }

        return newest;
    }

    private void Touch() => PoseStamp = gameObject.Scene.NextPoseStamp();

    public Transform? parent => _parent;

    public int childCount => _children.Count;

    public string name => gameObject.name;

    internal List<Transform> ChildList => _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Direct child by name (the first one in child order), or null.</summary>
    public Transform? Find(string childName)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].gameObject.name == childName)
            {
                return _children[i];
            }
        }

        return null;
    }

    public int GetSiblingIndex() => _parent is null ? gameObject.Scene.RootIndex(gameObject) : _parent._children.IndexOf(this);

    /// <summary>
    /// Moves this to the end of the child order, which Find also follows; a root stays where it is.
    /// The pose is unchanged, so no stamp is taken.
    /// </summary>
    public void SetAsLastSibling()
    {
        if (_parent is null)
        {
            return;
        }

        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (ReferenceEquals(newParent, _parent))
        {
            return;
        }

        // The walk starts at the new parent itself, so parenting to oneself is refused too. A
        // cycle would make the walks up the parents endless. Checking before any list changes
        // leaves the tree intact when this throws.
        for (var p = newParent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant.");
            }
        }

        // These are worked out through the old parent, so they must be read before _parent
        // changes.
        Vector3 worldPos = position;
        Vector3 worldScale = lossyScale;
        float worldZ = WorldZAngle;
        var scene = gameObject.Scene;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            scene.RemoveRoot(gameObject);
        }

        _parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
        }
        else
        {
            scene.AddRoot(gameObject);
        }

        // Without this the local values are kept, and the object may jump in the world.
        if (worldPositionStays)
        {
            position = worldPos;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scale of 2 becomes a local 3; an axis where the
            // parent's scale is 0 becomes 0.
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            var e = localEulerAngles;
            // Only the z angle is kept in the world: 90 under a parent at 30 becomes 60. Local x
            // and y angles stay as they were.
            localEulerAngles = new Vector3(e.X, e.Y, worldZ - (newParent?.WorldZAngle ?? 0f));
        }

        // Needed even when the local values did not change: moving from a parent stamped 9 to one
        // stamped 3 could otherwise lower ChainStamp.
        Touch();
        gameObject.HierarchyChanged();
    }

    /// <summary>World position; rotation is taken about z only (the game is flat).</summary>
    public Vector3 position
    {
        get => _parent is null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Multiplies the scales axis by axis up to the root, taking no account of rotation.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = _parent; p is not null; p = p._parent)
            {
                s *= p.localScale;
            }

            return s;
        }
    }

    /// <summary>
    /// Adds the angles axis by axis up to the root without wrapping, so 200 under 200 reads 400.
    /// The setter subtracts the ancestors' sum.
    /// </summary>
    public Vector3 eulerAngles
    {
        get
        {
            var e = localEulerAngles;
            for (var p = _parent; p is not null; p = p._parent)
            {
                e += p.localEulerAngles;
            }

            return e;
        }

        set
        {
            var pe = Vector3.Zero;
            for (var p = _parent; p is not null; p = p._parent)
            {
                pe += p.localEulerAngles;
            }

            localEulerAngles = value - pe;
        }
    }

    internal float WorldZAngle => eulerAngles.Z;

    /// <summary>
    /// Scales, turns about z, then moves, and hands the result to the parent. With scale 2, z angle
    /// 90 and position (5, 0, 0), the point (1, 0, 0) becomes about (5, 2, 0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var s = localScale;
        var scaled = new Vector3(local.X * s.X, local.Y * s.Y, local.Z * s.Z);
        float a = localEulerAngles.Z * (MathF.PI / 180f);
        if (a != 0f)
        {
            float c = MathF.Cos(a), sn = MathF.Sin(a);
            scaled = new Vector3(scaled.X * c - scaled.Y * sn, scaled.X * sn + scaled.Y * c, scaled.Z);
        }

        var mine = scaled + localPosition;
        return _parent is null ? mine : _parent.TransformPoint(mine);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent is null ? world : _parent.InverseTransformPoint(world);
        p -= localPosition;
        float a = -localEulerAngles.Z * (MathF.PI / 180f);
        if (a != 0f)
        {
            float c = MathF.Cos(a), sn = MathF.Sin(a);
            p = new Vector3(p.X * c - p.Y * sn, p.X * sn + p.Y * c, p.Z);
        }

        var s = localScale;
        return new Vector3(SafeDiv(p.X, s.X), SafeDiv(p.Y, s.Y), SafeDiv(p.Z, s.Z));
    }

    /// <summary>Turns by the given Euler degrees relative to the current rotation.</summary>
    public void Rotate(Vector3 euler) => localEulerAngles += euler;

    /// <summary>
    /// The walk starts here, so a transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, other))
            {
                return true;
            }
        }

        return false;
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;
}
