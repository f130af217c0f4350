/*
 * Tests the scrolling list and grid through their layout, their clipping and the input that moves
 * them. Items are added first, then Settle lays them out, and only then are rectangles, offsets or
 * pixels read. Item rectangles are in screen coordinates and shift as the list scrolls, while
 * ScrollOffset counts from the start of the content and stays between 0 and MaxScrollOffset.
 */
using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>
    /// Items are 200 long with a width of 0, because the list sets the size across its direction
    /// itself.
    /// </summary>
    private static ScrollList ListOf(TestScreen screen, params string[] names)
    {
        var list = screen.Add(new ScrollList { Spacing = 10 }.Place(0, 100, 1080, 500));
        foreach (var name in names)
            list.AddItem(new Panel(SKColors.Blue, name) { Size = new SKSize(0, 200) });
        screen.Host.Settle();
        return list;
    }

    [Fact]
    public void ItemsStackAlongTheListAndOrderByName()
    {
        using var screen = new TestScreen();
        var list = ListOf(screen, "card-3", "card-1", "card-2");
        Assert.Equal(["card-3", "card-1", "card-2"], list.Items.Select(i => i.Name));
        list.OrderByName = true;
        screen.Host.Settle();
        Assert.Equal(["card-1", "card-2", "card-3"], list.Items.Select(i => i.Name));
        // The view starts at 100 and each item adds 200 plus a gap of 10, giving 100, 310 and 520.
        Assert.Equal([100f, 310f, 520f], list.Items.Select(i => i.Rect.Top));
        Assert.Equal(3 * 200 + 2 * 10, list.ContentLength);
        // The content is 620 long and the view 500, so 120 can be scrolled.
        Assert.Equal(620 - 500, list.MaxScrollOffset);
    }

    [Fact]
    public void ItemsOutsideTheViewAreClippedAndNotHit()
    {
        using var screen = new TestScreen();
        screen.Add(new Panel(SKColors.White).Stretch());
        var list = screen.Add(new ScrollList { Spacing = 0 }.Place(0, 100, 1080, 500));
        var buttons = Enumerable.Range(0, 5).Select(i => list.AddItem(new Button($"b{i}") { Size = new SKSize(0, 200) })).ToArray();
        var clicks = new int[5];
        for (var i = 0; i < 5; i++)
        {
            // Each handler needs its own copy; a captured loop variable would be 5 by the time a
            // click arrives, outside the array.
            var index = i;
            buttons[i].Clicked += () => clicks[index]++;
        }
        screen.Host.Settle();
        // The third button spans 500..700 but the view ends at 600: below it the white background shows.
        PixelAssert.Is(buttons[2].Colors.Normal, screen.Pixel(540, 580), "inside the view");
        PixelAssert.Is(SKColors.White, screen.Pixel(540, 650), "clipped part");
        // This point is inside the third button's rectangle but below the view, so clipping must
        // apply to hits as well as to drawing.
        screen.Host.Click(new SKPoint(540, 650));
        Assert.Equal(0, clicks[2]);
        screen.Host.Click(new SKPoint(540, 550));
        Assert.Equal(1, clicks[2]);
    }

    [Fact]
    public void DragAndWheelScrollWithinBoundsAndADragIsNoClick()
    {
        using var screen = new TestScreen();
        var list = screen.Add(new ScrollList().Place(0, 100, 1080, 500));
        var clicks = 0;
        for (var i = 0; i < 10; i++) list.AddItem(new Button($"b{i}") { Size = new SKSize(0, 100) }).Clicked += () => clicks++;
        screen.Host.Settle();
        // Ten items of 100 make 1000, less the view of 500.
        Assert.Equal(500, list.MaxScrollOffset);

        // The drag starts and ends over buttons, so the click count also shows that scrolling
        // cancels the press. Moving up by 200 scrolls forward by 200.
        screen.Host.Drag(new SKPoint(540, 500), new SKPoint(540, 300));
        Assert.Equal(200, list.ScrollOffset, 1);
        Assert.Equal(0, clicks);
        Assert.Equal(100 - 200, list.Items[0].Rect.Top, 1);

        // Ten notches overshoot the end and must stop at 500, so the single notch back is measured
        // from there.
        screen.Host.Wheel(new SKPoint(540, 300), -10);
        Assert.Equal(500, list.ScrollOffset);
        screen.Host.Wheel(new SKPoint(540, 300), 1);
        Assert.Equal(500 - list.WheelStep, list.ScrollOffset);
        // Dragging down 1700 asks for far more than the offset holds, so it stops at 0.
        screen.Host.Drag(new SKPoint(540, 200), new SKPoint(540, 1900));
        Assert.Equal(0, list.ScrollOffset);
        list.NormalizedPosition = 1;
        Assert.Equal(500, list.ScrollOffset);
        list.ScrollTo(list.Items[2]);
        Assert.Equal(200, list.ScrollOffset);
    }

    [Theory]
    [InlineData(0.1, 0, true)]
    [InlineData(2.0, 0, false)]
    [InlineData(0.1, 0.5, false)]
    public void AQuickDragGlidesOnAndSlowsDown(double dragSeconds, double holdSeconds, bool glides)
    {
        using var screen = new TestScreen();
        var list = screen.Add(new ScrollList().Place(0, 100, 1080, 500));
        for (var i = 0; i < 40; i++) list.AddItem(new Panel(SKColors.Blue, $"p{i}") { Size = new SKSize(0, 100) });
        screen.Host.Settle();
        var input = screen.Host.Input;
        // The pointer is driven by hand here so that the clock can move between the steps and give
        // the drag a speed.
        input.PointerDown(new SKPoint(540, 550));
        for (var i = 1; i <= 10; i++)
        {
            // All cases travel 300 units in ten steps. In 0.1 s that is 3000 units a second,
            // enough to glide; in 2 s it is 150, which is not.
            screen.Clock.Advance(TimeSpan.FromSeconds(dragSeconds / 10));
            input.PointerMove(new SKPoint(540, 550 - 30 * i));
            screen.Runtime.Loop.RunFrame();
        }
        // Holding still for half a second before release takes the speed away, so even a quick
        // drag then stays where it was let go.
        screen.Clock.Advance(TimeSpan.FromSeconds(holdSeconds));
        input.PointerUp(new SKPoint(540, 250));
        var released = list.ScrollOffset;
        Assert.Equal(300, released, 1);
        Assert.Equal(glides, list.IsGliding);
        // Three seconds in 16 ms steps give the glide time to slow down and stop by itself.
        screen.Runtime.Pulse(TimeSpan.FromSeconds(3), TimeSpan.FromMilliseconds(16));
        Assert.False(list.IsGliding);
        if (glides) Assert.True(list.ScrollOffset > released + 100, $"glided only to {list.ScrollOffset}");
        else Assert.Equal(released, list.ScrollOffset);
        Assert.True(list.ScrollOffset <= list.MaxScrollOffset);
    }

    [Fact]
    public void HorizontalListMovesSideways()
    {
        using var screen = new TestScreen();
        var list = screen.Add(new ScrollList { Orientation = ScrollOrientation.Horizontal }.Place(0, 100, 1000, 300));
        for (var i = 0; i < 5; i++) list.AddItem(new Panel(SKColors.Blue, $"p{i}") { Size = new SKSize(400, 0) });
        screen.Host.Settle();
        // Without spacing, five items of 400 follow each other from x = 0; the height of 0 they
        // were given is replaced by the list's 300.
        Assert.Equal([0f, 400f, 800f, 1200f, 1600f], list.Items.Select(i => i.Rect.Left));
        Assert.All(list.Items, i => Assert.Equal(300, i.Rect.Height));
        screen.Host.Drag(new SKPoint(900, 250), new SKPoint(500, 250));
        Assert.Equal(400, list.ScrollOffset, 1);
    }

    [Theory]
    [InlineData(3, 7, 3, 3)]
    [InlineData(0, 7, 3, 3)]
    [InlineData(2, 5, 2, 3)]
    public void GridPlacesFixedCellsInRows(int columns, int count, int expectedColumns, int expectedRows)
    {
        using var screen = new TestScreen();
        // Columns = 0 lets the grid choose from its width: 1000 less 60 of padding leaves 940,
        // exactly three cells of 300 with two gaps of 20.
        var grid = screen.Add(new ScrollGrid { CellSize = new SKSize(300, 400), Columns = columns, Spacing = 20, Padding = 30 }.Place(0, 0, 1000, 800));
        for (var i = 0; i < count; i++) grid.AddItem(new Panel(SKColors.Red, $"c{i}"));
        screen.Host.Settle();
        Assert.Equal(expectedColumns, grid.ColumnCount);
        var last = grid.Items[^1];
        // A column step is 300 + 20 and a row step 400 + 20. With 7 items in 3 columns the last
        // has index 6, so it opens the third row at left 30, top 870.
        Assert.Equal(30 + (count - 1) % expectedColumns * 320, last.Rect.Left, 1);
        Assert.Equal(30 + (expectedRows - 1) * 420, last.Rect.Top, 1);
        Assert.Equal(60 + expectedRows * 400 + (expectedRows - 1) * 20, grid.ContentLength, 1);
    }
}
