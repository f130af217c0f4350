namespace Zentra.App.Platform.Store;

/// <summary>
/// The sandbox store's service: sells products under their store-specific ids, signs a receipt for each payment and
/// keeps each purchase pending until the app confirms it. Never throws for a failed call; the answer says why.
/// </summary>
public interface ISandboxStoreService
{
    /// <summary>The products among <paramref name="storeProductIds"/> the store sells, with their prices.</summary>
    Task<SandboxStoreAnswer<IReadOnlyList<SandboxStoreProduct>>> GetProducts(IReadOnlyList<string> storeProductIds, CancellationToken cancellation);

    /// <summary>
    /// Charges for one product and returns the signed purchase; with <paramref name="declinePayment"/> the payment is
    /// refused (a test switch) and nothing is charged. Sent once: a lost answer is never retried here, because a
    /// second call would be a second payment; the purchase then comes back through <see cref="ListPending"/>.
    /// </summary>
    Task<SandboxStoreAnswer<SandboxPurchase>> Buy(string storeProductId, bool declinePayment, CancellationToken cancellation);

    /// <summary>Purchases of this account that were paid and not yet confirmed.</summary>
    Task<SandboxStoreAnswer<IReadOnlyList<SandboxPurchase>>> ListPending(CancellationToken cancellation);

    /// <summary>Marks a purchase done with, so it is not delivered again.</summary>
    Task<SandboxStoreAnswer<bool>> Confirm(string transactionId, CancellationToken cancellation);
}
