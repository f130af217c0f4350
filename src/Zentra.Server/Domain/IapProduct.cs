/*
 * Plain data for one gem pack on sale; Id starts empty rather than generated, so whoever creates a
 * pack must assign it before saving.
 */
namespace Zentra.Server.Domain;

/// <summary>A purchasable gem pack.</summary>
public sealed class IapProduct
{
    public string Id { get; set; } = "";
    public string ProductKeyAlias { get; set; } = "";
    public string AppStoreProductId { get; set; } = "";
    public string PlayStoreProductId { get; set; } = "";
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    public int Gems { get; set; }
    public decimal Price { get; set; }
    public string CurrencyCode { get; set; } = "USD";
    public int SortOrder { get; set; }
}
