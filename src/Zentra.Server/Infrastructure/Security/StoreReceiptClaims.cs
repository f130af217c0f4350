namespace Zentra.Server.Infrastructure.Security;

/// <summary>
/// What the sandbox store signs into a receipt. <paramref name="Account"/> is the store account that paid;
/// <paramref name="Buyer"/> the id of the signed-in account the purchase was made for, the only one it is credited to.
/// </summary>
public sealed record StoreReceiptClaims(string OrderId, string ProductId, string Account, long PurchaseTime, decimal Price, string Currency, string? Buyer = null);
