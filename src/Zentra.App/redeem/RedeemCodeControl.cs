using SkiaSharp;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Redeem;

/// <summary>
/// The typed-code page: a code field, its redeem button, and a camera panel that reads a QR code into the field.
/// A typed code goes through the same submission as a scanned one. Frame thread only.
/// </summary>
public sealed class RedeemCodeControl : Widget
{
    public readonly Panel cameraPanel;
    public readonly InputField codeInput;
    public readonly QRCodeReader codeReader;

    private readonly RedeemSubmission mSubmission;

    public RedeemCodeControl(RedeemContext context, RedeemSubmission submission) : base(nameof(RedeemCodeControl))
    {
        mSubmission = submission;
        var texts = Texts.Current;
        this.Stretch();
        Add(new Label(texts[TextKey.RedeemCodeCaption], "CodeCaption")
        {
            FontSize = AppLook.BodySize,
            Color = AppLook.Text,
            HorizontalAlignment = HorizontalAlignment.Center,
            ShrinkToFit = true,
        }.Center(960, 80, anchorY: 0, offsetY: 470));
        codeInput = Add(new InputField("codeInput")
        {
            Placeholder = texts[TextKey.RedeemCodePlaceholder],
            FontSize = 48,
            CharacterLimit = 64,
            CornerRadius = 24,
        }.Place(60, 540, 960, 120));
        SubmitButton = Add(new Button(texts[TextKey.RedeemSubmit], "SubmitCode") { Colors = AppLook.PrimaryButton }.Place(60, 700, 460, 110));
        SubmitButton.Label.FontSize = 44;
        SubmitButton.Clicked += SubmitCode;
        CameraButton = Add(new Button(texts[TextKey.RedeemUseCamera], "ShowCamera") { Colors = ButtonColors.From(new SKColor(0x4A, 0x38, 0x78)) }.Place(560, 700, 460, 110));
        CameraButton.Label.FontSize = 40;
        CameraButton.Label.ShrinkToFit = true;
        CameraButton.Clicked += ShowCamera;

        cameraPanel = Add(new Panel(new SKColor(0x14, 0x0E, 0x2A), "cameraPanel")
        {
            CornerRadius = 24,
            ClipChildren = true,
            BorderColor = AppLook.AccentSoft,
            BorderWidth = 4,
            Visible = false,
        }.Place(140, 850, 800, 640));
        codeReader = cameraPanel.Add(new QRCodeReader(context, this, cameraPanel).Stretch(8, 8, 8, 110));
        var switchButton = cameraPanel.Add(new Button(texts[TextKey.RedeemSwitchCamera], "SwitchCamera") { Colors = ButtonColors.From(new SKColor(0x4A, 0x38, 0x78)) }.Place(20, 540, 370, 84));
        switchButton.Label.FontSize = 36;
        switchButton.Clicked += codeReader.SwitchCamera;
        var closeButton = cameraPanel.Add(new Button(texts[TextKey.RedeemCloseCamera], "CloseCamera") { Colors = ButtonColors.From(new SKColor(0x4A, 0x38, 0x78)) }.Place(410, 540, 370, 84));
        closeButton.Label.FontSize = 36;
        closeButton.Clicked += HideCamera;
    }

    public Button SubmitButton { get; }

    public Button CameraButton { get; }

    /// <summary>Puts a code into the field (the camera reader hands each code it reads).</summary>
    public void SetCode(string code) => codeInput.Text = code;

    /// <summary>Shows the camera panel, which starts reading.</summary>
    public void ShowCamera()
    {
        cameraPanel.Visible = true;
        codeReader.OnShown();
    }

    /// <summary>Hides the camera panel and stops its camera.</summary>
    public void HideCamera()
    {
        cameraPanel.Visible = false;
        codeReader.OnHidden();
    }

    /// <summary>The redeem button: the typed code is redeemed like a scanned one.</summary>
    public void SubmitCode()
    {
        var code = codeInput.Text.Trim();
        Log.Info("SubmitCode : " + code);
        if (code.Length == 0) return;
        Submitting = StartStep(ct => mSubmission.Run(code, ct));
    }

    /// <summary>The submission the button started last, or a completed task.</summary>
    public Task Submitting { get; private set; } = Task.CompletedTask;
}
