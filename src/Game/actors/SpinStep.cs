using System.Numerics;
using Headcount.Engine;

/// <summary>
/// One frame's turn of something that spins at a steady rate: the turn of the same angles is worked out once and
/// kept, so a spinning pickup turns by exactly what <see cref="Transform.Rotate"/> would turn it by, without
/// working it out again every frame.
/// </summary>
internal struct SpinStep
{
    private Vector3 _angles;
    private Quaternion _turn;
    private bool _known;

    /// <summary>Turns the transform as <c>Rotate(eulerDegrees, worldSpace)</c> does.</summary>
    public void Turn(Transform t, Vector3 eulerDegrees, bool worldSpace = false)
    {
        if (!_known || !Same(eulerDegrees, _angles))
        {
            _turn = Maths.Euler(eulerDegrees);
            _angles = eulerDegrees;
            _known = true;
        }
        if (worldSpace) t.Rotation = _turn * t.Rotation;
        else t.LocalRotation = t.LocalRotation * _turn;
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
