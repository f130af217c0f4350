using Zentra.Engine.Video;

namespace Zentra.App.Redeem;

/// <summary>The cameras the redeem pages can use, in list order.</summary>
public static class RedeemCameras
{
    /// <summary>
    /// The machine's cameras, or the --camera-file picture or video. A file stands in for the camera a page looks
    /// for, so it is listed as a back camera: the one a code is scanned with.
    /// </summary>
    public static Func<IReadOnlyList<CameraDevice>> From(string? cameraFile)
    {
        var catalog = new CameraCatalog(cameraFile);
        return () => catalog.GetDevices()
            .Select(d => d.Kind == CameraKind.Device ? d : d with { Facing = CameraFacing.Back })
            .ToList();
    }
}
