using Zentra.Engine;

namespace Zentra.App.Platform.Store;

/// <summary>Shows the <see cref="StoreDialog"/> above every scene of a runtime until the user chooses.</summary>
public sealed class StoreDialogPresenter : IStoreDialogPresenter
{
    private readonly Func<Runtime> mRuntime;

    public StoreDialogPresenter(Func<Runtime>? runtime = null) => mRuntime = runtime ?? (() => Runtime.Current);

    public async Task<StoreDialogChoice> Show(StoreProduct product, CancellationToken cancellation)
    {
        var runtime = mRuntime();
        var title = product.metadata.localizedTitle.Length > 0 ? product.metadata.localizedTitle : product.definition.id;
        var dialog = new StoreDialog(title, product.metadata.localizedPriceString);
        // A dialog left over from an earlier purchase would take the new one's name; the store allows one at a time.
        if (runtime.Scenes.Find(StoreDialog.ObjectName) is { } stale) stale.Destroy();
        runtime.Scenes.KeepAlive(dialog);
        await using var _ = cancellation.Register(() => runtime.Loop.Post(dialog.Destroy));
        try
        {
            return await dialog.Choice;
        }
        finally
        {
            dialog.Destroy();
        }
    }
}
