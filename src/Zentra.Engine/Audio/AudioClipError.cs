namespace Zentra.Engine.Audio;

/// <summary>Why an audio file could not become an <see cref="AudioClip"/>.</summary>
public enum AudioClipError
{
    /// <summary>The file or stream could not be read (missing file, no permission, I/O failure).</summary>
    Unreadable,

    /// <summary>The content is not WAV or MP3, or uses an encoding the decoder does not handle.</summary>
    UnsupportedFormat,

    /// <summary>The content claims a known format but its header or data is damaged or truncated.</summary>
    Corrupt,

    /// <summary>The file is well formed but holds no audio samples.</summary>
    Empty,

    /// <summary>The decoded sound would be longer than <see cref="AudioClip.MaxLengthSeconds"/>.</summary>
    TooLong,
}
