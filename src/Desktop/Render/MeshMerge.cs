using System.Numerics;

namespace Headcount.Desktop.Render;

/// <summary>
/// The shapes of one frame gathered into plain vertex and index arrays, already placed in the
/// graphics library's right-handed world: each shape's corners moved by its matrix and given its
/// colour. Software GL pays dearly for every instance of an instanced draw (a follower's leg is only
/// eight corners), while moving a few thousand corners here costs next to nothing, so a whole crowd
/// goes to the card as one mesh. Indices are 16-bit: the shapes are cut into chunks of at most
/// <see cref="MaxChunkVertices"/> corners, each drawn with its own call.
/// </summary>
public sealed class MeshMerge
{
    public const int MaxChunkVertices = ushort.MaxValue + 1;

    private readonly List<Chunk> _chunks = new();
    private int _used;

    /// <summary>The chunks filled this frame, in drawing order.</summary>
    public int ChunkCount => _used;

    public Chunk this[int i] => i < _used ? _chunks[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Shapes added since the last <see cref="Clear"/>.</summary>
    public int ShapeCount { get; private set; }

    public void Clear()
    {
        for (int i = 0; i < _used; i++) _chunks[i].Clear();
        _used = 0;
        ShapeCount = 0;
    }

    /// <summary>
    /// Adds <paramref name="mesh"/> placed by a right-handed row-vector matrix (the conversion from the
    /// game's frame is the caller's, through <see cref="Space"/>), in one colour with opacity.
    /// </summary>
    public void Add(MeshData mesh, in Matrix4x4 rightHandedWorld, Vector4 rgba)
    {
        int n = mesh.Positions.Length;
        if (n == 0 || n > MaxChunkVertices) return;
        if (_used == 0 || _chunks[_used - 1].VertexCount + n > MaxChunkVertices)
        {
            if (_used == _chunks.Count) _chunks.Add(new Chunk());
            _used++;
        }
        _chunks[_used - 1].Append(mesh, rightHandedWorld, Pack(rgba));
        ShapeCount++;
    }

    /// <summary>A colour as the four bytes the card reads: red, green, blue, opacity.</summary>
    public static uint Pack(Vector4 c) =>
        Byte(c.X) | (uint)Byte(c.Y) << 8 | (uint)Byte(c.Z) << 16 | (uint)Byte(c.W) << 24;

    private static uint Byte(float v) => (uint)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    /// <summary>Up to 65,536 corners and the triangles between them.</summary>
    public sealed class Chunk
    {
        private Vector3[] _positions = new Vector3[256];
        private uint[] _colors = new uint[256];
        private ushort[] _indices = new ushort[768];

        public int VertexCount { get; private set; }
        public int IndexCount { get; private set; }

        public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);
        public ReadOnlySpan<uint> Colors => _colors.AsSpan(0, VertexCount);
        public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

        internal void Clear() { VertexCount = 0; IndexCount = 0; }

        internal void Append(MeshData mesh, in Matrix4x4 m, uint color)
        {
            var src = mesh.Positions;
            var idx = mesh.Indices;
            int v0 = VertexCount, i0 = IndexCount;
            Grow(ref _positions, v0 + src.Length);
            Grow(ref _colors, v0 + src.Length);
            Grow(ref _indices, i0 + idx.Length);
            var pos = _positions.AsSpan(v0, src.Length);
            for (int i = 0; i < src.Length; i++) pos[i] = Vector3.Transform(src[i], m);
            _colors.AsSpan(v0, src.Length).Fill(color);
            var dst = _indices.AsSpan(i0, idx.Length);
            for (int i = 0; i < idx.Length; i++) dst[i] = (ushort)(idx[i] + v0);
            VertexCount = v0 + src.Length;
            IndexCount = i0 + idx.Length;
        }

        private static void Grow<T>(ref T[] array, int needed)
        {
            if (needed <= array.Length) return;
            int size = array.Length;
            while (size < needed) size *= 2;
            Array.Resize(ref array, size);
        }
    }
}
