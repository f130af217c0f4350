/*
 * Checks when the host draws and when the loop wakes, mainly by comparing DrawnFrames before and
 * after one change. Screen builds a small scene and settles it, so a test starts from a picture
 * with nothing left to draw. RenderFrame returns whether it drew, and Settle runs out any
 * follow-up drawing. Simulated time moves through the manual clock, but the two tests that use
 * other threads also wait in real time.
 */
using SkiaSharp;
using Zentra.Engine.Hosting;
using Zentra.Engine.Input;
using Zentra.Engine.Rendering;
using Zentra.Engine.Tests.UI;
using Zentra.Engine.UI;

namespace Zentra.Engine.Tests.Hosting;

/// <summary>The host draws a frame only when something on screen changed, and an idle loop sleeps until it has work.</summary>
public sealed class RedrawTests
{
    /// <summary>
    /// The background colour, so a point that shows it again proves that the widget there is gone.
    /// </summary>
    private static readonly SKColor Paper = new(0xFA, 0xF0, 0xF5);

    [Fact]
    public void AnUnchangedScreenIsNotDrawnAgainAsTimePasses()
    {
        using var screen = Screen(out _, out _);
        var drawn = screen.Host.DrawnFrames;

        // Thirty steps of 100 ms make 3 simulated seconds, each followed by a chance to draw.
        for (var i = 0; i < 30; i++)
        {
            screen.Clock.Advance(TimeSpan.FromMilliseconds(100));
            Assert.False(screen.Host.RenderFrame(), $"frame {i} drew an unchanged screen");
        }
        screen.Host.Settle();

        Assert.Equal(drawn, screen.Host.DrawnFrames);
        // The loop must not ask for a frame either, or an idle host would keep waking for nothing.
        Assert.False(screen.Runtime.Loop.IsFrameDue(screen.Clock.UtcNow));
    }

    [Theory]
    [InlineData("label text")]
    [InlineData("panel colour")]
    [InlineData("widget hidden")]
    [InlineData("node switched off")]
    [InlineData("widget added")]
    [InlineData("widget removed")]
    [InlineData("picture replaced")]
    [InlineData("picture disposed")]
    [InlineData("pointer moved")]
    [InlineData("key pressed")]
    public void AChangeOnScreenIsDrawnOnTheNextFrame(string change)
    {
        using var screen = Screen(out var label, out var box);
        var drawn = screen.Host.DrawnFrames;
        using var blue = Texture.Solid(8, 8, SKColors.Blue);
        var picture = Texture.Solid(8, 8, SKColors.Red);
        var image = screen.Add(new Image(picture).Place(600, 600, 100, 100));
        // Read after the picture is added, so frames drawn for the addition are not counted as the
        // change's own.
        drawn = screen.Host.DrawnFrames;

        // Stays null for the text, pointer and key cases, where only the fact that a frame was
        // drawn is checked.
        SKColor? expected = null;
        // The middle of the box, which spans 100 to 300 both ways; the picture cases sample the
        // middle of the image at (650, 650) instead.
        var at = new SKPoint(200, 200);
        switch (change)
        {
            case "label text": label.Text = "07:01"; break;
            case "panel colour": box.Color = SKColors.Lime; expected = SKColors.Lime; break;
            case "widget hidden": box.Visible = false; expected = Paper; break;
            case "node switched off": box.Active = false; expected = Paper; break;
            // Covers exactly the same area as the box, so yellow also shows that the later widget
            // is drawn on top.
            case "widget added": screen.Root.Add(new Panel(SKColors.Yellow).Place(100, 100, 200, 200)); expected = SKColors.Yellow; break;
            case "widget removed": box.Destroy(); expected = Paper; break;
            case "picture replaced": image.Texture = blue; expected = SKColors.Blue; at = new SKPoint(650, 650); break;
            case "picture disposed": picture.Dispose(); expected = Paper; at = new SKPoint(650, 650); break;
            // Input alone must cause a frame, even though no widget was changed by the test.
            case "pointer moved": screen.Host.Input.PointerMove(new SKPoint(10, 10)); break;
            case "key pressed": screen.Host.Input.KeyDown(Key.Escape); break;
        }

        Assert.True(screen.Host.RenderFrame(), change + " was not drawn");
        Assert.Equal(drawn + 1, screen.Host.DrawnFrames);
        if (expected is { } colour) PixelAssert.Is(colour, screen.Pixel(at.X, at.Y), change);
        // A picture at a new size is drawn once more from its sharper copy; then the screen is still.
        screen.Host.Settle();
        Assert.False(screen.Host.RenderFrame(), "the screen kept being drawn after the change");
        // In the "picture disposed" case this is the second call, so Dispose must tolerate being
        // repeated.
        picture.Dispose();
    }

    [Fact]
    public void SettingAPropertyToTheValueItHasIsNoChange()
    {
        using var screen = Screen(out var label, out var box);
        var drawn = screen.Host.DrawnFrames;

        // These setters must compare with the current value; one that marked the screen as changed
        // regardless would raise the count below.
        label.Text = label.Text;
        box.Color = box.Color;
        box.Position = box.Position;
        screen.Host.Frames(3);

        Assert.Equal(drawn, screen.Host.DrawnFrames);
    }

    [Fact]
    public void ATweenDrawsEveryFrameWhileItRunsAndStopsAfter()
    {
        using var screen = Screen(out _, out var box);
        var tween = Tween.Move(box, new SKPoint(300, 100), TimeSpan.FromSeconds(1), Ease.Linear);
        var drawn = screen.Host.DrawnFrames;
        var frames = 0;
        // The limit of 100 keeps a tween that never finishes from hanging the test.
        while (tween.IsRunning && frames < 100)
        {
            screen.Clock.Advance(TimeSpan.FromMilliseconds(50));
            Assert.True(screen.Host.RenderFrame(), $"tween frame {frames} not drawn");
            frames++;
        }
        Assert.False(tween.IsRunning);
        // One second in steps of 50 ms is 20 frames; the range leaves room for how the first and
        // last frames are counted.
        Assert.InRange(frames, 19, 22);
        // The box now spans x 300 to 500. Before the move it ended at 300, so this point is
        // magenta only if the tween arrived.
        PixelAssert.Is(SKColors.Magenta, screen.Pixel(450, 200), "box at its end");

        screen.Host.Settle();
        var settled = screen.Host.DrawnFrames;
        screen.Clock.Advance(TimeSpan.FromSeconds(1));
        screen.Host.Frames(5);
        Assert.Equal(settled, screen.Host.DrawnFrames);
        // At least one draw for each tween frame; settling may add more, so this is not an
        // equality.
        Assert.True(settled - drawn >= frames);
    }

    [Fact]
    public void APictureSequenceWakesForEachPictureAndIsDrawnThen()
    {
        using var screen = Screen(out _, out _);
        Texture[] pictures = [Texture.Solid(4, 4, SKColors.Red), Texture.Solid(4, 4, SKColors.Lime), Texture.Solid(4, 4, SKColors.Blue)];
        try
        {
            var start = screen.Clock.UtcNow;
            // At 10 pictures a second each one lasts 0.1 s, so the second is due 0.1 s after the
            // start.
            var animation = screen.Add(new FrameAnimation(pictures) { FramesPerSecond = 10 }.Place(600, 600, 100, 100));
            var loop = screen.Runtime.Loop;
            // Between pictures nothing is due; the next one is asked for at its time.
            Assert.Equal(start + TimeSpan.FromSeconds(0.1), loop.NextDue);
            Assert.False(loop.IsFrameDue(screen.Clock.UtcNow));

            screen.Clock.Advance(TimeSpan.FromSeconds(0.1));
            Assert.True(loop.IsFrameDue(screen.Clock.UtcNow));
            Assert.True(screen.Host.RenderFrame());
            Assert.Equal(1, animation.CurrentFrame);
            PixelAssert.Is(SKColors.Lime, screen.Pixel(650, 650), "second picture");
        }
        finally
        {
            // The test disposes the pictures itself, and the finally block does so even when an
            // assertion fails.
            foreach (var p in pictures) p.Dispose();
        }
    }

    [Fact]
    public void AFocusedFieldWakesAndRedrawsForEachBlinkOfItsCaret()
    {
        using var screen = Screen(out _, out _);
        var field = screen.Add(new InputField().Place(100, 800, 800, 110));
        field.Activate();
        screen.Host.Settle();
        var loop = screen.Runtime.Loop;
        var blinkAt = loop.NextDue;
        Assert.NotNull(blinkAt);
        // Settling may already have used part of the interval, so the next blink is only known to
        // lie ahead and at most one interval away.
        Assert.InRange(blinkAt!.Value - screen.Clock.UtcNow, TimeSpan.FromMilliseconds(1), field.CaretBlinkInterval);
        var drawn = screen.Host.DrawnFrames;
        Assert.False(screen.Host.RenderFrame(), "drawn before the blink");

        // Moves the clock exactly to the time the loop asked for; the blink must happen at that
        // instant, not just after it, and turns the caret off.
        screen.Clock.Advance(blinkAt.Value - screen.Clock.UtcNow);
        Assert.True(screen.Host.RenderFrame(), "the caret's blink was not drawn");
        Assert.False(field.IsCaretVisible);
        Assert.Equal(drawn + 1, screen.Host.DrawnFrames);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadWakesAWaitingLoop()
    {
        using var screen = Screen(out _, out _);
        // What the new screen started for itself (loads that post back) is done before the loop counts as idle.
        screen.Host.Settle();
        var loop = screen.Runtime.Loop;
        // A false result means that the time ran out with nothing to do, which shows the loop is
        // idle before the real check.
        Assert.False(loop.WaitForWork(TimeSpan.FromMilliseconds(20)), "an idle loop found work");

        var ran = false;
        using var waiting = new ManualResetEventSlim();
        var poster = Task.Run(() =>
        {
            waiting.Wait();
            // Gives the test thread time to enter the wait, so that the post has to wake it and is
            // not already there when it looks.
            Thread.Sleep(50);
            loop.Post(() => ran = true);
        });
        waiting.Set();
        Assert.True(loop.WaitForWork(TimeSpan.FromMinutes(1)), "the wait ran out instead of waking for the posted work");
        poster.Wait();
        // The wait only reports that there is work; the flag is read after a frame has had the
        // chance to run it.
        screen.Host.Frames(1);
        Assert.True(ran);
    }

    [Fact]
    public void AnIdleRunSleepsInsteadOfSpinningAndAStopFromAnotherThreadEndsIt()
    {
        var data = Path.Combine(Path.GetTempPath(), "zentra-idle-" + Guid.NewGuid().ToString("N"));
        // Uses the system clock because this test measures real sleeping, which a manual clock
        // would not show.
        var runtime = new Runtime(SystemClock.Instance, new AppPaths(data, AppPaths.FindAssetsFolder()));
        try
        {
            runtime.Scenes.Register("still", scene => scene.Root.Add(new Panel(Paper).Stretch()));
            using var host = new HeadlessHost(runtime, 108, 192);
            runtime.Scenes.LoadNow("still");
            var firstFrame = new TaskCompletionSource();
            // The posted action runs once the loop is going, so the delay before the stop is
            // counted from then and not from the start of the task.
            runtime.Loop.Post(() => firstFrame.TrySetResult());
            var stopper = Task.Run(async () =>
            {
                await firstFrame.Task;
                // Long enough for the run to be asleep, far shorter than the run's own end.
                await Task.Delay(1500);
                host.Stop();
            });
            var started = DateTimeOffset.UtcNow;

            var result = host.Run(new HostRunOptions { ExitAfter = TimeSpan.FromMinutes(1), TargetFps = 60 });

            stopper.Wait();
            // The run's own limit is one minute, so ending within 30 seconds can only be due to
            // the stop.
            Assert.True(DateTimeOffset.UtcNow - started < TimeSpan.FromSeconds(30), "the stop did not end the waiting run");
            // About 90 frames at 60 per second were run before; now the posted work, the load and one update a second.
            Assert.InRange(result.Frames, 1, 12);
            // The still scene needs its first drawing and at most a couple of follow-ups, however
            // many updates were run.
            Assert.InRange(host.DrawnFrames, 1, 3);
        }
        finally
        {
            runtime.Shutdown();
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Builds a paper background with a label and a magenta box, and settles it so that later draw
    /// counts start from a still screen. The window is half the reference size, but Place and
    /// screen.Pixel work in reference units, which is why the tests can sample x 650 in a window
    /// 540 px wide. The caller disposes the result.
    /// </summary>
    private static TestScreen Screen(out Label label, out Panel box)
    {
        var screen = new TestScreen(width: 540, height: 960);
        screen.Add(new Panel(Paper).Stretch());
        label = screen.Add(new Label("07:00") { FontSize = 60 }.Place(100, 500, 400, 100));
        box = screen.Add(new Panel(SKColors.Magenta).Place(100, 100, 200, 200));
        screen.Host.Settle();
        return screen;
    }
}
