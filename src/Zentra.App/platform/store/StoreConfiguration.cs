namespace Zentra.App.Platform.Store;

/// <summary>The products to register with the store, built from a store module before initialisation.</summary>
public sealed class StoreConfiguration
{
    private readonly List<ProductDefinition> _products = [];

    private StoreConfiguration(IStoreModule module) => Module = module;

    public IStoreModule Module { get; }

    public IReadOnlyList<ProductDefinition> Products => _products;

    public static StoreConfiguration Instance(IStoreModule module) => new(module);

    /// <summary>Registers a product; a second one with the same id replaces the first.</summary>
    public StoreConfiguration AddProduct(string id, ProductType type, IReadOnlyDictionary<string, string> storeIds)
    {
        _products.RemoveAll(p => p.id == id);
        _products.Add(new ProductDefinition(id, type, new Dictionary<string, string>(storeIds)));
        return this;
    }
}
