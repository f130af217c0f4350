using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Zentra.Server.Infrastructure.Migrations;

/// <summary>Lets "dotnet ef migrations add NAME --context SqliteZentraDbContext" build the model without a running server.</summary>
public sealed class SqliteDesignTimeFactory : IDesignTimeDbContextFactory<SqliteZentraDbContext>
{
    public SqliteZentraDbContext CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteZentraDbContext>().UseSqlite("Data Source=design-time.db").Options);
}
