using Microsoft.EntityFrameworkCore;
using Zentra.Server.Infrastructure;

namespace Zentra.Server.Operations;

/// <summary>Counts per day over the last days, read from the gems ledger, for the console's charts.</summary>
public sealed class ActivityStats(ZentraDbContext db, TimeProvider time)
{
    /// <summary>One day's draws (each draw request, single or ten) and gems spent on them.</summary>
    public sealed record Day(DateOnly Date, int Draws, int GemsSpent);

    /// <summary>The last <paramref name="days"/> days up to today (UTC), oldest first, days without draws included.</summary>
    public async Task<List<Day>> DrawsPerDayAsync(int days, CancellationToken ct)
    {
        var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        var from = today.AddDays(1 - days).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        // Summed per day by the database, so a busy month is a few rows here rather than every draw.
        var sums = await db.GemLedger.AsNoTracking().Where(e => e.Reason == "draw" && e.CreatedOn >= from)
            .GroupBy(e => e.CreatedOn.Date).Select(g => new { Day = g.Key, Draws = g.Count(), Gems = g.Sum(e => -e.Delta) }).ToListAsync(ct);
        var byDay = sums.ToDictionary(s => DateOnly.FromDateTime(s.Day), s => (s.Draws, s.Gems));
        return Enumerable.Range(0, days).Select(i => today.AddDays(i + 1 - days))
            .Select(d => byDay.TryGetValue(d, out var v) ? new Day(d, v.Draws, v.Gems) : new Day(d, 0, 0)).ToList();
    }
}
