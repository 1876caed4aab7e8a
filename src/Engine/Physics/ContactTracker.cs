namespace Headcount.Engine;

/// <summary>
/// The overlapping pairs of one physics step and the step before, shared by the 3D and the 2D world.
/// A pair is keyed by its two colliders' ids (lower first) and is new ("entered") unless the last step
/// had it with both colliders in the same live period: switching a collider off and on while it
/// overlaps counts as a new entry. Pairs come out sorted by key, the creation order of the colliders.
/// </summary>
internal sealed class ContactTracker<TCollider> where TCollider : Behaviour
{
    public struct Pair
    {
        public TCollider A, B;
        public int SerialA, SerialB;
        /// <summary>Where the world held the colliders when it last noted them (taken over or looked at), for the world to check: -1 unknown.</summary>
        public int SlotA, SlotB;
        /// <summary>
        /// Kept by the world's events: the structure revision at which neither side was found to hear the other stay
        /// but perhaps from one tag (-1: not so), and that tag for each side (null: from none).
        /// </summary>
        public int QuietAt;
        public string QuietA, QuietB;
    }

    /// <summary>How a pair of this step came: taken over from the last step, found again as the last step had it, or begun on this one.</summary>
    public const byte TakenOver = 0, FoundAgain = 1, Began = 2;

    // A pair lasting from step to step keeps its place in _pool; only the keys and places are sorted and moved. A key
    // names its two colliders for good (ids are not given twice), so a pair found again keeps its place and colliders.
    private Pair[] _pool = new Pair[64];
    // by place, two each: the bodies of a pair's sides when the world's events last noted it quiet (Pair.QuietAt);
    // apart from the pairs, which the carry over reads, since only the events of pairs found again read them
    private Component[] _quietBodies = new Component[128];
    private int[] _takenAt = new int[64];
    // how each pair of this step came, by place
    private byte[] _stateOf = new byte[64];
    private int[] _free = new int[64];
    private int _freeCount, _poolUsed;

    // The step's pairs sorted by key, with their places in the pool; the last step's the same way. A step
    // takes pairs of the last one over in their order (they stay sorted) and adds the others in any order; those are
    // sorted on their own and merged in at the end.
    private long[] _keys = new long[64], _prevKeys = new long[64];
    private int[] _at = new int[64], _prevAt = new int[64];
    private int _count, _prevCount;
    // the step's count, and how many of the last step's pairs this one took over or found again
    private int _stamp, _taken;

    // the pairs added on this step in the order they came, and the keys the last step added in its order with the
    // places that sorted them: a step that adds the same keys in the same order sorts them as that step did
    private long[] _added = new long[16], _prevAdded = new long[16], _sortKeys = new long[16];
    private Pair[] _addedPairs = new Pair[16];
    private int[] _addedOrder = new int[16], _prevAddedOrder = new int[16], _sortedAt = new int[16];
    private int _addedCount, _prevAddedCount;

    public int Count => _count;
    public ref readonly Pair this[int i] => ref _pool[_at[i]];
    public bool Entered(int i) => _stateOf[_at[i]] == Began;
    /// <summary>Pair i of this step (its notes may be written), and how it came.</summary>
    public ref Pair At(int i, out byte state) { int at = _at[i]; state = _stateOf[at]; return ref _pool[at]; }

    /// <summary>Whether pair i of this step was noted quiet with these bodies of its sides.</summary>
    public bool QuietWith(int i, Component bodyA, Component bodyB)
    {
        int at = _at[i] * 2;
        return (object)_quietBodies[at] == bodyA && (object)_quietBodies[at + 1] == bodyB;
    }

    /// <summary>Notes the bodies of pair i's sides as it is noted quiet.</summary>
    public void NoteQuietBodies(int i, Component bodyA, Component bodyB)
    {
        int at = _at[i] * 2;
        _quietBodies[at] = bodyA; _quietBodies[at + 1] = bodyB;
    }

    /// <summary>
    /// The last step's pairs in key order, while this step's are being found (between <see cref="Begin"/> and
    /// <see cref="End"/>); one taken over or found again shows its colliders' live periods now.
    /// </summary>
    public int PreviousCount => _prevCount;
    public ref readonly Pair Previous(int i) => ref _pool[_prevAt[i]];

    /// <summary>The last step's pairs become the previous ones; the new step starts empty.</summary>
    public void Begin()
    {
        (_keys, _prevKeys) = (_prevKeys, _keys);
        (_at, _prevAt) = (_prevAt, _at);
        (_added, _prevAdded) = (_prevAdded, _added);
        (_addedOrder, _prevAddedOrder) = (_prevAddedOrder, _addedOrder);
        _prevAddedCount = _addedCount;
        _addedCount = 0;
        _prevCount = _count;
        _count = 0;
        _taken = 0;
        _stamp++;
    }

    /// <summary>A pair found on this step: it began on it unless the last step had it in the same live periods.</summary>
    public void Add(TCollider a, int idA, int serialA, TCollider b, int idB, int serialB)
    {
        if (idA > idB) { (a, b) = (b, a); (idA, idB) = (idB, idA); (serialA, serialB) = (serialB, serialA); }
        int n = _addedCount;
        if (n == _added.Length) GrowAdded();
        _added[n] = ((long)idA << 32) | (uint)idB;
        ref var pair = ref _addedPairs[n];
        pair.A = a; pair.B = b; pair.SerialA = serialA; pair.SerialB = serialB;
        _addedCount = n + 1;
    }

    /// <summary>
    /// Takes the last step's pair <paramref name="p"/> (of <see cref="Previous"/>) over, with its colliders' live
    /// periods now. Pairs are taken over in rising <paramref name="p"/>, each once, and no pair taken over is added too.
    /// </summary>
    public void Carry(int p, int serialA, int serialB, int slotA, int slotB)
    {
        int n = _count;
        if (n == _keys.Length) Grow();
        int at = _prevAt[p];
        ref var pair = ref _pool[at];
        _keys[n] = _prevKeys[p];
        _at[n] = at;
        _stateOf[at] = pair.SerialA != serialA || pair.SerialB != serialB ? Began : TakenOver;
        pair.SerialA = serialA; pair.SerialB = serialB;
        pair.SlotA = slotA; pair.SlotB = slotB;
        _takenAt[at] = _stamp;
        _taken++;
        _count = n + 1;
    }

    /// <summary>
    /// Takes the last step's pairs over as they were from <paramref name="p"/> on, while both colliders of each stand
    /// at the places noted in it (<see cref="Pair.SlotA"/>, <see cref="Pair.SlotB"/>) of the caller's
    /// <paramref name="slots"/>: a pair is taken over when both places have <paramref name="flag"/> set in
    /// <paramref name="flags"/>, left out when not. Returns the first pair whose places do not hold its colliders,
    /// for the caller to look at itself, or <see cref="PreviousCount"/>. The caller vouches that no collider began a
    /// new live period since the last step.
    /// </summary>
    public int CarryWhereNoted(int p, TCollider[] slots, byte[] flags, int flag)
    {
        int count = _prevCount, n = _count;
        var pool = _pool;
        var prevAt = _prevAt;
        var prevKeys = _prevKeys;
        var takenAt = _takenAt;
        int stamp = _stamp;
        while (_keys.Length < n + (count - p)) Grow();
        var keys = _keys; var at = _at; var stateOf = _stateOf;
        int taken = 0;
        for (; p < count; p++)
        {
            int place = prevAt[p];
            ref readonly var pair = ref pool[place];
            int sa = pair.SlotA, sb = pair.SlotB;
            if ((uint)sa >= (uint)slots.Length || (uint)sb >= (uint)slots.Length || (uint)sa >= (uint)flags.Length || (uint)sb >= (uint)flags.Length
                || (object)slots[sa] != pair.A || (object)slots[sb] != pair.B) break;
            if ((flags[sa] & flags[sb] & flag) == 0) continue;
            keys[n] = prevKeys[p];
            at[n] = place;
            stateOf[place] = TakenOver;
            takenAt[place] = stamp;
            n++;
            taken++;
        }
        _count = n;
        _taken += taken;
        return p;
    }

    /// <summary>Notes where the caller holds the colliders of the last step's pair <paramref name="p"/>, for <see cref="CarryWhereNoted"/>.</summary>
    public void NoteSlots(int p, int slotA, int slotB)
    {
        ref var pair = ref _pool[_prevAt[p]];
        pair.SlotA = slotA; pair.SlotB = slotB;
    }

    /// <summary>A free place in the pool.</summary>
    private int Place()
    {
        if (_freeCount > 0) return _free[--_freeCount];
        if (_poolUsed == _pool.Length)
        {
            int size = _pool.Length * 2;
            Array.Resize(ref _pool, size); Array.Resize(ref _quietBodies, size * 2); Array.Resize(ref _takenAt, size); Array.Resize(ref _free, size); Array.Resize(ref _stateOf, size);
        }
        return _poolUsed++;
    }

    private void Grow()
    {
        int size = _keys.Length * 2;
        Array.Resize(ref _keys, size); Array.Resize(ref _at, size);
        Array.Resize(ref _prevKeys, size); Array.Resize(ref _prevAt, size);
    }

    private void GrowAdded()
    {
        int size = _added.Length * 2;
        Array.Resize(ref _added, size); Array.Resize(ref _addedPairs, size);
        Array.Resize(ref _addedOrder, size); Array.Resize(ref _prevAdded, size); Array.Resize(ref _prevAddedOrder, size);
        Array.Resize(ref _sortKeys, size);
    }

    /// <summary>Merges the added pairs in among those taken over, in key order; the last step's pairs not seen again are let go.</summary>
    public void End()
    {
        int added = _addedCount;
        if (added > 0)
        {
            var order = _addedOrder;
            if (added == _prevAddedCount && _added.AsSpan(0, added).SequenceEqual(_prevAdded.AsSpan(0, added)))
                Array.Copy(_prevAddedOrder, order, added);
            else
            {
                // keys are unique: any sort gives the same order
                _added.AsSpan(0, added).CopyTo(_sortKeys);
                for (int j = 0; j < added; j++) order[j] = j;
                Array.Sort(_sortKeys, order, 0, added);
            }
            // the added pairs in key order: found again when the last step had the key, keeping its place and colliders
            if (_sortedAt.Length < added) _sortedAt = new int[_added.Length];
            for (int j = 0, q = 0; j < added; j++)
            {
                int a = order[j];
                long k = _added[a];
                while (q < _prevCount && _prevKeys[q] < k) q++;
                ref readonly var found = ref _addedPairs[a];
                int place;
                if (q < _prevCount && _prevKeys[q] == k)
                {
                    place = _prevAt[q];
                    ref var pair = ref _pool[place];
                    _stateOf[place] = pair.SerialA != found.SerialA || pair.SerialB != found.SerialB ? Began : FoundAgain;
                    pair.SerialA = found.SerialA; pair.SerialB = found.SerialB;
                    _taken++;
                }
                else
                {
                    place = Place();
                    ref var pair = ref _pool[place];
                    pair = found;
                    pair.SlotA = pair.SlotB = -1;
                    pair.QuietAt = -1;
                    _stateOf[place] = Began;
                }
                _takenAt[place] = _stamp;
                _sortedAt[j] = place;
            }
            int total = _count + added;
            while (_keys.Length < total) Grow();
            if (_taken == _prevCount && total == _prevCount)
            {
                // the same pairs as on the last step, in the same places: the last step's keys and places as they are
                Array.Copy(_prevKeys, _keys, total);
                Array.Copy(_prevAt, _at, total);
            }
            else
            {
                // from the top down: the pairs taken over move up to make room, the added ones drop in between
                int i = _count - 1, w = total - 1;
                for (int j = added - 1; j >= 0; j--)
                {
                    long k = _added[order[j]];
                    while (i >= 0 && _keys[i] > k)
                    {
                        _keys[w] = _keys[i]; _at[w] = _at[i];
                        i--; w--;
                    }
                    _keys[w] = k; _at[w] = _sortedAt[j];
                    w--;
                }
            }
            _count = total;
            Array.Clear(_addedPairs, 0, added);
        }
        // the last step's pairs not seen on this one end: their places are freed, their colliders not held on to
        if (_taken != _prevCount)
            for (int p = 0; p < _prevCount; p++)
            {
                int at = _prevAt[p];
                if (_takenAt[at] == _stamp) continue;
                _pool[at] = default;
                _quietBodies[at * 2] = _quietBodies[at * 2 + 1] = null;
                _free[_freeCount++] = at;
            }
    }

    /// <summary>A new scene: nothing overlapped before it.</summary>
    public void Clear()
    {
        Array.Clear(_pool, 0, _poolUsed);
        Array.Clear(_quietBodies, 0, _poolUsed * 2);
        Array.Clear(_addedPairs, 0, _addedCount);
        _poolUsed = 0;
        _freeCount = 0;
        _count = 0;
        _prevCount = 0;
        _taken = 0;
    }
}
