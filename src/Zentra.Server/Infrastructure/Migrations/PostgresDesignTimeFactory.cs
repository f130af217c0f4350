using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Zentra.Server.Infrastructure.Migrations;

/// <summary>Lets "dotnet ef migrations add NAME --context PostgresZentraDbContext" build the model; no database is contacted.</summary>
public sealed class PostgresDesignTimeFactory : IDesignTimeDbContextFactory<PostgresZentraDbContext>
{
    public PostgresZentraDbContext CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresZentraDbContext>().UseNpgsql("Host=localhost;Database=zentra_design").Options);
}
