namespace Headcount.Engine;

/// <summary>
/// A transform and its parents as they stood at one moment (up to <see cref="Depth"/> levels), to tell later
/// whether any of them has moved, turned, scaled or changed parent since. A deeper chain is never taken to hold.
/// </summary>
internal struct TransformStamp
{
    public const int Depth = 4;

    private Transform _t0, _t1, _t2, _t3;
    private int _v0, _v1, _v2, _v3;
    private bool _taken;

    public void Take(Transform t)
    {
        // the chain's transforms are written only when they differ from the last stamp's: most of the time only
        // the versions move
        var t1 = t.Parent;
        var t2 = t1?.Parent;
        var t3 = t2?.Parent;
        if (_t0 != t) _t0 = t;
        if (_t1 != t1) _t1 = t1;
        if (_t2 != t2) _t2 = t2;
        if (_t3 != t3) _t3 = t3;
        _v0 = t.Version;
        _v1 = t1?.Version ?? 0;
        _v2 = t2?.Version ?? 0;
        _v3 = t3?.Version ?? 0;
        _taken = t3 == null || t3.Parent == null;
    }

    public void Clear()
    {
        _taken = false;
        _t0 = _t1 = _t2 = _t3 = null;
    }

    /// <summary>True when t and every parent of it are as they were when the stamp was taken.</summary>
    public readonly bool Holds(Transform t) =>
        _taken && t == _t0 && t.Version == _v0 && t.Parent == _t1
        && (_t1 == null || (_t1.Version == _v1 && _t1.Parent == _t2
            && (_t2 == null || (_t2.Version == _v2 && _t2.Parent == _t3
                && (_t3 == null || (_t3.Version == _v3 && _t3.Parent == null))))));
}
