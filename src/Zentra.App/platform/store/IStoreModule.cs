namespace Zentra.App.Platform.Store;

/// <summary>Where the app's store comes from: starts the store for a configuration and a listener.</summary>
public interface IStoreModule
{
    /// <summary>
    /// Starts initialising; the listener later receives <see cref="IStoreListener.OnInitialized"/> or
    /// <see cref="IStoreListener.OnInitializeFailed"/> on the frame thread.
    /// </summary>
    void Initialize(IStoreListener listener, StoreConfiguration configuration);
}
