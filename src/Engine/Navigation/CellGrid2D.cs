using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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
    // the sorted places' x and z apart, for the pair search eight candidates at a time
    private float[] _sortedX = new float[64], _sortedZ = new float[64];
    private float _inv = 1f;
    private float _minX, _minZ;
    private int _width = 1, _height = 1;

    /// <summary>The point at each sorted place, from the last build: points cell by cell, row by row.</summary>
    public ReadOnlySpan<int> Order(int count) => _order.AsSpan(0, count);

    public void Build(Vector2[] points, int count, float cellSize)
    {
        // room past the last place for the four candidates the pair search reads at a time
        if (_order.Length < count + Lanes)
        {
            int size = Math.Max(count + Lanes, _order.Length * 2);
            _order = new int[size]; _sortedPos = new Vector2[size]; _cellOfPoint = new int[size];
            _sortedX = new float[size]; _sortedZ = new float[size];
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
        ref int start = ref MemoryMarshal.GetArrayDataReference(_cellStart);
        ref int cellOf = ref MemoryMarshal.GetArrayDataReference(_cellOfPoint);
        ref Vector2 point = ref MemoryMarshal.GetArrayDataReference(points);
        float x0 = _minX, z0 = _minZ, inv = _inv;
        int lastX = _width - 1, lastZ = _height - 1, width = _width;
        if ((uint)count > (uint)points.Length) throw new ArgumentOutOfRangeException(nameof(count));
        for (int i = 0; i < count; i++)
        {
            var p = Unsafe.Add(ref point, i);
            int c = Math.Clamp((int)((p.Y - z0) * inv), 0, lastZ) * width + Math.Clamp((int)((p.X - x0) * inv), 0, lastX);
            Unsafe.Add(ref cellOf, i) = c;
            Unsafe.Add(ref start, c + 1)++;
        }
        for (int c = 0; c < cellCount; c++) Unsafe.Add(ref start, c + 1) += Unsafe.Add(ref start, c);
        ref int order = ref MemoryMarshal.GetArrayDataReference(_order);
        ref Vector2 sorted = ref MemoryMarshal.GetArrayDataReference(_sortedPos);
        ref float sortedX = ref MemoryMarshal.GetArrayDataReference(_sortedX);
        ref float sortedZ = ref MemoryMarshal.GetArrayDataReference(_sortedZ);
        for (int i = 0; i < count; i++)
        {
            int at = Unsafe.Add(ref start, Unsafe.Add(ref cellOf, i))++;
            Unsafe.Add(ref order, at) = i;
            var p = Unsafe.Add(ref point, i);
            Unsafe.Add(ref sorted, at) = p;
            Unsafe.Add(ref sortedX, at) = p.X;
            Unsafe.Add(ref sortedZ, at) = p.Y;
        }
        // the starts moved up by one cell while placing: shift them back
        for (int c = cellCount; c > 0; c--) Unsafe.Add(ref start, c) = Unsafe.Add(ref start, c - 1);
        _cellStart[0] = 0;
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
        ref int a = ref MemoryMarshal.GetArrayDataReference(first);
        ref int b = ref MemoryMarshal.GetArrayDataReference(second);
        ref int order = ref MemoryMarshal.GetArrayDataReference(_order);
        ref Vector2 sorted = ref MemoryMarshal.GetArrayDataReference(_sortedPos);
        ref float sortedX = ref MemoryMarshal.GetArrayDataReference(_sortedX);
        ref float sortedZ = ref MemoryMarshal.GetArrayDataReference(_sortedZ);
        ref int pack = ref MemoryMarshal.GetArrayDataReference(s_pack);
        bool eight = Avx2.IsSupported;
        var vCut2 = Vector256.Create(cut2);
        int n = 0;
        // cell by cell, which is place by place
        for (int cz = 0; cz < height; cz++)
            for (int cx = 0; cx < width; cx++)
            {
                Reach(cx, cz, out int s, out int e, out int rowEnd, out int from, out int to);
                // room for every candidate of the cell (each place's rest of the row is at most the cell's
                // and its neighbour's), so that the lists are indexed without checks below
                long m = e - s;
                long need = n + m * (rowEnd - s + to - from) + Lanes;
                if (need > first.Length || need > second.Length)
                {
                    Room((int)Math.Min(need, int.MaxValue), ref first, ref second);
                    a = ref MemoryMarshal.GetArrayDataReference(first);
                    b = ref MemoryMarshal.GetArrayDataReference(second);
                }
                for (int k = s; k < e; k++)
                {
                    int i = Unsafe.Add(ref order, k);
                    var p = Unsafe.Add(ref sorted, k);
                    if (eight)
                    {
                        var hx = Vector256.Create(p.X);
                        var hz = Vector256.Create(p.Y);
                        var vi = Vector256.Create(i);
                        n = Near8(vi, hx, hz, vCut2, k + 1, rowEnd, ref order, ref sortedX, ref sortedZ, ref pack, ref a, ref b, n);
                        n = Near8(vi, hx, hz, vCut2, from, to, ref order, ref sortedX, ref sortedZ, ref pack, ref a, ref b, n);
                        continue;
                    }
                    var here = Vector256.Create(p.X, p.Y, p.X, p.Y, p.X, p.Y, p.X, p.Y);
                    n = Near(i, here, vCut2, k + 1, rowEnd, ref order, ref sorted, ref a, ref b, n);
                    n = Near(i, here, vCut2, from, to, ref order, ref sorted, ref a, ref b, n);
                }
            }
        count = n;
    }

    // room past the last place and pair for the candidates read and written at a time
    private const int Lanes = 8;

    // per set of lanes (a bit each), the lanes in order, packed to the front
    private static readonly int[] s_pack = Packs();

    private static int[] Packs()
    {
        var packs = new int[256 * 8];
        for (int m = 0; m < 256; m++)
        {
            int n = 0;
            for (int l = 0; l < 8; l++) if ((m >> l & 1) != 0) packs[m * 8 + n++] = l;
        }
        return packs;
    }

    /// <summary>
    /// <see cref="Near"/> eight candidates at a time: each lane's sum of the squares is the squared length of a
    /// pair worked out alone, to the bit; the pairs nearer than the cutoff, in their order, are packed into the
    /// lists (the lower index first) and the lanes after them written over by the next.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Near8(Vector256<int> i, Vector256<float> hx, Vector256<float> hz, Vector256<float> cut2, int q, int end,
        ref int order, ref float sortedX, ref float sortedZ, ref int pack, ref int a, ref int b, int n)
    {
        for (; q < end; q += 8)
        {
            var dx = hx - Vector256.LoadUnsafe(ref sortedX, (nuint)q);
            var dz = hz - Vector256.LoadUnsafe(ref sortedZ, (nuint)q);
            uint near = Vector256.LessThan(dx * dx + dz * dz, cut2).ExtractMostSignificantBits();
            int left = end - q;
            if (left < 8) near &= (1u << left) - 1;
            var j = Vector256.LoadUnsafe(ref order, (nuint)q);
            var lanes = Vector256.LoadUnsafe(ref pack, (nuint)(near * 8));
            Avx2.PermuteVar8x32(Vector256.Min(i, j), lanes).StoreUnsafe(ref a, (nuint)n);
            Avx2.PermuteVar8x32(Vector256.Max(i, j), lanes).StoreUnsafe(ref b, (nuint)n);
            n += BitOperations.PopCount(near);
        }
        return n;
    }

    /// <summary>
    /// The candidates of one run of sorted places for the point i at here: every one written, the lower index
    /// first, and kept (by moving on) only when nearer than the cutoff, so that no branch guesses which. Four
    /// at a time: each lane's sum of the squares is the squared length of a pair worked out alone, to the bit;
    /// the lanes past the run's end are written and not kept.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Near(int i, Vector256<float> here, Vector256<float> cut2, int q, int end, ref int order, ref Vector2 sorted, ref int a, ref int b, int n)
    {
        ref float flat = ref Unsafe.As<Vector2, float>(ref sorted);
        for (; q < end; q += 4)
        {
            var d = here - Vector256.LoadUnsafe(ref flat, (nuint)(2 * q));
            var sq = d * d;
            var sum = sq + Vector256.Shuffle(sq, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6));
            uint near = Vector256.LessThan(sum, cut2).ExtractMostSignificantBits();
            int left = end - q;
            for (int l = 0; l < 4; l++)
            {
                int j = Unsafe.Add(ref order, q + l);
                int less = (i - j) & ((i - j) >> 31);
                Unsafe.Add(ref a, n) = j + less;
                Unsafe.Add(ref b, n) = i - less;
                n += (int)(near >> (2 * l)) & (l < left ? 1 : 0);
            }
        }
        return n;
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
