using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Zentra.App.Tests.Fixtures;
using Microsoft.Extensions.DependencyInjection;
using Zentra.Server;

namespace Zentra.App.Tests.Draw;

/// <summary>
/// The real backend (API and sandbox store) on a free loopback port with its own SQLite file. It can be stopped
/// and started again on the same data, as when the service goes down and comes back.
/// </summary>
public sealed class LoopbackBackend : IDisposable
{
    private WebApplication? mApp;

    private readonly IDictionary<string, string?> mSettings;

    public LoopbackBackend() : this(new Dictionary<string, string?>()) { }

    /// <summary>A backend with <paramref name="settings"/> on top of the test defaults (e.g. the console switched on).</summary>
    public LoopbackBackend(IDictionary<string, string?> settings)
    {
        mSettings = settings;
        DataDir = Path.Combine(Path.GetTempPath(), "zentra-iap-backend-" + Guid.NewGuid().ToString("N"));
        Start();
    }

    public string DataDir { get; }

    /// <summary>The server's address, e.g. "http://127.0.0.1:21234", the same after a stop and a start.</summary>
    public string BaseUrl { get; } = "http://127.0.0.1:" + LoopbackPort.Reserve();

    public bool IsRunning => mApp is not null;

    /// <summary>Starts the server on its address.</summary>
    public void Start()
    {
        if (mApp is not null) return;
        mApp = ZentraServerHost.StartAsync(new ServerStartOptions
        {
            Urls = BaseUrl,
            DataDir = DataDir,
            Configuration = new Dictionary<string, string?>
            {
                ["Zentra:StartingGems"] = "0",
                ["Zentra:SignInLimit:PermitLimit"] = "10000",
                ["Zentra:GuestLimit:PermitLimit"] = "10000",
                ["Zentra:NewGuestLimit:PermitLimit"] = "10000",
                ["Zentra:SignInAddressLimit:PermitLimit"] = "10000",
                ["Zentra:ResetAddressLimit:PermitLimit"] = "10000",
                ["Zentra:RedeemAddressLimit:PermitLimit"] = "10000",
            }.Concat(mSettings).ToDictionary(),
            ConfigureLogging = l => l.ClearProviders(),
        }).GetAwaiter().GetResult();
    }

    /// <summary>How many purchases the sandbox store holds for a store account, confirmed or not.</summary>
    public int StoreTransactionsOf(string storeAccount)
    {
        using var scope = mApp!.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<Zentra.Server.Infrastructure.ZentraDbContext>();
        return db.StoreTransactions.Count(t => t.Account == storeAccount);
    }

    public async Task StopAsync()
    {
        if (mApp is not { } app) return;
        mApp = null;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public void Dispose()
    {
        StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
