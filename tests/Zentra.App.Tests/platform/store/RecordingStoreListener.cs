/*
 * Collects what the store reports, so a test can run frames first and assert afterwards.
 * Initialization sets Controller or InitializeFailure, and either one makes Answered true;
 * purchases then append to Delivered or Failures in callback order.
 */
using Zentra.App.Platform.Store;

namespace Zentra.App.Tests.Platform.Store;

/// <summary>Records the store's events in order.</summary>
public sealed class RecordingStoreListener : IStoreListener
{
    public IStoreController? Controller { get; private set; }

    public InitializationFailureReason? InitializeFailure { get; private set; }

    public List<StoreProduct> Delivered { get; } = [];

    public List<(string Product, PurchaseFailureReason Reason)> Failures { get; } = [];

    public bool Answered => Controller is not null || InitializeFailure is not null;

    public void OnInitializeFailed(InitializationFailureReason reason) => InitializeFailure = reason;

    public PurchaseProcessingResult ProcessPurchase(StoreProduct purchasedProduct)
    {
        Delivered.Add(purchasedProduct);
        // Pending leaves the purchase unconfirmed, so a test decides itself whether to call
        // ConfirmPendingPurchase or let the next start deliver it again.
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Failures.Add((product.definition.id, reason));

    public void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions) => Controller = controller;
}
