using System.Numerics;

namespace Headcount.Desktop.Render;

/// <summary>
/// Where the 1080 x 1920 reference canvas sits in a window of any size: scaled to fit, centred,
/// with bars on the two sides that are too long.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    public static Letterbox For(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float s = MathF.Min(w / CanvasWidth, h / CanvasHeight);
        return new Letterbox(s, (w - CanvasWidth * s) / 2f, (h - CanvasHeight * s) / 2f, w, h);
    }

    /// <summary>Width and height of the canvas on screen, in pixels.</summary>
    public float Width => CanvasWidth * Scale;
    public float Height => CanvasHeight * Scale;

    /// <summary>The canvas area in whole pixels (x, y from the top left, width, height).</summary>
    public (int X, int Y, int W, int H) PixelRect
    {
        get
        {
            int x = (int)MathF.Round(OffsetX), y = (int)MathF.Round(OffsetY);
            int w = Math.Clamp((int)MathF.Round(Width), 1, WindowWidth - x);
            int h = Math.Clamp((int)MathF.Round(Height), 1, WindowHeight - y);
            return (x, y, w, h);
        }
    }

    /// <summary>A canvas point (y down from the top) to window pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);

    /// <summary>Window pixels to a canvas point; points in the bars are clamped onto the canvas edge.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(
        Math.Clamp((screen.X - OffsetX) / Scale, 0f, CanvasWidth),
        Math.Clamp((screen.Y - OffsetY) / Scale, 0f, CanvasHeight));
}
