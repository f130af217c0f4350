using SkiaSharp;
using Zentra.App.Call;
using Zentra.Engine;
using Zentra.Engine.UI;
using Zentra.Engine.Video;

namespace Zentra.App.Redeem;

/// <summary>
/// The camera of the typed-code page: shows a camera in the panel and, every half second, decodes its whole picture on
/// a worker (one decode at a time, never on the frame thread); a code found goes into the page's code field.
/// Frame thread only.
/// </summary>
public sealed class QRCodeReader : Widget
{
    public static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(0.5);

    /// <summary>The camera in use, or null.</summary>
    public CameraSource? webCam { get; private set; }

    public readonly VideoSurface displayTexture;
    public bool useFrontCamera;
    public IReadOnlyList<CameraDevice> devices = [];
    public SKRect screenRect;
    public RedeemCodeControl redeemCodeControl;
    public bool isInit;

    private readonly RedeemContext mContext;
    private readonly Widget mPanel;
    private QRDecodeWorker? mWorker;
    private VideoFrame? mFrame;
    private bool mChecking;
    private TimeSpan mSinceCheck;

    /// <param name="panel">The panel this reader sits on; hidden when there is no camera.</param>
    public QRCodeReader(RedeemContext context, RedeemCodeControl redeemCodeControl, Widget panel) : base(nameof(QRCodeReader))
    {
        mContext = context;
        this.redeemCodeControl = redeemCodeControl;
        mPanel = panel;
        displayTexture = Add(new VideoSurface("displayTexture") { Cover = true, Visible = false }.Stretch());
    }

    /// <summary>How many decodes this reader started.</summary>
    public int DecodesStarted => mWorker?.Started ?? 0;

    /// <summary>The panel was shown: the first time the camera is chosen; every time the half-second check starts.</summary>
    public void OnShown()
    {
        if (!isInit)
        {
            devices = mContext.Cameras();
            if (devices.Count == 0)
            {
                Log.Info("No camera detected");
                mPanel.Visible = false;
                return;
            }
            screenRect = Rect;
            ChangeCamera(false);
            isInit = true;
        }
        else if (webCam is null)
        {
            ChangeCamera(useFrontCamera);
        }
        // The first check comes at once.
        mSinceCheck = CheckInterval;
        mChecking = true;
    }

    /// <summary>The panel was hidden: the check ends and the camera stops.</summary>
    public void OnHidden()
    {
        mChecking = false;
        CloseCamera();
    }

    /// <summary>Opens the last camera facing the chosen way; with none that way, the other way.</summary>
    public void ChangeCamera(bool useFront) => ChangeCamera(useFront, triedOther: false);

    /// <summary>Switches between the front and the back camera.</summary>
    public void SwitchCamera() => ChangeCamera(!useFrontCamera);

    /// <summary>
    /// One frame of the check: a code found is put into the page's field; every half second the latest picture is
    /// decoded on a worker, unless a decode still runs.
    /// </summary>
    public void CheckQRCode(TimeSpan deltaTime)
    {
        if (mWorker?.TakeFound() is { } found) redeemCodeControl.SetCode(found);
        mSinceCheck += deltaTime;
        if (mSinceCheck < CheckInterval) return;
        mSinceCheck = TimeSpan.Zero;
        mWorker ??= new QRDecodeWorker(mContext.Decoder());
        if (webCam is not { } camera || mWorker.IsBusy || !camera.TryGetFrame(ref mFrame) || mFrame is not { } frame) return;
        mWorker.TryStart(frame.Width, frame.Height, block =>
        {
            var rowBytes = frame.Width * 4;
            for (var y = 0; y < frame.Height; y++)
                frame.Pixels.Slice(y * frame.Stride, rowBytes).CopyTo(block.AsSpan(y * rowBytes, rowBytes));
        });
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (mChecking) CheckQRCode(deltaTime);
    }

    protected override void OnUnload()
    {
        mChecking = false;
        CloseCamera();
        base.OnUnload();
    }

    private void ChangeCamera(bool useFront, bool triedOther)
    {
        CloseCamera();
        var facing = useFront ? CameraFacing.Front : CameraFacing.Back;
        CameraDevice? chosen = null;
        foreach (var device in devices.Where(d => d.Facing == facing))
        {
            chosen = device;
            useFrontCamera = useFront;
        }
        if (chosen is null)
        {
            if (!triedOther) ChangeCamera(!useFront, triedOther: true);
            return;
        }
        var camera = new CameraSource(chosen, (int)ReferenceScreen.Width, (int)ReferenceScreen.Height);
        webCam = camera;
        // A camera facing the user is shown mirrored, as a mirror would; a stand-in file as it is.
        displayTexture.Mirror = useFront && chosen.Kind == CameraKind.Device;
        displayTexture.Scale = new SKPoint(1, chosen.IsVerticallyMirrored ? -1 : 1);
        displayTexture.Source = camera;
        displayTexture.Visible = true;
        StartStep(async _ =>
        {
            var started = await camera.StartAsync();
            if (!started.Succeeded) Log.Warning("[QRCodeReader] the camera did not start: {0}", started.Message);
        });
    }

    private void CloseCamera()
    {
        displayTexture.Source = null;
        displayTexture.Clear();
        displayTexture.Visible = false;
        webCam?.Dispose();
        webCam = null;
    }
}
