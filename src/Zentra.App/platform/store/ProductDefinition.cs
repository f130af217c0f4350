namespace Zentra.App.Platform.Store;

/// <summary>One product as registered with the store: the app's id, its kind, and its id in each store.</summary>
public sealed class ProductDefinition
{
    public ProductDefinition(string id, ProductType type, IReadOnlyDictionary<string, string> storeIds)
    {
        this.id = id;
        this.type = type;
        this.storeIds = storeIds;
    }

    public string id { get; }

    public ProductType type { get; }

    /// <summary>Store name → the product's id in that store.</summary>
    public IReadOnlyDictionary<string, string> storeIds { get; }

    /// <summary>The id in the store this build buys with; the app's id when none was given for it.</summary>
    public string storeSpecificId =>
        storeIds.TryGetValue(StoreNames.Current, out var storeId) && !string.IsNullOrEmpty(storeId) ? storeId : id;
}
