/*
 * A scene with one switch, its time label and an unrelated label runs on a headless host with a
 * manual clock. The test taps the switch, advances the clock 16 ms at a time and examines the
 * renderer after each drawn frame: which areas were drawn, and whether the pixels equal those of a
 * fresh renderer drawing everything. The constructor settles the scene first, so the first full
 * drawing is over before the slide begins.
 */
using SkiaSharp;
using Zentra.App.Alarms;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.Hosting;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Tests.Alarms;

/// <summary>
/// The alarm switch's slide on the real renderer: each frame of it draws only the switch and the time label it
/// colours, and the screen ends each frame as a whole redraw would draw it.
/// </summary>
public sealed class SwitchRedrawTests : IDisposable
{
    /// <summary>
    /// These areas are in the scene's own coordinates, and the renderer reports window coordinates,
    /// so Touches converts them. The third area lies far below the other two, so a redraw of the
    /// switch and label cannot reach it.
    /// </summary>
    private static readonly SKRect SwitchArea = SKRect.Create(800, 300, 150, 84);
    private static readonly SKRect LabelArea = SKRect.Create(100, 280, 500, 130);
    private static readonly SKRect ElsewhereArea = SKRect.Create(100, 1200, 800, 300);

    private readonly string mFolder = Directory.CreateTempSubdirectory("zapp-switch-redraw-").FullName;
    private readonly ManualClock mClock = new(new DateTimeOffset(2026, 12, 22, 6, 30, 10, TimeSpan.Zero));
    private readonly Runtime mRuntime;
    private readonly HeadlessHost mHost;
    private readonly UISwitch mSwitch;

    public SwitchRedrawTests()
    {
        mRuntime = new Runtime(mClock, new AppPaths(mFolder, AppPaths.FindAssetsFolder()));
        // The scene builder runs only when LoadNow is called, so the switch is passed out through
        // this captured variable and is null until then.
        UISwitch? made = null;
        mRuntime.Scenes.Register("switch", scene =>
        {
            scene.Root.Add(new Backdrop());
            var time = scene.Root.Add(new Label("07:00") { FontSize = 110, Bold = true }.Place(LabelArea.Left, LabelArea.Top, LabelArea.Width, LabelArea.Height));
            scene.Root.Add(new Label("Skip next") { FontSize = 40 }.Place(ElsewhereArea.Left, ElsewhereArea.Top, ElsewhereArea.Width, ElsewhereArea.Height));
            made = scene.Root.Add(new UISwitch().Place(SwitchArea.Left, SwitchArea.Top, SwitchArea.Width, SwitchArea.Height));
            made.timeLabel = time;
            made.SetStartValue(true);
        });
        mHost = new HeadlessHost(mRuntime);
        mRuntime.Scenes.LoadNow("switch");
        mHost.Settle();
        mSwitch = made!;
    }

    public void Dispose()
    {
        // The host goes before the runtime it draws, and the folder last, once both have let go of
        // it. A folder that cannot be deleted does not fail the test.
        mHost.Dispose();
        mRuntime.Shutdown();
        try { Directory.Delete(mFolder, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachFrameOfTheSlideDrawsOnlyTheSwitchAndItsLabelAsAWholeRedrawWould(bool turnOn)
    {
        if (turnOn)
        {
            // The constructor leaves the switch on, so turning it on needs an off position first,
            // settled so that this change is not counted as part of the slide.
            mSwitch.SetStartValue(false);
            mHost.Settle();
        }
        mHost.Input.PointerMove(mSwitch.ScreenCenter);
        mHost.Input.PointerDown(mSwitch.ScreenCenter);
        mHost.Input.PointerUp(mSwitch.ScreenCenter);
        var frames = 0;
        var labelDrawn = false;
        // The loop ends once a frame has been drawn and the knob has reached its end, 1 for on and
        // 0 for off. The limit of 40 steps, 640 ms, stops a slide that never finishes.
        for (var i = 0; i < 40 && (frames == 0 || mSwitch.KnobProgress != (turnOn ? 1 : 0)); i++)
        {
            mClock.Advance(TimeSpan.FromMilliseconds(16));
            if (!mHost.RenderFrame()) continue;
            frames++;
            Assert.False(mHost.Renderer.LastFrameWasFull, $"frame {i} of the slide drew the whole screen");
            Assert.False(Touches(ElsewhereArea), $"frame {i} drew away from the switch");
            // The label need not change colour in every frame, so one frame that draws it is
            // enough.
            labelDrawn |= Touches(LabelArea);
            AssertLikeAFullRedraw();
        }
        Assert.Equal(turnOn, mSwitch.isOn);
        Assert.Equal(turnOn ? 1 : 0, mSwitch.KnobProgress);
        // Eight frames are at least eight steps of 16 ms, which rules out a knob that jumps
        // straight to its end.
        Assert.True(frames >= 8, $"the slide drew {frames} frames");
        Assert.True(labelDrawn, "the time label's colour was not drawn");
    }

    private bool Touches(SKRect area)
    {
        var window = mHost.Renderer.Letterbox.Matrix.MapRect(area);
        return mHost.Renderer.LastDrawnArea.Any(r => SKRect.Intersect(r, window) is { IsEmpty: false });
    }

    // The partly drawn screen matches the whole screen drawn afresh, pixel for pixel.
    private void AssertLikeAFullRedraw()
    {
        // The fresh renderer has no earlier frame to build on, so it draws everything. Size and
        // both colours must match the host's, or the pixels would differ for reasons unrelated to
        // the slide.
        using var full = new UiRenderer(mHost.Renderer.Width, mHost.Renderer.Height) { Background = mHost.Renderer.Background, BarColor = mHost.Renderer.BarColor };
        full.Render(mRuntime);
        using var partial = mHost.Renderer.Surface.PeekPixels();
        using var whole = full.Surface.PeekPixels();
        Assert.True(partial.GetPixelSpan<uint>().SequenceEqual(whole.GetPixelSpan<uint>()), "the partial frame differs from a whole redraw");
    }
}
