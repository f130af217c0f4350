namespace Zentra.Server.Infrastructure.Seed;

/// <summary>Part of the seed manifest (<see cref="SeedCatalogue"/>).</summary>
public sealed class SeedItem
{
    public string Key { get; set; } = "";
    public int Rarity { get; set; }
    public bool IsVideo { get; set; }
    public bool Free { get; set; }
    public string Collection { get; set; } = "";
}
