using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.Extensions.DependencyInjection;

namespace Zentra.Server.Tests.Support;

/// <summary>
/// A server whose database writes fail as on a full disk while <see cref="DiskFull"/> is set: every SaveChanges
/// throws what the SQLite provider throws then (SQLITE_FULL). Writes work during the start (schema, seed).
/// </summary>
public sealed class FailingWritesServer : ServerFixture
{
    private readonly FullDisk mInterceptor = new();

    public bool DiskFull { get => mInterceptor.Failing; set => mInterceptor.Failing = value; }

    protected override void ConfigureServices(IServiceCollection services) => services.AddSingleton<IInterceptor>(mInterceptor);

    private sealed class FullDisk : SaveChangesInterceptor
    {
        public volatile bool Failing;

        public override ValueTask<InterceptionResult<int>> SavingChangesAsync(DbContextEventData eventData, InterceptionResult<int> result, CancellationToken cancellationToken = default) =>
            Failing ? throw new DbUpdateException("An error occurred while saving the entity changes.", new SqliteException("SQLite Error 13: 'database or disk is full'.", 13))
                : ValueTask.FromResult(result);
    }
}
