namespace Zentra.App.Alarms;

/// <summary>
/// Which owned clips belong to a member's list. Keys match a character name by substring; a character name that is
/// the beginning of another member's character name would also catch that member's keys, so each such short name
/// comes with the longer name whose keys it skips.
/// </summary>
public static class ClipKeyMatch
{
    /// <summary>
    /// The deployment's (short name, longer name it excludes) pairs. The catalogue's member names share no beginning,
    /// so there are none; a catalogue that adds such names adds its pair here.
    /// </summary>
    public static IReadOnlyList<(string Short, string Long)> ExclusionPairs { get; set; } = [];

    /// <summary>
    /// The keys listed for <paramref name="filters"/> (character names, or one collection key), filter by filter in
    /// the order of <paramref name="keys"/>; a key matched by two filters appears twice. An empty filter matches all.
    /// </summary>
    public static List<int> Match(IReadOnlyList<string> keys, IReadOnlyList<string> filters,
        IReadOnlyList<(string Short, string Long)>? pairs = null)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(filters);
        pairs ??= ExclusionPairs;
        var found = new List<int>();
        foreach (var filter in filters)
        {
            var excluded = pairs.Where(p => string.Equals(p.Short, filter, StringComparison.Ordinal)).Select(p => p.Long).ToList();
            for (var i = 0; i < keys.Count; i++)
            {
                var key = keys[i];
                if (!key.Contains(filter, StringComparison.Ordinal)) continue;
                if (excluded.Any(longer => key.Contains(longer, StringComparison.Ordinal))) continue;
                found.Add(i);
            }
        }
        return found;
    }
}
