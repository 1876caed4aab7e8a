using System.Numerics;
using Raylib_cs;

namespace Headcount.Desktop.Render;

/// <summary>
/// A frame's shapes gathered into a <see cref="MeshMerge"/> and drawn from one dynamic mesh per chunk,
/// grown when a frame needs more room, refilled every frame and drawn with one call each. The triangle
/// list is sent again only when it changed (it stays the same while the same shapes are on screen).
/// </summary>
public sealed class MergedMesh : IShapeBatch
{
    // where the mesh keeps its buffers: corners, colours, triangle list
    private const int PositionBuffer = 0, ColorBuffer = 3, IndexBuffer = 6;

    private readonly List<Slot> _slots = new();
    private readonly MeshMerge _merge = new();

    public int ShapeCount => _merge.ShapeCount;

    public void Clear() => _merge.Clear();

    public void Add(MeshData mesh, in Matrix4x4 rightHandedWorld, Vector4 rgba) => _merge.Add(mesh, rightHandedWorld, rgba);

    private sealed class Slot
    {
        public Mesh Mesh;
        public int VertexCapacity, IndexCapacity;
        public ushort[] SentIndices = Array.Empty<ushort>();
        public int SentIndexCount;
    }

    public unsafe int Draw(Material material)
    {
        var merge = _merge;
        for (int c = 0; c < merge.ChunkCount; c++)
        {
            var chunk = merge[c];
            if (chunk.IndexCount == 0) continue;
            var slot = SlotFor(c, chunk.VertexCount, chunk.IndexCount);
            fixed (Vector3* p = chunk.Positions)
                Raylib.UpdateMeshBuffer(slot.Mesh, PositionBuffer, p, chunk.VertexCount * sizeof(Vector3), 0);
            fixed (uint* p = chunk.Colors)
                Raylib.UpdateMeshBuffer(slot.Mesh, ColorBuffer, p, chunk.VertexCount * sizeof(uint), 0);
            var indices = chunk.Indices;
            if (slot.SentIndexCount != indices.Length || !indices.SequenceEqual(slot.SentIndices.AsSpan(0, slot.SentIndexCount)))
            {
                fixed (ushort* p = indices)
                    Raylib.UpdateMeshBuffer(slot.Mesh, IndexBuffer, p, indices.Length * sizeof(ushort), 0);
                if (slot.SentIndices.Length < indices.Length) slot.SentIndices = new ushort[slot.IndexCapacity];
                indices.CopyTo(slot.SentIndices);
                slot.SentIndexCount = indices.Length;
            }
            var mesh = slot.Mesh;
            mesh.VertexCount = chunk.VertexCount;
            mesh.TriangleCount = chunk.IndexCount / 3;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
        return merge.ChunkCount;
    }

    private Slot SlotFor(int i, int vertices, int indices)
    {
        while (_slots.Count <= i) _slots.Add(new Slot());
        var slot = _slots[i];
        if (slot.VertexCapacity >= vertices && slot.IndexCapacity >= indices) return slot;
        if (slot.VertexCapacity > 0) Raylib.UnloadMesh(slot.Mesh);
        int vCap = Math.Min(MeshMerge.MaxChunkVertices, Room(Math.Max(vertices, slot.VertexCapacity)));
        int iCap = Room(Math.Max(indices, slot.IndexCapacity));
        iCap -= iCap % 3;
        if (iCap < indices) iCap += 3;
        var mesh = new Mesh(vCap, iCap / 3);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        slot.Mesh = mesh;
        slot.VertexCapacity = vCap;
        slot.IndexCapacity = iCap;
        slot.SentIndexCount = 0;
        return slot;
    }

    // room for the frame and some growth, so a crowd that swells does not rebuild the mesh every frame
    private static int Room(int n)
    {
        int size = 1024;
        while (size < n + n / 4) size *= 2;
        return size;
    }

    public void Dispose()
    {
        foreach (var s in _slots)
            if (s.VertexCapacity > 0) Raylib.UnloadMesh(s.Mesh);
        _slots.Clear();
    }
}
