/*
 * Checks how the HTTP API answers when the database refuses writes or cannot be opened, and how
 * large the Postgres connection pool may grow. Tests that need a full disk or a taken name share
 * the class fixture's server, whose DiskFull switch outlives a test, so it goes on after the
 * account exists and off again in a finally. The unopenable database gets a server of its own,
 * because its folder is moved away under it. The pool limit is checked on bare connection strings
 * and then on the running fixture server.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Zentra.Server.Infrastructure;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Hosting;

/// <summary>A write that fails is a passing trouble of the service (503), never an "already taken" or a 500.</summary>
public sealed class DatabaseFailureTests(FailingWritesServer server) : IClassFixture<FailingWritesServer>
{
    private ApiClient Client => server.Client;

    [Theory]
    [InlineData("api/v1/auth/register")]
    [InlineData("api/v1/auth/guestRegister")]
    [InlineData("api/v1/auth/login")]
    [InlineData("api/v1/push/register")]
    [InlineData("api/v1/userprofile/claimAllFreeItems")]
    public async Task AFailedWriteAnswers503WithItsOwnErrorAndIsLogged(string path)
    {
        var account = await Client.RegisterAndLoginAsync();
        server.DiskFull = true;
        try
        {
            // Login gets the account's real credentials and the other paths a fresh address, so
            // neither a wrong password nor a taken email can be the reason for the refusal.
            string email = path.EndsWith("login") ? account.Email : Users.UniqueEmail();
            string password = path.EndsWith("login") ? account.Password : "correct-horse";
            var reply = await Client.PostAsync(path, account.Token, ("email", email), ("password", password),
                ("username", "Full " + Guid.NewGuid().ToString("N")[..8]), ("code", "copper-daybreak"));
            // A failed write answers with code 9, while a database that cannot be opened answers
            // with 8, both under status 503.
            reply.Fails(9, HttpStatusCode.ServiceUnavailable);
            Assert.Contains(server.Log.Lines, l => l.StartsWith("Error ", StringComparison.Ordinal) && l.Contains("database or disk is full", StringComparison.Ordinal)
                && l.Contains(path, StringComparison.OrdinalIgnoreCase));
        }
        finally { server.DiskFull = false; }
    }

    [Fact]
    public async Task ATakenUserNameIsStillReportedAsTaken()
    {
        var account = await Client.RegisterAndLoginAsync();
        (await Client.PostAsync("api/v1/auth/register", null, ("email", Users.UniqueEmail()), ("password", "correct-horse"), ("username", account.UserName)))
            .Fails(202, HttpStatusCode.Conflict);
    }

    [Fact]
    public async Task ADatabaseThatCannotBeOpenedAnswers503()
    {
        // Pooling off: every request opens the file anew, as a fresh connection after a restart of the database would.
        string folder = Path.Combine(server.DataDir, "elsewhere", "db");
        Directory.CreateDirectory(folder);
        // The data folder is separate from the database's folder, so moving the latter away takes
        // nothing but the database from the running server.
        string dataDir = Path.Combine(server.DataDir, "unopenable");
        // With the catalogue cache at 0 milliseconds the second read of the items has to reach the
        // database; a cached list would hide the failure.
        await using var app = await ZentraServerHost.StartAsync(new ServerStartOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dataDir,
            Database = $"Data Source={Path.Combine(folder, "zentra.db")};Pooling=False",
            Configuration = new Dictionary<string, string?> { ["Zentra:CatalogueCacheMilliseconds"] = "0" },
            ConfigureLogging = l => l.ClearProviders(),
        });
        using var client = new ApiClient(ZentraServerHost.Addresses(app)[0]);
        (await client.GetAsync("api/v1/items")).Ok();
        // The folder of the database becomes a plain file: the database cannot be opened at all (even by root).
        Directory.Move(folder, folder + ".gone");
        await File.WriteAllTextAsync(folder, "");
        (await client.GetAsync("api/v1/items")).Fails(8, HttpStatusCode.ServiceUnavailable);
        (await client.PostAsync("api/v1/auth/guestRegister")).Fails(8, HttpStatusCode.ServiceUnavailable);
        await app.StopAsync();
    }

    [Theory]
    [InlineData("Host=db;Database=zentra", 20, "20")]
    [InlineData("Host=db;Database=zentra;Maximum Pool Size=7", 20, "7")]
    [InlineData("Host=db;Database=zentra;maxpoolsize=7", 20, "7")]
    [InlineData("Host=db;Database=zentra", 0, null)]
    public void ThePostgresPoolIsBoundedUnlessTheConnectionStringSaysOtherwise(string connection, int setting, string? expected)
    {
        var pool = new Npgsql.NpgsqlConnectionStringBuilder(DatabaseOptions.WithPoolLimit(connection, setting));
        // With no size in the string the setting of 20 applies, a 7 written there wins in either
        // spelling, and a setting of 0 adds nothing, which leaves Npgsql's own default of 100.
        Assert.Equal(expected is null ? 100 : int.Parse(expected), pool.MaxPoolSize);
        Assert.Equal("zentra", pool.Database);
    }

    [Fact]
    public async Task TheRunningServersPoolSettingReachesItsConnection()
    {
        // The string is read from a context of the running server, so the limit must have come all
        // the way from its settings.
        string? connection = await server.WithDbAsync(db => Task.FromResult(db.Database.GetConnectionString()));
        if (server.Database is null) return; // SQLite has no server-side connection limit to respect
        Assert.Equal(20, new Npgsql.NpgsqlConnectionStringBuilder(connection).MaxPoolSize);
    }
}
