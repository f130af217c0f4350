/*
 * Makes the first start fail while it saves the seed, then starts again on the same data folder
 * and database without the fault. The fault is an interceptor handed to the server through
 * ConfigureServices, so the real seeding code runs up to its save. Counting the files in the media
 * folder after each start shows whether the failed one left any behind.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Hosting;

/// <summary>A seed whose records are not kept leaves no files in the media store, and the next start seeds afresh.</summary>
public sealed class SeedFailureTests
{
    /// <summary>Fails the save that holds the seed's items, as a lost race or a full disk would.</summary>
    private sealed class FailingSeed : SaveChangesInterceptor
    {
        /// <summary>
        /// Saves that track no item pass with their result unchanged, so the start gets as far as
        /// the seed before it fails.
        /// </summary>
        public override ValueTask<InterceptionResult<int>> SavingChangesAsync(DbContextEventData eventData, InterceptionResult<int> result, CancellationToken cancellationToken = default) =>
            eventData.Context!.ChangeTracker.Entries<Domain.Item>().Any() ? throw new DbUpdateException("the seed could not be saved") : ValueTask.FromResult(result);
    }

    [Fact]
    public async Task AFailedSeedRemovesItsFilesAndTheNextStartSeeds()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "zentra-server-tests", Guid.NewGuid().ToString("N"));
        string? database = PostgresDatabase.CreateIfConfigured();
        ServerStartOptions Options(Action<IServiceCollection>? services) => new()
        {
            Urls = "http://127.0.0.1:0", DataDir = dataDir, Database = database, ConfigureLogging = l => l.ClearProviders(), ConfigureServices = services,
        };
        try
        {
            await Assert.ThrowsAsync<ServerStartException>(() => ZentraServerHost.StartAsync(Options(s => s.AddSingleton<IInterceptor>(new FailingSeed()))));
            // GetFiles throws when the folder is missing, so this also shows that the failed start
            // had already created the media folder.
            Assert.Empty(Directory.GetFiles(Path.Combine(dataDir, "media")));

            await using var app = await ZentraServerHost.StartAsync(Options(null));
            await using var scope = app.Services.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<Infrastructure.ZentraDbContext>();
            int records = await db.MediaFiles.CountAsync() + await db.ClientAssets.CountAsync();
            Assert.True(records > 0);
            // Media files and client assets share the folder, one file for each record; a file
            // left over from the first start would make the counts differ.
            Assert.Equal(records, Directory.GetFiles(Path.Combine(dataDir, "media")).Length);
        }
        finally
        {
            // The server declared inside the try has been disposed by now, so it no longer holds
            // the database or the folder.
            PostgresDatabase.Drop(database);
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
