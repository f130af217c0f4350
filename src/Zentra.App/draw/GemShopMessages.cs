using Zentra.App.Platform.Store;

namespace Zentra.App.Draw;

/// <summary>The shop's texts for each way a purchase ends: why it did not go through, and whether anything was charged.</summary>
public static class GemShopMessages
{
    public const string NotCharged = "You have not been charged.";

    public static string Completed(string title) => $"{Gems(title)} added to your balance. Thank you!";

    public static string TokenFailed(string error) =>
        $"The purchase could not be started: {Detail(error, "the service could not be reached")}. {NotCharged}";

    public static string StoreFailed(PurchaseFailureReason reason) => reason switch
    {
        PurchaseFailureReason.UserCancelled => $"Purchase cancelled. {NotCharged}",
        PurchaseFailureReason.PaymentDeclined => $"The payment was declined by the store. {NotCharged}",
        PurchaseFailureReason.ProductUnavailable => $"This gem pack is not available right now. {NotCharged}",
        PurchaseFailureReason.PurchasingUnavailable =>
            "The store is not available right now. If a payment did go through, its gems are added automatically.",
        PurchaseFailureReason.ExistingPurchasePending =>
            "An earlier purchase of this pack is still being added to your gems. It is being retried now; you will not be charged twice.",
        PurchaseFailureReason.DuplicateTransaction => "This purchase was already made; you will not be charged twice.",
        PurchaseFailureReason.SignatureInvalid => $"The store could not confirm this purchase. {NotCharged}",
        _ => "The store could not complete the purchase. If a payment did go through, its gems are added automatically.",
    };

    public static string PostFailed(string error) =>
        $"Your payment went through, but the gems could not be added yet: {Detail(error, "the service could not be reached")}. " +
        "The purchase is kept and added automatically; you will not be charged again.";

    public const string ProfileReloadFailed = "Gems added, but your balance could not be refreshed. It will update next time.";

    public static string EarlierPurchaseCredited(string title) => $"Your earlier purchase of {Gems(title)} has been added to your balance.";

    /// <summary>A pack title as an amount: "60" reads "60 gems"; other titles stay as they are.</summary>
    public static string Gems(string title) => title.Length > 0 && title.All(char.IsAsciiDigit) ? title + " gems" : title;

    private static string Detail(string error, string fallback) => string.IsNullOrWhiteSpace(error) ? fallback : error.Trim().TrimEnd('.');
}
