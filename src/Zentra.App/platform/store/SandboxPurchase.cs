namespace Zentra.App.Platform.Store;

/// <summary>
/// One paid purchase of the sandbox store: its transaction, the store-specific product id and the signed receipt
/// the backend verifies. Kept in the pending file until the app confirms it.
/// </summary>
public sealed record SandboxPurchase(
    string transactionId,
    string productId,
    string receipt,
    DateTime purchasedOnUtc,
    decimal price,
    string currencyCode);
