using LibVLCSharp.Shared;

namespace Zentra.Engine.Video;

/// <summary>
/// The one libvlc instance of the process, made on first use. Where the machine has no sound device the instance
/// plays sound into a silent output, so playback keeps its clock and timing exactly as with speakers.
/// </summary>
/// <remarks>Thread-safe. A machine without libvlc gets a clear <see cref="VideoError.EngineUnavailable"/> result.</remarks>
internal static class VlcEngine
{
    private static readonly Lazy<(LibVLC? Instance, string Error)> s_instance = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>True when a sound card is present (an ALSA playback device under /dev/snd).</summary>
    public static bool HasSoundDevice { get; } = DetectSoundDevice();

    /// <summary>The shared instance, or the reason it cannot exist.</summary>
    public static bool TryGet(out LibVLC instance, out VideoResult error)
    {
        var (vlc, message) = s_instance.Value;
        if (vlc is null)
        {
            instance = null!;
            error = VideoResult.Fail(VideoError.EngineUnavailable, message);
            return false;
        }
        instance = vlc;
        error = VideoResult.Ok;
        return true;
    }

    private static (LibVLC?, string) Create()
    {
        var options = new List<string>
        {
            "--quiet",
            "--no-video-title-show",
            "--no-osd",
            "--no-stats",
            "--no-snapshot-preview",
            "--no-sub-autodetect-file",
            // Pictures go to memory; no window system or GPU decoder is needed or wanted.
            "--no-xlib",
            "--avcodec-hw=none",
        };
        if (!HasSoundDevice) options.Add("--aout=dummy");
        try
        {
            Core.Initialize();
            var vlc = new LibVLC(options.ToArray());
            Log.Info("[VlcEngine::Create] libvlc {0} ready (sound device: {1})", vlc.Version, HasSoundDevice);
            return (vlc, "");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or VLCException or BadImageFormatException)
        {
            var message = "The video library (libvlc) cannot be loaded: " + e.Message;
            Log.Error("[VlcEngine::Create] {0}", message);
            return (null, message);
        }
    }

    private static bool DetectSoundDevice()
    {
        try
        {
            return Directory.Exists("/dev/snd")
                && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*D*p").Any();
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
