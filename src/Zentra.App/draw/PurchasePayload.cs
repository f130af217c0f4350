using System.Globalization;
using System.Text;
using System.Text.Json;
using Zentra.App.Service;

namespace LumoReminderServer.IAP;

/// <summary>The purchase post's payload: the purchasing token immediately followed by the receipt's JSON object.</summary>
public static class PurchasePayload
{
    /// <summary>
    /// The plain text: token, then {"iapItemID","platform","price","currencyCode","storeTransactionID","storeReceipt"}
    /// in that order. Holds the token: never log it.
    /// </summary>
    public static string PlainText(string purchasingToken, PurchaseReceipt receipt)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Default }))
        {
            json.WriteStartObject();
            json.WriteString("iapItemID", receipt.iapID);
            json.WriteString("platform", receipt.storeName);
            // A float written with its shortest round-trip text: 0.99f is "0.99", not 0.9900000095367432.
            json.WritePropertyName("price");
            json.WriteRawValue(receipt.localizedPrice.ToString("R", CultureInfo.InvariantCulture));
            json.WriteString("currencyCode", receipt.isoCurrencyCode);
            json.WriteString("storeTransactionID", receipt.transactionId);
            json.WriteString("storeReceipt", receipt.rawContent);
            json.WriteEndObject();
        }
        return purchasingToken + Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The plain text encrypted with the purchase cipher, as Base64.</summary>
    public static string Encrypt(string purchasingToken, PurchaseReceipt receipt) =>
        XCryptoCipher.EncryptString(PlainText(purchasingToken, receipt), IAPService.GetIAPTangleKey(), IAPService.GetIAPTangleVector());
}
