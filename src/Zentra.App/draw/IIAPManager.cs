namespace LumoReminderServer.IAP;

/// <summary>The store purchase service's view of the store adapter. Frame thread only.</summary>
public interface IIAPManager
{
    void Initialize(List<ProductData> products, IProcessPurchaseDelegate processPurchaseDel, Action onSucces, Action<string> onFail);

    bool IsInitialized();

    void PurchaseProduct(string productId);

    string GetLocalizedPriceString(string productId);

    decimal GetLocalizedPriceDecimal(string productId, out string currencyCode);
}
