/*
 * Carries one gem product from the manifest to its IapProduct record; its place in the manifest's
 * list becomes the sort order, counted from 0.
 */
namespace Zentra.Server.Infrastructure.Seed;

/// <summary>Part of the seed manifest (<see cref="SeedCatalogue"/>).</summary>
public sealed class SeedProduct
{
    public string Id { get; set; } = "";
    public string ProductKeyAlias { get; set; } = "";
    public string AppStoreProductID { get; set; } = "";
    public string PlayStoreProductID { get; set; } = "";
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    public int Gems { get; set; }
    public decimal Price { get; set; }
    public string CurrencyCode { get; set; } = "USD";
}
