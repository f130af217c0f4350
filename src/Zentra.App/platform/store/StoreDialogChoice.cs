namespace Zentra.App.Platform.Store;

/// <summary>What the user chose in the store's purchase dialog.</summary>
public enum StoreDialogChoice
{
    Buy,

    /// <summary>Buy with the test switch on: the store declines the payment.</summary>
    BuyDeclined,

    Cancel,
}
