namespace Zentra.Engine.Video;

/// <summary>What stands behind a <see cref="CameraDevice"/>.</summary>
public enum CameraKind
{
    /// <summary>A video capture device (V4L2, /dev/video*).</summary>
    Device,

    /// <summary>A picture file shown as a steady camera picture.</summary>
    Picture,

    /// <summary>A video file played in a loop as the camera picture.</summary>
    Video,
}
