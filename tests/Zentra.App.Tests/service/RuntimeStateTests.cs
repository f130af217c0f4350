/*
 * Checks that class-wide members such as XUser.CurrentUser, VaultSettings.Current and
 * IAPService.GetInstance() read from whichever runtime was last made current. The tests build two
 * ClientRuntime objects, fill the first, switch to the second to see it untouched, then switch
 * back to see the first's values again. MakeCurrent therefore has to run before each group of
 * static calls, since it decides which runtime they reach.
 */
using LumoReminderServer.IAP;
using LumoReminderServer.Models;
using Zentra.App.Media;
using Zentra.App.Service;
using Zentra.App.Service.Providers;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;

namespace Zentra.App.Tests.Service;

/// <summary>The app's class-wide state belongs to the runtime that is current: two runs in one process never share it.</summary>
public sealed class RuntimeStateTests : IDisposable
{
    private readonly ClientRuntime _first = new();
    private readonly ClientRuntime _second = new();

    public void Dispose()
    {
        _second.Dispose();
        _first.Dispose();
    }

    [Fact]
    public void SignInCachesAndServicesOfOneRuntimeStayOutOfAnother()
    {
        using var server = LoopbackHttpServer.Start();
        server.Route(new()
        {
            ["/api/v1/auth/login"] = LoopbackHttpServer.Json(
                """{"success":true,"data":{"user":{"name":"N","username":"u","email":"a@b.c"},"sessionToken":"tok-1"}}"""),
            ["/api/v1/items"] = LoopbackHttpServer.Json("""{"success":true,"data":{"items":[{"id":"i1","key":"mira-dawn-normal-001","rarity":1}]}}"""),
        });
        // Assigned to VaultSettings.Current below, so reference comparison can tell this object
        // from the one the second runtime holds.
        var vault = new VaultSettings { Password = "another" };

        _first.Runtime.MakeCurrent();
        var core = _first.Core(server.Endpoint);
        _first.Complete<IWSResponse>(done => XUser.Login(core, "a@b.c", "pw", done));
        _first.Run(LumoItem.UpdateItemCaches(core, null));
        VaultSettings.Current = vault;
        _first.Runtime.Scenes.KeepAlive(new ProfileHolder());
        var holder = ProfileHolder.Instance;
        var dispatcher = XSystemDispatcher.CurrentDispatcher();
        var service = IAPService.GetInstance();

        // From here the same static calls must answer for the second runtime. Nothing was signed
        // in or cached on it, so user, session and holder are null and the item count is 0, while
        // the dispatcher and IAP service are different objects.
        _second.Runtime.MakeCurrent();
        Assert.Null(XUser.CurrentUser);
        Assert.Null(XSession.Current);
        Assert.Equal(0, LumoItem.CountItems());
        Assert.NotSame(vault, VaultSettings.Current);
        Assert.Null(ProfileHolder.Instance);
        Assert.NotSame(dispatcher, XSystemDispatcher.CurrentDispatcher());
        Assert.NotSame(service, IAPService.GetInstance());
        Assert.False(FBLoginController.mWasInitialized);

        // Switching back proves that the first runtime's state was kept aside and not cleared by
        // the change.
        _first.Runtime.MakeCurrent();
        Assert.Equal(("a@b.c", "tok-1"), (XUser.CurrentUser!.email, XSession.Current!.Token));
        Assert.Equal("i1", LumoItem.GetLumoItemByKey("mira-dawn-normal-001")!.id);
        Assert.Same(vault, VaultSettings.Current);
        Assert.Same(holder, ProfileHolder.Instance);
        Assert.Same(dispatcher, XSystemDispatcher.CurrentDispatcher());
        Assert.Same(service, IAPService.GetInstance());
    }

    [Fact]
    public void TheIdentityChooserIsTheOneRegisteredOnTheCurrentRuntime()
    {
        var chooser = new NoIdentity();
        _first.Runtime.MakeCurrent();
        DevIdentityProvider.Chooser = chooser;
        Assert.Same(chooser, _first.Runtime.Services.Find<ITestIdentityChooser>());

        _second.Runtime.MakeCurrent();
        Assert.Null(DevIdentityProvider.Chooser);

        _first.Runtime.MakeCurrent();
        Assert.Same(chooser, DevIdentityProvider.Chooser);
        // Assigning null takes the registration out of the runtime's services, so the Find below
        // returns null and not the earlier chooser.
        DevIdentityProvider.Chooser = null;
        Assert.Null(_first.Runtime.Services.Find<ITestIdentityChooser>());
    }

    private sealed class NoIdentity : ITestIdentityChooser
    {
        public Task<TestIdentity?> Choose(string provider, CancellationToken cancellation) => Task.FromResult<TestIdentity?>(null);
    }
}
