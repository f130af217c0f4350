namespace Zentra.App.Platform.Store;

/// <summary>The listener's answer to a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Done with it: the store may forget the purchase.</summary>
    Complete,

    /// <summary>Keep it: the app confirms it later with <see cref="IStoreController.ConfirmPendingPurchase"/>.</summary>
    Pending,
}
