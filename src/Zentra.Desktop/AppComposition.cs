using LumoReminderServer.IAP;
using Zentra.App;
using Zentra.App.Draw;
using Zentra.App.Media;
using Zentra.App.Platform.Store;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Service.Providers;
using Zentra.Engine;

namespace Zentra.Desktop;

/// <summary>
/// The desktop's composition root: builds the app's services once for a run and registers them on the runtime before
/// the first scene loads, where the app's class-wide doors (<c>VaultSettings.Current</c>,
/// <c>SandboxStoreModule.Instance</c>, <c>DevIdentityProvider.Chooser</c>, ...) find them. The service client manager
/// and the push client need the backend's address, so the <see cref="ServiceStarter"/> registered here makes them
/// as soon as the backend answers. Frame thread, once per runtime.
/// </summary>
public static class AppComposition
{
    /// <summary>
    /// Registers the run's services on <paramref name="runtime"/>; <paramref name="service"/> is kept alive there.
    /// <paramref name="dataDir"/> is the data folder the alarm agent shares with the app.
    /// </summary>
    public static void Compose(Runtime runtime, ServiceStarter service, string dataDir)
    {
        var services = runtime.Services;
        services.Set(new VaultSettings());
        services.Set(IAPKeyMaterial.FromResources());
        services.Set<IGemShopProfile>(new ProfileHolderGemShopProfile());
        services.Set(SandboxStoreModule.CreateDefault(runtime));
        services.Set<ITestIdentityChooser>(new TestIdentityChooser());
        services.Set(service);
        runtime.Scenes.KeepAlive(service);
        var hooks = AppServices.Of(runtime);
        hooks.ServiceReady = () => service.IsReady;
        hooks.OpenUrl = url => SystemBrowser.Open(url);
        // The warning that alarms may not ring with the app closed asks the agent and the user's systemd units.
        services.Set<IAlarmAgentProbe>(new AlarmAgentProbe(dataDir, AlarmAgentProbe.DefaultSystemdUserFolder()));
    }
}
