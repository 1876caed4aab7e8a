/*
 * Checks the interface together with scenes, scripts and copying. The scene tests build one menu
 * with BuildMenu, find its parts by path as game code would, and tap the close button at the
 * canvas centre, 540, 960. HelpScreen notes the frame numbers of its close and its last update,
 * which shows the order of input and updates within a frame. The copy test uses a UiFixture and
 * checks that a cloned scroll list refers to its own parts.
 */
using System.Numerics;

namespace Headcount.Engine.Tests.UI;

public class UiSceneTests
{
    /// <summary>A screen script in the game's style: its handler is bound to a pointer-up entry in the scene.</summary>
    private sealed class HelpScreen : Script
    {
        public int Closed;
        /// <summary>
        /// -1 marks something that has not happened yet, since it cannot be taken for a real frame
        /// number.
        /// </summary>
        public long ClosedInFrame = -1, UpdatedInFrame = -1;
        public void PointerUpClose() { Closed++; ClosedInFrame = Runtime.FrameCount; GameObject.SetActive(false); }
        public override void Update() => UpdatedInFrame = Runtime.FrameCount;
    }

    private static void BuildMenu()
    {
        var canvas = Ui.CreateCanvas();
        var help = Ui.CreateImage("HelpUI", canvas, new Vector4(0, 0, 0, 0.8f));
        help.RectTransform.Stretch();
        // The script has to exist before the button, because its method is handed over as the
        // button's handler.
        var screen = help.GameObject.AddComponent<HelpScreen>();
        var close = Ui.CreateButton("BtnClose", help, screen.PointerUpClose);
        close.GetComponent<RectTransform>().Place(Anchors.Center, 0, 0, 300, 150);
    }

    [Fact]
    public void AScreenBuiltInASceneIsFoundByPathAndItsHandlerRunsBeforeTheFrameUpdates()
    {
        using var host = TestWorld.Create(BuildMenu);
        var help = GameObject.Find("Canvas").Transform.Find("HelpUI").GameObject;
        var screen = help.GetComponent<HelpScreen>();
        host.RunFrame();

        host.TapCanvas(540, 960);
        Assert.Equal(1, screen.Closed);
        Assert.False(help.ActiveSelf);

        // hidden: the same spot reaches nothing now
        host.TapCanvas(540, 960);
        Assert.Equal(1, screen.Closed);

        help.SetActive(true);
        // Press and release get separate frames so the numbers can be told apart: the screen
        // updates in the press frame, then the close hides it in the next one before its Update
        // could run.
        host.PressCanvas(540, 960);
        host.RunFrame();
        host.Release();
        host.RunFrame();
        Assert.Equal(host.Runtime.FrameCount, screen.ClosedInFrame);
        Assert.Equal(host.Runtime.FrameCount - 1, screen.UpdatedInFrame);   // the close came first and hid it
    }

    [Fact]
    public void APressDoesNotOutliveItsScene()
    {
        using var host = TestWorld.Create(BuildMenu);
        host.Runtime.Scenes.Register("Menu", BuildMenu);
        host.RunFrame();
        // The button is still held when the scene is replaced. The new scene has a button at the
        // same spot, so a press carried over would close the new screen on release.
        host.PressCanvas(540, 960);
        host.RunFrame();
        host.LoadScene("Menu");
        // Looked up after the load, so that this is the new scene's screen and not the one it
        // replaced.
        var fresh = GameObject.Find("Canvas").Transform.Find("HelpUI").GameObject.GetComponent<HelpScreen>();
        host.Release();
        host.RunFrame();
        Assert.Equal(0, fresh.Closed);
        Assert.Single(UiSystem.Of(host.Runtime).Canvases);
    }

    [Fact]
    public void GameCodeCanAskWhetherThePointerIsOverTheInterface()
    {
        using var host = TestWorld.Create(BuildMenu);
        var ui = UiSystem.Of(host.Runtime);
        host.MoveCanvas(540, 960);
        host.RunFrame();
        Assert.True(ui.IsPointerOverUi);
        GameObject.Find("Canvas").Transform.Find("HelpUI").GameObject.SetActive(false);
        // The answer is read after a frame has run with the screen hidden, and nothing else lies
        // under the pointer.
        host.RunFrame();
        Assert.False(ui.IsPointerOverUi);
    }
}

public class UiCopyTests
{
    [Fact]
    public void CopyingALiveListGivesAnIndependentListThatScrollsItsOwnContent()
    {
        using var ui = new UiFixture();
        var scroll = Ui.CreateScrollList("List", ui.Canvas, new Vector2(300, 300), 3);
        scroll.GetComponent<RectTransform>().Place(Anchors.Center, 0, 0, 1000, 600);
        for (int i = 0; i < 12; i++) Ui.CreateImage($"Cell{i}", scroll.Content, new Vector4(1, 0, 0, 1));

        // The copy's Content must point into the copy; a reference still leading to the source
        // would scroll and colour the wrong list.
        var copy = GameObject.Instantiate(scroll.GameObject, ui.Canvas.Transform).GetComponent<ScrollRect>();
        Assert.NotSame(scroll.Content, copy.Content);
        Assert.True(copy.Content.Transform.IsChildOf(copy.Transform));
        var copyRect = copy.GetComponent<RectTransform>();
        Assert.Equal(scroll.GetComponent<RectTransform>().CanvasRect, copyRect.CanvasRect);

        copyRect.AnchoredPosition = new Vector2(0, -500);
        copy.Content.Transform.GetChild(0).GameObject.GetComponent<Image>().Color = Vector4.One;
        ui.Host.RunFrame();
        // Twelve cells in three columns make four rows of 300, at least 1200 units in a view of
        // 600, so a scroll of 200 is not cut short at the end.
        copy.ScrollBy(new Vector2(0, 200));
        Assert.Equal(200f, copy.Content.CanvasRect.Top - copyRect.CanvasRect.Top, 2);
        Assert.Equal(scroll.Viewport.CanvasRect.Top, scroll.Content.CanvasRect.Top, 2);
        Assert.Equal(new Vector4(1, 0, 0, 1), scroll.Content.Transform.GetChild(0).GameObject.GetComponent<Image>().Color);
    }
}
