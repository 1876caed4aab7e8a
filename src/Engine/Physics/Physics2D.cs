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
/// one carries a <see cref="Rigidbody2D"/>. Same ordering rules as the 3D step; pairs are found by sort
/// and sweep along x.
/// </summary>
public sealed class Physics2DWorld : IFrameSystem
{
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private int _nextId = 1;
    private Collider2D[] _live = new Collider2D[16];
    private float[] _minX = new float[16];
    private long[] _keys = new long[16], _prevKeys = new long[16];
    private (Collider2D A, Collider2D B, int SA, int SB)[] _pairs = new (Collider2D, Collider2D, int, int)[16], _prevPairs = new (Collider2D, Collider2D, int, int)[16];
    private int _pairCount, _prevCount;

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    internal void Add(Collider2D c) { c.Id = _nextId++; c.LiveSerial = 1; _colliders.Add(c); }
    internal void Remove(Collider2D c) => _colliders.Remove(c);
    internal void Add(Rigidbody2D b) => _bodies.Add(b);
    internal void Remove(Rigidbody2D b) => _bodies.Remove(b);

    public void SceneUnloaded(Runtime runtime) { _pairCount = 0; _prevCount = 0; Array.Clear(_pairs); Array.Clear(_prevPairs); Array.Clear(_live); }

    public void Step(Runtime runtime, float dt)
    {
        foreach (var b in _bodies)
        {
            if (b.IsDestroyed || b.IsKinematic || !b.GameObject.ActiveInHierarchy) continue;
            b.Velocity += Gravity * b.GravityScale * dt;
            var v = b.Velocity * dt;
            b.Transform.Position += new Vector3(v.X, v.Y, 0);
        }

        (_keys, _prevKeys) = (_prevKeys, _keys);
        (_pairs, _prevPairs) = (_prevPairs, _pairs);
        _prevCount = _pairCount;
        _pairCount = 0;

        int n = 0;
        if (_live.Length < _colliders.Count) { _live = new Collider2D[_colliders.Count * 2]; _minX = new float[_live.Length]; }
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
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
                var ra = a.AttachedRigidbody; var rb = b.AttachedRigidbody;
                if (ra == null && rb == null) continue;
                if (ra == rb || a.GameObject == b.GameObject) continue;
                if (!a.Overlaps(b)) continue;
                var (x, y) = a.Id < b.Id ? (a, b) : (b, a);
                if (_pairCount == _keys.Length)
                {
                    Array.Resize(ref _keys, _keys.Length * 2); Array.Resize(ref _pairs, _keys.Length);
                    Array.Resize(ref _prevKeys, _keys.Length); Array.Resize(ref _prevPairs, _keys.Length);
                }
                _keys[_pairCount] = ((long)x.Id << 32) | (uint)y.Id;
                _pairs[_pairCount++] = (x, y, x.LiveSerial, y.LiveSerial);
            }
        }
        Array.Clear(_live, 0, n);
        Array.Sort(_keys, _pairs, 0, _pairCount);

        int p = 0;
        for (int i = 0; i < _pairCount; i++)
        {
            long k = _keys[i];
            while (p < _prevCount && _prevKeys[p] < k) p++;
            bool old = p < _prevCount && _prevKeys[p] == k && _prevPairs[p].SA == _pairs[i].SA && _prevPairs[p].SB == _pairs[i].SB;
            if (old) continue;
            var (a, b, _, _) = _pairs[i];
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue;
            Send(runtime, a, b);
            Send(runtime, b, a);
        }
        Array.Clear(_prevPairs, 0, _prevCount);
    }

    private static void Send(Runtime runtime, Collider2D self, Collider2D other)
    {
        var comps = self.GameObject.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Script s || !s.Started || !s.IsActiveAndEnabled) continue;
            try { s.OnTriggerEnter2D(other); }
            catch (Exception e) { runtime.ReportScriptFailure(s, "OnTriggerEnter2D", e); }
        }
    }
}
