using Zentra.App.Platform.Store;

namespace Zentra.App.Tests.Platform.Store;

/// <summary>Answers the store dialog with the queued choices, and remembers what it was shown.</summary>
public sealed class ScriptedDialog(params StoreDialogChoice[] choices) : IStoreDialogPresenter
{
    private readonly Queue<StoreDialogChoice> mChoices = new(choices);

    public List<(string Product, string Price)> Shown { get; } = [];

    public void Enqueue(StoreDialogChoice choice) => mChoices.Enqueue(choice);

    public Task<StoreDialogChoice> Show(StoreProduct product, CancellationToken cancellation)
    {
        Shown.Add((product.metadata.localizedTitle, product.metadata.localizedPriceString));
        return Task.FromResult(mChoices.Count > 0 ? mChoices.Dequeue() : StoreDialogChoice.Cancel);
    }
}
