namespace Zentra.App.Platform.Store;

/// <summary>One purchase record read out of a store receipt.</summary>
public sealed record StoreReceiptRecord(string productID, string transactionID, DateTime purchaseDate);
