namespace Zentra.App.Platform.Store;

/// <summary>Why the store did not complete a purchase. Passed through unchanged to the shop.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}
