using System.Diagnostics;
using Zentra.Engine.Input;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.Engine.Hosting;

/// <summary>
/// Runs a <see cref="Runtime"/>: each frame it takes input, runs the frame loop, draws the widget trees and shows
/// the result. The window host and the headless host share this loop; construct, run and dispose a host on one
/// thread, which becomes the frame thread.
/// </summary>
public abstract class Host : IDisposable
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, Host> s_hosts = new();
    private volatile bool _stopRequested;
    private int _targetFps = 60;

    protected Host(Runtime runtime, SkiaSharp.SKSizeI size) : this(runtime, size.Width, size.Height) { }

    protected Host(Runtime runtime, int width, int height)
    {
        Runtime = runtime;
        FontLibrary.UseAssetsFolder(runtime.Paths.StreamingAssetsPath);
        Renderer = new UiRenderer(width, height);
        runtime.MakeCurrent();
        runtime.Loop.RequestRedraw();
        s_hosts.AddOrUpdate(runtime, this);
    }

    /// <summary>The host running <paramref name="runtime"/>, for app code that captures the screen or sets the frame rate.</summary>
    public static Host? Of(Runtime runtime) => s_hosts.TryGetValue(runtime, out var host) ? host : null;

    /// <summary>Frames per second the loop aims for; the app may change it while running. Frame thread only.</summary>
    public int TargetFps
    {
        get => _targetFps;
        set
        {
            _targetFps = Math.Clamp(value, 1, 1000);
            OnTargetFpsChanged(_targetFps);
        }
    }

    public Runtime Runtime { get; }

    public UiRenderer Renderer { get; }

    /// <summary>The runtime's input router; hosts feed it, widgets read focus and clipboard from it.</summary>
    public InputSystem Input => InputSystem.For(Runtime);

    /// <summary>Asks a running <see cref="Run"/> to end after the current frame, waking it if it waits. Thread-safe.</summary>
    public void Stop()
    {
        _stopRequested = true;
        Runtime.Loop.RequestFrame();
    }

    /// <summary>
    /// Runs frames until the window closes, <see cref="Stop"/> is called or <see cref="HostRunOptions.ExitAfter"/>
    /// passes, taking the screenshot the options ask for. A manual clock moves one frame time per frame.
    /// </summary>
    public HostRunResult Run(HostRunOptions? options = null)
    {
        options ??= new HostRunOptions();
        _stopRequested = false;
        TargetFps = options.TargetFps;
        // Input handlers run between frames; they too must see the frame thread's context so awaits come back here.
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.Loop.Context);
        try
        {
            return RunFrames(options);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private HostRunResult RunFrames(HostRunOptions options)
    {
        var loop = Runtime.Loop;
        var start = Runtime.Clock.UtcNow;
        long frames = 0;
        string? shot = null, shotError = null;
        var shotTaken = false;
        var closed = false;
        var pace = Stopwatch.StartNew();
        var nextUpdate = start;
        // The loop stops here: a stop request is checked before every frame and wakes any wait below.
        while (!_stopRequested)
        {
            if (!PumpEvents())
            {
                closed = true;
                break;
            }
            var now = Runtime.Clock.UtcNow;
            var ran = false;
            // A manual clock moves one frame time per pass, so every pass is a frame, as tests expect.
            if (Runtime.Clock is ManualClock || now >= nextUpdate || loop.IsFrameDue(now))
            {
                pace.Restart();
                loop.RunFrame();
                frames++;
                ran = true;
                if (now >= nextUpdate) nextUpdate = NextWholeSecond(now);
            }
            var drew = DrawIfChanged();
            if (!drew) PollWithoutPresenting();
            var elapsed = Runtime.Clock.UtcNow - start;
            if (options.ScreenshotPath is { } path && !shotTaken && elapsed >= options.ScreenshotAfter)
            {
                shotTaken = true;
                if (TrySaveScreenshot(path, options.ScreenshotAtReferenceSize)) shot = path;
                else shotError = $"could not write {path}";
            }
            if (options.ExitAfter is { } exit && elapsed >= exit) break;
            var frameTime = FrameInterval;
            if (Runtime.Clock is ManualClock manual)
            {
                manual.Advance(frameTime);
                continue;
            }
            now = Runtime.Clock.UtcNow;
            if (ran && loop.IsFrameDue(now))
            {
                // Something moves: the next frame comes at the frame rate (showing a frame may already have waited).
                if (!drew || !PresentWaitsForFrame)
                {
                    var rest = frameTime - pace.Elapsed;
                    if (rest > TimeSpan.Zero) Thread.Sleep(rest);
                }
                continue;
            }
            // Nothing to draw: sleep until the next timer, asked-for frame, update tick or the end of the run, or
            // until work is posted; the window host still looks at its input once per frame interval.
            var until = loop.NextDue is { } due && due < nextUpdate ? due : nextUpdate;
            if (options.ExitAfter is { } end && start + end < until) until = start + end;
            if (options.ScreenshotPath is not null && !shotTaken && start + options.ScreenshotAfter < until) until = start + options.ScreenshotAfter;
            var wait = until - now;
            if (InputPollInterval is { } poll && poll < wait) wait = poll;
            if (wait > TimeSpan.Zero) loop.WaitForWork(wait);
        }
        if (options.ScreenshotPath is not null && !shotTaken) shotError = "the run ended before the screenshot was due";
        return new HostRunResult(frames, shot, shotError, closed);
    }

    // Nodes that look at the clock in their update (a clock face showing the minute) are updated at each whole
    // second even when nothing else happens, so they change on time without a frame per display refresh.
    private static DateTimeOffset NextWholeSecond(DateTimeOffset now) =>
        new DateTimeOffset(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, now.Offset).AddSeconds(1);

    /// <summary>Frames drawn so far: a frame is drawn only when something on screen changed.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>The time between frames while something moves: the target frame rate, capped at the display's.</summary>
    public TimeSpan FrameInterval => TimeSpan.FromSeconds(1.0 / (DisplayRefreshRate is > 0 and var hz && hz < _targetFps ? hz : _targetFps));

    /// <summary>The display's refresh rate in hertz, 0 when unknown (no display).</summary>
    protected virtual int DisplayRefreshRate => 0;

    /// <summary>How often an idle host looks at its input; null when input only comes through the frame loop.</summary>
    protected virtual TimeSpan? InputPollInterval => null;

    /// <summary>Runs one frame of the loop, then draws and shows it when something on screen changed; true when it drew.</summary>
    public bool RenderFrame()
    {
        Runtime.Loop.RunFrame();
        return DrawIfChanged();
    }

    /// <summary>Draws and shows the widgets when a redraw was asked for since the last one; true when it drew.</summary>
    protected bool DrawIfChanged()
    {
        if (!Runtime.Loop.TakeRedrawRequest(out var full)) return false;
        Renderer.RenderChanges(Runtime, full);
        DrawnFrames++;
        Present();
        return true;
    }

    /// <summary>Brings the window to the front and gives it the focus (a second launch of the app asks for this). Frame thread only.</summary>
    public virtual void Activate() { }

    /// <summary>
    /// Writes the last drawn frame as PNG, or with <paramref name="atReferenceSize"/> the current widgets drawn afresh
    /// at 1080x1920; logs and returns false on failure.
    /// </summary>
    public bool TrySaveScreenshot(string path, bool atReferenceSize = false)
    {
        try
        {
            if (atReferenceSize && (Renderer.Width != (int)ReferenceScreen.Width || Renderer.Height != (int)ReferenceScreen.Height))
            {
                using var full = new UiRenderer((int)ReferenceScreen.Width, (int)ReferenceScreen.Height) { Background = Renderer.Background, BarColor = Renderer.BarColor };
                full.Render(Runtime);
                full.SavePng(path);
            }
            else Renderer.SavePng(path);
            Log.Info("[Host] screenshot written to {0}", path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("[Host] screenshot to {0} failed: {1}", path, e.Message);
            return false;
        }
    }

    /// <summary>Called when <see cref="TargetFps"/> is set.</summary>
    protected virtual void OnTargetFpsChanged(int fps) { }

    /// <summary>Takes the window's input for this frame; false when the window was closed.</summary>
    protected abstract bool PumpEvents();

    /// <summary>Shows the renderer's surface.</summary>
    protected abstract void Present();

    /// <summary>Takes in the window's events on a pass that drew nothing (drawing a frame does it otherwise).</summary>
    protected virtual void PollWithoutPresenting() { }

    /// <summary>True when <see cref="Present"/> itself waits for the frame rate (the window's vertical sync and pacing).</summary>
    protected virtual bool PresentWaitsForFrame => false;

    public virtual void Dispose()
    {
        if (s_hosts.TryGetValue(Runtime, out var host) && host == this) s_hosts.Remove(Runtime);
        Renderer.Dispose();
        GC.SuppressFinalize(this);
    }
}
