namespace Zentra.Server.Domain;

/// <summary>A prize box: the cards it draws from, its price and its rarity weights (published to the app).</summary>
public sealed class ItemCollection
{
    public string Id { get; set; } = NewId.Create();
    public string Key { get; set; } = "";
    public string Title { get; set; } = "";
    public string Detail { get; set; } = "";
    public string CollectionType { get; set; } = "normal";
    /// <summary>Gems for one draw; ten draws cost ten times as much.</summary>
    public int DrawPrice { get; set; } = 100;
    public int WeightNormal { get; set; } = 70;
    public int WeightRare { get; set; } = 25;
    public int WeightSuperRare { get; set; } = 5;
    public DateTime CreatedOn { get; set; }
    public DateTime UpdatedOn { get; set; }
    public List<CollectionItem> Items { get; set; } = [];

    public int WeightOf(int rarity) => rarity switch
    {
        Rarity.Normal => WeightNormal,
        Rarity.Rare => WeightRare,
        Rarity.SuperRare => WeightSuperRare,
        _ => 0,
    };
}
