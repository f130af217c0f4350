/*
 * Runs the hosts from end to end: timed runs with screenshots, clicks, and exceptions thrown by
 * handlers and widgets. Most tests use a TestScreen, where run times are counted on a manual clock
 * and pixels are read back from the drawn result. The last test opens a real window with its own
 * runtime and data folder, so it needs a display. Positions given to Place are in units of the
 * 1080 by 1920 reference screen, whatever the window size.
 */
using SkiaSharp;
using Zentra.Engine.Hosting;
using Zentra.Engine.Rendering;
using Zentra.Engine.Tests.UI;
using Zentra.Engine.UI;
using Zentra.Testing;

namespace Zentra.Engine.Tests.Hosting;

public class HostRunTests
{
    [Fact]
    public void HeadlessRunTakesTheScreenshotAtItsTimeAndExits()
    {
        using var screen = new TestScreen(width: 540, height: 960);
        var panel = screen.Add(new Panel(SKColors.Blue).Stretch());
        // The colour changes at 1 s; a screenshot at 2 s must show the new one.
        _ = screen.Root.StartStep(async ct =>
        {
            await screen.Runtime.Loop.Delay(TimeSpan.FromSeconds(1), ct);
            panel.Color = SKColors.Lime;
        });
        var path = Path.Combine(screen.Runtime.Paths.PersistentDataPath, "shots", "shot.png");
        var start = screen.Clock.UtcNow;

        // The change at 1 s, the screenshot at 2 s and the exit at 3 s are all reached inside this
        // one call.
        var result = screen.Host.Run(new HostRunOptions { ScreenshotPath = path, ScreenshotAfter = TimeSpan.FromSeconds(2), ExitAfter = TimeSpan.FromSeconds(3) });

        Assert.Equal(path, result.ScreenshotWritten);
        Assert.Null(result.ScreenshotError);
        // The run may pass its exit time by a frame or so, but by no more than 0.1 s.
        Assert.InRange(screen.Clock.UtcNow - start, TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(3.1));
        using var shot = Texture.FromFile(path);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        using var bitmap = SKBitmap.FromImage(shot.Image);
        PixelAssert.Is(SKColors.Lime, bitmap.GetPixel(270, 480), "screenshot");
    }

    [Fact]
    public void ScreenshotAtReferenceSizeIsFullSizeInASmallWindow()
    {
        // A quarter of the reference size in each direction, so a screenshot at window size could
        // not pass the size check below.
        using var screen = new TestScreen(width: 270, height: 480);
        screen.Add(new Panel(SKColors.Lime).Place(0, 0, 540, 960));
        var path = Path.Combine(screen.Runtime.Paths.PersistentDataPath, "full.png");
        // Even with a zero exit time the run must take the screenshot before it returns.
        var result = screen.Host.Run(new HostRunOptions { ScreenshotPath = path, ScreenshotAtReferenceSize = true, ExitAfter = TimeSpan.Zero });
        Assert.Equal(path, result.ScreenshotWritten);
        using var shot = Texture.FromFile(path);
        Assert.Equal((1080, 1920), (shot.Width, shot.Height));
        using var bitmap = SKBitmap.FromImage(shot.Image);
        // The panel ends at (540, 960) in a full-size picture, so this point is inside and the
        // next one outside. Drawn at the window's scale it would end at (135, 240) and this point
        // would be black.
        PixelAssert.Is(SKColors.Lime, bitmap.GetPixel(500, 900), "inside the panel");
        PixelAssert.Is(SKColors.Black, bitmap.GetPixel(600, 1000), "outside the panel");
    }

    [Fact]
    public void ScreenshotAfterTheExitTimeIsReportedAsNotTaken()
    {
        using var screen = new TestScreen(width: 108, height: 192);
        var path = Path.Combine(screen.Runtime.Paths.PersistentDataPath, "late.png");
        // The run ends at 1 s, before the screenshot is due at 5 s. The miss is reported in the
        // result, not thrown.
        var result = screen.Host.Run(new HostRunOptions { ScreenshotPath = path, ScreenshotAfter = TimeSpan.FromSeconds(5), ExitAfter = TimeSpan.FromSeconds(1) });
        Assert.Null(result.ScreenshotWritten);
        Assert.NotNull(result.ScreenshotError);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void ClickHandlersResumeOnTheFrameThread()
    {
        using var screen = new TestScreen();
        var button = screen.Add(new Button("go").Place(0, 0, 300, 100));
        var frameThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        // Clicked takes handlers that return nothing, so this lambda is async void: the caller
        // gets no task, and the code after the await runs wherever the loop resumes it.
        button.Clicked += async () =>
        {
            await screen.Runtime.Loop.NextFrame();
            resumedOn = Environment.CurrentManagedThreadId;
        };
        // Click must also run the frame that NextFrame waits for, because resumedOn is checked as
        // soon as it returns.
        screen.Host.Click(button);
        Assert.Equal(frameThread, resumedOn);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedNotThrownIntoTheHost()
    {
        using var screen = new TestScreen();
        var button = screen.Add(new Button("boom").Place(0, 0, 300, 100));
        button.Clicked += () => throw new InvalidOperationException("boom");
        var after = screen.Add(new Button("after").Place(0, 200, 300, 100));
        var clicked = false;
        after.Clicked += () => clicked = true;
        // This call must return normally although the handler throws; the second click then shows
        // that input is still delivered.
        screen.Host.Click(button);
        screen.Host.Click(after);
        Assert.True(clicked);
    }

    /// <summary>
    /// Throws from both layout and drawing, so one widget covers a failure in either phase.
    /// </summary>
    private sealed class BrokenWidget : Widget
    {
        protected override void OnDraw(SKCanvas canvas, float alpha) => throw new InvalidOperationException("broken look");

        protected override void OnArranged() => throw new InvalidOperationException("broken layout");
    }

    [Fact]
    public void AWidgetThatThrowsWhileDrawingLeavesTheRestOfTheFrame()
    {
        using var screen = new TestScreen();
        screen.Add(new BrokenWidget().Place(0, 0, 200, 200));
        screen.Add(new Panel(SKColors.Lime).Place(300, 0, 200, 200));
        screen.Host.Frames(2);
        // The middle of the panel, which spans x 300 to 500 and y 0 to 200 and was added after the
        // broken widget.
        PixelAssert.Is(SKColors.Lime, screen.Pixel(400, 100), "sibling drawn");
    }

    [DisplayFact]
    public void WindowOpensRendersAndTakesAScreenshot()
    {
        // The unique name keeps runs that overlap from sharing a data folder.
        var dataDir = Path.Combine(Path.GetTempPath(), "zentra-window-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        var runtime = new Runtime(clock, new AppPaths(dataDir, AppPaths.FindAssetsFolder()));
        runtime.Scenes.Register("window", scene =>
        {
            scene.Root.Add(new Panel(SKColors.Red).Stretch());
            scene.Root.Add(new Label("ตั้งปลุก 07:00 Alarm") { FontSize = 80, Color = SKColors.White }.Place(80, 800, 920, 200));
        });
        var focusEvents = new List<bool>();
        runtime.FocusChanged += focusEvents.Add;
        // The block disposes the host, and with it the window, before the data folder is deleted
        // below.
        using (var host = new WindowHost(runtime, new WindowHostOptions { Title = "Zentra test", VSync = false }))
        {
            runtime.Scenes.LoadNow("window");
            var path = Path.Combine(dataDir, "window.png");
            var result = host.Run(new HostRunOptions { ScreenshotPath = path, ScreenshotAfter = TimeSpan.FromSeconds(0.2), ExitAfter = TimeSpan.FromSeconds(0.5) });

            Assert.Equal(path, result.ScreenshotWritten);
            Assert.False(result.ClosedByUser);
            Assert.True(result.Frames >= 30);
            Assert.True(host.Renderer.Width > 0 && host.Renderer.Height > 0);
            // The window keeps the portrait shape.
            Assert.True(host.Renderer.Height > host.Renderer.Width);
            using var shot = Texture.FromFile(path);
            using var bitmap = SKBitmap.FromImage(shot.Image);
            // A tenth of the way down is about y 192 in reference units, well above the label that
            // starts at 800, so only the red panel can be there.
            PixelAssert.Is(SKColors.Red, bitmap.GetPixel(shot.Width / 2, shot.Height / 10), "window screenshot");

            host.Activate();

            // A landscape resize keeps the portrait screen whole, with bars at the sides.
            Raylib_cs.Raylib.SetWindowSize(800, 600);
            // A second run on the same host gives it frames in which to take up the new window
            // size.
            host.Run(new HostRunOptions { ExitAfter = TimeSpan.FromSeconds(0.2) });
            Assert.Equal((800, 600), (host.Renderer.Width, host.Renderer.Height));
            // The height limits the scale: 600 / 1920 = 0.3125. The screen is then 337.5 px wide,
            // which leaves bars of about 231 px on each side, so x 20 below is in a bar and x 400
            // is on the screen.
            Assert.Equal(600 / 1920f, host.Renderer.Letterbox.Scale, 3);
            PixelAssert.Is(SKColors.Black, host.Renderer.GetPixel(20, 300), "side bar");
            PixelAssert.Is(SKColors.Red, host.Renderer.GetPixel(400, 50), "screen after resize");
        }
        Directory.Delete(dataDir, true);
    }
}
