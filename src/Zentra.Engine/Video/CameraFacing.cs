namespace Zentra.Engine.Video;

/// <summary>Which way a camera looks.</summary>
public enum CameraFacing
{
    /// <summary>At the user (a desktop webcam, a phone's selfie camera, a stand-in file).</summary>
    Front,

    /// <summary>Away from the user.</summary>
    Back,
}
