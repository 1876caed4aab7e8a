using System.Numerics;

namespace Headcount.Desktop.Render;

/// <summary>
/// A low-poly shape as plain arrays: shared corner positions and a triangle index list. The
/// lighting shader works out one normal per triangle on the fly, so corners are shared and the
/// shapes still come out flat-shaded, at a third of the vertex work.
/// </summary>
public sealed class MeshData
{
    public MeshData(string name, Vector3[] positions, ushort[] indices)
    {
        Name = name;
        Positions = positions;
        Indices = indices;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public ushort[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// The shapes the renderer knows, built in code. Sizes follow the usual unit primitives: a box of
/// side 1 and a sphere of diameter 1 around their centre, a capsule and a cylinder 2 tall and 1
/// wide around their centre, a cone 1 tall with its base at the origin, a plane 10 by 10 facing up.
/// Triangles wind counter-clockwise seen from outside, in the game's frame.
/// </summary>
public static class Shapes
{
    public static MeshData Box(string name = "Box") => Cuboid(name, new Vector3(-0.5f), new Vector3(0.5f));

    /// <summary>An axis-aligned box between two corners (8 corners, 12 triangles).</summary>
    public static MeshData Cuboid(string name, Vector3 min, Vector3 max)
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        var b = new Builder(name);
        b.Positions.AddRange(p);
        // each face as a quad (a, b, c, d) counter-clockwise seen from outside
        var centre = (min + max) / 2f;
        b.Quad(0, 2, 3, 1, centre); // -z
        b.Quad(4, 5, 7, 6, centre); // +z
        b.Quad(0, 4, 6, 2, centre); // -x
        b.Quad(1, 3, 7, 5, centre); // +x
        b.Quad(0, 1, 5, 4, centre); // -y
        b.Quad(2, 6, 7, 3, centre); // +y
        return b.Build();
    }

    /// <summary>An eight-sided ball (6 corners): a head far enough away that nobody counts its faces.</summary>
    public static MeshData Octahedron(string name, float radius)
    {
        var b = new Builder(name);
        b.Positions.AddRange(new[] { new Vector3(radius, 0, 0), new Vector3(-radius, 0, 0), new Vector3(0, radius, 0),
            new Vector3(0, -radius, 0), new Vector3(0, 0, radius), new Vector3(0, 0, -radius) });
        foreach (int x in new[] { 0, 1 })
            foreach (int y in new[] { 2, 3 })
                foreach (int z in new[] { 4, 5 })
                    b.TriangleOutward(x, y, z, Vector3.Zero);
        return b.Build();
    }

    /// <summary>A twenty-sided ball (12 corners), the cheapest round shape.</summary>
    public static MeshData Icosahedron(string name, float radius)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        int[] f =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var b = new Builder(name);
        foreach (var p in v) b.Positions.Add(Vector3.Normalize(p) * radius);
        for (int i = 0; i < f.Length; i += 3) b.TriangleOutward(f[i], f[i + 1], f[i + 2], Vector3.Zero);
        return b.Build();
    }

    /// <summary>A ball made of rings and segments, with a flat look at 8 by 6.</summary>
    public static MeshData Sphere(string name = "Sphere", float radius = 0.5f, int segments = 10, int rings = 6) =>
        Lathe(name, segments, Enumerable.Range(0, rings + 1).Select(i =>
        {
            float a = MathF.PI * i / rings;
            return new Vector2(MathF.Sin(a) * radius, MathF.Cos(a) * radius);
        }).ToArray());

    public static MeshData Capsule(string name = "Capsule", float radius = 0.5f, float height = 2f, int segments = 10)
    {
        float half = height / 2f - radius;
        var profile = new List<Vector2>();
        for (int i = 0; i <= 3; i++) { float a = MathF.PI / 2 * i / 3; profile.Add(new(MathF.Sin(a) * radius, half + MathF.Cos(a) * radius)); }
        for (int i = 0; i <= 3; i++) { float a = MathF.PI / 2 + MathF.PI / 2 * i / 3; profile.Add(new(MathF.Sin(a) * radius, -half + MathF.Cos(a) * radius)); }
        return Lathe(name, segments, profile.ToArray());
    }

    public static MeshData Cylinder(string name = "Cylinder", float radius = 0.5f, float height = 2f, int segments = 12) =>
        Lathe(name, segments, new[] { new Vector2(0, height / 2), new Vector2(radius, height / 2), new Vector2(radius, -height / 2), new Vector2(0, -height / 2) });

    public static MeshData Cone(string name = "Cone", float radius = 0.5f, float height = 1f, int segments = 12) =>
        Lathe(name, segments, new[] { new Vector2(0, height), new Vector2(radius, 0), new Vector2(0, 0) });

    public static MeshData Plane(string name = "Plane", float size = 10f)
    {
        float h = size / 2;
        var b = new Builder(name);
        b.Positions.AddRange(new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) });
        b.TriangleOutward(0, 1, 2, new Vector3(0, -1, 0));
        b.TriangleOutward(0, 2, 3, new Vector3(0, -1, 0));
        return b.Build();
    }

    /// <summary>
    /// Turns a profile (radius, height), from top to bottom, around the y axis. Points with radius 0
    /// become a single pole corner.
    /// </summary>
    public static MeshData Lathe(string name, int segments, Vector2[] profile)
    {
        var b = new Builder(name);
        var rows = new List<int[]>();
        // the shapes turned here are convex: the middle of the axis is inside every face
        var inside = new Vector3(0, (profile.Max(p => p.Y) + profile.Min(p => p.Y)) / 2f, 0);
        foreach (var pr in profile)
        {
            if (pr.X < 1e-5f)
            {
                b.Positions.Add(new Vector3(0, pr.Y, 0));
                int pole = b.Positions.Count - 1;
                rows.Add(Enumerable.Repeat(pole, segments).ToArray());
                continue;
            }
            var row = new int[segments];
            for (int s = 0; s < segments; s++)
            {
                float a = MathF.PI * 2 * s / segments;
                b.Positions.Add(new Vector3(MathF.Cos(a) * pr.X, pr.Y, MathF.Sin(a) * pr.X));
                row[s] = b.Positions.Count - 1;
            }
            rows.Add(row);
        }
        for (int r = 0; r + 1 < rows.Count; r++)
        {
            var top = rows[r];
            var bottom = rows[r + 1];
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                if (top[s] != top[s1]) b.TriangleOutward(top[s], top[s1], bottom[s], inside);
                if (bottom[s] != bottom[s1]) b.TriangleOutward(bottom[s], top[s1], bottom[s1], inside);
            }
        }
        return b.Build();
    }

    /// <summary>Collects corners and triangles, and turns each triangle to face away from a point inside.</summary>
    public sealed class Builder
    {
        private readonly string _name;
        private readonly List<ushort> _indices = new();
        public Builder(string name) { _name = name; }
        public List<Vector3> Positions { get; } = new();

        public void Quad(int a, int b, int c, int d) => Quad(a, b, c, d, Vector3.Zero);

        public void Quad(int a, int b, int c, int d, Vector3 inside)
        {
            TriangleOutward(a, b, c, inside);
            TriangleOutward(a, c, d, inside);
        }

        public void Triangle(int a, int b, int c)
        {
            _indices.Add((ushort)a); _indices.Add((ushort)b); _indices.Add((ushort)c);
        }

        /// <summary>
        /// Adds a triangle wound so that, seen from outside (away from <paramref name="inside"/>), it
        /// runs counter-clockwise in the game's left-handed frame.
        /// </summary>
        public void TriangleOutward(int a, int b, int c, Vector3 inside)
        {
            var pa = Positions[a]; var pb = Positions[b]; var pc = Positions[c];
            var n = Vector3.Cross(pb - pa, pc - pa);
            var outward = (pa + pb + pc) / 3f - inside;
            // In a left-handed frame counter-clockwise seen from outside means cross(b-a, c-a) points inward.
            if (Vector3.Dot(n, outward) > 0) Triangle(a, c, b);
            else Triangle(a, b, c);
        }

        public MeshData Build() => new(_name, Positions.ToArray(), _indices.ToArray());
    }
}
