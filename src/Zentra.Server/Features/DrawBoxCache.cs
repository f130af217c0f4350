using System.Collections.Concurrent;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Infrastructure;

namespace Zentra.Server.Features;

/// <summary>
/// The cards of each prize box by rarity, read once per version of the box. A draw then reads only its box's row
/// (whose update time says whether the kept cards are still the box's: adding a card to a box changes it) and the
/// user's owned cards among the ones picked, so its cost does not grow with the catalogue or the box.
/// </summary>
public sealed class DrawBoxCache
{
    private readonly ConcurrentDictionary<string, BoxCards> mBoxes = new(StringComparer.Ordinal);

    /// <summary>The box's card ids by rarity, lowest rarity first, each list in key order.</summary>
    public sealed record BoxCards(DateTime UpdatedOn, IReadOnlyList<(int Rarity, IReadOnlyList<string> Ids)> ByRarity);

    public async Task<BoxCards> CardsAsync(ZentraDbContext db, ItemCollection box, CancellationToken ct)
    {
        if (mBoxes.TryGetValue(box.Id, out var kept) && kept.UpdatedOn == box.UpdatedOn) return kept;
        var cards = await db.CollectionItems.AsNoTracking().Where(ci => ci.CollectionId == box.Id)
            .Join(db.Items, ci => ci.ItemId, i => i.Id, (ci, i) => new { i.Id, i.Key, i.Rarity })
            .ToListAsync(ct);
        var byRarity = cards.GroupBy(c => c.Rarity).OrderBy(g => g.Key)
            .Select(g => (g.Key, (IReadOnlyList<string>)g.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => c.Id).ToList()))
            .ToList();
        var fresh = new BoxCards(box.UpdatedOn, byRarity);
        mBoxes[box.Id] = fresh;
        return fresh;
    }
}
