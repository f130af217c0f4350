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
        // The new surface holds nothing yet.
        _hasTrackedFrame = false;
    }

    /// <summary>A changed area larger than this share of the surface is drawn as a whole frame.</summary>
    public const float FullRedrawShare = 0.8f;

    // Anti-aliased edges and rounding reach a little past a widget's mapped rectangle.
    private const int EdgeMargin = 2;

    private readonly RedrawRegion _changes = new();
    private readonly List<SKRectI> _drawnArea = [];
    private bool _hasTrackedFrame;
    private Node? _trackedScene;

    /// <summary>
    /// What the last <see cref="RenderChanges"/> drew, in window pixels: the whole surface after a full redraw, the
    /// changed rectangles after a partial one, nothing when nothing changed.
    /// </summary>
    public IReadOnlyList<SKRectI> LastDrawnArea => _drawnArea;

    /// <summary>True when the last <see cref="RenderChanges"/> drew the whole surface.</summary>
    public bool LastFrameWasFull { get; private set; }

    /// <summary>Lays out and draws every widget of <paramref name="runtime"/> over the whole surface.</summary>
    public void Render(Runtime runtime)
    {
        UiTree.Arrange(runtime);
        Paint(runtime);
    }

    /// <summary>
    /// Lays out the widgets and draws only the areas that changed since the last call (what widgets marked with
    /// <see cref="Node.Invalidate"/>, at their old and new places), with the same pixels a whole redraw would give.
    /// Draws the whole surface when <paramref name="full"/> asks, on the first frame, after a resize or a scene
    /// change, and when the changed area is more than <see cref="FullRedrawShare"/> of the surface.
    /// </summary>
    public void RenderChanges(Runtime runtime, bool full)
    {
        UiTree.Arrange(runtime);
        _changes.Clear();
        foreach (var root in UiTree.Roots(runtime)) ChangedArea.Collect(root, _changes);
        var scene = runtime.Scenes.Current?.Root;
        full |= !_hasTrackedFrame || scene != _trackedScene;
        _hasTrackedFrame = true;
        _trackedScene = scene;
        _drawnArea.Clear();
        if (!full)
        {
            var bounds = new SKRectI(0, 0, Width, Height);
            long area = 0;
            foreach (var rect in _changes.Rects)
            {
                var mapped = Letterbox.Matrix.MapRect(rect);
                var window = new SKRectI((int)MathF.Floor(mapped.Left) - EdgeMargin, (int)MathF.Floor(mapped.Top) - EdgeMargin,
                    (int)MathF.Ceiling(mapped.Right) + EdgeMargin, (int)MathF.Ceiling(mapped.Bottom) + EdgeMargin);
                window.Intersect(bounds);
                if (window.IsEmpty) continue;
                _drawnArea.Add(window);
                area += (long)window.Width * window.Height;
            }
            full = area > FullRedrawShare * Width * Height;
        }
        LastFrameWasFull = full;
        if (full)
        {
            _drawnArea.Clear();
            _drawnArea.Add(new SKRectI(0, 0, Width, Height));
            Paint(runtime);
            return;
        }
        // One pass per rectangle: under a clip of several rectangles the rasterizer blends anti-aliased edges a
        // shade differently than without a clip, under a rectangle it does not.
        var canvas = _surface.Canvas;
        foreach (var rect in _drawnArea)
        {
            canvas.ResetMatrix();
            canvas.Save();
            canvas.ClipRect(rect);
            Paint(runtime);
            canvas.Restore();
        }
    }

    // Draws the laid-out widgets within the canvas's current clip.
    private void Paint(Runtime runtime)
    {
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
