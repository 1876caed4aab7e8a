/*
 * Checks where interface elements end up, from anchors through canvas rectangles to pixels, and in
 * what order they are drawn. A typical test opens its own UiFixture, places elements, then
 * compares rectangles, draw list items or tap counts with numbers worked out by hand; the
 * turned-icon test uses PlainFrame as a second, plain calculation. Canvas units span 1080 x 1920
 * with y up, while screen y runs down. Pointer input given to the host takes effect when a frame
 * runs.
 */
using System.Numerics;

namespace Headcount.Engine.Tests.UI;

public class UiLayoutTests
{
    [Theory]
    [InlineData(1080, 1920)]   // the reference shape
    [InlineData(1920, 1080)]   // wide: bars left and right
    [InlineData(600, 1600)]    // narrow: bars above and below
    public void ButtonAnchoredTopRightStaysInTheCornerOfTheLetterboxedCanvas(int width, int height)
    {
        using var ui = new UiFixture(width, height);
        var b = ui.Button("BtnSkip", 0, 0, 200, 100);
        // The offsets run from the parent's corner to the element's matching corner: right edge
        // 1080 - 20 = 1060, top edge 1920 - 30 = 1890, hence the lower-left corner at 860, 1790.
        b.Rect.Place(Anchors.TopRight, -20, -30, 200, 100);

        // canvas units do not depend on the window
        Assert.Equal(new UiRect(860, 1790, 200, 100), b.Rect.CanvasRect);

        // on screen: the canvas area is the largest 9:16 box, centred
        float scale = MathF.Min(width / 1080f, height / 1920f);
        // A 1920 x 1080 window gives a scale of 0.5625, so the area is 607.5 x 1080 with bars of
        // 656.25 pixels left and right; 600 x 1600 leaves bars of about 266.67 above and below.
        var area = ui.Canvas.Letterbox.CanvasArea;
        Assert.Equal(width, area.Width + 2 * area.X, 2);
        Assert.Equal(height, area.Height + 2 * area.Y, 2);
        var item = ui.System.BuildDrawList().Find(b.GameObject.GetComponent<Image>()).Value;
        Assert.Equal(area.Right - 20 * scale, item.ScreenRect.Right, 2);
        Assert.Equal(area.Y + 30 * scale, item.ScreenRect.Y, 2);
        Assert.Equal(200 * scale, item.ScreenRect.Width, 2);
        Assert.Equal(area, item.ScreenClip);

        // a real tap at that screen spot reaches it; one in the bar (or just off the corner) does not
        var spot = item.ScreenRect.Center;
        // The press gets a frame of its own before the release, so the pointer is seen going down
        // and then up.
        ui.Host.Pointer.Press(spot);
        ui.Host.RunFrame();
        ui.Host.Release();
        ui.Host.RunFrame();
        Assert.Equal(1, b.Ups);
        ui.Host.TapCanvas(1075, 1915);
        Assert.Equal(1, b.Ups);
    }

    [Fact]
    public void An_element_asked_again_after_a_change_to_it_or_its_parent_stands_where_a_new_one_with_its_values_stands()
    {
        using var ui = new UiFixture();
        var panel = ui.Button("Panel", 540, 960, 600, 800);
        var child = ui.Button("Child", 0, 0, 100, 50, parent: panel.Rect).Rect;
        // The changes are not undone between rounds, so they pile up: when the panel's turn comes,
        // the child still holds all six of its own.
        var changes = new (string what, Action<RectTransform> change)[]
        {
            ("anchors", r => r.SetAnchors(new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.7f))),
            ("pivot", r => r.SetPivot(new Vector2(0.25f, 1f))),
            ("place", r => r.SetPosition(12.5f, -30f)),
            ("size", r => r.SetSize(80f, 44f)),
            ("scale", r => r.LocalScale = new Vector2(1.5f, 0.5f)),
            ("turn", r => r.LocalRotation = 30f),
        };
        foreach (var onParent in new[] { false, true })
            foreach (var (what, change) in changes)
            {
                // Measuring before the change is the point of the test: a result kept from this
                // read and not renewed would differ from the twin's.
                _ = child.CanvasRect;
                change(onParent ? panel.Rect : child);
                var twin = ui.Button("Twin", 0, 0, parent: panel.Rect).Rect;
                // The twin is made after the change, takes over the child's values and hangs under
                // the same panel, so a change to the panel must reach both alike.
                twin.SetAnchors(child.AnchorMin, child.AnchorMax).SetPivot(child.Pivot);
                twin.AnchoredPosition = child.AnchoredPosition;
                twin.SizeDelta = child.SizeDelta;
                twin.Transform.LocalScale = child.Transform.LocalScale;
                twin.Transform.LocalRotation = child.Transform.LocalRotation;
                string where = (onParent ? "parent " : "child ") + what;
                Assert.True(twin.CanvasRect.Equals(child.CanvasRect), where);
                Assert.True(twin.Position == child.Position, where);
                Assert.True(twin.LocalRect.Equals(child.LocalRect), where);
                GameObject.Destroy(twin.GameObject);
                ui.Host.RunFrame();
            }
    }

    [Fact]
    public void Frames_are_the_same_only_when_every_value_holds_the_same_bits()
    {
        var frame = new UiFrame(new UiRect(1, 2, 3, 4), new Matrix3x2(5, 6, 7, 8, 9, 10));
        Assert.True(UiFrame.SameBits(frame, new UiFrame(frame.Local, frame.World)));
        for (int i = 0; i < 10; i++)
        {
            // the next float up, one bit apart
            var v = new float[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };
            // For a positive finite float, adding one to its bits gives the next larger value: 1
            // becomes about 1.0000001, which a comparison with a tolerance would miss.
            v[i] = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(v[i]) + 1);
            var other = new UiFrame(new UiRect(v[0], v[1], v[2], v[3]), new Matrix3x2(v[4], v[5], v[6], v[7], v[8], v[9]));
            Assert.False(UiFrame.SameBits(frame, other), $"value {i}");
        }
        var zero = new UiFrame(new UiRect(0, 0, 1, 1), Matrix3x2.Identity);
        // 0f == -0f is true although the sign bits differ, so a comparison with == would call
        // these two frames the same.
        Assert.False(UiFrame.SameBits(zero, new UiFrame(new UiRect(-0f, 0, 1, 1), Matrix3x2.Identity)));
    }

    [Fact]
    public void TapsInTheBarsReachNothingEvenWhereAnElementOverhangsTheCanvas()
    {
        using var ui = new UiFixture(1920, 1080);
        // At a scale of 0.5625 the whole button would span about 116 to 1804 on screen. The first
        // press, at x = 328, falls within that span but left of the canvas area, which starts at
        // 656.25, so only the cut at the canvas edge keeps it out.
        var wide = ui.Button("Wide", 540, 960, 3000, 300);   // sticks out on both sides
        var area = ui.Canvas.Letterbox.CanvasArea;
        ui.Host.Pointer.Press(new Vector2(area.X / 2, 540));
        ui.Host.RunFrame();
        ui.Host.Release();
        ui.Host.RunFrame();
        Assert.Equal(0, wide.Downs);
        ui.Host.Pointer.Press(new Vector2(960, 540));
        ui.Host.RunFrame();
        Assert.Equal(1, wide.Downs);
    }

    [Fact]
    public void ScreenAndCanvasMappingsAreInverseAndYPointsUpOnTheCanvas()
    {
        using var ui = new UiFixture(1920, 1080);
        var box = ui.Canvas.Letterbox;
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(1080, 1920), new Vector2(123.5f, 777) })
        {
            var back = ui.Canvas.ScreenToCanvas(ui.Canvas.CanvasToScreen(p));
            Assert.True(Vector2.Distance(p, back) < 0.01f, $"{p} came back as {back}");
        }
        // the canvas's bottom-left corner is the lower-left corner of its area on screen
        var bl = ui.Canvas.CanvasToScreen(Vector2.Zero);
        // This window is wider than 9:16, so the area fills its height: canvas y = 0 lands on
        // screen y = 1080, and x = 0 at the end of the left bar, 656.25.
        Assert.Equal(new Vector2(box.OffsetX, 1080), bl);
    }

    /// <summary>
    /// Anchors are fractions of the parent. The size is the anchor span plus sizeDelta, and the
    /// pivot point lies at the pivot's fraction of that span, moved by anchoredPosition. In the
    /// fourth row the span is 1000 x 800, so the size is 960 x 780, the pivot point 540, 460 and
    /// the corner 540 - 480 = 60, 460 - 390 = 70.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect inside a 1000 x 800 parent at (40, 60)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new UiRect(490, 435, 100, 50) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new UiRect(50, 80, 100, 50) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(100, 50), new UiRect(930, 790, 100, 50) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), new UiRect(60, 70, 960, 780) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 100), new UiRect(40, 750, 1000, 100) },
        { new(0.5f, 0), new(0.5f, 0), new(0, 0), Vector2.Zero, new(100, 50), new UiRect(540, 60, 100, 50) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotPositionAndSizeGiveTheRectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UiRect expected)
    {
        using var ui = new UiFixture();
        var parent = Ui.CreateRect("Panel", ui.Canvas).Place(Anchors.BottomLeft, 40, 60, 1000, 800);
        var child = Ui.CreateRect("Child", parent);
        child.AnchorMin = aMin; child.AnchorMax = aMax; child.Pivot = pivot;
        child.AnchoredPosition = pos; child.SizeDelta = size;
        Assert.Equal(expected, child.CanvasRect);
        Assert.Equal(expected.Size, child.Size);
    }

    [Fact]
    public void ScaleAndTurnApplyAboutThePivotAndCarryToChildren()
    {
        using var ui = new UiFixture();
        var panel = Ui.CreateRect("Panel", ui.Canvas).Place(Anchors.Center, 0, 0, 400, 200);
        // About its centre at 540, 960 the 400 x 200 panel doubles to 800 x 400, so its corner is
        // 140, 760. The icon's centre, 200 units to the right, moves out to 400: 940, 960, with a
        // size of 100.
        panel.LocalScale = new Vector2(2, 2);
        var child = Ui.CreateImage("Icon", panel);
        child.RectTransform.Place(Anchors.Right, 0, 0, 50, 50).SetPivot(Anchors.Center);   // centred on the parent's right edge
        Assert.Equal(new UiRect(140, 760, 800, 400), panel.CanvasRect);
        Assert.Equal(new UiRect(890, 910, 100, 100), child.RectTransform.CanvasRect);

        // a quarter turn counter-clockwise: the right edge comes to the top
        panel.Transform.Rotate(new Vector3(0, 0, 90));
        Assert.Equal(90f, panel.LocalRotation, 3);
        var p = child.RectTransform.Position;
        Assert.True(Vector2.Distance(p, new Vector2(540, 1360)) < 0.01f, $"{p}");
        var item = ui.System.BuildDrawList().Find(child).Value;
        Assert.Equal(90f, item.Rotation, 3);
        // Screen y points down, so the same turn has the opposite sign there. The item's Rect
        // stays unturned about the icon's centre, with the angle carried beside it.
        Assert.Equal(-90f, item.ScreenRotation, 3);
        Assert.Equal(new UiRect(490, 1310, 100, 100), item.Rect);
        Assert.True(child.RectTransform.ContainsCanvasPoint(new Vector2(540, 1400)));

        // moving by canvas units works through the turn and scale
        child.RectTransform.Position = new Vector2(500, 1000);
        Assert.True(Vector2.Distance(child.RectTransform.Position, new Vector2(500, 1000)) < 0.01f);
    }

    /// <summary>An element's frame as the whole sum gives it, the turn always worked out from its angle.</summary>
    private static UiFrame PlainFrame(RectTransform rt, in UiFrame parent)
    {
        var p = parent.Local;
        var aMin = new Vector2(p.X + rt.AnchorMin.X * p.Width, p.Y + rt.AnchorMin.Y * p.Height);
        var aMax = new Vector2(p.X + rt.AnchorMax.X * p.Width, p.Y + rt.AnchorMax.Y * p.Height);
        var sz = aMax - aMin + rt.SizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, rt.Pivot) + rt.AnchoredPosition;
        // The pivot is the origin of the local rectangle, so scale and turn act about it: a size
        // of 100 x 50 with pivot 0.25, 1 gives -25, -50, 100, 50.
        var local = new UiRect(-rt.Pivot.X * sz.X, -rt.Pivot.Y * sz.Y, sz.X, sz.Y);
        // With row vectors the leftmost matrix acts first: scale, turn, move to the pivot point,
        // then the parent's frame. Regrouping the products could change the last bits, which the
        // test compares.
        var m = Matrix3x2.CreateScale(rt.LocalScale) * Matrix3x2.CreateRotation(rt.LocalRotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(pivotPos);
        return new UiFrame(local, m * parent.World);
    }

    /// <summary>
    /// The rows are quaternions as x y z w: no turn, also written with negative zeros, two turns of
    /// a tiny fraction of a degree, a quarter turn and minus 45 degrees. The near-zero rows catch a
    /// turn wrongly treated as none.
    /// </summary>
    [Theory]
    [InlineData("0 0 0 1")]
    [InlineData("-0 0 0 1")]
    [InlineData("0 0 -0 1")]
    [InlineData("0 0 1e-6 1")]
    [InlineData("0 0 2e-4 1")]
    [InlineData("0 0 0.7071068 0.7071068")]
    [InlineData("0 0 -0.3826834 0.9238795")]
    public void An_element_turned_or_not_is_laid_out_and_hit_as_the_whole_sum_gives_it(string turn)
    {
        var q = turn.Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var (x, y, z, w) = (q[0], q[1], q[2], q[3]);
        using var ui = new UiFixture();
        var panel = Ui.CreateRect("Panel", ui.Canvas).Place(Anchors.Center, 30, -40, 400, 200);
        // These are the sine and cosine of 15 degrees, half the angle, so the panel is turned by
        // 30 degrees.
        panel.Transform.LocalRotation = new Quaternion(0, 0, 0.2588190f, 0.9659258f);
        var child = Ui.CreateImage("Icon", panel);
        child.RectTransform.Place(Anchors.Right, -0f, 12.5f, 50, 70).SetPivot(new Vector2(0.25f, 0.75f));
        child.RectTransform.LocalScale = new Vector2(1.5f, -0f);
        child.Transform.LocalRotation = new Quaternion(x, y, z, w);
        // The order matters: a height scale of -0 flattens the icon to nothing, so the pass that
        // gives it an area must come last for the tap after the loop to find it.
        foreach (var scale in new[] { new Vector2(1.5f, -0f), new Vector2(0.75f, 1.25f) })
        {
            child.RectTransform.LocalScale = scale;
            var canvasFrame = ui.Canvas.RectTransform.Frame;
            var panelFrame = PlainFrame(panel, canvasFrame);
            var expected = PlainFrame(child.RectTransform, panelFrame);
            var got = child.RectTransform.Frame;
            Assert.Equal(expected.Local, got.Local);
            var (e, g) = (expected.World, got.World);
            // Compared as integers so that 0 and -0, equal as floats, count as different.
            Assert.Equal(new[] { e.M11, e.M12, e.M21, e.M22, e.M31, e.M32 }.Select(BitConverter.SingleToInt32Bits),
                new[] { g.M11, g.M12, g.M21, g.M22, g.M31, g.M32 }.Select(BitConverter.SingleToInt32Bits));
        }
        // a tap in the middle of the turned or unturned icon finds it
        var centre = Vector2.Transform(child.RectTransform.LocalRect.Center, child.RectTransform.Frame.World);
        Assert.Same(child.GameObject, ui.System.Raycast(ui.Host.Runtime, ui.Canvas.CanvasToScreen(centre), out _, out _));
    }

    [Fact]
    public void DrawOrderIsParentsBeforeChildrenInChildOrderAndCanvasesBySortOrder()
    {
        using var ui = new UiFixture();
        var top = Ui.CreateCanvas("Top", sortOrder: 5);
        var onTop = Ui.CreateImage("Popup", top);
        var panel = Ui.CreateImage("Panel", ui.Canvas);
        var a = Ui.CreateImage("A", panel);
        var a1 = Ui.CreateText("A1", a, "x");
        var b = Ui.CreateImage("B", panel);
        // An inactive element and one with an alpha of 0 both stay out of the list, so neither
        // name is expected.
        var hidden = Ui.CreateImage("Hidden", panel);
        hidden.GameObject.SetActive(false);
        var clear = Ui.CreateImage("Clear", panel, new Vector4(1, 1, 1, 0));

        var list = ui.System.BuildDrawList();
        var names = list.Span.ToArray().Select(i => i.Element.Name).ToArray();
        Assert.Equal(new[] { "Panel", "A", "A1", "B", "Popup" }, names);
        Assert.Equal(UiDrawKind.Text, list[2].Kind);

        b.Transform.SetSiblingIndex(0);
        names = ui.System.BuildDrawList().Span.ToArray().Select(i => i.Element.Name).ToArray();
        Assert.Equal(new[] { "Panel", "B", "A", "A1", "Popup" }, names);
    }

    [Fact]
    public void RebuildingTheDrawListEveryFrameAllocatesNothingOnceGrown()
    {
        using var ui = new UiFixture();
        var scroll = Ui.CreateScrollList("List", ui.Canvas, new Vector2(300, 300), 3);
        scroll.GetComponent<RectTransform>().Place(Anchors.Center, 0, 0, 1000, 1000);
        for (int i = 0; i < 36; i++) Ui.CreateImage($"Cell{i}", scroll.Content);
        // The first build may still grow its buffers, so it runs before the count starts.
        ui.System.BuildDrawList();
        // The counter covers this thread alone, so tests running beside this one do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) ui.System.BuildDrawList();
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(spent == 0, $"{spent} bytes allocated");
    }

    [Fact]
    public void CellsAddedDuringAFrameStandInTheirSlotsWhenItReturnsAndDrawingMovesNothing()
    {
        using var ui = new UiFixture();
        var scroll = Ui.CreateScrollList("List", ui.Canvas, new Vector2(300, 300), 3);
        scroll.GetComponent<RectTransform>().Place(Anchors.Center, 0, 0, 1000, 1000);
        var cells = new List<Image>();
        var maker = new GameObject("Maker").AddComponent<Recorder>();
        // The cells are made in the middle of a frame, and only once, so the grid must place them
        // after this update and before RunFrame returns.
        maker.OnUpdate = () =>
        {
            if (cells.Count == 0) for (int i = 0; i < 5; i++) cells.Add(Ui.CreateImage($"Cell{i}", scroll.Content));
        };
        ui.Host.RunFrame();

        var placed = cells.Select(c => c.RectTransform.CanvasRect).ToArray();
        Assert.Equal(5, placed.Distinct().Count());
        Assert.Equal(placed[0].Y, placed[2].Y, 3);          // one row of three
        Assert.True(placed[3].Y != placed[0].Y);            // then the next row
        ui.System.BuildDrawList();
        // Equal rectangles show that the frame had finished the layout and that building the draw
        // list added nothing.
        Assert.Equal(placed, cells.Select(c => c.RectTransform.CanvasRect).ToArray());
    }
}
