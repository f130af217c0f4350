using System.Numerics;
using System.Text;
using Raylib_cs;
using SkiaSharp;
using Zentra.Engine.Input;

namespace Zentra.Engine.Hosting;

/// <summary>
/// Runs the runtime in a native, resizable window: mouse, keyboard and typed text go to the widgets, each frame's
/// surface is uploaded as a texture (a small shader swaps the red and blue channels of the platform colour type),
/// the system clipboard serves copy and paste, focus changes reach <see cref="Runtime.RaiseFocusChanged"/>, and the
/// close button ends <see cref="Host.Run"/>. Create, run and dispose it on one thread. One window per process.
/// </summary>
public sealed class WindowHost : Host
{
    private const string SwapChannelsShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord).bgra * colDiffuse * fragColor; }
        """;

    private static readonly (MouseButton Raylib, PointerButton Engine)[] s_buttons =
        [(MouseButton.Left, PointerButton.Primary), (MouseButton.Right, PointerButton.Secondary), (MouseButton.Middle, PointerButton.Middle)];

    private readonly HashSet<KeyboardKey> _keysDown = [];
    private Texture2D _texture;
    private Shader _shader;
    private bool _focused = true;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _disposed;
    private int _refreshRate;
    private byte[] _uploadBuffer = [];
    private readonly IdleInputPoll _idlePoll = new(Elapsed());
    private long _drawnSeen;

    /// <summary>Opens the window. Throws <see cref="WindowUnavailableException"/> when there is no display.</summary>
    public WindowHost(Runtime runtime, WindowHostOptions? options = null) : base(runtime, Open(options ?? new WindowHostOptions()))
    {
        _shader = LoadSwapShader();
        _texture = CreateTexture(Renderer.Width, Renderer.Height);
        Input.Clipboard = new RaylibClipboard();
        _focused = Raylib.IsWindowFocused();
    }

    /// <summary>True when a display is there to open a window on.</summary>
    public static bool IsDisplayAvailable() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public override void Activate()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    // Never faster than the display can show.
    protected override void OnTargetFpsChanged(int fps)
    {
        _refreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(_refreshRate > 0 ? Math.Min(fps, _refreshRate) : fps);
    }

    protected override bool PumpEvents()
    {
        if (Raylib.WindowShouldClose()) return false;
        var active = DrawnFrames != _drawnSeen;
        _drawnSeen = DrawnFrames;
        var focused = (bool)Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            active = true;
            _focused = focused;
            if (!focused) Input.Cancel();
            Runtime.RaiseFocusChanged(focused);
            // A window coming back from behind others or from the task bar shows a fresh frame.
            Runtime.Loop.RequestRedraw();
        }
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0 && (width != Renderer.Width || height != Renderer.Height))
        {
            Renderer.Resize(width, height);
            Raylib.UnloadTexture(_texture);
            _texture = CreateTexture(width, height);
            Runtime.Loop.RequestRedraw();
            active = true;
        }
        active |= PumpPointer();
        active |= PumpKeys();
        if (active) _idlePoll.Activity(Elapsed());
        return true;
    }

    protected override unsafe void Present()
    {
        using (var pixmap = Renderer.Surface.PeekPixels())
        {
            if (Renderer.LastFrameWasFull) Raylib.UpdateTexture(_texture, (void*)pixmap.GetPixels());
            else foreach (var rect in Renderer.LastDrawnArea) Upload(pixmap, rect);
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginShaderMode(_shader);
        Raylib.DrawTexture(_texture, 0, 0, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndDrawing();
    }

    // Only the rectangles a partial frame drew go to the texture; the rest of it still holds the same pixels.
    private unsafe void Upload(SKPixmap pixmap, SKRectI rect)
    {
        var rowBytes = pixmap.RowBytes;
        var bytesPerPixel = pixmap.BytesPerPixel;
        var source = (byte*)pixmap.GetPixels() + rect.Top * rowBytes + rect.Left * bytesPerPixel;
        var area = new Rectangle(rect.Left, rect.Top, rect.Width, rect.Height);
        var width = rect.Width * bytesPerPixel;
        // Whole rows already lie one after another in the surface.
        if (width == rowBytes)
        {
            Raylib.UpdateTextureRec(_texture, area, source);
            return;
        }
        var size = width * rect.Height;
        if (_uploadBuffer.Length < size) _uploadBuffer = new byte[size];
        fixed (byte* target = _uploadBuffer)
        {
            for (var y = 0; y < rect.Height; y++)
                Buffer.MemoryCopy(source + y * rowBytes, target + y * width, width, width);
            Raylib.UpdateTextureRec(_texture, area, target);
        }
    }

    // Raylib's EndDrawing already waits for the target frame rate.
    protected override bool PresentWaitsForFrame => true;

    // Without a frame to show, the window's events are taken in directly (EndDrawing does it otherwise).
    protected override void PollWithoutPresenting() => Raylib.PollInputEvents();

    // Idle, the window still looks at its input (the windowing library has no wait for input that another thread
    // could wake): often while the user is there, less often once the window has been still a while.
    protected override TimeSpan? InputPollInterval => _idlePoll.Interval(Elapsed(), FrameInterval);

    private static TimeSpan Elapsed() => TimeSpan.FromTicks(Environment.TickCount64 * TimeSpan.TicksPerMillisecond);

    protected override int DisplayRefreshRate => _refreshRate;

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadTexture(_texture);
        Raylib.UnloadShader(_shader);
        Raylib.CloseWindow();
        base.Dispose();
    }

    // True when anything came in.
    private bool PumpPointer()
    {
        var any = false;
        var mouse = Raylib.GetMousePosition();
        var position = Renderer.Letterbox.ToReference(new SKPoint(mouse.X, mouse.Y));
        var mods = RaylibKeys.Modifiers();
        if (mouse != _lastMouse)
        {
            any = true;
            _lastMouse = mouse;
            Input.PointerMove(position, mods);
        }
        foreach (var (raylib, engine) in s_buttons)
        {
            if (Raylib.IsMouseButtonPressed(raylib))
            {
                any = true;
                Input.PointerDown(position, engine, mods);
            }
            if (Raylib.IsMouseButtonReleased(raylib))
            {
                any = true;
                Input.PointerUp(position, engine, mods);
            }
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel == Vector2.Zero) return any;
        Input.Wheel(position, new SKPoint(wheel.X, wheel.Y), mods);
        return true;
    }

    // True when anything came in.
    private bool PumpKeys()
    {
        var any = false;
        var mods = RaylibKeys.Modifiers();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)code;
            any = true;
            _keysDown.Add(key);
            if (RaylibKeys.Map(key) is var mapped and not Key.Unknown) Input.KeyDown(mapped, mods);
        }
        foreach (var key in RaylibKeys.Repeating)
            if (Raylib.IsKeyPressedRepeat(key))
            {
                any = true;
                Input.KeyDown(RaylibKeys.Map(key), mods, isRepeat: true);
            }
        foreach (var key in _keysDown.Where(k => Raylib.IsKeyReleased(k)).ToList())
        {
            any = true;
            _keysDown.Remove(key);
            if (RaylibKeys.Map(key) is var mapped and not Key.Unknown) Input.KeyUp(mapped, mods);
        }
        var text = new StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) text.Append(char.ConvertFromUtf32(c));
        if (text.Length == 0) return any;
        Input.TextInput(text.ToString());
        return true;
    }

    private static SKSizeI Open(WindowHostOptions options)
    {
        if (!IsDisplayAvailable()) throw new WindowUnavailableException("No display to open a window on (DISPLAY is not set).");
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        int width = options.Width ?? 540, height = options.Height ?? 960;
        Raylib.InitWindow(width, height, options.Title);
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("The window could not be opened.");
        if (options.Width is null || options.Height is null) FitToScreen(ref width, ref height);
        Raylib.SetWindowMinSize(180, 320);
        // Escape belongs to the app (back), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return new SKSizeI(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static void FitToScreen(ref int width, ref int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var screenHeight = Raylib.GetMonitorHeight(monitor);
        // Leave room for panels and the title bar.
        var room = screenHeight - 96;
        if (screenHeight <= 0 || height <= room) return;
        height = Math.Max(320, room);
        width = height * 9 / 16;
        Raylib.SetWindowSize(width, height);
    }

    private static unsafe Shader LoadSwapShader()
    {
        var code = Encoding.UTF8.GetBytes(SwapChannelsShader + "\0");
        fixed (byte* fs = code) return Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
    }

    private static Texture2D CreateTexture(int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, Color.Black);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return texture;
    }
}
