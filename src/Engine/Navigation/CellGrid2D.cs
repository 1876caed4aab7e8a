using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Headcount.Engine;

/// <summary>
/// Points of the horizontal plane sorted into the square cells of a grid laid over their bounds, rebuilt
/// each step without allocating once its arrays have grown. The points of a cell, and of a run of cells
/// along one row, sit next to each other (in rising index order within a cell), so the neighbours of a
/// point are a few short runs of the sorted places. When the points are spread far apart the cells grow
/// (a coarser grid still finds every neighbour, it only looks at more of them) so that the grid stays
/// within a few cells per point.
/// </summary>
internal sealed class CellGrid2D
{
    private int[] _cellStart = new int[257];
    private int[] _cellOfPoint = new int[64];
    private int[] _order = new int[64];
    private Vector2[] _sortedPos = new Vector2[64];
    private float _inv = 1f;
    private float _minX, _minZ;
    private int _width = 1, _height = 1;

    /// <summary>The point at each sorted place, from the last build: points cell by cell, row by row.</summary>
    public ReadOnlySpan<int> Order(int count) => _order.AsSpan(0, count);

    public void Build(Vector2[] points, int count, float cellSize)
    {
        if (_order.Length < count)
        {
            int size = Math.Max(count, _order.Length * 2);
            _order = new int[size]; _sortedPos = new Vector2[size]; _cellOfPoint = new int[size];
        }
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            var p = points[i];
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minZ) minZ = p.Y;
            if (p.Y > maxZ) maxZ = p.Y;
        }
        float ex = maxX - minX, ez = maxZ - minZ;
        float cell = MathF.Max(0.05f, cellSize);
        if (!float.IsFinite(ex) || !float.IsFinite(ez)) { minX = minZ = 0; ex = ez = 0; cell = float.PositiveInfinity; }
        else
        {
            // at most about four cells per point
            double cap = 4.0 * count + 64;
            double cells = ((double)ex / cell + 1) * ((double)ez / cell + 1);
            if (cells > cap) cell = (float)Math.Max(cell, Math.Sqrt((double)ex * ez / cap) + Math.Max(ex, ez) / cap * 2);
            while (((double)ex / cell + 1) * ((double)ez / cell + 1) > cap) cell *= 1.25f;
        }
        _inv = float.IsPositiveInfinity(cell) ? 0f : 1f / cell;
        _minX = minX; _minZ = minZ;
        _width = (int)(ex * _inv) + 1;
        _height = (int)(ez * _inv) + 1;
        int cellCount = _width * _height;
        if (_cellStart.Length < cellCount + 1) _cellStart = new int[Math.Max(cellCount + 1, _cellStart.Length * 2)];
        Array.Clear(_cellStart, 0, cellCount + 1);

        // counting sort by cell: count, turn the counts into starts, then place the points in rising order
        for (int i = 0; i < count; i++)
        {
            int c = CellIndex(points[i]);
            _cellOfPoint[i] = c;
            _cellStart[c + 1]++;
        }
        for (int c = 0; c < cellCount; c++) _cellStart[c + 1] += _cellStart[c];
        for (int i = 0; i < count; i++)
        {
            int at = _cellStart[_cellOfPoint[i]]++;
            _order[at] = i;
            _sortedPos[at] = points[i];
        }
        // the starts moved up by one cell while placing: shift them back
        for (int c = cellCount; c > 0; c--) _cellStart[c] = _cellStart[c - 1];
        _cellStart[0] = 0;
    }

    private int CellIndex(Vector2 p)
    {
        int x = Math.Clamp((int)((p.X - _minX) * _inv), 0, _width - 1);
        int z = Math.Clamp((int)((p.Y - _minZ) * _inv), 0, _height - 1);
        return z * _width + x;
    }

    /// <summary>
    /// Every pair of points less than cutoff apart (the cutoff at most the cell size), each pair once, as
    /// point indices with the first lower. Each sorted place looks only forwards: the rest of its own
    /// cell and the next cell of its row, then the three cells of the next row.
    /// </summary>
    public void Pairs(float cutoff, ref int[] first, ref int[] second, out int count)
    {
        float cut2 = cutoff * cutoff;
        int width = _width, height = _height;
        // room for every candidate at once, so that the lists are indexed without checks below
        long candidates = 0;
        for (int cz = 0; cz < height; cz++)
            for (int cx = 0; cx < width; cx++)
            {
                Reach(cx, cz, out int s, out int e, out int rowEnd, out int from, out int to);
                long m = e - s;
                // the rest of the row for each place: rowEnd - k - 1 summed over k in [s, e)
                candidates += m * (rowEnd - 1) - (s + e - 1) * m / 2 + m * (to - from);
            }
        Room((int)Math.Min(candidates, int.MaxValue), ref first, ref second);
        ref int a = ref MemoryMarshal.GetArrayDataReference(first);
        ref int b = ref MemoryMarshal.GetArrayDataReference(second);
        ref int order = ref MemoryMarshal.GetArrayDataReference(_order);
        ref Vector2 sorted = ref MemoryMarshal.GetArrayDataReference(_sortedPos);
        int n = 0;
        // cell by cell, which is place by place
        for (int cz = 0; cz < height; cz++)
            for (int cx = 0; cx < width; cx++)
            {
                Reach(cx, cz, out int s, out int e, out int rowEnd, out int from, out int to);
                for (int k = s; k < e; k++)
                {
                    int i = Unsafe.Add(ref order, k);
                    var p = Unsafe.Add(ref sorted, k);
                    // every candidate is written, the lower index first, and kept (by moving on) only when near:
                    // no guessing which; the sum of the squares is the squared length to the bit
                    for (int q = k + 1; q < rowEnd; q++)
                    {
                        int j = Unsafe.Add(ref order, q);
                        var d = p - Unsafe.Add(ref sorted, q);
                        int less = (i - j) & ((i - j) >> 31);
                        Unsafe.Add(ref a, n) = j + less;
                        Unsafe.Add(ref b, n) = i - less;
                        n += d.X * d.X + d.Y * d.Y < cut2 ? 1 : 0;
                    }
                    for (int q = from; q < to; q++)
                    {
                        int j = Unsafe.Add(ref order, q);
                        var d = p - Unsafe.Add(ref sorted, q);
                        int less = (i - j) & ((i - j) >> 31);
                        Unsafe.Add(ref a, n) = j + less;
                        Unsafe.Add(ref b, n) = i - less;
                        n += d.X * d.X + d.Y * d.Y < cut2 ? 1 : 0;
                    }
                }
            }
        count = n;
    }

    /// <summary>A cell's run of sorted places, the end of the run of the cell and the next one in its row, and the run of the three cells below it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reach(int cx, int cz, out int s, out int e, out int rowEnd, out int from, out int to)
    {
        int width = _width;
        int row = cz * width;
        var start = _cellStart;
        s = start[row + cx];
        e = start[row + cx + 1];
        int right = Math.Min(width - 1, cx + 1);
        rowEnd = start[row + right + 1];
        from = 0; to = 0;
        if (cz + 1 < _height)
        {
            int next = row + width;
            from = start[next + Math.Max(0, cx - 1)];
            to = start[next + right + 1];
        }
    }

    private static void Room(int size, ref int[] first, ref int[] second)
    {
        if (size <= first.Length && size <= second.Length) return;
        size = Math.Max(size, first.Length * 2);
        Array.Resize(ref first, size); Array.Resize(ref second, size);
    }
}
