using LumoReminderServer.IAP;
using Zentra.App.Draw;
using Zentra.App.Platform.Store;
using Zentra.App.Service;
using Zentra.App.Tests.Platform.Store;

namespace Zentra.App.Tests.Draw;

/// <summary>
/// One run of the app against the real backend: a fresh app process in a data folder, the request engine on the
/// backend's address, the desktop sandbox store on the same server, and the store purchase startup step.
/// </summary>
public sealed class ShopWorld : IDisposable
{
    public ShopWorld(LoopbackBackend backend, IStoreDialogPresenter presenter, string? dataFolder = null,
        Func<ISandboxStoreService, ISandboxStoreService>? wrapStore = null)
    {
        Backend = backend;
        App = new AppHarness(dataFolder);
        Core = XCore.New(backend.BaseUrl, App.Runtime);
        var account = StoreAccount = SandboxStoreAccount.LoadOrCreate(App.StoreFolder);
        ISandboxStoreService store = new SandboxStoreHttpService(() => Backend.BaseUrl, () => account);
        Store = wrapStore?.Invoke(store) ?? store;
        SandboxStoreModule.Instance = new SandboxStoreModule(Store, presenter, App.StoreFolder);
        GemShopProfile.Current = Profile;
        Assert.Null(LumoReminderServer.Models.ProfileHolder.Instance);
    }

    public LoopbackBackend Backend { get; }

    public AppHarness App { get; }

    public XCore Core { get; private set; }

    public ISandboxStoreService Store { get; }

    /// <summary>This installation's store account.</summary>
    public string StoreAccount { get; }

    /// <summary>The shop's view of the app's profile holder, as the app uses it.</summary>
    public IGemShopProfile Profile { get; } = new ProfileHolderGemShopProfile();

    public GemShopContext Context => new() { XCore = () => Core, Service = IAPService.GetInstance, Profile = () => Profile };

    /// <summary>Points the request engine at the backend again (it comes back on a new port after a restart).</summary>
    public void Reconnect() => Core = XCore.New(Backend.BaseUrl, App.Runtime);

    /// <summary>Signs in a new guest and returns the session token.</summary>
    public string SignInGuest()
    {
        IWSResponse? response = null;
        App.Run(() => XUser.GuestRegister(Core, r => response = r));
        Assert.True(response!.Success(), response.ErrorsString());
        return XSession.Current!.Token!;
    }

    /// <summary>Makes a saved session current again, as the session restore does.</summary>
    public void RestoreSession(string token) => XSession.SaveCurrentSession(token);

    /// <summary>The startup step: the store gets ready, the products reach the profile holder.</summary>
    public void StartStorePurchases() => App.Run(() => StorePurchaseStartup.Run(Core, Profile));

    /// <summary>The user's gem balance on the backend, read through the profile request.</summary>
    public int BackendGems()
    {
        var loaded = false;
        App.Run(async () => loaded = await Profile.Reload(Core, CancellationToken.None));
        Assert.True(loaded, "the profile could not be read");
        return Profile.Gems!.Value;
    }

    /// <summary>Purchases of this installation the store still holds as unconfirmed.</summary>
    public IReadOnlyList<SandboxPurchase> StorePending()
    {
        SandboxStoreAnswer<IReadOnlyList<SandboxPurchase>>? answer = null;
        App.Run(async () => answer = await Store.ListPending(CancellationToken.None));
        Assert.True(answer!.Ok, answer.Error);
        return answer.Value!;
    }

    public void Dispose() => App.Dispose();
}
