/*
 * Checks image filling, scaling and tinting, tweens, transformed hit testing and frame animation
 * by driving a headless TestScreen. Widgets go in back to front, so a white panel added first
 * shows wherever the image under test leaves a gap. Results are read as pixels in reference
 * coordinates or from the widget's public state. Time comes from the screen's manual clock, which
 * the tests move themselves with Runtime.Pulse or Clock.Advance, so animation results do not
 * depend on how fast the machine runs.
 */
using SkiaSharp;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.Engine.Tests.UI;

public class FillAndTweenTests
{
    // A 400x400 image at (200,200): points given relative to its centre (400,400).
    [Theory]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.25f, 100, -100, true)]    // top-right quarter is filled
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.25f, -100, -100, false)]  // top-left not yet
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.25f, 100, 100, false)]    // bottom-right not yet
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.5f, 100, 100, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.5f, -100, 100, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.75f, -100, 100, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.75f, -100, -100, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 0.25f, -100, 100, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, 0.25f, 100, 100, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 1f, -190, -190, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0f, 100, -100, false)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.3f, -150, 0, true)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.3f, -50, 0, false)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.3f, 150, 0, true)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.3f, 0, 150, true)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.3f, 0, 50, false)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.3f, 0, -150, true)]
    public void FilledImageShowsOnlyItsFilledPart(FillMethod method, FillOrigin origin, float amount, float dx, float dy, bool filled)
    {
        using var screen = new TestScreen();
        using var texture = Texture.Solid(64, 64, SKColors.Red);
        screen.Add(new Panel(SKColors.White).Stretch());
        // A linear fill of 0.3 covers 120 of the 400 units. From the left that is dx -200 to -80,
        // so -150 is red and -50 still white; from the bottom it is dy 80 to 200, so 150 is red
        // and 50 white. The radial rows run clockwise from the origin side, and a full sweep must
        // reach the square's corners, which is why (-190,-190) is sampled at amount 1.
        screen.Add(new Image(texture) { Type = ImageType.Filled, FillMethod = method, FillOrigin = origin, FillAmount = amount }.Place(200, 200, 400, 400));
        var pixel = screen.Pixel(400 + dx, 400 + dy);
        PixelAssert.Is(filled ? SKColors.Red : SKColors.White, pixel, $"{method} {origin} {amount} at ({dx},{dy})");
    }

    [Fact]
    public void ScaledPictureLooksTheSameOnceItsScaledCopyIsUsed()
    {
        // In a half-size window the picture is scaled: the first frame filters it, later frames draw a kept copy.
        using var screen = new TestScreen(width: 540, height: 960);
        // A red to blue gradient is used because a copy that is shifted or badly scaled changes
        // the colour at a point, which a solid texture would hide.
        using var surface = SKSurface.Create(new SKImageInfo(160, 160));
        using (var paint = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(160, 0), [SKColors.Red, SKColors.Blue], SKShaderTileMode.Clamp) })
            surface.Canvas.DrawRect(0, 0, 160, 160, paint);
        using var snapshot = surface.Snapshot();
        using var gradient = Texture.FromImage(snapshot);
        screen.Add(new Panel(SKColors.White).Stretch());
        // The window is half the default 1080x1920, so 400 units become 200 device pixels. The odd
        // offset of 101 lands on device pixel 50.5, so the picture's edges fall between pixels.
        var image = screen.Add(new Image(gradient).Place(101, 101, 400, 400));
        var points = new[] { (110f, 300f), (300f, 300f), (490f, 300f), (300f, 110f), (300f, 495f) };
        // The filtered colours must be read before more frames run, as they are the reference that
        // the kept copy is compared with.
        screen.Host.Frames(1);
        var filtered = points.Select(p => screen.Pixel(p.Item1, p.Item2)).ToList();
        screen.Host.Frames(2);
        var copied = points.Select(p => screen.Pixel(p.Item1, p.Item2)).ToList();
        // Without this check the test could pass by comparing two filtered frames with each other.
        // The key is the device size, 200x200, not the layout size.
        Assert.True(ScaledImageCache.ForThisThread.Contains(gradient, 200, 200), "the scaled copy was not used");
        // The tolerance is half the default, since both readings show the same gradient and should
        // differ only by rounding in the scaling.
        for (var i = 0; i < points.Length; i++) PixelAssert.Is(filtered[i], copied[i], $"point {points[i]}", 12);
        // x = 99 is two units, or one device pixel, left of the edge at 101, so a copy drawn too
        // wide or rounded outwards would show here.
        PixelAssert.Is(SKColors.White, screen.Pixel(99, 300), "left of the picture");
        Assert.Equal(new SKRect(101, 101, 501, 501), image.DrawRect);
    }

    [Fact]
    public void PreserveAspectFitsThePictureInside()
    {
        using var screen = new TestScreen();
        using var wide = Texture.Solid(200, 100, SKColors.Red);
        screen.Add(new Panel(SKColors.White).Stretch());
        var image = screen.Add(new Image(wide) { PreserveAspect = true }.Place(100, 100, 400, 400));
        // The texture is 2:1, so the full width of 400 gives a height of 200. The 200 units left
        // over are split evenly above and below: top 100 + 100 = 200, bottom 400.
        Assert.Equal(new SKRect(100, 200, 500, 400), image.DrawRect);
        PixelAssert.Is(SKColors.White, screen.Pixel(300, 150), "above the picture");
        PixelAssert.Is(SKColors.Red, screen.Pixel(300, 300), "picture");
    }

    [Fact]
    public void ADisposedTextureIsSkippedNotDrawn()
    {
        using var screen = new TestScreen();
        screen.Add(new Panel(SKColors.White).Stretch());
        // This texture has no using declaration because disposing it while the image still refers
        // to it is the step under test.
        var texture = Texture.Solid(16, 16, SKColors.Red);
        screen.Add(new Image(texture).Place(0, 0, 100, 100));
        // The red reading proves the image was really drawn, so the white one later can only come
        // from the texture being skipped.
        PixelAssert.Is(SKColors.Red, screen.Pixel(50, 50), "before");
        texture.Dispose();
        screen.Host.Settle();
        PixelAssert.Is(SKColors.White, screen.Pixel(50, 50), "after");
    }

    [Fact]
    public void TintMultipliesTheTexture()
    {
        using var screen = new TestScreen();
        using var white = Texture.Solid(16, 16, SKColors.White);
        // White is 255 in each channel, so multiplying by the tint must give back the tint itself.
        screen.Add(new Image(white) { Color = new SKColor(0, 128, 255) }.Place(0, 0, 100, 100));
        PixelAssert.Is(new SKColor(0, 128, 255), screen.Pixel(50, 50), "tinted", 3);
    }

    [Fact]
    public void MoveTweenFollowsTheClockWithEasing()
    {
        using var screen = new TestScreen();
        var panel = screen.Add(new Panel(SKColors.Red).Place(0, 0, 100, 100));
        var tween = Tween.Move(panel, new SKPoint(1000, 0), TimeSpan.FromSeconds(1), Ease.Linear);
        var completed = 0;
        tween.Completed += () => completed++;
        // Half of a one second linear move over 1000 units is 500. The accepted range of 50 either
        // way equals one 50 ms step, so the result may be a step early or late.
        screen.Runtime.Pulse(TimeSpan.FromSeconds(0.5), TimeSpan.FromMilliseconds(50));
        Assert.InRange(panel.Position.X, 450, 550);
        Assert.True(tween.IsRunning);
        // The clock now stands at 1.1 s, past the end, so the position must stop at exactly 1000
        // and not run on to 1100.
        screen.Runtime.Pulse(TimeSpan.FromSeconds(0.6), TimeSpan.FromMilliseconds(50));
        Assert.Equal(1000, panel.Position.X);
        Assert.False(tween.IsRunning);
        // Completion gives true for a tween that ran to its end; a cancelled one gives false, as
        // TweensStopWithTheirNodeAndWhenCancelled shows.
        Assert.True(tween.Completion.Result);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void FadeAndScaleReachTheirTargets()
    {
        using var screen = new TestScreen();
        var panel = screen.Add(new Panel(SKColors.Red).Place(100, 100, 200, 200));
        Tween.Fade(panel, 0, TimeSpan.FromSeconds(0.3));
        // OutBack goes beyond its target before it returns, so the exact scale of 2 holds only if
        // the last update writes the target value itself.
        Tween.Scale(panel, 2, TimeSpan.FromSeconds(0.3), Ease.OutBack);
        screen.Runtime.Pulse(TimeSpan.FromSeconds(0.4));
        Assert.Equal(0, panel.Alpha);
        Assert.Equal(new SKPoint(2, 2), panel.Scale);
    }

    [Fact]
    public void ScaledWidgetIsHitWhereItIsDrawn()
    {
        using var screen = new TestScreen();
        var button = screen.Add(new Button().Place(400, 400, 200, 200));
        button.Pivot = new SKPoint(0.5f, 0.5f);
        // With a centred pivot, Position names the button's centre, so it still covers 400 to 600
        // here. Scaling by 2 about that point then makes it 300 to 700.
        button.Position = new SKPoint(500, 500);
        button.Scale = new SKPoint(2, 2);
        var clicks = 0;
        button.Clicked += () => clicks++;
        // The point (320,320) lies outside the unscaled button, so the click counts only if hit
        // testing applies the scale.
        screen.Host.Click(new SKPoint(320, 320));
        Assert.Equal(1, clicks);
        // The pointer still rests on the button after the click, so it shows its hover colour.
        PixelAssert.Is(button.Colors.Hover, screen.Pixel(320, 500), "drawn scaled", 4);
    }

    [Fact]
    public void TweensStopWithTheirNodeAndWhenCancelled()
    {
        using var screen = new TestScreen();
        var panel = screen.Add(new Panel().Place(0, 0, 100, 100));
        var other = screen.Add(new Panel().Place(0, 0, 100, 100));
        var a = Tween.Move(panel, new SKPoint(1000, 0), TimeSpan.FromSeconds(1), Ease.Linear);
        var b = Tween.Move(other, new SKPoint(1000, 0), TimeSpan.FromSeconds(1), Ease.Linear);
        screen.Runtime.Pulse(TimeSpan.FromSeconds(0.2));
        panel.Destroy();
        b.Cancel();
        // Positions are taken after both tweens were stopped at about 0.2 s. The extra second
        // below would carry a tween that still ran to 1000.
        var stoppedAt = (panel.Position.X, other.Position.X);
        screen.Runtime.Pulse(TimeSpan.FromSeconds(1));
        Assert.Equal(stoppedAt, (panel.Position.X, other.Position.X));
        // A destroyed node's tween may end either as a cancelled task or with the result false;
        // both count as stopped early.
        Assert.True(a.Completion.IsCanceled || a.Completion is { IsCompletedSuccessfully: true, Result: false });
        // An explicit Cancel is stricter: the task must complete with false, because reading
        // Result on a cancelled task throws.
        Assert.False(b.Completion.Result);
    }

    [Fact]
    public void FrameAnimationStepsOnTheClockAndFinishes()
    {
        using var screen = new TestScreen();
        var colors = new[] { SKColors.Red, SKColors.Lime, SKColors.Blue };
        var frames = colors.Select(c => Texture.Solid(8, 8, c)).ToList();
        var animation = screen.Add(new FrameAnimation(frames) { FramesPerSecond = 10 }.Place(0, 0, 100, 100));
        var finished = 0;
        animation.Finished += () => finished++;
        var seen = new List<SKColor>();
        // At 10 frames per second each picture lasts 100 ms. Sampling before each advance reads
        // the animation at 0, 100 and 200 ms, one reading per colour.
        for (var i = 0; i < 3; i++)
        {
            screen.Host.Frames(1);
            seen.Add(screen.Pixel(50, 50));
            screen.Clock.Advance(TimeSpan.FromMilliseconds(100));
        }
        // Time well past the end shows that Finished is raised once and that the animation stays
        // on its last frame, index 2, without looping.
        screen.Runtime.Pulse(TimeSpan.FromSeconds(1));
        Assert.Equal(colors, seen);
        Assert.Equal(1, finished);
        Assert.Equal(2, animation.CurrentFrame);
        Assert.False(animation.IsPlaying);
        frames.ForEach(f => f.Dispose());
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutSine)]
    public void EasingsStartAtZeroAndEndAtOne(Ease ease)
    {
        // Only the two ends are fixed, to four decimals, since curves such as OutBack leave the 0
        // to 1 range in between.
        Assert.Equal(0, Easing.Apply(ease, 0), 4);
        Assert.Equal(1, Easing.Apply(ease, 1), 4);
    }
}
