/*
 * Checks which element receives a press, release or click when elements overlap, nest, hide or
 * change while the pointer is held. Tests place counting buttons on a UiFixture canvas, drive the
 * pointer in canvas units through the host, and compare the Downs and Ups counts. TapCanvas runs
 * the press and the release to the end, so counts can be read straight after it; PressCanvas,
 * MoveCanvas and Release need a RunFrame after them. Counts add up within a test, so later
 * expected values include the earlier taps.
 */
using System.Numerics;

namespace Headcount.Engine.Tests.UI;

public class UiPointerTests
{
    [Fact]
    public void TapOnAButtonReachesItsPointerUpOnce()
    {
        using var ui = new UiFixture();
        var b = ui.Button("Next", 540, 960);
        var other = ui.Button("Retry", 540, 400);

        ui.Host.TapCanvas(540, 960);
        // The extra frames would show a release that was reported again after the tap was over.
        ui.Host.RunFrames(5);

        Assert.Equal((1, 1), (b.Downs, b.Ups));
        Assert.Equal((0, 0), (other.Downs, other.Ups));
    }

    [Fact]
    public void PointerDownComesAtThePressAndPointerUpOnlyAtTheRelease()
    {
        using var ui = new UiFixture();
        var b = ui.Button("Hold", 540, 960);
        ui.Host.PressCanvas(540, 960);
        // Thirty frames of holding must neither repeat the pointer-down nor bring the pointer-up
        // early.
        ui.Host.RunFrames(30);
        Assert.Equal((1, 0), (b.Downs, b.Ups));
        Assert.Same(b.GameObject, ui.System.PressedObject);
        ui.Host.Release();
        ui.Host.RunFrame();
        Assert.Equal((1, 1), (b.Downs, b.Ups));
    }

    [Fact]
    public void PressOnOneButtonReleasedOverAnotherReachesNeither()
    {
        using var ui = new UiFixture();
        var a = ui.Button("A", 300, 960);
        var b = ui.Button("B", 800, 960);

        ui.Host.PressCanvas(300, 960);
        ui.Host.RunFrame();
        // The press belongs to A from the moment it goes down. Released over B, it gives A no
        // pointer-up because the pointer has left it, and B nothing because B was never pressed.
        ui.Host.MoveCanvas(800, 960);
        ui.Host.RunFrame();
        ui.Host.Release();
        ui.Host.RunFrames(2);

        Assert.Equal(0, a.Ups);
        Assert.Equal((0, 0), (b.Downs, b.Ups));

        // sliding off and back on before letting go still counts, as on a phone
        ui.Host.PressCanvas(300, 960);
        ui.Host.RunFrame();
        ui.Host.MoveCanvas(800, 960);
        ui.Host.RunFrame();
        ui.Host.MoveCanvas(310, 950);
        ui.Host.RunFrame();
        ui.Host.Release();
        ui.Host.RunFrame();
        Assert.Equal(1, a.Ups);
    }

    [Fact]
    public void TopmostOfOverlappingElementsTakesThePress()
    {
        using var ui = new UiFixture();
        var under = ui.Button("Under", 540, 960);
        var over = ui.Button("Over", 540, 960);   // later sibling: drawn and hit on top
        ui.Host.TapCanvas(540, 960);
        Assert.Equal((0, 1), (under.Ups, over.Ups));

        // a label over the button does not catch the pointer; an image without handlers swallows it
        var label = Ui.CreateText("Caption", ui.Canvas, "OK");
        // Place puts the label's corner at 540, 960; moving the pivot to the centre afterwards
        // centres it there, right over the button.
        label.RectTransform.Place(Anchors.BottomLeft, 540, 960, 300, 300).SetPivot(Anchors.Center);
        ui.Host.TapCanvas(540, 960);
        Assert.Equal(2, over.Ups);
        var blocker = Ui.CreateImage("Dim", ui.Canvas, new Vector4(0, 0, 0, 0.5f));
        blocker.RectTransform.Stretch();
        ui.Host.TapCanvas(540, 960);
        Assert.Equal((0, 2), (under.Ups, over.Ups));
        // With RaycastTarget off the image no longer takes part in hit tests, so the tap falls
        // through to the button again.
        blocker.RaycastTarget = false;
        ui.Host.TapCanvas(540, 960);
        Assert.Equal(3, over.Ups);
    }

    [Fact]
    public void ACanvasInsideAnotherIsHitWhereItsParentPlacesIt()
    {
        using var ui = new UiFixture();
        var panel = Ui.CreateRect("Panel", ui.Canvas).Place(Anchors.BottomLeft, 100, 200, 400, 400).SetPivot(Anchors.BottomLeft);
        var inner = Ui.CreateRect("Inner", panel);
        inner.GameObject.AddComponent<Canvas>();
        // The positions add up through both parents: 100 + 50 + 100 = 250 across and 200 + 50 +
        // 100 = 350 up, the button's centre.
        inner.Place(Anchors.BottomLeft, 50, 50, 300, 300).SetPivot(Anchors.BottomLeft);
        var b = ui.Button("InInner", 100, 100, 80, 80, parent: inner);
        Assert.Equal(new Vector2(250, 350), b.Center);
        ui.Host.TapCanvas(250, 350);
        Assert.Equal(1, b.Ups);
        ui.Host.TapCanvas(100, 100);          // where it would sit on a canvas of its own
        Assert.Equal(1, b.Ups);
    }

    [Fact]
    public void HigherSortOrderCanvasIsOnTopWhateverTheCreationOrder()
    {
        using var ui = new UiFixture();
        var popup = Ui.CreateCanvas("Popup", sortOrder: 10);
        var front = ui.Button("OnPopup", 540, 960, parent: popup);
        var back = ui.Button("OnMain", 540, 960);   // created later, on the lower canvas
        ui.Host.TapCanvas(540, 960);
        Assert.Equal((1, 0), (front.Ups, back.Ups));

        // Changing the order of a live canvas must count from the next tap on: the popup now lies
        // below the main canvas, so the other button is hit.
        popup.SortOrder = -1;
        ui.Host.TapCanvas(540, 960);
        Assert.Equal((1, 1), (front.Ups, back.Ups));
    }

    [Fact]
    public void InactiveOrDisabledButtonsGetNothingAndWhatLiesBelowGetsTheTap()
    {
        using var ui = new UiFixture();
        var below = ui.Button("Below", 540, 960);
        // The panel has no image, so it catches nothing itself; made after the lower button, it
        // puts its own button on top.
        var panel = Ui.CreateRect("Panel", ui.Canvas).Stretch();
        var b = ui.Button("Btn", 540, 960, parent: panel);

        b.GameObject.SetActive(false);
        ui.Host.TapCanvas(540, 960);
        b.GameObject.SetActive(true);
        panel.GameObject.SetActive(false);
        ui.Host.TapCanvas(540, 960);
        panel.GameObject.SetActive(true);
        b.Trigger.Enabled = false;       // the image still covers: it swallows the tap
        ui.Host.TapCanvas(540, 960);
        // The first two taps fall through to the lower button, as the upper one or its parent is
        // inactive. The third stops at the image, so the count below is 2 and not 3.
        Assert.Equal((0, 0), (b.Downs, b.Ups));
        Assert.Equal(2, below.Ups);

        // hidden between press and release: no pointer-up
        b.Trigger.Enabled = true;
        ui.Host.PressCanvas(540, 960);
        ui.Host.RunFrame();
        // The pointer-down has already been delivered here; hiding the button before the release
        // must drop the pointer-up for good, even once it is shown again.
        b.GameObject.SetActive(false);
        ui.Host.Release();
        ui.Host.RunFrame();
        b.GameObject.SetActive(true);
        Assert.Equal((1, 0), (b.Downs, b.Ups));
    }

    [Fact]
    public void TapInAChildReachesTheNearestParentWithEntries()
    {
        using var ui = new UiFixture();
        var b = ui.Button("Btn", 540, 960, 400, 200);
        var icon = Ui.CreateImage("Icon", b.Trigger);
        // The icon has no entries and covers the middle of the button, so it is the icon that is
        // hit. The event then climbs to the button, unlike with a handlerless image that has no
        // parent with entries.
        icon.RectTransform.Place(Anchors.Center, 0, 0, 80, 80);
        ui.Host.TapCanvas(540, 960);
        Assert.Equal(1, b.Ups);
    }

    [Fact]
    public void EntriesAddedAtRunTimeAllRunAndOneAddedDuringAnActionWaitsForTheNextTap()
    {
        using var ui = new UiFixture();
        var b = ui.Button("Ok", 540, 960);
        var journal = new List<string>();
        // This action adds one more entry on every tap. The entry from the first tap runs in the
        // second, while the one added during the second is still waiting, so the journal ends with
        // a single "added".
        b.Trigger.AddEntry(EventTriggerType.PointerUp, () =>
        {
            journal.Add("first");
            b.Trigger.AddEntry(EventTriggerType.PointerUp, () => journal.Add("added"));
        });
        b.Trigger.AddEntry(EventTriggerType.PointerUp, () => throw new InvalidOperationException("broken handler"));
        // Announced before the tap because the exception ends up in the log as an error; it must
        // not stop the entries behind it.
        ui.Host.ExpectError("broken handler");
        b.Trigger.AddEntry(EventTriggerType.PointerUp, () => journal.Add("after broken"));

        ui.Host.TapCanvas(540, 960);
        Assert.Equal(new[] { "first", "after broken" }, journal);
        Assert.True(ui.Host.Log.Contains("broken handler", LogLevel.Error));
        ui.Host.TapCanvas(540, 960);
        Assert.Equal(new[] { "first", "after broken", "first", "after broken", "added" }, journal);
        Assert.Equal(2, b.Ups);
    }

    [Fact]
    public void ButtonClicksOnReleaseAndDarkensWhileHeld()
    {
        using var ui = new UiFixture();
        var img = Ui.CreateImage("Play", ui.Canvas, new Vector4(1, 1, 1, 1));
        img.RectTransform.Place(Anchors.Center, 0, 0, 300, 120);
        var button = img.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;

        ui.Host.PressCanvas(540, 960);
        ui.Host.RunFrame();
        // The darker colour is read from the draw list, where the held state shows; after the
        // release it must be exactly 1 again.
        Assert.True(ui.System.BuildDrawList().Find(img).Value.Color.X < 1f);
        ui.Host.Release();
        ui.Host.RunFrame();
        Assert.Equal(1, clicks);
        Assert.Equal(1f, ui.System.BuildDrawList().Find(img).Value.Color.X);

        button.Interactable = false;
        ui.Host.TapCanvas(540, 960);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ToggleFlipsOnTapShowsItsCheckAndReports()
    {
        using var ui = new UiFixture();
        var toggle = Ui.CreateToggle("TglAdSkip", ui.Canvas);
        toggle.GetComponent<RectTransform>().Place(Anchors.Center, 0, 0, 80, 80);
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;
        var check = (Image)toggle.Graphic;
        // The toggle starts off, so its check mark is missing from the draw list until the first
        // tap.
        Assert.Null(ui.System.BuildDrawList().Find(check));

        ui.Host.TapCanvas(540, 960);
        Assert.True(toggle.IsOn);
        Assert.NotNull(ui.System.BuildDrawList().Find(check));
        ui.Host.TapCanvas(540, 960);
        // This turns the toggle on without raising ValueChanged, so only the two taps are in the
        // list while the check mark is enabled again.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(check.Enabled);
    }
}
