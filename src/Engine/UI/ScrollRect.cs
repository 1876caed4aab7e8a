using System.Numerics;

namespace Headcount.Engine;

/// <summary>Clips everything drawn under its object to its rectangle; nothing outside it can be pressed either.</summary>
public sealed class RectMask : Behaviour { }

/// <summary>
/// A scrolling view: <see cref="Content"/> (usually taller than the view) moves inside
/// <see cref="Viewport"/> (this object's rectangle unless set) when the pointer drags it or the wheel
/// turns over it, and stops at its ends. After a drag it glides on for a moment and slows down. What
/// lies outside the view is clipped. A press that turns into a drag is taken from the cell it began on,
/// so dragging the list never taps a cell.
/// </summary>
public sealed class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    private RectTransform _viewport;

    public RectTransform Content { get; set; }

    public RectTransform Viewport
    {
        get => _viewport ?? GameObject.GetComponent<RectTransform>();
        set { _viewport = value; EnsureMask(); }
    }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per step of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    /// <summary>Canvas units per second the content is gliding at.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }

    protected internal override void OnAttached()
    {
        EnsureMask();
        UiSystem.Of(Runtime)?.Register(this);
    }

    protected internal override void OnDetached() => UiSystem.Of(Runtime)?.Unregister(this);

    private void EnsureMask()
    {
        var go = _viewport != null ? _viewport.GameObject : GameObject;
        if (go.GetComponent<RectMask>() == null) go.AddComponent<RectMask>();
    }

    /// <summary>1 with the top of the content showing, 0 with its bottom showing.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content == null || Viewport == null) return 1f;
            var c = Content.CanvasRect; var v = Viewport.CanvasRect;
            float range = c.Height - v.Height;
            if (range <= 0f) return 1f;
            // the content's top rises above the view's top as the list scrolls down
            return Math.Clamp(1f - (c.Top - v.Top) / range, 0f, 1f);
        }
        set
        {
            if (Content == null || Viewport == null) return;
            var c = Content.CanvasRect; var v = Viewport.CanvasRect;
            float range = c.Height - v.Height;
            if (range <= 0f) return;
            float wantedTop = v.Top + (1f - Math.Clamp(value, 0f, 1f)) * range;
            Content.MoveBy(new Vector2(0f, wantedTop - c.Top));
            Velocity = Vector2.Zero;
        }
    }

    /// <summary>Moves the content by a canvas distance on the axes that scroll, kept within its ends. Returns the distance moved.</summary>
    public Vector2 ScrollBy(Vector2 delta)
    {
        if (Content == null || Viewport == null) return Vector2.Zero;
        if (!Horizontal) delta.X = 0f;
        if (!Vertical) delta.Y = 0f;
        var c = Content.CanvasRect; var v = Viewport.CanvasRect;
        if (Vertical)
        {
            if (c.Height <= v.Height) delta.Y = v.Top - c.Top;
            else delta.Y = Math.Clamp(delta.Y, v.Top - c.Top, v.Bottom - c.Bottom);
        }
        if (Horizontal)
        {
            if (c.Width <= v.Width) delta.X = v.Left - c.Left;
            else delta.X = Math.Clamp(delta.X, v.Right - c.Right, v.Left - c.Left);
        }
        if (delta != Vector2.Zero) Content.MoveBy(delta);
        return delta;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        IsDragging = true;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        var moved = ScrollBy(e.Delta);
        float dt = Runtime.DeltaTime;
        if (dt > 0f)
        {
            // smooth the speed over the last frames of the drag
            var now = moved / dt;
            Velocity = Vector2.Lerp(Velocity, now, 0.5f);
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
        IsDragging = false;
        if (!Inertia) Velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData e)
    {
        Velocity = Vector2.Zero;
        float amount = -e.Wheel * ScrollSensitivity;
        ScrollBy(Vertical ? new Vector2(0f, amount) : new Vector2(-amount, 0f));
    }

    /// <summary>The glide after a drag, and keeping the content within its ends when it changes size.</summary>
    internal void StepScroll(float dt)
    {
        if (Content == null || IsDragging) return;
        if (Inertia && Velocity.LengthSquared() > 1f && dt > 0f)
        {
            var wanted = Velocity * dt;
            var moved = ScrollBy(wanted);
            if (MathF.Abs(moved.X - wanted.X) > 0.001f) Velocity = new Vector2(0f, Velocity.Y);
            if (MathF.Abs(moved.Y - wanted.Y) > 0.001f) Velocity = new Vector2(Velocity.X, 0f);
            Velocity *= MathF.Pow(DecelerationRate, dt);
            if (Velocity.LengthSquared() < 1f) Velocity = Vector2.Zero;
        }
        else
        {
            Velocity = Vector2.Zero;
            ScrollBy(Vector2.Zero);
        }
    }
}

/// <summary>
/// Lays out the active children of its object in a grid, row by row from the top-left corner, and
/// (with <see cref="FitHeight"/>) makes its own rectangle as tall as the rows need, for a scroll list's
/// content.
/// </summary>
public sealed class GridLayout : Behaviour
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    /// <summary>Cells per row (at least 1).</summary>
    public int Columns { get; set; } = 1;
    public bool FitHeight { get; set; } = true;

    protected internal override void OnAttached() => UiSystem.Of(Runtime)?.Register(this);
    protected internal override void OnDetached() => UiSystem.Of(Runtime)?.Unregister(this);

    /// <summary>Places the children now (the canvas also does it every frame, before events and drawing).</summary>
    public void Apply()
    {
        int cols = Math.Max(1, Columns);
        int index = 0;
        var children = Transform.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (!child.GameObject.ActiveSelf) continue;
            var rt = child.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            int col = index % cols, row = index / cols;
            rt.AnchorMin = rt.AnchorMax = Anchors.TopLeft;
            rt.SizeDelta = CellSize;
            rt.AnchoredPosition = new Vector2(
                PaddingLeft + col * (CellSize.X + Spacing.X) + rt.Pivot.X * CellSize.X,
                -(PaddingTop + row * (CellSize.Y + Spacing.Y)) - (1f - rt.Pivot.Y) * CellSize.Y);
            index++;
        }
        if (!FitHeight) return;
        var own = GameObject.GetComponent<RectTransform>();
        if (own == null) return;
        int rows = (index + cols - 1) / cols;
        float needed = PaddingTop + PaddingBottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        var parent = own.ParentRect;
        float parentHeight = parent != null ? parent.Size.Y : 0f;
        float stretch = (own.AnchorMax.Y - own.AnchorMin.Y) * parentHeight;
        own.SizeDelta = new Vector2(own.SizeDelta.X, needed - stretch);
    }
}
