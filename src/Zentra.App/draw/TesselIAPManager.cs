/*
 * Passes shop requests to the store and store events to one purchase delegate. Initialize must
 * come first: it stores the delegate and callbacks, registers the products and starts the module,
 * whose OnInitialized call supplies the controller that purchases, prices and redelivery need.
 * PurchaseProduct only starts a purchase; the outcome arrives through ProcessPurchase or
 * OnPurchaseFailed. ProcessPurchase splits a receipt into records, and the delegate's answers to
 * them decide whether the purchase is confirmed.
 */
using System.Globalization;
using Zentra.App.Platform.Store;
using Zentra.Engine;

namespace LumoReminderServer.IAP;

/// <summary>
/// The adapter to the platform store (the desktop sandbox store): registers the products, receives the store's
/// events and hands purchases and failures to the store purchase service. A delivered purchase is always answered
/// pending and is confirmed with the store only when the service reports it credited. A long-lived object named
/// "IAPManager". Frame thread only.
/// </summary>
public sealed class TesselIAPManager : Node, IStoreListener, IIAPManager, IRedeliverPendingPurchases
{
    public const string ObjectName = "IAPManager";

    private IStoreController? m_StoreController;
    private IStoreExtensionProvider? m_StoreExtensionProvider;
    private IProcessPurchaseDelegate? processPurchaseImpl;
    private Action<string>? mOnInitializeFailCallback;
    private Action? mOnInitializeSuccessCallback;

    public TesselIAPManager(IStoreModule? module = null) : base(ObjectName) => Module = module;

    /// <summary>The store module products are registered with; none uses <see cref="SandboxStoreModule.Instance"/>.</summary>
    public IStoreModule? Module { get; set; }

    public static string GetCurrentStoreName() => "android";

    public void Initialize(List<ProductData> products, IProcessPurchaseDelegate processPurchaseImpl, Action onSuccess, Action<string> onFail)
    {
        // A repeat call once the store is ready keeps the first delegate and callbacks and invokes
        // neither of the new ones.
        if (IsInitialized())
        {
            Log.Warning("[TSIAPManager::Initilize] Already initialized!");
            return;
        }
        this.processPurchaseImpl = processPurchaseImpl;
        var module = Module ?? SandboxStoreModule.Instance;
        var builder = StoreConfiguration.Instance(module);
        // GetIAPProductType throws on an unknown type text, so one such product ends the call
        // before the module is started.
        foreach (var product in products)
        {
            builder.AddProduct(product.id, product.GetIAPProductType(), new Dictionary<string, string>
            {
                [StoreNames.AppleAppStore] = product.appleProductId,
                [StoreNames.GooglePlay] = product.googleProductId,
            });
        }
        // Stored before the module starts, so an answer given inside that call still finds them.
        mOnInitializeFailCallback = onFail;
        mOnInitializeSuccessCallback = onSuccess;
        module.Initialize(this, builder);
    }

    /// <summary>
    /// Stays false after a failed initialisation, which sets neither field, so Initialize can then
    /// be called again.
    /// </summary>
    public bool IsInitialized() => m_StoreController is not null && m_StoreExtensionProvider is not null;

    public void PurchaseProduct(string productId)
    {
        // The store would never answer these; they end the shop's wait as failures instead.
        if (m_StoreController is not { } controller || !IsInitialized())
        {
            Log.Warning("[TSIAPManager::PurchaseProduct] store is not initialized; product id: {0}", productId);
            processPurchaseImpl?.OnPurchaseFailed(productId, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        var product = controller.WithID(productId);
        if (product is null || !product.availableToPurchase)
        {
            Log.Warning("[TSIAPManager::PurchaseProduct] product is not available to purchase: {0}", productId);
            processPurchaseImpl?.OnPurchaseFailed(productId, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        controller.InitiatePurchase(product);
    }

    /// <summary>
    /// An unknown product and a store that is not ready both give "0"; a known product without a
    /// price text gives "ERROR".
    /// </summary>
    public string GetLocalizedPriceString(string productId)
    {
        var product = m_StoreController?.WithID(productId);
        if (product is null) return "0";
        if (!string.IsNullOrEmpty(product.metadata.localizedPriceString)) return product.metadata.localizedPriceString;
        Log.Error("[TSIAPManager::GetLocalizedPriceString] localizedPrice of productID: {0} is an empty string", productId);
        return "ERROR";
    }

    /// <summary>
    /// A negative store price becomes 0 but keeps the product's currency code; an unknown product
    /// or a store that is not ready gives 0 with an empty code.
    /// </summary>
    public decimal GetLocalizedPriceDecimal(string productId, out string currencyCode)
    {
        var product = m_StoreController?.WithID(productId);
        if (product is null)
        {
            currencyCode = "";
            return 0m;
        }
        currencyCode = product.metadata.isoCurrencyCode;
        if (product.metadata.localizedPrice >= 0) return product.metadata.localizedPrice;
        Log.Error("[TSIAPManager::GetLocalizedPriceString] localizedPrice of productID: {0} is an empty string", productId);
        return 0m;
    }

    /// <summary>
    /// Without a controller the request is dropped, not kept for later.
    /// </summary>
    public void RedeliverPendingPurchases() => m_StoreController?.RedeliverPendingPurchases();

    // ---- store events ----

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        Log.Info("[TSIAPManager::OnInitializeFailed] InitializationFailureReason:" + reason);
        mOnInitializeFailCallback?.Invoke(string.Format(CultureInfo.InvariantCulture, "Failed to initialize In-App purchase system due to error: {0}", reason));
    }

    public PurchaseProcessingResult ProcessPurchase(StoreProduct purchasedProduct)
    {
        var appId = purchasedProduct.definition.id;
        var records = StoreReceiptReader.Read(purchasedProduct.receipt);
        // Without a record there is no transaction to post, so the delegate gets a failure and the
        // purchase stays unconfirmed.
        if (records.Count == 0)
        {
            Log.Error("[TSIAPManager::ProcessPurchase] receipts is null or length == 0");
            processPurchaseImpl?.OnPurchaseFailed(appId, PurchaseFailureReason.Unknown);
            return PurchaseProcessingResult.Pending;
        }

        // One pair of callbacks per delivered product, shared by its records: the store purchase is confirmed once
        // every record was credited, and stays pending (delivered again later) if any was not.
        var outstanding = records.Count;
        var failed = false;
        void OnSucceeded()
        {
            // With two records, the first success lowers outstanding from 2 to 1 and returns; the
            // second lowers it to 0 and confirms. After a failure the test stops at failed, so
            // later successes cannot confirm. The count relies on one answer per record.
            if (failed || --outstanding > 0) return;
            // The answer can arrive after this object was unloaded; the purchase then stays
            // pending.
            if (!IsLoaded || !IsInitialized()) return;
            Log.Info("[TSIAPManager::ProcessPurchase] Confirm Purchase for product id = " + appId);
            m_StoreController!.ConfirmPendingPurchase(purchasedProduct);
        }
        void OnFailed()
        {
            // Set ahead of the guard, so the failure counts even when the log line is skipped.
            failed = true;
            if (!IsLoaded || !IsInitialized()) return;
            Log.Info("[TSIAPManager::ProcessPurchase] Failed to purchase product id = " + appId);
        }

        foreach (var record in records)
        {
            // Receipts of one delivery differ only in date and transaction ID; each carries the
            // whole receipt text and the same price.
            var receipt = new PurchaseReceipt(
                purchasedProduct.receipt ?? "",
                appId,
                GetCurrentStoreName(),
                purchasedProduct.definition.storeSpecificId,
                record.purchaseDate,
                record.transactionID,
                purchasedProduct.metadata.isoCurrencyCode,
                purchasedProduct.metadata.localizedPriceString,
                (float)purchasedProduct.metadata.localizedPrice);
            processPurchaseImpl?.ProcessPurchase(receipt, OnSucceeded, OnFailed);
        }
        // The delegate may answer after this return, so confirmation is left to OnSucceeded.
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[TSIAPManager::OnPurchaseFailed] Product: '{0}', PurchaseFailureReason: {1}",
            product.definition.storeSpecificId, reason));
        processPurchaseImpl?.OnPurchaseFailed(product.definition.id, reason);
    }

    public void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions)
    {
        Log.Info("[TSIAPManager::OnInitialized] PASS");
        // Both fields are set before the callback, so code it runs already finds IsInitialized
        // true and can read prices.
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
        mOnInitializeSuccessCallback?.Invoke();
    }
}
