/*
 * Collects the user's choice of how to turn a guest into a full account and shows how the attempt
 * ended. The constructor builds the controls and wires their events, while OnLoad does what needs
 * a live Runtime: it reads the held profile and decides whether the Apple button shows. All four
 * routes meet in StartFlow: registration after its form checks, Facebook and the partner directly,
 * Apple only once its sign-in has delivered an identity token. StartFlow runs the matching
 * LinkAccountFlows method and turns its outcome into a scene change, an error text or a quiet
 * return to the form. Storing the profile and the account is left to those flows.
 */
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Screens.Startup;
using Zentra.App.Screens.Text;
using Zentra.App.Service;
using Zentra.App.Service.Providers;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Account;

/// <summary>
/// The link-account scene "1_5LinkAccount": a guest becomes a full account by registering an e-mail, or by linking a
/// Facebook, Apple or partner identity (<see cref="LinkAccountFlows"/>); success opens the main page, a failure stays
/// here with the service's error. Frame thread only.
/// </summary>
public sealed class LinkAccountControl : Widget
{
    public readonly InputField regisUserField;
    public readonly InputField regisPasswordField;
    public readonly InputField regisConfirmPasswordField;
    public readonly InputField regisNameField;
    public readonly InputField regisSurnameField;
    public readonly InputField regisPhoneNumField;
    /// <summary>
    /// Shared by the form checks and by failed flows, so a later message replaces the earlier one.
    /// </summary>
    public readonly Label errorText;
    public readonly Button linkByCreateAccountButton;
    public readonly Button facebookButton;
    public readonly Button appleLoginButton;
    public readonly Button pellixButton;
    public readonly Button aboutButton;
    public readonly Button backButton;
    /// <summary>
    /// Raised by the callback a flow calls when its waiting starts; StartFlow lowers it again
    /// unless the flow signed the user in.
    /// </summary>
    public readonly Panel loadingScreen;
    public readonly AboutLumoAccountPopup aboutPopup;
    public readonly UserInfoControl userInfo;
    public readonly SignInWithApple signInWithApple;

    /// <summary>The profile the guest had when the page opened.</summary>
    public LumoUserProfile? currentProfile;

    /// <summary>Whether this platform offers Apple sign-in; the desktop does, through its development provider.</summary>
    public bool offersAppleSignIn = true;

    /// <summary>
    /// Filled on first use through Flows, because LinkAccountFlows needs the Runtime that the
    /// constructor does not touch.
    /// </summary>
    private LinkAccountFlows? mFlows;

    public LinkAccountControl() : base(nameof(LinkAccountControl))
    {
        this.Stretch();
        var t = Texts.Current;
        Add(new Backdrop());
        userInfo = Add(new UserInfoControl().Center(1000, 100, 0.5f, 0, 0, 90));
        Add(Ui.Text(t[TextKey.LinkAccountTitle], "LinkTitle", 60, AppLook.Text, bold: true, wrap: true).Center(1000, 100, 0.5f, 0, 0, 210));
        Add(Ui.Text(t[TextKey.LinkAccountBody], "LinkBody", 38, AppLook.TextMuted, wrap: true).Center(960, 120, 0.5f, 0, 0, 320));
        aboutButton = Add(Ui.SecondaryButton(t[TextKey.AboutAccountButton], "aboutButton").Center(560, 86, 0.5f, 0, 0, 430));
        aboutButton.Label.FontSize = 38;

        var card = Add(new Panel(AppLook.Card, "LinkFormCard") { CornerRadius = 44 }.Center(1000, 960, 0.5f, 0, 0, 960));
        card.Add(Ui.Text(t[TextKey.LinkByRegistrationCaption], "RegistrationCaption", 42, AppLook.AccentSoft, align: HorizontalAlignment.Left).Place(50, 24, 900, 70));
        regisUserField = card.Add(Ui.Field("regisUserField", t[TextKey.EmailPlaceholder]).Place(50, 100, 900, 112));
        regisPasswordField = card.Add(Ui.Field("regisPasswordField", t[TextKey.PasswordRulePlaceholder], password: true).Place(50, 226, 900, 112));
        regisConfirmPasswordField = card.Add(Ui.Field("regisConfirmPasswordField", t[TextKey.PasswordAgainPlaceholder], password: true).Place(50, 352, 900, 112));
        // First name and surname share one row: 50 + 440 ends at 490, a gap of 20 follows, and 510
        // + 440 ends at 950, the same right edge as the 900-wide fields.
        regisNameField = card.Add(Ui.Field("regisNameField", t[TextKey.FirstNamePlaceholder]).Place(50, 478, 440, 112));
        regisSurnameField = card.Add(Ui.Field("regisSurnameField", t[TextKey.LastNamePlaceholder]).Place(510, 478, 440, 112));
        regisPhoneNumField = card.Add(Ui.Field("regisPhoneNumField", t[TextKey.PhonePlaceholder]).Place(50, 604, 900, 112));
        // Admits plus, space and hyphen besides digits, so "+12 345-678" can be typed as people
        // write it.
        regisPhoneNumField.AllowedCharacters = c => InputField.Digits(c) || c is '+' or ' ' or '-';
        errorText = card.Add(Ui.Text("", "errorText", 36, Ui.ErrorColor, align: HorizontalAlignment.Left, wrap: true).Place(54, 722, 892, 90));
        linkByCreateAccountButton = card.Add(Ui.PrimaryButton(t[TextKey.LinkWithEmailButton], "linkByCreateAccountButton").Place(50, 818, 900, 118));

        Add(Ui.Text(t[TextKey.LinkProvidersCaption], "LinkProvidersCaption", 38, AppLook.TextMuted).Center(960, 60, 0.5f, 0, 0, 1480));
        // The three provider buttons are 300 wide and their centres 330 apart, which leaves gaps
        // of 30; changing the width means changing the offsets too.
        facebookButton = Add(ProviderButton(TestIdentityDialog.DisplayName(DevIdentityProvider.Facebook), "facebookButton", new SKColor(0x3B, 0x5B, 0xD9)).Center(300, 110, 0.5f, 0, -330, 1580));
        appleLoginButton = Add(ProviderButton(TestIdentityDialog.DisplayName(DevIdentityProvider.Apple), "appleLoginButton", new SKColor(0x11, 0x11, 0x16)).Center(300, 110, 0.5f, 0, 0, 1580));
        pellixButton = Add(ProviderButton(TestIdentityDialog.DisplayName(DevIdentityProvider.Pellix), "pellixButton", new SKColor(0x1E, 0x9E, 0x8A)).Center(300, 110, 0.5f, 0, 330, 1580));
        backButton = Add(Ui.SecondaryButton(t[TextKey.BackToMainPage], "backButton").Center(600, 110, 0.5f, 1, 0, -110));

        signInWithApple = Add(new SignInWithApple());
        aboutPopup = Add(new AboutLumoAccountPopup());
        // Added after the form and popups and hidden until a flow reports that it is busy.
        loadingScreen = Add(new Panel(Ui.Dim, "loadingScreen") { Visible = false }.Stretch());
        loadingScreen.Add(Ui.Text(t[TextKey.Loading], "LoadingText", 52, AppLook.Text).Center(900, 90));

        linkByCreateAccountButton.Clicked += LinkByCreateAccount;
        regisPhoneNumField.Submitted += _ => LinkByCreateAccount();
        facebookButton.Clicked += LinkByFacebook;
        appleLoginButton.Clicked += AppleLoginButtonAction;
        pellixButton.Clicked += LinkByPellix;
        aboutButton.Clicked += aboutPopup.ShowPopup;
        // Runtime is read when the button is clicked, not while the page is being constructed.
        backButton.Clicked += () => Runtime!.Scenes.Load(SceneNames.MainPage);
    }

    /// <summary>The request engine; the app's own by default.</summary>
    public Func<XCore?> ServiceClient { get; set; } = () => XCoreManager.instance?.mXCoreInstance;

    private LinkAccountFlows Flows => mFlows ??= new LinkAccountFlows(Runtime!);

    protected override void OnLoad()
    {
        base.OnLoad();
        // Gives null when no holder is kept in the scenes, so readers of currentProfile must allow
        // for that.
        currentProfile = (Runtime!.Scenes.Find(ProfileHolder.ObjectName) as ProfileHolder)?.profile;
        // The flag is read only here; setting it after the page has loaded does not change the
        // button.
        appleLoginButton.Visible = offersAppleSignIn;
    }

    /// <summary>Checks the registration form, then converts the guest with it.</summary>
    public void LinkByCreateAccount()
    {
        // A null result means the form passed; otherwise the result is the text to show, and no
        // request is made.
        var error = AccountFormRules.CheckLinkByRegistration(regisUserField.Text, regisPasswordField.Text, regisConfirmPasswordField.Text);
        if (error is not null)
        {
            errorText.Text = error;
            return;
        }
        // The e-mail and names are trimmed, but the password is passed exactly as typed, since
        // spaces can be part of it. The values are copied before the flow starts, so edits made
        // while it runs do not reach the requests.
        var email = regisUserField.Text.Trim();
        var password = regisPasswordField.Text;
        var username = AccountFormRules.UserName(regisNameField.Text.Trim(), regisSurnameField.Text.Trim());
        StartFlow((core, busy, ct) => Flows.Register(core, email, password, username, busy, ct));
    }

    /// <summary>
    /// This flow reports busy before it opens its dialog, so the loading screen is already up while
    /// the dialog is answered.
    /// </summary>
    public void LinkByFacebook() => StartFlow(Flows.Facebook);

    /// <summary>
    /// The Apple dialog runs outside StartFlow; the loading screen and the service come into play
    /// only when OnLogin has a token.
    /// </summary>
    public void AppleLoginButtonAction() => signInWithApple.Login(OnLogin);

    /// <summary>The Apple sign-in's completion.</summary>
    public void OnLogin(AppleUserInfo info)
    {
        Log.Info("Sign in with Apple login has completed.");
        // An empty token means there is no identity to link, so the page stays as it is, without
        // an error.
        if (info.idToken.Length == 0) return;
        StartFlow((core, busy, ct) => Flows.Apple(core, info.idToken, busy, ct));
    }

    /// <summary>
    /// The partner flow takes no busy callback, so the loading screen is not raised for it.
    /// </summary>
    public void LinkByPellix() => StartFlow((core, _, ct) => Flows.Pellix(core, ct));

    /// <summary>
    /// Runs one linking flow as a step of this widget, handing it the request engine, a callback
    /// that raises the loading screen, and the step's cancellation token.
    /// </summary>
    private void StartFlow(Func<XCore, Action, CancellationToken, Task<SignInOutcome>> flow)
    {
        StartStep(async ct =>
        {
            // The engine is looked up at each attempt, so a try made before the service is ready
            // can succeed when repeated.
            if (ServiceClient() is not { } core)
            {
                errorText.Text = StartupTexts.ErrorPrefix + Texts.Of(Runtime!)[TextKey.ServiceNotReady];
                return;
            }
            var outcome = await flow(core, () =>
            {
                loadingScreen.Visible = true;
                // Raising it to the front keeps it above siblings that were brought forward since
                // it was added.
                loadingScreen.BringToFront();
            }, ct);
            switch (outcome.End)
            {
                // The loading screen stays up here, so the form does not reappear before the main
                // page replaces it.
                case SignInEnd.SignedIn:
                    Runtime!.Scenes.Load(SceneNames.MainPage);
                    break;
                case SignInEnd.Failed:
                    errorText.Text = StartupTexts.ErrorPrefix + outcome.Error;
                    loadingScreen.Visible = false;
                    break;
                // Covers flows that stopped without a service error to show, such as a cancelled
                // Facebook dialog; the form returns and errorText is left alone.
                default:
                    loadingScreen.Visible = false;
                    break;
            }
        });
    }

    /// <summary>
    /// Derives the button's whole colour set from the one provider colour, so a new provider needs
    /// only a name and a colour.
    /// </summary>
    private static Button ProviderButton(string text, string name, SKColor color)
    {
        var button = new Button(text, name) { Colors = ButtonColors.From(color) };
        button.Label.FontSize = 42;
        return button;
    }
}
