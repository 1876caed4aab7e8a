using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// A shape the renderer builds procedurally, known by name: "Box", "Sphere", "Capsule", "Humanoid",
/// "Cylinder", "Plane", "Cone". <see cref="LocalScale"/> and <see cref="LocalOffset"/> place it within
/// its object.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name) { Name = name ?? "Box"; }
    public string Name { get; }
    public Vector3 LocalScale { get; set; } = Vector3.One;
    public Vector3 LocalOffset { get; set; }
    public override string ToString() => $"Mesh({Name})";
}
