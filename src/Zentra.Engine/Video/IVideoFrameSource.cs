namespace Zentra.Engine.Video;

/// <summary>
/// Something that produces BGRA pictures over time (a video player, a camera). A renderer polls it once per engine
/// frame and turns a new picture into a texture.
/// </summary>
/// <remarks>
/// Pictures arrive on the source's own thread; <see cref="TryGetFrame"/> copies the latest one out under a lock, so
/// the caller's <see cref="VideoFrame"/> is never written behind its back. Call it from one thread (the frame thread).
/// </remarks>
public interface IVideoFrameSource
{
    /// <summary>Number of the latest picture, 0 before the first one. Grows by one per delivered picture.</summary>
    long FrameNumber { get; }

    /// <summary>
    /// Copies the latest picture into <paramref name="frame"/> (allocating it, or growing its buffer, when needed)
    /// when it is newer than the one <paramref name="frame"/> holds. Returns false when there is nothing newer.
    /// </summary>
    bool TryGetFrame(ref VideoFrame? frame);
}
