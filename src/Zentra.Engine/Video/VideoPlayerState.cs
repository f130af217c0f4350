namespace Zentra.Engine.Video;

/// <summary>Where a <see cref="VideoPlayer"/> is in its life.</summary>
public enum VideoPlayerState
{
    /// <summary>Nothing opened (or the last open failed).</summary>
    Empty,

    /// <summary>A file is open and ready; it has not been started.</summary>
    Ready,

    /// <summary>Playing.</summary>
    Playing,

    /// <summary>Paused; <see cref="VideoPlayer.Play"/> resumes.</summary>
    Paused,

    /// <summary>Stopped by the caller; <see cref="VideoPlayer.Play"/> starts from the beginning.</summary>
    Stopped,

    /// <summary>Played to its end (never reached while looping).</summary>
    Ended,

    /// <summary>Playback broke off; <see cref="VideoPlayer.LastError"/> says why.</summary>
    Failed,

    /// <summary>Disposed.</summary>
    Disposed,
}
