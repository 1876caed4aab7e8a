using System.Numerics;

// The renderer's view of the canvases.
//
//   var list = UiSystem.Of(runtime).BuildDrawList();     // once per drawn frame, after Runtime.Step
//   foreach (ref readonly var item in list.Span) { ... } // or: for (int i = 0; i < list.Count; i++) list[i]
//
// BuildDrawList only reads (the frame's last phase laid the grids out); it walks every active root canvas (lowest SortOrder first, ties in
// creation order), each depth first: an object's own graphics, then its children in child order, so
// children draw over parents and later siblings over earlier ones. It skips inactive objects, disabled
// graphics, images with alpha 0, empty labels and anything wholly clipped away. The list and its items
// are reused: nothing is allocated per frame once it has grown; do not keep items across frames.
//
// Each UiDrawItem holds:
//   Kind          Image, Text, or Caret (the blinking bar of the focused input field, drawn after the field's children)
//   Image / Text  the element (Caret: Text is the field's text label, Field the field)
//   Color         RGBA 0..1 to draw with: the element's colour, darkened while its button is held
//   Screen values, in window pixels (origin top-left, y down), ready for drawing:
//     ScreenRect      the element's rectangle after scale, before rotation
//     ScreenPivot     the point it turns about (inside or on ScreenRect)
//     ScreenRotation  degrees, clockwise as seen on the screen (0 for almost everything)
//     ScreenClip      draw only inside this rectangle (scissor); the canvas area at least, so the bars stay empty
//     PixelsPerUnit   window pixels per canvas unit: multiply Text.FontSize by it for the font's pixel size
//   Canvas values, in canvas units (origin bottom-left, y up): Rect, Pivot, Rotation (counter-clockwise), Clip.
//
// Images: Sprite null means a plain rectangle in Color. Otherwise draw the sprite into ScreenRect tinted by
// Color (PreserveAspect: fit it centred). Fills: Image.GetFillBox() gives the shown part as fractions of the
// rectangle (top-left origin) for horizontal and vertical fills; Image.GetRadialFillPolygon(list) gives a
// triangle fan (centre first) in the same fractions for radial ones; FillAmount 1 is the whole picture.
// Text: lay out Text.Value with TextLayout.BreakLines at ScreenRect's width (when Text.Wrap) with a measure
// of the real font, align by Text.Alignment, line height FontSize * LineSpacing * PixelsPerUnit.
// Caret: measure Field.Text up to Field.CaretIndex with the label's font and alignment and draw a thin bar of
// the label's colour, one line high, at that point.

namespace Headcount.Engine;

public enum UiDrawKind { Image, Text, Caret }

public struct UiDrawItem
{
    public UiDrawKind Kind;
    public Graphic Element;
    public InputField Field;
    public Canvas Canvas;
    public Vector4 Color;

    public UiRect Rect;
    public Vector2 Pivot;
    public float Rotation;
    public UiRect Clip;

    public ScreenRect ScreenRect;
    public Vector2 ScreenPivot;
    public float ScreenRotation;
    public ScreenRect ScreenClip;
    public float PixelsPerUnit;

    public readonly Image Image => Element as Image;
    public readonly Text Text => Element as Text;

    public override readonly string ToString() => $"{Kind} {Element?.Name} {Rect}";
}

/// <summary>Everything the canvases show this frame, in draw order. Built by <see cref="UiSystem.BuildDrawList"/>.</summary>
public sealed class UiDrawList
{
    private readonly UiSystem _system;
    private UiDrawItem[] _items = new UiDrawItem[64];
    private int _count;

    internal UiDrawList(UiSystem system) { _system = system; }

    public int Count => _count;
    public ref readonly UiDrawItem this[int index] => ref _items[index];
    public ReadOnlySpan<UiDrawItem> Span => new(_items, 0, _count);

    /// <summary>The first item drawing this element, or null; for tests.</summary>
    public UiDrawItem? Find(Graphic element, UiDrawKind? kind = null)
    {
        for (int i = 0; i < _count; i++)
            if (_items[i].Element == element && (kind == null || _items[i].Kind == kind)) return _items[i];
        return null;
    }

    public int IndexOf(Graphic element)
    {
        for (int i = 0; i < _count; i++) if (_items[i].Element == element) return i;
        return -1;
    }

    internal void Build()
    {
        _count = 0;
        var canvases = _system.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsRoot || !c.IsActiveAndEnabled) continue;
            var size = c.ReferenceSize;
            var box = c.Letterbox;
            Visit(c, box, c.GameObject, UiFrame.DefaultRoot(size), new UiRect(0f, 0f, size.X, size.Y));
        }
    }

    private void Visit(Canvas canvas, in Letterbox box, GameObject go, in UiFrame parentFrame, UiRect clip)
    {
        if (!go.ActiveInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        var frame = rt != null ? rt.ComputeFrame(parentFrame) : parentFrame;
        var comps = go.Components;
        InputField field = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is InputField f && f.IsActiveAndEnabled) field = f;
            if (rt == null || comp is not Graphic g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            var color = g.Color;
            if (color.W <= 0f) continue;
            if (g is Text t && t.Value.Length == 0) continue;
            if (g is Image img && PressedButtonDarkens(go, img)) color = new Vector4(color.X * 0.8f, color.Y * 0.8f, color.Z * 0.8f, color.W);
            Add(g is Text ? UiDrawKind.Text : UiDrawKind.Image, g, null, canvas, box, frame, clip, color);
        }

        var childClip = clip;
        var mask = go.GetComponent<RectMask>();
        if (rt != null && mask != null && mask.IsActiveAndEnabled) childClip = clip.Intersect(frame.Bounds);
        if (!childClip.IsEmpty)
        {
            var children = go.Transform.Children;
            for (int i = 0; i < children.Count; i++) Visit(canvas, box, children[i].GameObject, frame, childClip);
        }

        if (field != null && field.CaretVisible && field.TextComponent is { } label && !label.IsDestroyed && label.GameObject.ActiveInHierarchy)
        {
            var lrt = label.RectTransform;
            Add(UiDrawKind.Caret, label, field, canvas, box, lrt.Frame, LabelClip(label, clip), label.Color);
        }
    }

    private static UiRect LabelClip(Text label, UiRect fallback)
    {
        // the clip of the label's place in the tree: intersect the masks above it
        var clip = fallback;
        for (var t = label.Transform.Parent; t != null; t = t.Parent)
        {
            var m = t.GameObject.GetComponent<RectMask>();
            var r = t.GameObject.GetComponent<RectTransform>();
            if (m != null && m.IsActiveAndEnabled && r != null) clip = clip.Intersect(r.CanvasRect);
        }
        return clip;
    }

    private static bool PressedButtonDarkens(GameObject go, Image img)
    {
        var b = go.GetComponent<Button>();
        if (b != null) return b.IsPressed && b.EffectiveTarget == img;
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            var pb = t.GameObject.GetComponent<Button>();
            if (pb != null) return pb.IsPressed && pb.TargetImage == img;
        }
        return false;
    }

    private void Add(UiDrawKind kind, Graphic g, InputField field, Canvas canvas, in Letterbox box, in UiFrame frame, UiRect clip, Vector4 color)
    {
        var m = frame.World;
        var pivot = new Vector2(m.M31, m.M32);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float rotation = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        var l = frame.Local;
        var rect = new UiRect(pivot.X + l.X * sx, pivot.Y + l.Y * sy, l.Width * sx, l.Height * sy);
        var bounds = MathF.Abs(rotation) < 0.001f ? rect : frame.Bounds;
        if (!bounds.Overlaps(clip)) return;

        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[_count++];
        item.Kind = kind;
        item.Element = g;
        item.Field = field;
        item.Canvas = canvas;
        item.Color = color;
        item.Rect = rect;
        item.Pivot = pivot;
        item.Rotation = rotation;
        item.Clip = clip;
        item.ScreenRect = box.CanvasToScreen(rect);
        item.ScreenPivot = box.CanvasToScreen(pivot);
        item.ScreenRotation = -rotation;
        item.ScreenClip = box.CanvasToScreen(clip);
        item.PixelsPerUnit = box.Scale;
    }
}
