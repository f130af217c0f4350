namespace Zentra.Server.Infrastructure.Security;

/// <summary>What the sandbox store signs into a receipt.</summary>
public sealed record StoreReceiptClaims(string OrderId, string ProductId, string Account, long PurchaseTime, decimal Price, string Currency);
