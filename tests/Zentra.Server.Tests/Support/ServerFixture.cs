using Microsoft.AspNetCore.Builder;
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

    public async Task InitializeAsync()
    {
        var settings = new Dictionary<string, string?>
        {
            // High limits: a test class makes many sign-ins from one address.
            ["Zentra:SignInLimit:PermitLimit"] = "10000",
            ["Zentra:ResetLimit:PermitLimit"] = "10000",
            ["Zentra:RedeemLimit:PermitLimit"] = "10000",
            ["Zentra:StartingGems"] = "0",
            ["Zentra:PushPollMilliseconds"] = "100",
        };
        foreach (var (k, v) in Settings) settings[k] = v;
        App = await ZentraServerHost.StartAsync(new ServerStartOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = DataDir,
            Database = PostgresDatabase.CreateIfConfigured(),
            Configuration = settings,
            Time = Clock,
            ConfigureLogging = l => l.AddProvider(Log),
        });
        BaseUrl = ZentraServerHost.Addresses(App).First();
        Client = new ApiClient(BaseUrl);
    }

    public T Service<T>() where T : notnull => App.Services.GetRequiredService<T>();

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
