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
