namespace Zentra.Server;

/// <summary>How <see cref="ZentraServerHost"/> starts the service.</summary>
public sealed class ServerStartOptions
{
    /// <summary>Addresses to listen on, separated by ";"; a port of 0 picks a free one.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:8090";

    /// <summary>Data folder (SQLite file, media store, outbox). Required.</summary>
    public string DataDir { get; init; } = "";

    /// <summary>Optional database connection string (PostgreSQL "Host=..." or SQLite "Data Source=...").</summary>
    public string? Database { get; init; }

    /// <summary>Extra configuration, e.g. "Zentra:MinimumAppVersion" = "1.2.0".</summary>
    public IDictionary<string, string?> Configuration { get; init; } = new Dictionary<string, string?>();

    /// <summary>Extra command-line style arguments passed to the host builder.</summary>
    public string[] Args { get; init; } = [];

    /// <summary>Optional logging set-up (e.g. the app's log handler); the default logs to the console.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Clock of the service; the system clock unless a test gives its own.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>Optional extra services after the service's own, e.g. database interceptors
    /// (<see cref="Microsoft.EntityFrameworkCore.Diagnostics.IInterceptor"/>) that every database context uses.</summary>
    public Action<IServiceCollection>? ConfigureServices { get; init; }
}
