using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;

namespace Zentra.Server.Operations;

/// <summary>
/// Writes who changed what into the audit log. Entries join the caller's unit of work, so a change and its entry are
/// saved together or not at all; nothing here edits or removes an entry.
/// </summary>
public sealed class AuditLog(ZentraDbContext db, TimeProvider time)
{
    /// <summary>The actor name of changes made with the admin command line.</summary>
    public const string CommandLineActor = "admin command";

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Adds an entry to the context; the caller's SaveChanges writes it with the change itself.</summary>
    public void Add(string actor, string action, string target, object? before, object? after) =>
        db.AuditLog.Add(new AuditEntry
        {
            Actor = actor, Action = action, Target = target,
            Before = before is null ? "" : JsonSerializer.Serialize(before, Json),
            After = after is null ? "" : JsonSerializer.Serialize(after, Json),
            CreatedOn = time.GetUtcNow().UtcDateTime,
        });

    /// <summary>The newest entries first, optionally only those of one actor or action.</summary>
    public Task<List<AuditEntry>> NewestAsync(int limit, string? actor, string? action, CancellationToken ct)
    {
        var query = db.AuditLog.AsNoTracking();
        if (!string.IsNullOrWhiteSpace(actor)) query = query.Where(e => e.Actor == actor);
        if (!string.IsNullOrWhiteSpace(action)) query = query.Where(e => e.Action == action);
        return query.OrderByDescending(e => e.Id).Take(limit).ToListAsync(ct);
    }
}
