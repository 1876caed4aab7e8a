using System.Numerics;

namespace Headcount.Engine;

/// <summary>
/// Touches at canvas coordinates for headless tests (canvas units: origin bottom-left, y up), mapped
/// through the letterbox of the window size set in <see cref="Runtime.ScreenWidth"/>/<see cref="Runtime.ScreenHeight"/>.
/// </summary>
public static class UiTesting
{
    /// <summary>The window pixel where a canvas point of the main canvas shows.</summary>
    public static Vector2 CanvasToScreen(this HeadlessHost host, Vector2 canvasPoint)
    {
        var rt = host.Runtime;
        var size = UiSystem.Of(rt)?.MainReferenceSize ?? Canvas.DefaultReferenceSize;
        return Letterbox.For(rt, size).CanvasToScreen(canvasPoint);
    }

    public static void PressCanvas(this HeadlessHost host, float x, float y) => host.Pointer.Press(host.CanvasToScreen(new Vector2(x, y)));
    public static void MoveCanvas(this HeadlessHost host, float x, float y) => host.Pointer.MoveTo(host.CanvasToScreen(new Vector2(x, y)));

    /// <summary>A press and a release at one canvas point, a frame apart.</summary>
    public static void TapCanvas(this HeadlessHost host, float x, float y)
    {
        host.PressCanvas(x, y);
        host.RunFrame();
        host.Release();
        host.RunFrame();
    }

    /// <summary>Presses at from, moves to to over the given frames, releases; all in canvas units.</summary>
    public static void DragCanvas(this HeadlessHost host, Vector2 from, Vector2 to, int frames = 10) =>
        host.Drag(host.CanvasToScreen(from), host.CanvasToScreen(to), frames);

    /// <summary>Taps the centre of an element's rectangle.</summary>
    public static void TapElement(this HeadlessHost host, GameObject element)
    {
        var c = element.GetComponent<RectTransform>().CanvasRect.Center;
        host.TapCanvas(c.X, c.Y);
    }
}
