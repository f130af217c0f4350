using Zentra.Engine;

namespace Zentra.App.Platform.Store;

/// <summary>
/// The desktop store: prices and payments come from the sandbox store service, the purchase dialog is shown in the
/// app, and every paid purchase stays pending (in the service and in <see cref="PendingPurchaseFile"/>) until the
/// app confirms it, so a purchase the app could not credit is delivered again at the next start or on request.
/// Frame thread only; its events reach the listener on the frame thread.
/// </summary>
public sealed class SandboxStore : IStoreController, IStoreExtensionProvider
{
    private readonly ISandboxStoreService mService;
    private readonly IStoreDialogPresenter mPresenter;
    private readonly PendingPurchaseFile mPending;
    private readonly IStoreListener mListener;
    private readonly List<StoreProduct> mProducts = [];
    private bool mPurchasing;
    private bool mRedelivering;

    private SandboxStore(ISandboxStoreService service, IStoreDialogPresenter presenter, PendingPurchaseFile pending, IStoreListener listener)
    {
        mService = service;
        mPresenter = presenter;
        mPending = pending;
        mListener = listener;
    }

    public IReadOnlyList<StoreProduct> products => mProducts;

    public IReadOnlyList<string> PendingTransactionIds => mPending.Purchases.Select(p => p.transactionId).ToList();

    /// <summary>
    /// Looks the configured products up in the service and reports ready (then delivers what is still pending) or
    /// failed to <paramref name="listener"/>.
    /// </summary>
    public static async Task Initialize(ISandboxStoreService service, IStoreDialogPresenter presenter, PendingPurchaseFile pending,
        IStoreListener listener, StoreConfiguration configuration, CancellationToken cancellation = default)
    {
        if (configuration.Products.Count == 0)
        {
            listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            return;
        }
        var ids = configuration.Products.Select(p => p.storeSpecificId).Distinct().ToList();
        var answer = await service.GetProducts(ids, cancellation);
        if (!answer.Ok)
        {
            Log.Warning("[SandboxStore] product look-up failed: {0}", answer.Error);
            listener.OnInitializeFailed(answer.Status == SandboxStoreStatus.Unreachable
                ? InitializationFailureReason.PurchasingUnavailable
                : InitializationFailureReason.AppNotKnown);
            return;
        }
        var store = new SandboxStore(service, presenter, pending, listener);
        foreach (var definition in configuration.Products)
        {
            var sold = answer.Value!.FirstOrDefault(p => p.productId == definition.storeSpecificId);
            store.mProducts.Add(sold is null
                ? new StoreProduct(definition, new ProductMetadata("", "", 0m, ""), availableToPurchase: false)
                : new StoreProduct(definition, new ProductMetadata(sold.priceText, sold.currencyCode, sold.price, sold.title), true));
        }
        if (!store.mProducts.Any(p => p.availableToPurchase))
        {
            listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            return;
        }
        listener.OnInitialized(store, store);
        // Like a phone store, a ready store hands over what was paid and never confirmed.
        await store.Redeliver(cancellation);
    }

    public StoreProduct? WithID(string id) => mProducts.FirstOrDefault(p => p.definition.id == id);

    public void InitiatePurchase(StoreProduct product) => _ = RunLogged(ct => Purchase(product, ct));

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        if (product.transactionID is not { Length: > 0 } transaction) return;
        try
        {
            mPending.Remove(transaction);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still pending on disk: it is delivered again next time and the backend credits it only once.
            Log.Error("[SandboxStore] could not write the pending purchase file: {0}", e.Message);
        }
        _ = RunLogged(async ct =>
        {
            var answer = await mService.Confirm(transaction, ct);
            // A confirmation that did not reach the store leaves it pending there; it comes back and is credited once.
            if (!answer.Ok) Log.Warning("[SandboxStore] confirmation not delivered: {0}", answer.Error);
        });
    }

    public void RedeliverPendingPurchases() => _ = RunLogged(Redeliver);

    private async Task Purchase(StoreProduct product, CancellationToken cancellation)
    {
        var known = WithID(product.definition.id);
        if (known is null || !known.availableToPurchase)
        {
            mListener.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        if (mPurchasing || mPending.Purchases.Any(p => p.productId == known.definition.storeSpecificId))
        {
            // A paid, uncredited purchase of this pack must be credited before it can be bought again.
            mListener.OnPurchaseFailed(known, PurchaseFailureReason.ExistingPurchasePending);
            if (!mPurchasing) await Redeliver(cancellation);
            return;
        }
        mPurchasing = true;
        try
        {
            await PurchaseWithDialog(known, cancellation);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A purchase must always end with an answer, or the shop would wait for ever.
            Log.Exception(e);
            mListener.OnPurchaseFailed(known, PurchaseFailureReason.Unknown);
        }
        finally
        {
            mPurchasing = false;
        }
    }

    private async Task PurchaseWithDialog(StoreProduct known, CancellationToken cancellation)
    {
        var choice = await mPresenter.Show(known, cancellation);
        if (choice == StoreDialogChoice.Cancel)
        {
            mListener.OnPurchaseFailed(known, PurchaseFailureReason.UserCancelled);
            return;
        }
        var answer = await mService.Buy(known.definition.storeSpecificId, choice == StoreDialogChoice.BuyDeclined, cancellation);
        if (!answer.Ok)
        {
            mListener.OnPurchaseFailed(known, answer.Status switch
            {
                SandboxStoreStatus.Declined => PurchaseFailureReason.PaymentDeclined,
                SandboxStoreStatus.ProductUnavailable => PurchaseFailureReason.ProductUnavailable,
                SandboxStoreStatus.Unreachable => PurchaseFailureReason.PurchasingUnavailable,
                _ => PurchaseFailureReason.Unknown,
            });
            return;
        }
        var purchase = answer.Value!;
        Keep(purchase);
        mPurchasing = false;
        Deliver(known, purchase);
    }

    private async Task Redeliver(CancellationToken cancellation)
    {
        if (mRedelivering) return;
        mRedelivering = true;
        try
        {
            var remote = await mService.ListPending(cancellation);
            if (remote.Ok)
                foreach (var purchase in remote.Value!)
                    Keep(purchase);
            foreach (var purchase in mPending.Purchases.ToList())
            {
                var product = mProducts.FirstOrDefault(p => p.definition.storeSpecificId == purchase.productId);
                if (product is null)
                {
                    Log.Warning("[SandboxStore] pending purchase of a product no longer registered: {0}", purchase.productId);
                    continue;
                }
                Deliver(product, purchase);
            }
        }
        finally
        {
            mRedelivering = false;
        }
    }

    private void Keep(SandboxPurchase purchase)
    {
        try
        {
            mPending.Add(purchase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store still holds it as pending, so it comes back at the next start even without the local copy.
            Log.Error("[SandboxStore] could not write the pending purchase file: {0}", e.Message);
        }
    }

    private void Deliver(StoreProduct product, SandboxPurchase purchase) =>
        mListener.ProcessPurchase(product.WithPurchase(purchase.receipt, purchase.transactionId));

    private static async Task RunLogged(Func<CancellationToken, Task> work)
    {
        try
        {
            await work(CancellationToken.None);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
