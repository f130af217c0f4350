/*
 * Runs tweens on a small scene with a hand-driven clock and inspects the frames they cause. Build
 * draws the scene once, Start begins the named tween, and the test then advances the clock and
 * renders step by step. Each drawn frame must leave a distant point untouched and match a complete
 * redraw by a new renderer. A separate test covers the opposite case, a value tween with an
 * unknown effect, which has to draw the whole screen.
 */
using SkiaSharp;
using Zentra.Engine.Rendering;
using Zentra.Engine.Tests.UI;
using Zentra.Engine.UI;

namespace Zentra.Engine.Tests.Rendering;

/// <summary>
/// A tween of widget properties draws, frame by frame, only where the widgets were and are, with the pixels of a
/// whole redraw; a value tween that may drive anything else draws the whole screen.
/// </summary>
public sealed class TweenRedrawTests
{
    private static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(16);

    [Theory]
    [InlineData("move", 1080, 1920)]
    [InlineData("fade", 1080, 1920)]
    [InlineData("scale", 1080, 1920)]
    [InlineData("value of widget properties", 1080, 1920)]
    // A letterboxed window whose scale does not land on whole pixels.
    [InlineData("move", 701, 1163)]
    [InlineData("value of widget properties", 701, 1163)]
    public void AWidgetTweenDrawsOnlyItsAreaWithTheSamePixelsAsAFullRedraw(string tween, int width, int height)
    {
        using var screen = new TestScreen(width: width, height: height);
        var (box, knob, far) = Build(screen);
        Start(tween, box, knob);

        var frames = 0;
        // Thirty steps of 16 ms make 480 ms, while the tweens last 300 ms, so the loop also runs
        // past their end.
        for (var i = 0; i < 30; i++)
        {
            screen.Clock.Advance(Frame);
            // False means no frame was drawn, as can happen once the tween is over; there is then
            // nothing new to check.
            if (!screen.Host.RenderFrame()) continue;
            frames++;
            Assert.False(screen.Host.Renderer.LastFrameWasFull, $"{tween}: frame {i} drew the whole screen");
            // Drawn areas are in window pixels while the far point is in reference units, so it is
            // converted first. In a letterboxed window the two differ.
            Assert.DoesNotContain(screen.Host.Renderer.LastDrawnArea, r => r.Contains((int)Window(screen, far).X, (int)Window(screen, far).Y));
            // Comparing at each frame catches a trail left by an earlier step, since the host
            // keeps drawing onto the same surface.
            AssertSameAsFullRedraw(screen, $"{tween}, frame {i}");
        }
        // Guards against passing with nothing tested: if no frame were drawn, the checks in the
        // loop would never run.
        Assert.True(frames >= 10, $"{tween}: only {frames} frames were drawn");
    }

    [Fact]
    public void AValueTweenOfAnythingElseDrawsTheWholeScreen()
    {
        using var screen = new TestScreen();
        var (box, _, _) = Build(screen);
        // The callback does nothing, yet a full draw is expected, because the engine can't tell
        // what a callback has changed.
        Tween.Value(box, 0, 1, TimeSpan.FromMilliseconds(200), _ => { });

        screen.Clock.Advance(Frame);
        Assert.True(screen.Host.RenderFrame());
        Assert.True(screen.Host.Renderer.LastFrameWasFull);
    }

    private static (Panel Box, Panel Knob, SKPoint Far) Build(TestScreen screen)
    {
        screen.Root.Add(new Panel(new SKColor(0xFA, 0xF0, 0xF5)).Stretch());
        screen.Root.Add(new Label("07:00") { FontSize = 64, Color = SKColors.Black }.Place(100, 1600, 300, 120));
        var box = screen.Root.Add(new Panel(SKColors.Magenta) { CornerRadius = 30 }.Place(200, 200, 300, 200));
        // The knob is a child of the box, so moving, fading or scaling the box has to carry it
        // along in the redrawn area.
        var knob = box.Add(new Panel(SKColors.White) { CornerRadius = 33 }.Place(10, 10, 66, 66));
        screen.Host.Settle();
        // A point of the screen no tween here comes near.
        return (box, knob, new SKPoint(900, 1500));
    }

    private static void Start(string tween, Panel box, Panel knob)
    {
        var time = TimeSpan.FromMilliseconds(300);
        switch (tween)
        {
            case "move": Tween.Move(box, new SKPoint(300, 260), time); break;
            case "fade": Tween.Fade(box, 0.2f, time); break;
            case "scale": Tween.Scale(box, 1.3f, time); break;
            case "value of widget properties":
                // Halfway through, at t = 0.5, the knob is at x 110 with alpha 0.75 and the box's
                // green is 100. The knob ends at x 210, so its right edge at 276 stays inside the
                // box's width of 300.
                Tween.Value(box, 0, 1, time, t =>
                {
                    knob.Position = new SKPoint(10 + 200 * t, 10);
                    knob.Alpha = 1 - t / 2;
                    box.Color = new SKColor(0xFF, (byte)(200 * t), 0xFF);
                }, widgetPropertiesOnly: true);
                break;
            default: throw new ArgumentException(tween);
        }
    }

    private static SKPoint Window(TestScreen screen, SKPoint reference) => screen.Host.Renderer.Letterbox.ToWindow(reference);

    /// <summary>
    /// Draws the current state into a new renderer with the same size and colours, and reports the
    /// first differing pixel by its column and row. It must run before the clock advances again, so
    /// that both surfaces show the same moment.
    /// </summary>
    private static void AssertSameAsFullRedraw(TestScreen screen, string what)
    {
        var renderer = screen.Host.Renderer;
        using var full = new UiRenderer(renderer.Width, renderer.Height) { Background = renderer.Background, BarColor = renderer.BarColor };
        full.Render(screen.Runtime);
        var partial = Pixels(renderer.Surface);
        var whole = Pixels(full.Surface);
        var pixel = Enumerable.Range(0, whole.Length).FirstOrDefault(i => whole[i] != partial[i], -1);
        if (pixel < 0) return;
        Assert.Fail($"{what}: pixel ({pixel % renderer.Width}, {pixel / renderer.Width}) is {partial[pixel]:X8}, a full redraw gives {whole[pixel]:X8}; drawn {string.Join(" ", renderer.LastDrawnArea)}");
    }

    private static uint[] Pixels(SKSurface surface)
    {
        using var pixmap = surface.PeekPixels();
        return pixmap.GetPixelSpan<uint>().ToArray();
    }
}
