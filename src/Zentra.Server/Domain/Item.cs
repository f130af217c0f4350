namespace Zentra.Server.Domain;

/// <summary>A card of the catalogue; its key ("member-collection-rarity-number") names its media.</summary>
public sealed class Item
{
    public string Id { get; set; } = NewId.Create();
    public string Key { get; set; } = "";
    /// <summary>1 normal, 2 rare, 3 super rare.</summary>
    public int Rarity { get; set; }
    public bool IsVideo { get; set; }
    /// <summary>Given to every account that claims the free items.</summary>
    public bool IsFree { get; set; }
    public DateTime CreatedOn { get; set; }
    public DateTime UpdatedOn { get; set; }
}
