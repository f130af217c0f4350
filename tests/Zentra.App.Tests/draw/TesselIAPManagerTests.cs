using LumoReminderServer.IAP;
using LumoReminderServer.Models;
using Zentra.App.Platform.Store;
using Zentra.App.Tests.Platform.Store;

namespace Zentra.App.Tests.Draw;

public sealed class TesselIAPManagerTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class per test, so the app, store and dialog
    /// state is not shared between tests.
    /// </summary>
    private readonly AppHarness mApp = new();
    private readonly StandInStoreService mStore = StandInStoreService.WithSeedPacks();
    private readonly ScriptedDialog mDialog = new();
    private readonly TesselIAPManager mManager;

    public TesselIAPManagerTests()
    {
        // The manager and the tests use the same StoreFolder, which lets a test open the pending
        // purchase file and see what was stored.
        mManager = mApp.Runtime.Scenes.KeepAlive(new TesselIAPManager(new SandboxStoreModule(mStore, mDialog, mApp.StoreFolder)));
    }

    public void Dispose() => mApp.Dispose();

    private static List<ProductData> SeedProducts() =>
    [
        new("gem_pack_60", "consumable", "com.zentra.gem60", "zentra_gem_60"),
        new("gem_pack_330", "consumable", "com.zentra.gem330", "zentra_gem_330"),
    ];

    /// <summary>
    /// Runs initialization to its end and returns null when the store became ready, or the failure
    /// text. Either callback sets done, so a failure ends the wait too.
    /// </summary>
    private string? InitializeStore(IProcessPurchaseDelegate purchases, List<ProductData>? products = null)
    {
        string? failure = null;
        var done = false;
        mManager.Initialize(products ?? SeedProducts(), purchases, () => done = true, e => (failure, done) = (e, true));
        mApp.DriveUntil(() => done);
        return failure;
    }

    [Fact]
    public void ReadyStoreGivesPriceTextsAndASecondInitializeChangesNothing()
    {
        Assert.Null(InitializeStore(new RecordingPurchases()));

        Assert.True(mManager.IsInitialized());
        Assert.Equal("$0.99", mManager.GetLocalizedPriceString("gem_pack_60"));
        Assert.Equal(4.99m, mManager.GetLocalizedPriceDecimal("gem_pack_330", out var currency));
        Assert.Equal("USD", currency);
        // A product the store does not know gives "0", or zero with an empty currency, rather than
        // an exception.
        Assert.Equal("0", mManager.GetLocalizedPriceString("gem_pack_unknown"));
        Assert.Equal(0m, mManager.GetLocalizedPriceDecimal("gem_pack_unknown", out var none));
        Assert.Equal("", none);

        var called = false;
        mManager.Initialize(SeedProducts(), new RecordingPurchases(), () => called = true, _ => called = true);
        // Lets queued work finish first, so that a late callback from the second call would still
        // be caught.
        mApp.Runtime.RunUntilIdle();
        Assert.False(called);
        Assert.True(mApp.LogLines.Contains("[TSIAPManager::Initilize] Already initialized!"));
    }

    [Fact]
    public void FailedStoreInitializationReportsTheReasonByName()
    {
        // The empty product list is what makes the store refuse.
        var failure = InitializeStore(new RecordingPurchases(), []);

        Assert.Equal("Failed to initialize In-App purchase system due to error: NoProductsAvailable", failure);
        Assert.False(mManager.IsInitialized());
        Assert.True(mApp.LogLines.Contains("[TSIAPManager::OnInitializeFailed] InitializationFailureReason:NoProductsAvailable"));
    }

    /// <summary>
    /// In the first case initialization is begun with no products and no frames are run, so the
    /// store is not ready. In the second the store is ready but does not list the product.
    /// </summary>
    [Theory]
    [InlineData(false, "gem_pack_60", PurchaseFailureReason.PurchasingUnavailable)]
    [InlineData(true, "gem_pack_unknown", PurchaseFailureReason.ProductUnavailable)]
    public void PurchaseTheStoreCannotStartEndsAsAFailureInsteadOfWaitingForever(bool initialize, string product, PurchaseFailureReason expected)
    {
        var purchases = new RecordingPurchases();
        if (initialize) InitializeStore(purchases);
        else mManager.Initialize([], purchases, () => { }, _ => { });

        mManager.PurchaseProduct(product);

        // No frames are driven after the purchase call, so the failure has to be reported before
        // PurchaseProduct returns.
        Assert.Equal([(product, expected)], purchases.Failures);
        Assert.Empty(mDialog.Shown);
    }

    [Fact]
    public void DeliveredPurchaseIsConfirmedOnlyAfterItWasCredited()
    {
        var purchases = new RecordingPurchases();
        InitializeStore(purchases);
        mDialog.Enqueue(StoreDialogChoice.Buy);

        mManager.PurchaseProduct("gem_pack_60");
        // Waits for the receipt; the recording delegate keeps both callbacks without calling them,
        // which holds the purchase between delivery and credit.
        mApp.DriveUntil(() => purchases.Delivered.Count > 0);

        var (receipt, succeeded, _) = purchases.Delivered.Single();
        // Checks that the receipt carries both ids: the app's own gem_pack_60 and the store's
        // zentra_gem_60.
        Assert.Equal(("gem_pack_60", "android", "zentra_gem_60", "USD", "$0.99", 0.99f),
            (receipt.iapID, receipt.storeName, receipt.storeProductId, receipt.isoCurrencyCode, receipt.localizedPriceString, receipt.localizedPrice));
        Assert.Equal(mStore.Bought.Single(), receipt.transactionId);
        Assert.StartsWith("zsr1.", receipt.rawContent);
        Assert.Equal(new DateTime(2026, 12, 1, 7, 0, 1, DateTimeKind.Utc), receipt.purchaseDate);
        // Gives a confirmation sent too early the chance to show up before the list is checked.
        mApp.Runtime.RunUntilIdle();
        Assert.Empty(mStore.Confirmed);

        // Plays the part of the code that credited the gems; this call is what releases the
        // confirmation to the store.
        succeeded();
        mApp.DriveUntil(() => mStore.Confirmed.Count > 0);
        Assert.Equal([receipt.transactionId], mStore.Confirmed);
        Assert.True(mApp.LogLines.Contains("[TSIAPManager::ProcessPurchase] Confirm Purchase for product id = gem_pack_60"));
    }

    [Fact]
    public void PurchaseThatWasNotCreditedStaysPendingAndIsDeliveredAgainOnRequest()
    {
        var purchases = new RecordingPurchases();
        InitializeStore(purchases);
        mDialog.Enqueue(StoreDialogChoice.Buy);
        mManager.PurchaseProduct("gem_pack_330");
        mApp.DriveUntil(() => purchases.Delivered.Count > 0);

        // Reports that crediting failed, which must leave the purchase unconfirmed so that it can
        // be delivered again.
        purchases.Delivered[0].Failed();
        mManager.RedeliverPendingPurchases();
        mApp.DriveUntil(() => purchases.Delivered.Count > 1);

        Assert.Empty(mStore.Confirmed);
        // The second delivery has to carry an equal receipt, transaction id included, so that it
        // can be recognized as the same purchase.
        Assert.Equal(purchases.Delivered[0].Receipt, purchases.Delivered[1].Receipt);
        Assert.True(mApp.LogLines.Contains("[TSIAPManager::ProcessPurchase] Failed to purchase product id = gem_pack_330"));
    }

    /// <summary>
    /// One failure appears under two ids: zentra_gem_60 in the log, as the store knows it, and
    /// gem_pack_60 for the delegate, as the app knows it.
    /// </summary>
    [Fact]
    public void StoreFailureIsLoggedWithTheStoreIdAndPassedOnWithTheAppId()
    {
        var purchases = new RecordingPurchases();
        InitializeStore(purchases);
        mDialog.Enqueue(StoreDialogChoice.BuyDeclined);

        mManager.PurchaseProduct("gem_pack_60");
        mApp.DriveUntil(() => purchases.Failures.Count > 0);

        Assert.Equal([("gem_pack_60", PurchaseFailureReason.PaymentDeclined)], purchases.Failures);
        Assert.True(mApp.LogLines.Contains("[TSIAPManager::OnPurchaseFailed] Product: 'zentra_gem_60', PurchaseFailureReason: PaymentDeclined"));
    }

    [Fact]
    public void PurchaseWhoseReceiptHasNoRecordFailsAsUnknownAndStaysPending()
    {
        var purchases = new RecordingPurchases();
        InitializeStore(purchases);
        // Built by hand because the receipt text has to be one that yields no purchase record;
        // ProcessPurchase is then called directly, in the store's place.
        var product = new StoreProduct(
            new ProductDefinition("gem_pack_60", ProductType.Consumable, new Dictionary<string, string> { [StoreNames.GooglePlay] = "zentra_gem_60" }),
            new ProductMetadata("$0.99", "USD", 0.99m, "60"), true).WithPurchase("not a receipt", "GPA.X");

        var answer = mManager.ProcessPurchase(product);

        // Answering Pending keeps the store from treating the unreadable purchase as finished.
        Assert.Equal(PurchaseProcessingResult.Pending, answer);
        Assert.Equal([("gem_pack_60", PurchaseFailureReason.Unknown)], purchases.Failures);
        Assert.True(mApp.LogLines.Contains("[TSIAPManager::ProcessPurchase] receipts is null or length == 0"));
    }

    /// <summary>
    /// Before initialization the service answers with the fixed text "0.01$" and a price of 0, so a
    /// caller needs no ready check of its own. The same calls give the store's price afterwards.
    /// </summary>
    [Fact]
    public void ServiceGivesTheFixedPriceTextUntilTheStoreIsReady()
    {
        var service = IAPService.Install(mManager);
        var item = new IAPItem { id = "gem_pack_60" };

        Assert.Equal("0.01$", service.GetLocalizedPriceString(item));
        Assert.Equal(0m, service.GetLocalizedPriceDecimal(item));
        // The service itself is the purchase delegate here, so deliveries and failures from the
        // manager go to it.
        InitializeStore(service);
        Assert.Equal("$0.99", service.GetLocalizedPriceString(item));
        Assert.Equal(0.99m, service.GetLocalizedPriceDecimal(item));
    }

    [Fact]
    public void ServiceHandsTheShopItsReceiptAndConfirmsOnlyWhenTheShopReportsItCredited()
    {
        var service = IAPService.Install(mManager);
        InitializeStore(service);
        mDialog.Enqueue(StoreDialogChoice.Buy);
        PurchaseReceipt? received = null;

        service.Purchase(new IAPItem { id = "gem_pack_60" }, r => received = r, (_, _) => { });
        mApp.DriveUntil(() => received is not null);
        // The shop has the receipt but has not reported a credit, so even after all queued work
        // the store must hold no confirmation.
        mApp.Runtime.RunUntilIdle();
        Assert.Empty(mStore.Confirmed);

        service.ReportCredited(received!.Value);
        mApp.DriveUntil(() => mStore.Confirmed.Count > 0);
        Assert.Equal([received.Value.transactionId], mStore.Confirmed);
        // Confirming also takes the purchase out of the file on disk; an entry left there would
        // still count as pending.
        Assert.Empty(new PendingPurchaseFile(mApp.StoreFolder).Purchases);
    }

    [Fact]
    public void PurchaseArrivingAfterTheShopStoppedWaitingIsNotHandedToTheGoneShop()
    {
        var service = IAPService.Install(mManager);
        InitializeStore(service);
        mDialog.Enqueue(StoreDialogChoice.Buy);
        // Keeps the dialog open for some frames, so the purchase is still undecided when the shop
        // gives up on it.
        mDialog.WaitFrames = 2;
        var handed = 0;

        // On the frame thread, as the shop runs it, so the dialog's wait resumes there.
        mApp.Runtime.Loop.Post(() =>
        {
            service.Purchase(new IAPItem { id = "gem_pack_60" }, _ => handed++, (_, _) => { });
            service.AbandonPurchase("gem_pack_60");
        });
        mApp.DriveUntil(() => mStore.Bought.Count > 0);
        mApp.Runtime.RunUntilIdle();

        Assert.Equal(0, handed);
        // Not confirmed either: it waits, pending, for a signed-in user to credit it.
        Assert.Empty(mStore.Confirmed);
        // The purchase went through in the store although the shop had left, so its entry has to
        // be on disk.
        Assert.Single(new PendingPurchaseFile(mApp.StoreFolder).Purchases);
    }

    [Fact]
    public void ServicePassesStoreFailuresToTheShop()
    {
        var service = IAPService.Install(mManager);
        InitializeStore(service);
        mDialog.Enqueue(StoreDialogChoice.Cancel);
        (string, PurchaseFailureReason)? failure = null;

        // The shop's failure callback gets the app's product id together with the store's reason.
        service.Purchase(new IAPItem { id = "gem_pack_60" }, _ => { }, (id, reason) => failure = (id, reason));
        mApp.DriveUntil(() => failure is not null);

        Assert.Equal(("gem_pack_60", PurchaseFailureReason.UserCancelled), failure);
        Assert.True(mApp.LogLines.Contains("OnPurchaseFailed Call back to ui..."));
    }

    /// <summary>Stands in for the purchase service: keeps what the adapter hands over.</summary>
    private sealed class RecordingPurchases : IProcessPurchaseDelegate
    {
        /// <summary>
        /// Keeps the two outcome callbacks with the receipt, so that a test decides when, and
        /// whether, a purchase counts as credited.
        /// </summary>
        public List<(PurchaseReceipt Receipt, Action Succeeded, Action Failed)> Delivered { get; } = [];

        public List<(string, PurchaseFailureReason)> Failures { get; } = [];

        public void ProcessPurchase(PurchaseReceipt receipt, Action onSucceeded, Action onFailed) => Delivered.Add((receipt, onSucceeded, onFailed));

        public void OnPurchaseFailed(string productId, PurchaseFailureReason reason) => Failures.Add((productId, reason));
    }
}
