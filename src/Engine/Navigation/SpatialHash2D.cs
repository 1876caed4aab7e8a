using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// Points of the horizontal plane bucketed into square cells, rebuilt each step without allocating once
/// its arrays have grown. <see cref="First"/>/<see cref="Next"/> walk the points of one cell.
/// </summary>
internal sealed class SpatialHash2D
{
    private long[] _key = new long[256];
    private int[] _head = new int[256], _stamp = new int[256];
    private int _currentStamp;
    private int[] _next = new int[64];
    private float _inv = 1f;

    public float CellSize { get; private set; } = 1f;

    public void Build(Vector2[] points, bool[] include, int count, float cellSize)
    {
        CellSize = MathF.Max(0.05f, cellSize);
        _inv = 1f / CellSize;
        int want = 256;
        while (want < count * 2) want <<= 1;
        if (_key.Length < want) { _key = new long[want]; _head = new int[want]; _stamp = new int[want]; _currentStamp = 0; }
        if (_next.Length < count) _next = new int[count * 2];
        _currentStamp++;
        int mask = _key.Length - 1;
        for (int i = count - 1; i >= 0; i--)
        {
            if (!include[i]) continue;
            long k = Key(Cell(points[i].X), Cell(points[i].Y));
            int slot = Slot(k, mask);
            while (_stamp[slot] == _currentStamp && _key[slot] != k) slot = (slot + 1) & mask;
            if (_stamp[slot] != _currentStamp) { _stamp[slot] = _currentStamp; _key[slot] = k; _head[slot] = -1; }
            _next[i] = _head[slot];
            _head[slot] = i; // built backwards, so each cell lists its points in rising order
        }
    }

    public int Cell(float v) => (int)MathF.Floor(v * _inv);

    /// <summary>First point of a cell, or -1.</summary>
    public int First(int cx, int cz)
    {
        long k = Key(cx, cz);
        int mask = _key.Length - 1;
        int slot = Slot(k, mask);
        while (_stamp[slot] == _currentStamp)
        {
            if (_key[slot] == k) return _head[slot];
            slot = (slot + 1) & mask;
        }
        return -1;
    }

    public int Next(int i) => _next[i];

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
    private static int Slot(long k, int mask) => (int)((ulong)(k * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & mask;
}
