/*
 * Takes an e-mail address, asks the service for a reset mail and covers the form with a
 * confirmation when the answer is a success. SubmitMail checks the address and the request engine
 * first, then runs the request as a step under a loading panel; a refused request leaves the form
 * open with the error in showError. Show clears what the last use left and Hide only turns the
 * panel invisible, so one instance serves repeated requests.
 */
using SkiaSharp;
using Zentra.App.Screens.Text;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Account;

/// <summary>
/// The forgot-password form over the sign-in screen: the account's e-mail, then the service mails a reset link and
/// <see cref="resetPopup"/> says where to look. Frame thread only.
/// </summary>
public sealed class ForgotPasswordControl : Panel
{
    /// <summary>
    /// A fixed text, the same in each language, unlike the labels from the text table.
    /// </summary>
    public const string kInvalidFormat = "Invalid Format";

    public readonly InputField mailField;
    public readonly Label showError;
    public readonly Button submitButton;
    public readonly Button backButton;
    public readonly Panel resetPopup;
    public readonly Button resetPopupButton;
    public readonly Panel loading;

    public ForgotPasswordControl() : base(Ui.Dim, nameof(ForgotPasswordControl))
    {
        Visible = false;
        this.Stretch();
        var t = Texts.Current;
        var card = Add(new Panel(new SKColor(0x2A, 0x1F, 0x4F), "ForgotPasswordCard") { CornerRadius = 44 }.Center(960, 820));
        card.Add(Ui.Text(t[TextKey.ForgotPasswordTitle], "ForgotTitle", 58, AppLook.Text, bold: true, align: HorizontalAlignment.Left).Place(60, 40, 840, 90));
        card.Add(Ui.Text(t[TextKey.ForgotPasswordBody], "ForgotBody", 40, AppLook.TextMuted, align: HorizontalAlignment.Left, wrap: true).Place(60, 140, 840, 150));
        mailField = card.Add(Ui.Field("mailField", t[TextKey.EmailPlaceholder]).Place(60, 300, 840, 124));
        showError = card.Add(Ui.Text("", "showError", 36, Ui.ErrorColor, align: HorizontalAlignment.Left, wrap: true).Place(64, 432, 836, 100));
        submitButton = card.Add(Ui.PrimaryButton(t[TextKey.SendResetLink], "submitButton").Place(60, 540, 840, 124));
        backButton = card.Add(Ui.SecondaryButton(t[TextKey.BackToSignIn], "backButton").Place(60, 684, 840, 106));

        // Fills the card and is added after the form's elements, so once visible it covers them
        // and leaves only its own button to press.
        resetPopup = card.Add(new Panel(new SKColor(0x2A, 0x1F, 0x4F), "resetPopup") { CornerRadius = 44, Visible = false }.Stretch());
        resetPopup.Add(Ui.Text(t[TextKey.ResetMailSentTitle], "ResetSentTitle", 58, AppLook.Text, bold: true, wrap: true).Place(60, 120, 840, 120));
        resetPopup.Add(Ui.Text(t[TextKey.ResetMailSentBody], "ResetSentBody", 42, AppLook.TextMuted, wrap: true).Place(80, 260, 800, 220));
        resetPopupButton = resetPopup.Add(Ui.PrimaryButton(t[TextKey.BackToSignIn], "resetPopupButton").Place(160, 560, 640, 124));

        // Added to this panel and not to the card, so that it covers the full screen, card
        // included, while a request runs.
        loading = Add(new Panel(Ui.Dim, "loading") { Visible = false }.Stretch());
        loading.Add(Ui.Text(t[TextKey.Loading], "LoadingText", 52, AppLook.Text).Center(900, 90));

        submitButton.Clicked += SubmitMail;
        mailField.Submitted += _ => SubmitMail();
        backButton.Clicked += Hide;
        resetPopupButton.Clicked += Hide;
    }

    /// <summary>The request engine; the app's own by default.</summary>
    public Func<XCore?> ServiceClient { get; set; } = () => XCoreManager.instance?.mXCoreInstance;

    /// <summary>
    /// The confirmation must be hidden again here, since closing it hides the whole panel and
    /// leaves its own flag set. The typed address stays.
    /// </summary>
    public void Show()
    {
        showError.Text = "";
        resetPopup.Visible = false;
        Visible = true;
        BringToFront();
        mailField.Activate();
    }

    public void Hide() => Visible = false;

    /// <summary>The submit button: an address without "@" never reaches the service.</summary>
    public void SubmitMail()
    {
        var email = mailField.Text.Trim();
        // Asks only for an "@" somewhere in the trimmed text: "a@" passes and is left to the
        // service to judge.
        if (!email.Contains('@'))
        {
            showError.Text = kInvalidFormat;
            return;
        }
        // The engine is looked up at each submit, so one that was created after this form is
        // found.
        if (ServiceClient() is not { } core)
        {
            showError.Text = StartupTexts.ErrorPrefix + Texts.Current[TextKey.ServiceNotReady];
            return;
        }
        StartStep(async ct =>
        {
            loading.Visible = true;
            loading.BringToFront();
            // Filled by the callback during the request; if it is still null afterwards, the
            // outcome is handled as a failure.
            IWSResponse? response = null;
            await ForgetPasswordAPI.ForgetPassword(core, email, r => response = r, ct);
            // Taken down before the answer is judged, so that neither the confirmation nor the
            // error ends up behind it.
            loading.Visible = false;
            if (response is { } answer && answer.Success())
            {
                Log.Info("success...");
                showError.Text = "";
                resetPopup.Visible = true;
                return;
            }
            // The service's own error text is shown without the prefix that the engine check above
            // adds.
            var error = response?.ErrorsString() ?? "";
            Log.Info("failed to request forgetting password due to error: {0}", error);
            showError.Text = error;
        });
    }
}
