/*
 * Turns four store operations (look up products, buy, list pending purchases, confirm) into HTTP
 * calls. Each operation builds a relative path and perhaps a form, then hands them to Send, which
 * adds the address, headers and time limit and passes the response to Judge. Judge reduces HTTP
 * code and envelope to one status, and the operation parses the data only when that status is Ok.
 * Expected failures come back as an answer with a status and text, while cancellation by the
 * caller is thrown. The address, account and token are functions evaluated anew for each request
 * that needs them.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Platform.Store;

/// <summary>
/// The sandbox store service over HTTP: its own route group beside the backend's API, answering with the service's
/// envelope. Purchases belong to the store account of this installation, as a phone's purchases belong to the
/// phone's store account. Receipts and tokens are never logged.
/// </summary>
public sealed class SandboxStoreHttpService : ISandboxStoreService
{
    public const string RouteBase = "sandbox-store/v1";

    /// <summary>
    /// Covers one whole call, both sending the request and reading the body, because Send uses the
    /// same limited token for both.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(30);

    private readonly Func<string> mBaseAddress;
    private readonly Func<string> mAccount;
    private readonly Func<string?> mSessionToken;
    private readonly HttpClient mHttp;

    /// <param name="baseAddress">The host the store runs on, e.g. the request engine's endpoint, read at each call.</param>
    /// <param name="account">The store account that pays and owns the pending purchases.</param>
    /// <param name="sessionToken">The signed-in session's token, read at each call; none sends an empty header.</param>
    public SandboxStoreHttpService(Func<string> baseAddress, Func<string> account, Func<string?>? sessionToken = null, HttpClient? http = null)
    {
        mBaseAddress = baseAddress;
        mAccount = account;
        // The fallback is a lambda rather than a stored token, so a sign-in after construction is
        // picked up by the next request.
        mSessionToken = sessionToken ?? (() => XSession.Current?.Token);
        mHttp = http ?? XHttp.Shared;
    }

    public async Task<SandboxStoreAnswer<IReadOnlyList<SandboxStoreProduct>>> GetProducts(IReadOnlyList<string> storeProductIds,
        CancellationToken cancellation)
    {
        // The joined list is escaped as one value, so the separating commas are encoded too: ids
        // "a" and "b" give "ids=a%2Cb".
        var query = Uri.EscapeDataString(string.Join(",", storeProductIds));
        var (status, data, error) = await Send(HttpMethod.Get, "products?ids=" + query, null, cancellation);
        if (status != SandboxStoreStatus.Ok) return SandboxStoreAnswer<IReadOnlyList<SandboxStoreProduct>>.Failure(status, error);
        // Array entries that are not JSON objects are dropped. A requested product absent from the
        // answer is no error here; SandboxStore.Initialize registers it as not available to
        // purchase.
        var products = XJson.ReadArray(data, "products").OfType<JsonObject>().Select(ReadProduct).ToList();
        return SandboxStoreAnswer<IReadOnlyList<SandboxStoreProduct>>.Success(products);
    }

    public async Task<SandboxStoreAnswer<SandboxPurchase>> Buy(string storeProductId, bool declinePayment, CancellationToken cancellation)
    {
        var form = new XForm().AddField("productId", storeProductId).AddField("account", mAccount())
            .AddField("decline", declinePayment ? "true" : "false");
        var (status, data, error) = await Send(HttpMethod.Post, "purchases", form, cancellation);
        if (status != SandboxStoreStatus.Ok) return SandboxStoreAnswer<SandboxPurchase>.Failure(status, error);
        var purchase = ReadPurchase(data);
        // Both fields are required even on success: the transaction id is the key for storing and
        // confirming the purchase, and PendingPurchaseFile drops entries lacking either one when
        // it loads. SandboxStore reports this failure as PurchasingUnavailable.
        if (purchase.transactionId.Length == 0 || purchase.receipt.Length == 0)
            return SandboxStoreAnswer<SandboxPurchase>.Failure(SandboxStoreStatus.Unreachable, "the store's answer carries no receipt");
        return SandboxStoreAnswer<SandboxPurchase>.Success(purchase);
    }

    public async Task<SandboxStoreAnswer<IReadOnlyList<SandboxPurchase>>> ListPending(CancellationToken cancellation)
    {
        var (status, data, error) = await Send(HttpMethod.Get, "purchases/pending?account=" + Uri.EscapeDataString(mAccount()), null,
            cancellation);
        if (status != SandboxStoreStatus.Ok) return SandboxStoreAnswer<IReadOnlyList<SandboxPurchase>>.Failure(status, error);
        // An incomplete entry is skipped on its own, so the remaining pending purchases are still
        // delivered.
        var purchases = XJson.ReadArray(data, "purchases").OfType<JsonObject>().Select(ReadPurchase)
            .Where(p => p.transactionId.Length > 0 && p.receipt.Length > 0).ToList();
        return SandboxStoreAnswer<IReadOnlyList<SandboxPurchase>>.Success(purchases);
    }

    public async Task<SandboxStoreAnswer<bool>> Confirm(string transactionId, CancellationToken cancellation)
    {
        // Escaping keeps the id a single path segment; a "/" inside it becomes "%2F" and cannot
        // change the route.
        var path = "purchases/" + Uri.EscapeDataString(transactionId) + "/confirm";
        var (status, _, error) = await Send(HttpMethod.Post, path, new XForm().AddField("account", mAccount()), cancellation);
        return status == SandboxStoreStatus.Ok ? SandboxStoreAnswer<bool>.Success(true) : SandboxStoreAnswer<bool>.Failure(status, error);
    }

    private static SandboxStoreProduct ReadProduct(JsonObject o)
    {
        var price = ReadDecimal(o, "price");
        var currency = XJson.ReadString(o, "currencyCode");
        var text = XJson.ReadString(o, "priceText");
        // Builds the text locally when the service sends none: price 0.99 with "USD" gives
        // "$0.99".
        if (text.Length == 0) text = SandboxPriceText.Format(price, currency);
        return new SandboxStoreProduct(XJson.ReadString(o, "productId"), XJson.ReadString(o, "title"), price, currency, text);
    }

    private static SandboxPurchase ReadPurchase(JsonObject o)
    {
        // Stays at MinValue when the date is missing or unreadable, so a bad date does not lose a
        // paid purchase. A time with an offset is converted to UTC (12:00+02:00 becomes 10:00),
        // and one without is taken as UTC.
        var when = DateTime.MinValue;
        var text = XJson.ReadString(o, "purchaseDate");
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed))
            when = parsed;
        return new SandboxPurchase(XJson.ReadString(o, "transactionId"), XJson.ReadString(o, "productId"),
            XJson.ReadString(o, "receipt"), when, ReadDecimal(o, "price"), XJson.ReadString(o, "currencyCode"));
    }

    /// <summary>
    /// Parses independently of the machine's culture: "1,234.50" gives 1234.50, the comma being a
    /// group separator. Missing or unparsable text gives 0.
    /// </summary>
    private static decimal ReadDecimal(JsonObject o, string name) =>
        decimal.TryParse(XJson.ReadString(o, name), NumberStyles.Number, CultureInfo.InvariantCulture, out var value) ? value : 0m;

    private async Task<(SandboxStoreStatus Status, JsonObject Data, string Error)> Send(HttpMethod method, string path, XForm? form,
        CancellationToken cancellation)
    {
        string url;
        try
        {
            // Trimming avoids a double slash when the address ends in one. The address function
            // may throw InvalidOperationException, as the one from
            // SandboxStoreModule.CreateDefault does while the request engine is not ready; that
            // becomes Unreachable and nothing is sent.
            url = mBaseAddress().TrimEnd('/') + "/" + RouteBase + "/" + path;
        }
        catch (InvalidOperationException e)
        {
            return (SandboxStoreStatus.Unreachable, new JsonObject(), e.Message);
        }
        using var message = new HttpRequestMessage(method, url);
        message.Headers.TryAddWithoutValidation(XSession.kHeaderKeyXSessionToken, mSessionToken() ?? "");
        message.Headers.TryAddWithoutValidation(XCore.PlatformHeader, XCore.PlatformValue);
        if (form is not null)
        {
            message.Content = new ByteArrayContent(form.Encode());
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        }
        // Linked so that either the caller or the timeout stops the request.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(CallTimeout);
        string body;
        int code;
        try
        {
            using var response = await mHttp.SendAsync(message, limit.Token);
            code = (int)response.StatusCode;
            body = await response.Content.ReadAsStringAsync(limit.Token);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // A timeout raises the same exception type, but the caller's token is then not
            // cancelled, so the filter lets it fall through to the next handler and become
            // Unreachable.
            throw;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            // The query is cut off because it can hold the account: "purchases/pending?account=x"
            // is logged as "purchases/pending".
            Log.Warning("[SandboxStore] {0} {1} failed: {2}", method.Method, RouteBase + "/" + path.Split('?')[0], e.Message);
            // After a Buy this does not prove that nothing was paid, since only the answer may
            // have been lost; ListPending can still bring such a purchase back.
            return (SandboxStoreStatus.Unreachable, new JsonObject(), "The store could not be reached.");
        }
        return Judge(code, body);
    }

    /// <summary>Reads the store's envelope: "data" on success, else the error id decides the status.</summary>
    internal static (SandboxStoreStatus Status, JsonObject Data, string Error) Judge(int httpStatus, string body)
    {
        var envelope = new BaseWSResponse();
        JsonObject data;
        try
        {
            envelope.ParseFromJsonString(body);
            data = envelope.success ? XJson.ReadObject(XJson.ParseObject(body), "data") : new JsonObject();
        }
        catch (XJsonFormatException)
        {
            return (SandboxStoreStatus.Unreachable, new JsonObject(), $"The store answered {httpStatus} with an unreadable body.");
        }
        // Both signs must agree: an envelope claiming success with HTTP 503 is a failure, and
        // becomes Unreachable below if it carries no error id.
        if (envelope.success && httpStatus < 400) return (SandboxStoreStatus.Ok, data, "");
        var error = envelope.apiError;
        var message = envelope.ErrorsString();
        if (message.Length == 0) message = $"The store refused the request ({httpStatus}).";
        // Arms are tried from the top, so a known error id wins over a server error code: 451 with
        // HTTP 500 is Declined, not Unreachable. Without an error id only the HTTP code counts, so
        // 404 gives Refused. SandboxStore picks its failure reasons from this status, so moving an
        // arm changes what the listener is told.
        var status = (error?.errorID, httpStatus) switch
        {
            (451, _) or (_, 402) => SandboxStoreStatus.Declined,
            (452, _) => SandboxStoreStatus.ProductUnavailable,
            (_, >= 500) => SandboxStoreStatus.Unreachable,
            _ => SandboxStoreStatus.Refused,
        };
        return (status, new JsonObject(), message);
    }
}
