using System.Numerics;

namespace Headcount.Desktop.Render;

/// <summary>
/// The one place where the game's left-handed frame (x right, y up, z forward) becomes the
/// right-handed frame the graphics library draws in: z is negated. Everything the renderer hands
/// to the graphics library goes through here, and nothing else in the program flips an axis.
/// </summary>
public static class Space
{
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>A world matrix of the game (row-vector convention) as the same placement seen right-handed: S·M·S.</summary>
    public static Matrix4x4 Matrix(in Matrix4x4 m) => Flip * m * Flip;

    /// <summary>
    /// A right-handed row-vector matrix in the layout the graphics library reads (column vectors),
    /// which is the transpose.
    /// </summary>
    public static Matrix4x4 ToGpu(in Matrix4x4 rightHanded) => Matrix4x4.Transpose(rightHanded);

    /// <summary>An OpenGL perspective projection (depth -1..1), row-vector convention.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }
}
