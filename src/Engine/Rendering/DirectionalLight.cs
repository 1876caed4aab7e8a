using System.Numerics;

namespace Headcount.Engine;

/// <summary>Sunlight: shines along its object's forward axis with a colour.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Vector4 Color { get; set; } = Vector4.One;
    public float Intensity { get; set; } = 1f;
    /// <summary>World direction the light travels in.</summary>
    public Vector3 Direction => Transform.Forward;
}
