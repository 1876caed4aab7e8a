using System.Numerics;

/// <summary>Small vector rules the stage's actors share.</summary>
public static class StageVectors
{
    /// <summary>The vector scaled to unit length; a zero (or nearly zero) vector stays zero.</summary>
    public static Vector3 UnitOrZero(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>The horizontal direction from one point to another (heights ignored), unit length or zero.</summary>
    public static Vector3 FlatDirection(Vector3 from, Vector3 to) =>
        UnitOrZero(new Vector3(to.X - from.X, 0f, to.Z - from.Z));
}
