namespace Zentra.App.Platform.Store;

/// <summary>The kinds of product the store sells.</summary>
public enum ProductType
{
    Consumable,
    NonConsumable,
    Subscription,
}
