using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zentra.Engine;
using Zentra.Server;
using Zentra.Server.Infrastructure.Push;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.Desktop;

/// <summary>
/// The backend service running inside the app on 127.0.0.1, on a SQLite file in the data folder.
/// When the usual port is taken (another program, or a backend left running), it takes a free one instead,
/// so the app still starts; the service client is pointed at whatever address it got.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    /// <summary>
    /// How often the push channel looks at the database for broadcasts written by another process while the
    /// database's writes are watched (they wake it at once); without a watch it looks as often as a server does.
    /// </summary>
    public static readonly TimeSpan WatchedPushPoll = TimeSpan.FromSeconds(5);

    private readonly WebApplication _app;
    private readonly DatabaseWriteWatch? _watch;

    private EmbeddedBackend(WebApplication app, Uri address, DatabaseWriteWatch? watch)
    {
        _app = app;
        Address = address;
        _watch = watch;
    }

    public Uri Address { get; }

    /// <summary>Starts the backend on the data folder's backend folder and 127.0.0.1:<paramref name="port"/>.</summary>
    /// <param name="watchedPushPoll">The push channel's look at the database while its writes are watched;
    /// <see cref="WatchedPushPoll"/> unless a test needs another.</param>
    public static async Task<EmbeddedBackend> StartAsync(string dataDir, int port, TimeSpan? watchedPushPoll = null, CancellationToken ct = default)
    {
        var folder = Path.Combine(dataDir, Zentra.Server.Admin.AdminDataDir.AppBackendFolder);
        var poll = watchedPushPoll ?? WatchedPushPoll;
        try
        {
            return await StartOnAsync(folder, port, poll, ct);
        }
        catch (ServerStartException e) when (port != 0 && e.Message.Contains("already in use", StringComparison.Ordinal))
        {
            Log.Warning("[EmbeddedBackend] port {0} is taken; using a free port instead", port);
            return await StartOnAsync(folder, 0, poll, ct);
        }
    }

    private static async Task<EmbeddedBackend> StartOnAsync(string folder, int port, TimeSpan watchedPoll, CancellationToken ct)
    {
        // The watch starts before the backend, so no write between its start and the watch goes unseen; it wakes
        // the push channel once there is one.
        PushHub? hub = null;
        DatabaseWriteWatch? watch = null;
        try
        {
            PrivateFiles.EnsureFolder(folder);
            watch = DatabaseWriteWatch.Start(Path.Combine(folder, Zentra.Server.Admin.AdminDataDir.DatabaseFile), () => Volatile.Read(ref hub)?.Wake());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The backend's own start reports the folder it cannot use.
        }
        var configuration = new Dictionary<string, string?>();
        if (watch is not null)
            configuration[$"{ServerSettings.SectionName}:{nameof(ServerSettings.PushPollMilliseconds)}"] =
                ((int)watchedPoll.TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
        WebApplication app;
        try
        {
            app = await ZentraServerHost.StartAsync(new ServerStartOptions
            {
                Urls = $"http://127.0.0.1:{port}",
                DataDir = folder,
                Configuration = configuration,
                ConfigureLogging = logging =>
                {
                    // The app's own log is the place to look; the server's console chatter would only repeat it.
                    logging.SetMinimumLevel(LogLevel.Warning);
                    // The app owns SIGTERM and SIGINT and stops this backend last; the host's console lifetime would
                    // stop it on the signal, under the running app.
                    logging.Services.AddSingleton<IHostLifetime, AppOwnedLifetime>();
                },
            }, ct);
        }
        catch
        {
            watch?.Dispose();
            throw;
        }
        Volatile.Write(ref hub, app.Services.GetRequiredService<PushHub>());
        var address = new Uri(ZentraServerHost.Addresses(app)[0]);
        Log.Info("[EmbeddedBackend] listening on {0}", address);
        return new EmbeddedBackend(app, address, watch);
    }

    public async ValueTask DisposeAsync()
    {
        _watch?.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        Log.Info("[EmbeddedBackend] stopped");
    }
}
