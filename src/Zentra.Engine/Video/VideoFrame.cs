using SkiaSharp;

namespace Zentra.Engine.Video;

/// <summary>
/// One BGRA picture (8 bits per channel, byte order B, G, R, A; opaque for video and camera pictures), row after row,
/// <see cref="Stride"/> bytes apart. Its buffer is reused by the next <see cref="IVideoFrameSource.TryGetFrame"/>
/// into the same object, so a renderer that keeps pixels beyond one frame must copy them (for example with
/// <see cref="ToImage"/>).
/// </summary>
/// <remarks>Not thread-safe: owned by the thread that polls the source (the frame thread).</remarks>
public sealed class VideoFrame
{
    private byte[] _pixels = [];

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Bytes from the start of one row to the start of the next (at least <c>Width × 4</c>).</summary>
    public int Stride { get; private set; }

    /// <summary>The source's number of this picture (1 for the first).</summary>
    public long FrameNumber { get; private set; }

    /// <summary>The pixel bytes, <c>Stride × Height</c> long.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels.AsSpan(0, Stride * Height);

    /// <summary>The colour at (<paramref name="x"/>, <paramref name="y"/>), top-left origin.</summary>
    public SKColor GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(x < 0 || x >= Width ? nameof(x) : nameof(y), "The point lies outside the picture.");
        var i = y * Stride + x * 4;
        return new SKColor(_pixels[i + 2], _pixels[i + 1], _pixels[i], _pixels[i + 3]);
    }

    /// <summary>A Skia image holding a copy of the pixels, independent of this frame's buffer.</summary>
    public SKImage ToImage()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        return SKImage.FromPixelCopy(info, Pixels, Stride)
            ?? throw new InvalidOperationException($"A {Width}x{Height} picture could not be turned into an image.");
    }

    /// <summary>Copies a picture in, growing the buffer only when it is too small.</summary>
    internal void CopyFrom(ReadOnlySpan<byte> pixels, int width, int height, int stride, long frameNumber)
    {
        var length = stride * height;
        if (_pixels.Length < length) _pixels = new byte[length];
        pixels[..length].CopyTo(_pixels);
        Width = width;
        Height = height;
        Stride = stride;
        FrameNumber = frameNumber;
    }
}
