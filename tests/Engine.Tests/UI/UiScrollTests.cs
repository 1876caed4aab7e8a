/*
 * Checks scrolling by drag, fling and wheel, the clipping of cells, and the grid that places them.
 * Tests start from a CellList, which builds the list on its own UiFixture and runs one frame so
 * that cells are in place before anything is measured. They then move the pointer through the host
 * and compare the content's top edge, the normalized position (1 at the top, 0 at the bottom) and
 * the number of taps the cells received.
 */
using System.Numerics;

namespace Headcount.Engine.Tests.UI;

public class UiScrollTests
{
    /// <summary>The collection screen's list: 36 cells of 300 x 300 in three columns, in a 1000 x 1000 view.</summary>
    private sealed class CellList : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly ScrollRect Scroll;
        public readonly List<CountingButton> Cells = new();

        public CellList()
        {
            // The full name is needed because the field Ui hides the static class of the same name
            // in here.
            Scroll = Headcount.Engine.Ui.CreateScrollList("ScrollView", Ui.Canvas, new Vector2(300, 300), columns: 3, spacing: new Vector2(20, 20));
            // The view is centred at 540, 760 and so covers x from 40 to 1040 and y from 260 to
            // 1260; the drag and wheel points in the tests depend on this.
            Scroll.GetComponent<RectTransform>().Place(Anchors.Center, 0, -200, 1000, 1000);
            for (int i = 0; i < 36; i++) Cells.Add(Ui.Button($"Cell{i + 1}", 0, 0, parent: Scroll.Content));
            Ui.Host.RunFrame();
        }

        public UiRect View => Scroll.Viewport.CanvasRect;
        public bool Shows(CountingButton cell) => View.Encloses(cell.Rect.CanvasRect);
        /// <summary>
        /// A cell that is clipped away is missing from the draw list, so a null result means not
        /// drawn.
        /// </summary>
        public bool Drawn(CountingButton cell) => Ui.System.BuildDrawList().Find(cell.GameObject.GetComponent<Image>()) != null;
        public int Taps => Cells.Sum(c => c.Ups);
        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void DraggingTheListBringsTheLastCellIntoViewAndTapsNoCell()
    {
        using var list = new CellList();
        var first = list.Cells[0];
        var last = list.Cells[^1];
        Assert.True(list.Shows(first));
        Assert.False(list.Shows(last));
        Assert.False(list.Drawn(last));          // clipped away

        // the finger pushes the list up, three long strokes, each starting on a cell
        for (int i = 0; i < 3; i++)
        {
            // The content is 3820 high in a view of 1000, which leaves 2820 to scroll. Three
            // strokes of 900 make 2700, so at one unit per unit of finger travel the glide in the
            // frames after a release has to bring the rest.
            list.Ui.Host.DragCanvas(new Vector2(540, 300), new Vector2(540, 1200), frames: 12);
            list.Ui.Host.RunFrames(30);
        }

        Assert.True(list.Shows(last), $"last cell {last.Rect.CanvasRect} not within {list.View}");
        Assert.True(list.Drawn(last));
        Assert.False(list.Drawn(first));
        Assert.Equal(0f, list.Scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0, list.Taps);

        // a tap, by contrast, reaches the cell under it: the last cell now
        var c = last.Center;
        list.Ui.Host.TapCanvas(c.X, c.Y);
        Assert.Equal(1, last.Ups);
        Assert.Equal(1, list.Taps);
    }

    [Fact]
    public void ContentStopsAtItsEndsAndCellsOutsideTheViewCannotBeTapped()
    {
        using var list = new CellList();
        var topBefore = list.Scroll.Content.CanvasRect.Top;
        // pulling down at the top does nothing
        list.Ui.Host.DragCanvas(new Vector2(540, 900), new Vector2(540, 100), frames: 10);
        list.Ui.Host.RunFrames(30);
        Assert.Equal(topBefore, list.Scroll.Content.CanvasRect.Top, 2);

        // a cell below the view, outside the clip: tapping where it lies hits nothing
        var hidden = list.Cells[^1];
        // The last cell is in row 12, its centre at 1260 - 11 * 320 - 150 = -2410, far below the
        // view's lower edge at 260.
        Assert.False(list.View.Contains(hidden.Center));
        list.Ui.Host.TapCanvas(hidden.Center.X, hidden.Center.Y);
        Assert.Equal(0, list.Taps);
    }

    [Fact]
    public void ASmallWobbleIsStillATapButAFlingGlidesOnAfterTheRelease()
    {
        using var list = new CellList();
        var cell = list.Cells[4];
        var c = cell.Center;
        // A move of about 7 units stays a tap, so the cell still gets its pointer-up.
        list.Ui.Host.DragCanvas(c, c + new Vector2(4, 6), frames: 3);
        Assert.Equal(1, cell.Ups);

        list.Ui.Host.DragCanvas(new Vector2(540, 300), new Vector2(540, 700), frames: 4);
        float atRelease = list.Scroll.Content.CanvasRect.Top;
        list.Ui.Host.RunFrames(10);
        float glided = list.Scroll.Content.CanvasRect.Top - atRelease;
        Assert.True(glided > 20f, $"glided {glided}");
        list.Ui.Host.RunFrames(240);
        // The glide has to come to a full stop, not just slow down, hence the comparison with
        // exactly zero.
        Assert.Equal(Vector2.Zero, list.Scroll.Velocity);
        Assert.Equal(1, list.Taps);
    }

    [Fact]
    public void TheMouseWheelScrollsTheListUnderThePointer()
    {
        using var list = new CellList();
        list.Ui.Host.MoveCanvas(540, 760);
        list.Ui.Host.Pointer.Scroll(-3);   // towards the user: further down the list
        list.Ui.Host.RunFrame();
        float down = list.Scroll.Content.CanvasRect.Top - list.View.Top;
        Assert.Equal(3 * list.Scroll.ScrollSensitivity, down, 2);
        // Ten steps back are more than the three taken down, so the list must stop at its top and
        // not run past it.
        list.Ui.Host.Pointer.Scroll(10);
        list.Ui.Host.RunFrame();
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition, 3);

        // outside the view the wheel does nothing
        list.Ui.Host.MoveCanvas(540, 1800);
        // Scrolling down from the top would move the list if it were reached, so a position still
        // at 1 proves that the wheel was ignored.
        list.Ui.Host.Pointer.Scroll(-3);
        list.Ui.Host.RunFrame();
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void GridPlacesCellsRowByRowAndGrowsTheContent()
    {
        using var list = new CellList();
        var view = list.View;
        var r0 = list.Cells[0].Rect.CanvasRect;
        var r1 = list.Cells[1].Rect.CanvasRect;
        var r3 = list.Cells[3].Rect.CanvasRect;
        Assert.Equal((view.Left, view.Top), (r0.Left, r0.Top));
        Assert.Equal(r0.Right + 20, r1.Left, 3);
        Assert.Equal(r0.Bottom - 20, r3.Top, 3);
        // 36 cells in three columns make 12 rows with 11 gaps between them: 3820.
        Assert.Equal(12 * 300 + 11 * 20, list.Scroll.Content.CanvasRect.Height, 2);

        // hiding a cell closes the gap
        list.Cells[1].GameObject.SetActive(false);
        // The grid closes up when the frame runs; the third cell then takes exactly the slot the
        // second one had.
        list.Ui.Host.RunFrame();
        Assert.Equal(r1, list.Cells[2].Rect.CanvasRect);
    }
}
