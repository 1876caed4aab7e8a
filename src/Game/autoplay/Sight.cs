namespace Headcount.Autoplay;

/// <summary>
/// What one look at the stage found, in the order found, each with what was made of it. The next look mostly finds
/// the same things in the same order, some gone from among them and new ones at the end: it gets back what was made
/// of each that stands where it stood, or one place on, without a look-up; anything else it makes anew.
/// </summary>
internal sealed class Sight<TKey, TValue> where TKey : class
{
    private TKey[] _keys = new TKey[64], _keysWas = new TKey[64];
    private TValue[] _values = new TValue[64], _valuesWas = new TValue[64];
    private int _count, _was, _next;

    /// <summary>Starts a look that finds <paramref name="count"/> things; the last look is what it recalls from.</summary>
    public void Begin(int count)
    {
        (_keys, _keysWas) = (_keysWas, _keys);
        (_values, _valuesWas) = (_valuesWas, _values);
        // what the look before the last left in the arrays now written, past this look's end, holds on to nothing
        int stale = _was;
        _was = _count;
        _next = 0;
        if (_keys.Length < count)
        {
            _keys = new TKey[Math.Max(count, _keys.Length * 2)];
            _values = new TValue[_keys.Length];
        }
        else if (stale > count)
        {
            Array.Clear(_keys, count, stale - count);
            Array.Clear(_values, count, stale - count);
        }
        _count = count;
    }

    /// <summary>What was made of <paramref name="key"/> last time, if it stands where it stood or one place on.</summary>
    public bool Recall(TKey key, out TValue value)
    {
        int j = _next;
        if (j < _was && ReferenceEquals(_keysWas[j], key)) { value = _valuesWas[j]; _next = j + 1; return true; }
        if (j + 1 < _was && ReferenceEquals(_keysWas[j + 1], key)) { value = _valuesWas[j + 1]; _next = j + 2; return true; }
        value = default;
        return false;
    }

    /// <summary>What was made of the <paramref name="at"/>th thing of this look.</summary>
    public void Keep(int at, TKey key, in TValue value)
    {
        _keys[at] = key;
        _values[at] = value;
    }

    /// <summary>Lets go of everything (a stage has ended: its objects are to go).</summary>
    public void Forget()
    {
        Array.Clear(_keys);
        Array.Clear(_keysWas);
        Array.Clear(_values);
        Array.Clear(_valuesWas);
        _count = _was = _next = 0;
    }
}
