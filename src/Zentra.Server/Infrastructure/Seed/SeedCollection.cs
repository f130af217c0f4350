/*
 * Describes one collection to seed, with defaults for what the manifest omits.
 */
namespace Zentra.Server.Infrastructure.Seed;

/// <summary>Part of the seed manifest (<see cref="SeedCatalogue"/>).</summary>
public sealed class SeedCollection
{
    public string Key { get; set; } = "";
    public string Title { get; set; } = "";
    public string Detail { get; set; } = "";
    public string CollectionType { get; set; } = "normal";
    public int DrawPrice { get; set; } = 100;
    /// <summary>
    /// The seeder looks up normal, rare and superrare, in lower case.
    /// </summary>
    public Dictionary<string, int> Weights { get; set; } = [];
    public List<string> ItemKeys { get; set; } = [];
}
