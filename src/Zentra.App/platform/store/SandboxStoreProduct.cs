namespace Zentra.App.Platform.Store;

/// <summary>A product the sandbox store sells, under its store-specific id, with its price.</summary>
public sealed record SandboxStoreProduct(string productId, string title, decimal price, string currencyCode, string priceText);
