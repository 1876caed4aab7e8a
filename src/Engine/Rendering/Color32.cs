using System.Numerics;

namespace Headcount.Engine;

/// <summary>A colour as four 8-bit components.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>From 0..1 floats, rounded to the nearest step.</summary>
    public static Color32 FromColor(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
    public Vector4 ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
