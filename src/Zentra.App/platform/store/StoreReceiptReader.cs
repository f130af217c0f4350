using System.Text;
using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace Zentra.App.Platform.Store;

/// <summary>
/// Reads the purchase records out of a sandbox store receipt ("zsr1.payload.signature", the payload Base64url
/// JSON). The signature is not checked here: the app has no store key, and the backend verifies every receipt.
/// </summary>
public static class StoreReceiptReader
{
    public const string ReceiptPrefix = "zsr1";

    /// <summary>The records of a receipt; none for a receipt that cannot be read.</summary>
    public static IReadOnlyList<StoreReceiptRecord> Read(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt)) return [];
        var parts = receipt.Split('.');
        if (parts.Length != 3 || parts[0] != ReceiptPrefix) return [];
        JsonObject payload;
        try
        {
            payload = XJson.ParseObject(Encoding.UTF8.GetString(FromBase64Url(parts[1])));
        }
        catch (Exception e) when (e is FormatException or XJsonFormatException)
        {
            return [];
        }
        var transaction = XJson.ReadString(payload, "orderId");
        if (transaction.Length == 0) return [];
        return [new StoreReceiptRecord(XJson.ReadString(payload, "productId"), transaction, ReadTime(payload))];
    }

    private static DateTime ReadTime(JsonObject payload)
    {
        if (!long.TryParse(XJson.ReadString(payload, "purchaseTime"), out var value) || value <= 0) return DateTime.MinValue;
        // Milliseconds since the epoch; a value this small can only be seconds.
        var time = value > 100_000_000_000 ? DateTimeOffset.FromUnixTimeMilliseconds(value) : DateTimeOffset.FromUnixTimeSeconds(value);
        return time.UtcDateTime;
    }

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        return Convert.FromBase64String(s);
    }
}
