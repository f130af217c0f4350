using SkiaSharp;
using Zentra.App.Call;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.UI;
using Zentra.Engine.Video;

namespace Zentra.App.Redeem;

/// <summary>
/// The QR page: the back camera full-screen behind a target frame. Only the part of each picture under the frame is
/// decoded, on a worker, one decode at a time; the first code found is redeemed. A field below takes a code by hand.
/// Frame thread only.
/// </summary>
public sealed class QRScanner : Widget
{
    public const float TargetSide = 600;

    public bool cameraInitialized;
    /// <summary>The running camera, or null.</summary>
    public CameraSource? webCamTexture { get; private set; }

    public readonly VideoSurface rawImage;
    public readonly AspectFitter rawImageFitter = new() { envelopeParent = true };
    public readonly Panel target;
    public readonly AspectFitter targetFitter = new();
    public Label receivedText;
    public QRRoi qrROI;
    public byte[] datas = [];
    public string decodingQRCodeResult = "";
    public bool decodingQRCode;
    public readonly InputField qrCodeField;
    public readonly SKRect defaultRect = new(0, 0, 1, 1);
    public readonly SKRect fixedRect = new(0, 1, 1, -1);

    private readonly RedeemContext mContext;
    private readonly RedeemSubmission mSubmission;
    private readonly Widget mCameraArea;
    private readonly Label mNoCamera;
    private QRDecodeWorker? mWorker;
    private VideoFrame? mFrame;
    private int mScan;

    public QRScanner(RedeemContext context, RedeemSubmission submission, Label receivedText) : base(nameof(QRScanner))
    {
        mContext = context;
        mSubmission = submission;
        this.receivedText = receivedText;
        var texts = Texts.Current;
        this.Stretch();
        mCameraArea = Add(new Widget("CameraArea") { ClipChildren = true }.Stretch());
        rawImage = mCameraArea.Add(new VideoSurface("rawImage") { Cover = true, Smooth = false, Visible = false }.Stretch());
        // The frame marks what is decoded: the picture around it is dimmed.
        target = Add(new Panel(SKColors.Transparent, "target")
        {
            BorderColor = AppLook.Text,
            BorderWidth = 8,
            CornerRadius = 24,
            BlocksInput = false,
        }.Center(TargetSide, TargetSide));
        Add(new Label(texts[TextKey.RedeemAimHint], "AimHint")
        {
            FontSize = 40,
            Color = AppLook.Text,
            HorizontalAlignment = HorizontalAlignment.Center,
            ShrinkToFit = true,
        }.Center(960, 70, anchorY: 0, offsetY: 600));
        mNoCamera = Add(new Label(texts[TextKey.RedeemNoCamera], "NoCameraText")
        {
            FontSize = AppLook.BodySize,
            Color = AppLook.TextMuted,
            HorizontalAlignment = HorizontalAlignment.Center,
            Wrap = true,
            Visible = false,
        }.Center(860, 200));
        qrCodeField = Add(new InputField("qrCodeField")
        {
            Placeholder = texts[TextKey.RedeemCodePlaceholder],
            FontSize = 44,
            CharacterLimit = 64,
            CornerRadius = 24,
        }.Place(60, 1320, 640, 110));
        SubmitButton = Add(new Button(texts[TextKey.RedeemSubmit], "SubmitQRCode") { Colors = AppLook.PrimaryButton }.Place(730, 1320, 290, 110));
        SubmitButton.Label.FontSize = 44;
        SubmitButton.Clicked += SubmitQRCode;
    }

    public Button SubmitButton { get; }

    /// <summary>How many decodes this page started.</summary>
    public int DecodesStarted => mWorker?.Started ?? 0;

    /// <summary>New camera pictures passed over because a decode was still running.</summary>
    public int PicturesSkipped { get; private set; }

    /// <summary>True while the page says there is no camera.</summary>
    public bool ShowsNoCamera => mNoCamera.Visible;

    /// <summary>The scan now running (its two steps), or a completed task.</summary>
    public Task Scan { get; private set; } = Task.CompletedTask;

    /// <summary>The page was shown: on the QR page's redeem type, the camera starts.</summary>
    public void OnShown()
    {
        if (RedeemManager.GetRedeemType() == RedeemManager.QRPage) CameraInit();
    }

    /// <summary>The page was hidden: the camera stops.</summary>
    public void OnHidden() => StopCamera();

    /// <summary>Opens the first camera that does not face the user and starts the scan.</summary>
    public void CameraInit()
    {
        StopCamera();
        var devices = mContext.Cameras();
        if (devices.Count == 0)
        {
            Log.Info("No camera detected");
            mNoCamera.Visible = true;
            return;
        }
        var back = devices.FirstOrDefault(d => d.Facing != CameraFacing.Front);
        if (back is null)
        {
            Log.Info("Unable to find back camera");
            mNoCamera.Visible = true;
            return;
        }
        mNoCamera.Visible = false;
        // Asked at the screen's size; a device gives the nearest it has.
        webCamTexture = new CameraSource(back, (int)ReferenceScreen.Width, (int)ReferenceScreen.Height);
        var camera = webCamTexture;
        rawImage.Source = camera;
        decodingQRCode = false;
        cameraInitialized = true;
        decodingQRCodeResult = "";
        rawImage.Visible = true;
        var scan = ++mScan;
        Scan = Task.WhenAll(
            StartStep(async ct =>
            {
                var started = await camera.StartAsync();
                if (!started.Succeeded && scan == mScan) Log.Warning("[QRScanner] the camera did not start: {0}", started.Message);
            }),
            StartStep(ct => FindingQRCode(camera, scan, ct)),
            StartStep(ct => WaitUntilFound(scan, ct)));
    }

    /// <summary>Decodes the picture under the target frame, one decode at a time, until a code is found.</summary>
    public async Task FindingQRCode(CameraSource camera, int scan, CancellationToken cancellation)
    {
        var loop = Runtime!.Loop;
        mFrame = null;
        while (!Stopped(scan) && !camera.TryGetFrame(ref mFrame)) await loop.NextFrame(cancellation);
        if (Stopped(scan) || mFrame is null) return;
        var frame = mFrame;
        rawImageFitter.aspectRatio = frame.Width / (float)frame.Height;
        Log.Info("[QRScanner] camera aspect ratio {0}", rawImageFitter.aspectRatio);
        rawImageFitter.Apply(rawImage, mCameraArea.Rect.Size);
        targetFitter.aspectRatio = target.Rect.Width / target.Rect.Height;
        // The picture is shown through fixedRect (flipped) when the camera delivers it upside down.
        var shown = camera.VideoVerticallyMirrored ? fixedRect : defaultRect;
        rawImage.Scale = new SKPoint(shown.Width, shown.Height);
        mWorker = new QRDecodeWorker(mContext.Decoder());
        var fresh = true;
        while (!Stopped(scan))
        {
            if (fresh)
            {
                if (mWorker.IsBusy) PicturesSkipped++;
                else StartDecode(frame);
            }
            await loop.NextFrame(cancellation);
            // The picture is only copied out when a decode can start on it.
            fresh = mWorker.IsBusy ? camera.FrameNumber != frame.FrameNumber : camera.TryGetFrame(ref mFrame);
        }
    }

    /// <summary>Waits, frame by frame, for the first code found, then redeems it.</summary>
    public async Task WaitUntilFound(int scan, CancellationToken cancellation)
    {
        var loop = Runtime!.Loop;
        while (!Stopped(scan))
        {
            if (mWorker?.TakeFound() is { } found)
            {
                decodingQRCodeResult = found;
                break;
            }
            await loop.NextFrame(cancellation);
        }
        if (decodingQRCodeResult.Length == 0 || scan != mScan) return;
        Log.Info("decoded: " + decodingQRCodeResult);
        await QRFound(decodingQRCodeResult);
    }

    /// <summary>The page's redeem button: redeems the code typed into <see cref="qrCodeField"/>.</summary>
    public void SubmitQRCode()
    {
        var code = qrCodeField.Text.Trim();
        Log.Info("SubmitQRCode : " + code);
        if (code.Length == 0) return;
        StartStep(_ => QRFound(code));
    }

    /// <summary>Stops the scan and redeems <paramref name="result"/>, once; a code sent while another runs sends nothing.</summary>
    public Task QRFound(string result)
    {
        if (webCamTexture is { IsRunning: true }) StopCamera();
        decodingQRCode = true;
        return mSubmission.Run(result, Lifetime);
    }

    protected override void OnUnload()
    {
        StopCamera();
        base.OnUnload();
    }

    private bool Stopped(int scan) => decodingQRCode || scan != mScan;

    private void StartDecode(VideoFrame frame)
    {
        var rawRect = rawImage.Rect;
        var targetRect = target.Rect;
        // Both rectangles in their own coordinates, centred on the same point.
        qrROI = new QRRoi(SKRect.Create(-targetRect.Width / 2, -targetRect.Height / 2, targetRect.Width, targetRect.Height),
            SKRect.Create(-rawRect.Width / 2, -rawRect.Height / 2, rawRect.Width, rawRect.Height), frame.Width, frame.Height);
        var roi = qrROI;
        if (!roi.FitsIn(frame.Width, frame.Height)) return;
        mWorker!.TryStart(roi.w, roi.h, block =>
        {
            var pixels = frame.Pixels;
            var rowBytes = roi.w * 4;
            for (var y = roi.yMin; y < roi.yMax; y++)
                pixels.Slice(y * frame.Stride + roi.xMin * 4, rowBytes).CopyTo(block.AsSpan((y - roi.yMin) * rowBytes, rowBytes));
            datas = block;
        });
    }

    private void StopCamera()
    {
        mScan++;
        cameraInitialized = false;
        rawImage.Source = null;
        rawImage.Clear();
        rawImage.Visible = false;
        webCamTexture?.Dispose();
        webCamTexture = null;
    }
}
