using Microsoft.AspNetCore.Builder;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zentra.Server.Tests.Support;

/// <summary>
/// The real server on a free loopback port with its own SQLite file in a temporary folder (or the PostgreSQL
/// database named by ZENTRA_TEST_POSTGRES). One per test class; every test makes its own users.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    public TestClock Clock { get; } = new();
    public CapturedLog Log { get; } = new();
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "zentra-server-tests", Guid.NewGuid().ToString("N"));
    public WebApplication App { get; private set; } = null!;
    public string BaseUrl { get; private set; } = "";
    public ApiClient Client { get; private set; } = null!;

    /// <summary>Settings a test class changes (e.g. low rate limits).</summary>
    protected virtual IDictionary<string, string?> Settings => new Dictionary<string, string?>();

    /// <summary>Services a test class adds to the server's own (e.g. a database interceptor).</summary>
    protected virtual void ConfigureServices(Microsoft.Extensions.DependencyInjection.IServiceCollection services) { }

    public async Task InitializeAsync()
    {
        var settings = new Dictionary<string, string?>
        {
            // High limits: a test class makes many sign-ins from one address.
            ["Zentra:SignInLimit:PermitLimit"] = "10000",
            ["Zentra:ResetLimit:PermitLimit"] = "10000",
            ["Zentra:RedeemLimit:PermitLimit"] = "10000",
            ["Zentra:GuestLimit:PermitLimit"] = "10000",
            ["Zentra:NewGuestLimit:PermitLimit"] = "10000",
            ["Zentra:SignInAddressLimit:PermitLimit"] = "10000",
            ["Zentra:ResetAddressLimit:PermitLimit"] = "10000",
            ["Zentra:RedeemAddressLimit:PermitLimit"] = "10000",
            ["Zentra:StartingGems"] = "0",
            ["Zentra:PushPollMilliseconds"] = "100",
            // Admin commands change the catalogue from outside; tests read it back at once.
            ["Zentra:CatalogueCacheMilliseconds"] = "0",
        };
        foreach (var (k, v) in Settings) settings[k] = v;
        App = await ZentraServerHost.StartAsync(new ServerStartOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = DataDir,
            Database = Database = PostgresDatabase.CreateIfConfigured(),
            Configuration = settings,
            Time = Clock,
            ConfigureLogging = l => l.AddProvider(Log),
            ConfigureServices = ConfigureServices,
        });
        BaseUrl = ZentraServerHost.Addresses(App).First();
        Client = new ApiClient(BaseUrl);
    }

    public T Service<T>() where T : notnull => App.Services.GetRequiredService<T>();

    /// <summary>The database connection string when the fixture runs on PostgreSQL; null on SQLite.</summary>
    public string? Database { get; private set; }

    /// <summary>Adds gems to an account, as the admin command does.</summary>
    public async Task GrantGemsAsync(string userId, int gems)
    {
        await using var scope = App.Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<Infrastructure.ZentraDbContext>();
        await using var tx = await db.Database.BeginTransactionAsync();
        await scope.ServiceProvider.GetRequiredService<Infrastructure.GemService>().CreditAsync(userId, gems, "admin", "test", default);
        await db.SaveChangesAsync();
        await tx.CommitAsync();
    }

    /// <summary>Puts the cards of <paramref name="keys"/> (every card when none) into the account's collection, as a draw would.</summary>
    public Task GrantCardsAsync(string userId, params string[] keys) => WithDbAsync(async db =>
    {
        var items = await db.Items.Where(i => keys.Length == 0 || keys.Contains(i.Key)).Select(i => i.Id).ToListAsync();
        Assert.True(keys.Length == 0 || items.Count == keys.Length, "every card to grant exists");
        foreach (string id in items)
            db.OwnedItems.Add(new Domain.OwnedItem { UserId = userId, ItemId = id, Source = "admin", AcquiredOn = DateTime.UtcNow });
        return await db.SaveChangesAsync();
    });

    /// <summary>A new guest owning every card of the catalogue; its session token.</summary>
    public async Task<string> CollectorAsync()
    {
        var (token, id) = await Client.GuestAsync();
        await GrantCardsAsync(id);
        return token;
    }

    public async Task<T> WithDbAsync<T>(Func<Infrastructure.ZentraDbContext, Task<T>> work)
    {
        await using var scope = App.Services.CreateAsyncScope();
        return await work(scope.ServiceProvider.GetRequiredService<Infrastructure.ZentraDbContext>());
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        PostgresDatabase.Drop(Database);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
