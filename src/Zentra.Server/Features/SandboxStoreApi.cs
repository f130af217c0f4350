using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.Server.Features;

/// <summary>
/// The sandbox store: the desktop stand-in for the platform store, in its own route group with its own signing
/// key. It sells the products by their store id, signs a receipt per purchase and keeps each purchase pending
/// until the app confirms it, so an unconfirmed purchase is delivered again. Buying and listing need the
/// session of the account the purchase is for: the receipt names that account and is credited to it alone.
/// </summary>
public static class SandboxStoreApi
{
    public const string Prefix = "/sandbox-store/v1";

    public static IEndpointRouteBuilder MapSandboxStoreApi(this IEndpointRouteBuilder app)
    {
        if (!app.ServiceProvider.GetRequiredService<ServerSettings>().SandboxStoreEnabled) return app;
        var store = app.MapGroup(Prefix);
        store.MapGetAndHead("/products", Products);
        store.MapPost("/purchases", Purchase).RequireSession();
        store.MapGetAndHead("/purchases/pending", Pending).RequireSession();
        store.MapPost("/purchases/{transactionId}/confirm", Confirm);
        return app;
    }

    public static string PriceText(decimal price, string currency) => currency switch
    {
        "USD" => "$" + price.ToString("0.00", CultureInfo.InvariantCulture),
        "THB" => "฿" + price.ToString("0.00", CultureInfo.InvariantCulture),
        _ => price.ToString("0.00", CultureInfo.InvariantCulture) + " " + currency,
    };

    public static async Task<JsonHttpResult<ApiEnvelope>> Products(ZentraDbContext db, CancellationToken ct)
    {
        var products = await db.IapProducts.AsNoTracking().OrderBy(p => p.SortOrder).ToListAsync(ct);
        return Api.Ok(new
        {
            products = products.Select(p => new
            {
                productId = p.PlayStoreProductId, appProductId = p.Id, title = p.Title, description = p.Description,
                price = p.Price, currencyCode = p.CurrencyCode, priceText = PriceText(p.Price, p.CurrencyCode), available = true,
            }),
        });
    }

    /// <summary>
    /// Form: "productId" (store product id), "account" (the store account), "decline" ("true" to decline the
    /// payment). The receipt is made out to the signed-in account.
    /// </summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> Purchase(HttpRequest request, ZentraDbContext db, SandboxReceipts receipts, TimeProvider time)
    {
        var form = await Form.ReadAsync(request);
        var ct = request.HttpContext.RequestAborted;
        string account = form["account"];
        if (account.Length is 0 or > 128) return Api.Error(ApiErrors.InvalidInput.WithMessage("account is required"));
        string productId = form["productId"];
        var product = await db.IapProducts.AsNoTracking().FirstOrDefaultAsync(p => p.PlayStoreProductId == productId, ct);
        if (product is null) return Api.Error(ApiErrors.StoreProductNotFound);
        if (string.Equals(form["decline"], "true", StringComparison.OrdinalIgnoreCase)) return Api.Error(ApiErrors.PaymentDeclined);

        var now = time.GetUtcNow();
        string orderId = "ZSB." + string.Join("-", Enumerable.Range(0, 4).Select(_ => System.Security.Cryptography.RandomNumberGenerator.GetInt32(0, 10000).ToString("D4", CultureInfo.InvariantCulture)))
            + "-" + System.Security.Cryptography.RandomNumberGenerator.GetInt32(0, 100000).ToString("D5", CultureInfo.InvariantCulture);
        var transaction = new StoreTransaction
        {
            Id = orderId, Account = account, StoreProductId = product.PlayStoreProductId, Price = product.Price,
            CurrencyCode = product.CurrencyCode, PurchasedOn = now.UtcDateTime,
        };
        transaction.Receipt = receipts.Sign(new StoreReceiptClaims(orderId, product.PlayStoreProductId, account,
            now.ToUnixTimeMilliseconds(), product.Price, product.CurrencyCode, CurrentUser.Of(request.HttpContext).User.Id));
        db.StoreTransactions.Add(transaction);
        await db.SaveChangesAsync(ct);
        return Api.Ok(Record(transaction, product.Id));
    }

    /// <summary>The store account's unconfirmed purchases made out to the signed-in account.</summary>
    public static async Task<JsonHttpResult<ApiEnvelope>> Pending(HttpRequest request, ZentraDbContext db, SandboxReceipts receipts)
    {
        string account = request.Query["account"].ToString();
        string buyer = CurrentUser.Of(request.HttpContext).User.Id;
        var unconfirmed = await db.StoreTransactions.AsNoTracking().Where(t => t.Account == account && t.ConfirmedOn == null)
            .OrderBy(t => t.PurchasedOn).ToListAsync(request.HttpContext.RequestAborted);
        // The buyer lives in the signed receipt; a store account holds a handful of pending purchases at most.
        var pending = unconfirmed.Where(t => receipts.Verify(t.Receipt)?.Buyer == buyer).ToList();
        var appIds = await db.IapProducts.AsNoTracking().ToDictionaryAsync(p => p.PlayStoreProductId, p => p.Id, request.HttpContext.RequestAborted);
        return Api.Ok(new { purchases = pending.Select(t => Record(t, appIds.GetValueOrDefault(t.StoreProductId, ""))) });
    }

    public static async Task<JsonHttpResult<ApiEnvelope>> Confirm(string transactionId, HttpRequest request, ZentraDbContext db, TimeProvider time)
    {
        var form = await Form.ReadAsync(request);
        var transaction = await db.StoreTransactions.FirstOrDefaultAsync(t => t.Id == transactionId && t.Account == form["account"], request.HttpContext.RequestAborted);
        if (transaction is null) return Api.Error(ApiErrors.StoreTransactionNotFound);
        transaction.ConfirmedOn ??= time.GetUtcNow().UtcDateTime;
        await db.SaveChangesAsync(request.HttpContext.RequestAborted);
        return Api.Ok(new { transactionId, confirmed = true });
    }

    private static object Record(StoreTransaction t, string appProductId) => new
    {
        transactionId = t.Id,
        productId = t.StoreProductId,
        appProductId,
        purchaseDate = WireModels.Time(t.PurchasedOn),
        price = t.Price,
        currencyCode = t.CurrencyCode,
        priceText = PriceText(t.Price, t.CurrencyCode),
        receipt = t.Receipt,
        confirmed = t.ConfirmedOn is not null,
    };
}
