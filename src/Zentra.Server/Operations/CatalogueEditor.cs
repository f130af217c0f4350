/*
 * Adds cards to the catalogue and sets the weights a box draws by. Both operations check
 * everything first and refuse bad input with OperationRefusedException before they change a
 * record. Adding a card then writes its files, records and audit entry inside one write
 * transaction, and a failure there also discards the files written. Changing weights needs only a
 * single save. Each clears the response cache, if one was given, once the new data is stored.
 */
using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Seed;

namespace Zentra.Server.Operations;

/// <summary>Changes to the card catalogue (new cards, a box's draw rates) for the console and the admin command alike.</summary>
public sealed class CatalogueEditor(ZentraDbContext db, ContentSeeder seeder, AuditLog audit, TimeProvider time, ResponseCache? cache = null)
{
    /// <summary>
    /// Adds a card to the catalogue and to the collection its key names, with its media in stored form and its
    /// thumbnail, and tells apps the thumbnail folder changed.
    /// </summary>
    public async Task<Item> AddCardAsync(string actor, string key, CardFiles files, bool free, CancellationToken ct)
    {
        key = key.Trim();
        // For mira-dawn-normal-001 the second part, dawn, names the collection and the third,
        // normal, the rarity. A doubled dash, as in mira--normal-001, still gives four parts but
        // leaves one empty, so it is refused too.
        string[] parts = key.Split('-');
        if (parts.Length != 4 || parts.Any(p => p.Length == 0)) throw new OperationRefusedException("a key has four parts: member-collection-rarity-number");
        if (key.Length > 128 || !key.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-'))
            throw new OperationRefusedException("a key has lower-case letters, digits and dashes only");
        int rarity = Rarity.FromWord(parts[2]) ?? throw new OperationRefusedException("the rarity part is normal, rare or superrare");
        // Without a thumbnail of its own the card uses its photo, which is then checked and stored
        // in both roles.
        string thumbnail = files.Thumbnail ?? files.Photo;
        foreach (string file in new[] { files.Photo, files.Voice, thumbnail }.Concat(files.Video is null ? [] : [files.Video]))
            if (!File.Exists(file)) throw new OperationRefusedException($"no such file: {file}");
        CardFileKinds.Require(files.Photo, "photo (PNG)", h => CardFileKinds.IsPng(h));
        CardFileKinds.Require(thumbnail, "thumbnail (PNG)", h => CardFileKinds.IsPng(h));
        CardFileKinds.Require(files.Voice, "clip (MP3)", h => CardFileKinds.IsMp3(h));
        if (files.Video is not null) CardFileKinds.Require(files.Video, "video (MP4)", h => CardFileKinds.IsMp4(h));
        if (await db.Items.AnyAsync(i => i.Key == key, ct)) throw new OperationRefusedException($"the card {key} exists already");
        // Loaded with tracking and with its items: the new membership is saved through this
        // object, and its position comes from the item count.
        var collection = await db.ItemCollections.Include(c => c.Items).FirstOrDefaultAsync(c => c.Key == parts[1], ct)
            ?? throw new OperationRefusedException($"no collection '{parts[1]}'");

        var now = time.GetUtcNow().UtcDateTime;
        try
        {
            var item = await AddCardRecordsAsync(actor, key, files, thumbnail, rarity, collection, free, now, ct);
            // Cleared only after the commit; earlier, a request could fill the cache again from
            // the old catalogue.
            cache?.Clear();
            return item;
        }
        catch
        {
            // The card was not added: its files, already in the store, would belong to nothing.
            await seeder.DiscardWrittenFilesAsync();
            throw;
        }
    }

    /// <summary>
    /// Relies on the caller's checks and its catch. When a step throws, disposing the transaction
    /// rolls the records back before the caller discards the files.
    /// </summary>
    private async Task<Item> AddCardRecordsAsync(string actor, string key, CardFiles files, string thumbnail, int rarity,
        ItemCollection collection, bool free, DateTime now, CancellationToken ct)
    {
        await using var tx = await db.BeginWriteTransactionAsync(ct);
        var item = new Item { Key = key, Rarity = rarity, IsVideo = files.Video is not null, IsFree = free, CreatedOn = now, UpdatedOn = now };
        db.Items.Add(item);
        // Positions count from 0, and the count is read before the item joins: in a box of 12
        // cards the new one gets 12.
        collection.Items.Add(new CollectionItem { CollectionId = collection.Id, ItemId = item.Id, Position = collection.Items.Count });
        collection.UpdatedOn = now;
        var thumb = await seeder.AddAssetAsync(key, "thumbnail", thumbnail, now, ct);
        await seeder.AddMediaAsync("image", key, "photo", files.Photo, thumb, now, ct);
        await seeder.AddMediaAsync("audio", key, "voice", files.Voice, null, now, ct);
        if (files.Video is not null) await seeder.AddMediaAsync("video", key, "video", files.Video, null, now, ct);
        // Tell apps that the thumbnail folder changed, so they fetch the new card's thumbnail.
        var updateList = await db.ClientConfigs.FirstOrDefaultAsync(c => c.Name == "updateList", ct);
        // Without an updateList document this step is skipped and the card is still added.
        if (updateList is not null)
        {
            updateList.Data = System.Text.Json.JsonSerializer.Serialize(new { updateDateString = WireTime(now), fileList = new[] { $"thumbnails/{key}.png" } });
            updateList.VersionCode++;
            updateList.UpdatedOn = now;
        }
        audit.Add(actor, "card.add", key, null, new { id = item.Id, collection = collection.Key, rarity = Rarity.Word(rarity), video = item.IsVideo, free });
        // The open transaction already holds the write turn, so this save does not queue for it
        // again.
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        return item;
    }

    /// <summary>
    /// Sets the weights a box draws each rarity by; the odds the app shows come from the same weights. A box must
    /// keep something to draw, so all weights 0 is refused.
    /// </summary>
    public async Task SetDrawRatesAsync(string actor, string collectionKey, int normal, int rare, int superRare, CancellationToken ct)
    {
        if (normal < 0 || rare < 0 || superRare < 0 || normal + rare + superRare == 0 || normal + rare + superRare > 1_000_000)
            throw new OperationRefusedException("the weights are 0 or more, not all 0, and at most 1,000,000 together");
        var collection = await db.ItemCollections.Include(c => c.Items).FirstOrDefaultAsync(c => c.Key == collectionKey, ct)
            ?? throw new OperationRefusedException($"no collection '{collectionKey}'");
        var memberIds = collection.Items.Select(i => i.ItemId).ToList();
        var rarities = await db.Items.AsNoTracking().Where(i => memberIds.Contains(i.Id)).Select(i => i.Rarity).Distinct().ToListAsync(ct);
        // Never added to the context; it only lets WeightOf judge the new weights before the real
        // box is touched.
        var proposed = new ItemCollection { WeightNormal = normal, WeightRare = rare, WeightSuperRare = superRare };
        // A box of only normal cards refuses 0, 10, 5, though the sum is above 0. A box without
        // cards accepts it.
        if (rarities.Count > 0 && rarities.All(r => proposed.WeightOf(r) == 0))
            throw new OperationRefusedException($"the box {collection.Key} would have nothing to draw: give a weight to a rarity it has cards of");
        // Copied before the assignment below, or the audit entry would show the new weights as the
        // old ones.
        var before = new { normal = collection.WeightNormal, rare = collection.WeightRare, superrare = collection.WeightSuperRare };
        (collection.WeightNormal, collection.WeightRare, collection.WeightSuperRare) = (normal, rare, superRare);
        collection.UpdatedOn = time.GetUtcNow().UtcDateTime;
        audit.Add(actor, "rates.set", collection.Key, before, new { normal, rare, superrare = superRare });
        await db.SaveChangesAsync(ct);
        cache?.Clear();
    }

    /// <summary>
    /// Formats without converting, so the value must already be UTC; the Z is literal text. Half a
    /// second is written as .500.
    /// </summary>
    private static string WireTime(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
