using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zentra.App.Tests.Fixtures;
using Zentra.Server;

namespace Zentra.App.Tests.Screens;

/// <summary>
/// The real backend on a loopback port chosen when it is made (a free one), with its own SQLite file. It may start
/// later than the app, stop and start again on the same address, as a service that is down and comes back.
/// </summary>
public sealed class TestBackend : IDisposable
{
    private readonly Dictionary<string, string?> mConfiguration;
    private readonly Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? mServices;
    private readonly RequestHolds mHolds = new();
    private WebApplication? mApp;

    /// <param name="services">Adds services to the backend (a request recorder, say).</param>
    public TestBackend(bool start = true, Dictionary<string, string?>? configuration = null,
        Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? services = null)
    {
        mServices = services;
        DataDir = Directory.CreateTempSubdirectory("zentra-screens-backend-").FullName;
        BaseUrl = "http://127.0.0.1:" + LoopbackPort.Reserve();
        mConfiguration = new Dictionary<string, string?>
        {
            ["Zentra:SignInLimit:PermitLimit"] = "10000",
            ["Zentra:GuestLimit:PermitLimit"] = "10000",
            ["Zentra:ResetLimit:PermitLimit"] = "10000",
            ["Zentra:NewGuestLimit:PermitLimit"] = "10000",
            ["Zentra:SignInAddressLimit:PermitLimit"] = "10000",
            ["Zentra:ResetAddressLimit:PermitLimit"] = "10000",
            ["Zentra:RedeemAddressLimit:PermitLimit"] = "10000",
        };
        foreach (var (key, value) in configuration ?? []) mConfiguration[key] = value;
        if (start) Start();
    }

    public string DataDir { get; }

    /// <summary>"http://127.0.0.1:PORT", fixed for the backend's life.</summary>
    public string BaseUrl { get; }

    public bool IsRunning => mApp is not null;

    /// <summary>The running backend's services (its database, say).</summary>
    public IServiceProvider Services => mApp?.Services ?? throw new InvalidOperationException("the backend is not running");

    /// <summary>Holds the next request whose path starts with <paramref name="pathPrefix"/> until the hold is released.</summary>
    public RequestHold Hold(string pathPrefix) => mHolds.Add(pathPrefix);

    public void Start()
    {
        if (mApp is not null) return;
        mApp = ZentraServerHost.StartAsync(new ServerStartOptions
        {
            Urls = BaseUrl,
            DataDir = DataDir,
            Configuration = mConfiguration,
            ConfigureServices = services =>
            {
                services.AddSingleton<Microsoft.AspNetCore.Hosting.IStartupFilter>(mHolds);
                mServices?.Invoke(services);
            },
            ConfigureLogging = l => l.ClearProviders(),
        }).GetAwaiter().GetResult();
    }

    public void Stop()
    {
        if (mApp is not { } app) return;
        mApp = null;
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
