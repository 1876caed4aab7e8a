using System.Numerics;

namespace Headcount.Engine;

/// <summary>An axis-aligned box on the 2D plane, scaled with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override Vector2 HalfBounds => Vector2.Abs(Size) * 0.5f * PlaneScale();

    public override bool Overlaps(Collider2D other)
    {
        if (other == null) return false;
        if (other is CircleCollider2D c) return c.Overlaps(this);
        var d = Vector2.Abs(other.WorldCenter - WorldCenter);
        var r = HalfBounds + other.HalfBounds;
        return d.X < r.X && d.Y < r.Y;
    }
}

/// <summary>A circle on the 2D plane, scaled by the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius { get { var s = PlaneScale(); return MathF.Abs(Radius) * MathF.Max(s.X, s.Y); } }

    public override Vector2 HalfBounds => new(WorldRadius);

    public override bool Overlaps(Collider2D other)
    {
        if (other == null) return false;
        var c = WorldCenter;
        float r = WorldRadius;
        if (other is CircleCollider2D o)
        {
            float rr = r + o.WorldRadius;
            return Vector2.DistanceSquared(c, o.WorldCenter) < rr * rr;
        }
        var oc = other.WorldCenter;
        var h = other.HalfBounds;
        var closest = Vector2.Clamp(c, oc - h, oc + h);
        return Vector2.DistanceSquared(closest, c) < r * r;
    }
}

/// <summary>A body on the 2D plane: with a velocity it moves the object each physics step (unless kinematic).</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 Velocity { get; set; }
    public bool IsKinematic { get; set; }
    /// <summary>Scale of the world's 2D gravity; 0 by default, as pickups float on the screen.</summary>
    public float GravityScale { get; set; }
    [NonCopied] internal Physics2DWorld World;

    protected internal override void OnAttached() { World = Runtime.GetSystem<Physics2DWorld>(); World?.Add(this); }
    protected internal override void OnDetached() => World?.Remove(this);
}

/// <summary>
/// The 2D step (physics phase, after the 3D one): bodies move, then <see cref="Script.OnTriggerEnter2D"/>
/// reaches both objects of each pair whose overlap begins, when at least one is a trigger and at least
/// one carries a <see cref="Rigidbody2D"/>. The rules are the 3D step's: pairs in the creation order of
/// their colliders, the earlier collider's object first, the body's object too when the body sits on a
/// parent, and a pair skipped when an earlier event of the step switched one side off. Pairs are found
/// by sort and sweep along x.
/// </summary>
public sealed class Physics2DWorld : IFrameSystem
{
    private readonly MemberList<Collider2D> _colliders = new();
    private readonly MemberList<Rigidbody2D> _bodies = new();
    private readonly ContactTracker<Collider2D> _contacts = new();
    private int _nextId = 1;
    private Collider2D[] _live = new Collider2D[16];
    private float[] _minX = new float[16];

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    internal void Add(Collider2D c) { c.Id = _nextId++; c.LiveSerial = 1; _colliders.Add(c); }
    internal void Remove(Collider2D c) => _colliders.Remove(c);
    internal void Add(Rigidbody2D b) => _bodies.Add(b);
    internal void Remove(Rigidbody2D b) => _bodies.Remove(b);

    public void SceneUnloaded(Runtime runtime) { _contacts.Clear(); Array.Clear(_live); }

    public void Step(Runtime runtime, float dt)
    {
        foreach (var b in _bodies.Items)
        {
            if (b.IsDestroyed || b.IsKinematic || !b.GameObject.ActiveInHierarchy) continue;
            b.Velocity += Gravity * b.GravityScale * dt;
            var v = b.Velocity * dt;
            b.Transform.Position += new Vector3(v.X, v.Y, 0);
        }

        _contacts.Begin();
        int n = 0;
        var colliders = _colliders.Items;
        if (_live.Length < colliders.Count) { _live = new Collider2D[colliders.Count * 2]; _minX = new float[_live.Length]; }
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            c.Body = c.AttachedRigidbody;
            _live[n] = c;
            _minX[n] = c.WorldCenter.X - c.HalfBounds.X;
            n++;
        }
        Array.Sort(_minX, _live, 0, n);
        for (int i = 0; i < n; i++)
        {
            var a = _live[i];
            float maxX = a.WorldCenter.X + a.HalfBounds.X;
            for (int j = i + 1; j < n && _minX[j] < maxX; j++)
            {
                var b = _live[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a.Body == null && b.Body == null) continue;
                if (a.Body == b.Body || a.GameObject == b.GameObject) continue;
                if (!a.Overlaps(b)) continue;
                _contacts.Add(a, a.Id, a.LiveSerial, b, b.Id, b.LiveSerial);
            }
        }
        Array.Clear(_live, 0, n);
        _contacts.End();

        int count = _contacts.Count;
        for (int i = 0; i < count; i++)
        {
            if (!_contacts.Entered(i)) continue;
            var pair = _contacts[i];
            if (!TriggerEvents.Live(pair.A) || !TriggerEvents.Live(pair.B)) continue;
            TriggerEvents.Send(runtime, pair.A, pair.A.Body, pair.B, TriggerCall.Enter2D);
            TriggerEvents.Send(runtime, pair.B, pair.B.Body, pair.A, TriggerCall.Enter2D);
        }
    }
}
