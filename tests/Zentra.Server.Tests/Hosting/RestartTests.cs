/*
 * Starts the server on a data folder that an earlier start, an older schema or a bad setting has
 * prepared, and checks what is kept, taken over or refused. xUnit creates the class anew for each
 * test case, so each case has its own folder, and the StartAsync helper points its servers at it.
 * A first server is stopped and disposed before the next start on the same folder. The refusal
 * tests expect a ServerStartException whose message names the cause.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zentra.Server.Infrastructure;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Hosting;

public sealed class RestartTests : IAsyncLifetime
{
    /// <summary>
    /// The random folder name keeps test cases apart when they run at the same time.
    /// </summary>
    private readonly string mDataDir = Path.Combine(Path.GetTempPath(), "zentra-server-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Port 0 lets the system pick a free port, so two starts usually differ in address and callers
    /// must ask Addresses for the real one.
    /// </summary>
    private Task<Microsoft.AspNetCore.Builder.WebApplication> StartAsync() => ZentraServerHost.StartAsync(new ServerStartOptions
    {
        Urls = "http://127.0.0.1:0",
        DataDir = mDataDir,
        ConfigureLogging = l => l.ClearProviders(),
    });

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        // A file still in use must not fail a test that has passed. A folder that was never
        // created ends here too, since DirectoryNotFoundException is an IOException.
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
            // The address is absolute and carries the first server's port, which is why the port
            // is replaced before it is used again.
            url = (await client.GetAsync("/api/v1/media/video/byname/noti-morning", account.Token)).Ok().GetProperty("url").GetString()!;
            items = (await client.GetAsync("/api/v1/items")).Ok().GetProperty("items").GetArrayLength();
            await first.StopAsync();
        }
        await using var second = await StartAsync();
        string baseUrl = ZentraServerHost.Addresses(second)[0];
        using var again = new ApiClient(baseUrl);
        (await again.GetAsync("api/v1/me", account.Token)).Ok();
        // An equal count shows that the second start did not seed the catalogue again on top of
        // the first.
        Assert.Equal(items, (await again.GetAsync("/api/v1/items")).Ok().GetProperty("items").GetArrayLength());
        // The signing key lives in the data folder, so an address handed out before the restart still works.
        var moved = new UriBuilder(url) { Port = new Uri(baseUrl).Port }.Uri;
        // A bare client sends no account token, so the address alone has to grant the download.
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
            // The update runs straight in the database, and 99 stands for a schema later than the
            // one this server knows.
            await db.SchemaInfo.ExecuteUpdateAsync(u => u.SetProperty(s => s.Version, 99));
            await first.StopAsync();
        }
        var e = await Assert.ThrowsAsync<ServerStartException>(StartAsync);
        Assert.Contains("schema version 99", e.Message);
    }

    [Fact]
    public async Task ADatabaseWithAMigrationThisServerDoesNotKnowIsRefused()
    {
        await using (var first = await StartAsync())
        {
            await using var scope = first.Services.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
            // The tables stay as they are: one unknown row in EF Core's history has to be enough
            // for the refusal.
            await db.Database.ExecuteSqlRawAsync("INSERT INTO \"__EFMigrationsHistory\" (\"MigrationId\", \"ProductVersion\") VALUES ('29991231000000_Future', '10.0.0')");
            await first.StopAsync();
        }
        var e = await Assert.ThrowsAsync<ServerStartException>(StartAsync);
        Assert.Contains("29991231000000_Future", e.Message);
    }

    [Fact]
    public async Task ADatabaseMadeBeforeMigrationsIsTakenOverWithItsData()
    {
        // The first schema as an older server made it: tables without a migrations history.
        Directory.CreateDirectory(mDataDir);
        // The context is built by hand because a started server would bring the schema up to date
        // at once. The file has to be named zentra.db, where the server will look for it in its
        // data folder.
        var options = new DbContextOptionsBuilder<SqliteZentraDbContext>().UseSqlite($"Data Source={Path.Combine(mDataDir, "zentra.db")}").Options;
        await using (var old = new SqliteZentraDbContext(options))
        {
            // The first migration's schema (later migrations came after this server), then no history of it.
            await old.GetService<Microsoft.EntityFrameworkCore.Migrations.IMigrator>().MigrateAsync(old.Database.GetMigrations().First());
            // Without this table EF Core takes the first migration for pending and would try to
            // create tables that already exist, so the start has to notice the old schema by
            // itself.
            await old.Database.ExecuteSqlRawAsync("DROP TABLE \"__EFMigrationsHistory\"");
            old.SchemaInfo.Add(new Domain.SchemaInfo { Id = 1, Version = 1, AppliedOn = DateTime.UtcNow });
            // The gem balance of 42 is the mark by which the account is recognised after the
            // takeover.
            old.Users.Add(new Domain.UserAccount { Id = "0123456789abcdef01234567", UserName = "Old Timer", NormalizedUserName = "OLD TIMER", Gem = 42 });
            await old.SaveChangesAsync();
        }
        await using var server = await StartAsync();
        await using var scope = server.Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
        Assert.Equal(42, (await db.Users.SingleAsync(u => u.UserName == "Old Timer")).Gem);
        // Equal lists mean that the first migration was entered in the history although its tables
        // were already there, and that the later ones were applied.
        Assert.Equal(db.Database.GetMigrations(), await db.Database.GetAppliedMigrationsAsync());
        // The old database was given no items above, so finding some shows that the start also
        // seeds a database it takes over.
        Assert.True(await db.Items.AnyAsync());
        await server.StopAsync();
    }

    /// <summary>
    /// Wrong form and wrong length both count as unusable: zz is not hexadecimal, while 0102 is,
    /// but gives only two bytes. The third value is the text the error has to contain, so that an
    /// operator can find the setting.
    /// </summary>
    [Theory]
    [InlineData("Zentra:VaultSaltHex", "zz", "VaultSaltHex")]
    [InlineData("Zentra:VaultSaltHex", "0102", "VaultSaltHex")]
    [InlineData("Zentra:PurchaseKeyBase64", "c2hvcnQ=", "purchase key")]
    [InlineData("Zentra:PurchaseIvBase64", "not base64!", "Base64")]
    public async Task UnusableKeySettingsStopTheStart(string setting, string value, string mentioned)
    {
        var e = await Assert.ThrowsAsync<ServerStartException>(() => ZentraServerHost.StartAsync(new ServerStartOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = mDataDir,
            Configuration = new Dictionary<string, string?> { [setting] = value },
            ConfigureLogging = l => l.ClearProviders(),
        }));
        Assert.Contains(mentioned, e.Message);
    }

    [Fact]
    public async Task AMissingDataFolderSettingIsAClearError()
    {
        var e = await Assert.ThrowsAsync<ServerStartException>(() => ZentraServerHost.StartAsync(new ServerStartOptions { Urls = "http://127.0.0.1:0", DataDir = "" }));
        Assert.Contains("data folder", e.Message);
    }
}
