namespace Headcount.Engine;

/// <summary>
/// The members of an engine system in the order they joined. Leaving empties the member's slot at
/// once; the list is closed up (order kept) the next time it is read, so a boss wiping out a crowd
/// of 300 in one frame costs 300 small steps and one pass, not 300 scans.
/// </summary>
internal sealed class MemberList<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    public int Count => _slots.Count;

    public bool Contains(T item) => item != null && _slots.ContainsKey(item);

    public void Add(T item)
    {
        if (item == null || _slots.ContainsKey(item)) return;
        _slots[item] = _items.Count;
        _items.Add(item);
    }

    public bool Remove(T item)
    {
        if (item == null || !_slots.Remove(item, out int slot)) return false;
        _items[slot] = null;
        _holes++;
        return true;
    }

    public void Clear()
    {
        _items.Clear();
        _slots.Clear();
        _holes = 0;
    }

    /// <summary>The members in joining order, closed up. A member that leaves while this is walked leaves a null behind.</summary>
    public List<T> Items
    {
        get
        {
            if (_holes > 0) CloseUp();
            return _items;
        }
    }

    private void CloseUp()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var m = _items[r];
            if (m == null) continue;
            _items[w] = m;
            _slots[m] = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}

/// <summary>
/// The live members of a system in joining order, each under the key it joined with (keys grow as
/// members join). A member that stops leaves a hole, closed up before the next walk. One that goes
/// live while the list is walked is met in the same walk when it stands after the member being
/// stepped, as a walk over every member that asks each one whether it is live would meet it.
/// </summary>
internal sealed class LiveMembers<T> where T : class
{
    private long[] _keys = new long[16];
    private T[] _items = new T[16];
    private int _count, _holes;
    private int _cursor = -1;
    private bool _walking;

    public int Count => _count - _holes;

    // the walk, for the system's loop: Cursor is the member being stepped; entries below Length are
    // keys in order, with a null item for a hole
    public long[] Keys => _keys;
    public T[] Items => _items;
    public int Length => _count;
    public ref int Cursor => ref _cursor;
    public bool Walking => _walking;

    public void Set(T item, long key, bool live)
    {
        int at = Place(key);
        bool there = at < _count && _keys[at] == key;
        if (live)
        {
            if (!there) Insert(at, key, item);
            else if (_items[at] == null) { _items[at] = item; _holes--; }
        }
        else if (there && _items[at] != null) { _items[at] = null; _holes++; }
    }

    /// <summary>Where the key stands or would stand.</summary>
    private int Place(long key)
    {
        // mostly the newest member
        if (_count == 0 || _keys[_count - 1] < key) return _count;
        int lo = 0, hi = _count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid] < key) lo = mid + 1; else hi = mid - 1;
        }
        return lo;
    }

    private void Insert(int at, long key, T item)
    {
        if (_count == _keys.Length)
        {
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _items, _count * 2);
        }
        if (at < _count)
        {
            Array.Copy(_keys, at, _keys, at + 1, _count - at);
            Array.Copy(_items, at, _items, at + 1, _count - at);
        }
        _keys[at] = key;
        _items[at] = item;
        _count++;
        // the member being stepped moved up by one
        if (_walking && at <= _cursor) _cursor++;
    }

    public void BeginWalk()
    {
        if (_holes > 0) CloseUp();
        _walking = true;
        _cursor = -1;
    }

    public void EndWalk()
    {
        _walking = false;
        _cursor = -1;
    }

    private void CloseUp()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var m = _items[r];
            if (m == null) continue;
            _keys[w] = _keys[r];
            _items[w] = m;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
