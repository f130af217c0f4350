using SkiaSharp;

namespace Zentra.Engine.Video;

/// <summary>
/// Fits BGRA pictures of any size into one fixed-size BGRA buffer: scaled to fit with their shape kept, centred,
/// with black bars. A picture of exactly the target size is copied as it stands.
/// </summary>
/// <remarks>Not thread-safe: one owner thread (the recorder's video writer). Owns native memory; dispose it.</remarks>
internal sealed unsafe class LetterboxScaler : IDisposable
{
    private readonly SKImageInfo _info;
    private readonly byte* _pixels;
    private readonly SKSurface _surface;
    private readonly SKPaint _paint = new();
    private bool _disposed;

    public LetterboxScaler(int width, int height)
    {
        _info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        _pixels = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)_info.BytesSize64);
        _surface = SKSurface.Create(_info, (IntPtr)_pixels, _info.RowBytes)
            ?? throw new InvalidOperationException($"No {width}x{height} drawing surface could be made.");
        _surface.Canvas.Clear(SKColors.Black);
    }

    /// <summary>The target picture, <c>Width × 4</c> bytes a row.</summary>
    public ReadOnlySpan<byte> Pixels => new(_pixels, (int)_info.BytesSize64);

    /// <summary>Draws <paramref name="source"/> into the target picture.</summary>
    public void Draw(ReadOnlySpan<byte> source, int width, int height, int stride)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (width == _info.Width && height == _info.Height && stride == _info.RowBytes)
        {
            source[..(stride * height)].CopyTo(new Span<byte>(_pixels, (int)_info.BytesSize64));
            return;
        }
        var sourceInfo = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        fixed (byte* s = source)
        {
            using var pixmap = new SKPixmap(sourceInfo, (IntPtr)s, stride);
            using var image = SKImage.FromPixels(pixmap);
            var canvas = _surface.Canvas;
            canvas.Clear(SKColors.Black);
            canvas.DrawImage(image, FitRect(width, height, _info.Width, _info.Height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), _paint);
            canvas.Flush();
        }
    }

    /// <summary>The centred rectangle of the source's shape that fills the target as far as it can.</summary>
    internal static SKRect FitRect(int sourceWidth, int sourceHeight, int targetWidth, int targetHeight)
    {
        var scale = Math.Min((float)targetWidth / sourceWidth, (float)targetHeight / sourceHeight);
        var w = sourceWidth * scale;
        var h = sourceHeight * scale;
        var x = (targetWidth - w) / 2;
        var y = (targetHeight - h) / 2;
        return new SKRect(x, y, x + w, y + h);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _surface.Dispose();
        _paint.Dispose();
        System.Runtime.InteropServices.NativeMemory.Free(_pixels);
    }
}
