namespace Zentra.Server.Infrastructure.Seed;

/// <summary>The seed manifest (assets/seed/catalogue.json) written by tools/seed/generate.sh.</summary>
public sealed class SeedCatalogue
{
    public int Version { get; set; }
    public DateTime UpdatedOn { get; set; }
    public List<SeedMember> Members { get; set; } = [];
    public List<SeedName> CollectionNames { get; set; } = [];
    public List<SeedCollection> Collections { get; set; } = [];
    public List<SeedItem> Items { get; set; } = [];
    public List<string> NotificationVideos { get; set; } = [];
    public List<SeedProduct> Products { get; set; } = [];
}

public sealed class SeedMember
{
    public string Name { get; set; } = "";
    public string English { get; set; } = "";
    public string Thai { get; set; } = "";
}

public sealed class SeedName
{
    public string English { get; set; } = "";
    public string Thai { get; set; } = "";
}

public sealed class SeedCollection
{
    public string Key { get; set; } = "";
    public string Title { get; set; } = "";
    public string Detail { get; set; } = "";
    public string CollectionType { get; set; } = "normal";
    public int DrawPrice { get; set; } = 100;
    public Dictionary<string, int> Weights { get; set; } = [];
    public List<string> ItemKeys { get; set; } = [];
}

public sealed class SeedItem
{
    public string Key { get; set; } = "";
    public int Rarity { get; set; }
    public bool IsVideo { get; set; }
    public bool Free { get; set; }
    public string Collection { get; set; } = "";
}

public sealed class SeedProduct
{
    public string Id { get; set; } = "";
    public string ProductKeyAlias { get; set; } = "";
    public string AppStoreProductID { get; set; } = "";
    public string PlayStoreProductID { get; set; } = "";
    public string Title { get; set; } = "";
    public string Description { get; set; } = "";
    public int Gems { get; set; }
    public decimal Price { get; set; }
    public string CurrencyCode { get; set; } = "USD";
}
