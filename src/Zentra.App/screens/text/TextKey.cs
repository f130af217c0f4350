namespace Zentra.App.Screens.Text;

/// <summary>
/// Every text of the app's own that a screen shows, one member per text; the texts themselves are in the language
/// files beside this one (en.json, th.json), under the member's name. Code names a text by its member, so a text
/// that does not exist is a build error. Texts fixed for every language (the service's "Error : " prefix, the
/// download labels, "Guest") are not here: they stay constants where they are used.
/// </summary>
/// <remarks>
/// To add a text: add a member here, then its text to every language file under the same name. A text with
/// placeholders ({0}, {1}) is read with <see cref="TextTable.Format"/>; every language uses the same placeholders.
/// A failure message of the app's own gets <see cref="ErrorTextAttribute"/>.
/// </remarks>
public enum TextKey
{
    // The sign-in screen.
    Greeting,
    SignInTitle,
    EmailPlaceholder,
    PasswordPlaceholder,
    SignInButton,
    CreateAccountButton,
    GuestButton,
    ProvidersCaption,
    VersionLabel,
    GuestTitle,
    GuestBody,
    GuestUnderstood,
    Continue,
    Cancel,
    UpdateTitle,
    UpdateBody,
    UpdateButton,
    [ErrorText] DeviceUnsafe,
    Loading,
    NoServiceTitle,
    [ErrorText] NoServiceBody,
    VersionCheckFailedTitle,
    Retry,

    // The create-account form.
    CreateAccountTitle,
    PasswordRulePlaceholder,
    PasswordAgainPlaceholder,
    FirstNamePlaceholder,
    LastNamePlaceholder,
    PhonePlaceholder,
    BackToSignIn,
    AccountReadyTitle,
    AccountReadyBody,

    // The development identity provider's sign-in page; {0} is the provider's name.
    TestSignInTitle,
    TestSignInHint,
    NoTestIdentities,
    NewIdentityTitle,
    CreateAndContinue,
    [ErrorText] FirstNameMissing,
    [ErrorText] EmailWithoutAt,

    // The first-run page.
    TutorialTitle,
    TutorialBody,
    GetStarted,

    // The main page.
    NoAlarm,
    Today,
    Tomorrow,
    NextAlarmCaption,
    AlarmCountNone,
    AlarmCountOne,
    AlarmCountMany,
    ExploreCaption,
    GemShopEntry,
    DrawCardsEntry,
    RedeemEntry,
    SignOut,
    LinkAccount,
    GuestSignOutTitle,
    GuestSignOutBody,

    // The gem shop.
    GemShopTitle,
    GemBalanceCaption,
    NoGemPacks,
    Back,
    Ok,
    PurchaseProcessing,
    GemAmount,
    PurchaseCompleted,
    EarlierPurchaseCredited,
    [ErrorText] BalanceNotRefreshed,
    ServiceUnreachableDetail,
    [ErrorText] PurchaseNotStarted,
    [ErrorText] PurchaseCancelled,
    [ErrorText] PaymentDeclined,
    [ErrorText] GemPackUnavailable,
    [ErrorText] StoreUnavailable,
    [ErrorText] PurchaseStillPending,
    [ErrorText] PurchaseAlreadyMade,
    [ErrorText] PurchaseNotConfirmed,
    [ErrorText] PurchaseFailed,
    [ErrorText] GemsNotAddedYet,

    // The redeem scene.
    RedeemTitle,
    RedeemTypeTab,
    RedeemScanTab,
    RedeemCodeCaption,
    RedeemCodePlaceholder,
    RedeemSubmit,
    RedeemUseCamera,
    RedeemSwitchCamera,
    RedeemCloseCamera,
    RedeemAimHint,
    RedeemNoCamera,
    RedeemDoneTitle,
    RedeemAnother,
}
