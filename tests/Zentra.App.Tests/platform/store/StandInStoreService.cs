/*
 * Answers every call from memory with an already completed task. Buy files a signed purchase in
 * mPending under its order number, ListPending returns it, and Confirm removes it; Bought and
 * Confirmed keep the order numbers for assertions. Each call checks Unreachable first and then
 * changes nothing, whereas LoseNextPurchaseAnswer takes effect only after the order is recorded.
 */
using Zentra.App.Platform.Store;
using Zentra.Server;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.App.Tests.Platform.Store;

/// <summary>
/// An in-process sandbox store service for tests that need no backend: it sells a fixed catalogue, signs receipts
/// with the backend's own receipt signer and keeps purchases pending until confirmed. Switches make it unreachable.
/// </summary>
public sealed class StandInStoreService : ISandboxStoreService
{
    /// <summary>
    /// The key is random for each instance, so a test cannot compare a receipt with fixed text.
    /// </summary>
    private readonly SandboxReceipts mSigner = new(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), new ServerSettings());
    private readonly List<SandboxStoreProduct> mCatalogue;
    private readonly Dictionary<string, SandboxPurchase> mPending = new();
    private int mOrder;

    public StandInStoreService(params SandboxStoreProduct[] catalogue) => mCatalogue = catalogue.ToList();

    /// <summary>
    /// Has no 1100 pack, which lets tests use that one as a product the store does not sell.
    /// </summary>
    public static StandInStoreService WithSeedPacks() => new(
        new SandboxStoreProduct("zentra_gem_60", "60", 0.99m, "USD", "$0.99"),
        new SandboxStoreProduct("zentra_gem_330", "330", 4.99m, "USD", "$4.99"));

    public bool Unreachable { get; set; }

    /// <summary>When set, a purchase is charged but its answer is lost, as when the connection drops mid-call.</summary>
    public bool LoseNextPurchaseAnswer { get; set; }

    public List<string> Bought { get; } = [];

    public List<string> Confirmed { get; } = [];

    /// <summary>
    /// A live view: it follows later purchases and confirmations, unlike the copy that ListPending
    /// returns.
    /// </summary>
    public IReadOnlyCollection<SandboxPurchase> Pending => mPending.Values;

    public Task<SandboxStoreAnswer<IReadOnlyList<SandboxStoreProduct>>> GetProducts(IReadOnlyList<string> storeProductIds, CancellationToken cancellation)
    {
        if (Unreachable) return Task.FromResult(SandboxStoreAnswer<IReadOnlyList<SandboxStoreProduct>>.Failure(SandboxStoreStatus.Unreachable, "down"));
        // Unknown ids are left out without an error, and the result follows catalogue order, not
        // the order asked for.
        IReadOnlyList<SandboxStoreProduct> sold = mCatalogue.Where(p => storeProductIds.Contains(p.productId)).ToList();
        return Task.FromResult(SandboxStoreAnswer<IReadOnlyList<SandboxStoreProduct>>.Success(sold));
    }

    public Task<SandboxStoreAnswer<SandboxPurchase>> Buy(string storeProductId, bool declinePayment, CancellationToken cancellation)
    {
        if (Unreachable) return Task.FromResult(SandboxStoreAnswer<SandboxPurchase>.Failure(SandboxStoreStatus.Unreachable, "down"));
        var product = mCatalogue.FirstOrDefault(p => p.productId == storeProductId);
        if (product is null) return Task.FromResult(SandboxStoreAnswer<SandboxPurchase>.Failure(SandboxStoreStatus.ProductUnavailable, "Product unavailable"));
        // The checks above and this one come before the counter moves, so a refused attempt uses
        // no order number and leaves no record.
        if (declinePayment) return Task.FromResult(SandboxStoreAnswer<SandboxPurchase>.Failure(SandboxStoreStatus.Declined, "Payment declined"));
        var order = $"GPA.TEST-{++mOrder:D4}";
        // The order number doubles as the seconds, so order "GPA.TEST-0001" is dated 07:00:01 and
        // each order has its own time. Seconds must stay below 60, which limits one instance to 59
        // orders.
        var when = new DateTimeOffset(2026, 12, 1, 7, 0, mOrder, TimeSpan.Zero);
        var receipt = mSigner.Sign(new StoreReceiptClaims(order, storeProductId, "test-account", when.ToUnixTimeMilliseconds(), product.price, product.currencyCode));
        var purchase = new SandboxPurchase(order, storeProductId, receipt, when.UtcDateTime, product.price, product.currencyCode);
        mPending[order] = purchase;
        Bought.Add(order);
        if (LoseNextPurchaseAnswer)
        {
            // Clears itself, so only one answer is lost and the next purchase answers normally.
            LoseNextPurchaseAnswer = false;
            return Task.FromResult(SandboxStoreAnswer<SandboxPurchase>.Failure(SandboxStoreStatus.Unreachable, "connection lost"));
        }
        return Task.FromResult(SandboxStoreAnswer<SandboxPurchase>.Success(purchase));
    }

    public Task<SandboxStoreAnswer<IReadOnlyList<SandboxPurchase>>> ListPending(CancellationToken cancellation)
    {
        if (Unreachable) return Task.FromResult(SandboxStoreAnswer<IReadOnlyList<SandboxPurchase>>.Failure(SandboxStoreStatus.Unreachable, "down"));
        IReadOnlyList<SandboxPurchase> list = mPending.Values.ToList();
        return Task.FromResult(SandboxStoreAnswer<IReadOnlyList<SandboxPurchase>>.Success(list));
    }

    public Task<SandboxStoreAnswer<bool>> Confirm(string transactionId, CancellationToken cancellation)
    {
        if (Unreachable) return Task.FromResult(SandboxStoreAnswer<bool>.Failure(SandboxStoreStatus.Unreachable, "down"));
        // An id that is unknown or already confirmed is Refused and not added to Confirmed, so
        // confirming the same order twice succeeds once.
        if (!mPending.Remove(transactionId)) return Task.FromResult(SandboxStoreAnswer<bool>.Failure(SandboxStoreStatus.Refused, "Transaction not found"));
        Confirmed.Add(transactionId);
        return Task.FromResult(SandboxStoreAnswer<bool>.Success(true));
    }
}
