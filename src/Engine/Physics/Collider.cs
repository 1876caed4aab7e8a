using System.Numerics;

namespace Headcount.Engine;

/// <summary>Which kind of volume a collider is, as the narrowphase sees it.</summary>
public enum ShapeKind
{
    /// <summary>A segment swept by a radius: a sphere (zero length) or a capsule.</summary>
    Rounded,
    /// <summary>An oriented box.</summary>
    Box,
}

/// <summary>
/// A collider's volume in world space for the current physics step: its transform applied (position,
/// rotation, scale). Spheres and capsules are a segment from <see cref="A"/> to <see cref="B"/> with a
/// <see cref="Radius"/>; boxes are a centre, a rotation and half extents.
/// </summary>
public struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public Vector3 A, B;
    public float Radius;
    /// <summary>Axis-aligned bounds in world space.</summary>
    public Vector3 Min, Max;

    public static WorldShape Rounded(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Rounded, A = a, B = b, Radius = radius, Center = (a + b) * 0.5f, Rotation = Quaternion.Identity,
            Min = Vector3.Min(a, b) - r, Max = Vector3.Max(a, b) + r,
        };
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rotation) * halfExtents.X;
        var ay = Vector3.Transform(Vector3.UnitY, rotation) * halfExtents.Y;
        var az = Vector3.Transform(Vector3.UnitZ, rotation) * halfExtents.Z;
        var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        return new WorldShape
        {
            Kind = ShapeKind.Box, Center = center, Rotation = rotation, HalfExtents = halfExtents,
            A = center, B = center, Min = center - e, Max = center + e,
        };
    }
}

/// <summary>
/// A 3D collider. With <see cref="IsTrigger"/> it is a trigger volume. Trigger entry and stay reach the
/// scripts of both objects of a pair when at least one of the two is a trigger and at least one carries
/// a rigid body (on its own object or on a parent). A disabled collider, or one on an inactive object,
/// takes no part; enabling it again while it overlaps counts as a new entry.
/// </summary>
public abstract class Collider : Behaviour
{
    [NonCopied] internal int Id;
    [NonCopied] internal int LiveSerial;
    [NonCopied] internal PhysicsWorld World;
    [NonCopied] internal Rigidbody Body;
    /// <summary>Place in the physics world's creation order (-1 once it left), and whether the step looks at it (awake, at rest, off).</summary>
    [NonCopied] internal int Slot = -1;
    [NonCopied] internal byte StepState;
    /// <summary>Whether the collider still took part in the events when last asked, and the count of changes then (<see cref="Runtime.LiveChanges"/>).</summary>
    [NonCopied] internal bool LiveForEvents;
    [NonCopied] internal int LiveForEventsAt;
    /// <summary>The scripts that hear this collider's trigger events, kept by the events.</summary>
    [NonCopied] internal TriggerListeners Listeners;

    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger volume sends trigger events and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (value == _isTrigger) return;
            _isTrigger = value;
            World?.Wake(this);
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Bumped whenever a setting that shapes the volume changes (centre, size, radius, height, axis).</summary>
    internal int ShapeRevision;

    /// <summary>A setting that shapes the volume changed: this collider, and a body at rest on it, look again.</summary>
    private protected void ShapeChanged()
    {
        ShapeRevision++;
        GameObject?.Transform.WakeSleepersHere();
        World?.Wake(this);
    }

    // the rigid body found for the runtime's structure revision below: it holds until a component is added or
    // removed anywhere, or an object changes parent
    [NonCopied] private Rigidbody _body;
    [NonCopied] private int _bodyAt;
    [NonCopied] private bool _bodyKnown;

    /// <summary>The rigid body on this object or its nearest parent that has one, or null.</summary>
    public Rigidbody AttachedRigidbody => BodyAt(GameObject.Runtime.StructureRevision);

    /// <summary><see cref="AttachedRigidbody"/>, with the runtime's structure revision read by the caller.</summary>
    internal Rigidbody BodyAt(int revision)
    {
        if (_bodyKnown && _bodyAt == revision) return _body;
        _body = FindRigidbody();
        _bodyAt = revision;
        _bodyKnown = true;
        return _body;
    }

    private Rigidbody FindRigidbody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody body && !body.IsDestroyed) return body;
        }
        return null;
    }

    /// <summary>The volume in world space, worked out from the transform now.</summary>
    public WorldShape WorldShape => ComputeShape();

    /// <summary>World axis-aligned bounds, worked out from the transform now.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get { var s = ComputeShape(); return (s.Min, s.Max); } }

    /// <summary>True when the two colliders' volumes overlap now (touching does not count).</summary>
    public bool Overlaps(Collider other) => other != null && ShapeOverlap.Test(ComputeShape(), other.ComputeShape());

    /// <summary>The volume in world space, worked out from the transform now.</summary>
    internal WorldShape ComputeShape() => Local.In(Transform);

    /// <summary>The settings that shape the volume, as they stand now.</summary>
    internal abstract LocalShape Local { get; }

    protected internal override void OnAttached()
    {
        World = Runtime.GetSystem<PhysicsWorld>();
        World?.Add(this);
        // a body on this object at rest stood on the colliders it had
        Transform.WakeSleepersHere();
    }

    protected internal override void OnDetached()
    {
        World?.Remove(this);
        Transform.WakeSleepersHere();
    }

    internal override void LiveChanged(bool live)
    {
        if (live) LiveSerial++;
        World?.Wake(this);
    }
}

/// <summary>
/// A collider on the 2D plane (x and y of the transform's world position; z is ignored), for pickups
/// that fly over the screen. Entry reaches the scripts of both objects when at least one is a trigger
/// and at least one carries a <see cref="Rigidbody2D"/> (on its own object or on a parent, whose object
/// hears it too).
/// </summary>
public abstract class Collider2D : Behaviour
{
    [NonCopied] internal int Id;
    [NonCopied] internal int LiveSerial;
    [NonCopied] internal Physics2DWorld World;
    [NonCopied] internal Rigidbody2D Body;

    private bool _isTrigger;
    private Vector2 _offset;

    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>Offset of the shape from the object's position, in world units of the plane.</summary>
    public Vector2 Offset { get => _offset; set => _offset = value; }

    public Rigidbody2D AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>Centre of the shape on the plane now.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y) + _offset;
        }
    }

    /// <summary>Half size of the shape's axis-aligned bounds on the plane.</summary>
    public abstract Vector2 HalfBounds { get; }

    /// <summary>True when the two shapes overlap now (touching does not count).</summary>
    public abstract bool Overlaps(Collider2D other);

    protected internal override void OnAttached()
    {
        World = Runtime.GetSystem<Physics2DWorld>();
        World?.Add(this);
    }

    protected internal override void OnDetached() => World?.Remove(this);

    internal override void LiveChanged(bool live)
    {
        if (live) LiveSerial++;
    }

    protected Vector2 PlaneScale()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return new Vector2(s.X, s.Y);
    }
}
