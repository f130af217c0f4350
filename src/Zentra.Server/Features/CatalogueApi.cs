using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;

namespace Zentra.Server.Features;

/// <summary>The card catalogue and its collections (prize boxes, with their prices and draw odds).</summary>
public static class CatalogueApi
{
    public static IEndpointRouteBuilder MapCatalogueApi(this IEndpointRouteBuilder app)
    {
        app.MapGetAndHead("/api/v1/items", ListItems);
        app.MapGetAndHead("/api/v1/itemcollections", ListCollections);
        return app;
    }

    /// <summary>
    /// The catalogue is read at every app start by every user; its answer is served from a short cache, with an
    /// entity tag so an app that kept the last answer gets a 304 of a few bytes while the catalogue is unchanged.
    /// </summary>
    public static async Task<CachedAnswerResult> ListItems(ResponseCache cache, HttpContext http) =>
        new(await cache.GetOrAddAsync("items", (services, ct) => Serialize(services, BuildItems(Db(services), ct)), http.RequestAborted), JsonType);

    public static async Task<CachedAnswerResult> ListCollections(ResponseCache cache, HttpContext http) =>
        new(await cache.GetOrAddAsync("collections", (services, ct) => Serialize(services, BuildCollections(Db(services), ct)), http.RequestAborted), JsonType);

    private const string JsonType = "application/json; charset=utf-8";

    // The database is only opened when the cache has no answer.
    private static ZentraDbContext Db(IServiceProvider services) => services.GetRequiredService<ZentraDbContext>();

    /// <summary>Serializes an envelope with the service's JSON settings, as the framework would write it.</summary>
    internal static async Task<byte[]> Serialize(IServiceProvider services, Task<ApiEnvelope> envelope)
    {
        var options = services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions>>().Value.SerializerOptions;
        return System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(await envelope, options);
    }

    private static async Task<ApiEnvelope> BuildItems(ZentraDbContext db, CancellationToken ct)
    {
        var items = await db.Items.AsNoTracking().OrderBy(i => i.Key).ToListAsync(ct);
        return Envelope(new
        {
            items = items.Select(i => (object)new
            {
                id = i.Id,
                key = i.Key,
                rarity = i.Rarity,
                isVideo = i.IsVideo,
                isFree = i.IsFree,
                createdOn = WireModels.Time(i.CreatedOn),
                updatedOn = WireModels.Time(i.UpdatedOn),
            }).ToList(),
        });
    }

    private static ApiEnvelope Envelope(object data) => new() { Success = true, Data = data };

    private static async Task<ApiEnvelope> BuildCollections(ZentraDbContext db, CancellationToken ct)
    {
        var collections = await db.ItemCollections.AsNoTracking().Include(c => c.Items).OrderBy(c => c.CreatedOn).ThenBy(c => c.Key).ToListAsync(ct);
        var rarities = await db.Items.AsNoTracking().ToDictionaryAsync(i => i.Id, i => i.Rarity, ct);
        return Envelope(new { collections = collections.Select(c => Collection(c, rarities)).ToList() });
    }

    private static object Collection(ItemCollection c, IReadOnlyDictionary<string, int> rarities)
    {
        var ids = c.Items.OrderBy(i => i.Position).Select(i => i.ItemId).ToList();
        var odds = DrawsApi.Odds(c, ids.Select(id => rarities.GetValueOrDefault(id)));
        return new
        {
            id = c.Id,
            key = c.Key,
            title = c.Title,
            detail = c.Detail,
            itemIDs = ids,
            createdOn = WireModels.Time(c.CreatedOn),
            updatedOn = WireModels.Time(c.UpdatedOn),
            collectionType = c.CollectionType,
            price = c.DrawPrice,
            price10 = c.DrawPrice * 10,
            // The chance of each rarity per drawn card, so the odds can be shown to users.
            drawRates = odds.ToDictionary(o => Rarity.Word(o.Key), o => Math.Round(o.Value, 4)),
        };
    }
}
