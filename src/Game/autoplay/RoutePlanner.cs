using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Headcount.Autoplay;

/// <summary>
/// Chooses the built-in player's line across the track. The track ahead is cut into slices along the path
/// and lanes across the runner's reach; a pass over the slices keeps, for every lane, the best crowd a runner
/// can have arriving there (more followers never hurt later), moving at most a few lanes per slice as a finger
/// can. Groups add followers, enemies cost their life or end the run when the crowd is too small, bombs end
/// it, the boss must be beaten; coins and the star count a little on top.
/// </summary>
public sealed class RoutePlanner
{
    public enum Kind { Group, Enemy, Bomb, Coin, Star, Boss, BombNearCrowd }

    /// <summary>Something ahead, in path coordinates: along the path from the runner, across it, half its width.</summary>
    public struct Thing
    {
        public Kind Kind;
        public float Along, Across, HalfWidth;
        /// <summary>Followers a group brings, or the life of an enemy or the boss.</summary>
        public int Value;
    }

    public const float SliceLength = 0.5f;
    public const float LaneWidth = 0.25f;
    public const float Reach = 3f;
    public const int Lanes = (int)(2 * Reach / LaneWidth) + 1;

    /// <summary>Worth of a coin and of the star, in followers.</summary>
    public const float CoinWorth = 0.05f, StarWorth = 6f;
    private const float Dead = float.NegativeInfinity;

    // the best score and crowd arriving in every lane, at Pad + lane; lanes off the track, on either side and in the
    // last vector's tail, stay Dead with no crowd so the vector pass can take them as lanes that never win
    private const int Pad = Lanes - 1, Width = (Lanes + 7) / 8 * 8;
    private float[] _score = NewScores(), _next = NewScores();
    private int[] _count = new int[Pad + Width + Pad], _nextCount = new int[Pad + Width + Pad];
    // for every slice, the lane each lane was best come into from (-1: none), Width to a slice; a slice that changed
    // nothing reads the row of the one before it
    private readonly int[] _from, _rowOf;
    // the things of the plan as the slices take them (a bomb twice: itself, and its wave through the crowd), each with
    // the slices it lies in and what it does to each eight lanes, worked out once for all its slices; the things of
    // slice s are those numbered _placed[_sliceStart[s] ..][.. _sliceCount[s]]
    private Thing[] _kept = new Thing[64];
    private (int from, int to)[] _keptIn = new (int, int)[64];
    private Step[] _keptSteps = new Step[64 * Groups];
    private Vector256<int>[] _keptClosed = new Vector256<int>[64 * Groups];
    private bool[] _keptTouches = new bool[64], _keptCloses = new bool[64];
    private int _keptCount;
    private int[] _placed = new int[256];
    private readonly int[] _sliceStart, _sliceCount;
    private readonly int _slices;

    // what one slice does to the lanes, eight lanes to a vector: its things in the slice's order, each with the
    // lanes it touches, and the lanes a bomb closes whatever else lies there
    private const int Groups = Width / 8;
    private int[] _stepOf = new int[16];
    private int _stepCount;
    private readonly Vector256<int>[] _closed = new Vector256<int>[Groups];
    private static readonly Vector256<float>[] Drift = new Vector256<float>[Lanes];
    private static readonly Vector256<float>[] LaneXs = new Vector256<float>[Groups];
    private static readonly Vector256<int>[] OnTrack = new Vector256<int>[Groups];

    static RoutePlanner()
    {
        for (int d = 0; d < Lanes; d++) Drift[d] = Vector256.Create(d * 0.001f);
        Span<float> x = stackalloc float[Width];
        Span<int> on = stackalloc int[Width];
        for (int m = 0; m < Width; m++) { x[m] = LaneX(m); on[m] = m < Lanes ? -1 : 0; }
        for (int g = 0; g < Groups; g++)
        {
            LaneXs[g] = Vector256.Create<float>(x.Slice(g * 8, 8));
            OnTrack[g] = Vector256.Create<int>(on.Slice(g * 8, 8));
        }
    }

    private static float[] NewScores()
    {
        var scores = new float[Pad + Width + Pad];
        Array.Fill(scores, Dead);
        return scores;
    }

    /// <summary>
    /// Takes the things near enough, each with the slices it lies in. A bomb ends the run over its whole length along
    /// the track, not only at its middle; and the crowd, which runs up to 4 units ahead of the runner and spreads
    /// around it, meets it earlier still.
    /// </summary>
    private void Keep(IReadOnlyList<Thing> things)
    {
        _keptCount = 0;
        for (int i = 0; i < things.Count; i++)
        {
            var t = things[i];
            if (!InSight(t)) continue;
            int s = Math.Clamp((int)(t.Along / SliceLength), 0, _slices - 1);
            if (t.Kind == Kind.Bomb)
            {
                int reach = (int)MathF.Ceiling((t.HalfWidth + 0.45f) / SliceLength);
                Keep(t, Math.Max(0, s - reach), Math.Min(_slices - 1, s + reach));
                var wave = t;
                wave.Kind = Kind.BombNearCrowd;
                Keep(wave, Math.Max(0, s - (int)(5.5f / SliceLength)), Math.Min(_slices - 1, s + (int)(2f / SliceLength)));
                continue;
            }
            Keep(t, s, s);
        }
    }

    private void Keep(in Thing t, int from, int to)
    {
        if (_keptCount == _kept.Length)
        {
            int room = _kept.Length * 2;
            Array.Resize(ref _kept, room);
            Array.Resize(ref _keptIn, room);
            Array.Resize(ref _keptSteps, room * Groups);
            Array.Resize(ref _keptClosed, room * Groups);
            Array.Resize(ref _keptTouches, room);
            Array.Resize(ref _keptCloses, room);
        }
        _kept[_keptCount] = t;
        _keptIn[_keptCount] = (from, to);
        _keptCount++;
    }

    public RoutePlanner(float lookAhead = 36f)
    {
        _slices = Math.Max(2, (int)(lookAhead / SliceLength));
        _sliceStart = new int[_slices];
        _sliceCount = new int[_slices];
        _from = new int[Width * _slices];
        _rowOf = new int[_slices];
        _route = new List<float>(_slices);
    }

    /// <summary>
    /// Whether a thing is near enough to count in a plan: not behind the runner, and within the slices ahead (the
    /// boss counts from anywhere ahead: it must be beaten at the end).
    /// </summary>
    public bool InSight(in Thing t) => !(t.Along < -1f) && !(t.Along / SliceLength >= _slices && t.Kind != Kind.Boss);

    public static float LaneX(int lane) => -Reach + lane * LaneWidth;
    public static int LaneOf(float x) => Math.Clamp((int)MathF.Round((x + Reach) / LaneWidth), 0, Lanes - 1);

    /// <summary>
    /// The lateral offset to steer for now. <paramref name="lanesPerSlice"/> is how far the finger can carry the
    /// runner across while it moves one slice forward; <paramref name="combatLeft"/> is the distance still to run
    /// in combat time, in which bombs are harmless and enemies run away.
    /// </summary>
    /// <summary>The lane offsets of the last plan, slice by slice from where it was made.</summary>
    public IReadOnlyList<float> Route => _route;
    private readonly List<float> _route;

    public float Plan(float x, int crowd, IReadOnlyList<Thing> things, int lanesPerSlice, float combatLeft, out bool safe)
    {
        const int n = Lanes;
        // the things of each slice, in the order given, one slice after another: counted first, then put in place
        Keep(things);
        Array.Clear(_sliceCount);
        for (int e = 0; e < _keptCount; e++)
            for (int k = _keptIn[e].from; k <= _keptIn[e].to; k++) _sliceCount[k]++;
        int placed = 0;
        for (int s = 0; s < _slices; s++) { _sliceStart[s] = placed; placed += _sliceCount[s]; _sliceCount[s] = 0; }
        if (_placed.Length < placed) _placed = new int[Math.Max(placed, _placed.Length * 2)];
        for (int e = 0; e < _keptCount; e++)
        {
            for (int k = _keptIn[e].from; k <= _keptIn[e].to; k++) _placed[_sliceStart[k] + _sliceCount[k]++] = e;
            Work(e);
        }

        int start = LaneOf(x);
        for (int l = 0; l < n; l++) { _score[Pad + l] = Dead; _count[Pad + l] = 0; }
        _score[Pad + start] = 0; _count[Pad + start] = crowd;

        bool settled = false;
        for (int s = 0; s < _slices; s++)
        {
            int inSlice = _sliceCount[s];
            bool anything = inSlice > 0 && Prepare(_placed.AsSpan(_sliceStart[s], inSlice), s * SliceLength < combatLeft);
            if (!anything && settled)
            {
                // the same lanes through another empty slice come out the same way again
                _rowOf[s] = _rowOf[s - 1];
                continue;
            }
            _rowOf[s] = s;
            settled = Advance(s, lanesPerSlice, anything);
            (_score, _next) = (_next, _score);
            (_count, _nextCount) = (_nextCount, _count);
        }

        int best = -1;
        var final = _score.AsSpan(Pad, n);
        for (int l = 0; l < n; l++) if (final[l] != Dead && (best < 0 || final[l] > final[best])) best = l;
        safe = best >= 0;
        _route.Clear();
        if (!safe) return x;
        // walk the best line back from its end: the lane of every slice
        CollectionsMarshal.SetCount(_route, _slices);
        var route = CollectionsMarshal.AsSpan(_route);
        int lane = best;
        for (int s = _slices - 1; s >= 0; s--)
        {
            route[s] = LaneX(lane);
            int came = _from[_rowOf[s] * Width + lane];
            if (came >= 0) lane = came;
        }
        return route[Math.Min(2, route.Length - 1)];
    }

    /// <summary>
    /// One slice forward: for every lane the best crowd arriving there from the lanes a finger can reach it from,
    /// those taken from the lowest up, after what the slice does to it there (<see cref="Prepare"/>). Eight lanes at
    /// a time, each lane's sums made just as one lane alone would make them. Returns whether the lanes came out as
    /// they went in: a slice with nothing in it then changes nothing again.
    /// </summary>
    private bool Advance(int s, int lanesPerSlice, bool anything)
    {
        const int n = Lanes;
        int reach = Math.Min(lanesPerSlice, n - 1);
        int steps = anything ? _stepCount : 0;
        ref float score = ref MemoryMarshal.GetArrayDataReference(_score);
        ref int count = ref MemoryMarshal.GetArrayDataReference(_count);
        ref float nextScore = ref MemoryMarshal.GetArrayDataReference(_next);
        ref int nextCount = ref MemoryMarshal.GetArrayDataReference(_nextCount);
        ref int from = ref MemoryMarshal.GetArrayDataReference(_from);
        var dead = Vector256.Create(Dead);
        ref Step step0 = ref MemoryMarshal.GetArrayDataReference(_keptSteps);
        ref int stepOf = ref MemoryMarshal.GetArrayDataReference(_stepOf);
        ref var drift0 = ref MemoryMarshal.GetArrayDataReference(Drift);
        // whether every lane comes out as it went in (the lanes off the track are Dead with nobody on both sides)
        bool same = !anything;
        for (int g = 0; g < Groups; g++)
        {
            int at = Pad + g * 8;
            var lane = Vector256.Create(g * 8) + Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
            Way best;
            if (reach == 2)
            {
                // the best of the ways in, found pairwise: the first of the best, as going through them in turn finds it
                var w0 = WayIn(ref score, ref count, ref step0, ref stepOf, ref drift0, at, -2, g, steps, lane);
                var w1 = WayIn(ref score, ref count, ref step0, ref stepOf, ref drift0, at, -1, g, steps, lane);
                var w2 = WayIn(ref score, ref count, ref step0, ref stepOf, ref drift0, at, 0, g, steps, lane);
                var w3 = WayIn(ref score, ref count, ref step0, ref stepOf, ref drift0, at, 1, g, steps, lane);
                var w4 = WayIn(ref score, ref count, ref step0, ref stepOf, ref drift0, at, 2, g, steps, lane);
                best = Better(Better(Better(w0, w1), Better(w2, w3)), w4);
            }
            else if (reach == 1)
            {
                var w0 = WayIn(ref score, ref count, ref step0, ref stepOf, ref drift0, at, -1, g, steps, lane);
                var w1 = WayIn(ref score, ref count, ref step0, ref stepOf, ref drift0, at, 0, g, steps, lane);
                var w2 = WayIn(ref score, ref count, ref step0, ref stepOf, ref drift0, at, 1, g, steps, lane);
                best = Better(Better(w0, w1), w2);
            }
            else
            {
                best = new Way { V = dead, C = Vector256<int>.Zero, L = Vector256.Create(-1) };
                for (int d = -reach; d <= reach; d++) best = Better(best, WayIn(ref score, ref count, ref step0, ref stepOf, ref drift0, at, d, g, steps, lane));
            }
            var bestV = best.V;
            var bestC = best.C;
            var bestL = best.L;
            // a lane a bomb closes, or off the track, comes out of the slice with nobody
            var open = OnTrack[g] & (anything ? ~_closed[g] : Vector256<int>.AllBitsSet);
            var outV = Pick(open, bestV, dead);
            var outC = bestC & open;
            outV.StoreUnsafe(ref nextScore, (nuint)at);
            outC.StoreUnsafe(ref nextCount, (nuint)at);
            Pick(open, bestL, Vector256.Create(-1)).StoreUnsafe(ref from, (nuint)(s * Width + g * 8));
            if (same)
                same = outV.AsInt32() == Vector256.LoadUnsafe(ref score, (nuint)at).AsInt32()
                    && outC == Vector256.LoadUnsafe(ref count, (nuint)at);
        }
        return same;
    }

    /// <summary>A way in to eight lanes: the score and crowd it brings, and the lane it comes from (-1: none).</summary>
    private struct Way
    {
        public Vector256<float> V;
        public Vector256<int> C, L;
    }

    /// <summary>
    /// The way in from <paramref name="d"/> lanes across, after what the slice does to it in the lanes it comes to; one
    /// off the track or out of the running (an enemy the crowd cannot beat) is no way in: no score, nobody, from nowhere.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Way WayIn(ref float score, ref int count, ref Step step0, ref int stepOf, ref Vector256<float> drift0, int at, int d, int g, int steps, Vector256<int> lane)
    {
        var dead = Vector256.Create(Dead);
        var v = Vector256.LoadUnsafe(ref score, (nuint)(at + d));
        var c = Vector256.LoadUnsafe(ref count, (nuint)(at + d));
        var alive = ~Vector256.Equals(v, dead).AsInt32();
        // a small wish to keep still, so the runner does not wander when nothing is near
        v -= Unsafe.Add(ref drift0, Math.Abs(d));
        for (int i = 0; i < steps; i++)
        {
            ref readonly var t = ref Unsafe.Add(ref step0, Unsafe.Add(ref stepOf, i) * Groups + g);
            var on = t.Lanes;
            switch (t.Kind)
            {
                case Kind.Group:
                    c = Pick(on, c + t.Value, c);
                    v = Pick(on, v + t.Worth, v);
                    break;
                case Kind.Coin:
                case Kind.Star:
                    v = Pick(on, v + t.Worth, v);
                    break;
                case Kind.BombNearCrowd:
                {
                    // a follower on a bomb wipes the whole crowd out: keep the crowd's spread clear of it
                    var crowd = Vector256.ConvertToSingle(c);
                    var spread = Vector256.Create(0.8f) + Vector256.Create(0.27f) * Vector256.Sqrt(crowd);
                    var hit = on & Vector256.GreaterThan(c, Vector256<int>.Zero)
                        & Vector256.LessThan(t.Off, t.HalfWidth + spread).AsInt32();
                    v = Pick(hit, v - (crowd + Vector256.Create(2f)), v);
                    c = Pick(hit, Vector256<int>.Zero, c);
                    break;
                }
                case Kind.Enemy:
                    alive &= ~(on & Vector256.LessThan(c, t.Value));
                    c = Pick(on, c - t.Value, c);
                    v = Pick(on, v - t.Worth, v);
                    break;
                case Kind.Boss:
                {
                    var short_ = on & Vector256.LessThan(c, t.Value);
                    var cost = Vector256.Create(1000f) + Vector256.ConvertToSingle(t.Value - c);
                    v = Pick(short_, v - cost, v);
                    break;
                }
            }
        }
        return new Way { V = Pick(alive, v, dead), C = c & alive, L = Pick(alive, lane + Vector256.Create(d), Vector256.Create(-1)) };
    }

    /// <summary>The later way where it brings more score, or as much with more crowd; else the earlier one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Way Better(in Way earlier, in Way later)
    {
        var take = (Vector256.GreaterThan(later.V, earlier.V)
            | (Vector256.Equals(later.V, earlier.V) & Vector256.GreaterThan(later.C, earlier.C).AsSingle())).AsInt32();
        return new Way { V = Pick(take, later.V, earlier.V), C = Pick(take, later.C, earlier.C), L = Pick(take, later.L, earlier.L) };
    }

    /// <summary>
    /// Where a lane's mask (all bits set or none) is set, the first, else the second: as a bitwise select gives, in
    /// one blend where the machine has it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Pick(Vector256<int> mask, Vector256<float> yes, Vector256<float> no) =>
        Avx.IsSupported ? Avx.BlendVariable(no, yes, mask.AsSingle()) : Vector256.ConditionalSelect(mask.AsSingle(), yes, no);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Pick(Vector256<int> mask, Vector256<int> yes, Vector256<int> no) =>
        Avx.IsSupported ? Avx.BlendVariable(no.AsSingle(), yes.AsSingle(), mask.AsSingle()).AsInt32() : Vector256.ConditionalSelect(mask, yes, no);

    /// <summary>How far the crowd reaches to either side of the runner, with a margin for followers still catching up.</summary>
    public static float CrowdHalfWidth(int crowd) => 0.8f + 0.27f * MathF.Sqrt(crowd);

    /// <summary>What a thing of a slice does to eight lanes.</summary>
    private struct Step
    {
        public Kind Kind;
        /// <summary>The lanes it touches (all bits set) among the eight.</summary>
        public Vector256<int> Lanes;
        /// <summary>Followers a group brings, an enemy's cost in each lane, the boss's life.</summary>
        public Vector256<int> Value;
        /// <summary>What it adds to or takes from the score: a group's followers, a coin's or the star's worth, an enemy's cost.</summary>
        public Vector256<float> Worth;
        /// <summary>For a bomb's wave, each lane's distance from the bomb, and the bomb's half width.</summary>
        public Vector256<float> Off, HalfWidth;
    }

    /// <summary>
    /// The slice's things that touch any lane, in the slice's order, and the lanes its bombs close. False when it
    /// touches no lane at all. In combat time bombs are harmless and enemies run away.
    /// </summary>
    private bool Prepare(ReadOnlySpan<int> slice, bool combat)
    {
        _stepCount = 0;
        bool any = false;
        Array.Clear(_closed);
        if (_stepOf.Length < slice.Length) _stepOf = new int[Math.Max(slice.Length, _stepOf.Length * 2)];
        foreach (int e in slice)
        {
            var kind = _kept[e].Kind;
            if (combat && kind is Kind.Bomb or Kind.BombNearCrowd or Kind.Enemy) continue;
            if (kind is not (Kind.Group or Kind.Coin or Kind.Star or Kind.Bomb or Kind.BombNearCrowd or Kind.Enemy or Kind.Boss)) continue;
            if (kind == Kind.Bomb)
            {
                for (int g = 0; g < Groups; g++) _closed[g] |= _keptClosed[e * Groups + g];
                any |= _keptCloses[e];
                continue;
            }
            if (!_keptTouches[e]) continue;
            _stepOf[_stepCount++] = e;
            any = true;
        }
        return any;
    }

    /// <summary>Works out what a thing does to each eight lanes: which it touches, and how; which a bomb closes.</summary>
    private void Work(int e)
    {
        var runner = Vector256.Create(0.45f);
        ref readonly var t = ref _kept[e];
        if (t.Kind == Kind.Bomb)
        {
            bool closes = false;
            for (int g = 0; g < Groups; g++)
            {
                var gap = Vector256.Abs(LaneXs[g] - Vector256.Create(t.Across)) - Vector256.Create(t.HalfWidth) - runner;
                var closed = OnTrack[g] & Vector256.LessThan(gap, Vector256.Create(0.35f)).AsInt32();
                _keptClosed[e * Groups + g] = closed;
                closes |= closed != Vector256<int>.Zero;
            }
            _keptCloses[e] = closes;
            return;
        }
        bool touches = false;
        for (int g = 0; g < Groups; g++)
        {
            var off = Vector256.Abs(LaneXs[g] - Vector256.Create(t.Across));
            var gap = off - Vector256.Create(t.HalfWidth) - runner;
            var step = new Step { Kind = t.Kind, Value = Vector256.Create(t.Value), Worth = Vector256.Create((float)t.Value) };
            switch (t.Kind)
            {
                case Kind.Group:
                    step.Lanes = Vector256.LessThan(gap, Vector256.Create(-0.1f)).AsInt32();
                    break;
                case Kind.Coin:
                case Kind.Star:
                    step.Lanes = Vector256.LessThan(gap, Vector256.Create(-0.1f)).AsInt32();
                    step.Worth = Vector256.Create(t.Kind == Kind.Coin ? CoinWorth : StarWorth);
                    break;
                case Kind.BombNearCrowd:
                    step.Lanes = Vector256<int>.AllBitsSet;
                    step.Off = off;
                    step.HalfWidth = Vector256.Create(t.HalfWidth);
                    break;
                case Kind.Enemy:
                    step.Lanes = Vector256.LessThan(gap, Vector256.Create(0.25f)).AsInt32();
                    // meet an enemy square on: at the edge of its reach a turn of its box can start a second fight
                    step.Value = Vector256.ConditionalSelect(Vector256.GreaterThan(off, Vector256.Create(0.5f)).AsInt32(),
                        Vector256.Create(2 * t.Value), Vector256.Create(t.Value));
                    step.Worth = Vector256.ConvertToSingle(step.Value);
                    break;
                case Kind.Boss:
                    step.Lanes = Vector256<int>.AllBitsSet;
                    break;
            }
            step.Lanes &= OnTrack[g];
            touches |= step.Lanes != Vector256<int>.Zero;
            _keptSteps[e * Groups + g] = step;
        }
        _keptTouches[e] = touches;
    }
}
