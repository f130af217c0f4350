namespace Zentra.App.Platform.Store;

/// <summary>Shows the store's own purchase dialog for a product and reports the user's choice. Frame thread only.</summary>
public interface IStoreDialogPresenter
{
    Task<StoreDialogChoice> Show(StoreProduct product, CancellationToken cancellation);
}
