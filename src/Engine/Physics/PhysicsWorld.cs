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

    // broadphase grid over the horizontal plane: each trigger is listed in every cell its bounds cover
    private struct Bounds { public Vector3 Min, Max; }
    private Bounds[] _bounds = new Bounds[64];
    private int[] _cellX0 = new int[64], _cellX1 = new int[64], _cellZ0 = new int[64], _cellZ1 = new int[64];
    private int[] _cellStart = new int[257];
    private int[] _entries = new int[256];
    private int[] _wide = new int[16];
    private int _wideCount;
    private bool[] _isWide = new bool[64], _isTrigger = new bool[64], _steady = new bool[64];
    // the step count: a collider seen on the step before with nothing changed is steady (Collider.SteadyAt)
    private int _step = 2;
    private BroadphaseMode _stepMode;
    private float _stepCell = float.NaN;
    private float _nominalInv;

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
        _step += 2;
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
        _step++;
        // another broadphase or cell size may give another answer to the same pair: nothing is steady then
        if (Broadphase != _stepMode || CellSize != _stepCell) { _step++; _stepMode = Broadphase; _stepCell = CellSize; }
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            c.RefreshShape();
            var body = c.AttachedRigidbody;
            bool steady = c.SeenAt == _step - 1 && c.SeenShape == c.ShapeSerial && c.SeenTrigger == c.IsTrigger && c.Body == body;
            c.SteadyAt = steady ? _step : 0;
            c.Body = body;
            c.SeenAt = _step; c.SeenShape = c.ShapeSerial; c.SeenTrigger = c.IsTrigger;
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
    private const int MaxChangedReaching = 8;

    /// <summary>
    /// Every pair of live colliders whose bounds overlap and of which at least one is a trigger (no other pair can
    /// get events). The triggers go in a grid over the horizontal plane; each collider then looks in the cells its
    /// bounds cover. A collider too wide for the grid, or whose bounds are not finite, meets every other one directly.
    /// <para>A pair of two colliders that are as they were on the last step (<see cref="Collider.SteadyAt"/>) comes
    /// out as it did then: the last step's contacts between such colliders are taken over untested. While few triggers
    /// (or wide colliders) changed, only the colliders that changed look for partners: the others in the grid, the
    /// changed triggers and wide colliders among all colliders.</para>
    /// </summary>
    private void GridPairs()
    {
        int n = _liveCount;
        if (_isWide.Length < n)
        {
            int size = n * 2;
            _isWide = new bool[size]; _isTrigger = new bool[size]; _steady = new bool[size]; _bounds = new Bounds[size];
            _cellX0 = new int[size]; _cellX1 = new int[size]; _cellZ0 = new int[size]; _cellZ1 = new int[size];
        }
        _wideCount = 0;

        float cell = MathF.Max(0.05f, CellSize);
        _nominalInv = 1f / cell;
        float wideAt = cell * 16f;
        int triggers = 0, changedReaching = 0;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            var c = _live[i];
            ref var s = ref c.Shape;
            _bounds[i] = new Bounds { Min = s.Min, Max = s.Max };
            bool trigger = _isTrigger[i] = c.IsTrigger;
            bool steady = _steady[i] = c.SteadyAt == _step;
            // false for bounds that are not finite too
            if (!(s.Max.X - s.Min.X + (s.Max.Z - s.Min.Z) <= wideAt))
            {
                _isWide[i] = true;
                if (_wideCount == _wide.Length) Array.Resize(ref _wide, _wide.Length * 2);
                _wide[_wideCount++] = i;
                if (!steady) changedReaching++;
                continue;
            }
            _isWide[i] = false;
            if (!trigger) continue;
            if (!steady) changedReaching++;
            triggers++;
            if (s.Min.X < minX) minX = s.Min.X;
            if (s.Max.X > maxX) maxX = s.Max.X;
            if (s.Min.Z < minZ) minZ = s.Min.Z;
            if (s.Max.Z > maxZ) maxZ = s.Max.Z;
        }

        // the changed triggers and wide colliders each meet every collider: worth it while they are few
        bool carry = changedReaching <= MaxChangedReaching;
        if (carry)
        {
            for (int p = 0; p < _contacts.PreviousCount; p++)
            {
                ref readonly var pair = ref _contacts.Previous(p);
                if (pair.A.SteadyAt == _step && pair.B.SteadyAt == _step)
                    _contacts.Add(pair.A, pair.A.Id, pair.A.LiveSerial, pair.B, pair.B.Id, pair.B.LiveSerial);
            }
        }

        if (triggers > 0)
        {
            float ex = maxX - minX, ez = maxZ - minZ;
            float inv;
            if (!float.IsFinite(ex) || !float.IsFinite(ez)) { minX = minZ = 0; ex = ez = 0; inv = 0; }
            else
            {
                // a few cells per trigger at most: triggers spread far apart get coarser cells
                double cap = 4.0 * triggers + 64;
                while (((double)ex / cell + 1) * ((double)ez / cell + 1) > cap) cell *= 1.5f;
                inv = 1f / cell;
            }
            int width = (int)(ex * inv) + 1, height = (int)(ez * inv) + 1;
            int cellCount = width * height;
            if (_cellStart.Length < cellCount + 1) _cellStart = new int[Math.Max(cellCount + 1, _cellStart.Length * 2)];
            Array.Clear(_cellStart, 0, cellCount + 1);

            // the cells of the triggers and of the colliders that look for them; counting sort of the triggers
            // by cell, each cell listing them in rising order
            int total = 0;
            for (int i = 0; i < n; i++)
            {
                if (_isWide[i] || (carry && _steady[i] && !_isTrigger[i])) continue;
                ref var b = ref _bounds[i];
                int x0 = GridCell(b.Min.X, minX, inv, width), x1 = GridCell(b.Max.X, minX, inv, width);
                int z0 = GridCell(b.Min.Z, minZ, inv, height), z1 = GridCell(b.Max.Z, minZ, inv, height);
                _cellX0[i] = x0; _cellX1[i] = x1; _cellZ0[i] = z0; _cellZ1[i] = z1;
                if (!_isTrigger[i]) continue;
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++) _cellStart[z * width + x + 1]++;
                total += (x1 - x0 + 1) * (z1 - z0 + 1);
            }
            for (int c = 0; c < cellCount; c++) _cellStart[c + 1] += _cellStart[c];
            if (_entries.Length < total) _entries = new int[Math.Max(total, _entries.Length * 2)];
            for (int i = 0; i < n; i++)
            {
                if (_isWide[i] || !_isTrigger[i]) continue;
                for (int z = _cellZ0[i]; z <= _cellZ1[i]; z++)
                    for (int x = _cellX0[i]; x <= _cellX1[i]; x++) _entries[_cellStart[z * width + x]++] = i;
            }
            for (int c = cellCount; c > 0; c--) _cellStart[c] = _cellStart[c - 1];
            _cellStart[0] = 0;

            for (int i = 0; i < n; i++)
            {
                // when carrying, only the changed colliders that are not triggers look here; the changed triggers meet all below
                if (_isWide[i] || (carry && (_steady[i] || _isTrigger[i]))) continue;
                bool trigger = _isTrigger[i];
                ref var a = ref _bounds[i];
                for (int z = _cellZ0[i]; z <= _cellZ1[i]; z++)
                    for (int x = _cellX0[i]; x <= _cellX1[i]; x++)
                    {
                        int c = z * width + x;
                        for (int p = _cellStart[c], end = _cellStart[c + 1]; p < end; p++)
                        {
                            int j = _entries[p];
                            // a pair of triggers is met from its lower side only
                            if (j == i || (trigger && j < i)) continue;
                            ref var b = ref _bounds[j];
                            // bounds that do not overlap cannot hold overlapping shapes
                            if (a.Max.X <= b.Min.X || b.Max.X <= a.Min.X || a.Max.Y <= b.Min.Y || b.Max.Y <= a.Min.Y ||
                                a.Max.Z <= b.Min.Z || b.Max.Z <= a.Min.Z) continue;
                            // met only in the cell that holds the low corner of the two bounds' overlap
                            if (GridCell(MathF.Max(a.Min.X, b.Min.X), minX, inv, width) != x ||
                                GridCell(MathF.Max(a.Min.Z, b.Min.Z), minZ, inv, height) != z) continue;
                            Consider(i, j);
                        }
                    }
                if (carry) MeetWideTriggers(i);
            }
        }
        else if (carry)
        {
            for (int i = 0; i < n; i++)
                if (!_isWide[i] && !_steady[i] && !_isTrigger[i]) MeetWideTriggers(i);
        }

        // the colliders that meet all others: the wide ones, and when carrying the changed triggers (and only the changed wide ones)
        for (int i = 0; i < n; i++)
        {
            if (!(carry ? !_steady[i] && (_isWide[i] || _isTrigger[i]) : _isWide[i])) continue;
            bool trigger = _isTrigger[i];
            for (int j = 0; j < n; j++)
            {
                if (j == i || (!trigger && !_isTrigger[j])) continue;
                if (carry)
                {
                    // a changed one that meets all others too is met from the lower side; a changed one that is
                    // neither wide nor a trigger met this one (then a trigger) in the grid or among the wide triggers
                    bool reaching = !_steady[j] && (_isWide[j] || _isTrigger[j]);
                    if (reaching ? j < i : !_steady[j] && !_isWide[j]) continue;
                }
                else if (_isWide[j] && j < i) continue;
                if (BoundsOverlap(i, j)) Consider(i, j);
            }
        }
    }

    /// <summary>A changed collider that is not a trigger meets the wide triggers, which are in no cell.</summary>
    private void MeetWideTriggers(int i)
    {
        for (int w = 0; w < _wideCount; w++)
        {
            int j = _wide[w];
            if (_isTrigger[j] && BoundsOverlap(i, j)) Consider(i, j);
        }
    }

    private bool BoundsOverlap(int i, int j)
    {
        ref var a = ref _bounds[i];
        ref var b = ref _bounds[j];
        return !(a.Max.X <= b.Min.X || b.Max.X <= a.Min.X || a.Max.Y <= b.Min.Y || b.Max.Y <= a.Min.Y ||
                 a.Max.Z <= b.Min.Z || b.Max.Z <= a.Min.Z);
    }

    /// <summary>
    /// Tests the pair of live colliders i and j with the earlier one first, or first the one much larger than a cell
    /// of the nominal size when only one of them is: the order the overlap test of two rounded shapes was always given.
    /// </summary>
    private void Consider(int i, int j)
    {
        var a = _live[i]; var b = _live[j];
        if (a.Shape.Kind == ShapeKind.Rounded && b.Shape.Kind == ShapeKind.Rounded)
        {
            bool largeA = LargerThanCells(i), largeB = LargerThanCells(j);
            if (largeA != largeB ? largeB : j < i) (a, b) = (b, a);
        }
        else if (j < i) (a, b) = (b, a);
        Consider(a, b);
    }

    private bool LargerThanCells(int i)
    {
        ref var b = ref _bounds[i];
        float inv = _nominalInv;
        double cells = (Math.Floor((double)b.Max.X * inv) - Math.Floor((double)b.Min.X * inv) + 1)
                     * (Math.Floor((double)b.Max.Z * inv) - Math.Floor((double)b.Min.Z * inv) + 1);
        return !(cells <= MaxCellsPerCollider);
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
            var a = pair.A; var b = pair.B;
            if (_contacts.Entered(i))
            {
                TriggerEvents.Send(runtime, a, a.Body, b, TriggerCall.Enter, ref a.Listeners);
                TriggerEvents.Send(runtime, b, b.Body, a, TriggerCall.Enter, ref b.Listeners);
            }
            TriggerEvents.Send(runtime, a, a.Body, b, TriggerCall.Stay, ref a.Listeners);
            TriggerEvents.Send(runtime, b, b.Body, a, TriggerCall.Stay, ref b.Listeners);
        }
    }
}
