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
    public const float TargetSide = 540;

    public bool cameraInitialized;
    /// <summary>The running camera, or null.</summary>
    public CameraSource? webCamTexture { get; private set; }

    public readonly VideoSurface rawImage;
    public readonly AspectFitter rawImageFitter = new();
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
    private long mDecodedFrame;
    private bool mSetUp;
    private bool mShowOnLoad;
    private bool mPending;
    private long mSkippedFrame;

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

    /// <summary>The redemption of the code the scan found, or a completed task.</summary>
    public Task Scan { get; private set; } = Task.CompletedTask;

    /// <summary>The page was shown: on the QR page's redeem type, the camera starts.</summary>
    public void OnShown()
    {
        // The scene shows its first page before the pages join the tree; the camera starts when this one does.
        if (!IsLoaded)
        {
            mShowOnLoad = true;
            return;
        }
        if (RedeemManager.GetRedeemType() == RedeemManager.QRPage) CameraInit();
    }

    protected override void OnLoad()
    {
        base.OnLoad();
        if (!mShowOnLoad) return;
        mShowOnLoad = false;
        OnShown();
    }

    /// <summary>The page was hidden: the camera stops.</summary>
    public void OnHidden()
    {
        mShowOnLoad = false;
        StopCamera();
    }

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
        var camera = webCamTexture = new CameraSource(back, (int)ReferenceScreen.Width, (int)ReferenceScreen.Height);
        rawImage.Source = camera;
        decodingQRCode = false;
        cameraInitialized = true;
        decodingQRCodeResult = "";
        rawImage.Visible = true;
        mDecodedFrame = 0;
        mSetUp = false;
        mWorker = null;
        StartStep(async _ =>
        {
            var started = await camera.StartAsync();
            if (!started.Succeeded && camera == webCamTexture) Log.Warning("[QRScanner] the camera did not start: {0}", started.Message);
        });
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (!cameraInitialized || decodingQRCode || webCamTexture is not { } camera) return;
        FindingQRCode(camera);
        WaitUntilFound();
    }

    /// <summary>
    /// One frame of the scan: the first picture sets the page up; after that each new picture under the target
    /// frame is decoded on a worker, unless a decode still runs, in which case the picture is passed over. The
    /// pictures are the ones the page shows: only the region is copied out of them, once per decode.
    /// </summary>
    public void FindingQRCode(CameraSource camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (rawImage.Frame is not { } frame) return;
        if (!mSetUp)
        {
            SetUp(camera, frame);
            // The region is measured on the laid-out rectangles: the fitted size takes effect on the next frame.
            mPending = true;
            return;
        }
        if (mWorker!.IsBusy)
        {
            if (frame.FrameNumber != mDecodedFrame && frame.FrameNumber != mSkippedFrame)
            {
                mSkippedFrame = frame.FrameNumber;
                PicturesSkipped++;
            }
            return;
        }
        if (frame.FrameNumber != mDecodedFrame || mPending)
        {
            mPending = false;
            mDecodedFrame = frame.FrameNumber;
            StartDecode(frame);
        }
    }

    /// <summary>One frame of the wait for a code: the first one found stops the scan and is redeemed.</summary>
    public void WaitUntilFound()
    {
        if (mWorker?.TakeFound() is not { } found) return;
        decodingQRCodeResult = found;
        Log.Info("decoded: " + found);
        Scan = StartStep(_ => QRFound(found));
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

    private void SetUp(CameraSource camera, VideoFrame frame)
    {
        mSetUp = true;
        rawImageFitter.aspectRatio = frame.Width / (float)frame.Height;
        Log.Info("[QRScanner] camera aspect ratio {0}", rawImageFitter.aspectRatio);
        rawImageFitter.Apply(rawImage, mCameraArea.Rect.Size);
        targetFitter.aspectRatio = target.Rect.Width / target.Rect.Height;
        // The picture is shown through fixedRect (flipped) when the camera delivers it upside down.
        var shown = camera.VideoVerticallyMirrored ? fixedRect : defaultRect;
        rawImage.Scale = new SKPoint(shown.Width, shown.Height);
        mWorker = new QRDecodeWorker(mContext.Decoder());
    }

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
        cameraInitialized = false;
        rawImage.Source = null;
        rawImage.Clear();
        rawImage.Visible = false;
        webCamTexture?.Dispose();
        webCamTexture = null;
    }
}
