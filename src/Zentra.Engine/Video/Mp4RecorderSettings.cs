namespace Zentra.Engine.Video;

/// <summary>What an <see cref="Mp4Recorder"/> writes: picture size and rate, sound format, bit rate, key frames, file.</summary>
public sealed record Mp4RecorderSettings
{
    /// <summary>Picture width of the file; fed pictures of another size are scaled to fit and letterboxed.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Picture height of the file.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Pictures per second of the file.</summary>
    public int FrameRate { get; init; } = 30;

    /// <summary>Sound samples per second; 0 (with <see cref="AudioChannels"/> 0) records no sound track.</summary>
    public int AudioSampleRate { get; init; }

    /// <summary>Sound channels (1 or 2); 0 records no sound track.</summary>
    public int AudioChannels { get; init; }

    /// <summary>Video bit rate in bits per second.</summary>
    public int BitRate { get; init; } = 5_909_760;

    /// <summary>Seconds between key frames.</summary>
    public double KeyFrameIntervalSeconds { get; init; } = 3;

    /// <summary>Where the file goes (its folder is made when missing); null for a new file in the temporary folder.</summary>
    public string? OutputPath { get; init; }

    /// <summary>The ffmpeg program: a name looked up on PATH, or a full path.</summary>
    public string FfmpegPath { get; init; } = "ffmpeg";

    /// <summary>True when a sound track is recorded.</summary>
    public bool HasAudio => AudioSampleRate > 0 && AudioChannels > 0;

    /// <summary>Throws <see cref="ArgumentException"/> for values no encoder accepts.</summary>
    public void Validate()
    {
        if (Width < 16 || Height < 16 || Width % 2 != 0 || Height % 2 != 0)
            throw new ArgumentException($"The picture size must be even and at least 16x16, not {Width}x{Height}.");
        if (FrameRate is < 1 or > 120) throw new ArgumentException($"The frame rate must be 1 to 120, not {FrameRate}.");
        if ((AudioSampleRate == 0) != (AudioChannels == 0) || AudioSampleRate is < 0 or > 192_000 || AudioChannels is < 0 or > 2)
            throw new ArgumentException($"The sound format must be none (0, 0) or 1 to 192000 Hz with 1 or 2 channels, not {AudioSampleRate} Hz × {AudioChannels}.");
        if (BitRate < 10_000) throw new ArgumentException($"The bit rate must be at least 10000, not {BitRate}.");
        if (!(KeyFrameIntervalSeconds > 0)) throw new ArgumentException($"The key-frame interval must be positive, not {KeyFrameIntervalSeconds}.");
        if (string.IsNullOrWhiteSpace(FfmpegPath)) throw new ArgumentException("The ffmpeg program is not named.");
    }
}
