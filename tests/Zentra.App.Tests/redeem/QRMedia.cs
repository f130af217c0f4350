using Zentra.Testing;

namespace Zentra.App.Tests.Redeem;

/// <summary>Camera stand-ins made with ffmpeg from a QR picture: a code held in front of a 1280 × 720 camera.</summary>
public static class QRMedia
{
    /// <summary>A 1280 × 720 picture with <paramref name="qrPng"/> in its middle (none: a plain grey backdrop).</summary>
    public static string Still(string folder, string? qrPng)
    {
        var path = Path.Combine(folder, (qrPng is null ? "empty" : Path.GetFileNameWithoutExtension(qrPng)) + "-still.png");
        if (qrPng is null) FfmpegTool.Run("-f", "lavfi", "-i", "color=c=0x8a8478:s=1280x720", "-frames:v", "1", path);
        else FfmpegTool.Run("-f", "lavfi", "-i", "color=c=0x8a8478:s=1280x720", "-i", qrPng,
            "-filter_complex", "[0][1]overlay=(W-w)/2:(H-h)/2", "-frames:v", "1", path);
        return path;
    }

    /// <summary>A 3 s 1280 × 720 video at 30 frames a second in which <paramref name="qrPng"/> appears after one second.</summary>
    public static string Video(string folder, string qrPng)
    {
        var path = Path.Combine(folder, Path.GetFileNameWithoutExtension(qrPng) + "-late.mp4");
        FfmpegTool.Run("-f", "lavfi", "-i", "color=c=0x8a8478:s=1280x720:r=30:d=3", "-i", qrPng,
            "-filter_complex", "[0][1]overlay=(W-w)/2:(H-h)/2:enable='gte(t,1)',format=yuv420p",
            "-c:v", "libx264", "-preset", "ultrafast", "-an", path);
        return path;
    }
}
