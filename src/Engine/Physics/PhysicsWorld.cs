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
    private struct ContactPair
    {
        public Collider A, B;
        public int SerialA, SerialB;
    }

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private int _nextId = 1;

    private Collider[] _live = new Collider[64];
    private int _liveCount;
    private long[] _keys = new long[64], _prevKeys = new long[64];
    private ContactPair[] _pairs = new ContactPair[64], _prevPairs = new ContactPair[64];
    private bool[] _entered = new bool[64];
    private int _pairCount, _prevCount;

    // grid
    private long[] _slotKey = new long[256];
    private int[] _slotHead = new int[256], _slotStamp = new int[256];
    private int _stamp;
    private int[] _usedSlots = new int[256];
    private int _usedCount;
    private int[] _entryItem = new int[256], _entryNext = new int[256];
    private int _entryCount;
    private int[] _large = new int[16];
    private int _largeCount;
    private bool[] _isLarge = new bool[64];
    private int[] _cellBuffer = new int[64];

    public PhysicsWorld() { }

    /// <summary>Acceleration of gravity, units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The stage's ground: every enabled <see cref="WalkableArea"/>.</summary>
    public GroundMap Ground { get; } = new();

    /// <summary>Edge of a broadphase grid cell in world units; about the size of the usual collider.</summary>
    public float CellSize { get; set; } = 2f;

    public BroadphaseMode Broadphase { get; set; } = BroadphaseMode.Grid;

    /// <summary>Number of overlapping pairs that got events on the last step.</summary>
    public int ContactCount => _pairCount;

    /// <summary>Narrowphase tests made on the last step (after the quick filters), for the benchmark.</summary>
    public int NarrowphaseTests { get; private set; }

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The overlapping pairs of the last step, in event order.</summary>
    public void GetContacts(List<(Collider A, Collider B)> into)
    {
        into.Clear();
        for (int i = 0; i < _pairCount; i++) into.Add((_pairs[i].A, _pairs[i].B));
    }

    internal void Add(Collider c) { c.Id = _nextId++; c.LiveSerial = 1; _colliders.Add(c); }
    internal void Remove(Collider c) => _colliders.Remove(c);
    internal void Add(Rigidbody b) => _bodies.Add(b);
    internal void Remove(Rigidbody b) => _bodies.Remove(b);

    public void SceneUnloaded(Runtime runtime)
    {
        _prevCount = 0;
        _pairCount = 0;
        Array.Clear(_pairs);
        Array.Clear(_prevPairs);
        Array.Clear(_live);
    }

    public void Step(Runtime runtime, float dt)
    {
        Ground.BeginBatch();
        try
        {
            int n = _bodies.Count;
            for (int i = 0; i < n && i < _bodies.Count; i++)
            {
                var b = _bodies[i];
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
        (_keys, _prevKeys) = (_prevKeys, _keys);
        (_pairs, _prevPairs) = (_prevPairs, _pairs);
        _prevCount = _pairCount;
        _pairCount = 0;
        NarrowphaseTests = 0;

        _liveCount = 0;
        if (_live.Length < _colliders.Count) _live = new Collider[_colliders.Count * 2];
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            c.Shape = c.ComputeShape();
            c.Body = c.AttachedRigidbody;
            _live[_liveCount++] = c;
        }

        if (Broadphase == BroadphaseMode.BruteForce)
        {
            for (int i = 0; i < _liveCount; i++)
                for (int j = i + 1; j < _liveCount; j++) Consider(_live[i], _live[j]);
        }
        else GridPairs();

        Array.Sort(_keys, _pairs, 0, _pairCount);

        // a pair is new unless the last step had it with both colliders in the same live period
        if (_entered.Length < _pairCount) _entered = new bool[_keys.Length];
        int p = 0;
        for (int i = 0; i < _pairCount; i++)
        {
            long k = _keys[i];
            while (p < _prevCount && _prevKeys[p] < k) p++;
            _entered[i] = !(p < _prevCount && _prevKeys[p] == k
                && _prevPairs[p].SerialA == _pairs[i].SerialA && _prevPairs[p].SerialB == _pairs[i].SerialB);
        }
        Array.Clear(_prevPairs, 0, _prevCount);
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
        if (a.Id > b.Id) (a, b) = (b, a);
        if (_pairCount == _keys.Length)
        {
            Array.Resize(ref _keys, _keys.Length * 2);
            Array.Resize(ref _pairs, _pairs.Length * 2);
            Array.Resize(ref _prevKeys, _keys.Length);
            Array.Resize(ref _prevPairs, _pairs.Length);
        }
        _keys[_pairCount] = ((long)a.Id << 32) | (uint)b.Id;
        _pairs[_pairCount++] = new ContactPair { A = a, B = b, SerialA = a.LiveSerial, SerialB = b.LiveSerial };
    }

    private const int Offset = 1 << 20;
    private const int MaxCellsPerCollider = 64;

    private static int CellOf(float v, float inv) => Math.Clamp((int)MathF.Floor(v * inv), -Offset + 1, Offset - 1);

    private static long CellKey(int x, int y, int z) => ((long)(x + Offset) << 42) | ((long)(y + Offset) << 21) | (long)(z + Offset);

    private void GridPairs()
    {
        float inv = 1f / MathF.Max(0.05f, CellSize);
        if (_isLarge.Length < _liveCount) _isLarge = new bool[_liveCount * 2];
        _largeCount = 0;
        _entryCount = 0;
        _usedCount = 0;
        _stamp++;
        EnsureTable(_liveCount * 8);

        for (int i = 0; i < _liveCount; i++)
        {
            ref var s = ref _live[i].Shape;
            int x0 = CellOf(s.Min.X, inv), x1 = CellOf(s.Max.X, inv);
            int y0 = CellOf(s.Min.Y, inv), y1 = CellOf(s.Max.Y, inv);
            int z0 = CellOf(s.Min.Z, inv), z1 = CellOf(s.Max.Z, inv);
            long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (cells > MaxCellsPerCollider)
            {
                _isLarge[i] = true;
                if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
                _large[_largeCount++] = i;
                continue;
            }
            _isLarge[i] = false;
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++) Insert(CellKey(x, y, z), i);
        }

        for (int u = 0; u < _usedCount; u++)
        {
            int slot = _usedSlots[u];
            int count = 0;
            for (int e = _slotHead[slot]; e >= 0; e = _entryNext[e])
            {
                if (count == _cellBuffer.Length) Array.Resize(ref _cellBuffer, count * 2);
                _cellBuffer[count++] = _entryItem[e];
            }
            if (count < 2) continue;
            long key = _slotKey[slot];
            for (int p = 0; p < count; p++)
            {
                var a = _live[_cellBuffer[p]];
                for (int q = p + 1; q < count; q++)
                {
                    var b = _live[_cellBuffer[q]];
                    // report the pair only in the cell that holds the low corner of the two bounds' overlap
                    float mx = MathF.Max(a.Shape.Min.X, b.Shape.Min.X);
                    float my = MathF.Max(a.Shape.Min.Y, b.Shape.Min.Y);
                    float mz = MathF.Max(a.Shape.Min.Z, b.Shape.Min.Z);
                    if (CellKey(CellOf(mx, inv), CellOf(my, inv), CellOf(mz, inv)) != key) continue;
                    Consider(a, b);
                }
            }
        }

        for (int l = 0; l < _largeCount; l++)
        {
            int li = _large[l];
            for (int j = 0; j < _liveCount; j++)
            {
                if (j == li || (_isLarge[j] && j < li)) continue;
                Consider(_live[li], _live[j]);
            }
        }
    }

    private void EnsureTable(int entries)
    {
        if (_entryItem.Length < entries)
        {
            _entryItem = new int[entries];
            _entryNext = new int[entries];
        }
        int want = 256;
        while (want < entries * 2) want <<= 1;
        if (_slotKey.Length < want)
        {
            _slotKey = new long[want];
            _slotHead = new int[want];
            _slotStamp = new int[want];
            _usedSlots = new int[want];
            _stamp = 1;
        }
    }

    private void Insert(long key, int item)
    {
        if (_entryCount == _entryItem.Length)
        {
            Array.Resize(ref _entryItem, _entryItem.Length * 2);
            Array.Resize(ref _entryNext, _entryNext.Length * 2);
        }
        if (_usedCount * 2 >= _slotKey.Length) Rehash();
        int mask = _slotKey.Length - 1;
        int slot = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & mask;
        while (_slotStamp[slot] == _stamp && _slotKey[slot] != key) slot = (slot + 1) & mask;
        if (_slotStamp[slot] != _stamp)
        {
            _slotStamp[slot] = _stamp;
            _slotKey[slot] = key;
            _slotHead[slot] = -1;
            _usedSlots[_usedCount++] = slot;
        }
        // pairs are sorted afterwards, so the order within a cell does not matter
        int e = _entryCount++;
        _entryItem[e] = item;
        _entryNext[e] = _slotHead[slot];
        _slotHead[slot] = e;
    }

    private void Rehash()
    {
        var oldKey = _slotKey; var oldHead = _slotHead; var oldStamp = _slotStamp; var oldUsed = _usedSlots; int oldUsedCount = _usedCount; int oldStampValue = _stamp;
        int size = oldKey.Length * 2;
        _slotKey = new long[size]; _slotHead = new int[size]; _slotStamp = new int[size]; _usedSlots = new int[size];
        _stamp = 1; _usedCount = 0;
        int mask = size - 1;
        for (int u = 0; u < oldUsedCount; u++)
        {
            int os = oldUsed[u];
            if (oldStamp[os] != oldStampValue) continue;
            long key = oldKey[os];
            int slot = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & mask;
            while (_slotStamp[slot] == _stamp) slot = (slot + 1) & mask;
            _slotStamp[slot] = _stamp; _slotKey[slot] = key; _slotHead[slot] = oldHead[os];
            _usedSlots[_usedCount++] = slot;
        }
    }

    // ----- events -----

    private void SendEvents(Runtime runtime)
    {
        int count = _pairCount;
        for (int i = 0; i < count; i++)
        {
            var pair = _pairs[i];
            if (!Live(pair.A) || !Live(pair.B)) continue;
            if (_entered[i])
            {
                Send(runtime, pair.A, pair.B, true);
                Send(runtime, pair.B, pair.A, true);
            }
            Send(runtime, pair.A, pair.B, false);
            Send(runtime, pair.B, pair.A, false);
        }
    }

    private static bool Live(Collider c) => c.IsActiveAndEnabled && !c.DestroyRequested && !c.GameObject.DestroyRequested;

    private static void Send(Runtime runtime, Collider self, Collider other, bool enter)
    {
        SendTo(runtime, self.GameObject, other, enter);
        var body = self.Body;
        if (body != null && !body.IsDestroyed && body.GameObject != self.GameObject) SendTo(runtime, body.GameObject, other, enter);
    }

    private static void SendTo(Runtime runtime, GameObject go, Collider other, bool enter)
    {
        var comps = go.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Script s || !s.Started || !s.IsActiveAndEnabled) continue;
            try
            {
                if (enter) s.OnTriggerEnter(other);
                else s.OnTriggerStay(other);
            }
            catch (Exception e) { runtime.ReportScriptFailure(s, enter ? "OnTriggerEnter" : "OnTriggerStay", e); }
        }
    }
}
