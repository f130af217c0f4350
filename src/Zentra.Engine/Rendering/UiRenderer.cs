using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.Engine.Rendering;

/// <summary>
/// Draws a runtime's widget trees on the CPU into a raster surface of the window's size, in the platform colour
/// type (blue-green-red-alpha here), scene first and survivors above it, letterboxed. Frame thread only.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private SKSurface _surface;

    public UiRenderer(int width, int height)
    {
        (Width, Height) = (Math.Max(1, width), Math.Max(1, height));
        _surface = CreateSurface(Width, Height);
        Letterbox = Letterbox.Fit(Width, Height);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>How the reference screen sits in the surface.</summary>
    public Letterbox Letterbox { get; private set; }

    /// <summary>Colour of the bars beside the reference screen.</summary>
    public SKColor BarColor { get; set; } = SKColors.Black;

    /// <summary>Colour under the widgets.</summary>
    public SKColor Background { get; set; } = SKColors.Black;

    /// <summary>The surface of the last frame; its pixels are what the window shows.</summary>
    public SKSurface Surface => _surface;

    /// <summary>The surface's colour type: always the platform's, which draws several times faster than the others.</summary>
    public static SKColorType ColorType => SKImageInfo.PlatformColorType;

    /// <summary>Gives the surface a new size (the window was resized). Does nothing when the size is the same.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        _surface.Dispose();
        (Width, Height) = (width, height);
        _surface = CreateSurface(width, height);
        Letterbox = Letterbox.Fit(width, height);
    }

    /// <summary>Lays out and draws every widget of <paramref name="runtime"/>.</summary>
    public void Render(Runtime runtime)
    {
        UiTree.Arrange(runtime);
        var canvas = _surface.Canvas;
        canvas.ResetMatrix();
        canvas.Clear(BarColor);
        canvas.Save();
        canvas.SetMatrix(Letterbox.Matrix);
        canvas.ClipRect(ReferenceScreen.Rect);
        canvas.Clear(Background);
        UiTree.Draw(runtime, canvas);
        canvas.Restore();
        canvas.Flush();
    }

    /// <summary>The colour of one surface pixel (window coordinates), for tests.</summary>
    public SKColor GetPixel(int x, int y)
    {
        using var pixmap = _surface.PeekPixels();
        return pixmap.GetPixelColor(x, y);
    }

    /// <summary>The colour at a reference-screen point, wherever the letterbox puts it.</summary>
    public SKColor GetReferencePixel(float x, float y)
    {
        var p = Letterbox.ToWindow(new SKPoint(x, y));
        return GetPixel(Math.Clamp((int)p.X, 0, Width - 1), Math.Clamp((int)p.Y, 0, Height - 1));
    }

    /// <summary>The last frame encoded as PNG.</summary>
    public byte[] EncodePng()
    {
        using var image = _surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Writes the last frame as a PNG file, creating its folder; the file appears whole or not at all.</summary>
    public void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, EncodePng());
        File.Move(temp, full, overwrite: true);
    }

    public void Dispose() => _surface.Dispose();

    private static SKSurface CreateSurface(int width, int height) =>
        SKSurface.Create(new SKImageInfo(width, height, ColorType, SKAlphaType.Premul))
        ?? throw new InvalidOperationException($"Could not make a {width}x{height} drawing surface.");
}
