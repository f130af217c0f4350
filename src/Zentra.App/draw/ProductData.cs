using Zentra.App.Platform.Store;

namespace LumoReminderServer.IAP;

/// <summary>One product as handed to the store adapter.</summary>
public readonly record struct ProductData(string id, string productType, string appleProductId, string googleProductId)
{
    /// <summary>The store's product kind for <see cref="productType"/>.</summary>
    /// <exception cref="InvalidProductTypeException">Not "consumable", "nonConsumable" or "subscription".</exception>
    public ProductType GetIAPProductType() => productType switch
    {
        "consumable" => ProductType.Consumable,
        "nonConsumable" => ProductType.NonConsumable,
        "subscription" => ProductType.Subscription,
        _ => throw new InvalidProductTypeException(productType),
    };
}
