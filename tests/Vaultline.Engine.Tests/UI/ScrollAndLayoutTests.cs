/*
 * Checks the vertical and grid layouts and the scroll view by building small interface trees,
 * running frames and comparing screen rectangles with positions worked out by hand. BuildList
 * gives the vertical layout and scrolling tests the same view, content and items, already laid out
 * by one tick. Layout changes and scripted input are picked up by a Tick, so a test alters or
 * queues something, ticks, then measures; two grid tests call ApplyLayout directly and need no
 * frame. Screen Y grows downwards, and the view spans Y 660 to 1260 on the 1080 by 1920 screen,
 * while anchor Y 1 means the top edge.
 */
using System.Numerics;
using Vaultline.Engine.UI;

namespace Vaultline.Engine.Tests.UI;

public sealed class ScrollAndLayoutTests
{
    /// <summary>A 600-tall viewport at the window centre over a vertical list of ten 200-tall items, 20 apart.</summary>
    private static (UiScene Scene, ScrollView View, RectTransform Content, List<UIButton> Items) BuildList(int count = 10)
    {
        var s = new UiScene();
        var view = s.Element<ScrollView>("Levels", Vector2.Zero, new Vector2(800, 600));
        // The zero size matters once the anchors are stretched below: a size delta of 0 across
        // makes the content exactly as wide as the view, 800, and the layout supplies the height.
        var content = s.Rect("Content", view.Entity, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // With the pivot on the top edge, the content grows downwards from the top of the view
        // when the layout sets its height, so scroll position 0 shows the first item.
        content.Pivot = new Vector2(0.5f, 1);
        var layout = content.Entity.AddComponent<VerticalLayout>();
        layout.Spacing = 20;
        view.Content = content;
        var items = new List<UIButton>();
        for (int i = 0; i < count; i++) items.Add(s.Element<UIButton>($"Item {i + 1}", Vector2.Zero, new Vector2(100, 200), content.Entity));
        // The layout runs during this frame; before it, the items all sit at the same anchor point
        // and the content has no height.
        s.Tick();
        return (s, view, content, items);
    }

    // ---- layouts ----------------------------------------------------------------------------------

    [Fact]
    public void VerticalLayout_StacksChildrenFromTheTop_AndFitsTheContent()
    {
        var (_, view, content, items) = BuildList();
        var top = view.RectTransform.GetScreenRect().Y;
        // Ten items have nine gaps between them, so the height is 2000 + 180 = 2180, with no gap
        // after the last item.
        Assert.Equal(10 * 200 + 9 * 20, content.GetSize().Y, 2);
        for (int i = 0; i < items.Count; i++)
        {
            var r = items[i].RectTransform.GetScreenRect();
            // The step from one item to the next is height plus spacing, 200 + 20 = 220; the third
            // item starts 440 below the top of the view.
            Assert.Equal(top + i * 220, r.Y, 2);
            Assert.Equal(800f, r.Width, 2); // stretched to the content's width
            Assert.Equal(200f, r.Height, 2);
        }
    }

    [Fact]
    public void VerticalLayout_SkipsInactiveChildren()
    {
        var (s, _, content, items) = BuildList(3);
        items[1].Entity.SetActive(false);
        s.Tick();
        // The hidden middle item must leave neither its height nor a second gap, so the third item
        // follows the first after a single spacing of 20.
        Assert.Equal(items[0].RectTransform.GetScreenRect().Bottom + 20, items[2].RectTransform.GetScreenRect().Y, 2);
        // Two visible items and one gap: 200 + 20 + 200 = 420.
        Assert.Equal(420f, content.GetSize().Y, 2);
    }

    // A list laid out once is laid out again the frame after anything it depends on changes.
    [Theory]
    [InlineData("child added")]
    [InlineData("child moved by hand")]
    [InlineData("child resized")]
    [InlineData("child shown again")]
    [InlineData("child destroyed")]
    [InlineData("spacing")]
    [InlineData("padding")]
    [InlineData("content narrowed")]
    [InlineData("rectangle given to a plain child")]
    public void VerticalLayout_AfterAChange_ArrangesAgain(string change)
    {
        var (s, view, content, items) = BuildList(3);
        var layout = content.Entity.GetComponent<VerticalLayout>()!;
        // The starting list has one hidden item and one child without a rectangle, and the tick
        // below lays it out in that state. The cases can then bring either of them into an
        // arrangement that already exists, which proves that the layout notices the change.
        items[1].Entity.SetActive(false);
        var plain = s.Runtime.CreateEntity("Plain", content.Entity);
        s.Tick();
        float spacing = 20f, padTop = 0f, width = 800f;
        // Holds the children expected to take part, from top to bottom. Each case edits this list,
        // or one of the three numbers above, to match its change, and the shared checks at the end
        // rebuild the whole arrangement from them.
        var expected = new List<(RectTransform Rect, float Height)> { (items[0].RectTransform, 200f), (items[2].RectTransform, 200f) };
        switch (change)
        {
            case "child added":
                var added = s.Element<UIButton>("Item 4", Vector2.Zero, new Vector2(100, 150), content.Entity);
                expected.Add((added.RectTransform, 150f));
                break;
            // The expectations stay as they were: the layout owns the child's position and must
            // put it back in its slot.
            case "child moved by hand": items[2].RectTransform.AnchoredPosition += new Vector2(30f, -500f); break;
            case "child resized":
                items[0].RectTransform.SizeDelta = new Vector2(800f, 120f);
                expected[0] = (items[0].RectTransform, 120f);
                break;
            case "child shown again":
                items[1].Entity.SetActive(true);
                // Goes in at index 1 because the layout follows the order of the children, and
                // this item was created between the other two.
                expected.Insert(1, (items[1].RectTransform, 200f));
                break;
            case "child destroyed":
                s.Runtime.Destroy(items[0].Entity);
                expected.RemoveAt(0);
                break;
            case "spacing":
                layout.Spacing = spacing = 55f;
                break;
            case "padding":
                // The third value is the top padding: the first item moves down by 40 and the
                // content grows by as much, to 40 + 200 + 20 + 200 = 460.
                layout.Padding = new UiPadding(0, 0, 40, 0);
                padTop = 40f;
                break;
            case "content narrowed":
                // The content is anchored to both sides of the view, so its size delta is a
                // difference from the view's width: 800 - 200 = 600. The height set by the layout
                // is kept.
                content.SizeDelta = new Vector2(-200f, content.SizeDelta.Y);
                width = 600f;
                break;
            case "rectangle given to a plain child":
                var rect = plain.AddComponent<RectTransform>();
                rect.SizeDelta = new Vector2(100f, 90f);
                // The plain child was created after the three items, so once it has a rectangle it
                // comes last.
                expected.Add((rect, 90f));
                break;
            default: throw new ArgumentException(change);
        }
        s.Tick(2);

        float y = view.RectTransform.GetScreenRect().Y + padTop;
        for (int i = 0; i < expected.Count; i++)
        {
            var r = expected[i].Rect.GetScreenRect();
            Assert.Equal(y, r.Y, 2);
            Assert.Equal(expected[i].Height, r.Height, 2);
            Assert.Equal(width, r.Width, 2);
            y += expected[i].Height + spacing;
        }
        // The loop adds a spacing after the last child too, so one is taken off again. In the
        // spacing case y ends 200 + 55 + 200 + 55 = 510 below the top, and the content must be 455
        // high.
        Assert.Equal(y - spacing - view.RectTransform.GetScreenRect().Y, content.GetSize().Y, 2);
    }

    [Fact]
    public void GridLayout_NewColumnCount_ArrangesAgain()
    {
        var s = new UiScene();
        var content = s.Rect("Grid", null, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1000, 0));
        content.Pivot = new Vector2(0.5f, 1);
        var grid = content.Entity.AddComponent<GridLayout>();
        grid.Columns = 2;
        // Without centring, the first column starts at the left edge of the content, so column
        // offsets are plain multiples of the cell width.
        grid.CenterHorizontally = false;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 4; i++) cells.Add(s.Rect($"c{i}", content.Entity, Vector2.Zero, Vector2.Zero, Vector2.Zero));
        s.Tick();
        // Cell size and spacing are left at their defaults, and the expected numbers rely on these
        // being 200 and 0: four cells in two columns make two rows, 400 high.
        Assert.Equal(400f, content.GetSize().Y, 2);
        grid.Columns = 4;
        s.Tick();
        Assert.Equal(200f, content.GetSize().Y, 2);
        // With four columns the last cell moves up into the first row, three cell widths to the
        // right of the first: 3 × 200 = 600.
        Assert.Equal(cells[0].GetScreenRect().X + 600f, cells[3].GetScreenRect().X, 2);
    }

    [Theory]
    [InlineData(0, 7, 4)]   // 1000 wide fits (1000 + 20) / 220 = 4 columns, so 7 items make 2 rows
    [InlineData(3, 7, 3)]
    [InlineData(5, 12, 5)]
    [InlineData(3, 0, 3)]   // no items: only the padding
    public void GridLayout_FillsRowsLeftToRight_AndSizesTheContent(int columns, int count, int expectedColumns)
    {
        var s = new UiScene();
        var content = s.Rect("Grid", null, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1000, 0));
        content.Pivot = new Vector2(0.5f, 1);
        var grid = content.Entity.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(200, 200);
        grid.Spacing = new Vector2(20, 30);
        grid.Columns = columns;
        grid.Padding = new UiPadding(0, 0, 10, 10);
        grid.CenterHorizontally = false;
        var cells = new List<RectTransform>();
        // The cells ask for 50 by 50 and a centre anchor, and the checks below expect neither to
        // survive: the grid imposes its own cell size and placement.
        for (int i = 0; i < count; i++) cells.Add(s.Rect($"c{i}", content.Entity, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50)));
        // Arranges at once, without a frame, so the rectangles can be read straight away.
        grid.ApplyLayout();

        int cols = grid.ColumnsFor(1000);
        Assert.Equal(expectedColumns, cols);
        // Integer division rounded up: 7 items in 4 columns give (7 + 3) / 4 = 2 rows, and 0 items
        // give 3 / 3 - 0 rounded down, (0 + 2) / 3 = 0.
        int rows = (count + cols - 1) / cols;
        // Padding above and below, the rows, and one gap fewer than rows: 2 rows give 10 + 400 +
        // 30 + 10 = 450. Zero rows need their own branch, since the formula would subtract a gap
        // and give -10 instead of 20.
        Assert.Equal(rows == 0 ? 20 : 10 + rows * 200 + (rows - 1) * 30 + 10, content.GetSize().Y, 2);
        var origin = content.GetScreenRect();
        for (int i = 0; i < count; i++)
        {
            var r = cells[i].GetScreenRect();
            // The remainder is the column and the quotient the row. With 4 columns, item 6 is in
            // column 2 of row 1, so it sits 440 across and 10 + 230 = 240 down.
            Assert.Equal(origin.X + i % cols * 220, r.X, 2);
            Assert.Equal(origin.Y + 10 + i / cols * 230, r.Y, 2);
            Assert.Equal(200f, r.Width, 2);
        }
    }

    [Fact]
    public void GridLayout_CentresItsRows()
    {
        var s = new UiScene();
        var content = s.Rect("Grid", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 0));
        var grid = content.Entity.AddComponent<GridLayout>();
        grid.Columns = 3;
        grid.Spacing = new Vector2(20, 20);
        // One cell is enough to show that the full three-column row is centred and not the cells
        // present: a lone cell centred by itself would start at 400.
        var cell = s.Rect("c", content.Entity, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        grid.ApplyLayout();
        // 3 × 200 + 2 × 20 = 640 of 1000: 180 free on each side
        Assert.Equal(content.GetScreenRect().X + 180, cell.GetScreenRect().X, 2);
    }

    // ---- scrolling --------------------------------------------------------------------------------

    [Fact]
    public void TheWheel_ScrollsDown_AndStopsAtTheBottom()
    {
        var (s, view, content, _) = BuildList();
        // The scroll range is the part of the content that does not fit in the view: 2180 - 600 =
        // 1580 pixels.
        float max = 2180 - 600;
        Assert.Equal(max, view.ScrollRangePixels, 2);
        // The wheel acts on what is under the pointer, so the pointer first goes to the middle of
        // the view.
        s.Input.Move(540, 960);
        s.Input.Scroll(-2);
        s.Tick();
        // Two notches down move the content 240 pixels, 120 a notch, and the position is that
        // distance as a share of the range: 240 / 1580 ≈ 0.152.
        Assert.Equal(240f / max, view.ScrollPosition, 4);
        s.Input.Scroll(-100);
        s.Tick();
        Assert.Equal(1f, view.ScrollPosition, 4);
        // At position 1 the bottom edges meet, so the clamp leaves no empty space under the last
        // item.
        Assert.Equal(view.RectTransform.GetScreenRect().Bottom, content.GetScreenRect().Bottom, 2);
        s.Input.Scroll(+100);
        s.Tick();
        Assert.Equal(0f, view.ScrollPosition, 4);
        Assert.Equal(view.RectTransform.GetScreenRect().Y, content.GetScreenRect().Y, 2);
    }

    [Fact]
    public void TheWheel_OutsideTheView_DoesNothing()
    {
        var (s, view, _, _) = BuildList();
        // Y 100 is well above the view, whose top edge is at 660.
        s.Input.Move(540, 100);
        s.Input.Scroll(-2);
        s.Tick();
        Assert.Equal(0f, view.ScrollPosition);
    }

    [Fact]
    public void Dragging_MovesTheContentWithThePointer_ClampedAtBothEnds_AndNeverClicks()
    {
        var (s, view, _, items) = BuildList();
        int clicks = 0;
        foreach (var item in items) item.AddListener(() => clicks++);

        // The press lands on the second item, which spans Y 880 to 1080, so the drag starts on
        // something that could be clicked.
        s.Input.Press(540, 1000);
        s.Tick();
        s.Input.Move(540, 700); // 300 px up: content follows
        s.Tick();
        Assert.True(s.Events.IsDragging);
        // The content follows the pointer pixel for pixel: 300 of 1580 is a position of about
        // 0.19.
        Assert.Equal(300f / view.ScrollRangePixels, view.ScrollPosition, 3);
        s.Input.Move(540, -3000); // far past the bottom end
        s.Tick();
        Assert.Equal(1f, view.ScrollPosition, 4);
        s.Input.Move(540, 3000); // and back past the top
        s.Tick();
        Assert.Equal(0f, view.ScrollPosition, 4);
        s.Input.Release();
        s.Tick();
        // The pointer is released after a drag, so the press that began on an item must not end as
        // a click.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ASmallWobbleOfTheFinger_StillClicksTheItem()
    {
        var (s, view, _, items) = BuildList();
        int clicks = 0;
        items[0].AddListener(() => clicks++);
        // The first item spans Y 660 to 860, so both this point and the one moved to are on it.
        // The pointer travels 4 across and 6 down, about 7 pixels, which must stay below what
        // counts as a drag.
        s.Input.Press(540, 760);
        s.Tick();
        s.Input.Move(544, 766);
        s.Tick();
        s.Input.Release();
        s.Tick();
        Assert.Equal(1, clicks);
        Assert.Equal(0f, view.ScrollPosition);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void ScrollTo_ClampsToTheEnds(float asked, float expected)
    {
        var (_, view, _, _) = BuildList();
        view.ScrollTo(asked);
        Assert.Equal(expected, view.ScrollPosition, 4);
    }

    [Fact]
    public void ContentThatShrinks_IsPulledBackWithinItsEnds()
    {
        var (s, view, content, items) = BuildList();
        view.ScrollTo(1f);
        // Two items remain, 420 high in a view of 600, so there is nothing left to scroll and the
        // position must fall from 1 to 0. Two frames leave time for the new layout and for the
        // view to react to it.
        for (int i = 2; i < items.Count; i++) items[i].Entity.SetActive(false);
        s.Tick(2);
        Assert.Equal(0f, view.ScrollPosition);
        Assert.Equal(view.RectTransform.GetScreenRect().Y, content.GetScreenRect().Y, 2);
    }
}
