using System.Numerics;

namespace Headcount.Engine;

/// <summary>Exact overlap tests between world shapes. Shapes that only touch do not overlap.</summary>
public static class ShapeOverlap
{
    public static bool Test(in WorldShape a, in WorldShape b)
    {
        if (a.Max.X <= b.Min.X || b.Max.X <= a.Min.X ||
            a.Max.Y <= b.Min.Y || b.Max.Y <= a.Min.Y ||
            a.Max.Z <= b.Min.Z || b.Max.Z <= a.Min.Z) return false;
        if (a.Kind == ShapeKind.Rounded && b.Kind == ShapeKind.Rounded)
        {
            float r = a.Radius + b.Radius;
            return SegmentSegmentDistanceSquared(a.A, a.B, b.A, b.B) < r * r;
        }
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(a, b);
        return a.Kind == ShapeKind.Box ? RoundedBox(b, a) : RoundedBox(a, b);
    }

    /// <summary>Closest point of an oriented box to a point.</summary>
    public static Vector3 ClosestPointOnBox(in WorldShape box, Vector3 p)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        var local = Vector3.Transform(p - box.Center, inv);
        local = Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents);
        return box.Center + Vector3.Transform(local, box.Rotation);
    }

    private static float BoxDistanceSquared(in WorldShape box, Vector3 p) => Vector3.DistanceSquared(ClosestPointOnBox(box, p), p);

    private static bool RoundedBox(in WorldShape s, in WorldShape box) => RoundedBox(s, box, true);

    /// <summary>
    /// A sphere or capsule against a box. With <paramref name="quickMiss"/>, a segment clearly apart from the box along
    /// one of the box's axes is told apart at once, with the answer the full search gives.
    /// </summary>
    internal static bool RoundedBox(in WorldShape s, in WorldShape box, bool quickMiss)
    {
        float rr = s.Radius * s.Radius;
        if (BoxDistanceSquared(box, s.A) < rr || BoxDistanceSquared(box, s.B) < rr) return true;
        if (Vector3.DistanceSquared(s.A, s.B) < 1e-12f) return false;
        if (quickMiss && ApartAlongBoxAxis(s, box)) return false;
        // The distance from a point moving along the segment to a convex box is convex in the
        // segment's parameter, so a golden-section search finds its least value.
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = BoxDistanceSquared(box, Vector3.Lerp(s.A, s.B, x1));
        float f2 = BoxDistanceSquared(box, Vector3.Lerp(s.A, s.B, x2));
        for (int i = 0; i < 40; i++)
        {
            if (f1 < rr || f2 < rr) return true;
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = BoxDistanceSquared(box, Vector3.Lerp(s.A, s.B, x1)); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = BoxDistanceSquared(box, Vector3.Lerp(s.A, s.B, x2)); }
        }
        return MathF.Min(f1, f2) < rr;
    }

    /// <summary>
    /// True when the segment's span and the box's, along one of the box's axes, are further apart than the radius by
    /// a margin well above the rounding of the search: every point the search tries is then further from the box than
    /// the radius, and the search finds no overlap.
    /// </summary>
    private static bool ApartAlongBoxAxis(in WorldShape s, in WorldShape box)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        var la = Vector3.Transform(s.A - box.Center, inv);
        var lb = Vector3.Transform(s.B - box.Center, inv);
        var lo = Vector3.Min(la, lb);
        var hi = Vector3.Max(la, lb);
        var h = box.HalfExtents;
        // false for sizes that are not finite too
        if (!(h.X >= 0 && h.Y >= 0 && h.Z >= 0)) return false;
        float r = MathF.Abs(s.Radius);
        var gaps = Vector3.Max(lo - h, -h - hi);
        float gap = MathF.Max(gaps.X, MathF.Max(gaps.Y, gaps.Z));
        var far = Vector3.Max(Vector3.Max(Vector3.Abs(s.A), Vector3.Abs(s.B)), Vector3.Abs(box.Center));
        float size = MathF.Max(far.X, MathF.Max(far.Y, far.Z)) + MathF.Max(h.X, MathF.Max(h.Y, h.Z)) + r;
        return gap > r + 1e-3f + 1e-5f * size;
    }

    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, a.Rotation); ax[1] = Vector3.Transform(Vector3.UnitY, a.Rotation); ax[2] = Vector3.Transform(Vector3.UnitZ, a.Rotation);
        bx[0] = Vector3.Transform(Vector3.UnitX, b.Rotation); bx[1] = Vector3.Transform(Vector3.UnitY, b.Rotation); bx[2] = Vector3.Transform(Vector3.UnitZ, b.Rotation);
        var d = b.Center - a.Center;
        for (int i = 0; i < 3; i++) if (Separated(ax[i], d, a, b, ax, bx)) return false;
        for (int i = 0; i < 3; i++) if (Separated(bx[i], d, a, b, ax, bx)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ax[i], bx[j]);
                if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: covered by the face axes
                if (Separated(axis, d, a, b, ax, bx)) return false;
            }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 d, in WorldShape a, in WorldShape b, Span<Vector3> ax, Span<Vector3> bx)
    {
        float ra = MathF.Abs(Vector3.Dot(ax[0], axis)) * a.HalfExtents.X + MathF.Abs(Vector3.Dot(ax[1], axis)) * a.HalfExtents.Y + MathF.Abs(Vector3.Dot(ax[2], axis)) * a.HalfExtents.Z;
        float rb = MathF.Abs(Vector3.Dot(bx[0], axis)) * b.HalfExtents.X + MathF.Abs(Vector3.Dot(bx[1], axis)) * b.HalfExtents.Y + MathF.Abs(Vector3.Dot(bx[2], axis)) * b.HalfExtents.Z;
        return MathF.Abs(Vector3.Dot(d, axis)) >= ra + rb;
    }

    /// <summary>Squared distance between the closest points of two segments.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return Vector3.Dot(r, r);
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        var c1 = p1 + d1 * s; var c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }
}
