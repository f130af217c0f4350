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

    /// <summary>Asks a running <see cref="Run"/> to end after the current frame. Thread-safe.</summary>
    public void Stop() => _stopRequested = true;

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
        var start = Runtime.Clock.UtcNow;
        long frames = 0;
        string? shot = null, shotError = null;
        var shotTaken = false;
        var closed = false;
        var pace = Stopwatch.StartNew();
        while (!_stopRequested)
        {
            if (!PumpEvents())
            {
                closed = true;
                break;
            }
            RenderFrame();
            frames++;
            var elapsed = Runtime.Clock.UtcNow - start;
            if (options.ScreenshotPath is { } path && !shotTaken && elapsed >= options.ScreenshotAfter)
            {
                shotTaken = true;
                if (TrySaveScreenshot(path, options.ScreenshotAtReferenceSize)) shot = path;
                else shotError = $"could not write {path}";
            }
            if (options.ExitAfter is { } exit && elapsed >= exit) break;
            var frameTime = TimeSpan.FromSeconds(1.0 / _targetFps);
            if (Runtime.Clock is ManualClock manual) manual.Advance(frameTime);
            else WaitForNextFrame(pace, frameTime);
        }
        if (options.ScreenshotPath is not null && !shotTaken) shotError = "the run ended before the screenshot was due";
        return new HostRunResult(frames, shot, shotError, closed);
    }

    /// <summary>Runs one frame of the loop and draws it, then shows it.</summary>
    public void RenderFrame()
    {
        Runtime.Loop.RunFrame();
        Renderer.Render(Runtime);
        Present();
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

    /// <summary>Sleeps until the next frame is due; the window host's vertical sync may already have waited.</summary>
    protected virtual void WaitForNextFrame(Stopwatch pace, TimeSpan frameTime)
    {
        var wait = frameTime - pace.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        pace.Restart();
    }

    public virtual void Dispose()
    {
        if (s_hosts.TryGetValue(Runtime, out var host) && host == this) s_hosts.Remove(Runtime);
        Renderer.Dispose();
        GC.SuppressFinalize(this);
    }
}
