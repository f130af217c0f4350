/*
 * Runs a registration as one chain: the form is checked locally, the account is created, the same
 * e-mail and password sign in, and only then does the finish panel cover the form. The create
 * button and submitting the confirmation or phone field start the chain through StartStep, which
 * supplies the cancellation token. A failed answer ends the chain in Fail, which shows the
 * service's errors and uncovers the form for another try. The owner supplies loadingScreen and
 * onFinished, and calls Show to open the form.
 */
using SkiaSharp;
using Zentra.App.Screens.Text;
using Zentra.App.Service;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Account;

/// <summary>
/// The create-account form over the sign-in screen: validates, registers, signs in with the new account and shows
/// <see cref="finishBox"/>, whose button hands over to the sign-in screen's success tail. Frame thread only.
/// </summary>
public sealed class CreateAccountControl : Panel
{
    public readonly InputField userField;
    public readonly InputField passwordField;
    public readonly InputField confirmPasswordField;
    public readonly InputField nameField;
    public readonly InputField surnameField;
    public readonly InputField phoneNumField;
    public readonly Label errorText;
    public readonly Button createButton;
    public readonly Button backButton;
    public readonly Panel finishBox;
    public readonly Button finishButton;

    /// <summary>Covers the screen while the registration runs; the sign-in screen shares its own.</summary>
    public Panel? loadingScreen;

    /// <summary>Runs when the user leaves the finish panel: the account exists and is signed in.</summary>
    public Action? onFinished;

    /// <summary>The request engine; the app's own by default.</summary>
    public Func<XCore?> ServiceClient { get; set; } = () => XCoreManager.instance?.mXCoreInstance;

    public CreateAccountControl() : base(Ui.Dim, nameof(CreateAccountControl))
    {
        Visible = false;
        this.Stretch();
        var t = Texts.Current;
        var card = Add(new Panel(new SKColor(0x2A, 0x1F, 0x4F), "CreateAccountCard") { CornerRadius = 44 }.Center(960, 1280));
        card.Add(Ui.Text(t[TextKey.CreateAccountTitle], "CreateTitle", 58, AppLook.Text, bold: true, align: HorizontalAlignment.Left).Place(60, 40, 840, 90));
        userField = card.Add(Ui.Field("userField", t[TextKey.EmailPlaceholder]).Place(60, 150, 840, 118));
        passwordField = card.Add(Ui.Field("passwordField", t[TextKey.PasswordRulePlaceholder], password: true).Place(60, 288, 840, 118));
        confirmPasswordField = card.Add(Ui.Field("confirmPasswordField", t[TextKey.PasswordAgainPlaceholder], password: true).Place(60, 426, 840, 118));
        nameField = card.Add(Ui.Field("nameField", t[TextKey.FirstNamePlaceholder]).Place(60, 564, 410, 118));
        surnameField = card.Add(Ui.Field("surnameField", t[TextKey.LastNamePlaceholder]).Place(490, 564, 410, 118));
        phoneNumField = card.Add(Ui.Field("phoneNumField", t[TextKey.PhonePlaceholder]).Place(60, 702, 840, 118));
        // Digits, plus, space and hyphen are allowed, so "+1 23-45" can be typed but letters
        // cannot.
        phoneNumField.AllowedCharacters = c => InputField.Digits(c) || c is '+' or ' ' or '-';
        errorText = card.Add(Ui.Text("", "errorText", 36, Ui.ErrorColor, align: HorizontalAlignment.Left, wrap: true).Place(64, 836, 836, 120));
        createButton = card.Add(Ui.PrimaryButton(t[TextKey.CreateAccountButton], "createButton").Place(60, 970, 840, 124));
        backButton = card.Add(Ui.SecondaryButton(t[TextKey.BackToSignIn], "backButton").Place(60, 1114, 840, 106));

        // Stretched over the card and added after the fields, so that it covers the whole form
        // once it is visible.
        finishBox = card.Add(new Panel(new SKColor(0x2A, 0x1F, 0x4F), "finishBox") { CornerRadius = 44, Visible = false }.Stretch());
        finishBox.Add(Ui.Text(t[TextKey.AccountReadyTitle], "FinishTitle", 58, AppLook.Text, bold: true, wrap: true).Place(60, 300, 840, 160));
        finishBox.Add(Ui.Text(t[TextKey.AccountReadyBody], "FinishBody", 42, AppLook.TextMuted, wrap: true)
            .Place(80, 480, 800, 160));
        finishButton = finishBox.Add(Ui.PrimaryButton(t[TextKey.Continue], "finishButton").Place(160, 740, 640, 124));

        createButton.Clicked += CreateAccountButtonAction;
        backButton.Clicked += Hide;
        // The callback is read at the click, so the owner can set it after construction; without
        // one the button does nothing.
        finishButton.Clicked += () => onFinished?.Invoke();
        confirmPasswordField.Submitted += _ => CreateAccountButtonAction();
        phoneNumField.Submitted += _ => CreateAccountButtonAction();
    }

    /// <summary>
    /// Clears the error and the finish panel that an earlier run may have left; texts already typed
    /// into the fields stay.
    /// </summary>
    public void Show()
    {
        errorText.Text = "";
        finishBox.Visible = false;
        Visible = true;
        BringToFront();
        userField.Activate();
    }

    public void Hide() => Visible = false;

    /// <summary>Validates the form and starts the registration flow.</summary>
    public void CreateAccountButtonAction()
    {
        // Only the first broken rule is shown: two equal passwords of six characters give the
        // too-short text even when the e-mail also lacks its "@".
        var error = AccountFormRules.CheckCreateAccount(userField.Text, passwordField.Text, confirmPasswordField.Text);
        if (error is not null)
        {
            errorText.Text = error;
            return;
        }
        var email = userField.Text.Trim();
        // The password goes on exactly as typed, spaces included, while the e-mail and both names
        // are trimmed.
        var password = passwordField.Text;
        var username = AccountFormRules.UserName(nameField.Text.Trim(), surnameField.Text.Trim());
        StartStep(ct => Register(email, password, username, ct));
    }

    /// <summary>
    /// Each request reports through a callback that fills a local, which is judged after the await.
    /// The loading panel stays up across both requests and comes down on success or in Fail.
    /// </summary>
    private async Task Register(string email, string password, string username, CancellationToken ct)
    {
        if (ServiceClient() is not { } core) return;
        SetLoading(true);
        Log.Info("[CreateAccountControl] start sign up with email: {0}", email);
        IWSResponse? signUp = null;
        await XUser.SignUp(core, email, password, username, r => signUp = r, ct);
        // Passes only for a SignUpResult marked as successful; a null, another response type or a
        // refused sign-up goes to Fail.
        if (signUp is SignUpResult { success: true } created)
        {
            Log.Info("signup success with username: {0}", created.user.username);
        }
        else
        {
            Fail("signup failed: {0}", signUp);
            return;
        }
        IWSResponse? login = null;
        await XUser.Login(core, email, password, r => login = r, ct);
        // The account exists by now, so a failure here means only that the sign-in with it did not
        // work.
        if (login is not { } answer || !answer.Success())
        {
            Fail("login failed: {0}", login);
            return;
        }
        Log.Info("[CreateAccountControl] signed in as {0}", XUser.CurrentUser?.username ?? "");
        SetLoading(false);
        errorText.Text = "";
        // Shown last, because its button tells the owner that the account exists and is signed in.
        finishBox.Visible = true;
    }

    /// <summary>
    /// The message is a log template whose {0} takes the error text. With no response that text is
    /// empty and the label shows the bare prefix.
    /// </summary>
    private void Fail(string message, IWSResponse? response)
    {
        var text = response?.ErrorsString() ?? "";
        Log.Info(message, text);
        errorText.Text = StartupTexts.ErrorPrefix + text;
        SetLoading(false);
    }

    /// <summary>
    /// The panel is optional and belongs to the owner, so without one nothing is covered. It is
    /// raised only when shown, to lie above this form.
    /// </summary>
    private void SetLoading(bool shown)
    {
        if (loadingScreen is null) return;
        loadingScreen.Visible = shown;
        if (shown) loadingScreen.BringToFront();
    }
}
