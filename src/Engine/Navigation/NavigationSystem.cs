using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Headcount.Engine;

/// <summary>How agents find their neighbours.</summary>
public enum NeighbourSearch
{
    /// <summary>A spatial grid: the cost per agent stays flat as the crowd grows.</summary>
    Grid,
    /// <summary>Every agent against every other: for comparison only.</summary>
    BruteForce,
}

/// <summary>
/// Moves every enabled <see cref="NavAgent"/> once per frame (physics phase, before the rigid bodies
/// and trigger events). Each step: steering towards the destination plus a push away from close
/// neighbours; the move; a pass that pushes apart agents whose circles still overlap; and a clamp onto
/// the walkable ground (when the stage declares any). Every pass works from positions fixed at its
/// start, so the order the agents are handled in changes nothing but rounding: with the grid search they
/// are kept in the grid's order of the step before, neighbours next to each other.
/// </summary>
public sealed class NavigationSystem : IFrameSystem
{
    private readonly MemberList<NavAgent> _members = new();
    private readonly CellGrid2D _grid = new();
    // each agent's place among the live agents in joining order (_joined, _joinedTf), by the slot it is worked on in
    private int[] _src = new int[64];
    private Vector2[] _pos = new Vector2[64], _vel = new Vector2[64], _push = new Vector2[64];
    private float[] _y = new float[64], _radius = new float[64];
    // each agent's settings, read once per step so that steering does not walk the objects again
    private Vector2[] _dest = new Vector2[64];
    private bool[] _going = new bool[64];
    // the same, all bits set for going, for the steering four agents at a time
    private float[] _goingBits = new float[64];
    private float[] _speed = new float[64], _accel = new float[64], _stopping = new float[64], _weight = new float[64];
    private Vector2[] _towards = new Vector2[64], _desired = new Vector2[64], _pairPos = new Vector2[64];
    private float[] _blocked = new float[64];
    // pairs of agents near each other (first index lower), found from the positions in _pairPos
    private int[] _pairA = new int[256], _pairB = new int[256];
    private int _pairCount;
    // per pair, for the pair passes: offset, combined radii, push, and a bit a pair for those in range
    // (made at the first step, as big as its pairs need)
    private float[] _pairDx = Array.Empty<float>(), _pairDy = Array.Empty<float>(), _pairContact = Array.Empty<float>();
    private float[] _pairPushX = Array.Empty<float>(), _pairPushY = Array.Empty<float>();
    // per pair, for the push: the way each agent heads, and how much the other holds it back (below 0 for not at all)
    private float[] _pairTix = Array.Empty<float>(), _pairTiy = Array.Empty<float>(), _pairTjx = Array.Empty<float>(), _pairTjy = Array.Empty<float>();
    private uint[] _pairNear = Array.Empty<uint>();
    private float _pairReach;
    // the pair search the combined radii in _pairContact were gathered for
    private int _contactsFound = -1;
    private int _count;
    // the slot each agent (by its place among the live agents) is worked on in: the order in which the
    // grid last sorted them, so that neighbours sit near each other in the arrays and the pair passes of a
    // big crowd stay in the processor's cache; _slotCount is the number of live agents it was made for
    private int[] _slot = new int[64], _nextSlot = new int[64];
    private int _slotCount;
    // the live agents in joining order, gathered in one pass over the members, and kept for the steps
    // after it until an agent joins or leaves the members or starts or stops being live (_liveVersion):
    // the agents that wait switched off cost nothing while nobody changes
    private NavAgent[] _joined = new NavAgent[64];
    private Transform[] _joinedTf = new Transform[64];
    private int _joinedCount, _liveVersion, _joinedVersion = -1;
    // two live agents on one object (found with _seen when the live agents are gathered anew)
    private bool _sharedObjects;
    private readonly HashSet<GameObject> _seen = new();
    // where each agent's ground height was last found this step (_groundOk), and found to be _y: the same
    // place asks the same question of the ground, which answers alike for the whole step
    private Vector2[] _groundAt = new Vector2[64];
    // a square around each agent in which the ground has one height (carried over from step to step in the
    // agent while the ground stays as it was), or GroundMap.NoSquare
    private Vector4[] _square = new Vector4[64];
    private float[] _squareHeight = new float[64];
    private GroundMap _stepGround;
    private bool[] _groundOk = new bool[64];
    // each agent's parents (an index into _chains), or NoParent, or MovingParents
    private int[] _chainOf = new int[64];
    // for the write back: whether each agent turns to face its way and how fast, its local rotation as the
    // step found it (nothing turns it before the write back), and the turn
    private bool[] _turning = new bool[64], _turns = new bool[64];
    private float[] _angular = new float[64];
    private Quaternion[] _to = new Quaternion[64], _rot = new Quaternion[64], _localTurn = new Quaternion[64], _from = new Quaternion[64];
    private float[] _cos = new float[64];
    private readonly ParentChains _chains = new();

    public NeighbourSearch Search { get; set; } = NeighbourSearch.Grid;

    /// <summary>
    /// Works every pass the plain way, for comparison: the pair passes pair by pair, and the write back agent
    /// after agent with each turn read right before it is written.
    /// </summary>
    internal bool Plain { get; set; }

    /// <summary>Agents start pushing each other this many times their combined radii apart.</summary>
    public float SeparationRange { get; set; } = 1.3f;

    /// <summary>Passes of the overlap correction each step.</summary>
    public int CorrectionPasses { get; set; } = 2;

    public IReadOnlyList<NavAgent> Agents => _members.Items;

    internal void Add(NavAgent a) { _members.Add(a); _liveVersion++; }
    internal void Remove(NavAgent a) { _members.Remove(a); _liveVersion++; }

    /// <summary>An agent started or stopped taking part in the frame.</summary>
    internal void LiveChanged() => _liveVersion++;

    public void SceneUnloaded(Runtime runtime)
    {
        Array.Clear(_joined); Array.Clear(_joinedTf);
        _chains.Begin();
        _slotCount = 0;
        _joinedVersion = _liveVersion - 1;
    }

    public void Step(Runtime runtime, float dt)
    {
        if (dt <= 0) return;
        var ground = runtime.GetSystem<PhysicsWorld>()?.Ground;
        ground?.BeginBatch();
        try { StepAgents(dt, ground != null && !ground.IsEmpty ? ground : null); }
        finally { ground?.EndBatch(); }
    }

    private void Ensure(int n)
    {
        // room for a dense crowd's pairs from the start, so that the list seldom has to grow
        if (_pairA.Length < 8 * n) { _pairA = new int[16 * n]; _pairB = new int[16 * n]; }
        if (_src.Length >= n) return;
        int size = n * 2;
        Array.Resize(ref _src, size); Array.Resize(ref _pos, size); Array.Resize(ref _vel, size); Array.Resize(ref _push, size);
        Array.Resize(ref _y, size); Array.Resize(ref _radius, size);
        Array.Resize(ref _dest, size); Array.Resize(ref _going, size); Array.Resize(ref _goingBits, size);
        Array.Resize(ref _speed, size); Array.Resize(ref _accel, size); Array.Resize(ref _stopping, size); Array.Resize(ref _weight, size);
        Array.Resize(ref _slot, size); Array.Resize(ref _nextSlot, size);
        Array.Resize(ref _towards, size); Array.Resize(ref _desired, size); Array.Resize(ref _pairPos, size); Array.Resize(ref _blocked, size);
        Array.Resize(ref _joined, size); Array.Resize(ref _groundAt, size); Array.Resize(ref _square, size); Array.Resize(ref _squareHeight, size); Array.Resize(ref _groundOk, size); Array.Resize(ref _chainOf, size);
        Array.Resize(ref _joinedTf, size); Array.Resize(ref _turning, size); Array.Resize(ref _turns, size); Array.Resize(ref _angular, size);
        Array.Resize(ref _to, size); Array.Resize(ref _rot, size); Array.Resize(ref _localTurn, size); Array.Resize(ref _from, size); Array.Resize(ref _cos, size);
    }

    private void StepAgents(float dt, GroundMap ground)
    {
        Gather(ground, out float maxRadius, out float maxSpeed, out bool sorted);
        if (_count == 0) return;
        _stepGround = ground;
        bool grid = Search == NeighbourSearch.Grid;

        // one list of the pairs of agents near each other serves the push of the steering and the overlap
        // passes: it reaches past the push range by about as far as two agents can close in on each other
        // in a step, and is found again only when agents have moved further than that
        float range = 2f * maxRadius * MathF.Max(1f, SeparationRange);
        float skin = Math.Clamp(2f * maxSpeed * dt, 0.1f * maxRadius, 2f * maxRadius);
        FindPairs(range + skin, grid);
        if (grid) NextSlots(sorted);
        else _slotCount = 0;

        Steer();
        PushPairs();
        Accelerate(dt);

        // resolve the overlaps that are left: each pass pushes every overlapping pair half apart
        // (all pushes worked out from the same positions, so the order of the agents does not matter),
        // then puts the agents back on the ground
        if (ground != null) ClampAll(ground);
        for (int pass = 0; pass < CorrectionPasses; pass++)
        {
            // every pair that touches now was within the list's reach where the list was found, unless
            // someone has moved too far since then
            if (2f * maxRadius + 2f * MaxMoveSincePairs() >= _pairReach) FindPairs(2f * maxRadius + skin, grid);
            Array.Clear(_push, 0, _count);
            SeparatePairs();
            for (int i = 0; i < _count; i++) _pos[i] += _push[i];
            if (ground != null) ClampAll(ground);
        }

        WriteBack(dt);
        _stepGround = null;
    }

    /// <summary>Each live agent's place and settings into the arrays, in the slot the grid's order gives it.</summary>
    private void Gather(GroundMap ground, out float maxRadius, out float maxSpeed, out bool sorted)
    {
        var agents = _members.Items;
        Ensure(agents.Count);
        var joined = _joined;
        if (_joinedVersion != _liveVersion)
        {
            int n = 0;
            foreach (var a in CollectionsMarshal.AsSpan(agents))
                if (a.IsActiveAndEnabled) joined[n++] = a;
            if (n < _joinedCount) { Array.Clear(joined, n, _joinedCount - n); Array.Clear(_joinedTf, n, _joinedCount - n); }
            _joinedCount = n;
            for (int k = 0; k < n; k++) _joinedTf[k] = joined[k].Transform;
            _sharedObjects = false;
            _seen.Clear();
            for (int k = 0; k < n; k++) _sharedObjects |= !_seen.Add(joined[k].GameObject);
            _seen.Clear();
            _joinedVersion = _liveVersion;
        }
        int live = _joinedCount;
        var joinedTf = _joinedTf;
        // agents joined or left since the last sort (or the search is brute force): creation order
        sorted = Search == NeighbourSearch.Grid && live == _slotCount;
        _count = 0;
        maxRadius = 0.05f; maxSpeed = 0f;
        _chains.Begin();
        // the arrays held in locals: each store into one would otherwise have every array read again
        var src = _src; var turning = _turning; var localTurn = _localTurn; var angular = _angular; var chainOf = _chainOf;
        var groundOk = _groundOk; var square = _square; var squareHeight = _squareHeight; var pos = _pos; var ys = _y; var vel = _vel;
        var radii = _radius; var dests = _dest; var going = _going; var goingBits = _goingBits; var speeds = _speed; var accels = _accel;
        var stopping = _stopping; var weights = _weight; var slots = _slot; var chains = _chains;
        int groundRevision = ground?.Revision ?? 0;
        for (int k = 0; k < live; k++)
        {
            var a = joined[k];
            var t = joinedTf[k];
            int i = sorted ? slots[_count] : _count;
            _count++;
            src[i] = k;
            turning[i] = a.UpdateRotation;
            localTurn[i] = t.LocalRotation;
            angular[i] = a.AngularSpeed;
            int chain = chains.Of(t.Parent);
            chainOf[i] = chain;
            var p = chain == ParentChains.NoParent ? t.LocalPosition : chains.WorldPosition(chain, t);
            groundOk[i] = false;
            bool kept = ground != null && a.SquareMap == ground && a.SquareRevision == groundRevision;
            square[i] = kept ? a.Square : GroundMap.NoSquare;
            squareHeight[i] = a.SquareHeight;
            pos[i] = new Vector2(p.X, p.Z);
            ys[i] = p.Y;
            vel[i] = new Vector2(a.CurrentVelocity.X, a.CurrentVelocity.Z);
            float radius = MathF.Max(0.01f, a.Radius);
            radii[i] = radius;
            var dest = a.Destination;
            dests[i] = new Vector2(dest.X, dest.Z);
            bool goes = a.HasDestination && !a.IsStopped;
            going[i] = goes;
            goingBits[i] = goes ? AllBits : 0f;
            float speed = a.Speed;
            speeds[i] = speed;
            accels[i] = a.Acceleration;
            stopping[i] = a.StoppingDistance;
            weights[i] = a.SeparationWeight;
            if (radius > maxRadius) maxRadius = radius;
            if (speed > maxSpeed) maxSpeed = speed;
        }
    }

    /// <summary>The velocity each agent wants towards its destination, from the positions at the start of the step.</summary>
    private void Steer()
    {
        int count = _count, i = 0;
        if (!Plain && count >= 4)
        {
            // four agents at a time, each one's x and z side by side in two lanes and its settings in both
            ref float posRef = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetArrayDataReference(_pos));
            ref float destRef = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetArrayDataReference(_dest));
            ref float towardsRef = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetArrayDataReference(_towards));
            ref float desiredRef = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetArrayDataReference(_desired));
            ref float speedRef = ref MemoryMarshal.GetArrayDataReference(_speed);
            ref float accelRef = ref MemoryMarshal.GetArrayDataReference(_accel);
            ref float stoppingRef = ref MemoryMarshal.GetArrayDataReference(_stopping);
            ref float goingRef = ref MemoryMarshal.GetArrayDataReference(_goingBits);
            if (count > _pos.Length || count > _dest.Length || count > _towards.Length || count > _desired.Length || count > _speed.Length
                || count > _accel.Length || count > _stopping.Length || count > _goingBits.Length) throw new InvalidOperationException();
            var zero = Vector256<float>.Zero;
            var one = Vector256.Create(1f);
            var two = Vector256.Create(2f);
            var least = Vector256.Create(1e-3f);
            var leastBrake = Vector256.Create(0.3f);
            var leastAccel = Vector256.Create(0.01f);
            for (; i + 4 <= count; i += 4)
            {
                nuint at = (nuint)(2 * i);
                var speed = Both(ref speedRef, i);
                var accel = Both(ref accelRef, i);
                var to = Vector256.LoadUnsafe(ref destRef, at) - Vector256.LoadUnsafe(ref posRef, at);
                var dist = Vector256.Sqrt(SumOfSquares(to));
                var ahead = dist - Both(ref stoppingRef, i);
                var steers = Both(ref goingRef, i) & Vector256.GreaterThan(ahead, least);
                var brake = speed * speed / (two * AtLeast(leastAccel, accel));
                brake = AtLeast(leastBrake, brake);
                var towards = to / dist;
                var share = ahead / brake;
                // MathF.Min(1, share): the share where below 1, else 1, a NaN as it is
                share = Vector256.ConditionalSelect(Vector256.LessThan(share, one), share, Vector256.ConditionalSelect(Vector256.Equals(share, share), one, share));
                Vector256.ConditionalSelect(steers, towards, zero).StoreUnsafe(ref towardsRef, at);
                Vector256.ConditionalSelect(steers, towards * speed * share, zero).StoreUnsafe(ref desiredRef, at);
            }
            Array.Clear(_push, 0, i);
            Array.Clear(_blocked, 0, i);
        }
        for (; i < count; i++)
        {
            var p = _pos[i];
            float speed = _speed[i], accel = _accel[i];
            var desired = Vector2.Zero;
            Vector2 towards = Vector2.Zero;
            if (_going[i])
            {
                var to = _dest[i] - p;
                float dist = to.Length();
                float ahead = dist - _stopping[i];
                if (ahead > 1e-3f)
                {
                    float brake = MathF.Max(0.3f, speed * speed / (2f * MathF.Max(0.01f, accel)));
                    towards = to / dist;
                    desired = towards * speed * MathF.Min(1f, ahead / brake);
                }
            }
            _towards[i] = towards;
            _desired[i] = desired;
            _push[i] = Vector2.Zero;
            _blocked[i] = 0f;
        }
    }

    /// <summary>MathF.Max(least, v) lane by lane: v where above least, else least, a NaN as it is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> AtLeast(Vector256<float> least, Vector256<float> v) =>
        Vector256.ConditionalSelect(Vector256.GreaterThan(v, least), v, Vector256.ConditionalSelect(Vector256.Equals(v, v), least, v));

    /// <summary>The wanted velocity with the neighbours' push, reached within the acceleration, and the move it makes.</summary>
    private void Accelerate(float dt)
    {
        int count = _count, i = 0;
        if (!Plain && count >= 4)
        {
            // four agents at a time, each one's x and z side by side in two lanes and its settings in both
            ref float desiredRef = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetArrayDataReference(_desired));
            ref float pushRef = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetArrayDataReference(_push));
            ref float velRef = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetArrayDataReference(_vel));
            ref float posRef = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetArrayDataReference(_pos));
            ref float speedRef = ref MemoryMarshal.GetArrayDataReference(_speed);
            ref float accelRef = ref MemoryMarshal.GetArrayDataReference(_accel);
            ref float weightRef = ref MemoryMarshal.GetArrayDataReference(_weight);
            ref float blockedRef = ref MemoryMarshal.GetArrayDataReference(_blocked);
            if (count > _desired.Length || count > _push.Length || count > _vel.Length || count > _pos.Length || count > _speed.Length
                || count > _accel.Length || count > _weight.Length || count > _blocked.Length) throw new InvalidOperationException();
            var zero = Vector256<float>.Zero;
            var one = Vector256.Create(1f);
            var vdt = Vector256.Create(dt);
            var tinyTurn = Vector256.Create(1e-9f);
            for (; i + 4 <= count; i += 4)
            {
                nuint at = (nuint)(2 * i);
                var speed = Both(ref speedRef, i);
                var accel = Both(ref accelRef, i);
                var weight = Both(ref weightRef, i);
                var blocked = Both(ref blockedRef, i);
                var desired = Vector256.LoadUnsafe(ref desiredRef, at);
                // neighbours push apart; one close ahead on the way holds the agent back
                var pushed = desired * (one - blocked) + Vector256.LoadUnsafe(ref pushRef, at) * (speed * weight);
                desired = Vector256.ConditionalSelect(Vector256.GreaterThan(weight, zero), pushed, desired);
                var len = Vector256.Sqrt(SumOfSquares(desired));
                desired = Vector256.ConditionalSelect(Vector256.GreaterThan(len, speed) & Vector256.GreaterThan(len, zero), desired * (speed / len), desired);
                var v = Vector256.LoadUnsafe(ref velRef, at);
                var dv = desired - v;
                // MathF.Max(0, accel): the setting where above 0, +0 for any zero or less, a NaN as it is
                var reach = Vector256.ConditionalSelect(Vector256.GreaterThan(accel, zero), accel, Vector256.ConditionalSelect(Vector256.Equals(accel, accel), zero, accel));
                var maxDv = reach * vdt;
                var dvl = Vector256.Sqrt(SumOfSquares(dv));
                v = Vector256.ConditionalSelect(Vector256.LessThanOrEqual(dvl, maxDv) | Vector256.LessThan(dvl, tinyTurn), desired, v + dv / dvl * maxDv);
                v.StoreUnsafe(ref velRef, at);
                (Vector256.LoadUnsafe(ref posRef, at) + v * vdt).StoreUnsafe(ref posRef, at);
            }
        }
        for (; i < count; i++)
        {
            float speed = _speed[i], accel = _accel[i];
            var desired = _desired[i];
            // neighbours push apart; one close ahead on the way holds the agent back, so the back of
            // a crowd queues up instead of pressing into its front
            if (_weight[i] > 0) desired = desired * (1f - _blocked[i]) + _push[i] * (speed * _weight[i]);
            float len = desired.Length();
            if (len > speed && len > 0) desired *= speed / len;
            var v = _vel[i];
            var dv = desired - v;
            float maxDv = MathF.Max(0f, accel) * dt;
            float dvl = dv.Length();
            v = dvl <= maxDv || dvl < 1e-9f ? desired : v + dv / dvl * maxDv;
            _vel[i] = v;
            _pos[i] += v * dt;
        }
    }

    /// <summary>Four agents' settings from i on, each in both lanes of its agent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Both(ref float values, int i) =>
        Vector256.Shuffle(Vector128.LoadUnsafe(ref values, (nuint)i).ToVector256Unsafe(), Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3));

    /// <summary>The places (on the ground by now), velocities and turns back into the agents and their transforms.</summary>
    private void WriteBack(float dt)
    {
        // two agents on one object: the second turns from where the first left it
        if (_sharedObjects || Plain) { WriteBackOneByOne(dt); return; }
        int count = _count;
        // where each agent faces now and is to face, and the turns of those whose parents hold still: worked
        // out for all before any transform is touched (those under moving parents turn in the write below)
        TurnAll(dt);
        int cap = _turnCap;
        ref float rows = ref MemoryMarshal.GetArrayDataReference(_turnRows);
        ref float toY = ref Unsafe.Add(ref rows, ToY * cap), toW = ref Unsafe.Add(ref rows, ToW * cap);
        ref float nx = ref Unsafe.Add(ref rows, Nx * cap), ny = ref Unsafe.Add(ref rows, Ny * cap);
        ref float nz = ref Unsafe.Add(ref rows, Nz * cap), nw = ref Unsafe.Add(ref rows, Nw * cap);
        var vel = _vel; var turns = _turns; var chainOf = _chainOf; var src = _src; var joined = _joined; var tf = _joinedTf;
        for (int i = 0; i < count; i++)
        {
            var a = joined[src[i]];
            var t = tf[src[i]];
            var p3 = new Vector3(_pos[i].X, _y[i], _pos[i].Y);
            int chain = chainOf[i];
            var v = vel[i];
            // the steering velocity carries over; pushes from the overlap pass do not build up speed
            a.CurrentVelocity = new Vector3(v.X, 0, v.Y);
            KeepSquare(a, i);
            // the new place and turn set together where both are local values, else one after the other
            Vector3 local = p3;
            bool localPlace = chain == ParentChains.NoParent || _chains.TryLocalPosition(chain, p3, out local);
            if (!turns[i] || chain == ParentChains.MovingParents)
            {
                if (localPlace) t.LocalPosition = local;
                else t.Position = p3;
                if (turns[i])
                {
                    float turn = _angular[i] * dt;
                    var to = new Quaternion(0, Unsafe.Add(ref toY, i), 0, Unsafe.Add(ref toW, i));
                    t.Rotation = RotateTowards(t.Rotation, to, turn, WholeTurnCos(turn));
                }
                continue;
            }
            var turned = new Quaternion(Unsafe.Add(ref nx, i), Unsafe.Add(ref ny, i), Unsafe.Add(ref nz, i), Unsafe.Add(ref nw, i));
            if (localPlace) t.SetLocalPoseNormalized(local, turned);
            else { t.Position = p3; t.SetLocalRotationNormalized(turned); }
        }
    }

    // The turns of the write back in rows of one number per agent (row r from r * _turnCap on), each row
    // padded to a whole eight: the velocity; the local rotation; the parents' rotation and its inverse; all
    // bits set for an agent with no kept parents; the cosine from which a turn is taken whole; the way to
    // face (a turn about y); where the agent faces now; the cosines between the two, of the rotations as
    // they are and made unit; the share of the way to face in a whole turn, all bits set where the turn
    // goes all the way; and the new local rotation, made unit.
    private const int VelX = 0, VelZ = 1, Lx = 2, Ly = 3, Lz = 4, Lw = 5, Rx = 6, Ry = 7, Rz = 8, Rw = 9, Ix = 10, Iy = 11, Iz = 12, Iw = 13;
    private const int Free = 14, Whole = 15, ToY = 16, ToW = 17, Fx = 18, Fy = 19, Fz = 20, Fw = 21, UnitCos = 22, RawCos = 23;
    private const int Share = 24, Reached = 25, Nx = 26, Ny = 27, Nz = 28, Nw = 29, Fast = 30, Sign = 31, TurnRows = 32;
    // per eight agents, a bit each: whose whole turn's arc is looked up, and who turns the plain way
    private uint[] _arcLookups = Array.Empty<uint>(), _plainTurns = Array.Empty<uint>();
    private float[] _turnRows = Array.Empty<float>();
    private int _turnCap;
    private static readonly float AllBits = BitConverter.Int32BitsToSingle(-1);

    /// <summary>
    /// Every agent's way to face, where it faces now and its new local rotation, eight agents at a time: each
    /// lane the very sums that <see cref="Maths.YawTowards"/>, the quaternion products, <see cref="Quaternion.Normalize"/>,
    /// <see cref="Quaternion.Dot"/> and <see cref="TurnWithCos"/> work out for one agent; a turn that is neither
    /// all the way nor whole is worked out agent by agent.
    /// </summary>
    private void TurnAll(float dt)
    {
        int count = _count, padded = (count + 7) & ~7;
        if (_turnCap < padded)
        {
            _turnCap = Math.Max(padded, _turnCap * 2);
            _turnRows = new float[TurnRows * _turnCap];
            _arcLookups = new uint[_turnCap / 8]; _plainTurns = new uint[_turnCap / 8];
        }

        // the agents into the rows, and the lanes past the last as agents at rest
        int cap = _turnCap;
        ref float rows = ref MemoryMarshal.GetArrayDataReference(_turnRows);
        var vel = _vel; var turning = _turning; var turns = _turns; var localTurn = _localTurn; var chainOf = _chainOf; var angular = _angular;
        var chains = _chains;
        if ((uint)count > (uint)vel.Length || (uint)count > (uint)turning.Length || (uint)count > (uint)turns.Length
            || (uint)count > (uint)localTurn.Length || (uint)count > (uint)chainOf.Length || (uint)count > (uint)angular.Length)
            throw new InvalidOperationException();
        // most often every agent with kept parents has the same ones: their rotations are not written lane by lane
        int shared = -1;
        bool mixed = false;
        for (int i = 0; i < count; i++)
        {
            int chain = chainOf[i];
            if (chain < 0) continue;
            if (shared < 0) shared = chain;
            else if (chain != shared) { mixed = true; break; }
        }
        float lastTurn = float.NaN, wholeTurnCos = 2f;
        for (int i = 0; i < padded; i++)
        {
            Vector2 v = default;
            Quaternion l = Quaternion.Identity, r = Quaternion.Identity, inv = Quaternion.Identity;
            float free = AllBits, whole = 2f, fast = 0f;
            if (i < count)
            {
                v = vel[i];
                turns[i] = turning[i] && new Vector3(v.X, 0, v.Y).LengthSquared() > 0.01f;
                l = localTurn[i];
                int chain = chainOf[i];
                if (chain >= 0) { r = chains.Rotation(chain); inv = chains.Inverse(chain); free = 0f; }
                // turned here, not in the write (under moving parents)
                if (turns[i] && chain != ParentChains.MovingParents) fast = AllBits;
                float turn = angular[i] * dt;
                if (BitConverter.SingleToInt32Bits(turn) != BitConverter.SingleToInt32Bits(lastTurn)) { lastTurn = turn; wholeTurnCos = WholeTurnCos(turn); }
                whole = wholeTurnCos;
            }
            ref float lane = ref Unsafe.Add(ref rows, i);
            Unsafe.Add(ref lane, VelX * cap) = v.X; Unsafe.Add(ref lane, VelZ * cap) = v.Y;
            Unsafe.Add(ref lane, Lx * cap) = l.X; Unsafe.Add(ref lane, Ly * cap) = l.Y; Unsafe.Add(ref lane, Lz * cap) = l.Z; Unsafe.Add(ref lane, Lw * cap) = l.W;
            if (mixed)
            {
                Unsafe.Add(ref lane, Rx * cap) = r.X; Unsafe.Add(ref lane, Ry * cap) = r.Y; Unsafe.Add(ref lane, Rz * cap) = r.Z; Unsafe.Add(ref lane, Rw * cap) = r.W;
                Unsafe.Add(ref lane, Ix * cap) = inv.X; Unsafe.Add(ref lane, Iy * cap) = inv.Y; Unsafe.Add(ref lane, Iz * cap) = inv.Z; Unsafe.Add(ref lane, Iw * cap) = inv.W;
            }
            Unsafe.Add(ref lane, Free * cap) = free;
            Unsafe.Add(ref lane, Whole * cap) = whole;
            Unsafe.Add(ref lane, Fast * cap) = fast;
        }

        var zero = Vector256<float>.Zero;
        var one = Vector256.Create(1f);
        var half = Vector256.Create(0.5f);
        var two = Vector256.Create(2f);
        var sharedRotation = shared >= 0 ? chains.Rotation(shared) : Quaternion.Identity;
        var sharedInverse = shared >= 0 ? chains.Inverse(shared) : Quaternion.Identity;
        var sx = Vector256.Create(sharedRotation.X); var sy = Vector256.Create(sharedRotation.Y);
        var sz = Vector256.Create(sharedRotation.Z); var sw = Vector256.Create(sharedRotation.W);
        for (int k = 0; k < padded; k += 8)
        {
            nuint at = (nuint)k;
            // the way to face, as Maths.YawTowards gives it
            var x = Vector256.LoadUnsafe(ref Row(VelX), at);
            var z = Vector256.LoadUnsafe(ref Row(VelZ), at);
            var len = Vector256.Sqrt(x * x + z * z);
            var c = z / len;
            var s = x / len;
            var w1 = Vector256.Sqrt(half * (one + c));
            var y1 = s / (two * w1);
            var y2 = Vector256.Sqrt(half * (one - c));
            var w2 = s / (two * y2);
            var ahead = Vector256.GreaterThan(c, Vector256.Create(-0.9f));
            var tiny = Vector256.LessThan(len, Vector256.Create(1e-6f));
            var ty = Vector256.ConditionalSelect(tiny, zero, Vector256.ConditionalSelect(ahead, y1, y2));
            var tw = Vector256.ConditionalSelect(tiny, one, Vector256.ConditionalSelect(ahead, w1, w2));
            ty.StoreUnsafe(ref Row(ToY), at);
            tw.StoreUnsafe(ref Row(ToW), at);

            // where it faces now: its local rotation, or the parents' rotation times it, made unit
            var lx = Vector256.LoadUnsafe(ref Row(Lx), at);
            var ly = Vector256.LoadUnsafe(ref Row(Ly), at);
            var lz = Vector256.LoadUnsafe(ref Row(Lz), at);
            var lw = Vector256.LoadUnsafe(ref Row(Lw), at);
            var px = mixed ? Vector256.LoadUnsafe(ref Row(Rx), at) : sx;
            var py = mixed ? Vector256.LoadUnsafe(ref Row(Ry), at) : sy;
            var pz = mixed ? Vector256.LoadUnsafe(ref Row(Rz), at) : sz;
            var pw = mixed ? Vector256.LoadUnsafe(ref Row(Rw), at) : sw;
            Product(px, py, pz, pw, lx, ly, lz, lw, out var mx, out var my, out var mz, out var mw);
            Unit(ref mx, ref my, ref mz, ref mw);
            var free = Vector256.LoadUnsafe(ref Row(Free), at);
            var fx = Vector256.ConditionalSelect(free, lx, mx);
            var fy = Vector256.ConditionalSelect(free, ly, my);
            var fz = Vector256.ConditionalSelect(free, lz, mz);
            var fw = Vector256.ConditionalSelect(free, lw, mw);
            fx.StoreUnsafe(ref Row(Fx), at); fy.StoreUnsafe(ref Row(Fy), at); fz.StoreUnsafe(ref Row(Fz), at); fw.StoreUnsafe(ref Row(Fw), at);

            // the cosine between the two made unit, and as they are
            var ux = fx; var uy = fy; var uz = fz; var uw = fw;
            Unit(ref ux, ref uy, ref uz, ref uw);
            var vx = zero; var vy = ty; var vz = zero; var vw = tw;
            Unit(ref vx, ref vy, ref vz, ref vw);
            var cos = Vector256.Abs(Dot(ux, uy, uz, uw, vx, vy, vz, vw));
            cos.StoreUnsafe(ref Row(UnitCos), at);
            var raw = Dot(fx, fy, fz, fw, zero, ty, zero, tw);

            // how far each turns: all the way, whole, or by the plain turn; a whole turn takes SlerpWhole's
            // sums: the sign of the cosine of the rotations as they are, and the arc's share (looked up below)
            var fast = Vector256.LoadUnsafe(ref Row(Fast), at);
            var reached = fast & Vector256.GreaterThanOrEqual(cos, one);
            var whole = Vector256.AndNot(fast, reached) & Vector256.GreaterThanOrEqual(cos, Vector256.LoadUnsafe(ref Row(Whole), at));
            var negative = Vector256.LessThan(raw, zero);
            raw = Vector256.ConditionalSelect(negative, -raw, raw);
            var sign = Vector256.ConditionalSelect(negative, -one, one);
            var nearOne = whole & Vector256.GreaterThan(raw, Vector256.Create(0.999999f));
            var lookup = Vector256.AndNot(whole, nearOne) & Vector256.Equals(raw, raw);
            reached.StoreUnsafe(ref Row(Reached), at);
            Vector256.ConditionalSelect(nearOne, one * sign, zero).StoreUnsafe(ref Row(Share), at);
            raw.StoreUnsafe(ref Row(RawCos), at);
            sign.StoreUnsafe(ref Row(Sign), at);
            _arcLookups[k >> 3] = lookup.ExtractMostSignificantBits();
            _plainTurns[k >> 3] = Vector256.AndNot(Vector256.AndNot(Vector256.AndNot(fast, reached), nearOne), lookup).ExtractMostSignificantBits();
        }

        // the arcs' shares of the whole turns
        ref float unitCos = ref Row(UnitCos), rawCos = ref Row(RawCos), share = ref Row(Share), signRef = ref Row(Sign);
        ref float wholeRef = ref Row(Whole);
        int plainTurns = 0;
        for (int w = 0; w < padded >> 3; w++)
        {
            plainTurns += BitOperations.PopCount(_plainTurns[w]);
            uint bits = _arcLookups[w];
            while (bits != 0)
            {
                int i = (w << 3) + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                Unsafe.Add(ref share, i) = WholeArc(Unsafe.Add(ref rawCos, i)) * Unsafe.Add(ref signRef, i);
            }
        }

        var ix = Vector256.Create(sharedInverse.X); var iy = Vector256.Create(sharedInverse.Y);
        var iz = Vector256.Create(sharedInverse.Z); var iw = Vector256.Create(sharedInverse.W);
        for (int k = 0; k < padded; k += 8)
        {
            nuint at = (nuint)k;
            var fx = Vector256.LoadUnsafe(ref Row(Fx), at);
            var fy = Vector256.LoadUnsafe(ref Row(Fy), at);
            var fz = Vector256.LoadUnsafe(ref Row(Fz), at);
            var fw = Vector256.LoadUnsafe(ref Row(Fw), at);
            var ty = Vector256.LoadUnsafe(ref Row(ToY), at);
            var tw = Vector256.LoadUnsafe(ref Row(ToW), at);
            // the whole turn: from * (1 - 1 or 0) + to * share
            var s2 = Vector256.LoadUnsafe(ref Row(Share), at);
            var qx = fx * zero + zero * s2;
            var qy = fy * zero + ty * s2;
            var qz = fz * zero + zero * s2;
            var qw = fw * zero + tw * s2;
            var all = Vector256.LoadUnsafe(ref Row(Reached), at);
            qx = Vector256.ConditionalSelect(all, zero, qx);
            qy = Vector256.ConditionalSelect(all, ty, qy);
            qz = Vector256.ConditionalSelect(all, zero, qz);
            qw = Vector256.ConditionalSelect(all, tw, qw);
            // back under the parents: their inverse times it
            if (mixed) { ix = Vector256.LoadUnsafe(ref Row(Ix), at); iy = Vector256.LoadUnsafe(ref Row(Iy), at); iz = Vector256.LoadUnsafe(ref Row(Iz), at); iw = Vector256.LoadUnsafe(ref Row(Iw), at); }
            Product(ix, iy, iz, iw, qx, qy, qz, qw, out var rx, out var ry, out var rz, out var rw);
            var free = Vector256.LoadUnsafe(ref Row(Free), at);
            rx = Vector256.ConditionalSelect(free, qx, rx);
            ry = Vector256.ConditionalSelect(free, qy, ry);
            rz = Vector256.ConditionalSelect(free, qz, rz);
            rw = Vector256.ConditionalSelect(free, qw, rw);
            Unit(ref rx, ref ry, ref rz, ref rw);
            rx.StoreUnsafe(ref Row(Nx), at); ry.StoreUnsafe(ref Row(Ny), at); rz.StoreUnsafe(ref Row(Nz), at); rw.StoreUnsafe(ref Row(Nw), at);
        }
        if (plainTurns == 0) return;

        // the turns by part of the way, agent by agent
        for (int w = 0; w < padded >> 3; w++)
        {
            for (uint bits = _plainTurns[w]; bits != 0; bits &= bits - 1)
            {
                int i = (w << 3) + BitOperations.TrailingZeroCount(bits);
                float cos = Unsafe.Add(ref unitCos, i), whole = Unsafe.Add(ref wholeRef, i);
                var from = new Quaternion(Unsafe.Add(ref Row(Fx), i), Unsafe.Add(ref Row(Fy), i), Unsafe.Add(ref Row(Fz), i), Unsafe.Add(ref Row(Fw), i));
                var to = new Quaternion(0, Unsafe.Add(ref Row(ToY), i), 0, Unsafe.Add(ref Row(ToW), i));
                var q = TurnWithCos(from, to, _angular[i] * dt, whole, cos);
                int chain = _chainOf[i];
                var n = Quaternion.Normalize(chain == ParentChains.NoParent ? q : _chains.LocalRotation(chain, q));
                Unsafe.Add(ref Row(Nx), i) = n.X; Unsafe.Add(ref Row(Ny), i) = n.Y; Unsafe.Add(ref Row(Nz), i) = n.Z; Unsafe.Add(ref Row(Nw), i) = n.W;
            }
        }
    }

    /// <summary>The start of a row of the write back's turns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref float Row(int row) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_turnRows), row * _turnCap);

    /// <summary>The quaternion product l * r of eight pairs, each lane summed as the product of one pair is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Product(Vector256<float> lx, Vector256<float> ly, Vector256<float> lz, Vector256<float> lw,
        Vector256<float> rx, Vector256<float> ry, Vector256<float> rz, Vector256<float> rw,
        out Vector256<float> x, out Vector256<float> y, out Vector256<float> z, out Vector256<float> w)
    {
        x = rx * lw; y = ry * lw; z = rz * lw; w = rw * lw;
        x += rw * lx; y -= rz * lx; z += ry * lx; w -= rx * lx;
        x += rz * ly; y += rw * ly; z -= rx * ly; w -= ry * ly;
        x -= ry * lz; y += rx * lz; z += rw * lz; w -= rz * lz;
    }

    /// <summary>The four-part dot product of eight pairs, as <see cref="Quaternion.Dot"/> sums it: the first two and the last two, then both.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Dot(Vector256<float> ax, Vector256<float> ay, Vector256<float> az, Vector256<float> aw,
        Vector256<float> bx, Vector256<float> by, Vector256<float> bz, Vector256<float> bw) =>
        (ax * bx + ay * by) + (az * bz + aw * bw);

    /// <summary>Eight quaternions made unit as <see cref="Quaternion.Normalize"/> does: each part over the length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Unit(ref Vector256<float> x, ref Vector256<float> y, ref Vector256<float> z, ref Vector256<float> w)
    {
        var len = Vector256.Sqrt(Dot(x, y, z, w, x, y, z, w));
        x /= len; y /= len; z /= len; w /= len;
    }

    /// <summary>The agent keeps its square of even ground for the next step, with the ground it belongs to.</summary>
    private void KeepSquare(NavAgent a, int i)
    {
        // mostly the same ground as the step before: not written again, which spares the store of a reference
        if (!ReferenceEquals(a.SquareMap, _stepGround)) a.SquareMap = _stepGround;
        a.SquareRevision = _stepGround?.Revision ?? 0;
        a.Square = _square[i];
        a.SquareHeight = _squareHeight[i];
    }

    /// <summary>The write back agent after agent, each turn read right before it is written.</summary>
    private void WriteBackOneByOne(float dt)
    {
        float lastTurn = float.NaN, wholeTurnCos = 2f;
        for (int i = 0; i < _count; i++)
        {
            var a = _joined[_src[i]];
            var p3 = new Vector3(_pos[i].X, _y[i], _pos[i].Y);
            var t = _joinedTf[_src[i]];
            int chain = _chainOf[i];
            if (chain == ParentChains.NoParent) t.LocalPosition = p3;
            else _chains.SetWorldPosition(chain, t, p3);
            a.CurrentVelocity = new Vector3(_vel[i].X, 0, _vel[i].Y);
            KeepSquare(a, i);
            var face = new Vector3(_vel[i].X, 0, _vel[i].Y);
            if (!_turning[i] || face.LengthSquared() <= 0.01f) continue;
            var to = Maths.YawTowards(face.X, face.Z);
            float turn = _angular[i] * dt;
            if (BitConverter.SingleToInt32Bits(turn) != BitConverter.SingleToInt32Bits(lastTurn)) { lastTurn = turn; wholeTurnCos = WholeTurnCos(turn); }
            if (chain == ParentChains.NoParent) t.LocalRotation = RotateTowards(t.LocalRotation, to, turn, wholeTurnCos);
            else if (chain == ParentChains.MovingParents) t.Rotation = RotateTowards(t.Rotation, to, turn, wholeTurnCos);
            else _chains.SetWorldRotation(chain, t, RotateTowards(_chains.WorldRotation(chain, t), to, turn, wholeTurnCos));
        }
    }

    /// <summary>
    /// <see cref="Maths.RotateTowards"/> to the bit, working out the cosine between the two rotations once
    /// where that works it out a second time for the angle. A turn well within the step's reach (its
    /// cosine at least <paramref name="wholeTurnCos"/>) is taken whole without working out its angle.
    /// </summary>
    internal static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees, float wholeTurnCos) =>
        TurnWithCos(from, to, maxDegrees, wholeTurnCos, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(from), Quaternion.Normalize(to))));

    /// <summary><see cref="RotateTowards"/> with the cosine between the two rotations, as it works it out, given.</summary>
    private static Quaternion TurnWithCos(Quaternion from, Quaternion to, float maxDegrees, float wholeTurnCos, float cos)
    {
        if (cos >= 1f) return to;
        // below 1 the cosine is at most 1 - 2^-24, whose angle is far above the 1e-4 degrees taken as none
        if (cos >= wholeTurnCos) return SlerpWhole(from, to);
        float angle = 2f * MathF.Acos(MathF.Min(cos, 1f)) * Maths.Rad2Deg;
        if (angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// The cosine from which on a turn is surely less than maxDegrees, with room to spare for the rounding
    /// of the angle's own sum; above 1 (no turn) for a reach that is not a plain positive number of degrees.
    /// </summary>
    internal static float WholeTurnCos(float maxDegrees)
    {
        if (!(maxDegrees > 0f && maxDegrees < 170f)) return 2f;
        double half = maxDegrees * (1.0 - 1e-3) * 0.5 * (Math.PI / 180.0);
        double c = Math.Cos(half);
        float f = (float)c;
        return f < c ? MathF.BitIncrement(f) : f;
    }

    // the answers for the cosines asked last, each slot the cosine's bits above and the answer's below (one
    // write, so a slot is never seen half written); all ones, a cosine that never comes here, marks a free slot
    private const int ArcSlots = 1 << 15;
    private static readonly long[] s_arcs = NewArcs();

    private static long[] NewArcs()
    {
        var arcs = new long[ArcSlots];
        Array.Fill(arcs, -1L);
        return arcs;
    }

    /// <summary>
    /// The sine of the arc of a cosine (at most 0.999999, not a NaN) times its inverse, as the sine and its inverse
    /// give it: agents that turn a little every step ask about the same cosines again and again. That is 1 or the
    /// number just below it; for the cosines of turns of less than a quarter of a half turn (from 31/32 up), which
    /// one is kept a bit a cosine, worked out for a run of cosines at the first look into it; below, the answers
    /// asked last are kept by the cosine.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float WholeArc(float cos)
    {
        int bits = BitConverter.SingleToInt32Bits(cos);
        int off = bits - FirstBits;
        if ((uint)off < ArcBitCount)
        {
            byte state = s_arcRuns[off >> ArcRunShift];
            if (state == RunKnown) return ((s_arcBelowOne[off >> 6] >> (off & 63)) & 1) != 0 ? BelowOne : 1f;
            if (state == RunUnknown && LearnArcRun(off >> ArcRunShift)) return WholeArc(cos);
        }
        ref long slot = ref s_arcs[(bits ^ (bits >> 15)) & (ArcSlots - 1)];
        long kept = slot;
        if ((int)(kept >> 32) == bits) return BitConverter.Int32BitsToSingle((int)kept);
        float whole = ArcTimesInverse(cos);
        slot = (long)bits << 32 | (uint)BitConverter.SingleToInt32Bits(whole);
        return whole;
    }

    private static float ArcTimesInverse(float cos)
    {
        float sin = MathF.Sin(MathF.Acos(cos));
        float inv = 1f / sin;
        return sin * inv;
    }

    // the cosines from 31/32 (its bits) up to 1, in runs of 2^ArcRunShift: per run whether it is worked out,
    // and per cosine a bit set where the answer is the number just below 1
    private const int FirstBits = 0x3F780000, ArcBitCount = 1 << 19, ArcRunShift = 10;
    private const byte RunUnknown = 0, RunKnown = 1, RunUnkept = 2;
    private static readonly float BelowOne = MathF.BitDecrement(1f);
    private static readonly long[] s_arcBelowOne = new long[ArcBitCount / 64];
    private static readonly byte[] s_arcRuns = new byte[ArcBitCount >> ArcRunShift];

    /// <summary>Works out the answers of a run of cosines; false (and never again) where one is neither 1 nor the number below.</summary>
    private static bool LearnArcRun(int run)
    {
        int first = run << ArcRunShift;
        const int Words = (1 << ArcRunShift) / 64;
        Span<long> words = stackalloc long[Words];
        words.Clear();
        for (int k = 0; k < 1 << ArcRunShift; k++)
        {
            // none above 0.999999 is asked
            float cos = BitConverter.Int32BitsToSingle(FirstBits + first + k);
            if (cos > 0.999999f) break;
            float whole = ArcTimesInverse(cos);
            if (BitConverter.SingleToInt32Bits(whole) == BitConverter.SingleToInt32Bits(BelowOne)) words[k >> 6] |= 1L << (k & 63);
            else if (BitConverter.SingleToInt32Bits(whole) != BitConverter.SingleToInt32Bits(1f))
            {
                Volatile.Write(ref s_arcRuns[run], RunUnkept);
                return false;
            }
        }
        // the bits before the mark that they hold, for another thread that reads them
        words.CopyTo(s_arcBelowOne.AsSpan(first >> 6, Words));
        Volatile.Write(ref s_arcRuns[run], RunKnown);
        return true;
    }

    /// <summary><see cref="Quaternion.Slerp"/> all the way (amount 1) to the bit, with the sine of the arc worked out once.</summary>
    internal static Quaternion SlerpWhole(Quaternion from, Quaternion to)
    {
        float cos = Quaternion.Dot(from, to);
        float sign = 1f;
        if (cos < 0f) { cos = -cos; sign = -1f; }
        float s1, s2;
        if (cos > 0.999999f) { s1 = 1f - 1f; s2 = 1f * sign; }
        else if (!float.IsNaN(cos))
        {
            // the cosine is at most 0.999999 and at least -0 here: the arc is above +0 and at most a
            // quarter turn, so its sine is positive and nothing times its inverse is +0
            s1 = 0f;
            s2 = WholeArc(cos) * sign;
        }
        else
        {
            float omega = MathF.Acos(cos);
            float sin = MathF.Sin(omega);
            float inv = 1f / sin;
            // the sine of +0 is +0 (and of a NaN a NaN, which goes through it as it is)
            s1 = !float.IsNaN(omega) ? 0f * inv : MathF.Sin(0f * omega) * inv;
            s2 = sin * inv * sign;
        }
        return from * s1 + to * s2;
    }

    /// <summary>Next step, each agent takes the slot of its place in the grid's order from this step.</summary>
    private void NextSlots(bool sorted)
    {
        var order = _grid.Order(_count);
        for (int k = 0; k < _count; k++) _nextSlot[order[k]] = k;
        for (int c = 0; c < _count; c++) _slot[c] = _nextSlot[sorted ? _slot[c] : c];
        _slotCount = _count;
    }

    private void ClampAll(GroundMap ground)
    {
        var pos = _pos; var y = _y; var at = _groundAt; var ok = _groundOk; var square = _square; var squareHeight = _squareHeight;
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            var q = pos[i];
            // not moved since its height was found: the ground answers as it did
            if (ok[i] && SameBits(q, at[i])) continue;
            // still in the square of ground whose height it stood at: the ground answers the same
            var r = square[i];
            if (q.X >= r.X && q.Y >= r.Y && q.X < r.Z && q.Y < r.W) { y[i] = squareHeight[i]; at[i] = q; ok[i] = true; continue; }
            // most agents stand on the ground already: only their height is looked up
            if (Plain ? ground.TryGetHeight(q.X, q.Y, out float h) : ground.TryGetHeightIn(q.X, q.Y, out h, out r))
            {
                y[i] = h; at[i] = q; ok[i] = true;
                if (!Plain) { square[i] = r; squareHeight[i] = h; }
                continue;
            }
            ok[i] = false;
            var p = ground.Clamp(new Vector3(q.X, y[i], q.Y));
            pos[i] = new Vector2(p.X, p.Z);
            y[i] = p.Y;
        }
    }

    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    /// <summary>Searches for neighbour pairs so far: one a step, and one more for each overlap pass that moved too far from the last.</summary>
    internal int PairSearches { get; private set; }

    private void FindPairs(float reach, bool grid)
    {
        PairSearches++;
        _pairReach = reach;
        Array.Copy(_pos, _pairPos, _count);
        if (grid)
        {
            _grid.Build(_pos, _count, reach);
            _grid.Pairs(reach, ref _pairA, ref _pairB, out _pairCount);
            return;
        }
        float reach2 = reach * reach;
        int n = 0;
        for (int i = 0; i < _count; i++)
            for (int j = i + 1; j < _count; j++)
            {
                if ((_pos[i] - _pos[j]).LengthSquared() >= reach2) continue;
                if (n == _pairA.Length) { Array.Resize(ref _pairA, n * 2); Array.Resize(ref _pairB, n * 2); }
                _pairA[n] = i; _pairB[n] = j; n++;
            }
        _pairCount = n;
    }

    /// <summary>
    /// The furthest any agent has moved since the pairs were found. Four agents at a time: the largest of
    /// the squared moves is the same number in whatever order they are compared (and a NaN, if there is
    /// one, fails the test it goes into either way).
    /// </summary>
    private float MaxMoveSincePairs()
    {
        int count = _count, i = 0;
        var most4 = Vector256<float>.Zero;
        if (!Plain)
        {
            ref float pos = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetArrayDataReference(_pos));
            ref float then = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetArrayDataReference(_pairPos));
            for (; i + 4 <= count; i += 4)
            {
                nuint at = (nuint)(2 * i);
                most4 = Vector256.Max(most4, SumOfSquares(Vector256.LoadUnsafe(ref pos, at) - Vector256.LoadUnsafe(ref then, at)));
            }
        }
        float most = 0f;
        for (int l = 0; l < 8; l++) most = MathF.Max(most, most4.GetElement(l));
        for (; i < count; i++) most = MathF.Max(most, (_pos[i] - _pairPos[i]).LengthSquared());
        return MathF.Sqrt(most);
    }

    /// <summary>Each agent's x² + z², in both of its lanes (four agents, their x and z side by side).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> SumOfSquares(Vector256<float> v)
    {
        var sq = v * v;
        return sq + Vector256.Shuffle(sq, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6));
    }

    // The pair passes index the agents' arrays without bounds checks: every index in the pair list is
    // below _count, and every array holds at least _count.

    /// <summary>The push of the steering: each agent away from every neighbour within the push range.</summary>
    /// <remarks>
    /// In three runs over the pairs: their offsets, combined radii and the ways their agents head into lists; the
    /// distances, strengths, directions and how much each agent is held back of eight pairs at a time (each lane
    /// the very sums of a pair worked out alone); then the pushes added up pair by pair in the list's order.
    /// </remarks>
    private void PushPairs()
    {
        int pairs = _pairCount;
        if (Plain)
        {
            for (int k = 0; k < pairs; k++) PushOne(_pairA[k], _pairB[k], SeparationRange);
            return;
        }
        if (!GatherPairs(pairs, headings: true)) GatherHeadings(pairs);
        float range = SeparationRange;
        ref float dx = ref MemoryMarshal.GetArrayDataReference(_pairDx);
        ref float dy = ref MemoryMarshal.GetArrayDataReference(_pairDy);
        ref float contactRef = ref MemoryMarshal.GetArrayDataReference(_pairContact);
        ref float pushX = ref MemoryMarshal.GetArrayDataReference(_pairPushX);
        ref float pushY = ref MemoryMarshal.GetArrayDataReference(_pairPushY);
        ref float tix = ref MemoryMarshal.GetArrayDataReference(_pairTix);
        ref float tiy = ref MemoryMarshal.GetArrayDataReference(_pairTiy);
        ref float tjx = ref MemoryMarshal.GetArrayDataReference(_pairTjx);
        ref float tjy = ref MemoryMarshal.GetArrayDataReference(_pairTjy);
        ref uint nearRef = ref MemoryMarshal.GetArrayDataReference(_pairNear);
        var vRange = Vector256.Create(range);
        var zero = Vector256<float>.Zero;
        var one = Vector256.Create(1f);
        var from = Vector256.Create(0.3f);
        var span = Vector256.Create(0.7f);
        var none = Vector256.Create(float.NegativeInfinity);
        for (int k = 0; k < pairs; k += 8)
        {
            nuint at = (nuint)k;
            var x = Vector256.LoadUnsafe(ref dx, at);
            var y = Vector256.LoadUnsafe(ref dy, at);
            var contact = Vector256.LoadUnsafe(ref contactRef, at);
            var want = contact * vRange;
            var dd = x * x + y * y;
            Unsafe.Add(ref nearRef, k >> 3) = ~Vector256.GreaterThanOrEqual(dd, want * want).ExtractMostSignificantBits() & 0xFFu;
            var dist = Vector256.Sqrt(dd);
            var strength = (want - dist) / want;
            var c = (want - dist) / (want - contact);
            c = Vector256.ConditionalSelect(Vector256.LessThan(c, zero), zero, Vector256.ConditionalSelect(Vector256.GreaterThan(c, one), one, c));
            var nx = x / dist;
            var ny = y / dist;
            (nx * strength).StoreUnsafe(ref pushX, at);
            (ny * strength).StoreUnsafe(ref pushY, at);
            // how much of the way ahead this neighbour closes: full when touching straight ahead; the second
            // agent's direction to the first is the first's turned round, negated before the products
            var facing = -(nx * Vector256.LoadUnsafe(ref tix, at) + ny * Vector256.LoadUnsafe(ref tiy, at));
            Vector256.ConditionalSelect(Vector256.GreaterThan(facing, from), c * (facing - from) / span, none).StoreUnsafe(ref tix, at);
            facing = -(-nx * Vector256.LoadUnsafe(ref tjx, at) + -ny * Vector256.LoadUnsafe(ref tjy, at));
            Vector256.ConditionalSelect(Vector256.GreaterThan(facing, from), c * (facing - from) / span, none).StoreUnsafe(ref tjx, at);
            // the distance itself, for the test for agents on the same spot below
            dist.StoreUnsafe(ref dx, at);
        }

        ref int pairA = ref MemoryMarshal.GetArrayDataReference(_pairA);
        ref int pairB = ref MemoryMarshal.GetArrayDataReference(_pairB);
        ref Vector2 push = ref MemoryMarshal.GetArrayDataReference(_push);
        ref float blocked = ref MemoryMarshal.GetArrayDataReference(_blocked);
        for (int w = 0; w < (pairs + 7) >> 3; w++)
        {
            uint near = Unsafe.Add(ref nearRef, w);
            while (near != 0)
            {
                int k = (w << 3) + BitOperations.TrailingZeroCount(near);
                near &= near - 1;
                int i = Unsafe.Add(ref pairA, k), j = Unsafe.Add(ref pairB, k);
                if (!(Unsafe.Add(ref dx, k) > 1e-5f)) { PushOne(i, j, range); continue; }
                // the second agent's push is the first's turned round: negating before or after the product is the same
                float px = Unsafe.Add(ref pushX, k), py = Unsafe.Add(ref pushY, k);
                Unsafe.Add(ref push, i) += new Vector2(px, py);
                Unsafe.Add(ref push, j) += new Vector2(-px, -py);
                // held back the most by any neighbour (a pair that holds none back gives less than anything)
                ref float bi = ref Unsafe.Add(ref blocked, i);
                bi = MathF.Max(bi, Unsafe.Add(ref tix, k));
                ref float bj = ref Unsafe.Add(ref blocked, j);
                bj = MathF.Max(bj, Unsafe.Add(ref tjx, k));
            }
        }
    }

    /// <summary>The way each pair's agents head, into the lists, padded to a whole eight.</summary>
    private void GatherHeadings(int pairs)
    {
        ref int pairA = ref MemoryMarshal.GetArrayDataReference(_pairA);
        ref int pairB = ref MemoryMarshal.GetArrayDataReference(_pairB);
        ref Vector2 towards = ref MemoryMarshal.GetArrayDataReference(_towards);
        ref float tix = ref MemoryMarshal.GetArrayDataReference(_pairTix);
        ref float tiy = ref MemoryMarshal.GetArrayDataReference(_pairTiy);
        ref float tjx = ref MemoryMarshal.GetArrayDataReference(_pairTjx);
        ref float tjy = ref MemoryMarshal.GetArrayDataReference(_pairTjy);
        for (int k = 0; k < pairs; k++)
        {
            var ti = Unsafe.Add(ref towards, Unsafe.Add(ref pairA, k));
            var tj = Unsafe.Add(ref towards, Unsafe.Add(ref pairB, k));
            Unsafe.Add(ref tix, k) = ti.X; Unsafe.Add(ref tiy, k) = ti.Y;
            Unsafe.Add(ref tjx, k) = tj.X; Unsafe.Add(ref tjy, k) = tj.Y;
        }
        for (int k = pairs; k < (pairs + 7 & ~7); k++) { Unsafe.Add(ref tix, k) = 0f; Unsafe.Add(ref tiy, k) = 0f; Unsafe.Add(ref tjx, k) = 0f; Unsafe.Add(ref tjy, k) = 0f; }
    }

    /// <summary>
    /// Each pair's offset (first agent less second) and combined radii into the lists, padded to a whole eight, and at
    /// the first look after a pair search, when asked, the ways the agents head; true where those were gathered.
    /// </summary>
    private bool GatherPairs(int pairs, bool headings = false)
    {
        if (_pairDx.Length < pairs + 8)
        {
            int size = Math.Max(pairs + pairs / 2 + 8, _pairDx.Length * 2);
            _pairDx = new float[size]; _pairDy = new float[size]; _pairContact = new float[size];
            _pairPushX = new float[size]; _pairPushY = new float[size];
            _contactsFound = -1;
            _pairNear = new uint[size / 8 + 1];
            _pairTix = new float[size]; _pairTiy = new float[size]; _pairTjx = new float[size]; _pairTjy = new float[size];
        }
        // the combined radii hold for the whole step, from one pair search to the next
        bool contacts = _contactsFound != PairSearches;

        ref int pairA = ref MemoryMarshal.GetArrayDataReference(_pairA);
        ref int pairB = ref MemoryMarshal.GetArrayDataReference(_pairB);
        ref Vector2 pos = ref MemoryMarshal.GetArrayDataReference(_pos);
        ref float radius = ref MemoryMarshal.GetArrayDataReference(_radius);
        ref float dx = ref MemoryMarshal.GetArrayDataReference(_pairDx);
        ref float dy = ref MemoryMarshal.GetArrayDataReference(_pairDy);
        ref float contact = ref MemoryMarshal.GetArrayDataReference(_pairContact);
        if (contacts && headings)
        {
            // the push's first look at the pairs: the ways their agents head too
            _contactsFound = PairSearches;
            ref Vector2 towards = ref MemoryMarshal.GetArrayDataReference(_towards);
            ref float tix = ref MemoryMarshal.GetArrayDataReference(_pairTix);
            ref float tiy = ref MemoryMarshal.GetArrayDataReference(_pairTiy);
            ref float tjx = ref MemoryMarshal.GetArrayDataReference(_pairTjx);
            ref float tjy = ref MemoryMarshal.GetArrayDataReference(_pairTjy);
            for (int k = 0; k < pairs; k++)
            {
                int i = Unsafe.Add(ref pairA, k), j = Unsafe.Add(ref pairB, k);
                var d = Unsafe.Add(ref pos, i) - Unsafe.Add(ref pos, j);
                Unsafe.Add(ref dx, k) = d.X;
                Unsafe.Add(ref dy, k) = d.Y;
                Unsafe.Add(ref contact, k) = Unsafe.Add(ref radius, i) + Unsafe.Add(ref radius, j);
                var ti = Unsafe.Add(ref towards, i);
                var tj = Unsafe.Add(ref towards, j);
                Unsafe.Add(ref tix, k) = ti.X; Unsafe.Add(ref tiy, k) = ti.Y;
                Unsafe.Add(ref tjx, k) = tj.X; Unsafe.Add(ref tjy, k) = tj.Y;
            }
            for (int k = pairs; k < (pairs + 7 & ~7); k++) { Unsafe.Add(ref tix, k) = 0f; Unsafe.Add(ref tiy, k) = 0f; Unsafe.Add(ref tjx, k) = 0f; Unsafe.Add(ref tjy, k) = 0f; }
        }
        else if (contacts)
        {
            _contactsFound = PairSearches;
            for (int k = 0; k < pairs; k++)
            {
                int i = Unsafe.Add(ref pairA, k), j = Unsafe.Add(ref pairB, k);
                var d = Unsafe.Add(ref pos, i) - Unsafe.Add(ref pos, j);
                Unsafe.Add(ref dx, k) = d.X;
                Unsafe.Add(ref dy, k) = d.Y;
                Unsafe.Add(ref contact, k) = Unsafe.Add(ref radius, i) + Unsafe.Add(ref radius, j);
            }
        }
        else
            for (int k = 0; k < pairs; k++)
            {
                var d = Unsafe.Add(ref pos, Unsafe.Add(ref pairA, k)) - Unsafe.Add(ref pos, Unsafe.Add(ref pairB, k));
                Unsafe.Add(ref dx, k) = d.X;
                Unsafe.Add(ref dy, k) = d.Y;
            }
        // the lanes past the last pair: far apart, so out of every range
        for (int k = pairs; k < (pairs + 7 & ~7); k++) { Unsafe.Add(ref dx, k) = float.PositiveInfinity; Unsafe.Add(ref dy, k) = 0f; Unsafe.Add(ref contact, k) = 1f; }
        return contacts && headings;
    }

    /// <summary>The push of one pair within range, the plain way (the passes take it for agents on the same spot).</summary>
    private void PushOne(int i, int j, float range)
    {
        var d = _pos[i] - _pos[j];
        float contact = _radius[i] + _radius[j];
        float want = contact * range;
        float dd = d.LengthSquared();
        if (dd >= want * want) return;
        float dist = MathF.Sqrt(dd);
        float strength = (want - dist) / want;
        float closeness = Math.Clamp((want - dist) / (want - contact), 0f, 1f);
        Vector2 ni, nj;
        if (dist > 1e-5f) { ni = d / dist; nj = -ni; }
        else { ni = Spread(i, j); nj = Spread(j, i); }
        _push[i] += ni * strength;
        _push[j] += nj * strength;
        float facing = -Vector2.Dot(ni, _towards[i]);
        if (facing > 0.3f) _blocked[i] = MathF.Max(_blocked[i], closeness * (facing - 0.3f) / 0.7f);
        facing = -Vector2.Dot(nj, _towards[j]);
        if (facing > 0.3f) _blocked[j] = MathF.Max(_blocked[j], closeness * (facing - 0.3f) / 0.7f);
    }

    /// <summary>The overlap pass: every overlapping pair pushed half apart, the pairs' distances looked at eight at a time.</summary>
    private void SeparatePairs()
    {
        int pairs = _pairCount;
        if (Plain)
        {
            for (int k = 0; k < pairs; k++) SeparateOne(_pairA[k], _pairB[k]);
            return;
        }
        GatherPairs(pairs);
        ref float dx = ref MemoryMarshal.GetArrayDataReference(_pairDx);
        ref float dy = ref MemoryMarshal.GetArrayDataReference(_pairDy);
        ref float contactRef = ref MemoryMarshal.GetArrayDataReference(_pairContact);
        ref uint nearRef = ref MemoryMarshal.GetArrayDataReference(_pairNear);
        for (int k = 0; k < pairs; k += 8)
        {
            nuint at = (nuint)k;
            var x = Vector256.LoadUnsafe(ref dx, at);
            var y = Vector256.LoadUnsafe(ref dy, at);
            var min = Vector256.LoadUnsafe(ref contactRef, at);
            Unsafe.Add(ref nearRef, k >> 3) = ~Vector256.GreaterThanOrEqual(x * x + y * y, min * min).ExtractMostSignificantBits() & 0xFFu;
        }
        ref int pairA = ref MemoryMarshal.GetArrayDataReference(_pairA);
        ref int pairB = ref MemoryMarshal.GetArrayDataReference(_pairB);
        ref Vector2 push = ref MemoryMarshal.GetArrayDataReference(_push);
        for (int w = 0; w < (pairs + 7) >> 3; w++)
        {
            uint near = Unsafe.Add(ref nearRef, w);
            while (near != 0)
            {
                int k = (w << 3) + BitOperations.TrailingZeroCount(near);
                near &= near - 1;
                // SeparateOne's sums, from the pair's offset and combined radii in the lists
                int i = Unsafe.Add(ref pairA, k), j = Unsafe.Add(ref pairB, k);
                var d = new Vector2(Unsafe.Add(ref dx, k), Unsafe.Add(ref dy, k));
                float min = Unsafe.Add(ref contactRef, k);
                float dist = MathF.Sqrt(d.LengthSquared());
                var n = dist > 1e-5f ? d / dist : Spread(i, j);
                var c = n * ((min - dist) * 0.5f);
                Unsafe.Add(ref push, i) += c;
                Unsafe.Add(ref push, j) -= c;
            }
        }
    }

    private void SeparateOne(int i, int j)
    {
        var d = _pos[i] - _pos[j];
        float min = _radius[i] + _radius[j];
        float dd = d.LengthSquared();
        if (dd >= min * min) return;
        float dist = MathF.Sqrt(dd);
        var n = dist > 1e-5f ? d / dist : Spread(i, j);
        var c = n * ((min - dist) * 0.5f);
        _push[i] += c;
        _push[j] -= c;
    }

    /// <summary>A fixed direction for two agents on the same spot, so they part the same way every run.</summary>
    private static Vector2 Spread(int i, int j)
    {
        float angle = (i * 2.39996323f) + j * 0.7f;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }
}
