using Zentra.App.Platform.Share;
using Zentra.Engine.Audio;

namespace Zentra.App.Call;

/// <summary>The settings of the call scene "3_2AlarmCall" that the host chooses.</summary>
public sealed record CallSceneOptions
{
    /// <summary>Makes the content layer the call uses, once per call scene: the media vault and the service by default.</summary>
    public Func<ICallMedia> Media { get; init; } = () => new VaultCallMedia();

    /// <summary>Makes the share sheet of the share panels; the desktop share on the runtime's clipboard when null.</summary>
    public Func<IShareSheet>? Share { get; init; }

    /// <summary>Where the share panels' "Save as…" starts and which chooser it uses; this desktop's by default.</summary>
    public SaveAsSettings SaveAs { get; init; } = new();

    /// <summary>The --camera-file picture or video for the camera window, or null for the machine's cameras.</summary>
    public string? CameraFile { get; init; }

    /// <summary>Record the call and offer it for sharing at its end.</summary>
    public bool IsRecorded { get; init; } = true;

    /// <summary>Record the call's sound with the picture.</summary>
    public bool RecordMicrophone { get; init; } = true;

    /// <summary>The ring sound; "ringtone.mp3" of the assets or a built-in ring when null.</summary>
    public AudioClip? Ringtone { get; init; }

    /// <summary>The ffmpeg program the recorder runs.</summary>
    public string FfmpegPath { get; init; } = "ffmpeg";

    /// <summary>The scene's list of video calls and their lengths (no call path reads it).</summary>
    public IReadOnlyList<VideoData> VideoDatas { get; init; } = [];
}
