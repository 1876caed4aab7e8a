using System.Numerics;

namespace Headcount.Engine;

/// <summary>Surface look: a colour, red, green, blue and alpha from 0 to 1.</summary>
public sealed class Material
{
    public Material(Vector4 color) { Color = color; }
    public Material() : this(Vector4.One) { }
    public Vector4 Color { get; set; }
    public Color32 Color32 { get => Color32.FromColor(Color); set => Color = value.ToColor(); }
    public Material Clone() => new(Color);
}
