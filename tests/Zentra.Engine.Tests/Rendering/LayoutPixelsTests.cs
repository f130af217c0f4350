/*
 * Checks that layout, letterboxing and drawing agree, by placing widgets and then reading pixels
 * or rectangles back. Widgets are laid out on a 1080 by 1920 reference screen, which the renderer
 * scales and centres in the window. screen.Pixel takes reference coordinates, while
 * Renderer.GetPixel and ClickWindow take window pixels, so the tests that vary the window size
 * convert with the letterbox scale and offsets.
 */
using SkiaSharp;
using Zentra.Engine.Rendering;
using Zentra.Engine.Tests.UI;
using Zentra.Engine.UI;

namespace Zentra.Engine.Tests.Rendering;

public class LayoutPixelsTests
{
    [Fact]
    public void PanelsImagesAndTextLandWhereTheLayoutPutsThem()
    {
        using var screen = new TestScreen();
        using var red = Texture.Solid(160, 160, SKColors.Red);
        var background = screen.Add(new Panel(SKColors.White).Stretch());
        background.Add(new Panel(SKColors.Blue).Place(100, 200, 300, 100));
        // The offsets move the image's centre from the corner: 40 px of margin plus 80 px, half
        // its size. The centre is at (960, 1800), so the image spans x 880 to 1040 and y 1720 to
        // 1880.
        background.Add(new Image(red).Center(160, 160, 1, 1, -80 - 40, -80 - 40));
        var label = background.Add(new Label("Alarm 07:00") { FontSize = 60, Color = SKColors.Black }.Place(100, 600, 800, 100));
        screen.Host.Settle();

        PixelAssert.Is(SKColors.Blue, screen.Pixel(250, 250), "panel middle");
        PixelAssert.Is(SKColors.White, screen.Pixel(90, 250), "left of panel");
        PixelAssert.Is(SKColors.White, screen.Pixel(250, 310), "below panel");
        // Image anchored to the bottom-right corner, 40 px in from both edges.
        PixelAssert.Is(SKColors.Red, screen.Pixel(1080 - 40 - 80, 1920 - 40 - 80), "image middle");
        PixelAssert.Is(SKColors.White, screen.Pixel(1080 - 30, 1920 - 30), "image margin");
        var ink = PixelAssert.InkBounds(screen.Pixel, new SKRect(0, 550, 1080, 750), SKColors.White);
        Assert.False(ink.IsEmpty, "the label drew nothing");
        // The text starts at the label's left edge, x 100; the 10 px allow for the blank space at
        // the side of the first glyph.
        Assert.InRange(ink.Left, 100, 110);
        Assert.InRange(ink.Right, 300, 900);
        // The label spans y 600 to 700, so text centred in it has its middle near 650; capitals
        // and digits need not be exactly central.
        Assert.InRange(ink.MidY, 630, 670);
        Assert.Equal(new SKRect(100, 600, 900, 700), label.Rect);
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the space left over is split
    /// evenly. For 1000 by 960 that is min(0.926, 0.5) = 0.5, so the screen is 540 px wide and each
    /// side bar is (1000 - 540) / 2 = 230 px.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1, 0, 0)]
    [InlineData(540, 960, 0.5, 0, 0)]
    [InlineData(1000, 960, 0.5, 230, 0)]
    [InlineData(540, 1200, 0.5, 0, 120)]
    [InlineData(2160, 1920, 1, 540, 0)]
    public void ReferenceScreenKeepsItsAspectInAnyWindow(int width, int height, float scale, float offsetX, float offsetY)
    {
        using var screen = new TestScreen(width: width, height: height);
        screen.Add(new Panel(SKColors.White).Stretch());
        screen.Add(new Panel(SKColors.Lime).Place(0, 0, 540, 960));

        var box = screen.Host.Renderer.Letterbox;
        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal(offsetX, box.OffsetX, 1);
        Assert.Equal(offsetY, box.OffsetY, 1);
        var r = screen.Host.Renderer;
        // Samples 10 px in from the screen's corner, so rounding or smoothing at the edge cannot
        // affect the colour.
        PixelAssert.Is(SKColors.Lime, r.GetPixel((int)(offsetX + 10), (int)(offsetY + 10)), "top-left quarter");
        PixelAssert.Is(SKColors.White, r.GetPixel((int)(offsetX + 1080 * scale - 10), (int)(offsetY + 1920 * scale - 10)), "bottom-right");
        // Sizes with no offset in a direction have no bar there to sample.
        if (offsetX > 1) PixelAssert.Is(SKColors.Black, r.GetPixel((int)(offsetX / 2), height / 2), "side bar");
        if (offsetY > 1) PixelAssert.Is(SKColors.Black, r.GetPixel(width / 2, (int)(offsetY / 2)), "top bar");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 960)]
    [InlineData(540, 1200)]
    public void WindowClicksReachTheWidgetDrawnUnderThem(int width, int height)
    {
        using var screen = new TestScreen(width: width, height: height);
        var button = screen.Add(new Button().Place(0, 1500, 300, 200));
        var clicks = 0;
        button.Clicked += () => clicks++;
        var box = screen.Host.Renderer.Letterbox;
        // The point lies inside the button, which spans x 0 to 300 and y 1500 to 1700. In the 1000
        // by 960 window it becomes (20 * 0.5 + 230, 1600 * 0.5) = (240, 800).
        var onButton = box.ToWindow(new SKPoint(20, 1600));
        screen.Host.ClickWindow(onButton);
        Assert.Equal(1, clicks);
        // Only the 1000 by 960 window has side bars; the tall one has its bars above and below.
        if (box.OffsetX > 4)
        {
            // The bar beside the screen is outside every widget.
            screen.Host.ClickWindow(new SKPoint(box.OffsetX / 2, onButton.Y));
            Assert.Equal(1, clicks);
        }
    }

    [Fact]
    public void StretchedChildrenFollowTheirParentsRectangle()
    {
        using var screen = new TestScreen();
        var parent = screen.Add(new Panel().Place(100, 100, 400, 200));
        var child = parent.Add(new Panel().Stretch(10, 20, 30, 40));
        var corner = parent.Add(new Panel().Center(50, 50, 1, 0));
        screen.Host.Settle();
        // The insets are left, top, right and bottom from the parent's edges at 100, 100, 500 and
        // 300: 100 + 10, 100 + 20, 500 - 30, 300 - 40.
        Assert.Equal(new SKRect(110, 120, 470, 260), child.Rect);
        // Anchor (1, 0) is the parent's top-right corner, (500, 100). The 50 px square is centred
        // on it, so it reaches 25 px beyond the parent and is not cut to fit.
        Assert.Equal(new SKRect(475, 75, 525, 125), corner.Rect);
    }

    [Fact]
    public void SurvivorsDrawAboveTheScene()
    {
        using var screen = new TestScreen();
        screen.Add(new Panel(SKColors.Blue).Stretch());
        screen.Runtime.Scenes.KeepAlive(new Panel(SKColors.Yellow, "overlay").Place(0, 0, 200, 200));
        screen.Host.Settle();
        // Both panels cover this point, so the colour tells which one is drawn last; (300, 300)
        // lies outside the overlay and shows the scene.
        PixelAssert.Is(SKColors.Yellow, screen.Pixel(100, 100), "survivor");
        PixelAssert.Is(SKColors.Blue, screen.Pixel(300, 300), "scene");
    }
}
