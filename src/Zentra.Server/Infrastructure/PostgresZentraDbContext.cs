using Microsoft.EntityFrameworkCore;

namespace Zentra.Server.Infrastructure;

/// <summary>The database on PostgreSQL; its migrations are in Infrastructure/Migrations/Postgres.</summary>
public sealed class PostgresZentraDbContext(DbContextOptions<PostgresZentraDbContext> options) : ZentraDbContext(options);
