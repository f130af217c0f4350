using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zentra.Engine;
using Zentra.Server;

namespace Zentra.Desktop;

/// <summary>
/// The backend service running inside the app on 127.0.0.1, on a SQLite file in the data folder.
/// When the usual port is taken (another program, or a backend left running), it takes a free one instead,
/// so the app still starts; the service client is pointed at whatever address it got.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedBackend(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<EmbeddedBackend> StartAsync(string dataDir, int port, CancellationToken ct = default)
    {
        var folder = Path.Combine(dataDir, Zentra.Server.Admin.AdminDataDir.AppBackendFolder);
        try
        {
            return await StartOnAsync(folder, port, ct);
        }
        catch (ServerStartException e) when (port != 0 && e.Message.Contains("already in use", StringComparison.Ordinal))
        {
            Log.Warning("[EmbeddedBackend] port {0} is taken; using a free port instead", port);
            return await StartOnAsync(folder, 0, ct);
        }
    }

    private static async Task<EmbeddedBackend> StartOnAsync(string folder, int port, CancellationToken ct)
    {
        var app = await ZentraServerHost.StartAsync(new ServerStartOptions
        {
            Urls = $"http://127.0.0.1:{port}",
            DataDir = folder,
            ConfigureLogging = logging =>
            {
                // The app's own log is the place to look; the server's console chatter would only repeat it.
                logging.SetMinimumLevel(LogLevel.Warning);
                // The app owns SIGTERM and SIGINT and stops this backend last; the host's console lifetime would
                // stop it on the signal, under the running app.
                logging.Services.AddSingleton<IHostLifetime, AppOwnedLifetime>();
            },
        }, ct);
        var address = new Uri(ZentraServerHost.Addresses(app)[0]);
        Log.Info("[EmbeddedBackend] listening on {0}", address);
        return new EmbeddedBackend(app, address);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Log.Info("[EmbeddedBackend] stopped");
    }
}
