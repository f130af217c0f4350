/*
 * Draws once from a box holding a single card, swaps that card for another directly in the
 * database, and draws again. With one card in the box at each draw the result is certain although
 * draws are random, so the second answer shows whether the server read the box anew.
 */
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Draws;

/// <summary>The box's cards are kept between draws, and a changed box is read again.</summary>
public sealed class DrawBoxCacheTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task ADrawAfterTheBoxChangedDrawsFromItsNewCards()
    {
        var now = DateTime.UtcNow;
        var first = new Item { Key = "mira-cache-normal-001", Rarity = 1, CreatedOn = now, UpdatedOn = now };
        var second = new Item { Key = "mira-cache-normal-002", Rarity = 1, CreatedOn = now, UpdatedOn = now };
        var box = new ItemCollection { Key = "cachebox", Title = "Cache", CreatedOn = now, UpdatedOn = now };
        await server.WithDbAsync(db =>
        {
            db.Items.AddRange(first, second);
            db.ItemCollections.Add(box);
            // Both ids are read before anything is saved, so they must already exist on the new
            // entities here.
            db.CollectionItems.Add(new CollectionItem { CollectionId = box.Id, ItemId = first.Id });
            return db.SaveChangesAsync();
        });
        var account = await server.Client.RegisterAndLoginAsync();
        await server.GrantGemsAsync(account.Id, box.DrawPrice * 2);
        async Task<string> DrawAsync() => (await server.Client.PostAsync("/api/v1/userprofile/gachaponitem", account.Token,
            ("collectionID", box.Id), ("gachaponKey", "gacha1"))).Ok().GetProperty("gachaItems")[0].GetProperty("itemID").GetString()!;
        Assert.Equal(first.Id, await DrawAsync());

        // The box now holds only the second card, as an operator's change leaves it (with a new update time).
        await server.WithDbAsync(async db =>
        {
            // The delete and the update below reach the database at once, while the added link
            // waits for SaveChangesAsync.
            await db.CollectionItems.Where(ci => ci.CollectionId == box.Id).ExecuteDeleteAsync();
            db.CollectionItems.Add(new CollectionItem { CollectionId = box.Id, ItemId = second.Id });
            // One second past the first value makes the update time differ however quickly the
            // test runs.
            await db.ItemCollections.Where(c => c.Id == box.Id).ExecuteUpdateAsync(s => s.SetProperty(c => c.UpdatedOn, now.AddSeconds(1)));
            return await db.SaveChangesAsync();
        });

        Assert.Equal(second.Id, await DrawAsync());
    }
}
