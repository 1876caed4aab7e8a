using System.Numerics;

namespace Headcount.Desktop;

/// <summary>A colour with straight (not premultiplied) alpha, components in [0, 1].</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Mixes towards white (t &gt; 0) or black (t &lt; 0).</summary>
    public Rgba Shade(float t) => t >= 0
        ? new(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A)
        : new(R * (1 + t), G * (1 + t), B * (1 + t), A);

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
}

/// <summary>
/// A 2D shape as a signed distance (in pixels, negative inside) with a bounding box. Filling
/// by distance gives anti-aliased edges for free, and growing a shape by w gives its outline.
/// </summary>
public sealed class SpriteShape
{
    readonly Func<Vector2, float> _dist;
    public readonly float MinX, MinY, MaxX, MaxY;

    public SpriteShape(Func<Vector2, float> dist, float minX, float minY, float maxX, float maxY)
    {
        _dist = dist; MinX = minX; MinY = minY; MaxX = maxX; MaxY = maxY;
    }

    public float Distance(Vector2 p) => _dist(p);

    public static SpriteShape Circle(float cx, float cy, float r)
    {
        var c = new Vector2(cx, cy);
        return new(p => Vector2.Distance(p, c) - r, cx - r, cy - r, cx + r, cy + r);
    }

    public static SpriteShape Ellipse(float cx, float cy, float rx, float ry)
    {
        // Not an exact distance, but close enough for a one-pixel edge at these aspect ratios.
        var c = new Vector2(cx, cy);
        float m = MathF.Min(rx, ry);
        return new(p =>
        {
            var q = (p - c) / new Vector2(rx, ry);
            float l = q.Length();
            return (l - 1f) * m;
        }, cx - rx, cy - ry, cx + rx, cy + ry);
    }

    /// <summary>Axis-aligned rectangle (x, y, w, h) with corner radius r.</summary>
    public static SpriteShape RoundRect(float x, float y, float w, float h, float r)
    {
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        var c = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2 - r, h / 2 - r);
        return new(p =>
        {
            var q = Vector2.Abs(p - c) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        }, x, y, x + w, y + h);
    }

    /// <summary>A line from a to b, <paramref name="width"/> thick, with round ends.</summary>
    public static SpriteShape Segment(Vector2 a, Vector2 b, float width)
    {
        float r = width / 2;
        return new(p =>
        {
            var pa = p - a; var ba = b - a;
            float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0, 1);
            return (pa - ba * h).Length() - r;
        }, MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r);
    }

    /// <summary>A closed polygon (either winding).</summary>
    public static SpriteShape Polygon(params Vector2[] v)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var q in v) { minX = MathF.Min(minX, q.X); minY = MathF.Min(minY, q.Y); maxX = MathF.Max(maxX, q.X); maxY = MathF.Max(maxY, q.Y); }
        var pts = (Vector2[])v.Clone();
        return new(p =>
        {
            float d = Vector2.DistanceSquared(p, pts[0]);
            float s = 1;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
                d = MathF.Min(d, Vector2.Dot(b, b));
                bool c1 = p.Y >= pts[i].Y, c2 = p.Y < pts[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }, minX, minY, maxX, maxY);
    }

    /// <summary>A five-pointed star (or n points), first point straight up.</summary>
    public static SpriteShape Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = 0)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = rotation - MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(v);
    }

    /// <summary>
    /// An arc of a circle (round ends): centre, radius, thickness, the direction of its middle
    /// (radians, 0 = right, y down) and half its opening angle.
    /// </summary>
    public static SpriteShape Arc(float cx, float cy, float radius, float width, float direction, float halfAngle)
    {
        var c = new Vector2(cx, cy);
        float rb = width / 2;
        // Rotate so the arc is symmetric about +y, then fold x.
        float ca = MathF.Cos(direction - MathF.PI / 2), sa = MathF.Sin(direction - MathF.PI / 2);
        var sc = new Vector2(MathF.Sin(halfAngle), MathF.Cos(halfAngle));
        float ext = radius + rb;
        return new(p =>
        {
            var d = p - c;
            var q = new Vector2(MathF.Abs(d.X * ca + d.Y * sa), -d.X * sa + d.Y * ca);
            float dist = sc.Y * q.X > sc.X * q.Y ? (q - sc * radius).Length() : MathF.Abs(q.Length() - radius);
            return dist - rb;
        }, cx - ext, cy - ext, cx + ext, cy + ext);
    }

    /// <summary>Grows (positive) or shrinks (negative) the shape; growing also rounds its corners.</summary>
    public SpriteShape Grow(float w) => new(p => _dist(p) - w, MinX - MathF.Max(w, 0), MinY - MathF.Max(w, 0), MaxX + MathF.Max(w, 0), MaxY + MathF.Max(w, 0));

    public SpriteShape Offset(float dx, float dy)
    {
        var o = new Vector2(dx, dy);
        return new(p => _dist(p - o), MinX + dx, MinY + dy, MaxX + dx, MaxY + dy);
    }

    public SpriteShape Union(SpriteShape b) => new(p => MathF.Min(_dist(p), b._dist(p)),
        MathF.Min(MinX, b.MinX), MathF.Min(MinY, b.MinY), MathF.Max(MaxX, b.MaxX), MathF.Max(MaxY, b.MaxY));

    public SpriteShape Intersect(SpriteShape b) => new(p => MathF.Max(_dist(p), b._dist(p)),
        MathF.Max(MinX, b.MinX), MathF.Max(MinY, b.MinY), MathF.Min(MaxX, b.MaxX), MathF.Min(MaxY, b.MaxY));

    public SpriteShape Subtract(SpriteShape b) => new(p => MathF.Max(_dist(p), -b._dist(p)), MinX, MinY, MaxX, MaxY);

    /// <summary>The band of width w along the shape's edge.</summary>
    public SpriteShape Stroke(float w) => new(p => MathF.Abs(_dist(p)) - w / 2, MinX - w / 2, MinY - w / 2, MaxX + w / 2, MaxY + w / 2);
}

/// <summary>
/// A small software painter: fills <see cref="SpriteShape"/>s with anti-aliased edges into an RGBA
/// buffer. Pure C#, so the game's pictures can be made (and checked) without a window.
/// </summary>
public sealed class SpriteCanvas
{
    public readonly int Width, Height;
    // premultiplied RGBA
    readonly float[] _px;

    public SpriteCanvas(int width, int height)
    {
        Width = width; Height = height;
        _px = new float[width * height * 4];
    }

    /// <summary>Fills a shape with one colour.</summary>
    public void Fill(SpriteShape s, Rgba c) => Fill(s, (_, _) => c);

    /// <summary>Fills a shape with a vertical gradient from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public void FillVertical(SpriteShape s, Rgba top, Rgba bottom, float y0, float y1) =>
        Fill(s, (_, y) => Rgba.Lerp(top, bottom, Math.Clamp((y - y0) / MathF.Max(y1 - y0, 1e-3f), 0, 1)));

    /// <summary>Fills a shape with a colour that depends on the pixel centre.</summary>
    public void Fill(SpriteShape s, Func<float, float, Rgba> paint)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(s.MinX) - 1), y0 = Math.Max(0, (int)MathF.Floor(s.MinY) - 1);
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(s.MaxX) + 1), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(s.MaxY) + 1);
        // Work in 8 x 8 tiles: distances change by at most one per pixel, so one sample at a
        // tile's centre tells whether the whole tile is outside, inside, or needs every pixel.
        const int T = 8;
        const float reach = T * 0.70711f + 0.5f;
        for (int ty = y0; ty <= y1; ty += T)
        for (int tx = x0; tx <= x1; tx += T)
        {
            int ex = Math.Min(tx + T, x1 + 1), ey = Math.Min(ty + T, y1 + 1);
            float centre = s.Distance(new Vector2((tx + ex) * 0.5f, (ty + ey) * 0.5f));
            if (centre >= reach) continue;
            bool solid = centre <= -reach;
            for (int y = ty; y < ey; y++)
            for (int x = tx; x < ex; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float cov = solid ? 1f : Math.Clamp(0.5f - s.Distance(p), 0, 1);
                if (cov <= 0) continue;
                Blend(x, y, paint(p.X, p.Y), cov);
            }
        }
    }

    /// <summary>The shape filled with <paramref name="fill"/> inside an outline of width w.</summary>
    public void Outlined(SpriteShape s, Rgba fill, Rgba outline, float w)
    {
        Fill(s.Grow(w), outline);
        Fill(s, fill);
    }

    /// <summary>A soft shadow: the shape moved and blurred by a few layered fills.</summary>
    public void Shadow(SpriteShape s, float dx, float dy, float alpha = 0.25f)
    {
        var moved = s.Offset(dx, dy);
        Fill(moved.Grow(2), Rgba.Black.WithAlpha(alpha * 0.4f));
        Fill(moved, Rgba.Black.WithAlpha(alpha * 0.7f));
    }

    void Blend(int x, int y, Rgba c, float cov)
    {
        int i = (y * Width + x) * 4;
        float a = c.A * cov;
        float k = 1 - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>Straight-alpha colour of a pixel (for checks and tests).</summary>
    public Rgba Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? new Rgba(0, 0, 0, 0) : new Rgba(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>
    /// The picture as RGBA8 bytes (straight alpha). Fully transparent pixels take the colour of
    /// their nearest painted neighbour so bilinear filtering and mipmaps do not fringe dark.
    /// </summary>
    public byte[] ToRgba8()
    {
        int n = Width * Height;
        var rgb = new float[n * 3];
        var known = new bool[n];
        for (int p = 0; p < n; p++)
        {
            float a = _px[p * 4 + 3];
            if (a > 0.004f)
            {
                rgb[p * 3] = _px[p * 4] / a; rgb[p * 3 + 1] = _px[p * 4 + 1] / a; rgb[p * 3 + 2] = _px[p * 4 + 2] / a;
                known[p] = true;
            }
        }
        // a few rounds of dilation are enough for the filter footprint and a few mip levels
        for (int round = 0; round < 8; round++)
        {
            var next = (bool[])known.Clone();
            bool changed = false;
            for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int p = y * Width + x;
                if (known[p]) continue;
                float r = 0, g = 0, b = 0; int cnt = 0;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int xx = x + dx, yy = y + dy;
                    if (xx < 0 || yy < 0 || xx >= Width || yy >= Height) continue;
                    int q = yy * Width + xx;
                    if (!known[q]) continue;
                    r += rgb[q * 3]; g += rgb[q * 3 + 1]; b += rgb[q * 3 + 2]; cnt++;
                }
                if (cnt == 0) continue;
                rgb[p * 3] = r / cnt; rgb[p * 3 + 1] = g / cnt; rgb[p * 3 + 2] = b / cnt;
                next[p] = true; changed = true;
            }
            known = next;
            if (!changed) break;
        }
        var bytes = new byte[n * 4];
        for (int p = 0; p < n; p++)
        {
            bytes[p * 4] = ToByte(rgb[p * 3]);
            bytes[p * 4 + 1] = ToByte(rgb[p * 3 + 1]);
            bytes[p * 4 + 2] = ToByte(rgb[p * 3 + 2]);
            bytes[p * 4 + 3] = ToByte(_px[p * 4 + 3]);
        }
        return bytes;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
