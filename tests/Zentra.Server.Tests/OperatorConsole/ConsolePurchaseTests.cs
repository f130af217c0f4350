/*
 * Checks the purchases page as a viewer and then as support, driving a browser against a running
 * server. The one test writes a purchase for each of two users straight to the database, reads one
 * user's list, marks that purchase refunded and then checks the stored refund and audit rows.
 * Server and browser are class fixtures, so the test makes its own users, operators and
 * transaction ids.
 */
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.OperatorConsole;

/// <summary>Purchases in the console: one account's receipts, and refund marks that support sets and a viewer cannot.</summary>
public sealed class ConsolePurchaseTests(ConsoleServer server, ConsoleBrowserFixture browsers) : IClassFixture<ConsoleServer>, IClassFixture<ConsoleBrowserFixture>
{
    private ConsoleBrowser Browser => browsers.Browser;

    [Fact]
    public async Task SupportMarksAPurchaseRefundedAndTheMarkIsAuditedWhileAViewerHasNoButton()
    {
        var buyer = await server.Client.RegisterAndLoginAsync();
        var other = await server.Client.RegisterAndLoginAsync();
        // The purchases themselves as the store post would have recorded them.
        var purchase = new PurchaseRecord { UserId = buyer.Id, ProductId = "gem_pack_1", StoreTransactionId = "GPA." + Guid.NewGuid().ToString("N")[..12], Platform = "android", Price = 0.99m, CurrencyCode = "USD", Gems = 60, CreatedOn = server.Clock.GetUtcNow().UtcDateTime };
        // The other user's purchase is the control: it must stay out of the first user's list and
        // must never gain a refund row.
        var elsewhere = new PurchaseRecord { UserId = other.Id, ProductId = "gem_pack_1", StoreTransactionId = "GPA." + Guid.NewGuid().ToString("N")[..12], Platform = "android", Price = 0.99m, CurrencyCode = "USD", Gems = 60, CreatedOn = server.Clock.GetUtcNow().UtcDateTime };
        await server.WithDbAsync(db => { db.Purchases.AddRange(purchase, elsewhere); return db.SaveChangesAsync(); });

        string viewer = await server.OperatorAsync(OperatorRoles.Viewer);
        Browser.SignIn(server, viewer);
        Browser.Go(server.ConsoleUrl($"/purchases?user={buyer.Id}"));
        // Exactly one row shows that the user filter holds, since two purchases were just saved.
        Assert.Single(Browser.FindAll("#purchases tr[data-purchase]"));
        Assert.False(Browser.Has(".mark-refund"));

        string support = await server.OperatorAsync(OperatorRoles.Support);
        Browser.SignIn(server, support);
        Browser.Go(server.ConsoleUrl($"/users/{buyer.Id}"));
        // Reaches the list through the link on the user's page, so that link has to carry the user
        // filter too.
        Browser.ClickAndWait("main a[href*='user=']");
        string row = $"tr[data-purchase='{purchase.Id}']";
        Browser.Fill($"{row} input[name=reason]", "store refund 2026-12");
        Browser.ClickAndWait($"{row} .mark-refund");
        Assert.Contains("refunded", Browser.Text(row));
        // Posting the mark must return to the same filtered list, not to the purchases of all
        // users.
        Assert.Equal(server.ConsoleUrl($"/purchases?user={buyer.Id}"), Browser.Driver.Url);
        var mark = await server.WithDbAsync(db => db.PurchaseRefunds.SingleAsync(r => r.PurchaseId == purchase.Id));
        Assert.Equal(support, mark.MarkedBy);
        Assert.False(await server.WithDbAsync(db => db.PurchaseRefunds.AnyAsync(r => r.PurchaseId == elsewhere.Id)));
        // The audit entry names the store's transaction id as its target, whereas the refund row
        // refers to the purchase's own id.
        Assert.True(await server.WithDbAsync(db => db.AuditLog.AnyAsync(e => e.Actor == support && e.Action == "purchase.refund" && e.Target == purchase.StoreTransactionId)));
    }
}
