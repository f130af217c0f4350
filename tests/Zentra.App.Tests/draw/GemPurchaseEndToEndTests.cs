/*
 * Runs gem purchases from product listing to credited balance against one loopback backend that
 * the ShopWorld runs of a test share. A test creates a run, starts store purchases so that the
 * profile has products, and then usually calls Buy, which takes a GemPurchaseFlow to its outcome.
 * Results are compared across the local profile, the pending-purchase file, the store's pending
 * list and the backend's balance. Wrappers around the store record what passes through them or
 * stop the backend at a chosen moment. IAPService is reached through a static instance, so the run
 * that started store purchases last should be the one under test.
 */
using LumoReminderServer.IAP;
using LumoReminderServer.Models;
using Zentra.App.Draw;
using Zentra.App.Platform.Store;
using Zentra.App.Service;
using Zentra.App.Screens.Text;
using Zentra.App.Tests.Platform.Store;

namespace Zentra.App.Tests.Draw;

public sealed class GemPurchaseEndToEndTests : IDisposable
{
    private readonly LoopbackBackend mBackend = new();
    /// <summary>
    /// Runs still to be disposed at the end of the test. A test that disposes a run itself must
    /// also remove it from here, or it is disposed twice.
    /// </summary>
    private readonly List<ShopWorld> mRuns = [];

    public void Dispose()
    {
        // Runs go first because they still hold the backend they were built on.
        foreach (var run in mRuns) run.Dispose();
        mBackend.Dispose();
    }

    private ShopWorld NewRun(IStoreDialogPresenter presenter, string? dataFolder = null, Func<ISandboxStoreService, ISandboxStoreService>? wrap = null)
    {
        var run = new ShopWorld(mBackend, presenter, dataFolder, wrap);
        mRuns.Add(run);
        return run;
    }

    /// <summary>
    /// Single throws when the id is missing or listed twice, so the product list must have been
    /// filled by StartStorePurchases first.
    /// </summary>
    private static IAPItem Pack(ShopWorld run, string id) => run.Profile.IAPItems!.Single(i => i.id == id);

    /// <summary>
    /// Builds a fresh flow for each purchase and hands the outcome out through a captured variable.
    /// This relies on App.Run returning only once the flow has finished; otherwise the outcome
    /// would still be null here.
    /// </summary>
    private static GemPurchaseOutcome Buy(ShopWorld run, string id)
    {
        var flow = new GemPurchaseFlow(run.Core, IAPService.GetInstance(), run.Profile, run.App.Runtime.Loop);
        GemPurchaseOutcome? outcome = null;
        run.App.Run(async () => outcome = await flow.Run(Pack(run, id), CancellationToken.None));
        return outcome!;
    }

    [Fact]
    public void StartupListsTheProductsWithTheStoresPricesAndASecondInitializationSendsNothing()
    {
        var run = NewRun(new ScriptedDialog());
        run.StartStorePurchases();

        Assert.Equal(["gem_pack_60", "gem_pack_330", "gem_pack_1100"], run.Profile.IAPItems!.Select(i => i.id));
        Assert.True(run.App.LogLines.Contains("item title: 60 price: $0.99"));
        Assert.True(run.App.LogLines.Contains("[IAPService::InitializeIAP] IAPManager initialized..."));

        // With the backend stopped, the second initialization can only answer true if it needs
        // nothing from the backend.
        run.Backend.StopAsync().GetAwaiter().GetResult();
        bool? again = null;
        run.App.Run(() => IAPService.GetInstance().InitializeIAP(run.Core, ok => again = ok));
        Assert.True(again);
    }

    [Fact]
    public void EveryListedProductIsRegisteredAsAConsumableWithBothStoreIds()
    {
        var run = NewRun(new ScriptedDialog());
        var recording = new RecordingModule(SandboxStoreModule.Instance);
        var manager = run.App.Runtime.Scenes.KeepAlive(new TesselIAPManager(recording));
        // The recording manager has to be installed before store purchases start, because the
        // products are registered during that start and would otherwise go through another
        // manager.
        IAPService.Install(manager);

        run.StartStorePurchases();

        Assert.Equal(["gem_pack_60", "gem_pack_330", "gem_pack_1100"], recording.Registered!.Products.Select(p => p.id));
        Assert.All(recording.Registered.Products, p => Assert.Equal(ProductType.Consumable, p.type));
        Assert.Equal("com.zentra.gem60", recording.Registered.Products[0].storeIds[StoreNames.AppleAppStore]);
        Assert.Equal("zentra_gem_60", recording.Registered.Products[0].storeIds[StoreNames.GooglePlay]);
        Assert.True(manager.IsInitialized());
    }

    /// <summary>
    /// Passes initialization on to the real module and keeps the configuration it was given, so a
    /// test can inspect the registered products while the store still initializes normally.
    /// </summary>
    private sealed class RecordingModule(IStoreModule inner) : IStoreModule
    {
        public StoreConfiguration? Registered { get; private set; }

        public void Initialize(IStoreListener listener, StoreConfiguration configuration)
        {
            // Kept before the call is forwarded, so the configuration is available even if the
            // inner module calls its listener back at once.
            Registered = configuration;
            inner.Initialize(listener, configuration);
        }
    }

    [Fact]
    public void StartupWithTheBackendDownLogsTheFailureAndLeavesTheProductsAsTheyWere()
    {
        var run = NewRun(new ScriptedDialog());
        // A recognisable item is placed in the profile first. If a failed listing cleared or
        // replaced the list, the id "kept" would be gone.
        var earlier = new List<IAPItem> { new() { id = "kept" } };
        run.Profile.SetIAPItems(earlier);
        mBackend.StopAsync().GetAwaiter().GetResult();

        run.StartStorePurchases();

        Assert.Equal(["kept"], run.Profile.IAPItems!.Select(i => i.id));
        Assert.True(run.App.LogLines.Contains("[IAPService::InitializeIAP] failed to list IAP items: "));
        Assert.True(run.App.LogLines.Contains("failed to initialize IAP"));
        Assert.False(IAPService.WasInitialized);
    }

    [Fact]
    public void SecondProductRecordCacheFillsFromTheBackendsList()
    {
        var run = NewRun(new ScriptedDialog());
        IWSResponse? response = null;

        run.App.Run(() => LumoIAPItem.UpdateIAPItemCaches(run.Core, r => response = r));

        Assert.True(response!.Success());
        Assert.Equal(3, LumoIAPItem.AllItems().Count);
        // The alias is stored as "gem60", so finding it by "GEM60" shows that case is ignored. An
        // alias that is not listed gives null and does not throw.
        Assert.Equal("gem_pack_60", LumoIAPItem.GetIAPItemByProductAliasKey("GEM60")!.id);
        Assert.Null(LumoIAPItem.GetIAPItemByProductAliasKey("gem61"));
    }

    [Fact]
    public void PurchaseCreditsTheProductsGemsOnceAndConfirmsTheStoreTransaction()
    {
        var run = NewRun(new ScriptedDialog(StoreDialogChoice.Buy));
        run.SignInGuest();
        run.StartStorePurchases();

        var outcome = Buy(run, "gem_pack_330");

        Assert.Equal(GemPurchaseStage.Completed, outcome.Stage);
        Assert.Equal(330, run.Profile.Gems);
        // The same balance must show in the run's profile, in the global ProfileHolder and on the
        // backend. Checking all three catches a credit that reached the server but not the local
        // copies, or the reverse.
        Assert.Equal(330, ProfileHolder.Instance!.profile!.gem);
        Assert.Equal(3, Assert.IsType<List<IAPItem>>(ProfileHolder.Instance.iAPItems).Count);
        Assert.Equal(330, run.BackendGems());
        // The store hears of the confirmation on its own time; it does arrive.
        run.App.DriveUntil(() => run.StorePending().Count == 0);
        // The local record of the purchase must be gone as well, or the next start would find a
        // purchase still waiting to be posted.
        Assert.Empty(new PendingPurchaseFile(run.App.StoreFolder).Purchases);
        Assert.False(run.App.LogLines.Contains(XSession.Current!.Token!), "the session token was logged");
    }

    [Fact]
    public void PurchaseWithoutAValidSessionStopsBeforeTheStoreAndSaysNothingWasCharged()
    {
        var dialog = new ScriptedDialog(StoreDialogChoice.Buy);
        var run = NewRun(dialog);
        run.StartStorePurchases();
        // The bad token is saved after the products are listed, so Buy can still find its pack and
        // the session is first refused when the purchasing token is requested.
        XSession.SaveCurrentSession("expired-session-token");

        var outcome = Buy(run, "gem_pack_60");

        Assert.Equal(GemPurchaseStage.TokenFailed, outcome.Stage);
        Assert.Equal(GemShopMessages.TokenFailed(TextTable.English, "Invalid session"), outcome.Message);
        Assert.True(run.App.LogLines.Contains("failed to request purchasing token: Invalid session"));
        // No dialog was shown, so the flow ended before the player could be asked to pay.
        Assert.Empty(dialog.Shown);
        // No session can list the store's purchases, so look at the store's own records: nothing was bought.
        Assert.Equal(0, run.Backend.StoreTransactionsOf(run.StoreAccount));
    }

    [Fact]
    public void DeclinedPaymentSendsNoPurchaseAndChangesNothing()
    {
        var run = NewRun(new ScriptedDialog(StoreDialogChoice.BuyDeclined));
        run.SignInGuest();
        run.StartStorePurchases();

        var outcome = Buy(run, "gem_pack_60");

        // Stage and reason are compared as one pair, so a mismatch reports both values together.
        Assert.Equal((GemPurchaseStage.StoreFailed, PurchaseFailureReason.PaymentDeclined), (outcome.Stage, outcome.Reason));
        Assert.Contains("declined", outcome.Message);
        Assert.Contains("You have not been charged.", outcome.Message);
        Assert.True(run.App.LogLines.Contains("failed to process IAP with store: PaymentDeclined"));
        Assert.Equal(0, run.BackendGems());
        Assert.Empty(run.StorePending());
    }

    [Fact]
    public void PurchasePaidWhileTheBackendWentDownIsCreditedExactlyOnceAtTheNextStart()
    {
        // The backend goes down right after the store took the payment, so the purchase post cannot reach it.
        var first = NewRun(new ScriptedDialog(StoreDialogChoice.Buy), wrap: s => new BackendDropsAfterPayment(s, mBackend));
        // The token is kept because the second run restores this same session instead of signing
        // in as a new guest, whose balance would be a different one.
        var token = first.SignInGuest();
        first.StartStorePurchases();

        var outcome = Buy(first, "gem_pack_60");

        Assert.Equal(GemPurchaseStage.PostFailed, outcome.Stage);
        Assert.Contains("will not be charged again", outcome.Message);
        Assert.True(first.App.LogLines.Contains("failed to send purchase request: "));
        // Read back from disk, not from memory, because only what was written there survives into
        // the next run. Its transaction id is matched against the credited one below.
        var kept = Assert.Single(new PendingPurchaseFile(first.App.StoreFolder).Purchases);
        // Must be set before Dispose, since the next run opens the same data folder and needs the
        // pending purchase in it.
        first.App.KeepDataOnDispose = true;
        first.Dispose();
        // Already disposed above, so it is taken off the list that the test's own Dispose goes
        // through.
        mRuns.Remove(first);

        // The next start: the backend is back, the store hands the purchase over again before anyone signed in,
        // and it is posted once the saved session is restored.
        mBackend.Start();
        CountingStore? counting = null;
        var next = NewRun(new ScriptedDialog(), dataFolder: first.App.DataFolder, wrap: s => counting = new CountingStore(s));
        next.StartStorePurchases();
        var credited = new List<PurchaseReceipt>();
        IAPService.GetInstance().PendingPurchaseCredited += credited.Add;
        // Lets the work already queued finish. Nothing may be credited yet, because there is no
        // session to post the purchase with.
        next.App.Runtime.RunUntilIdle();
        Assert.Empty(credited);

        next.RestoreSession(token);
        // Waits for both ends: the credit reported by the service and the store dropping the
        // purchase from its pending list. The confirmation may arrive later than the credit, so
        // waiting for the credit alone would be too early.
        next.App.DriveUntil(() => credited.Count > 0 && next.StorePending().Count == 0);

        Assert.Equal(kept.transactionId, credited.Single().transactionId);
        Assert.Equal(60, next.BackendGems());
        Assert.Empty(new PendingPurchaseFile(next.App.StoreFolder).Purchases);

        // Asking again finds nothing left to deliver, and the balance stays.
        var asked = counting!.PendingListed;
        next.App.OnFrame(IAPService.GetInstance().RetryPendingPurchases);
        next.App.DriveUntil(() => counting.PendingListed > asked);
        next.App.Runtime.RunUntilIdle();
        Assert.Single(credited);
        Assert.Equal(60, next.BackendGems());
    }

    [Fact]
    public void ReplayedPurchasePostCreditsNothing()
    {
        var run = NewRun(new ScriptedDialog(StoreDialogChoice.Buy));
        run.SignInGuest();
        run.StartStorePurchases();
        PurchaseReceipt? receipt = null;
        // Calls the service directly instead of going through GemPurchaseFlow, so the test gets
        // the bare receipt and decides itself when, and how often, it is posted.
        run.App.OnFrame(() => IAPService.GetInstance().Purchase(Pack(run, "gem_pack_60"), r => receipt = r, (_, _) => { }));
        run.App.DriveUntil(() => receipt is not null);

        // Both posts of the same receipt report success, yet the balance is 60 and not 120. A
        // repeat therefore has to be answered as delivered, not as an error, while adding nothing.
        var (first, _) = Deliver(run, receipt!.Value);
        var (replay, _) = Deliver(run, receipt.Value);

        Assert.True(first);
        Assert.True(replay);
        Assert.Equal(60, run.BackendGems());
    }

    [Fact]
    public void PurchaseDeliveredWithNoShopWaitingIsPostedByTheServiceAndConfirmed()
    {
        var run = NewRun(new ScriptedDialog(StoreDialogChoice.Buy));
        run.SignInGuest();
        run.StartStorePurchases();
        var credited = new List<PurchaseReceipt>();
        IAPService.GetInstance().PendingPurchaseCredited += credited.Add;

        // Bought in the store directly, while no shop purchase is waiting for it.
        SandboxStoreAnswer<SandboxPurchase>? bought = null;
        // The store is asked by its own product id, "zentra_gem_60", and not by the catalogue id
        // "gem_pack_60" that the shop uses.
        run.App.Run(async () => bought = await run.Store.Buy("zentra_gem_60", false, CancellationToken.None));
        // Makes the service look at the store's pending list, where it finds the purchase, posts
        // it and raises PendingPurchaseCredited.
        run.App.OnFrame(IAPService.GetInstance().RetryPendingPurchases);
        run.App.DriveUntil(() => credited.Count > 0 && run.StorePending().Count == 0);

        Assert.Equal(bought!.Value!.transactionId, credited.Single().transactionId);
        Assert.Equal(60, run.BackendGems());
    }

    /// <summary>
    /// Posts one receipt through PurchaseDelivery and waits for the answer. The default result
    /// reads as not credited, so a delivery that never finished cannot pass for a success.
    /// </summary>
    private static (bool Credited, string Error) Deliver(ShopWorld run, PurchaseReceipt receipt)
    {
        (bool, string) result = default;
        run.App.Run(async () => result = await PurchaseDelivery.Deliver(run.Core, receipt, CancellationToken.None));
        return result;
    }

    /// <summary>The real store service, counting the answered pending-list calls.</summary>
    private sealed class CountingStore(ISandboxStoreService inner) : ISandboxStoreService
    {
        public int PendingListed { get; private set; }

        public Task<SandboxStoreAnswer<IReadOnlyList<SandboxStoreProduct>>> GetProducts(IReadOnlyList<string> ids, CancellationToken c) => inner.GetProducts(ids, c);

        public Task<SandboxStoreAnswer<SandboxPurchase>> Buy(string id, bool decline, CancellationToken c) => inner.Buy(id, decline, c);

        public async Task<SandboxStoreAnswer<IReadOnlyList<SandboxPurchase>>> ListPending(CancellationToken c)
        {
            var answer = await inner.ListPending(c);
            // Counted after the await, so a waiting test knows the answer has arrived and not
            // merely that the question was sent. A call that throws is not counted.
            PendingListed++;
            return answer;
        }

        public Task<SandboxStoreAnswer<bool>> Confirm(string id, CancellationToken c) => inner.Confirm(id, c);
    }

    /// <summary>The real store service, but the backend stops right after a payment went through.</summary>
    private sealed class BackendDropsAfterPayment(ISandboxStoreService inner, LoopbackBackend backend) : ISandboxStoreService
    {
        public Task<SandboxStoreAnswer<IReadOnlyList<SandboxStoreProduct>>> GetProducts(IReadOnlyList<string> ids, CancellationToken c) => inner.GetProducts(ids, c);

        public async Task<SandboxStoreAnswer<SandboxPurchase>> Buy(string id, bool decline, CancellationToken c)
        {
            var answer = await inner.Buy(id, decline, c);
            // The backend stops before the answer is returned, so the caller learns of the payment
            // when posting it is already impossible. A declined or failed purchase leaves the
            // backend running.
            if (answer.Ok) await backend.StopAsync();
            return answer;
        }

        public Task<SandboxStoreAnswer<IReadOnlyList<SandboxPurchase>>> ListPending(CancellationToken c) => inner.ListPending(c);

        public Task<SandboxStoreAnswer<bool>> Confirm(string id, CancellationToken c) => inner.Confirm(id, c);
    }
}
