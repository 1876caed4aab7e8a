using System.Numerics;
using Raylib_cs;

namespace Headcount.Desktop.Render;

/// <summary>A shape uploaded to the graphics card.</summary>
public sealed class GpuMesh : IDisposable
{
    public GpuMesh(MeshData data)
    {
        Data = data;
        var mesh = new Mesh(data.Positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        for (int i = 0; i < data.Positions.Length; i++) v[i] = data.Positions[i];
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < data.Indices.Length; i++) idx[i] = data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        Mesh = mesh;
    }

    public MeshData Data { get; }
    public Mesh Mesh;

    public void Dispose() => Raylib.UnloadMesh(Mesh);
}

/// <summary>
/// The instances of one mesh gathered during a frame, drawn with one call. Each instance is a
/// right-handed world matrix with the colour packed in: red, green, blue in the spare column,
/// opacity in the corner (see <see cref="LitShader"/>).
/// </summary>
public sealed class InstanceBatch
{
    private Matrix4x4[] _items = new Matrix4x4[64];

    public InstanceBatch(GpuMesh mesh) { Mesh = mesh; }

    public GpuMesh Mesh { get; }
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Adds one instance: a world matrix in the game's frame and a colour (0..1).</summary>
    public void Add(in Matrix4x4 gameWorld, Vector3 rgb, float alpha = 1f)
    {
        var m = Space.ToGpu(Space.Matrix(gameWorld));
        // after the transpose the spare row holds what the shader reads as each column's w
        m.M41 = rgb.X; m.M42 = rgb.Y; m.M43 = rgb.Z; m.M44 = alpha;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = m;
    }

    public unsafe void Draw(Material material)
    {
        if (Count == 0) return;
        fixed (Matrix4x4* p = _items) Raylib.DrawMeshInstanced(Mesh.Mesh, material, p, Count);
    }
}
