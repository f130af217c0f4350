using LumoReminderServer.Models;
using Zentra.App.Alarms;
using Zentra.Engine;

namespace Zentra.App.Gallery;

/// <summary>
/// What a gallery build shows, worked out from the catalogue and the owned items without any widget: the cards of
/// the whole catalogue or of some filter texts, the collection codes of the filter row and the grid titles.
/// </summary>
public static class GalleryCatalogue
{
    /// <summary>Every item of <paramref name="items"/> in catalogue order, owned ones unlocked.</summary>
    public static List<GalleryCard> All(IReadOnlyList<LumoItem> items, IReadOnlySet<string> ownedKeys) =>
        items.Select(i => new GalleryCard(i.key, i.rarity, ownedKeys.Contains(i.key))).ToList();

    /// <summary>
    /// The items whose key holds one of <paramref name="filters"/>, filter by filter in catalogue order, a short
    /// character name skipping the keys of the longer name it begins (the exclusion pairs the alarm lists use too).
    /// An item matched by two filters is listed twice.
    /// </summary>
    public static List<GalleryCard> Matching(IReadOnlyList<LumoItem> items, IReadOnlySet<string> ownedKeys,
        IReadOnlyList<string> filters, IReadOnlyList<(string Short, string Long)>? exclusionPairs = null)
    {
        var keys = items.Select(i => i.key).ToList();
        return ClipKeyMatch.Match(keys, filters, exclusionPairs)
            .Select(index => new GalleryCard(items[index].key, items[index].rarity, ownedKeys.Contains(items[index].key)))
            .ToList();
    }

    /// <summary>The collection codes (key part 1) in the order they first appear in the catalogue.</summary>
    public static List<string> CollectionCodes(IReadOnlyList<LumoItem> items)
    {
        var appended = new List<string>();
        foreach (var item in items)
        {
            var parts = item.key.Split('-');
            if (parts.Length < 2) continue;
            if (appended.Count > 0 && appended[^1] == parts[1]) continue;
            appended.Add(parts[1]);
            Log.Info(parts[1] + " Added");
        }
        return appended.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>The title of a filtered grid: a filter with "-" loses its last character, else its collection's name; upper case.</summary>
    public static string FilterTitle(string filter) =>
        (filter.Contains('-', StringComparison.Ordinal) ? filter[..^1] : NameManager.GetCollectionString(filter)).ToUpperInvariant();

    /// <summary>"owned/total", as the count text shows it.</summary>
    public static string CountText(int owned, int total) => owned + "/" + total;
}
