using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Headcount.Engine;

/// <summary>
/// Where a user-interface element sits inside its parent's rectangle.
/// <para>The anchors (AnchorMin, AnchorMax, each 0..1 of the parent's rectangle, (0,0) bottom-left) mark a
/// reference area in the parent; the element's size is that area's size plus <see cref="SizeDelta"/>
/// (with both anchors on one point the size is just SizeDelta). <see cref="Pivot"/> (0..1 of the element)
/// is the point that sits at <see cref="AnchoredPosition"/> from the anchors' pivot-weighted point, and the
/// point about which the element scales and turns. Scale and rotation are the object's
/// <see cref="Transform"/> values: LocalScale x and y, and the turn about z (counter-clockwise as seen,
/// since canvas y points up), so <c>Transform.Rotate(0, 0, angle)</c> turns a roulette arrow.</para>
/// <para>Positions of user-interface objects live here, not in Transform.Position: use
/// <see cref="AnchoredPosition"/> or the canvas-space <see cref="Position"/>.</para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);
    // bumped by every setter of the values above: the kept frame holds while it and the transform's version stay
    private int _revision;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; _revision++; } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; _revision++; } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; _revision++; } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; _revision++; } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; _revision++; } }

    // the frame below the root last worked out, with what it came from: the parent's frame to the bit, this
    // element's values and its transform's local pose
    [NonCopied] private UiFrame _keptParent, _kept;
    [NonCopied] private int _keptRevision, _keptVersion;
    [NonCopied] private bool _keeps;

    public Vector2 LocalScale
    {
        get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y); }
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>Degrees about z, counter-clockwise as seen on the canvas.</summary>
    public float LocalRotation
    {
        get => DegreesOf(Transform.LocalRotation);
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>The nearest rectangle above this one, or null at the top of a canvas.</summary>
    public RectTransform ParentRect
    {
        get
        {
            if (IsCanvasRoot) return null;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<RectTransform>();
                if (r != null) return r;
            }
            return null;
        }
    }

    /// <summary>The canvas this element is drawn on (the top-most one above it), or null.</summary>
    public Canvas Canvas
    {
        get
        {
            Canvas found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    internal bool IsCanvasRoot
    {
        get
        {
            var c = GameObject.GetComponent<Canvas>();
            return c != null && c.IsRoot;
        }
    }

    // ----- layout maths -----

    /// <summary>
    /// Works out this element's frame from its parent's: the rectangle in its own space (origin at its
    /// pivot) and the matrix from its own space to canvas space.
    /// </summary>
    internal UiFrame ComputeFrame(in UiFrame parent)
    {
        if (IsCanvasRoot)
        {
            var size = GameObject.GetComponent<Canvas>().ReferenceSize;
            return new UiFrame(new UiRect(0f, 0f, size.X, size.Y), Matrix3x2.Identity);
        }
        return ComputeFrameBelowRoot(parent);
    }

    private static float DegreesOf(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }

    private static Matrix3x2 TurnOf(Quaternion q) => Matrix3x2.CreateRotation(DegreesOf(q) * (MathF.PI / 180f));

    // most elements are not turned: their turn, worked out once the same way
    private static readonly Matrix3x2 NoTurn = TurnOf(Quaternion.Identity);

    private static bool IsNoTurn(Quaternion q) =>
        BitConverter.SingleToInt32Bits(q.X) == 0 && BitConverter.SingleToInt32Bits(q.Y) == 0
        && BitConverter.SingleToInt32Bits(q.Z) == 0 && BitConverter.SingleToInt32Bits(q.W) == BitConverter.SingleToInt32Bits(1f);

    /// <summary>The frame of an element that is not the root of its canvas (the caller knows it is not).</summary>
    internal UiFrame ComputeFrameBelowRoot(in UiFrame parent)
    {
        var tr = Transform;
        // the hit test asks again every frame, mostly of elements that stand as they stood
        if (_keeps && _keptRevision == _revision && _keptVersion == tr.Version && UiFrame.SameBits(parent, _keptParent)) return _kept;
        var frame = WorkOutFrame(parent, tr);
        _keptParent = parent;
        _kept = frame;
        _keptRevision = _revision;
        _keptVersion = tr.Version;
        _keeps = true;
        return frame;
    }

    private UiFrame WorkOutFrame(in UiFrame parent, Transform tr)
    {
        var p = parent.Local;
        var aMin = new Vector2(p.X + AnchorMin.X * p.Width, p.Y + AnchorMin.Y * p.Height);
        var aMax = new Vector2(p.X + AnchorMax.X * p.Width, p.Y + AnchorMax.Y * p.Height);
        var sz = aMax - aMin + SizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        var local = new UiRect(-Pivot.X * sz.X, -Pivot.Y * sz.Y, sz.X, sz.Y);
        var ls = tr.LocalScale;
        var q = tr.LocalRotation;
        var m = Matrix3x2.CreateScale(new Vector2(ls.X, ls.Y)) * (IsNoTurn(q) ? NoTurn : TurnOf(q)) * Matrix3x2.CreateTranslation(pivotPos);
        return new UiFrame(local, m * parent.World);
    }

    /// <summary>The frame of this element, worked out through its parents.</summary>
    internal UiFrame Frame
    {
        get
        {
            var parent = ParentRect;
            var pf = parent != null ? parent.Frame : UiFrame.DefaultRoot(Canvas?.ReferenceSize ?? Canvas.DefaultReferenceSize);
            return ComputeFrame(pf);
        }
    }

    /// <summary>The size of the rectangle, before scale.</summary>
    public Vector2 Size => Frame.Local.Size;

    /// <summary>The rectangle in the element's own space (origin at the pivot), before scale.</summary>
    public UiRect LocalRect => Frame.Local;

    /// <summary>The element's bounds in canvas space, after scale and rotation.</summary>
    public UiRect CanvasRect => Frame.Bounds;

    /// <summary>The pivot's place in canvas space. Setting it moves the element (AnchoredPosition changes).</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, Frame.World);
        set => MoveBy(value - Position);
    }

    /// <summary>Moves the element by a distance in canvas units, whatever its parents' scale and turn.</summary>
    public void MoveBy(Vector2 canvasDelta)
    {
        var parent = ParentRect;
        var world = parent != null ? parent.Frame.World : Matrix3x2.Identity;
        if (!Matrix3x2.Invert(world, out var inv)) return;
        AnchoredPosition += Vector2.TransformNormal(canvasDelta, inv);
    }

    /// <summary>True when a canvas point lies on the rectangle (rotation and scale included).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) => Frame.Contains(canvasPoint);

    // ----- fluent set-up, for building screens in code -----

    public RectTransform SetAnchors(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; return this; }
    public RectTransform SetAnchor(Vector2 point) { AnchorMin = point; AnchorMax = point; return this; }
    public RectTransform SetPivot(Vector2 pivot) { Pivot = pivot; return this; }
    public RectTransform SetPosition(float x, float y) { AnchoredPosition = new Vector2(x, y); return this; }
    public RectTransform SetSize(float width, float height) { SizeDelta = new Vector2(width, height); return this; }

    /// <summary>Anchors and pivot on the same point of the parent (0..1), then a size and an offset from that point.</summary>
    public RectTransform Place(Vector2 anchorAndPivot, float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Pivot = anchorAndPivot;
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Fills the parent, less a margin on every side.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero; SizeDelta = new Vector2(-2f * margin, -2f * margin);
        return this;
    }

    public override string ToString() => $"RectTransform({Name})";
}

/// <summary>Anchor points by name, for <see cref="RectTransform.Place"/> and friends.</summary>
public static class Anchors
{
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}

/// <summary>An element's rectangle in its own space and the matrix from that space to canvas space.</summary>
internal readonly struct UiFrame
{
    public UiFrame(UiRect local, Matrix3x2 world) { Local = local; World = world; }

    public UiRect Local { get; }
    public Matrix3x2 World { get; }

    public static UiFrame DefaultRoot(Vector2 size) => new(new UiRect(0f, 0f, size.X, size.Y), Matrix3x2.Identity);

    /// <summary>Both frames hold the same bits in every value.</summary>
    public static bool SameBits(in UiFrame a, in UiFrame b)
    {
        ref var x = ref Unsafe.As<UiFrame, byte>(ref Unsafe.AsRef(in a));
        ref var y = ref Unsafe.As<UiFrame, byte>(ref Unsafe.AsRef(in b));
        return Vector256.LoadUnsafe(ref x) == Vector256.LoadUnsafe(ref y)
            && Unsafe.ReadUnaligned<long>(ref Unsafe.Add(ref x, 32)) == Unsafe.ReadUnaligned<long>(ref Unsafe.Add(ref y, 32));
    }

    /// <summary>Canvas-space bounds of the four corners.</summary>
    public UiRect Bounds
    {
        get
        {
            var l = Local;
            var a = Vector2.Transform(new Vector2(l.Left, l.Bottom), World);
            var b = Vector2.Transform(new Vector2(l.Right, l.Bottom), World);
            var c = Vector2.Transform(new Vector2(l.Left, l.Top), World);
            var d = Vector2.Transform(new Vector2(l.Right, l.Top), World);
            return UiRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(World, out var inv)) return false;
        return Local.Contains(Vector2.Transform(canvasPoint, inv));
    }
}
