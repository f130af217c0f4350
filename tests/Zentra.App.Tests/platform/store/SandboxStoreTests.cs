/*
 * Drives SandboxStore through initialization, purchase, confirmation and restart against an
 * in-memory service and scripted dialogs. Start initializes a store on the harness's frames and
 * returns its controller; a test then initiates a purchase and runs frames until the listener or
 * the service has recorded the outcome. The service and the data folder outlive a single Start, so
 * calling it again within a test acts as the next run of the app.
 */
using Zentra.App.Platform.Store;

namespace Zentra.App.Tests.Platform.Store;

public sealed class SandboxStoreTests : IDisposable
{
    private readonly AppHarness mApp = new();
    private readonly StandInStoreService mService = StandInStoreService.WithSeedPacks();
    private readonly RecordingStoreListener mListener = new();

    public void Dispose() => mApp.Dispose();

    private static StoreConfiguration Configuration(params string[] appIds)
    {
        var config = StoreConfiguration.Instance(new SandboxStoreModule(new StandInStoreService(), new ScriptedDialog(), ""));
        foreach (var id in appIds)
        {
            var amount = id.Split('_')[^1];
            config.AddProduct(id, ProductType.Consumable, new Dictionary<string, string>
            {
                [StoreNames.AppleAppStore] = "com.zentra.gem" + amount,
                [StoreNames.GooglePlay] = "zentra_gem_" + amount,
            });
        }
        return config;
    }

    /// <summary>
    /// Returns once Initialize has ended, so purchases delivered again during startup are already
    /// in the listener. Each call opens a new PendingPurchaseFile, by default on the same folder.
    /// Pass a separate listener for a second start, or its deliveries mix with those of the first.
    /// </summary>
    private IStoreController Start(IStoreDialogPresenter dialog, string? folder = null, RecordingStoreListener? listener = null)
    {
        listener ??= mListener;
        var pending = new PendingPurchaseFile(folder ?? mApp.StoreFolder);
        mApp.Run(() => SandboxStore.Initialize(mService, dialog, pending, listener,
            Configuration("gem_pack_60", "gem_pack_330", "gem_pack_1100")));
        Assert.NotNull(listener.Controller);
        return listener.Controller!;
    }

    [Fact]
    public void ReadyStoreKnowsPricesByStoreIdAndMarksUnsoldProductsUnavailable()
    {
        var store = Start(new ScriptedDialog());

        Assert.Equal(["gem_pack_60", "gem_pack_330", "gem_pack_1100"], store.products.Select(p => p.definition.id));
        var pack = store.WithID("gem_pack_60")!;
        Assert.Equal(("$0.99", "USD", 0.99m, true), (pack.metadata.localizedPriceString, pack.metadata.isoCurrencyCode, pack.metadata.localizedPrice, pack.availableToPurchase));
        Assert.Equal("zentra_gem_60", pack.definition.storeSpecificId);
        // This pack maps to "zentra_gem_1100", which the seed catalogue lacks. It stays in the
        // product list but cannot be bought, while an id that was never configured gives null.
        Assert.False(store.WithID("gem_pack_1100")!.availableToPurchase);
        Assert.Null(store.WithID("gem_pack_unknown"));
    }

    /// <summary>
    /// The first row has a working service but nothing configured; the second has a product but a
    /// service that does not answer.
    /// </summary>
    [Theory]
    [InlineData(false, false, InitializationFailureReason.NoProductsAvailable)]
    [InlineData(true, true, InitializationFailureReason.PurchasingUnavailable)]
    public void StoreThatCannotSellReportsWhy(bool withProducts, bool unreachable, InitializationFailureReason expected)
    {
        mService.Unreachable = unreachable;
        var config = withProducts ? Configuration("gem_pack_60") : Configuration();
        mApp.Run(() => SandboxStore.Initialize(mService, new ScriptedDialog(), new PendingPurchaseFile(mApp.StoreFolder), mListener, config));

        Assert.Equal(expected, mListener.InitializeFailure);
        Assert.Null(mListener.Controller);
    }

    /// <summary>
    /// Here a product is configured and the service answers, but with an empty list, which must
    /// count the same as having nothing configured.
    /// </summary>
    [Fact]
    public void StoreWhoseProductsAreAllUnsoldHasNoProductsAvailable()
    {
        mApp.Run(() => SandboxStore.Initialize(mService, new ScriptedDialog(), new PendingPurchaseFile(mApp.StoreFolder), mListener,
            Configuration("gem_pack_1100")));

        Assert.Equal(InitializationFailureReason.NoProductsAvailable, mListener.InitializeFailure);
    }

    [Theory]
    [InlineData(StoreDialogChoice.Cancel, PurchaseFailureReason.UserCancelled)]
    [InlineData(StoreDialogChoice.BuyDeclined, PurchaseFailureReason.PaymentDeclined)]
    public void DialogThatDoesNotPayReportsTheReasonAndChargesNothing(StoreDialogChoice choice, PurchaseFailureReason expected)
    {
        var dialog = new ScriptedDialog(choice);
        var store = Start(dialog);

        store.InitiatePurchase(store.WithID("gem_pack_60")!);
        // InitiatePurchase returns nothing to wait on, so frames run until the listener has the
        // outcome.
        mApp.DriveUntil(() => mListener.Failures.Count > 0);

        Assert.Equal([("gem_pack_60", expected)], mListener.Failures);
        Assert.Empty(mListener.Delivered);
        Assert.Empty(mService.Bought);
        Assert.Equal([("60", "$0.99")], dialog.Shown);
        Assert.Empty(new PendingPurchaseFile(mApp.StoreFolder).Purchases);
    }

    [Fact]
    public void PaidPurchaseIsKeptOnDiskBeforeItIsDeliveredAndForgottenOnlyWhenConfirmed()
    {
        var store = Start(new ScriptedDialog(StoreDialogChoice.Buy));

        store.InitiatePurchase(store.WithID("gem_pack_330")!);
        mApp.DriveUntil(() => mListener.Delivered.Count > 0);

        var delivered = Assert.Single(mListener.Delivered);
        Assert.Equal("gem_pack_330", delivered.definition.id);
        Assert.Equal(mService.Bought.Single(), delivered.transactionID);
        Assert.StartsWith("zsr1.", delivered.receipt);
        // The listener answered Pending, so the purchase must still be on disk now. A new instance
        // is opened to read the file itself and not the store's memory.
        Assert.Equal([delivered.transactionID], new PendingPurchaseFile(mApp.StoreFolder).Purchases.Select(p => p.transactionId));

        store.ConfirmPendingPurchase(delivered);
        mApp.DriveUntil(() => mService.Confirmed.Count > 0);

        // No frame runs between the service recording the confirmation and this check, so the
        // local entry must be gone by then.
        Assert.Empty(new PendingPurchaseFile(mApp.StoreFolder).Purchases);
        Assert.Empty(mService.Pending);
    }

    [Fact]
    public void UnconfirmedPurchaseIsDeliveredAgainAtTheNextStart()
    {
        var store = Start(new ScriptedDialog(StoreDialogChoice.Buy));
        store.InitiatePurchase(store.WithID("gem_pack_60")!);
        mApp.DriveUntil(() => mListener.Delivered.Count > 0);
        var transaction = mListener.Delivered[0].transactionID;

        // The app closes without confirming; the next run's store starts from the same data folder.
        var nextRun = new RecordingStoreListener();
        Start(new ScriptedDialog(), listener: nextRun);

        // The purchase is now known from two places, the local file and the service's pending
        // list, and must still be delivered just once.
        var again = Assert.Single(nextRun.Delivered);
        Assert.Equal(transaction, again.transactionID);
        Assert.Equal("gem_pack_60", again.definition.id);
    }

    [Fact]
    public void PurchaseWhoseAnswerWasLostComesBackFromTheStoreAtTheNextStart()
    {
        var store = Start(new ScriptedDialog(StoreDialogChoice.Buy));
        // The service records the order and then answers Unreachable. The app never receives the
        // purchase, so it cannot have saved it, and only the service's pending list can bring it
        // back.
        mService.LoseNextPurchaseAnswer = true;
        store.InitiatePurchase(store.WithID("gem_pack_60")!);
        mApp.DriveUntil(() => mListener.Failures.Count > 0);
        Assert.Equal(PurchaseFailureReason.PurchasingUnavailable, mListener.Failures[0].Reason);

        var nextRun = new RecordingStoreListener();
        Start(new ScriptedDialog(), listener: nextRun);

        Assert.Equal(mService.Bought.Single(), Assert.Single(nextRun.Delivered).transactionID);
    }

    [Fact]
    public void BuyingAPackWithAnUncreditedPurchaseRedeliversThatPurchaseInsteadOfChargingAgain()
    {
        // Two Buy answers are queued so that a second dialog, if one opened, would pay again. One
        // order and one shown dialog prove that the second attempt stopped earlier.
        var dialog = new ScriptedDialog(StoreDialogChoice.Buy, StoreDialogChoice.Buy);
        var store = Start(dialog);
        store.InitiatePurchase(store.WithID("gem_pack_60")!);
        mApp.DriveUntil(() => mListener.Delivered.Count == 1);

        store.InitiatePurchase(store.WithID("gem_pack_60")!);
        mApp.DriveUntil(() => mListener.Delivered.Count == 2);

        // The second attempt has two results: this failure, and another delivery of the first
        // transaction.
        Assert.Equal([("gem_pack_60", PurchaseFailureReason.ExistingPurchasePending)], mListener.Failures);
        Assert.Single(mService.Bought);
        Assert.Single(dialog.Shown);
        Assert.Equal(mListener.Delivered[0].transactionID, mListener.Delivered[1].transactionID);
    }

    /// <summary>
    /// If the exception were lost, no failure would be recorded and DriveUntil would end in a
    /// TimeoutException.
    /// </summary>
    [Fact]
    public void DialogThatBreaksStillEndsThePurchase()
    {
        var store = Start(new BrokenDialog());

        store.InitiatePurchase(store.WithID("gem_pack_60")!);
        mApp.DriveUntil(() => mListener.Failures.Count > 0);

        Assert.Equal([("gem_pack_60", PurchaseFailureReason.Unknown)], mListener.Failures);
        Assert.Empty(mService.Bought);
    }

    private sealed class BrokenDialog : IStoreDialogPresenter
    {
        /// <summary>
        /// Throws during the call itself and returns no faulted task, so the store has to cover the
        /// call as well as the await.
        /// </summary>
        public Task<StoreDialogChoice> Show(StoreProduct product, CancellationToken cancellation) =>
            throw new InvalidOperationException("no window");
    }

    [Fact]
    public void UnavailableProductIsRefusedWithoutADialog()
    {
        // Buy is queued, so only a refusal ahead of the dialog keeps Shown empty.
        var dialog = new ScriptedDialog(StoreDialogChoice.Buy);
        var store = Start(dialog);

        store.InitiatePurchase(store.WithID("gem_pack_1100")!);
        mApp.DriveUntil(() => mListener.Failures.Count > 0);

        Assert.Equal([("gem_pack_1100", PurchaseFailureReason.ProductUnavailable)], mListener.Failures);
        Assert.Empty(dialog.Shown);
    }
}
