using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// The root of a user-interface tree. Everything under its object that carries a
/// <see cref="RectTransform"/> is laid out in canvas units on a fixed reference area (1080 x 1920 unless
/// told otherwise), which is shown letterboxed in the window: one scale factor, centred, bars where the
/// window's shape differs. Several canvases draw in <see cref="SortOrder"/> (higher on top); the top one
/// also gets the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceSize = new(1080f, 1920f);

    private int _sortOrder;

    /// <summary>Canvases with a higher order draw over, and take presses before, lower ones.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set { _sortOrder = value; UiSystem.Of(Runtime)?.CanvasOrderChanged(); }
    }

    public Vector2 ReferenceSize { get; set; } = DefaultReferenceSize;

    internal long Order => CreationIndex;

    /// <summary>The canvas's own rectangle (added when first asked for).</summary>
    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>False for a canvas placed inside another: it is then laid out as a plain rectangle.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The mapping between window pixels and this canvas, for the window's current size.</summary>
    public Letterbox Letterbox => Letterbox.For(Runtime, ReferenceSize);

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => Letterbox.Scale;

    /// <summary>A window pixel (origin top-left, y down) to canvas units (origin bottom-left, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => Letterbox.ScreenToCanvas(screen);

    public Vector2 CanvasToScreen(Vector2 canvas) => Letterbox.CanvasToScreen(canvas);

    protected internal override void OnAttached() => UiSystem.Of(Runtime)?.Register(this);

    protected internal override void OnDetached() => UiSystem.Of(Runtime)?.Unregister(this);

    public override string ToString() => $"Canvas({Name})";
}
