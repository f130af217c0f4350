/*
 * Composes the app's services onto one runtime and reads them back through static accessors, then
 * makes a second, uncomposed runtime current and reads again. The accessors answer for whichever
 * runtime is current, so the checks on the first must come before the second is created, and the
 * first must be made current again for its shutdown.
 */
using System.Net;
using System.Net.Sockets;
using LumoReminderServer.IAP;
using Zentra.App.Draw;
using Zentra.App.Media;
using Zentra.App.Platform.Store;
using Zentra.App.Screens;
using Zentra.App.Service;
using Zentra.App.Service.Providers;
using Zentra.Desktop;
using Zentra.Engine;

namespace Zentra.Desktop.Tests;

/// <summary>The composition root registers the run's services where the app's doors look for them, on that runtime only.</summary>
[Collection(DesktopCollection.Name)]
public sealed class AppCompositionTests : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-desktop-compose-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind, so that
        // cleaning up does not fail the test.
        try { Directory.Delete(mFolder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void TheDoorsOfAComposedRuntimeAnswerWithTheRootsServicesAndAnotherRuntimeHasNone()
    {
        var url = $"http://127.0.0.1:{UnusedPort()}";
        var options = new DesktopOptions { DataDir = Path.Combine(mFolder, "app"), ServerUrl = url };
        var runtime = new Runtime(new ManualClock(DateTimeOffset.UnixEpoch), new AppPaths(options.DataDir, mFolder)).MakeCurrent();
        // Declared outside the try, so it is disposed only after the finally block has shut the
        // runtime down.
        using var service = new ServiceStarter(options);
        try
        {
            AppComposition.Compose(runtime, service, options.DataDir);
            runtime.RunUntilIdle();

            Assert.IsType<TestIdentityChooser>(DevIdentityProvider.Chooser);
            Assert.IsType<Zentra.App.Screens.Shell.AlarmAgentProbe>(runtime.Services.Find<Zentra.App.Screens.Shell.IAlarmAgentProbe>());
            Assert.Same(runtime.Services.Find<VaultSettings>(), VaultSettings.Current);
            Assert.Same(runtime.Services.Find<IAPKeyMaterial>(), IAPKeyMaterial.Current);
            Assert.IsType<ProfileHolderGemShopProfile>(GemShopProfile.Current);
            Assert.Equal(Path.Combine(options.DataDir, SandboxStoreModule.PendingFolderName), SandboxStoreModule.Instance.PendingFolder);
            Assert.True(service.IsReady);
            Assert.Equal(url, XCoreManager.instance!.mXCoreInstance!.apiURLEndpoint);

            // Nothing is composed here, so the chooser and manager are null. The vault settings
            // are only required to differ, which leaves room for an instance of this runtime's
            // own.
            var other = new Runtime(new ManualClock(DateTimeOffset.UnixEpoch), new AppPaths(Path.Combine(mFolder, "other"), mFolder)).MakeCurrent();
            Assert.Null(DevIdentityProvider.Chooser);
            Assert.Null(XCoreManager.instance);
            Assert.NotSame(runtime.Services.Find<VaultSettings>(), VaultSettings.Current);
            other.Shutdown();
        }
        finally
        {
            // The second runtime may still be current at this point, also when an assertion above
            // has failed.
            runtime.MakeCurrent().Shutdown();
        }
    }

    private static int UnusedPort()
    {
        // Port 0 lets the system pick a free port; the listener closes on return, which releases
        // that port again.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
