namespace Zentra.App.Platform.Store;

/// <summary>What the store tells about a product's price.</summary>
public sealed record ProductMetadata(string localizedPriceString, string isoCurrencyCode, decimal localizedPrice, string localizedTitle);
