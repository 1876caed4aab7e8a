using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// The canvas's engine system, stepped in the Input phase of every frame (after creation steps, before
/// physics and per-frame steps). Each frame it
/// <list type="number">
/// <item>lays out grids (<see cref="GridLayout"/>);</item>
/// <item>hands out the pointer: a press goes to the topmost element under it that catches the pointer
/// (canvases by sort order, then children over parents, later children over earlier ones; inactive
/// objects, disabled components and anything clipped away take no part) and from there to the nearest
/// object with a handler; a release over that same object is its pointer-up; a move past
/// <see cref="DragThreshold"/> over a scroll view turns the press into a drag and the press is cancelled;</item>
/// <item>turns the wheel into scrolling, lets scroll views glide;</item>
/// <item>feeds the keyboard to the focused input field, and only to it.</item>
/// </list>
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<ScrollRect> _scrolls = new();
    private readonly List<GridLayout> _grids = new();
    private readonly PointerEventData _event = new();
    private readonly UiDrawList _drawList;
    private bool _sortDirty = true;

    private GameObject _pressObject;
    private GameObject _dragObject;
    private Canvas _pressCanvas;
    private Vector2 _pressPos, _lastPos;
    private bool _pressActive, _dragging;

    public UiSystem() { _drawList = new UiDrawList(this); }

    public static UiSystem Of(Runtime runtime) => runtime?.GetSystem<UiSystem>();

    /// <summary>How far (canvas units) a held pointer moves before a press over a scroll view becomes a drag.</summary>
    public float DragThreshold { get; set; } = 20f;

    /// <summary>The field that takes the keyboard, or null.</summary>
    public InputField FocusedField { get; private set; }

    /// <summary>The object holding the current press (null when none, or once a drag took it).</summary>
    public GameObject PressedObject => _pressActive ? _pressObject : null;

    /// <summary>The topmost element under the pointer at the start of this frame, or null (for game code that ignores taps on buttons).</summary>
    public GameObject HoveredObject { get; private set; }

    public bool IsPointerOverUi => HoveredObject != null;

    /// <summary>Live canvases in draw order: lowest sort order first, ties in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (_sortDirty)
            {
                _sorted.Clear();
                _sorted.AddRange(_canvases);
                _sorted.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Order.CompareTo(b.Order));
                _sortDirty = false;
            }
            return _sorted;
        }
    }

    /// <summary>The reference size tests and hosts should map taps with: the first root canvas's, or 1080 x 1920.</summary>
    public Vector2 MainReferenceSize
    {
        get
        {
            foreach (var c in Canvases) if (c.IsRoot && c.IsActiveAndEnabled) return c.ReferenceSize;
            return Canvas.DefaultReferenceSize;
        }
    }

    internal void Register(Canvas c) { _canvases.Add(c); _sortDirty = true; }
    internal void Unregister(Canvas c) { _canvases.Remove(c); _sortDirty = true; }
    internal void CanvasOrderChanged() => _sortDirty = true;
    internal void Register(ScrollRect s) => _scrolls.Add(s);
    internal void Unregister(ScrollRect s) => _scrolls.Remove(s);
    internal void Register(GridLayout g) => _grids.Add(g);
    internal void Unregister(GridLayout g) => _grids.Remove(g);

    /// <summary>
    /// Fills the reused draw list for the renderer and returns it; see <see cref="UiDrawList"/>. It only
    /// reads the canvases: the frame's layout pass has already placed everything.
    /// </summary>
    public UiDrawList BuildDrawList()
    {
        _drawList.Build();
        return _drawList;
    }

    /// <summary>The grids laid out again at the end of every frame, after destruction and scene loads.</summary>
    internal IFrameSystem LayoutPass => _layoutPass ??= new Layout(this);
    private Layout _layoutPass;

    private sealed class Layout : IFrameSystem
    {
        private readonly UiSystem _ui;
        public Layout(UiSystem ui) { _ui = ui; }
        public void Step(Runtime runtime, float dt) => _ui.ApplyLayouts();
    }

    public void SceneUnloaded(Runtime runtime)
    {
        _pressActive = false; _dragging = false;
        _pressObject = null; _dragObject = null; _pressCanvas = null;
        FocusedField = null;
        HoveredObject = null;
    }

    internal void SetFocus(InputField field)
    {
        if (FocusedField == field) return;
        var old = FocusedField;
        FocusedField = field;
        old?.FocusLost();
        field?.FocusGained();
    }

    // ----- the frame -----

    public void Step(Runtime runtime, float dt)
    {
        ApplyLayouts();
        var p = runtime.Pointer;
        HoveredObject = Raycast(runtime, p.Position, out var hoverCanvas, out var hoverPos);

        if (p.Pressed) Press(runtime, p, HoveredObject, hoverCanvas);
        else if (_pressActive && p.Held) Move(runtime, p);
        if (p.Released && _pressActive) Release(runtime, p);

        if (p.Wheel != 0f && HoveredObject != null) Scroll(p, hoverCanvas, hoverPos);

        for (int i = 0; i < _scrolls.Count; i++)
        {
            var s = _scrolls[i];
            if (s.IsActiveAndEnabled) s.StepScroll(dt);
        }

        if (FocusedField != null)
        {
            if (FocusedField.IsDestroyed || !FocusedField.IsActiveAndEnabled) SetFocus(null);
            else FocusedField.TakeKeys(runtime.Keyboard);
        }
    }

    private void ApplyLayouts()
    {
        for (int i = 0; i < _grids.Count; i++)
        {
            var g = _grids[i];
            if (!g.IsActiveAndEnabled) continue;
            try { g.Apply(); }
            catch (Exception e) { g.Runtime.Log.Error($"grid layout on '{g.Name}' failed: {e}"); }
        }
    }

    private void Fill(Canvas canvas, PointerSample p, Vector2 canvasPos)
    {
        _event.Canvas = canvas;
        _event.ScreenPosition = p.Position;
        _event.Position = canvasPos;
        _event.PressPosition = _pressPos;
        _event.PressObject = _pressObject;
        _event.Wheel = p.Wheel;
        _event.Delta = Vector2.Zero;
        _event.Hit = HoveredObject;
    }

    private void Press(Runtime runtime, PointerSample p, GameObject hit, Canvas canvas)
    {
        if (_pressActive) CancelPress(runtime, p); // a release we never saw

        if (FocusedField != null && (hit == null || !hit.Transform.IsChildOf(FocusedField.Transform)))
            SetFocus(null);

        if (hit == null) return;
        _pressActive = true;
        _dragging = false;
        _pressCanvas = canvas;
        _pressPos = _lastPos = canvas.ScreenToCanvas(p.Position);
        _pressObject = FindUp(hit, HandlerKind.Press);
        _dragObject = FindUp(hit, HandlerKind.Drag);
        if (_pressObject == null) return;
        Fill(canvas, p, _pressPos);
        Send(_pressObject, HandlerKind.Press, runtime);
    }

    private void Move(Runtime runtime, PointerSample p)
    {
        var pos = _pressCanvas.ScreenToCanvas(p.Position);
        if (!_dragging && _dragObject != null && Vector2.Distance(pos, _pressPos) > DragThreshold && Alive(_dragObject))
        {
            _dragging = true;
            if (_pressObject != null)
            {
                Fill(_pressCanvas, p, pos);
                Send(_pressObject, HandlerKind.Cancel, runtime);
                _pressObject = null;
            }
            Fill(_pressCanvas, p, pos);
            Send(_dragObject, HandlerKind.BeginDrag, runtime);
            // the whole way from the press counts, so the content follows the finger exactly
            _lastPos = _pressPos;
        }
        if (_dragging && Alive(_dragObject))
        {
            Fill(_pressCanvas, p, pos);
            _event.Delta = pos - _lastPos;
            if (_event.Delta != Vector2.Zero) Send(_dragObject, HandlerKind.Drag, runtime);
        }
        _lastPos = pos;
    }

    private void Release(Runtime runtime, PointerSample p)
    {
        var pos = _pressCanvas.ScreenToCanvas(p.Position);
        if (_dragging)
        {
            if (pos != _lastPos && Alive(_dragObject))
            {
                Fill(_pressCanvas, p, pos);
                _event.Delta = pos - _lastPos;
                Send(_dragObject, HandlerKind.Drag, runtime);
            }
            if (Alive(_dragObject))
            {
                Fill(_pressCanvas, p, pos);
                Send(_dragObject, HandlerKind.EndDrag, runtime);
            }
        }
        else if (_pressObject != null && Alive(_pressObject))
        {
            // released over the object that took the press (or something inside it)?
            var over = Raycast(runtime, p.Position, out _, out _);
            Fill(_pressCanvas, p, pos);
            if (over != null && over.Transform.IsChildOf(_pressObject.Transform))
                Send(_pressObject, HandlerKind.Up, runtime);
            else
                Send(_pressObject, HandlerKind.Cancel, runtime);
        }
        _pressActive = false;
        _dragging = false;
        _pressObject = null;
        _dragObject = null;
    }

    private void CancelPress(Runtime runtime, PointerSample p)
    {
        if (_dragging && Alive(_dragObject)) { Fill(_pressCanvas, p, _lastPos); Send(_dragObject, HandlerKind.EndDrag, runtime); }
        else if (_pressObject != null && Alive(_pressObject)) { Fill(_pressCanvas, p, _lastPos); Send(_pressObject, HandlerKind.Cancel, runtime); }
        _pressActive = false; _dragging = false; _pressObject = null; _dragObject = null;
    }

    private void Scroll(PointerSample p, Canvas canvas, Vector2 pos)
    {
        var target = FindUp(HoveredObject, HandlerKind.Scroll);
        if (target == null) return;
        Fill(canvas, p, pos);
        Send(target, HandlerKind.Scroll, canvas.Runtime);
    }

    private static bool Alive(GameObject go) => go != null && go.Exists && go.ActiveInHierarchy;

    // ----- handlers -----

    private enum HandlerKind { Press, Up, Cancel, Drag, BeginDrag, EndDrag, Scroll }

    private static bool Live(Component c) => !c.IsDestroyed && c.IsActiveAndEnabled;

    private static bool Handles(Component c, HandlerKind kind) => kind switch
    {
        HandlerKind.Press => c is IPointerDownHandler || c is IPointerUpHandler,
        HandlerKind.Up => c is IPointerUpHandler,
        HandlerKind.Cancel => c is IPointerCancelHandler,
        HandlerKind.Drag or HandlerKind.BeginDrag or HandlerKind.EndDrag => c is IDragHandler,
        HandlerKind.Scroll => c is IScrollHandler,
        _ => false,
    };

    /// <summary>The nearest object, from go upwards, with a live component of the kind.</summary>
    private static GameObject FindUp(GameObject go, HandlerKind kind)
    {
        var lookFor = kind == HandlerKind.Scroll ? HandlerKind.Scroll : kind == HandlerKind.Press ? HandlerKind.Press : HandlerKind.Drag;
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (Handles(comps[i], lookFor) && Live(comps[i])) return t.GameObject;
            if (t.GameObject.GetComponent<Canvas>() is { IsRoot: true }) break;
        }
        return null;
    }

    private void Send(GameObject go, HandlerKind kind, Runtime runtime)
    {
        var comps = go.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Handles(c, kind) || !Live(c)) continue;
            try
            {
                switch (kind)
                {
                    case HandlerKind.Press: (c as IPointerDownHandler)?.OnPointerDown(_event); break;
                    case HandlerKind.Up: ((IPointerUpHandler)c).OnPointerUp(_event); break;
                    case HandlerKind.Cancel: ((IPointerCancelHandler)c).OnPointerCancel(_event); break;
                    case HandlerKind.BeginDrag: ((IDragHandler)c).OnBeginDrag(_event); break;
                    case HandlerKind.Drag: ((IDragHandler)c).OnDrag(_event); break;
                    case HandlerKind.EndDrag: ((IDragHandler)c).OnEndDrag(_event); break;
                    case HandlerKind.Scroll: ((IScrollHandler)c).OnScroll(_event); break;
                }
            }
            catch (Exception e) { runtime.Log.Error($"{c.GetType().Name} on '{go.Name}' failed in {kind}: {e}"); }
        }
    }

    // ----- finding what is under the pointer -----

    /// <summary>
    /// The topmost element that catches the pointer at a window pixel, over every canvas, or null.
    /// Also gives the canvas it is on and the point in that canvas's units.
    /// </summary>
    public GameObject Raycast(Runtime runtime, Vector2 screen, out Canvas canvas, out Vector2 canvasPoint)
    {
        var list = Canvases;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.IsRoot || !c.IsActiveAndEnabled) continue;
            var point = c.ScreenToCanvas(screen);
            var size = c.ReferenceSize;
            var root = new UiRect(0f, 0f, size.X, size.Y);
            if (!root.Contains(point)) continue;
            var hit = HitTest(c.GameObject, UiFrame.DefaultRoot(size), root, point, top: true);
            if (hit != null) { canvas = c; canvasPoint = point; return hit; }
        }
        canvas = null;
        canvasPoint = default;
        return null;
    }

    private static GameObject HitTest(GameObject go, in UiFrame parentFrame, UiRect clip, Vector2 point, bool top = false)
    {
        if (!go.ActiveInHierarchy) return null;
        // one look through the components for the first live rectangle and mask, and whether a live graphic here
        // catches the pointer (nothing the children's tests do changes that)
        RectTransform rt = null;
        RectMask mask = null;
        bool catches = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is RectTransform r) { rt ??= r; }
            else if (c is RectMask k) { mask ??= k; }
            else if (!catches && c is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled) catches = true;
        }
        // only the top of a root canvas is a canvas root: everything under it has that canvas above
        var frame = rt == null ? parentFrame : top ? rt.ComputeFrame(parentFrame) : rt.ComputeFrameBelowRoot(parentFrame);
        var childClip = clip;
        if (mask != null && mask.IsActiveAndEnabled)
        {
            childClip = clip.Intersect(frame.Bounds);
            if (!childClip.Contains(point)) childClip = default; // nothing under a mask that misses the point
        }
        var children = go.Transform.Children;
        if (!childClip.IsEmpty)
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var hit = HitTest(children[i].GameObject, frame, childClip, point);
                if (hit != null) return hit;
            }
        if (rt == null || !clip.Contains(point)) return null;
        return catches && frame.Contains(point) ? go : null;
    }
}
