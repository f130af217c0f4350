namespace Zentra.App.Platform.Store;

/// <summary>
/// A product as the store knows it. A product handed to <see cref="IStoreListener.ProcessPurchase"/> is a copy that
/// also carries that purchase's receipt and transaction id, so each delivery is confirmed on its own.
/// </summary>
public sealed class StoreProduct
{
    public StoreProduct(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
    {
        this.definition = definition;
        this.metadata = metadata;
        this.availableToPurchase = availableToPurchase;
    }

    public ProductDefinition definition { get; }

    public ProductMetadata metadata { get; }

    public bool availableToPurchase { get; }

    /// <summary>The store's receipt of the delivered purchase; none on a catalogue product.</summary>
    public string? receipt { get; private init; }

    /// <summary>The store transaction of the delivered purchase; none on a catalogue product.</summary>
    public string? transactionID { get; private init; }

    /// <summary>A copy carrying one purchase.</summary>
    public StoreProduct WithPurchase(string receiptText, string transaction) =>
        new(definition, metadata, availableToPurchase) { receipt = receiptText, transactionID = transaction };
}
