using Zentra.Server.Domain;

namespace Zentra.Server.Features;

/// <summary>The chance of each rarity per drawn card: the collection's weights over the rarities it has cards of.</summary>
public static class DrawOdds
{
    public static Dictionary<int, double> For(ItemCollection collection, IEnumerable<int> itemRarities)
    {
        var present = itemRarities.Where(r => collection.WeightOf(r) > 0).Distinct().OrderBy(r => r).ToList();
        double total = present.Sum(collection.WeightOf);
        return present.ToDictionary(r => r, r => total == 0 ? 0 : collection.WeightOf(r) / total);
    }
}
