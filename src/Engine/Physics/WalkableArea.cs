using System.Numerics;
using System.Runtime.CompilerServices;

namespace Headcount.Engine;

/// <summary>
/// The walkable ground of a stage: a set of flat or sloped strips in the object's local space. Rigid
/// bodies rest on it where there is ground and fall where there is none; navigation agents are kept on
/// it. Every enabled area in the scene counts; where pieces overlap the highest surface wins.
/// </summary>
/// <example><code>
/// var ground = stageRoot.AddComponent&lt;WalkableArea&gt;();
/// ground.AddRectangle(new Vector3(0, 0, 50), new Vector2(10, 110));   // a straight track 10 wide
/// ground.AddPath(path, width: 10);                                      // or: a strip along the path
/// </code></example>
public sealed class WalkableArea : Behaviour
{
    /// <summary>One piece: the rectangle swept across <see cref="HalfWidth"/> either side of the segment From–To.</summary>
    public readonly record struct Piece(Vector3 From, Vector3 To, float HalfWidth);

    [NonCopied] private List<Piece> _pieces = new();
    [NonCopied] internal PhysicsWorld World;

    public IReadOnlyList<Piece> Pieces => _pieces;

    /// <summary>Bumped by every change of the pieces.</summary>
    public int Version { get; private set; }

    /// <summary>A rectangle centred at center (its top at center.y), size along local x and z, turned about y.</summary>
    public void AddRectangle(Vector3 center, Vector2 size, float yawDegrees = 0f)
    {
        var along = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * Maths.Deg2Rad));
        var half = along * (size.Y * 0.5f);
        Add(new Piece(center - half, center + half, size.X * 0.5f));
    }

    /// <summary>A strip from one point to another, width across; its height runs from from.y to to.y.</summary>
    public void AddSegment(Vector3 from, Vector3 to, float width) => Add(new Piece(from, to, width * 0.5f));

    /// <summary>A strip through a polyline; each segment reaches half the width past its ends so that turns leave no gap.</summary>
    public void AddStrip(IReadOnlyList<Vector3> points, float width)
    {
        if (points == null || points.Count < 2) return;
        float hw = width * 0.5f;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var d = new Vector3(b.X - a.X, 0, b.Z - a.Z);
            float len = d.Length();
            if (len < 1e-6f) continue;
            var ext = d / len * hw;
            float slope = (b.Y - a.Y) / len * hw;
            Add(new Piece(a - ext - new Vector3(0, slope, 0), b + ext + new Vector3(0, slope, 0), hw));
        }
    }

    /// <summary>A strip along a path, sampled every step units of distance. The points are the path's world points carried into this object's space.</summary>
    public void AddPath(PathComponent path, float width, float step = 1f)
    {
        if (path == null || path.Length <= 0) return;
        step = MathF.Max(0.1f, step);
        var pts = new List<Vector3>();
        for (float d = 0; d < path.Length; d += step) pts.Add(Transform.InverseTransformPoint(path.GetPointAtDistance(d)));
        pts.Add(Transform.InverseTransformPoint(path.GetPointAtDistance(path.Length)));
        AddStrip(pts, width);
    }

    public void Clear() { _pieces.Clear(); Version++; }

    private void Add(Piece p) { _pieces.Add(p); Version++; }

    protected internal override void OnAttached()
    {
        _pieces ??= new List<Piece>();
        World = Runtime.GetSystem<PhysicsWorld>();
        World?.Ground.Add(this);
    }

    protected internal override void OnCopied(Component original)
    {
        if (original is WalkableArea o) { _pieces.AddRange(o._pieces); Version++; }
    }

    protected internal override void OnDetached() => World?.Ground.Remove(this);
}

/// <summary>
/// Every walkable area of the scene in world space, with a grid over the horizontal plane so that a
/// query looks only at the pieces near the point. Rebuilt when an area or its transform changes.
/// </summary>
public sealed class GroundMap
{
    private struct WorldPiece
    {
        public Vector2 P0, U, V;
        public float Length, HalfWidth, Y0, Y1;
        public Vector2 Min, Max;
    }

    private const float CellSize = 4f;
    // a power of two, so that multiplying by it gives to the bit what dividing by the cell size does
    private const float InvCellSize = 1f / CellSize;
    // tiles along a side of a cell, for the cells that no single piece covers whole
    private const int SubCells = 8;
    private readonly List<WalkableArea> _areas = new();
    private WorldPiece[] _pieces = Array.Empty<WorldPiece>();
    private int _pieceCount;
    // the cells over the pieces' bounds, each a run of _cellItems; a stage that sprawls too far for a
    // dense grid keeps its cells in a table instead
    private const int MaxDenseCells = 1 << 20;
    private int[] _cellStart = new int[1];
    private int _gridX0, _gridZ0, _gridW, _gridH;
    private readonly Dictionary<long, (int Start, int Count)> _sparse = new();
    private bool _dense = true;
    private int[] _cellItems = Array.Empty<int>();
    // per dense cell: the height every point of it has when one flat piece covers the whole cell and every
    // piece listed there is flat at that same height; NaN where the pieces must be looked at one by one
    private float[] _cellFlat = Array.Empty<float>();
    // per dense cell whose listed pieces are all flat at one height (_subHeight) but which no single
    // piece covers: a bit per tile of the cell (SubCells by SubCells, row by row) that one piece covers;
    // worked out at the first look into the cell (_subKnown)
    private ulong[] _subCovered = Array.Empty<ulong>();
    private float[] _subHeight = Array.Empty<float>();
    private bool[] _subKnown = Array.Empty<bool>();
    private long _signature = long.MinValue;

    internal void Add(WalkableArea a) { _areas.Add(a); _signature = long.MinValue; _frozen = false; }
    internal void Remove(WalkableArea a) { _areas.Remove(a); _signature = long.MinValue; _frozen = false; }
    internal void Clear() { _areas.Clear(); _signature = long.MinValue; }

    /// <summary>True when no enabled area declares any ground.</summary>
    public bool IsEmpty { get { Refresh(); return _pieceCount == 0; } }

    /// <summary>The ground's height under a point of the horizontal plane; false where there is no ground.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetHeight(float x, float z, out float height)
    {
        if (!_frozen) Refresh();
        // inside a cell, or a tile of one, that a flat piece covers: the height is known without the pieces
        if (InCell(x, z, out float fx, out float fz, out int c))
        {
            float flat = _cellFlat[c];
            if (!float.IsNaN(flat)) { height = flat; return true; }
            if (((_subCovered[c] >> Tile(x, fx, z, fz)) & 1) != 0) { height = _subHeight[c]; return true; }
            if (!_subKnown[c]) return HeightInNewCell(c, x, fx, z, fz, out height);
        }
        return HeightFromPieces(x, z, out height);
    }

    /// <summary>The cell of the grid a point falls in (c), with the floors of the cell's corner; false off the grid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool InCell(float x, float z, out float fx, out float fz, out int c)
    {
        fx = fz = 0f;
        c = -1;
        if (!_dense || float.IsNaN(x) || float.IsNaN(z)) return false;
        fx = MathF.Floor(x * InvCellSize); fz = MathF.Floor(z * InvCellSize);
        int gx = (int)fx - _gridX0, gz = (int)fz - _gridZ0;
        if ((uint)gx >= (uint)_gridW || (uint)gz >= (uint)_gridH) return false;
        c = gz * _gridW + gx;
        return true;
    }

    /// <summary>No square: holds no point.</summary>
    internal static readonly Vector4 NoSquare = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>
    /// <see cref="TryGetHeight"/>, and a square (min x, min z, max x, max z; the max sides open) around the point
    /// in which every point answers the same, where the answer came from a cell or tile of one that a flat
    /// piece covers; else <see cref="NoSquare"/>. The cells just below a zero line (from -4 up to 0) hold all
    /// but the two tiniest numbers below 0, which a quarter of makes -0 and so the cell above: such a cell gives
    /// its square only where the cells above it are flat at its height, and its tiles give none.
    /// </summary>
    internal bool TryGetHeightIn(float x, float z, out float height, out Vector4 square)
    {
        square = NoSquare;
        if (!_frozen) Refresh();
        if (InCell(x, z, out float fx, out float fz, out int c))
        {
            // away from numbers too big for a cell's corners to be exact, and off the cells just below the zero lines
            bool near = MathF.Abs(fx) < 1 << 20 && MathF.Abs(fz) < 1 << 20;
            bool belowX = fx == -1f, belowZ = fz == -1f;
            bool plain = near && !belowX && !belowZ;
            float flat = _cellFlat[c];
            if (!float.IsNaN(flat))
            {
                height = flat;
                // below a zero line, the tiniest numbers there look into the cell above, which must answer alike
                if (plain || (near && (!belowX || FlatAs(c + 1, (int)fx + 1, flat)) && (!belowZ || FlatAs(c + _gridW, (int)fx, flat))
                    && (!(belowX && belowZ) || FlatAs(c + _gridW + 1, (int)fx + 1, flat))))
                    square = new Vector4(fx * CellSize, fz * CellSize, fx * CellSize + CellSize, fz * CellSize + CellSize);
                return true;
            }
            int tile = Tile(x, fx, z, fz);
            if (((_subCovered[c] >> tile) & 1) != 0)
            {
                height = _subHeight[c];
                const float side = CellSize / SubCells;
                float ax = fx * CellSize + tile % SubCells * side, az = fz * CellSize + tile / SubCells * side;
                if (plain) square = new Vector4(ax, az, ax + side, az + side);
                return true;
            }
            if (!_subKnown[c]) return HeightInNewCell(c, x, fx, z, fz, out height);
        }
        return HeightFromPieces(x, z, out height);
    }

    /// <summary>
    /// Whether the dense cell c, in the grid's column of cell x, lies on the grid and is flat at this very height
    /// (c is the index of a cell to the right or above one on the grid).
    /// </summary>
    private bool FlatAs(int c, int cellX, float height) =>
        (uint)(cellX - _gridX0) < (uint)_gridW && (uint)c < (uint)_cellFlat.Length && c < _gridW * _gridH
        && BitConverter.SingleToInt32Bits(_cellFlat[c]) == BitConverter.SingleToInt32Bits(height);

    /// <summary>Which tile of its cell a point falls in (row by row), the floors of the cell's corner given.</summary>
    private static int Tile(float x, float cellX, float z, float cellZ) =>
        Math.Clamp((int)((x - cellX * CellSize) * (SubCells / CellSize)), 0, SubCells - 1)
        + Math.Clamp((int)((z - cellZ * CellSize) * (SubCells / CellSize)), 0, SubCells - 1) * SubCells;

    /// <summary>The first look into a cell that is not covered whole: which of its tiles are is found first.</summary>
    private bool HeightInNewCell(int c, float x, float fx, float z, float fz, out float height)
    {
        _subKnown[c] = true;
        _subCovered[c] = CoveredTiles(c, _gridX0 + c % _gridW, _gridZ0 + c / _gridW, out _subHeight[c]);
        if (((_subCovered[c] >> Tile(x, fx, z, fz)) & 1) != 0) { height = _subHeight[c]; return true; }
        return HeightFromPieces(x, z, out height);
    }

    /// <summary>The highest piece listed in the point's cell that holds the point.</summary>
    internal bool HeightFromPieces(float x, float z, out float height)
    {
        height = float.NegativeInfinity;
        if (_pieceCount == 0) return false;
        bool found = false;
        var p = new Vector2(x, z);
        if (CellRange(Cell(x), Cell(z), out int start, out int end))
        {
            for (int k = start; k < end; k++)
            {
                ref var piece = ref _pieces[_cellItems[k]];
                if (Inside(piece, p, out float h) && h > height) { height = h; found = true; }
            }
        }
        return found;
    }

    /// <summary>The run of pieces listed in a cell; false for a cell that holds none.</summary>
    private bool CellRange(int cx, int cz, out int start, out int end)
    {
        if (_dense)
        {
            int x = cx - _gridX0, z = cz - _gridZ0;
            if ((uint)x >= (uint)_gridW || (uint)z >= (uint)_gridH) { start = end = 0; return false; }
            int c = z * _gridW + x;
            start = _cellStart[c];
            end = _cellStart[c + 1];
            return end > start;
        }
        if (_sparse.TryGetValue(Key(cx, cz), out var range)) { start = range.Start; end = range.Start + range.Count; return true; }
        start = end = 0;
        return false;
    }

    /// <summary>The point itself when it is on the ground (its height set to the ground's), else the nearest point of the ground.</summary>
    public Vector3 Clamp(Vector3 point)
    {
        if (TryGetHeight(point.X, point.Z, out float h)) return new Vector3(point.X, h, point.Z);
        if (_pieceCount == 0) return point;
        var p = new Vector2(point.X, point.Z);
        float best = float.PositiveInfinity;
        Vector3 result = point;
        int cx = Cell(point.X), cz = Cell(point.Z);
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                if (!CellRange(cx + dx, cz + dz, out int start, out int end)) continue;
                for (int k = start; k < end; k++) Nearest(_cellItems[k], p, ref best, ref result);
            }
        if (float.IsPositiveInfinity(best))
            for (int i = 0; i < _pieceCount; i++) Nearest(i, p, ref best, ref result);
        return result;
    }

    private void Nearest(int index, Vector2 p, ref float best, ref Vector3 result)
    {
        ref var piece = ref _pieces[index];
        var d = p - piece.P0;
        // pull slightly inside so that the clamped point counts as on the ground
        float s = Math.Clamp(Vector2.Dot(d, piece.U), 0f, piece.Length);
        float w = Math.Clamp(Vector2.Dot(d, piece.V), -piece.HalfWidth * 0.999f, piece.HalfWidth * 0.999f);
        var q = piece.P0 + piece.U * s + piece.V * w;
        float dist = Vector2.DistanceSquared(q, p);
        if (dist < best)
        {
            best = dist;
            float y = piece.Length > 0 ? piece.Y0 + (piece.Y1 - piece.Y0) * (s / piece.Length) : piece.Y0;
            result = new Vector3(q.X, y, q.Y);
        }
    }

    private static bool Inside(in WorldPiece piece, Vector2 p, out float height)
    {
        var d = p - piece.P0;
        float s = Vector2.Dot(d, piece.U);
        float w = Vector2.Dot(d, piece.V);
        height = 0;
        if (s < -1e-4f || s > piece.Length + 1e-4f || MathF.Abs(w) > piece.HalfWidth + 1e-4f) return false;
        height = piece.Length > 0 ? piece.Y0 + (piece.Y1 - piece.Y0) * Math.Clamp(s / piece.Length, 0f, 1f) : piece.Y0;
        return true;
    }

    /// <summary>
    /// The height of every point of a cell when a single piece covers all of it (its corners well inside) and
    /// every piece listed in it is flat at one height; NaN otherwise.
    /// </summary>
    private float FlatHeight(int c, int cx, int cz)
    {
        int start = _cellStart[c], end = _cellStart[c + 1];
        if (end <= start) return float.NaN;
        float y = _pieces[_cellItems[start]].Y0;
        bool covered = false;
        for (int k = start; k < end; k++)
        {
            ref var piece = ref _pieces[_cellItems[k]];
            if (!(piece.Length > 0) || piece.Y0 != y || piece.Y1 != y) return float.NaN;
            if (!covered)
                covered = Covers(piece, cx * CellSize, cz * CellSize) && Covers(piece, (cx + 1) * CellSize, cz * CellSize)
                    && Covers(piece, cx * CellSize, (cz + 1) * CellSize) && Covers(piece, (cx + 1) * CellSize, (cz + 1) * CellSize);
        }
        // what a flat piece's own height sum gives for a point on it
        return covered ? y + 0f : float.NaN;
    }

    /// <summary>True when the point lies well inside the piece, by more than any rounding of a lookup.</summary>
    private static bool Covers(in WorldPiece piece, float x, float z)
    {
        const float margin = 1e-2f;
        var d = new Vector2(x, z) - piece.P0;
        float s = Vector2.Dot(d, piece.U);
        float w = Vector2.Dot(d, piece.V);
        return s >= margin && s <= piece.Length - margin && MathF.Abs(w) <= piece.HalfWidth - margin;
    }

    /// <summary>
    /// The tiles of a cell that one of its pieces covers whole, when every piece listed in the cell is flat at
    /// one height: a point in such a tile is held by that piece, and every piece that holds it answers the
    /// same height. None when the pieces differ in height, or the height is not a plain number or is -0
    /// (whose sum with a turned zero could come out either way).
    /// </summary>
    private ulong CoveredTiles(int c, int cx, int cz, out float height)
    {
        int start = _cellStart[c], end = _cellStart[c + 1];
        height = float.NaN;
        if (end <= start) return 0;
        float y = _pieces[_cellItems[start]].Y0;
        if (!float.IsFinite(y) || BitConverter.SingleToInt32Bits(y) == int.MinValue) return 0;
        for (int k = start; k < end; k++)
        {
            ref var piece = ref _pieces[_cellItems[k]];
            if (!(piece.Length > 0) || BitConverter.SingleToInt32Bits(piece.Y0) != BitConverter.SingleToInt32Bits(y)
                || BitConverter.SingleToInt32Bits(piece.Y1) != BitConverter.SingleToInt32Bits(y)) return 0;
        }
        const float tile = CellSize / SubCells;
        ulong covered = 0;
        for (int sz = 0; sz < SubCells; sz++)
            for (int sx = 0; sx < SubCells; sx++)
            {
                float ax = cx * CellSize + sx * tile, az = cz * CellSize + sz * tile;
                for (int k = start; k < end; k++)
                {
                    ref var piece = ref _pieces[_cellItems[k]];
                    if (Covers(piece, ax, az) && Covers(piece, ax + tile, az) && Covers(piece, ax, az + tile) && Covers(piece, ax + tile, az + tile))
                    {
                        covered |= 1UL << (sz * SubCells + sx);
                        break;
                    }
                }
            }
        height = y;
        return covered;
    }

    private static int Cell(float v) => (int)MathF.Floor(v * InvCellSize);
    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    private long Signature()
    {
        long sig = _areas.Count;
        foreach (var a in _areas)
        {
            sig = sig * 31 + (a.IsActiveAndEnabled ? 1 : 2);
            sig = sig * 31 + a.Version;
            for (var t = a.Transform; t != null; t = t.Parent) sig = sig * 31 + t.Version;
        }
        return sig;
    }

    private bool _frozen;

    /// <summary>Bumped whenever the pieces are worked out again.</summary>
    internal int Revision { get; private set; }

    /// <summary>Checks for changes once, then answers queries without checking until <see cref="EndBatch"/>.</summary>
    internal void BeginBatch() { _frozen = false; Refresh(); _frozen = true; }
    internal void EndBatch() => _frozen = false;

    private void Refresh()
    {
        if (_frozen) return;
        long sig = Signature();
        if (sig == _signature) return;
        _signature = sig;
        var list = new List<WorldPiece>();
        foreach (var a in _areas)
        {
            if (!a.IsActiveAndEnabled) continue;
            var t = a.Transform;
            float widthScale = MathF.Abs(t.LossyScale.X);
            foreach (var piece in a.Pieces)
            {
                var f = t.TransformPoint(piece.From);
                var to = t.TransformPoint(piece.To);
                var p0 = new Vector2(f.X, f.Z);
                var d = new Vector2(to.X, to.Z) - p0;
                float len = d.Length();
                var u = len > 1e-6f ? d / len : Vector2.UnitY;
                var v = new Vector2(u.Y, -u.X);
                float hw = piece.HalfWidth * widthScale;
                var e = Vector2.Abs(v) * hw;
                var p1 = p0 + u * len;
                list.Add(new WorldPiece
                {
                    P0 = p0, U = u, V = v, Length = len, HalfWidth = hw, Y0 = f.Y, Y1 = to.Y,
                    Min = Vector2.Min(p0, p1) - e, Max = Vector2.Max(p0, p1) + e,
                });
            }
        }
        _pieces = list.ToArray();
        _pieceCount = _pieces.Length;
        BuildCells();
        Revision++;
    }

    private void BuildCells()
    {
        _sparse.Clear();
        int x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue;
        for (int i = 0; i < _pieceCount; i++)
        {
            ref var piece = ref _pieces[i];
            x0 = Math.Min(x0, Cell(piece.Min.X)); x1 = Math.Max(x1, Cell(piece.Max.X));
            z0 = Math.Min(z0, Cell(piece.Min.Y)); z1 = Math.Max(z1, Cell(piece.Max.Y));
        }
        long cells = _pieceCount == 0 ? 0 : ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        _dense = cells <= MaxDenseCells;
        if (_dense)
        {
            // counting sort of the pieces by cell, each cell's pieces in rising order
            _gridX0 = x0; _gridZ0 = z0;
            _gridW = _pieceCount == 0 ? 0 : x1 - x0 + 1;
            _gridH = _pieceCount == 0 ? 0 : z1 - z0 + 1;
            int count = (int)cells;
            _cellStart = new int[count + 1];
            int total = 0;
            for (int i = 0; i < _pieceCount; i++)
            {
                ref var piece = ref _pieces[i];
                for (int z = Cell(piece.Min.Y); z <= Cell(piece.Max.Y); z++)
                    for (int x = Cell(piece.Min.X); x <= Cell(piece.Max.X); x++) { _cellStart[(z - z0) * _gridW + (x - x0) + 1]++; total++; }
            }
            for (int c = 0; c < count; c++) _cellStart[c + 1] += _cellStart[c];
            _cellItems = new int[total];
            var fill = new int[count];
            for (int i = 0; i < _pieceCount; i++)
            {
                ref var piece = ref _pieces[i];
                for (int z = Cell(piece.Min.Y); z <= Cell(piece.Max.Y); z++)
                    for (int x = Cell(piece.Min.X); x <= Cell(piece.Max.X); x++)
                    {
                        int c = (z - z0) * _gridW + (x - x0);
                        _cellItems[_cellStart[c] + fill[c]++] = i;
                    }
            }
            _cellFlat = new float[count];
            for (int c = 0; c < count; c++) _cellFlat[c] = FlatHeight(c, x0 + c % _gridW, z0 + c / _gridW);
            _subCovered = new ulong[count];
            _subHeight = new float[count];
            _subKnown = new bool[count];
            return;
        }
        var buckets = new SortedDictionary<long, List<int>>();
        for (int i = 0; i < _pieceCount; i++)
        {
            ref var piece = ref _pieces[i];
            for (int x = Cell(piece.Min.X); x <= Cell(piece.Max.X); x++)
                for (int z = Cell(piece.Min.Y); z <= Cell(piece.Max.Y); z++)
                {
                    long k = Key(x, z);
                    if (!buckets.TryGetValue(k, out var l)) buckets[k] = l = new List<int>();
                    l.Add(i);
                }
        }
        var items = new List<int>();
        foreach (var (k, l) in buckets) { _sparse[k] = (items.Count, l.Count); items.AddRange(l); }
        _cellItems = items.ToArray();
    }
}
