using System.Numerics;

namespace Headcount.Engine;

/// <summary>Something drawn on a canvas: an image or a text label.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Red, green, blue, alpha, each 0..1. The colour tints the sprite; alpha 0 draws nothing.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Whether this element catches the pointer (and hides what lies under it from presses).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rectangle (added when first asked for).</summary>
    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Sets alpha alone.</summary>
    public float Alpha
    {
        get => Color.W;
        set => Color = new Vector4(Color.X, Color.Y, Color.Z, value);
    }
}

public enum FillMethod
{
    /// <summary>Fills from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>Fills from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>A pie about the centre, starting at the bottom (0), right (1), top (2) or left (3).</summary>
    Radial,
}

/// <summary>
/// A picture: a sprite by resource path (or a plain rectangle of its colour when there is none),
/// tinted by <see cref="Graphic.Color"/> and shown in part by <see cref="FillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle in the colour.</summary>
    public Sprite Sprite { get; set; }

    /// <summary>Loads the sprite by resource path; a missing path is logged and leaves no sprite.</summary>
    public string SpritePath
    {
        get => Sprite?.Path;
        set
        {
            if (string.IsNullOrEmpty(value)) { Sprite = null; return; }
            Sprite = Runtime.Resources.LoadSprite(value);
            if (Sprite == null) Runtime.Log.Warning($"image '{Name}': no sprite at {value}");
        }
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>How much is shown, 0..1 (1 is the whole picture). Values outside are kept but drawn clamped.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0f : value; }

    /// <summary>Where the fill starts; see <see cref="FillMethod"/> for the meaning per method.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise from their origin unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's shape inside the rectangle (the renderer fits it, centred).</summary>
    public bool PreserveAspect { get; set; }

    internal float ClampedFill => Math.Clamp(_fillAmount, 0f, 1f);

    /// <summary>
    /// The shown part of the picture for horizontal and vertical fills, as fractions of the rectangle with
    /// (0,0) its top-left corner and (1,1) its bottom-right: multiply by the screen rectangle for where to
    /// draw and by the texture size for what to draw. For radial fills use <see cref="GetRadialFillPolygon"/>.
    /// </summary>
    public (float x0, float y0, float x1, float y1) GetFillBox()
    {
        float f = ClampedFill;
        if (FillMethod == FillMethod.Horizontal)
            return FillOrigin == 1 ? (1f - f, 0f, 1f, 1f) : (0f, 0f, f, 1f);
        if (FillMethod == FillMethod.Vertical)
            return FillOrigin == 1 ? (0f, 0f, 1f, f) : (0f, 1f - f, 1f, 1f);
        return (0f, 0f, 1f, 1f);
    }

    /// <summary>
    /// The outline of a radial fill as a fan: the centre first, then points on the rectangle's edge in
    /// the order of the sweep, in the same top-left fractions as <see cref="GetFillBox"/>. Empty for no fill;
    /// the whole rectangle's outline for a full one. Fills the given list (cleared first).
    /// </summary>
    public void GetRadialFillPolygon(List<Vector2> points)
    {
        points.Clear();
        float f = ClampedFill;
        if (f <= 0f) return;
        // start direction in y-down fractions: bottom, right, top, left
        float startAngle = (FillOrigin & 3) switch { 0 => MathF.PI / 2f, 1 => 0f, 2 => -MathF.PI / 2f, _ => MathF.PI };
        // on a y-down picture a clockwise sweep is an increasing angle
        float dir = FillClockwise ? 1f : -1f;
        float sweep = f * 2f * MathF.PI;
        var centre = new Vector2(0.5f, 0.5f);
        points.Add(centre);
        int steps = Math.Max(2, (int)MathF.Ceiling(f * 32f));
        for (int i = 0; i <= steps; i++)
        {
            float a = startAngle + dir * sweep * i / steps;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // push the direction out to the square's edge
            float k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            points.Add(centre + d * k);
        }
    }

    public override string ToString() => $"Image({Name}, {Sprite?.Path ?? "plain"})";
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold }

/// <summary>
/// A text label: any Unicode text (the game shows Japanese), laid out in its rectangle by the renderer
/// with <see cref="TextLayout"/>: broken into lines at the width when <see cref="Wrap"/> is on, aligned by
/// <see cref="Alignment"/>. Labels do not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public Text()
    {
        Color = new Vector4(0.2f, 0.2f, 0.2f, 1f);
        RaycastTarget = false;
    }

    /// <summary>The text shown; null reads back as "". "\n" starts a new line.</summary>
    public string Value { get => _text; set => _text = value ?? ""; }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 40f;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    /// <summary>Break lines at the rectangle's width (true) or let them run past it.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1f;

    public override string ToString() => $"Text({Name}, \"{_text}\")";
}
