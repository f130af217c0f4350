/*
 * Checks that a new account gets the configured gems with exactly one ledger entry, whether it
 * begins by email registration or as a guest. The derived fixture sets the grant, and the tests
 * compare the balance from the profile endpoint with the ledger rows read straight from the
 * database.
 */
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Accounts;

/// <summary>A server that gives new accounts some gems, so the starting grant and its ledger entry can be seen.</summary>
public sealed class StartingGemsServer : ServerFixture
{
    /// <summary>
    /// Shared by the server setting and the assertions, so both follow a change here.
    /// </summary>
    public const int Gems = 37;

    protected override IDictionary<string, string?> Settings => new Dictionary<string, string?> { ["Zentra:StartingGems"] = Gems.ToString(System.Globalization.CultureInfo.InvariantCulture) };
}

public sealed class StartingGemsTests(StartingGemsServer server) : IClassFixture<StartingGemsServer>
{
    private ApiClient Client => server.Client;

    private async Task<int> GemsAsync(string session) =>
        (await Client.GetAsync("/api/v1/userprofile", session)).Ok().GetProperty("gem").GetInt32();

    /// <summary>
    /// Sorting by Id gives the rows a fixed order, and the comparison of the whole list also
    /// catches an extra entry.
    /// </summary>
    private Task<List<(int Delta, string Reason)>> LedgerAsync(string userId) =>
        server.WithDbAsync(async db => (await db.GemLedger.Where(l => l.UserId == userId).OrderBy(l => l.Id).ToListAsync())
            .Select(l => (l.Delta, l.Reason)).ToList());

    [Fact]
    public async Task AnEmailAccountStartsWithTheGemsAndOneLedgerEntryForThem()
    {
        var account = await Client.RegisterAndLoginAsync();
        Assert.Equal(StartingGemsServer.Gems, await GemsAsync(account.Token));
        Assert.Equal([(StartingGemsServer.Gems, "start")], await LedgerAsync(account.Id));
    }

    [Fact]
    public async Task AGuestStartsWithTheGemsAndKeepsThemOnceWhenItRegisters()
    {
        var (token, id) = await Client.GuestAsync();
        Assert.Equal(StartingGemsServer.Gems, await GemsAsync(token));
        Assert.Equal([(StartingGemsServer.Gems, "start")], await LedgerAsync(id));

        (await Client.PostAsync("api/v1/auth/register", token, ("email", Users.UniqueEmail()), ("password", "correct-horse"),
            ("username", "Conv " + Guid.NewGuid().ToString("N")[..8]))).Ok();
        // Registering with the guest's token keeps its user id and session, so a second grant
        // would show as 74 gems and two "start" rows.
        Assert.Equal(StartingGemsServer.Gems, await GemsAsync(token));
        Assert.Equal([(StartingGemsServer.Gems, "start")], await LedgerAsync(id));
    }
}
