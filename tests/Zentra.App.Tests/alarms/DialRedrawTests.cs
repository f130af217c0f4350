using SkiaSharp;
using Zentra.App.Alarms;
using Zentra.Engine;
using Zentra.Engine.Hosting;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Tests.Alarms;

/// <summary>
/// The clock face and the day dial on the real renderer: drawn again only when the second or minute they show
/// changes, and then only where they are; another widget's change leaves them alone.
/// </summary>
public sealed class DialRedrawTests : IDisposable
{
    private static readonly SKRect ClockArea = SKRect.Create(100, 100, 500, 500);
    private static readonly SKRect DialArea = SKRect.Create(100, 800, 600, 600);
    private static readonly SKRect LabelArea = SKRect.Create(100, 1600, 600, 120);

    private readonly string mFolder = Directory.CreateTempSubdirectory("zapp-dial-redraw-").FullName;
    private readonly ManualClock mClock = new(new DateTimeOffset(2026, 12, 22, 6, 30, 10, 250, TimeSpan.Zero));
    private readonly Runtime mRuntime;
    private readonly HeadlessHost mHost;
    private readonly Label mLabel;

    public DialRedrawTests()
    {
        mRuntime = new Runtime(mClock, new AppPaths(mFolder, AppPaths.FindAssetsFolder()));
        Label? label = null;
        mRuntime.Scenes.Register("dials", scene =>
        {
            scene.Root.Add(new Panel(new SKColor(0x20, 0x18, 0x40)).Stretch());
            scene.Root.Add(new Clock().Place(ClockArea.Left, ClockArea.Top, ClockArea.Width, ClockArea.Height));
            scene.Root.Add(new AlarmDisplayControl().Place(DialArea.Left, DialArea.Top, DialArea.Width, DialArea.Height));
            label = scene.Root.Add(new Label("07:00") { FontSize = 60 }.Place(LabelArea.Left, LabelArea.Top, LabelArea.Width, LabelArea.Height));
        });
        mHost = new HeadlessHost(mRuntime);
        mRuntime.Scenes.LoadNow("dials");
        mHost.Settle();
        // Work the scene started elsewhere may post back a little later on a loaded machine: the counting starts
        // once the screen has stayed still for a few frames.
        for (var (still, tries) = (0, 0); still < 3 && tries < 100; tries++)
        {
            Thread.Sleep(10);
            still = mHost.RenderFrame() ? 0 : still + 1;
        }
        mLabel = label!;
    }

    public void Dispose()
    {
        mHost.Dispose();
        mRuntime.Shutdown();
        try { Directory.Delete(mFolder, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(200, false)]        // 06:30:10.45: the same second, the same minute
    [InlineData(14_000, true)]      // 06:30:24.25: a later second; the dial looks again only after 15 s
    [InlineData(750, true)]         // 06:30:11: the clock's second hand moves, the dial's minute stays
    public void TheClockIsDrawnOnlyWhenItsSecondChangesAndOnlyWhereItIs(int milliseconds, bool drawn)
    {
        mClock.Advance(TimeSpan.FromMilliseconds(milliseconds));
        Assert.Equal(drawn, mHost.RenderFrame());
        if (!drawn) return;
        Assert.True(Touches(ClockArea), "the clock's area was not drawn");
        Assert.False(Touches(DialArea), "the dial was drawn though its minute did not change");
        Assert.False(Touches(LabelArea));
        AssertLikeAFullRedraw(ClockArea);
        Assert.False(mHost.RenderFrame(), "the clock kept being drawn within the second: " + DrawnArea());
    }

    [Fact]
    public void TheDialIsDrawnWhenItsMinuteChanges()
    {
        // 06:30:10 → 06:31:10, in 15-second steps as the dial looks; only the last changes its minute.
        for (var step = 0; step < 4; step++)
        {
            mClock.Advance(TimeSpan.FromSeconds(15));
            mHost.RenderFrame();
            Assert.Equal(step == 3, Touches(DialArea));
        }
        AssertLikeAFullRedraw(DialArea);
    }

    [Fact]
    public void AnotherWidgetsChangeLeavesTheClockAndTheDialAlone()
    {
        mLabel.Text = "07:01";
        Assert.True(mHost.RenderFrame());
        Assert.True(Touches(LabelArea));
        Assert.False(Touches(ClockArea), "the clock was drawn for a change elsewhere");
        Assert.False(Touches(DialArea), "the dial was drawn for a change elsewhere");
    }

    private string DrawnArea() =>
        mHost.Renderer.LastFrameWasFull ? "the whole screen" : string.Join(", ", mHost.Renderer.LastDrawnArea);

    private bool Touches(SKRect area) =>
        mHost.Renderer.LastFrameWasFull || mHost.Renderer.LastDrawnArea.Any(r => SKRect.Intersect(r, area) is { IsEmpty: false });

    // The partly drawn screen matches the whole screen drawn afresh.
    private void AssertLikeAFullRedraw(SKRect area)
    {
        using var full = new UiRenderer(mHost.Renderer.Width, mHost.Renderer.Height) { Background = mHost.Renderer.Background };
        full.Render(mRuntime);
        for (var y = (int)area.Top; y < area.Bottom; y += 7)
            for (var x = (int)area.Left; x < area.Right; x += 7)
                Assert.Equal(full.GetPixel(x, y), mHost.Renderer.GetPixel(x, y));
    }
}
