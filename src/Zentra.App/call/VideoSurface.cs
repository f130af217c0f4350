using System.Runtime.InteropServices;
using SkiaSharp;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;
using Zentra.Engine.Video;

namespace Zentra.App.Call;

/// <summary>
/// Shows the pictures of a video player or camera: each frame it polls the source and turns a newer picture into a
/// texture. The picture covers the rectangle (cut at the sides, like a phone's full-screen video) or fits inside it.
/// Frame thread only.
/// </summary>
public sealed class VideoSurface : Widget
{
    private static readonly SKSamplingOptions s_smooth = new(SKFilterMode.Linear, SKMipmapMode.None);
    private static readonly SKSamplingOptions s_fast = new(SKFilterMode.Nearest, SKMipmapMode.None);
    // Made on the first draw after loading and freed on unload, so a widget taken out of the tree holds no native paint.
    private SKPaint? _paint;
    private VideoFrame? _frame;
    // The shown picture's pixels: one pinned buffer reused for every picture, so a 30-a-second video does not ask the
    // system for (and clear) megabytes of fresh memory per picture.
    private byte[] _pixels = [];

    public VideoSurface(string? name = null) : base(name) => Color = SKColors.Black;

    /// <summary>Where the pictures come from; null shows the background colour.</summary>
    public IVideoFrameSource? Source { get; set; }

    /// <summary>True: the picture fills the rectangle and is cut to it; false: it fits inside, with bars.</summary>
    public bool Cover { get; set; } = true;

    /// <summary>Flips the picture left to right, as a front camera's picture is shown.</summary>
    public bool Mirror { get; set; }

    /// <summary>
    /// Smooth (bilinear) scaling; off, pictures are scaled by picking pixels, which on the CPU draws a full-screen
    /// video in well under half the time.
    /// </summary>
    public bool Smooth { get; set; } = true;

    /// <summary>The picture shown now, or null before the first one.</summary>
    public Texture? Picture { get; private set; }

    /// <summary>
    /// The source's picture shown now, as it came (null before the first): others that look at the same pictures read
    /// it here instead of copying each one out of the source again. Its pixels change with the next picture; read
    /// them on the frame thread only.
    /// </summary>
    public VideoFrame? Frame => Source is null ? null : _frame;

    /// <summary>How many pictures have been taken from the source.</summary>
    public long PicturesShown { get; private set; }

    /// <summary>Forgets the picture shown (the source changed or stopped).</summary>
    public void Clear()
    {
        Picture?.Dispose();
        Picture = null;
        _frame = null;
        Invalidate();
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        if (Source is not { } source) return;
        // Pictures arrive on the source's thread; the surface looks for one on every frame while it has a source.
        Runtime?.Loop.RequestFrame();
        if (!source.TryGetFrame(ref _frame) || _frame is null) return;
        // Only this surface showed the old picture, and it marks its own area: no whole-screen redraw for it. It goes
        // before its pixels are overwritten.
        Picture?.DisposeReplaced();
        Picture = ShowInBuffer(_frame);
        PicturesShown++;
        Invalidate();
    }

    private Texture ShowInBuffer(VideoFrame frame)
    {
        var rowBytes = frame.Width * 4;
        var length = rowBytes * frame.Height;
        if (_pixels.Length != length) _pixels = GC.AllocateUninitializedArray<byte>(length, pinned: true);
        var source = frame.Pixels;
        if (frame.Stride == rowBytes) source[..length].CopyTo(_pixels);
        else
            for (var y = 0; y < frame.Height; y++)
                source.Slice(y * frame.Stride, rowBytes).CopyTo(_pixels.AsSpan(y * rowBytes, rowBytes));
        // Camera and video pictures have no see-through parts: drawn as opaque, they are copied instead of blended.
        var info = new SKImageInfo(frame.Width, frame.Height, SKColorType.Bgra8888, SKAlphaType.Opaque);
        var image = SKImage.FromPixels(info, Marshal.UnsafeAddrOfPinnedArrayElement(_pixels, 0), rowBytes)
            ?? throw new InvalidOperationException($"A {frame.Width}x{frame.Height} picture could not be shown.");
        return Texture.Adopt(image);
    }

    /// <summary>
    /// Where the picture shows in the last layout: all of the rectangle when it covers (or before the first picture),
    /// else the fitted part.
    /// </summary>
    public SKRect PictureRect => Picture is { IsDisposed: false } shown && !Cover ? Fitted(shown) : Rect;

    protected override void OnDraw(SKCanvas canvas, float alpha)
    {
        var paint = _paint ??= new SKPaint();
        var picture = Picture is { IsDisposed: false } shown ? shown : null;
        // A covering picture hides the background, so it is not filled first.
        if ((picture is null || !Cover) && Color.Alpha > 0)
        {
            paint.Color = Color.WithAlpha((byte)(Color.Alpha * alpha));
            canvas.DrawRect(Rect, paint);
        }
        if (picture is null) return;
        var dest = Fitted(picture);
        canvas.Save();
        canvas.ClipRect(Rect);
        if (Mirror) canvas.Scale(-1, 1, Rect.MidX, Rect.MidY);
        paint.Color = SKColors.White.WithAlpha((byte)(255 * alpha));
        canvas.DrawImage(picture.Image, dest, Smooth ? s_smooth : s_fast, paint);
        canvas.Restore();
    }

    private SKRect Fitted(Texture picture)
    {
        var scale = Cover
            ? Math.Max(Rect.Width / picture.Width, Rect.Height / picture.Height)
            : Math.Min(Rect.Width / picture.Width, Rect.Height / picture.Height);
        float w = picture.Width * scale, h = picture.Height * scale;
        return SKRect.Create(Rect.MidX - w / 2, Rect.MidY - h / 2, w, h);
    }

    protected override void OnUnload()
    {
        Clear();
        _paint?.Dispose();
        _paint = null;
    }
}
