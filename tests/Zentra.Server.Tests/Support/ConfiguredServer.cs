namespace Zentra.Server.Tests.Support;

/// <summary>A server with the settings a test gives it, started and stopped by the test (<see cref="RunAsync"/>).</summary>
public sealed class ConfiguredServer(IDictionary<string, string?> settings) : ServerFixture
{
    protected override IDictionary<string, string?> Settings => settings;

    /// <summary>Starts a server with <paramref name="settings"/>, runs <paramref name="test"/> on it and stops it.</summary>
    public static async Task RunAsync(IDictionary<string, string?> settings, Func<ConfiguredServer, Task> test)
    {
        var server = new ConfiguredServer(settings);
        await server.InitializeAsync();
        try { await test(server); }
        finally { await server.DisposeAsync(); }
    }
}
