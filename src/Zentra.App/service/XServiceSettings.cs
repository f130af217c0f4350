namespace Zentra.App.Service;

/// <summary>
/// Where the service is, how long the client waits for it, and the values the app sends it from its configuration. The desktop host and tests set
/// <see cref="BaseAddress"/> to the address of the backend they started; without it the manager's environment decides.
/// </summary>
public sealed record XServiceSettings
{
    /// <summary>The embedded backend on this machine over plain HTTP; the port is appended by the endpoint rule.</summary>
    public string LocalHostUrl { get; init; } = "http://127.0.0.1";

    /// <summary>A test server reached by a fixed address over plain HTTP.</summary>
    public string TestServerUrl { get; init; } = "http://192.0.2.10";

    /// <summary>The production service's HTTPS host name.</summary>
    public string ProductionServerUrl { get; init; } = "https://api.zentra.example";

    /// <summary>The manager's default host for <see cref="XCoreManager.HostType.Other"/>: a private-network address.</summary>
    public string OtherDefaultUrl { get; init; } = "http://192.168.1.10";

    /// <summary>The port appended to plain-HTTP hosts.</summary>
    public int Port { get; init; } = 8090;

    /// <summary>
    /// When set ("http://127.0.0.1:41234", "https://host"), the service address to use whatever the environment:
    /// its scheme and host become the host, its port the port, so the endpoint rule yields this address.
    /// </summary>
    public Uri? BaseAddress { get; init; }

    /// <summary>Longest wait for one request attempt, answer body included; a late answer counts as a transport failure.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest pause between two received parts of a download before it is given up.</summary>
    public TimeSpan DownloadIdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The campaign code sent to claim the free items after each sign-in.</summary>
    public string FreeItemsCampaignCode { get; init; } = "copper-daybreak";

    /// <summary>The settings the app starts with.</summary>
    public static XServiceSettings Default { get; } = new();
}
