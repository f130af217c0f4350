namespace Zentra.Engine.Video;

/// <summary>
/// One camera the machine offers, with what a screen needs to show its picture the right way round.
/// </summary>
/// <param name="Name">A name for people ("Integrated Camera", the file's name).</param>
/// <param name="Location">The device node (/dev/video0) or the file's full path.</param>
/// <param name="Kind">Device, picture file or video file.</param>
/// <param name="Facing">Which way it looks.</param>
/// <param name="RotationAngle">Clockwise degrees the picture must turn to stand upright (0 for desktop cameras and files).</param>
/// <param name="IsVerticallyMirrored">True when the picture arrives upside down and must be flipped.</param>
public sealed record CameraDevice(
    string Name,
    string Location,
    CameraKind Kind,
    CameraFacing Facing = CameraFacing.Front,
    int RotationAngle = 0,
    bool IsVerticallyMirrored = false);
