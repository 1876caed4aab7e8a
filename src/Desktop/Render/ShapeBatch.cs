using System.Numerics;
using Raylib_cs;

namespace Headcount.Desktop.Render;

/// <summary>The shapes of one frame on their way to the card, drawn together with one material.</summary>
public interface IShapeBatch : IDisposable
{
    /// <summary>Shapes added since the last <see cref="Clear"/>.</summary>
    int ShapeCount { get; }

    void Clear();

    /// <summary>Adds <paramref name="mesh"/> placed by a right-handed row-vector matrix, in one colour with opacity.</summary>
    void Add(MeshData mesh, in Matrix4x4 rightHandedWorld, Vector4 rgba);

    /// <summary>Draws what was added, in the order added as far as the way of drawing allows; returns the number of calls.</summary>
    int Draw(Material material);
}

/// <summary>
/// A frame's shapes drawn with one instanced call per mesh: each mesh is sent to the card once, and
/// each instance is its matrix in the card's layout with the colour in the spare row (see
/// <see cref="LitShader"/>). Meshes are drawn in the order their first instance came, so shapes added
/// nearest first stay nearest first.
/// </summary>
public sealed class InstancedShapes : IShapeBatch
{
    private readonly Dictionary<MeshData, Batch> _batches = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> _used = new();

    private sealed class Batch
    {
        public Mesh Mesh;
        public Matrix4x4[] Items = new Matrix4x4[64];
        public int Count;
    }

    public int ShapeCount { get; private set; }

    public void Clear()
    {
        foreach (var b in _used) b.Count = 0;
        _used.Clear();
        ShapeCount = 0;
    }

    public void Add(MeshData mesh, in Matrix4x4 rightHandedWorld, Vector4 rgba)
    {
        if (mesh.Positions.Length == 0) return;
        if (!_batches.TryGetValue(mesh, out var b)) _batches[mesh] = b = new Batch { Mesh = Upload(mesh) };
        if (b.Count == 0) _used.Add(b);
        if (b.Count == b.Items.Length) Array.Resize(ref b.Items, b.Count * 2);
        var m = Space.ToGpu(rightHandedWorld);
        // after the transpose the spare row holds what the shader reads as each column's w
        m.M41 = rgba.X; m.M42 = rgba.Y; m.M43 = rgba.Z; m.M44 = rgba.W;
        b.Items[b.Count++] = m;
        ShapeCount++;
    }

    public unsafe int Draw(Material material)
    {
        foreach (var b in _used)
            fixed (Matrix4x4* p = b.Items) Raylib.DrawMeshInstanced(b.Mesh, material, p, b.Count);
        return _used.Count;
    }

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.Positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocIndices();
        data.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        data.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var b in _batches.Values) Raylib.UnloadMesh(b.Mesh);
        _batches.Clear();
        _used.Clear();
    }
}
