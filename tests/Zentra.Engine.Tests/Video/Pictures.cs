using SkiaSharp;

namespace Zentra.Engine.Tests.Video;

/// <summary>Small BGRA pictures and PNG/JPEG files with known colours.</summary>
internal static class Pictures
{
    public static byte[] Solid(int width, int height, SKColor colour)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = colour.Blue;
            pixels[i + 1] = colour.Green;
            pixels[i + 2] = colour.Red;
            pixels[i + 3] = 255;
        }
        return pixels;
    }

    /// <summary>A picture whose left half is <paramref name="left"/> and right half <paramref name="right"/>, saved as PNG or JPEG.</summary>
    public static void Save(string path, int width, int height, SKColor left, SKColor right, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var paint = new SKPaint { Color = left };
            canvas.DrawRect(0, 0, width / 2f, height, paint);
            paint.Color = right;
            canvas.DrawRect(width / 2f, 0, width / 2f, height, paint);
        }
        using var data = bitmap.Encode(format, 95);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>The first picture of a video file, decoded with ffmpeg.</summary>
    public static SKBitmap FirstFrame(string video, string pngPath)
    {
        MediaFiles.Ffmpeg("-i", video, "-frames:v", "1", pngPath);
        return SKBitmap.Decode(pngPath);
    }

    public static void AssertClose(SKColor expected, SKColor actual, int tolerance = 24)
    {
        Assert.True(Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance, $"expected about {expected}, got {actual}");
    }
}
