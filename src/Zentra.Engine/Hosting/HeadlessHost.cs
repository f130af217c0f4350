using SkiaSharp;
using Zentra.Engine.Input;
using Zentra.Engine.UI;

namespace Zentra.Engine.Hosting;

/// <summary>
/// Runs the same frame loop as the window, drawing into an off-screen surface: for tests, CI screenshots and
/// benchmarks. The test helpers settle the loop (run frames until no work is pending) before and after each
/// input, and take points in reference-screen coordinates. Use it on one thread.
/// </summary>
public sealed class HeadlessHost : Host
{
    // A running tween keeps work pending while a manual clock stands still; settling gives up after this many frames.
    private const int SettleFrames = 100;

    /// <summary>A host drawing <paramref name="width"/> x <paramref name="height"/> pixels (the reference size by default).</summary>
    public HeadlessHost(Runtime runtime, int width = (int)ReferenceScreen.Width, int height = (int)ReferenceScreen.Height)
        : base(runtime, width, height) { }

    /// <summary>Changes the off-screen size, as a window resize would.</summary>
    public void Resize(int width, int height)
    {
        Renderer.Resize(width, height);
        Renderer.Render(Runtime);
    }

    /// <summary>
    /// Runs frames until no work is pending, then draws when the screen changed, as the window would; a drawing that
    /// asks for one more (a picture at a new size) is drawn once more.
    /// </summary>
    public void Settle()
    {
        for (var pass = 0; pass < 3; pass++)
        {
            Runtime.RunUntilIdle(SettleFrames);
            if (!DrawIfChanged()) return;
        }
    }

    /// <summary>Runs <paramref name="count"/> frames, drawing each one on which something on screen changed.</summary>
    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++) RenderFrame();
    }

    /// <summary>Clicks the middle of <paramref name="widget"/> as it is laid out now.</summary>
    public void Click(Widget widget)
    {
        Settle();
        Click(widget.ScreenCenter);
    }

    /// <summary>Presses and releases the primary button at a reference-screen point.</summary>
    public void Click(SKPoint point, KeyModifiers modifiers = KeyModifiers.None)
    {
        Settle();
        Input.PointerMove(point, modifiers);
        Input.PointerDown(point, PointerButton.Primary, modifiers);
        Input.PointerUp(point, PointerButton.Primary, modifiers);
        Settle();
    }

    /// <summary>Clicks at a pixel of the off-screen window, going through the letterbox like a real mouse.</summary>
    public void ClickWindow(SKPoint windowPixel) => Click(Renderer.Letterbox.ToReference(windowPixel));

    /// <summary>
    /// Presses at <paramref name="from"/>, moves in <paramref name="steps"/> steps to <paramref name="to"/> and releases.
    /// With <paramref name="duration"/> and a manual clock, the clock moves on between steps, so the drag has a speed.
    /// </summary>
    public void Drag(SKPoint from, SKPoint to, int steps = 8, KeyModifiers modifiers = KeyModifiers.None, TimeSpan? duration = null)
    {
        Settle();
        Input.PointerDown(from, PointerButton.Primary, modifiers);
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            if (duration is { } total && Runtime.Clock is ManualClock manual) manual.Advance(total / steps);
            Input.PointerMove(new SKPoint(from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t), modifiers);
            Runtime.Loop.RunFrame();
        }
        Input.PointerUp(to, PointerButton.Primary, modifiers);
        Settle();
    }

    /// <summary>Turns the wheel over a point; positive <paramref name="notches"/> scroll towards the top.</summary>
    public void Wheel(SKPoint point, float notches)
    {
        Settle();
        Input.Wheel(point, new SKPoint(0, notches));
        Settle();
    }

    /// <summary>Types text into the focused widget, one character (text element) at a time.</summary>
    public void Type(string text)
    {
        Settle();
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext()) Input.TextInput(elements.GetTextElement());
        Settle();
    }

    /// <summary>Presses and releases a key with modifiers.</summary>
    public void Key(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Settle();
        Input.KeyDown(key, modifiers);
        Input.KeyUp(key, modifiers);
        Settle();
    }

    /// <summary>The colour drawn at a reference-screen point in the last frame.</summary>
    public SKColor PixelAt(float x, float y) => Renderer.GetReferencePixel(x, y);

    /// <summary>Writes the last frame as PNG (throws on failure, unlike <see cref="Host.TrySaveScreenshot"/>).</summary>
    public void SaveScreenshot(string path) => Renderer.SavePng(path);

    protected override bool PumpEvents() => true;

    protected override void Present() { }
}
