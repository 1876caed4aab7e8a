using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// An axis-aligned rectangle in canvas units. Canvas space has its origin at the bottom-left corner of
/// the canvas, x to the right and y up, like the rest of the game's maths.
/// </summary>
public readonly struct UiRect : IEquatable<UiRect>
{
    public UiRect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    /// <summary>Left edge.</summary>
    public float X { get; }
    /// <summary>Bottom edge.</summary>
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }

    public float Left => X;
    public float Right => X + Width;
    public float Bottom => Y;
    public float Top => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(Right, Top);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);
    public bool IsEmpty => Width <= 0f || Height <= 0f;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Edges count as inside.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Top;

    /// <summary>True when the two share some area (touching edges do not count).</summary>
    public bool Overlaps(UiRect o) => o.X < Right && o.Right > X && o.Y < Top && o.Top > Y;

    /// <summary>The common part; an empty rectangle (zero size) when they do not meet.</summary>
    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Top, o.Top);
        if (x1 <= x0 || y1 <= y0) return new UiRect(x0, y0, 0f, 0f);
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>True when o lies wholly inside this one (with a small tolerance for rounding).</summary>
    public bool Encloses(UiRect o, float tolerance = 0.01f) =>
        o.X >= X - tolerance && o.Right <= Right + tolerance && o.Y >= Y - tolerance && o.Top <= Top + tolerance;

    public bool Equals(UiRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object obj) => obj is UiRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override string ToString() => $"(x {X:0.##}, y {Y:0.##}, w {Width:0.##}, h {Height:0.##})";
}

/// <summary>A rectangle in window pixels: origin at the top-left corner of the window, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
}

/// <summary>
/// How a canvas of a fixed reference size sits in a window: scaled by one factor so that all of it fits,
/// centred, with bars on the two sides (a wide window) or above and below (a narrow one).
/// </summary>
public readonly struct Letterbox
{
    public Letterbox(float screenWidth, float screenHeight, Vector2 referenceSize)
    {
        ReferenceSize = referenceSize;
        float sw = MathF.Max(1f, screenWidth), sh = MathF.Max(1f, screenHeight);
        float rw = MathF.Max(1f, referenceSize.X), rh = MathF.Max(1f, referenceSize.Y);
        Scale = MathF.Min(sw / rw, sh / rh);
        OffsetX = (sw - rw * Scale) * 0.5f;
        OffsetY = (sh - rh * Scale) * 0.5f;
    }

    public static Letterbox For(Runtime runtime, Vector2 referenceSize) =>
        new(runtime.ScreenWidth, runtime.ScreenHeight, referenceSize);

    public Vector2 ReferenceSize { get; }
    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; }
    /// <summary>Width of the bar on the left (pixels).</summary>
    public float OffsetX { get; }
    /// <summary>Height of the bar at the top (pixels).</summary>
    public float OffsetY { get; }

    /// <summary>The window area the canvas covers.</summary>
    public ScreenRect CanvasArea => new(OffsetX, OffsetY, ReferenceSize.X * Scale, ReferenceSize.Y * Scale);

    /// <summary>A window pixel (y down) to a canvas point (y up). Points in the bars fall outside 0..size.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - OffsetX) / Scale, ReferenceSize.Y - (screen.Y - OffsetY) / Scale);

    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new(OffsetX + canvas.X * Scale, OffsetY + (ReferenceSize.Y - canvas.Y) * Scale);

    public ScreenRect CanvasToScreen(UiRect r)
    {
        var topLeft = CanvasToScreen(new Vector2(r.X, r.Top));
        return new ScreenRect(topLeft.X, topLeft.Y, r.Width * Scale, r.Height * Scale);
    }
}
