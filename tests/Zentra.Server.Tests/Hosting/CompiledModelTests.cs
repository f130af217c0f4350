using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Metadata;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.CompiledModels.Sqlite;

namespace Zentra.Server.Tests.Hosting;

/// <summary>
/// The SQLite backend runs on the model generated ahead of time; an entity or configuration changed without
/// generating it again would silently map to the old columns.
/// </summary>
public sealed class CompiledModelTests
{
    [Fact]
    public void TheCompiledModelMatchesTheModelBuiltFromTheConfigurations()
    {
        var built = new DbContextOptionsBuilder<SqliteZentraDbContext>().UseSqlite("Data Source=:memory:").Options;
        var compiled = new DbContextOptionsBuilder<SqliteZentraDbContext>().UseSqlite("Data Source=:memory:").UseModel(SqliteZentraDbContextModel.Instance).Options;
        using var fromConfigurations = new SqliteZentraDbContext(built);
        using var fromCompiled = new SqliteZentraDbContext(compiled);

        Assert.Equal(Describe(fromConfigurations.Model), Describe(fromCompiled.Model));
    }

    /// <summary>What the database sees of a model: tables, columns with their store types, keys, indexes, links, and each property's column.</summary>
    private static List<string> Describe(IModel model)
    {
        var lines = new List<string>();
        foreach (var table in model.GetRelationalModel().Tables.OrderBy(t => t.Name))
        {
            foreach (var c in table.Columns.OrderBy(c => c.Name))
                lines.Add($"{table.Name}.{c.Name} {c.StoreType} null={c.IsNullable}");
            if (table.PrimaryKey is { } pk) lines.Add($"{table.Name} pk({string.Join(",", pk.Columns.Select(c => c.Name))})");
            foreach (var i in table.Indexes.OrderBy(i => i.Name))
                lines.Add($"{table.Name} index {i.Name}({string.Join(",", i.Columns.Select(c => c.Name))}) unique={i.IsUnique}");
            foreach (var f in table.ForeignKeyConstraints.OrderBy(f => f.Name))
                lines.Add($"{table.Name} fk {f.Name}({string.Join(",", f.Columns.Select(c => c.Name))}) -> {f.PrincipalTable.Name} {f.OnDeleteAction}");
        }
        foreach (var e in model.GetEntityTypes().OrderBy(e => e.Name))
            foreach (var p in e.GetProperties().OrderBy(p => p.Name))
                lines.Add($"{e.Name}.{p.Name} {p.ClrType} -> {p.GetColumnName()} converter={p.GetTypeMapping().Converter?.GetType().Name}");
        return lines;
    }
}
