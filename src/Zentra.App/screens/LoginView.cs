/*
 * Builds the whole sign-in widget tree in one constructor call and exposes the parts that change
 * or react as readonly fields. The form card, popups, loading screen and offline panel are
 * separate children of the given root, so each can be shown or hidden without touching the others.
 * No event handlers are attached here; code that holds the view has to wire the buttons and drive
 * the texts, visibility and progress through the fields. Captions are read once during
 * construction, so a later change of language needs a new view.
 */
using SkiaSharp;
using Zentra.App.Service.Providers;
using Zentra.App.Screens.Account;
using Zentra.App.Screens.Text;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>
/// The widgets of the sign-in screen, laid out on the 1080x1920 reference screen: the form card, the provider
/// buttons, the guest, update and device-warning popups, the loading screen with its progress bar, and the panel
/// shown when the service cannot be reached. Holds no logic. Frame thread only.
/// </summary>
public sealed class LoginView
{
    /// <summary>
    /// Top edge of the form card in reference units. The card and the forgot-password button are
    /// both placed from it and move together, while the icon, title and greeting above have fixed
    /// offsets and stay put.
    /// </summary>
    public const float CardTop = 640;

    public LoginView(Widget root)
    {
        var t = Texts.Current;
        root.Add(new Image(SplashFrames.Create(1)[0], "ClockIcon") { PreserveAspect = true }.Center(230, 230, 0.5f, 0, 0, 250));
        root.Add(Ui.Text(AppLook.AppName, "AppName", AppLook.TitleSize, AppLook.Text, bold: true).Center(1000, 170, 0.5f, 0, 0, 440));
        root.Add(Ui.Text(t[TextKey.Greeting], "Greeting", 50, AppLook.AccentSoft).Center(1000, 80, 0.5f, 0, 0, 555));

        // Center positions the middle of the widget, so half the height of 1000 is added to put
        // the top edge at CardTop: 640 + 500 = 1140, spanning 640 to 1640. If the height changes,
        // the 500 must change with it.
        var card = root.Add(new Panel(AppLook.Card, "FormCard") { CornerRadius = 44 }.Center(940, 1000, 0.5f, 0, 0, CardTop + 500));
        card.Add(Ui.Text(t[TextKey.SignInTitle], "FormTitle", 58, AppLook.Text, bold: true, align: HorizontalAlignment.Left).Place(60, 36, 820, 90));
        userField = card.Add(Ui.Field("userField", t[TextKey.EmailPlaceholder]).Place(60, 140, 820, 124));
        passwordField = card.Add(Ui.Field("passwordField", t[TextKey.PasswordPlaceholder], password: true).Place(60, 284, 820, 124));
        // Fits the gap between the password field, which ends at 284 + 124 = 408, and the sign-in
        // button at 504. A taller message area would run into the button.
        errorText = card.Add(Ui.Text("", "errorText", 36, Ui.ErrorColor, align: HorizontalAlignment.Left, wrap: true).Place(64, 416, 816, 84));
        loginButton = card.Add(Ui.PrimaryButton(t[TextKey.SignInButton], "loginButton").Place(60, 504, 820, 124));
        createAccountButton = card.Add(Ui.SecondaryButton(t[TextKey.CreateAccountButton], "createAccountButton").Place(60, 648, 400, 106));
        guestLoginButton = card.Add(Ui.SecondaryButton(t[TextKey.GuestButton], "guestLoginButton").Place(480, 648, 400, 106));
        card.Add(Ui.Text(t[TextKey.ProvidersCaption], "ProvidersCaption", 36, AppLook.TextMuted).Place(60, 774, 820, 56));
        // The three provider buttons fill the same 820 units as the fields: 3 x 260 plus two gaps
        // of 20, from 60 to 880. Captions come from TestIdentityDialog, so a provider's name is
        // defined there and not in the text table.
        facebookLoginButton = card.Add(ProviderButton(TestIdentityDialog.DisplayName(DevIdentityProvider.Facebook), "facebookLoginButton", new SKColor(0x3B, 0x5B, 0xD9)).Place(60, 846, 260, 110));
        appleLoginButton = card.Add(ProviderButton(TestIdentityDialog.DisplayName(DevIdentityProvider.Apple), "appleLoginButton", new SKColor(0x11, 0x11, 0x16)).Place(340, 846, 260, 110));
        pellixLoginButton = card.Add(ProviderButton(TestIdentityDialog.DisplayName(DevIdentityProvider.Pellix), "pellixLoginButton", new SKColor(0x1E, 0x9E, 0x8A)).Place(620, 846, 260, 110));
        // A child of the root, not of the card: its middle is at 640 + 1070 = 1710, so its top
        // edge at 1662 clears the card's bottom by 22.
        forgotPasswordButton = root.Add(Ui.SecondaryButton(t[TextKey.ForgotPasswordButton], "forgotPasswordButton").Center(600, 96, 0.5f, 0, 0, CardTop + 1070));
        forgotPasswordButton.Label.FontSize = 40;
        // Anchored to the bottom edge, hence the negative offset: the middle lies at 1920 - 70 =
        // 1850 on the reference screen.
        versionLabel = root.Add(Ui.Text("", "VersionLabel", 32, AppLook.TextMuted).Center(900, 60, 0.5f, 1, 0, -70));

        createAccount = root.Add(new CreateAccountControl());
        forgotPassword = root.Add(new ForgotPasswordControl());

        (guestConfirmPopup, var guestCard) = Ui.Popup("guestConfirmPopup", 900, 760);
        // Ui.Popup hands back the popup and its inner card. The popup is what joins the root and
        // is kept in a field, while the card is only needed here to receive the contents.
        root.Add(guestConfirmPopup);
        guestCard.Add(Ui.Text(t[TextKey.GuestTitle], "GuestTitle", 58, AppLook.Text, bold: true).Place(50, 50, 800, 90));
        guestCard.Add(Ui.Text(t[TextKey.GuestBody], "GuestBody", 40, AppLook.TextMuted, wrap: true).Place(60, 160, 780, 220));
        // The constructor does not link this toggle to guestConfirmButton; any rule that one
        // depends on the other has to be applied through the two fields.
        guestConfirmToggle = guestCard.Add(new Toggle(t[TextKey.GuestUnderstood], "guestConfirmToggle").Place(80, 400, 740, 90));
        guestConfirmToggle.Label.Color = AppLook.Text;
        guestConfirmToggle.Label.FontSize = 42;
        guestConfirmButton = guestCard.Add(Ui.PrimaryButton(t[TextKey.Continue], "guestConfirmButton").Place(470, 560, 380, 124));
        guestCancelButton = guestCard.Add(Ui.SecondaryButton(t[TextKey.Cancel], "guestCancelButton").Place(50, 560, 380, 124));

        (updatePopup, var updateCard) = Ui.Popup("updatePopup", 900, 620);
        root.Add(updatePopup);
        updateCard.Add(Ui.Text(t[TextKey.UpdateTitle], "UpdateTitle", 56, AppLook.Text, bold: true, wrap: true).Place(50, 60, 800, 160));
        updateCard.Add(Ui.Text(t[TextKey.UpdateBody], "UpdateBody", 42, AppLook.TextMuted, wrap: true).Place(60, 230, 780, 140));
        // Centred by hand on the 900-wide card: (900 - 480) / 2 = 210.
        updateButton = updateCard.Add(Ui.PrimaryButton(t[TextKey.UpdateButton], "updateButton").Place(210, 430, 480, 124));

        (rootPopupScreen, var rootCard) = Ui.Popup("rootPopupScreen", 900, 460);
        root.Add(rootPopupScreen);
        // Only this message is added to the card, with no button and no field for one, unlike the
        // other popups.
        rootCard.Add(Ui.Text(t[TextKey.DeviceUnsafe], "RootText", 46, AppLook.Text, wrap: true).Place(60, 80, 780, 300));

        // Starts hidden and covers the whole root once made visible.
        loadingScreen = root.Add(new Panel(AppLook.NightTop, "loadingScreen") { Visible = false }.Stretch());
        loadingScreen.Add(new Backdrop());
        loadingScreen.Add(new Image(SplashFrames.Create(1)[0], "LoadingIcon") { PreserveAspect = true }.Center(300, 300, 0.5f, 0.42f));
        loadingScreen.Add(Ui.Text(t[TextKey.Loading], "LoadingText", 52, AppLook.Text).Center(900, 90, 0.5f, 0.42f, 0, 230));
        var track = loadingScreen.Add(new Panel(new SKColor(0xFF, 0xFF, 0xFF, 0x30), "progressTrack") { CornerRadius = 14 }.Center(820, 28, 0.5f, 0.42f, 0, 340));
        // Stretched over the 820-wide track and revealed from the left by FillAmount, from 0 to 1;
        // at 0.25 it shows 205 units. Progress is shown by setting FillAmount, not by resizing the
        // image.
        progressBar = track.Add(new Image(Texture.Solid(4, 4, AppLook.Accent), "progressBar")
        {
            Type = ImageType.Filled,
            FillMethod = FillMethod.Horizontal,
            FillOrigin = FillOrigin.Left,
            FillAmount = 0,
        }.Stretch());
        progressLabel = loadingScreen.Add(Ui.Text("", "progressLabel", 40, AppLook.TextMuted).Center(900, 70, 0.5f, 0.42f, 0, 410));
        // Hidden separately from its parent, so making loadingScreen visible does not bring the
        // label up; it needs its own Visible set as well.
        progressLabel.Visible = false;

        (offlinePanel, var offlineCard) = Ui.Popup("offlinePanel", 900, 700);
        // Added to the root and not to loadingScreen, so it can stay up after the loading screen
        // is hidden.
        root.Add(offlinePanel);
        offlineTitle = offlineCard.Add(Ui.Text(t[TextKey.NoServiceTitle], "offlineTitle", 54, AppLook.Text, bold: true, wrap: true).Place(50, 60, 800, 160));
        offlineBody = offlineCard.Add(Ui.Text(t[TextKey.NoServiceBody], "offlineBody", 40, AppLook.TextMuted, wrap: true).Place(60, 240, 780, 220));
        continueOfflineButton = offlineCard.Add(Ui.SecondaryButton(t[TextKey.ContinueOffline], "continueOfflineButton").Place(50, 520, 400, 124));
        retryButton = offlineCard.Add(Ui.PrimaryButton(t[TextKey.Retry], "retryButton").Place(470, 520, 380, 124));
    }

    public readonly InputField userField;
    public readonly InputField passwordField;
    public readonly Label errorText;
    public readonly Button loginButton;
    public readonly Button createAccountButton;
    public readonly Button guestLoginButton;
    public readonly Button facebookLoginButton;
    public readonly Button appleLoginButton;
    public readonly Button pellixLoginButton;
    public readonly Label versionLabel;
    public readonly CreateAccountControl createAccount;
    public readonly Button forgotPasswordButton;
    public readonly ForgotPasswordControl forgotPassword;
    public readonly Panel guestConfirmPopup;
    public readonly Toggle guestConfirmToggle;
    public readonly Button guestConfirmButton;
    public readonly Button guestCancelButton;
    public readonly Panel updatePopup;
    public readonly Button updateButton;
    public readonly Panel rootPopupScreen;
    public readonly Panel loadingScreen;
    public readonly Image progressBar;
    public readonly Label progressLabel;
    public readonly Panel offlinePanel;
    public readonly Label offlineTitle;
    public readonly Label offlineBody;
    public readonly Button retryButton;
    public readonly Button continueOfflineButton;

    /// <summary>
    /// Takes the button's colour set from a single base colour and enlarges the caption through the
    /// button's own Label, which exists only after construction. The caller still has to place the
    /// result and add it to a parent.
    /// </summary>
    private static Button ProviderButton(string text, string name, SKColor color)
    {
        var button = new Button(text, name) { Colors = ButtonColors.From(color) };
        button.Label.FontSize = 42;
        return button;
    }
}
