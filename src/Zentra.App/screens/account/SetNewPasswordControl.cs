/*
 * Lets a user who followed a reset link choose a new password and confirms it with the service.
 * OnLoad prepares the dispatcher, reports an incomplete link and focuses the first field.
 * SubmitNewPassword reads the stored link again, checks link, match, length and service in that
 * order, and stops at the first failure with its text in errorText. Only then does it send the
 * request, with the loading screen up, and end in either the success popup or the service's error.
 * Both the back button and the popup's button lead to the sign-in scene.
 */
using SkiaSharp;
using Zentra.App.Screens.Text;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Account;

/// <summary>
/// The new-password form of "1_7SetNewPassword", opened by a reset link: the new password twice, then the reset is
/// confirmed with the token and one-time password the link left in protected storage. A link that lacked either is
/// reported as incomplete at once, without a request that could only fail. Frame thread only.
/// </summary>
public sealed class SetNewPasswordControl : Widget
{
    /// <summary>The shortest password the service accepts.</summary>
    public const int kMinimumPasswordLength = 7;

    public readonly InputField passwordField;
    public readonly InputField confirmPasswordField;
    /// <summary>
    /// Holds one message at a time: the incomplete link, a failed form check or the service's
    /// answer.
    /// </summary>
    public readonly Label errorText;
    public readonly Button submitButton;
    public readonly Button backButton;
    /// <summary>
    /// Shown only after the service has confirmed the reset; its button then leads to sign-in.
    /// </summary>
    public readonly Panel successPopup;
    public readonly Button signInButton;
    public readonly Panel loadingScreen;

    public SetNewPasswordControl() : base(nameof(SetNewPasswordControl))
    {
        this.Stretch();
        var t = Texts.Current;
        Add(new Backdrop());
        Add(Ui.Text(AppLook.AppName, "AppName", AppLook.TitleSize, AppLook.Text, bold: true).Center(1000, 170, 0.5f, 0, 0, 360));
        var card = Add(new Panel(AppLook.Card, "NewPasswordCard") { CornerRadius = 44 }.Center(940, 900, 0.5f, 0, 0, 1000));
        card.Add(Ui.Text(t[TextKey.SetNewPasswordTitle], "NewPasswordTitle", 58, AppLook.Text, bold: true, align: HorizontalAlignment.Left).Place(60, 40, 820, 90));
        passwordField = card.Add(Ui.Field("passwordField", t[TextKey.PasswordRulePlaceholder], password: true).Place(60, 150, 820, 124));
        confirmPasswordField = card.Add(Ui.Field("confirmPasswordField", t[TextKey.PasswordAgainPlaceholder], password: true).Place(60, 294, 820, 124));
        errorText = card.Add(Ui.Text("", "errorText", 36, Ui.ErrorColor, align: HorizontalAlignment.Left, wrap: true).Place(64, 430, 816, 170));
        submitButton = card.Add(Ui.PrimaryButton(t[TextKey.SaveNewPassword], "submitButton").Place(60, 610, 820, 124));
        backButton = card.Add(Ui.SecondaryButton(t[TextKey.BackToSignIn], "backButton").Place(60, 754, 820, 106));

        (successPopup, var popupCard) = Ui.Popup("successPopup", 900, 600);
        // Ui.Popup returns the popup panel and its card; the panel joins the page here, while the
        // texts and button below go onto the card.
        Add(successPopup);
        popupCard.Add(Ui.Text(t[TextKey.PasswordChangedTitle], "PasswordChangedTitle", 56, AppLook.Text, bold: true, wrap: true).Place(50, 70, 800, 120));
        popupCard.Add(Ui.Text(t[TextKey.PasswordChangedBody], "PasswordChangedBody", 42, AppLook.TextMuted, wrap: true).Place(60, 210, 780, 140));
        signInButton = popupCard.Add(Ui.PrimaryButton(t[TextKey.SignInButton], "signInButton").Place(210, 410, 480, 124));

        loadingScreen = Add(new Panel(Ui.Dim, "loadingScreen") { Visible = false }.Stretch());
        loadingScreen.Add(Ui.Text(t[TextKey.Loading], "LoadingText", 52, AppLook.Text).Center(900, 90));

        submitButton.Clicked += SubmitNewPassword;
        // Submitting the first field moves on to the second, and submitting the second sends the
        // form, so it can be completed from the keyboard.
        passwordField.Submitted += _ => confirmPasswordField.Activate();
        confirmPasswordField.Submitted += _ => SubmitNewPassword();
        backButton.Clicked += OpenSignIn;
        signInButton.Clicked += OpenSignIn;
    }

    /// <summary>The request engine; the app's own by default.</summary>
    public Func<XCore?> ServiceClient { get; set; } = () => XCoreManager.instance?.mXCoreInstance;

    /// <summary>
    /// Built from protected storage at each read, so it reflects what the storage holds at that
    /// moment. The argument order matters: token first, one-time password second, both being plain
    /// strings the compiler cannot tell apart.
    /// </summary>
    private ResetLinkQuery Link => new(
        Runtime!.ProtectedStorage.GetString(DynamicLinkInitializer.kTokenKey),
        Runtime!.ProtectedStorage.GetString(DynamicLinkInitializer.kOneTimePasswordKey));

    protected override void OnLoad()
    {
        base.OnLoad();
        // The link can open this scene before the sign-in screen ever ran.
        XSystemDispatcher.Initialize(Runtime!);
        // Only informs the user; the form stays usable, and SubmitNewPassword refuses an
        // incomplete link by its own check.
        if (!Link.IsComplete) errorText.Text = Texts.Of(Runtime!)[TextKey.ResetLinkIncomplete];
        passwordField.Activate();
    }

    /// <summary>The submit button: checks the form, then confirms the reset with the service.</summary>
    public void SubmitNewPassword()
    {
        // One copy serves both the check and the request, so the pair that was checked is the pair
        // that is sent.
        var link = Link;
        if (!link.IsComplete)
        {
            errorText.Text = Texts.Of(Runtime!)[TextKey.ResetLinkIncomplete];
            return;
        }
        var password = passwordField.Text;
        // Compared exactly, case and spaces included, because the password is sent untrimmed. This
        // comes before the length check, so two different short entries are reported as not
        // matching.
        if (password != confirmPasswordField.Text)
        {
            errorText.Text = AccountFormRules.PasswordNotMatch;
            return;
        }
        // The limit itself is accepted: 6 characters are refused here, 7 go on to the service.
        if (password.Length < kMinimumPasswordLength)
        {
            errorText.Text = AccountFormRules.TooShortPassword;
            return;
        }
        // Checked last, so mistakes in the form are reported even while no request engine exists.
        if (ServiceClient() is not { } core)
        {
            errorText.Text = StartupTexts.ErrorPrefix + Texts.Of(Runtime!)[TextKey.ServiceNotReady];
            return;
        }
        StartStep(async ct =>
        {
            loadingScreen.Visible = true;
            loadingScreen.BringToFront();
            // Filled by the callback during the await; it stays null if no answer is delivered,
            // which is handled below as a failure.
            IWSResponse? response = null;
            await ForgetPasswordAPI.ConfirmResetPassword(core, link.Token, link.OneTimePassword, password, r => response = r, ct);
            // Lowered before the answer is examined, so success and failure both find the page
            // uncovered.
            loadingScreen.Visible = false;
            if (response is { } answer && answer.Success())
            {
                Log.Info("success...");
                // Removes the message of an earlier failed try, which would otherwise remain on
                // the form behind the popup.
                errorText.Text = "";
                successPopup.Visible = true;
                successPopup.BringToFront();
                return;
            }
            // The service's own text is shown without the prefix used for a missing engine, and
            // the form keeps its entries for another try.
            var error = response?.ErrorsString() ?? "";
            Log.Info("failed to set new password due to error: {0}", error);
            errorText.Text = error;
        });
    }

    private void OpenSignIn() => Runtime!.Scenes.Load(SceneNames.Login);
}
