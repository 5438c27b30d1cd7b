/*
 * Checks the recycling lists by laying them out without a window and comparing the visible range,
 * the pool and the row positions with sums done by hand. Each test has WidgetBed build a list on a
 * viewport of 200 by 300 units, steps the host so that layout runs, then scrolls or changes the
 * data and steps again before reading the result. Content moves up as its anchored Y grows, while
 * rows sit at negative Y below its top edge.
 */
using System.Numerics;
using Lantern.Engine.Tests.UI;
using Lantern.Engine.UI.Layout;
using Lantern.Engine.Widgets;

namespace Lantern.Engine.Tests.Widgets;

public sealed class RecyclingListTests
{
    [Fact]
    public void TenThousandRowsNeedOnlyTheObjectsAViewportShows()
    {
        // With rows of 50 units, 300 / 50 gives the six rows 0 to 5, and the content is as tall as
        // all the rows together: 10,000 × 50 = 500,000.
        using var ui = new UiHost();
        var list = WidgetBed.List<DListRenderer>(ui, 10_000, l => l.ItemSize = 50);
        ui.Host.Step();
        var vn = (LayoutNode)list.Transform;
        Assert.Equal(new Vector2(200, 300), vn.Rect.Size);
        Assert.Equal(new Vector2(0, 0), WidgetBed.Content(list).AnchoredPosition);
        Assert.Equal((0, 5), list.VisibleRange);
        Assert.Equal(6, list.PoolSize);
        Assert.Equal(500_000, WidgetBed.Content(list).Size.Y);
        Assert.Equal(new[] { "row 0", "row 1", "row 2", "row 3", "row 4", "row 5" }, WidgetBed.Shown(list).Select(r => (string)r.Data!));

        // Scroll by 75: rows 1..7 touch the viewport.
        WidgetBed.Content(list).AnchoredPosition = new Vector2(0, 75);
        ui.Host.Step();
        Assert.Equal((1, 7), list.VisibleRange);
        // The window now spans 75 to 375, cutting row 1 (50 to 100) and row 7 (350 to 400), so one
        // more object is needed than when the rows lined up with the edges.
        Assert.Equal(7, list.PoolSize);
        var row3 = list.GetShownItem(3)!;
        // Row 3 starts 3 × 50 = 150 units below the content's top, wherever the list is scrolled.
        Assert.Equal(-150f, ((LayoutNode)row3.Transform).AnchoredPosition.Y);

        list.ScrollToIndex(5000);
        ui.Host.Step();
        Assert.Equal((5000, 5006), list.VisibleRange);
        Assert.Equal("row 5006", list.GetShownItem(5006)!.Data);
        Assert.True(list.PoolSize <= 8, $"pool of {list.PoolSize}");
        // An index past the end stops at the last row, and the offset at content height less
        // viewport height, 499,700.
        list.ScrollToIndex(99_999);
        ui.Host.Step();
        Assert.Equal(9999, list.VisibleRange.Last);
        Assert.Equal(500_000 - 300, WidgetBed.Content(list).AnchoredPosition.Y);
    }

    [Fact]
    public void RowsKeptOnScreenAreNotRenderedAgainButRefreshesAre()
    {
        using var ui = new UiHost();
        var list = WidgetBed.List<DListRenderer>(ui, 100, l => l.ItemSize = 100);
        ui.Host.Step();
        var first = (WidgetBed.Row)list.GetShownItem(1)!;
        int renders = first.Renders;
        // Row 1 covers 100 to 200 and stays in view after a scroll of 10, so it must keep its
        // object and its render count.
        WidgetBed.Content(list).AnchoredPosition = new Vector2(0, 10);
        ui.Host.Step();
        Assert.Same(first, list.GetShownItem(1));
        Assert.Equal(renders, first.Renders);
        // A refresh renders at once: the count rises with no step in between.
        list.RefreshItem(1);
        Assert.Equal(renders + 1, first.Renders);

        list.Data = new object[] { "only" };
        ui.Host.Step();
        Assert.Equal((0, 0), list.VisibleRange);
        Assert.Equal("only", list.GetShownItem(0)!.Data);
        list.SetCount(0);
        ui.Host.Step();
        Assert.Empty(WidgetBed.Shown(list));
    }

    [Fact]
    public void AScrollViewGivesEachRowItsOwnSize()
    {
        using var ui = new UiHost();
        var list = WidgetBed.List<ScrollView>(ui, 50, l => { l.ItemSizeProvider = i => i % 2 == 0 ? 40 : 120; l.Spacing = 10; l.Padding = 5; });
        ui.Host.Step();
        // Offsets: 5, 55, 185, 235, 365...; 300 units show rows 0..3.
        Assert.Equal((0, 3), list.VisibleRange);
        // Row 2 follows the padding, row 0 and row 1 with a gap after each: 5 + 40 + 10 + 120 + 10
        // = 185.
        Assert.Equal(-185f, ((LayoutNode)list.GetShownItem(2)!.Transform).AnchoredPosition.Y);
        Assert.Equal(120f, ((LayoutNode)list.GetShownItem(1)!.Transform).SizeDelta.Y);
        // Each pair of rows takes 50 + 130 with its gaps; the last row has no gap after it (-10),
        // and the padding counts at both ends (+10).
        Assert.Equal(25 * 50 + 25 * 130 - 10 + 10, WidgetBed.Content(list).Size.Y);
    }

    [Fact]
    public void AGridPlacesCellsInColumns()
    {
        using var ui = new UiHost();
        var grid = WidgetBed.List<ScrollViewEx>(ui, 25, g => { g.ColumnCount = 3; g.CellWidth = 60; g.CellHeight = 80; g.Spacing = 5; });
        ui.Host.Step();
        // Lines of 85: 300 units show lines 0..3, cells 0..11.
        Assert.Equal((0, 11), grid.VisibleRange);
        var cell = (LayoutNode)grid.GetShownItem(7)!.Transform;
        Assert.Equal(new Vector2(65, -170), cell.AnchoredPosition);
        Assert.Equal(new Vector2(60, 80), cell.SizeDelta);
        // Cell 24 is alone on the ninth line, so the range must stop at it and not run on to a
        // full line of three.
        grid.ScrollToIndex(24);
        ui.Host.Step();
        Assert.Equal(24, grid.VisibleRange.Last);
    }

    [Fact]
    public void WithoutATemplateTheListWarnsOnce()
    {
        using var ui = new UiHost();
        var list = WidgetBed.List<DListRenderer>(ui, 3, l => l.ItemTemplate = null);
        ui.Host.Step();
        Assert.True(ui.Host.Capture.Contains("no item template"));
        Assert.Equal(0, list.PoolSize);
    }
}
