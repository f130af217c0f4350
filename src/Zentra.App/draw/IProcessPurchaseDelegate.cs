using Zentra.App.Platform.Store;

namespace LumoReminderServer.IAP;

/// <summary>The store adapter's view of the store purchase service. Frame thread only.</summary>
public interface IProcessPurchaseDelegate
{
    /// <summary>
    /// A paid purchase. <paramref name="onSucceeded"/> confirms it with the store and must be called only once the
    /// backend has credited it; <paramref name="onFailed"/> leaves it pending so it is delivered again.
    /// </summary>
    void ProcessPurchase(PurchaseReceipt receipt, Action onSucceeded, Action onFailed);

    void OnPurchaseFailed(string productId, PurchaseFailureReason reason);
}
