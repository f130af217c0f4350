/*
 * Lists the gem products and turns a verified store receipt into a stored purchase and a gem
 * credit. A client first calls RequestToken, which keeps only the token's hash in the database,
 * then posts an encrypted payload holding that token and the purchase fields. Purchase decrypts
 * it, has ParsePayload split it, compares the receipt with the payload and the product row, and
 * only then spends the token and records the purchase in one write transaction. Repeated and
 * racing posts of a transaction end in EarlierResultAsync, which credits nothing. The class holds
 * no state of its own; what links the calls lives in the database.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.Server.Features;

/// <summary>
/// Gem packs, purchasing tokens and the purchase post. A purchase is credited only for a receipt the store
/// signed for this user, matching the product and price, with a fresh token of this user; each store transaction is credited
/// once, and posting it again answers the earlier result.
/// </summary>
public static class PurchaseApi
{
    public static IEndpointRouteBuilder MapPurchaseApi(this IEndpointRouteBuilder app)
    {
        var iap = app.MapGroup("/api/v1/inapppurchasing");
        // The product list is readable without a session; the two posts below need one because
        // they work on the current user's rows.
        iap.MapGetAndHead("/iapitem", ListProducts);
        iap.MapPost("/token", RequestToken).RequireSession();
        iap.MapPost("/purchase", Purchase).RequireSession();
        return app;
    }

    public static async Task<JsonHttpResult<ApiEnvelope>> ListProducts(ZentraDbContext db, CancellationToken ct)
    {
        var products = await db.IapProducts.AsNoTracking().OrderBy(p => p.SortOrder).ToListAsync(ct);
        return Api.Ok(new
        {
            items = products.Select(p => new
            {
                id = p.Id, productKeyAlias = p.ProductKeyAlias, appStoreProductID = p.AppStoreProductId,
                playStoreProductID = p.PlayStoreProductId, title = p.Title, description = p.Description,
                gem = p.Gems, price = p.Price, currencyCode = p.CurrencyCode,
            }),
        });
    }

    /// <summary>A single-use purchasing token, sent encrypted with the purchase cipher.</summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> RequestToken(HttpContext http, ZentraDbContext db, PurchaseCipher cipher, ServerSettings settings, TimeProvider time)
    {
        string token = Tokens.NewToken();
        var now = time.GetUtcNow().UtcDateTime;
        // Only the hash is stored, so Purchase has to hash the token it receives to find this row.
        // Binding the row to the user keeps another account from spending it.
        db.PurchaseTokens.Add(new PurchaseToken
        {
            UserId = CurrentUser.Of(http).User.Id, TokenHash = Tokens.Hash(token), CreatedOn = now,
            ExpiresOn = now.AddMinutes(settings.PurchaseTokenLifetimeMinutes),
        });
        await db.SaveChangesAsync(http.RequestAborted);
        return Api.Ok(new { token = cipher.Encrypt(token) });
    }

    /// <summary>The decrypted payload: the token immediately followed by the purchase's JSON object.</summary>
    public sealed record PurchasePayload(string Token, string IapItemId, string Platform, decimal Price, string CurrencyCode, string StoreTransactionId, string StoreReceipt);

    /// <summary>
    /// Returns null for text that can't be split or parsed, which Purchase answers as an invalid
    /// payload. For example, abc{"iapItemID":"g1","price":0.99} gives the token "abc", item "g1",
    /// price 0.99 and empty strings for the rest.
    /// </summary>
    public static PurchasePayload? ParsePayload(string? plain)
    {
        if (plain is null) return null;
        // The first brace ends the token, so a token must never contain one. Index 0 would mean an
        // empty token and -1 no JSON at all; both are refused.
        int brace = plain.IndexOf('{');
        if (brace < 1) return null;
        try
        {
            using var doc = JsonDocument.Parse(plain[brace..]);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return null;
            // A missing or non-string field becomes an empty string instead of failing the parse;
            // judging the values is left to Purchase.
            string S(string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            // Stays -1 when the price is absent or not a number. Against a product price of 0.99
            // the difference is then 1.99, so Purchase answers a mismatch.
            decimal price = -1;
            // A number beyond decimal's range (1e400) cannot be any price: the payload is unreadable.
            if (o.TryGetProperty("price", out var p) && p.ValueKind == JsonValueKind.Number && !p.TryGetDecimal(out price)) return null;
            return new PurchasePayload(plain[..brace], S("iapItemID"), S("platform"), price, S("currencyCode"), S("storeTransactionID"), S("storeReceipt"));
        }
        catch (JsonException) { return null; }
    }

    public static async Task<JsonHttpResult<ApiEnvelope>> Purchase(HttpRequest request, ZentraDbContext db, PurchaseCipher cipher,
        SandboxReceipts receipts, GemService gems, TimeProvider time, ILogger<PurchaseRecord> logger)
    {
        var form = await Form.ReadAsync(request);
        var ct = request.HttpContext.RequestAborted;
        var payload = ParsePayload(cipher.TryDecrypt(form["payload"]));
        if (payload is null) return Api.Error(ApiErrors.PurchasePayloadInvalid);
        var product = await db.IapProducts.AsNoTracking().FirstOrDefaultAsync(p => p.Id == payload.IapItemId, ct);
        if (product is null) return Api.Error(ApiErrors.ProductNotFound);
        var receipt = receipts.Verify(payload.StoreReceipt);
        if (receipt is null) return Api.Error(ApiErrors.ReceiptInvalid);
        // The client's price is a float; a cent of difference is rounding, more is a different price.
        bool matches = receipt.OrderId == payload.StoreTransactionId
            && (receipt.ProductId == product.PlayStoreProductId || receipt.ProductId == product.AppStoreProductId)
            && receipt.Price == product.Price && Math.Abs(payload.Price - product.Price) < 0.01m
            && receipt.Currency == product.CurrencyCode;
        // The receipt's price must equal the product's exactly, while the client's must be less
        // than 0.01 away: for 4.99, 4.985 passes and 5.00 does not.
        if (!matches) return Api.Error(ApiErrors.ReceiptMismatch);

        string userId = CurrentUser.Of(request.HttpContext).User.Id;
        // Whoever posts a receipt first does not get it: it is credited to the account it was bought for.
        if (receipt.Buyer != userId) return Api.Error(ApiErrors.TransactionOfOtherUser);
        // Looked up before the token is claimed, so a client that lost the first answer can repeat
        // its post even though its token is already used or expired.
        var earlier = await db.Purchases.AsNoTracking().FirstOrDefaultAsync(p => p.StoreTransactionId == receipt.OrderId, ct);
        if (earlier is not null) return await EarlierResultAsync(earlier, userId, gems, ct);

        var now = time.GetUtcNow().UtcDateTime;
        string tokenHash = Tokens.Hash(payload.Token);
        await using var tx = await db.BeginWriteTransactionAsync(ct);
        // Checking and claiming in one conditional update lets only one of several parallel posts
        // use a token. The update runs at once, not at SaveChangesAsync, so it needs the open
        // transaction to be undone if a later step fails.
        int claimed = await db.PurchaseTokens
            .Where(t => t.TokenHash == tokenHash && t.UserId == userId && t.UsedOn == null && t.ExpiresOn > now)
            .ExecuteUpdateAsync(u => u.SetProperty(t => t.UsedOn, now), ct);
        if (claimed == 0) return Api.Error(ApiErrors.PurchaseTokenInvalid);
        // Price and gems come from the product row, not the payload, and are copied so a later
        // replay reports what was bought then.
        var record = new PurchaseRecord
        {
            UserId = userId, ProductId = product.Id, StoreTransactionId = receipt.OrderId, Platform = payload.Platform,
            Price = product.Price, CurrencyCode = product.CurrencyCode, Gems = product.Gems, CreatedOn = now,
        };
        db.Purchases.Add(record);
        await gems.CreditAsync(userId, product.Gems, "purchase", receipt.OrderId, ct);
        try
        {
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
        }
        catch (DbUpdateException e) when (DatabaseFailures.IsDuplicate(e))
        {
            // The same transaction was credited by a parallel post; answer its result.
            await tx.RollbackAsync(ct);
            // The failed record is still tracked as added; without clearing, a later save on this
            // context would try to insert it again.
            db.ChangeTracker.Clear();
            var winner = await db.Purchases.AsNoTracking().FirstOrDefaultAsync(p => p.StoreTransactionId == receipt.OrderId, ct);
            // With no purchase under this order id, the duplicate was some other key, so there is
            // no earlier result to answer.
            if (winner is null) throw;
            return await EarlierResultAsync(winner, userId, gems, ct);
        }
        logger.LogInformation("Purchase {PurchaseId} of {Product} credited {Gems} gems to account {UserId}", record.Id, product.Id, product.Gems, userId);
        return Api.Ok(Result(record, await gems.BalanceAsync(userId, ct), credited: true));
    }

    /// <summary>
    /// The gem amount is the recorded one but the balance is read now, so a replay may show a
    /// different balance than the first answer.
    /// </summary>
    private static async Task<JsonHttpResult<ApiEnvelope>> EarlierResultAsync(PurchaseRecord earlier, string userId, GemService gems, CancellationToken ct)
    {
        if (earlier.UserId != userId) return Api.Error(ApiErrors.TransactionOfOtherUser);
        return Api.Ok(Result(earlier, await gems.BalanceAsync(userId, ct), credited: false));
    }

    private static object Result(PurchaseRecord r, int balance, bool credited)
    {
        var resource = new { purchaseID = r.Id, iapItemID = r.ProductId, storeTransactionID = r.StoreTransactionId, gem = r.Gems, balance };
        return new { resource, result = new { credited, replayed = !credited, resource } };
    }
}
