using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Headcount.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are worked
/// out from the chain of parents, and kept until this transform or one above it changes: a read of an
/// unchanged pose costs one test and gives the very value the chain gives.
/// </summary>
public sealed partial class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World values kept from the last read, each with its bit in _kept. A change of local position drops
    // this transform's own world position (its world rotation and scale do not come from it), and so on for
    // rotation and scale; a change of pose or parent above drops everything kept below it. _keeps marks a
    // transform that keeps something, itself or below: every transform above one that keeps is marked
    // too, so dropping walks only the marked part of the tree; _childKeeps tells that a child is marked.
    // KeptAbove: whether every transform above is untouched is known, and AboveClear holds the answer; it goes only
    // with a change above (a change of this transform's own pose leaves it)
    private const int KeptPosition = 1, KeptRotation = 2, KeptScale = 4, KeptToLocal = 8, KeptAbove = 16, AboveClear = 32;
    private int _kept;
    private bool _keeps, _childKeeps;
    // at 0 (not -0), unturned and unscaled, to the bit: a point comes through unchanged
    private bool _untouched = true;
    private Vector3 _worldPosition, _worldScale, _toLocalIn, _toLocalOut;
    private Quaternion _worldRotation;

    // Colliders and bodies at rest that the physics step leaves alone until something they stand on changes:
    // _sleepHere marks an object that holds some, _sleepBelow a transform with such an object somewhere below
    // (every transform above a marked one is marked too). A change of pose or parent wakes the marked part of
    // the subtree and drops the marks, as dropping kept world values does.
    private bool _sleepHere, _sleepBelow;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    /// <summary>Bumped on every change of this transform's local pose or parent (setting the value it has is no change).</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value != _localPosition) Version++;
            else if (Same(value, _localPosition)) return;
            _localPosition = value;
            PoseChanged(KeptPosition);
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q != _localRotation) Version++;
            else if (Same(q, _localRotation)) return;
            _localRotation = q;
            PoseChanged(KeptRotation);
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value != _localScale) Version++;
            else if (Same(value, _localScale)) return;
            _localScale = value;
            PoseChanged(KeptScale);
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Maths.ToEuler(_localRotation);
        set => LocalRotation = Maths.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (Parent == null) return _localPosition;
            if ((_kept & KeptPosition) == 0) { _worldPosition = Parent.TransformPoint(_localPosition); Keep(KeptPosition); }
            return _worldPosition;
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            if ((_kept & KeptToLocal) == 0 || !Same(value, _toLocalIn))
            {
                _toLocalOut = Parent.InverseTransformPoint(value);
                _toLocalIn = value;
                Keep(KeptToLocal);
            }
            LocalPosition = _toLocalOut;
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent == null) return _localRotation;
            if ((_kept & KeptRotation) == 0) { _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation); Keep(KeptRotation); }
            return _worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Maths.ToEuler(Rotation);
        set => Rotation = Maths.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent == null) return _localScale;
            if ((_kept & KeptScale) == 0) { _worldScale = Parent.LossyScale * _localScale; Keep(KeptScale); }
            return _worldScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Maths.Forward, Rotation);
    public Vector3 Right => Vector3.Transform(Maths.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Maths.Up, Rotation);

    /// <summary>Carries a point from this transform's local space into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        // an untouched transform scales by one, turns by nothing and adds a zero: a finite point keeps its
        // value and the zero added makes any -0 a 0, as the full sum does (the stage roots are untouched)
        var p = _untouched && Finite(local) ? local + Vector3.Zero : Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        if (Parent == null) return p;
        // under untouched transforms only, a finite point gets one zero added for all of them, as each one adds its own
        if (Finite(p) && AboveUntouched()) return p + Vector3.Zero;
        return Parent.TransformPoint(p);
    }

    /// <summary>Whether every transform above this one is untouched, kept until one of them changes or this one changes parent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool AboveUntouched()
    {
        int kept = _kept;
        return (kept & KeptAbove) != 0 ? (kept & AboveClear) != 0 : FindAboveUntouched();
    }

    private bool FindAboveUntouched()
    {
        bool clear = true;
        for (var p = Parent; p != null; p = p.Parent)
            if (!p._untouched) { clear = false; break; }
        Keep(clear ? KeptAbove | AboveClear : KeptAbove);
        return clear;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private bool Untouched() => Same(_localPosition, Vector3.Zero) && Same(_localRotation, Quaternion.Identity) && Same(_localScale, Vector3.One);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // under untouched transforms only, a finite point comes down with one zero added for all of them
        var p = Parent == null ? world : Finite(world) && AboveUntouched() ? world + Vector3.Zero : Parent.InverseTransformPoint(world);
        // untouched, the turn back is by exact 0s and 1s and the division by 1: a finite point keeps its value,
        // and its zeros come out as 0 whatever their sign (the tests go through every sign of every part)
        if (_untouched && Finite(p)) return p + Vector3.Zero;
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    /// <summary>World matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent == null ? m : m * Parent.LocalToWorld;
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    // the same bits: -0 and 0 differ, a NaN matches itself
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Same(Vector3 a, Vector3 b) => a.AsVector128().AsInt32() == b.AsVector128().AsInt32();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Same(Quaternion a, Quaternion b) => a.AsVector128().AsInt32() == b.AsVector128().AsInt32();

    private void Keep(int what)
    {
        _kept |= what;
        for (var t = this; t != null && !t._keeps; t = t.Parent)
        {
            t._keeps = true;
            if (t.Parent != null) t.Parent._childKeeps = true;
        }
    }

    /// <summary>Marks this object as holding colliders or bodies at rest, to be woken when the pose here or above changes.</summary>
    internal void HoldSleepers()
    {
        _sleepHere = true;
        for (var t = this; t.Parent != null && !t.Parent._sleepBelow; t = t.Parent) t.Parent._sleepBelow = true;
    }

    /// <summary>Wakes the colliders and bodies at rest on this object only.</summary>
    internal void WakeSleepersHere()
    {
        if (!_sleepHere) return;
        _sleepHere = false;
        WakeHeld();
    }

    /// <summary>Wakes the colliders and bodies at rest on this object and on every object below it.</summary>
    internal void WakeSleepers()
    {
        if (_sleepHere) { _sleepHere = false; WakeHeld(); }
        if (!_sleepBelow) return;
        _sleepBelow = false;
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c._sleepHere || c._sleepBelow) c.WakeSleepers();
        }
    }

    /// <summary>
    /// Part of this transform's local pose changed: the world values of its own that come from that part go (its
    /// world position from its local position, and so on), and all kept below it.
    /// </summary>
    private void PoseChanged(int dropped)
    {
        _untouched = Untouched();
        if (_sleepHere || _sleepBelow) WakeSleepers();
        if (!_keeps) return;
        _kept &= ~dropped;
        if (_childKeeps) DropBelow();
    }

    /// <summary>A transform above this one, or this one's parent, changed: nothing kept here or below holds.</summary>
    private void ChainChanged()
    {
        if (!_keeps) return;
        _kept = 0;
        _keeps = false;
        if (_childKeeps) DropBelow();
    }

    private void DropBelow()
    {
        _childKeeps = false;
        var children = _children;
        for (int i = 0; i < children.Count; i++) if (children[i]._keeps) children[i].ChainChanged();
    }

    /// <summary>
    /// Moves this transform under a new parent (null for the scene root). With keepWorld the world
    /// pose stays and the local values are worked out again; without it the local values stay.
    /// </summary>
    public void SetParent(Transform parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under its own child");
        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (keepWorld) { wp = Position; wr = Rotation; ws = LossyScale; }
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        GameObject.Runtime.LiveChanges++;
        WakeSleepers();
        ChainChanged();
        GameObject.Runtime.StructureRevision++;
        if (keepWorld)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            Position = wp;
            Rotation = wr;
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Version++;
        GameObject.ParentChanged();
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
        GameObject.Runtime.LiveChanges++;
        WakeSleepers();
        ChainChanged();
        GameObject.Runtime.StructureRevision++;
    }

    public Transform GetChild(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    /// <summary>Finds a descendant by name, or by a path of names such as "Canvas/HelpUI". Inactive children count.</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant by name at any depth, depth first.</summary>
    public Transform FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public int GetSiblingIndex() => Parent == null ? 0 : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Maths.Up);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var d = worldTarget - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Maths.LookRotation(d, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Maths.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    public override string ToString() => $"Transform({GameObject.Name})";
}
