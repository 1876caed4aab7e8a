using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// The parents that agents hang under, looked at once per navigation step instead of once per agent and
/// read: each parent's world rotation and its inverse, and whether every transform up its chain is plain
/// (no offset, turn or scale), in which case world and local positions are the same numbers but for the
/// sign of a zero. The answers are exactly what the transforms' own world properties work out, because
/// a chain with no agent in it stays where it is while the agents are written back; a chain with an
/// agent in it is marked moving, and its agents go through the transforms' own properties.
/// </summary>
internal sealed class ParentChains
{
    public const int NoParent = -1, MovingParents = -2;

    // the sign patterns of a point: per axis positive, negative, +0 or -0
    private const int Patterns = 64;

    private Transform[] _parent = new Transform[4];
    private bool[] _moving = new bool[4], _plain = new bool[4];
    private Quaternion[] _rotation = new Quaternion[4], _inverse = new Quaternion[4];
    // per plain chain and sign pattern of a world point: the local point of a stand-in with that pattern,
    // whose zeros carry the signs that the inverse carrying gives every point of the pattern
    private Vector3[] _zeroLocal = new Vector3[4 * Patterns];
    private bool[] _zeroKnown = new bool[4 * Patterns];
    private int _count;

    /// <summary>Forgets the chains of the step before: parents may have moved since.</summary>
    public void Begin()
    {
        Array.Clear(_parent, 0, _count);
        _count = 0;
    }

    /// <summary>The chain above an agent whose parent is this, or <see cref="NoParent"/>, or <see cref="MovingParents"/>.</summary>
    public int Of(Transform parent)
    {
        if (parent == null) return NoParent;
        for (int c = 0; c < _count; c++)
            if (ReferenceEquals(_parent[c], parent)) return _moving[c] ? MovingParents : c;
        return Add(parent);
    }

    private int Add(Transform parent)
    {
        if (_count == _parent.Length)
        {
            int size = _count * 2;
            Array.Resize(ref _parent, size); Array.Resize(ref _moving, size); Array.Resize(ref _plain, size);
            Array.Resize(ref _rotation, size); Array.Resize(ref _inverse, size);
            Array.Resize(ref _zeroLocal, size * Patterns); Array.Resize(ref _zeroKnown, size * Patterns);
        }
        int c = _count++;
        _parent[c] = parent;
        bool moving = false, plain = true;
        for (var t = parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<NavAgent>() != null) moving = true;
            var p = t.LocalPosition;
            plain &= IsPlusZero(p.X) && IsPlusZero(p.Y) && IsPlusZero(p.Z)
                && t.LocalRotation == Quaternion.Identity && t.LocalScale == Vector3.One;
        }
        _moving[c] = moving;
        _plain[c] = plain && !moving;
        if (moving) return MovingParents;
        _rotation[c] = parent.Rotation;
        _inverse[c] = Quaternion.Inverse(_rotation[c]);
        Array.Clear(_zeroKnown, c * Patterns, Patterns);
        return c;
    }

    /// <summary>The world position of a transform under a chain (<see cref="MovingParents"/> included), as <see cref="Transform.Position"/> gives it.</summary>
    public Vector3 WorldPosition(int chain, Transform t)
    {
        if (chain < 0 || !_plain[chain]) return t.Position;
        var p = t.LocalPosition;
        if (!IsFinite(p)) return t.Position;
        // every level of a plain chain gives back each non-zero number as it is and each zero as a zero;
        // the topmost one adds its +0 offset last, which makes every zero +0
        return new Vector3(p.X == 0f ? 0f : p.X, p.Y == 0f ? 0f : p.Y, p.Z == 0f ? 0f : p.Z);
    }

    /// <summary>Moves a transform under a chain to a world position, as setting <see cref="Transform.Position"/> does.</summary>
    public void SetWorldPosition(int chain, Transform t, Vector3 world)
    {
        if (TryLocalPosition(chain, world, out var local)) t.LocalPosition = local;
        else t.Position = world;
    }

    /// <summary>
    /// The local position that setting <see cref="Transform.Position"/> to a world position gives a transform
    /// under a chain, where it can be told without the transform's own carrying; false where it cannot.
    /// </summary>
    public bool TryLocalPosition(int chain, Vector3 world, out Vector3 local)
    {
        local = world;
        if (chain < 0 || !_plain[chain] || !IsFinite(world)) return false;
        // no zeros: each number comes back as it is
        if (world.X != 0f && world.Y != 0f && world.Z != 0f) return true;
        // the sign a zero comes out with depends on nothing but the signs and zeros of the three numbers
        int pattern = Pattern(world.X) * 16 + Pattern(world.Y) * 4 + Pattern(world.Z);
        int at = chain * Patterns + pattern;
        if (!_zeroKnown[at])
        {
            var standIn = new Vector3(StandIn(world.X), StandIn(world.Y), StandIn(world.Z));
            _zeroLocal[at] = _parent[chain].InverseTransformPoint(standIn);
            _zeroKnown[at] = true;
        }
        var z = _zeroLocal[at];
        if ((world.X == 0f && z.X != 0f) || (world.Y == 0f && z.Y != 0f) || (world.Z == 0f && z.Z != 0f)) return false;
        local = new Vector3(world.X == 0f ? z.X : world.X, world.Y == 0f ? z.Y : world.Y, world.Z == 0f ? z.Z : world.Z);
        return true;
    }

    /// <summary>The world rotation of a kept chain's parent, as <see cref="Transform.Rotation"/> gave it.</summary>
    public Quaternion Rotation(int chain) => _rotation[chain];

    /// <summary>The inverse of a kept chain's parent's world rotation.</summary>
    public Quaternion Inverse(int chain) => _inverse[chain];

    /// <summary>The local rotation that setting <see cref="Transform.Rotation"/> to a world rotation gives a transform under a kept chain.</summary>
    public Quaternion LocalRotation(int chain, Quaternion world) => _inverse[chain] * world;

    /// <summary>The world rotation of a transform under a kept chain, as <see cref="Transform.Rotation"/> gives it.</summary>
    public Quaternion WorldRotation(int chain, Transform t) => Quaternion.Normalize(_rotation[chain] * t.LocalRotation);

    /// <summary>The world rotation of a transform under a kept chain whose local rotation is this.</summary>
    public Quaternion WorldRotation(int chain, Quaternion local) => Quaternion.Normalize(_rotation[chain] * local);

    /// <summary>Turns a transform under a kept chain to a world rotation, as setting <see cref="Transform.Rotation"/> does.</summary>
    public void SetWorldRotation(int chain, Transform t, Quaternion world) => t.LocalRotation = LocalRotation(chain, world);

    private static bool IsPlusZero(float v) => BitConverter.SingleToInt32Bits(v) == 0;

    private static bool IsFinite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    private static int Pattern(float v) => v > 0f ? 0 : v < 0f ? 1 : float.IsNegative(v) ? 3 : 2;

    private static float StandIn(float v) => v > 0f ? 1f : v < 0f ? -1f : v;
}
