namespace Zentra.Server.Domain;

/// <summary>The sandbox store's own record of a purchase: pending until the app confirms it.</summary>
public sealed class StoreTransaction
{
    public string Id { get; set; } = "";
    public string Account { get; set; } = "";
    public string StoreProductId { get; set; } = "";
    public decimal Price { get; set; }
    public string CurrencyCode { get; set; } = "";
    public DateTime PurchasedOn { get; set; }
    public DateTime? ConfirmedOn { get; set; }
    public string Receipt { get; set; } = "";
}
