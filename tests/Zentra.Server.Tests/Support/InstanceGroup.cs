using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Zentra.Server.Tests.Support;

/// <summary>
/// Several server instances on one fresh PostgreSQL database (ZENTRA_TEST_POSTGRES), each with a data folder of
/// its own and the settings a shared deployment needs: the same keys, and a media folder every one of them uses
/// (or the S3 stand-in's bucket, when given its settings). Started together, as a deployment's instances are.
/// </summary>
public sealed class InstanceGroup : IAsyncDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "zentra-instances-tests", Guid.NewGuid().ToString("N"));

    public string Database { get; }
    public string MediaFolder => Path.Combine(mRoot, "shared-media");
    public List<WebApplication> Apps { get; } = [];
    public List<ApiClient> Clients { get; } = [];
    public List<string> BaseUrls { get; } = [];

    private InstanceGroup(string database) => Database = database;

    public static async Task<InstanceGroup> StartAsync(int count, IDictionary<string, string?>? extra = null)
    {
        var group = new InstanceGroup(PostgresDatabase.CreateIfConfigured() ?? throw new InvalidOperationException("ZENTRA_TEST_POSTGRES is not set"));
        try
        {
            var settings = SharedSettings(count, group.MediaFolder);
            foreach (var (k, v) in extra ?? new Dictionary<string, string?>()) settings[k] = v;
            var started = await Task.WhenAll(Enumerable.Range(0, count).Select(i => ZentraServerHost.StartAsync(new ServerStartOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDir = Path.Combine(group.mRoot, "instance-" + i),
                Database = group.Database,
                Configuration = settings,
                ConfigureLogging = l => l.ClearProviders(),
            })));
            foreach (var app in started)
            {
                group.Apps.Add(app);
                group.BaseUrls.Add(ZentraServerHost.Addresses(app).First());
                group.Clients.Add(new ApiClient(group.BaseUrls[^1]));
            }
            return group;
        }
        catch
        {
            await group.DisposeAsync();
            throw;
        }
    }

    /// <summary>What every instance of a deployment of <paramref name="count"/> shares.</summary>
    public static Dictionary<string, string?> SharedSettings(int count, string mediaFolder) => new()
    {
        ["Zentra:Instances"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Zentra:MediaUrlKey"] = "shared-media-url-key-of-the-test-deployment",
        ["Zentra:DevIdentitySigningKey"] = "shared-identity-key-of-the-test-deployment",
        ["Zentra:SandboxStoreSigningKey"] = "shared-store-key-of-the-test-deployment-",
        ["Zentra:MediaStore:Folder"] = mediaFolder,
        ["Zentra:StartingGems"] = "0",
        ["Zentra:CatalogueCacheMilliseconds"] = "0",
    };

    public T Service<T>(int instance) where T : notnull =>
        Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<T>(Apps[instance].Services);

    public async ValueTask DisposeAsync()
    {
        foreach (var c in Clients) c.Dispose();
        foreach (var app in Apps)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        PostgresDatabase.Drop(Database);
        try { Directory.Delete(mRoot, recursive: true); } catch (IOException) { }
    }
}
