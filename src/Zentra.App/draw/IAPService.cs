using LumoReminderServer.Models;
using Zentra.App.Platform.Store;
using Zentra.App.Service;
using Zentra.Engine;

namespace LumoReminderServer.IAP;

/// <summary>
/// The app's one gateway to the platform store: reads the product list at startup, registers it with the store,
/// answers price queries, starts purchases for the gem shop and decides what happens to each delivered purchase.
/// A purchase is confirmed with the store only after the backend credited it: the shop reports that for the purchase
/// it started (<see cref="ReportCredited"/>); every other delivered purchase (paid in an earlier run, or arriving
/// with no shop waiting) is posted to the backend here, once a session exists. Frame thread only.
/// </summary>
public sealed class IAPService : IProcessPurchaseDelegate
{
    /// <summary>Price text before the store is ready.</summary>
    public const string PriceBeforeInitialization = "0.01$";

    // One service per runtime: each run (each test) lists and registers its products anew.
    private static readonly RuntimeLocal<ServiceSlot> s_slot = new(() => new ServiceSlot());

    private IIAPManager? mIAPManager;
    private Action<PurchaseReceipt>? mOnIAPPurchasingSucceeded;
    private Action<string, PurchaseFailureReason>? mOnIAPPurchasingFailed;
    // The product of the shop's purchase now waiting for the store's answer; other deliveries are not the shop's.
    private string? mAwaitingProductID;
    private XCore? mXCore;
    private readonly Dictionary<string, (Action Succeeded, Action Failed)> mHandedToShop = new(StringComparer.Ordinal);
    private readonly HashSet<string> mPosting = new(StringComparer.Ordinal);

    private IAPService(IIAPManager? manager) => mIAPManager = manager;

    /// <summary>True once the store reported ready; stays true for the rest of the run.</summary>
    public static bool WasInitialized => wasInitialized;

    private static IAPService? mInstance
    {
        get => s_slot.Value.Instance;
        set => s_slot.Value.Instance = value;
    }

    private static bool wasInitialized
    {
        get => s_slot.Value.WasInitialized;
        set => s_slot.Value.WasInitialized = value;
    }

    public IIAPManager? Manager => mIAPManager;

    /// <summary>A purchase this service posted itself was credited (the store has been told to confirm it).</summary>
    public event Action<PurchaseReceipt>? PendingPurchaseCredited;

    /// <summary>A purchase this service posted itself was not credited; it stays pending and is tried again later.</summary>
    public event Action<PurchaseReceipt, string>? PendingPurchaseNotCredited;

    /// <summary>The single instance; the first call creates it with its adapter.</summary>
    public static IAPService GetInstance()
    {
        if (mInstance is null)
        {
            mInstance = new IAPService(null);
            mInstance.Initialize();
        }
        return mInstance;
    }

    /// <summary>Creates the adapter once, as a long-lived object named "IAPManager" of the current runtime.</summary>
    public void Initialize()
    {
        if (mIAPManager is not null) return;
        var manager = new TesselIAPManager();
        Runtime.Current.Scenes.KeepAlive(manager);
        mIAPManager = manager;
    }

    /// <summary>Makes a service around a given adapter the single instance (hosts and tests).</summary>
    public static IAPService Install(IIAPManager manager)
    {
        mInstance = new IAPService(manager);
        wasInitialized = false;
        return mInstance;
    }

    /// <summary>The purchase cipher's AES key, joined from its three pieces.</summary>
    public static byte[] GetIAPTangleKey() => IAPKeyMaterial.Current.Key;

    /// <summary>The purchase cipher's 16-byte initialisation vector.</summary>
    public static byte[] GetIAPTangleVector() => IAPKeyMaterial.Current.Vector;

    /// <summary>Lists the products and registers them with the store; ends with <c>callback(true)</c> once it is ready.</summary>
    public async Task InitializeIAP(XCore xcoreInst, Action<bool> callback, CancellationToken cancellation = default)
    {
        mXCore = xcoreInst;
        if (wasInitialized)
        {
            callback(true);
            return;
        }
        Log.Info("[IAPService::InitializeIAP] start...");
        IWSResponse? response = null;
        await InAppPurchaseAPI.ListIAPItems(xcoreInst, r => response = r, cancellation);
        if (response is not ListIAPItemResponse { success: true } list)
        {
            Log.Error("[IAPService::InitializeIAP] failed to list IAP items: {0}", response?.ErrorsString() ?? "");
            callback(false);
            return;
        }
        var products = (list.items ?? []).Select(item =>
            new ProductData(item.id, "consumable", item.appStoreProductID, item.playStoreProductID)).ToList();

        var initializationError = "";
        var initializing = true;
        mIAPManager!.Initialize(products, this,
            () =>
            {
                Log.Info("[IAPService::InitializeIAP] success");
                initializing = false;
                initializationError = "";
            },
            error =>
            {
                Log.Warning("[IAPService::InitializeIAP] failed");
                initializationError = error;
                initializing = false;
            });
        var loop = Runtime.Current.Loop;
        while (initializing) await loop.NextFrame(cancellation);

        if (initializationError.Length == 0)
        {
            Log.Info("[IAPService::InitializeIAP] IAPManager initialized...");
            wasInitialized = true;
            callback(true);
        }
        else
        {
            callback(false);
        }
    }

    public string GetLocalizedPriceString(IAPItem iapItem) =>
        mIAPManager is { } manager && manager.IsInitialized() ? manager.GetLocalizedPriceString(iapItem.id) : PriceBeforeInitialization;

    public decimal GetLocalizedPriceDecimal(IAPItem iapItem) =>
        mIAPManager is { } manager && manager.IsInitialized() ? manager.GetLocalizedPriceDecimal(iapItem.id, out _) : 0m;

    /// <summary>
    /// Starts a store purchase of <paramref name="iapItem"/>. The store's answer arrives later through one of the
    /// callbacks. A successful receipt is not confirmed with the store until the caller reports it with
    /// <see cref="ReportCredited"/> (or leaves it pending with <see cref="ReportNotCredited"/>).
    /// </summary>
    public void Purchase(IAPItem iapItem, Action<PurchaseReceipt> onIAPPurchasingSucceeded, Action<string, PurchaseFailureReason> onIAPPurchasingFailed)
    {
        mOnIAPPurchasingSucceeded = onIAPPurchasingSucceeded;
        mOnIAPPurchasingFailed = onIAPPurchasingFailed;
        mAwaitingProductID = iapItem.id;
        if (mIAPManager is null)
        {
            OnPurchaseFailed(iapItem.id, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        mIAPManager.PurchaseProduct(iapItem.id);
    }

    public void ProcessPurchase(PurchaseReceipt receipt, Action onSucceeded, Action onFailed)
    {
        if (mAwaitingProductID == receipt.iapID && mOnIAPPurchasingSucceeded is { } shop)
        {
            mAwaitingProductID = null;
            mHandedToShop[receipt.transactionId] = (onSucceeded, onFailed);
            shop(receipt);
            return;
        }
        if (mHandedToShop.ContainsKey(receipt.transactionId) || !mPosting.Add(receipt.transactionId))
            return; // Already on its way to the backend; it stays pending in the store until that ends.
        XCore.S(ct => PostPending(receipt, onSucceeded, onFailed, ct));
    }

    /// <summary>The caller's backend post credited this purchase: the store may now confirm it.</summary>
    public void ReportCredited(PurchaseReceipt receipt)
    {
        if (mHandedToShop.Remove(receipt.transactionId, out var callbacks)) callbacks.Succeeded();
    }

    /// <summary>The caller's backend post failed: the purchase stays pending and is delivered again later.</summary>
    public void ReportNotCredited(PurchaseReceipt receipt)
    {
        if (mHandedToShop.Remove(receipt.transactionId, out var callbacks)) callbacks.Failed();
    }

    /// <summary>
    /// The shop stopped waiting for the store's answer (its screen closed): a purchase that still arrives is then
    /// posted by this service instead of being handed to a shop that is gone.
    /// </summary>
    public void AbandonPurchase(string productID)
    {
        if (mAwaitingProductID == productID) mAwaitingProductID = null;
    }

    /// <summary>Asks the store to deliver every paid, unconfirmed purchase again (for instance when the shop opens).</summary>
    public void RetryPendingPurchases()
    {
        if (mIAPManager is IRedeliverPendingPurchases store && mIAPManager.IsInitialized()) store.RedeliverPendingPurchases();
    }

    public void OnPurchaseFailed(string productID, PurchaseFailureReason reason)
    {
        Log.Info("OnPurchaseFailed Call back to ui...");
        if (mAwaitingProductID == productID) mAwaitingProductID = null;
        mOnIAPPurchasingFailed?.Invoke(productID, reason);
    }

    private async Task PostPending(PurchaseReceipt receipt, Action onSucceeded, Action onFailed, CancellationToken cancellation)
    {
        try
        {
            // Crediting needs a signed-in user; at startup the session is restored after the store is ready.
            var loop = Runtime.Current.Loop;
            await loop.WaitUntil(() => XSession.Current?.Token is { Length: > 0 } && CurrentCore() is not null, cancellation);
            Log.Info("[IAPService::ProcessPurchase] delivering pending purchase of product id = " + receipt.iapID);
            var (credited, error) = await PurchaseDelivery.Deliver(CurrentCore()!, receipt, cancellation);
            if (credited)
            {
                onSucceeded();
                PendingPurchaseCredited?.Invoke(receipt);
            }
            else
            {
                onFailed();
                PendingPurchaseNotCredited?.Invoke(receipt, error);
            }
        }
        finally
        {
            mPosting.Remove(receipt.transactionId);
        }
    }

    private XCore? CurrentCore() => mXCore ?? XCoreManager.instance?.mXCoreInstance;

    private sealed class ServiceSlot
    {
        public IAPService? Instance;
        public bool WasInitialized;
    }
}
