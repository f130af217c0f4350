/*
 * Fills a database that has no items from a JSON manifest and the asset and media files beside it.
 * SeedAsync decides whether and from where to load, LoadAsync adds the cleanup on failure, and
 * LoadRecordsAsync builds the records inside one write transaction. AddAssetAsync and
 * AddMediaAsync write a file to the store and add its record to the shared context without saving,
 * so their caller must save afterwards. Both note the file id in mWritten, the list that
 * DiscardWrittenFilesAsync works through.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure.Media;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.Server.Infrastructure.Seed;

/// <summary>
/// Loads the seed catalogue into an empty database: items, collections, media (encrypted into the vault's stored
/// form), client assets, configuration documents and gem products. A database that has items is left alone.
/// Files are written before their records; when the records are not kept, <see cref="DiscardWrittenFilesAsync"/>
/// removes the files again, so the store holds no file no record names.
/// </summary>
public sealed class ContentSeeder(ZentraDbContext db, ServerSettings settings, IMediaStore store, VaultCipher vault,
    TimeProvider time, ILogger<ContentSeeder> logger)
{
    private static readonly JsonSerializerOptions ManifestJson = new(JsonSerializerDefaults.Web);
    /// <summary>
    /// Ids of files handed to the store, which a database rollback cannot undo. A successful load
    /// does not clear the list, so discard only when the records were not kept.
    /// </summary>
    private readonly List<string> mWritten = [];

    public static string DefaultSeedDir => Path.Combine(AppContext.BaseDirectory, "seed");

    public async Task SeedAsync(CancellationToken ct)
    {
        // Items commit together with all other seed records, so a failed load leaves none behind
        // and the next call tries again.
        if (await db.Items.AnyAsync(ct)) return;
        string dir = string.IsNullOrEmpty(settings.SeedDir) ? DefaultSeedDir : settings.SeedDir;
        string manifest = Path.Combine(dir, "catalogue.json");
        if (!File.Exists(manifest))
        {
            logger.LogWarning("No seed catalogue at {Path}; starting with an empty catalogue", manifest);
            return;
        }
        // Deserialize returns null only for the JSON literal null; malformed JSON throws by
        // itself. Either way no file has been written yet.
        var catalogue = JsonSerializer.Deserialize<SeedCatalogue>(await File.ReadAllTextAsync(manifest, ct), ManifestJson)
            ?? throw new InvalidDataException("The seed catalogue is empty.");
        await LoadAsync(catalogue, dir, ct);
        logger.LogInformation("Seed catalogue loaded: {Items} items, {Collections} collections", catalogue.Items.Count, catalogue.Collections.Count);
    }

    public async Task LoadAsync(SeedCatalogue catalogue, string dir, CancellationToken ct)
    {
        try
        {
            await LoadRecordsAsync(catalogue, dir, ct);
        }
        catch
        {
            // The transaction was disposed, and so rolled back, when LoadRecordsAsync ended.
            // Cancellation comes through here too.
            await DiscardWrittenFilesAsync();
            throw;
        }
    }

    /// <summary>Removes the files this seeder wrote, after the records naming them were not kept.</summary>
    public async Task DiscardWrittenFilesAsync()
    {
        foreach (string fileId in mWritten)
        {
            // The load's own token may be the reason for the cleanup, so it is not used here. A
            // failed delete is logged and the loop goes on to the other files.
            try { await store.DeleteAsync(fileId, CancellationToken.None); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning("Could not remove the unused media file {FileId}: {Error}", fileId, e.Message);
            }
        }
        mWritten.Clear();
    }

    private async Task LoadRecordsAsync(SeedCatalogue catalogue, string dir, CancellationToken ct)
    {
        var now = time.GetUtcNow().UtcDateTime;
        // Leaving the method before CommitAsync disposes the transaction and drops its records.
        await using var tx = await db.BeginWriteTransactionAsync(ct);
        var items = new Dictionary<string, Item>();
        foreach (var s in catalogue.Items)
        {
            var item = new Item { Key = s.Key, Rarity = s.Rarity, IsVideo = s.IsVideo, IsFree = s.Free, CreatedOn = now, UpdatedOn = now };
            // Collections name their items by this key, so the items must be built first.
            items[s.Key] = item;
            db.Items.Add(item);
            // The thumbnail comes before the photo, whose media record copies its file id and
            // size; without a PNG these become null and 0.
            var thumb = await AddAssetAsync(s.Key, "thumbnail", Path.Combine(dir, "assets", "thumbnails", s.Key + ".png"), now, ct);
            await AddMediaAsync("image", s.Key, "photo", Path.Combine(dir, "media", "photos", s.Key + ".png"), thumb, now, ct);
            await AddMediaAsync("audio", s.Key, "voice", Path.Combine(dir, "media", "voices", s.Key + ".mp3"), null, now, ct);
            if (s.IsVideo)
                await AddMediaAsync("video", s.Key, "video", Path.Combine(dir, "media", "videos", s.Key + ".mp4"), null, now, ct);
        }
        foreach (string name in catalogue.NotificationVideos)
            await AddMediaAsync("video", name, "notification", Path.Combine(dir, "media", "videos", name + ".mp4"), null, now, ct);

        foreach (var c in catalogue.Collections)
        {
            // Each missing weight falls back on its own, so the sum need not be 100: a manifest
            // with only "rare": 40 gives 70, 40 and 5.
            var collection = new ItemCollection
            {
                Key = c.Key, Title = c.Title, Detail = c.Detail, CollectionType = c.CollectionType, DrawPrice = c.DrawPrice,
                WeightNormal = c.Weights.GetValueOrDefault("normal", 70),
                WeightRare = c.Weights.GetValueOrDefault("rare", 25),
                WeightSuperRare = c.Weights.GetValueOrDefault("superrare", 5),
                CreatedOn = now, UpdatedOn = now,
            };
            // Counts matched keys only: for the keys a, x, b with x unknown, a gets 0 and b gets
            // 1, without a gap.
            int position = 0;
            foreach (string key in c.ItemKeys)
                if (items.TryGetValue(key, out var item))
                    collection.Items.Add(new CollectionItem { CollectionId = collection.Id, ItemId = item.Id, Position = position++ });
            db.ItemCollections.Add(collection);
            await AddAssetAsync(c.Key, "collectionImage", Path.Combine(dir, "assets", "banner", c.Key + ".png"), now, ct);
        }
        foreach (var m in catalogue.Members)
            await AddAssetAsync(m.Name, "starProfileImage", Path.Combine(dir, "assets", "memberIcon", m.Name + ".png"), now, ct);

        int order = 0;
        foreach (var p in catalogue.Products)
            db.IapProducts.Add(new IapProduct
            {
                Id = p.Id, ProductKeyAlias = p.ProductKeyAlias, AppStoreProductId = p.AppStoreProductID,
                PlayStoreProductId = p.PlayStoreProductID, Title = p.Title, Description = p.Description,
                Gems = p.Gems, Price = p.Price, CurrencyCode = p.CurrencyCode, SortOrder = order++,
            });

        foreach (var (name, data) in ConfigDocuments(catalogue))
            db.ClientConfigs.Add(new ClientConfigDocument { Name = name, VersionCode = catalogue.Version, Data = data, UpdatedOn = now });
        // The only save of the load; an error here or in the commit makes LoadAsync remove the
        // files written above.
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>The configuration documents the app reads, built from the seed's member and collection names.</summary>
    public static IEnumerable<(string Name, string Data)> ConfigDocuments(SeedCatalogue c)
    {
        var web = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        string J(object o) => JsonSerializer.Serialize(o, web);
        yield return ("starNameList", J(new { name = c.Members.Select(m => m.Name) }));
        yield return ("nameLocalize", J(new { localizeTexts = c.Members.Select(m => new { english = m.Name, thai = m.Thai }) }));
        yield return ("collectionLocalize", J(new { localizeTexts = c.CollectionNames.Select(n => new { english = n.English, thai = n.Thai }) }));
        yield return ("starNameMatch", J(new { starNamePairs = c.Members.Select(m => new { key = m.Name, value = m.Name }) }));
        yield return ("characterNameMatch", J(new { characterNamePairs = c.Members.Select(m => new { key = m.Name, values = new[] { m.Name } }) }));
        // The invariant culture keeps the Gregorian year; Thai culture would print 2024 as 2567.
        // The Z is literal text and converts nothing, so UpdatedOn has to be in UTC already.
        yield return ("updateList", J(new { updateDateString = c.UpdatedOn.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture), fileList = Array.Empty<string>() }));
    }

    /// <summary>Adds a plain client asset and its file.</summary>
    public async Task<ClientAsset?> AddAssetAsync(string name, string tag, string path, DateTime now, CancellationToken ct)
    {
        // An asset without a file is skipped silently and gets no record; callers must accept
        // null.
        if (!File.Exists(path)) return null;
        var asset = new ClientAsset { Name = name, Tag = tag, CreatedOn = now, UpdatedOn = now };
        // Noted before the write, so that a file left half-written by an error is discarded too.
        mWritten.Add(asset.FileId);
        asset.FileSize = await store.WriteAsync(asset.FileId, async s => { await using var f = File.OpenRead(path); await f.CopyToAsync(s, ct); }, ct);
        db.ClientAssets.Add(asset);
        return asset;
    }

    /// <summary>Adds a media record and its file in stored (encrypted) form.</summary>
    public async Task<MediaFile?> AddMediaAsync(string kind, string name, string tag, string path, ClientAsset? thumbnail, DateTime now, CancellationToken ct)
    {
        if (!File.Exists(path))
        {
            logger.LogWarning("Seed media missing: {Path}", path);
            return null;
        }
        // Only videos are probed for a length, and 0 also stands for a video whose length could
        // not be found.
        var media = new MediaFile
        {
            Kind = kind, Name = name, Tag = tag, CreatedOn = now, UpdatedOn = now,
            ThumbnailFileId = thumbnail?.FileId, ThumbnailFileSize = thumbnail?.FileSize ?? 0,
            LengthSeconds = kind == "video" ? MediaProbe.Mp4DurationSeconds(path) : 0,
        };
        mWritten.Add(media.FileId);
        media.FileSize = await store.WriteAsync(media.FileId, async s =>
        {
            // The vault writes the cipher length ahead of the data, so it needs the plain length
            // first: 100 bytes give a header of 112 and 116 bytes in all.
            await using var f = File.OpenRead(path);
            await vault.EncryptAsync(f, f.Length, s, ct);
        }, ct);
        db.MediaFiles.Add(media);
        return media;
    }
}
