using System.Net;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zentra.Server.Infrastructure;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Hosting;

public sealed class RestartTests : IAsyncLifetime
{
    private readonly string mDataDir = Path.Combine(Path.GetTempPath(), "zentra-server-tests", Guid.NewGuid().ToString("N"));

    private Task<Microsoft.AspNetCore.Builder.WebApplication> StartAsync() => ZentraServerHost.StartAsync(new ServerStartOptions
    {
        Urls = "http://127.0.0.1:0",
        DataDir = mDataDir,
        ConfigureLogging = l => l.ClearProviders(),
    });

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        try { Directory.Delete(mDataDir, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    [Fact]
    public async Task ARestartKeepsAccountsCatalogueAndDownloadAddresses()
    {
        Users.Account account;
        string url;
        int items;
        await using (var first = await StartAsync())
        {
            using var client = new ApiClient(ZentraServerHost.Addresses(first)[0]);
            account = await client.RegisterAndLoginAsync();
            url = (await client.GetAsync("/api/v1/media/image/byname/sora-gnmn-normal-002")).Ok().GetProperty("url").GetString()!;
            items = (await client.GetAsync("/api/v1/items")).Ok().GetProperty("items").GetArrayLength();
            await first.StopAsync();
        }
        await using var second = await StartAsync();
        string baseUrl = ZentraServerHost.Addresses(second)[0];
        using var again = new ApiClient(baseUrl);
        (await again.GetAsync("api/v1/me", account.Token)).Ok();
        Assert.Equal(items, (await again.GetAsync("/api/v1/items")).Ok().GetProperty("items").GetArrayLength());
        // The signing key lives in the data folder, so an address handed out before the restart still works.
        var moved = new UriBuilder(url) { Port = new Uri(baseUrl).Port }.Uri;
        using var http = new HttpClient();
        using var response = await http.GetAsync(moved);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        await second.StopAsync();
    }

    [Fact]
    public async Task ADatabaseOfANewerSchemaIsRefused()
    {
        await using (var first = await StartAsync())
        {
            await using var scope = first.Services.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
            await db.SchemaInfo.ExecuteUpdateAsync(u => u.SetProperty(s => s.Version, 99));
            await first.StopAsync();
        }
        var e = await Assert.ThrowsAsync<ServerStartException>(StartAsync);
        Assert.Contains("schema version 99", e.Message);
    }

    [Fact]
    public async Task AMissingDataFolderSettingIsAClearError()
    {
        var e = await Assert.ThrowsAsync<ServerStartException>(() => ZentraServerHost.StartAsync(new ServerStartOptions { Urls = "http://127.0.0.1:0", DataDir = "" }));
        Assert.Contains("data folder", e.Message);
    }
}
