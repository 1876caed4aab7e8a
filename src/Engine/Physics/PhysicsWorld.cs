using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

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
    private readonly ContactTracker<Collider> _contacts = new();
    private int _nextId = 1;

    // What the physics step does with a collider or body on the next step. An awake one is looked at; one at rest
    // is left as it stands until something it depends on changes and wakes it (its transform or one above, its
    // settings, the components of its object); a switched-off one waits until it is switched on.
    internal const byte Awake = 0, AtRest = 1, Off = 2;

    // The colliders by slot, in creation order (the slots of those that left stay empty until closed up), with what
    // the last step saw of each: live, trigger, wider than the grid takes, steady; and its bounds then.
    private const byte LiveFlag = 1, TriggerFlag = 2, WideFlag = 4, SteadyFlag = 8;
    private Collider[] _slots = new Collider[64];
    private byte[] _flags = new byte[64];
    private struct Bounds { public Vector3 Min, Max; }
    private Bounds[] _bounds = new Bounds[64];
    // the same bounds side by side by axis, for the search of every collider's that a changed trigger makes, eight at a time
    // (the arrays are as long as the slots', a multiple of eight)
    private float[] _minX = new float[64], _minY = new float[64], _minZ = new float[64];
    private float[] _maxX = new float[64], _maxY = new float[64], _maxZ = new float[64];
    private ulong[] _awake = new ulong[1];
    // what the step keeps of each collider by slot, side by side so that a moving one costs a few lines of these and
    // of its transform: its transform; its volume, the transforms and settings it was worked out under (the settings,
    // and the collider's shape revision they were copied at); the step it was last seen on and whether it was a trigger then. Known: the collider was
    // read in full (live, trigger, body) when the runtime's live changes and structure revision were these, and it
    // has not been woken since: while they stay, so does all that was read
    private Transform[] _xf = new Transform[64];
    private WorldShape[] _shapes = new WorldShape[64];
    private LocalShape[] _locals = new LocalShape[64];
    private TransformStamp[] _stamps = new TransformStamp[64];
    private int[] _shapeRev = new int[64], _seenAt = new int[64], _knownLive = new int[64], _knownRev = new int[64];
    private bool[] _seenTrigger = new bool[64], _known = new bool[64];
    private int _slotCount, _slotHoles;
    // the live triggers that go in the grid and the live wide colliders, in slot order, until a live flag, trigger
    // flag or width changes; the colliders that changed on this step, in slot order
    private bool _listsStale = true;
    private int[] _triggers = new int[16], _wides = new int[16], _changed = new int[64];
    private int _triggerCount, _wideCount, _changedCount, _changedReaching;

    // the bodies by slot, in creation order, and which of them are awake
    private Rigidbody[] _bodies = new Rigidbody[64];
    private ulong[] _bodiesAwake = new ulong[1];
    private int _bodyCount, _bodyHoles;
    // what the bodies at rest worked with on the last step: when one of these changes, they all look again
    private int _restDt, _restGround = -1;
    private Vector3 _restGravity;

    // broadphase grid over the horizontal plane: each trigger is listed in every cell its bounds cover
    private int[] _cellX0 = new int[16], _cellX1 = new int[16], _cellZ0 = new int[16], _cellZ1 = new int[16];
    private int[] _cellStart = new int[257];
    // which triggers the grid holds: the steady ones (those of _gridList, kept from step to step while the same), or all
    private const int GridOfNone = 0, GridOfSteady = 1, GridOfAll = 2;
    private int _gridHolds;
    private int[] _gridList = new int[16];
    private int _gridCount;
    private int[] _entries = new int[256];
    private int _gridWidth, _gridHeight;
    private float _gridMinX, _gridMinZ, _gridInv;
    // the step count: a collider seen on the step before with nothing changed is steady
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

    /// <summary>Colliders the last step looked at afresh (the others were at rest), for the benchmark and the tests.</summary>
    public int CollidersLookedAt { get; private set; }

    /// <summary>Bodies the last step moved or looked at (the others were at rest), for the benchmark and the tests.</summary>
    public int BodiesLookedAt { get; private set; }

    public IReadOnlyList<Collider> Colliders => _colliders.Items;

    /// <summary>Every collider and body is looked at in full on every step, none left at rest: the plain step, for the tests.</summary>
    internal bool NeverRest { get; set; }

    /// <summary>The overlapping pairs of the last step, in event order.</summary>
    public void GetContacts(List<(Collider A, Collider B)> into)
    {
        into.Clear();
        for (int i = 0; i < _contacts.Count; i++) into.Add((_contacts[i].A, _contacts[i].B));
    }

    // ----- members -----

    internal void Add(Collider c)
    {
        c.Id = _nextId++;
        c.LiveSerial = 1;
        _colliders.Add(c);
        if (_slotCount == _slots.Length)
        {
            int size = _slots.Length * 2;
            Array.Resize(ref _slots, size); Array.Resize(ref _flags, size); Array.Resize(ref _bounds, size);
            Array.Resize(ref _minX, size); Array.Resize(ref _minY, size); Array.Resize(ref _minZ, size);
            Array.Resize(ref _maxX, size); Array.Resize(ref _maxY, size); Array.Resize(ref _maxZ, size);
            Array.Resize(ref _xf, size); Array.Resize(ref _shapes, size); Array.Resize(ref _stamps, size);
            Array.Resize(ref _locals, size);
            Array.Resize(ref _shapeRev, size); Array.Resize(ref _seenAt, size); Array.Resize(ref _knownLive, size);
            Array.Resize(ref _knownRev, size); Array.Resize(ref _seenTrigger, size); Array.Resize(ref _known, size);
        }
        c.Slot = _slotCount++;
        _slots[c.Slot] = c;
        _flags[c.Slot] = 0;
        NewSlot(c.Slot, c.Transform);
        c.StepState = Awake;
        SetBit(ref _awake, c.Slot);
    }

    internal void Remove(Collider c)
    {
        _colliders.Remove(c);
        int slot = c.Slot;
        if (slot < 0) return;
        if (_flags[slot] != 0) _listsStale = true;
        _slots[slot] = null;
        _flags[slot] = 0;
        NewSlot(slot, null);
        ClearBit(_awake, slot);
        c.Slot = -1;
        _slotHoles++;
    }

    /// <summary>A slot taken or left: nothing is kept of what it held.</summary>
    private void NewSlot(int slot, Transform t)
    {
        _xf[slot] = t;
        _shapes[slot] = default;
        _stamps[slot].Clear();
        _shapeRev[slot] = -1;
        _seenAt[slot] = 0;
        _seenTrigger[slot] = false;
        _known[slot] = false;
    }

    internal void Add(Rigidbody b)
    {
        if (_bodyCount == _bodies.Length) Array.Resize(ref _bodies, _bodies.Length * 2);
        b.Slot = _bodyCount++;
        _bodies[b.Slot] = b;
        b.StepState = Awake;
        SetBit(ref _bodiesAwake, b.Slot);
    }

    internal void Remove(Rigidbody b)
    {
        int slot = b.Slot;
        if (slot < 0) return;
        _bodies[slot] = null;
        ClearBit(_bodiesAwake, slot);
        b.Slot = -1;
        _bodyHoles++;
    }

    /// <summary>Something a collider depends on may have changed: the next step looks at it again.</summary>
    internal void Wake(Collider c)
    {
        if (c.Slot < 0) return;
        _known[c.Slot] = false;
        if (c.StepState == Awake) return;
        // at rest it was live on every step since it came to rest, the last one too
        if (c.StepState == AtRest) _seenAt[c.Slot] = _step;
        c.StepState = Awake;
        SetBit(ref _awake, c.Slot);
    }

    /// <summary>Something a body depends on may have changed: the next step (or this one, if it has not come to the body yet) moves it again.</summary>
    internal void Wake(Rigidbody b)
    {
        if (b.Slot < 0 || b.StepState == Awake) return;
        b.StepState = Awake;
        SetBit(ref _bodiesAwake, b.Slot);
    }

    /// <summary>Wakes the colliders and bodies of one object.</summary>
    internal static void Wake(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c) c.World?.Wake(c);
            else if (comps[i] is Rigidbody b) b.World?.Wake(b);
        }
    }

    private void WakeAllColliders()
    {
        for (int i = 0; i < _slotCount; i++)
            if (_slots[i] is { } c) Wake(c);
    }

    private void WakeAllBodies()
    {
        for (int i = 0; i < _bodyCount; i++)
            if (_bodies[i] is { } b) Wake(b);
    }

    public void SceneUnloaded(Runtime runtime)
    {
        WakeAllColliders();
        _step += 2;
        _contacts.Clear();
        CloseUpColliders();
        CloseUpBodies();
    }

    private void CloseUpColliders()
    {
        int w = 0;
        Array.Clear(_awake);
        for (int r = 0; r < _slotCount; r++)
        {
            var c = _slots[r];
            if (c == null) continue;
            _slots[w] = c; _flags[w] = _flags[r]; SetBounds(w, _bounds[r].Min, _bounds[r].Max);
            _xf[w] = _xf[r]; _shapes[w] = _shapes[r]; _stamps[w] = _stamps[r]; _locals[w] = _locals[r]; _shapeRev[w] = _shapeRev[r];
            _seenAt[w] = _seenAt[r]; _seenTrigger[w] = _seenTrigger[r];
            _known[w] = _known[r]; _knownLive[w] = _knownLive[r]; _knownRev[w] = _knownRev[r];
            c.Slot = w;
            if (c.StepState == Awake) SetBit(ref _awake, w);
            w++;
        }
        Array.Clear(_slots, w, _slotCount - w);
        Array.Clear(_flags, w, _slotCount - w);
        for (int r = w; r < _slotCount; r++) NewSlot(r, null);
        _slotCount = w;
        _slotHoles = 0;
        _listsStale = true;
        _gridHolds = GridOfNone;
    }

    private void CloseUpBodies()
    {
        int w = 0;
        Array.Clear(_bodiesAwake);
        for (int r = 0; r < _bodyCount; r++)
        {
            var b = _bodies[r];
            if (b == null) continue;
            _bodies[w] = b;
            b.Slot = w;
            if (b.StepState == Awake) SetBit(ref _bodiesAwake, w);
            w++;
        }
        Array.Clear(_bodies, w, _bodyCount - w);
        _bodyCount = w;
        _bodyHoles = 0;
    }

    // ----- the step -----

    public void Step(Runtime runtime, float dt)
    {
        if (_bodyHoles > 0) CloseUpBodies();
        Ground.BeginBatch();
        try
        {
            // a body at rest stays so while the step's length, gravity and the ground are as they were
            var gravity = Gravity;
            int dtBits = BitConverter.SingleToInt32Bits(dt);
            if (dtBits != _restDt || Ground.Revision != _restGround || !SameBits(gravity, _restGravity))
            {
                WakeAllBodies();
                _restDt = dtBits; _restGround = Ground.Revision; _restGravity = gravity;
            }
            // in creation order; a body woken by one before it moves on this step
            int n = _bodyCount, looked = 0;
            for (int i = NextBit(_bodiesAwake, 0, n); i >= 0; i = NextBit(_bodiesAwake, i + 1, n))
            {
                var b = _bodies[i];
                looked++;
                if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
                {
                    b.StepState = Off;
                    ClearBit(_bodiesAwake, i);
                    continue;
                }
                b.Integrate(dt, gravity, Ground);
                if (NeverRest) continue;
                if (b.IsStill)
                {
                    b.StepState = AtRest;
                    ClearBit(_bodiesAwake, i);
                    b.Transform.HoldSleepers();
                }
                else if (b.MovedByOthers)
                {
                    // moved by others, it does nothing on its steps until it is pushed, or its agent or kinematic
                    // flag changes: none of which is its pose
                    b.StepState = AtRest;
                    ClearBit(_bodiesAwake, i);
                }
            }
            BodiesLookedAt = looked;
        }
        finally { Ground.EndBatch(); }
        FindContacts(runtime);
        SendEvents(runtime);
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    // ----- contacts -----

    private void FindContacts(Runtime runtime)
    {
        _contacts.Begin();
        NarrowphaseTests = 0;
        if (_slotHoles > 0 && _slotHoles * 4 >= _slotCount) CloseUpColliders();

        // another broadphase or cell size may give another answer to the same pair: nothing is steady then
        bool modeChanged = Broadphase != _stepMode || CellSize != _stepCell;
        if (modeChanged) WakeAllColliders();
        _step++;
        if (modeChanged) { _step++; _stepMode = Broadphase; _stepCell = CellSize; }
        LookAtAwake(runtime);

        if (Broadphase == BroadphaseMode.BruteForce)
        {
            _gridHolds = GridOfNone;
            for (int i = 0; i < _slotCount; i++)
            {
                if (_flags[i] == 0) continue;
                for (int j = i + 1; j < _slotCount; j++)
                    if (_flags[j] != 0) Consider(_slots[i], i, _slots[j], j);
            }
        }
        else GridPairs();
        _contacts.End();
    }

    /// <summary>
    /// Brings the awake colliders up to date: their volume, body, flags and bounds. One that is as it was on the last
    /// step (steady) comes to rest; the others are this step's changed ones.
    /// </summary>
    private void LookAtAwake(Runtime runtime)
    {
        float wideAt = MathF.Max(0.05f, CellSize) * 16f;
        _changedCount = 0;
        _changedReaching = 0;
        int looked = 0;
        if (_changed.Length < _slotCount) _changed = new int[_slots.Length];
        int liveChanges = runtime.LiveChanges, revision = runtime.StructureRevision;
        for (int i = NextBit(_awake, 0, _slotCount); i >= 0; i = NextBit(_awake, i + 1, _slotCount))
        {
            var c = _slots[i];
            looked++;
            var t = _xf[i];
            bool trigger, steady;
            if (_known[i] && _knownLive[i] == liveChanges && _knownRev[i] == revision && !NeverRest)
            {
                // live, the same trigger and body as when read in full: only the volume may have moved
                trigger = _seenTrigger[i];
                steady = RefreshShape(i, t) && _seenAt[i] == _step - 1;
            }
            else
            {
                // IsActiveAndEnabled, without the call
                if (!c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
                {
                    if (_flags[i] != 0) { _flags[i] = 0; _listsStale = true; }
                    c.StepState = Off;
                    ClearBit(_awake, i);
                    continue;
                }
                if (_shapeRev[i] != c.ShapeRevision) { _stamps[i].Clear(); _shapeRev[i] = c.ShapeRevision; _locals[i] = c.Local; }
                bool held = RefreshShape(i, t);
                var body = c.BodyAt(revision);
                trigger = c.IsTrigger;
                steady = _seenAt[i] == _step - 1 && held && _seenTrigger[i] == trigger && c.Body == body;
                if (c.Body != body) c.Body = body;
                _seenTrigger[i] = trigger;
                _known[i] = true; _knownLive[i] = liveChanges; _knownRev[i] = revision;
            }
            _seenAt[i] = _step;
            ref var s = ref _shapes[i];
            SetBounds(i, s.Min, s.Max);
            // false for bounds that are not finite too
            bool wide = !(s.Max.X - s.Min.X + (s.Max.Z - s.Min.Z) <= wideAt);
            int f = LiveFlag | (trigger ? TriggerFlag : 0) | (wide ? WideFlag : 0);
            if (f != (_flags[i] & (LiveFlag | TriggerFlag | WideFlag))) _listsStale = true;
            if (steady && NeverRest) _flags[i] = (byte)(f | SteadyFlag);
            else if (steady)
            {
                _flags[i] = (byte)(f | SteadyFlag);
                c.StepState = AtRest;
                ClearBit(_awake, i);
                t.HoldSleepers();
            }
            else
            {
                _flags[i] = (byte)f;
                _changed[_changedCount++] = i;
                if (wide || trigger) _changedReaching++;
            }
        }
        CollidersLookedAt = looked;
    }

    /// <summary>
    /// Brings the volume of the collider in slot i up to date under its transform t: true when it holds as it was (the
    /// transforms and the settings as they were), else it is worked out again from the settings kept.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool RefreshShape(int i, Transform t)
    {
        ref var stamp = ref _stamps[i];
        if (stamp.Holds(t)) return true;
        _shapes[i] = _locals[i].In(t);
        stamp.Take(t);
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetBounds(int i, Vector3 min, Vector3 max)
    {
        _bounds[i] = new Bounds { Min = min, Max = max };
        _minX[i] = min.X; _minY[i] = min.Y; _minZ[i] = min.Z;
        _maxX[i] = max.X; _maxY[i] = max.Y; _maxZ[i] = max.Z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Steady(Collider c) => c.Slot >= 0 && (_flags[c.Slot] & SteadyFlag) != 0;

    // the runtime's count of live changes when the last pairs were carried over
    private int _carriedLiveAt;

    /// <summary>
    /// Takes the last step's pairs of two steady colliders over. While no collider, object or parent was switched on
    /// or off since (the runtime's count of such changes is as it was), no collider began a new live period, and a
    /// pair whose colliders stand where it last saw them is read from the world's lists alone.
    /// </summary>
    private void CarryPairs()
    {
        int count = _contacts.PreviousCount;
        int changes = _contacts.Previous(0).A.GameObject.Runtime.LiveChanges;
        bool sameLive = changes == _carriedLiveAt;
        _carriedLiveAt = changes;
        for (int p = 0; p < count; p++)
        {
            if (sameLive)
            {
                p = _contacts.CarryWhereNoted(p, _slots, _flags, SteadyFlag);
                if (p == count) break;
            }
            // a pair not seen carried yet, or whose colliders moved to other places, or any while something went live
            ref readonly var pair = ref _contacts.Previous(p);
            var a = pair.A; var b = pair.B;
            if (Steady(a) && Steady(b)) _contacts.Carry(p, a.LiveSerial, b.LiveSerial, a.Slot, b.Slot);
            else _contacts.NoteSlots(p, a.Slot, b.Slot);
        }
    }

    private void RebuildLists()
    {
        _triggerCount = 0;
        _wideCount = 0;
        for (int i = 0; i < _slotCount; i++)
        {
            int f = _flags[i];
            if (f == 0) continue;
            if ((f & WideFlag) != 0)
            {
                if (_wideCount == _wides.Length) Array.Resize(ref _wides, _wides.Length * 2);
                _wides[_wideCount++] = i;
            }
            else if ((f & TriggerFlag) != 0)
            {
                if (_triggerCount == _triggers.Length) Array.Resize(ref _triggers, _triggers.Length * 2);
                _triggers[_triggerCount++] = i;
            }
        }
        if (_cellX0.Length < _triggerCount)
        {
            int size = _triggers.Length;
            _cellX0 = new int[size]; _cellX1 = new int[size]; _cellZ0 = new int[size]; _cellZ1 = new int[size];
        }
        _listsStale = false;
    }

    /// <summary>The pair of live colliders a in slot i and b in slot j, a's volume first in the overlap test.</summary>
    private void Consider(Collider a, int i, Collider b, int j)
    {
        if (!a.IsTrigger && !b.IsTrigger) return;
        var ba = a.Body; var bb = b.Body;
        if (ba == null && bb == null) return;
        if (ba == bb) return;
        if (a.GameObject == b.GameObject) return;
        NarrowphaseTests++;
        if (!ShapeOverlap.Test(_shapes[i], _shapes[j])) return;
        _contacts.Add(a, a.Id, a.LiveSerial, b, b.Id, b.LiveSerial);
    }

    private const int MaxCellsPerCollider = 64;
    private const int MaxChangedReaching = 8;

    /// <summary>
    /// Every pair of live colliders whose bounds overlap and of which at least one is a trigger (no other pair can
    /// get events). The triggers go in a grid over the horizontal plane; each collider then looks in the cells its
    /// bounds cover. A collider too wide for the grid, or whose bounds are not finite, meets every other one directly.
    /// <para>A pair of two colliders that are as they were on the last step (steady) comes out as it did then: the
    /// last step's contacts between such colliders are taken over untested. While few triggers (or wide colliders)
    /// changed, only the colliders that changed look for partners: the changed triggers and wide colliders among all
    /// colliders, the others in a grid of the steady triggers (kept from the last step while the same) and among the
    /// wide triggers.</para>
    /// </summary>
    private void GridPairs()
    {
        float cell = MathF.Max(0.05f, CellSize);
        _nominalInv = 1f / cell;
        if (_listsStale) RebuildLists();

        // the changed triggers and wide colliders each meet every collider: worth it while they are few
        bool carry = _changedReaching <= MaxChangedReaching;
        if (carry && _contacts.PreviousCount > 0) CarryPairs();

        if (carry)
        {
            // the grid holds the steady triggers only, as on the last step unless one joined or left it; the changed
            // colliders that are not triggers look there and among the wide triggers, the changed triggers meet all
            int held = 0;
            bool same = _gridHolds == GridOfSteady;
            if (_gridList.Length < _triggerCount) { Array.Resize(ref _gridList, _triggers.Length); same = false; }
            for (int k = 0; k < _triggerCount; k++)
            {
                int i = _triggers[k];
                if ((_flags[i] & SteadyFlag) == 0) continue;
                if (held >= _gridCount || _gridList[held] != i) { same = false; _gridList[held] = i; }
                held++;
            }
            if (held != _gridCount) same = false;
            _gridCount = held;
            if (!same)
            {
                if (held > 0) BuildGrid(cell, _gridList, held);
                _gridHolds = GridOfSteady;
            }
            for (int k = 0; k < _changedCount; k++)
            {
                int i = _changed[k];
                if ((_flags[i] & (WideFlag | TriggerFlag)) != 0) continue;
                if (held > 0) LookUp(i, false);
                MeetWideTriggers(i);
            }
            // the colliders that meet all others: the changed triggers and wide ones
            for (int k = 0; k < _changedCount; k++)
            {
                int i = _changed[k];
                if ((_flags[i] & (WideFlag | TriggerFlag)) != 0) MeetAll(i, true);
            }
        }
        else
        {
            // every collider that is not wide looks for the triggers in the grid, the wide ones meet all others
            _gridHolds = GridOfAll;
            if (_triggerCount > 0)
            {
                BuildGrid(cell, _triggers, _triggerCount);
                for (int i = 0; i < _slotCount; i++)
                {
                    int f = _flags[i];
                    if (f == 0 || (f & WideFlag) != 0) continue;
                    LookUp(i, (f & TriggerFlag) != 0);
                }
            }
            for (int k = 0; k < _wideCount; k++) MeetAll(_wides[k], false);
        }
    }

    /// <summary>The grid of some live triggers that are not wide: a counting sort of them by cell, each cell listing them in rising order.</summary>
    private void BuildGrid(float cell, int[] list, int triggers)
    {
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int k = 0; k < triggers; k++)
        {
            ref var b = ref _bounds[list[k]];
            if (b.Min.X < minX) minX = b.Min.X;
            if (b.Max.X > maxX) maxX = b.Max.X;
            if (b.Min.Z < minZ) minZ = b.Min.Z;
            if (b.Max.Z > maxZ) maxZ = b.Max.Z;
        }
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
        _gridWidth = width; _gridHeight = height; _gridMinX = minX; _gridMinZ = minZ; _gridInv = inv;
        int cellCount = width * height;
        if (_cellStart.Length < cellCount + 1) _cellStart = new int[Math.Max(cellCount + 1, _cellStart.Length * 2)];
        Array.Clear(_cellStart, 0, cellCount + 1);

        int total = 0;
        for (int k = 0; k < triggers; k++)
        {
            ref var b = ref _bounds[list[k]];
            int x0 = GridCell(b.Min.X, minX, inv, width), x1 = GridCell(b.Max.X, minX, inv, width);
            int z0 = GridCell(b.Min.Z, minZ, inv, height), z1 = GridCell(b.Max.Z, minZ, inv, height);
            _cellX0[k] = x0; _cellX1[k] = x1; _cellZ0[k] = z0; _cellZ1[k] = z1;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _cellStart[z * width + x + 1]++;
            total += (x1 - x0 + 1) * (z1 - z0 + 1);
        }
        for (int c = 0; c < cellCount; c++) _cellStart[c + 1] += _cellStart[c];
        if (_entries.Length < total) _entries = new int[Math.Max(total, _entries.Length * 2)];
        for (int k = 0; k < triggers; k++)
        {
            int i = list[k];
            for (int z = _cellZ0[k]; z <= _cellZ1[k]; z++)
                for (int x = _cellX0[k]; x <= _cellX1[k]; x++) _entries[_cellStart[z * width + x]++] = i;
        }
        for (int c = cellCount; c > 0; c--) _cellStart[c] = _cellStart[c - 1];
        _cellStart[0] = 0;
    }

    /// <summary>Collider i meets the triggers in the cells its bounds cover; a trigger meets only those after it.</summary>
    private void LookUp(int i, bool trigger)
    {
        int width = _gridWidth, height = _gridHeight;
        float minX = _gridMinX, minZ = _gridMinZ, inv = _gridInv;
        ref var a = ref _bounds[i];
        int x0 = GridCell(a.Min.X, minX, inv, width), x1 = GridCell(a.Max.X, minX, inv, width);
        int z0 = GridCell(a.Min.Z, minZ, inv, height), z1 = GridCell(a.Max.Z, minZ, inv, height);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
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
    }

    /// <summary>
    /// Collider i meets every live collider it can pair with. When carrying, a changed one that meets all others too
    /// is met from the lower side, and a changed one that is neither wide nor a trigger met this one among the wide
    /// triggers if this one is wide; without carrying, a wide one is met from the lower side.
    /// </summary>
    private void MeetAll(int i, bool carry)
    {
        bool trigger = (_flags[i] & TriggerFlag) != 0, wide = (_flags[i] & WideFlag) != 0;
        int n = _slotCount;
        if (!Vector256.IsHardwareAccelerated)
        {
            for (int j = 0; j < n; j++)
                if (BoundsOverlap(i, j)) MeetOne(i, j, trigger, wide, carry);
            return;
        }
        // eight at a time, the bounds that overlap i's in rising order, as one by one
        ref var a = ref _bounds[i];
        Vector256<float> aMinX = Vector256.Create(a.Min.X), aMinY = Vector256.Create(a.Min.Y), aMinZ = Vector256.Create(a.Min.Z);
        Vector256<float> aMaxX = Vector256.Create(a.Max.X), aMaxY = Vector256.Create(a.Max.Y), aMaxZ = Vector256.Create(a.Max.Z);
        float[] minX = _minX, minY = _minY, minZ = _minZ, maxX = _maxX, maxY = _maxY, maxZ = _maxZ;
        for (int j0 = 0; j0 < n; j0 += 8)
        {
            // apart as BoundsOverlap tells it, bounds that are not finite meeting everything alike
            var apart = Vector256.LessThanOrEqual(aMaxX, Vector256.Create(minX, j0)) | Vector256.LessThanOrEqual(Vector256.Create(maxX, j0), aMinX)
                      | Vector256.LessThanOrEqual(aMaxY, Vector256.Create(minY, j0)) | Vector256.LessThanOrEqual(Vector256.Create(maxY, j0), aMinY)
                      | Vector256.LessThanOrEqual(aMaxZ, Vector256.Create(minZ, j0)) | Vector256.LessThanOrEqual(Vector256.Create(maxZ, j0), aMinZ);
            uint meets = ~apart.ExtractMostSignificantBits() & 0xFFu;
            if (n - j0 < 8) meets &= (1u << (n - j0)) - 1;
            while (meets != 0)
            {
                int j = j0 + BitOperations.TrailingZeroCount(meets);
                meets &= meets - 1;
                MeetOne(i, j, trigger, wide, carry);
            }
        }
    }

    /// <summary>Collider i meets collider j, whose bounds overlap its own, in MeetAll.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MeetOne(int i, int j, bool trigger, bool wide, bool carry)
    {
        int f = _flags[j];
        if (f == 0 || j == i || (!trigger && (f & TriggerFlag) == 0)) return;
        if (carry)
        {
            // a changed one that meets all others too is met from the lower side; a changed one that is neither
            // wide nor a trigger looked for this one (a trigger then) itself if this one is wide
            if ((f & SteadyFlag) == 0 && ((f & (WideFlag | TriggerFlag)) != 0 ? j < i : wide)) return;
        }
        else if ((f & WideFlag) != 0 && j < i) return;
        Consider(i, j);
    }

    /// <summary>A changed collider that is not a trigger meets the wide triggers, which are in no cell.</summary>
    private void MeetWideTriggers(int i)
    {
        for (int w = 0; w < _wideCount; w++)
        {
            int j = _wides[w];
            if ((_flags[j] & TriggerFlag) != 0 && BoundsOverlap(i, j)) Consider(i, j);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
        bool swap;
        if (_shapes[i].Kind == ShapeKind.Rounded && _shapes[j].Kind == ShapeKind.Rounded)
        {
            bool largeA = LargerThanCells(i), largeB = LargerThanCells(j);
            swap = largeA != largeB ? largeB : j < i;
        }
        else swap = j < i;
        if (swap) Consider(_slots[j], j, _slots[i], i);
        else Consider(_slots[i], i, _slots[j], j);
    }

    private bool LargerThanCells(int i)
    {
        ref var b = ref _bounds[i];
        float inv = _nominalInv;
        double cells = (Math.Floor((double)b.Max.X * inv) - Math.Floor((double)b.Min.X * inv) + 1)
                     * (Math.Floor((double)b.Max.Z * inv) - Math.Floor((double)b.Min.Z * inv) + 1);
        return !(cells <= MaxCellsPerCollider);
    }

    private static void SetBit(ref ulong[] bits, int i)
    {
        int w = i >> 6;
        if (w >= bits.Length) Array.Resize(ref bits, Math.Max(bits.Length * 2, w + 1));
        bits[w] |= 1UL << (i & 63);
    }

    private static void ClearBit(ulong[] bits, int i)
    {
        int w = i >> 6;
        if (w < bits.Length) bits[w] &= ~(1UL << (i & 63));
    }

    /// <summary>The first set bit at or after from and before limit, or -1; bits set meanwhile after the last one found count.</summary>
    private static int NextBit(ulong[] bits, int from, int limit)
    {
        int w = from >> 6;
        if (from >= limit || w >= bits.Length) return -1;
        ulong word = bits[w] & (ulong.MaxValue << (from & 63));
        while (word == 0)
        {
            if (++w >= bits.Length) return -1;
            word = bits[w];
        }
        int i = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(word);
        return i < limit ? i : -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int GridCell(float v, float origin, float inv, int cells) => Math.Clamp((int)((v - origin) * inv), 0, cells - 1);

    // ----- events -----

    /// <summary>Whether the collider still takes part in this step's events, asked again only after something that may change it.</summary>
    private static bool Live(Collider c)
    {
        int changes = c.GameObject.Runtime.LiveChanges;
        if (c.LiveForEventsAt == changes) return c.LiveForEvents;
        bool live = TriggerEvents.Live(c);
        c.LiveForEvents = live;
        c.LiveForEventsAt = changes;
        return live;
    }

    private void SendEvents(Runtime runtime)
    {
        int count = _contacts.Count;
        for (int i = 0; i < count; i++)
        {
            ref var pair = ref _contacts.At(i, out byte state);
            var a = pair.A; var b = pair.B;
            bool entered = state == ContactTracker<Collider>.Began;
            int revision = runtime.StructureRevision;
            if (!entered)
            {
                // Most lasting contacts have nobody on either side who hears them stay: nothing to send, live or not.
                // Who hears depends on the structure and the bodies only; a pair taken over has the bodies it had on
                // the last step, so what was found for this revision then holds.
                if (state == ContactTracker<Collider>.TakenOver && pair.QuietAt == revision)
                {
                    if (StaysQuiet(pair.QuietA, b) && StaysQuiet(pair.QuietB, a)) continue;
                }
                else if (a.Listeners.Renew(a, a.Body, revision) && a.Listeners.HearsStayFrom(revision, a.Body, out var fromA)
                    && b.Listeners.Renew(b, b.Body, revision) && b.Listeners.HearsStayFrom(revision, b.Body, out var fromB))
                {
                    pair.QuietAt = revision; pair.QuietA = fromA; pair.QuietB = fromB;
                    if (StaysQuiet(fromA, b) && StaysQuiet(fromB, a)) continue;
                }
                else pair.QuietAt = -1;
            }
            else pair.QuietAt = -1;
            if (!Live(a) || !Live(b)) continue;
            if (entered)
            {
                TriggerEvents.Send(runtime, a, a.Body, b, TriggerCall.Enter, ref a.Listeners);
                TriggerEvents.Send(runtime, b, b.Body, a, TriggerCall.Enter, ref b.Listeners);
            }
            if (!a.Listeners.Renew(a, a.Body, runtime.StructureRevision) || !a.Listeners.SkipsStay(runtime.StructureRevision, a.Body, b))
                TriggerEvents.Send(runtime, a, a.Body, b, TriggerCall.Stay, ref a.Listeners);
            if (!b.Listeners.Renew(b, b.Body, runtime.StructureRevision) || !b.Listeners.SkipsStay(runtime.StructureRevision, b.Body, a))
                TriggerEvents.Send(runtime, b, b.Body, a, TriggerCall.Stay, ref b.Listeners);
        }
    }

    /// <summary>Whether a side that hears stay from <paramref name="only"/> at most (null: from none) does not hear other.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool StaysQuiet(string only, Collider other) => only == null || !string.Equals(other.GameObject.Tag, only);
}
