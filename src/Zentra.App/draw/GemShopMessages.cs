using Zentra.App.Platform.Store;
using Zentra.App.Screens.Text;

namespace Zentra.App.Draw;

/// <summary>
/// The shop's texts for each way a purchase ends, in the language of <c>texts</c>: why it did not go through, whether
/// anything was charged, and what to do.
/// </summary>
public static class GemShopMessages
{
    public static string Completed(TextTable texts, string title) => texts.Format(TextKey.PurchaseCompleted, Gems(texts, title));

    public static string TokenFailed(TextTable texts, string error) =>
        texts.Format(TextKey.PurchaseNotStarted, Detail(texts, error));

    public static string StoreFailed(TextTable texts, PurchaseFailureReason reason) => texts[reason switch
    {
        PurchaseFailureReason.UserCancelled => TextKey.PurchaseCancelled,
        PurchaseFailureReason.PaymentDeclined => TextKey.PaymentDeclined,
        PurchaseFailureReason.ProductUnavailable => TextKey.GemPackUnavailable,
        PurchaseFailureReason.PurchasingUnavailable => TextKey.StoreUnavailable,
        PurchaseFailureReason.ExistingPurchasePending => TextKey.PurchaseStillPending,
        PurchaseFailureReason.DuplicateTransaction => TextKey.PurchaseAlreadyMade,
        PurchaseFailureReason.SignatureInvalid => TextKey.PurchaseNotConfirmed,
        _ => TextKey.PurchaseFailed,
    }];

    public static string PostFailed(TextTable texts, string error) => texts.Format(TextKey.GemsNotAddedYet, Detail(texts, error));

    public static string ProfileReloadFailed(TextTable texts) => texts[TextKey.BalanceNotRefreshed];

    public static string EarlierPurchaseCredited(TextTable texts, string title) =>
        texts.Format(TextKey.EarlierPurchaseCredited, Gems(texts, title));

    /// <summary>A pack title as an amount: "60" reads "60 gems"; other titles stay as they are.</summary>
    public static string Gems(TextTable texts, string title) =>
        title.Length > 0 && title.All(char.IsAsciiDigit) ? texts.Format(TextKey.GemAmount, title) : title;

    // The service's own words, without the full stop the sentence around them adds.
    private static string Detail(TextTable texts, string error) =>
        string.IsNullOrWhiteSpace(error) ? texts[TextKey.ServiceUnreachableDetail] : error.Trim().TrimEnd('.');
}
