using System.Numerics;

namespace Headcount.Engine;

/// <summary>What a distance past the end of a path (or before its start) means.</summary>
public enum EndOfPathInstruction
{
    /// <summary>Stay on the last point (or the first, for a negative distance).</summary>
    Stop,
    /// <summary>Start again from the beginning.</summary>
    Loop,
    /// <summary>Come back along the path, to and fro.</summary>
    Reverse,
}

/// <summary>
/// A smooth path through control points (in the object's local space): a centripetal Catmull-Rom
/// spline, which never overshoots into loops, sampled finely into a table of points with their
/// distances along the path. The point and the rotation at a distance are read from that table; the
/// direction is blended between neighbouring samples, so a runner moving along it at a steady speed
/// turns smoothly and its rotation never jumps. Results are in world space.
/// </summary>
/// <example><code>
/// var path = new GameObject("PathCreator").AddComponent&lt;PathComponent&gt;();
/// path.SetControlPoints(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 40), new Vector3(20, 0, 80) });
/// transform.Position = path.GetPointAtDistance(distance, EndOfPathInstruction.Stop);
/// transform.Rotation = path.GetRotationAtDistance(distance, EndOfPathInstruction.Stop);
/// </code></example>
public sealed class PathComponent : Component
{
    private List<Vector3> _controlPoints = new();
    private float _spacing = 0.25f;
    [NonCopied] private bool _built;
    [NonCopied] private Vector3[] _points = Array.Empty<Vector3>();
    [NonCopied] private Vector3[] _tangents = Array.Empty<Vector3>();
    [NonCopied] private float[] _distances = Array.Empty<float>();

    /// <summary>Greatest distance between neighbouring samples of the spline, in local units.</summary>
    public float Spacing { get => _spacing; set { _spacing = MathF.Max(0.01f, value); _built = false; } }

    public IReadOnlyList<Vector3> ControlPoints => _controlPoints;

    public void SetControlPoints(IEnumerable<Vector3> points)
    {
        _controlPoints = new List<Vector3>(points ?? Array.Empty<Vector3>());
        _built = false;
    }

    public void AddControlPoint(Vector3 localPoint) { _controlPoints.Add(localPoint); _built = false; }

    public int ControlPointCount => _controlPoints.Count;

    /// <summary>Control point i in world space.</summary>
    public Vector3 GetControlPoint(int index) => Transform.TransformPoint(_controlPoints[Math.Clamp(index, 0, Math.Max(0, _controlPoints.Count - 1))]);

    /// <summary>Number of sampled points along the path (the first is the first control point, the last the last one).</summary>
    public int NumPoints { get { Build(); return _points.Length; } }

    /// <summary>Sampled point i in world space; the index is clamped to the path.</summary>
    public Vector3 GetPoint(int index)
    {
        Build();
        if (_points.Length == 0) return Transform.Position;
        return Transform.TransformPoint(_points[Math.Clamp(index, 0, _points.Length - 1)]);
    }

    /// <summary>Length along the path in local units.</summary>
    public float Length { get { Build(); return _distances.Length == 0 ? 0f : _distances[^1]; } }

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Stop)
    {
        Build();
        if (_points.Length == 0) return Transform.Position;
        Locate(distance, end, out int i, out float t);
        var local = i + 1 < _points.Length ? Vector3.Lerp(_points[i], _points[i + 1], t) : _points[i];
        return Transform.TransformPoint(local);
    }

    /// <summary>Unit direction of travel at a distance, in world space.</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Stop)
    {
        Build();
        if (_points.Length < 2) return Transform.Forward;
        Locate(distance, end, out int i, out float t);
        var local = i + 1 < _tangents.Length ? Vector3.Lerp(_tangents[i], _tangents[i + 1], t) : _tangents[i];
        if (local.LengthSquared() < 1e-12f) local = _tangents[i];
        return Vector3.Normalize(Transform.TransformDirection(local));
    }

    /// <summary>Rotation at a distance: forward along the path, up towards world up.</summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Stop) =>
        Maths.LookRotation(GetDirectionAtDistance(distance, end), Maths.Up);

    /// <summary>Distance along the path of the sample nearest to a world point.</summary>
    public float GetClosestDistanceAlongPath(Vector3 worldPoint)
    {
        Build();
        if (_points.Length == 0) return 0f;
        var p = Transform.InverseTransformPoint(worldPoint);
        if (PlainSearch || _blocks == 0) return ClosestAlong(p, 0, _points.Length - 1);
        // the segments go in boxes of a few: the nearest box first, for a distance no nearer segment can beat, then
        // every box that could hold a segment as near, in order, each segment worked out as the plain search would
        int nearest = 0;
        double nearestGap = double.PositiveInfinity;
        for (int b = 0; b < _blocks; b++)
        {
            double gap = Gap(b, p);
            if (gap < nearestGap) { nearestGap = gap; nearest = b; }
        }
        float bound = float.PositiveInfinity;
        SearchBlock(nearest, p, ref bound, out _);
        double reach = Math.Sqrt(bound) + _slack;
        float best = float.PositiveInfinity, result = 0;
        for (int b = 0; b < _blocks; b++)
        {
            if (Gap(b, p) > reach * reach) continue;
            if (SearchBlock(b, p, ref best, out float at)) result = at;
        }
        return result;
    }

    /// <summary>Every segment looked at, one after another: the reference the boxes' search answers as, to the bit.</summary>
    internal bool PlainSearch { get; set; }

    private const int Block = 32;
    [NonCopied] private Vector3[] _blockLow = Array.Empty<Vector3>(), _blockHigh = Array.Empty<Vector3>();
    [NonCopied] private int _blocks;
    // how far a computed distance may fall short of the true one, for the points of this path
    [NonCopied] private double _slack;

    private float ClosestAlong(Vector3 p, int from, int to)
    {
        float best = float.PositiveInfinity, result = 0;
        SearchSegments(from, to, p, ref best, ref result);
        return result;
    }

    private bool SearchBlock(int b, Vector3 p, ref float best, out float result)
    {
        result = 0;
        return SearchSegments(b * Block, Math.Min(_points.Length - 1, (b + 1) * Block), p, ref best, ref result);
    }

    /// <summary>The segments from sample <paramref name="from"/> to <paramref name="to"/>; true when one beat <paramref name="best"/>.</summary>
    private bool SearchSegments(int from, int to, Vector3 p, ref float best, ref float result)
    {
        bool found = false;
        for (int i = from; i < to; i++)
        {
            var a = _points[i]; var ab = _points[i + 1] - a;
            float l = ab.LengthSquared();
            float t = l > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(a + ab * t, p);
            if (d < best) { best = d; result = _distances[i] + (_distances[i + 1] - _distances[i]) * t; found = true; }
        }
        return found;
    }

    /// <summary>The square of the distance from a point to a box of samples (none inside it).</summary>
    private double Gap(int b, Vector3 p)
    {
        var low = _blockLow[b];
        var high = _blockHigh[b];
        double dx = Math.Max(0, Math.Max((double)low.X - p.X, (double)p.X - high.X));
        double dy = Math.Max(0, Math.Max((double)low.Y - p.Y, (double)p.Y - high.Y));
        double dz = Math.Max(0, Math.Max((double)low.Z - p.Z, (double)p.Z - high.Z));
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>The boxes around the samples of each block of segments (segment i runs from sample i to i + 1).</summary>
    private void BuildBlocks()
    {
        int n = _points.Length;
        _blocks = n < 2 ? 0 : (n - 2) / Block + 1;
        _blockLow = new Vector3[_blocks];
        _blockHigh = new Vector3[_blocks];
        float far = 0;
        foreach (var at in _points) far = MathF.Max(far, MathF.Max(MathF.Abs(at.X), MathF.Max(MathF.Abs(at.Y), MathF.Abs(at.Z))));
        for (int b = 0; b < _blocks; b++)
        {
            int last = Math.Min(n - 1, (b + 1) * Block);
            var low = _points[b * Block];
            var high = low;
            for (int i = b * Block + 1; i <= last; i++)
            {
                low = Vector3.Min(low, _points[i]);
                high = Vector3.Max(high, _points[i]);
            }
            _blockLow[b] = low;
            _blockHigh[b] = high;
        }
        _slack = 1e-3 + 1e-5 * far;
    }

    private void Locate(float distance, EndOfPathInstruction end, out int index, out float t)
    {
        float length = _distances[^1];
        if (float.IsNaN(distance)) distance = 0;
        if (length <= 0) { index = 0; t = 0; return; }
        switch (end)
        {
            case EndOfPathInstruction.Loop:
                distance %= length;
                if (distance < 0) distance += length;
                break;
            case EndOfPathInstruction.Reverse:
                float m = distance % (2 * length);
                if (m < 0) m += 2 * length;
                distance = m > length ? 2 * length - m : m;
                break;
            default:
                distance = Math.Clamp(distance, 0f, length);
                break;
        }
        int lo = 0, hi = _distances.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distances[mid] <= distance) lo = mid; else hi = mid;
        }
        index = lo;
        float seg = _distances[hi] - _distances[lo];
        t = seg > 0 ? Math.Clamp((distance - _distances[lo]) / seg, 0f, 1f) : 0f;
        if (hi == lo) t = 0;
    }

    private void Build()
    {
        if (_built) return;
        _built = true;
        var cps = new List<Vector3>();
        foreach (var p in _controlPoints)
            if (cps.Count == 0 || Vector3.DistanceSquared(cps[^1], p) > 1e-10f) cps.Add(p);
        if (cps.Count == 0) { _points = Array.Empty<Vector3>(); _tangents = _points; _distances = Array.Empty<float>(); _blocks = 0; return; }
        if (cps.Count == 1) { _points = new[] { cps[0] }; _tangents = new[] { Vector3.UnitZ }; _distances = new[] { 0f }; _blocks = 0; return; }

        var pts = new List<Vector3> { cps[0] };
        for (int s = 0; s + 1 < cps.Count; s++)
        {
            var p0 = s > 0 ? cps[s - 1] : 2 * cps[0] - cps[1];
            var p1 = cps[s];
            var p2 = cps[s + 1];
            var p3 = s + 2 < cps.Count ? cps[s + 2] : 2 * cps[^1] - cps[^2];
            // rough length first, to choose the number of samples
            float approx = Vector3.Distance(p1, p2);
            int steps = Math.Max(8, (int)MathF.Ceiling(approx * 1.5f / _spacing));
            for (int k = 1; k <= steps; k++) pts.Add(CatmullRom(p0, p1, p2, p3, k / (float)steps));
        }
        _points = pts.ToArray();
        _distances = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _distances[i] = _distances[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        _tangents = new Vector3[_points.Length];
        for (int i = 0; i < _points.Length; i++)
        {
            var a = _points[Math.Max(0, i - 1)];
            var b = _points[Math.Min(_points.Length - 1, i + 1)];
            var d = b - a;
            _tangents[i] = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : (i > 0 ? _tangents[i - 1] : Vector3.UnitZ);
        }
        BuildBlocks();
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        static float Knot(float t, Vector3 a, Vector3 b) => t + MathF.Max(1e-4f, MathF.Sqrt(Vector3.Distance(a, b)));
        float t0 = 0, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float t = t1 + (t2 - t1) * u;
        var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
        var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
        var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
        var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
        var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
        return (t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2;
    }
}
