/*
 * Supplies the call scene with media made on the spot, so the benchmark needs no catalogue or
 * download. The constructor has ffmpeg write a test-pattern clip with a tone and a plain green
 * camera picture; DecodeVideo later copies the clip into the data folder and returns its path. The
 * other requests complete at once with fixed results.
 */
using SkiaSharp;
using Zentra.App.Call;
using Zentra.Engine.Audio;
using Zentra.Engine.Rendering;
using Zentra.Testing;

namespace Zentra.CallBench;

/// <summary>The call's media for the benchmark: one video card made with ffmpeg, decoded straight from plain files.</summary>
internal sealed class BenchMedia : ICallMedia
{
    /// <summary>
    /// Names the clip's file and is also the voice file name of the benchmark's alarm entry; the
    /// two must agree for DecodeVideo to find the clip.
    /// </summary>
    public const string Key = "mira-dawn-normal-01";

    private readonly string _folder;
    private readonly string _dataFolder;

    public BenchMedia(string folder, string dataFolder, int seconds)
    {
        _folder = folder;
        _dataFolder = dataFolder;
        Ffmpeg("-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000",
            "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac",
            "-shortest", Path.Combine(folder, Key + ".mp4"));
        // CameraPicture is built from _folder, so the field has to be set before this call.
        Ffmpeg("-f", "lavfi", "-i", "color=c=0x00FF00:size=360x480", "-frames:v", "1", CameraPicture);
    }

    public string CameraPicture => Path.Combine(_folder, "camera.png");

    public Task RefreshCatalogue(CancellationToken cancellation) => Task.CompletedTask;

    public Task FetchMedia(string key, IProgress<double>? progress, CancellationToken cancellation) => Task.CompletedTask;

    public Task<Texture> DecodeImage(string key, CancellationToken cancellation) => Task.FromResult(Texture.Solid(400, 400, new SKColor(0xE0, 0x70, 0xA0)));

    public Task<AudioClip?> DecodeSound(string key, CancellationToken cancellation) => Task.FromResult<AudioClip?>(null);

    public Task<string?> DecodeVideo(string key, CancellationToken cancellation)
    {
        // The target name is fixed, so a later decode overwrites the earlier copy.
        var decoded = _dataFolder + "/bytes.mp4";
        File.Copy(Path.Combine(_folder, key + ".mp4"), decoded, overwrite: true);
        return Task.FromResult<string?>(decoded);
    }

    public string GetThaiName(string member) => "มิระ";

    private static void Ffmpeg(params string[] arguments) => FfmpegTool.Run(arguments);
}
