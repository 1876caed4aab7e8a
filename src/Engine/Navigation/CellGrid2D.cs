using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// Points of the horizontal plane sorted into the square cells of a grid laid over their bounds, rebuilt
/// each step without allocating once its arrays have grown. The points of a cell, and of a run of cells
/// along one row, sit next to each other (in rising index order within a cell), so a 3 × 3 neighbourhood
/// is three short runs of <see cref="SortedPos"/>. When the points are spread far apart the cells grow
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

    /// <summary>Index of the point at each sorted place.</summary>
    public int[] Order => _order;
    /// <summary>Position of the point at each sorted place.</summary>
    public Vector2[] SortedPos => _sortedPos;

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
    /// The 3 × 3 cells around point i's own cell, as up to three runs of sorted places
    /// [start, end): one per row, rows in rising order.
    /// </summary>
    public int Neighbourhood(int i, Span<int> runs)
    {
        int c = _cellOfPoint[i];
        int cz = c / _width, cx = c - cz * _width;
        int x0 = Math.Max(0, cx - 1), x1 = Math.Min(_width - 1, cx + 1);
        int z0 = Math.Max(0, cz - 1), z1 = Math.Min(_height - 1, cz + 1);
        int n = 0;
        for (int z = z0; z <= z1; z++)
        {
            runs[n++] = _cellStart[z * _width + x0];
            runs[n++] = _cellStart[z * _width + x1 + 1];
        }
        return n;
    }
}
