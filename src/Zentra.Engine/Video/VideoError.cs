namespace Zentra.Engine.Video;

/// <summary>Why a video, camera or recording operation did not succeed.</summary>
public enum VideoError
{
    /// <summary>It succeeded.</summary>
    None,

    /// <summary>The file does not exist.</summary>
    FileNotFound,

    /// <summary>The file exists but holds nothing that can be played or shown (corrupt, empty or another kind of file).</summary>
    InvalidMedia,

    /// <summary>The media library (libvlc) or the encoder (ffmpeg) cannot be loaded or started on this machine.</summary>
    EngineUnavailable,

    /// <summary>The camera device cannot be opened.</summary>
    DeviceUnavailable,

    /// <summary>Playback started but broke off (for example a file truncated in the middle).</summary>
    PlaybackFailed,

    /// <summary>The call does not fit the object's state (a second start of a recorder, a disposed player).</summary>
    InvalidState,
}
