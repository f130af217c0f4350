/*
 * Makes the test pictures, clips and videos with ffmpeg the first time a path is asked for, and
 * hands out paths into that one temporary folder from then on. Folder, CameraPicture and PathOf go
 * through the same lazy field, so whichever is used first waits for the whole set to be made.
 * Probe is separate: it runs ffprobe on a given file and returns what a test may want to check.
 */
using System.Diagnostics;
using Zentra.Testing;

namespace Zentra.App.Tests.Call;

/// <summary>
/// Card media made once per test run with the machine's ffmpeg, in a "server" folder by media key: a photo, a 2 s
/// voice clip and a 3 s video with sound for "mira-dawn-normal-01"; only a video for "noti-kaito-07"; a camera
/// stand-in picture (plain green).
/// </summary>
public static class CallMediaFiles
{
    public const string VideoCard = "mira-dawn-normal-01";
    public const string VoiceCard = "sora-dawn-rare-02";
    public const string NotificationKey = "noti-kaito-07";

    /// <summary>
    /// Lazy's default mode lets one thread run Make while others wait, so parallel tests share a
    /// folder. If Make throws, the same exception comes back at later uses.
    /// </summary>
    private static readonly Lazy<string> s_folder = new(Make);

    public static string Folder => s_folder.Value;

    public static string CameraPicture => Path.Combine(Folder, "camera.png");

    public static string PathOf(string key, string extension) => Path.Combine(Folder, key + extension);

    private static string Make()
    {
        var folder = Directory.CreateTempSubdirectory("zentra-callmedia-").FullName;
        foreach (var key in new[] { VideoCard, VoiceCard })
        {
            Ffmpeg("-f", "lavfi", "-i", "color=c=0xE070A0:size=400x400", "-frames:v", "1", Path.Combine(folder, key + ".png"));
            Ffmpeg("-f", "lavfi", "-i", "sine=frequency=660:sample_rate=44100", "-t", "2", "-c:a", "libmp3lame", "-b:a", "96k", Path.Combine(folder, key + ".mp3"));
        }
        // The voice card is left out here: it has a photo and a clip but no .mp4, which keeps its
        // call a voice call.
        foreach (var key in new[] { VideoCard, NotificationKey })
        {
            // Both generated sources are endless, so -t 3 sets the length. The pattern moves,
            // which lets a test tell an early picture from a later one.
            Ffmpeg("-f", "lavfi", "-i", "testsrc=size=640x360:rate=30", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000",
                "-t", "3", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", Path.Combine(folder, key + ".mp4"));
        }
        // Pure green is easy to recognise on screen: CallingTests looks for it at the centre of
        // the camera window.
        Ffmpeg("-f", "lavfi", "-i", "color=c=0x00FF00:size=360x480", "-frames:v", "1", Path.Combine(folder, "camera.png"));
        return folder;
    }

    public static void Ffmpeg(params string[] arguments) => FfmpegTool.Run(arguments);

    /// <summary>ffprobe's view of a file: duration in seconds, first video stream size, whether it has sound.</summary>
    public static (double Duration, int Width, int Height, bool HasAudio) Probe(string path)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        // nw=1 drops the section wrappers, leaving plain lines such as width=640 for the loop
        // below to split.
        foreach (var a in new[] { "-v", "error", "-show_entries", "format=duration:stream=codec_type,width,height", "-of", "default=nw=1", path })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Output is read to its end before the wait; a child blocked on a full pipe would never
        // exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        double duration = 0;
        int width = 0, height = 0;
        var audio = false;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (name, value) = (line.Split('=')[0], line.Split('=').Last());
            switch (name)
            {
                case "duration": double.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out duration); break;
                // The guards keep the first non-zero size, so a later stream cannot replace it. A
                // value that does not parse, such as N/A, leaves zero.
                case "width" when width == 0: int.TryParse(value, out width); break;
                case "height" when height == 0: int.TryParse(value, out height); break;
                case "codec_type" when value == "audio": audio = true; break;
            }
        }
        return (duration, width, height, audio);
    }
}
