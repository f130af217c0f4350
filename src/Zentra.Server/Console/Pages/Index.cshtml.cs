/*
 * Loads the console's start page on GET: it counts the accounts in the database, fetches one
 * per-day history and renders both charts from it, so they cover the same days. It changes
 * nothing.
 */
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Infrastructure;
using Zentra.Server.Operations;

namespace Zentra.Server.OperatorConsole.Pages;

/// <summary>The first page: how many accounts, and draws and gems spent per day as charts.</summary>
public sealed class IndexModel(ActivityStats stats, ZentraDbContext db) : ConsolePage
{
    public const int Days = 14;

    public int Users { get; private set; }
    public IReadOnlyList<ActivityStats.Day> History { get; private set; } = [];
    public string DrawsChart { get; private set; } = "";
    public string GemsChart { get; private set; } = "";

    public async Task OnGetAsync()
    {
        var ct = HttpContext.RequestAborted;
        Users = await db.Users.CountAsync(ct);
        History = await stats.DrawsPerDayAsync(Days, ct);
        // The invariant culture keeps the labels the same whatever the server's locale: 7 March
        // becomes "03-07". The year is dropped.
        string Label(DateOnly d) => d.ToString("MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        DrawsChart = SvgBarChart.Render("Draws per day", History.Select(d => (Label(d.Date), d.Draws)).ToList());
        GemsChart = SvgBarChart.Render("Gems spent per day", History.Select(d => (Label(d.Date), d.GemsSpent)).ToList(), "#e8590c");
    }
}
