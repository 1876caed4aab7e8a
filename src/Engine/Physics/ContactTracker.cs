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
    }

    // Pairs stay where they were added; the keys are sorted with each pair's place beside them (_order), so that
    // sorting moves plain numbers only. _added holds the keys in the order the pairs were added: a step that adds
    // the same pairs in the same order as the step before sorts them as that step did.
    private long[] _keys = new long[64], _prevKeys = new long[64];
    private long[] _added = new long[64], _prevAdded = new long[64];
    private int[] _order = new int[64], _prevOrder = new int[64];
    private Pair[] _pairs = new Pair[64], _prevPairs = new Pair[64];
    private bool[] _entered = new bool[64];
    private int _count, _prevCount;

    public int Count => _count;
    public ref readonly Pair this[int i] => ref _pairs[_order[i]];
    public bool Entered(int i) => _entered[i];

    /// <summary>The last step's pairs, while this step's are being added (between <see cref="Begin"/> and <see cref="End"/>).</summary>
    public int PreviousCount => _prevCount;
    public ref readonly Pair Previous(int i) => ref _prevPairs[_prevOrder[i]];

    /// <summary>The last step's pairs become the previous ones; the new step starts empty.</summary>
    public void Begin()
    {
        (_keys, _prevKeys) = (_prevKeys, _keys);
        (_added, _prevAdded) = (_prevAdded, _added);
        (_order, _prevOrder) = (_prevOrder, _order);
        (_pairs, _prevPairs) = (_prevPairs, _pairs);
        _prevCount = _count;
        _count = 0;
    }

    public void Add(TCollider a, int idA, int serialA, TCollider b, int idB, int serialB)
    {
        if (idA > idB) { (a, b) = (b, a); (idA, idB) = (idB, idA); (serialA, serialB) = (serialB, serialA); }
        if (_count == _keys.Length) Grow();
        _added[_count] = ((long)idA << 32) | (uint)idB;
        _pairs[_count++] = new Pair { A = a, B = b, SerialA = serialA, SerialB = serialB };
    }

    private void Grow()
    {
        int size = _keys.Length * 2;
        Array.Resize(ref _keys, size); Array.Resize(ref _pairs, size); Array.Resize(ref _order, size); Array.Resize(ref _added, size);
        Array.Resize(ref _prevKeys, size); Array.Resize(ref _prevPairs, size); Array.Resize(ref _prevOrder, size); Array.Resize(ref _prevAdded, size);
    }

    /// <summary>Takes the last step's pair <paramref name="p"/> (of <see cref="Previous"/>) over, with its colliders' live periods now.</summary>
    public void Carry(int p, int serialA, int serialB)
    {
        if (_count == _keys.Length) Grow();
        _added[_count] = _prevKeys[p];
        ref var pair = ref _pairs[_count++];
        pair = _prevPairs[_prevOrder[p]];
        pair.SerialA = serialA;
        pair.SerialB = serialB;
    }

    /// <summary>Sorts this step's pairs and marks which of them began on it.</summary>
    public void End()
    {
        var added = _added.AsSpan(0, _count);
        if (_count == _prevCount && added.SequenceEqual(_prevAdded.AsSpan(0, _count)))
        {
            Array.Copy(_prevKeys, _keys, _count);
            Array.Copy(_prevOrder, _order, _count);
        }
        else SortAdded();
        if (_entered.Length < _count) _entered = new bool[_keys.Length];
        int p = 0;
        for (int i = 0; i < _count; i++)
        {
            long k = _keys[i];
            while (p < _prevCount && _prevKeys[p] < k) p++;
            _entered[i] = !(p < _prevCount && _prevKeys[p] == k
                && _prevPairs[_prevOrder[p]].SerialA == _pairs[_order[i]].SerialA && _prevPairs[_prevOrder[p]].SerialB == _pairs[_order[i]].SerialB);
        }
        // the old step's colliders are not held on to
        Array.Clear(_prevPairs, 0, _prevCount);
    }

    // the few pairs added after the carried ones, sorted on their own before they are merged in
    private long[] _tailKeys = new long[FewAdded];
    private int[] _tailOrder = new int[FewAdded];
    private const int FewAdded = 32;

    /// <summary>
    /// Sorts the keys as added, with their places. The pairs carried over from the last step come first and in order;
    /// when only a few follow them, those few are sorted alone and merged in. Keys are unique: any sort gives the same order.
    /// </summary>
    private void SortAdded()
    {
        int head = 1;
        while (head < _count && _added[head - 1] < _added[head]) head++;
        int tail = _count - head;
        if (tail <= 0 || tail > FewAdded)
        {
            _added.AsSpan(0, _count).CopyTo(_keys);
            for (int i = 0; i < _count; i++) _order[i] = i;
            if (tail > 0) Array.Sort(_keys, _order, 0, _count);
            return;
        }
        for (int j = 0; j < tail; j++) { _tailKeys[j] = _added[head + j]; _tailOrder[j] = head + j; }
        Array.Sort(_tailKeys, _tailOrder, 0, tail);
        int a = 0, b = 0, o = 0;
        while (a < head && b < tail)
        {
            if (_added[a] < _tailKeys[b]) { _keys[o] = _added[a]; _order[o++] = a++; }
            else { _keys[o] = _tailKeys[b]; _order[o++] = _tailOrder[b++]; }
        }
        while (a < head) { _keys[o] = _added[a]; _order[o++] = a++; }
        while (b < tail) { _keys[o] = _tailKeys[b]; _order[o++] = _tailOrder[b++]; }
    }

    /// <summary>A new scene: nothing overlapped before it.</summary>
    public void Clear()
    {
        Array.Clear(_pairs, 0, _count);
        Array.Clear(_prevPairs, 0, _prevCount);
        _count = 0;
        _prevCount = 0;
    }
}
