using Zentra.App.Draw;
using Zentra.App.Service;
using Zentra.Engine.Video;

namespace Zentra.App.Redeem;

/// <summary>What the redeem scene works with; by default the app's own instances, read when used.</summary>
public sealed class RedeemContext
{
    public Func<XCore?> XCore { get; init; } = () => XCoreManager.instance?.mXCoreInstance;

    /// <summary>The profile holder the reloaded profile goes into.</summary>
    public Func<IGemShopProfile> Profile { get; init; } = () => new ProfileHolderGemShopProfile();

    /// <summary>The cameras, listed afresh each time a page starts one.</summary>
    public Func<IReadOnlyList<CameraDevice>> Cameras { get; init; } = RedeemCameras.From(null);

    /// <summary>Makes the decoder of one scan.</summary>
    public Func<IQRDecoder> Decoder { get; init; } = () => new QRDecoder();

    public static RedeemContext Default { get; } = new();

    /// <summary>The app's own instances, with the --camera-file picture or video as the camera when one is given.</summary>
    public static RedeemContext WithCameraFile(string? cameraFile) => new() { Cameras = RedeemCameras.From(cameraFile) };
}
