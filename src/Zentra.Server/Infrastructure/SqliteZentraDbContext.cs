using Microsoft.EntityFrameworkCore;

namespace Zentra.Server.Infrastructure;

/// <summary>The database on SQLite; its migrations are in Infrastructure/Migrations/Sqlite.</summary>
public sealed class SqliteZentraDbContext(DbContextOptions<SqliteZentraDbContext> options) : ZentraDbContext(options);
