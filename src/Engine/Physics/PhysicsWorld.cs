using System.Numerics;

namespace Headcount.Engine;

/// <summary>How the physics step finds the pairs of colliders that may overlap.</summary>
public enum BroadphaseMode
{
    /// <summary>A uniform grid: cost grows with the number of colliders.</summary>
    Grid,
    /// <summary>Every pair is tested: for comparison only.</summary>
    BruteForce,
}

/// <summary>
/// The 3D physics step (physics phase, after the navigation agents): rigid bodies move in creation
/// order, then trigger events are sent.
/// <para>Event rules: a pair of live colliders on different objects (and not on the same rigid body)
/// gets events when at least one is a trigger and at least one has a rigid body. On the step the overlap
/// begins, both objects' scripts get <see cref="Script.OnTriggerEnter"/>; on that step and on every later
/// step while it lasts they get <see cref="Script.OnTriggerStay"/>. Pairs are handled in a stable order
/// (by the creation order of the two colliders); within a pair the earlier collider's object hears first,
/// enter before stay. A pair whose collider was switched off by an earlier event of the same step is
/// skipped; both sides of one pair always hear the same event. Scripts on the collider's own object hear
/// it, and the rigid body's object too when the body sits on a parent.</para>
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    private readonly MemberList<Collider> _colliders = new();
    private readonly MemberList<Rigidbody> _bodies = new();
    private readonly ContactTracker<Collider> _contacts = new();
    private int _nextId = 1;

    private Collider[] _live = new Collider[64];
    private int _liveCount;

    // broadphase grid over the horizontal plane: each collider is listed in every cell its bounds cover
    private struct Bounds { public Vector3 Min, Max; }
    private Bounds[] _bounds = new Bounds[64];
    private int[] _cellX0 = new int[64], _cellX1 = new int[64], _cellZ0 = new int[64], _cellZ1 = new int[64];
    private int[] _cellStart = new int[257];
    private int[] _entries = new int[256];
    private int[] _large = new int[16];
    private int _largeCount;
    private bool[] _isLarge = new bool[64];

    public PhysicsWorld() { }

    /// <summary>Acceleration of gravity, units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The stage's ground: every enabled <see cref="WalkableArea"/>.</summary>
    public GroundMap Ground { get; } = new();

    /// <summary>Edge of a broadphase grid cell in world units; about the size of the usual collider.</summary>
    public float CellSize { get; set; } = 2f;

    public BroadphaseMode Broadphase { get; set; } = BroadphaseMode.Grid;

    /// <summary>Number of overlapping pairs that got events on the last step.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>Narrowphase tests made on the last step (after the quick filters), for the benchmark.</summary>
    public int NarrowphaseTests { get; private set; }

    public IReadOnlyList<Collider> Colliders => _colliders.Items;

    /// <summary>The overlapping pairs of the last step, in event order.</summary>
    public void GetContacts(List<(Collider A, Collider B)> into)
    {
        into.Clear();
        for (int i = 0; i < _contacts.Count; i++) into.Add((_contacts[i].A, _contacts[i].B));
    }

    internal void Add(Collider c) { c.Id = _nextId++; c.LiveSerial = 1; _colliders.Add(c); }
    internal void Remove(Collider c) => _colliders.Remove(c);
    internal void Add(Rigidbody b) => _bodies.Add(b);
    internal void Remove(Rigidbody b) => _bodies.Remove(b);

    public void SceneUnloaded(Runtime runtime)
    {
        _contacts.Clear();
        Array.Clear(_live);
    }

    public void Step(Runtime runtime, float dt)
    {
        Ground.BeginBatch();
        try
        {
            var bodies = _bodies.Items;
            int n = bodies.Count;
            for (int i = 0; i < n && i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
                b.Integrate(dt, Gravity, Ground);
            }
        }
        finally { Ground.EndBatch(); }
        FindContacts();
        SendEvents(runtime);
    }

    // ----- contacts -----

    private void FindContacts()
    {
        _contacts.Begin();
        NarrowphaseTests = 0;

        int before = _liveCount;
        _liveCount = 0;
        var colliders = _colliders.Items;
        if (_live.Length < colliders.Count) _live = new Collider[colliders.Count * 2];
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            c.RefreshShape();
            c.Body = c.AttachedRigidbody;
            _live[_liveCount++] = c;
        }
        // colliders that dropped out since the last step (destroyed with their stage) must not be kept alive from here
        if (before > _liveCount) Array.Clear(_live, _liveCount, before - _liveCount);

        if (Broadphase == BroadphaseMode.BruteForce)
        {
            for (int i = 0; i < _liveCount; i++)
                for (int j = i + 1; j < _liveCount; j++) Consider(_live[i], _live[j]);
        }
        else GridPairs();
        _contacts.End();
    }

    private void Consider(Collider a, Collider b)
    {
        if (!a.IsTrigger && !b.IsTrigger) return;
        var ba = a.Body; var bb = b.Body;
        if (ba == null && bb == null) return;
        if (ba == bb) return;
        if (a.GameObject == b.GameObject) return;
        NarrowphaseTests++;
        if (!ShapeOverlap.Test(a.Shape, b.Shape)) return;
        _contacts.Add(a, a.Id, a.LiveSerial, b, b.Id, b.LiveSerial);
    }

    private const int MaxCellsPerCollider = 64;

    private void GridPairs()
    {
        int n = _liveCount;
        if (_isLarge.Length < n)
        {
            int size = n * 2;
            _isLarge = new bool[size]; _bounds = new Bounds[size];
            _cellX0 = new int[size]; _cellX1 = new int[size]; _cellZ0 = new int[size]; _cellZ1 = new int[size];
        }
        _largeCount = 0;

        // colliders much larger than a cell are tested against everything instead; the grid spans the rest
        float cell = MathF.Max(0.05f, CellSize);
        float nominalInv = 1f / cell;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref _live[i].Shape;
            _bounds[i] = new Bounds { Min = s.Min, Max = s.Max };
            double cells = (Math.Floor((double)s.Max.X * nominalInv) - Math.Floor((double)s.Min.X * nominalInv) + 1)
                         * (Math.Floor((double)s.Max.Z * nominalInv) - Math.Floor((double)s.Min.Z * nominalInv) + 1);
            if (!(cells <= MaxCellsPerCollider))
            {
                _isLarge[i] = true;
                if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
                _large[_largeCount++] = i;
                continue;
            }
            _isLarge[i] = false;
            if (s.Min.X < minX) minX = s.Min.X;
            if (s.Max.X > maxX) maxX = s.Max.X;
            if (s.Min.Z < minZ) minZ = s.Min.Z;
            if (s.Max.Z > maxZ) maxZ = s.Max.Z;
        }
        float ex = maxX - minX, ez = maxZ - minZ;
        float inv;
        if (!float.IsFinite(ex) || !float.IsFinite(ez)) { minX = minZ = 0; ex = ez = 0; inv = 0; }
        else
        {
            // a few cells per collider at most: colliders spread far apart get coarser cells
            double cap = 4.0 * n + 64;
            while (((double)ex / cell + 1) * ((double)ez / cell + 1) > cap) cell *= 1.5f;
            inv = 1f / cell;
        }
        int width = (int)(ex * inv) + 1, height = (int)(ez * inv) + 1;
        int cellCount = width * height;
        if (_cellStart.Length < cellCount + 1) _cellStart = new int[Math.Max(cellCount + 1, _cellStart.Length * 2)];
        Array.Clear(_cellStart, 0, cellCount + 1);

        // counting sort of the entries by cell; each cell lists its colliders in rising order
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            if (_isLarge[i]) continue;
            ref var b = ref _bounds[i];
            int x0 = GridCell(b.Min.X, minX, inv, width), x1 = GridCell(b.Max.X, minX, inv, width);
            int z0 = GridCell(b.Min.Z, minZ, inv, height), z1 = GridCell(b.Max.Z, minZ, inv, height);
            _cellX0[i] = x0; _cellX1[i] = x1; _cellZ0[i] = z0; _cellZ1[i] = z1;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _cellStart[z * width + x + 1]++;
            total += (x1 - x0 + 1) * (z1 - z0 + 1);
        }
        for (int c = 0; c < cellCount; c++) _cellStart[c + 1] += _cellStart[c];
        if (_entries.Length < total) _entries = new int[Math.Max(total, _entries.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            if (_isLarge[i]) continue;
            for (int z = _cellZ0[i]; z <= _cellZ1[i]; z++)
                for (int x = _cellX0[i]; x <= _cellX1[i]; x++) _entries[_cellStart[z * width + x]++] = i;
        }
        for (int c = cellCount; c > 0; c--) _cellStart[c] = _cellStart[c - 1];
        _cellStart[0] = 0;

        for (int c = 0; c < cellCount; c++)
        {
            int start = _cellStart[c], end = _cellStart[c + 1];
            if (end - start < 2) continue;
            int cz = c / width, cx = c - cz * width;
            for (int p = start; p < end; p++)
            {
                int ia = _entries[p];
                ref var a = ref _bounds[ia];
                for (int q = p + 1; q < end; q++)
                {
                    int ib = _entries[q];
                    ref var b = ref _bounds[ib];
                    // bounds that do not overlap cannot hold overlapping shapes
                    if (a.Max.X <= b.Min.X || b.Max.X <= a.Min.X || a.Max.Y <= b.Min.Y || b.Max.Y <= a.Min.Y ||
                        a.Max.Z <= b.Min.Z || b.Max.Z <= a.Min.Z) continue;
                    // report the pair only in the cell that holds the low corner of the two bounds' overlap
                    if (GridCell(MathF.Max(a.Min.X, b.Min.X), minX, inv, width) != cx ||
                        GridCell(MathF.Max(a.Min.Z, b.Min.Z), minZ, inv, height) != cz) continue;
                    Consider(_live[ia], _live[ib]);
                }
            }
        }

        for (int l = 0; l < _largeCount; l++)
        {
            int li = _large[l];
            ref var a = ref _bounds[li];
            for (int j = 0; j < n; j++)
            {
                if (j == li || (_isLarge[j] && j < li)) continue;
                ref var b = ref _bounds[j];
                if (a.Max.X <= b.Min.X || b.Max.X <= a.Min.X || a.Max.Y <= b.Min.Y || b.Max.Y <= a.Min.Y ||
                    a.Max.Z <= b.Min.Z || b.Max.Z <= a.Min.Z) continue;
                Consider(_live[li], _live[j]);
            }
        }
    }

    private static int GridCell(float v, float origin, float inv, int cells) => Math.Clamp((int)((v - origin) * inv), 0, cells - 1);

    // ----- events -----

    private void SendEvents(Runtime runtime)
    {
        int count = _contacts.Count;
        for (int i = 0; i < count; i++)
        {
            var pair = _contacts[i];
            if (!TriggerEvents.Live(pair.A) || !TriggerEvents.Live(pair.B)) continue;
            if (_contacts.Entered(i))
            {
                TriggerEvents.Send(runtime, pair.A, pair.A.Body, pair.B, TriggerCall.Enter);
                TriggerEvents.Send(runtime, pair.B, pair.B.Body, pair.A, TriggerCall.Enter);
            }
            TriggerEvents.Send(runtime, pair.A, pair.A.Body, pair.B, TriggerCall.Stay);
            TriggerEvents.Send(runtime, pair.B, pair.B.Body, pair.A, TriggerCall.Stay);
        }
    }
}
