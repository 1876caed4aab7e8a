using System.Numerics;

namespace Headcount.Engine.Tests.UI;

/// <summary>A headless world with one canvas, and buttons that count what reached them.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int screenWidth = 1080, int screenHeight = 1920)
    {
        Host = TestWorld.Create();
        Host.Runtime.ScreenWidth = screenWidth;
        Host.Runtime.ScreenHeight = screenHeight;
        Canvas = Ui.CreateCanvas();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public UiSystem System => UiSystem.Of(Host.Runtime);

    /// <summary>A button centred at (x, y) on the canvas that counts its pointer-downs and pointer-ups.</summary>
    public CountingButton Button(string name, float x, float y, float w = 200, float h = 100, Component parent = null)
    {
        var b = new CountingButton();
        b.Trigger = Ui.CreateButton(name, parent ?? Canvas, () => b.Ups++);
        b.Trigger.AddEntry(EventTriggerType.PointerDown, () => b.Downs++);
        b.Rect.Place(Anchors.BottomLeft, x, y, w, h).SetPivot(Anchors.Center);
        return b;
    }

    public void Dispose() => Host.Dispose();
}

internal sealed class CountingButton
{
    public EventTrigger Trigger;
    public int Downs, Ups;
    public GameObject GameObject => Trigger.GameObject;
    public RectTransform Rect => Trigger.GetComponent<RectTransform>();
    public Vector2 Center => Rect.CanvasRect.Center;
}
