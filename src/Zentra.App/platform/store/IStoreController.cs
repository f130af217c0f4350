namespace Zentra.App.Platform.Store;

/// <summary>The ready store: its products, starting a purchase, confirming a delivered one. Frame thread only.</summary>
public interface IStoreController
{
    /// <summary>The registered products the store knows, in registration order.</summary>
    IReadOnlyList<StoreProduct> products { get; }

    /// <summary>The product registered under the app's id, or none.</summary>
    StoreProduct? WithID(string id);

    /// <summary>Starts a purchase; its outcome reaches the listener (delivered or failed).</summary>
    void InitiatePurchase(StoreProduct product);

    /// <summary>Tells the store the delivered purchase (carried by <paramref name="product"/>) is done with.</summary>
    void ConfirmPendingPurchase(StoreProduct product);

    /// <summary>Delivers every purchase that was paid but not confirmed again, to the listener.</summary>
    void RedeliverPendingPurchases();
}
