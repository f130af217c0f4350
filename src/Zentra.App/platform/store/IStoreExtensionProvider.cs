namespace Zentra.App.Platform.Store;

/// <summary>Store-specific extras of the ready store.</summary>
public interface IStoreExtensionProvider
{
    /// <summary>Transactions paid but not yet confirmed.</summary>
    IReadOnlyList<string> PendingTransactionIds { get; }
}
