/*
 * Covers starts that must end in a ServerStartException whose message tells the operator what to
 * change. The tests prepare either a key file in the data folder or a set of settings, then call
 * StartAsync and look for the file path, setting name or reason in the message. Each test has its
 * own data folder, removed in Dispose.
 */
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Trust;

/// <summary>Starts that must not happen: broken keys, and stand-ins or Host-built links beyond loopback.</summary>
public sealed class StartRefusalTests : IDisposable
{
    private readonly string mDataDir = Path.Combine(Path.GetTempPath(), "zentra-server-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// With no arguments this is a plain loopback start that should succeed, so a refusal comes
    /// from what the test changed.
    /// </summary>
    private Task<Microsoft.AspNetCore.Builder.WebApplication> StartAsync(string urls = "http://127.0.0.1:0", IDictionary<string, string?>? settings = null) =>
        ZentraServerHost.StartAsync(new ServerStartOptions
        {
            Urls = urls,
            DataDir = mDataDir,
            Database = PostgresDatabase.CreateIfConfigured(),
            Configuration = settings ?? new Dictionary<string, string?>(),
        });

    /// <summary>
    /// Each row holds the key file, its content and the reason expected in the message. White space
    /// alone counts as empty. The 16-byte row is valid Base64, so it gets past decoding and is
    /// refused for its length.
    /// </summary>
    public static TheoryData<string, string, string> BrokenKeys => new()
    {
        { "media-url.key", "", "is empty" },
        { "media-url.key", "   \n", "is empty" },
        { "media-url.key", "this is not base64!", "is not Base64" },
        { "media-url.key", Convert.ToBase64String(new byte[16]), "16-byte key" },
        { "media-url.key", "(folder)", "cannot be read" },
        { "dev-identity.key", "", "is empty" },
        { "sandbox-store.key", "%%%", "is not Base64" },
    };

    [Theory]
    [MemberData(nameof(BrokenKeys))]
    public async Task ABrokenKeyFileStopsTheStart(string file, string content, string reason)
    {
        string keys = Path.Combine(mDataDir, "keys");
        // Written before the start, so that the server meets this file instead of creating a key
        // of its own.
        Directory.CreateDirectory(keys);
        // The marker is not written as content: a folder takes the place of the key file, so
        // reading it fails.
        if (content == "(folder)") Directory.CreateDirectory(Path.Combine(keys, file));
        else await File.WriteAllTextAsync(Path.Combine(keys, file), content);
        var e = await Assert.ThrowsAsync<ServerStartException>(() => StartAsync());
        Assert.Contains(Path.Combine(keys, file), e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public async Task AShortConfiguredKeyStopsTheStart()
    {
        // The key comes from the settings here, so the message must name the setting and not a
        // file.
        var e = await Assert.ThrowsAsync<ServerStartException>(() => StartAsync(settings: new Dictionary<string, string?> { ["Zentra:MediaUrlKey"] = "short" }));
        Assert.Contains("Zentra:MediaUrlKey", e.Message);
    }

    /// <summary>
    /// A null leaves the setting out. The third row mixes a loopback address with an open one,
    /// which shows that a single open address is enough for the refusal. The last row has both
    /// services off, leaving the missing public address as the only reason.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string> BeyondLoopback => new()
    {
        // urls, DevIdentityEnabled, SandboxStoreEnabled, PublicBaseUrl, what the message names
        { "http://0.0.0.0:0", null, null, "https://zentra.example", "Zentra:DevIdentityEnabled" },
        { "http://*:0", "false", null, "https://zentra.example", "Zentra:SandboxStoreEnabled" },
        { "http://127.0.0.1:0;http://[::]:0", null, "false", "https://zentra.example", "Zentra:AllowStandInsBeyondLoopback" },
        { "http://0.0.0.0:0", "false", "false", null, "Zentra:PublicBaseUrl" },
    };

    [Theory]
    [MemberData(nameof(BeyondLoopback))]
    public async Task ListeningBeyondLoopbackNeedsTheStandInsOffAndAPublicAddress(string urls, string? devIdentity, string? store, string? publicBaseUrl, string named)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Zentra:DevIdentityEnabled"] = devIdentity, ["Zentra:SandboxStoreEnabled"] = store, ["Zentra:PublicBaseUrl"] = publicBaseUrl,
        };
        // Removing the null entries makes the server see an absent setting and use its default.
        // The list of keys is completed before the first removal.
        foreach (var k in settings.Where(kv => kv.Value is null).Select(kv => kv.Key).ToList()) settings.Remove(k);
        var e = await Assert.ThrowsAsync<ServerStartException>(() => StartAsync(urls, settings));
        Assert.Contains("beyond this machine", e.Message);
        Assert.Contains(named, e.Message);
    }

    public void Dispose()
    {
        // Also covers a start refused before the folder existed, because
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(mDataDir, recursive: true); } catch (IOException) { }
    }
}
