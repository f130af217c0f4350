namespace Zentra.App.Platform.Store;

/// <summary>Receives the store's events, on the frame thread.</summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>A paid purchase; answer <see cref="PurchaseProcessingResult.Pending"/> to confirm it later.</summary>
    PurchaseProcessingResult ProcessPurchase(StoreProduct purchasedProduct);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);

    void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions);
}
