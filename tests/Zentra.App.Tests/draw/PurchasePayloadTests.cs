/*
 * Checks the text the app sends to the backend for a purchase: the session's purchase token with a
 * JSON object of receipt fields directly behind it, encrypted as one string. PurchasePayload
 * builds and encrypts it, and the backend's PurchaseCipher must read it back unchanged. The tests
 * share one fixed receipt, which none of them changes.
 */
using System.Text.Json;
using LumoReminderServer.IAP;
using Zentra.Server;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.App.Tests.Draw;

public sealed class PurchasePayloadTests
{
    /// <summary>
    /// The price is a float on purpose of the type, which matters for how it is written into the
    /// JSON.
    /// </summary>
    private static readonly PurchaseReceipt Receipt = new(
        rawContent: "zsr1.eyJvcmRlcklkIjoiR1BBLjEifQ.c2ln",
        iapID: "gem_pack_60",
        storeName: "android",
        storeProductId: "zentra_gem_60",
        purchaseDate: new DateTime(2026, 12, 1, 7, 0, 0, DateTimeKind.Utc),
        transactionId: "GPA.1234-5678",
        isoCurrencyCode: "USD",
        localizedPriceString: "$0.99",
        localizedPrice: 0.99f);

    [Fact]
    public void PlainTextIsTheTokenImmediatelyFollowedByTheReceiptObjectInItsFieldOrder()
    {
        var plain = PurchasePayload.PlainText("TOKEN", Receipt);

        Assert.StartsWith("TOKEN{", plain);
        // No separator stands between token and object, so the JSON is found by cutting off the
        // token's length.
        using var json = JsonDocument.Parse(plain["TOKEN".Length..]);
        // EnumerateObject yields properties in document order, so this fixes the order as well as
        // the names.
        Assert.Equal(["iapItemID", "platform", "price", "currencyCode", "storeTransactionID", "storeReceipt"],
            json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, json.RootElement.GetProperty("price").ValueKind);
        // The raw text shows a float widened to double on the way, which would read
        // 0.9900000095367432.
        Assert.Equal("0.99", json.RootElement.GetProperty("price").GetRawText());
        Assert.Equal(Receipt.rawContent, json.RootElement.GetProperty("storeReceipt").GetString());
        Assert.Equal("android", json.RootElement.GetProperty("platform").GetString());
    }

    [Fact]
    public void BackendCipherReadsTheEncryptedPayloadBackToItsPlainText()
    {
        var encrypted = PurchasePayload.Encrypt("TOKEN", Receipt);

        var read = PurchaseCipher.FromSettings(new ServerSettings()).TryDecrypt(encrypted);

        Assert.Equal(PurchasePayload.PlainText("TOKEN", Receipt), read);
    }

    [Fact]
    public void ReceiptTextIsLeftOutWhenAReceiptIsLogged()
    {
        // The transaction id must stay in the text so that a log line can still be matched to its
        // purchase.
        Assert.DoesNotContain(Receipt.rawContent, Receipt.ToString());
        Assert.Contains(Receipt.transactionId, Receipt.ToString());
    }
}
