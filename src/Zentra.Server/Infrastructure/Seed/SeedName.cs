namespace Zentra.Server.Infrastructure.Seed;

/// <summary>Part of the seed manifest (<see cref="SeedCatalogue"/>).</summary>
public sealed class SeedName
{
    public string English { get; set; } = "";
    public string Thai { get; set; } = "";
}
