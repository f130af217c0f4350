/*
 * Checks that Texture turns encoded pictures and raw pixel rows into images with the right size
 * and colours, and refuses bad input with an exception. Encode makes small single-colour pictures
 * in memory, so no picture files are needed, and PixelOf reads a pixel back from the finished
 * texture.
 */
using SkiaSharp;
using Zentra.Engine.Rendering;

namespace Zentra.Engine.Tests.Rendering;

public class TextureTests
{
    private static byte[] Encode(SKEncodedImageFormat format, SKColor color)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(8, 6, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(color);
        using var data = bitmap.Encode(format, 95);
        return data.ToArray();
    }

    private static SKColor PixelOf(Texture texture, int x, int y)
    {
        using var bitmap = SKBitmap.FromImage(texture.Image);
        return bitmap.GetPixel(x, y);
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    public void DecodesPngAndJpegIntoThePlatformColourType(SKEncodedImageFormat format)
    {
        using var texture = Texture.FromEncoded(Encode(format, new SKColor(200, 40, 90)));
        Assert.Equal((8, 6), (texture.Width, texture.Height));
        Assert.Equal(SKImageInfo.PlatformColorType, texture.Image.ColorType);
        var p = PixelOf(texture, 4, 3);
        // JPEG is lossy, so each channel may be off by 10. The picture is 8 by 6 rather than
        // square, so swapped dimensions would be noticed above.
        Assert.InRange(p.Red, 190, 210);
        Assert.InRange(p.Green, 30, 50);
        Assert.InRange(p.Blue, 80, 100);
    }

    /// <summary>
    /// Empty input and undecodable bytes have to fail in the same way, so a caller needs to handle
    /// only InvalidDataException.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 })]
    public void RejectsBytesThatAreNoPicture(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => Texture.FromEncoded(bytes));

    [Fact]
    public void RawPixelsAreReadInBlueGreenRedAlphaOrderWithStride()
    {
        // Two rows of two pixels, each row padded to 12 bytes: blue, green / red, white.
        byte[] pixels =
        [
            255, 0, 0, 255, 0, 255, 0, 255, 9, 9, 9, 9,
            0, 0, 255, 255, 255, 255, 255, 255, 9, 9, 9, 9,
        ];
        // Row y starts at byte 12 * y, so the red pixel is read from byte 12. If the stride were
        // ignored it would come from byte 8, which is padding filled with 9.
        using var texture = Texture.FromBgra(2, 2, pixels, stride: 12);
        Assert.Equal(SKColors.Blue, PixelOf(texture, 0, 0));
        // Lime is Skia's pure green (0, 255, 0); SKColors.Green is the darker (0, 128, 0).
        Assert.Equal(SKColors.Lime, PixelOf(texture, 1, 0));
        Assert.Equal(SKColors.Red, PixelOf(texture, 0, 1));
        Assert.Equal(SKColors.White, PixelOf(texture, 1, 1));
        // The last row needs no padding, so 12 + 8 = 20 bytes are enough and 19 is one too few.
        Assert.Throws<ArgumentException>(() => Texture.FromBgra(2, 2, pixels.AsSpan(0, 19), stride: 12));
    }
}
