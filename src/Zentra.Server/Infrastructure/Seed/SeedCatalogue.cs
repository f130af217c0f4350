/*
 * Holds the parsed manifest that ContentSeeder turns into records; a list the manifest leaves out
 * stays empty and adds nothing.
 */
namespace Zentra.Server.Infrastructure.Seed;

/// <summary>The seed manifest (assets/seed/catalogue.json) written by tools/seed/generate.sh.</summary>
public sealed class SeedCatalogue
{
    /// <summary>
    /// Stored as the VersionCode of each configuration document.
    /// </summary>
    public int Version { get; set; }
    public DateTime UpdatedOn { get; set; }
    public List<SeedMember> Members { get; set; } = [];
    public List<SeedName> CollectionNames { get; set; } = [];
    public List<SeedCollection> Collections { get; set; } = [];
    public List<SeedItem> Items { get; set; } = [];
    public List<string> NotificationVideos { get; set; } = [];
    public List<SeedProduct> Products { get; set; } = [];
}
