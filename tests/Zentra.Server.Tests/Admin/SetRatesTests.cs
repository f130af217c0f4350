/*
 * Runs set-rates on one collection and checks the exit code, the odds published by the API and the
 * number of audit entries. The cases share one server, so a successful case restores the seed
 * rates before the next one reads them.
 */
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Admin;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Admin;

/// <summary>The admin command sets a box's draw rates by the same rule as the console, and the published odds follow.</summary>
public sealed class SetRatesTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Weights 3, 1 and 0 publish 3 / 4 = 0.75 for normal. The refused rows, all zero or with a
    /// negative weight, still see the seed's 70 / 100 = 0.7.
    /// </summary>
    [Theory]
    [InlineData("3", "1", "0", 0, 0.75)]
    [InlineData("0", "0", "0", 2, 0.7)]
    [InlineData("-1", "1", "1", 2, 0.7)]
    public async Task SetRatesChangesThePublishedOddsOrRefusesABoxWithNothingToDraw(string normal, string rare, string superRare, int exit, double normalOdds)
    {
        var error = new StringWriter();
        Task<int> Audited() => server.WithDbAsync(d => d.AuditLog.CountAsync(e => e.Action == "rates.set" && e.Actor == "admin command"));
        int before = await Audited();
        // The three rate options must stay last: the restoring call cuts these six elements off
        // with [..^6] and keeps the collection.
        string[] args = ["set-rates", "--data-dir", server.DataDir, .. (server.Database is { } db ? new[] { "--db", db } : []),
            "--collection", "gnmn", "--normal", normal, "--rare", rare, "--superrare", superRare];
        Assert.Equal(exit, await AdminCommand.RunAsync(args, new StringWriter(), error));
        var gnmn = (await server.Client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections").EnumerateArray().Single(c => c.GetProperty("key").GetString() == "gnmn");
        Assert.Equal(normalOdds, gnmn.GetProperty("drawRates").GetProperty("normal").GetDouble());
        // Success writes one audit entry and a refusal none.
        Assert.Equal(exit == 0 ? 1 : 0, await Audited() - before);
        // Put the seed's rates back for the next case.
        if (exit == 0) Assert.Equal(0, await AdminCommand.RunAsync([.. args[..^6], "--normal", "70", "--rare", "25", "--superrare", "5"], new StringWriter(), error));
    }
}
