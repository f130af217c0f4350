/*
 * Makes real draws through the API on two days of the fixture's adjustable clock and compares them
 * with the daily figures of ActivityStats.
 */
using Microsoft.Extensions.DependencyInjection;
using Zentra.Server.Operations;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.OperatorConsole;

/// <summary>The console's charts count draws and the gems they cost per day, from real draws.</summary>
public sealed class ActivityStatsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task DrawsAndGemsSpentAreCountedOnTheDayTheyHappened()
    {
        var (token, id) = await server.Client.GuestAsync();
        await server.GrantGemsAsync(id, 5000);
        string box = (await server.Client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections").EnumerateArray().First().GetProperty("id").GetString()!;
        async Task DrawAsync(string key) => (await server.Client.PostAsync("/api/v1/userprofile/gachaponitem", token, ("gachaponKey", key), ("collectionID", box))).Ok();
        await DrawAsync("gacha10");
        await DrawAsync("gacha1");
        // Two days rather than one leave an empty day between the draws.
        server.Clock.Advance(TimeSpan.FromDays(2));
        await DrawAsync("gacha1");

        await using var scope = server.App.Services.CreateAsyncScope();
        var days = await scope.ServiceProvider.GetRequiredService<ActivityStats>().DrawsPerDayAsync(4, default);
        Assert.Equal(4, days.Count);
        Assert.Equal(DateOnly.FromDateTime(server.Clock.GetUtcNow().UtcDateTime), days[^1].Date);
        // Oldest day first: nothing, then gacha10 and gacha1 for 1000 + 100 gems, an empty day,
        // and today's single draw for 100. A gacha10 counts as one draw, and days without draws
        // still have an entry.
        Assert.Equal([(0, 0), (2, 1100), (0, 0), (1, 100)], days.Select(d => (d.Draws, d.GemsSpent)));
    }
}
