using SkiaSharp;

namespace Zentra.Engine.Rendering;

/// <summary>
/// A picture ready to draw: decoded once into the platform colour type, so drawing it needs no conversion.
/// Immutable and safe to share between threads; dispose it when no widget shows it any more.
/// </summary>
public sealed class Texture : IDisposable
{
    private Texture(SKImage image) => Image = image;

    public SKImage Image { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>Decodes PNG or JPEG bytes. Throws <see cref="InvalidDataException"/> when they are not a picture.</summary>
    public static Texture FromEncoded(ReadOnlySpan<byte> bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("Not a PNG or JPEG picture.");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            throw new InvalidDataException($"The picture could not be decoded ({result}).");
        bitmap.SetImmutable();
        return new Texture(SKImage.FromBitmap(bitmap).ToRasterImage());
    }

    /// <summary>Reads and decodes a PNG or JPEG file.</summary>
    public static Texture FromFile(string path) => FromEncoded(File.ReadAllBytes(path));

    /// <summary>
    /// Copies raw pixels in blue-green-red-alpha byte order (premultiplied or opaque), as a video frame arrives.
    /// <paramref name="stride"/> is the bytes per row, 4 x width when 0.
    /// </summary>
    public static Texture FromBgra(int width, int height, ReadOnlySpan<byte> pixels, int stride = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (stride == 0) stride = width * 4;
        if (stride < width * 4 || pixels.Length < stride * (height - 1) + width * 4)
            throw new ArgumentException("The pixel buffer is smaller than the picture.", nameof(pixels));
        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        var image = SKImage.FromPixelCopy(info, pixels, stride) ?? throw new ArgumentException("Bad picture size.", nameof(pixels));
        if (SKImageInfo.PlatformColorType == SKColorType.Bgra8888) return new Texture(image);
        using (image) return FromImage(image);
    }

    /// <summary>
    /// Takes <paramref name="image"/> as it is, without a copy; the texture owns and disposes it. The image must be in
    /// the platform colour type. For pictures made anew each frame over a buffer their owner reuses (a video's).
    /// </summary>
    public static Texture Adopt(SKImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.ColorType != SKImageInfo.PlatformColorType)
            throw new ArgumentException($"A {image.ColorType} image is not in the platform colour type.", nameof(image));
        return new Texture(image);
    }

    /// <summary>A texture of one colour, for placeholders and tests.</summary>
    public static Texture Solid(int width, int height, SKColor color)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        surface.Canvas.Clear(color);
        return new Texture(surface.Snapshot());
    }

    /// <summary>Copies any Skia image into a texture in the platform colour type.</summary>
    public static Texture FromImage(SKImage image)
    {
        using var surface = SKSurface.Create(new SKImageInfo(image.Width, image.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), null);
        return new Texture(surface.Snapshot());
    }

    /// <summary>True once disposed; widgets skip a disposed texture instead of drawing freed pixels.</summary>
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        IsDisposed = true;
        Image.Dispose();
        // A widget that showed it now shows nothing there: the screen changed.
        Runtime.CurrentOrNull?.Loop.RequestRedraw();
    }

    /// <summary>
    /// Disposes a texture its owner has just replaced and marked its own area for (a video's previous picture):
    /// nothing else shows it, so the whole-screen redraw <see cref="Dispose"/> asks for would only cost a frame.
    /// </summary>
    public void DisposeReplaced()
    {
        IsDisposed = true;
        Image.Dispose();
    }
}
