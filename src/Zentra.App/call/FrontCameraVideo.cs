using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.UI;
using Zentra.Engine.Video;
using Zentra.App.Screens.Text;

namespace Zentra.App.Call;

/// <summary>
/// The user's own camera in a small window of the video call: the machine's camera, or the picture or video given
/// with --camera-file; with neither, a clear "camera off" placeholder, and the call goes on. Frame thread only.
/// </summary>
public sealed class FrontCameraVideo : Panel
{
    public const int RequestedWidth = 360;
    public const int RequestedHeight = 480;

    private readonly CameraCatalog mCatalog;
    private readonly Label mPlaceholder;
    private int mGeneration;

    /// <param name="cameraFile">The --camera-file path, or null to use the machine's cameras.</param>
    public FrontCameraVideo(string? cameraFile) : base(nameof(FrontCameraVideo))
    {
        mCatalog = new CameraCatalog(cameraFile);
        Color = new SKColor(0x14, 0x0E, 0x2A);
        CornerRadius = 16;
        ClipChildren = true;
        BorderColor = AppLook.AccentSoft.WithAlpha(0xC0);
        BorderWidth = 4;
        // Children are cut to the square rectangle only; inset this far, the picture's corners stay inside the border.
        displayTexture = Add(new VideoSurface("cameraPicture") { Visible = false, Cover = true }.Stretch(8, 8, 8, 8));
        mPlaceholder = Add(new Label(Texts.Current[TextKey.CameraOff], "cameraPlaceholder")
        {
            Color = AppLook.TextMuted,
            FontSize = 28,
            HorizontalAlignment = HorizontalAlignment.Center,
            Wrap = true,
            Overflow = TextOverflow.Ellipsis,
        }.Stretch(12, 0, 12, 0));
    }

    /// <summary>The running camera picture, or null.</summary>
    public CameraSource? webCam { get; private set; }

    /// <summary>The surface that shows it.</summary>
    public VideoSurface displayTexture { get; }

    public bool useFrontCamera { get; private set; } = true;

    /// <summary>The cameras found when the window started.</summary>
    public IReadOnlyList<CameraDevice> devices { get; private set; } = [];

    /// <summary>True while the placeholder shows (no camera, or it could not start).</summary>
    public bool ShowsPlaceholder => mPlaceholder.Visible;

    protected override void OnLoad()
    {
        devices = mCatalog.GetDevices();
        if (devices.Count == 0)
        {
            Log.Info("[FrontCameraVideo] no camera; showing the placeholder");
            ShowPlaceholder(Texts.Current[TextKey.NoCamera]);
            return;
        }
        ChangeCamera(true);
    }

    /// <summary>Shows the last camera facing the chosen way (front, or back); the placeholder when none does.</summary>
    public void ChangeCamera(bool useFront)
    {
        CloseCamera();
        var facing = useFront ? CameraFacing.Front : CameraFacing.Back;
        CameraDevice? chosen = null;
        foreach (var device in devices.Where(d => d.Facing == facing))
        {
            chosen = device;
            useFrontCamera = useFront;
            Log.Info((useFront ? "Front Angle : " : "Back Angle : ") + device.RotationAngle);
        }
        if (chosen is null)
        {
            ShowPlaceholder(Texts.Current[TextKey.NoCamera]);
            return;
        }
        var camera = new CameraSource(chosen, RequestedWidth, RequestedHeight);
        webCam = camera;
        // A selfie picture is shown mirrored; a stand-in file is shown as it is.
        displayTexture.Mirror = useFront && chosen.Kind == CameraKind.Device;
        displayTexture.Scale = new SKPoint(1, chosen.IsVerticallyMirrored ? -1 : 1);
        displayTexture.Source = camera;
        displayTexture.Visible = true;
        mPlaceholder.Visible = false;
        var generation = ++mGeneration;
        StartStep(async _ =>
        {
            var result = await camera.StartAsync();
            if (generation != mGeneration || result.Succeeded) return;
            ShowPlaceholder(Texts.Current[TextKey.CameraUnavailable]);
        });
    }

    /// <summary>Switches between the front and the back camera.</summary>
    public void SwitchCamera() => ChangeCamera(!useFrontCamera);

    /// <summary>Stops the camera picture.</summary>
    public void CloseCamera()
    {
        mGeneration++;
        displayTexture.Source = null;
        displayTexture.Clear();
        webCam?.Dispose();
        webCam = null;
    }

    protected override void OnUnload() => CloseCamera();

    private void ShowPlaceholder(string text)
    {
        displayTexture.Visible = false;
        mPlaceholder.Text = text;
        mPlaceholder.Visible = true;
    }
}
