namespace Zentra.App.Platform.Store;

/// <summary>Why the store could not become ready.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}
