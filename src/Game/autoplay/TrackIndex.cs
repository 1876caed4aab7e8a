using System.Numerics;
using Headcount.Engine;

namespace Headcount.Autoplay;

/// <summary>
/// The samples of a stage's path, in boxes of a few at a time, so that the distance along the path of the sample
/// nearest to a point is found without going through every sample: the same answer, to the bit, as
/// <see cref="PathComponent.GetClosestDistanceAlongPath"/> gives. Stands in only for a path that, with all above it,
/// is unmoved, unturned and unscaled, whose samples it reads back as they are; its first answer for a path is checked
/// against the path's own, and should they ever differ it leaves every answer to the path from then on. One index
/// serves stage after stage, made again for each new path in the room the last one left.
/// </summary>
internal sealed class TrackIndex
{
    private const int Block = 32;

    private PathComponent _path;
    private bool _usable, _checked, _astray;
    private int _count, _blocks;
    private Vector3[] _points = new Vector3[2048];
    private float[] _distances = new float[2048];
    // for every block of segments (segment i runs from sample i to sample i + 1), the box around its samples
    private Vector3[] _low = new Vector3[64], _high = new Vector3[64];
    // how far a computed distance may fall short of the true one, for the points of this path
    private double _slack;

    /// <summary>What <see cref="PathComponent.GetClosestDistanceAlongPath"/> gives for the point on the path.</summary>
    public float ClosestDistanceAlongPath(PathComponent path, Vector3 worldPoint)
    {
        if (!Holds(path)) Index(path);
        if (!_usable || _astray) return path.GetClosestDistanceAlongPath(worldPoint);
        var p = path.Transform.InverseTransformPoint(worldPoint);
        // the nearest box first, for a distance no nearer segment can be beaten by
        int nearest = 0;
        double nearestGap = double.PositiveInfinity;
        for (int b = 0; b < _blocks; b++)
        {
            double gap = Gap(b, p);
            if (gap < nearestGap) { nearestGap = gap; nearest = b; }
        }
        float bound = float.PositiveInfinity;
        Search(nearest, p, ref bound, out _);
        // then every box that could hold a segment as near, in order, as the path's own search goes through them
        double reach = Math.Sqrt(bound) + _slack;
        float best = float.PositiveInfinity, result = 0;
        for (int b = 0; b < _blocks; b++)
        {
            if (Gap(b, p) > reach * reach) continue;
            if (Search(b, p, ref best, out float at)) result = at;
        }
        if (!_checked)
        {
            _checked = true;
            float own = path.GetClosestDistanceAlongPath(worldPoint);
            _astray = BitConverter.SingleToInt32Bits(result) != BitConverter.SingleToInt32Bits(own);
            return own;
        }
        return result;
    }

    /// <summary>Whether the index stands in for the path's own search (after a first answer for it).</summary>
    public bool StandsIn(PathComponent path) => Holds(path) && _usable && !_astray;

    /// <summary>Lets go of the path (a stage has ended); the room is kept for the next.</summary>
    public void Forget() => _path = null;

    /// <summary>The path's samples in the world are its own points only when it and all above it are unmoved, unturned and unscaled.</summary>
    private static bool Plain(PathComponent path)
    {
        for (var t = path.Transform; t != null; t = t.Parent)
            if (t.LocalPosition != Vector3.Zero || t.LocalRotation != Quaternion.Identity || t.LocalScale != Vector3.One) return false;
        return true;
    }

    /// <summary>Whether the index is still of this path as it is: the same, as plain as it was, sampled as it was.</summary>
    private bool Holds(PathComponent path) =>
        ReferenceEquals(path, _path) && Plain(path) == _usable
        && (!_usable || (path.NumPoints == _count && BitConverter.SingleToInt32Bits(path.Length) == BitConverter.SingleToInt32Bits(_distances[_count - 1])));

    private void Index(PathComponent path)
    {
        _path = path;
        _checked = _astray = false;
        _usable = Plain(path) && path.NumPoints > 1;
        if (!_usable) return;
        int n = _count = path.NumPoints;
        if (_points.Length < n)
        {
            _points = new Vector3[n];
            _distances = new float[n];
        }
        float far = 0;
        for (int i = 0; i < n; i++)
        {
            var at = path.GetPoint(i);
            _points[i] = at;
            _distances[i] = i > 0 ? _distances[i - 1] + Vector3.Distance(_points[i - 1], at) : 0f;
            far = MathF.Max(far, MathF.Max(MathF.Abs(at.X), MathF.Max(MathF.Abs(at.Y), MathF.Abs(at.Z))));
        }
        _blocks = (n - 2) / Block + 1;
        if (_low.Length < _blocks)
        {
            _low = new Vector3[_blocks];
            _high = new Vector3[_blocks];
        }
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
            _low[b] = low;
            _high[b] = high;
        }
        _slack = 1e-3 + 1e-5 * far;
    }

    /// <summary>The square of the distance from a point to a block's box (none inside it).</summary>
    private double Gap(int b, Vector3 p)
    {
        var low = _low[b];
        var high = _high[b];
        double dx = Math.Max(0, Math.Max((double)low.X - p.X, (double)p.X - high.X));
        double dy = Math.Max(0, Math.Max((double)low.Y - p.Y, (double)p.Y - high.Y));
        double dz = Math.Max(0, Math.Max((double)low.Z - p.Z, (double)p.Z - high.Z));
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>The segments of a block, worked out as the path's own search works them out; true when one beat <paramref name="best"/>.</summary>
    private bool Search(int b, Vector3 p, ref float best, out float result)
    {
        result = 0;
        bool found = false;
        int end = Math.Min(_count - 1, (b + 1) * Block);
        for (int i = b * Block; i < end; i++)
        {
            var a = _points[i]; var ab = _points[i + 1] - a;
            float l = ab.LengthSquared();
            float t = l > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(a + ab * t, p);
            if (d < best) { best = d; result = _distances[i] + (_distances[i + 1] - _distances[i]) * t; found = true; }
        }
        return found;
    }
}
