/*
 * Plain data for one credited purchase, whose price, currency and gems are held beside ProductId,
 * so reading them needs no lookup of the product.
 */
namespace Zentra.Server.Domain;

/// <summary>A credited store purchase; one per store transaction.</summary>
public sealed class PurchaseRecord
{
    public string Id { get; set; } = NewId.Create();
    public string UserId { get; set; } = "";
    public string ProductId { get; set; } = "";
    public string StoreTransactionId { get; set; } = "";
    public string Platform { get; set; } = "";
    public decimal Price { get; set; }
    public string CurrencyCode { get; set; } = "";
    public int Gems { get; set; }
    public DateTime CreatedOn { get; set; }
}
