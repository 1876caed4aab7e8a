namespace Headcount.Autoplay;

/// <summary>
/// What one look at the stage found, in the order found, each with what was made of it. The next look mostly finds
/// the same things in the same order, some gone from among them and new ones at the end: it gets back what was made
/// of each that stands where it stood, or one place on, without a look-up; anything else it makes anew.
/// </summary>
internal sealed class Sight<TKey, TValue> where TKey : class
{
    private struct Entry
    {
        public TKey Key;
        public TValue Value;
    }

    private Entry[] _entries = new Entry[64], _entriesWas = new Entry[64];
    private int _count, _was, _next;

    /// <summary>Starts a look that finds <paramref name="count"/> things; the last look is what it recalls from.</summary>
    public void Begin(int count)
    {
        (_entries, _entriesWas) = (_entriesWas, _entries);
        // what the look before the last left in the entries now written, past this look's end, holds on to nothing
        int stale = _was;
        _was = _count;
        _next = 0;
        if (_entries.Length < count) _entries = new Entry[Math.Max(count, _entries.Length * 2)];
        else if (stale > count) Array.Clear(_entries, count, stale - count);
        _count = count;
    }

    /// <summary>What was made of <paramref name="key"/> last time, if it stands where it stood or one place on.</summary>
    public bool Recall(TKey key, out TValue value)
    {
        int j = _next;
        var was = _entriesWas;
        if (j < _was && ReferenceEquals(was[j].Key, key)) { value = was[j].Value; _next = j + 1; return true; }
        if (j + 1 < _was && ReferenceEquals(was[j + 1].Key, key)) { value = was[j + 1].Value; _next = j + 2; return true; }
        value = default;
        return false;
    }

    /// <summary>What was made of the <paramref name="at"/>th thing of this look.</summary>
    public void Keep(int at, TKey key, in TValue value)
    {
        ref var entry = ref _entries[at];
        entry.Key = key;
        entry.Value = value;
    }

    /// <summary>Lets go of everything (a stage has ended: its objects are to go).</summary>
    public void Forget()
    {
        Array.Clear(_entries);
        Array.Clear(_entriesWas);
        _count = _was = _next = 0;
    }
}
