using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Platform.Store;

/// <summary>
/// The store module of the desktop build: the sandbox store service, the in-app purchase dialog and the pending
/// purchase file in the data folder. Defaults reach the store on the backend the request engine talks to.
/// </summary>
public sealed class SandboxStoreModule : IStoreModule
{
    public const string PendingFolderName = "store";

    public SandboxStoreModule(ISandboxStoreService service, IStoreDialogPresenter presenter, string pendingFolder)
    {
        Service = service;
        Presenter = presenter;
        PendingFolder = pendingFolder;
    }

    public ISandboxStoreService Service { get; }

    public IStoreDialogPresenter Presenter { get; }

    public string PendingFolder { get; }

    /// <summary>
    /// The module of the current runtime: the one the host registered before the store starts, else the default,
    /// made on first use. Setting none forgets it.
    /// </summary>
    public static SandboxStoreModule Instance
    {
        get
        {
            var runtime = Runtime.Current;
            return runtime.Services.GetOrAdd(() => CreateDefault(runtime));
        }
        set
        {
            if (value is not null) Runtime.Current.Services.Set(value);
            else Runtime.CurrentOrNull?.Services.Remove<SandboxStoreModule>();
        }
    }

    /// <summary>
    /// The store service on the backend of <paramref name="runtime"/>'s request engine (asked for when the store
    /// starts), the dialog, and the pending-purchase file in its data folder.
    /// </summary>
    public static SandboxStoreModule CreateDefault(Runtime runtime)
    {
        var folder = Path.Combine(runtime.Paths.PersistentDataPath, PendingFolderName);
        var account = SandboxStoreAccount.LoadOrCreate(folder);
        var service = new SandboxStoreHttpService(
            () => XCoreManager.InstanceOf(runtime)?.mXCoreInstance?.apiURLEndpoint
                  ?? throw new InvalidOperationException("The request engine is not ready; the store has no address."),
            () => account);
        return new SandboxStoreModule(service, new StoreDialogPresenter(), folder);
    }

    public void Initialize(IStoreListener listener, StoreConfiguration configuration) => _ = Run(listener, configuration);

    private async Task Run(IStoreListener listener, StoreConfiguration configuration)
    {
        var answered = false;
        var watched = new AnswerWatch(listener, () => answered = true);
        try
        {
            var pending = new PendingPurchaseFile(PendingFolder);
            await SandboxStore.Initialize(Service, Presenter, pending, watched, configuration);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // The startup waits for the store's answer; a store that broke answers that it is unavailable.
            if (!answered) listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
        }
    }

    /// <summary>Passes every event on and notes that initialisation was answered.</summary>
    private sealed class AnswerWatch(IStoreListener inner, Action answered) : IStoreListener
    {
        public void OnInitializeFailed(InitializationFailureReason reason)
        {
            answered();
            inner.OnInitializeFailed(reason);
        }

        public PurchaseProcessingResult ProcessPurchase(StoreProduct purchasedProduct) => inner.ProcessPurchase(purchasedProduct);

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => inner.OnPurchaseFailed(product, reason);

        public void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions)
        {
            answered();
            inner.OnInitialized(controller, extensions);
        }
    }
}
