/*
 * Builds one scene of overlapping, clipped, scaled and translucent widgets, changes one thing in
 * it, and checks both which area the renderer reports as drawn and what pixels result. Build
 * settles the scene before returning, so the change under test is the next thing drawn. Apply maps
 * a change name from Changes to an edit of the scene. AssertSameAsFullRedraw then draws the same
 * runtime with a new renderer and compares the two surfaces pixel by pixel. Other tests pin exact
 * rectangles, the cases that must fall back to a whole-screen draw, and input that leads to no
 * drawing.
 */
using SkiaSharp;
using Zentra.Engine.Rendering;
using Zentra.Engine.Tests.UI;
using Zentra.Engine.UI;

namespace Zentra.Engine.Tests.Rendering;

/// <summary>A frame that draws only the changed area ends with the same pixels as drawing the whole screen afresh.</summary>
public sealed class PartialRedrawTests
{
    private static readonly SKColor Paper = new(0xFA, 0xF0, 0xF5);

    /// <summary>
    /// Pairs each of the 17 names with two window sizes, giving 34 cases. A name has to match a
    /// case in Apply exactly, because Apply throws on one it doesn't know.
    /// </summary>
    public static TheoryData<string, int, int> Changes()
    {
        string[] changes =
        [
            "label text", "colour", "move", "scroll offset", "child in a clipping parent", "child leaves its clipping parent",
            "visibility toggle", "overlay above", "under an overlay", "parent alpha", "parent scale", "child of a scaled parent",
            "widget removed", "widget added", "moved to another parent", "overflowing text", "own drawing that does not mark itself",
        ];
        var data = new TheoryData<string, int, int>();
        foreach (var change in changes)
        {
            data.Add(change, 1080, 1920);
            // A letterboxed window whose scale does not land on whole pixels.
            data.Add(change, 701, 1163);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void APartialRedrawGivesTheSamePixelsAsAFullOne(string change, int width, int height)
    {
        using var screen = new TestScreen(width: width, height: height);
        var scene = Build(screen, withDial: true);
        Apply(scene, change);
        screen.Host.Settle();

        // Without this check the pixel comparison would prove nothing: a frame that redrew
        // everything would match the full redraw trivially.
        Assert.False(screen.Host.Renderer.LastFrameWasFull, change + " drew the whole screen");
        Assert.NotEmpty(screen.Host.Renderer.LastDrawnArea);
        AssertSameAsFullRedraw(screen, change);
    }

    [Fact]
    public void AColourChangeRedrawsTheWidgetsRectangleWithItsEdges()
    {
        using var screen = new TestScreen();
        var scene = Build(screen);

        scene.Box.Color = SKColors.Lime;
        screen.Host.Settle();

        // The box covers 500..700 by 100..300, and the expected rectangle is 2 pixels larger on
        // each side, which leaves room for its edges.
        Assert.Equal([new SKRectI(498, 98, 702, 302)], screen.Host.Renderer.LastDrawnArea);
    }

    [Fact]
    public void AMoveRedrawsTheOldAndNewPlacesAndFarApartChangesStayApart()
    {
        using var screen = new TestScreen();
        var scene = Build(screen);

        scene.Box.Position = new SKPoint(scene.Box.Position.X, scene.Box.Position.Y + 150);
        screen.Host.Settle();
        // The old place spans 100..300 vertically and the new one 250..450. They overlap, so one
        // rectangle covers both: 98 to 452 with the 2 pixel margin.
        Assert.Equal([new SKRectI(498, 98, 702, 452)], screen.Host.Renderer.LastDrawnArea);

        // Both changes are made before one Settle, so they share a redraw. Merged into one
        // rectangle they would cover 498..1002 by 248..1902, almost all of it unchanged; the test
        // demands two small ones instead.
        scene.Box.Color = SKColors.Lime;
        scene.Corner.Color = SKColors.Lime;
        screen.Host.Settle();
        // Sorting both sides by Top keeps the test independent of the order in which the renderer
        // lists its rectangles.
        Assert.Equal(
            new[] { new SKRectI(498, 248, 702, 452), new SKRectI(898, 1798, 1002, 1902) }.OrderBy(r => r.Top),
            screen.Host.Renderer.LastDrawnArea.OrderBy(r => r.Top));
        AssertSameAsFullRedraw(screen, "two changes");
    }

    [Theory]
    [InlineData("background colour")]
    [InlineData("scene root child removed")]
    [InlineData("resize")]
    [InlineData("whole-screen request")]
    public void ALargeOrUnboundedChangeDrawsTheWholeScreen(string change)
    {
        using var screen = new TestScreen();
        var scene = Build(screen);

        switch (change)
        {
            // The background is stretched over the whole root, so a change to its colour touches
            // the entire screen.
            case "background colour": scene.Background.Color = SKColors.Navy; break;
            case "scene root child removed": scene.Background.Destroy(); break;
            case "resize": screen.Host.Resize(540, 960); break;
            case "whole-screen request": screen.Runtime.Loop.RequestRedraw(); break;
        }
        screen.Host.Settle();
        // For a resize the assertions below look at the state after this further colour change, so
        // they cover drawing at the new size and not just the resize itself.
        if (change == "resize")
        {
            scene.Box.Color = SKColors.Lime;
            screen.Host.Settle();
        }

        Assert.True(screen.Host.Renderer.LastFrameWasFull, change);
        Assert.Equal([new SKRectI(0, 0, screen.Host.Renderer.Width, screen.Host.Renderer.Height)], screen.Host.Renderer.LastDrawnArea);
        AssertSameAsFullRedraw(screen, change);
    }

    [Fact]
    public void InputThatChangesNothingDrawsNothing()
    {
        using var screen = new TestScreen();
        Build(screen);
        var before = Pixels(screen.Host.Renderer.Surface);

        // Only the background panel lies under (30, 30): the label starts at (100, 100) and the
        // overlay at x 450.
        screen.Host.Input.PointerMove(new SKPoint(30, 30));
        // RenderFrame returns true here although nothing is painted, so its result alone doesn't
        // tell whether pixels changed; the empty drawn area does.
        Assert.True(screen.Host.RenderFrame());

        Assert.Empty(screen.Host.Renderer.LastDrawnArea);
        Assert.Equal(before, Pixels(screen.Host.Renderer.Surface));
    }

    private sealed record Scene(
        Panel Background, Label Label, Panel Box, Panel Corner, Panel ClipParent, Panel Clipped, ScrollList List,
        Panel Group, Panel GroupChild, Panel Overlay, Label Long, Dial Dial);

    /// <summary>
    /// Positions are chosen so that widgets interact, and the exact rectangles in the tests above
    /// depend on them. Moving the box or the corner means recomputing those numbers.
    /// </summary>
    private static Scene Build(TestScreen screen, bool withDial = false)
    {
        var background = screen.Root.Add(new Panel(Paper).Stretch());
        var label = screen.Root.Add(new Label("07:00") { FontSize = 64, Color = SKColors.Black }.Place(100, 100, 300, 120));
        var box = screen.Root.Add(new Panel(SKColors.Magenta).Place(500, 100, 200, 200));
        var corner = screen.Root.Add(new Panel(SKColors.Teal).Place(900, 1800, 100, 100));
        var clipParent = screen.Root.Add(new Panel(SKColors.Gray) { ClipChildren = true }.Place(100, 500, 400, 300));
        // Runs from x 250 to 550 inside a parent 400 wide, so its right 150 units are clipped. Its
        // colour is translucent, so painting it twice without first restoring what lies below
        // would change the pixels.
        var clipped = clipParent.Add(new Panel(new SKColor(0x20, 0x80, 0xF0, 0xC0)).Place(250, 100, 300, 100));
        var list = screen.Root.Add(new ScrollList { Spacing = 10 }.Place(600, 500, 400, 400));
        // Six cards of 150 with gaps of 10 need 950 units in a list 400 high, so there is room to
        // scroll and cards are cut at the list's edges.
        for (var i = 0; i < 6; i++)
        {
            var card = list.AddItem(new Panel(new SKColor((byte)(40 * i), 0x90, 0xC0), $"card-{i}") { Size = new SKSize(0, 150) });
            card.Add(new Label($"Card {i}") { FontSize = 40, Color = SKColors.White }.Stretch());
        }
        // Alpha below 1 and an uneven scale make the child's place and colour on screen depend on
        // its parent, which the group changes in Apply rely on.
        var group = screen.Root.Add(new Panel(SKColors.Orange) { Alpha = 0.8f, Scale = new SKPoint(1.1f, 0.9f) }.Place(100, 1000, 500, 300));
        var groupChild = group.Add(new Panel(SKColors.DarkGreen) { Pivot = new SKPoint(0, 0) }.Place(50, 50, 200, 100));
        // Added to Survivors instead of the root, this translucent panel is drawn above the scene.
        // It covers x 450..650 and y 50..450, and so part of the box.
        var overlay = screen.Runtime.Scenes.Survivors.Add(new Panel(new SKColor(0, 0, 0, 0x60)).Place(450, 50, 200, 400));
        // The text is wider than its 120 unit box, so its ink falls outside the widget's own
        // rectangle and a redraw limited to that rectangle would leave remains.
        var longText = screen.Root.Add(new Label("a line far too long for its box") { FontSize = 48, Color = SKColors.Black, HorizontalAlignment = HorizontalAlignment.Left }.Place(100, 1500, 120, 60));
        var dial = screen.Root.Add(new Dial().Place(700, 1500, 200, 200));
        // Drawing code outside the engine is redrawn on every drawn frame; the tests of exact areas leave it out.
        dial.Active = withDial;
        screen.Host.Settle();
        return new Scene(background, label, box, corner, clipParent, clipped, list, group, groupChild, overlay, longText, dial);
    }

    /// <summary>
    /// Makes exactly the edit named and draws nothing; the caller settles the host afterwards.
    /// Fractional steps such as 37.5 and 133.3 put edges between pixels, where antialiasing would
    /// show an area cut too tightly.
    /// </summary>
    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            case "label text": s.Label.Text = "07:45"; break;
            case "colour": s.Box.Color = SKColors.Lime; break;
            case "move": s.Box.Position += new SKPoint(37.5f, 61.25f); break;
            case "scroll offset": s.List.ScrollOffset = 133.3f; break;
            case "child in a clipping parent": s.Clipped.Color = SKColors.Red; break;
            // Moves the child from y 100 to 280 in a parent 300 high, so only 20 of its 100 units
            // remain visible and the place it left must be repainted.
            case "child leaves its clipping parent": s.Clipped.Position += new SKPoint(0, 180); break;
            case "visibility toggle": s.Box.Visible = false; break;
            case "overlay above": s.Overlay.Position += new SKPoint(-40, 25); break;
            // The box changes beneath the translucent overlay, so the overlay has to be blended
            // again over the new colour within the redrawn area.
            case "under an overlay": s.Box.Color = SKColors.Yellow; break;
            case "parent alpha": s.Group.Alpha = 0.35f; break;
            case "parent scale": s.Group.Scale = new SKPoint(0.7f, 1.2f); break;
            case "child of a scaled parent": s.GroupChild.Position += new SKPoint(120, 30); break;
            case "widget removed": s.Corner.Destroy(); break;
            case "widget added": s.Clipped.Add(new Panel(SKColors.Purple).Place(10, 10, 50, 50)); break;
            case "moved to another parent": s.ClipParent.Add(s.Box); break;
            case "overflowing text": s.Long.Text = "another long line, shorter"; break;
            // Setting Shade alone reports no change, so the box's colour is changed too in order
            // to get a frame drawn. The dial lies far from the box, yet must still show its new
            // shade.
            case "own drawing that does not mark itself":
                s.Dial.Shade = SKColors.Red;
                s.Box.Color = SKColors.Lime;
                break;
            // Makes a misspelt or unhandled name fail instead of passing as a test that changed
            // nothing.
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// The reference renderer has the same size, background and bar colour, so a difference can
    /// come only from what was drawn. It starts with an empty surface of its own and leaves the
    /// host's surface as it was.
    /// </summary>
    private static void AssertSameAsFullRedraw(TestScreen screen, string change)
    {
        var renderer = screen.Host.Renderer;
        using var full = new UiRenderer(renderer.Width, renderer.Height) { Background = renderer.Background, BarColor = renderer.BarColor };
        full.Render(screen.Runtime);
        var partial = Pixels(renderer.Surface);
        var whole = Pixels(full.Surface);
        Assert.Equal(whole.Length, partial.Length);
        // Finds the first differing index, or -1 when all are equal; 0 can't serve as the default
        // because it is a valid pixel. Index 2165 at width 1080 is reported as (5, 2).
        var pixel = Enumerable.Range(0, whole.Length).FirstOrDefault(i => whole[i] != partial[i], -1);
        if (pixel < 0) return;
        Assert.Fail($"{change}: pixel ({pixel % renderer.Width}, {pixel / renderer.Width}) is {partial[pixel]:X8}, a full redraw gives {whole[pixel]:X8}; drawn {string.Join(" ", renderer.LastDrawnArea)}");
    }

    private static uint[] Pixels(SKSurface surface)
    {
        using var pixmap = surface.PeekPixels();
        // ToArray copies the pixels. The span refers to the surface's own memory, which the next
        // frame draws into, and one test keeps the earlier pixels to compare with later ones.
        return pixmap.GetPixelSpan<uint>().ToArray();
    }

    // Drawing code of the kind apps write: it shows a field it sets without marking itself.
    private sealed class Dial : Widget
    {
        public SKColor Shade = SKColors.Blue;

        protected override void OnDraw(SKCanvas canvas, float alpha)
        {
            using var paint = new SKPaint { Color = Shade, IsAntialias = true };
            canvas.DrawCircle(Rect.MidX, Rect.MidY, Rect.Width / 2, paint);
        }
    }
}
