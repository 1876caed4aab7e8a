using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// The settings that shape a collider's volume in its object's space, and the one place its world volume is worked
/// out from them: the physics step keeps a copy of them by slot, so that a moving collider's volume comes from the
/// copy and its transform alone.
/// </summary>
internal struct LocalShape
{
    public const byte BoxKind = 0, SphereKind = 1, CapsuleKind = 2;

    public byte Kind;
    public CapsuleAxis Axis;
    public float Radius, Height;
    public Vector3 Center, Size;

    /// <summary>The volume in world space under the collider's transform t as it stands now.</summary>
    public readonly WorldShape In(Transform t)
    {
        switch (Kind)
        {
            case BoxKind:
                return WorldShape.Box(t.TransformPoint(Center), t.Rotation, Size * 0.5f * Vector3.Abs(t.LossyScale));
            case SphereKind:
            {
                var c = t.TransformPoint(Center);
                var scale = Vector3.Abs(t.LossyScale);
                return WorldShape.Rounded(c, c, Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
            }
            default:
            {
                var s = Vector3.Abs(t.LossyScale);
                float along, across;
                Vector3 dir;
                switch (Axis)
                {
                    case CapsuleAxis.X: along = s.X; across = MathF.Max(s.Y, s.Z); dir = Vector3.UnitX; break;
                    case CapsuleAxis.Z: along = s.Z; across = MathF.Max(s.X, s.Y); dir = Vector3.UnitZ; break;
                    default: along = s.Y; across = MathF.Max(s.X, s.Z); dir = Vector3.UnitY; break;
                }
                float r = Radius * across;
                float half = MathF.Max(0f, Height * along * 0.5f - r);
                var c = t.TransformPoint(Center);
                var d = Vector3.Transform(dir, t.Rotation) * half;
                return WorldShape.Rounded(c - d, c + d, r);
            }
        }
    }
}

/// <summary>A box: <see cref="Collider.Center"/> and <see cref="Size"/> in local space, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full size along the local x, y and z axes (default 1, 1, 1).</summary>
    public Vector3 Size { get => _size; set { _size = Vector3.Abs(value); ShapeChanged(); } }

    internal override LocalShape Local => new() { Kind = LocalShape.BoxKind, Center = Center, Size = _size };
}

/// <summary>A sphere: <see cref="Collider.Center"/> and <see cref="Radius"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = MathF.Max(0f, value); ShapeChanged(); } }

    internal override LocalShape Local => new() { Kind = LocalShape.SphereKind, Center = Center, Radius = _radius };
}

/// <summary>The local axis a capsule stands along.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule: a cylinder with half spheres at both ends. <see cref="Height"/> is the full length
/// including the caps (never less than twice the radius), along <see cref="Axis"/> in local space.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    private CapsuleAxis _axis = CapsuleAxis.Y;

    public float Radius { get => _radius; set { _radius = MathF.Max(0f, value); ShapeChanged(); } }
    public float Height { get => _height; set { _height = MathF.Max(0f, value); ShapeChanged(); } }
    public CapsuleAxis Axis { get => _axis; set { _axis = value; ShapeChanged(); } }

    internal override LocalShape Local => new() { Kind = LocalShape.CapsuleKind, Center = Center, Radius = _radius, Height = _height, Axis = _axis };
}
