namespace LumoReminderServer.IAP;

/// <summary>One completed store purchase as the shop receives it.</summary>
public readonly record struct PurchaseReceipt(
    string rawContent,
    string iapID,
    string storeName,
    string storeProductId,
    DateTime purchaseDate,
    string transactionId,
    string isoCurrencyCode,
    string localizedPriceString,
    float localizedPrice)
{
    /// <summary>Leaves the receipt text out, so a receipt can be logged.</summary>
    public override string ToString() => $"PurchaseReceipt({iapID}, {transactionId}, {localizedPriceString})";
}
