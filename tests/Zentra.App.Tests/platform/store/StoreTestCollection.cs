namespace Zentra.App.Tests.Platform.Store;

/// <summary>
/// Store and shop tests share process-wide state (the current runtime, the session, the purchase service, the log
/// handler), so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StoreTestCollection
{
    public const string Name = "store and gem shop";
}
