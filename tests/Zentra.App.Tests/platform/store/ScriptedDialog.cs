using Zentra.App.Platform.Store;
using Zentra.Engine;

namespace Zentra.App.Tests.Platform.Store;

/// <summary>Answers the store dialog with the queued choices, and remembers what it was shown.</summary>
public sealed class ScriptedDialog(params StoreDialogChoice[] choices) : IStoreDialogPresenter
{
    private readonly Queue<StoreDialogChoice> mChoices = new(choices);

    public List<(string Product, string Price)> Shown { get; } = [];

    public void Enqueue(StoreDialogChoice choice) => mChoices.Enqueue(choice);

    /// <summary>Frames the user takes to choose; 0 answers at once.</summary>
    public int WaitFrames { get; set; }

    public async Task<StoreDialogChoice> Show(StoreProduct product, CancellationToken cancellation)
    {
        Shown.Add((product.metadata.localizedTitle, product.metadata.localizedPriceString));
        for (var i = 0; i < WaitFrames; i++) await Runtime.Current.Loop.NextFrame(cancellation);
        return mChoices.Count > 0 ? mChoices.Dequeue() : StoreDialogChoice.Cancel;
    }
}
