using Zentra.Testing;

namespace Zentra.Engine.Tests.Video;

/// <summary>
/// Media made once per test run with the machine's ffmpeg: short H.264/AAC clips and a file that only looks like one.
/// </summary>
public sealed class MediaFiles : IDisposable
{
    public MediaFiles()
    {
        Folder = Directory.CreateTempSubdirectory("zentra-video-").FullName;
        Clip = Path.Combine(Folder, "clip.mp4");
        Ffmpeg("-f", "lavfi", "-i", "testsrc=size=640x360:rate=30", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000",
            "-t", "1.5", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", Clip);
        ShortClip = Path.Combine(Folder, "short.mp4");
        Ffmpeg("-f", "lavfi", "-i", "testsrc=size=320x240:rate=30", "-t", "0.5", "-c:v", "libx264", "-pix_fmt", "yuv420p", ShortClip);
        Corrupt = Path.Combine(Folder, "corrupt.mp4");
        var noise = new byte[64 * 1024];
        new Random(7).NextBytes(noise);
        File.WriteAllBytes(Corrupt, noise);
    }

    public string Folder { get; }

    /// <summary>1.5 s, 640x360 at 30 fps, a 440 Hz tone at 48 kHz.</summary>
    public string Clip { get; }

    /// <summary>0.5 s, 320x240 at 30 fps, no sound.</summary>
    public string ShortClip { get; }

    /// <summary>Random bytes named like a video.</summary>
    public string Corrupt { get; }

    public string NewPath(string name) => Path.Combine(Folder, Guid.NewGuid().ToString("N") + "-" + name);

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    public static void Ffmpeg(params string[] arguments) => FfmpegTool.Run(arguments);
}
